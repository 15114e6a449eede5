using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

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
        if (robot is not null && startPoint is not null)
        {
            robot.Transform.SetPositionAndRotation(startPoint.Position, startPoint.Rotation);
            // Levels played on foot start facing the way to go, not the start point's fixed heading; the
            // helicopter levels (2, 3, 6, 8 and up) take their heading from the flight's own spawn.
            int level = hud?.selectedLevel ?? 0;
            bool onFoot = level is 1 or 4 or 5 or 7;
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

/// <summary>
/// A route beacon's beam fades out as a camera comes near, so a beacon beside the camera (a level's
/// start, a waypoint just reached) does not fill the screen with its pillar.
/// </summary>
public class BeaconFade : Behaviour
{
    public MeshRenderer? beam;

    /// <summary>Horizontal distance from a camera at which the beam is gone, and from which it is whole.</summary>
    public float goneWithin = 5f;
    public float wholeFrom = 14f;

    [NonSerialized] private Material? own;
    [NonSerialized] private Color full;

    protected override void Start()
    {
        if (beam?.Material is not { } shared) return;
        full = shared.Color;
        own = beam.GetInstanceMaterial();
        own.Transparent = true;
    }

    protected override void LateUpdate()
    {
        if (beam is null || own is null) return;
        float nearest = float.MaxValue;
        var cameras = Camera.AllCameras(World!);
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsRunning) continue;
            var d = c.Transform.Position - Transform.Position;
            nearest = MathF.Min(nearest, MathF.Sqrt(d.X * d.X + d.Z * d.Z));
        }
        float alpha = GameMath.Clamp01((nearest - goneWithin) / MathF.Max(0.01f, wholeFrom - goneWithin));
        beam.Enabled = alpha > 0.02f;
        if (MathF.Abs(own.Color.A - full.A * alpha) > 0.01f) own.Color = full.WithAlpha(full.A * alpha);
    }
}
