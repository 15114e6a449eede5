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

    public bool IsQuitting { get; private set; }

    public int ExitCode { get; private set; }

    public void Quit(int exitCode = 0)
    {
        if (IsQuitting) return;
        IsQuitting = true;
        ExitCode = exitCode;
    }

    /// <summary>The frame rate a host should pace to, or 0 for none (unpaced, or left to vsync).</summary>
    public static int PacedFrameRate(IApplication app) => app.VSync || app.TargetFrameRate <= 0 ? 0 : app.TargetFrameRate;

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
