/*
 * Checks rigid body behaviour by comparing simulated motion with values worked out by hand. A test
 * builds its own physics world, adds bodies, pushes them and steps; instant force modes are read
 * back at once, the others after a step. EveryStep repeats an action in each FixedUpdate, for
 * forces and moves that have to be renewed, and other test classes use it too. KinematicMoveTests
 * runs one scenario over many rest lengths to cover moves asked for around the moment a body falls
 * asleep.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Ironfold.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Length of one physics step, 0.02 seconds: 50 steps make one second. Expected values use it
    /// because a continuous force adds acceleration × Dt to the velocity per step.
    /// </summary>
    private const float Dt = GameTime.FixedDeltaTime;

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    [InlineData(40f)]
    public void ForceScaledByMassMovesLikeAccelerationWhateverTheMass(float mass)
    {
        // The flight models push with force × mass every step and expect the same motion for any body.
        using var w = new PhysicsWorld();
        var byForce = w.FreeBody(mass, new Vector3(0, 100, 0));
        // Set 20 units to the side so that the two bodies, which move alike, never touch.
        var byAcceleration = w.FreeBody(mass, new Vector3(20, 100, 0));
        var accel = new Vector3(0f, 3f, 4f);
        var pusher = w.World.CreateObject("pusher").AddComponent<EveryStep>();
        // A force lasts for a single step, so it is given anew in each one to act as a steady
        // push.
        pusher.Action = () =>
        {
            byForce.AddForce(accel * mass, ForceMode.Force);
            byAcceleration.AddForce(accel, ForceMode.Acceleration);
        };
        w.Step(50);

        // 50 steps of 0.02 make one second, so the velocity equals the acceleration (0, 3, 4),
        // whose length is 5.
        AssertClose(accel * (50 * Dt), byForce.Velocity, 1e-3f);
        AssertClose(byForce.Velocity, byAcceleration.Velocity, 1e-5f);
        Vector3 travelledForce = byForce.Position - new Vector3(0, 100, 0);
        Vector3 travelledAccel = byAcceleration.Position - new Vector3(20, 100, 0);
        AssertClose(travelledForce, travelledAccel, 1e-4f);
        // About ½ a t² over one second.
        Assert.InRange(travelledForce.Length(), 0.5f * 5f * 0.9f, 0.5f * 5f * 1.1f);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 3f)]
    [InlineData(ForceMode.VelocityChange, 2f, 6f)]
    [InlineData(ForceMode.Impulse, 0.5f, 12f)]
    public void InstantModesChangeVelocityAtOnce(ForceMode mode, float mass, float expectedSpeed)
    {
        using var w = new PhysicsWorld();
        var rb = w.FreeBody(mass);
        w.Step();
        rb.AddForce(new Vector3(6f, 0f, 0f), mode);
        // Read without a step in between. An impulse of 6 is divided by the mass, giving 3 for
        // mass 2 and 12 for mass 0.5; a velocity change of 6 ignores the mass.
        Assert.Equal(expectedSpeed, rb.Velocity.X, 4);
        w.Step(10);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 3);
    }

    [Fact]
    public void ForceActsForOneStepOnly()
    {
        using var w = new PhysicsWorld();
        var rb = w.FreeBody(2f);
        w.Step();
        rb.AddForce(new Vector3(0, 0, 10f));
        w.Step();
        // 10 / 2 × 0.02 = 0.1. The same value five steps later shows that the force was used up
        // and not applied again.
        Assert.Equal(10f / 2f * Dt, rb.Velocity.Z, 4);
        w.Step(5);
        Assert.Equal(10f / 2f * Dt, rb.Velocity.Z, 4);
    }

    [Fact]
    public void RelativeForceOnRotatedBodyPushesAlongItsOwnAxes()
    {
        using var w = new PhysicsWorld();
        var rb = w.FreeBody(1f);
        // Yawed 90°: its forward (+z) points along world +x; pitched up 90° it would point at -y... keep one turn.
        rb.Transform.Rotation = GameMath.Euler(0f, 90f, 0f);
        w.Step();
        rb.AddRelativeForce(new Vector3(0, 0, 5f), ForceMode.VelocityChange);
        AssertClose(new Vector3(5f, 0f, 0f), rb.Velocity, 1e-4f);

        // Clears the first push so that the second check measures only the second.
        rb.Velocity = Vector3.Zero;
        rb.Transform.Rotation = GameMath.Euler(-90f, 0f, 0f); // nose up: forward is world +y
        w.Step();
        rb.AddRelativeForce(new Vector3(0, 0, 3f), ForceMode.VelocityChange);
        AssertClose(new Vector3(0f, 3f, 0f), rb.Velocity, 1e-4f);
    }

    [Fact]
    public void RelativeTorqueSpinsAboutTheBodysOwnAxis()
    {
        using var w = new PhysicsWorld();
        var rb = w.FreeBody(1f);
        rb.Transform.Rotation = GameMath.Euler(0f, 0f, 90f); // rolled: its up axis lies along world -x
        w.Step();
        rb.AddRelativeTorque(new Vector3(0f, 2f, 0f), ForceMode.VelocityChange);
        Vector3 worldUpOfBody = rb.Transform.Up;
        // The body's up axis points along world -x, so the spin should be about (-2, 0, 0); a
        // torque taken in world axes would give (0, 2, 0).
        AssertClose(worldUpOfBody * 2f, rb.AngularVelocity, 1e-4f);
    }

    public static TheoryData<string, float> InertiaCases => new()
    {
        // Two balls of radius 0.5 at x = ±2, mass 4 in all: (2/5)·4·0.25 + 4·2² about y.
        { "offset balls", 0.4f + 16f },
        // A 4 × 1 × 1 bar rolled upright (90° about z), mass 4: 4/12 · (1² + 1²) about y.
        { "rolled bar", 4f / 12f * 2f },
    };

    [Theory]
    [MemberData(nameof(InertiaCases))]
    public void AnImpulsiveTorqueSpinsABodyByItsCollidersInertia(string shape, float inertiaY)
    {
        using var w = new PhysicsWorld();
        var body = w.World.CreateObject("body");
        body.Transform.Position = new Vector3(0f, 50f, 0f);
        // Any other name builds the bar, so a new case in the data needs a branch of its own here.
        if (shape == "offset balls")
        {
            foreach (float x in new[] { -2f, 2f })
            {
                var ball = w.World.CreateObject("ball", body);
                ball.Transform.LocalPosition = new Vector3(x, 0f, 0f);
                ball.AddComponent<SphereCollider>().Radius = 0.5f;
            }
        }
        else
        {
            var bar = w.World.CreateObject("bar", body);
            // The roll turns the long side onto y, which leaves the two short sides in the inertia
            // about y. Were the child's rotation ignored, it would be 4/12 × (4² + 1²) = 5.67
            // instead of 0.67.
            bar.Transform.LocalRotation = GameMath.Euler(0f, 0f, 90f);
            bar.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 1f);
        }
        var rb = body.AddComponent<Rigidbody>();
        rb.Mass = 4f;
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        w.Step();
        rb.AddTorque(new Vector3(0f, 3f, 0f), ForceMode.Impulse);
        // An angular impulse of 3 divided by the inertia: 3 / 16.4 = 0.18 rad/s for the balls and
        // 3 / 0.67 = 4.5 rad/s for the bar.
        Assert.Equal(3f / inertiaY, rb.AngularVelocity.Y, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(8f)]
    public void TorqueAsAccelerationIgnoresInertia(float mass)
    {
        using var w = new PhysicsWorld();
        var rb = w.FreeBody(mass);
        var pusher = w.World.CreateObject("pusher").AddComponent<EveryStep>();
        pusher.Action = () => rb.AddTorque(new Vector3(0f, 1.5f, 0f), ForceMode.Acceleration);
        w.Step(20);
        // 1.5 × 20 × 0.02 = 0.6 rad/s for both masses.
        Assert.Equal(1.5f * 20 * Dt, rb.AngularVelocity.Y, 3);
    }

    [Fact]
    public void FrozenRotationIgnoresTorque()
    {
        using var w = new PhysicsWorld();
        var rb = w.FreeBody(1f);
        rb.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        w.Step();
        rb.AddTorque(new Vector3(5f, 5f, 5f), ForceMode.Force);
        w.Step(5);
        Assert.Equal(0f, rb.AngularVelocity.X, 5);
        Assert.Equal(0f, rb.AngularVelocity.Z, 5);
        // Y is left free, so the same torque must still turn the body there; this rules out a pass
        // because no torque arrived.
        Assert.True(rb.AngularVelocity.Y > 0.1f);
    }

    [Fact]
    public void DragTakesItsShareEachStep()
    {
        using var w = new PhysicsWorld();
        var rb = w.FreeBody(1f);
        rb.Drag = 1f;
        rb.Velocity = new Vector3(10f, 0, 0);
        w.Step(50);
        // Each step keeps 1 - 1 × 0.02 = 0.98 of the speed, so 50 steps leave 10 × 0.98^50 = 3.64.
        // Smooth exponential decay would give 3.68, which this precision tells apart.
        Assert.Equal(10f * MathF.Pow(1f - Dt, 50), rb.Velocity.X, 2);
    }

    [Theory]
    // Radius 10, force 100, mass 2, impulse mode: Δv = 100 × (1 − d/10) / 2.
    [InlineData(0f, 50f)]
    [InlineData(5f, 25f)]
    [InlineData(7.5f, 12.5f)]
    [InlineData(10f, 0f)]
    [InlineData(15f, 0f)]
    public void ExplosionPushFallsLinearlyToTheRadius(float distance, float expectedSpeed)
    {
        using var w = new PhysicsWorld();
        var rb = w.FreeBody(2f, new Vector3(distance, 50f, 0f));
        w.Step();
        rb.AddExplosionForce(100f, new Vector3(0f, 50f, 0f), 10f, 0f, ForceMode.Impulse);
        // Beyond the radius the push is zero, not negative: at 15 the formula alone would give 1 -
        // 1.5 = -0.5 and pull the body in.
        Assert.Equal(expectedSpeed, rb.Velocity.Length(), 3);
        // A zero velocity has no direction to normalize, so the direction is checked only where
        // there is a push. A body exactly at the centre has no outward direction and is pushed
        // straight up.
        if (distance > 0f && expectedSpeed > 0f) AssertClose(Vector3.UnitX, Vector3.Normalize(rb.Velocity), 1e-4f);
        if (distance == 0f) AssertClose(Vector3.UnitY, Vector3.Normalize(rb.Velocity), 1e-4f);
    }

    [Fact]
    public void ExplosionUpwardsModifierThrowsBodiesUp()
    {
        using var w = new PhysicsWorld();
        var rb = w.FreeBody(1f, new Vector3(4f, 50f, 0f));
        w.Step();
        rb.AddExplosionForce(10f, new Vector3(0f, 50f, 0f), 8f, 4f, ForceMode.VelocityChange);
        // Strength from the true centre (half), direction from 4 below it: 45° up.
        Assert.Equal(5f, rb.Velocity.Length(), 3);
        // The speed of 5 comes from 10 × (1 - 4/8). Taking the distance from the lowered point,
        // about 5.66, would give only 2.9.
        Assert.Equal(rb.Velocity.X, rb.Velocity.Y, 3);
    }

    [Fact]
    public void ExplosionInForceModeActsOverOneStep()
    {
        using var w = new PhysicsWorld();
        var rb = w.FreeBody(1f, new Vector3(0.5f, 50f, 0f));
        w.Step();
        rb.AddExplosionForce(100f, new Vector3(0f, 50f, 0f), 1f);
        w.Step();
        // With no mode given the push is a continuous force, so it shows only after a step: half
        // strength at half the radius, 50 × 0.02 = 1 for mass 1.
        Assert.Equal(100f * 0.5f * Dt, rb.Velocity.X, 3);
    }

    [Fact]
    public void GravityAcceleratesAndTransformFollowsTheBody()
    {
        using var w = new PhysicsWorld();
        var rb = w.DynamicSphere("ball", new Vector3(0, 100, 0));
        w.StepFor(1f);
        // The lower limit leaves 5% for damping, the upper one only rounding. A fall of about 4.9
        // units in one second puts the ball near 95.1, below the 96 checked further down.
        Assert.InRange(-rb.Velocity.Y, 9.81f * 0.95f, 9.81f * 1.001f);
        Assert.Equal(rb.Position, rb.Transform.Position);
        Assert.True(rb.Transform.Position.Y < 96f);
    }

    [Fact]
    public void MovingTheTransformTeleportsTheBodyAndKeepsItsVelocity()
    {
        using var w = new PhysicsWorld();
        var rb = w.FreeBody(1f);
        rb.Velocity = new Vector3(2f, 0, 0);
        w.Step(5);
        rb.Transform.Position = new Vector3(-30f, 10f, 5f);
        w.Step();
        // The step first takes over the new position and then moves on at the kept speed: -30 + 2
        // × 0.02 = -29.96.
        Assert.Equal(-30f + 2f * Dt, rb.Transform.Position.X, 3);
        Assert.Equal(10f, rb.Transform.Position.Y, 3);
        Assert.Equal(2f, rb.Velocity.X, 4);
    }

    [Fact]
    public void KinematicMovePositionArrivesAndPushesDynamicBodies()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        var pusherObj = w.World.CreateObject("pusher");
        pusherObj.Transform.Position = new Vector3(-3f, 1f, 0f);
        pusherObj.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 4f);
        var pusher = pusherObj.AddComponent<Rigidbody>();
        pusher.IsKinematic = true;
        var crate = w.DynamicBox("crate", new Vector3(0f, 0.5f, 0f));
        w.StepFor(0.5f);
        var mover = w.World.CreateObject("mover").AddComponent<EveryStep>();
        float x = -3f;
        mover.Action = () =>
        {
            // 0.05 per step is 2.5 units/s, so the 6 units take 120 steps, or 2.4 of the 3
            // seconds. After that the same target is asked for again and the pusher must stay
            // there.
            x = MathF.Min(x + 0.05f, 3f);
            pusher.MovePosition(new Vector3(x, 1f, 0f));
        };
        w.StepFor(3f);
        Assert.Equal(3f, pusher.Transform.Position.X, 2);
        Assert.Equal(1f, pusher.Transform.Position.Y, 3);
        // The pusher's front face ends at 3 + 0.5 = 3.5, so a crate that was pushed ahead of it
        // has its centre beyond that.
        Assert.True(crate.Transform.Position.X > 3.3f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void RestingBodySleepsWakesOnPushAndSleepWakeCallsActAtOnce()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        var rb = w.DynamicBox("crate", new Vector3(0f, 0.5f, 0f));
        w.StepFor(3f);
        Assert.True(rb.IsSleeping);

        rb.AddForce(new Vector3(0f, 0f, 3f), ForceMode.Impulse);
        // Checked before the next step: the push itself has to wake the body.
        Assert.False(rb.IsSleeping);
        w.Step();
        Assert.True(rb.Velocity.Z > 1f);
        w.StepFor(4f);
        Assert.True(rb.IsSleeping);

        rb.WakeUp();
        Assert.False(rb.IsSleeping);
        // Only 0.1 seconds, too short for the resting crate to fall asleep again by itself.
        w.Step(5);
        Assert.False(rb.IsSleeping);

        rb.Sleep();
        Assert.True(rb.IsSleeping);
        Vector3 at = rb.Transform.Position;
        w.Step(20);
        Assert.True(rb.IsSleeping);
        Assert.Equal(at, rb.Transform.Position);
    }

    [Fact]
    public void SleepingBodiesStayAsleepWhenSleepingIsOffTheyKeepBeingSimulated()
    {
        using var w = new PhysicsWorld();
        // Set before the crate is made. The 4 seconds below are longer than the 3 after which the
        // same crate is asleep in the test above.
        w.Physics.AllowSleeping = false;
        w.Ground();
        var rb = w.DynamicBox("crate", new Vector3(0f, 0.5f, 0f));
        w.StepFor(4f);
        Assert.False(rb.IsSleeping);
    }

    [Fact]
    public void CentreOfMassFollowsTheCollidersUnlessSet()
    {
        using var w = new PhysicsWorld();
        var root = w.World.CreateObject("car");
        root.Transform.Position = new Vector3(0, 50, 0);
        root.AddComponent<BoxCollider>().Center = new Vector3(0f, 1f, 0f);
        var wing = w.World.CreateObject("wing", root);
        wing.Transform.LocalPosition = new Vector3(2f, 1f, 0f);
        wing.AddComponent<BoxCollider>();
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // Two equal boxes centred at (0, 1, 0) and (2, 1, 0) in the root's space average to (1, 1,
        // 0), so child colliders count too.
        AssertClose(new Vector3(1f, 1f, 0f), rb.CenterOfMass, 1e-4f);

        rb.CenterOfMass = new Vector3(0f, -0.5f, 0f);
        // The set centre is local: 50 - 0.5 = 49.5 in the world. Position still reports the
        // object's origin, not the centre of mass.
        AssertClose(new Vector3(0f, 49.5f, 0f), rb.WorldCenterOfMass, 1e-4f);
        AssertClose(new Vector3(0f, 50f, 0f), rb.Position, 1e-4f);

        // A push through the centre of mass gives no spin; the transform stays the object's origin.
        rb.AddForce(new Vector3(1f, 0f, 0f), ForceMode.Impulse);
        w.Step(10);
        Assert.Equal(0f, rb.AngularVelocity.Length(), 4);
        Assert.Equal(50f, rb.Transform.Position.Y, 4);
    }

    [Fact]
    public void DeactivatedBodyLeavesTheSimulationAndReturnsAtRestWhereItsTransformIs()
    {
        using var w = new PhysicsWorld();
        var rb = w.FreeBody(1f);
        rb.Velocity = new Vector3(5f, 0f, 0f);
        w.Step(3);
        rb.SceneObject.SetActive(false);
        Assert.Equal(0, w.Physics.BodyCount);
        // Moved while out of the simulation, so the body has to pick the position up from its
        // transform when it returns.
        rb.Transform.Position = new Vector3(7f, 7f, 7f);
        w.Step(5);
        rb.SceneObject.SetActive(true);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        w.Step();
        // With the old velocity of 5 kept, the step would have carried it 0.1 along x, far outside
        // the tolerance.
        AssertClose(new Vector3(7f, 7f, 7f), rb.Transform.Position, 1e-4f);
    }

    [Fact]
    public void TemplateCopiesGetBodiesOfTheirOwn()
    {
        using var w = new PhysicsWorld();
        // Made outside the world, so it is only a pattern: its own body belongs to no world, and
        // the count of 2 below comes from the copies alone.
        var template = new SceneObject("shell");
        template.AddComponent<SphereCollider>().Radius = 0.2f;
        var trb = template.AddComponent<Rigidbody>();
        trb.Mass = 3f;
        trb.UseGravity = false;
        var a = w.World.Instantiate(template, new Vector3(0, 10, 0), Quaternion.Identity).GetComponent<Rigidbody>()!;
        var b = w.World.Instantiate(template, new Vector3(5, 10, 0), Quaternion.Identity).GetComponent<Rigidbody>()!;
        a.AddForce(new Vector3(0, 0, 3f), ForceMode.Impulse);
        w.Step(5);
        Assert.Equal(1f, a.Velocity.Z, 4);
        // The copies share no body, so a push on one must leave the other at rest.
        Assert.Equal(0f, b.Velocity.Z, 4);
        Assert.Equal(2, w.Physics.BodyCount);
        Assert.Null(trb.World);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void FastBodiesPassThinWallsUnlessSweptContinuously(bool continuous, bool passes)
    {
        using var w = new PhysicsWorld();
        w.StaticBox("sheet", new Vector3(0f, 10f, 5f), new Vector3(10f, 10f, 0.1f));
        var bullet = w.DynamicSphere("bullet", new Vector3(0f, 10f, 0f), 0.05f, 0.02f, gravity: false);
        bullet.ContinuousCollision = continuous;
        // At 200 units/s the bullet covers 4 units per step. It stands at z = 4 and then at z = 8,
        // so the sheet, from 4.95 to 5.05, falls between two positions and only a sweep finds it.
        bullet.Velocity = new Vector3(0f, 0f, 200f);
        w.Step(5);
        Assert.Equal(passes, bullet.Transform.Position.Z > 5f);
    }

    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance)
    {
        // Compares the length of the difference, not each component. A NaN in either vector fails,
        // because the comparison is then false.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}

/// <summary>Runs an action in every FixedUpdate.</summary>
internal sealed class EveryStep : Behaviour
{
    /// <summary>
    /// May be set or replaced at any time between steps; while it is null the component does
    /// nothing.
    /// </summary>
    public Action? Action { get; set; }

    protected internal override void FixedUpdate() => Action?.Invoke();
}

public class KinematicMoveTests
{
    /// <summary>
    /// A kinematic body moved once, left alone for any number of steps (it falls asleep after about a
    /// second of rest), then moved again: every move takes it there in the next step. A move asked for
    /// in the very step the library sent the body to sleep used to be lost.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AKinematicBodyLeftAloneFollowsItsNextMovePosition(bool carryingALoad)
    {
        // Collects the misses of all runs before asserting, so that a failure shows which rest
        // lengths are affected.
        var lost = new List<string>();
        // Trying each length up to 150 steps, or 3 seconds, covers the very step in which the body
        // falls asleep, without having to know which one it is.
        for (int steps = 1; steps <= 150; steps++) Move(steps, carryingALoad, lost);
        Move(1000, carryingALoad, lost);
        Assert.True(lost.Count == 0, string.Join("; ", lost));
    }

    /// <summary>
    /// Runs one rest length in a world of its own, so no sleep state carries over, and adds a line
    /// to lost for each move that did not arrive.
    /// </summary>
    private static void Move(int restSteps, bool carryingALoad, List<string> lost)
    {
        using var w = new PhysicsWorld();
        w.Ground();
        var obj = w.World.CreateObject("lift");
        obj.Transform.Position = new Vector3(0f, 1f, 0f);
        obj.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.5f, 2f);
        var lift = obj.AddComponent<Rigidbody>();
        lift.IsKinematic = true;
        // A crate resting on it puts both in one island, which sleeps as one.
        if (carryingALoad) w.DynamicBox("crate", new Vector3(0f, 1.75f, 0f));
        w.StepFor(0.5f);

        lift.MovePosition(new Vector3(1f, 1f, 0f));
        w.Step();
        w.Step(restSteps);
        // The first of these moves meets the body after its rest; the next two follow in
        // consecutive steps. Each asks for one more unit along x and must be there after a single
        // step.
        for (int i = 2; i <= 4; i++)
        {
            lift.MovePosition(new Vector3(i, 1f, 0f));
            w.Step();
            if (MathF.Abs(lift.Transform.Position.X - i) > 1e-3f)
                lost.Add($"after {restSteps} steps alone, move {i} left the body at {lift.Transform.Position}");
        }
    }
}
