using Ironfold.Engine.Core;
using Ironfold.Engine.Replay;
using Volarix.Weapons;
using Volarix.Weapons.AI;

/// <summary>
/// What the game adds to the world's state hash beside the bodies: every machine's hit points,
/// ammunition and target, the coins, and the level flow's state. A target is named by what it is
/// (name and place), never by its object number: a bot that adds its own objects to a run would
/// otherwise change the hash of a run it did not change.
/// </summary>
public static class GameStateHash
{
    public static void Register(World world)
    {
        var hash = world.GetSystem<StateHashSystem>();
        if (hash is null) return;
        hash.Include<DamageManager>(static (d, h) =>
        {
            h.Add(d.HP);
            h.Add(d.isDead);
        });
        hash.Include<WeaponLauncher>(static (w, h) =>
        {
            h.Add(w.Ammo);
            h.Add(w.Reloading);
            AddTarget(h, w.Target);
        });
        hash.Include<WeaponController>(static (w, h) => h.Add(w.CurrentWeapon));
        hash.Include<AILook>(static (a, h) =>
        {
            h.Add(a.indexWeapon);
            AddTarget(h, a.target);
        });
        hash.Include<Earnings>(static (e, h) => h.Add(e.earnedCoins));
        hash.Include<LevelControllerDormik>(static (l, h) => h.Add(l.tasks));
        hash.Include<GamePlayHud>(static (g, h) =>
        {
            h.Add(g.selectedLevel);
            h.Add(g.ResultDeclared);
            h.Add(g.Won);
            h.Add(g.LevelComplete?.ActiveSelf ?? false);
            h.Add(g.LevelFail?.ActiveSelf ?? false);
        });
    }

    private static void AddTarget(StateHasher h, SceneObject? target)
    {
        if (target is null || target.IsDestroyed)
        {
            h.Add(0UL);
            return;
        }
        h.Add(target.Name);
        h.Add(target.Transform.Position);
    }
}
