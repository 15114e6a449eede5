using System.Numerics;

namespace Ironfold.Engine.Rendering;

/// <summary>What a group of static parts is drawn as: material, layer, draw distance and whether it is a set of its own.</summary>
internal readonly record struct BakedShape(Material Material, int Layer, float DrawDistance, bool OwnSet);

/// <summary>One part as it went into a bake: the mesh (at its version), the sub-mesh taken, its world placement and tint.</summary>
internal readonly record struct BakedPart(Mesh Mesh, int MeshVersion, int SubMesh, Matrix4x4 World, Color? Tint);

/// <summary>One baked piece of a group: which of the group's parts it holds, in its order, and its meshes.</summary>
internal sealed class BakedPiece(int[] members, List<Mesh> meshes, Bounds bounds)
{
    public int[] Members { get; } = members;
    public List<Mesh> Meshes { get; } = meshes;
    public Bounds Bounds { get; } = bounds;

    /// <summary>True while a batch of the running scene shows these meshes.</summary>
    public bool Live { get; set; } = true;

    /// <summary>True once the meshes went to the backend to be freed.</summary>
    public bool Released { get; set; }
}

/// <summary>The bake of one group of static parts, kept so that a load that builds the same group again can take it.</summary>
internal sealed class BakedGroup(BakedShape shape, BakedPart[] parts)
{
    public BakedShape Shape { get; } = shape;
    public BakedPart[] Parts { get; } = parts;
    public ulong Hash { get; } = HashOf(shape, parts);
    public List<BakedPiece> Pieces { get; } = [];

    /// <summary>Batches of the running scene that show these meshes.</summary>
    public int LiveBatches { get; set; }

    /// <summary>Hands the meshes of every piece no batch shows to the backend; the shown ones go with their batches.</summary>
    public void ReleaseIdle(List<Mesh> released)
    {
        foreach (var piece in Pieces)
        {
            if (piece.Live || piece.Released) continue;
            piece.Released = true;
            released.AddRange(piece.Meshes);
        }
    }

    /// <summary>The scene load that last built or took this group.</summary>
    public int LastLoad { get; set; }

    public bool Matches(BakedShape shape, BakedPart[] parts)
    {
        if (Shape != shape || Parts.Length != parts.Length) return false;
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var a = ref Parts[i];
            ref readonly var b = ref parts[i];
            if (!ReferenceEquals(a.Mesh, b.Mesh) || a.MeshVersion != b.MeshVersion || a.SubMesh != b.SubMesh || a.World != b.World || a.Tint != b.Tint) return false;
        }
        return true;
    }

    /// <summary>This group's batches again, for the given parts of a new load (the same parts, in the same order).</summary>
    public void Reuse(List<StaticBatcher.Item> items, List<StaticBatch> into)
    {
        foreach (var piece in Pieces) into.Add(StaticBatcher.Adopt(this, piece, items));
    }

    public static ulong HashOf(BakedShape shape, BakedPart[] parts)
    {
        var h = new HashCode();
        h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(shape.Material));
        h.Add(shape.Layer);
        h.Add(shape.DrawDistance);
        h.Add(shape.OwnSet);
        ulong hash = (uint)h.ToHashCode();
        foreach (var p in parts)
        {
            var one = new HashCode();
            one.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p.Mesh));
            one.Add(p.MeshVersion);
            one.Add(p.SubMesh);
            one.Add(p.World.M41);
            one.Add(p.World.M42);
            one.Add(p.World.M43);
            one.Add(p.World.M11);
            one.Add(p.World.M22);
            one.Add(p.World.M33);
            one.Add(p.Tint);
            hash = (hash ^ (uint)one.ToHashCode()) * 0x100000001B3UL;
        }
        return hash;
    }
}

/// <summary>
/// The static bakes of the last scene load, kept for the next one: a Restart or another level on the
/// same city builds the same city groups, and takes their meshes (already uploaded by a window) instead
/// of merging them again. A load keeps what it built or took; whatever it did not take is let go then,
/// so the cache never holds more than one load's worth beside the running scene.
/// </summary>
internal sealed class StaticBakeCache
{
    private readonly List<BakedGroup> groups = [];

    /// <summary>The current scene load; bakes are kept only while it is open.</summary>
    public int Load { get; private set; }

    public bool Open { get; private set; }

    public int KeptGroups => groups.Count;

    public void BeginLoad()
    {
        Load++;
        Open = true;
    }

    public BakedGroup? Find(BakedShape shape, BakedPart[] parts)
    {
        ulong hash = BakedGroup.HashOf(shape, parts);
        foreach (var g in groups)
        {
            // A group shown twice at once would share its batches' members: take only an unused one.
            if (g.Hash != hash || g.LiveBatches > 0 || !g.Matches(shape, parts)) continue;
            g.LastLoad = Load;
            return g;
        }
        return null;
    }

    public void Add(BakedGroup group)
    {
        group.LastLoad = Load;
        groups.Add(group);
    }

    /// <summary>Ends the load: unused groups of earlier loads go, their meshes into <paramref name="released"/>.</summary>
    public void EndLoad(List<Mesh> released)
    {
        Open = false;
        for (int i = groups.Count - 1; i >= 0; i--)
        {
            var g = groups[i];
            if (g.LastLoad == Load || g.LiveBatches > 0) continue;
            g.ReleaseIdle(released);
            groups.RemoveAt(i);
        }
    }

    /// <summary>
    /// A batch of a kept group went. While a load replaces the scene its meshes stay with the group for
    /// this load to take; in play (a member switched off or destroyed) the group no longer matches what
    /// a load builds, so it is let go and each of its batches' meshes go with the batch.
    /// </summary>
    public void Dropped(StaticBatch batch, List<Mesh> released)
    {
        var g = batch.Source!;
        var piece = batch.Piece!;
        g.LiveBatches--;
        piece.Live = false;
        if (Open && groups.Contains(g)) return;
        groups.Remove(g);
        g.ReleaseIdle(released);
    }
}
