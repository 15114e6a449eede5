using System.Runtime.CompilerServices;
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;
using Ironfold.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ironfold.Raylib;

/// <summary>Settings of the window host.</summary>
public sealed class RaylibHostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Ironfold";
    public bool Resizable { get; init; } = true;

    /// <summary>Quit after this many frames; 0 or less runs until the window closes or the game quits.</summary>
    public int MaxFrames { get; init; }

    /// <summary>Write the last frame's picture here at quit.</summary>
    public string? ScreenshotAtQuit { get; init; }

    /// <summary>Where F12 pictures go when the user has no pictures folder.</summary>
    public string PicturesFallbackFolder { get; init; } = ".";
}

/// <summary>
/// Runs a world in a Raylib window: each frame it reads the window size into <see cref="Screen"/>,
/// runs <see cref="World.Frame"/> with the real frame time, draws every camera, then the overlays
/// (the UI), and shows the picture. F11 toggles fullscreen, F12 saves a screenshot in the user's
/// pictures folder; Escape is left to the game as its back key. Closing the window, or the game's
/// <see cref="IApplication.Quit"/>, ends the run after the frame.
/// </summary>
/// <remarks>
/// Everything runs on the calling thread. Raylib needs a display: decide before constructing a host
/// (and before any other Raylib call) whether to run headless instead.
/// </remarks>
public sealed class RaylibHost(World world, RaylibHostOptions? options = null)
{
    private readonly RaylibHostOptions options = options ?? new RaylibHostOptions();
    private readonly List<IFrameOverlay> overlays = [];
    private readonly Queue<string> screenshotRequests = new();
    private int appliedFrameRate = -1;
    private bool appliedVSync;
    private bool drawFailureLogged;

    public World World { get; } = world;

    public RaylibRenderer Renderer { get; } = new(world.Log);

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Raised once the window and GL context exist, before the first frame: the place to create GPU-bound devices.</summary>
    public event Action? WindowOpened;

    /// <summary>Raised after each frame has been shown.</summary>
    public event Action? FrameShown;

    /// <summary>Adds something drawn over the 3D picture every frame, in the order added.</summary>
    public void AddOverlay(IFrameOverlay overlay) => overlays.Add(overlay);

    public void AddOverlay(Action<World> draw) => overlays.Add(new DelegateOverlay(draw));

    /// <summary>Saves the picture of the next frame drawn (including the UI) to <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => screenshotRequests.Enqueue(path);

    /// <summary>Opens the window, runs frames until the end of the run, and closes it.</summary>
    /// <returns>The exit code the game asked for (0 when it did not).</returns>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Run()
    {
        var log = World.Log;
        var app = Application.Of(World);
        var screen = Screen.Of(World);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.Msaa4xHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (app.VSync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            log.Error("The window could not be opened");
            return 1;
        }
        appliedVSync = app.VSync;
        RL.SetWindowMinSize(320, 180);
        // Escape is the game's back key, not a way to close the window.
        RL.SetExitKey(KeyboardKey.Null);
        Renderer.Initialize();
        WindowOpened?.Invoke();

        bool lastShotTaken = false;
        while (true)
        {
            if (RL.WindowShouldClose())
            {
                log.Info("Window closed");
                break;
            }
            HandleHostKeys(screen);
            ApplyPacing(app);
            screen.Width = RL.GetRenderWidth();
            screen.Height = RL.GetRenderHeight();
            screen.FullScreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode) || RL.IsWindowFullscreen();

            // The first frame has no previous one to measure: give it a nominal 60 Hz step.
            float dt = FrameCount == 0 ? 1f / 60f : RL.GetFrameTime();
            World.Frame(dt);
            FrameCount++;
            bool last = app.IsQuitting || (options.MaxFrames > 0 && FrameCount >= options.MaxFrames);
            DrawFrame(screen, last && options.ScreenshotAtQuit is not null ? options.ScreenshotAtQuit : null);
            lastShotTaken = last && options.ScreenshotAtQuit is not null;
            FrameShown?.Invoke();
            if (last) break;
        }

        // Closed by the window: draw the last frame once more to capture it.
        if (options.ScreenshotAtQuit is { } path && !lastShotTaken) DrawFrame(screen, path);
        GpuCache.ReleaseAll();
        Renderer.Dispose();
        RL.CloseWindow();
        return app.ExitCode;
    }

    private void DrawFrame(Screen screen, string? shotPath)
    {
        RL.BeginDrawing();
        try
        {
            Renderer.Draw(World, screen.Width, screen.Height);
            foreach (var overlay in overlays) overlay.Draw(World);
            while (screenshotRequests.TryDequeue(out var requested)) Screenshots.SaveCurrentFrame(requested, World.Log);
            if (shotPath is not null) Screenshots.SaveCurrentFrame(shotPath, World.Log);
        }
        catch (Exception e)
        {
            // A drawing fault loses a picture, not the game; say it once, not every frame.
            if (!drawFailureLogged) World.Log.Error($"Drawing the frame failed: {e}");
            drawFailureLogged = true;
        }
        RL.EndDrawing();
    }

    private void HandleHostKeys(Screen screen)
    {
        if (RL.IsKeyPressed(KeyboardKey.F11))
        {
            // Borderless fullscreen keeps the desktop's mode: no monitor flicker, alt-tab stays cheap.
            RL.ToggleBorderlessWindowed();
            screen.FullScreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        }
        if (RL.IsKeyPressed(KeyboardKey.F12)) RequestScreenshot(Screenshots.NewPicturePath(options.PicturesFallbackFolder));
    }

    private void ApplyPacing(IApplication app)
    {
        if (app.VSync != appliedVSync)
        {
            appliedVSync = app.VSync;
            if (appliedVSync) RL.SetWindowState(ConfigFlags.VSyncHint);
            else RL.ClearWindowState(ConfigFlags.VSyncHint);
        }
        int fps = Application.PacedFrameRate(app);
        if (fps == appliedFrameRate) return;
        appliedFrameRate = fps;
        RL.SetTargetFPS(fps);
    }
}
