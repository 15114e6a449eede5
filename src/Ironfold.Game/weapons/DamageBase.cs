using Ironfold.Engine.Core;

namespace Volarix.Weapons;

/// <summary>Base of the damage carriers: the explosion effect and the damage per delivery.</summary>
public class DamageBase : BaseWeapon
{
    /// <summary>Explosion effect shown when the carrier goes off.</summary>
    public SceneObject? Effect;

    /// <summary>Hit-point damage per delivery.</summary>
    public int Damage = 20;

    /// <summary>The name of the damage message units receive.</summary>
    public const string ApplyDamageMessage = "ApplyDamage";
}
