using Ironfold.Engine.Core;
using Ironfold.Engine.UI;

/// <summary>
/// A short message over the screen that goes by itself after a few seconds of real time (it also
/// runs while a level is paused): what a button could not do, said to the player.
/// </summary>
public class Notice : Behaviour
{
    public const float DefaultSeconds = 3.5f;
    public const float WideWidth = 900f;

    public SceneObject? panel;
    public Label? label;

    [NonSerialized] private float left;
    [NonSerialized] private (System.Numerics.Vector2 Anchor, System.Numerics.Vector2 Position, System.Numerics.Vector2 Size, System.Numerics.Vector2 Pivot)? normalPlace;

    /// <summary>The notice of the world's screen, if it has one.</summary>
    public static void Say(World world, string text, float seconds = DefaultSeconds) => world.FindObjectOfType<Notice>()?.Show(text, seconds);

    public void Show(string text, float seconds = DefaultSeconds) => Show(text, seconds, wide: false);

    /// <summary>Shows <paramref name="text"/>; <paramref name="wide"/> widens the box (and narrows the type) to keep a long line on one line.</summary>
    public void Show(string text, float seconds, bool wide)
    {
        if (label is not null)
        {
            label.Text = text;
            label.FontSize = wide ? 21f : 26f;
            if (panel is not null)
            {
                var box = RectTransform.Of(panel);
                // The usual place, under the titles; a wide line goes along the bottom, clear of the menu's buttons.
                normalPlace ??= (box.AnchorMin, box.AnchoredPosition, box.SizeDelta, box.Pivot);
                var (anchor, position, size, pivot) = normalPlace.Value;
                if (wide) box.Place(new System.Numerics.Vector2(0.5f, 0f), new System.Numerics.Vector2(0f, 36f), new System.Numerics.Vector2(WideWidth, size.Y));
                else box.Place(anchor, position, size, pivot);
                float width = box.SizeDelta.X;
                RectTransform.Of(label.SceneObject).SizeDelta = new System.Numerics.Vector2(width - 20f, RectTransform.Of(label.SceneObject).SizeDelta.Y);
                if (panel.Transform.Find("Accent")?.SceneObject is { } accent) RectTransform.Of(accent).SizeDelta = new System.Numerics.Vector2(width, 4f);
            }
        }
        panel?.SetActive(true);
        left = seconds;
    }

    protected override void Update()
    {
        if (left <= 0f) return;
        left -= Time.UnscaledDeltaTime;
        if (left <= 0f) panel?.SetActive(false);
    }
}
