using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Movement;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Platform;
using Ironfold.Engine.Rendering;
using Ironfold.Raylib;

namespace Ironfold.Bench;

/// <summary>
/// The real scenes in the real window host, unpaced: the main menu, level 1 and level 7 with the
/// robot walking, the cut scene across the shot that switches its city sets, and the flying machines
/// (level 8 in the helicopter, the gallery of machines, the cut scene's helicopter shot). Per scene: the
/// median frame rate (also with the slowest tenth of frames), the median of each part of the frame
/// (world, 3D submit, interface, present), draw calls, triangles, bytes allocated per frame and the
/// garbage collections during the measured frames. Game time advances a fixed 1/60 s per frame so
/// every run shows the same pictures; the fps comes from the wall clock.
/// </summary>
/// <remarks>
/// Needs a display (xvfb-run -a -s "-screen 0 1280x720x24"). Other work on the machine makes the
/// figures noisy: compare changes in the same run or in runs made back to back. With the variable
/// IRONFOLD_BENCH_SHOTS set to a folder, each scene leaves a picture there; IRONFOLD_BENCH_SCENES
/// (names with commas) measures only those scenes; IRONFOLD_BENCH_ALLOCS=1 lists what allocated;
/// IRONFOLD_BENCH_SCALE=0.5 draws the 3D picture at that resolution scale; IRONFOLD_BENCH_HANDOVER=0 or 1 hands a
/// software rasteriser the frame whole at the swap or in pieces as it is drawn; IRONFOLD_BENCH_FAR=0, 2 or 3 draws the
/// figures never, always or always farthest in their far versions; IRONFOLD_BENCH_FRAMES=1 lists
/// the measured frames that allocated; <see cref="AllocationReport"/> tells how to trace where. With --long, each scene
/// then runs a minute of game time and reports its garbage collections (a few minutes in all).
/// </remarks>
public sealed class WindowQuick : IQuickBench
{
    private const float Step = 1f / 60f;

    public IEnumerable<QuickFigure> Run()
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("window: skipped: no DISPLAY (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return [];
        }
        return Measure();
    }

    private static List<QuickFigure> Measure()
    {
        var figures = new List<QuickFigure>();
        var log = new EngineLog(console: true, filePath: null);
        using var world = new World(new WorldOptions { Log = log, Seed = 1 });
        var app = new Application { TargetFrameRate = 0 };
        world.SetService<IApplication>(app);
        Screen.Of(world);
        SceneCatalog.RegisterAll(world);
        world.LoadSceneNow(MainMenuScene.Name);

        if (float.TryParse(Environment.GetEnvironmentVariable("IRONFOLD_BENCH_SCALE"), System.Globalization.CultureInfo.InvariantCulture, out float scale))
            GraphicsSettings.Of(world).ResolutionScale = scale;
        // IRONFOLD_BENCH_SHADOWS=0 or 1 measures with the real-time shadows off or on (else as the store has it).
        if (Environment.GetEnvironmentVariable("IRONFOLD_BENCH_SHADOWS") is "0" or "1") GraphicsSettings.Of(world).Shadows = Environment.GetEnvironmentVariable("IRONFOLD_BENCH_SHADOWS") == "1";
        var (width, height) = WindowSize();
        var host = new RaylibHost(world, new RaylibHostOptions { Resizable = false, Width = width, Height = height });
        using var binding = UiHostBinding.Attach(host);
        host.FinishParts = Environment.GetEnvironmentVariable("IRONFOLD_BENCH_FINISH") == "1";
        if (!host.Open()) return figures;
        // IRONFOLD_BENCH_HANDOVER=0 or 1 measures with the frame handed to the driver whole or in pieces (else the driver's default).
        // IRONFOLD_BENCH_FAR=0 draws every figure in full detail, =2 always in its far version, =3 in its farthest (else by size on screen).
        host.Renderer.FarFigures = Environment.GetEnvironmentVariable("IRONFOLD_BENCH_FAR") switch
        {
            "0" => FarFigureMode.Never,
            "2" => FarFigureMode.Always,
            "3" => FarFigureMode.Farthest,
            _ => FarFigureMode.BySize,
        };
        if (Environment.GetEnvironmentVariable("IRONFOLD_BENCH_HANDOVER") is "0" or "1") host.Renderer.HandsOverWork = Environment.GetEnvironmentVariable("IRONFOLD_BENCH_HANDOVER") == "1";
        // Made now, not in the first scene's measured frames.
        _ = FrameMarks.Log;
        string? shots = Environment.GetEnvironmentVariable("IRONFOLD_BENCH_SHOTS");
        try
        {
            figures.Add(new QuickFigure("window.renderer.software", host.Renderer.SoftwareRasteriser ? 1 : 0, "bool"));
            string? only = Environment.GetEnvironmentVariable("IRONFOLD_BENCH_SCENES");
            foreach (var scene in Scenes())
            {
                if (only is not null && !only.Split(',').Contains(scene.Name)) continue;
                scene.Prepare(world, host);
                var run = new SceneRun(scene.Name, scene.Frames);
                for (int i = 0; i < scene.Warmup; i++) host.Step(Step);
                using var listener = Environment.GetEnvironmentVariable("IRONFOLD_BENCH_ALLOCS") == "1" ? new AllocationSampler() : null;
                // The bench's own look-ups come before the count starts.
                var cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                int collections = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
                for (int i = 0; i < scene.Frames; i++)
                {
                    if (shots is not null && i == scene.ShotFrame) host.RequestScreenshot(Path.Combine(shots, scene.Name + ".png"));
                    else if (shots is not null && ShotEvery > 0 && i % ShotEvery == 0) host.RequestScreenshot(Path.Combine(shots, $"{scene.Name}-{i:000}.png"));
                    FrameMarks.Log.FrameBegin(scene.Name, i);
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    host.Step(Step);
                    long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    FrameMarks.Log.FrameEnd(scene.Name, i);
                    if (frameBytes > 0 && ListFrames) Console.WriteLine($"  {scene.Name}: frame {i} allocated {frameBytes} B");
                    run.Add(host.LastFrame, host.Renderer.DrawCalls, host.Renderer.Triangles, frameBytes);
                }
                long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
                int gcs = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - collections;
                double cpuMs = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
                run.Report(figures, bytes, gcs, cpuMs);
                // The planes the screen's camera was last drawn with, after fitting them to the view.
                figures.Add(new QuickFigure($"window.{scene.Name}.near", host.Renderer.LastNear, "m"));
                figures.Add(new QuickFigure($"window.{scene.Name}.far", host.Renderer.LastFar, "m"));
                listener?.Print(scene.Name);
                if (Long) RunLong(world, host, scene, figures);
            }
        }
        finally
        {
            host.Close();
        }
        return figures;
    }

    /// <summary>IRONFOLD_BENCH_SIZE=1920x1080 measures at that window size (the virtual screen must be as large); 1280x720 otherwise.</summary>
    private static (int Width, int Height) WindowSize()
    {
        var parts = (Environment.GetEnvironmentVariable("IRONFOLD_BENCH_SIZE") ?? "").Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w >= 320 && h >= 180) return (w, h);
        return (1280, 720);
    }

    /// <summary>IRONFOLD_BENCH_SHOT_EVERY=N with IRONFOLD_BENCH_SHOTS also leaves a picture every N measured frames (the figures are then not the bench's).</summary>
    private static readonly int ShotEvery = int.TryParse(Environment.GetEnvironmentVariable("IRONFOLD_BENCH_SHOT_EVERY"), out int every) ? every : 0;

    /// <summary>IRONFOLD_BENCH_FRAMES=1 lists every measured frame that allocated, with its bytes.</summary>
    private static readonly bool ListFrames = Environment.GetEnvironmentVariable("IRONFOLD_BENCH_FRAMES") == "1";

    /// <summary>With <c>--long</c> (or IRONFOLD_BENCH_LONG=1) each scene also runs a minute of game time, counting collections.</summary>
    private static bool Long =>
        Environment.GetCommandLineArgs().Contains("--long") || Environment.GetEnvironmentVariable("IRONFOLD_BENCH_LONG") == "1";

    /// <summary>
    /// A minute of the scene after the measured frames (3,600 frames of 1/60 s), drawn as usual: the
    /// garbage collections in it (the goal is none), the bytes allocated and the largest frame's bytes.
    /// The cut scene is shorter: it is played whole from its start.
    /// </summary>
    private static void RunLong(World world, RaylibHost host, BenchScene scene, List<QuickFigure> figures)
    {
        string name = scene.Name;
        int frames = 3600;
        // Both cut scene windows (the city switch, the helicopter shot) play the whole scene.
        if (name.StartsWith("cutscene", StringComparison.Ordinal))
        {
            // The whole cut scene, both shot changes included, drawn from its start; it is shorter
            // than a minute and goes on to a level load at its end, which is left out. The helicopter
            // shot is the one before level 2.
            world.Store.SetInt(Constant.SelectedLevelKey, name == "cutscene2" ? 2 : 1);
            world.LoadSceneNow(CutSceneScene.Name);
            // Its first frames upload what the load made, as after any load.
            for (int i = 0; i < scene.Warmup; i++) host.Step(Step);
            // It lasts 45.5 s, then loads the level; the frames stop short of that.
            frames = 45 * 60 - scene.Warmup;
        }
        var playing = world.ActiveScene;
        int collections = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
        long start = GC.GetAllocatedBytesForCurrentThread();
        long largest = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(Step);
            largest = Math.Max(largest, GC.GetAllocatedBytesForCurrentThread() - before);
            if (!ReferenceEquals(world.ActiveScene, playing))
            {
                world.Log.Warning($"window bench: {name} loaded another scene after {i + 1} of its minute's frames");
                frames = i + 1;
                break;
            }
        }
        figures.Add(new QuickFigure($"window.{name}.long.frames", frames, "frames"));
        figures.Add(new QuickFigure($"window.{name}.60s.gc", GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - collections, "collections"));
        figures.Add(new QuickFigure($"window.{name}.60s.bytes", (double)(GC.GetAllocatedBytesForCurrentThread() - start) / frames, "B/frame"));
        figures.Add(new QuickFigure($"window.{name}.60s.bytes.max", largest, "B"));
    }

    private static IEnumerable<BenchScene> Scenes()
    {
        yield return new BenchScene("menu", 60, 300, 100, (world, _) => world.LoadSceneNow(MainMenuScene.Name));
        yield return new BenchScene("level1", 90, 300, 200, (world, _) => StartLevel(world, 1, showSecondSection: false, turn: 0f));
        yield return new BenchScene("level7", 90, 300, 200, (world, _) => StartLevel(world, 7, showSecondSection: true, turn: 0.15f));
        // 22 s of the scene pass without drawing; the measured frames run from 22.5 s to 28.5 s, the
        // city sets switching at about 25.5 s; the picture is taken in the new city.
        yield return new BenchScene("cutscene", 30, 360, 300, (world, _) =>
        {
            world.Store.SetInt(Constant.SelectedLevelKey, 1);
            world.LoadSceneNow(CutSceneScene.Name);
            var host = new HeadlessHost(world, Step);
            host.RunFor(22f);
        });
        // The machines of the flying levels: level 8 from its start in the player's helicopter, over
        // three turrets and under an enemy helicopter; the gallery with every machine in one view;
        // the cut scene's last shot before level 2, rising to the hovering helicopter.
        yield return new BenchScene("level8", 90, 300, 200, (world, _) => StartFlight(world, 8));
        // The other flying levels from their start, taking off under fire.
        yield return new BenchScene("level3", 90, 300, 200, (world, _) => StartFlight(world, 3));
        yield return new BenchScene("level12", 90, 300, 200, (world, _) => StartFlight(world, 12));
        // A fight: level 8 with the gun and the missiles firing at the turrets ahead while they fire
        // back, so tracers, hit sparks, blasts and smoke are all in the picture.
        yield return new BenchScene("fight", 120, 300, 200, (world, _) =>
        {
            StartFlight(world, 8);
            InputSystem.Of(world).Script.HoldButton("Fire1", 1e6f);
            InputSystem.Of(world).Script.HoldButton("Fire2", 1e6f);
        });
        yield return new BenchScene("gallery", 60, 300, 100, (world, _) => world.LoadSceneNow(GalleryScene.Name));
        yield return new BenchScene("cutscene2", 30, 360, 300, (world, _) =>
        {
            world.Store.SetInt(Constant.SelectedLevelKey, 2);
            world.LoadSceneNow(CutSceneScene.Name);
            new HeadlessHost(world, Step).RunFor(30f);
        });
    }

    private static void StartFlight(World world, int level)
    {
        world.Store.SetInt(Constant.SelectedLevelKey, level);
        world.LoadSceneNow(GamePlayScene.Name);
        new HeadlessHost(world, Step).RunFrames(10);
        world.FindWithTag("GamePlayHud")?.GetComponent<GamePlayHud>()?.CloseObjectiveDialog();
    }

    private static void StartLevel(World world, int level, bool showSecondSection, float turn)
    {
        world.Store.SetInt(Constant.SelectedLevelKey, level);
        world.LoadSceneNow(GamePlayScene.Name);
        var host = new HeadlessHost(world, Step);
        host.RunFrames(10);
        if (showSecondSection) world.Find($"Level{level}(Clone)")?.Transform.Find("Path2")?.SceneObject.SetActive(true);
        world.FindWithTag("GamePlayHud")?.GetComponent<GamePlayHud>()?.CloseObjectiveDialog();
        // Walk down the street (in a slow circle with a turn): the motor, the animator and the camera all work.
        InputSystem.Of(world).Script.SetAxis("Vertical", 1f, 1e6f);
        InputSystem.Of(world).Script.SetAxis("Horizontal", turn, 1e6f);
        if (world.FindWithTag("Player")?.GetComponent<CharacterMotor>() is null) world.Log.Warning($"window bench: level {level} has no walking robot");
    }

    private sealed record BenchScene(string Name, int Warmup, int Frames, int ShotFrame, Action<World, RaylibHost> Prepare);

    private sealed class SceneRun(string name, int frames)
    {
        // Sized up front so that the bench's own bookkeeping allocates nothing while it measures.
        private readonly List<double> total = new(frames);
        private readonly List<double> world = new(frames);
        private readonly List<double> submit = new(frames);
        private readonly List<double> ui = new(frames);
        private readonly List<double> present = new(frames);
        private readonly List<double> allocated = new(frames);
        private long draws;
        private long triangles;

        public void Add(FrameParts parts, int drawCalls, int tris, long bytes)
        {
            allocated.Add(bytes);
            total.Add(parts.TotalMs);
            world.Add(parts.WorldMs);
            submit.Add(parts.SubmitMs);
            ui.Add(parts.UiMs);
            present.Add(parts.PresentMs);
            draws += drawCalls;
            triangles += tris;
        }

        public void Report(List<QuickFigure> into, long bytes, int collections, double cpuMs)
        {
            int n = Math.Max(1, total.Count);
            double median = Median(total);
            into.Add(new QuickFigure($"window.{name}.fps", 1000.0 / median, "fps"));
            into.Add(new QuickFigure($"window.{name}.fps.p10", 1000.0 / Percentile(total, 0.9), "fps"));
            into.Add(new QuickFigure($"window.{name}.frame.ms", median, "ms"));
            into.Add(new QuickFigure($"window.{name}.world.ms", Median(world), "ms"));
            into.Add(new QuickFigure($"window.{name}.submit.ms", Median(submit), "ms"));
            into.Add(new QuickFigure($"window.{name}.ui.ms", Median(ui), "ms"));
            into.Add(new QuickFigure($"window.{name}.present.ms", Median(present), "ms"));
            // Processor time of every thread (the rasteriser's included) per frame: steadier than the
            // wall clock when other work shares the machine.
            into.Add(new QuickFigure($"window.{name}.cpu.ms", cpuMs / n, "ms"));
            into.Add(new QuickFigure($"window.{name}.draws", (double)draws / n, "calls"));
            into.Add(new QuickFigure($"window.{name}.triangles", (double)triangles / n, "tris"));
            into.Add(new QuickFigure($"window.{name}.bytes", (double)bytes / n, "B/frame"));
            // The mean hides whether garbage comes steadily or in a few big lumps (a rebake, a load).
            into.Add(new QuickFigure($"window.{name}.bytes.median", Median(allocated), "B/frame"));
            into.Add(new QuickFigure($"window.{name}.bytes.max", Percentile(allocated, 1.0), "B"));
            into.Add(new QuickFigure($"window.{name}.gc", collections, "collections"));
        }

        private static double Median(List<double> values) => Percentile(values, 0.5);

        private static double Percentile(List<double> values, double q)
        {
            if (values.Count == 0) return double.NaN;
            var sorted = values.ToArray();
            Array.Sort(sorted);
            return sorted[Math.Clamp((int)(q * sorted.Length), 0, sorted.Length - 1)];
        }
    }
}

/// <summary>The runtime's allocation samples (one per ~100 KB) by type: where a scene's garbage comes from.</summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    private readonly Dictionary<string, long> counts = [];

    public void Print(string scene)
    {
        lock (counts)
            foreach (var (type, n) in counts.OrderByDescending(k => k.Value).Take(12)) Console.WriteLine($"  {scene}: {n} allocation samples of {type}");
    }

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        // The runtime's GC keyword (1), at verbose level, carries the allocation ticks.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null || e.Payload is null) return;
        int at = e.PayloadNames.IndexOf("TypeName");
        var name = at >= 0 ? e.Payload[at]?.ToString() ?? "?" : "?";
        lock (counts) counts[name] = counts.GetValueOrDefault(name) + 1;
    }
}
