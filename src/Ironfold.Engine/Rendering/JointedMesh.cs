using System.Numerics;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Rendering;

/// <summary>
/// Turns a figure built of many moving parts (a robot's limbs, each a renderer under its joint) into
/// one jointed renderer: every part becomes a bone that its vertices follow on the GPU, and the parts
/// of each material share one sub-mesh, so the whole figure draws in one call per material however
/// its joints move. Parts keep their objects (animation moves them as before) but stop drawing themselves.
/// </summary>
public static class JointedMesh
{
    /// <summary>
    /// Combines the running, non-static renderers under <paramref name="root"/> (its own included)
    /// into one jointed renderer on a new child "Jointed". A jointed renderer already under the root
    /// takes the new parts in as further bones (parts added to a machine after its model was joined,
    /// such as a gun fitted later), so the whole still draws in one call per material. Null, changing
    /// nothing, when there is no new part, when the bones would be more than
    /// <see cref="MeshRenderer.MaxBones"/>, or when a part draws a transparent material.
    /// </summary>
    public static MeshRenderer? Combine(SceneObject root, string name = "Jointed")
    {
        var found = new List<MeshRenderer>();
        root.GetComponentsInChildren(found, includeInactive: true);
        var parts = new List<MeshRenderer>();
        var joined = new List<MeshRenderer>();
        int boneCount = 0;
        foreach (var r in found)
        {
            if (r.Static || r.Mesh is not { Problem: null } mesh) continue;
            for (int s = 0; s < mesh.SubMeshCount; s++)
                if (r.MaterialFor(s) is { Transparent: true }) return null;
            if (r.Bones is { } already)
            {
                joined.Add(r);
                boneCount += already.Length;
            }
            else
            {
                parts.Add(r);
                boneCount++;
            }
        }
        if (parts.Count == 0 || boneCount > MeshRenderer.MaxBones) return null;

        var into = new Builder(boneCount, parts.Exists(r => r.Mesh!.Colors is not null) || joined.Exists(r => r.Mesh!.Colors is not null));
        foreach (var r in joined) into.AddJointed(r);
        foreach (var r in parts) into.AddPart(r);
        if (into.VertexCount > Mesh.MaxVerticesPerChunk) return null;

        var jointed = into.ToMesh($"{root.Name} jointed");
        foreach (var r in parts) r.SceneObject.RemoveComponent(r);
        // The first jointed renderer already there is reused; any others are folded into it.
        for (int i = 1; i < joined.Count; i++) joined[i].SceneObject.RemoveComponent(joined[i]);
        MeshRenderer renderer;
        if (joined.Count > 0) renderer = joined[0];
        else
        {
            var holder = new SceneObject(name, root) { Layer = root.Layer };
            renderer = holder.AddComponent<MeshRenderer>();
        }
        renderer.Materials = [.. into.Materials];
        renderer.SetJointed(jointed, [.. into.Bones], [.. into.Offsets], [.. into.Boxes]);
        return renderer;
    }

    /// <summary>The growing jointed mesh: vertices in their bones' spaces, triangles per material.</summary>
    private sealed class Builder(int bones, bool anyColors)
    {
        public readonly List<Material?> Materials = [];
        public readonly List<Transform> Bones = new(bones);
        public readonly List<Matrix4x4> Offsets = new(bones);
        public readonly List<Bounds> Boxes = new(bones);
        private readonly List<List<int>> triangles = [];
        private readonly List<Vector3> positions = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<Color32> colors = [];
        private readonly List<byte> boneOf = [];

        public int VertexCount => positions.Count;

        /// <summary>A part becomes one bone: its own transform, its scale baked into its vertices.</summary>
        public void AddPart(MeshRenderer r)
        {
            var mesh = r.Mesh!;
            int bone = Bones.Count;
            Bones.Add(r.Transform);
            // The part's own scale goes into its vertices, so a bone's matrix stays rigid while the
            // part keeps the scale it was built with.
            var scale = Matrix4x4.CreateScale(r.Transform.LocalScale);
            Matrix4x4.Invert(scale, out var offset);
            Offsets.Add(offset);
            var normalMatrix = MeshBuilder.NormalMatrix(scale, out bool mirrored);
            int first = positions.Count;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int v = 0; v < mesh.VertexCount; v++)
            {
                var p = Vector3.Transform(mesh.Vertices[v], scale);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                positions.Add(p);
                normals.Add(mesh.Normals is { } n ? MeshBuilder.SafeNormal(Vector3.TransformNormal(n[v], normalMatrix)) : Vector3.UnitY);
                uvs.Add(mesh.Uvs is { } uv ? uv[v] : Vector2.Zero);
                if (anyColors) colors.Add(mesh.Colors is { } c ? c[v] : new Color32(255, 255, 255, 255));
                boneOf.Add((byte)bone);
            }
            Boxes.Add(mesh.VertexCount > 0 ? Bounds.FromMinMax(min, max) : default);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var list = TrianglesOf(r.MaterialFor(s));
                var tris = mesh.GetIndices(s);
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    list.Add(first + tris[i]);
                    list.Add(first + (mirrored ? tris[i + 2] : tris[i + 1]));
                    list.Add(first + (mirrored ? tris[i + 1] : tris[i + 2]));
                }
            }
        }

        /// <summary>A jointed renderer already made: its bones and vertices are taken over as they are.</summary>
        public void AddJointed(MeshRenderer r)
        {
            var mesh = r.Mesh!;
            int firstBone = Bones.Count;
            Bones.AddRange(r.Bones!);
            Offsets.AddRange(r.BoneOffsets!);
            Boxes.AddRange(r.BoneBounds!);
            int first = positions.Count;
            for (int v = 0; v < mesh.VertexCount; v++)
            {
                positions.Add(mesh.Vertices[v]);
                normals.Add(mesh.Normals is { } n ? n[v] : Vector3.UnitY);
                uvs.Add(mesh.Uvs is { } uv ? uv[v] : Vector2.Zero);
                if (anyColors) colors.Add(mesh.Colors is { } c ? c[v] : new Color32(255, 255, 255, 255));
                boneOf.Add((byte)(firstBone + mesh.BoneIndices![v]));
            }
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var list = TrianglesOf(r.MaterialFor(s));
                foreach (int i in mesh.GetIndices(s)) list.Add(first + i);
            }
        }

        private List<int> TrianglesOf(Material? material)
        {
            int slot = Materials.IndexOf(material);
            if (slot >= 0) return triangles[slot];
            Materials.Add(material);
            triangles.Add([]);
            return triangles[^1];
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name)
            {
                Vertices = [.. positions],
                Normals = [.. normals],
                Uvs = [.. uvs],
                Colors = anyColors ? [.. colors] : null,
                BoneIndices = [.. boneOf],
            };
            mesh.SetSubMeshCount(triangles.Count);
            for (int s = 0; s < triangles.Count; s++) mesh.SetIndices([.. triangles[s]], s);
            return mesh;
        }
    }
}
