using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using Color = Ironfold.Engine.Rendering.Color;
using Material = Ironfold.Engine.Rendering.Material;
using Mesh = Ironfold.Engine.Rendering.Mesh;

namespace Ironfold.Bench;

/// <summary>Scenes shared by the render benchmarks.</summary>
public static class RenderWorlds
{
    /// <summary>A town of <paramref name="boxes"/> static buildings in three materials, with a sun and fog, seeded.</summary>
    public static World City(int boxes = 3000)
    {
        var world = new World(new WorldOptions { Seed = 11 });
        world.RegisterScene("City", scene =>
        {
            var settings = RenderSystem.Of(world).Settings;
            settings.Fog = true;
            settings.FogStart = 200f;
            settings.FogEnd = 900f;
            scene.Create("Sun").AddComponent<Light>().Transform.Rotation = GameMath.Euler(50f, -30f, 0f);
            var box = Mesh.Box(1f);
            Material[] looks = [new("Concrete"), new("Brick") { Color = new Color(0.7f, 0.4f, 0.3f) }, new("Glass") { Color = new Color(0.4f, 0.5f, 0.7f) }];
            int side = (int)MathF.Ceiling(MathF.Sqrt(boxes));
            for (int i = 0; i < boxes; i++)
            {
                var b = scene.Create("Building");
                float h = world.Random.Range(6f, 40f);
                b.Transform.Position = new Vector3((i % side - side / 2) * 12f, h / 2f, (i / side - side / 2) * 12f);
                b.Transform.LocalScale = new Vector3(8f, h, 8f);
                var r = b.AddComponent<MeshRenderer>();
                r.Mesh = box;
                r.Material = looks[i % looks.Length];
                r.Static = true;
            }
            var cam = scene.Create("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            var camera = cam.AddComponent<Camera>();
            camera.FarClipPlane = 1200f;
            // Both loops clear the same way: the sky pass would be extra work only one of them does.
            camera.ClearFlags = CameraClearFlags.SolidColor;
            WholeCity(camera);
        });
        world.LoadSceneNow("City");
        return world;
    }

    /// <summary>High above a corner: every building in view.</summary>
    public static void WholeCity(Camera camera)
    {
        camera.Transform.Position = new Vector3(-420f, 360f, -420f);
        camera.Transform.LookAt(Vector3.Zero);
    }

    /// <summary>Down among the buildings: most of the town is behind or beside the camera.</summary>
    public static void Street(Camera camera)
    {
        camera.Transform.Position = new Vector3(6f, 3f, -300f);
        camera.Transform.LookAt(new Vector3(6f, 3f, 0f));
    }

    /// <summary>A menu backdrop: a camera, a light, a few shapes and a particle fountain.</summary>
    public static World Idle()
    {
        var world = new World(new WorldOptions { Seed = 5 });
        world.RegisterScene("Menu", scene =>
        {
            scene.Create("Sun").AddComponent<Light>().Transform.Rotation = GameMath.Euler(40f, 20f, 0f);
            for (int i = 0; i < 8; i++)
            {
                var s = scene.Create("Shape");
                s.Transform.Position = new Vector3(i * 3f - 12f, 0f, 10f);
                var r = s.AddComponent<MeshRenderer>();
                r.Mesh = i % 2 == 0 ? Mesh.Sphere(1f) : Mesh.Box(1.5f);
                r.Material = new Material("Shape") { Color = new Color(0.2f + i * 0.1f, 0.5f, 0.8f) };
            }
            scene.Create("Sparks").AddComponent<ParticleSystem>().EmissionRate = 40f;
            var cam = scene.Create("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>().Transform.Position = new Vector3(0f, 2f, -10f);
        });
        world.LoadSceneNow("Menu");
        return world;
    }
}

/// <summary>
/// Quick figures of the renderer: baking a 3,000-box town (headless), and in a window the frame time
/// of our renderer against a bare Raylib loop drawing the very same merged meshes with the same
/// shader, plus bytes allocated per frame while drawing the town and while idling.
/// </summary>
public sealed class RenderQuick : IQuickBench
{
    private const int FramesPerRound = 60;
    private const int Rounds = 5;

    public IEnumerable<QuickFigure> Run()
    {
        yield return new QuickFigure("render.bake.3000.ms", QuickMeasure.MedianMs(() => RenderWorlds.City(), warmup: 1, samples: 5), "ms");

        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render: window figures skipped: no DISPLAY (run under xvfb-run -s \"-screen 0 1280x720x24\")");
            yield break;
        }
        foreach (var f in MeasureInWindow()) yield return f;
    }

    private static List<QuickFigure> MeasureInWindow()
    {
        var figures = new List<QuickFigure>();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
        RL.InitWindow(Screen.DefaultWidth, Screen.DefaultHeight, "Ironfold render bench");
        RL.SetTargetFPS(0);
        var log = new EngineLog(console: true, filePath: null);
        var renderer = new RaylibRenderer(log);
        renderer.Initialize();
        try
        {
            using var city = RenderWorlds.City();
            var camera = Camera.Main(city)!;
            var bare = new BareLoop(city, renderer, log);
            foreach (var (view, place) in new (string, Action<Camera>)[] { ("city", RenderWorlds.WholeCity), ("street", RenderWorlds.Street) })
            {
                place(camera);
                var (ours, raw) = Alternate(() => OursFrame(city, renderer), () => bare.Frame(camera));
                figures.Add(new QuickFigure($"render.{view}.ours.ms", ours, "ms"));
                figures.Add(new QuickFigure($"render.{view}.bare.ms", raw, "ms"));
                figures.Add(new QuickFigure($"render.{view}.ratio", ours / raw, "x"));
                if (view == "city") figures.Add(new QuickFigure("render.city.draws", renderer.DrawCalls, "calls"));
            }
            RenderWorlds.WholeCity(camera);
            figures.Add(new QuickFigure("render.frame.bytes", BytesPerFrame(() => OursFrame(city, renderer)), "B"));
            using var idle = RenderWorlds.Idle();
            figures.Add(new QuickFigure("render.idle.bytes", BytesPerFrame(() => OursFrame(idle, renderer)), "B"));
        }
        finally
        {
            renderer.Dispose();
            RL.CloseWindow();
        }
        return figures;
    }

    /// <summary>One whole frame of the host: the world's frame, then drawing and showing it.</summary>
    private static void OursFrame(World world, RaylibRenderer renderer)
    {
        world.Frame(1f / 60f);
        RL.BeginDrawing();
        renderer.Draw(world, RL.GetRenderWidth(), RL.GetRenderHeight());
        RL.EndDrawing();
    }

    /// <summary>Median frame times of the two loops, measured in alternating rounds so drift hits both alike.</summary>
    private static (double A, double B) Alternate(Action a, Action b)
    {
        for (int i = 0; i < FramesPerRound; i++)
        {
            a();
            b();
        }
        var ta = new List<double>();
        var tb = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            Sample(a, ta);
            Sample(b, tb);
        }
        return (Median(ta), Median(tb));
    }

    private static void Sample(Action frame, List<double> into)
    {
        for (int i = 0; i < FramesPerRound; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            into.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static double BytesPerFrame(Action frame)
    {
        for (int i = 0; i < 30; i++) frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) frame();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / 200.0;
    }

    /// <summary>What a hand-written Raylib loop does with the same baked meshes: one camera, every piece, no culling.</summary>
    private sealed class BareLoop
    {
        private readonly (Raylib_cs.Mesh Mesh, RColor Color)[] pieces;
        private readonly RaylibRenderer renderer;
        private readonly World world;

        public BareLoop(World world, RaylibRenderer renderer, EngineLog log)
        {
            this.world = world;
            this.renderer = renderer;
            // Drawing once uploads everything, so both loops share the same GPU buffers.
            OursFrame(world, renderer);
            var list = new List<(Raylib_cs.Mesh, RColor)>();
            foreach (var batch in RenderSystem.Of(world).StaticBatches)
                foreach (var mesh in batch.Meshes)
                    if (GpuMesh.Of(mesh, log) is { } gpu)
                        foreach (var piece in gpu.Pieces(0)) list.Add((piece, RaylibRenderer.ToRaylib(batch.Material.Color)));
            pieces = [.. list];
        }

        public void Frame(Camera camera)
        {
            var t = camera.Transform;
            var view = new Camera3D
            {
                Position = Flip(t.Position),
                Target = Flip(t.Position + t.Forward),
                Up = Flip(t.Up),
                FovY = camera.FieldOfView,
                Projection = CameraProjection.Perspective,
            };
            var material = renderer.DrawMaterial;
            RL.BeginDrawing();
            RL.ClearBackground(RaylibRenderer.ToRaylib(camera.BackgroundColor));
            RL.BeginMode3D(view);
            var rs = RenderSystem.Of(world);
            renderer.Lit?.SetScene(t.Position, rs.MainLight, rs.Settings, fog: true);
            foreach (var (mesh, color) in pieces)
            {
                renderer.SetAlbedo(RaylibTextures.White, color);
                RL.DrawMesh(mesh, material, Matrix4x4.Identity);
            }
            RL.EndMode3D();
            RL.EndDrawing();
        }

        private static Vector3 Flip(Vector3 p) => new(p.X, p.Y, -p.Z);
    }
}

/// <summary>BenchmarkDotNet: baking a town's static geometry, the cost a level pays once when it loads.</summary>
[MemoryDiagnoser]
public class RenderBakeBench
{
    [Params(1000, 3000)]
    public int Boxes { get; set; }

    [Benchmark]
    public World BakeCity() => RenderWorlds.City(Boxes);
}
