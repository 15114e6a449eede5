using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Ironfold.Engine.Movement;

/// <summary>
/// Drives a four-wheeled car from plain controls (throttle, steering, brake). The car is a dynamic
/// <see cref="Rigidbody"/> with its chassis collider on the same object; each wheel is a ray with a
/// spring, the tyres grip sideways, the engine pushes along the ground.
/// </summary>
/// <remarks>
/// Whoever drives it writes <see cref="Throttle"/>, <see cref="Steer"/> and <see cref="Brake"/>
/// before the physics step. Throttle forward while rolling back brakes first, then drives; held
/// back it brakes, then reverses. Steering is widest when slow and tightens with speed. A low
/// centre of mass, anti-roll springs and a righting torque keep the car on its wheels over kerbs,
/// and a car left on its roof is put back on its wheels after a moment. Wheel positions default to
/// the corners of the chassis box.
/// </remarks>
[ExecutionOrder(50)]
public sealed class CarController : Behaviour
{
    private const int WheelCount = 4;

    private float throttle;
    private float steer;
    private float brake;
    [SceneField] private Vector3[] wheelPositions = [];
    [SceneField] private Transform[] wheelVisuals = [];

    [NonSerialized] private Rigidbody? body;
    [NonSerialized] private readonly Vector3[] mounts = new Vector3[WheelCount];
    [NonSerialized] private readonly float[] compression = new float[WheelCount];
    [NonSerialized] private readonly bool[] grounded = new bool[WheelCount];
    [NonSerialized] private readonly float[] load = new float[WheelCount];
    [NonSerialized] private readonly Vector3[] contact = new Vector3[WheelCount];
    [NonSerialized] private readonly Vector3[] contactNormal = new Vector3[WheelCount];
    [NonSerialized] private readonly float[] spin = new float[WheelCount];
    [NonSerialized] private float upsideDownFor;
    [NonSerialized] private bool warned;

    /// <summary>-1 (full reverse or brake) to 1 (full throttle).</summary>
    public float Throttle
    {
        get => throttle;
        set => throttle = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    /// <summary>-1 (full left) to 1 (full right).</summary>
    public float Steer
    {
        get => steer;
        set => steer = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    /// <summary>0 (off) to 1 (full brake).</summary>
    public float Brake
    {
        get => brake;
        set => brake = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Top speed forward, units per second.</summary>
    public float MaxSpeed { get; set; } = 22f;

    /// <summary>Top speed backward.</summary>
    public float MaxReverseSpeed { get; set; } = 7f;

    /// <summary>Pull of the engine at a standstill, units per second squared (it fades to nothing at top speed).</summary>
    public float EngineAcceleration { get; set; } = 9f;

    public float BrakeDeceleration { get; set; } = 16f;

    /// <summary>Slowing down with neither throttle nor brake.</summary>
    public float CoastDeceleration { get; set; } = 1.5f;

    /// <summary>Steering lock at a standstill, degrees.</summary>
    public float MaxSteerAngle { get; set; } = 34f;

    /// <summary>Steering lock at top speed, degrees.</summary>
    public float HighSpeedSteerAngle { get; set; } = 9f;

    /// <summary>Share of the tyres' sideways slip taken out each step: 1 is on rails, 0 is ice.</summary>
    public float Grip { get; set; } = 0.85f;

    /// <summary>Largest sideways tyre force as a multiple of the wheel's load.</summary>
    public float TyreFriction { get; set; } = 1.4f;

    public float WheelRadius { get; set; } = 0.35f;

    /// <summary>Layers the wheels roll on.</summary>
    public int GroundLayers { get; set; } = Layers.DefaultRaycastLayers;

    /// <summary>Length of the springs' travel.</summary>
    public float SuspensionTravel { get; set; } = 0.3f;

    /// <summary>Bounce frequency of the springs, per second; higher is stiffer.</summary>
    public float SuspensionFrequency { get; set; } = 1.8f;

    /// <summary>0 (bouncy) to 1 (no bounce).</summary>
    public float SuspensionDamping { get; set; } = 0.6f;

    /// <summary>How hard the springs of an axle resist leaning, as a share of their stiffness.</summary>
    public float AntiRoll { get; set; } = 0.7f;

    /// <summary>Where the centre of mass sits below the chassis box's centre; low keeps the car on its wheels.</summary>
    public float CentreOfMassDrop { get; set; } = 0.45f;

    /// <summary>Wheel mounts in the car's local space (front left, front right, rear left, rear right), at axle height.</summary>
    public Vector3[] WheelPositions
    {
        get => wheelPositions;
        set => wheelPositions = value ?? [];
    }

    /// <summary>Optional wheel models in the same order; they are moved with the springs, spun and steered.</summary>
    public Transform[] WheelVisuals
    {
        get => wheelVisuals;
        set => wheelVisuals = value ?? [];
    }

    /// <summary>Signed speed along the car's heading, units per second.</summary>
    public float ForwardSpeed { get; private set; }

    /// <summary>The front wheels' angle now, degrees (positive to the right).</summary>
    public float SteerAngle { get; private set; }

    /// <summary>Wheels touching the ground.</summary>
    public int WheelsGrounded { get; private set; }

    protected internal override void OnEnable()
    {
        body = GetComponent<Rigidbody>();
        if (body is null)
        {
            if (!warned) Log.Warning($"{this}: needs a Rigidbody on its object; the car will not drive");
            warned = true;
            return;
        }
        upsideDownFor = 0f;
        SetUpGeometry();
    }

    protected internal override void FixedUpdate()
    {
        if (body is null || !body.IsRunning || body.IsKinematic) return;
        float dt = Time.DeltaTime;
        var physics = this.Physics();
        Quaternion rotation = body.Rotation;
        Vector3 up = GameMath.Rotate(rotation, Vector3.UnitY);
        Vector3 forward = GameMath.Rotate(rotation, Vector3.UnitZ);
        Vector3 right = GameMath.Rotate(rotation, Vector3.UnitX);
        float mass = body.Mass;
        float wheelMass = mass / WheelCount;
        float omega = MathF.Tau * MathF.Max(0.1f, SuspensionFrequency);
        float stiffness = wheelMass * omega * omega;
        float damping = 2f * Math.Clamp(SuspensionDamping, 0f, 1f) * MathF.Sqrt(stiffness * wheelMass);
        float reach = SuspensionTravel + WheelRadius;

        WheelsGrounded = 0;
        for (int i = 0; i < WheelCount; i++)
        {
            Vector3 mount = Transform.TransformPoint(mounts[i]);
            grounded[i] = physics.Raycast(mount, -up, out var hit, reach, GroundLayers, ignore: body);
            if (!grounded[i])
            {
                compression[i] = 0f;
                load[i] = 0f;
                continue;
            }
            WheelsGrounded++;
            float squeeze = reach - hit.Distance;
            compression[i] = squeeze / SuspensionTravel;
            contact[i] = hit.Point;
            contactNormal[i] = hit.Normal;
            float closing = Vector3.Dot(body.GetPointVelocity(mount), up);
            load[i] = MathF.Max(0f, stiffness * squeeze - damping * closing);
            body.AddForceAtPosition(up * load[i], mount);
        }
        ApplyAntiRoll(up, stiffness, 0, 1);
        ApplyAntiRoll(up, stiffness, 2, 3);

        Vector3 velocity = body.Velocity;
        ForwardSpeed = Vector3.Dot(velocity, forward);
        float speedShare = Math.Clamp(MathF.Abs(ForwardSpeed) / MathF.Max(MaxSpeed, 0.1f), 0f, 1f);
        SteerAngle = steer * GameMath.Lerp(MaxSteerAngle, HighSpeedSteerAngle, speedShare);

        if (WheelsGrounded > 0)
        {
            ApplyGrip(dt, up, forward, wheelMass);
            ApplyDrive(dt, up, forward, mass);
        }
        KeepUpright(dt, up, forward, right);
        AnimateWheels(dt, up, reach);
    }

    /// <summary>An axle's springs pull together: the side that is pressed in lifts the other.</summary>
    private void ApplyAntiRoll(Vector3 up, float stiffness, int left, int right)
    {
        float difference = (compression[left] - compression[right]) * SuspensionTravel * stiffness * AntiRoll;
        if (grounded[left]) body!.AddForceAtPosition(-up * difference, Transform.TransformPoint(mounts[left]));
        if (grounded[right]) body!.AddForceAtPosition(up * difference, Transform.TransformPoint(mounts[right]));
    }

    /// <summary>Each tyre on the ground takes out a share of its sideways slip, within what its load allows.</summary>
    private void ApplyGrip(float dt, Vector3 up, Vector3 forward, float wheelMass)
    {
        Vector3 com = body!.WorldCenterOfMass;
        for (int i = 0; i < WheelCount; i++)
        {
            if (!grounded[i]) continue;
            Vector3 heading = i < 2 ? GameMath.Rotate(GameMath.AngleAxis(SteerAngle, up), forward) : forward;
            Vector3 side = Vector3.Normalize(Vector3.Cross(contactNormal[i], heading));
            float slip = Vector3.Dot(body.GetPointVelocity(contact[i]), side);
            float force = -slip * wheelMass * Math.Clamp(Grip, 0f, 1f) / dt;
            float limit = TyreFriction * MathF.Max(load[i], wheelMass * 2f);
            force = Math.Clamp(force, -limit, limit);
            // Pushed at the height of the centre of mass: the car turns without leaning over.
            Vector3 at = contact[i] + up * Vector3.Dot(com - contact[i], up);
            body.AddForceAtPosition(side * force, at);
        }
    }

    private void ApplyDrive(float dt, Vector3 up, Vector3 forward, float mass)
    {
        // Along the ground under the car.
        Vector3 groundNormal = Vector3.Zero;
        for (int i = 0; i < WheelCount; i++)
            if (grounded[i]) groundNormal += contactNormal[i];
        groundNormal = GameMath.Normalized(groundNormal);
        Vector3 along = GameMath.Normalized(GameMath.ProjectOnPlane(forward, groundNormal));
        float v = ForwardSpeed;
        float accel;
        if (brake > 0f) accel = -MathF.Sign(v) * MathF.Min(BrakeDeceleration * brake, MathF.Abs(v) / dt);
        else if (throttle > 0.01f)
        {
            accel = v < -0.5f
                ? BrakeDeceleration * throttle
                : EngineAcceleration * throttle * MathF.Max(0f, 1f - v / MathF.Max(MaxSpeed, 0.1f));
        }
        else if (throttle < -0.01f)
        {
            accel = v > 0.5f
                ? -BrakeDeceleration * -throttle
                : -EngineAcceleration * -throttle * MathF.Max(0f, 1f + v / MathF.Max(MaxReverseSpeed, 0.1f));
        }
        else accel = -MathF.Sign(v) * MathF.Min(CoastDeceleration, MathF.Abs(v) / dt);
        float traction = (float)WheelsGrounded / WheelCount;
        body!.AddForce(along * (accel * mass * traction));
    }

    /// <summary>Damps roll and pitch, rights the car in the air, and puts it back on its wheels when it lies on its roof.</summary>
    private void KeepUpright(float dt, Vector3 up, Vector3 forward, Vector3 right)
    {
        var rb = body!;
        Vector3 spinRate = rb.AngularVelocity;
        float roll = Vector3.Dot(spinRate, forward), pitch = Vector3.Dot(spinRate, right);
        float share = WheelsGrounded == WheelCount ? 0.1f : 0.25f;
        rb.AddTorque(-(forward * roll + right * pitch) * share / dt, ForceMode.Acceleration);
        if (WheelsGrounded == 0)
        {
            // Airborne: ease back level, so that a jump off a kerb lands on the wheels.
            Vector3 axis = Vector3.Cross(up, Vector3.UnitY);
            rb.AddTorque(axis * 6f, ForceMode.Acceleration);
        }
        if (up.Y < 0.3f && rb.Velocity.Length() < 1f)
        {
            upsideDownFor += dt;
            if (upsideDownFor >= 2f)
            {
                upsideDownFor = 0f;
                Vector3 heading = GameMath.Normalized(GameMath.ProjectOnPlane(forward, Vector3.UnitY));
                if (heading == Vector3.Zero) heading = Vector3.UnitZ;
                rb.Position += Vector3.UnitY * 1.5f;
                rb.Rotation = GameMath.LookRotation(heading, Vector3.UnitY);
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
            }
        }
        else
        {
            upsideDownFor = 0f;
        }
    }

    private void AnimateWheels(float dt, Vector3 up, float reach)
    {
        int n = Math.Min(wheelVisuals.Length, WheelCount);
        for (int i = 0; i < n; i++)
        {
            var visual = wheelVisuals[i];
            if (visual is null || visual.SceneObject.IsDestroyed) continue;
            float drop = grounded[i] ? reach - compression[i] * SuspensionTravel - WheelRadius : SuspensionTravel;
            visual.Position = Transform.TransformPoint(mounts[i]) - up * drop;
            spin[i] = GameMath.Repeat(spin[i] + ForwardSpeed * dt / MathF.Max(WheelRadius, 0.01f) * (180f / MathF.PI), 360f);
            visual.LocalRotation = GameMath.Euler(spin[i], i < 2 ? SteerAngle : 0f, 0f);
        }
    }

    private void SetUpGeometry()
    {
        var box = GetComponent<BoxCollider>();
        Vector3 centre = box?.Center ?? Vector3.Zero;
        Vector3 size = box?.Size ?? new Vector3(1.8f, 1f, 4f);
        if (wheelPositions.Length >= WheelCount)
        {
            for (int i = 0; i < WheelCount; i++) mounts[i] = wheelPositions[i];
        }
        else
        {
            float x = size.X * 0.5f - 0.2f, z = size.Z * 0.5f - 0.65f, y = centre.Y - size.Y * 0.5f + 0.1f;
            mounts[0] = new Vector3(-x, y, centre.Z + z);
            mounts[1] = new Vector3(x, y, centre.Z + z);
            mounts[2] = new Vector3(-x, y, centre.Z - z);
            mounts[3] = new Vector3(x, y, centre.Z - z);
        }
        body!.CenterOfMass = centre - Vector3.UnitY * CentreOfMassDrop;
    }
}
