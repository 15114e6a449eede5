/*
 * Checks an object that rides a closed loop of waypoints at a set speed. Ride builds the loop and
 * the follower; the tests step the world and compare the position with speed × time measured along
 * the loop. Pausing, by Halt or by switching the component off, must keep the progress made, while
 * moving the object to its start waypoint must restart the ride from there. The last test gives
 * the object a kinematic body, so that it shoves other bodies and must also move on after falling
 * asleep.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Navigation;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Tests.Physics;

namespace Ironfold.Engine.Tests.Navigation;

public class PathFollowerTests
{
    /// <summary>A square loop of side 20 (perimeter 80) from (0,0,0) anticlockwise seen from above.</summary>
    private static PathFollower Ride(PhysicsWorld w, bool kinematicBody = false)
    {
        // The last corner is joined back to the first, so at speed 10 a full round of 80 takes 8
        // s.
        var corners = new[] { new Vector3(0, 0, 0), new Vector3(20, 0, 0), new Vector3(20, 0, 20), new Vector3(0, 0, 20) };
        var points = corners.Select((c, i) =>
        {
            var p = w.World.CreateObject("wp" + i);
            p.Transform.Position = c;
            return p.Transform;
        }).ToArray();
        var car = w.World.CreateObject("car");
        car.Transform.Position = new Vector3(0, 0, 0);
        // The collider and body are added before the follower, and only on request; without them
        // the follower moves a bare transform.
        if (kinematicBody)
        {
            car.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 4f);
            car.AddComponent<Rigidbody>().IsKinematic = true;
        }
        var f = car.AddComponent<PathFollower>();
        f.Waypoints = points;
        f.Speed = 10f;
        return f;
    }

    [Fact]
    public void RidesTheLoopAtItsSpeedFacingTheWay()
    {
        using var w = new PhysicsWorld();
        var f = Ride(w);
        w.StepFor(1f);
        BodyTests.AssertClose(new Vector3(10f, 0f, 0f), f.Transform.Position, 1e-3f);
        w.StepFor(2.5f); // 35 along: 15 up the second side
        BodyTests.AssertClose(new Vector3(20f, 0f, 15f), f.Transform.Position, 1e-3f);
        Assert.True(Vector3.Dot(f.Transform.Forward, Vector3.UnitZ) > 0.99f);
        w.StepFor(4.5f); // 80 along: back at the start
        BodyTests.AssertClose(new Vector3(0f, 0f, 0f), f.Transform.Position, 1e-3f);
    }

    [Fact]
    public void HaltsWhereItIsAndGoesOnFromThere()
    {
        using var w = new PhysicsWorld();
        var f = Ride(w);
        w.StepFor(0.5f);
        f.Halt();
        Vector3 stopped = f.Transform.Position;
        w.StepFor(5f);
        Assert.True(f.IsHalted);
        Assert.Equal(stopped, f.Transform.Position);
        f.GoOn();
        w.StepFor(0.5f);
        // Half a second on each side of the halt gives 10 units; the five seconds spent halted add
        // nothing.
        BodyTests.AssertClose(new Vector3(10f, 0f, 0f), f.Transform.Position, 1e-3f);
    }

    [Fact]
    public void SwitchedOffItStaysAndSwitchedOnItCarriesOn()
    {
        using var w = new PhysicsWorld();
        var f = Ride(w);
        w.StepFor(0.5f);
        f.Enabled = false;
        w.StepFor(2f);
        BodyTests.AssertClose(new Vector3(5f, 0f, 0f), f.Transform.Position, 1e-3f);
        f.Enabled = true;
        f.Speed = 20f;
        w.StepFor(0.5f);
        // 5 units before the break, then 20 × 0.5 = 10 at the new speed. The two seconds switched
        // off are not caught up.
        BodyTests.AssertClose(new Vector3(15f, 0f, 0f), f.Transform.Position, 1e-3f);
    }

    [Fact]
    public void PutBackAtTheStartWaypointItDrivesOnFromThere()
    {
        using var w = new PhysicsWorld();
        var f = Ride(w);
        f.StartIndex = 1;
        Assert.Equal(new Vector3(20f, 0f, 0f), f.StartWaypointPosition);
        // Placing the object on its start waypoint also resets its progress: it goes on along the
        // second side, not from the first. The repeat below does the same from the middle of a
        // ride.
        f.Transform.Position = f.StartWaypointPosition;
        w.StepFor(1f);
        BodyTests.AssertClose(new Vector3(20f, 0f, 10f), f.Transform.Position, 1e-3f);
        f.Transform.Position = f.StartWaypointPosition;
        w.StepFor(0.5f);
        BodyTests.AssertClose(new Vector3(20f, 0f, 5f), f.Transform.Position, 1e-3f);
    }

    [Fact]
    public void WithAKinematicBodyItPushesWhatIsInTheWay()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        var f = Ride(w, kinematicBody: true);
        // 0.75 is half the box's height of 1.5, so the car's underside runs level with the ground
        // instead of sinking into it.
        f.Waypoints[0].Position = new Vector3(0f, 0.75f, 0f);
        f.Waypoints[1].Position = new Vector3(20f, 0.75f, 0f);
        var crate = w.DynamicBox("crate", new Vector3(8f, 0.5f, 0f));
        w.StepFor(1.5f);
        Assert.Equal(15f, f.Transform.Position.X, 1);
        // The car's centre is at 15 and its front, half of its length of 4 ahead, at 17. A crate
        // beyond 16 was therefore pushed along from 8, not driven through.
        Assert.True(crate.Transform.Position.X > 16f, $"crate at {crate.Transform.Position}");

        // A body halted long enough to fall asleep still drives on at once.
        f.Halt();
        w.StepFor(3f);
        Assert.True(f.GetComponent<Rigidbody>()!.IsSleeping);
        f.GoOn();
        w.StepFor(0.3f);
        // 15 + 10 × 0.3 = 18, so waking the body costs no travel.
        Assert.Equal(18f, f.Transform.Position.X, 1);
    }
}
