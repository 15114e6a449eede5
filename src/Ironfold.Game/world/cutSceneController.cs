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
        if (SkipInput.Pressed(InputSystem.Of(World!))) Skip();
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
        // The whole sequence and every fade run in two routines made now: the shot changes in the
        // middle of the scene make nothing.
        StartCoroutine(Sequence());
        StartCoroutine(Fader());
    }

    /// <summary>The shots one after the other; the last one's camera follows the level stored when it comes.</summary>
    private IEnumerator Sequence()
    {
        // Every wait of the sequence is made here, at the start.
        WaitForSeconds firstShot = Wait(13f), second = Wait(1f), secondShot = Wait(9f), fadeOut = Wait(2f), beforeLast = Wait(0.5f), lastShot = Wait(17f);

        Fade(toBlack: false, 0.03f);
        yield return firstShot;
        cam1?.SetActive(false);
        mainCam?.SetActive(true);
        robots1?.SetActive(false);
        Fade(toBlack: true, 0.02f);

        yield return second;
        Fade(toBlack: false, 0.03f);
        cam2?.SetActive(true);
        mainCam?.SetActive(false);
        robots2?.SetActive(true);
        yield return secondShot;
        Fade(toBlack: true, 0.02f);
        yield return fadeOut;
        cam2?.SetActive(false);
        mainCam?.SetActive(true);
        robots2?.SetActive(false);
        yield return beforeLast;

        // Read only now: the branch follows the level as it is stored at this moment: cam4 before level 1, cam3 before level 2.
        int level = World!.Store.GetInt(Constant.SelectedLevelKey, 0);
        if (level != 1 && level != 2) yield break;
        var shotCamera = level == 1 ? cam4 : cam3;
        yield return second;
        city01?.SetActive(false);
        city02?.SetActive(true);
        Fade(toBlack: false, 0.03f);
        shotCamera?.SetActive(true);
        mainCam?.SetActive(false);
        yield return lastShot;
        Fade(toBlack: true, 0.02f);
        yield return fadeOut;
        shotCamera?.SetActive(false);
        mainCam?.SetActive(true);
        World!.LoadScene("GamePlay");
    }

    /// <summary>A fade in progress: its steps follow game time from the frame after it was asked for.</summary>
    private struct FadeRun
    {
        public bool Active;
        public bool ToBlack;
        public bool Begun;
        public float Speed;
        public float Counter;
        public int AskedFrame;
        public double Clock;
        public int Done;
    }

    // Two fades may overlap (one to black asked while the other still runs): each keeps its own pace.
    [NonSerialized] private readonly FadeRun[] fades = new FadeRun[2];

    private void Fade(bool toBlack, float speed)
    {
        int slot = fades[0].Active ? (fades[1].Active ? 0 : 1) : 0;
        fades[slot] = new FadeRun { Active = true, ToBlack = toBlack, Speed = speed, Counter = toBlack ? 0f : 1.01f, AskedFrame = Time.FrameCount };
    }

    /// <summary>Runs the fades asked for: as a fade routine would, from the next frame on.</summary>
    private IEnumerator Fader()
    {
        while (true)
        {
            for (int i = 0; i < fades.Length; i++)
            {
                ref var f = ref fades[i];
                if (!f.Active || Time.FrameCount <= f.AskedFrame) continue;
                if (f.Begun) f.Clock += Time.DeltaTime;
                f.Begun = true;
                for (int due = StepsDue(f.Clock); f.Done < due; f.Done++)
                {
                    if (!FadeStep(ref f))
                    {
                        f.Active = false;
                        break;
                    }
                }
            }
            yield return null;
        }
    }

    /// <summary>One step of a fade; false once it has run its course.</summary>
    private bool FadeStep(ref FadeRun f)
    {
        if (flashImg is { } image)
        {
            var c = image.Color;
            if (f.ToBlack)
            {
                if (c.A < 1f) image.Color = c.WithAlpha(c.A + f.Speed);
            }
            // Only a step that finds the picture already past clear hides the image.
            else if (c.A >= 0f) image.Color = c.WithAlpha(c.A - f.Speed);
            else blackImage?.SetActive(false);
        }
        if (f.ToBlack)
        {
            f.Counter += f.Speed;
            return f.Counter < 1.01f;
        }
        f.Counter -= f.Speed;
        return f.Counter > 0f;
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
