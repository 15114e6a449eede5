using System.Numerics;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Rendering;
using Volarix.Controllers;
using Volarix.InputModel;
using Volarix.PhysicsModel;

/// <summary>What the flight set-up built, for the rest of the level scene to wire.</summary>
public sealed record FlightRefs(SceneObject Copter, SceneObject CopterCamera, InputController Input, GameController Game);

/// <summary>
/// The flying part of the level scene: the input controller, the player's helicopter with its flight
/// model, rotors, dust, exhaust and engine sound, the flight camera and the game controller.
/// </summary>
public static class FlightSetup
{
    /// <summary>The store key that remembers the player's control scheme (1 touch sticks, 0 keyboard and pad).</summary>
    public const string SchemeKey = "FlightControlScheme";

    public const string CopterName = "PlayerCopter";

    public static FlightRefs Build(Scene scene, ArtLibrary lib, Vector3 parkedAt, SceneObject robotCamera)
    {
        var world = scene.World;
        var inputObject = scene.Create("InputController");
        inputObject.SetActive(false);
        var input = inputObject.AddComponent<InputController>();
        input.InputModel = inputObject.AddComponent<HelicopterInputModel>();
        input.isMobile = false;
        input.schemeKey = SchemeKey;
        inputObject.SetActive(true);

        var copter = Helicopter(scene.Create("PlayerCopterHolder"), lib, FlightArt.Of(world), CopterName);
        copter.Transform.Position = parkedAt;

        var camera = FlightCamera(scene, copter, "CopterCamera");
        var link = copter.AddComponent<FlightCameraLink>();
        link.robotCamera = robotCamera;
        link.flightCamera = camera;

        var gameObject = scene.Create("GameController");
        gameObject.Tag = "GameControllerTag";
        var game = gameObject.AddComponent<GameController>();
        game.InputController = input;
        game.FollowTargetCamera = camera.GetComponent<FollowTargetCamera>();

        copter.SetActive(false);
        return new FlightRefs(copter, camera, input, game);
    }

    /// <summary>The flight model every helicopter copies: the model and its tuning on one template object.</summary>
    public static SceneObject HelicopterModelTemplate()
    {
        var template = new SceneObject("HelicopterPhysics");
        var settings = template.AddComponent<HelicopterPhysicSettings>();
        settings.Id = "PlayerHelicopter";
        template.AddComponent<HelicopterPhysicsModel>().PhysicSettings = settings;
        return template;
    }

    /// <summary>
    /// The player's helicopter, tagged "PlayerT" so that finish points know it but the flight model's
    /// start state (which sinks the object tagged "Player") never moves it.
    /// </summary>
    public static SceneObject Helicopter(SceneObject parent, ArtLibrary lib, FlightArt art, string name)
    {
        var copter = new SceneObject(name, parent) { Tag = "PlayerT", Layer = GameLayers.Player };
        var body = copter.AddComponent<Rigidbody>();
        // The flight model supplies its own weight and imposes pitch and roll; drag damps the lift's
        // spring (height force minus height) to a quick settle and sets a top speed near 18 m/s.
        body.Mass = 1500f;
        body.UseGravity = false;
        body.Drag = 1f;
        body.AngularDrag = 2f;
        body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        // Origin at the skids, so that a spawn point on the ground stands it on the ground.
        AddBox(copter, new Vector3(0f, 1.5f, 0.3f), new Vector3(2f, 1.9f, 4.2f));
        AddBox(copter, new Vector3(0f, 0.15f, 0.2f), new Vector3(2f, 0.3f, 3.4f));
        AddBox(copter, new Vector3(0f, 1.75f, -3.4f), new Vector3(0.5f, 0.6f, 4f));

        var model = MachineArt.Flyer(copter, lib, "CopterModel");
        model.AddComponent<StepSmoother>();

        var controller = copter.AddComponent<HelicopterPlayerController>();
        controller.PhysicsModel = HelicopterModelTemplate().GetComponent<HelicopterPhysicsModel>();
        controller.MainRotorController = Rotor(model.Transform.Find("MainRotor"), RotorController.Axis.Y);
        controller.SubRotorController = Rotor(model.Transform.Find("TailRotor"), RotorController.Axis.X);

        var dust = copter.AddComponent<DustAirController>();
        dust.DustParticleSystem = FlightArt.Dust(copter);
        controller.DustAirController = dust;

        var exhaust = copter.AddComponent<ExhaustController>();
        exhaust.Exhaust = [FlightArt.Exhaust(copter, "ExhaustL", new Vector3(-0.45f, 1.2f, -1.2f)), FlightArt.Exhaust(copter, "ExhaustR", new Vector3(0.45f, 1.2f, -1.2f))];
        controller.ExhaustController = exhaust;

        var source = copter.AddComponent<AudioSource>();
        source.Clip = art.EngineLoop;
        source.Loop = true;
        source.PlayOnAwake = true;
        source.Volume = 0.5f;
        source.SpatialBlend = 0.6f;
        var sound = copter.AddComponent<HelicopterSoundController>();
        sound.HelicopterSound = source;
        controller.HelicopterSound = sound;
        return copter;
    }

    /// <summary>A rotor controller on <paramref name="pivot"/> turning about <paramref name="axis"/> (none without a pivot).</summary>
    internal static RotorController? Rotor(Transform? pivot, RotorController.Axis axis)
    {
        if (pivot is null) return null;
        var rotor = pivot.SceneObject.AddComponent<RotorController>();
        rotor.RotateAxis = axis;
        return rotor;
    }

    private static void AddBox(SceneObject owner, Vector3 centre, Vector3 size)
    {
        var box = owner.GetComponent<BoxCollider>() is null ? owner.AddComponent<BoxCollider>() : new SceneObject("Collider", owner) { Tag = owner.Tag, Layer = owner.Layer }.AddComponent<BoxCollider>();
        box.Center = centre;
        box.Size = size;
    }

    /// <summary>
    /// What the level scene adds once the flight HUD is built: the touch flight controls with their
    /// settings switch, and the plane parked on the square.
    /// </summary>
    public static void Complete(FlightHudRefs? flightHud, FlightRefs flight, HudRefs hud, SceneObject robotCamera)
    {
        // Every robot the player may walk as takes the action codes too, for the weapon it may carry.
        var footRobot = flight.Copter.World!.FindWithTag("PlayerController")?.GetComponent<ReferenceToPlayers>()?.player;
        foreach (var robot in hud.Transformer.myRobot.Append(footRobot))
            if (robot is not null && robot.GetComponent<RobotPlayerController>() is null) robot.AddComponent<RobotPlayerController>();
        FlightControls.Build(flightHud, flight, hud);
        PlaneSetup.Build(flightHud, flight, hud, robotCamera);
    }

    /// <summary>A flight camera: a rig that trails the machine, the camera behind and above on a child; built inactive.</summary>
    public static SceneObject FlightCamera(Scene scene, SceneObject copter, string name)
    {
        var rig = scene.Create(name);
        var follow = rig.AddComponent<FollowTargetCamera>();
        follow.Target = copter.Transform;
        var eye = new SceneObject("FlightCamera", rig) { Tag = Camera.MainCameraTag };
        var clearance = eye.AddComponent<FlightCameraClearance>();
        clearance.Ignore = copter.GetComponent<Rigidbody>();
        clearance.Machine = copter.Transform;
        eye.Transform.LocalPosition = clearance.Offset;
        eye.Transform.LocalEulerAngles = new Vector3(14f, 0f, 0f);
        var cam = eye.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 900f;
        eye.AddComponent<AudioListener>();
        rig.SetActive(false);
        return rig;
    }
}
