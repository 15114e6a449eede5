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

    /// <summary>Side of the grid cells whose order keeps neighbours in the same piece.</summary>
    private const float CellSize = 32f;

    public static void Build(List<StaticBatchEntry> entries, List<StaticBatch> into)
    {
        var groups = new Dictionary<(Material, int), List<(StaticBatchEntry Entry, ulong Key, Bounds Bounds)>>();
        var order = new List<(Material, int)>();
        foreach (var e in entries)
        {
            if (!groups.TryGetValue((e.Material, e.Layer), out var list))
            {
                groups[(e.Material, e.Layer)] = list = [];
                order.Add((e.Material, e.Layer));
            }
            var bounds = e.Mesh.Bounds.Transformed(e.Renderer.Transform.LocalToWorldMatrix);
            list.Add((e, MortonKey(bounds.Center), bounds));
        }
        foreach (var key in order)
        {
            var list = groups[key];
            // Stable: equal cells keep creation order, so the same scene bakes the same pieces.
            var sorted = list.Select((item, index) => (item, index)).OrderBy(x => x.item.Key).ThenBy(x => x.index).Select(x => x.item).ToList();
            int start = 0, vertices = 0;
            for (int i = 0; i < sorted.Count; i++)
            {
                int n = sorted[i].Entry.Mesh.VertexCount;
                if (i > start && vertices + n > TargetVerticesPerPiece)
                {
                    into.Add(Bake(key.Item1, key.Item2, sorted, start, i));
                    start = i;
                    vertices = 0;
                }
                vertices += n;
            }
            if (start < sorted.Count) into.Add(Bake(key.Item1, key.Item2, sorted, start, sorted.Count));
        }
    }

    private static StaticBatch Bake(Material material, int layer, List<(StaticBatchEntry Entry, ulong Key, Bounds Bounds)> items, int from, int to)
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

    /// <summary>Interleaves the bits of the x and z cell numbers so that nearby cells sort together.</summary>
    private static ulong MortonKey(Vector3 p)
    {
        // Offset so that negative coordinates keep their order; 2^20 cells reach far beyond any level.
        uint x = (uint)Math.Clamp((int)MathF.Floor(p.X / CellSize) + (1 << 19), 0, (1 << 20) - 1);
        uint z = (uint)Math.Clamp((int)MathF.Floor(p.Z / CellSize) + (1 << 19), 0, (1 << 20) - 1);
        return Spread(x) | (Spread(z) << 1);
    }

    private static ulong Spread(uint v)
    {
        ulong x = v;
        x = (x | (x << 16)) & 0x0000FFFF0000FFFFUL;
        x = (x | (x << 8)) & 0x00FF00FF00FF00FFUL;
        x = (x | (x << 4)) & 0x0F0F0F0F0F0F0F0FUL;
        x = (x | (x << 2)) & 0x3333333333333333UL;
        x = (x | (x << 1)) & 0x5555555555555555UL;
        return x;
    }
}
