using System.Collections;
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.UI;

/// <summary>
/// The sequencer of the ending: each shot's camera in turn between fades through black, its caption
/// across the bottom, the credits rolling up over the last shot, then the main menu. Escape, Enter,
/// a click or the pad's A skips it, as in the opening cut scene: a quick fade to black, then the menu.
/// </summary>
public class EndingController : Behaviour
{
    /// <summary>The store key that says the ending was shown: it plays once, after the first win of the last level.</summary>
    public const string SeenKey = "EndingSeen";

    public const float FadeSeconds = 0.8f;
    public const float SkipFadeSeconds = 0.35f;

    public SceneObject[] shots = [];
    public float[] shotSeconds = [];
    public string[] captions = [];
    public Label? caption;
    public SceneObject? credits;
    public RectTransform? creditsText;
    public float creditsTravel = 1000f;
    public Image? blackImage;

    [NonSerialized] private bool skipping;
    [NonSerialized] private float creditsElapsed = -1f;
    [NonSerialized] private float creditsSeconds;

    /// <summary>The shot on screen, -1 before the first and after the last.</summary>
    public int Shot { get; private set; } = -1;

    public bool Skipping => skipping;

    protected override void Start()
    {
        var store = World!.Store;
        store.SetInt(SeenKey, 1);
        store.Flush();
        Log.Info("Ending plays");
        StartCoroutine(Play());
    }

    protected override void Update()
    {
        if (creditsElapsed >= 0f && creditsText is not null)
        {
            creditsElapsed += Time.DeltaTime;
            float t = Math.Clamp(creditsElapsed / MathF.Max(0.1f, creditsSeconds), 0f, 1f);
            creditsText.AnchoredPosition = new Vector2(0f, t * creditsTravel);
        }
        if (skipping) return;
        if (SkipInput.Pressed(InputSystem.Of(World!))) Skip();
    }

    /// <summary>Ends the ending early: the picture fades to black and the main menu loads.</summary>
    public void Skip()
    {
        if (skipping) return;
        skipping = true;
        StopAllCoroutines();
        StartCoroutine(Leave(SkipFadeSeconds));
    }

    private IEnumerator Play()
    {
        for (int i = 0; i < shots.Length; i++)
        {
            Show(i);
            float seconds = i < shotSeconds.Length ? shotSeconds[i] : 8f;
            if (i == shots.Length - 1 && credits is not null)
            {
                // The credits take the whole of the last shot, from its fade-in to its fade-out.
                credits.SetActive(true);
                creditsSeconds = seconds - FadeSeconds;
                creditsElapsed = 0f;
            }
            yield return Fade(1f, 0f, FadeSeconds);
            yield return Wait(MathF.Max(0f, seconds - 2f * FadeSeconds));
            if (i < shots.Length - 1) yield return Fade(0f, 1f, FadeSeconds);
        }
        yield return Leave(FadeSeconds);
    }

    private void Show(int index)
    {
        Shot = index;
        for (int i = 0; i < shots.Length; i++) shots[i]?.SetActive(i == index);
        if (caption is null) return;
        caption.Text = index < captions.Length ? captions[index] : "";
        // The caption's band goes with its text.
        caption.Transform.Parent?.SceneObject.SetActive(caption.Text.Length > 0);
    }

    private IEnumerator Leave(float seconds)
    {
        yield return Fade(blackImage?.Color.A ?? 1f, 1f, seconds);
        Log.Info("Ending over");
        World!.LoadScene(MainMenuScene.Name);
    }

    /// <summary>The black picture's alpha from <paramref name="from"/> to <paramref name="to"/> in game time.</summary>
    private IEnumerator Fade(float from, float to, float seconds)
    {
        if (blackImage is null) yield break;
        blackImage.SceneObject.SetActive(true);
        float elapsed = 0f;
        while (elapsed < seconds)
        {
            blackImage.Color = blackImage.Color.WithAlpha(from + (to - from) * Math.Clamp(elapsed / seconds, 0f, 1f));
            yield return null;
            elapsed += Time.DeltaTime;
        }
        blackImage.Color = blackImage.Color.WithAlpha(to);
        if (to <= 0f) blackImage.SceneObject.SetActive(false);
    }
}
