using System.Numerics;
using Ironfold.Engine.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Ironfold.Bench;

/// <summary>
/// The same scene as a level would build, made straight on the library with nothing of ours in
/// between: what the benchmarks compare our layer against. Not used by the game.
/// </summary>
internal sealed class RawJitterScene : IDisposable
{
    private readonly JWorld world;
    private readonly (Vector3 Origin, Vector3 Direction)[] rays;
    private readonly float rayLength;

    /// <param name="boxes">Static boxes: centre and full size.</param>
    /// <param name="bodies">Dynamic bodies: position, and whether it is a ball of radius 0.5 (else a unit box).</param>
    public RawJitterScene(IReadOnlyList<(Vector3 Center, Vector3 Size)> boxes, IReadOnlyList<(Vector3 Position, bool Ball)> bodies,
        (Vector3 Origin, Vector3 Direction)[] rays, float rayLength, bool allowSleeping)
    {
        PhysicsWarmUp.EnsureDone();
        world = new JWorld
        {
            SubstepCount = PhysicsSystem.Substeps,
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = allowSleeping,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        foreach (var (center, size) in boxes)
        {
            var body = world.CreateRigidBody();
            body.Position = center;
            body.AddShape(new BoxShape(size), MassInertiaUpdateMode.Preserve);
            body.MotionType = MotionType.Static;
        }
        foreach (var (position, ball) in bodies)
        {
            var body = world.CreateRigidBody();
            body.Position = position;
            body.AddShape(ball ? new SphereShape(0.5f) : new BoxShape(1f));
        }
        this.rays = rays;
        this.rayLength = rayLength;
    }

    public int Hits { get; private set; }

    /// <summary>One 0.02 s step on one thread, after the rays.</summary>
    public void Step()
    {
        int hits = 0;
        foreach (var (origin, direction) in rays)
            if (world.DynamicTree.RayCast(origin, direction, rayLength, null, null, out _, out _, out _)) hits++;
        Hits = hits;
        world.Step(0.02f, multiThread: false);
    }

    public void Dispose() => world.Dispose();
}
