using Ironfold.Engine.Core;

namespace Volarix.Weapons;

/// <summary>Base of the launcher and the projectile movers: a target and the per-frame and per-step entry points.</summary>
public class Weapon : BaseWeapon
{
    /// <summary>Kind of weapon; the HUD picks the weapon icon by it.</summary>
    public WeaponType WeaponType;

    /// <summary>On a launcher: projectiles are pushed by a force; on a bullet: physics flies it.</summary>
    public bool PhysicsProjectile;

    private SceneObject? target;

    /// <summary>The object this weapon is locked on or homes on.</summary>
    public virtual SceneObject? Target
    {
        get => target;
        set => target = value;
    }

    protected override void Update() => Processing();

    protected override void FixedUpdate() => PhysicsProcessing();

    protected virtual void PhysicsProcessing() { }

    protected virtual void Processing() { }
}
