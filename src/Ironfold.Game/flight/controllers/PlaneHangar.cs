using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Volarix.PhysicsModel;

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
        bool landed = plane?.GetComponentInChildren<PlanePhysicsModel>() is { IsOnGround: true };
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
    }

    private static void Show(SceneObject? obj, bool on)
    {
        if (obj is not null && obj.ActiveSelf != on) obj.SetActive(on);
    }
}
