using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Ironfold.Engine.Physics;

/// <summary>
/// Steps a throw-away simulation once per process, so that the first collisions of a real level do
/// not pay for compiling the narrow-phase paths (a step of about 15 ms otherwise).
/// </summary>
internal static class PhysicsWarmUp
{
    private static int done;

    public static void EnsureDone()
    {
        if (Interlocked.Exchange(ref done, 1) != 0) return;
        // The contact filter's look-up of ignored pairs and the first volume taken out of the
        // shape table make the runtime's comparers at their first use.
        _ = EqualityComparer<Collider>.Default;
        _ = EqualityComparer<ulong>.Default;
        using var world = new JWorld { SubstepCount = PhysicsSystem.Substeps, SolveMode = SolveMode.Deterministic };
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(40f, 1f, 40f), MassInertiaUpdateMode.Preserve);
        ground.AddShape(new TransformedShape(new BoxShape(2f), new JVector(6f, 1f, 0f)), MassInertiaUpdateMode.Preserve);
        var mesh = TriangleMesh.Create<JVector>([new JVector(-5, 0.6f, 10), new JVector(5, 0.6f, 10), new JVector(0, 0.6f, 20)], [0, 1, 2]);
        ground.AddShape(new TriangleShape(mesh, 0), MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;
        RigidBodyShape[] movers =
        [
            new BoxShape(1f), new SphereShape(0.5f), new CapsuleShape(0.4f, 1f),
            new TransformedShape(new BoxShape(1f), new JVector(0.2f, 0f, 0f)),
            new TransformedShape(new SphereShape(0.5f), JVector.Zero),
            new TransformedShape(new CapsuleShape(0.4f, 1f), JVector.Zero),
        ];
        for (int i = 0; i < movers.Length; i++)
        {
            var body = world.CreateRigidBody();
            body.AddShape(movers[i]);
            body.Position = new JVector(i * 1.2f - 3f, 1.5f + (i % 2) * 0.4f, i % 3 * 4f);
        }
        // Two bodies that touch and part: the library's island merge and split keep per-thread
        // search queues, made at the first split (a fight's first hit that bounces off otherwise).
        var lower = world.CreateRigidBody();
        lower.AddShape(new BoxShape(1f));
        lower.Position = new JVector(10f, 1f, 0f);
        var upper = world.CreateRigidBody();
        upper.AddShape(new SphereShape(0.5f));
        upper.Position = new JVector(10f, 1.9f, 0f);
        for (int i = 0; i < 30; i++)
        {
            if (i == 15) upper.Position = new JVector(10f, 30f, 0f);
            world.Step(0.02f, multiThread: false);
            world.DynamicTree.RayCast(new JVector(0, 10, 0), new JVector(0, -1, 0), 20f, null, null, out _, out _, out _);
        }
    }
}
