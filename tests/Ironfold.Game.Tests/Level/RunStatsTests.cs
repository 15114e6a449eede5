using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Game.Tests.Weapons;
using Volarix.Weapons;

namespace Ironfold.Game.Tests.Level;

/// <summary>The figures of a level run: what counts, what does not, and when they hold still.</summary>
public class RunStatsTests
{
    /// <summary>
    /// The player's helicopter gun, no spread, 20 m from a 60-point turret: three rounds of 20 bring it
    /// down, the two after fly on through where it stood. An enemy gun's rounds count only as damage taken.
    /// </summary>
    [Fact]
    public void ShotsHitsKillsDamageAndCoinsOfAScriptedFightAreCountedOnlyForThePlayer()
    {
        using var f = new CombatFixture();
        // Enemy hits at their full cost, so the damage taken reads as the enemy gun's round.
        DifficultySetting.Write(f.World.Store, Difficulty.Hard);
        var stats = LevelRunStats.Of(f.World);
        stats.Begin(3, f.World.Time.TimeAsDouble);

        var player = f.Unit("Copter", Vector3.Zero, tag: "PlayerT", hp: 200);
        player.SceneObject.RemoveComponent(player);
        var hull = player.SceneObject.AddComponent<PlayerDamageManager>();
        hull.HP = 200;
        var turret = f.Unit("Turret", new Vector3(0f, 0f, 20f), hp: 60);
        var gun = Gun(player.SceneObject, Vector3.UnitZ * 1.5f, CombatKit.PlayerTags);
        var enemyGun = Gun(f.Unit("Enemy", new Vector3(0f, 0f, -20f), hp: 1000).SceneObject, new Vector3(0f, 0f, 1.5f), ["Enemy"]);
        // A launcher fires its first round one fire interval into the world's time.
        f.StepFor(0.2f);

        for (int i = 0; i < 5; i++)
        {
            gun.Shoot();
            f.StepFor(0.3f);
        }
        enemyGun.Shoot();
        f.StepFor(1f);
        stats.Tick(f.World.Time.TimeAsDouble);

        Assert.True(turret.isDead);
        Assert.Equal((5, 3, 1), (stats.ShotsFired, stats.Hits, stats.Kills));
        Assert.Equal(0.6f, stats.Accuracy, 3);
        Assert.Equal(20, stats.HitPointsLost);
        Assert.Equal(0.1f, stats.ShareOfHitPointsLost, 3);
        Assert.Equal(DamageManager.KillReward, stats.CoinsEarned);
        Assert.InRange(stats.Seconds, 2.6f, 3f);

        // After the result the run holds still, whatever play goes on behind the dialog.
        stats.End(won: true, f.World.Time.TimeAsDouble);
        float seconds = stats.Seconds;
        gun.Shoot();
        hull.ApplyDamage(30);
        f.StepFor(1f);
        stats.Tick(f.World.Time.TimeAsDouble);
        Assert.Equal((RunOutcome.Won, 5, 20, seconds), (stats.Outcome, stats.ShotsFired, stats.HitPointsLost, stats.Seconds));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheFirstResultStandsAndANewStartCountsFromNothing()
    {
        var stats = new LevelRunStats();
        stats.CountShots(3);
        Assert.Equal((RunOutcome.None, 0), (stats.Outcome, stats.ShotsFired));

        stats.Begin(5, 10.0);
        stats.CountShots(4);
        stats.CountHit();
        stats.CountHitPointsLost(10, 0);
        stats.End(won: false, 42.5);
        stats.End(won: true, 60.0);
        Assert.Equal((RunOutcome.Lost, 32.5f, 10, 0f), (stats.Outcome, stats.Seconds, stats.HitPointsLost, stats.ShareOfHitPointsLost));

        stats.Begin(6, 100.0);
        Assert.Equal((6, RunOutcome.Playing, 0, 0, 0f, 0f), (stats.Level, stats.Outcome, stats.ShotsFired, stats.Hits, stats.Seconds, stats.Accuracy));
    }

    [Fact]
    public void TheLevelFlowBeginsTheRunAtItsStartAndEndsItAtTheWinWithTheRewardCounted()
    {
        using var hud = new HudFixture(1);
        var stats = hud.Hud.Run;
        Assert.Equal((1, RunOutcome.Playing), (stats.Level, stats.Outcome));
        hud.Host.RunFor(3f);
        hud.Hud.ShowLevelCompleteDialog();
        hud.Hud.ShowFailedDialog();
        Assert.Equal((RunOutcome.Won, 100), (stats.Outcome, stats.CoinsEarned));
        Assert.InRange(stats.Seconds, 2.9f, 3.2f);

        hud.Host.RunFor(2.1f);
        hud.Click("RESTART", hud.Hud.LevelComplete);
        Assert.Equal((RunOutcome.Playing, 0), (hud.Hud.Run.Outcome, hud.Hud.Run.CoinsEarned));
    }

    [Theory]
    [InlineData(true, "Level 4 won after 3.0 s: HP lost 0, shots 0, kills 0, coins 100")]
    [InlineData(false, "Level 4 lost after 3.0 s: HP lost 0, shots 0, kills 0, coins 0")]
    public void TheResultIsLoggedOnceInALineOfItsOwn(bool win, string line)
    {
        using var hud = new HudFixture(4);
        hud.Host.RunFor(3f);
        for (int i = 0; i < 2; i++)
        {
            if (win) hud.Hud.ShowLevelCompleteDialog();
            else hud.Hud.ShowFailedDialog();
        }
        hud.Hud.ShowLevelCompleteDialog();
        Assert.Equal([line], hud.World.Log.Captured(LogLevel.Info).Where(l => l.StartsWith("Level 4 ", StringComparison.Ordinal) && l.Contains(" after ", StringComparison.Ordinal)));
    }

    /// <summary>A gun on <paramref name="machine"/> facing +z that fires physics rounds of 20 points.</summary>
    internal static WeaponLauncher Gun(SceneObject machine, Vector3 at, string[] ignore)
    {
        var obj = new SceneObject("Gun", machine);
        obj.Transform.LocalPosition = at;
        var gun = obj.AddComponent<WeaponLauncher>();
        var round = CombatFixture.Projectile();
        round.GetComponent<Damage>()!.Damage = 20;
        gun.Missile = round;
        gun.Owner = machine;
        gun.IgnoreTag = ignore;
        gun.Spread = 0f;
        gun.FireRate = 0.1f;
        gun.Ammo = gun.AmmoMax = 40;
        gun.PhysicsProjectile = true;
        gun.ForceShoot = 3000f;
        gun.OnActive = true;
        return gun;
    }
}
