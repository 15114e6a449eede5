/*
 * Loads level 3 once for each stored difficulty and compares how its enemies shoot, react, turn
 * and hurt. Build sets up a whole world, reads the tuned values from a turret, lands one enemy
 * rocket on the helicopter and returns the figures as an Armed record. The difficulty has to be in
 * the store before the scene loads, because the enemies take it up as they are built.
 */
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;
using Volarix.Weapons;
using Volarix.Weapons.AI;

namespace Ironfold.Game.Tests.Fairness;

/// <summary>The stored difficulty shapes how the enemies of a level fire, aim, answer and hurt.</summary>
public class DifficultyTests
{
    /// <summary>
    /// As a record it compares by value, so one Assert.Equal checks all five figures at once.
    /// </summary>
    private sealed record Armed(float FireRate, float Spread, float Reaction, float Turn, int RocketHit);

    private static Armed Build(int? difficulty)
    {
        var world = new World();
        world.Log.StartCapture();
        world.MakeCurrent();
        world.Store.SetInt("Selected_level", 3);
        // With null the key is never written, which gives the case of a player who has not chosen
        // a difficulty.
        if (difficulty is int d) world.Store.SetInt(Constant.DifficultyKey, d);
        StoredRanges.Apply(world.Store);
        SceneCatalog.RegisterAll(world);
        world.LoadSceneNow(GamePlayScene.Name);
        // The world is disposed when Build returns, so only plain numbers leave it and no live
        // components.
        using var _ = world;
        new HeadlessHost(world).RunFrames(5);
        var turret = world.Find("GunTurret1")!;
        var gun = turret.GetComponentInChildren<WeaponLauncher>()!;
        var controller = turret.GetComponentInChildren<WeaponController>()!;
        var look = turret.GetComponentInChildren<AILook>()!;
        var copter = world.FindWithTag("PlayerController")!.GetComponent<ReferenceToPlayers>()!.copter!;
        var hp = copter.GetComponent<DamageManager>()!;
        // An enemy rocket striking the player's machine.
        var rocket = world.GetService<CombatKit>()!.EnemyRocket;
        var shot = world.Spawn(rocket, copter.Transform.Position, copter.Transform.Rotation);
        var carrier = shot.GetComponent<Damage>()!;
        carrier.Owner = world.Find("RocketTurret2");
        int before = hp.HP;
        // The damage is applied directly, so the result does not depend on the rocket's flight or
        // aim. The drop in HP is the hit as the difficulty has scaled it.
        carrier.NormalDamage(copter);
        return new Armed(gun.FireRate, gun.Spread, controller.ReactionTime, look.TurnRate, before - hp.HP);
    }

    [Fact]
    public void HarderMeansFasterStraighterSoonerAndMorePainful()
    {
        var easy = Build(0);
        var normal = Build(1);
        var hard = Build(2);
        foreach (var (softer, sharper) in new[] { (easy, normal), (normal, hard) })
        {
            // FireRate acts as the time between shots, so the softer setting has the larger value.
            // Spread and reaction time also shrink as the game gets harder, while turn rate and
            // damage grow.
            Assert.True(softer.FireRate > sharper.FireRate, $"{softer} fires faster than {sharper}");
            Assert.True(softer.Spread > sharper.Spread, $"{softer} aims straighter than {sharper}");
            Assert.True(softer.Reaction > sharper.Reaction, $"{softer} answers sooner than {sharper}");
            Assert.True(softer.Turn < sharper.Turn, $"{softer} turns faster than {sharper}");
            Assert.True(softer.RocketHit < sharper.RocketHit, $"{softer} hurts more than {sharper}");
        }
        // HARD is the enemies as built: the level's own softening only.
        Assert.Equal(WeaponController.ReactionPause, hard.Reaction);
        Assert.Equal(8, hard.RocketHit);
    }

    /// <summary>
    /// Valid values run from 0 to 2. A missing key, one above the range and one below it must all
    /// give the same figures as 1, rather than being pulled to the nearest end: 7 does not become
    /// 2, nor -1 become 0.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(7)]
    [InlineData(-1)]
    public void NoneOrAStrangeStoredValuePlaysAsNormal(int? stored)
    {
        Assert.Equal(Build(1), Build(stored));
    }
}
