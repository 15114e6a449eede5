using Ironfold.Engine.Physics;

namespace Volarix.Weapons;

/// <summary>The player's machine's hit points; touching the ground costs <see cref="GroundDamage"/>.</summary>
public class PlayerDamageManager : DamageManager
{
    public int GroundDamage = 50;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("Ground")) ApplyDamage(GroundDamage);
    }
}
