/*
 * Checks a car's driving behaviour by running a physics world for simulated seconds and reading
 * the car's speed, tilt and position afterwards. Car builds the vehicle and Flat the ground; a
 * test then sets Throttle, Brake or Steer, steps the world and asserts. Inputs that must change
 * while the car drives go through an EveryStep component, whose action runs in FixedUpdate. The
 * accepted ranges are loose because they bound simulated motion, not exact values.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Movement;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Tests.Physics;

namespace Ironfold.Engine.Tests.Movement;

public class CarControllerTests
{
    internal static CarController Car(PhysicsWorld w, Vector3 at, float yaw = 0f)
    {
        var obj = w.World.CreateObject("car");
        obj.Tag = "PlayerC";
        obj.Transform.SetPositionAndRotation(at, GameMath.Euler(0f, yaw, 0f));
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 0.9f, 4.2f);
        // The box's underside is 0.75 - 0.9 / 2 = 0.3 above the object's origin, so an upright car
        // at rest on its wheels keeps its body clear of the ground.
        box.Center = new Vector3(0f, 0.75f, 0f);
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        return obj.AddComponent<CarController>();
    }

    private static PhysicsWorld Flat()
    {
        var w = new PhysicsWorld();
        w.Ground(size: 600f);
        return w;
    }

    [Fact]
    public void ThrottleDrivesItForwardToItsTopSpeedOnItsWheels()
    {
        using var w = Flat();
        var car = Car(w, new Vector3(0f, 0.5f, -200f));
        w.StepFor(1f);
        Assert.Equal(4, car.WheelsGrounded);
        float restY = car.Transform.Position.Y;
        Assert.InRange(restY, 0.05f, 0.45f);
        car.Throttle = 1f;
        w.StepFor(2f);
        Assert.InRange(car.ForwardSpeed, 8f, 18f);
        w.StepFor(18f);
        Assert.InRange(car.ForwardSpeed, car.MaxSpeed * 0.9f, car.MaxSpeed * 1.02f);
        Assert.True(MathF.Abs(car.Transform.Position.X) < 0.5f, "keeps straight");
        Assert.True(car.Transform.Up.Y > 0.99f);
    }

    [Fact]
    public void BrakesToAStopThenReversesWhenHeldBack()
    {
        using var w = Flat();
        var car = Car(w, new Vector3(0f, 0.5f, 0f));
        car.Throttle = 1f;
        w.StepFor(4f);
        float speed = car.ForwardSpeed;
        Assert.True(speed > 10f);

        car.Throttle = -1f;
        // A value of -1 means not stopped yet. If the car never slows below 0.5 within the 200
        // steps, the value stays negative and the range check below fails.
        float stoppedAt = -1f;
        for (int i = 0; i < 200 && stoppedAt < 0f; i++)
        {
            w.Step();
            if (car.ForwardSpeed < 0.5f) stoppedAt = i * GameTime.FixedDeltaTime;
        }
        // 16 units/s² of braking: about speed / 16 seconds.
        Assert.InRange(stoppedAt, speed / 16f * 0.8f, speed / 16f * 1.4f);
        // The throttle is still at -1: the same input that braked the car now drives it backwards.
        // Speeds are negative here, so the faster limit comes first in the range.
        w.StepFor(6f);
        Assert.InRange(car.ForwardSpeed, -car.MaxReverseSpeed * 1.02f, -car.MaxReverseSpeed * 0.85f);

        car.Throttle = 0f;
        car.Brake = 1f;
        w.StepFor(1.5f);
        Assert.True(MathF.Abs(car.ForwardSpeed) < 0.1f);
    }

    /// <summary>Radius of the circle the car drives at full lock at a steady speed.</summary>
    private static float TurningRadius(float speed)
    {
        using var w = Flat();
        var car = Car(w, new Vector3(0f, 0.5f, 0f));
        var cruise = w.World.CreateObject("cruise").AddComponent<EveryStep>();
        // Proportional cruise control: the throttle saturates once the speed is 2 units/s off. At
        // a target of 16, a speed of 10 gives 3, clamped to 1, while 15 gives 0.5.
        cruise.Action = () => car.Throttle = Math.Clamp((speed - car.ForwardSpeed) * 0.5f, -1f, 1f);
        w.StepFor(6f);
        car.Steer = 1f;
        w.StepFor(3f);
        var rb = car.GetComponent<Rigidbody>()!;
        float yawRate = MathF.Abs(rb.AngularVelocity.Y);
        Assert.True(car.Transform.Up.Y > 0.95f, "no roll-over in a full-lock turn");
        // On a steady circle the radius is speed over yaw rate, so 5 units/s at 1.25 rad/s would
        // be a radius of 4. The seconds of driving beforehand let both settle.
        return rb.Velocity.Length() / yawRate;
    }

    [Fact]
    public void SteeringTightensAtLowSpeedAndTheTyresHold()
    {
        float slow = TurningRadius(5f);
        float fast = TurningRadius(16f);
        // Full lock with a 2.9 wheelbase turns on about 4.3 units; at speed the lock narrows.
        Assert.InRange(slow, 3.5f, 6.5f);
        Assert.True(fast > slow * 2.5f, $"slow {slow}, fast {fast}");
    }

    [Fact]
    public void StaysOnItsWheelsOverAKerbAtSpeed()
    {
        using var w = Flat();
        w.StaticBox("kerb", new Vector3(0f, 0.1f, 120f), new Vector3(400f, 0.2f, 200f)); // from z = 20 on
        var car = Car(w, new Vector3(-20f, 0.5f, 0f), yaw: 30f);
        car.Throttle = 1f;
        float lowestUp = 1f;
        var watch = w.World.CreateObject("watch").AddComponent<EveryStep>();
        // The tilt is sampled in every step because a car that tips and recovers would look fine
        // at the end.
        watch.Action = () =>
        {
            lowestUp = MathF.Min(lowestUp, car.Transform.Up.Y);
            // Swerving over the kerb edge.
            car.Steer = MathF.Sin(w.World.Time.Time * 3f) * 0.6f;
        };
        w.StepFor(8f);
        Assert.True(lowestUp > 0.8f, $"tipped to {lowestUp}");
        Assert.True(car.Transform.Position.Y > 0.2f, "drove up onto the kerb");
    }

    [Fact]
    public void ACarLeftOnItsRoofIsPutBackOnItsWheels()
    {
        using var w = Flat();
        var car = Car(w, new Vector3(0f, 1.5f, 0f));
        // Upside down, the box reaches from 0.3 to 1.2 below the origin, so from a height of 1.5
        // the roof starts 0.3 above the ground.
        car.Transform.Rotation = GameMath.Euler(0f, 40f, 180f);
        w.StepFor(1.5f);
        // Still on its roof after 1.5 seconds: righting has to wait a while, yet be finished 3
        // seconds later.
        Assert.True(car.Transform.Up.Y < -0.9f);
        w.StepFor(3f);
        Assert.True(car.Transform.Up.Y > 0.99f);
        Assert.Equal(4, car.WheelsGrounded);
        Assert.True(Vector3.Dot(car.Transform.Forward, GameMath.Rotate(GameMath.Euler(0f, 40f, 0f), Vector3.UnitZ)) > 0.9f, "keeps its heading");
    }
}
