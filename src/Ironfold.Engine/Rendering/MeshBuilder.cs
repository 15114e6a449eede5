using System.Numerics;

namespace Ironfold.Engine.Rendering;

/// <summary>
/// Collects vertices and triangles and turns them into a <see cref="Mesh"/>: the way procedural
/// meshes are made. Triangles wind clockwise seen from their front, as <see cref="Mesh"/> expects;
/// <see cref="AddTriangleFacing"/> orders them for you.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color32> colors = [];
    private readonly List<List<int>> subMeshes = [[]];
    private bool hasColors;

    public int VertexCount => positions.Count;

    /// <summary>Vertex colour given to vertices added without one.</summary>
    public Color32 DefaultColor { get; set; } = new(255, 255, 255, 255);

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(DefaultColor);
        return positions.Count - 1;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color32 color)
    {
        int i = AddVertex(position, normal, uv);
        colors[i] = color;
        hasColors = true;
        return i;
    }

    public Vector3 GetPosition(int index) => positions[index];

    public void AddTriangle(int a, int b, int c, int subMesh = 0)
    {
        var list = SubMesh(subMesh);
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    /// <summary>Adds the triangle in the order whose front faces along <paramref name="outward"/>.</summary>
    public void AddTriangleFacing(int a, int b, int c, Vector3 outward, int subMesh = 0)
    {
        var n = Mesh.FaceNormalUnnormalised(positions[a], positions[b], positions[c]);
        if (Vector3.Dot(n, outward) >= 0f) AddTriangle(a, b, c, subMesh);
        else AddTriangle(a, c, b, subMesh);
    }

    /// <summary>
    /// A flat rectangle around <paramref name="center"/>: <paramref name="halfRight"/> points to the right
    /// and <paramref name="halfUp"/> up as seen from its front; it faces cross(up, right).
    /// </summary>
    public void AddQuad(Vector3 center, Vector3 halfRight, Vector3 halfUp, int subMesh = 0)
    {
        var n = Vector3.Normalize(Vector3.Cross(halfUp, halfRight));
        int bl = AddVertex(center - halfRight - halfUp, n, new Vector2(0f, 0f));
        int tl = AddVertex(center - halfRight + halfUp, n, new Vector2(0f, 1f));
        int tr = AddVertex(center + halfRight + halfUp, n, new Vector2(1f, 1f));
        int br = AddVertex(center + halfRight - halfUp, n, new Vector2(1f, 0f));
        AddTriangle(bl, tl, tr, subMesh);
        AddTriangle(bl, tr, br, subMesh);
    }

    /// <summary>Adds every triangle of <paramref name="mesh"/> (or of one sub-mesh) carried by <paramref name="transform"/>.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, int sourceSubMesh = -1, int targetSubMesh = 0)
    {
        var src = mesh.Vertices;
        var srcNormals = mesh.Normals;
        var srcUvs = mesh.Uvs;
        var srcColors = mesh.Colors;
        var normalMatrix = NormalMatrix(transform, out bool mirrored);
        int baseIndex = positions.Count;
        for (int i = 0; i < src.Length; i++)
        {
            var n = srcNormals is null ? Vector3.UnitY : SafeNormal(Vector3.TransformNormal(srcNormals[i], normalMatrix));
            var uv = srcUvs is null ? Vector2.Zero : srcUvs[i];
            if (srcColors is null) AddVertex(Vector3.Transform(src[i], transform), n, uv);
            else AddVertex(Vector3.Transform(src[i], transform), n, uv, srcColors[i]);
        }
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            if (sourceSubMesh >= 0 && s != sourceSubMesh) continue;
            var tris = mesh.GetIndices(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                // A mirroring transform turns clockwise into counter-clockwise: swap to keep fronts out.
                if (mirrored) AddTriangle(baseIndex + tris[i], baseIndex + tris[i + 2], baseIndex + tris[i + 1], targetSubMesh);
                else AddTriangle(baseIndex + tris[i], baseIndex + tris[i + 1], baseIndex + tris[i + 2], targetSubMesh);
            }
        }
    }

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        subMeshes.Clear();
        subMeshes.Add([]);
        hasColors = false;
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh(name)
        {
            Vertices = [.. positions],
            Normals = [.. normals],
            Uvs = [.. uvs],
            Colors = hasColors ? [.. colors] : null,
        };
        mesh.SetSubMeshCount(subMeshes.Count);
        for (int s = 0; s < subMeshes.Count; s++) mesh.SetIndices([.. subMeshes[s]], s);
        return mesh;
    }

    /// <summary>The matrix that carries normals under <paramref name="transform"/> (inverse transpose).</summary>
    internal static Matrix4x4 NormalMatrix(Matrix4x4 transform, out bool mirrored)
    {
        mirrored = transform.GetDeterminant() < 0f;
        return Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
    }

    internal static Vector3 SafeNormal(Vector3 n)
    {
        float len = n.Length();
        return len > 1e-20f && float.IsFinite(len) ? n / len : Vector3.UnitY;
    }

    private List<int> SubMesh(int index)
    {
        index = Math.Max(0, index);
        while (subMeshes.Count <= index) subMeshes.Add([]);
        return subMeshes[index];
    }
}
