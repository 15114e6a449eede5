/*
 * Compares the cost of drawing jointed machines with that of the same machines split into one
 * renderer per bone. Run checks that a window can be opened, and Measure then owns the window, the
 * renderer and two Yards built from the same seed and layout. Each Yard moves on its own simulated
 * clock, so equal numbers of Frame calls leave both in the same pose. A Sampler per yard collects
 * timings round by round and turns them into figures at the end. The window must exist before the
 * renderer and the yards, and must outlive them.
 */
using System.Diagnostics;
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Mesh = Ironfold.Engine.Rendering.Mesh;
using Transform = Ironfold.Engine.Core.Transform;
using Material = Ironfold.Engine.Rendering.Material;

namespace Ironfold.Bench;

/// <summary>
/// The flying levels' machines drawn in a window: a yard of helicopters, enemy helicopters, turrets,
/// planes and transforming models, every rotor turning, every head aiming and every model folding,
/// as the game builds them (one jointed mesh each) and the same yard taken apart into a renderer per
/// moving part (how they drew before). The two yards are drawn in alternating rounds in one process,
/// so the machine's load hits both alike. Per yard: draw calls, triangles, the median frame time and
/// the processor time per frame of all threads (the rasteriser's included).
/// </summary>
public sealed class MachineDrawQuick : IQuickBench
{
    /// <summary>
    /// Also the length of the warm-up. With 6 rounds each yard gets 360 timed frames.
    /// </summary>
    private const int FramesPerRound = 60;
    private const int Rounds = 6;
    private const int Rows = 4;

    /// <summary>
    /// Not an iterator: the measuring is done and the window closed before the caller sees the
    /// first figure. Without a display it returns no figures instead of failing.
    /// </summary>
    public IEnumerable<QuickFigure> Run()
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("machines: skipped: no DISPLAY (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return [];
        }
        return Measure();
    }

    private static List<QuickFigure> Measure()
    {
        var figures = new List<QuickFigure>();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(Screen.DefaultWidth, Screen.DefaultHeight, "Ironfold machine bench");
        // Zero lifts raylib's frame limit; otherwise the frame times would include its waiting.
        RL.SetTargetFPS(0);
        var log = new EngineLog(console: true, filePath: null);
        var renderer = new RaylibRenderer(log);
        renderer.Initialize();
        try
        {
            // Declared inside the try so that both yards are disposed before the finally block
            // takes down the renderer and the window.
            using var jointed = new Yard(apart: false);
            using var parts = new Yard(apart: true);
            var a = new Sampler();
            var b = new Sampler();
            // Untimed frames, so that first-use costs stay out of the samples.
            for (int i = 0; i < FramesPerRound; i++)
            {
                jointed.Frame(renderer);
                parts.Frame(renderer);
            }
            // With IRONFOLD_BENCH_SHOTS set to a folder, a picture of each yard: they must look the same.
            if (Environment.GetEnvironmentVariable("IRONFOLD_BENCH_SHOTS") is { Length: > 0 } shots)
            {
                // Taken before the timed rounds, so reading back and saving the pictures is not
                // measured. Each yard gets one extra frame, which keeps their clocks equal.
                jointed.Frame(renderer, Path.Combine(shots, "machines-jointed.png"));
                parts.Frame(renderer, Path.Combine(shots, "machines-parts.png"));
            }
            for (int round = 0; round < Rounds; round++)
            {
                a.Round(() => jointed.Frame(renderer), renderer);
                b.Round(() => parts.Frame(renderer), renderer);
            }
            a.Report(figures, "machines.jointed");
            b.Report(figures, "machines.parts");
            // Below 1 means the jointed yard took less processor time: 6 ms against 8 ms gives
            // 0.75.
            figures.Add(new QuickFigure("machines.cpu.ratio", a.CpuMs / b.CpuMs, "x"));
        }
        finally
        {
            renderer.Dispose();
            RL.CloseWindow();
        }
        return figures;
    }

    private sealed class Sampler
    {
        private readonly List<double> frames = [];
        private double cpu;
        private int draws, triangles;

        /// <summary>
        /// Total processor time over all rounds divided by all timed frames; the Max avoids
        /// dividing by zero before the first round. It adds up all threads, so it can exceed the
        /// frame time.
        /// </summary>
        public double CpuMs => cpu / Math.Max(1, frames.Count);

        /// <summary>
        /// Times each frame by the wall clock, but processor time once around the whole round,
        /// because that counter can advance in steps coarser than a single frame.
        /// </summary>
        public void Round(Action frame, RaylibRenderer renderer)
        {
            var process = Process.GetCurrentProcess();
            var start = process.TotalProcessorTime;
            for (int i = 0; i < FramesPerRound; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                frame();
                frames.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            // Drops what the Process object has cached, so that the next reading includes the
            // frames just run.
            process.Refresh();
            cpu += (process.TotalProcessorTime - start).TotalMilliseconds;
            // Overwritten each round, so the report shows the counts read after the last frame,
            // not a sum.
            draws = renderer.DrawCalls;
            triangles = renderer.Triangles;
        }

        /// <summary>
        /// Needs at least one Round before it, since the median is indexed from the samples. With
        /// 360 of them it takes index 180, the upper of the two middle values.
        /// </summary>
        public void Report(List<QuickFigure> into, string name)
        {
            var sorted = frames.ToArray();
            Array.Sort(sorted);
            into.Add(new QuickFigure($"{name}.draws", draws, "calls"));
            into.Add(new QuickFigure($"{name}.triangles", triangles, "tris"));
            into.Add(new QuickFigure($"{name}.frame.ms", sorted[sorted.Length / 2], "ms"));
            into.Add(new QuickFigure($"{name}.cpu.ms", CpuMs, "ms"));
        }
    }

    /// <summary>Rows of machines on a plain ground before one camera, moving the way the game moves them.</summary>
    private sealed class Yard : IDisposable
    {
        private readonly World world;
        /// <summary>
        /// Pivots found by name while building, with their axis and speed in degrees per second.
        /// </summary>
        private readonly List<(Transform Pivot, Vector3 Axis, float Speed)> spinning = [];
        private readonly List<Transform> aiming = [];
        private readonly List<SceneObject> folding = [];
        /// <summary>
        /// Simulated seconds, advanced by a fixed 1/60 per Frame whatever the real frame took, so a
        /// slow yard does not fall behind in its motion.
        /// </summary>
        private float time;

        public Yard(bool apart)
        {
            world = new World(new WorldOptions { Seed = 3 });
            world.RegisterScene("Yard", scene =>
            {
                var lib = ArtLibrary.Of(world);
                var settings = RenderSystem.Of(world).Settings;
                settings.Fog = true;
                settings.FogStart = 150f;
                settings.FogEnd = 600f;
                BenchStage.SunAndGround(scene, lib, 200f);
                for (int row = 0; row < Rows; row++)
                {
                    for (int column = 0; column < 5; column++)
                    {
                        var spot = scene.Create("Spot");
                        // Five columns 13 units apart centred on x = 0, rows 12 apart in depth,
                        // the second row raised by 6. The yaw goes from 150 to 310 degrees, so
                        // each kind is seen from another side.
                        spot.Transform.SetPositionAndRotation(new Vector3((column - 2) * 13f, row == 1 ? 6f : 0f, row * 12f), GameMath.Euler(0f, 150f + 40f * column, 0f));
                        var machine = column switch
                        {
                            0 => MachineArt.Flyer(spot, lib),
                            1 => MachineArt.EnemyCopter(spot, lib),
                            2 => MachineArt.Turret(spot, lib),
                            3 => MachineArt.Plane(spot, lib),
                            _ => TransformerArt.Build(spot, lib),
                        };
                        // The rotors' axes and speeds of the flight controllers.
                        foreach (var (pivot, axis, speed) in new[] { ("MainRotor", Vector3.UnitY, 900f), ("TailRotor", Vector3.UnitX, 1500f), ("Propeller", Vector3.UnitZ, 1500f), ("TailFan", Vector3.UnitX, 1500f) })
                            if (machine.Transform.Find(pivot) is { } t) spinning.Add((t, axis, speed));
                        if (machine.Transform.Find("Head") is { } head) aiming.Add(head);
                        if (column == 4)
                        {
                            machine.Transform.LocalScale = new Vector3(2.5f);
                            folding.Add(machine);
                        }
                        // Apart puts its renderers on the bones' existing objects, so the pivots
                        // collected above remain valid and the same lists move either yard.
                        if (apart) Apart(machine);
                    }
                }
                var cam = scene.Create("Main Camera");
                cam.Tag = Camera.MainCameraTag;
                var camera = cam.AddComponent<Camera>();
                camera.Transform.Position = new Vector3(0f, 16f, -22f);
                camera.Transform.LookAt(new Vector3(0f, 2f, 18f));
            });
            world.LoadSceneNow("Yard");
        }

        /// <summary>
        /// Poses the machines first, then steps the world, then draws, so the picture shows this
        /// frame's pose.
        /// </summary>
        public void Frame(RaylibRenderer renderer, string? picture = null)
        {
            time += 1f / 60f;
            // The axes are unit vectors, so this is a turn about one axis: 900 degrees per second
            // makes 15 degrees a frame, wrapped at 360.
            foreach (var (pivot, axis, speed) in spinning) pivot.LocalEulerAngles = axis * (time * speed % 360f);
            // Pitch swings between -20 and 0 degrees while the yaw goes round once in 9 seconds.
            foreach (var t in aiming) t.LocalEulerAngles = new Vector3(-10f + 10f * MathF.Sin(time), time * 40f % 360f, 0f);
            // Maps the sine onto 0 to 1, there and back in about 4.2 seconds.
            float carness = 0.5f + 0.5f * MathF.Sin(time * 1.5f);
            foreach (var model in folding) TransformerArt.Pose(model, carness);
            world.Frame(1f / 60f);
            RL.BeginDrawing();
            renderer.Draw(world, RL.GetRenderWidth(), RL.GetRenderHeight());
            if (picture is not null)
            {
                // Read before EndDrawing, which swaps the buffers.
                var image = RL.LoadImageFromScreen();
                RL.ExportImage(image, picture);
                RL.UnloadImage(image);
            }
            RL.EndDrawing();
        }

        public void Dispose() => world.Dispose();

        /// <summary>
        /// Takes a machine's jointed mesh apart again: each bone draws its own vertices from its own
        /// object, one sub-mesh per material, as the parts drew before they were joined.
        /// </summary>
        private static void Apart(SceneObject machine)
        {
            var jointed = machine.GetComponentInChildren<MeshRenderer>();
            // A machine without a jointed mesh is left as it is.
            if (jointed?.Bones is not { } bones || jointed.Mesh is not { } mesh) return;
            for (int b = 0; b < bones.Length; b++)
            {
                // Maps a vertex of the joined mesh to its place in this bone's part; -1 means not
                // copied yet. It spans all sub-meshes, so a vertex they share is copied once.
                var map = new int[mesh.VertexCount];
                Array.Fill(map, -1);
                var positions = new List<Vector3>();
                var normals = new List<Vector3>();
                var uvs = new List<Vector2>();
                var subMeshes = new List<int[]>();
                var materials = new List<Material?>();
                var offset = jointed.BoneOffsets![b];
                // Normals need the inverse of a scale: with x doubled, (0.71, 0.71, 0) becomes
                // (0.45, 0.89, 0) after normalising. Using the inverse untransposed relies on an
                // offset that scales along the axes without rotating.
                Matrix4x4.Invert(offset, out var scale);
                for (int s = 0; s < mesh.SubMeshCount; s++)
                {
                    var tris = mesh.GetIndices(s);
                    var mine = new List<int>();
                    for (int i = 0; i + 2 < tris.Length; i += 3)
                    {
                        // The first corner's bone decides for the whole triangle, which relies on
                        // all three corners belonging to the same bone.
                        if (mesh.BoneIndices![tris[i]] != b) continue;
                        for (int k = 0; k < 3; k++)
                        {
                            int v = tris[i + k];
                            // Triangles (40, 41, 42) and (42, 41, 43) become (0, 1, 2) and (2, 1,
                            // 3), with four vertices copied.
                            if (map[v] < 0)
                            {
                                map[v] = positions.Count;
                                // Back from the bone's scaled space into the part's own.
                                positions.Add(Vector3.Transform(mesh.Vertices[v], offset));
                                normals.Add(Vector3.Normalize(Vector3.TransformNormal(mesh.Normals![v], scale)));
                                uvs.Add(mesh.Uvs![v]);
                            }
                            mine.Add(map[v]);
                        }
                    }
                    // Skipping the index list and the material together keeps them paired: a bone
                    // using sub-meshes 0 and 2 ends up with 0 and 1, each with its own material.
                    if (mine.Count == 0) continue;
                    subMeshes.Add([.. mine]);
                    materials.Add(jointed.MaterialFor(s));
                }
                // A bone that no triangle follows gets no renderer, so it adds no draw call.
                if (subMeshes.Count == 0) continue;
                var part = new Mesh($"{machine.Name} part {b}") { Vertices = [.. positions], Normals = [.. normals], Uvs = [.. uvs] };
                part.SetSubMeshCount(subMeshes.Count);
                for (int s = 0; s < subMeshes.Count; s++) part.SetIndices(subMeshes[s], s);
                // Sits on the bone's own object, so posing the bone moves the part.
                var r = bones[b].SceneObject.AddComponent<MeshRenderer>();
                r.Mesh = part;
                r.Materials = [.. materials];
            }
            // Comes last because the loop still reads its mesh, offsets and materials; left in
            // place, the machine would be drawn twice.
            jointed.SceneObject.RemoveComponent(jointed);
        }
    }
}
