using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;

namespace Ironfold.Engine.Rendering;

/// <summary>
/// The player's picture settings, kept in the store: anti-aliasing (on, off, or chosen by the
/// machine: off under a software rasteriser, on with a graphics card), the share of the window's
/// resolution the 3D picture is drawn at, and real-time shadows. The window host reads them; the settings panel writes them.
/// </summary>
/// <remarks>Main thread. Kept per world as a service, made on first use from the world's store.</remarks>
public sealed class GraphicsSettings
{
    /// <summary>Store key: 1 anti-aliasing on, 0 off; absent leaves it to the machine.</summary>
    public const string AntiAliasingKey = "AntiAliasing";

    /// <summary>Store key: the resolution scale, a float from <see cref="MinResolutionScale"/> to 1.</summary>
    public const string ResolutionScaleKey = "ResolutionScale";

    /// <summary>Store key: 1 real-time shadows of the figures on, 0 off (blob shadows only); absent or unreadable is on.</summary>
    public const string ShadowsKey = "Shadows";

    /// <summary>Store key: 1 when the graphics driver last seen was a software rasteriser, so the next start opens the right window at once.</summary>
    public const string SoftwareRendererKey = "SoftwareRenderer";

    public const float MinResolutionScale = 0.5f;

    private readonly KeyValueStore store;

    private GraphicsSettings(KeyValueStore store) => this.store = store;

    /// <summary>The world's settings, read from its store on first use.</summary>
    public static GraphicsSettings Of(World world)
    {
        var settings = world.GetService<GraphicsSettings>();
        if (settings is null)
        {
            settings = new GraphicsSettings(world.Store);
            world.SetService(settings);
        }
        return settings;
    }

    /// <summary>The player's choice: true on, false off, null left to the machine.</summary>
    public bool? AntiAliasing
    {
        get => store.GetInt(AntiAliasingKey, -1) switch
        {
            1 => true,
            0 => false,
            _ => null,
        };
        set
        {
            if (value is { } on) store.SetInt(AntiAliasingKey, on ? 1 : 0);
            else store.DeleteKey(AntiAliasingKey);
        }
    }

    /// <summary>The share of the window's pixels the 3D picture is drawn at, 0.5 to 1 (1 when never set or unreadable).</summary>
    public float ResolutionScale
    {
        get => Sanitise(store.GetFloat(ResolutionScaleKey, 1f));
        set => store.SetFloat(ResolutionScaleKey, Sanitise(value));
    }

    /// <summary>Real-time shadows of the robots, walkers and machines; off leaves the soft blob under each.</summary>
    public bool Shadows
    {
        get => store.GetInt(ShadowsKey, 1) != 0;
        set => store.SetInt(ShadowsKey, value ? 1 : 0);
    }

    /// <summary>What the graphics driver calls itself (GL_RENDERER), once a window knows it; "" before.</summary>
    public string RendererName { get; private set; } = "";

    /// <summary>
    /// True when the driver draws on the processor. Before a window said, the last start's answer, and
    /// on a first start yes: a window opened without anti-aliasing is cheap to open again with it on a
    /// graphics card, while the other way round would cost a software rasteriser a second window.
    /// </summary>
    public bool SoftwareRasteriser => RendererName.Length > 0 ? IsSoftwareRenderer(RendererName) : store.GetInt(SoftwareRendererKey, 1) == 1;

    /// <summary>Whether pictures should be anti-aliased now: the player's choice, else on unless the rasteriser is software.</summary>
    public bool AntiAliasingWanted => AntiAliasing ?? !SoftwareRasteriser;

    /// <summary>Called by the window host once its context exists; remembered for the next start.</summary>
    public void SetRenderer(string name)
    {
        RendererName = name ?? "";
        if (RendererName.Length > 0) store.SetInt(SoftwareRendererKey, IsSoftwareRenderer(RendererName) ? 1 : 0);
    }

    /// <summary>True for the names of the usual software rasterisers (Mesa's llvmpipe and softpipe, SwiftShader, Windows' fallback).</summary>
    public static bool IsSoftwareRenderer(string? glRenderer)
    {
        if (string.IsNullOrWhiteSpace(glRenderer)) return false;
        ReadOnlySpan<string> names = ["llvmpipe", "softpipe", "swrast", "swiftshader", "lavapipe", "gdi generic", "basic render"];
        foreach (var n in names)
            if (glRenderer.Contains(n, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static float Sanitise(float scale) => float.IsFinite(scale) ? Math.Clamp(scale, MinResolutionScale, 1f) : 1f;
}
