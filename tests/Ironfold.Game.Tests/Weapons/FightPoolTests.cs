using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Volarix.Weapons;

namespace Ironfold.Game.Tests.Weapons;

/// <summary>
/// Level 8 fought with both triggers held, headless: every shot, casing, flash, hit spark, blast
/// and piece of debris of the fight comes from a pool filled while the level loaded.
/// </summary>
public class FightPoolTests
{
    [Fact]
    public void AFightWithBothWeaponsTakesEveryCopyFromThePoolsFilledAtLoad()
    {
        using var world = new World();
        world.Log.StartCapture();
        world.MakeCurrent();
        world.Store.SetInt(Constant.SelectedLevelKey, 8);
        SceneCatalog.RegisterAll(world);
        world.LoadSceneNow(GamePlayScene.Name);
        var host = new HeadlessHost(world);
        host.RunFrames(10);
        world.FindWithTag("GamePlayHud")?.GetComponent<GamePlayHud>()?.CloseObjectiveDialog();
        int killsBefore = world.Store.GetInt(Constant.TotalEnemiesKilledKey, 0);
        int madeBefore = world.CopiesMadeInPlay;

        var input = InputSystem.Of(world);
        input.Script.HoldButton("Fire1", 1e6f);
        input.Script.HoldButton("Fire2", 1e6f);
        host.RunFor(12f);

        // A real fight: turrets fell (blasts, debris, wrecks) under the gun and the missiles.
        Assert.True(world.Store.GetInt(Constant.TotalEnemiesKilledKey, 0) > killsBefore);
        Assert.Equal(madeBefore, world.CopiesMadeInPlay);
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }

    [Theory]
    [InlineData(1.2f, 0.05f, 1, 13)] // the helicopter's casings: a shot every 0.1 s, each 1.2 s
    [InlineData(0.6f, 0.05f, 1, 7)] // its hit sparks
    [InlineData(3f, 0.25f, 1, 7)] // its missiles' blasts: a shot every half second
    [InlineData(2f, 0.05f, 3, EffectPools.MostPerWeapon)] // a spread gun out-fires the bound
    [InlineData(0.15f, 0f, 1, 9)] // no fire rate: a shot every physics step at most
    [InlineData(0f, 0.1f, 1, 0)] // nothing that lasts needs no copies
    [InlineData(float.NaN, 0.1f, 1, 0)]
    public void CopiesOutAtOnceFollowTheFireRateAndTheLifetime(float seconds, float fireRate, int perShot, int expected) =>
        Assert.Equal(expected, EffectPools.InFlight(seconds, fireRate, perShot));
}
