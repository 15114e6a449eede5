using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Volarix.Weapons;
using Volarix.Weapons.AI;
using Volarix.Weapons.Alarm;

namespace Ironfold.Game.Tests.Weapons;

/// <summary>
/// The fight of level 3 through the controls, headless, as a player plays it with the touch
/// buttons: the gun brings down the turret on its mast ahead, the missiles lock on to the rocket
/// turret beyond it, and the enemy helicopter keeps shooting at the hovering helicopter.
/// </summary>
public class CombatFightTests
{
    [Fact]
    public void TheGunAndTheMissilesEachDestroyATurretForThirtyCoinsWhileTheEnemyHelicopterHitsThePlayer()
    {
        using var world = new World();
        world.Log.StartCapture();
        world.MakeCurrent();
        world.Store.SetInt("Selected_level", 3);
        world.Store.SetInt(FlightSetup.SchemeKey, 1);
        SceneCatalog.RegisterAll(world);
        world.LoadSceneNow(GamePlayScene.Name);
        var host = new HeadlessHost(world);
        host.RunFrames(5);
        world.FindWithTag("GamePlayHud")!.GetComponent<GamePlayHud>()!.Objectivedialog?.SetActive(false);
        // The fight is under test, not the quiet start.
        StartGrace.Of(world)!.End();
        var earnings = world.FindObjectOfType<Earnings>()!;
        int coins = earnings.earnedCoins;
        host.RunFor(3.5f);

        var copter = world.Find(FlightSetup.CopterName)!;
        var hp = copter.GetComponent<PlayerDamageManager>()!;
        var alarm = copter.GetComponent<WeaponAlarm>()!;
        var weapons = copter.GetComponent<WeaponController>()!;
        var gunTurret = world.Find("GunTurret1")!.GetComponentInChildren<DamageManager>()!;
        var rocketTurret = world.Find("RocketTurret2")!.GetComponentInChildren<DamageManager>()!;
        var enemyCopter = world.Find("EnemyCopter3")!;
        Assert.True(alarm.RadarAlarmOn);

        var input = InputSystem.Of(world);
        input.Script.HoldButton("MobileFire", 4f);
        host.RunFor(4.5f);
        Assert.True(gunTurret.isDead);
        Assert.False(rocketTurret.isDead);
        Assert.Equal(coins + 30, earnings.earnedCoins);

        input.Script.HoldButton("MissileMobileFire", 4f);
        host.RunFor(0.5f);
        Assert.Same(weapons.Weapons[1], weapons.GetCurrentWeapon());
        Assert.Same(rocketTurret.SceneObject, weapons.Weapons[1]!.Target);
        host.RunFor(4f);
        Assert.True(rocketTurret.isDead);
        Assert.Equal(coins + 60, earnings.earnedCoins);

        // Only the enemy helicopter is left to shoot at it; on level 3 it fires slowly and wide, but it hits.
        int before = hp.HP;
        host.RunUntil(() => hp.HP < before, 60 * 60);
        Assert.True(Exists(enemyCopter));
        Assert.Same(copter, enemyCopter.GetComponent<AILook>()!.target);
        Assert.InRange(hp.HP, 1, before - 1);
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }

    private static bool Exists(SceneObject o) => World.Exists(o) && o.ActiveInHierarchy;
}
