using System.Diagnostics;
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
    private bool lastShotTaken;
    private bool? refusedMultisample;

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
        if (!Open()) return 1;
        while (!WindowClosed && !Step()) { }
        Close();
        return Application.Of(World).ExitCode;
    }

    /// <summary>The time the last frame spent in each of its parts.</summary>
    public FrameParts LastFrame { get; private set; }

    /// <summary>True once the user closed the window.</summary>
    public bool WindowClosed { get; private set; }

    /// <summary>Diagnostics: wait for the rasteriser after the 3D picture and after the interface, so that <see cref="LastFrame"/> tells their costs apart (it stalls the pipeline).</summary>
    public bool FinishParts { get; set; }

    /// <summary>True while the window was opened with 4x multisampling.</summary>
    public bool Multisampled { get; private set; }

    /// <summary>
    /// Opens the window and prepares drawing; false (logged) when no window could be opened. The
    /// anti-aliasing of <see cref="GraphicsSettings"/> decides the multisampling; when it is left to the
    /// machine and the driver turns out other than the last start's, the window is opened again to match.
    /// </summary>
    public bool Open()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var graphics = GraphicsSettings.Of(World);
        if (!OpenWindow(graphics.AntiAliasingWanted, options.Width, options.Height)) return false;
        graphics.SetRenderer(Renderer.GlRenderer);
        int depth = GlInfo.DepthBits();
        World.Log.Info($"Graphics: {(Renderer.GlRenderer.Length > 0 ? Renderer.GlRenderer : "unknown renderer")}{(graphics.SoftwareRasteriser ? " (software)" : "")}, anti-aliasing {(graphics.AntiAliasingWanted ? "on" : "off")}, depth {(depth > 0 ? $"{depth} bits" : "unknown")}");
        if (graphics.AntiAliasingWanted != Multisampled) return Reopen(graphics.AntiAliasingWanted);
        return true;
    }

    private bool OpenWindow(bool multisample, int width, int height, bool quiet = false)
    {
        var app = Application.Of(World);
        ConfigFlags flags = 0;
        // 4x MSAA's clear and resolve alone cost a software rasteriser ~40 ms a frame: only on request or on a GPU.
        if (multisample) flags |= ConfigFlags.Msaa4xHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (Application.WantsVSync(app)) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, options.Title);
        if (!RL.IsWindowReady())
        {
            if (!quiet) World.Log.Error("The window could not be opened");
            return false;
        }
        Multisampled = multisample;
        appliedVSync = Application.WantsVSync(app);
        appliedFrameRate = -1;
        RL.SetWindowMinSize(320, 180);
        // Escape is the game's back key, not a way to close the window.
        RL.SetExitKey(KeyboardKey.Null);
        Renderer.Initialize();
        WindowOpened?.Invoke();
        return true;
    }

    /// <summary>Multisampling is fixed when a window opens: changing it means a new window (same size and mode) and new uploads.</summary>
    private bool Reopen(bool multisample)
    {
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        bool borderless = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        GpuCache.ReleaseAll();
        Renderer.Dispose();
        RL.CloseWindow();
        if (!OpenWindow(multisample, width, height, quiet: true))
        {
            // The old setting opened a window before: go back to it for this run rather than end the game.
            refusedMultisample = multisample;
            if (!OpenWindow(!multisample, width, height)) return false;
            World.Log.Warning($"A window with anti-aliasing {(multisample ? "on" : "off")} could not be opened: it stays {(multisample ? "off" : "on")} for now");
        }
        if (borderless) RL.ToggleBorderlessWindowed();
        return true;
    }

    /// <summary>
    /// Runs one frame: the world's frame with the real frame time (or <paramref name="fixedDelta"/>),
    /// then drawing and showing it. True when the run should end after it.
    /// </summary>
    public bool Step(float? fixedDelta = null)
    {
        if (RL.WindowShouldClose())
        {
            World.Log.Info("Window closed");
            WindowClosed = true;
            return true;
        }
        var app = Application.Of(World);
        var screen = Screen.Of(World);
        bool wanted = GraphicsSettings.Of(World).AntiAliasingWanted;
        if (wanted != Multisampled && wanted != refusedMultisample && !Reopen(wanted)) return true;
        HandleHostKeys(screen);
        ApplyPacing(app);
        screen.Width = RL.GetRenderWidth();
        screen.Height = RL.GetRenderHeight();
        screen.FullScreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode) || RL.IsWindowFullscreen();

        // The first frame has no previous one to measure: give it a nominal 60 Hz step.
        float dt = fixedDelta ?? (FrameCount == 0 ? 1f / 60f : RL.GetFrameTime());
        long t0 = Stopwatch.GetTimestamp();
        World.Frame(dt);
        long t1 = Stopwatch.GetTimestamp();
        FrameCount++;
        bool last = app.IsQuitting || (options.MaxFrames > 0 && FrameCount >= options.MaxFrames);
        DrawFrame(screen, last && options.ScreenshotAtQuit is not null ? options.ScreenshotAtQuit : null, t0, t1);
        lastShotTaken = last && options.ScreenshotAtQuit is not null;
        FrameShown?.Invoke();
        return last;
    }

    /// <summary>Frees what the window holds and closes it; a run closed by the user draws its last picture once more first.</summary>
    public void Close()
    {
        // A window that could not be opened again (anti-aliasing changed) has nothing left to close.
        if (!RL.IsWindowReady()) return;
        // Closed by the window: draw the last frame once more to capture it.
        if (options.ScreenshotAtQuit is { } path && !lastShotTaken)
        {
            long now = Stopwatch.GetTimestamp();
            DrawFrame(Screen.Of(World), path, now, now);
        }
        GpuCache.ReleaseAll();
        Renderer.Dispose();
        RL.CloseWindow();
    }

    private void DrawFrame(Screen screen, string? shotPath, long frameStart, long worldDone)
    {
        long submitted = worldDone;
        RL.BeginDrawing();
        try
        {
            var graphics = GraphicsSettings.Of(World);
            Renderer.ResolutionScale = graphics.ResolutionScale;
            Renderer.Shadows = graphics.Shadows;
            Renderer.Draw(World, screen.Width, screen.Height);
            if (FinishParts)
            {
                Rlgl.DrawRenderBatchActive();
                GlInfo.Finish();
            }
            submitted = Stopwatch.GetTimestamp();
            foreach (var overlay in overlays) overlay.Draw(World);
            if (FinishParts)
            {
                Rlgl.DrawRenderBatchActive();
                GlInfo.Finish();
            }
            while (screenshotRequests.TryDequeue(out var requested)) Screenshots.SaveCurrentFrame(requested, World.Log);
            if (shotPath is not null) Screenshots.SaveCurrentFrame(shotPath, World.Log);
        }
        catch (Exception e)
        {
            // A drawing fault loses a picture, not the game; say it once, not every frame.
            if (!drawFailureLogged) World.Log.Error($"Drawing the frame failed: {e}");
            drawFailureLogged = true;
        }
        long uiDone = Stopwatch.GetTimestamp();
        RL.EndDrawing();
        long shown = Stopwatch.GetTimestamp();
        LastFrame = new FrameParts(Ms(worldDone - frameStart), Ms(submitted - worldDone), Ms(uiDone - submitted), Ms(shown - uiDone));
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private void HandleHostKeys(Screen screen)
    {
        if (screen.RequestedFullScreen is { } wanted)
        {
            screen.RequestedFullScreen = null;
            if (wanted != RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) RL.ToggleBorderlessWindowed();
            screen.FullScreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        }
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
        if (Application.WantsVSync(app) != appliedVSync)
        {
            appliedVSync = Application.WantsVSync(app);
            if (appliedVSync) RL.SetWindowState(ConfigFlags.VSyncHint);
            else RL.ClearWindowState(ConfigFlags.VSyncHint);
        }
        int fps = Application.PacedFrameRate(app, RL.GetMonitorRefreshRate(RL.GetCurrentMonitor()));
        if (fps == appliedFrameRate) return;
        appliedFrameRate = fps;
        RL.SetTargetFPS(fps);
    }
}

/// <summary>Where one frame's time went, in milliseconds: the world's frame, submitting the 3D picture, the interface, and showing it (the rasteriser finishing its work included).</summary>
public readonly record struct FrameParts(double WorldMs, double SubmitMs, double UiMs, double PresentMs)
{
    public double TotalMs => WorldMs + SubmitMs + UiMs + PresentMs;
}
