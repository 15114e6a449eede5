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

    /// <summary>The collider it stands for; null only while the volume waits among the spare ones,
    /// outside every body, and a volume taken from them gets its new owner here.</summary>
    public Collider? Owner { get; set; }

    /// <summary>The collider size and world scale the primitive was made for: it is reused only for the same.</summary>
    public (System.Numerics.Vector4 Size, System.Numerics.Vector3 Scale) BuiltFor { get; init; }

    private bool massKnown;
    private JSymmetricMatrix innerInertia;
    private JVector innerCom;
    private float innerMass;

    /// <summary>Unit-density mass of the primitive, worked out once.</summary>
    public float InnerMass
    {
        get
        {
            EnsureMass();
            return innerMass;
        }
    }

    /// <summary>
    /// Unit-density inertia of the placed primitive about the body's origin: the primitive's own,
    /// rotated, plus the parallel-axis term of its offset. Exact, where the library's general form
    /// for a transformed shape integrates numerically (about a microsecond each time).
    /// </summary>
    public JSymmetricMatrix PlacedInertia()
    {
        EnsureMass();
        JMatrix m = Transformation;
        JSymmetricMatrix rotated = JSymmetricMatrix.Transform(innerInertia, m);
        JVector d = JVector.Transform(innerCom, m) + Translation;
        float dd = JVector.Dot(d, d);
        JSymmetricMatrix shift = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, dd) - JSymmetricMatrix.Outer(d);
        return rotated + JSymmetricMatrix.Multiply(shift, innerMass);
    }

    private void EnsureMass()
    {
        if (massKnown) return;
        inner.CalculateMassInertia(out innerInertia, out innerCom, out innerMass);
        // The library gives the inertia about the primitive's origin; the parallel-axis step wants it about its centre.
        float cc = JVector.Dot(innerCom, innerCom);
        JSymmetricMatrix toCentre = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, cc) - JSymmetricMatrix.Outer(innerCom);
        innerInertia = innerInertia - JSymmetricMatrix.Multiply(toCentre, innerMass);
        massKnown = true;
    }

    /// <summary>Placement in the body frame: a rotation only, sizes are baked into the primitive.</summary>
    /// <returns>True when the placement changed (its world box is then out of date).</returns>
    public bool Place(JVector translation, JQuaternion rotation)
    {
        var matrix = JMatrix.CreateFromQuaternion(rotation);
        if (Translation == translation && Transformation == matrix) return false;
        Translation = translation;
        Transformation = matrix;
        return true;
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
