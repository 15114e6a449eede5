/*
 * Starts levels headless and checks the grace during which enemies take no aim at the helicopter.
 * It runs from the closing of the objective, or in level 12 from the end of the banner, and is
 * over after StartGrace.Seconds or at the player's first shot. The tests drive it through the HUD,
 * the weapon controller and the host's clock, and read AILook targets, hit points and StartGrace
 * itself.
 */
using Ironfold.Engine.Core;
using Ironfold.Game.Tests.Scenes;
using Volarix.Weapons;
using Volarix.Weapons.AI;
using Volarix.Weapons.Alarm;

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
        // Multiplying before dividing keeps the integer sum right: 250 hit points give 23750 / 100
        // = 237, while 95 / 100 alone would be 0.
        Assert.True(hp.HP >= full * 95 / 100, $"level {level}: {hp.HP} of {full} hit points 10 s after the objective closed");
    }

    [Fact]
    public void EnemiesTakeNoAimWhileTheObjectiveShowsNorForTheGraceAfterItThenTheyDo()
    {
        using var started = GamePlaySceneTests.Start(3);
        var (world, host) = started;
        var looks = world.FindObjectsOfType<AILook>();
        var copter = world.Find(FlightSetup.CopterName)!;
        var alarm = copter.GetComponent<WeaponAlarm>()!;
        host.RunFor(3f);
        // Three seconds with the dialog open must not use up the grace, which is timed from the
        // closing below.
        Assert.All(looks, l => Assert.Null(l.target));
        world.FindObjectOfType<GamePlayHud>()!.CloseObjectiveDialog();
        host.RunFor(StartGrace.Seconds - 0.5f);
        Assert.All(looks, l => Assert.Null(l.target));
        Assert.False(alarm.RadarAlarmOn);
        // Moves from half a second before the end of the grace to half a second after it.
        host.RunFor(1f);
        Assert.Contains(looks, l => l.target == copter);
    }

    [Fact]
    public void ThePlayersFirstShotEndsTheGrace()
    {
        using var started = GamePlaySceneTests.Start(3);
        var (world, host) = started;
        world.FindObjectOfType<GamePlayHud>()!.CloseObjectiveDialog();
        host.RunFor(0.5f);
        var copter = world.Find(FlightSetup.CopterName)!;
        // The grace must still hold here, or its end could not be put down to the shot.
        Assert.True(StartGrace.Holds(world));
        // Hands the code straight to the weapons, so no key or input model is involved.
        copter.GetComponent<WeaponController>()!.ApplyPhysicActions([ActionCode.WeaponFire]);
        host.RunFor(0.5f);
        Assert.False(StartGrace.Holds(world));
        Assert.Contains(world.FindObjectsOfType<AILook>(), l => l.target == copter);
    }

    [Fact]
    public void TheLastLevelShowsItsBannerAndTheGraceCountsFromItsEnd()
    {
        using var started = GamePlaySceneTests.Start(12);
        var (world, host) = started;
        var banner = world.FindObjectOfType<LevelBanner>()!;
        Assert.Equal("LEVEL 12", banner.Title);
        Assert.True(world.FindObjectOfType<GamePlayHud>()!.AcceptsPlayInput, "the banner stops no one playing");
        host.RunFor(LevelBanner.Duration + 0.2f);
        Assert.False(banner.Showing);
        var grace = StartGrace.Of(world)!;
        // A grace counted from the start of the level would give a time near 0 and fall outside
        // this window.
        Assert.InRange(grace.BriefedAt, LevelBanner.Duration - 0.1f, LevelBanner.Duration + 0.2f);
        Assert.True(grace.Holding);
    }

    [Fact]
    public void AnObjectiveLevelHasNoBanner()
    {
        using var started = GamePlaySceneTests.Start(3);
        Assert.Null(started.World.FindObjectOfType<LevelBanner>());
    }
}
