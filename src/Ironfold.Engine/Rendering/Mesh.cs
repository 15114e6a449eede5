using System.Numerics;

namespace Ironfold.Engine.Rendering;

/// <summary>
/// Triangle geometry held on the CPU: positions, and optionally normals, texture coordinates and
/// vertex colours, one entry per vertex; triangles as index triples, in one or more sub-meshes
/// (each drawn with its own material). The drawing backend uploads it on first use and again
/// after each change.
/// </summary>
/// <remarks>
/// Front faces wind clockwise as seen from outside, in the engine's left-handed world, and
/// <see cref="RecalculateNormals"/> follows that rule. Setting an array property marks the mesh
/// changed; after writing into an array in place, call <see cref="MarkChanged"/>. A mesh whose
/// arrays do not fit together (an index out of range, a count that is not a multiple of 3, an
/// attribute array of the wrong length) reports it in <see cref="Problem"/> and is not drawn.
/// Main thread only.
/// </remarks>
public sealed partial class Mesh
{
    /// <summary>The most vertices one drawn piece may have: indices are 16-bit on the GPU side.</summary>
    public const int MaxVerticesPerChunk = 65535;

    private Vector3[] vertices = [];
    private Vector3[]? normals;
    private Vector2[]? uvs;
    private Color32[]? colors;
    private byte[]? boneIndices;
    private int[][] subMeshes = [[]];
    private Bounds bounds;
    private bool boundsDirty;
    private string? problem;
    private bool problemDirty;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? [];
            MarkChanged();
        }
    }

    /// <summary>Unit normals, one per vertex, or null (the backend then draws the mesh unlit-flat).</summary>
    public Vector3[]? Normals
    {
        get => normals;
        set
        {
            normals = value;
            MarkChanged();
        }
    }

    /// <summary>Texture coordinates, one per vertex, or null; (0, 0) is the bottom-left of a texture.</summary>
    public Vector2[]? Uvs
    {
        get => uvs;
        set
        {
            uvs = value;
            MarkChanged();
        }
    }

    /// <summary>Vertex colours multiplied into the material colour, one per vertex, or null for white.</summary>
    public Color32[]? Colors
    {
        get => colors;
        set
        {
            colors = value;
            MarkChanged();
        }
    }

    /// <summary>
    /// For a jointed mesh: which of its renderer's bones each vertex follows (the vertex is given in
    /// that bone's space), or null for an ordinary mesh. See <see cref="MeshRenderer.Bones"/>.
    /// </summary>
    public byte[]? BoneIndices
    {
        get => boneIndices;
        set
        {
            boneIndices = value;
            MarkChanged();
        }
    }

    /// <summary>Triangles of sub-mesh 0.</summary>
    public int[] Indices
    {
        get => subMeshes[0];
        set => SetIndices(value, 0);
    }

    public int VertexCount => vertices.Length;

    public int SubMeshCount => subMeshes.Length;

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var s in subMeshes) n += s.Length / 3;
            return n;
        }
    }

    /// <summary>Bumped on every change: the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>The drawing backend's copy of this mesh; game code leaves it alone.</summary>
    public object? GpuHandle { get; set; }

    /// <summary>
    /// The same shape in less detail (a cylinder or sphere of fewer sides), which a figure's far
    /// version is made of; its own <see cref="Far"/>, when set, is plainer still, for the farthest
    /// version. Null when this mesh is already as plain as it gets. Not drawn on its own, not copied
    /// by <see cref="Clone"/> (a copy edited afterwards would no longer match it).
    /// </summary>
    public Mesh? Far { get; set; }

    /// <summary>Local box around every vertex.</summary>
    public Bounds Bounds
    {
        get
        {
            if (boundsDirty)
            {
                bounds = Bounds.FromPoints(vertices);
                boundsDirty = false;
            }
            return bounds;
        }
    }

    /// <summary>Why the mesh cannot be drawn, or null when it can.</summary>
    public string? Problem
    {
        get
        {
            if (problemDirty)
            {
                problem = Validate();
                problemDirty = false;
            }
            return problem;
        }
    }

    public int[] GetIndices(int subMesh) => (uint)subMesh < (uint)subMeshes.Length ? subMeshes[subMesh] : [];

    /// <summary>Sets the triangles of a sub-mesh, adding empty sub-meshes up to it when needed.</summary>
    public void SetIndices(int[] indices, int subMesh = 0)
    {
        if (subMesh < 0) subMesh = 0;
        if (subMesh >= subMeshes.Length) Array.Resize(ref subMeshes, subMesh + 1);
        for (int i = 0; i < subMeshes.Length; i++) subMeshes[i] ??= [];
        subMeshes[subMesh] = indices ?? [];
        MarkChanged();
    }

    /// <summary>Keeps the first <paramref name="count"/> sub-meshes (at least one).</summary>
    public void SetSubMeshCount(int count)
    {
        count = Math.Max(1, count);
        int old = subMeshes.Length;
        Array.Resize(ref subMeshes, count);
        for (int i = old; i < count; i++) subMeshes[i] = [];
        MarkChanged();
    }

    /// <summary>Records a change made in place: bounds, checks and the upload are redone.</summary>
    public void MarkChanged()
    {
        Version++;
        boundsDirty = true;
        problemDirty = true;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' face normals.</summary>
    public void RecalculateNormals()
    {
        var result = new Vector3[vertices.Length];
        foreach (var tris in subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
                var n = FaceNormalUnnormalised(vertices[a], vertices[b], vertices[c]);
                result[a] += n;
                result[b] += n;
                result[c] += n;
            }
        }
        for (int i = 0; i < result.Length; i++)
        {
            float len = result[i].Length();
            result[i] = len > 1e-20f ? result[i] / len : Vector3.UnitY;
        }
        Normals = result;
    }

    /// <summary>The front-facing normal of a clockwise triangle, with length twice its area.</summary>
    public static Vector3 FaceNormalUnnormalised(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    /// <summary>A deep copy (the upload is not shared).</summary>
    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[]?)normals?.Clone(),
            uvs = (Vector2[]?)uvs?.Clone(),
            colors = (Color32[]?)colors?.Clone(),
            subMeshes = Array.ConvertAll(subMeshes, s => (int[])s.Clone()),
        };
        m.MarkChanged();
        return m;
    }

    private string? Validate()
    {
        int n = vertices.Length;
        if (normals is not null && normals.Length != n) return $"has {normals.Length} normals for {n} vertices";
        if (uvs is not null && uvs.Length != n) return $"has {uvs.Length} texture coordinates for {n} vertices";
        if (colors is not null && colors.Length != n) return $"has {colors.Length} colours for {n} vertices";
        if (boneIndices is not null && boneIndices.Length != n) return $"has {boneIndices.Length} bone indices for {n} vertices";
        for (int s = 0; s < subMeshes.Length; s++)
        {
            var tris = subMeshes[s];
            if (tris.Length % 3 != 0) return $"sub-mesh {s} has {tris.Length} indices, not a multiple of 3";
            foreach (int i in tris)
                if ((uint)i >= (uint)n) return $"sub-mesh {s} has index {i} outside its {n} vertices";
        }
        foreach (var v in vertices)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return "has a vertex that is not a finite number";
        return null;
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}
