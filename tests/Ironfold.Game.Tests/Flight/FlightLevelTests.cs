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
    public void FirstSecondsOfAHelicopterLevelLiftItOffTheSpawnPointAndNeverBuryARobot(int level)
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
        Assert.True(lowest > LevelDesign.For(level)!.StartAt.Y - 0.1f, $"lowest {lowest}");
        // Four seconds in it is climbing towards the height its start state holds (about 10 m).
        Assert.InRange(copter.Transform.Position.Y, 6f, 14f);
        Assert.Equal(20f, model.CurrentHeightForce);
        Assert.Equal(60f, model.EngineForce);
        var flat = copter.Transform.Position with { Y = 0f };
        Assert.True(Vector3.Distance(flat, LevelDesign.For(level)!.StartAt with { Y = 0f }) < 2f);
        Assert.True(world.FindObjectOfType<FollowTargetCamera>()!.SceneObject.ActiveInHierarchy);
        // The robot it turns back into listens to the codes for its weapon.
        Assert.NotNull(world.FindObjectOfType<ReferenceToPlayers>()!.player!.GetComponent<Volarix.Controllers.RobotPlayerController>());
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }

    /// <summary>
    /// After the result the helicopter does not fly on with the stick left in cruise: it levels out,
    /// stops and sinks slowly to the ground, whichever way the level ended.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnceTheLevelHasItsResultTheHelicopterLevelsOutStopsAndHoversDown(bool won)
    {
        using var started = GamePlaySceneTests.Start(3);
        var (world, host) = started;
        var hud = world.FindWithTag("GamePlayHud")!.GetComponent<GamePlayHud>()!;
        hud.CloseObjectiveDialog();
        host.RunFor(2f);
        var script = InputSystem.Of(world).Script;
        script.HoldKey(Key.Space, 1.5f);
        host.RunFor(1.5f);
        // W leaves the stick forward: the keyboard's cruise.
        script.HoldKey(Key.W, 1f);
        host.RunFor(3f);
        var copter = world.Find(FlightSetup.CopterName)!;
        var body = copter.GetComponent<Ironfold.Engine.Physics.Rigidbody>()!;
        float cruise = new Vector2(body.Velocity.X, body.Velocity.Z).Length();
        float high = copter.Transform.Position.Y;
        Assert.True(cruise > 4f, $"cruising at {cruise} m/s");

        if (won) hud.ShowLevelCompleteDialog();
        else hud.ShowFailedDialog(FailReasons.Barrier);
        host.RunFor(1f);
        float sinkingFrom = copter.Transform.Position.Y;
        host.RunFor(5f);
        float speed = new Vector2(body.Velocity.X, body.Velocity.Z).Length();
        Assert.True(speed < 1.5f, $"still flying at {speed} m/s");
        var tilt = copter.Transform.EulerAngles;
        Assert.True(MathF.Abs(MathF.IEEERemainder(tilt.X, 360f)) < 3f && MathF.Abs(MathF.IEEERemainder(tilt.Z, 360f)) < 3f, $"tilted {tilt}");
        Assert.True(copter.Transform.Position.Y < sinkingFrom - 2f, $"from {high} m to {sinkingFrom} m to {copter.Transform.Position.Y} m");
        // Down gently: no fall.
        Assert.True(body.Velocity.Y > -6f, $"falling at {body.Velocity.Y} m/s");
        Assert.True(copter.ActiveInHierarchy);
    }

    [Fact]
    public void TheSettingsSwitchTurnsOnTheTouchSticksWhichThenFlyTheHelicopterAndTheChoiceIsKept()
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
    public void TheSameKeysFlyTheSamePathAtThirtyAndAtSixtyFramesASecond()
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
    public void AWallBetweenTheMachineAndTheCameraPullsTheCameraInFrontOfItAndItEasesBackOut()
    {
        using var world = new World();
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
    public void ARigThatCutsACornerThroughAWallStillKeepsTheCameraOnTheMachinesSide()
    {
        using var world = new World();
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

public sealed class FlightCameraTailTests
{
    [Fact]
    public void AWallCloseBehindLiftsTheCameraOverTheMachineInsteadOfOntoItsTail()
    {
        using var world = new World();
        world.MakeCurrent();
        world.RegisterScene("S", _ => { });
        world.LoadSceneNow("S");
        var rig = world.CreateObject("Rig");
        var eye = new SceneObject("Eye", rig);
        eye.Transform.LocalEulerAngles = new Vector3(14f, 0f, 0f);
        var clearance = eye.AddComponent<FlightCameraClearance>();
        // A tall wall 8 m behind: straight back the camera would come in to about 6 m, on a helicopter's tail rotor.
        var wall = world.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, 10f, -8.5f);
        wall.AddComponent<Ironfold.Engine.Physics.BoxCollider>().Size = new Vector3(30f, 40f, 1f);
        var host = new HeadlessHost(world, 1f / 60f);
        host.RunFrames(2);
        var tail = new Vector3(0f, 2f, -5.5f);
        var at = eye.Transform.Position;
        Assert.True(Vector3.Distance(at, tail) > 6f, $"camera at {at}, on the tail");
        Assert.True(at.Z > -8f, $"camera at {at}, behind the wall");
        var toMachine = Vector3.Normalize(new Vector3(0f, 1.5f, 0f) - at);
        Assert.True(Vector3.Dot(eye.Transform.Forward, toMachine) > 0.8f, "the raised camera does not look at the machine");

        // With the wall gone it settles back behind, with its own tilt.
        world.Destroy(wall);
        host.RunFor(3f);
        Assert.Equal(clearance.Offset.Z, eye.Transform.Position.Z, 2);
        Assert.Equal(clearance.Offset.Y, eye.Transform.Position.Y, 2);
        Assert.Equal(14f, eye.Transform.LocalEulerAngles.X, 1);
    }
}
