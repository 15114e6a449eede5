using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;
using Volarix.Controllers;
using Volarix.PhysicsModel;
using Volarix.Radar;
using Volarix.Weapons;

/// <summary>
/// The parked plane: when the robot walks up to it a button (or the "Board" key, V) puts the player in
/// the cockpit; once the plane stands on the ground again another takes the robot back out beside it.
/// The parked plane is a still model; the flying one is a separate machine shown in its place.
/// </summary>
public class PlaneHangar : Behaviour
{
    public const string BoardButtonName = "Board";

    public SceneObject? parked;
    public SceneObject? plane;
    public SceneObject? boardButton;
    public SceneObject? leaveButton;
    public SceneObject? planeCamera;
    public SceneObject? robotCamera;
    /// <summary>The robot's on-screen controls, hidden while flying.</summary>
    public SceneObject? robotControls;
    /// <summary>The flight controls, shown while flying.</summary>
    public SceneObject? flightControls;
    /// <summary>Buttons that change the robot's form; hidden while flying, restored after.</summary>
    public SceneObject?[] formButtons = [];
    public GamePlayHud? hud;

    /// <summary>How far beside the plane the robot steps out.</summary>
    public float exitOffset = 6f;

    /// <summary>How close to the parked plane (along the ground) the robot must stand to board.</summary>
    public float boardDistance = 8f;

    [NonSerialized] private SceneObject? nearRobot;
    [NonSerialized] private SceneObject? pilot;
    [NonSerialized] private bool[] formShown = [];
    [NonSerialized] private readonly HudText hpText = new("HP {0}");
    [NonSerialized] private readonly HudText heightText = new("HEIGHT {0} m");
    [NonSerialized] private readonly HudText speedText = new("SPEED {0} km/h");
    [NonSerialized] private string? hpShown, heightShown, speedShown;

    public bool Flying => pilot is not null;

    protected override void Start() => Show(boardButton, false);

    /// <summary>The shown robot standing within <see cref="boardDistance"/> of the parked plane, or null.</summary>
    private SceneObject? RobotNearby()
    {
        if (parked is null || !parked.ActiveInHierarchy || World!.FindWithTag("Player") is not { } robot) return null;
        var d = robot.Transform.Position - parked.Transform.Position;
        return d.X * d.X + d.Z * d.Z <= boardDistance * boardDistance && MathF.Abs(d.Y) < 3f ? robot : null;
    }

    protected override void Update()
    {
        bool playing = Playing;
        if (!Flying)
        {
            nearRobot = RobotNearby();
            bool canBoard = nearRobot is not null && nearRobot.ActiveInHierarchy && playing;
            Show(boardButton, canBoard);
            if (canBoard && InputSystem.Of(World!).GetButtonDown(BoardButtonName)) Board();
            return;
        }
        bool landed = Landed();
        Show(leaveButton, landed && playing);
        if (landed && playing && InputSystem.Of(World!).GetButtonDown(BoardButtonName)) Leave();
    }

    /// <summary>
    /// The play gate every control of the player's machine asks: no boarding or leaving behind a
    /// level dialog or once the level is decided, whether by key or by the button's click.
    /// </summary>
    private bool Playing => InputSystem.Of(World!).PlayInputAllowed && (hud is null || hud.AcceptsPlayInput);

    /// <summary>Puts the robot standing by the plane into its cockpit.</summary>
    public void Board()
    {
        if (!Playing) return;
        nearRobot ??= RobotNearby();
        if (Flying || nearRobot is not { ActiveInHierarchy: true } robot || plane is null || parked is null) return;
        pilot = robot;
        // The robot goes first: the plane's start state sinks whatever is shown tagged "Player".
        robot.SetActive(false);
        formShown = new bool[formButtons.Length];
        for (int i = 0; i < formButtons.Length; i++)
        {
            formShown[i] = formButtons[i]?.ActiveSelf == true;
            Show(formButtons[i], false);
        }
        Show(boardButton, false);
        Show(robotControls, false);
        Show(flightControls, true);
        plane.Transform.SetPositionAndRotation(parked.Transform.Position, parked.Transform.Rotation);
        parked.SetActive(false);
        plane.SetActive(true);
        Show(robotCamera, false);
        Show(planeCamera, true);
        planeCamera?.GetComponent<FollowTargetCamera>()?.SnapToTarget();
        // The radar turns with the plane and the plane's camera now.
        if (RuntimeSlot<RadarSystem>.Of(World!) is { } radar)
        {
            if (plane.GetComponent<PlayerController>() is { } controller) radar.SetPlayer(controller);
            radar.PlayerTarget = plane.Transform;
            radar.PlayerCamera = planeCamera?.GetComponentInChildren<Camera>()?.Transform;
        }
    }

    /// <summary>
    /// Whether the plane stands on the ground: the flight model's own contact, or, at a crawl, wheels a
    /// hand's breadth over the street (the model's probe may miss on a kerb or a slope).
    /// </summary>
    private bool Landed()
    {
        if (plane is null) return false;
        if (plane.GetComponentInChildren<PlanePhysicsModel>() is { IsOnGround: true }) return true;
        var body = plane.GetComponent<Rigidbody>();
        if (body is null || body.Velocity.Length() > 3f) return false;
        var physics = World!.GetSystem<PhysicsSystem>();
        return physics is not null && physics.Raycast(plane.Transform.Position + new Vector3(0f, 1f, 0f), -Vector3.UnitY, out var hit, 3.5f, GameLayers.GroundMask);
    }

    protected override void OnOverlay(Overlay overlay)
    {
        if (!Flying || plane is null || !plane.ActiveInHierarchy) return;
        // The plane's read-outs: the hit points the pilot carries, the height over the street and the speed.
        int hp = pilot?.GetComponent<DamageManager>()?.HP ?? plane.GetComponent<DamageManager>()?.HP ?? 0;
        float ground = 0f;
        if (World!.GetSystem<PhysicsSystem>() is { } physics && physics.Raycast(plane.Transform.Position, -Vector3.UnitY, out var hit, 500f, GameLayers.GroundMask))
            ground = hit.Distance;
        float speed = (plane.GetComponent<Rigidbody>()?.Velocity.Length() ?? 0f) * 3.6f;
        hpShown = hpText.Of(hp);
        heightShown = heightText.Of((int)ground);
        speedShown = speedText.Of((int)speed);
        var panel = new Rect(24f, overlay.ScreenHeight * 0.5f - 60f, 230f, 96f);
        overlay.DrawRect(panel, new Color(0.08f, 0.12f, 0.2f, 0.72f));
        overlay.DrawLabel(new Rect(panel.X + 12f, panel.Y + 6f, panel.Width - 24f, 28f), hpShown, 22f, hp * 4 < 100 ? new Color(1f, 0.35f, 0.3f, 1f) : Color.White);
        overlay.DrawLabel(new Rect(panel.X + 12f, panel.Y + 36f, panel.Width - 24f, 26f), heightShown, 20f, Color.White);
        overlay.DrawLabel(new Rect(panel.X + 12f, panel.Y + 64f, panel.Width - 24f, 26f), speedShown, 20f, Color.White);
    }

    /// <summary>Takes the robot out beside the landed plane, which stays parked where it stands.</summary>
    public void Leave()
    {
        if (!Playing || pilot is not { } robot || plane is null || parked is null) return;
        pilot = null;
        var t = plane.Transform;
        var yaw = GameMath.Euler(0f, t.EulerAngles.Y, 0f);
        plane.SetActive(false);
        parked.Transform.SetPositionAndRotation(t.Position, yaw);
        parked.SetActive(true);
        robot.Transform.SetPositionAndRotation(t.Position + GameMath.Rotate(yaw, new Vector3(exitOffset, 0.2f, 0f)), yaw);
        robot.SetActive(true);
        nearRobot = robot;
        Show(leaveButton, false);
        Show(flightControls, false);
        Show(robotControls, true);
        for (int i = 0; i < formButtons.Length && i < formShown.Length; i++) Show(formButtons[i], formShown[i]);
        Show(planeCamera, false);
        Show(robotCamera, true);
        CameraRigs.FindAndTargetPlayer(robotCamera);
        CameraRigs.Snap(robotCamera);
        if (RuntimeSlot<RadarSystem>.Of(World!) is { } radar)
        {
            radar.PlayerTarget = robot.Transform;
            radar.PlayerCamera = robotCamera?.Transform;
        }
    }

    private static void Show(SceneObject? obj, bool on)
    {
        if (obj is not null && obj.ActiveSelf != on) obj.SetActive(on);
    }
}
