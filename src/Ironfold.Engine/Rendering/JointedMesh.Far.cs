using System.Numerics;
using System.Runtime.CompilerServices;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Rendering;

public static partial class JointedMesh
{
    /// <summary>
    /// The figure's radius in <paramref name="root"/>'s space, its bones as they stand now: what the
    /// drawing compares with the distance to choose the far version.
    /// </summary>
    private static float RadiusOf(SceneObject root, IReadOnlyList<Transform> bones, IReadOnlyList<Matrix4x4> offsets, IReadOnlyList<Bounds> boxes)
    {
        var toRoot = root.Transform.WorldToLocalMatrix;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < bones.Count; i++)
        {
            if (boxes[i].Size == Vector3.Zero && boxes[i].Center == Vector3.Zero) continue;
            var box = boxes[i].Transformed(offsets[i] * bones[i].LocalToWorldMatrix * toRoot);
            min = Vector3.Min(min, box.Min);
            max = Vector3.Max(max, box.Max);
        }
        return min.X > max.X ? 0f : (max - min).Length() * 0.5f;
    }

    /// <summary>
    /// The growing far version: each part's plainer mesh (<see cref="Mesh.Far"/>) when it has one, in
    /// the same bone spaces as the near mesh. Every plain-coloured part goes into one block, its colour
    /// in the vertices, the glowing ones marked by a clear alpha (<see cref="FarFigure.GlowAlpha"/>);
    /// a part with a picture keeps it, in a block of its material (a mean colour would lose the
    /// stripes and panels that still show at the size the far version starts). A double-sided surface
    /// becomes two one-sided ones back to back.
    /// </summary>
    private sealed class FarBuilder(Material plainLit, int level, float leaveOutBelow)
    {
        private static readonly Color32 White = new(255, 255, 255, 255);
        // The plain block first, then one per pictured material.
        private readonly List<Group> groups = [new(null)];
        private readonly List<Material> sources = [];
        // Per source vertex of the sub-mesh being taken: its index in its block, front and flipped.
        private int[] map = [];

        private sealed class Group(Material? material)
        {
            public readonly Material? Material = material;
            public readonly List<Vector3> Positions = [];
            public readonly List<Vector3> Normals = [];
            public readonly List<Vector2> Uvs = [];
            public readonly List<byte> BoneOf = [];
            public readonly List<Color32> Bases = [];
            public readonly List<short> SourceOf = [];
            public readonly List<int> Triangles = [];
        }

        /// <summary>How a sub-mesh of one material goes in: its block, the tint written into its vertices, the source that may recolour them, and whether it glows.</summary>
        private readonly record struct Look(Group Group, Color32 Tint, short Source, bool Glow);

        /// <summary>The draws the version will take: the plain block and each pictured one with triangles.</summary>
        public int Draws => 1 + groups.Count(g => g.Material is not null && g.Triangles.Count > 0);

        public int VertexCount
        {
            get
            {
                int n = 0;
                foreach (var g in groups) n += g.Positions.Count;
                return n;
            }
        }

        /// <summary>A part that becomes bone <paramref name="bone"/>, its own scale baked in as the near mesh bakes it.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void AddPart(MeshRenderer r, byte bone)
        {
            var mesh = Plainer(r.Mesh!, level);
            // A part under a pixel where this version starts is left out, unless it glows.
            var size = mesh.Bounds.Size * Vector3.Abs(r.Transform.LocalScale);
            bool tiny = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) < leaveOutBelow;
            var scale = Matrix4x4.CreateScale(r.Transform.LocalScale);
            var normalMatrix = MeshBuilder.NormalMatrix(scale, out bool mirrored);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var tris = mesh.GetIndices(s);
                if (tris.Length < 3) continue;
                var m = r.MaterialFor(s);
                if (tiny && m is not { Unlit: true }) continue;
                var look = LookOf(m);
                Remap(mesh.VertexCount);
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    int a = tris[i], b = tris[mirrored ? i + 2 : i + 1], c = tris[mirrored ? i + 1 : i + 2];
                    AddTriangle(look, mesh, a, b, c, flipped: false, bone, 0, scale, normalMatrix);
                    // The plain block is drawn one-sided; a picture's material keeps drawing both sides itself.
                    if (m is { DoubleSided: true } && look.Group.Material is null) AddTriangle(look, mesh, a, c, b, flipped: true, bone, 0, scale, normalMatrix);
                }
            }
        }

        /// <summary>A jointed renderer already made, its bones numbered from <paramref name="firstBone"/>: its far version taken over, or its near mesh made plain.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void AddJointed(MeshRenderer r, int firstBone)
        {
            var far = r.Far?.At(level);
            bool taken = far is not null;
            var mesh = far?.Mesh ?? r.Mesh!;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var tris = mesh.GetIndices(s);
                if (tris.Length < 3) continue;
                var m = far is not null ? far.Materials[Math.Min(s, far.Materials.Length - 1)] : r.MaterialFor(s);
                Remap(mesh.VertexCount);
                if (far is not null && ReferenceEquals(m, far.Materials[0]))
                {
                    // The plain block as it was made: its colours, glow marks and sources come along.
                    TakeOverPlain(far, tris, firstBone);
                    continue;
                }
                var look = LookOf(m);
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    AddTriangle(look, mesh, tris[i], tris[i + 1], tris[i + 2], flipped: false, 0, firstBone, Matrix4x4.Identity, Matrix4x4.Identity);
                    if (!taken && m is { DoubleSided: true } && look.Group.Material is null) AddTriangle(look, mesh, tris[i], tris[i + 2], tris[i + 1], flipped: true, 0, firstBone, Matrix4x4.Identity, Matrix4x4.Identity);
                }
            }
        }

        /// <summary>A part's plainer mesh for <paramref name="level"/>: its <see cref="Mesh.Far"/>, and that one's for the farthest; itself when it has none.</summary>
        private static Mesh Plainer(Mesh mesh, int level)
        {
            for (int l = 0; l < level && mesh.Far is { Problem: null, BoneIndices: null } plainer; l++) mesh = plainer;
            return mesh;
        }

        private void TakeOverPlain(FarFigure far, int[] tris, int firstBone)
        {
            var mesh = far.Mesh;
            var bases = far.BaseColours;
            var sourceOf = far.SourceOf;
            var own = far.Sources;
            var g = groups[0];
            foreach (int v in tris)
            {
                if (map[v * 2] < 0)
                {
                    map[v * 2] = g.Positions.Count;
                    g.Positions.Add(mesh.Vertices[v]);
                    g.Normals.Add(mesh.Normals![v]);
                    g.Uvs.Add(Vector2.Zero);
                    g.BoneOf.Add((byte)(firstBone + mesh.BoneIndices![v]));
                    g.Bases.Add(bases[v]);
                    g.SourceOf.Add(sourceOf[v] < 0 ? (short)-1 : SourceIndex(own[sourceOf[v]]));
                }
                g.Triangles.Add(map[v * 2]);
            }
        }

        /// <summary>
        /// Where a material's surfaces go and what colours them: a picture keeps its own block; a
        /// plain colour promised never to change is written into the vertices for good; any other
        /// plain material is a source the far figure looks at again when its colour changes.
        /// </summary>
        private Look LookOf(Material? m)
        {
            if (m is null) return new Look(groups[0], White, -1, false);
            // At a few pixels a picture is its mean colour: the farthest version draws it plain.
            if (m.MainTexture is not null && level < FarFigure.Farthest)
            {
                var g = groups.Find(x => ReferenceEquals(x.Material, m));
                if (g is null) groups.Add(g = new Group(m));
                return new Look(g, White, -1, false);
            }
            if (m.MergesByColour && m.MainTexture is null) return new Look(groups[0], m.Color.ToColor32(), -1, m.Unlit);
            return new Look(groups[0], White, SourceIndex(m), m.Unlit);
        }

        private short SourceIndex(Material m)
        {
            int i = sources.IndexOf(m);
            if (i < 0)
            {
                i = sources.Count;
                sources.Add(m);
            }
            return (short)i;
        }

        private void Remap(int vertices)
        {
            if (map.Length < vertices * 2) map = new int[vertices * 2];
            Array.Fill(map, -1, 0, vertices * 2);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void AddTriangle(in Look look, Mesh mesh, int a, int b, int c, bool flipped, byte bone, int firstBone, in Matrix4x4 scale, in Matrix4x4 normalMatrix)
        {
            var g = look.Group;
            g.Triangles.Add(Take(look, mesh, a, flipped, bone, firstBone, scale, normalMatrix));
            g.Triangles.Add(Take(look, mesh, b, flipped, bone, firstBone, scale, normalMatrix));
            g.Triangles.Add(Take(look, mesh, c, flipped, bone, firstBone, scale, normalMatrix));
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private int Take(in Look look, Mesh mesh, int v, bool flipped, byte bone, int firstBone, in Matrix4x4 scale, in Matrix4x4 normalMatrix)
        {
            int slot = v * 2 + (flipped ? 1 : 0);
            if (map[slot] >= 0) return map[slot];
            var g = look.Group;
            map[slot] = g.Positions.Count;
            Vector3 normal;
            if (mesh.BoneIndices is { } already)
            {
                g.Positions.Add(mesh.Vertices[v]);
                normal = mesh.Normals is { } n ? n[v] : Vector3.UnitY;
                g.BoneOf.Add((byte)(firstBone + already[v]));
            }
            else
            {
                g.Positions.Add(Vector3.Transform(mesh.Vertices[v], scale));
                normal = mesh.Normals is { } n ? MeshBuilder.SafeNormal(Vector3.TransformNormal(n[v], normalMatrix)) : Vector3.UnitY;
                g.BoneOf.Add(bone);
            }
            g.Normals.Add(flipped ? -normal : normal);
            g.Uvs.Add(g.Material is not null && mesh.Uvs is { } uv ? uv[v] : Vector2.Zero);
            var colour = FarFigure.Multiply(mesh.Colors is { } c ? c[v] : White, look.Tint);
            g.Bases.Add(colour with { A = look.Glow ? FarFigure.GlowAlpha : (byte)255 });
            g.SourceOf.Add(look.Source);
            return map[slot];
        }

        /// <summary>The far figure, or null when there is nothing to draw or too much for one mesh.</summary>
        public FarFigure? ToFar(string name, float radius, FarFigure? farther = null)
        {
            int count = VertexCount;
            if (count == 0 || count > Mesh.MaxVerticesPerChunk) return null;
            var positions = new Vector3[count];
            var normals = new Vector3[count];
            var uvs = new Vector2[count];
            var boneOf = new byte[count];
            var bases = new Color32[count];
            var sourceOf = new short[count];
            var mesh = new Mesh(name);
            var materials = new List<Material?>();
            var indices = new List<int[]>();
            int first = 0;
            foreach (var g in groups)
            {
                // The plain block keeps its place first even when empty: sub-mesh 0 is always the plain lit one.
                if (g.Triangles.Count == 0 && g.Material is not null) continue;
                g.Positions.CopyTo(positions, first);
                g.Normals.CopyTo(normals, first);
                g.Uvs.CopyTo(uvs, first);
                g.BoneOf.CopyTo(boneOf, first);
                g.Bases.CopyTo(bases, first);
                g.SourceOf.CopyTo(sourceOf, first);
                var tris = new int[g.Triangles.Count];
                for (int i = 0; i < tris.Length; i++) tris[i] = first + g.Triangles[i];
                indices.Add(tris);
                materials.Add(g.Material ?? plainLit);
                first += g.Positions.Count;
            }
            mesh.Vertices = positions;
            mesh.Normals = normals;
            mesh.Uvs = uvs;
            mesh.BoneIndices = boneOf;
            mesh.Colors = (Color32[])bases.Clone();
            mesh.SetSubMeshCount(indices.Count);
            for (int s = 0; s < indices.Count; s++) mesh.SetIndices(indices[s], s);
            return new FarFigure(mesh, [.. materials], radius, [.. sources], bases, sourceOf, farther);
        }
    }
}
