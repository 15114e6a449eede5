using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

/// <summary>Small helpers the model builders share: placing parts and making materials.</summary>
public static class ArtKit
{
    /// <summary>A child object drawing <paramref name="mesh"/>, placed in its parent's space.</summary>
    public static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Vector3 euler = default)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        if (euler != default) obj.Transform.LocalEulerAngles = euler;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return obj;
    }

    /// <summary>Screen height in pixels under which a glowing ball draws <see cref="ArtLibrary.GlowSphere"/>: its outline then strays under a pixel from the full sphere's.</summary>
    public const float GlowFarBelow = 48f;

    /// <summary>A glowing ball (a flash, a fireball, a spark): the full sphere near, a coarser one when small on screen.</summary>
    public static SceneObject GlowBall(SceneObject parent, string name, ArtLibrary lib, Material material, Vector3 position, Vector3 scale)
    {
        var obj = Part(parent, name, lib.Sphere, material, position, scale);
        var renderer = obj.GetComponent<MeshRenderer>()!;
        renderer.FarMesh = lib.GlowSphere;
        renderer.FarMeshBelow = GlowFarBelow;
        return obj;
    }

    /// <summary>An empty pivot, for parts that turn about a joint.</summary>
    public static SceneObject Pivot(SceneObject parent, string name, Vector3 position, Vector3 euler = default)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        if (euler != default) obj.Transform.LocalEulerAngles = euler;
        return obj;
    }

    /// <summary>A soft shadow on the ground under <paramref name="model"/>: <paramref name="size"/> across and along it, gone by <paramref name="fadeHeight"/> above the ground.</summary>
    public static BlobShadow Shadow(SceneObject model, Vector2 size, float strength = 0.5f, float fadeHeight = 30f)
    {
        var shadow = model.AddComponent<BlobShadow>();
        shadow.Size = size;
        shadow.Strength = strength;
        shadow.FadeHeight = fadeHeight;
        return shadow;
    }

    public static Material Lit(string name, Color color, Texture? texture = null) => new(name) { Color = color, MainTexture = texture };

    public static Material Glow(string name, Color color) => new(name) { Color = color, Unlit = true };

    /// <summary>A hull texture: base colour, darker panel seams, an accent stripe and rivets.</summary>
    public static Texture PanelTexture(string name, Color baseColor, Color accent, int panels = 4, int size = 64)
    {
        var seam = baseColor * 0.55f;
        var light = Color.Lerp(baseColor, Color.White, 0.18f);
        int cell = size / panels;
        return Texture.FromFunction(size, size, (x, y) =>
        {
            int cx = x % cell, cy = y % cell;
            if (cx == 0 || cy == 0) return seam;
            if (y > size * 0.42f && y < size * 0.58f) return accent;
            if ((cx == 3 || cx == cell - 3) && (cy == 3 || cy == cell - 3)) return seam;
            // A soft top-lit gradient inside each panel keeps flat faces from looking like plastic.
            return Color.Lerp(baseColor, light, cy / (float)cell * 0.6f);
        }, name);
    }

    /// <summary>
    /// A façade texture: an 8 x 8 grid of windows on a wall colour, some lit. The grid keeps its layout
    /// whatever <paramref name="size"/>; at the default 256 each window has frames, a sill and a lintel
    /// sharp enough to stand close to (the texture repeats every 24 units of wall).
    /// </summary>
    public static Texture WindowTexture(string name, Color wall, Color glass, Color lit, int seed, int size = 256)
    {
        var random = new GameRandom(seed);
        var litCells = new bool[8, 8];
        for (int i = 0; i < 8; i++)
            for (int j = 0; j < 8; j++)
                litCells[i, j] = random.Value < 0.22f;
        int cell = Math.Max(1, size / 8);
        var frame = wall * 0.62f;
        var sill = Color.Lerp(wall, Color.White, 0.35f);
        return Texture.FromFunction(size, size, (x, y) =>
        {
            // Positions inside the cell in the 0..8 units of the old 8-pixel cell, so every size draws the same façade.
            float cx = (x % cell + 0.5f) * 8f / cell, cy = (y % cell + 0.5f) * 8f / cell;
            int gx = Math.Min(7, x / cell), gy = Math.Min(7, y / cell);
            bool window = cx >= 1.8f && cx <= 6.2f && cy >= 1.8f && cy <= 6.2f;
            if (!window)
            {
                // A floor line under each storey, a pale sill under each window, a faint grain on the wall.
                if (cy < 0.6f) return wall * 0.8f;
                if (cy > 6.2f && cy < 6.8f && cx > 1.4f && cx < 6.6f) return sill;
                float grain = ((x * 7 + y * 13) % 5) * 0.012f;
                return wall * (0.97f + grain);
            }
            bool edge = cx < 2.2f || cx > 5.8f || cy < 2.2f || cy > 5.8f;
            bool mullion = MathF.Abs(cx - 4f) < 0.18f || MathF.Abs(cy - 3.2f) < 0.14f;
            if (edge || mullion) return frame;
            if (litCells[gx, gy]) return Color.Lerp(lit, Color.White, (6f - cy) / 12f);
            // Glass a little lighter towards the top, as it catches the sky.
            return Color.Lerp(glass, Color.White, (6f - cy) / 16f + 0.04f);
        }, name);
    }
}

/// <summary>Meshes whose texture repeats with their size, for buildings and roads.</summary>
public static class TiledMesh
{
    /// <summary>A box of <paramref name="size"/> whose side faces repeat the texture every <paramref name="tile"/> units; top and bottom use sub-mesh 1 when <paramref name="roofSubMesh"/> is set.</summary>
    public static Mesh Box(System.Numerics.Vector3 size, float tile, bool roofSubMesh = true)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        void Face(System.Numerics.Vector3 n, System.Numerics.Vector3 right, System.Numerics.Vector3 up, float width, float height, int subMesh)
        {
            var c = n * (System.Numerics.Vector3.Abs(n) * h).Length();
            var r = right * (width * 0.5f);
            var u = up * (height * 0.5f);
            float uMax = MathF.Max(1f, MathF.Round(width / tile)), vMax = MathF.Max(1f, MathF.Round(height / tile));
            int a = b.AddVertex(c - r - u, n, new System.Numerics.Vector2(0, 0));
            int bb = b.AddVertex(c + r - u, n, new System.Numerics.Vector2(uMax, 0));
            int cc = b.AddVertex(c + r + u, n, new System.Numerics.Vector2(uMax, vMax));
            int d = b.AddVertex(c - r + u, n, new System.Numerics.Vector2(0, vMax));
            b.AddTriangleFacing(a, bb, cc, n, subMesh);
            b.AddTriangleFacing(a, cc, d, n, subMesh);
        }
        var x = System.Numerics.Vector3.UnitX;
        var y = System.Numerics.Vector3.UnitY;
        var z = System.Numerics.Vector3.UnitZ;
        Face(x, -z, y, size.Z, size.Y, 0);
        Face(-x, z, y, size.Z, size.Y, 0);
        Face(z, x, y, size.X, size.Y, 0);
        Face(-z, -x, y, size.X, size.Y, 0);
        Face(y, x, z, size.X, size.Z, roofSubMesh ? 1 : 0);
        Face(-y, x, -z, size.X, size.Z, roofSubMesh ? 1 : 0);
        return b.ToMesh("TiledBox");
    }
}

/// <summary>Merges the rigid parts of a built model into one mesh per material, so it draws in a few calls.</summary>
public static class RigidMerge
{
    /// <summary>
    /// Bakes every part under <paramref name="root"/> whose subtree is not named in
    /// <paramref name="moving"/> (wheels, rotors, turning heads) into one renderer per material; the
    /// parts keep their objects but stop drawing themselves.
    /// </summary>
    public static void Apply(SceneObject root, params string[] moving)
    {
        var groups = new Dictionary<Material, List<MeshPart>>();
        Matrix4x4 toRoot = root.Transform.WorldToLocalMatrix;
        var parts = new List<MeshRenderer>();
        Collect(root, moving, parts, isRoot: true);
        foreach (var r in parts)
        {
            if (r.Mesh is null || r.Material is null) continue;
            if (!groups.TryGetValue(r.Material, out var list)) groups[r.Material] = list = [];
            list.Add(new MeshPart(r.Mesh, r.Transform.LocalToWorldMatrix * toRoot));
            r.SceneObject.RemoveComponent(r);
        }
        foreach (var (material, list) in groups)
        {
            var meshes = Mesh.Merge(list, root.Name + " " + material.Name);
            MergePlainer(meshes, list, root.Name + " " + material.Name);
            foreach (var mesh in meshes)
            {
                var merged = new SceneObject("Merged " + material.Name, root);
                var renderer = merged.AddComponent<MeshRenderer>();
                renderer.Mesh = mesh;
                renderer.Material = material;
            }
        }
    }

    /// <summary>The parts' plainer versions (round parts of fewer sides) merged alike, level after level, for the model's far versions.</summary>
    private static void MergePlainer(List<Mesh> merged, List<MeshPart> parts, string name)
    {
        if (!parts.Exists(p => p.Mesh.Far is not null)) return;
        var plainer = parts.ConvertAll(p => p with { Mesh = p.Mesh.Far ?? p.Mesh });
        var far = Mesh.Merge(plainer, name + " far");
        if (far.Count != merged.Count) return;
        for (int i = 0; i < far.Count; i++) merged[i].Far = far[i];
        MergePlainer(far, plainer, name + " far");
    }

    private static void Collect(SceneObject obj, string[] moving, List<MeshRenderer> into, bool isRoot)
    {
        if (!isRoot && Array.IndexOf(moving, obj.Name) >= 0) return;
        var r = obj.GetComponent<MeshRenderer>();
        if (r is not null && !r.Static) into.Add(r);
        foreach (var child in obj.Transform.Children) Collect(child.SceneObject, moving, into, isRoot: false);
    }
}
