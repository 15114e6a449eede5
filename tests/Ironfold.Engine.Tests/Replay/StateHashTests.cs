/*
 * Checks what the state hash of a physics world takes in and what it leaves out. Scene builds a
 * small world, registers Tank's hit points with the hash system and makes ten steps, so its users
 * start from a world already in motion. Worlds built alike must hash alike; beyond that, tests
 * change something and compare the hash before and after. The last test measures memory instead,
 * to see that newly shown kinds of component cost the hash no allocation.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Replay;
using Ironfold.Engine.Tests.Physics;

namespace Ironfold.Engine.Tests.Replay;

public class StateHashTests
{
    private sealed class Tank : Behaviour
    {
        /// <summary>
        /// Enters the hash through the function given to Include, not by being a public field.
        /// </summary>
        public int HitPoints = 100;
    }

    /// <summary>A falling box, a box at rest on the ground and a unit whose hit points the hash takes in.</summary>
    private static (PhysicsWorld w, Rigidbody falling, Tank tank) Scene()
    {
        var w = new PhysicsWorld();
        w.Ground();
        var falling = w.DynamicBox("falling", new Vector3(0f, 5f, 0f));
        falling.AngularVelocity = new Vector3(0.5f, 0f, 0.2f);
        w.DynamicBox("resting", new Vector3(4f, 0.5f, 0f));
        var tank = w.World.CreateObject("tank").AddComponent<Tank>();
        StateHashSystem.Of(w.World).Include<Tank>(static (t, h) => h.Add(t.HitPoints));
        w.Step(10);
        return (w, falling, tank);
    }

    public static TheoryData<string> Changes => ["position", "rotation", "velocity", "spin", "random", "component", "time scale", "a body sent to sleep"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnyOnePartOfTheMovingStateChangesTheHash(string change)
    {
        using var a = Scene().w;
        var (w, falling, tank) = Scene();
        using var wScope = w;
        using var _ = w;
        var hash = StateHashSystem.Of(w.World);
        // Two worlds built the same way must agree first; otherwise a difference below could come
        // from chance and not from the change.
        Assert.Equal(StateHashSystem.Of(a.World).Compute(), hash.Compute());

        ulong before = hash.Compute();
        switch (change)
        {
            case "position": falling.Position += new Vector3(0f, 1e-4f, 0f); break;
            case "rotation": falling.Rotation = Quaternion.Normalize(falling.Rotation * Quaternion.CreateFromYawPitchRoll(1e-3f, 0f, 0f)); break;
            case "velocity": falling.Velocity += new Vector3(1e-3f, 0f, 0f); break;
            case "spin": falling.AngularVelocity += new Vector3(0f, 1e-3f, 0f); break;
            // Drawing a number moves the generator on, though no body has moved.
            case "random": w.World.Random.NextUInt(); break;
            case "component": tank.HitPoints--; break;
            case "time scale": w.World.Time.TimeScale = 0.5f; break;
            case "a body sent to sleep": falling.Sleep(); break;
        }
        // A name in Changes with no case above would alter nothing and fail here.
        Assert.NotEqual(before, hash.Compute());
    }

    [Fact]
    public void TwoWorldsBuiltAndSteppedAlikeLogTheSameLines()
    {
        var lines = new List<string>[2];
        for (int run = 0; run < 2; run++)
        {
            var (w, _, _) = Scene();
            using var wScope = w;
            using var __ = w;
            // Scene has already made 10 steps; the 120 that follow cross two multiples of 60, and
            // LogNow adds the third line.
            StateHashSystem.Of(w.World).Interval = 60;
            w.Step(120);
            StateHashSystem.Of(w.World).LogNow();
            lines[run] = w.World.Log.Captured(LogLevel.Info).Where(l => l.StartsWith("state hash", StringComparison.Ordinal)).ToList();
        }
        Assert.Equal(3, lines[0].Count);
        // The 64-bit hash is written as 16 hex digits, padded with zeros.
        Assert.Matches(@"^state hash [0-9a-f]{16} at frame \d+$", lines[0][0]);
        Assert.Equal(lines[0], lines[1]);
    }

    [Fact]
    public void HiddenObjectsAndComponentsNobodyRegisteredLeaveTheHashAlone()
    {
        // A bot or a test adding its own helpers must not change the hash of the run it watches.
        var (w, _, tank) = Scene();
        using var wScope = w;
        using var _ = w;
        var hash = StateHashSystem.Of(w.World);
        // Switched off before the first hash, so that the later change of hit points happens on an
        // object the hash passes over.
        tank.SceneObject.SetActive(false);
        ulong before = hash.Compute();
        w.World.CreateObject("watcher").AddComponent<ContactLog>();
        tank.HitPoints = 1;
        Assert.Equal(before, hash.Compute());
    }

    /// <summary>
    /// Eight empty types and not one type eight times, because what the test needs is kinds of
    /// component the hash has not met, not more of a known kind.
    /// </summary>
    private sealed class Spark1 : Behaviour;
    private sealed class Spark2 : Behaviour;
    private sealed class Spark3 : Behaviour;
    private sealed class Spark4 : Behaviour;
    private sealed class Spark5 : Behaviour;
    private sealed class Spark6 : Behaviour;
    private sealed class Spark7 : Behaviour;
    private sealed class Spark8 : Behaviour;

    [Fact]
    public void KindsOfComponentSwitchedOffAtLoadAreKnownBeforeTheyFirstShowInAHash()
    {
        using var w = new PhysicsWorld();
        var world = w.World;
        StateHashSystem.Of(world).Include<Tank>(static (t, h) => h.Add(t.HitPoints));
        SceneObject? wave = null;
        world.RegisterScene("Level", scene =>
        {
            scene.World.CreateObject("tank").AddComponent<Tank>();
            // A wave of effects waiting switched off, every one a kind the hash has not met.
            wave = scene.World.CreateObject("wave");
            wave.AddComponent<Spark1>();
            wave.AddComponent<Spark2>();
            wave.AddComponent<Spark3>();
            wave.AddComponent<Spark4>();
            wave.AddComponent<Spark5>();
            wave.AddComponent<Spark6>();
            wave.AddComponent<Spark7>();
            wave.AddComponent<Spark8>();
            wave.SetActive(false);
        });
        world.LoadSceneNow("Level");
        var hash = StateHashSystem.Of(world);
        // This first hash runs with the wave off and may allocate; it lies outside the
        // measurement.
        hash.Compute();
        wave!.SetActive(true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        hash.Compute();
        // The counter only grows, so a difference of 0 means the second hash met eight newly
        // active kinds without allocating on this thread.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
