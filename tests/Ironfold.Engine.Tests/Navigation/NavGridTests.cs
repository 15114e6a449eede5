using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Navigation;
using Ironfold.Engine.Tests.Physics;

namespace Ironfold.Engine.Tests.Navigation;

public class NavGridTests
{
    /// <summary>
    /// Tiles of one cell each at stepped heights over a plain: neighbours differ by less, exactly, and
    /// more than a step, so straight moves, corner-cutting diagonals and walls all occur.
    /// </summary>
    private static NavGrid Terraces(PhysicsWorld w, int seed)
    {
        w.Ground(size: 30f);
        var random = new GameRandom(seed);
        for (int z = -8; z < 8; z++)
        {
            for (int x = -8; x < 8; x++)
            {
                float top = random.Range(0, 5) * 0.3f;
                if (top <= 0f) continue;
                w.StaticBox("tile", new Vector3(x + 0.5f, top * 0.5f, z + 0.5f), new Vector3(1f, top, 1f));
            }
        }
        return w.World.Navigation().Bake()!;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ConnectedAreasFollowTheMovesAWalkerCanMake(int seed)
    {
        using var w = new PhysicsWorld();
        var grid = Terraces(w, seed);

        // A plain flood over the walker's moves, starting from each unlabelled cell in index order.
        var expected = new int[grid.CellCount];
        Array.Fill(expected, -1);
        int labels = 0, walkable = 0;
        var open = new Stack<int>();
        for (int start = 0; start < grid.CellCount; start++)
        {
            if (!grid.Walkable(start) || expected[start] >= 0) continue;
            int label = labels++;
            expected[start] = label;
            open.Push(start);
            while (open.Count > 0)
            {
                int c = open.Pop();
                walkable++;
                for (int n = 0; n < 8; n++)
                {
                    if (!grid.Neighbour(c, c % grid.Width, c / grid.Width, n, out int to) || expected[to] >= 0) continue;
                    expected[to] = label;
                    open.Push(to);
                }
            }
        }

        Assert.True(labels > 3, $"the terraces should split the walkable ground, got {labels} areas");
        Assert.Equal(walkable, grid.WalkableCount);
        for (int i = 0; i < grid.CellCount; i++)
            Assert.True(expected[i] == grid.Component(i), $"cell {i % grid.Width},{i / grid.Width}: {grid.Component(i)}, expected {expected[i]}");
        Assert.Empty(w.Errors);
    }
}
