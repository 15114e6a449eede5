/*
 * Runs a two-stage swap between a robot and a car, with a folding model shown in between.
 * convertToTransform does the immediate half: it hides the old machine, switches the buttons, lays
 * the model over the old pose and starts Followcamera. That coroutine waits, then switches
 * controls, cameras and machines. Both stages take their objects from three parallel arrays at the
 * shared index, and each checks that set first. The hidden machine's transform carries the
 * position from one stage to the other.
 */
using System.Collections;
using System.Numerics;
using Ironfold.Engine.Animation;
using Ironfold.Engine.Core;
using Ironfold.Engine.UI;

/// <summary>
/// Turns the player's robot into the car and back: plays the transformation sound, shows the
/// transforming model folding where the old machine stood, and 1.2 s later hands over the machine,
/// its controls and its camera.
/// </summary>
public class RobotTransformController : Behaviour
{
    public const string ClipName = "RobotIntocar2";
    public const float HandOverSeconds = 1.2f;

    /// <summary>
    /// Parallel with TransformRobo and PlayerCar: the same index picks one robot, its folding model
    /// and its car.
    /// </summary>
    public SceneObject[] myRobot = [];
    public SceneObject[] TransformRobo = [];
    public SceneObject[] PlayerCar = [];
    public SceneObject? MyRobotControls;
    public SceneObject? CarControls;
    public SceneObject? MainCamera;
    public SceneObject? VehicleCamera;
    public Vector3 HidePos;
    public SceneObject? intoRobotButton;
    public SceneObject? intoCarButton;
    private SceneObject? SoundManager;
    public int index;

    protected override void Awake() => HidePos = new Vector3(0f, 200f, 0f);

    protected override void Start() => SoundManager = World!.FindWithTag("Sound");

    /// <summary>
    /// The flag tells what the player is now: false turns the robot into the car, true turns the
    /// car back. Followcamera takes the opposite value, the form to end in.
    /// </summary>
    public void convertToTransform(bool iscar)
    {
        SoundManager?.GetComponent<SoundManager>()?.PlaySound(4);
        if (!SetUpValid())
        {
            Log.Error($"RobotTransformController: set {index} is not set up; no transformation");
            return;
        }
        var robot = myRobot[index];
        var model = TransformRobo[index];
        var car = PlayerCar[index];
        if (!iscar)
        {
            // The vehicle camera takes over the main camera's pose at the press, though it is
            // switched on only at the hand-over.
            CopyPose(MainCamera, VehicleCamera);
            robot.SetActive(false);
            intoRobotButton?.SetActive(true);
            intoCarButton?.SetActive(false);
            model.SetActive(true);
            PlayFold(model, forwards: true);
            model.Transform.Position = robot.Transform.Position;
            model.Transform.EulerAngles = robot.Transform.EulerAngles;
            StartCoroutine(Followcamera(true));
        }
        else
        {
            CopyPose(VehicleCamera, MainCamera);
            Joystick.RebindToPlayer(World!);
            intoRobotButton?.SetActive(false);
            intoCarButton?.SetActive(true);
            model.SetActive(true);
            PlayFold(model, forwards: false);
            car.SetActive(false);
            model.Transform.Position = car.Transform.Position;
            model.Transform.EulerAngles = car.Transform.EulerAngles;
            StartCoroutine(Followcamera(false));
        }
    }

    /// <summary>
    /// Here true means the car is the new form. The set is checked and read again after the wait,
    /// since index is public and may have changed.
    /// </summary>
    public IEnumerator Followcamera(bool iscar)
    {
        yield return Wait(HandOverSeconds);
        if (!SetUpValid()) yield break;
        var robot = myRobot[index];
        var model = TransformRobo[index];
        var car = PlayerCar[index];
        if (iscar)
        {
            MyRobotControls?.SetActive(false);
            MainCamera?.SetActive(false);
            VehicleCamera?.SetActive(true);
            model.SetActive(false);
            CarControls?.SetActive(true);
            car.SetActive(true);
            // The robot, inactive since the press, still holds its old position; the car appears 1
            // above it, so a robot at height 0 gives a car at height 1.
            car.Transform.Position = robot.Transform.Position + new Vector3(0f, 1f, 0f);
            car.Transform.Rotation = robot.Transform.Rotation;
        }
        else
        {
            MainCamera?.SetActive(true);
            MyRobotControls?.SetActive(true);
            model.SetActive(false);
            VehicleCamera?.SetActive(false);
            car.SetActive(false);
            robot.SetActive(true);
            robot.Transform.Position = car.Transform.Position;
            robot.Transform.Rotation = car.Transform.Rotation;
            // Sent last, when the robot is already active and in place for the rig to find.
            CameraRigs.FindAndTargetPlayer(MainCamera);
        }
    }

    /// <summary>
    /// The unsigned cast also rejects negatives: -1 becomes 4294967295, beyond any array length.
    /// </summary>
    private bool SetUpValid() =>
        (uint)index < (uint)myRobot.Length && index < TransformRobo.Length && index < PlayerCar.Length &&
        myRobot[index] is not null && TransformRobo[index] is not null && PlayerCar[index] is not null;

    private static void CopyPose(SceneObject? from, SceneObject? to)
    {
        if (from is null || to is null) return;
        to.Transform.Position = from.Transform.Position;
        to.Transform.EulerAngles = from.Transform.EulerAngles;
    }

    private static void PlayFold(SceneObject model, bool forwards)
    {
        var anim = model.GetComponent<Animation>();
        var state = anim?[ClipName];
        if (anim is null || state is null) return;
        if (forwards)
        {
            state.Speed = 1f;
        }
        else
        {
            // Folding back runs the same clip from its end at speed -1, so the time must start at
            // the clip's length.
            anim.Stop();
            state.Speed = -1f;
            state.Time = state.Length;
        }
        anim.Play(ClipName);
    }
}
