using System.Numerics;

namespace Ironfold.Engine.Navigation;

/// <summary>
/// Weighted A* over a <see cref="NavGrid"/> with buffers kept between searches, and string-pulling of the
/// cell path into a few straight legs. No allocation once the buffers have grown to the grid.
/// </summary>
internal sealed class NavPathfinder
{
    private const float Diagonal = 1.41421356f;

    private float[] g = [];
    private int[] parent = [];
    private int[] openStamp = [];
    private int[] closedStamp = [];
    private int stamp;
    private int[] heapCell = new int[256];
    private float[] heapKey = new float[256];
    private int heapCount;
    private readonly List<int> cells = [];

    /// <summary>Cells expanded by the last search.</summary>
    public int LastExpansions { get; private set; }

    /// <summary>
    /// Plans from <paramref name="from"/> to <paramref name="to"/> into <paramref name="corners"/>
    /// (cleared first; the start is not included, the last corner is where the path ends).
    /// </summary>
    public NavPathStatus FindPath(NavGrid grid, Vector3 from, Vector3 to, List<Vector3> corners, int maxExpansions)
    {
        corners.Clear();
        LastExpansions = 0;
        int start = grid.NearestWalkable(grid.ClampedCell(from), -1, 8);
        if (start < 0) return NavPathStatus.Invalid;
        int area = grid.Component(start);

        int goalCell = grid.ClampedCell(to);
        bool exact = grid.TryGetCell(to, out _, out _) && grid.Walkable(goalCell) && grid.Component(goalCell) == area;
        int goal = exact ? goalCell : grid.NearestWalkable(goalCell, area, 64);
        var status = exact ? NavPathStatus.Complete : NavPathStatus.Partial;
        Vector3 startPoint = grid.Walkable(grid.ClampedCell(from)) ? from : Center(grid, start);
        Vector3 end;
        if (goal < 0)
        {
            // Far from any reachable ground: search towards it and stop at the nearest cell found.
            goal = goalCell;
        }

        if (exact)
        {
            end = OnGround(grid, to);
            if (grid.LineOfSight(startPoint, end))
            {
                corners.Add(end);
                return status;
            }
        }
        if (start == goal)
        {
            corners.Add(exact ? OnGround(grid, to) : Center(grid, start));
            return status;
        }

        int reached = Search(grid, start, goal, maxExpansions);
        if (reached != goal) status = NavPathStatus.Partial;
        end = status == NavPathStatus.Complete ? OnGround(grid, to) : Center(grid, reached);

        cells.Clear();
        for (int c = reached; c != start; c = parent[c]) cells.Add(c);
        cells.Add(start);
        cells.Reverse();
        Smooth(grid, startPoint, end, corners);
        return status;
    }

    private static Vector3 Center(NavGrid grid, int cell) => grid.CellCenter(cell % grid.Width, cell / grid.Width);

    private static Vector3 OnGround(NavGrid grid, Vector3 p) => grid.TrySampleHeight(p, out float h) ? p with { Y = h } : p;

    /// <summary>A* from start towards goal; returns the goal, or the explored cell nearest to it when out of reach or budget.</summary>
    private int Search(NavGrid grid, int start, int goal, int maxExpansions)
    {
        Prepare(grid.CellCount);
        int width = grid.Width;
        int gx = goal % width, gz = goal / width;
        heapCount = 0;
        g[start] = 0f;
        parent[start] = start;
        openStamp[start] = stamp;
        Push(start, Heuristic(start % width, start / width, gx, gz));
        int best = start;
        float bestH = float.MaxValue;
        int expansions = 0;
        while (heapCount > 0)
        {
            int c = Pop();
            if (closedStamp[c] == stamp) continue;
            closedStamp[c] = stamp;
            if (c == goal)
            {
                best = c;
                break;
            }
            int x = c % width, z = c / width;
            float h = Heuristic(x, z, gx, gz);
            if (h < bestH)
            {
                bestH = h;
                best = c;
            }
            if (++expansions > maxExpansions) break;
            float gc = g[c];
            for (int n = 0; n < 8; n++)
            {
                if (!grid.Neighbour(c, x, z, n, out int to) || closedStamp[to] == stamp) continue;
                float cost = gc + (n < 4 ? 1f : Diagonal);
                if (openStamp[to] == stamp && cost >= g[to]) continue;
                openStamp[to] = stamp;
                g[to] = cost;
                parent[to] = c;
                Push(to, cost + Heuristic(to % width, to / width, gx, gz));
            }
        }
        LastExpansions = expansions;
        return best;
    }

    // Octile distance in cells, weighted: in a street grid the exact search expands ten times as
    // many cells for paths at most a fifth shorter, and smoothing takes most of that back.
    private const float HeuristicWeight = 1.2f;

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return (hi - lo + lo * Diagonal) * HeuristicWeight;
    }

    /// <summary>Keeps only the cells where the walker must turn: each leg is the longest straight line the ground allows.</summary>
    private void Smooth(NavGrid grid, Vector3 startPoint, Vector3 end, List<Vector3> corners)
    {
        Vector3 anchor = startPoint;
        int i = 1;
        while (i < cells.Count)
        {
            // Walk ahead while the next cell is still in sight of the anchor.
            int j = i;
            while (j + 1 < cells.Count && grid.LineOfSight(anchor, Center(grid, cells[j + 1]))) j++;
            if (j == cells.Count - 1)
            {
                if (!grid.LineOfSight(anchor, end)) corners.Add(Center(grid, cells[j]));
                break;
            }
            var corner = Center(grid, cells[j]);
            corners.Add(corner);
            anchor = corner;
            i = j + 1;
        }
        corners.Add(end);
    }

    /// <summary>
    /// Grows the search buffers to a grid of <paramref name="cells"/> now (while a scene loads), so the
    /// first search in play allocates nothing.
    /// </summary>
    public void Reserve(int cells)
    {
        // The raw cell path of a long search across the grid, sized with the grid rather than at the first search in play.
        this.cells.EnsureCapacity(Math.Min(cells, 4096));
        if (g.Length >= cells) return;
        g = new float[cells];
        parent = new int[cells];
        openStamp = new int[cells];
        closedStamp = new int[cells];
        stamp = 0;
    }

    /// <summary>An array of at least <paramref name="cells"/> entries free between searches (a grid's flood fill uses it).</summary>
    public int[] Scratch(int cells)
    {
        Reserve(cells);
        return parent;
    }

    private void Prepare(int n)
    {
        Reserve(n);
        if (++stamp == int.MaxValue)
        {
            Array.Clear(openStamp);
            Array.Clear(closedStamp);
            stamp = 1;
        }
    }

    private void Push(int cell, float key)
    {
        if (heapCount == heapCell.Length)
        {
            Array.Resize(ref heapCell, heapCount * 2);
            Array.Resize(ref heapKey, heapCount * 2);
        }
        int i = heapCount++;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (heapKey[up] <= key) break;
            heapCell[i] = heapCell[up];
            heapKey[i] = heapKey[up];
            i = up;
        }
        heapCell[i] = cell;
        heapKey[i] = key;
    }

    private int Pop()
    {
        int result = heapCell[0];
        int lastCell = heapCell[--heapCount];
        float lastKey = heapKey[heapCount];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= heapCount) break;
            if (child + 1 < heapCount && heapKey[child + 1] < heapKey[child]) child++;
            if (heapKey[child] >= lastKey) break;
            heapCell[i] = heapCell[child];
            heapKey[i] = heapKey[child];
            i = child;
        }
        if (heapCount > 0)
        {
            heapCell[i] = lastCell;
            heapKey[i] = lastKey;
        }
        return result;
    }
}
