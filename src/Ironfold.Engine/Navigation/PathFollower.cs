using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Ironfold.Engine.Navigation;

/// <summary>
/// Drives its object along a path of waypoints at <see cref="Speed"/>, facing the way it goes, and
/// round again when the path is a loop. Traffic rides it: <see cref="Halt"/> stops it where it is,
/// <see cref="GoOn"/> continues from there; disabling the component switches it off as a whole.
/// </summary>
/// <remarks>
/// Moves in the physics step, through a kinematic <see cref="Rigidbody"/> on the object when there is
/// one (so that it pushes what it meets), else through the transform. When something else moves the
/// object, the follower carries on from the nearest point of its path. Main thread only.
/// </remarks>
public sealed class PathFollower : Behaviour
{
    [SceneField] private Transform[] waypoints = [];
    [SceneField] private float speed = 10f;
    [SceneField] private float turnSpeed = 180f;

    [NonSerialized] private int segment = -1;
    [NonSerialized] private float along;
    [NonSerialized] private Vector3 lastPlaced;
    [NonSerialized] private bool placed;
    [NonSerialized] private Rigidbody? body;

    /// <summary>The path, in order; a loop returns from the last to the first.</summary>
    public Transform[] Waypoints
    {
        get => waypoints;
        set
        {
            waypoints = value ?? [];
            segment = -1;
        }
    }

    public bool Loop { get; set; } = true;

    /// <summary>The waypoint the ride starts from.</summary>
    public int StartIndex { get; set; }

    /// <summary>Speed along the path, units per second.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Error($"{this}: ignored the bad speed {value}");
                return;
            }
            speed = value;
        }
    }

    /// <summary>How fast the object turns to face the path, degrees per second.</summary>
    public float TurnSpeed
    {
        get => turnSpeed;
        set => turnSpeed = float.IsFinite(value) && value >= 0f ? value : turnSpeed;
    }

    /// <summary>True between <see cref="Halt"/> and <see cref="GoOn"/>.</summary>
    public bool IsHalted { get; private set; }

    /// <summary>True when a path that is not a loop has been ridden to its end.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Where the start waypoint stands; the object's own position when the path is empty.</summary>
    public Vector3 StartWaypointPosition =>
        Usable(out int count) ? waypoints[Math.Clamp(StartIndex, 0, count - 1)].Position : Transform.Position;

    /// <summary>Stops where the object is now, for as long as it takes.</summary>
    public void Halt() => IsHalted = true;

    /// <summary>Continues along the path from where it halted.</summary>
    public void GoOn()
    {
        IsHalted = false;
        IsFinished = false;
    }

    protected internal override void OnEnable()
    {
        body = GetComponent<Rigidbody>();
        placed = false;
    }

    protected internal override void FixedUpdate()
    {
        if (!Usable(out int count)) return;
        Vector3 position = Transform.Position;
        if (segment < 0)
        {
            segment = Math.Clamp(StartIndex, 0, count - 1);
            along = 0f;
            Project(position, count);
        }
        else if (placed && Vector3.DistanceSquared(position, lastPlaced) > 1e-4f)
        {
            // Moved by someone else (put back at the start, pushed): carry on from the nearest point.
            Project(position, count);
        }
        if (IsHalted || IsFinished)
        {
            Hold(position);
            return;
        }

        float dt = Time.DeltaTime;
        float travel = speed * dt;
        Vector3 a, b;
        for (int guard = 0; ; guard++)
        {
            a = waypoints[segment].Position;
            b = waypoints[Next(segment, count)].Position;
            float length = Vector3.Distance(a, b);
            if (along + travel < length || guard > count)
            {
                along = MathF.Min(along + travel, length);
                break;
            }
            travel -= length - along;
            if (!Loop && segment + 1 >= count - 1)
            {
                along = length;
                IsFinished = true;
                break;
            }
            along = 0f;
            segment = Next(segment, count);
        }
        float segmentLength = Vector3.Distance(a, b);
        Vector3 target = segmentLength > 1e-5f ? Vector3.Lerp(a, b, along / segmentLength) : b;
        Quaternion rotation = Transform.Rotation;
        Vector3 heading = b - a;
        if (heading.LengthSquared() > 1e-8f)
            rotation = GameMath.RotateTowards(rotation, GameMath.LookRotation(heading, Vector3.UnitY), turnSpeed * dt);
        Place(target, rotation);
    }

    private bool Usable(out int count)
    {
        count = 0;
        foreach (var w in waypoints)
        {
            if (w is null || w.SceneObject.IsDestroyed) return false;
            count++;
        }
        return count >= 2;
    }

    private int Next(int i, int count) => i + 1 < count ? i + 1 : (Loop ? 0 : count - 1);

    /// <summary>Puts the ride on the point of the path nearest to <paramref name="p"/>.</summary>
    private void Project(Vector3 p, int count)
    {
        float best = float.MaxValue;
        int segments = Loop ? count : count - 1;
        for (int i = 0; i < segments; i++)
        {
            Vector3 a = waypoints[i].Position, b = waypoints[Next(i, count)].Position;
            Vector3 ab = b - a;
            float lengthSq = ab.LengthSquared();
            float t = lengthSq > 1e-10f ? Math.Clamp(Vector3.Dot(p - a, ab) / lengthSq, 0f, 1f) : 0f;
            float d = Vector3.DistanceSquared(p, a + ab * t);
            if (d < best - 1e-6f)
            {
                best = d;
                segment = i;
                along = t * MathF.Sqrt(lengthSq);
            }
        }
    }

    private void Hold(Vector3 position)
    {
        lastPlaced = position;
        placed = true;
    }

    private void Place(Vector3 position, Quaternion rotation)
    {
        lastPlaced = position;
        placed = true;
        if (body is { IsRunning: true } rb)
        {
            rb.MovePosition(position);
            rb.MoveRotation(rotation);
        }
        else
        {
            Transform.SetPositionAndRotation(position, rotation);
        }
    }
}
