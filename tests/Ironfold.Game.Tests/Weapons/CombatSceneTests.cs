/*
 * Loads the real scene through GamePlaySceneTests.Start and checks that the enemies in it agree
 * with the table in CombatSetup.Placements. Damage is sent as an "ApplyDamage" message to the
 * unit's object, after which frames are run and the coins, the remaining task count and the result
 * panels are read. Level 3 stands for levels won by counting kills, level 1 for those won at a
 * finish. One test needs no scene at all and compares the table with the city layout.
 */
using Ironfold.Engine.Core;
using Ironfold.Game.Tests.Scenes;
using Volarix.Weapons;
using Volarix.Weapons.AI;

namespace Ironfold.Game.Tests.Weapons;

/// <summary>The real "GamePlay" scene with its enemies: placement, arming, and kills paid and counted.</summary>
public class CombatSceneTests
{
    /// <summary>
    /// Collects the hit points of the tagged objects and drops those that have none, so the count
    /// is of units that can be killed. Dead ones may still be listed, so a caller that wants a live
    /// one must check isDead.
    /// </summary>
    private static List<DamageManager> Enemies(World world) =>
        [.. world.FindObjectsWithTag("Enemy").Select(o => o.GetComponent<DamageManager>()).OfType<DamageManager>()];

    [Fact]
    public void AHelicopterLevelPlacesItsEnemiesOnTheGroundArmedAndCountsThemAsTargets()
    {
        using var started = GamePlaySceneTests.Start(3);
        var (world, host) = started;
        var enemies = Enemies(world);
        // The first wave is there; the later one waits out of the city but counts among the targets.
        Assert.Equal(CombatSetup.Placements.Count(p => p.Level == 3 && p.Wave == 0), enemies.Count);
        var tasks = world.FindWithTag("LevelController")!.GetComponent<LevelControllerDormik>()!;
        Assert.True(tasks.Enabled);
        // The task count covers all waves, unlike the enemies found above, so the level cannot be
        // won by clearing the first wave.
        Assert.Equal(CombatSetup.Placements.Count(p => p.Level == 3), tasks.tasks);
        // Everything armed is armed; the relay post is the unarmed target the turrets defend.
        foreach (var e in enemies.Where(e => e.SceneObject.Name != "RelayPost4"))
        {
            Assert.NotNull(e.GetComponent<AILook>());
            Assert.NotEmpty(e.GetComponent<WeaponController>()!.Weapons);
        }
        // Turrets stand on what is below them, not in the air or under the street.
        foreach (var head in world.FindObjectsWithTag("Enemy").Where(o => o.Name == "Head"))
            Assert.InRange(head.Transform.Position.Y, 1.5f, 80f);
        host.RunFor(2f);
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }

    [Fact]
    public void ThePlayersHelicopterCarriesTheGunFirstAndTheMissilesSecond()
    {
        using var started = GamePlaySceneTests.Start(3);
        var (world, _) = started;
        var copter = world.FindWithTag("PlayerController")!.GetComponent<ReferenceToPlayers>()!.copter!;
        var controller = copter.GetComponent<WeaponController>()!;
        // The order is a rule, not a detail: the gun's fire code selects index 0 and the missile
        // code index 1.
        Assert.Equal([WeaponType.WeaponMinigun, WeaponType.WeaponRocket], controller.Weapons.Select(w => w!.WeaponType));
        Assert.NotNull(copter.GetComponent<PlayerDamageManager>());
        Assert.NotNull(copter.GetComponent<Volarix.Weapons.Alarm.WeaponAlarm>());
    }

    [Fact]
    public void EveryKillPaysThirtyCoinsAndLowersTheTargetsUntilTheLevelIsWon()
    {
        using var started = GamePlaySceneTests.Start(3);
        var (world, host) = started;
        var earnings = world.FindObjectOfType<Earnings>()!;
        var tasks = world.FindWithTag("LevelController")!.GetComponent<LevelControllerDormik>()!;
        int coins = earnings.earnedCoins;
        // Read before the first kill, because the task count itself goes down as the loop runs.
        int targets = tasks.tasks;
        // Kill whatever is in the city, wave after wave, until nothing is left.
        for (int i = 0; i < targets; i++)
        {
            // Searched anew on each pass, since later waves arrive during the loop. First throws
            // when no live enemy is left, so a wave that came too late would fail the test here.
            var next = Enemies(world).First(e => !e.isDead);
            next.SceneObject.SendMessage("ApplyDamage", 1000);
            host.RunFrame();
            // The last kill also wins the level, which pays its 100 at once.
            int won = i == targets - 1 ? 100 : 0;
            // The first kill must give 30 more than at the start, the second 60, and the last 30
            // for every target plus the 100 for winning.
            Assert.Equal(coins + 30 * (i + 1) + won, earnings.earnedCoins);
            Assert.Equal(targets - i - 1, tasks.tasks);
        }
        Assert.True(tasks.msgDisplayed);
    }

    [Fact]
    public void ALevelWonAtItsFinishIsNeverWonByCountingButIsLostWithThePlayersMachine()
    {
        using var started = GamePlaySceneTests.Start(1);
        var (world, host) = started;
        var tasks = world.FindWithTag("LevelController")!.GetComponent<LevelControllerDormik>()!;
        Assert.True(tasks.Enabled);
        // The count is set to a special value, so kills cannot bring it down to a win on this
        // level.
        Assert.Equal(CombatSetup.NeverCountedDown, tasks.tasks);
        // Its alien robots destroyed, every one: still not won, the finish is the way.
        var robots = Enemies(world).ToList();
        // Without this check an empty level would pass, as the loop below would kill nothing.
        Assert.NotEmpty(robots);
        foreach (var r in robots) r.SceneObject.SendMessage("ApplyDamage", 100000);
        host.RunFor(1f);
        var hud = world.FindWithTag("GamePlayHud")!.GetComponent<GamePlayHud>()!;
        Assert.False(hud.LevelComplete!.ActiveSelf);
        world.FindWithTag("Player")!.SendMessage("ApplyDamage", 100000);
        host.RunFor(1.5f);
        Assert.True(hud.LevelFail!.ActiveSelf);
        Assert.False(hud.LevelComplete.ActiveSelf);
    }

    [Fact]
    public void NoEnemyStandsOnTheCentralSquareWhereThePlaneParksAndLands()
    {
        var layout = new CityLayout();
        var square = layout.BlockCentre(layout.Blocks / 2, layout.Blocks / 2);
        float half = layout.BlockSize * 0.5f;
        // A position is on the square only when both its X and its Z are within half a block of
        // the centre. Helicopters are exempt, and the message names the offending placement.
        foreach (var p in CombatSetup.Placements.Where(p => p.Kind != CombatSetup.Kind.Copter))
            Assert.False(MathF.Abs(p.At.X - square.X) < half && MathF.Abs(p.At.Z - square.Z) < half, $"level {p.Level} {p.Kind} at {p.At}");
    }

    [Fact]
    public void ARestartedLevelFightsWithTheSameTemplatesAndFreshCopies()
    {
        using var started = GamePlaySceneTests.Start(3);
        var (world, host) = started;
        var kit = world.GetService<CombatKit>();
        var copter = world.Find(FlightSetup.CopterName)!;
        // Fires before the reload, so the scene is left after its weapons have been used and not
        // in a fresh state.
        copter.GetComponent<WeaponController>()!.ApplyPhysicActions([ActionCode.WeaponFire]);
        host.RunFor(0.3f);
        world.LoadSceneNow(GamePlayScene.Name);
        host.RunFor(1f);
        // The kit belongs to the world and not to the scene, so loading the scene again must keep
        // the same instance.
        Assert.Same(kit, world.GetService<CombatKit>());
        // Looked up again, because the reload builds a new helicopter and the earlier reference
        // belongs to the old scene.
        var again = world.Find(FlightSetup.CopterName)!;
        var gun = again.GetComponent<WeaponController>()!;
        host.RunFor(0.3f);
        gun.ApplyPhysicActions([ActionCode.WeaponFire]);
        host.RunFrame();
        Assert.Contains(world.Objects, o => o.Name.StartsWith("PlayerBullet", StringComparison.Ordinal) && o.ActiveInHierarchy);
        Assert.Equal(CombatSetup.Placements.Count(p => p.Level == 3 && p.Wave == 0), Enemies(world).Count);
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }
}
