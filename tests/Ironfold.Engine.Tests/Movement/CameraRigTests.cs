/*
 * Checks the two chase cameras: FollowCamera behind the robot and VehicleCamera behind the car. A
 * test places a target in a physics world, attaches a rig, then steps time and compares the
 * camera's position and facing with where it should settle. Ordinary movement is eased over
 * several frames, while SnapToTarget and a change of car cut to the final place at once. Targets
 * are either assigned directly or found by tag among active objects.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Movement;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Tests.Physics;

namespace Ironfold.Engine.Tests.Movement;

public class CameraRigTests
{
    [Fact]
    public void FollowCameraSettlesBehindAndAboveItsTargetAndSwingsRoundAsItTurns()
    {
        using var w = new PhysicsWorld();
        var target = w.World.CreateObject("robot");
        target.Transform.Position = new Vector3(10f, 0f, 10f);
        var rig = w.World.CreateObject("camera").AddComponent<FollowCamera>();
        rig.Target = target.Transform;
        w.StepFor(3f);
        // The target faces +z, so the resting place is 6 units behind it (z 10 - 6 = 4) and 2.5
        // above.
        BodyTests.AssertClose(new Vector3(10f, 2.5f, 4f), rig.Transform.Position, 0.01f);
        Vector3 toLook = Vector3.Normalize(new Vector3(10f, 1.2f, 10f) - rig.Transform.Position);
        // The camera aims at a point 1.2 above the target's origin; a dot product over 0.999 means
        // within about 2.6 degrees.
        Assert.True(Vector3.Dot(rig.Transform.Forward, toLook) > 0.999f);

        target.Transform.Rotation = GameMath.Euler(0f, 90f, 0f); // now faces +x
        w.Step(); // one frame: eased, not jumped
        // The whole swing to (4, 2.5, 10) is about 8.5 units, so staying within 1.5 after one
        // frame rules out a jump.
        Assert.True(Vector3.Distance(rig.Transform.Position, new Vector3(10f, 2.5f, 4f)) < 1.5f);
        w.StepFor(3f);
        BodyTests.AssertClose(new Vector3(4f, 2.5f, 10f), rig.Transform.Position, 0.01f);
    }

    [Fact]
    public void FindAndTargetPlayerTakesTheActivePlayerAndKeepsItsTargetWhenThereIsNone()
    {
        using var w = new PhysicsWorld();
        var old = w.World.CreateObject("old");
        var rig = w.World.CreateObject("camera").AddComponent<FollowCamera>();
        rig.Target = old.Transform;
        rig.FindAndTargetPlayer();
        // Nothing carries the Player tag yet, so the search finds nobody and must not clear the
        // target.
        Assert.Equal(old.Transform, rig.Target);

        var robot = w.World.CreateObject("robot");
        robot.Tag = "Player";
        rig.FindAndTargetPlayer();
        Assert.Equal(robot.Transform, rig.Target);

        // An inactive player is passed over as if it did not exist.
        robot.SetActive(false);
        rig.Target = old.Transform;
        rig.FindAndTargetPlayer();
        Assert.Equal(old.Transform, rig.Target);
    }

    [Fact]
    public void WithItsTargetGoneTheCameraStaysPut()
    {
        using var w = new PhysicsWorld();
        var target = w.World.CreateObject("robot");
        var rig = w.World.CreateObject("camera").AddComponent<FollowCamera>();
        rig.Target = target.Transform;
        w.StepFor(1f);
        w.World.Destroy(target);
        w.Step(); // removed at the end of this frame
        // Read only after the target is really gone; before that frame ends the camera may still
        // be following it.
        Vector3 at = rig.Transform.Position;
        w.StepFor(1f);
        Assert.Equal(at, rig.Transform.Position);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void TheCameraComesInFrontOfAWallBehindTheTarget()
    {
        using var w = new PhysicsWorld();
        // The box is 1 thick around z = -3, so its near face is at -2.5, in front of the usual
        // camera distance of 6.
        w.StaticBox("wall", new Vector3(0f, 3f, -3f), new Vector3(20f, 6f, 1f));
        var target = w.World.CreateObject("robot");
        var rig = w.World.CreateObject("camera").AddComponent<FollowCamera>();
        rig.Target = target.Transform;
        // Places the camera without stepping, so the wall has to be taken into account in this
        // very call.
        rig.SnapToTarget();
        Assert.True(rig.Transform.Position.Z > -2.5f, $"at {rig.Transform.Position}");
        // Pulled in, but still on the rear side of the target.
        Assert.True(rig.Transform.Position.Z < 0f);
    }

    [Fact]
    public void VehicleCameraReacquiresTheCarTrailsItAndStartsFromWhereItWasPut()
    {
        using var w = new PhysicsWorld();
        w.Ground(size: 400f);
        var camObj = w.World.CreateObject("vehicle camera");
        // Inactive before the component is added, so the rig picks its target when the object is
        // switched on below, not here.
        camObj.SetActive(false);
        var rig = camObj.AddComponent<VehicleCamera>();
        var car = CarControllerTests.Car(w, new Vector3(0f, 0.5f, 0f));

        // As the hand-over does: take the robot camera's pose while inactive, then switch on.
        camObj.Transform.SetPositionAndRotation(new Vector3(30f, 10f, 30f), Quaternion.Identity);
        camObj.SetActive(true);
        // No step has run: switching the object on is enough to find the car, which the Car helper
        // tags PlayerC.
        Assert.Equal(car.Transform, rig.Target);
        w.Step();
        Assert.True(Vector3.Distance(rig.Transform.Position, new Vector3(30f, 10f, 30f)) < 5f, "eases in from the old pose");

        car.Throttle = 1f;
        w.StepFor(5f);
        Vector3 behind = car.Transform.Position - rig.Transform.Position;
        // Height is dropped before comparing, so this tests only that the camera trails the
        // heading, within about 18 degrees.
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(behind.X, 0, behind.Z)), car.Transform.Forward) > 0.95f);
        // The gap may stretch while the car pulls away; after the cut further down, a narrower 6
        // to 8 is expected.
        Assert.InRange(new Vector2(behind.X, behind.Z).Length(), 7f, 11f);

        // Another car takes the tag: asked to, the camera moves to it.
        car.SceneObject.Tag = "Untagged";
        var second = CarControllerTests.Car(w, new Vector3(50f, 0.5f, 50f));
        rig.ReacquireTarget();
        Assert.Equal(second.Transform, rig.Target);
        // A cut: it starts behind the new car at once, not easing in from 50 units away.
        Vector3 toSecond = second.Transform.Position - rig.Transform.Position;
        Assert.InRange(new Vector2(toSecond.X, toSecond.Z).Length(), 6f, 8f);
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(toSecond.X, 0f, toSecond.Z)), second.Transform.Forward) > 0.95f);
    }
}
