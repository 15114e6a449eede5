using System.Numerics;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Physics;

/// <summary>One point of a solid contact, in world space.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// What <see cref="Behaviour.OnCollisionEnter"/> receives: the other party of a solid contact that
/// has just begun, seen from the receiving collider. A small value: a delivery allocates nothing,
/// and a receiver may keep it as long as it likes.
/// </summary>
public readonly struct Collision
{
    internal Collision(Collider thisCollider, Collider other, Vector3 relativeVelocity, ContactPoint contact)
    {
        ThisCollider = thisCollider;
        Collider = other;
        RelativeVelocity = relativeVelocity;
        Contact = contact;
    }

    /// <summary>The receiving side's collider.</summary>
    public Collider ThisCollider { get; }

    /// <summary>The other party's collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other party's body, or null when it is static geometry.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The other party's object: its body's object when it has a body, else its collider's.</summary>
    public SceneObject SceneObject => Collider.AttachedRigidbody?.SceneObject ?? Collider.SceneObject;

    public Transform Transform => SceneObject.Transform;

    /// <summary>Velocity of the other party relative to this one at the first contact point.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>The first contact point; its normal points from the other party towards this one.</summary>
    public ContactPoint Contact { get; }

    public override string ToString() => $"Collision of {ThisCollider} with {Collider}";
}
