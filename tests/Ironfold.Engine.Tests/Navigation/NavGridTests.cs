using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Navigation;
using Ironfold.Engine.Physics;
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

    public static TheoryData<string> Grids => ["baked", "patched in play", "made from another level's"];

    /// <summary>The moves each cell keeps for labelling are its moves now, however the grid was made.</summary>
    [Theory]
    [MemberData(nameof(Grids))]
    public void EveryCellKeepsTheMovesAWalkerCanMakeFromIt(string made)
    {
        using var w = new PhysicsWorld();
        var nav = w.World.Navigation();
        // Walkers kept two cells off walls: a change reaches further than the box that is rebaked.
        nav.Settings = new NavBakeSettings { AgentRadius = 1.5f };
        void Town(Scene s, bool wall)
        {
            var ground = s.Create("ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(30f, 1f, 30f);
            var kerb = s.Create("kerb");
            kerb.Transform.Position = new Vector3(-5f, 0.1f, 0f);
            kerb.AddComponent<BoxCollider>().Size = new Vector3(6f, 0.2f, 20f);
            if (wall) Wall(s.Create("wall"));
            s.Create("walker").AddComponent<NavAgent>();
        }
        static void Wall(SceneObject o)
        {
            // Across the kerb's edge, turned, so its margin cuts moves at odd angles.
            o.Transform.Position = new Vector3(-2f, 1f, 3f);
            o.Transform.Rotation = GameMath.Euler(0f, 35f, 0f);
            o.AddComponent<BoxCollider>().Size = new Vector3(7f, 2f, 0.6f);
        }
        w.World.RegisterScene("Plain", s => Town(s, wall: false));
        w.World.RegisterScene("Walled", s => Town(s, wall: true));
        switch (made)
        {
            case "baked":
                w.World.LoadSceneNow("Walled");
                break;
            case "patched in play":
                w.World.LoadSceneNow("Plain");
                _ = nav.Grid;
                Wall(w.World.CreateObject("wall"));
                break;
            default:
                w.World.LoadSceneNow("Plain");
                w.World.LoadSceneNow("Walled");
                Assert.Equal(1, nav.DeriveCount);
                break;
        }
        var grid = nav.Grid!;
        int differing = 0;
        for (int c = 0; c < grid.CellCount; c++)
        {
            if (!grid.Walkable(c)) continue;
            for (int n = 0; n < 8; n++)
                if (grid.KeptMove(c, n) != grid.Neighbour(c, c % grid.Width, c / grid.Width, n, out _)) differing++;
        }
        Assert.Equal(0, differing);
        Assert.Empty(w.Errors);
    }
}
