using Ironfold.Engine.Core;

namespace Ironfold.Engine.Platform;

/// <summary>
/// The running application as game code sees it: its identifier, the frame rate it aims for, and
/// quitting. Registered by the executable with <see cref="World.SetService{T}"/>; tests give their own.
/// </summary>
/// <remarks>Main thread only. <see cref="Quit"/> only records the request: the host finishes the
/// frame, flushes the store and closes.</remarks>
public interface IApplication
{
    /// <summary>The application's package identifier, "com.volarix.ironfold".</summary>
    string Identifier { get; }

    /// <summary>Frames per second the host paces to; 0 or less runs unpaced. Ignored while <see cref="VSync"/> is on.</summary>
    int TargetFrameRate { get; set; }

    /// <summary>Pace to the display's refresh instead of <see cref="TargetFrameRate"/>.</summary>
    bool VSync { get; set; }

    /// <summary>
    /// The player's frame-rate cap, applied over <see cref="TargetFrameRate"/> and vsync: a number of
    /// frames per second, 0 for the display's refresh rate, or less than 0 for none.
    /// </summary>
    int FrameRateCap { get; set; }

    /// <summary>A rate forced from outside (the command line): paced exactly, vsync and the cap ignored; 0 unpaced.</summary>
    int? FrameRateOverride { get; set; }

    /// <summary>True once <see cref="Quit"/> was called.</summary>
    bool IsQuitting { get; }

    /// <summary>The process exit code asked for by the first <see cref="Quit"/>.</summary>
    int ExitCode { get; }

    /// <summary>Asks the host to end the run after this frame; later calls do not change the exit code.</summary>
    void Quit(int exitCode = 0);
}

/// <summary>The plain application service: it holds the values and the quit request for the host to act on.</summary>
public sealed class Application : IApplication
{
    public const string DefaultIdentifier = "com.volarix.ironfold";
    public const int DefaultFrameRate = 60;

    public Application(string identifier = DefaultIdentifier) => Identifier = identifier;

    public string Identifier { get; }

    public int TargetFrameRate { get; set; } = DefaultFrameRate;

    public bool VSync { get; set; }

    public int FrameRateCap { get; set; } = -1;

    public int? FrameRateOverride { get; set; }

    public bool IsQuitting { get; private set; }

    public int ExitCode { get; private set; }

    public void Quit(int exitCode = 0)
    {
        if (IsQuitting) return;
        IsQuitting = true;
        ExitCode = exitCode;
    }

    /// <summary>The frame rate a host should pace to, or 0 for none (unpaced, or left to vsync).</summary>
    /// <param name="displayRefresh">The display's refresh rate, for a cap of 0; 0 or less when unknown (60 is taken).</param>
    public static int PacedFrameRate(IApplication app, int displayRefresh = 60)
    {
        if (app.FrameRateOverride is { } forced) return Math.Max(0, forced);
        int target = app.TargetFrameRate > 0 ? app.TargetFrameRate : 0;
        int cap = app.FrameRateCap switch
        {
            > 0 => app.FrameRateCap,
            0 => displayRefresh > 0 ? displayRefresh : 60,
            _ => 0,
        };
        // A cap holds whether or not vsync works: some displays (virtual ones, some drivers) never block.
        if (cap > 0) return target > 0 ? Math.Min(target, cap) : cap;
        return app.VSync ? 0 : target;
    }

    /// <summary>Whether the host should ask for vsync: on unless a rate is forced from outside.</summary>
    public static bool WantsVSync(IApplication app) => app.VSync && app.FrameRateOverride is null;

    /// <summary>The world's application service; a plain one is registered when there is none.</summary>
    public static IApplication Of(World world)
    {
        var app = world.GetService<IApplication>();
        if (app is null)
        {
            app = new Application();
            world.SetService(app);
        }
        return app;
    }
}
