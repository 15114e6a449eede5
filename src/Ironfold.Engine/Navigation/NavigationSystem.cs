using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Ironfold.Engine.Navigation;

/// <summary>
/// A world's walkable grid and path planning. The grid is baked from the static colliders on first
/// use and when a scene has loaded (a level of 600,000 cells takes about a second), and patched
/// wherever solid static geometry changes later. A baked grid is kept per city layout, keyed by the
/// content of the static colliders (layers, bounds, rotations, kinds) and the bake settings, so a
/// Restart or the next level on the same city reuses it instead of baking again; a grid that was
/// patched during play is not reused.
/// Reach it with <c>world.Navigation()</c>.
/// </summary>
/// <remarks>
/// Planning is cheap but not free, so each physics step has a budget of searches
/// (<see cref="SearchesPerStep"/>); agents over it keep their old path until the next step.
/// Main thread only.
/// </remarks>
public sealed class NavigationSystem : EngineSystem
{
    private readonly NavPathfinder pathfinder = new();
    private NavBakeSettings settings = new();
    private NavGrid? grid;
    private bool gridWanted = true;
    private bool fullRebake;
    private int dirtyX0 = int.MaxValue, dirtyZ0 = int.MaxValue, dirtyX1 = int.MinValue, dirtyZ1 = int.MinValue;
    private int searchesThisStep;
    private const int KeptLayouts = 4;
    private readonly List<Layout> layouts = [];

    /// <summary>How the grid is baked; changing it bakes anew at the next use.</summary>
    public NavBakeSettings Settings
    {
        get => settings;
        set
        {
            settings = value ?? new NavBakeSettings();
            grid = null;
            gridWanted = true;
        }
    }

    /// <summary>Path searches allowed per physics step, shared by every agent.</summary>
    public int SearchesPerStep { get; set; } = 6;

    /// <summary>Cells a single search may expand before it settles for the nearest point it found.</summary>
    public int MaxExpansionsPerSearch { get; set; } = 30_000;

    /// <summary>Searches run in the last completed physics step.</summary>
    public int SearchesLastStep { get; private set; }

    /// <summary>Times the grid has been baked in full.</summary>
    public int BakeCount { get; private set; }

    /// <summary>Times a scene got the grid of an earlier scene with the same layout instead of a bake.</summary>
    public int ReuseCount { get; private set; }

    /// <summary>Times a scene's grid was made from a kept one over the same area, rebaked only where their colliders differ.</summary>
    public int DeriveCount { get; private set; }

    /// <summary>The current grid, baked now if needed; null when the scene has no static colliders.</summary>
    public NavGrid? Grid => EnsureGrid();

    protected internal override void OnAdded() => World.Physics().StaticGeometryChanged += OnStaticGeometryChanged;

    /// <summary>
    /// A new scene brings new streets. Baking a city takes about a second, so it is done during the
    /// load only when something in the scene will walk on it; otherwise at the first path request.
    /// </summary>
    protected internal override void OnSceneLoaded(Scene scene)
    {
        grid = null;
        gridWanted = true;
        if (World.FindObjectOfType<NavAgent>() is not null) EnsureGrid();
    }

    protected internal override void FixedStep(float dt)
    {
        SearchesLastStep = searchesThisStep;
        searchesThisStep = 0;
    }

    /// <summary>Bakes the grid now (during a level load, say) rather than at the first path request.</summary>
    public NavGrid? Bake()
    {
        grid = null;
        gridWanted = true;
        layouts.Clear();
        return EnsureGrid();
    }

    /// <summary>
    /// Plans a walk from <paramref name="from"/> to <paramref name="to"/> into <paramref name="corners"/>,
    /// outside the per-step budget. Non-finite points give <see cref="NavPathStatus.Invalid"/> and a log line.
    /// </summary>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        if (!GameMath.IsFinite(from) || !GameMath.IsFinite(to))
        {
            World.Log.Error($"Navigation: FindPath({from}, {to}) needs finite points; no path");
            return NavPathStatus.Invalid;
        }
        var g = EnsureGrid();
        return g is null ? NavPathStatus.Invalid : pathfinder.FindPath(g, from, to, corners, MaxExpansionsPerSearch);
    }

    internal NavPathStatus PlanInternal(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        var g = EnsureGrid();
        return g is null ? NavPathStatus.Invalid : pathfinder.FindPath(g, from, to, corners, MaxExpansionsPerSearch);
    }

    /// <summary>Takes one search from this step's budget; false when it is spent.</summary>
    internal bool TryTakeSearch()
    {
        if (searchesThisStep >= SearchesPerStep) return false;
        searchesThisStep++;
        return true;
    }

    internal NavGrid? EnsureGrid()
    {
        if (grid is null)
        {
            if (!gridWanted) return null;
            grid = ReuseOrBake();
            // With nothing to bake from, try again only once geometry arrives.
            gridWanted = false;
            ClearDirty();
            if (grid is not null) pathfinder.Reserve(grid.CellCount);
            return grid;
        }
        if (fullRebake)
        {
            Forget(grid);
            grid = BakeFull();
            ClearDirty();
            if (grid is not null) pathfinder.Reserve(grid.CellCount);
        }
        else if (dirtyX0 <= dirtyX1)
        {
            // Patched for this scene's changes: no longer the grid of the layout as it loads.
            Forget(grid);
            grid.Rebake(World.Physics(), dirtyX0, dirtyZ0, dirtyX1, dirtyZ1);
            grid.ComputeComponents(pathfinder.Scratch(grid.CellCount));
            ClearDirty();
        }
        return grid;
    }

    private void ClearDirty()
    {
        fullRebake = false;
        dirtyX0 = dirtyZ0 = int.MaxValue;
        dirtyX1 = dirtyZ1 = int.MinValue;
    }

    private void OnStaticGeometryChanged(Vector3 min, Vector3 max)
    {
        if (grid is null)
        {
            gridWanted = true;
            return;
        }
        var g = grid;
        bool outside = min.X < g.Origin.X || min.Z < g.Origin.Y || max.X > g.Origin.X + g.Width * g.CellSize || max.Z > g.Origin.Y + g.Depth * g.CellSize;
        // Rays start above the highest geometry and reach below the lowest.
        g.ExtendHeights(min.Y, max.Y);
        if (outside && settings.Area is null)
        {
            fullRebake = true;
            return;
        }
        int x0 = (int)MathF.Floor((min.X - g.Origin.X) / g.CellSize) - 1, z0 = (int)MathF.Floor((min.Z - g.Origin.Y) / g.CellSize) - 1;
        int x1 = (int)MathF.Floor((max.X - g.Origin.X) / g.CellSize) + 1, z1 = (int)MathF.Floor((max.Z - g.Origin.Y) / g.CellSize) + 1;
        dirtyX0 = Math.Min(dirtyX0, x0);
        dirtyZ0 = Math.Min(dirtyZ0, z0);
        dirtyX1 = Math.Max(dirtyX1, x1);
        dirtyZ1 = Math.Max(dirtyZ1, z1);
    }

    /// <summary>What a bake reads from the scene: every solid static collider on the baked layers.</summary>
    private sealed class Layout
    {
        public ulong Key;
        public NavGrid? Grid;
        public (ulong Hash, Vector3 Min, Vector3 Max)[] Colliders = [];
        public Vector3 Min, Max;
    }

    private NavGrid? ReuseOrBake()
    {
        var layout = ReadLayout();
        for (int i = 0; i < layouts.Count; i++)
        {
            if (layouts[i].Key != layout.Key) continue;
            ReuseCount++;
            return layouts[i].Grid;
        }
        // Another level on the same city: its own few colliders differ, so patch a copy of that grid there.
        var grid = DeriveFromKept(layout) ?? BakeFull(layout);
        if (grid is not null)
        {
            layout.Grid = grid;
            if (layouts.Count >= KeptLayouts) layouts.RemoveAt(0);
            layouts.Add(layout);
        }
        return grid;
    }

    private void Forget(NavGrid g)
    {
        for (int i = layouts.Count - 1; i >= 0; i--)
            if (ReferenceEquals(layouts[i].Grid, g)) layouts.RemoveAt(i);
    }

    /// <summary>
    /// Reads the layout: per collider a hash of kind, layer, bounds and rotation (and mesh size), and a
    /// key over all of them and the settings that does not depend on the order colliders were made in.
    /// </summary>
    private Layout ReadLayout()
    {
        var physics = World.Physics();
        physics.SyncTransforms();
        var entries = new List<(ulong Hash, Vector3 Min, Vector3 Max)>();
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        ulong sum = 0, mix = 0;
        foreach (var c in physics.StaticColliders)
        {
            if (c.IsTrigger || !Layers.Contains(settings.LayerMask, c.SceneObject.Layer)) continue;
            PhysicsSystem.GetBounds(c, out var min, out var max);
            var h = new HashCode();
            h.Add(c.GetType());
            h.Add(c.SceneObject.Layer);
            h.Add(min);
            h.Add(max);
            h.Add(c.Transform.Rotation);
            if (c is MeshCollider mesh) h.Add(mesh.Vertices.Length);
            ulong one = Mix((ulong)(uint)h.ToHashCode() | ((ulong)(uint)HashCode.Combine(min, max.X) << 32));
            entries.Add((one, min, max));
            sum += one;
            mix ^= Mix(one + 0x9E3779B97F4A7C15UL);
            lo = Vector3.Min(lo, min);
            hi = Vector3.Max(hi, max);
        }
        // Geometry the scene starts switched off widens the grid now, so that switching it on
        // patches this grid in place instead of baking a larger one in the middle of play.
        var (offMin, offMax) = physics.SwitchedOffStaticBounds;
        if (entries.Count > 0 && offMin.X <= offMax.X)
        {
            lo = Vector3.Min(lo, offMin);
            hi = Vector3.Max(hi, offMax);
            mix ^= Mix((ulong)(uint)HashCode.Combine(offMin, offMax) + 0x632BE59BD9B4E019UL);
        }
        entries.Sort(static (a, b) => a.Hash.CompareTo(b.Hash));
        return new Layout
        {
            Key = Mix(sum ^ (mix << 1) ^ (ulong)entries.Count ^ ((ulong)(uint)settings.GetHashCode() << 20)),
            Colliders = [.. entries],
            Min = lo,
            Max = hi,
        };
    }

    private static ulong Mix(ulong x)
    {
        x ^= x >> 33;
        x *= 0xFF51AFD7ED558CCDUL;
        x ^= x >> 33;
        x *= 0xC4CEB9FE1A85EC53UL;
        return x ^ (x >> 33);
    }

    /// <summary>
    /// A copy of a kept grid over the same area, rebaked where the colliders differ; null when no kept
    /// layout covers the same area or the difference is too large to be worth it.
    /// </summary>
    private NavGrid? DeriveFromKept(Layout layout)
    {
        if (layout.Colliders.Length == 0) return null;
        var frame = FrameOf(layout, log: false);
        for (int k = layouts.Count - 1; k >= 0; k--)
        {
            var kept = layouts[k];
            if (kept.Grid is not { } g || g.Settings != settings) continue;
            var keptFrame = FrameOf(kept, log: false);
            if (frame.Origin != keptFrame.Origin || frame.Cell != keptFrame.Cell || frame.Width != keptFrame.Width || frame.Depth != keptFrame.Depth) continue;
            if (!Differences(kept.Colliders, layout.Colliders, out var dmin, out var dmax)) continue;
            int x0 = (int)MathF.Floor((dmin.X - g.Origin.X) / g.CellSize) - 1, z0 = (int)MathF.Floor((dmin.Z - g.Origin.Y) / g.CellSize) - 1;
            int x1 = (int)MathF.Floor((dmax.X - g.Origin.X) / g.CellSize) + 1, z1 = (int)MathF.Floor((dmax.Z - g.Origin.Y) / g.CellSize) + 1;
            long cells = (long)(Math.Min(g.Width - 1, x1) - Math.Max(0, x0) + 1) * (Math.Min(g.Depth - 1, z1) - Math.Max(0, z0) + 1);
            if (cells > g.CellCount / 2) continue;
            // Its areas are labelled afresh below, so they are not copied.
            var copy = g.Clone(withComponents: false);
            copy.ExtendHeights(layout.Min.Y, layout.Max.Y);
            copy.Rebake(World.Physics(), x0, z0, x1, z1);
            copy.ComputeComponents(pathfinder.Scratch(copy.CellCount));
            DeriveCount++;
            return copy;
        }
        return null;
    }

    /// <summary>The world box around the colliders that one sorted list has and the other lacks; false when there are none.</summary>
    private static bool Differences((ulong Hash, Vector3 Min, Vector3 Max)[] a, (ulong Hash, Vector3 Min, Vector3 Max)[] b, out Vector3 min, out Vector3 max)
    {
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        bool any = false;
        int i = 0, j = 0;
        while (i < a.Length || j < b.Length)
        {
            (ulong Hash, Vector3 Min, Vector3 Max) odd;
            if (j >= b.Length || (i < a.Length && a[i].Hash < b[j].Hash)) odd = a[i++];
            else if (i >= a.Length || b[j].Hash < a[i].Hash) odd = b[j++];
            else
            {
                i++;
                j++;
                continue;
            }
            lo = Vector3.Min(lo, odd.Min);
            hi = Vector3.Max(hi, odd.Max);
            any = true;
        }
        min = lo;
        max = hi;
        return any;
    }

    private readonly record struct GridFrame(Vector2 Origin, float Cell, int Width, int Depth);

    /// <summary>Where a bake of <paramref name="layout"/> puts its grid: corner, cell size and cell counts.</summary>
    private GridFrame FrameOf(Layout layout, bool log)
    {
        float cell = settings.CellSize > 0f && float.IsFinite(settings.CellSize) ? settings.CellSize : 1f;
        Vector2 lo = new(layout.Min.X, layout.Min.Z), hi = new(layout.Max.X, layout.Max.Z);
        if (settings.Area is { } area)
        {
            lo = Vector2.Min(area.Min, area.Max);
            hi = Vector2.Max(area.Min, area.Max);
        }
        Vector2 span = Vector2.Max(hi - lo, new Vector2(cell));
        double cells = Math.Ceiling(span.X / cell) * Math.Ceiling(span.Y / cell);
        if (cells > settings.MaxCells)
        {
            float grown = cell * MathF.Sqrt((float)(cells / settings.MaxCells)) * 1.01f;
            if (log) World.Log.Warning($"Navigation: {cells:0} cells of {cell} would be too many; baking with cells of {grown:0.##}");
            cell = grown;
        }
        int width = Math.Max(1, (int)MathF.Ceiling(span.X / cell));
        int depth = Math.Max(1, (int)MathF.Ceiling(span.Y / cell));
        return new GridFrame(lo, cell, width, depth);
    }

    private NavGrid? BakeFull() => BakeFull(ReadLayout());

    private NavGrid? BakeFull(Layout layout)
    {
        var physics = World.Physics();
        if (layout.Colliders.Length == 0)
        {
            World.Log.Warning("Navigation: no static colliders to bake a walkable grid from");
            return null;
        }
        var f = FrameOf(layout, log: true);
        var g = new NavGrid(f.Origin, f.Cell, f.Width, f.Depth, layout.Min.Y, layout.Max.Y, settings);
        g.Rebake(physics, 0, 0, f.Width - 1, f.Depth - 1);
        g.ComputeComponents(pathfinder.Scratch(g.CellCount));
        BakeCount++;
        return g;
    }
}

/// <summary>The short way from game code to a world's navigation.</summary>
public static class NavigationWorldExtensions
{
    /// <summary>The world's navigation system, created on first use.</summary>
    public static NavigationSystem Navigation(this World world) =>
        EngineSystems.Find<NavigationSystem>(world);
}
