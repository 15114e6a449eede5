using System.Numerics;

namespace Ironfold.Engine.Rendering;

/// <summary>
/// Static renderers of one material and layer baked into shared meshes, drawn as one piece per mesh.
/// Made by the <see cref="RenderSystem"/>; the drawing backend reads it.
/// </summary>
public sealed class StaticBatch
{
    internal StaticBatch(Material material, int layer, List<Mesh> meshes, Bounds bounds, List<StaticBatchEntry> entries)
    {
        Material = material;
        Layer = layer;
        Meshes = meshes;
        Bounds = bounds;
        Entries = entries;
    }

    public Material Material { get; }

    /// <summary>The layer of every member's object, tested against a camera's culling mask.</summary>
    public int Layer { get; }

    /// <summary>The baked geometry, in world space; each below the 16-bit index limit.</summary>
    public IReadOnlyList<Mesh> Meshes { get; }

    /// <summary>World box around every member.</summary>
    public Bounds Bounds { get; }

    /// <summary>How many renderer parts were baked in.</summary>
    public int MemberCount => Entries.Count;

    internal List<StaticBatchEntry> Entries { get; }

    /// <summary>Set when a member left or changed: rebuilt at the end of the frame.</summary>
    internal bool Dirty { get; set; }
}

/// <summary>One sub-mesh of one static renderer as it was when baked.</summary>
internal readonly record struct StaticBatchEntry(MeshRenderer Renderer, int SubMesh, Mesh Mesh, Material Material, int Layer, int Generation)
{
    public bool StillValid =>
        Renderer.IsRunning && Renderer.Static && Renderer.BatchGeneration == Generation &&
        ReferenceEquals(Renderer.Mesh, Mesh) && Renderer.SceneObject.Layer == Layer;
}

/// <summary>Groups static renderers by material and layer and bakes each group into spatially compact pieces.</summary>
internal static class StaticBatcher
{
    /// <summary>Vertices aimed at per baked piece: small enough for culling to skip pieces out of view, large enough to keep draws few.</summary>
    public const int TargetVerticesPerPiece = 16384;

    public static void Build(List<StaticBatchEntry> entries, List<StaticBatch> into)
    {
        var groups = new Dictionary<(Material, int), List<Item>>();
        var order = new List<(Material, int)>();
        foreach (var e in entries)
        {
            if (!groups.TryGetValue((e.Material, e.Layer), out var list))
            {
                groups[(e.Material, e.Layer)] = list = [];
                order.Add((e.Material, e.Layer));
            }
            var bounds = e.Mesh.Bounds.Transformed(e.Renderer.Transform.LocalToWorldMatrix);
            list.Add(new Item(e, bounds, list.Count));
        }
        foreach (var key in order)
        {
            var list = groups[key];
            Split(list, 0, list.Count, key.Item1, key.Item2, into);
        }
    }

    /// <summary>
    /// Halves the items across the longer horizontal side of their spread, by vertex count, until
    /// each half fits a piece: every piece ends up a compact patch of the town.
    /// </summary>
    private static void Split(List<Item> items, int from, int to, Material material, int layer, List<StaticBatch> into)
    {
        int vertices = 0;
        for (int i = from; i < to; i++) vertices += items[i].Entry.Mesh.VertexCount;
        if (vertices <= TargetVerticesPerPiece || to - from == 1)
        {
            into.Add(Bake(material, layer, items, from, to));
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
        Split(items, from, cut, material, layer, into);
        Split(items, cut, to, material, layer, into);
    }

    private static readonly Comparer<Item> ByX = Comparer<Item>.Create(static (a, b) =>
        a.Bounds.Center.X != b.Bounds.Center.X ? a.Bounds.Center.X.CompareTo(b.Bounds.Center.X) : a.Index.CompareTo(b.Index));

    private static readonly Comparer<Item> ByZ = Comparer<Item>.Create(static (a, b) =>
        a.Bounds.Center.Z != b.Bounds.Center.Z ? a.Bounds.Center.Z.CompareTo(b.Bounds.Center.Z) : a.Index.CompareTo(b.Index));

    private static StaticBatch Bake(Material material, int layer, List<Item> items, int from, int to)
    {
        var parts = new List<MeshPart>(to - from);
        var members = new List<StaticBatchEntry>(to - from);
        var bounds = items[from].Bounds;
        for (int i = from; i < to; i++)
        {
            var e = items[i].Entry;
            int subMesh = e.Mesh.SubMeshCount > 1 ? e.SubMesh : -1;
            parts.Add(new MeshPart(e.Mesh, e.Renderer.Transform.LocalToWorldMatrix, subMesh));
            members.Add(e);
            bounds = bounds.Encapsulate(items[i].Bounds);
        }
        var meshes = Mesh.Merge(parts, $"Static {material.Name}");
        var batch = new StaticBatch(material, layer, meshes, bounds, members);
        foreach (var e in members) (e.Renderer.Batches ??= []).Add(batch);
        return batch;
    }

    private readonly record struct Item(StaticBatchEntry Entry, Bounds Bounds, int Index);
}
