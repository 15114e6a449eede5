using Ironfold.Engine.Core;
using Ironfold.Engine.UI;
using Ironfold.Game.Tests.Scenes;
using Volarix.Weapons;

namespace Ironfold.Game.Tests.Desktop;

/// <summary>On the levels played on foot the robot's hit points are on screen, and follow its hits.</summary>
public class FootHitPointsTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(7)]
    public void TheWalkingRobotsHitPointsShowAndFollowItsHits(int level)
    {
        using var started = GamePlaySceneTests.Start(level);
        var (world, host) = started;
        var shown = world.FindObjectOfType<FootHitPoints>()!;
        host.RunFrame();
        Assert.True(shown.block!.ActiveInHierarchy);
        var robot = world.FindWithTag("Player")!;
        var hp = robot.GetComponent<PlayerDamageManager>()!;
        Assert.Equal(hp.HP.ToString(System.Globalization.CultureInfo.InvariantCulture), shown.digitsLabel!.Text);
        hp.ApplyDamage(7);
        host.RunFrame();
        Assert.Equal((hp.HPmax - 7).ToString(System.Globalization.CultureInfo.InvariantCulture), shown.digitsLabel.Text);
        // Driving: no robot is out, and nothing is shown for it.
        robot.SetActive(false);
        host.RunFrame();
        Assert.False(shown.block.ActiveSelf);
    }

    [Fact]
    public void TheFlyingLevelsLeaveTheHitPointsToTheFlightHud()
    {
        using var started = GamePlaySceneTests.Start(3);
        Assert.Null(started.World.FindObjectOfType<FootHitPoints>());
    }
}
