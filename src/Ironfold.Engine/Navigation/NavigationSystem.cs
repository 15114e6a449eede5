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
    private readonly List<(ulong Key, NavGrid Grid)> layouts = [];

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
            return grid;
        }
        if (fullRebake)
        {
            Forget(grid);
            grid = BakeFull();
            ClearDirty();
        }
        else if (dirtyX0 <= dirtyX1)
        {
            // Patched for this scene's changes: no longer the grid of the layout as it loads.
            Forget(grid);
            grid.Rebake(World.Physics(), dirtyX0, dirtyZ0, dirtyX1, dirtyZ1);
            grid.ComputeComponents();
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

    private NavGrid? ReuseOrBake()
    {
        ulong key = LayoutKey();
        for (int i = 0; i < layouts.Count; i++)
        {
            if (layouts[i].Key != key) continue;
            ReuseCount++;
            return layouts[i].Grid;
        }
        var baked = BakeFull();
        if (baked is not null)
        {
            if (layouts.Count >= KeptLayouts) layouts.RemoveAt(0);
            layouts.Add((key, baked));
        }
        return baked;
    }

    private void Forget(NavGrid g) => layouts.RemoveAll(l => ReferenceEquals(l.Grid, g));

    /// <summary>
    /// A hash of what a bake reads: every solid static collider on the baked layers (kind, layer,
    /// bounds, rotation) and the settings. The order colliders were made in does not matter.
    /// </summary>
    private ulong LayoutKey()
    {
        var physics = World.Physics();
        physics.SyncTransforms();
        ulong sum = 0, mix = 0;
        int count = 0;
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
            sum += one;
            mix ^= Mix(one + 0x9E3779B97F4A7C15UL);
            count++;
        }
        return Mix(sum ^ (mix << 1) ^ (ulong)count ^ ((ulong)(uint)settings.GetHashCode() << 20));
    }

    private static ulong Mix(ulong x)
    {
        x ^= x >> 33;
        x *= 0xFF51AFD7ED558CCDUL;
        x ^= x >> 33;
        x *= 0xC4CEB9FE1A85EC53UL;
        return x ^ (x >> 33);
    }

    private NavGrid? BakeFull()
    {
        var physics = World.Physics();
        physics.SyncTransforms();
        var statics = physics.StaticColliders;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var c in statics)
        {
            if (c.IsTrigger || !Layers.Contains(settings.LayerMask, c.SceneObject.Layer)) continue;
            PhysicsSystem.GetBounds(c, out var cmin, out var cmax);
            min = Vector3.Min(min, cmin);
            max = Vector3.Max(max, cmax);
        }
        if (min.X > max.X)
        {
            World.Log.Warning("Navigation: no static colliders to bake a walkable grid from");
            return null;
        }
        float cell = settings.CellSize > 0f && float.IsFinite(settings.CellSize) ? settings.CellSize : 1f;
        Vector2 lo = new(min.X, min.Z), hi = new(max.X, max.Z);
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
            World.Log.Warning($"Navigation: {cells:0} cells of {cell} would be too many; baking with cells of {grown:0.##}");
            cell = grown;
        }
        int width = Math.Max(1, (int)MathF.Ceiling(span.X / cell));
        int depth = Math.Max(1, (int)MathF.Ceiling(span.Y / cell));
        var g = new NavGrid(lo, cell, width, depth, min.Y, max.Y, settings);
        g.Rebake(physics, 0, 0, width - 1, depth - 1);
        g.ComputeComponents();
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
