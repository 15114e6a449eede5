using Ironfold.Engine.Core;

namespace Ironfold.Engine.Rendering;

/// <summary>
/// Size of the picture the game draws into, in pixels: the window's drawable area, or a fixed
/// 1280x720 when headless. The host writes it at the start of every frame; the rest only read it.
/// </summary>
public sealed class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private int width = DefaultWidth;
    private int height = DefaultHeight;

    public int Width
    {
        get => width;
        set => width = Math.Max(1, value);
    }

    public int Height
    {
        get => height;
        set => height = Math.Max(1, value);
    }

    /// <summary>True while the window fills the monitor.</summary>
    public bool FullScreen { get; set; }

    /// <summary>Fullscreen as the settings asked for it; the window host switches to it at the next frame and clears the request.</summary>
    public bool? RequestedFullScreen { get; set; }

    /// <summary>The world's screen, registered as a service on first use.</summary>
    public static Screen Of(World world)
    {
        var screen = world.GetService<Screen>();
        if (screen is null)
        {
            screen = new Screen();
            world.SetService(screen);
        }
        return screen;
    }
}
