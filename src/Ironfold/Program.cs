using Ironfold.Automation;
using Ironfold.Automation.TestScenes;
using Ironfold.Engine.Animation;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Platform;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.Replay;
using Ironfold.Engine.UI;
using Ironfold.Raylib;

namespace Ironfold;

/// <summary>The executable: composes engine, game and backends and runs the frame loop, in a window or headless.</summary>
public static class Program
{
    private const int DefaultHeadlessFrames = 600;

    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var problems);
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine("Ironfold " + GameVersion.Text);
            return 0;
        }
        if (options.CheckScreenshot is { } png) return ScreenshotCheck.Run(png);
        if (options.CheckOrientation is { } picture) return ScreenshotCheck.RunOrientation(picture);

        string dataDir = DataFolder.Resolve();
        // A replay keeps a log of its own: it may run beside the game that started it (WATCH REPLAY).
        using var log = new EngineLog(console: true, filePath: Path.Combine(dataDir, options.Replay is null ? "ironfold.log" : "replay.log"));
        using var crash = new CrashReporter(dataDir, log);
        log.Info($"Ironfold {GameVersion.Text} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription} ({System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture})");
        foreach (var p in problems) log.Warning(p);
        string? lastCrash = options.Replay is null ? CrashReporter.TakeLastCrash(dataDir, log) : null;
        KeyValueStore? store = null;
        // A fault on another thread ends the process whatever we do: keep what we can on the way down.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception error) ReportCrash(error, store, crash, log);
        };
        try
        {
            store = KeyValueStore.Open(KeyValueStore.DefaultPath(), log);
            return Run(options, dataDir, log, store, lastCrash, crash);
        }
        catch (Exception e)
        {
            ReportCrash(e, store, crash, log);
            return CrashExitCode;
        }
    }

    /// <summary>The exit code of a crash (EX_SOFTWARE).</summary>
    public const int CrashExitCode = 70;

    /// <summary>Keeps the player's progress and writes the crash report; never throws.</summary>
    private static void ReportCrash(Exception error, KeyValueStore? store, CrashReporter crash, EngineLog log)
    {
        bool saved;
        try
        {
            saved = store?.Flush() ?? true;
        }
        catch (Exception e)
        {
            // The store may be half-way through a change on the main thread when another thread fails.
            log.Error($"Saving progress after the crash failed: {e.Message}");
            saved = false;
        }
        log.Error($"The game crashed: {error}");
        string? report = crash.Write(error, DateTime.UtcNow);
        string where = report is null ? "no report could be written" : "report: " + report;
        log.Error($"Crashed ({(saved ? "progress saved" : "progress NOT saved")}); {where}");
    }

    /// <summary>The exit code of a recording that could not be played (another version, damaged, other content).</summary>
    public const int ReplayRefusedExitCode = 4;

    /// <summary>The exit code of a replay that did not give its recording's hashes and results again.</summary>
    public const int ReplayDiffersExitCode = 5;

    private const int Seed = 1;

    private static int Run(CommandLine options, string dataDir, EngineLog log, KeyValueStore realStore, string? lastCrash, CrashReporter crash)
    {
        ReplayFile? recording = null;
        if (options.Replay is { } replayPath)
        {
            recording = ReplayFile.Load(replayPath, out string problem);
            if (recording is null)
            {
                log.Error($"Replay {replayPath} refused: {problem}");
                return ReplayRefusedExitCode;
            }
        }
        // A replay plays on a copy of the recorded store: watching a run never changes the player's progress.
        var store = realStore;
        if (recording is not null)
        {
            store = KeyValueStore.InMemory(log);
            ReplayPlayer.PrepareStore(store, recording);
        }
        using var world = new World(new WorldOptions { Log = log, Store = store, Seed = recording?.Seed ?? Seed });
        // The desktop paces itself: vsync and the player's cap (the display's refresh until set), or exactly --fps.
        var app = new Application
        {
            TargetFrameRate = options.Fps ?? Application.DefaultFrameRate,
            VSync = true,
            FrameRateCap = FrameRateCapSetting.Stored(store),
            FrameRateOverride = options.Fps,
        };
        world.SetService<IApplication>(app);
        world.SetService<ILinkOpener>(new LinkOpener(log));
        world.SetService<INetworkStatus>(new SystemNetworkStatus());
        // Downloads (the menu's promotion feed) are a platform service like the two above.
        WebClient.Install(world, new WebClient());
        world.SetService(options.PromoFeed is { } feed ? PromoFeedSettings.ForServer(feed, log) : PromoFeedSettings.Load(PromoFeedSettings.DefaultFiles(), log));
        Screen.Of(world);
        if (lastCrash is not null) world.SetService(new LastRunCrash(lastCrash));

        SceneCatalog.RegisterAll(world);
        TestSceneCatalog.RegisterAll(world);
        string scene = recording?.StartScene ?? options.Scene ?? SceneCatalog.FirstScene;
        if (!world.HasScene(scene))
        {
            log.Error($"No scene named '{scene}'; starting in '{SceneCatalog.FirstScene}'. Scenes: {string.Join(", ", world.SceneNames)}");
            scene = SceneCatalog.FirstScene;
        }

        // Raylib crashes inside InitWindow when there is no display, so this is settled before any Raylib call.
        bool headless = options.Headless || !DisplayAvailable(log);
        ReplayPlayer? player = null;
        ScriptRunner? script = null;
        ReplayRecorder? recorder = null;
        if (recording is not null)
        {
            // What the recorded run did comes from the recording alone.
            if (options.Script is not null || options.Bot || options.Level is not null || options.Record is not null)
                log.Warning("--replay plays the recording alone: --script, --bot, --level and --record are ignored");
            player = ReplayPlayer.Create(recording, LevelRunStats.IsResultLine, out string problem);
            if (player is null)
            {
                log.Error($"Replay {options.Replay} refused: {problem}");
                return ReplayRefusedExitCode;
            }
            world.AddSystem(player);
            log.Info($"Replaying {options.Replay}: {recording.FrameCount} frames from {recording.StartScene}");
        }
        else
        {
            script = options.Script is { } file ? world.AddSystem(ScriptRunner.FromFile(file)) : null;
            if (options.Bot) BotSession.Attach(world, advance: true, options.BotSkill);
            if (options.Level is { } level) store.SetInt(Constant.SelectedLevelKey, level);
            // After the level is stored: the recording starts from the store as the first scene sees it.
            // The window always records, so that a level's complete and fail dialogs can offer its run again.
            if (options.Record is not null || !headless)
            {
                var running = recorder = world.AddSystem(new ReplayRecorder(scene, store, LevelRunStats.IsResultLine));
                // A crash keeps the run up to it: saved where --record asked, else beside the report, which names it.
                crash.AddSection("Recording", report =>
                {
                    string? to = options.Record ?? (report is null ? null : Path.ChangeExtension(report, ".ifr"));
                    if (to is null) return null;
                    var file = running.Finish(Seed);
                    return file.Save(to, out string? problem)
                        ? $"{file.FrameCount} frames in {Path.GetFullPath(to)} (--replay plays them)"
                        : $"could not be saved to {to}: {problem}";
                });
            }
            if (!headless) world.SetService<IReplayViewer>(new ReplayViewer(log, WindowPlacement.Wanted(store, options.Size)));
        }
        if (options.HashEvery is { } every) StateHashSystem.Of(world).Interval = every;
        else if (recording is not null) StateHashSystem.Of(world).Interval = recording.HashInterval;
        world.LoadSceneNow(scene);
        if (options.CrashTest) CrashTest.Attach(world);
        int exitCode = headless ? RunHeadless(world, app, options, script, player, log) : RunWindow(world, options, script, player, dataDir, player is null ? realStore : store);
        store.Flush();
        StateHashSystem.Of(world).LogNow();
        log.Info($"Quit after {world.Time.FrameCount} frames");
        if (recorder is not null && options.Record is not null) SaveRecording(recorder, options.Record, log);
        if (player is not null)
        {
            if (player.Refused) return ReplayRefusedExitCode;
            if (player.Finished && !player.Verify() && exitCode == 0) exitCode = ReplayDiffersExitCode;
        }
        return exitCode;
    }

    private static void SaveRecording(ReplayRecorder recorder, string path, EngineLog log)
    {
        var file = recorder.Finish(Seed);
        if (file.Save(path, out string? problem))
            log.Info($"Recorded {file.FrameCount} frames to {path} ({new FileInfo(path).Length / 1024.0:0.0} KB)");
        else
            log.Error($"The recording could not be written to {path}: {problem}");
    }

    private static int RunHeadless(World world, Application app, CommandLine options, ScriptRunner? script, ReplayPlayer? player, EngineLog log)
    {
        if (options.Screenshot is not null) log.Warning("No screenshot in headless mode: pictures need the window");
        float frameTime = options.Fps is > 0 ? 1f / options.Fps.Value : 1f / 60f;
        var host = new HeadlessHost(world, frameTime);
        if (player is not null)
        {
            // Every recorded frame with its own time, as fast as the machine allows.
            while (!player.Finished && !player.Refused && !app.IsQuitting)
            {
                host.FrameTime = player.NextDelta;
                host.RunFrame();
            }
            return app.ExitCode;
        }
        // A script sets the length of a headless run: until it ends (or --frames, if given).
        int frames = options.Frames ?? (script is null ? DefaultHeadlessFrames : int.MaxValue);
        for (int i = 0; i < frames && !app.IsQuitting && script?.Finished != true; i++) host.RunFrame();
        return app.ExitCode;
    }

    private static int RunWindow(World world, CommandLine options, ScriptRunner? script, ReplayPlayer? player, string dataDir, KeyValueStore store)
    {
        var size = WindowPlacement.Wanted(store, options.Size);
        var host = new RaylibHost(world, new RaylibHostOptions
        {
            Width = size.Width,
            Height = size.Height,
            MaxFrames = options.Frames ?? 0,
            ScreenshotAtQuit = options.Screenshot,
            PicturesFallbackFolder = dataDir,
        });
        // The native libraries speak through our log, before the sound device and the window open.
        NativeLogs.Route(world.Log);
        // Input, sound and the interface on the window; the script's screenshots through the host.
        using var binding = UiHostBinding.Attach(host);
        if (player is not null)
        {
            // The window's keyboard only leaves the replay (Escape); the game hears the recording.
            host.WindowOpened += () =>
            {
                var input = InputSystem.Of(world);
                if (input.Device != player) player.RealDevice = input.Device;
                input.Device = player;
            };
        }
        if (script is not null) script.Screenshot = host.RequestScreenshot;
        if (BotSession.Of(world) is { } bot && options.BotShots is { } shots)
        {
            Directory.CreateDirectory(shots);
            bot.Screenshot = name => host.RequestScreenshot(Path.Combine(shots, name));
        }
        NativeLogs.ReportAlsa();
        if (player is not null && player.File.WatchFrom > 0)
        {
            // What came before the level is played unseen, as fast as the machine allows, before the window opens.
            world.Log.Info($"Replay: playing the {player.File.WatchFrom} frames before the level unseen");
            while (player.Frame < player.File.WatchFrom && !player.Finished && !player.Refused) world.Frame(player.NextDelta);
            if (player.Refused) return ReplayRefusedExitCode;
        }
        if (!host.Open()) return 1;
        // The size and place of the last run, fitted to the monitor; kept again before the window closes.
        WindowPlacement.Apply(store, options.Size, world.Log);
        float? step = options.FixedStep ? (options.Fps is > 0 ? 1f / options.Fps.Value : 1f / 60f) : null;
        while (!host.WindowClosed && !host.Step(player?.NextDelta ?? step))
        {
            if (player is null) continue;
            if (player.LeaveRequested) world.Log.Info($"Replay left at frame {player.Frame} of {player.File.FrameCount} (Escape)");
            if (player.Finished || player.Refused || player.LeaveRequested) break;
        }
        WindowPlacement.Save(store);
        host.Close();
        return Application.Of(world).ExitCode;
    }

    private static bool DisplayAvailable(EngineLog log)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        log.Error("No display found (DISPLAY and WAYLAND_DISPLAY are unset): running headless instead");
        return false;
    }
}
