using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ironfold.Engine.Physics;

/// <summary>
/// A primitive placed in its body's frame (or in world space on the shared static body), carrying
/// the collider it stands for so that filters and queries find their way back without a look-up.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    private readonly RigidBodyShape inner;

    public ColliderShape(RigidBodyShape inner, Collider owner) : base(inner, JVector.Zero)
    {
        this.inner = inner;
        Owner = owner;
    }

    public Collider Owner { get; }

    /// <summary>Placement in the body frame: a rotation only, sizes are baked into the primitive.</summary>
    public void Place(JVector translation, JQuaternion rotation)
    {
        Translation = translation;
        Transformation = JMatrix.CreateFromQuaternion(rotation);
    }

    // The primitives' own ray tests are exact and cheap; the base class would fall back to a
    // general support-map search.
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        JMatrix m = Transformation;
        JVector o = JVector.TransposedTransform(origin - Translation, m);
        JVector d = JVector.TransposedTransform(direction, m);
        if (!inner.LocalRayCast(o, d, out JVector n, out lambda))
        {
            normal = JVector.Zero;
            return false;
        }
        normal = JVector.Transform(n, m);
        return true;
    }
}

/// <summary>One triangle of a static mesh collider.</summary>
internal sealed class MeshTriangleShape(TriangleMesh mesh, int index, Collider owner) : TriangleShape(mesh, index)
{
    public Collider Owner { get; } = owner;
}

internal static class ShapeOwner
{
    public static Collider? Of(IDynamicTreeProxy proxy) => proxy switch
    {
        ColliderShape c => c.Owner,
        MeshTriangleShape t => t.Owner,
        _ => null,
    };
}
