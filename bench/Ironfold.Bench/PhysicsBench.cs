using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Ironfold.Bench;

/// <summary>
/// A city block grid: 2,000 static buildings on a ground slab, 300 crates and balls dropped in the
/// streets, and 50 horizontal rays of 400 m cast every step, as a busy level has.
/// </summary>
public sealed class PhysicsCity
{
    public const int Buildings = 2000;
    public const int Movers = 300;
    public const int RayCount = 50;
    public const float RayLength = 400f;
    private const float Block = 16f;

    public PhysicsCity(int seed = 11)
    {
        var random = new GameRandom(seed);
        // 50 × 40 blocks, one building each, streets 6 wide between them.
        for (int i = 0; i < Buildings; i++)
        {
            float x = (i % 50 - 25) * Block, z = (i / 50 - 20) * Block;
            var size = new Vector3(random.Range(6f, 10f), random.Range(6f, 40f), random.Range(6f, 10f));
            Boxes.Add((new Vector3(x, size.Y * 0.5f, z), size));
        }
        for (int i = 0; i < Movers; i++)
        {
            // Down the middle of the streets, in a loose column so that they settle quickly.
            float x = (random.Range(-25, 25) + 0.5f) * Block, z = random.Range(-20f, 20f) * Block;
            Bodies.Add((new Vector3(x, 1f + (i % 5) * 1.2f, z), i % 3 == 0));
        }
        for (int i = 0; i < RayCount; i++)
        {
            float x = (random.Range(-25, 25) + 0.5f) * Block, z = random.Range(-20f, 20f) * Block;
            float angle = random.Range(0f, MathF.Tau);
            Rays[i] = (new Vector3(x, 1.5f, z), new Vector3(MathF.Cos(angle), -0.002f, MathF.Sin(angle)));
        }
    }

    public List<(Vector3 Center, Vector3 Size)> Boxes { get; } = [];
    public List<(Vector3 Position, bool Ball)> Bodies { get; } = [];
    public (Vector3 Origin, Vector3 Direction)[] Rays { get; } = new (Vector3, Vector3)[RayCount];

    public static readonly Vector3 GroundCenter = new(0f, -0.5f, 0f);
    public static readonly Vector3 GroundSize = new(900f, 1f, 700f);

    /// <summary>The city through our layer: scene objects with colliders and bodies, rays from a behaviour.</summary>
    public World BuildOurs(bool allowSleeping, bool movers = true)
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var physics = world.Physics();
        physics.AllowSleeping = allowSleeping;
        var root = world.CreateObject("city");
        var ground = world.CreateObject("ground", root);
        ground.Transform.Position = GroundCenter;
        ground.AddComponent<BoxCollider>().Size = GroundSize;
        foreach (var (center, size) in Boxes)
        {
            var b = world.CreateObject("building", root);
            b.Transform.Position = center;
            b.AddComponent<BoxCollider>().Size = size;
        }
        foreach (var (position, ball) in movers ? Bodies : [])
        {
            var m = world.CreateObject(ball ? "ball" : "crate");
            m.Transform.Position = position;
            if (ball) m.AddComponent<SphereCollider>().Radius = 0.5f;
            else m.AddComponent<BoxCollider>();
            m.AddComponent<Rigidbody>().Mass = 20f;
        }
        if (movers) world.CreateObject("eyes").AddComponent<RayFan>().Rays = Rays;
        return world;
    }

    /// <summary>The same city made straight on the library, with the ground as one more static box.</summary>
    internal RawJitterScene BuildRaw(bool allowSleeping) =>
        new([(GroundCenter, GroundSize), .. Boxes], Bodies, Rays, RayLength, allowSleeping);
}

/// <summary>Casts the benchmark's rays every physics step, as weapons and ground probes do.</summary>
public sealed class RayFan : Behaviour
{
    public (Vector3 Origin, Vector3 Direction)[] Rays { get; set; } = [];

    public int Hits { get; private set; }

    protected internal override void FixedUpdate()
    {
        var physics = this.Physics();
        int hits = 0;
        foreach (var (origin, direction) in Rays)
            if (physics.Raycast(origin, direction, out _, PhysicsCity.RayLength)) hits++;
        Hits = hits;
    }
}

[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private World sleeping = null!;
    private World awake = null!;
    private RawJitterScene rawAwake = null!;

    [GlobalSetup]
    public void Setup()
    {
        var city = new PhysicsCity();
        sleeping = city.BuildOurs(allowSleeping: true);
        awake = city.BuildOurs(allowSleeping: false);
        rawAwake = city.BuildRaw(allowSleeping: false);
        // Let the drop settle: the steady state is what a level spends its time in.
        for (int i = 0; i < 1000; i++) sleeping.Frame(0.02f);
        for (int i = 0; i < 250; i++)
        {
            awake.Frame(0.02f);
            rawAwake.Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        rawAwake.Dispose();
        sleeping.Dispose();
        awake.Dispose();
    }

    /// <summary>One frame of exactly one physics step, resting bodies asleep.</summary>
    [Benchmark]
    public void OursSleepingAllowed() => sleeping.Frame(0.02f);

    [Benchmark]
    public void OursAllAwake() => awake.Frame(0.02f);

    [Benchmark(Baseline = true)]
    public void RawJitterAllAwake() => rawAwake.Step();
}

/// <summary>Quick figures of the physics layer.</summary>
public sealed class PhysicsQuick : IQuickBench
{
    public IEnumerable<QuickFigure> Run()
    {
        // The first physics world of a process pays for compiling the collision code once.
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        new World().Physics().Dispose();
        yield return new("physics.first_world.ms", System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds, "ms (once per process)");

        var city = new PhysicsCity();
        t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        using var sleeping = city.BuildOurs(allowSleeping: true);
        yield return new("physics.city_build.ms", System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds, "ms for 2,301 objects");
        for (int i = 0; i < 1000; i++) sleeping.Frame(0.02f);
        yield return new("physics.step.sleeping.ms", QuickMeasure.MedianMs(() => sleeping.Frame(0.02f), 50, 400), "ms");
        yield return new("physics.step.bytes", QuickMeasure.BytesPerCall(() => sleeping.Frame(0.02f), 500), "B/step");
        using (var rawSleeping = city.BuildRaw(allowSleeping: true))
        {
            for (int i = 0; i < 1000; i++) rawSleeping.Step();
            yield return new("physics.step.sleeping.raw.ms", QuickMeasure.MedianMs(rawSleeping.Step, 50, 400), "ms");
        }
        var physics = sleeping.Physics();
        yield return new("physics.sync.ms", QuickMeasure.MedianMs(physics.SyncTransforms, 50, 400), "ms");
        yield return new("physics.bodies.sleeping", physics.BodyCount - CountAwake(sleeping), "of 300");
        var fan = sleeping.FindObjectOfType<RayFan>()!;
        yield return new("physics.rays50.ms", QuickMeasure.MedianMs(() => { foreach (var (o, d) in fan.Rays) physics.Raycast(o, d, out _, PhysicsCity.RayLength); }, 50, 400), "ms");

        using var awake = city.BuildOurs(allowSleeping: false);
        using var raw = city.BuildRaw(allowSleeping: false);
        for (int i = 0; i < 250; i++)
        {
            awake.Frame(0.02f);
            raw.Step();
        }
        // Interleaved rounds, so that both see the same state of the machine.
        var ours = new List<double>();
        var theirs = new List<double>();
        for (int round = 0; round < 8; round++)
        {
            ours.Add(QuickMeasure.MedianMs(() => awake.Frame(0.02f), 10, 40));
            theirs.Add(QuickMeasure.MedianMs(raw.Step, 10, 40));
        }
        ours.Sort();
        theirs.Sort();
        double o = ours[ours.Count / 2], t = theirs[theirs.Count / 2];
        yield return new("physics.step.awake.ours.ms", o, "ms");
        yield return new("physics.step.awake.raw.ms", t, "ms");
        yield return new("physics.step.awake.ratio", o / t, "x");
        yield return new("physics.step.awake.bytes", QuickMeasure.BytesPerCall(() => awake.Frame(0.02f), 200), "B/step");
    }

    private static int CountAwake(World world)
    {
        int n = 0;
        foreach (var rb in world.FindObjectsOfType<Rigidbody>())
            if (!rb.IsSleeping) n++;
        return n;
    }
}
