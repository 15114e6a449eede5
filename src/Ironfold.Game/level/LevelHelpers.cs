using System.Numerics;
using Ironfold.Engine.Core;

/// <summary>The finishing camera's move: a slow circle round the finish point, looking at it.</summary>
public class OrbitShot : Behaviour
{
    public Vector3 centre;
    public float degreesPerSecond = 20f;
    public float lookHeight = 1.5f;

    protected override void LateUpdate()
    {
        Transform.RotateAround(centre, Vector3.UnitY, degreesPerSecond * Time.DeltaTime);
        Transform.LookAt(centre + new Vector3(0f, lookHeight, 0f));
    }
}

/// <summary>
/// Level content: parks one of the city's car sets here when the level starts, for a car section
/// that begins on this spot: the set's car waits here and its robot stays out of sight, so that
/// showing the set (the finish sequence does) shows the car ready to drive.
/// </summary>
public class CarSetPlacement : Behaviour
{
    public int set;

    protected override void Start()
    {
        var transformer = World!.FindWithTag("GamePlayHud")?.GetComponent<RobotTransformController>();
        if (transformer is null || (uint)set >= (uint)transformer.PlayerCar.Length || transformer.PlayerCar[set] is not { } car) return;
        car.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        car.SetActive(true);
        if (set < transformer.myRobot.Length) transformer.myRobot[set]?.SetActive(false);
        if (set < transformer.TransformRobo.Length) transformer.TransformRobo[set]?.SetActive(false);
    }
}

/// <summary>
/// Starts the player in the right machine at the level's start point: the active car set's robot,
/// or the robot on foot where the level offers no car set.
/// </summary>
[ExecutionOrder(-20)]
public class PlayerStart : Behaviour
{
    public SceneObject? footRobot;
    public Transform? startPoint;

    protected override void Start()
    {
        var hud = World!.FindWithTag("GamePlayHud")?.GetComponent<GamePlayHud>();
        var transformer = hud?.GetComponent<RobotTransformController>();
        var city = World.Find("City")?.GetComponent<LevelConroller>();
        bool anySet = city is not null && (city.car1?.ActiveSelf == true || city.car2?.ActiveSelf == true || city.car3?.ActiveSelf == true);
        SceneObject? robot = anySet && transformer is not null && (uint)transformer.index < (uint)transformer.myRobot.Length
            ? transformer.myRobot[transformer.index]
            : footRobot;
        if (!anySet)
        {
            // No car on this level: nothing to turn into.
            footRobot?.SetActive(true);
            transformer?.intoCarButton?.SetActive(false);
            transformer?.intoRobotButton?.SetActive(false);
        }
        if (robot is not null && startPoint is not null) robot.Transform.SetPositionAndRotation(startPoint.Position, startPoint.Rotation);
        var refs = World.FindWithTag("PlayerController")?.GetComponent<ReferenceToPlayers>();
        if (refs is not null && robot is not null) refs.player = robot;
        CameraRigs.FindAndTargetPlayer(transformer?.MainCamera);
        CameraRigs.Snap(transformer?.MainCamera);
    }
}
