using System.Numerics;
using Ironfold.Engine.Core;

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
        if (robot is not null && startPoint is not null)
        {
            robot.Transform.SetPositionAndRotation(startPoint.Position, startPoint.Rotation);
            // Levels played on foot start facing the way to go, not the start point's fixed heading; the
            // helicopter levels (2, 3, 6, 8 and up) take their heading from the flight's own spawn.
            int level = hud?.selectedLevel ?? 0;
            bool onFoot = LevelDesign.StartsOnFoot(level);
            if (onFoot && FirstWaypoint(World) is { } first) robot.Transform.Rotation = Facing(startPoint.Position, first.Position, startPoint.Rotation);
        }
        var refs = World.FindWithTag("PlayerController")?.GetComponent<ReferenceToPlayers>();
        if (refs is not null && robot is not null) refs.player = robot;
        CameraRigs.FindAndTargetPlayer(transformer?.MainCamera);
        CameraRigs.Snap(transformer?.MainCamera);
    }

    /// <summary>The start of the level's route: the waypoint that no other waypoint leads to.</summary>
    public static Transform? FirstWaypoint(World world)
    {
        var points = world.FindObjectsOfType<FinalDestination>();
        foreach (var p in points)
        {
            bool led = false;
            foreach (var other in points)
                if (other != p && other.NextPath == p.SceneObject) led = true;
            if (!led) return p.Transform;
        }
        return null;
    }

    private static Quaternion Facing(Vector3 from, Vector3 to, Quaternion fallback)
    {
        var flat = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        return flat.LengthSquared() < 1e-4f ? fallback : GameMath.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
    }
}
