/*
 * Tests the player's controllers and the parts they drive: rotors, dust, exhaust, engine sound,
 * model smoothing and the flight camera link. Tests of the whole control path use CopterFixture,
 * where a fixed list of codes passes through InputController to the helicopter or robot controller
 * and ends in a recording weapon model. The smaller parts are called directly in a bare world.
 * Objects are often wired while inactive and then switched on, because the components set
 * themselves up on activation.
 */
using System.Numerics;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Rendering;
using Volarix.Controllers;
using Volarix.InputModel;
using Volarix.PhysicsModel;

namespace Ironfold.Game.Tests.Flight;

/// <summary>Records every list of codes it is handed.</summary>
public sealed class RecordingActionModel : ActionModel
{
    public List<ActionCode[]> Received = [];
    /// <summary>
    /// Stores a copy, so a list that is changed after the call cannot alter what was recorded.
    /// </summary>
    public override void ApplyPhysicActions(List<ActionCode> actions) => Received.Add([.. actions]);
}

/// <summary>An input model that hands out a fixed list.</summary>
public sealed class FixedInputModel : InputModel
{
    public List<ActionCode> Codes = [];
    /// <summary>
    /// Returns a new list on each call, so a receiver that edits it leaves Codes as the test set
    /// it.
    /// </summary>
    public override List<ActionCode> ProcessingInput() => [.. Codes];
}

/// <summary>A world with an input controller over a fixed input model and the helicopter machine of the level scene.</summary>
internal sealed class CopterFixture : IDisposable
{
    /// <summary>Releases the world's native memory when the test ends.</summary>
    public void Dispose() => World.Dispose();

    /// <summary>
    /// Leaves the helicopter inactive, so a test can still change it before calling Launch. With
    /// withInput false there is no InputController in the world, and Input and Model stay null.
    /// </summary>
    public CopterFixture(bool withInput = true)
    {
        World = new World();
        World.Log.StartCapture();
        World.MakeCurrent();
        World.RegisterScene("Flight", _ => { });
        World.LoadSceneNow("Flight");
        var ground = World.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        if (withInput)
        {
            var io = World.CreateObject("Input");
            // Kept off until InputModel is assigned, so the controller wakes with its model in
            // place.
            io.SetActive(false);
            Input = io.AddComponent<InputController>();
            Model = io.AddComponent<FixedInputModel>();
            Input.InputModel = Model;
            io.SetActive(true);
        }
        var holder = World.CreateObject("Holder");
        // The helicopter is built under an inactive parent, which keeps it asleep while its
        // weapons are attached.
        holder.SetActive(false);
        Copter = FlightSetup.Helicopter(holder, ArtLibrary.Of(World), FlightArt.Of(World), "Copter");
        Controller = Copter.GetComponent<HelicopterPlayerController>()!;
        Weapons = Copter.AddComponent<RecordingActionModel>();
        Controller.WeaponController = Weapons;
        // One frame lasts one physics step, so RunFrames(3) means three steps.
        Host = new HeadlessHost(World, FlightFixture.Dt);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public InputController? Input { get; }
    public FixedInputModel? Model { get; }
    public SceneObject Copter { get; }
    public HelicopterPlayerController Controller { get; }
    public RecordingActionModel Weapons { get; }
    /// <summary>
    /// Reads the controller's current model at each call: the template before Launch, the
    /// helicopter's own copy after it.
    /// </summary>
    public HelicopterPhysicsModel Flight => (HelicopterPhysicsModel)Controller.PhysicsModel!;

    /// <summary>
    /// Sets the position before waking the helicopter, so its start-up sees the right place. It is
    /// the parent that gets activated, so the helicopter must still be under its holder.
    /// </summary>
    public void Launch(Vector3 at)
    {
        Copter.Transform.Position = at;
        Copter.Transform.Parent!.SceneObject.SetActive(true);
    }
}

public sealed class PlayerControllerTests
{
    [Fact]
    public void HelicopterControllerOwnsACopyOfItsModelHandsCodesToItAndToTheWeapons()
    {
        using var f = new CopterFixture();
        // Fetched before Launch, because activation replaces the template with a copy.
        var template = f.Controller.PhysicsModel;
        f.Launch(new Vector3(0f, 20f, 0f));
        Assert.NotSame(template, f.Controller.PhysicsModel);
        Assert.True(f.Controller.PhysicsModel!.Transform.IsChildOf(f.Copter.Transform));
        Assert.Same(f.Input, f.Controller.InputController);

        f.Model!.Codes = [ActionCode.WeaponFire, ActionCode.SpeedUpPressed];
        f.Host.RunFrames(3);
        Assert.Equal(3, f.Weapons.Received.Count);
        // The weapons receive the full list in its order, flight codes included.
        Assert.All(f.Weapons.Received, r => Assert.Equal([ActionCode.WeaponFire, ActionCode.SpeedUpPressed], r));
        // The height force starts at 20 and each step with SpeedUpPressed adds 0.39, so three
        // steps give 21.17.
        Assert.Equal(20f + 3 * 0.39f, f.Flight.CurrentHeightForce, 3);
    }

    [Fact]
    public void DestroyedControllerRaisesItsDestroyCallbackAndStopsListening()
    {
        using var f = new CopterFixture();
        f.Launch(new Vector3(0f, 20f, 0f));
        AdventureBehaviour? seen = null;
        f.Controller.DestroyAction += b => seen = b;
        f.World.Destroy(f.Copter);
        // Gives the destruction a frame to take effect before the callback is checked.
        f.Host.RunFrame();
        Assert.Same(f.Controller, seen);
        // The helicopter was the sole listener, so an empty list proves that it unsubscribed.
        Assert.False(f.Input!.HasSubscribers);
    }

    [Fact]
    public void WithoutAnyInputControllerTheMachineStillGetsItsModelAndFlies()
    {
        using var f = new CopterFixture(withInput: false);
        f.Launch(new Vector3(0f, 5f, 0f));
        Assert.Null(f.Controller.InputController);
        Assert.IsType<HelicopterPhysicsModel>(f.Controller.PhysicsModel);
        f.Host.RunFor(1f);
        // No codes arrive at all: the climb comes from the start state of the model alone.
        Assert.True(f.Copter.Transform.Position.Y > 5.5f);
    }

    [Fact]
    public void RotorsTurnAtFortyAndTwentyTimesTheEngineForceAndNeverBeyondTheCap()
    {
        using var f = new CopterFixture();
        f.Launch(new Vector3(0f, 20f, 0f));
        f.Host.RunFrame();
        // The engine force at the start is 60: 40 × 60 = 2400 for the main rotor and 20 × 60 =
        // 1200 for the other.
        Assert.Equal(2400f, f.Controller.MainRotorController!.RotarSpeed);
        Assert.Equal(1200f, f.Controller.SubRotorController!.RotarSpeed);
        var rotor = f.Controller.MainRotorController;
        rotor.RotarSpeed = 9000f;
        // The setter clamps to the range 0 to 3000, so both values outside it end on a limit.
        Assert.Equal(3000f, rotor.RotarSpeed);
        rotor.RotarSpeed = -5f;
        Assert.Equal(0f, rotor.RotarSpeed);
    }

    [Theory]
    [InlineData(RotorController.Axis.X, 0)]
    [InlineData(RotorController.Axis.Y, 1)]
    [InlineData(RotorController.Axis.Z, 2)]
    public void RotorReplacesOneAngleOfItsStartRotationAndWrapsAt360(RotorController.Axis axis, int component)
    {
        using var world = new World();
        world.MakeCurrent();
        var obj = world.CreateObject("Rotor");
        obj.Transform.LocalEulerAngles = new Vector3(10f, 20f, 30f);
        var rotor = obj.AddComponent<RotorController>();
        rotor.RotateAxis = axis;
        rotor.RotarSpeed = 3000f;
        rotor.Turn(0.25f);
        // 3000 degrees a second for 0.25 s is 750, and less two full turns that leaves 30.
        Assert.Equal(30f, rotor.rotateDegree, 3);
        var e = obj.Transform.LocalEulerAngles;
        float[] got = [e.X, e.Y, e.Z];
        float[] want = [10f, 20f, 30f];
        // The turned angle replaces the start angle and is not added to it: Y goes from 20 to 30,
        // not to 50.
        want[component] = 30f;
        for (int i = 0; i < 3; i++) Assert.Equal(want[i], got[i], 2);
    }

    /// <summary>
    /// Alpha blends from the engine value 0.8 at distance 0 towards 0.2 at distance 10, so 5 gives
    /// 0.4 + 0.1 = 0.5. At exactly 10 the dust is already hidden.
    /// </summary>
    [Theory]
    [InlineData(10f, false, 0f)]
    [InlineData(12f, false, 0f)]
    [InlineData(0f, true, 0.8f)]
    [InlineData(5f, true, 0.5f * 0.8f + 0.5f * 0.2f)]
    public void DustShowsUnderTheMachineStrongestCloseAndFadingToTheSensitiveShare(float distance, bool shown, float alpha)
    {
        using var world = new World();
        world.MakeCurrent();
        var obj = world.CreateObject("Machine");
        obj.SetActive(false);
        var dust = obj.AddComponent<DustAirController>();
        var ps = new SceneObject("Dust", obj).AddComponent<ParticleSystem>();
        ps.StartColor = new Color(0.5f, 0.4f, 0.3f, 1f);
        dust.DustParticleSystem = ps;
        obj.SetActive(true);
        dust.ProgressEngineValue(0.8f);
        dust.VisualizeDustGround(distance, new Vector3(3f, 0f, 4f));
        Assert.Equal(shown, ps.SceneObject.ActiveSelf);
        if (!shown) return;
        Assert.Equal(new Vector3(3f, 0f, 4f), ps.Transform.Position);
        Assert.Equal(alpha, ps.StartColor.A, 4);
        // Only alpha follows the engine and the distance; the colour's own red is kept.
        Assert.Equal(0.5f, ps.StartColor.R, 4);
    }

    [Fact]
    public void DustIntensityAndSensitivityAreClamped()
    {
        var dust = new DustAirController { Intensity = 3f, Sensitive = -1f };
        Assert.Equal(1f, dust.Intensity);
        // Setting Intensity also writes the alpha of BaseColor, and it is the clamped value that
        // arrives there.
        Assert.Equal(1f, dust.BaseColor.A);
        Assert.Equal(0f, dust.Sensitive);
        dust.Intensity = 0.25f;
        Assert.Equal(0.25f, dust.BaseColor.A);
    }

    [Fact]
    public void ExhaustGoesOffAtExactlyZeroAndAllOnOnlyWhenTheFirstIsOff()
    {
        using var world = new World();
        world.MakeCurrent();
        var obj = world.CreateObject("Machine");
        var exhaust = obj.AddComponent<ExhaustController>();
        // Called before any exhaust is assigned, which must pass without an exception.
        exhaust.VisualizeExhaustAir(1f);
        var a = new SceneObject("A", obj).AddComponent<ParticleSystem>();
        var b = new SceneObject("B", obj).AddComponent<ParticleSystem>();
        exhaust.Exhaust = [a, b];

        exhaust.VisualizeExhaustAir(0f);
        Assert.False(a.SceneObject.ActiveSelf || b.SceneObject.ActiveSelf);
        // There is no threshold above zero: the smallest engine value switches the exhausts fully
        // on.
        exhaust.VisualizeExhaustAir(0.001f);
        Assert.True(a.SceneObject.ActiveSelf && b.SceneObject.ActiveSelf);
        // With the first already on, the others are left as they are.
        b.SceneObject.SetActive(false);
        exhaust.VisualizeExhaustAir(1f);
        Assert.False(b.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The pitch equals the engine value between 0 and 1.2: 2 is cut to 1.2, 1 passes unchanged and
    /// -0.5 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.2f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.5f, 0f)]
    public void EngineSoundPitchFollowsTheEngineValueWithinZeroAndTheMaximum(float engine, float pitch)
    {
        using var world = new World();
        world.MakeCurrent();
        var obj = world.CreateObject("Machine");
        var sound = obj.AddComponent<HelicopterSoundController>();
        sound.HelicopterSound = obj.AddComponent<AudioSource>();
        sound.ProgressAudio(engine);
        Assert.Equal(pitch, sound.HelicopterSound.Pitch, 5);
    }

    [Fact]
    public void RobotControllerForwardsOnlyToItsWeaponsAndUnsubscribesWhenDestroyed()
    {
        using var f = new CopterFixture();
        var robot = f.World.CreateObject("Robot");
        robot.SetActive(false);
        var controller = robot.AddComponent<RobotPlayerController>();
        var weapons = robot.AddComponent<RecordingActionModel>();
        controller.WeaponController = weapons;
        robot.SetActive(true);
        f.Model!.Codes = [ActionCode.MissileWeaponFire];
        // Launch is not called, so the helicopter stays asleep and the robot is the only listener.
        f.Host.RunFrames(2);
        Assert.Equal(2, weapons.Received.Count);
        f.World.Destroy(robot);
        f.Host.RunFrame();
        // Counted after the frame that carries out the destruction, so a later increase could only
        // come from a subscription left behind.
        int before = weapons.Received.Count;
        f.Host.RunFrames(2);
        Assert.Equal(before, weapons.Received.Count);
        Assert.False(f.Input!.HasSubscribers);
    }
}

public sealed class StepSmootherTests
{
    /// <summary>
    /// The body jumps one unit per physics step, while StepSmoother places the model between the
    /// last two step positions. Frames and steps run at different rates, which is what makes the
    /// smoothing visible.
    /// </summary>
    [Fact]
    public void ModelIsDrawnBetweenTheLastTwoStepsAndJumpsWithATeleport()
    {
        using var world = new World();
        world.MakeCurrent();
        world.RegisterScene("S", _ => { });
        world.LoadSceneNow("S");
        var body = world.CreateObject("Body");
        var model = new SceneObject("Model", body);
        model.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        model.AddComponent<StepSmoother>();
        var mover = body.AddComponent<StepMover>();
        var host = new HeadlessHost(world, 1f / 60f);
        host.RunFrames(30);
        // Moving 1 unit a step along x: the model trails the body by less than a step, at its offset.
        float lag = body.Transform.Position.X - model.Transform.Position.X;
        Assert.InRange(lag, 0f, 1f);
        Assert.Equal(1f, model.Transform.Position.Y, 4);
        var seen = new HashSet<float>();
        for (int i = 0; i < 12; i++)
        {
            host.RunFrame();
            // Rounded to three decimals, so float noise does not pass for a different lag.
            seen.Add(MathF.Round(body.Transform.Position.X - model.Transform.Position.X, 3));
        }
        // At 60 frames a second over 50 steps the lag changes frame to frame: drawn positions are spread, not repeated.
        Assert.True(seen.Count > 3);

        // With the mover off, the teleport is the only change of position left.
        mover.Enabled = false;
        body.Transform.Position = new Vector3(500f, 0f, 0f);
        // Two frames last about 33 ms, longer than one 20 ms step, so at least one step sees the
        // new place. Blending from the old position would leave the model short of 500.
        host.RunFrames(2);
        Assert.Equal(500f, model.Transform.Position.X, 3);
    }

    /// <summary>Moves its object after every other physics-step behaviour, as the solve does a body.</summary>
    [ExecutionOrder(5000)]
    private sealed class StepMover : Behaviour
    {
        protected override void FixedUpdate() => Transform.Position += Vector3.UnitX;
    }
}

public sealed class FlightCameraLinkTests
{
    /// <summary>
    /// No frame is run in this test: the link has to swap the cameras within SetActive itself.
    /// </summary>
    [Fact]
    public void WithoutATransformationTheMachineTakesTheViewWhenBroughtOutAndGivesItBackWhenPutAway()
    {
        using var world = new World();
        world.MakeCurrent();
        world.RegisterScene("S", _ => { });
        world.LoadSceneNow("S");
        var robotCamera = world.CreateObject("RobotCamera");
        var flightCamera = world.CreateObject("FlightCamera");
        flightCamera.AddComponent<FollowTargetCamera>();
        flightCamera.SetActive(false);
        var machine = world.CreateObject("Machine");
        machine.SetActive(false);
        machine.Transform.Position = new Vector3(3f, 4f, 5f);
        var link = machine.AddComponent<FlightCameraLink>();
        link.robotCamera = robotCamera;
        link.flightCamera = flightCamera;
        flightCamera.GetComponent<FollowTargetCamera>()!.Target = machine.Transform;

        machine.SetActive(true);
        Assert.False(robotCamera.ActiveSelf);
        Assert.True(flightCamera.ActiveSelf);
        // The camera stands at the machine as soon as it is switched on, with no glide from where
        // it was last.
        Assert.Equal(new Vector3(3f, 4f, 5f), flightCamera.Transform.Position);
        machine.SetActive(false);
        Assert.True(robotCamera.ActiveSelf);
        Assert.False(flightCamera.ActiveSelf);
    }
}
