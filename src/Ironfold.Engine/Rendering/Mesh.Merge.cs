using System.Numerics;

namespace Ironfold.Engine.Rendering;

/// <summary>One piece of a merge: a mesh (or one of its sub-meshes) placed by a transform, its vertex colours multiplied by <paramref name="Tint"/> when given.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, int SubMesh = -1, Color? Tint = null);

public sealed partial class Mesh
{
    /// <summary>
    /// Bakes every part into shared meshes of at most <paramref name="maxVertices"/> vertices each,
    /// all triangles in sub-mesh 0. A part that fits in a chunk is never split across two; a larger
    /// one is split by triangles. Vertex colours are kept when any part has them (white elsewhere).
    /// </summary>
    public static List<Mesh> Merge(IReadOnlyList<MeshPart> parts, string name = "Merged", int maxVertices = MaxVerticesPerChunk)
    {
        bool anyColors = false;
        foreach (var p in parts) anyColors |= p.Mesh.Colors is not null || p.Tint is not null;
        var writer = new ChunkWriter(name, Math.Clamp(maxVertices, 3, MaxVerticesPerChunk), anyColors, subMeshCount: 1);
        foreach (var p in parts)
        {
            if (p.Mesh.Problem is not null) continue;
            int needed = p.SubMesh < 0 ? p.Mesh.VertexCount : CountReferenced(p.Mesh, p.SubMesh);
            writer.BeginPart(p.Mesh, p.Transform, needed, p.Tint);
            for (int s = 0; s < p.Mesh.SubMeshCount; s++)
                if (p.SubMesh < 0 || p.SubMesh == s) writer.AddTriangles(p.Mesh.GetIndices(s), 0);
        }
        return writer.Finish();
    }

    /// <summary>
    /// This mesh as pieces of at most <paramref name="maxVertices"/> vertices (itself when it fits),
    /// each keeping the sub-mesh layout.
    /// </summary>
    public List<Mesh> SplitForIndexLimit(int maxVertices = MaxVerticesPerChunk)
    {
        maxVertices = Math.Clamp(maxVertices, 3, MaxVerticesPerChunk);
        if (VertexCount <= maxVertices) return [this];
        var writer = new ChunkWriter(Name, maxVertices, colors is not null, SubMeshCount);
        writer.BeginPart(this, Matrix4x4.Identity, VertexCount);
        for (int s = 0; s < SubMeshCount; s++) writer.AddTriangles(GetIndices(s), s);
        return writer.Finish();
    }

    private static int CountReferenced(Mesh mesh, int subMesh)
    {
        var seen = new bool[mesh.VertexCount];
        int n = 0;
        foreach (int i in mesh.GetIndices(subMesh))
        {
            if (seen[i]) continue;
            seen[i] = true;
            n++;
        }
        return n;
    }

    /// <summary>Fills chunk after chunk, copying each source vertex once per chunk that uses it.</summary>
    private sealed class ChunkWriter(string name, int maxVertices, bool withColors, int subMeshCount)
    {
        private readonly List<Mesh> done = [];
        private readonly List<Vector3> positions = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<Color32> colors = [];
        private readonly List<List<int>> tris = [.. Enumerable.Range(0, Math.Max(1, subMeshCount)).Select(_ => new List<int>())];
        private int[] remap = [];
        private int remapStamp;
        private int[] remapStamps = [];
        private Mesh source = null!;
        private Matrix4x4 transform;
        private Matrix4x4 normalMatrix;
        private bool mirrored;
        private Color? tint;

        public void BeginPart(Mesh mesh, Matrix4x4 partTransform, int verticesNeeded, Color? partTint = null)
        {
            source = mesh;
            tint = partTint;
            transform = partTransform;
            normalMatrix = MeshBuilder.NormalMatrix(partTransform, out mirrored);
            if (remap.Length < mesh.VertexCount)
            {
                remap = new int[mesh.VertexCount];
                remapStamps = new int[mesh.VertexCount];
            }
            remapStamp++;
            // Keep small parts whole: start a fresh chunk rather than cut one in two.
            if (verticesNeeded <= maxVertices && positions.Count + verticesNeeded > maxVertices) Flush();
        }

        public void AddTriangles(int[] indices, int subMesh)
        {
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                if (positions.Count + 3 > maxVertices) Flush();
                int a = Vertex(indices[i]), b = Vertex(indices[i + 1]), c = Vertex(indices[i + 2]);
                while (tris.Count <= subMesh) tris.Add([]);
                var list = tris[subMesh];
                list.Add(a);
                if (mirrored)
                {
                    list.Add(c);
                    list.Add(b);
                }
                else
                {
                    list.Add(b);
                    list.Add(c);
                }
            }
        }

        public List<Mesh> Finish()
        {
            Flush();
            return done;
        }

        private int Vertex(int src)
        {
            if (remapStamps[src] == remapStamp) return remap[src];
            remapStamps[src] = remapStamp;
            int index = positions.Count;
            remap[src] = index;
            positions.Add(Vector3.Transform(source.Vertices[src], transform));
            normals.Add(source.Normals is { } n ? MeshBuilder.SafeNormal(Vector3.TransformNormal(n[src], normalMatrix)) : Vector3.UnitY);
            uvs.Add(source.Uvs is { } uv ? uv[src] : Vector2.Zero);
            if (withColors)
            {
                var c = source.Colors is { } cs ? cs[src] : new Color32(255, 255, 255, 255);
                colors.Add(tint is { } t ? (Color32)((Color)c * t) : c);
            }
            return index;
        }

        private void Flush()
        {
            if (positions.Count > 0)
            {
                var mesh = new Mesh(done.Count == 0 ? name : $"{name} {done.Count + 1}")
                {
                    Vertices = [.. positions],
                    Normals = [.. normals],
                    Uvs = [.. uvs],
                    Colors = withColors ? [.. colors] : null,
                };
                mesh.SetSubMeshCount(tris.Count);
                for (int s = 0; s < tris.Count; s++) mesh.SetIndices([.. tris[s]], s);
                done.Add(mesh);
            }
            positions.Clear();
            normals.Clear();
            uvs.Clear();
            colors.Clear();
            foreach (var t in tris) t.Clear();
            // Vertices copied into the finished chunk must be copied again into the next one.
            remapStamp++;
        }
    }
}
