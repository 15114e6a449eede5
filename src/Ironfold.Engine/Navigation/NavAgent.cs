using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Ironfold.Engine.Navigation;

/// <summary>
/// Walks its object over the world's walkable grid to a destination, around buildings and up
/// kerbs, turning towards where it goes. Moves in the physics step; with a kinematic
/// <see cref="Rigidbody"/> on the object it moves the body, otherwise the transform.
/// </summary>
/// <remarks>
/// Setting a destination every step is cheap: a new path is planned only when the destination has
/// moved more than <see cref="RepathDistance"/> and the old path's last leg cannot simply be bent to
/// it, and searches share a per-step budget (see <see cref="NavigationSystem"/>).
/// Main thread only.
/// </remarks>
public sealed class NavAgent : Behaviour
{
    [SceneField] private float speed = 3.5f;
    [SceneField] private float angularSpeed = 120f;
    [SceneField] private float acceleration = 8f;
    [SceneField] private float stoppingDistance;

    // Room for a long path through the streets: the first plan in play grows nothing.
    [NonSerialized] private readonly List<Vector3> corners = new(32);
    [NonSerialized] private int cornerIndex;
    [NonSerialized] private Vector3 destination;
    [NonSerialized] private Vector3 plannedFor;
    [NonSerialized] private bool hasDestination;
    [NonSerialized] private bool planWanted;
    [NonSerialized] private Vector3 velocity;
    [NonSerialized] private Vector3 lastPlaced;
    [NonSerialized] private bool placedOnce;
    [NonSerialized] private NavigationSystem? navigation;
    [NonSerialized] private Rigidbody? body;

    /// <summary>Top walking speed, units per second.</summary>
    public float Speed
    {
        get => speed;
        set => speed = Checked(value, nameof(Speed), speed);
    }

    /// <summary>Turning speed, degrees per second.</summary>
    public float AngularSpeed
    {
        get => angularSpeed;
        set => angularSpeed = Checked(value, nameof(AngularSpeed), angularSpeed);
    }

    /// <summary>How fast the agent gains and loses speed, units per second squared.</summary>
    public float Acceleration
    {
        get => acceleration;
        set => acceleration = Checked(value, nameof(Acceleration), acceleration);
    }

    /// <summary>The agent stops this far (along the path) before the destination.</summary>
    public float StoppingDistance
    {
        get => stoppingDistance;
        set => stoppingDistance = Checked(value, nameof(StoppingDistance), stoppingDistance);
    }

    /// <summary>Slow down before the end of the path rather than overshoot it.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Height of the object's origin above the ground it walks on.</summary>
    public float BaseOffset { get; set; }

    /// <summary>A destination that moved less than this keeps the current path.</summary>
    public float RepathDistance { get; set; } = 1f;

    /// <summary>While true the agent brakes to a stop and holds its path.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Whether the agent turns to face where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>The destination last set.</summary>
    public Vector3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    public Vector3 Velocity => velocity;

    public bool HasPath => corners.Count > 0;

    /// <summary>True while a new destination waits for its path (the search budget was spent).</summary>
    public bool PathPending => planWanted;

    public NavPathStatus PathStatus { get; private set; } = NavPathStatus.Invalid;

    /// <summary>The path's remaining turning points, the last being where it ends.</summary>
    public IReadOnlyList<Vector3> Corners => corners;

    /// <summary>Distance along the path still to walk; infinity with no path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return float.PositiveInfinity;
            Vector3 at = Flat(Transform.Position);
            float d = 0f;
            for (int i = cornerIndex; i < corners.Count; i++)
            {
                Vector3 c = Flat(corners[i]);
                d += Vector3.Distance(at, c);
                at = c;
            }
            return d;
        }
    }

    /// <summary>
    /// Sets where to walk. Cheap to call every step; returns false (with a log line) for a point that
    /// is not finite.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!GameMath.IsFinite(target))
        {
            Log.Error($"{this}: ignored a non-finite destination");
            return false;
        }
        destination = target;
        hasDestination = true;
        if (!HasPath || planWanted || PathStatus == NavPathStatus.Invalid)
        {
            planWanted = true;
            return true;
        }
        // Towards an unreachable point the path ends at the nearest ground anyway: re-plan less eagerly.
        float repath = PathStatus == NavPathStatus.Partial ? RepathDistance * 4f : RepathDistance;
        if (Vector3.DistanceSquared(Flat(target), Flat(plannedFor)) <= repath * repath) return true;
        // A destination on the move: bend the last leg to it when the ground allows.
        var grid = Nav?.Grid;
        if (grid is not null && PathStatus == NavPathStatus.Complete && grid.IsWalkable(target))
        {
            Vector3 from = corners.Count - 1 > cornerIndex ? corners[^2] : Transform.Position;
            if (grid.LineOfSight(from, target))
            {
                corners[^1] = grid.TrySampleHeight(target, out float h) ? target with { Y = h } : target;
                plannedFor = target;
                return true;
            }
        }
        planWanted = true;
        return true;
    }

    /// <summary>Drops the path; the agent brakes to a stop.</summary>
    public void ResetPath()
    {
        corners.Clear();
        cornerIndex = 0;
        hasDestination = false;
        planWanted = false;
        PathStatus = NavPathStatus.Invalid;
    }

    /// <summary>Places the agent at a point at once (onto the nearest walkable ground) and drops its path.</summary>
    public void Warp(Vector3 position)
    {
        if (!GameMath.IsFinite(position))
        {
            Log.Error($"{this}: ignored a non-finite warp");
            return;
        }
        ResetPath();
        velocity = Vector3.Zero;
        Place(Snap(position), Transform.Rotation, teleport: true);
    }

    protected internal override void OnEnable()
    {
        body = GetComponent<Rigidbody>();
        placedOnce = false;
        // Made now, so that a scene with agents bakes its grid at load time rather than mid-chase.
        _ = Nav;
    }

    protected internal override void OnDisable() => velocity = Vector3.Zero;

    protected internal override void FixedUpdate()
    {
        var grid = Nav?.Grid;
        if (grid is null) return;
        float dt = Time.DeltaTime;
        Vector3 position = Transform.Position;
        if (!placedOnce || Vector3.DistanceSquared(position, lastPlaced) > 1e-6f)
        {
            // Spawned or moved by someone else: stand on walkable ground first.
            placedOnce = true;
            if (!grid.IsWalkable(position)) position = Snap(position);
        }

        if (planWanted && hasDestination && Nav!.TryTakeSearch()) Plan(position);

        Vector3 desired = Vector3.Zero;
        if (HasPath && !IsStopped)
        {
            desired = Steer(position);
        }
        Vector3 flatVelocity = GameMath.MoveTowards(velocity, desired, acceleration * dt);
        Vector3 next = position + flatVelocity * dt;
        next = KeepOnGround(grid, position, next, ref flatVelocity);
        velocity = flatVelocity;

        Quaternion rotation = Transform.Rotation;
        if (UpdateRotation && flatVelocity.LengthSquared() > 1e-4f)
        {
            Quaternion facing = GameMath.LookRotation(Vector3.Normalize(flatVelocity), Vector3.UnitY);
            rotation = GameMath.RotateTowards(rotation, facing, angularSpeed * dt);
        }
        Place(next, rotation, teleport: false);
    }

    private void Plan(Vector3 position)
    {
        planWanted = false;
        PathStatus = Nav!.PlanInternal(position, destination, corners);
        cornerIndex = 0;
        plannedFor = destination;
    }

    /// <summary>The velocity that follows the path: towards the next corner, braking for the end.</summary>
    private Vector3 Steer(Vector3 position)
    {
        Vector3 flat = Flat(position);
        float reach = MathF.Max(0.1f, speed * Time.DeltaTime);
        while (cornerIndex < corners.Count - 1 && Vector3.Distance(flat, Flat(corners[cornerIndex])) <= reach) cornerIndex++;
        float remaining = RemainingDistance;
        // Arrived: the path is kept, so that a destination nudged a little needs no new plan.
        if (remaining <= MathF.Max(stoppingDistance, 0.02f)) return Vector3.Zero;
        Vector3 to = Flat(corners[cornerIndex]) - flat;
        float length = to.Length();
        if (length < 1e-5f) return Vector3.Zero;
        float target = speed;
        if (AutoBraking)
        {
            // The fastest speed from which the agent can still stop in time.
            float left = MathF.Max(0f, remaining - stoppingDistance);
            target = MathF.Min(target, MathF.Sqrt(2f * acceleration * left));
            target = MathF.Min(target, left / Time.DeltaTime);
        }
        return to / length * target;
    }

    /// <summary>Moves along x and z only onto cells the agent may step onto, and follows the ground's height.</summary>
    private Vector3 KeepOnGround(NavGrid grid, Vector3 from, Vector3 to, ref Vector3 flatVelocity)
    {
        if (!grid.TryGetCell(from, out int fx, out int fz) || !grid.IsWalkable(fx, fz))
        {
            return to with { Y = GroundHeight(grid, to, from.Y) };
        }
        int fromCell = grid.Index(fx, fz);
        if (!Passable(grid, fromCell, to))
        {
            // Slide along whichever axis is still open, as along a wall.
            var alongX = new Vector3(to.X, from.Y, from.Z);
            var alongZ = new Vector3(from.X, from.Y, to.Z);
            if (Passable(grid, fromCell, alongX))
            {
                to = alongX;
                flatVelocity.Z = 0f;
            }
            else if (Passable(grid, fromCell, alongZ))
            {
                to = alongZ;
                flatVelocity.X = 0f;
            }
            else
            {
                to = from;
                flatVelocity = Vector3.Zero;
            }
        }
        return to with { Y = GroundHeight(grid, to, from.Y) };
    }

    private static bool Passable(NavGrid grid, int fromCell, Vector3 to)
    {
        if (!grid.TryGetCell(to, out int x, out int z)) return false;
        int cell = grid.Index(x, z);
        if (cell == fromCell) return true;
        int fx = fromCell % grid.Width, fz = fromCell / grid.Width;
        if (Math.Abs(x - fx) > 1 || Math.Abs(z - fz) > 1) return grid.LineOfSight(grid.CellCenter(fx, fz), to);
        for (int n = 0; n < 8; n++)
            if (grid.Neighbour(fromCell, fx, fz, n, out int next) && next == cell) return true;
        return false;
    }

    private float GroundHeight(NavGrid grid, Vector3 p, float fallback) =>
        grid.TrySampleHeight(p, out float h) ? h + BaseOffset : fallback;

    /// <summary>The point itself on walkable ground, or the centre of the nearest walkable cell.</summary>
    private Vector3 Snap(Vector3 p)
    {
        var grid = Nav?.Grid;
        if (grid is null) return p;
        if (grid.IsWalkable(p)) return p with { Y = GroundHeight(grid, p, p.Y) };
        int cell = grid.NearestWalkable(grid.ClampedCell(p), -1, 32);
        if (cell < 0) return p;
        var c = grid.CellCenter(cell % grid.Width, cell / grid.Width);
        return c with { Y = c.Y + BaseOffset };
    }

    private void Place(Vector3 position, Quaternion rotation, bool teleport)
    {
        lastPlaced = position;
        if (body is { IsKinematic: true, IsRunning: true } && !teleport)
        {
            body.MovePosition(position);
            body.MoveRotation(rotation);
            // The body arrives during the step; the transform already says where it will be.
            return;
        }
        Transform.SetPositionAndRotation(position, rotation);
    }

    private NavigationSystem? Nav => navigation ??= World?.Navigation();

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private float Checked(float value, string what, float keep)
    {
        if (float.IsFinite(value) && value >= 0f) return value;
        Log.Error($"{this}: ignored the bad {what} {value}");
        return keep;
    }
}
