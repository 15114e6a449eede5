using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Ironfold.Engine.Movement;

/// <summary>
/// The common part of the camera rigs: keeps its own transform behind and above a target,
/// looking at a point above the target, eased so that it swings rather than jumps, and pulled in
/// when a building stands between the target and the camera.
/// </summary>
/// <remarks>
/// Runs in LateUpdate (late in the order), after the frame's movement and physics. It moves only
/// its own transform and knows nothing of drawing: put the camera component on the same object.
/// With no target, or a destroyed one, it stays where it is.
/// </remarks>
[ExecutionOrder(1000)]
public abstract class CameraRig : Behaviour
{
    [NonSerialized] private Transform? anchorOf;
    [NonSerialized] private Vector3 lastAnchor;

    /// <summary>What the camera follows.</summary>
    public Transform? Target { get; set; }

    /// <summary>Distance behind the target, along the ground.</summary>
    public float Distance { get; set; } = 6f;

    /// <summary>Height of the camera above the target.</summary>
    public float Height { get; set; } = 2.5f;

    /// <summary>Height above the target's origin of the point the camera looks at.</summary>
    public float LookHeight { get; set; } = 1.2f;

    /// <summary>How quickly the camera closes on where it should be (per second; higher is tighter).</summary>
    public float PositionSmoothing { get; set; } = 6f;

    /// <summary>How quickly it turns to look at the target.</summary>
    public float RotationSmoothing { get; set; } = 10f;

    /// <summary>Pull in when geometry on these layers is between the target and the camera; 0 never does.</summary>
    public int ObstacleLayers { get; set; } = Layers.DefaultRaycastLayers;

    /// <summary>
    /// Layers the camera does not come in for but rises over (people and machines close behind the
    /// target): a camera pulled in front of them would end in the target's back.
    /// </summary>
    public int RiseOverLayers { get; set; }

    /// <summary>The closest the camera comes when pulled in.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Radius of the ball the camera keeps clear of geometry: its near plane and a little more.</summary>
    public float ClearRadius { get; set; } = 0.35f;

    [NonSerialized] private readonly List<Collider> overlapScratch = [];

    /// <summary>Places the camera where it should be at once, with no easing (after a cut).</summary>
    public void SnapToTarget()
    {
        if (!HasTarget(out var target)) return;
        Vector3 look = LookPoint(target);
        Vector3 want = Unblocked(look, DesiredPosition(target, 0f));
        Transform.SetPositionAndRotation(want, GameMath.LookRotation(look - want, Vector3.UnitY));
    }

    protected internal override void LateUpdate()
    {
        if (!HasTarget(out var target)) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        Vector3 look = LookPoint(target);
        Vector3 want = Unblocked(look, DesiredPosition(target, dt));
        // The easing is of the offset from the target, so that a steady chase does not drag the
        // camera further back the faster it goes; turns and cuts still swing in smoothly.
        float follow = 1f - MathF.Exp(-MathF.Max(0f, PositionSmoothing) * dt);
        Vector3 anchor = target.Position;
        if (anchorOf != target) lastAnchor = anchor;
        Vector3 position = anchor + Vector3.Lerp(Transform.Position - lastAnchor, want - anchor, follow);
        anchorOf = target;
        lastAnchor = anchor;
        // Easing out is smooth, pulling in is not: an eased camera would trail through what it was pulled in front of.
        position = Unblocked(look, position);
        Vector3 toLook = look - position;
        Quaternion rotation = Transform.Rotation;
        if (toLook.LengthSquared() > 1e-6f)
        {
            float turn = 1f - MathF.Exp(-MathF.Max(0f, RotationSmoothing) * dt);
            rotation = GameMath.Slerp(rotation, GameMath.LookRotation(toLook, Vector3.UnitY), turn);
        }
        Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Where the camera wants to be this frame.</summary>
    protected abstract Vector3 DesiredPosition(Transform target, float dt);

    protected Vector3 LookPoint(Transform target) => target.Position + Vector3.UnitY * LookHeight;

    /// <summary>The target's heading on the ground; world forward when it points straight up or down.</summary>
    protected static Vector3 FlatForward(Transform target)
    {
        Vector3 f = target.Forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        float length = flat.Length();
        return length > 1e-4f ? flat / length : Vector3.UnitZ;
    }

    private bool HasTarget(out Transform target)
    {
        target = Target!;
        return Target is not null && !Target.SceneObject.IsDestroyed;
    }

    /// <summary>
    /// Moves <paramref name="want"/> in front of whatever stands between it and the look point, as a
    /// ball of <see cref="ClearRadius"/> swept from the look point would stop: the sweep is probed by a
    /// ray along its axis and four along its rim, so lamp posts and barrier edges that a single ray
    /// slips past still stop it. A point that still ends inside something moves on towards the look point.
    /// </summary>
    private Vector3 Unblocked(Vector3 look, Vector3 want)
    {
        if (ObstacleLayers == 0 || World is null) return want;
        Vector3 away = want - look;
        float length = away.Length();
        if (length < 1e-4f) return want;
        Vector3 dir = away / length;
        var targetBody = Target?.SceneObject.GetComponentInParent<Rigidbody>();
        var physics = this.Physics();
        Vector3 side = Vector3.Cross(Vector3.UnitY, dir);
        side = side.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(side);
        Vector3 up = Vector3.Cross(dir, side);
        float r = MathF.Max(0f, ClearRadius);
        float free = length;
        for (int i = 0; i < 5; i++)
        {
            Vector3 offset = i switch { 1 => side * r, 2 => -side * r, 3 => up * r, 4 => -up * r, _ => Vector3.Zero };
            if (physics.Raycast(look + offset, dir, out var hit, length, ObstacleLayers, ignore: targetBody))
                free = MathF.Min(free, hit.Distance);
        }
        float keep = free >= length ? length : MathF.Max(MathF.Min(MinDistance, length), free - r);
        Vector3 at = look + dir * keep;
        // The rays miss what they start inside: walk in until the ball is clear. Right against a wall the
        // camera may come closer than MinDistance: a view from the target's shoulder beats one from inside the wall.
        const float Closest = 0.3f;
        for (int step = 0; step < 10 && keep > Closest && Inside(physics, at, r, targetBody); step++)
        {
            keep = MathF.Max(Closest, keep - MathF.Max(0.4f, keep * 0.25f));
            at = look + dir * keep;
        }
        for (int step = 0; step < 8 && RiseOverLayers != 0 && Inside(physics, at, r, targetBody, RiseOverLayers); step++)
            at.Y += 0.5f;
        return at;
    }

    private bool Inside(PhysicsSystem physics, Vector3 point, float radius, Rigidbody? targetBody, int? layers = null)
    {
        int n = physics.OverlapSphere(point, radius, overlapScratch, layers ?? ObstacleLayers, QueryTriggers.Ignore);
        bool inside = false;
        for (int i = 0; i < n && !inside; i++)
            if (targetBody is null || overlapScratch[i].SceneObject.GetComponentInParent<Rigidbody>() != targetBody) inside = true;
        overlapScratch.Clear();
        return inside;
    }
}

/// <summary>
/// The robot's camera: follows its target from behind and above, swinging round behind it as it
/// turns, and can be told to find the player and follow it.
/// </summary>
public sealed class FollowCamera : CameraRig
{
    /// <summary>Tag of the object <see cref="FindAndTargetPlayer"/> looks for.</summary>
    public string PlayerTag { get; set; } = "Player";

    /// <summary>
    /// Looks up the active object tagged <see cref="PlayerTag"/> and follows it from now on; with no
    /// such object the target stays as it was.
    /// </summary>
    public void FindAndTargetPlayer()
    {
        var player = World?.FindWithTag(PlayerTag);
        if (player is not null) Target = player.Transform;
    }

    /// <summary>
    /// An optional pivot whose yaw and tilt turn the camera round its target on top of following
    /// behind it (the touch pad turns it): yaw swings it round, a tilt up lowers it to look up.
    /// </summary>
    public Transform? Orbit { get; set; }

    protected override Vector3 DesiredPosition(Transform target, float dt)
    {
        Vector3 back = FlatForward(target);
        if (Orbit is null || Orbit.SceneObject.IsDestroyed) return target.Position - back * Distance + Vector3.UnitY * Height;
        var e = Orbit.LocalEulerAngles;
        back = GameMath.Rotate(GameMath.Euler(0f, e.Y, 0f), back);
        float tilt = GameMath.DeltaAngle(0f, e.X) * (MathF.PI / 180f);
        return target.Position - back * (Distance * MathF.Cos(tilt)) + Vector3.UnitY * MathF.Max(0.3f, Height + Distance * MathF.Sin(tilt));
    }
}

/// <summary>
/// The car's camera: trails the car along the way it is going, a little further back at speed, and
/// re-acquires the object tagged "PlayerC" (the car in use) on request and whenever it is enabled
/// without a live target.
/// </summary>
public sealed class VehicleCamera : CameraRig
{
    [NonSerialized] private Vector3 heading;

    public VehicleCamera()
    {
        Distance = 7f;
        Height = 2.8f;
        LookHeight = 1f;
        PositionSmoothing = 5f;
    }

    /// <summary>Tag of the object <see cref="ReacquireTarget"/> looks for.</summary>
    public string TargetTag { get; set; } = "PlayerC";

    /// <summary>Extra distance per unit of speed.</summary>
    public float DistancePerSpeed { get; set; } = 0.08f;

    /// <summary>How quickly the camera swings behind a new direction of travel (per second).</summary>
    public float HeadingSmoothing { get; set; } = 3f;

    /// <summary>Looks up the active object tagged <see cref="TargetTag"/> and follows it from now on; none keeps the old target.</summary>
    /// <remarks>Asked for, it is a cut to that car: the camera starts behind it at once rather than easing in from wherever it last was.</remarks>
    public void ReacquireTarget() => Reacquire(snap: true);

    private void Reacquire(bool snap)
    {
        var car = World?.FindWithTag(TargetTag);
        if (car is null) return;
        Target = car.Transform;
        heading = FlatForward(car.Transform);
        if (snap) SnapToTarget();
    }

    protected internal override void OnEnable()
    {
        // Switched on, it eases in from the pose it was given (a transformation copies the robot camera's).
        if (Target is null || Target.SceneObject.IsDestroyed || !Target.SceneObject.ActiveInHierarchy) Reacquire(snap: false);
        else heading = FlatForward(Target);
    }

    protected internal override void LateUpdate()
    {
        // The car may be switched on after this camera (a transformation turns the camera on first, posed
        // where the robot camera was): keep looking while the target is gone, and ease in from that pose.
        if (Target is null || !Target.SceneObject.ActiveInHierarchy) Reacquire(snap: false);
        base.LateUpdate();
    }

    protected override Vector3 DesiredPosition(Transform target, float dt)
    {
        var body = target.SceneObject.GetComponent<Rigidbody>();
        Vector3 velocity = body?.Velocity ?? Vector3.Zero;
        var flatVelocity = new Vector3(velocity.X, 0f, velocity.Z);
        float speed = flatVelocity.Length();
        Vector3 facing = FlatForward(target);
        // Driving forward the camera trails the motion; reversing or crawling it stays behind the bonnet's line.
        Vector3 wanted = speed > 2f && Vector3.Dot(flatVelocity, facing) > 0f ? flatVelocity / speed : facing;
        if (heading == Vector3.Zero || dt <= 0f) heading = wanted;
        else heading = GameMath.Normalized(Vector3.Lerp(heading, wanted, 1f - MathF.Exp(-HeadingSmoothing * dt)));
        if (heading == Vector3.Zero) heading = facing;
        float distance = Distance + speed * DistancePerSpeed;
        return target.Position - heading * distance + Vector3.UnitY * Height;
    }
}
