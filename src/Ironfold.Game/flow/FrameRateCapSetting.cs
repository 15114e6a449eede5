using System.Globalization;
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;
using Ironfold.Engine.UI;

/// <summary>
/// The settings' frame-rate cap: its button steps through the display's refresh rate, fixed rates
/// and no cap; the choice is applied at once and kept in the store. A rate given on the command
/// line (--fps) overrides it, and the button then says so.
/// </summary>
public class FrameRateCapSetting : Behaviour
{
    public const string StoreKey = "FrameRateCap";

    /// <summary>The choices in button order: 0 is the display's refresh rate, -1 no cap.</summary>
    public static readonly int[] Choices = [0, 30, 60, 120, 144, 240, -1];

    public Button? button;

    /// <summary>The stored cap, the display's refresh rate when none was chosen.</summary>
    public static int Stored(KeyValueStore store) => store.GetInt(StoreKey, 0);

    /// <summary>How a cap reads on the button.</summary>
    public static string Describe(int cap) => cap switch
    {
        0 => "FRAME RATE: DISPLAY",
        < 0 => "FRAME RATE: NO CAP",
        _ => "FRAME RATE: " + cap.ToString(CultureInfo.InvariantCulture),
    };

    protected override void Start()
    {
        var app = Application.Of(World!);
        if (button is null) return;
        if (app.FrameRateOverride is { } forced)
        {
            button.Label = "FRAME RATE: " + forced.ToString(CultureInfo.InvariantCulture) + " (--fps)";
            button.Interactable = false;
            return;
        }
        button.Label = Describe(app.FrameRateCap);
    }

    /// <summary>Moves on to the next choice, applies it and stores it.</summary>
    public void Next()
    {
        var app = Application.Of(World!);
        int at = Array.IndexOf(Choices, app.FrameRateCap);
        int cap = Choices[(at + 1) % Choices.Length];
        app.FrameRateCap = cap;
        World!.Store.SetInt(StoreKey, cap);
        World.Store.Flush();
        if (button is not null) button.Label = Describe(cap);
        World.FindWithTag("Sound")?.GetComponent<SoundManager>()?.PlaySound(0);
    }
}
