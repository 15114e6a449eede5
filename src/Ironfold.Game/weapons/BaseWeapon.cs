using Ironfold.Engine.Core;

namespace Volarix.Weapons;

/// <summary>
/// Base of launchers, projectiles and damage carriers: who fired, what may be hit and what is searched for.
/// </summary>
public class BaseWeapon : Behaviour
{
    /// <summary>The machine that fired; its colliders are not hit by its own damage carriers.</summary>
    public SceneObject? Owner;

    /// <summary>Tags that seekers search for and that chain damage aims at.</summary>
    public string[] TargetTag = [];

    /// <summary>Tags whose objects never take damage from this carrier.</summary>
    public string[] IgnoreTag = [];

    // The launcher hands a projectile its owner and tags after the copy is made, so the first
    // activation waits for the first tick rather than the copy's creation.
    protected override void Start() => Initialize();

    protected virtual void Initialize() { }

    /// <summary>False when the object's tag is one of <see cref="IgnoreTag"/>.</summary>
    public bool DoDamageCheck(SceneObject? gob)
    {
        if (gob is null) return false;
        foreach (var tag in IgnoreTag)
            if (gob.Tag == tag) return false;
        return true;
    }

    /// <summary>True when the player's machine fired this: its shots and hits are the run's figures.</summary>
    protected bool FiredByPlayer => Owner is not null && (Owner.CompareTag("Player") || Owner.CompareTag("PlayerT"));

    /// <summary>True for a live enemy unit that takes damage: what a hit of the player's counts against.</summary>
    protected static bool IsEnemyUnit(SceneObject obj) =>
        obj.CompareTag("Enemy") && obj.GetComponent<DamageManager>() is { isDead: false };

    /// <summary>True when <paramref name="obj"/> is a live object (destroyed ones no longer count).</summary>
    protected static bool Alive(SceneObject? obj) => Exists(obj);
}
