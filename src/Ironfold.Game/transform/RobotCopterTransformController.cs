using System.Collections;
using System.Numerics;
using Ironfold.Engine.Animation;
using Ironfold.Engine.Core;
using Ironfold.Engine.UI;
using Volarix.Controllers;
using Volarix.Radar;
using Volarix.Weapons;

/// <summary>
/// Turns the player's robot into the helicopter and back: the transformation sound, the
/// transforming model shown 2.5 above the old form for 1.2 s, then the swap of machine, controls,
/// camera and radar. The hit points travel with the player, and the HUD's hit-point display follows
/// the new form at the press. The level number decides whether the level starts in the helicopter.
/// </summary>
// Starts after the game controller has shown the level's first machine, which the start sequence then takes over.
[ExecutionOrder(60)]
public class RobotCopterTransformController : Behaviour
{
    public const float HandOverSeconds = 1.2f;

    /// <summary>How far above the old form the transforming model and the new form appear.</summary>
    public const float RiseOnChange = 2.5f;

    public RadarSystem? radar;
    public SceneObject? myRobot;
    public SceneObject? TransformRobo;
    public SceneObject? copter;
    public SceneObject? MyRobotControls;
    public SceneObject? copterControls;
    public SceneObject? MainCamera;
    public SceneObject? copterCamera;
    public Vector3 HidePos;
    public SceneObject? intoRobotButton;
    public SceneObject? intoCopterButton;
    private SceneObject? SoundManager;
    private SceneObject? hpValue;
    public SceneObject? gameController;

    protected override void Awake() => HidePos = new Vector3(0f, 200f, 0f);

    protected override void Start()
    {
        SoundManager = World!.FindWithTag("Sound");
        gameController = World.FindWithTag("GameControllerTag");
        hpValue = World.FindWithTag("HPValue");
        int level = World.Store.GetInt(Constant.SelectedLevelKey, 0);
        if (StartsOnFoot(level)) return;
        StartWithCopter();
        convertToTransform(false);
    }

    /// <summary>Whether a level starts with the robot as the scene left it rather than in the helicopter.</summary>
    public static bool StartsOnFoot(int level) => LevelDesign.StartsOnFoot(level);

    private void StartWithCopter()
    {
        if (!Need(hpValue?.GetComponent<HealthManage>(), "the HUD's HealthManage (tagged HPValue)", out var health)) return;
        health.player = copter;
        if (!CarryHitPoints(from: myRobot, to: copter)) return;
        intoRobotButton?.SetActive(true);
        intoCopterButton?.SetActive(false);
        StartCoroutine(FollowCameraForHelicopterStart(true));
    }

    public void convertToTransform(bool iscar)
    {
        SoundManager?.GetComponent<SoundManager>()?.PlaySound(4);
        if (!Need(hpValue?.GetComponent<HealthManage>(), "the HUD's HealthManage (tagged HPValue)", out var health)) return;
        if (iscar)
        {
            health.player = myRobot;
            if (!CarryHitPoints(from: copter, to: myRobot)) return;
            Joystick.RebindToPlayer(World!);
            intoRobotButton?.SetActive(false);
            intoCopterButton?.SetActive(true);
            copter!.SetActive(false);
            if (!Need(TransformRobo, nameof(TransformRobo), out var model)) return;
            model.Transform.Position = copter.Transform.Position + new Vector3(0f, RiseOnChange, 0f);
            model.Transform.EulerAngles = copter.Transform.EulerAngles;
            model.SetActive(true);
            model.GetComponent<Animation>()?.Stop();
            StartCoroutine(Followcamera(false));
        }
        else
        {
            health.player = copter;
            if (!CarryHitPoints(from: myRobot, to: copter)) return;
            myRobot!.SetActive(false);
            intoRobotButton?.SetActive(true);
            intoCopterButton?.SetActive(false);
            if (!Need(TransformRobo, nameof(TransformRobo), out var model)) return;
            model.Transform.Position = myRobot.Transform.Position + new Vector3(0f, RiseOnChange, 0f);
            model.Transform.EulerAngles = myRobot.Transform.EulerAngles;
            model.SetActive(true);
            StartCoroutine(Followcamera(true));
        }
    }

    public IEnumerator FollowCameraForHelicopterStart(bool iscar)
    {
        if (!iscar) yield break;
        yield return Wait(0f);
        MyRobotControls?.SetActive(false);
        MainCamera?.SetActive(false);
        copterCamera?.SetActive(true);
        TransformRobo?.SetActive(false);
        copterControls?.SetActive(true);
        if (!Need(copter, nameof(copter), out var heli)) yield break;
        var spawn = gameController?.GetComponent<GameController>()?.PlayerInstancePosition;
        if (!Need(spawn, "GameController.PlayerInstancePosition", out var at)) yield break;
        heli.Transform.Position = at.Position;
        heli.Transform.Rotation = at.Rotation;
        heli.SetActive(true);
        PointRadar(heli, copterCamera);
    }

    public IEnumerator Followcamera(bool iscar)
    {
        yield return Wait(HandOverSeconds);
        if (!Need(myRobot, nameof(myRobot), out var robot) || !Need(copter, nameof(copter), out var heli)) yield break;
        if (iscar)
        {
            MyRobotControls?.SetActive(false);
            MainCamera?.SetActive(false);
            copterCamera?.SetActive(true);
            TransformRobo?.SetActive(false);
            copterControls?.SetActive(true);
            heli.Transform.Position = robot.Transform.Position + new Vector3(0f, RiseOnChange, 0f);
            heli.Transform.Rotation = robot.Transform.Rotation;
            heli.SetActive(true);
            PointRadar(heli, copterCamera);
        }
        else
        {
            MainCamera?.SetActive(true);
            MyRobotControls?.SetActive(true);
            TransformRobo?.SetActive(false);
            copterCamera?.SetActive(false);
            heli.SetActive(false);
            copterControls?.SetActive(false);
            robot.Transform.Position = heli.Transform.Position + new Vector3(0f, RiseOnChange, 0f);
            robot.Transform.Rotation = heli.Transform.Rotation;
            robot.SetActive(true);
            PointRadar(robot, MainCamera);
        }
    }

    private void PointRadar(SceneObject machine, SceneObject? camera)
    {
        if (radar is null) return;
        radar.PlayerTarget = machine.Transform;
        radar.PlayerCamera = camera?.Transform;
    }

    /// <summary>The new form takes the old form's hit points; false (logged) when either form is missing or has none.</summary>
    private bool CarryHitPoints(SceneObject? from, SceneObject? to)
    {
        if (!Need(from?.GetComponent<PlayerDamageManager>(), (from?.Name ?? "a form") + "'s PlayerDamageManager", out var source)) return false;
        if (!Need(to?.GetComponent<PlayerDamageManager>(), (to?.Name ?? "a form") + "'s PlayerDamageManager", out var target)) return false;
        target.HP = source.HP;
        return true;
    }

    // A missing piece is an error of the scene's set-up: the transformation stops there, once logged.
    private bool Need<T>(T? value, string what, out T found) where T : class
    {
        found = value!;
        if (value is not null) return true;
        Log.Error($"RobotCopterTransformController: {what} is missing; the transformation stops here");
        return false;
    }
}
