/*
 * Measures in a real raylib window what drawing figures in cheaper versions saves in draw calls,
 * triangles and time. Run checks for a display and hands over to Measure, which opens the window,
 * builds one scene, reads the renderer's counters under three drawing modes and then passes the
 * same world and renderer to Crowd for the timed comparison. Both draw through Frame, and read the
 * counters straight after it. The window must be open before the renderer is initialised and stay
 * open until it is disposed. Pictures are taken only when a folder for them is set.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ironfold.Bench;

/// <summary>
/// The figures at the size where they change to their far versions: a traffic car, the player's
/// helicopter, an enemy walker, the player's robot, a gun turret and the plane, each placed so that its radius covers
/// <see cref="FarFigure.FarBelowPixels"/> pixels, drawn in full detail, as far versions and as farthest.
/// Per way: draw calls and triangles. With IRONFOLD_BENCH_SHOTS set to a folder it leaves
/// far-figures.png there: each figure cut out and enlarged, a row per way (full, far, farthest).
/// IRONFOLD_BENCH_FAR_PIXELS=32 places them at that radius in pixels instead, to look at a closer switch.
/// Then a field of figures from near to farthest, drawn in full detail and by size in alternating rounds.
/// </summary>
public sealed class FarFigureQuick : IQuickBench
{
    /// <summary>
    /// A whole factor, so each screen pixel becomes an even block of 6 by 6 in the sheet.
    /// </summary>
    private const int Enlarge = 6;

    /// <summary>
    /// Not an iterator: the window is opened, used and closed within this one call, and the caller
    /// gets a finished list.
    /// </summary>
    public IEnumerable<QuickFigure> Run()
    {
        // Windows and macOS open windows without DISPLAY, so the variable is only asked for
        // elsewhere; without it the bench reports no figures instead of failing at the window.
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("far figures: skipped: no DISPLAY (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return [];
        }
        return Measure();
    }

    /// <summary>
    /// Read once, when the type is initialised. Text that does not parse, and numbers below 2, fall
    /// back to the engine's own threshold; the invariant culture makes "32.5" read the same on
    /// every machine.
    /// </summary>
    private static readonly float Pixels =
        float.TryParse(Environment.GetEnvironmentVariable("IRONFOLD_BENCH_FAR_PIXELS"), System.Globalization.CultureInfo.InvariantCulture, out float p) && p >= 2f ? p : FarFigure.FarBelowPixels;

    private static List<QuickFigure> Measure()
    {
        var figures = new List<QuickFigure>();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(Screen.DefaultWidth, Screen.DefaultHeight, "Ironfold far figures");
        // Zero lifts raylib's frame cap, so the frame times in Crowd hold no wait for a target
        // rate.
        RL.SetTargetFPS(0);
        var log = new EngineLog(console: true, filePath: null);
        var renderer = new RaylibRenderer(log);
        renderer.Initialize();
        using var world = new World(new WorldOptions { Seed = 5 });
        var spots = new List<(SceneObject Figure, Vector3 Centre, float Radius)>();
        // Assigned inside the scene callback, which has run once the scene is loaded; SaveCuts
        // needs it later to find the figures on screen.
        Camera? camera = null;
        world.RegisterScene("Far", scene =>
        {
            var lib = ArtLibrary.Of(world);
            var settings = RenderSystem.Of(world).Settings;
            settings.Fog = true;
            settings.FogStart = 150f;
            settings.FogEnd = 900f;
            BenchStage.SunAndGround(scene, lib, 2000f);
            var cam = scene.Create("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            camera = cam.AddComponent<Camera>();
            camera.FarClipPlane = 2000f;
            camera.Transform.Position = new Vector3(0f, 12f, 0f);
            var art = TrafficArt.Of(world);
            Func<SceneObject, SceneObject>[] builders =
            [
                spot => art.Build(spot, lib, TrafficArt.Model.Saloon, art.Paints[2]),
                spot => MachineArt.Flyer(spot, lib),
                spot => MachineArt.EnemyRobot(spot, lib),
                spot => RobotArt.Build(spot, lib),
                spot => MachineArt.Turret(spot, lib),
                spot => MachineArt.Plane(spot, lib),
            ];
            // Pixels covered by one unit at distance one: half the height over the tangent of half
            // the view angle, where PI / 360 both halves the degrees and turns them into radians.
            // With a height of 720 and 60 degrees this is about 624, so a radius of 2 covers 32
            // pixels at a distance of about 39.
            float focal = Screen.DefaultHeight * 0.5f / MathF.Tan(camera.FieldOfView * (MathF.PI / 360f));
            for (int i = 0; i < builders.Length; i++)
            {
                var spot = scene.Create("Spot");
                var figure = builders[i](spot);
                var jointed = figure.GetComponentInChildren<MeshRenderer>()!;
                // A figure whose first mesh renderer has no far version is placed as if its radius
                // were 1.
                float radius = jointed.Far?.Radius ?? 1f;
                float distance = radius * focal / Pixels;
                // Side by side across the view, each at its own distance.
                float across = (i - (builders.Length - 1) * 0.5f) * 0.26f;
                // With six figures the angles run from -0.65 to 0.65 radians in steps of 0.26, and
                // the unit vector keeps each figure's distance as computed whatever its angle.
                var direction = Vector3.Normalize(new Vector3(MathF.Sin(across), 0f, MathF.Cos(across)));
                var centre = camera.Transform.Position + direction * distance;
                // The root stands on the ground at height zero; only the turn differs, by 25
                // degrees from one figure to the next.
                spot.Transform.SetPositionAndRotation(new Vector3(centre.X, 0f, centre.Z), GameMath.Euler(0f, 130f + 25f * i, 0f));
                // The point kept for the cut-outs is raised to the middle of the figure's bounds,
                // or to 1 without bounds. It is read after the placing above, as the bounds depend
                // on where the figure stands.
                spots.Add((figure, new Vector3(centre.X, jointed.TryGetJointedBounds(out var box) ? box.Center.Y : 1f, centre.Z), radius));
            }
            camera.Transform.LookAt(new Vector3(0f, 2f, 100f));
        });
        world.LoadSceneNow("Far");
        string? shots = Environment.GetEnvironmentVariable("IRONFOLD_BENCH_SHOTS");
        var pictures = new Image[3];
        try
        {
            FarFigureMode[] ways = [FarFigureMode.Never, FarFigureMode.Always, FarFigureMode.Farthest];
            string[] names = ["full", "far", "farthest"];
            for (int w = 0; w < ways.Length; w++)
            {
                renderer.FarFigures = ways[w];
                // The counters read below belong to the last of three frames drawn in the new
                // mode, not to the one in which it changed.
                for (int i = 0; i < 3; i++) Frame(world, renderer, null);
                figures.Add(new QuickFigure($"far.{names[w]}.draws", renderer.DrawCalls, "calls"));
                figures.Add(new QuickFigure($"far.{names[w]}.triangles", renderer.Triangles, "tris"));
                // An extra frame, drawn after the counters are recorded. The stored image is owned
                // by this array until SaveCuts unloads it.
                if (shots is not null) Frame(world, renderer, image => pictures[w] = image);
            }
            // Has to come before Crowd, which loads another scene: the cuts are located through
            // this scene's camera.
            if (shots is not null && camera is not null) SaveCuts(pictures, spots, camera, Path.Combine(shots, "far-figures.png"));
            Crowd(world, renderer, figures, shots);
        }
        finally
        {
            // The renderer goes first, because closing the window also ends the graphics context
            // its resources live in.
            renderer.Dispose();
            RL.CloseWindow();
        }
        return figures;
    }

    /// <summary>
    /// Six rounds of 120 frames give each way 720 timed frames.
    /// </summary>
    private const int CrowdRows = 8, CrowdColumns = 8, FramesPerRound = 120, Rounds = 6;

    /// <summary>
    /// A field of 64 figures from 60 to 380 m before the camera (so from near to farthest), drawn in
    /// alternating rounds in full detail and by size, so the machine's load hits both alike: per way
    /// the draws, triangles, median frame time and processor time per frame of all threads.
    /// </summary>
    private static void Crowd(World world, RaylibRenderer renderer, List<QuickFigure> figures, string? shots)
    {
        world.RegisterScene("Crowd", scene =>
        {
            var lib = ArtLibrary.Of(world);
            BenchStage.SunAndGround(scene, lib, 2000f);
            var art = TrafficArt.Of(world);
            Func<SceneObject, int, SceneObject>[] builders =
            [
                (spot, i) => art.Build(spot, lib, (TrafficArt.Model)(i % TrafficArt.ModelCount), art.Paints[i % art.Paints.Length]),
                (spot, _) => MachineArt.EnemyRobot(spot, lib),
                (spot, _) => MachineArt.Turret(spot, lib),
                (spot, _) => MachineArt.EnemyCopter(spot, lib),
                (spot, _) => RobotArt.Build(spot, lib),
                (spot, _) => MachineArt.Plane(spot, lib),
                (spot, _) => MachineArt.Flyer(spot, lib),
            ];
            for (int row = 0; row < CrowdRows; row++)
            {
                // Geometric spacing, so apparent size shrinks by the same ratio from row to row:
                // row 0 stands at 60 and row 7 at about 320.
                float distance = 60f * MathF.Pow(1.27f, row);
                for (int column = 0; column < CrowdColumns; column++)
                {
                    // Runs from 0 to 63. Seven builders against eight columns shift the kinds by
                    // one per row, so a kind does not stay in one column and is seen at many
                    // distances.
                    int i = row * CrowdColumns + column;
                    // From -0.315 to 0.315 radians, a fan of about 18 degrees to either side.
                    float across = (column - (CrowdColumns - 1) * 0.5f) * 0.09f;
                    var spot = scene.Create("Spot");
                    spot.Transform.SetPositionAndRotation(new Vector3(MathF.Sin(across) * distance, 0f, MathF.Cos(across) * distance), GameMath.Euler(0f, 37f * i, 0f));
                    builders[i % builders.Length](spot, i);
                }
            }
            var cam = scene.Create("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            var camera = cam.AddComponent<Camera>();
            camera.FarClipPlane = 2000f;
            camera.Transform.Position = new Vector3(0f, 25f, 0f);
            camera.Transform.LookAt(new Vector3(0f, 0f, 160f));
        });
        world.LoadSceneNow("Crowd");
        FarFigureMode[] ways = [FarFigureMode.Never, FarFigureMode.BySize];
        string[] names = ["full", "bysize"];
        var times = new List<double>[] { [], [] };
        var cpu = new double[2];
        var counts = new (int Draws, int Triangles)[2];
        for (int w = 0; w < ways.Length; w++)
        {
            renderer.FarFigures = ways[w];
            // Both ways are drawn once before any timing, and the pictures are exported here so
            // that writing files stays out of the timed rounds.
            for (int i = 0; i < 30; i++) Frame(world, renderer, null);
            // The callback runs before Frame returns, so the captured w still names the current
            // way.
            if (shots is not null) Frame(world, renderer, image =>
            {
                RL.ExportImage(image, Path.Combine(shots, $"far-crowd-{names[w]}.png"));
                RL.UnloadImage(image);
            });
        }
        for (int round = 0; round < Rounds * ways.Length; round++)
        {
            // Even rounds draw in full detail, odd rounds by size.
            int w = round % ways.Length;
            renderer.FarFigures = ways[w];
            // Ten untimed frames after each switch keep the cost of changing over out of the
            // samples.
            for (int i = 0; i < 10; i++) Frame(world, renderer, null);
            var process = System.Diagnostics.Process.GetCurrentProcess();
            var start = process.TotalProcessorTime;
            for (int i = 0; i < FramesPerRound; i++)
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                Frame(world, renderer, null);
                times[w].Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            // Drops the values the process object has cached, so the next reading is current.
            process.Refresh();
            // Summed over the rounds and over all threads, so the figure per frame can exceed the
            // frame time when threads run in parallel.
            cpu[w] += (process.TotalProcessorTime - start).TotalMilliseconds;
            // Overwritten each round: the reported counts are those of the last frame of a way's
            // last round.
            counts[w] = (renderer.DrawCalls, renderer.Triangles);
        }
        for (int w = 0; w < ways.Length; w++)
        {
            var sorted = times[w].ToArray();
            Array.Sort(sorted);
            figures.Add(new QuickFigure($"far.crowd.{names[w]}.draws", counts[w].Draws, "calls"));
            figures.Add(new QuickFigure($"far.crowd.{names[w]}.triangles", counts[w].Triangles, "tris"));
            // With 720 samples this is index 360, the upper of the two middle values.
            figures.Add(new QuickFigure($"far.crowd.{names[w]}.frame.ms", sorted[sorted.Length / 2], "ms"));
            figures.Add(new QuickFigure($"far.crowd.{names[w]}.cpu.ms", cpu[w] / sorted.Length, "ms"));
        }
    }

    /// <summary>
    /// Advances the world by a fixed sixtieth of a second, however long the frame really takes,
    /// then draws it. A callback in take receives the image and must see to its unloading.
    /// </summary>
    private static void Frame(World world, RaylibRenderer renderer, Action<Image>? take)
    {
        world.Frame(1f / 60f);
        RL.BeginDrawing();
        renderer.Draw(world, RL.GetRenderWidth(), RL.GetRenderHeight());
        if (take is not null)
        {
            // raylib gathers draws into batches; without this flush the last ones could be missing
            // from the picture. The screen is read before EndDrawing swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            take(RL.LoadImageFromScreen());
        }
        RL.EndDrawing();
    }

    /// <summary>Each figure cut out of every picture and enlarged without smoothing, a row per picture.</summary>
    private static void SaveCuts(Image[] pictures, List<(SceneObject Figure, Vector3 Centre, float Radius)> spots, Camera camera, string path)
    {
        // Three radii wide, so a figure two radii across keeps half a radius of margin on each
        // side; 32 pixels give a cut of 96, enlarged to 576.
        int side = (int)(Pixels * 3f);
        var sheet = RL.GenImageColor(side * Enlarge * spots.Count, side * Enlarge * pictures.Length, Raylib_cs.Color.Black);
        for (int row = 0; row < pictures.Length; row++)
        {
            for (int i = 0; i < spots.Count; i++)
            {
                var screen = camera.WorldToScreenPoint(spots[i].Centre);
                // Cropping and resizing change an image in place, so each cut works on its own
                // copy and the picture stays whole for the next figure.
                var cut = RL.ImageCopy(pictures[row]);
                // Screen points count up from the bottom and image rows down from the top, hence
                // the flip: at a height of 720, a point at 500 is row 220.
                RL.ImageCrop(ref cut, new Rectangle(screen.X - side * 0.5f, Screen.DefaultHeight - screen.Y - side * 0.5f, side, side));
                RL.ImageResizeNN(ref cut, side * Enlarge, side * Enlarge);
                RL.ImageDraw(ref sheet, cut, new Rectangle(0, 0, cut.Width, cut.Height), new Rectangle(i * side * Enlarge, row * side * Enlarge, cut.Width, cut.Height), Raylib_cs.Color.White);
                RL.UnloadImage(cut);
            }
            // Freed once its last figure is cut, so the caller's pictures must not be used after
            // this method.
            RL.UnloadImage(pictures[row]);
        }
        RL.ExportImage(sheet, path);
        RL.UnloadImage(sheet);
    }
}
