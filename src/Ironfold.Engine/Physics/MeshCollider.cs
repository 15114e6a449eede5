using Ironfold.Engine.Core;
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Ironfold.Engine.Physics;

/// <summary>
/// Static geometry made of triangles (index triples into <see cref="Vertices"/>, in the object's
/// local space). Only for objects without a body or with a kinematic one: on a dynamic body it is
/// left out of the simulation with a log line.
/// </summary>
/// <remarks>
/// Triangles are one-sided: they stop what comes at their front, which is the side from which they
/// wind clockwise (as in a rendering mesh). A collider with no triangles yet is simply empty; one
/// whose arrays do not fit together is left out with a log line. Moving the object rebuilds the
/// triangles, which costs in proportion to their number.
/// </remarks>
public sealed class MeshCollider : Collider
{
    [SceneField] private Vector3[] vertices = [];
    [SceneField] private int[] triangles = [];

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? [];
            Rebuild();
        }
    }

    /// <summary>Three indices per triangle.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            triangles = value ?? [];
            Rebuild();
        }
    }

    /// <summary>Sets both arrays with one rebuild.</summary>
    public void SetGeometry(Vector3[] newVertices, int[] newTriangles)
    {
        vertices = newVertices ?? [];
        triangles = newTriangles ?? [];
        Rebuild();
    }

    internal override bool IsMesh => true;

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale) => null;

    /// <summary>Checks the arrays; returns a description of the first fault, or null when they are usable.</summary>
    internal string? Validate()
    {
        if (triangles.Length % 3 != 0) return $"{triangles.Length} indices is not a multiple of 3";
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) return $"index {i} is outside the {vertices.Length} vertices";
        foreach (var v in vertices)
            if (!Core.GameMath.IsFinite(v)) return "a vertex is not finite";
        return null;
    }
}
