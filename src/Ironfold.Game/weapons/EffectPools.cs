using Ironfold.Engine.Core;

namespace Volarix.Weapons;

/// <summary>
/// How many copies of a weapon's shots and effects are out at once, so that a level makes them all
/// while it loads: a fight in full swing then takes every copy from a pool and allocates nothing.
/// </summary>
public static class EffectPools
{
    /// <summary>Most copies of one kind asked for by one weapon: beyond this a weapon out-fires what a fight shows.</summary>
    public const int MostPerWeapon = 32;

    /// <summary>
    /// Copies of something that each shot leaves for <paramref name="seconds"/> and that a weapon
    /// firing every <paramref name="fireRate"/> seconds keeps out at once. A launcher waits two of its
    /// fire rates between shots (see <see cref="WeaponLauncher.Shoot"/>); one spare covers a shot
    /// fired in the frame the oldest copy goes back.
    /// </summary>
    public static int InFlight(float seconds, float fireRate, int perShot = 1)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f || perShot <= 0) return 0;
        float interval = MathF.Max(2f * (float.IsFinite(fireRate) ? fireRate : 0f), GameTime.FixedDeltaTime);
        int shots = (int)MathF.Ceiling(seconds / interval) + 1;
        return Math.Min(shots * perShot, MostPerWeapon);
    }

    /// <summary>Seconds a copy of <paramref name="effect"/> lasts once spawned by a hit that gives it back after <paramref name="givenBackAfter"/>.</summary>
    public static float Lifetime(SceneObject? effect, float givenBackAfter)
    {
        if (effect?.GetComponent<EffectLifetime>() is { } own) return MathF.Min(own.Seconds, givenBackAfter);
        return givenBackAfter;
    }

    /// <summary>Seconds a fired shot flies before it is given back, hit or not.</summary>
    public static float ShotLifetime(SceneObject? shot)
    {
        if (shot is null) return 0f;
        if (shot.GetComponent<MoverBullet>() is { } bullet) return bullet.Lifetime;
        if (shot.GetComponent<MoverMissile>() is { } missile) return missile.LifeTime;
        return 2f;
    }

    /// <summary>
    /// Fills the pools for <paramref name="copies"/> copies of <paramref name="effect"/> out at once,
    /// with the debris each one throws.
    /// </summary>
    public static void Prewarm(World world, SceneObject? effect, int copies)
    {
        if (effect is null || copies <= 0) return;
        world.Prewarm(effect, copies);
        if (effect.GetComponent<ExplosionObject>() is { DebrisTemplate: { } debris, Num: > 0 } thrower)
            world.Prewarm(debris, thrower.Num * copies);
    }
}
