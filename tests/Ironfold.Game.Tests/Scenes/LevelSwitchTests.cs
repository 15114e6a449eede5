using System.Globalization;
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Navigation;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Rendering;

namespace Ironfold.Game.Tests.Scenes;

/// <summary>
/// A level loaded after another on the same city reuses what the city's load kept (grid, static
/// bakes, art): nothing of the level before may come with it.
/// </summary>
public class LevelSwitchTests
{
    [Theory]
    [InlineData(7, 8)]  // on foot, then the first helicopter level
    [InlineData(8, 2)]  // a helicopter level, then a car level
    [InlineData(3, 3)]  // a restart
    public void ALevelLoadedAfterAnotherHoldsExactlyWhatAFreshLoadOfItHolds(int first, int next)
    {
        using var switched = GamePlaySceneTests.Start(first);
        switched.World.Store.SetInt("Selected_level", next);
        switched.World.LoadSceneNow(GamePlayScene.Name);
        using var fresh = new StartedLevel(new World(), null!);
        fresh.World.Log.StartCapture();
        fresh.World.MakeCurrent();
        fresh.World.Store.SetInt("Selected_level", next);
        SceneCatalog.RegisterAll(fresh.World);
        fresh.World.LoadSceneNow(GamePlayScene.Name);
        SameContent(fresh.World, switched.World, animated: true);

        // And once both have started and run a few frames; the spinning rotors and the smoothed model
        // of the parked helicopter, and the walkers' limbs, follow each world's clock, which the switched
        // world started earlier.
        switched.World.MakeCurrent();
        switched.Host.RunFrames(5);
        fresh.World.MakeCurrent();
        new HeadlessHost(fresh.World).RunFrames(5);
        SameContent(fresh.World, switched.World, animated: false);
        Assert.Empty(switched.World.Log.Captured(LogLevel.Error));
    }

    [Fact]
    public void ARestartAndTheNextLevelDrawTheCityWithTheFirstLoadsStaticMeshes()
    {
        using var started = GamePlaySceneTests.Start(7);
        var (world, host) = started;
        var render = RenderSystem.Of(world);
        var city = render.StaticBatches.SelectMany(b => b.Meshes).ToHashSet();
        Assert.NotEmpty(city);
        var released = new List<Ironfold.Engine.Rendering.Mesh>();
        render.TakeReleasedMeshes(released);

        foreach (int level in new[] { 7, 8 })
        {
            world.Store.SetInt("Selected_level", level);
            world.LoadSceneNow(GamePlayScene.Name);
            // Nothing merged again and nothing for a window to upload again or free.
            Assert.All(render.StaticBatches.SelectMany(b => b.Meshes), m => Assert.Contains(m, city));
            render.TakeReleasedMeshes(released);
            Assert.Empty(released);
            host.RunFrames(2);
        }
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }

    private static void SameContent(World fresh, World switched, bool animated)
    {
        var expected = Snapshot(fresh, animated);
        var actual = Snapshot(switched, animated);
        Assert.Empty(actual.Except(expected).Take(10));
        Assert.Empty(expected.Except(actual).Take(10));
        Assert.Equal(expected.Count, actual.Count);
    }

    /// <summary>Every object with its place, state and parts; every collider; the static pieces drawn; the walkable grid.</summary>
    private static List<string> Snapshot(World world, bool animated)
    {
        var lines = new List<string>();
        foreach (var o in world.Objects)
        {
            if (o.IsDestroyed) continue;
            var parts = string.Join(",", o.Components.Select(c => c is Behaviour b ? $"{c.GetType().Name}:{b.Enabled}" : c.GetType().Name));
            string path = PathOf(o);
            // The spinning and walking models follow their world's clock (walkers' legs too).
            bool clocked = path.Contains("/CopterModel", StringComparison.Ordinal) || path.Contains("/EnemyRobotModel/", StringComparison.Ordinal);
            string place = animated || !clocked ? $"{Round(o.Transform.Position)} {Round(o.Transform.Rotation.AsVector4())}" : "";
            lines.Add($"{path} active {o.ActiveInHierarchy} layer {o.Layer} tag {o.Tag} at {place} [{parts}]");
            foreach (var c in o.Components)
            {
                if (c is not Collider col) continue;
                string size = col switch
                {
                    BoxCollider box => Round(box.Size),
                    SphereCollider s => Round(new Vector3(s.Radius)),
                    CapsuleCollider k => Round(new Vector3(k.Radius, k.Height, 0f)),
                    MeshCollider m => m.Vertices.Length.ToString(CultureInfo.InvariantCulture),
                    _ => "",
                };
                lines.Add($"collider {PathOf(o)} {col.GetType().Name} trigger {col.IsTrigger} centre {Round(col.Center)} size {size} running {col.IsRunning}");
            }
        }
        foreach (var b in RenderSystem.Of(world).StaticBatches)
            lines.Add($"static {b.Material.Name} layer {b.Layer} members {b.MemberCount} hidden {b.Hidden} vertices {b.Meshes.Sum(m => m.VertexCount)} {Round(b.Bounds.Center)} {Round(b.Bounds.Size)}");
        if (world.Navigation().Grid is { } grid)
        {
            var walkable = new HashCode();
            for (int z = 0; z < grid.Depth; z++)
                for (int x = 0; x < grid.Width; x++)
                    walkable.Add(grid.IsWalkable(x, z));
            lines.Add($"grid {grid.Width}x{grid.Depth} at {grid.Origin} walkable {grid.WalkableCount} cells {walkable.ToHashCode()}");
        }
        return lines;
    }

    private static string PathOf(SceneObject o) => o.Transform.Parent is { } p ? PathOf(p.SceneObject) + "/" + o.Name : o.Name;

    private static string Round(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00} {v.Y:0.00} {v.Z:0.00})");

    private static string Round(Vector4 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.000} {v.Y:0.000} {v.Z:0.000} {v.W:0.000})");
}
