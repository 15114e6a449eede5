using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Ironfold.Engine.Movement;

/// <summary>
/// Walks a character (the robot) from plain controls: a stick direction and a run switch. The
/// character is an upright <see cref="CapsuleCollider"/> on a dynamic <see cref="Rigidbody"/> on
/// the same object; gravity and walls are the physics' business, the motor sets the walking
/// velocity, turns the character towards where it walks and lifts it up kerbs.
/// </summary>
/// <remarks>
/// Whoever drives it (the on-screen stick, the keyboard, a test) writes <see cref="Move"/> and
/// <see cref="Run"/> before the physics step; the motor reads them in FixedUpdate. Enabling the
/// motor locks the body's rotation and takes the friction off it, so that it slides along walls.
/// </remarks>
[ExecutionOrder(50)]
public sealed class CharacterMotor : Behaviour
{
    private Vector2 move;
    [SceneField] private float walkSpeed = 2.5f;
    [SceneField] private float runSpeed = 6f;
    [SceneField] private float acceleration = 30f;
    [SceneField] private float turnSpeed = 540f;
    [SceneField] private float stepHeight = 0.35f;

    [NonSerialized] private Rigidbody? body;
    [NonSerialized] private CapsuleCollider? capsule;
    [NonSerialized] private bool warned;

    /// <summary>Stick position: x to the right, y forward, each in [-1, 1]; longer vectors are cut to length 1.</summary>
    public Vector2 Move
    {
        get => move;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) value = Vector2.Zero;
            float length = value.Length();
            move = length > 1f ? value / length : value;
        }
    }

    /// <summary>Run instead of walk.</summary>
    public bool Run { get; set; }

    /// <summary>
    /// Stick directions are taken relative to this transform's heading (the camera's); without one,
    /// forward is world +z and right is world +x.
    /// </summary>
    public Transform? MoveRelativeTo { get; set; }

    public float WalkSpeed
    {
        get => walkSpeed;
        set => walkSpeed = NonNegative(value, walkSpeed);
    }

    public float RunSpeed
    {
        get => runSpeed;
        set => runSpeed = NonNegative(value, runSpeed);
    }

    /// <summary>How quickly the walking speed is reached or shed, units per second squared.</summary>
    public float Acceleration
    {
        get => acceleration;
        set => acceleration = NonNegative(value, acceleration);
    }

    /// <summary>Share of <see cref="Acceleration"/> left in the air.</summary>
    public float AirControl { get; set; } = 0.3f;

    /// <summary>Turning speed towards the walking direction, degrees per second.</summary>
    public float TurnSpeed
    {
        get => turnSpeed;
        set => turnSpeed = NonNegative(value, turnSpeed);
    }

    /// <summary>The highest kerb climbed without a jump.</summary>
    public float StepHeight
    {
        get => stepHeight;
        set => stepHeight = NonNegative(value, stepHeight);
    }

    /// <summary>Steeper ground, in degrees, does not count as ground.</summary>
    public float MaxSlope { get; set; } = 50f;

    /// <summary>Layers that count as ground and kerbs.</summary>
    public int GroundLayers { get; set; } = Layers.DefaultRaycastLayers;

    /// <summary>True while the feet are on walkable ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Horizontal speed, units per second (for the walk and run animations).</summary>
    public float Speed { get; private set; }

    /// <summary>True while the stick asks for movement.</summary>
    public bool IsMoving => move.LengthSquared() > 1e-4f;

    /// <summary>The world direction the stick asks for (unit length or zero).</summary>
    public Vector3 MoveDirection { get; private set; }

    protected internal override void OnEnable()
    {
        body = GetComponent<Rigidbody>();
        capsule = GetComponent<CapsuleCollider>();
        if (body is null || capsule is null)
        {
            if (!warned) Log.Warning($"{this}: needs a Rigidbody and a CapsuleCollider on its object; it will not move it");
            warned = true;
            return;
        }
        body.Constraints |= RigidbodyConstraints.FreezeRotation;
        body.Friction = 0f;
        body.AngularVelocity = Vector3.Zero;
    }

    protected internal override void FixedUpdate()
    {
        if (body is null || capsule is null || !body.IsRunning || body.IsKinematic) return;
        float dt = Time.DeltaTime;
        var physics = this.Physics();
        Vector3 up = Vector3.UnitY;
        float scaleY = MathF.Abs(Transform.LossyScale.Y);
        float halfHeight = MathF.Max(capsule.Height * 0.5f, capsule.Radius) * scaleY;
        float radius = capsule.Radius * MathF.Max(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Z));
        Vector3 centre = Transform.TransformPoint(capsule.Center);
        Vector3 feet = centre - up * halfHeight;

        // Ground under the feet, looked for a little below them so that walking down a kerb keeps contact.
        float probe = halfHeight + stepHeight + 0.05f;
        IsGrounded = physics.Raycast(centre, -up, out var ground, probe, GroundLayers, ignore: body)
            && ground.Normal.Y >= MathF.Cos(MaxSlope * MathF.PI / 180f)
            && ground.Distance <= halfHeight + 0.08f + (body.Velocity.Y <= 0.1f ? stepHeight : 0f);

        Vector3 direction = WorldDirection();
        MoveDirection = direction;
        float speed = (Run ? runSpeed : walkSpeed) * MathF.Min(1f, move.Length());
        Vector3 desired = direction * speed;

        Vector3 v = body.Velocity;
        var horizontal = new Vector3(v.X, 0f, v.Z);
        float control = IsGrounded ? acceleration : acceleration * Math.Clamp(AirControl, 0f, 1f);
        horizontal = GameMath.MoveTowards(horizontal, desired, control * dt);
        float vertical = v.Y;

        if (IsGrounded && vertical <= 0.1f)
        {
            // Stand on the ground rather than bounce: drop onto it when it is a little below (a kerb down).
            float gap = ground.Distance - halfHeight;
            vertical = gap > 0.02f ? -MathF.Min(gap / dt, 4f) : MathF.Min(vertical, 0f);
            if (desired.LengthSquared() > 0.01f && TryStepUp(physics, feet, direction, radius, out float rise))
            {
                body.Position += up * (rise + 0.01f);
                vertical = 0f;
            }
        }
        body.Velocity = new Vector3(horizontal.X, vertical, horizontal.Z);
        Speed = horizontal.Length();

        if (direction.LengthSquared() > 1e-4f)
        {
            Quaternion facing = GameMath.LookRotation(direction, up);
            body.Rotation = GameMath.RotateTowards(body.Rotation, facing, turnSpeed * dt);
        }
    }

    private Vector3 WorldDirection()
    {
        if (move.LengthSquared() < 1e-6f) return Vector3.Zero;
        Vector3 forward = Vector3.UnitZ, right = Vector3.UnitX;
        if (MoveRelativeTo is { } frame && !frame.SceneObject.IsDestroyed)
        {
            forward = Flatten(frame.Forward, Vector3.UnitZ);
            // Right is forward turned a quarter clockwise about up, as seen from above.
            right = new Vector3(forward.Z, 0f, -forward.X);
        }
        return GameMath.Normalized(right * move.X + forward * move.Y);
    }

    /// <summary>A kerb ahead: something low in the way with free ground on top within the step height.</summary>
    private bool TryStepUp(PhysicsSystem physics, Vector3 feet, Vector3 direction, float radius, out float rise)
    {
        rise = 0f;
        float reach = radius + 0.15f;
        if (!physics.Raycast(feet + Vector3.UnitY * 0.05f, direction, out var low, reach, GroundLayers, ignore: body)) return false;
        if (low.Normal.Y > 0.7f) return false; // a slope, which the capsule walks up by itself
        Vector3 above = feet + Vector3.UnitY * (stepHeight + 0.05f);
        if (physics.Raycast(above, direction, out _, reach + 0.1f, GroundLayers, ignore: body)) return false; // a wall, not a kerb
        Vector3 onTop = above + direction * (low.Distance + 0.1f);
        if (!physics.Raycast(onTop, -Vector3.UnitY, out var top, stepHeight + 0.05f, GroundLayers, ignore: body)) return false;
        rise = top.Point.Y - feet.Y;
        return rise > 0.01f && rise <= stepHeight && top.Normal.Y > 0.7f;
    }

    private static Vector3 Flatten(Vector3 v, Vector3 fallback)
    {
        var flat = new Vector3(v.X, 0f, v.Z);
        float length = flat.Length();
        return length > 1e-4f ? flat / length : fallback;
    }

    private float NonNegative(float value, float keep)
    {
        if (float.IsFinite(value) && value >= 0f) return value;
        Log.Error($"{this}: ignored the bad setting {value}");
        return keep;
    }
}
