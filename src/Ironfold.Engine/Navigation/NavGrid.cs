using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Ironfold.Engine.Navigation;

/// <summary>
/// Walkable ground as a grid of square cells over x and z: each cell has the height of the highest
/// static surface above its centre and a walkable flag. Neighbouring cells connect when both are
/// walkable and their heights differ by at most the step height, so kerbs are climbed and roofs are
/// not reached from the street. Roofs count as walkable ground of their own, cut off from the
/// streets; a walker sent to one goes to the nearest street instead.
/// </summary>
/// <remarks>Baked by <see cref="NavigationSystem"/>; main thread only.</remarks>
public sealed class NavGrid
{
    private readonly float[] heights;
    private readonly bool[] ground;
    private readonly bool[] walkable;
    private readonly int[] component;
    // Per cell, bit n set when Neighbour(cell, n) is a move: kept up to date by every bake and patch,
    // so labelling the connected areas reads one byte per cell instead of its neighbourhood.
    private readonly byte[] moves;
    private readonly int erosion;

    internal NavGrid(Vector2 origin, float cellSize, int width, int depth, float minY, float maxY, NavBakeSettings settings)
    {
        Origin = origin;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        MinY = minY;
        MaxY = maxY;
        Settings = settings;
        StepHeight = settings.StepHeight;
        erosion = Math.Max(0, (int)MathF.Ceiling(settings.AgentRadius / cellSize));
        int n = width * depth;
        heights = new float[n];
        ground = new bool[n];
        walkable = new bool[n];
        component = new int[n];
        moves = new byte[n];
    }

    /// <summary>
    /// A copy with arrays of its own, for a grid patched from this one. Without
    /// <paramref name="withComponents"/> the connected areas are left unlabelled, for a copy that
    /// labels them again after its patch (<see cref="ComputeComponents"/>).
    /// </summary>
    internal NavGrid Clone(bool withComponents = true)
    {
        var copy = new NavGrid(Origin, CellSize, Width, Depth, MinY, MaxY, Settings);
        heights.AsSpan().CopyTo(copy.heights);
        ground.AsSpan().CopyTo(copy.ground);
        walkable.AsSpan().CopyTo(copy.walkable);
        moves.AsSpan().CopyTo(copy.moves);
        if (withComponents) component.AsSpan().CopyTo(copy.component);
        copy.WalkableCount = WalkableCount;
        return copy;
    }

    /// <summary>World x and z of the grid's minimum corner.</summary>
    public Vector2 Origin { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }
    public float StepHeight { get; }
    public int CellCount => Width * Depth;
    public int WalkableCount { get; private set; }
    internal float MinY { get; private set; }
    internal float MaxY { get; private set; }
    internal NavBakeSettings Settings { get; }

    public bool IsWalkable(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth && walkable[z * Width + x];

    /// <summary>True when the cell under <paramref name="p"/> is walkable.</summary>
    public bool IsWalkable(Vector3 p) => TryGetCell(p, out int x, out int z) && walkable[z * Width + x];

    /// <summary>The cell under a world point; false outside the grid.</summary>
    public bool TryGetCell(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - Origin.X) / CellSize);
        z = (int)MathF.Floor((p.Z - Origin.Y) / CellSize);
        return (uint)x < (uint)Width && (uint)z < (uint)Depth;
    }

    /// <summary>The centre of a cell on its surface.</summary>
    public Vector3 CellCenter(int x, int z) =>
        new(Origin.X + (x + 0.5f) * CellSize, heights[z * Width + x], Origin.Y + (z + 0.5f) * CellSize);

    /// <summary>The height of the walkable surface under <paramref name="p"/>, blended across level neighbours.</summary>
    public bool TrySampleHeight(Vector3 p, out float height)
    {
        height = p.Y;
        if (!TryGetCell(p, out int cx, out int cz)) return false;
        int c = cz * Width + cx;
        if (!ground[c]) return false;
        float h = heights[c];
        // Blend over the four nearest centres when they form one surface, so ramps are smooth.
        float fx = (p.X - Origin.X) / CellSize - 0.5f, fz = (p.Z - Origin.Y) / CellSize - 0.5f;
        int x0 = (int)MathF.Floor(fx), z0 = (int)MathF.Floor(fz);
        float tx = fx - x0, tz = fz - z0;
        if (x0 >= 0 && z0 >= 0 && x0 + 1 < Width && z0 + 1 < Depth)
        {
            int i00 = z0 * Width + x0;
            float h00 = heights[i00], h10 = heights[i00 + 1], h01 = heights[i00 + Width], h11 = heights[i00 + Width + 1];
            if (ground[i00] && ground[i00 + 1] && ground[i00 + Width] && ground[i00 + Width + 1])
            {
                float lo = MathF.Min(MathF.Min(h00, h10), MathF.Min(h01, h11));
                float hi = MathF.Max(MathF.Max(h00, h10), MathF.Max(h01, h11));
                if (hi - lo <= StepHeight * 0.5f)
                {
                    height = GameMath.Lerp(GameMath.Lerp(h00, h10, tx), GameMath.Lerp(h01, h11, tx), tz);
                    return true;
                }
            }
        }
        height = h;
        return true;
    }

    internal void ExtendHeights(float minY, float maxY)
    {
        MinY = MathF.Min(MinY, minY);
        MaxY = MathF.Max(MaxY, maxY);
    }

    internal int Index(int x, int z) => z * Width + x;
    internal bool Walkable(int cell) => walkable[cell];
    internal float Height(int cell) => heights[cell];
    internal int Component(int cell) => component[cell];

    /// <summary>True when a walker may go from one walkable cell to its neighbour.</summary>
    internal bool CanStep(int from, int to) => walkable[to] && MathF.Abs(heights[to] - heights[from]) <= StepHeight;

    /// <summary>The cell of a point, clamped into the grid.</summary>
    internal int ClampedCell(Vector3 p)
    {
        TryGetCell(p, out int x, out int z);
        return Math.Clamp(z, 0, Depth - 1) * Width + Math.Clamp(x, 0, Width - 1);
    }

    /// <summary>
    /// The walkable cell nearest to <paramref name="cell"/> within <paramref name="maxRadius"/> cells,
    /// in the given connected area (or any, with -1); -1 when there is none.
    /// </summary>
    internal int NearestWalkable(int cell, int inComponent, int maxRadius)
    {
        int cx = cell % Width, cz = cell / Width;
        if (walkable[cell] && (inComponent < 0 || component[cell] == inComponent)) return cell;
        for (int r = 1; r <= maxRadius; r++)
        {
            int best = -1;
            int bestDistance = int.MaxValue;
            for (int dz = -r; dz <= r; dz++)
            {
                int z = cz + dz;
                if ((uint)z >= (uint)Depth) continue;
                int step = dz == -r || dz == r ? 1 : 2 * r;
                for (int dx = -r; dx <= r; dx += step)
                {
                    int x = cx + dx;
                    if ((uint)x >= (uint)Width) continue;
                    int i = z * Width + x;
                    if (!walkable[i] || (inComponent >= 0 && component[i] != inComponent)) continue;
                    int d = dx * dx + dz * dz;
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        best = i;
                    }
                }
            }
            if (best >= 0) return best;
        }
        return -1;
    }

    /// <summary>
    /// True when a walker can go straight from <paramref name="a"/> to <paramref name="b"/>: every
    /// cell the segment crosses is walkable and each crossing is a step it can take.
    /// </summary>
    internal bool LineOfSight(Vector3 a, Vector3 b)
    {
        float ax = (a.X - Origin.X) / CellSize, az = (a.Z - Origin.Y) / CellSize;
        float bx = (b.X - Origin.X) / CellSize, bz = (b.Z - Origin.Y) / CellSize;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int endX = (int)MathF.Floor(bx), endZ = (int)MathF.Floor(bz);
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth || (uint)endX >= (uint)Width || (uint)endZ >= (uint)Depth) return false;
        int cell = z * Width + x;
        if (!walkable[cell]) return false;
        float dx = bx - ax, dz = bz - az;
        int stepX = dx > 0 ? 1 : -1, stepZ = dz > 0 ? 1 : -1;
        float tDeltaX = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDeltaZ = dz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tMaxX = dx != 0 ? (dx > 0 ? x + 1 - ax : ax - x) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = dz != 0 ? (dz > 0 ? z + 1 - az : az - z) * tDeltaZ : float.PositiveInfinity;
        int guard = Math.Abs(endX - x) + Math.Abs(endZ - z) + 2;
        while ((x != endX || z != endZ) && guard-- > 0)
        {
            int next;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a corner: both side cells must be passable too.
                int sideX = cell + stepX, sideZ = cell + stepZ * Width;
                if ((uint)(x + stepX) >= (uint)Width || (uint)(z + stepZ) >= (uint)Depth) return false;
                if (!CanStep(cell, sideX) || !CanStep(cell, sideZ)) return false;
                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
                next = z * Width + x;
            }
            else if (tMaxX < tMaxZ)
            {
                x += stepX;
                tMaxX += tDeltaX;
                if ((uint)x >= (uint)Width) return false;
                next = cell + stepX;
            }
            else
            {
                z += stepZ;
                tMaxZ += tDeltaZ;
                if ((uint)z >= (uint)Depth) return false;
                next = cell + stepZ * Width;
            }
            if (!CanStep(cell, next)) return false;
            cell = next;
        }
        return true;
    }

    // ---- baking ----

    /// <summary>Measures the ground of the cells in the box [x0, x1] × [z0, z1] (inclusive) and updates their flags.</summary>
    internal void Rebake(PhysicsSystem physics, int x0, int z0, int x1, int z1)
    {
        x0 = Math.Max(0, x0);
        z0 = Math.Max(0, z0);
        x1 = Math.Min(Width - 1, x1);
        z1 = Math.Min(Depth - 1, z1);
        float top = MaxY + 1f;
        float length = MaxY - MinY + 2f;
        float minNormalY = MathF.Cos(Settings.MaxSlope * MathF.PI / 180f);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int i = z * Width + x;
                var from = new Vector3(Origin.X + (x + 0.5f) * CellSize, top, Origin.Y + (z + 0.5f) * CellSize);
                if (physics.RaycastStatic(from, -Vector3.UnitY, length, Settings.LayerMask, out var hit))
                {
                    heights[i] = hit.Point.Y;
                    ground[i] = hit.Normal.Y >= minNormalY;
                }
                else
                {
                    heights[i] = float.NegativeInfinity;
                    ground[i] = false;
                }
            }
        }
        // A changed height moves the wall margin of the cells around it.
        for (int z = Math.Max(0, z0 - erosion); z <= Math.Min(Depth - 1, z1 + erosion); z++)
            for (int x = Math.Max(0, x0 - erosion); x <= Math.Min(Width - 1, x1 + erosion); x++)
                walkable[z * Width + x] = ground[z * Width + x] && !NearWall(x, z);
        // ...and the moves of the cells round those, one further.
        FindMoves(x0 - erosion - 1, z0 - erosion - 1, x1 + erosion + 1, z1 + erosion + 1);
    }

    /// <summary>The moves (<see cref="Neighbour"/>, unrolled) of every cell in the box [x0, x1] × [z0, z1], clamped to the grid.</summary>
    private void FindMoves(int x0, int z0, int x1, int z1)
    {
        x0 = Math.Max(0, x0);
        z0 = Math.Max(0, z0);
        x1 = Math.Min(Width - 1, x1);
        z1 = Math.Min(Depth - 1, z1);
        var walk = walkable.AsSpan();
        var h = heights.AsSpan();
        int w = Width, last = Width - 1, lastRow = Depth - 1;
        float step = StepHeight;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0, c = z * w + x0; x <= x1; x++, c++)
            {
                if (!walk[c])
                {
                    moves[c] = 0;
                    continue;
                }
                float hc = h[c];
                bool right = x < last && walk[c + 1] && MathF.Abs(h[c + 1] - hc) <= step;
                bool left = x > 0 && walk[c - 1] && MathF.Abs(h[c - 1] - hc) <= step;
                bool up = z < lastRow && walk[c + w] && MathF.Abs(h[c + w] - hc) <= step;
                bool down = z > 0 && walk[c - w] && MathF.Abs(h[c - w] - hc) <= step;
                int m = (right ? 1 : 0) | (left ? 2 : 0) | (up ? 4 : 0) | (down ? 8 : 0);
                // Diagonals need both of their sides, as in Neighbour.
                if (right && up && Step(walk, h, c + w + 1, hc, step)) m |= 16;
                if (right && down && Step(walk, h, c - w + 1, hc, step)) m |= 32;
                if (left && up && Step(walk, h, c + w - 1, hc, step)) m |= 64;
                if (left && down && Step(walk, h, c - w - 1, hc, step)) m |= 128;
                moves[c] = (byte)m;
            }
        }
    }

    /// <summary>True when the cell's kept moves include the n-th neighbour (for checks that they follow the cells).</summary>
    internal bool KeptMove(int cell, int n) => (moves[cell] & (1 << n)) != 0;

    private static bool Step(Span<bool> walk, Span<float> h, int to, float from, float step) => walk[to] && MathF.Abs(h[to] - from) <= step;

    private bool NearWall(int cx, int cz)
    {
        float h = heights[cz * Width + cx] + StepHeight;
        int r2 = erosion * erosion;
        for (int dz = -erosion; dz <= erosion; dz++)
        {
            int z = cz + dz;
            if ((uint)z >= (uint)Depth) continue;
            for (int dx = -erosion; dx <= erosion; dx++)
            {
                int x = cx + dx;
                if ((uint)x >= (uint)Width || dx * dx + dz * dz > r2) continue;
                if (heights[z * Width + x] > h) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Labels each set of cells a walker can move between with one number. <paramref name="stack"/>
    /// is scratch of at least <see cref="CellCount"/> entries (each cell is pushed once at most), so a
    /// relabel after a patch in play allocates nothing.
    /// </summary>
    internal void ComputeComponents(int[] stack)
    {
        if (stack.Length < component.Length) throw new ArgumentException("the flood stack must hold every cell", nameof(stack));
        // Each cell's moves were found when it was baked: this runs over every cell of a city (over a
        // million) on each level load, where testing the neighbourhood here cost several times as much.
        var comp = component.AsSpan();
        var walk = walkable.AsSpan();
        var flood = stack.AsSpan(0, comp.Length);
        comp.Fill(-1);
        int w = Width;
        // Cell offsets of the moves, in Neighbour's order.
        Span<int> offset = [1, -1, w, -w, w + 1, -w + 1, w - 1, -w - 1];
        int next = 0, walkableCells = 0;
        for (int start = 0; start < comp.Length; start++)
        {
            if (!walk[start] || comp[start] >= 0) continue;
            int label = next++;
            int top = 0;
            flood[top++] = start;
            comp[start] = label;
            while (top > 0)
            {
                int c = flood[--top];
                walkableCells++;
                for (uint m = moves[c]; m != 0; m &= m - 1)
                {
                    int to = c + offset[System.Numerics.BitOperations.TrailingZeroCount(m)];
                    if (comp[to] >= 0) continue;
                    comp[to] = label;
                    flood[top++] = to;
                }
            }
        }
        WalkableCount = walkableCells;
    }

    private static readonly int[] Dx = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] Dz = [0, 0, 1, -1, 1, -1, 1, -1];

    /// <summary>
    /// The n-th neighbour (4 straight, then 4 diagonal) when a walker can move there; diagonals
    /// need both side cells passable, so corners are not cut.
    /// </summary>
    internal bool Neighbour(int cell, int x, int z, int n, out int to)
    {
        int nx = x + Dx[n], nz = z + Dz[n];
        to = -1;
        if ((uint)nx >= (uint)Width || (uint)nz >= (uint)Depth) return false;
        to = nz * Width + nx;
        if (!CanStep(cell, to)) return false;
        if (n < 4) return true;
        int sideX = z * Width + nx, sideZ = nz * Width + x;
        return CanStep(cell, sideX) && CanStep(cell, sideZ);
    }
}
