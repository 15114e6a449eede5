using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Game.Tests.Scenes;

namespace Ironfold.Game.Tests.Level;

/// <summary>
/// Each level starts with the player's machine standing clear: nothing else that is drawn (a parked
/// helicopter, plane or car, a second robot, the level's own props) stands in or over it, where it
/// would hide the machine from the camera or be walked through.
/// </summary>
public class StartClearanceTests
{
    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)]
    [InlineData(7)] [InlineData(8)] [InlineData(9)] [InlineData(10)] [InlineData(11)] [InlineData(12)]
    public void NothingStandsInThePlayersMachineAtTheStart(int level)
    {
        using var started = GamePlaySceneTests.Start(level);
        var (world, _) = started;
        var player = world.FindWithTag("Player") ?? world.FindWithTag("PlayerT");
        Assert.NotNull(player);
        var own = player.Transform.Root;
        var p = player.Transform.Position;
        // The room a robot or a helicopter takes, with a little air round it.
        var room = Bounds.FromMinMax(p + new Vector3(-1.5f, 0.3f, -1.5f), p + new Vector3(1.5f, 3.5f, 1.5f));
        var inside = new List<string>();
        foreach (var r in world.FindObjectsOfType<MeshRenderer>())
        {
            var o = r.SceneObject;
            if (!o.ActiveInHierarchy || r.Static || r.Mesh is null || ReferenceEquals(o.Transform.Root, own)) continue;
            var b = r.TryGetJointedBounds(out var jointed) ? jointed : r.WorldBounds;
            if (Overlaps(b, room)) inside.Add($"{o.Transform.Root.SceneObject.Name}/{o.Name} at {b.Center}");
        }
        Assert.True(inside.Count == 0, $"level {level}: {string.Join("; ", inside)} stands in the {player.Name} at {p}");
    }

    private static bool Overlaps(Bounds a, Bounds b) =>
        a.Min.X < b.Max.X && a.Max.X > b.Min.X && a.Min.Y < b.Max.Y && a.Max.Y > b.Min.Y && a.Min.Z < b.Max.Z && a.Max.Z > b.Min.Z;
}
