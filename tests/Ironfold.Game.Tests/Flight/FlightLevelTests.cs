using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.UI;
using Ironfold.Game.Tests.Scenes;
using Volarix.InputModel;
using Volarix.PhysicsModel;

namespace Ironfold.Game.Tests.Flight;

/// <summary>The helicopter in the real level scene, headless.</summary>
public sealed class FlightLevelTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(10)]
    public void First_seconds_of_a_helicopter_level_lift_it_off_the_spawn_point_and_never_bury_a_robot(int level)
    {
        using var started = GamePlaySceneTests.Start(level);
        var (world, host) = started;
        var copter = world.Find(FlightSetup.CopterName)!;
        var model = copter.GetComponentInChildren<HelicopterPhysicsModel>()!;
        float lowest = float.MaxValue;
        for (int frame = 0; frame < 240; frame++)
        {
            host.RunFrame();
            // Whatever is tagged "Player" and shown is never sunk under the city.
            if (world.FindWithTag("Player") is { } robot) Assert.True(robot.Transform.Position.Y > -1f, $"{robot.Name} at {robot.Transform.Position}");
            if (copter.ActiveInHierarchy) lowest = MathF.Min(lowest, copter.Transform.Position.Y);
        }
        Assert.True(copter.ActiveInHierarchy);
        Assert.True(lowest > LevelTemplates.Start.Y - 0.1f, $"lowest {lowest}");
        // Four seconds in it is climbing towards the height its start state holds (about 10 m).
        Assert.InRange(copter.Transform.Position.Y, 6f, 14f);
        Assert.Equal(20f, model.CurrentHeightForce);
        Assert.Equal(60f, model.EngineForce);
        var flat = copter.Transform.Position with { Y = 0f };
        Assert.True(Vector3.Distance(flat, LevelTemplates.Start with { Y = 0f }) < 2f);
        Assert.True(world.FindObjectOfType<FollowTargetCamera>()!.SceneObject.ActiveInHierarchy);
        // The robot it turns back into listens to the codes for its weapon.
        Assert.NotNull(world.FindObjectOfType<ReferenceToPlayers>()!.player!.GetComponent<Volarix.Controllers.RobotPlayerController>());
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }

    [Fact]
    public void The_settings_switch_turns_on_the_touch_sticks_which_then_fly_the_helicopter_and_the_choice_is_kept()
    {
        using var started = GamePlaySceneTests.Start(3);
        var (world, host) = started;
        world.FindWithTag("GamePlayHud")!.GetComponent<GamePlayHud>()!.CloseObjectiveDialog();
        host.RunFor(2f);
        var input = InputController.runtime!;
        Assert.False(input.isMobile);
        var controls = world.FindObjectOfType<ControlScheme>()!;
        Assert.False(controls.touchControls!.ActiveSelf);

        controls.toggle!.IsOn = true;
        Assert.True(input.isMobile);
        Assert.Equal(1, world.Store.GetInt(FlightSetup.SchemeKey, -1));
        host.RunFrame();
        Assert.True(controls.touchControls.ActiveInHierarchy);

        // Stick forward past the hover border: the helicopter flies forward (east, its start heading).
        var copter = world.Find(FlightSetup.CopterName)!;
        var start = copter.Transform.Position;
        InputSystem.Of(world).Virtual.SetAxis("Vertical", 1f);
        host.RunFor(4f);
        Assert.True(copter.Transform.Position.X - start.X > 10f, $"moved {copter.Transform.Position - start}");
        // Let go: the mobile scheme hovers.
        InputSystem.Of(world).Virtual.SetAxis("Vertical", 0f);
        host.RunFor(0.2f);
        Assert.True(copter.GetComponentInChildren<HelicopterPhysicsModel>()!.IsSlowTransform);

        // A new run of the level starts in the remembered scheme.
        world.LoadSceneNow(GamePlayScene.Name);
        host.RunFrames(5);
        Assert.True(InputController.runtime!.isMobile);
    }
}

public sealed class FlightFrameRateTests
{
    private static Vector3 Fly(float frameTime)
    {
        using var started = GamePlaySceneTests.Start(3);
        var (world, _) = started;
        var host = new HeadlessHost(world, frameTime);
        world.FindWithTag("GamePlayHud")!.GetComponent<GamePlayHud>()!.CloseObjectiveDialog();
        host.RunFor(2f);
        var script = InputSystem.Of(world).Script;
        script.HoldKey(Key.Space, 1f);
        host.RunFor(1f);
        script.HoldKey(Key.W, 0.5f);
        host.RunFor(0.5f);
        script.HoldKey(Key.D, 1f);
        host.RunFor(3f);
        return world.Find(FlightSetup.CopterName)!.Transform.Position;
    }

    [Fact]
    public void The_same_keys_fly_the_same_path_at_thirty_and_at_sixty_frames_a_second()
    {
        var at60 = Fly(1f / 60f);
        var at30 = Fly(1f / 30f);
        // The physics step is fixed, so only where a key's press and release fall between two steps
        // differs: a step more or less of one code, well under two metres after seven seconds.
        Assert.True(Vector3.Distance(at60, at30) < 1.5f, $"60 fps {at60}, 30 fps {at30}");
        Assert.True(at60.Y > 15f);
    }
}

public sealed class FlightCameraTests
{
    [Fact]
    public void A_wall_between_the_machine_and_the_camera_pulls_the_camera_in_front_of_it_and_it_eases_back_out()
    {
        var world = new World();
        world.MakeCurrent();
        world.RegisterScene("S", _ => { });
        world.LoadSceneNow("S");
        var rig = world.CreateObject("Rig");
        var eye = new SceneObject("Eye", rig);
        var clearance = eye.AddComponent<FlightCameraClearance>();
        var wall = world.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, 3f, -7f);
        wall.AddComponent<Ironfold.Engine.Physics.BoxCollider>().Size = new Vector3(20f, 10f, 1f);
        var host = new HeadlessHost(world, 1f / 60f);
        host.RunFrames(2);
        Assert.True(eye.Transform.Position.Z > -6.5f, $"camera at {eye.Transform.Position}");

        world.Destroy(wall);
        host.RunFrames(2);
        float justAfter = eye.Transform.Position.Z;
        host.RunFor(2f);
        Assert.True(justAfter > -13f);
        Assert.Equal(clearance.Offset.Z, eye.Transform.Position.Z, 2);
    }
}

public sealed class FlightCameraCornerTests
{
    [Fact]
    public void A_rig_that_cuts_a_corner_through_a_wall_still_keeps_the_camera_on_the_machines_side()
    {
        var world = new World();
        world.MakeCurrent();
        world.RegisterScene("S", _ => { });
        world.LoadSceneNow("S");
        // The machine has flown round the building to its north side; the rig, trailing, is inside it.
        var wall = world.CreateObject("Building");
        wall.AddComponent<Ironfold.Engine.Physics.BoxCollider>().Size = new Vector3(10f, 40f, 10f);
        var machine = world.CreateObject("Machine");
        machine.Transform.Position = new Vector3(0f, 0f, 8f);
        var rig = world.CreateObject("Rig");
        rig.Transform.Position = new Vector3(0f, 0f, -2f);
        var eye = new SceneObject("Eye", rig);
        var clearance = eye.AddComponent<FlightCameraClearance>();
        clearance.Machine = machine.Transform;
        var host = new HeadlessHost(world, 1f / 60f);
        host.RunFrames(2);
        // Measured from the rig the line would start inside the wall and see nothing: the camera would
        // stand behind the building. From the machine it stops short of the north face (z = 5).
        Assert.True(eye.Transform.Position.Z > 5f, $"camera at {eye.Transform.Position}");
    }
}

