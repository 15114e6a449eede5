using System.Numerics;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Rendering;

/// <summary>
/// Static renderers of one material and layer, under one top-level object, baked into shared meshes
/// that cover one cell of the town; drawn as one piece per mesh. Made by the <see cref="RenderSystem"/>;
/// the drawing backend reads it.
/// </summary>
/// <remarks>
/// When every member is switched off (its top-level object deactivated, say) the batch stays baked and
/// is only <see cref="Hidden"/>, so switching a whole set off and on costs no re-merge. A batch whose
/// members are partly off, changed or destroyed is re-baked at the end of the frame.
/// </remarks>
public sealed class StaticBatch
{
    internal StaticBatch(Material material, int layer, float drawDistance, List<Mesh> meshes, Bounds bounds, List<StaticBatchEntry> entries)
    {
        Material = material;
        Layer = layer;
        DrawDistance = drawDistance;
        Meshes = meshes;
        Bounds = bounds;
        Entries = entries;
    }

    /// <summary>The material drawn; for colour-merged plain materials a shared white one, the colours being in the vertices.</summary>
    public Material Material { get; }

    /// <summary>The layer of every member's object, tested against a camera's culling mask.</summary>
    public int Layer { get; }

    /// <summary>The members' draw distance (0: any distance): beyond it from the camera the batch is skipped.</summary>
    public float DrawDistance { get; }

    /// <summary>The baked geometry, in world space; each below the 16-bit index limit.</summary>
    public IReadOnlyList<Mesh> Meshes { get; }

    /// <summary>World box around every member.</summary>
    public Bounds Bounds { get; }

    /// <summary>How many renderer parts were baked in.</summary>
    public int MemberCount => Entries.Count;

    /// <summary>True while every member is switched off: kept baked, not drawn.</summary>
    public bool Hidden { get; internal set; }

    internal List<StaticBatchEntry> Entries { get; }

    /// <summary>Set when a member left or changed: rebuilt at the end of the frame.</summary>
    internal bool Dirty { get; set; }

    /// <summary>Set when a member was switched on or off: looked at again at the end of the frame.</summary>
    internal bool Changed { get; set; }

    /// <summary>The kept bake whose meshes this batch shows; null for a piece baked in play, which owns its meshes.</summary>
    internal BakedGroup? Source { get; set; }

    /// <summary>The piece of <see cref="Source"/> this batch shows.</summary>
    internal BakedPiece? Piece { get; set; }
}

/// <summary>Where one sub-mesh of a renderer sits: its batch and its entry there.</summary>
internal readonly record struct StaticBatchSlot(StaticBatch Batch, int Index);

/// <summary>One sub-mesh of one static renderer as it was when baked.</summary>
internal readonly record struct StaticBatchEntry(MeshRenderer Renderer, int SubMesh, Mesh Mesh, Material Material, int Layer, int Generation)
{
    public bool StillValid =>
        Renderer.IsRunning && Renderer.Static && Renderer.BatchGeneration == Generation &&
        ReferenceEquals(Renderer.Mesh, Mesh) && Renderer.SceneObject.Layer == Layer;

    public bool Destroyed => Renderer.IsDestroyed || Renderer.SceneObject.IsDestroyed;
}

/// <summary>
/// Groups static renderers by material, layer, draw distance and set (top-level object), and bakes each
/// group into pieces no larger than a cell of the town, so that culling skips what is out of view.
/// </summary>
internal static class StaticBatcher
{
    /// <summary>Vertices aimed at per baked piece: small enough for culling to skip pieces out of view, large enough to keep draws few.</summary>
    public const int TargetVerticesPerPiece = 16384;

    /// <summary>Largest horizontal side of a piece's spread (a piece of one big member may be larger).</summary>
    public const float CellSize = 128f;

    public static void Build(List<StaticBatchEntry> entries, List<StaticBatch> into, Material plainLit, Material plainUnlit, StaticBakeCache? cache = null)
    {
        var groups = new Dictionary<GroupKey, List<Item>>();
        var order = new List<GroupKey>();
        foreach (var e in entries)
        {
            var m = e.Material;
            bool byColour = m.MergesByColour && m.MainTexture is null && !m.Transparent && !m.DoubleSided;
            bool atlased = !byColour && InAtlas(m);
            var drawn = atlased ? m.Atlas! : byColour ? (m.Unlit ? plainUnlit : plainLit) : m;
            // A set is a top-level object with its parts below it: sets bake apart so each can be switched
            // off and on whole; loose top-level pieces bake together.
            var root = e.Renderer.Transform.Root;
            var key = new GroupKey(drawn, e.Layer, e.Renderer.DrawDistance, ReferenceEquals(root, e.Renderer.Transform) ? null : root.SceneObject);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = [];
                order.Add(key);
            }
            var world = e.Renderer.Transform.LocalToWorldMatrix;
            var bounds = e.Mesh.Bounds.Transformed(world);
            list.Add(new Item(e, bounds, list.Count, atlased ? AtlasTint(m) : byColour ? m.Color : null, world));
        }
        foreach (var key in order)
        {
            var list = groups[key];
            if (cache is null)
            {
                Split(list, 0, list.Count, key, into, null);
                continue;
            }
            // A load that builds what an earlier load built (a restart, another level on the same city)
            // takes that bake's meshes instead of merging them again.
            var parts = new BakedPart[list.Count];
            for (int i = 0; i < list.Count; i++)
            {
                var item = list[i];
                parts[i] = new BakedPart(item.Entry.Mesh, item.Entry.Mesh.Version, item.Entry.Mesh.SubMeshCount > 1 ? item.Entry.SubMesh : -1, item.World, item.Tint);
            }
            var shape = new BakedShape(key.Material, key.Layer, key.DrawDistance, key.Root is not null);
            if (cache.Find(shape, parts) is { } kept)
            {
                kept.Reuse(list, into);
                continue;
            }
            var group = new BakedGroup(shape, parts);
            Split(list, 0, list.Count, key, into, group);
            cache.Add(group);
        }
    }

    /// <summary>A material drawn through its atlas: its picture is a cell there, and it has no looks of its own the atlas would lose.</summary>
    internal static bool InAtlas(Material m) =>
        m.Atlas is { AtlasCells: > 0 and <= 255 } atlas && !ReferenceEquals(atlas, m) && (uint)m.AtlasCell < (uint)atlas.AtlasCells
        && !m.Transparent && m.Unlit == atlas.Unlit && m.DoubleSided == atlas.DoubleSided && m.Color == Color.White;

    /// <summary>The vertex colour that names a material's cell: white, the cell in alpha.</summary>
    internal static Color AtlasTint(Material m) => new(1f, 1f, 1f, m.AtlasCell / 255f);

    /// <summary>
    /// Halves the items across the longer horizontal side of their spread, by vertex count, until
    /// each half fits a piece and a cell: every piece ends up a compact patch of the town.
    /// </summary>
    private static void Split(List<Item> items, int from, int to, GroupKey key, List<StaticBatch> into, BakedGroup? group)
    {
        int vertices = 0;
        var spread = items[from].Bounds;
        for (int i = from; i < to; i++)
        {
            vertices += items[i].Entry.Mesh.VertexCount;
            spread = spread.Encapsulate(items[i].Bounds);
        }
        bool small = spread.Size.X <= CellSize && spread.Size.Z <= CellSize;
        if ((vertices <= TargetVerticesPerPiece && small) || to - from == 1)
        {
            into.Add(Bake(key, items, from, to, group));
            return;
        }
        Vector3 min = items[from].Bounds.Center, max = min;
        for (int i = from + 1; i < to; i++)
        {
            min = Vector3.Min(min, items[i].Bounds.Center);
            max = Vector3.Max(max, items[i].Bounds.Center);
        }
        bool alongX = max.X - min.X >= max.Z - min.Z;
        // Ties keep creation order, so the same scene always bakes the same pieces.
        items.Sort(from, to - from, alongX ? ByX : ByZ);
        int half = 0, cut = from;
        while (cut < to - 1 && half + items[cut].Entry.Mesh.VertexCount <= vertices / 2) half += items[cut++].Entry.Mesh.VertexCount;
        if (cut == from) cut++;
        Split(items, from, cut, key, into, group);
        Split(items, cut, to, key, into, group);
    }

    private static readonly Comparer<Item> ByX = Comparer<Item>.Create(static (a, b) =>
        a.Bounds.Center.X != b.Bounds.Center.X ? a.Bounds.Center.X.CompareTo(b.Bounds.Center.X) : a.Index.CompareTo(b.Index));

    private static readonly Comparer<Item> ByZ = Comparer<Item>.Create(static (a, b) =>
        a.Bounds.Center.Z != b.Bounds.Center.Z ? a.Bounds.Center.Z.CompareTo(b.Bounds.Center.Z) : a.Index.CompareTo(b.Index));

    private static StaticBatch Bake(GroupKey key, List<Item> items, int from, int to, BakedGroup? group)
    {
        var parts = new List<MeshPart>(to - from);
        var members = new List<StaticBatchEntry>(to - from);
        var bounds = items[from].Bounds;
        var picked = group is null ? null : new int[to - from];
        for (int i = from; i < to; i++)
        {
            var e = items[i].Entry;
            int subMesh = e.Mesh.SubMeshCount > 1 ? e.SubMesh : -1;
            parts.Add(new MeshPart(e.Mesh, items[i].World, subMesh, items[i].Tint));
            members.Add(e);
            bounds = bounds.Encapsulate(items[i].Bounds);
            if (picked is not null) picked[i - from] = items[i].Index;
        }
        var meshes = Mesh.Merge(parts, $"Static {key.Material.Name}");
        var batch = new StaticBatch(key.Material, key.Layer, key.DrawDistance, meshes, bounds, members);
        if (group is not null)
        {
            var piece = new BakedPiece(picked!, meshes, bounds);
            group.Pieces.Add(piece);
            batch.Source = group;
            batch.Piece = piece;
            group.LiveBatches++;
        }
        for (int i = 0; i < members.Count; i++) (members[i].Renderer.Batches ??= []).Add(new StaticBatchSlot(batch, i));
        return batch;
    }

    /// <summary>Makes the batch of a kept piece for this load's members: the same meshes, the new renderers.</summary>
    internal static StaticBatch Adopt(BakedGroup group, BakedPiece piece, List<Item> items)
    {
        var members = new List<StaticBatchEntry>(piece.Members.Length);
        foreach (int index in piece.Members) members.Add(items[index].Entry);
        var batch = new StaticBatch(group.Shape.Material, group.Shape.Layer, group.Shape.DrawDistance, piece.Meshes, piece.Bounds, members) { Source = group, Piece = piece };
        group.LiveBatches++;
        piece.Live = true;
        for (int i = 0; i < members.Count; i++) (members[i].Renderer.Batches ??= []).Add(new StaticBatchSlot(batch, i));
        return batch;
    }

    private readonly record struct GroupKey(Material Material, int Layer, float DrawDistance, SceneObject? Root);

    internal readonly record struct Item(StaticBatchEntry Entry, Bounds Bounds, int Index, Color? Tint, Matrix4x4 World);
}
