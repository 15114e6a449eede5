using System.Numerics;
using Ironfold.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Ironfold.Engine.Physics;

/// <summary>
/// A simulated body. Colliders on its object and on child objects (down to the next body) give it
/// its shape; its mass is spread over their volume unless <see cref="CenterOfMass"/> is set.
/// </summary>
/// <remarks>
/// Setting the object's transform teleports the body at the next physics step, keeping its
/// velocity; after each step the body writes its pose back to the transform. Forces added before
/// or during a physics step (in FixedUpdate) act over that step and are then cleared. A disabled
/// or inactive body leaves the simulation and comes back at rest where its transform is.
/// Main thread only.
/// </remarks>
public sealed partial class Rigidbody : Behaviour
{
    [SceneField] private float mass = 1f;
    [SceneField] private float drag;
    [SceneField] private float angularDrag = 0.05f;
    [SceneField] private bool useGravity = true;
    [SceneField] private bool isKinematic;
    [SceneField] private RigidbodyConstraints constraints;
    [SceneField] private float friction = 0.5f;
    [SceneField] private float bounciness;
    [SceneField] private Vector3? centerOfMassOverride;
    [SceneField] private bool continuousCollision;

    [NonSerialized] internal JRigidBody? Handle;
    // A pooled copy's body waits in the library's world as an empty static body, to be taken up again.
    [NonSerialized] internal JRigidBody? Parked;
    [NonSerialized] internal PhysicsSystem? System;
    [NonSerialized] internal int BodyIndex = -1;
    [NonSerialized] internal int AddedStep = -1;
    // Rented from the physics system while the body is simulated; a body outside it shares this empty one.
    [NonSerialized] internal List<Collider> Colliders = NoColliders;
    internal static readonly List<Collider> NoColliders = [];
    [NonSerialized] internal Vector3 Com;
    [NonSerialized] internal Vector3 LastPosition;
    [NonSerialized] internal Quaternion LastRotation = Quaternion.Identity;
    [NonSerialized] internal bool MassDirty;
    [NonSerialized] internal bool HasChildColliders;
    [NonSerialized] internal JSymmetricMatrix LocalInertia = JSymmetricMatrix.Identity;
    // Moves, pushes and velocities that wait for the next step or for the body to join the
    // simulation live apart, made at the first use: most bodies (shots, debris) never have any.
    [NonSerialized] private PendingMotion? pending;
    [NonSerialized] internal bool KinematicMoveThisStep;

    /// <summary>Where this step's kinematic move takes the body's centre of mass, and its turn.</summary>
    [NonSerialized] internal Vector3 KinematicTargetCom;
    [NonSerialized] internal Quaternion KinematicTargetRotation;
    [NonSerialized] internal bool WakeRequested;

    private sealed class PendingMotion
    {
        public Vector3? MoveTarget;
        public Quaternion? RotateTarget;
        public Vector3 Impulse;
        public Vector3 AngularImpulse;
        public Vector3 Velocity;
        public Vector3 AngularVelocity;
    }

    private PendingMotion Pending => pending ??= new PendingMotion();

    /// <summary>Makes the room for waiting moves and pushes ahead (at a scene load), so the first one in play allocates nothing.</summary>
    internal void PreparePending() => pending ??= new PendingMotion();

    internal Vector3? MoveTarget
    {
        get => pending?.MoveTarget;
        set
        {
            if (value is not null || pending is not null) Pending.MoveTarget = value;
        }
    }

    internal Quaternion? RotateTarget
    {
        get => pending?.RotateTarget;
        set
        {
            if (value is not null || pending is not null) Pending.RotateTarget = value;
        }
    }

    internal Vector3 PendingImpulse
    {
        get => pending?.Impulse ?? Vector3.Zero;
        set
        {
            if (value != Vector3.Zero || pending is not null) Pending.Impulse = value;
        }
    }

    internal Vector3 PendingAngularImpulse
    {
        get => pending?.AngularImpulse ?? Vector3.Zero;
        set
        {
            if (value != Vector3.Zero || pending is not null) Pending.AngularImpulse = value;
        }
    }

    private Vector3 pendingVelocity
    {
        get => pending?.Velocity ?? Vector3.Zero;
        set
        {
            if (value != Vector3.Zero || pending is not null) Pending.Velocity = value;
        }
    }

    private Vector3 pendingAngularVelocity
    {
        get => pending?.AngularVelocity ?? Vector3.Zero;
        set
        {
            if (value != Vector3.Zero || pending is not null) Pending.AngularVelocity = value;
        }
    }

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Error($"{this}: ignored the bad mass {value}");
                return;
            }
            mass = value;
            MassDirty = true;
            System?.RefreshMass(this);
        }
    }

    /// <summary>Linear drag: each step the velocity loses the share drag × step length.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Error($"{this}: ignored the bad drag {value}");
                return;
            }
            drag = value;
            ApplyDamping();
        }
    }

    /// <summary>Angular drag, as <see cref="Drag"/> for the spin.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Error($"{this}: ignored the bad angular drag {value}");
                return;
            }
            angularDrag = value;
            ApplyDamping();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Handle is not null) Handle.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body is moved by code (<see cref="MovePosition"/>, its transform), pushes dynamic bodies and ignores forces.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Handle is null) return;
            Handle.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value)
            {
                Handle.Velocity = JVector.Zero;
                Handle.AngularVelocity = JVector.Zero;
            }
            System?.RefreshMass(this);
        }
    }

    /// <summary>Axes, in world space, along or about which the body may not move.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (Handle is not null) Handle.AllowedMotion = ToMotionAxes(value);
        }
    }

    /// <summary>
    /// Sweeps the body between steps so that a fast one (a bullet) cannot pass through thin walls; costs
    /// more, so leave it off for ordinary bodies.
    /// </summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set
        {
            continuousCollision = value;
            if (Handle is not null) Handle.EnableCcd = value;
        }
    }

    /// <summary>Friction of the body's surfaces, 0 (ice) and up; two surfaces in contact use the smaller (static geometry has 0.5).</summary>
    public float Friction
    {
        get => friction;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Error($"{this}: ignored the bad friction {value}");
                return;
            }
            friction = value;
            if (Handle is not null) Handle.Friction = value;
        }
    }

    /// <summary>Restitution of the body's surfaces, 0 (no bounce) to 1; two surfaces in contact use the larger.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Error($"{this}: ignored the bad bounciness {value}");
                return;
            }
            bounciness = Math.Clamp(value, 0f, 1f);
            if (Handle is not null) Handle.Restitution = bounciness;
        }
    }

    /// <summary>
    /// Centre of mass in the object's local space. Reading gives the one in use; setting fixes it
    /// there (a low one keeps cars on their wheels); <see cref="ResetCenterOfMass"/> goes back to
    /// the volume's centre.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMassOverride ?? Com;
        set
        {
            if (!GameMath.IsFinite(value))
            {
                Log.Error($"{this}: ignored a non-finite centre of mass");
                return;
            }
            centerOfMassOverride = value;
            MassDirty = true;
            System?.RefreshMass(this);
        }
    }

    public void ResetCenterOfMass()
    {
        centerOfMassOverride = null;
        MassDirty = true;
        System?.RefreshMass(this);
    }

    internal Vector3? CenterOfMassOverride => centerOfMassOverride;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Handle is not null ? (Vector3)Handle.Position : Transform.TransformPoint(CenterOfMass);

    /// <summary>Velocity of the centre of mass in world units per second.</summary>
    public Vector3 Velocity
    {
        get => Handle is not null ? Handle.Velocity : pendingVelocity;
        set
        {
            if (!GameMath.IsFinite(value))
            {
                Log.Error($"{this}: ignored a non-finite velocity");
                return;
            }
            if (Handle is null) pendingVelocity = value;
            else Handle.Velocity = value;
        }
    }

    /// <summary>Spin in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Handle is not null ? Handle.AngularVelocity : pendingAngularVelocity;
        set
        {
            if (!GameMath.IsFinite(value))
            {
                Log.Error($"{this}: ignored a non-finite angular velocity");
                return;
            }
            if (Handle is null) pendingAngularVelocity = value;
            else Handle.AngularVelocity = value;
        }
    }

    /// <summary>World position of the object as the body sees it; setting it teleports the body and the transform.</summary>
    public Vector3 Position
    {
        get => Handle is not null ? PivotOf(Handle) : Transform.Position;
        set
        {
            if (!GameMath.IsFinite(value))
            {
                Log.Error($"{this}: ignored a non-finite position");
                return;
            }
            Transform.Position = value;
            System?.TeleportNow(this);
        }
    }

    /// <summary>World rotation of the body; setting it turns the body and the transform at once.</summary>
    public Quaternion Rotation
    {
        get => Handle is not null ? Handle.Orientation : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            System?.TeleportNow(this);
        }
    }

    /// <summary>True while the body rests and is not simulated; a body outside the simulation counts as asleep.</summary>
    public bool IsSleeping => Handle is null || (!WakeRequested && !Handle.IsActive);

    /// <summary>Puts the body (and whatever rests on it) to sleep at once, stopping it.</summary>
    public void Sleep()
    {
        if (Handle is null || isKinematic) return;
        WakeRequested = false;
        // Through the raw data: the property setters would schedule a wake-up.
        ref var data = ref Handle.Data;
        data.Velocity = JVector.Zero;
        data.AngularVelocity = JVector.Zero;
        PendingImpulse = Vector3.Zero;
        PendingAngularImpulse = Vector3.Zero;
        System?.ForceSleep(this);
    }

    /// <summary>Wakes the body; it is simulated again from the next step.</summary>
    public void WakeUp()
    {
        if (Handle is null) return;
        Handle.SetActivationState(true);
        WakeRequested = true;
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> over the next physics step: a kinematic body
    /// travels there (pushing what is in the way), a dynamic one is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!GameMath.IsFinite(position))
        {
            Log.Error($"{this}: ignored a non-finite MovePosition");
            return;
        }
        MoveTarget = position;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> over the next physics step, as <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        float lengthSq = rotation.LengthSquared();
        if (!float.IsFinite(lengthSq) || lengthSq < 1e-12f)
        {
            Log.Error($"{this}: ignored a bad MoveRotation");
            return;
        }
        RotateTarget = Quaternion.Normalize(rotation);
    }

    /// <summary>Velocity of the body's material at a world point, spin included.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Handle is null) return Vector3.Zero;
        Vector3 r = worldPoint - (Vector3)Handle.Position;
        return (Vector3)Handle.Velocity + Vector3.Cross(Handle.AngularVelocity, r);
    }

    // ---- lifecycle ----

    protected internal override void OnEnable() => World!.Physics().AddBody(this);

    protected internal override void OnDisable() => System?.RemoveBody(this);

    protected internal override void OnDestroy() => System?.OnBodyDestroyed(this);

    // ---- internals ----

    internal void ConfigureHandle(JRigidBody handle)
    {
        handle.Tag = this;
        handle.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        handle.AffectedByGravity = useGravity;
        handle.Friction = friction;
        handle.Restitution = bounciness;
        handle.AllowedMotion = ToMotionAxes(constraints);
        handle.EnableCcd = continuousCollision;
        Handle = handle;
        ApplyDamping();
    }

    internal void ApplyPendingVelocities()
    {
        if (Handle is null) return;
        if (pendingVelocity != Vector3.Zero && !isKinematic) Handle.Velocity = pendingVelocity;
        if (pendingAngularVelocity != Vector3.Zero && !isKinematic) Handle.AngularVelocity = pendingAngularVelocity;
        pendingVelocity = Vector3.Zero;
        pendingAngularVelocity = Vector3.Zero;
    }

    internal Vector3 PivotOf(JRigidBody handle) => (Vector3)handle.Position - GameMath.Rotate(handle.Orientation, Com);

    private void ApplyDamping()
    {
        if (Handle is null) return;
        const float dt = GameTime.FixedDeltaTime;
        Handle.Damping = (Math.Clamp(drag * dt, 0f, 1f), Math.Clamp(angularDrag * dt, 0f, 1f));
    }

    private static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }
}
