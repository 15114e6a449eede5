using System.Collections;
using Ironfold.Engine.Core;
using Ironfold.Engine.UI;

/// <summary>
/// The sequencer of the cut scene before levels 1 and 2: shows the shots (a camera and a robot group
/// each) between fades through black, changes the city set for the last shot, whose camera depends
/// on the chosen level, and then loads "GamePlay".
/// </summary>
public class cutSceneController : Behaviour
{
    public SceneObject? mainCam;
    public SceneObject? cam1;
    public SceneObject? robots1;
    public SceneObject? blackImage;
    public SceneObject? cam2;
    public SceneObject? robots2;
    public SceneObject? cam3;
    public SceneObject? cam4;
    public SceneObject? city01;
    public SceneObject? city02;

    /// <summary>The image of <see cref="blackImage"/>, taken at start; its alpha is the fade.</summary>
    [NonSerialized] public Image? flashImg;

    protected override void Start()
    {
        blackImage?.SetActive(true);
        cam2?.SetActive(false);
        cam3?.SetActive(false);
        robots2?.SetActive(false);
        mainCam?.SetActive(false);
        city01?.SetActive(true);
        city02?.SetActive(false);
        cam1?.SetActive(true);
        robots1?.SetActive(true);
        flashImg = blackImage?.GetComponent<Image>();
        if (flashImg is null) Log.Warning("cutSceneController: blackImage has no Image; the shots change without fades");
        StartCoroutine(strt01());
    }

    private IEnumerator strt01()
    {
        StartCoroutine(flashOff(0.03f));
        yield return Wait(13f);
        cam1?.SetActive(false);
        mainCam?.SetActive(true);
        robots1?.SetActive(false);
        StartCoroutine(flashOn(0.02f));
        StartCoroutine(strt02());
    }

    private IEnumerator strt02()
    {
        yield return Wait(1f);
        StartCoroutine(flashOff(0.03f));
        cam2?.SetActive(true);
        mainCam?.SetActive(false);
        robots2?.SetActive(true);
        yield return Wait(9f);
        StartCoroutine(flashOn(0.02f));
        yield return Wait(2f);
        cam2?.SetActive(false);
        mainCam?.SetActive(true);
        robots2?.SetActive(false);
        yield return Wait(0.5f);
        // Read only now: the branch follows the level as it is stored at this moment.
        int level = World!.Store.GetInt(Constant.SelectedLevelKey, 0);
        if (level == 1) StartCoroutine(strt04());
        else if (level == 2) StartCoroutine(strt03());
    }

    /// <summary>The last shot before level 2.</summary>
    private IEnumerator strt03() => LastShot(cam3);

    /// <summary>The last shot before level 1.</summary>
    private IEnumerator strt04() => LastShot(cam4);

    private IEnumerator LastShot(SceneObject? shotCamera)
    {
        yield return Wait(1f);
        city01?.SetActive(false);
        city02?.SetActive(true);
        StartCoroutine(flashOff(0.03f));
        shotCamera?.SetActive(true);
        mainCam?.SetActive(false);
        yield return Wait(17f);
        StartCoroutine(flashOn(0.02f));
        yield return Wait(2f);
        shotCamera?.SetActive(false);
        mainCam?.SetActive(true);
        World!.LoadScene("GamePlay");
    }

    /// <summary>From black to the picture: lowers the alpha by <paramref name="speed"/> once a frame.</summary>
    private IEnumerator flashOff(float speed)
    {
        float counter = 1.01f;
        yield return null;
        while (true)
        {
            if (flashImg is { } image)
            {
                var c = image.Color;
                // Only a step that finds the picture already past clear hides the image.
                if (c.A >= 0f) image.Color = c.WithAlpha(c.A - speed);
                else blackImage?.SetActive(false);
            }
            counter -= speed;
            if (!(counter > 0f)) yield break;
            yield return null;
        }
    }

    /// <summary>From the picture to black: raises the alpha by <paramref name="speed"/> once a frame.</summary>
    private IEnumerator flashOn(float speed)
    {
        float counter = 0f;
        yield return null;
        while (true)
        {
            if (flashImg is { } image)
            {
                var c = image.Color;
                if (c.A < 1f) image.Color = c.WithAlpha(c.A + speed);
            }
            counter += speed;
            if (!(counter < 1.01f)) yield break;
            yield return null;
        }
    }
}
