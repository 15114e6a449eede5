/*
 * Sets up a plane that exists twice in the scene: a parked one that stands still and a flying one
 * that starts inactive. Build creates both, adds a camera and two buttons, and hands them to a
 * PlaneHangar, whose Board and Leave methods the buttons call. Plane assembles the flying machine
 * from body, colliders, model, flight physics, effects and sound. Both copies take their colliders
 * from the same Boxes table through AddBox, which copies the owner's tag and layer, so these must
 * be set first.
 */
using System.Numerics;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Ironfold.Engine.UI;
using Volarix.Controllers;
using Volarix.PhysicsModel;

/// <summary>
/// The plane of the helicopter levels: parked in a corner of the central square, boarded on foot,
/// flown with the same controls as the helicopter and left again once it stands on the ground.
/// </summary>
public static class PlaneSetup
{
    public const string PlaneName = "PlayerPlane";
    public const string ParkedName = "ParkedPlane";

    /// <summary>The parking place: the square's north-west corner, nose east, clear of the fountain and the shrubs.</summary>
    public static readonly Vector3 ParkingSpot = new(-14f, CityArt.KerbHeight, 14f);
    public const float ParkingYaw = 90f;

    /// <summary>
    /// Returns null before creating anything when there is no flight HUD, so callers must allow for
    /// a level without a hangar. Otherwise the parked plane is left active, and the flying plane
    /// and both buttons are left inactive.
    /// </summary>
    public static PlaneHangar? Build(FlightHudRefs? flightHud, FlightRefs flight, HudRefs hud, SceneObject robotCamera)
    {
        if (flightHud is null) return null;
        var world = flight.Copter.World!;
        var lib = ArtLibrary.Of(world);
        var scene = world.ActiveScene;
        var holder = scene.Create("PlaneHangar");

        // The parked plane: a still model on a body that never moves by itself, so the robot bumps into it.
        var parked = scene.Create(ParkedName);
        // Set before the AddBox loop below, because each collider copies the layer at the moment
        // it is made.
        parked.Layer = GameLayers.Player;
        parked.Transform.SetPositionAndRotation(ParkingSpot, GameMath.Euler(0f, ParkingYaw, 0f));
        MachineArt.Plane(parked, lib, "ParkedPlaneModel");
        parked.AddComponent<Rigidbody>().IsKinematic = true;
        foreach (var (centre, size) in Boxes) AddBox(parked, centre, size);
        var hangar = holder.AddComponent<PlaneHangar>();

        var planeHolder = scene.Create("PlayerPlaneHolder");
        var plane = Plane(planeHolder, lib, FlightArt.Of(world));
        plane.SetActive(false);
        var camera = FlightSetup.FlightCamera(scene, plane, "PlaneCamera");

        // Both buttons get the same place on the screen from ActionButton, so they would cover
        // each other if shown together; both are hidden at the end of this method.
        var board = ActionButton(flightHud.Root, "BoardPlaneButton", "BOARD PLANE  [V]");
        board.OnClick.AddCall(hangar, nameof(PlaneHangar.Board));
        var leave = ActionButton(flightHud.Root, "LeavePlaneButton", "LEAVE PLANE  [V]");
        leave.OnClick.AddCall(hangar, nameof(PlaneHangar.Leave));

        hangar.parked = parked;
        hangar.plane = plane;
        hangar.boardButton = board.SceneObject;
        hangar.leaveButton = leave.SceneObject;
        hangar.planeCamera = camera;
        hangar.robotCamera = robotCamera;
        hangar.robotControls = hud.Transformer.MyRobotControls;
        hangar.flightControls = flightHud.CopterControls;
        hangar.formButtons = [hud.Transformer.intoCarButton, flightHud.IntoCopterButton.SceneObject];
        hangar.hud = hud.Hud;
        board.SceneObject.SetActive(false);
        leave.SceneObject.SetActive(false);
        holder.SetActive(true);
        return hangar;
    }

    /// <summary>
    /// Collider boxes in the plane's own space, with Z along its length. The third is the lowest:
    /// centre 0.3 and height 0.6 make it reach from 0 to 0.6, so the plane stands with its origin
    /// on the ground, which is why ParkingSpot uses the kerb height directly. The second spans the
    /// wings, from -4.5 to 4.5 on X.
    /// </summary>
    private static readonly (Vector3 Centre, Vector3 Size)[] Boxes =
    [
        (new Vector3(0f, 1.45f, 0.3f), new Vector3(1.3f, 1.3f, 6.6f)),
        (new Vector3(0f, 1.25f, 0.6f), new Vector3(9f, 0.2f, 1.5f)),
        (new Vector3(0f, 0.3f, 0.8f), new Vector3(2.6f, 0.6f, 0.8f)),
        (new Vector3(0f, 1.9f, -2.7f), new Vector3(3.2f, 1.4f, 1f)),
    ];

    /// <summary>The flying plane, tagged "PlayerT" like the helicopter, over the plane's flight model.</summary>
    public static SceneObject Plane(SceneObject parent, ArtLibrary lib, FlightArt art)
    {
        var plane = new SceneObject(PlaneName, parent) { Tag = "PlayerT", Layer = GameLayers.Player };
        var body = plane.AddComponent<Rigidbody>();
        body.Mass = 1100f;
        // Without gravity the body does not sink by itself, and with X and Z rotation frozen
        // below, physics can turn it only about the vertical axis.
        body.UseGravity = false;
        body.Drag = 0.8f;
        body.AngularDrag = 2f;
        body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        foreach (var (centre, size) in Boxes) AddBox(plane, centre, size);
        var model = MachineArt.Plane(plane, lib, "PlaneModel");
        model.AddComponent<StepSmoother>();

        // The flight model and its settings live on an object of their own, without a parent, and
        // reach the plane only through the controller's reference.
        var template = new SceneObject("PlanePhysics");
        var settings = template.AddComponent<PlanePhysicSettings>();
        settings.Id = "PlayerPlane";
        var flight = template.AddComponent<PlanePhysicsModel>();
        flight.PhysicSettings = settings;

        var controller = plane.AddComponent<PlanePlayerController>();
        controller.PhysicsModel = flight;
        // The child names must match those in the model that MachineArt.Plane builds, since the
        // parts are looked up by name.
        controller.MainRotorController = FlightSetup.Rotor(model.Transform.Find("Propeller"), RotorController.Axis.Z);
        controller.SubRotorController = FlightSetup.Rotor(model.Transform.Find("TailFan"), RotorController.Axis.X);
        var dust = plane.AddComponent<DustAirController>();
        dust.DustParticleSystem = FlightArt.Dust(plane);
        dust.MaxDustDistance = 6f;
        controller.DustAirController = dust;
        var exhaust = plane.AddComponent<ExhaustController>();
        exhaust.Exhaust = [FlightArt.Exhaust(plane, "ExhaustL", new Vector3(-0.5f, 1.2f, 2.6f)), FlightArt.Exhaust(plane, "ExhaustR", new Vector3(0.5f, 1.2f, 2.6f))];
        controller.ExhaustController = exhaust;
        var source = plane.AddComponent<AudioSource>();
        source.Clip = art.EngineLoop;
        source.Loop = true;
        source.PlayOnAwake = true;
        source.Volume = 0.45f;
        source.SpatialBlend = 0.6f;
        var sound = plane.AddComponent<HelicopterSoundController>();
        sound.HelicopterSound = source;
        sound.MaxPitch = 1.5f;
        controller.HelicopterSound = sound;
        return plane;
    }

    /// <summary>
    /// Puts each box on its own child, with the offset in the collider's centre. Tag and layer are
    /// copied once, so changing the owner's later does not reach the colliders.
    /// </summary>
    private static void AddBox(SceneObject owner, Vector3 centre, Vector3 size)
    {
        var box = new SceneObject("Collider", owner) { Tag = owner.Tag, Layer = owner.Layer }.AddComponent<BoxCollider>();
        box.Center = centre;
        box.Size = size;
    }

    private static Button ActionButton(SceneObject parent, string name, string caption)
    {
        var button = Ui.Button(parent, name, caption, null, new Vector2(300f, 64f), 24f).At(Ui.Anchors.Bottom, new Vector2(0f, 150f));
        if (button.TargetGraphic is Ironfold.Engine.UI.Image image) image.Color = UiArt.Accent.WithAlpha(0.9f);
        return button;
    }
}
