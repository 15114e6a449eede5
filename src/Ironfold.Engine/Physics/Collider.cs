using System.Numerics;
using Ironfold.Engine.Core;
using Jitter2.Collision.Shapes;

namespace Ironfold.Engine.Physics;

/// <summary>
/// A collision volume. It belongs to the nearest <see cref="Rigidbody"/> on its object or above it;
/// without one it is static geometry. A trigger volume reports overlaps and never pushes.
/// </summary>
/// <remarks>
/// Sizes are scaled by the object's world scale when the collider is enabled, moved or resized.
/// Changing <see cref="IsTrigger"/>, <see cref="Center"/> or a size takes effect at once. Moving a
/// static collider's object is noticed at the next physics step. A collider moved under another
/// body by re-parenting joins that body when it is enabled again. Main thread only.
/// </remarks>
public abstract class Collider : Behaviour
{
    [SceneField] private bool isTrigger;
    [SceneField] private Vector3 center;

    [NonSerialized] internal PhysicsSystem? System;
    [NonSerialized] internal int RegistrationId;
    [NonSerialized] internal Rigidbody? Body;
    [NonSerialized] internal bool InStatic;
    [NonSerialized] internal int StaticIndex = -1;
    [NonSerialized] internal RigidBodyShape[] Shapes = [];
    // A volume taken out (a pooled copy waiting, a set switched off) is kept, to be taken up again
    // if its size did not change (the shape knows what it was built for).
    [NonSerialized] internal RigidBodyShape[]? ParkedShapes;
    [NonSerialized] internal List<Collider>? Ignored;
    [NonSerialized] internal int QueryStamp;
    [NonSerialized] internal int TriggerStamp;
    [NonSerialized] internal bool TriggerTracked;
    // The step in which the volume last joined the simulation or moved as static geometry: it is
    // tested for trigger overlaps then even while nothing near it is awake.
    [NonSerialized] internal int PlacedStep = -1;
    [NonSerialized] internal Vector3 LastPosition;
    [NonSerialized] internal Quaternion LastRotation;
    [NonSerialized] internal Vector3 BodyLocalPosition;
    [NonSerialized] internal Quaternion BodyLocalRotation = Quaternion.Identity;

    /// <summary>A trigger volume reports overlaps through OnTriggerEnter/Stay/Exit and does not collide.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            Rebuild();
        }
    }

    /// <summary>Offset of the volume's centre from the object's origin, in the object's local axes.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (!GameMath.IsFinite(value))
            {
                Log.Error($"{this}: ignored a non-finite Center");
                return;
            }
            center = value;
            Rebuild();
        }
    }

    /// <summary>The body this collider moves with; null for static geometry or while not simulated.</summary>
    public Rigidbody? AttachedRigidbody => Body;

    /// <summary>True while the collider takes part in the simulation and in queries.</summary>
    public bool IsSimulated => Shapes.Length > 0;

    /// <summary>
    /// Casts a ray against this collider alone. A disabled or destroyed collider, or bad input, gives
    /// no hit (and a log line for the bad input).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (IsDestroyed)
        {
            Log.Error($"{this}: ray cast against a destroyed collider; no hit");
            return false;
        }
        if (System is null || !IsSimulated) return false;
        return System.RaycastCollider(this, origin, direction, maxDistance, out hit);
    }

    // ---- what subclasses provide ----

    /// <summary>Creates the primitive, sized by <paramref name="scale"/>; null when the collider cannot be built.</summary>
    internal abstract RigidBodyShape? CreatePrimitive(Vector3 scale);

    /// <summary>What the primitive is made from, besides the scale: a rebuilt volume differs when this does.</summary>
    internal virtual Vector4 ShapeSize => default;

    /// <summary>Extra rotation of the primitive relative to the object (capsule axis).</summary>
    internal virtual Quaternion PrimitiveRotation => Quaternion.Identity;

    /// <summary>True for colliders built from many triangles rather than one primitive.</summary>
    internal virtual bool IsMesh => false;

    // ---- lifecycle ----

    protected internal override void OnEnable() => World!.Physics().Register(this);

    protected internal override void OnDisable() => System?.Unregister(this);

    protected internal override void OnDestroy() => System?.OnColliderDestroyed(this);

    /// <summary>Rebuilds the volume after a change of size or kind.</summary>
    protected void Rebuild() => System?.Rebuild(this);

}
