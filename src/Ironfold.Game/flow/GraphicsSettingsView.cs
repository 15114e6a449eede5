using System.Globalization;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;

/// <summary>
/// The settings' picture choices: anti-aliasing (left to the machine, on, off), the resolution the
/// 3D picture is drawn at (100 % down to 50 %, scaled up to the window) and real-time shadows. Each button steps through
/// its choices; the window applies them at once and the store keeps them.
/// </summary>
public class GraphicsSettingsView : Behaviour
{
    /// <summary>The resolution scales in button order.</summary>
    public static readonly float[] Scales = [1f, 0.85f, 0.7f, 0.5f];

    public Button? antiAliasingButton;
    public Button? resolutionButton;
    public Button? shadowsButton;

    /// <summary>How an anti-aliasing choice reads; "auto" says what the machine chose.</summary>
    public static string DescribeAntiAliasing(bool? choice, bool wanted) => choice switch
    {
        true => "ANTI-ALIASING: ON",
        false => "ANTI-ALIASING: OFF",
        null => wanted ? "ANTI-ALIASING: AUTO (ON)" : "ANTI-ALIASING: AUTO (OFF)",
    };

    public static string DescribeResolution(float scale) =>
        "RESOLUTION: " + MathF.Round(scale * 100f).ToString(CultureInfo.InvariantCulture) + " %";

    public static string DescribeShadows(bool on) => on ? "SHADOWS: ON" : "SHADOWS: OFF";

    protected override void Start() => Refresh();

    /// <summary>The figures' real-time shadows on or off (off leaves their blob shadows).</summary>
    public void ToggleShadows()
    {
        var graphics = GraphicsSettings.Of(World!);
        graphics.Shadows = !graphics.Shadows;
        Changed();
    }

    /// <summary>Auto, then on, then off, then auto again.</summary>
    public void NextAntiAliasing()
    {
        var graphics = GraphicsSettings.Of(World!);
        graphics.AntiAliasing = graphics.AntiAliasing switch
        {
            null => true,
            true => false,
            false => null,
        };
        Changed();
    }

    public void NextResolution()
    {
        var graphics = GraphicsSettings.Of(World!);
        int at = Array.FindIndex(Scales, s => MathF.Abs(s - graphics.ResolutionScale) < 0.01f);
        graphics.ResolutionScale = Scales[(at + 1) % Scales.Length];
        Changed();
    }

    private void Changed()
    {
        World!.Store.Flush();
        Refresh();
        World.FindWithTag("Sound")?.GetComponent<SoundManager>()?.PlaySound(0);
    }

    private void Refresh()
    {
        var graphics = GraphicsSettings.Of(World!);
        if (antiAliasingButton is not null) antiAliasingButton.Label = DescribeAntiAliasing(graphics.AntiAliasing, graphics.AntiAliasingWanted);
        if (resolutionButton is not null) resolutionButton.Label = DescribeResolution(graphics.ResolutionScale);
        if (shadowsButton is not null) shadowsButton.Label = DescribeShadows(graphics.Shadows);
    }
}
