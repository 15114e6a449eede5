/*
 * Runs whole levels headless and checks where the cameras stand, which of them draw, and that the
 * machines ignore input behind dialogs. Each test starts a level through GamePlaySceneTests.Start,
 * finds its objects by tag or name, changes the scene or scripts keys, and lets the host run
 * frames before it looks at the result. The camera tours go through Tour, which moves a machine
 * from stop to stop and tests the camera's surroundings after each frame. Changes to a scene show
 * up only once frames have run, so the order of change, run and check matters throughout.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Movement;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Rendering;
using Ironfold.Game.Tests.Scenes;

namespace Ironfold.Game.Tests.Desktop;

/// <summary>The level cameras: never inside anything, a clean start behind a new car, one camera drawing at a time.</summary>
public class CameraTests
{
    /// <summary>
    /// Turns crossing indexes into the world points that the tours are strung from.
    /// </summary>
    private static readonly CityLayout City = new();

    /// <summary>
    /// Takes <paramref name="machine"/> along the points, stopping every few units facing along the
    /// way, then to either side (which swings the camera round over kerbs, barriers and walls), and
    /// checks every frame that the camera's ball is clear of every solid collider.
    /// </summary>
    private static void Tour(World world, HeadlessHost host, SceneObject machine, SceneObject camera, Vector3[] points, float height)
    {
        // The machine needs a Rigidbody for the check below. Without one, its null would equal the
        // null of scenery that has no body, and that scenery would be passed over.
        var physics = world.Physics();
        var inside = new List<Collider>();
        for (int leg = 0; leg + 1 < points.Length; leg++)
        {
            Vector3 a = points[leg], b = points[leg + 1];
            // The direction is flattened to the ground, so neighbouring points must differ in X or
            // Z; otherwise Normalize divides by zero and gives NaN. The leg's length does count
            // height, so points are best kept at one level.
            Vector3 along = Vector3.Normalize(new Vector3(b.X - a.X, 0f, b.Z - a.Z));
            // X comes before Z because a yaw of 0 faces +Z: a leg along +X gives Atan2(1, 0),
            // which is 90 degrees.
            float yaw = MathF.Atan2(along.X, along.Z) * 180f / MathF.PI;
            float length = Vector3.Distance(a, b);
            // A leg of 10 units has stops at 0, 4 and 8. Its end point is visited as the start of
            // the next leg, so the last point of a tour gets no stop of its own.
            for (float s = 0f; s < length; s += 4f)
            {
                foreach (float turn in new[] { 0f, 90f, -90f })
                {
                    machine.Transform.SetPositionAndRotation(a + along * s + new Vector3(0f, height, 0f), GameMath.Euler(0f, yaw + turn, 0f));
                    // Setting the position leaves the body's speed as it was, and speed gained at
                    // one stop would carry the machine away from the next.
                    if (machine.GetComponent<Rigidbody>() is { } body) body.Velocity = Vector3.Zero;
                    // The camera is checked on each of the 12 frames and not just after the last,
                    // so a swing that passes through a wall fails even if it ends in the open.
                    for (int frame = 0; frame < 12; frame++)
                    {
                        host.RunFrame();
                        int n = physics.OverlapSphere(camera.Transform.Position, 0.2f, inside, Layers.DefaultRaycastLayers, QueryTriggers.Ignore);
                        // Colliders under the machine's own body do not count, as the test is
                        // about the surroundings.
                        var hit = inside.FirstOrDefault(c => c.SceneObject.GetComponentInParent<Rigidbody>() != machine.GetComponent<Rigidbody>());
                        Assert.True(hit is null, $"{camera.Name} inside {hit?.SceneObject.Name} at {camera.Transform.Position} (machine at {machine.Transform.Position}, turned {turn})");
                    }
                }
            }
        }
    }

    [Fact]
    public void TheRobotCameraIsNeverInsideAColliderAlongTheRouteOfLevelOne()
    {
        using var started = GamePlaySceneTests.Start(1);
        var (world, host) = started;
        world.FindWithTag("GamePlayHud")!.GetComponent<GamePlayHud>()!.CloseObjectiveDialog();
        var robot = world.FindWithTag("Player")!;
        var camera = world.Find("MainCamera")!;
        // The barriers stand along the avenue: beside them is where a camera used to end up inside them.
        Tour(world, host, robot, camera, [LevelTemplates.Start, City.Crossing(4, 3), City.Crossing(5, 3), City.Crossing(6, 3) - new Vector3(4f, 0f, 0f)], 0.2f);
    }

    [Fact]
    public void TheCamerasAreNeverInsideAColliderAlongBothSectionsOfLevelSeven()
    {
        using var started = GamePlaySceneTests.Start(7);
        var (world, host) = started;
        var hud = world.FindWithTag("GamePlayHud")!.GetComponent<GamePlayHud>()!;
        hud.CloseObjectiveDialog();
        var robot = world.FindWithTag("Player")!;
        // Weaving between the two barriers that close the avenue's halves, as the route asks, and flush beside the first.
        Tour(world, host, robot, world.Find("MainCamera")!,
            [LevelTemplates.Start, City.Crossing(4, 3), new Vector3(40f, 0f, -30.6f), new Vector3(44f, 0f, -30.6f), new Vector3(48f, 0f, -28.5f),
             new Vector3(60f, 0f, -28.5f), City.Crossing(5, 3) - new Vector3(5f, 0f, 0f)], 0.2f);

        // Into the second car, as the first finish does, and along the east avenue's section.
        world.Find("City")!.GetComponent<LevelConroller>()!.showCarSecond();
        // The hand-over gets two frames to run before the tour takes hold of the car and its
        // camera.
        host.RunFrames(2);
        var car = world.FindWithTag("PlayerC")!;
        var vehicleCamera = world.Find("VehicleCamera")!;
        Tour(world, host, car, vehicleCamera, [City.Crossing(5, 3) + new Vector3(8f, 0f, 0f), City.Crossing(6, 3), City.Crossing(6, 4), City.Crossing(6, 6) - new Vector3(0f, 0f, 6f)], 0.6f);
    }

    [Fact]
    public void AtTheHandOverToTheSecondCarTheVehicleCameraStartsBehindItAndTheRobotCameraGoesOff()
    {
        using var started = GamePlaySceneTests.Start(7);
        var (world, host) = started;
        var transformer = world.FindWithTag("GamePlayHud")!.GetComponent<RobotTransformController>()!;
        world.Find("City")!.GetComponent<LevelConroller>()!.showCarSecond();
        host.RunFrame();
        var car = transformer.PlayerCar[1];
        var cam = transformer.VehicleCamera!;
        Vector3 toCar = car.Transform.Position - cam.Transform.Position;
        // Height is left out of the distance, as the camera's height has its own check below.
        Assert.InRange(new Vector2(toCar.X, toCar.Z).Length(), 5f, 9f);
        // A dot product above 0.9 means that the flat direction from camera to car lies within
        // about 26 degrees of the car's forward, which puts the camera behind it.
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(toCar.X, 0f, toCar.Z)), car.Transform.Forward) > 0.9f, "behind the car");
        Assert.True(cam.Transform.Position.Y > car.Transform.Position.Y + 1.5f, "above it, not low");
        // One camera draws the city.
        Assert.False(transformer.MainCamera!.ActiveInHierarchy);
        Assert.Single(Camera.AllCameras(world), c => c.IsRunning);
    }

    [Fact]
    public void TheFinishingCameraOfLevelOneIsTheOnlyCameraDrawing()
    {
        using var started = GamePlaySceneTests.Start(1);
        var (world, host) = started;
        var robot = world.FindWithTag("Player")!;
        var finish = world.Find("Level1(Clone)")!.GetComponentInChildren<LevelFinish>(includeInactive: true)!;
        // The finish is switched on by hand instead of playing the level up to it, which is also
        // why the search above includes inactive objects. It gets a frame to start before the
        // robot is put on it.
        finish.SceneObject.SetActive(true);
        host.RunFrame();
        robot.Transform.Position = finish.Transform.Position + new Vector3(0f, 0.2f, 0f);
        host.RunFor(1.5f);
        var drawing = Camera.AllCameras(world).Where(c => c.IsRunning).Select(c => c.Name).ToList();
        Assert.Equal(["FinishCamera"], drawing);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(7)]
    public void EveryLevelStartsFacingItsFirstWaypoint(int level)
    {
        using var started = GamePlaySceneTests.Start(level);
        var (world, _) = started;
        var robot = world.FindWithTag("Player")!;
        var first = world.Find($"Level{level}(Clone)")!.GetComponentInChildren<FinalDestination>()!;
        // The vector is flattened before it is compared, so a waypoint above or below the robot
        // does not spoil the angle. The limit of 0.98 allows about 11 degrees.
        Vector3 to = first.Transform.Position - robot.Transform.Position;
        Vector3 flat = Vector3.Normalize(new Vector3(to.X, 0f, to.Z));
        Assert.True(Vector3.Dot(flat, robot.Transform.Forward) > 0.98f, $"level {level} faces {robot.Transform.Forward}, the waypoint is towards {flat}");
    }

    [Fact]
    public void ABeaconBesideTheCameraFadesOutAndShowsAgainFromAfar()
    {
        using var started = GamePlaySceneTests.Start(5);
        var (world, host) = started;
        var fade = world.Find("Level5(Clone)")!.GetComponentInChildren<BeaconFade>()!;
        var camera = world.Find("MainCamera")!;
        // The near point is about 3.3 units from the beacon's origin and the far one about 40.
        Vector3 near = fade.Transform.Position + new Vector3(1f, 3f, 1f), far = fade.Transform.Position + new Vector3(40f, 3f, 0f);
        // Near comes first, so the second pass proves that a beam already switched off comes back
        // on.
        foreach (var (at, shown) in new[] { (near, false), (far, true) })
        {
            // The follow script would move the camera off the position set here when the frames
            // run.
            camera.GetComponent<FollowCamera>()!.Enabled = false;
            camera.Transform.Position = at;
            host.RunFrames(2);
            Assert.Equal(shown, fade.beam!.Enabled);
        }
    }
}

/// <summary>The robot's blaster and the helicopter's controls take no input behind a dialog either.</summary>
public class GatedMachineTests
{
    [Fact]
    public void TheBlasterDoesNotFireBehindThePauseDialog()
    {
        using var started = GamePlaySceneTests.Start(4);
        var (world, host) = started;
        var hud = world.FindWithTag("GamePlayHud")!.GetComponent<GamePlayHud>()!;
        hud.CloseObjectiveDialog();
        hud.OnPausePressed();
        var script = Ironfold.Engine.Input.InputSystem.Of(world).Script;
        // The hold and the run both last 2 seconds, so the scripted press is used up before the
        // game resumes and the shots below come from the second press.
        script.HoldKey(Ironfold.Engine.Input.Key.F, 2f);
        host.RunFor(2f);
        Assert.Empty(world.FindObjectsWithTag("Bullet"));
        hud.OnResumePressed();
        script.HoldKey(Ironfold.Engine.Input.Key.F, 1f);
        // Half of the one-second hold is enough, and the bullets are looked for while the key is
        // still down.
        host.RunFor(0.5f);
        Assert.NotEmpty(world.FindObjectsWithTag("Bullet"));
    }

    [Fact]
    public void TheHelicopterTakesNoStickBehindTheObjective()
    {
        using var started = GamePlaySceneTests.Start(3);
        var (world, host) = started;
        var copter = world.Find("PlayerCopter")!;
        var hud = world.FindWithTag("GamePlayHud")!.GetComponent<GamePlayHud>()!;
        host.RunFor(3f); // it lifts itself off the spawn point
        var script = Ironfold.Engine.Input.InputSystem.Of(world).Script;
        // Measured after the lift-off, so that the climb from the spawn point is not taken for an
        // answer to the stick.
        Vector3 before = copter.Transform.Position;
        script.HoldKey(Ironfold.Engine.Input.Key.W, 0.6f);
        host.RunFor(3f);
        // Only X and Z count, so rising or sinking does not pass for steering. Both halves use the
        // same 0.6-second press and 3-second run, which makes the two distances comparable.
        float gated = new Vector2(copter.Transform.Position.X - before.X, copter.Transform.Position.Z - before.Z).Length();
        hud.CloseObjectiveDialog();
        before = copter.Transform.Position;
        script.HoldKey(Ironfold.Engine.Input.Key.W, 0.6f);
        host.RunFor(3f);
        float played = new Vector2(copter.Transform.Position.X - before.X, copter.Transform.Position.Z - before.Z).Length();
        Assert.True(gated < 1f, $"moved {gated} behind the objective");
        Assert.True(played > 5f, $"moved only {played} in play");
    }
}
