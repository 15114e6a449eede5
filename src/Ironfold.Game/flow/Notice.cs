using Ironfold.Engine.Core;
using Ironfold.Engine.UI;

/// <summary>
/// A short message over the screen that goes by itself after a few seconds of real time (it also
/// runs while a level is paused): what a button could not do, said to the player.
/// </summary>
public class Notice : Behaviour
{
    public const float DefaultSeconds = 3.5f;

    public SceneObject? panel;
    public Label? label;

    [NonSerialized] private float left;

    /// <summary>The notice of the world's screen, if it has one.</summary>
    public static void Say(World world, string text, float seconds = DefaultSeconds) => world.FindObjectOfType<Notice>()?.Show(text, seconds);

    public void Show(string text, float seconds = DefaultSeconds)
    {
        if (label is not null) label.Text = text;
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
