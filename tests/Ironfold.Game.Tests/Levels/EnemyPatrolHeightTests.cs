using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Volarix.Weapons.AI;

namespace Ironfold.Game.Tests.Levels;

public class EnemyPatrolHeightTests
{
    // The player's helicopter tops out near 70 m; a patrol must leave room to fly level with it.
    private const float PlayerReach = 66f;
    private const float RoofClearance = 8f;

    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(8)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    public void EnemyHelicoptersPatrolWithinThePlayersReachAndClearOfTheRoofs(int level)
    {
        var (world, host) = BotRuns.NewWorld();
        using var worldScope = world;
        using var _ = world;
        world.Store.SetInt("Selected_level", level);
        world.LoadSceneNow(GamePlayScene.Name);
        host.RunFrame();
        var physics = world.GetSystem<PhysicsSystem>()!;
        // Those of later waves too, still waiting out of the city.
        var pilots = world.Objects.Select(o => o.GetComponent<EnemyCopterPilot>()).OfType<EnemyCopterPilot>().ToList();
        Assert.NotEmpty(pilots);
        foreach (var p in pilots)
        {
            float height = p.PatrolCentre.Y;
            Assert.True(height <= PlayerReach, $"{p.SceneObject.Name} patrols at {height} m, out of the player's reach");
            // The whole circle, widened by a helicopter's size either side.
            float roof = 0f;
            for (int k = 0; k < 90; k++)
            {
                float a = k * MathF.PI * 2f / 90f;
                foreach (float dr in (ReadOnlySpan<float>)[-6f, 0f, 6f])
                {
                    var at = p.PatrolCentre + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (p.PatrolRadius + dr);
                    if (physics.Raycast(new Vector3(at.X, 200f, at.Z), -Vector3.UnitY, out var hit, 200f)) roof = MathF.Max(roof, hit.Point.Y);
                }
            }
            Assert.True(height - roof >= RoofClearance, $"{p.SceneObject.Name} at {height} m over a roof at {roof:F1} m");
        }
    }
}
