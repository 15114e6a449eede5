using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;

/// <summary>
/// The short title of a level that has no objective dialog: its number and goal in a few words,
/// shown at the start and faded out by itself. Play goes on under it; the enemies' start grace
/// counts from its end.
/// </summary>
public class LevelBanner : Behaviour
{
    /// <summary>Seconds the banner stays, its fade included.</summary>
    public const float Duration = 3.5f;

    /// <summary>Seconds of fading at the end.</summary>
    public const float Fade = 1f;

    public string Title = "";
    public string Goal = "";

    [NonSerialized] private float shownAt = -1f;

    private static readonly Color Gold = new(1f, 0.82f, 0.25f, 1f);

    /// <summary>The goal words of the levels that show a banner; null for a level with an objective dialog.</summary>
    public static string? GoalOf(int level) => level switch
    {
        11 => "Fly west, land, and drive to the finish",
        12 => "Destroy every enemy in the city",
        _ => null,
    };

    public bool Showing => shownAt < 0f || Time.Time < shownAt + Duration;

    protected override void Update()
    {
        if (shownAt < 0f) shownAt = Time.Time;
    }

    protected override void OnOverlay(Overlay overlay)
    {
        if (shownAt < 0f) return;
        float left = shownAt + Duration - Time.Time;
        if (left <= 0f) return;
        float a = Math.Clamp(left / Fade, 0f, 1f);
        float w = overlay.ScreenWidth, h = overlay.ScreenHeight;
        var band = new Rect(0f, h * 0.22f, w, 110f);
        overlay.DrawRect(band, new Color(0f, 0f, 0f, 0.55f * a));
        overlay.DrawLabel(new Rect(0f, band.Y + 12f, w, 50f), Title, 46f, new Color(Gold.R, Gold.G, Gold.B, a), TextAnchor.MiddleCenter);
        overlay.DrawLabel(new Rect(0f, band.Y + 66f, w, 30f), Goal, 24f, new Color(1f, 1f, 1f, a), TextAnchor.MiddleCenter);
    }
}
