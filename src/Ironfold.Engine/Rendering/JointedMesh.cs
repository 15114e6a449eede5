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
    /// into one jointed renderer on a new child "Jointed"; null, changing nothing, when there are none
    /// or more than <see cref="MeshRenderer.MaxBones"/>, or one draws a transparent or jointed mesh.
    /// </summary>
    public static MeshRenderer? Combine(SceneObject root, string name = "Jointed")
    {
        var parts = new List<MeshRenderer>();
        root.GetComponentsInChildren(parts, includeInactive: true);
        parts.RemoveAll(r => r.Static || r.Mesh is not { Problem: null } || r.Bones is not null);
        if (parts.Count == 0 || parts.Count > MeshRenderer.MaxBones) return null;
        foreach (var r in parts)
            for (int s = 0; s < r.Mesh!.SubMeshCount; s++)
                if (r.MaterialFor(s) is { Transparent: true }) return null;

        var materials = new List<Material?>();
        var triangles = new List<List<int>>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color32>();
        var boneOf = new List<byte>();
        bool anyColors = parts.Exists(r => r.Mesh!.Colors is not null);
        var bones = new Transform[parts.Count];
        var offsets = new Matrix4x4[parts.Count];
        var radii = new float[parts.Count];
        for (int b = 0; b < parts.Count; b++)
        {
            var r = parts[b];
            var mesh = r.Mesh!;
            bones[b] = r.Transform;
            // The part's own scale goes into its vertices, so the bone's matrix stays rigid and its
            // normals need no correction on the GPU.
            var scale = Matrix4x4.CreateScale(r.Transform.LocalScale);
            Matrix4x4.Invert(scale, out offsets[b]);
            var normalMatrix = MeshBuilder.NormalMatrix(scale, out bool mirrored);
            int first = positions.Count;
            for (int v = 0; v < mesh.VertexCount; v++)
            {
                var p = Vector3.Transform(mesh.Vertices[v], scale);
                radii[b] = MathF.Max(radii[b], p.Length());
                positions.Add(p);
                normals.Add(mesh.Normals is { } n ? MeshBuilder.SafeNormal(Vector3.TransformNormal(n[v], normalMatrix)) : Vector3.UnitY);
                uvs.Add(mesh.Uvs is { } uv ? uv[v] : Vector2.Zero);
                if (anyColors) colors.Add(mesh.Colors is { } c ? c[v] : new Color32(255, 255, 255, 255));
                boneOf.Add((byte)b);
            }
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var material = r.MaterialFor(s);
                int slot = materials.IndexOf(material);
                if (slot < 0)
                {
                    slot = materials.Count;
                    materials.Add(material);
                    triangles.Add([]);
                }
                var into = triangles[slot];
                var tris = mesh.GetIndices(s);
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    into.Add(first + tris[i]);
                    into.Add(first + (mirrored ? tris[i + 2] : tris[i + 1]));
                    into.Add(first + (mirrored ? tris[i + 1] : tris[i + 2]));
                }
            }
        }
        if (positions.Count > Mesh.MaxVerticesPerChunk) return null;

        var jointed = new Mesh($"{root.Name} jointed")
        {
            Vertices = [.. positions],
            Normals = [.. normals],
            Uvs = [.. uvs],
            Colors = anyColors ? [.. colors] : null,
            BoneIndices = [.. boneOf],
        };
        jointed.SetSubMeshCount(triangles.Count);
        for (int s = 0; s < triangles.Count; s++) jointed.SetIndices([.. triangles[s]], s);

        foreach (var r in parts) r.SceneObject.RemoveComponent(r);
        var holder = new SceneObject(name, root);
        var renderer = holder.AddComponent<MeshRenderer>();
        renderer.Materials = [.. materials];
        renderer.SetJointed(jointed, bones, offsets, radii);
        return renderer;
    }
}
