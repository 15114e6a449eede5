using Ironfold.Engine.Core;
using Ironfold.Game.Tests.Scenes;
using Volarix.Weapons;

namespace Ironfold.Game.Tests.Fairness;

/// <summary>
/// A player who closes the objective and only looks at the scene is not shot at first: the flying
/// levels' enemies hold their fire for the first seconds and their first shots are not murderous.
/// </summary>
public class StartGraceTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(8)]
    [InlineData(10)]
    [InlineData(12)]
    public void HoveringWithoutATouchKeepsTheHitPoints(int level)
    {
        using var started = GamePlaySceneTests.Start(level);
        var (world, host) = started;
        host.RunFor(1f);
        world.FindObjectOfType<GamePlayHud>()!.CloseObjectiveDialog();
        var copter = world.FindWithTag("PlayerController")!.GetComponent<ReferenceToPlayers>()!.copter!;
        var hp = copter.GetComponent<DamageManager>()!;
        int full = hp.HPmax;
        host.RunFor(5f);
        Assert.True(hp.HP == full, $"level {level}: {hp.HP} of {full} hit points 5 s after the objective closed");
        host.RunFor(5f);
        Assert.True(hp.HP >= full * 95 / 100, $"level {level}: {hp.HP} of {full} hit points 10 s after the objective closed");
    }
}
