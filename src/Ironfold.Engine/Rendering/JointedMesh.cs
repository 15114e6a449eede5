using System.Numerics;
using System.Runtime.CompilerServices;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Rendering;

/// <summary>
/// Turns a figure built of many moving parts (a robot's limbs, each a renderer under its joint) into
/// one jointed renderer: every part becomes a bone that its vertices follow on the GPU, and the parts
/// of each material share one sub-mesh, so the whole figure draws in one call per material however
/// its joints move. Parts keep their objects (animation moves them as before) but stop drawing themselves.
/// </summary>
public static partial class JointedMesh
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

        // A model built again (the next walker of a level, every machine of the next load) joins into
        // the same mesh: the world keeps one per set of parts, so it is neither merged nor uploaded again.
        var kept = root.World?.GetService<KeptJointedMeshes>();
        if (kept is null && root.World is { } world) world.SetService(kept = new KeptJointedMeshes(world));
        var key = KeptJointedMeshes.KeyOf(joined, parts);
        if (kept?.Find(key) is not { } made)
        {
            // Plain colours that never change share one draw, their colour in the vertices, as the city's do.
            var rs = root.World is { } w ? RenderSystem.Of(w) : null;
            var into = new Builder(boneCount, parts.Exists(r => r.Mesh!.Colors is not null) || joined.Exists(r => r.Mesh!.Colors is not null) || (rs is not null && parts.Exists(HasPlainColour)),
                rs?.PlainLitMaterial, rs?.PlainUnlitMaterial);
            foreach (var r in joined) into.AddJointed(r);
            foreach (var r in parts) into.AddPart(r);
            if (into.VertexCount > Mesh.MaxVerticesPerChunk) return null;
            made = new KeptJointedMeshes.Made(into.ToMesh($"{root.Name} jointed"), [.. into.Materials], [.. into.Offsets], [.. into.Boxes], MakeFar(root, rs, joined, parts, into));
            kept?.Add(key, made);
        }
        var bones = new List<Transform>(boneCount);
        foreach (var r in joined) bones.AddRange(r.Bones!);
        foreach (var r in parts) bones.Add(r.Transform);

        var jointed = made.Mesh;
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
        renderer.Materials = [.. made.Materials];
        renderer.SetJointed(jointed, [.. bones], [.. made.Offsets], [.. made.Boxes], made.Far);
        return renderer;
    }

    /// <summary>The far versions of a combination, in the same bones (the farthest only when it is plainer); null without a render system to lend it the plain materials.</summary>
    private static FarFigure? MakeFar(SceneObject root, RenderSystem? rs, List<MeshRenderer> joined, List<MeshRenderer> parts, Builder near)
    {
        if (rs is null) return null;
        float radius = RadiusOf(root, near.Bones, near.Offsets, near.Boxes);
        // The farthest version starts at a radius of a few pixels: a part under about half of one there goes.
        var farthest = Build(FarFigure.Farthest, radius / FarFigure.FarthestBelowPixels * 0.5f);
        var far = Build(FarFigure.Far, 0f);
        return far is not null && farthest is not null ? far.ToFar($"{root.Name} far", radius, farthest.VertexCount < far.VertexCount || farthest.Draws < far.Draws ? farthest.ToFar($"{root.Name} farthest", radius) : null) : null;

        FarBuilder? Build(int level, float leaveOutBelow)
        {
            var into = new FarBuilder(rs.PlainLitMaterial, level, leaveOutBelow);
            int bone = 0;
            foreach (var r in joined)
            {
                into.AddJointed(r, bone);
                bone += r.Bones!.Length;
            }
            foreach (var r in parts) into.AddPart(r, (byte)bone++);
            return into;
        }
    }

    private static bool HasPlainColour(MeshRenderer r)
    {
        for (int s = 0; s < r.Mesh!.SubMeshCount; s++)
            if (Builder.MergesByColour(r.MaterialFor(s))) return true;
        return false;
    }

    /// <summary>
    /// A world's jointed meshes by the parts they were made of (meshes at their versions, scales,
    /// materials). What a scene load did not make or take again is let go when it has loaded, so
    /// figures whose parts are made afresh for each one never pile up.
    /// </summary>
    private sealed class KeptJointedMeshes
    {
        public sealed record Made(Mesh Mesh, Material?[] Materials, Matrix4x4[] Offsets, Bounds[] Boxes, FarFigure? Far)
        {
            public int LastLoad { get; set; }
        }

        private readonly Dictionary<Key, Made> made = [];
        private readonly List<Key> stale = [];
        private int load;

        public KeptJointedMeshes(World world) => world.SceneLoaded += _ => LetGoOfUnused();

        public Made? Find(Key key)
        {
            if (!made.TryGetValue(key, out var m)) return null;
            m.LastLoad = load;
            return m;
        }

        public void Add(Key key, Made value)
        {
            value.LastLoad = load;
            made[key] = value;
        }

        private void LetGoOfUnused()
        {
            foreach (var (key, m) in made)
                if (m.LastLoad != load) stale.Add(key);
            foreach (var key in stale) made.Remove(key);
            stale.Clear();
            load++;
        }

        /// <summary>What a combination reads of its parts, in the order it takes them.</summary>
        public static Key KeyOf(List<MeshRenderer> joined, List<MeshRenderer> parts)
        {
            var entries = new List<(object? Thing, Vector3 Scale, int Version)>();
            foreach (var r in joined)
            {
                entries.Add((r.Mesh, Vector3.Zero, r.Mesh!.Version));
                for (int s = 0; s < r.Mesh.SubMeshCount; s++) entries.Add((r.MaterialFor(s), Vector3.Zero, s));
                // Bones taken over as they are: their offsets and boxes were made with the joined mesh.
                entries.Add((null, Vector3.Zero, r.Bones!.Length));
            }
            entries.Add((null, Vector3.Zero, -2));
            foreach (var r in parts)
            {
                entries.Add((r.Mesh, r.Transform.LocalScale, r.Mesh!.Version));
                for (int s = 0; s < r.Mesh.SubMeshCount; s++) entries.Add((r.MaterialFor(s), Vector3.Zero, s));
            }
            return new Key([.. entries]);
        }
    }

    /// <summary>Compared entry by entry: objects by identity, scales and numbers by value.</summary>
    private sealed class Key((object? Thing, Vector3 Scale, int Version)[] entries) : IEquatable<Key>
    {
        private readonly int hash = HashOf(entries);

        public bool Equals(Key? other)
        {
            if (other is null || other.hash != hash || other.Entries.Length != Entries.Length) return false;
            for (int i = 0; i < Entries.Length; i++)
            {
                var (a, b) = (Entries[i], other.Entries[i]);
                if (!ReferenceEquals(a.Thing, b.Thing) || a.Scale != b.Scale || a.Version != b.Version) return false;
            }
            return true;
        }

        private (object? Thing, Vector3 Scale, int Version)[] Entries { get; } = entries;

        public override bool Equals(object? obj) => Equals(obj as Key);

        public override int GetHashCode() => hash;

        private static int HashOf((object? Thing, Vector3 Scale, int Version)[] entries)
        {
            var h = new HashCode();
            foreach (var e in entries)
            {
                h.Add(e.Thing is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(e.Thing));
                h.Add(e.Scale);
                h.Add(e.Version);
            }
            return h.ToHashCode();
        }
    }

    /// <summary>
    /// The growing jointed mesh (built at load: its loops are compiled optimised from the first call,
    /// as a load runs them once): vertices in their bones' spaces, kept in one block per material so
    /// that each material's draw reads only its own run of vertices (a software rasteriser shades
    /// every vertex in the range a draw's indices span, so interleaved parts would be shaded once per
    /// material).
    /// </summary>
    private sealed class Builder(int bones, bool anyColors, Material? plainLit = null, Material? plainUnlit = null)
    {
        // The tint of the material being taken in when it merged into a plain block; white otherwise.
        private Color32 tint = White;
        private static readonly Color32 White = new(255, 255, 255, 255);

        /// <summary>A material whose colour is promised never to change and that needs nothing but its colour.</summary>
        public static bool MergesByColour(Material? m) => m is { MergesByColour: true, MainTexture: null, Transparent: false, DoubleSided: false };

        public readonly List<Material?> Materials = [];
        public readonly List<Transform> Bones = new(bones);
        public readonly List<Matrix4x4> Offsets = new(bones);
        public readonly List<Bounds> Boxes = new(bones);
        private readonly List<Block> blocks = [];
        private int[] map = [];

        public int VertexCount { get; private set; }

        private sealed class Block
        {
            public readonly List<Vector3> Positions = [];
            public readonly List<Vector3> Normals = [];
            public readonly List<Vector2> Uvs = [];
            public readonly List<Color32> Colors = [];
            public readonly List<byte> BoneOf = [];
            public readonly List<int> Triangles = [];
        }

        /// <summary>A part becomes one bone: its own transform, its scale baked into its vertices.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void AddPart(MeshRenderer r)
        {
            var mesh = r.Mesh!;
            byte bone = (byte)Bones.Count;
            Bones.Add(r.Transform);
            // The part's own scale goes into its vertices, so a bone's matrix stays rigid while the
            // part keeps the scale it was built with.
            var scale = Matrix4x4.CreateScale(r.Transform.LocalScale);
            Matrix4x4.Invert(scale, out var offset);
            Offsets.Add(offset);
            var normalMatrix = MeshBuilder.NormalMatrix(scale, out bool mirrored);
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int v = 0; v < mesh.VertexCount; v++)
            {
                var p = Vector3.Transform(mesh.Vertices[v], scale);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            Boxes.Add(mesh.VertexCount > 0 ? Bounds.FromMinMax(min, max) : default);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var tris = mesh.GetIndices(s);
                if (tris.Length < 3) continue;
                var block = BlockOf(r.MaterialFor(s));
                Remap(mesh.VertexCount);
                tint = TintOf(r.MaterialFor(s));
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    block.Triangles.Add(Take(block, mesh, tris[i], bone, scale, normalMatrix, 0));
                    block.Triangles.Add(Take(block, mesh, tris[mirrored ? i + 2 : i + 1], bone, scale, normalMatrix, 0));
                    block.Triangles.Add(Take(block, mesh, tris[mirrored ? i + 1 : i + 2], bone, scale, normalMatrix, 0));
                }
            }
        }

        /// <summary>A jointed renderer already made: its bones and vertices are taken over as they are.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void AddJointed(MeshRenderer r)
        {
            var mesh = r.Mesh!;
            int firstBone = Bones.Count;
            Bones.AddRange(r.Bones!);
            Offsets.AddRange(r.BoneOffsets!);
            Boxes.AddRange(r.BoneBounds!);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var tris = mesh.GetIndices(s);
                if (tris.Length < 3) continue;
                var block = BlockOf(r.MaterialFor(s));
                Remap(mesh.VertexCount);
                tint = TintOf(r.MaterialFor(s));
                foreach (int i in tris) block.Triangles.Add(Take(block, mesh, i, bone: 0, Matrix4x4.Identity, Matrix4x4.Identity, firstBone));
            }
        }

        private void Remap(int vertices)
        {
            if (map.Length < vertices) map = new int[vertices];
            Array.Fill(map, -1, 0, vertices);
        }

        /// <summary>The index in <paramref name="block"/> of source vertex <paramref name="v"/>, copied in on first use.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private int Take(Block block, Mesh mesh, int v, byte bone, in Matrix4x4 scale, in Matrix4x4 normalMatrix, int firstBone)
        {
            if (map[v] >= 0) return map[v];
            map[v] = block.Positions.Count;
            VertexCount++;
            if (mesh.BoneIndices is { } already)
            {
                // Already in its bone's space.
                block.Positions.Add(mesh.Vertices[v]);
                block.Normals.Add(mesh.Normals is { } n ? n[v] : Vector3.UnitY);
                block.BoneOf.Add((byte)(firstBone + already[v]));
            }
            else
            {
                block.Positions.Add(Vector3.Transform(mesh.Vertices[v], scale));
                block.Normals.Add(mesh.Normals is { } n ? MeshBuilder.SafeNormal(Vector3.TransformNormal(n[v], normalMatrix)) : Vector3.UnitY);
                block.BoneOf.Add(bone);
            }
            block.Uvs.Add(mesh.Uvs is { } uv ? uv[v] : Vector2.Zero);
            if (anyColors) block.Colors.Add(Multiply(mesh.Colors is { } c ? c[v] : White, tint));
            return map[v];
        }

        private Color32 TintOf(Material? material) =>
            plainLit is not null && plainUnlit is not null && MergesByColour(material) ? material!.Color.ToColor32() : White;

        private static Color32 Multiply(Color32 a, Color32 b) =>
            new((byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));

        private Block BlockOf(Material? material)
        {
            if (plainLit is not null && plainUnlit is not null && MergesByColour(material)) material = material!.Unlit ? plainUnlit : plainLit;
            int slot = Materials.IndexOf(material);
            if (slot >= 0) return blocks[slot];
            Materials.Add(material);
            blocks.Add(new Block());
            return blocks[^1];
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public Mesh ToMesh(string name)
        {
            var positions = new List<Vector3>(VertexCount);
            var normals = new List<Vector3>(VertexCount);
            var uvs = new List<Vector2>(VertexCount);
            var colors = new List<Color32>(anyColors ? VertexCount : 0);
            var boneOf = new List<byte>(VertexCount);
            var mesh = new Mesh(name);
            var indices = new int[blocks.Count][];
            for (int b = 0; b < blocks.Count; b++)
            {
                var block = blocks[b];
                int first = positions.Count;
                positions.AddRange(block.Positions);
                normals.AddRange(block.Normals);
                uvs.AddRange(block.Uvs);
                colors.AddRange(block.Colors);
                boneOf.AddRange(block.BoneOf);
                var tris = new int[block.Triangles.Count];
                for (int i = 0; i < tris.Length; i++) tris[i] = first + block.Triangles[i];
                indices[b] = tris;
            }
            mesh.Vertices = [.. positions];
            mesh.Normals = [.. normals];
            mesh.Uvs = [.. uvs];
            mesh.Colors = anyColors ? [.. colors] : null;
            mesh.BoneIndices = [.. boneOf];
            mesh.SetSubMeshCount(blocks.Count);
            for (int s = 0; s < blocks.Count; s++) mesh.SetIndices(indices[s], s);
            return mesh;
        }
    }
}
