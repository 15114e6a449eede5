using System.Collections;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.UI;

/// <summary>
/// The sequencer of the cut scene before levels 1 and 2: shows the shots (a camera and a robot group
/// each) between fades through black, changes the city set for the last shot, whose camera depends
/// on the chosen level, and then loads "GamePlay". Escape, Enter, a click or the pad's A skips it:
/// a quick fade to black, then "GamePlay".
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

    /// <summary>
    /// Fade steps per second of game time: the pace the fades have at 60 frames a second, kept at any
    /// frame rate so that a fast machine does not flash through them.
    /// </summary>
    public const float FadeStepsPerSecond = 60f;

    /// <summary>Alpha change per step of the fade to black after a skip.</summary>
    public const float SkipFadeSpeed = 0.05f;

    [NonSerialized] private bool skipping;

    /// <summary>True once the player asked to skip; the level follows the fade.</summary>
    public bool Skipping => skipping;

    protected override void Update()
    {
        if (skipping) return;
        var input = InputSystem.Of(World!);
        if (input.BackPressed || input.SubmitPressed || input.GetMouseButtonDown(MouseButton.Left) || AnyTouchBegan(input)) Skip();
    }

    /// <summary>Ends the cut scene early: the running shots stop, the picture fades to black and "GamePlay" loads.</summary>
    public void Skip()
    {
        if (skipping) return;
        skipping = true;
        StopAllCoroutines();
        StartCoroutine(SkipToLevel());
    }

    private IEnumerator SkipToLevel()
    {
        if (flashImg is not null)
        {
            blackImage?.SetActive(true);
            if (flashImg.Color.A < 0f) flashImg.Color = flashImg.Color.WithAlpha(0f);
            yield return flashOn(SkipFadeSpeed);
        }
        World!.LoadScene("GamePlay");
    }

    private static bool AnyTouchBegan(InputSystem input)
    {
        foreach (var p in input.Pointers)
            if (!p.IsMouse && p.PressedThisFrame) return true;
        return false;
    }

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

    /// <summary>From black to the picture: lowers the alpha by <paramref name="speed"/> per step, <see cref="FadeStepsPerSecond"/> steps a second.</summary>
    private IEnumerator flashOff(float speed)
    {
        float counter = 1.01f;
        yield return null;
        double clock = 0;
        int done = 0;
        while (true)
        {
            // The first step comes at the first resume, the rest as game time accrues: several in a long frame, none in a short one.
            for (int due = StepsDue(clock); done < due; done++)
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
            }
            yield return null;
            clock += Time.DeltaTime;
        }
    }

    /// <summary>From the picture to black: raises the alpha by <paramref name="speed"/> per step, <see cref="FadeStepsPerSecond"/> steps a second.</summary>
    private IEnumerator flashOn(float speed)
    {
        float counter = 0f;
        yield return null;
        double clock = 0;
        int done = 0;
        while (true)
        {
            for (int due = StepsDue(clock); done < due; done++)
            {
                if (flashImg is { } image)
                {
                    var c = image.Color;
                    if (c.A < 1f) image.Color = c.WithAlpha(c.A + speed);
                }
                counter += speed;
                if (!(counter < 1.01f)) yield break;
            }
            yield return null;
            clock += Time.DeltaTime;
        }
    }

    private static int StepsDue(double clock) => 1 + (int)Math.Floor(clock * FadeStepsPerSecond + 1e-4);
}
