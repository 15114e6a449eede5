using Ironfold.Engine.Physics;

namespace Volarix.Weapons;

/// <summary>The player's machine's hit points; touching the ground costs <see cref="GroundDamage"/>.</summary>
public class PlayerDamageManager : DamageManager
{
    public int GroundDamage = 50;

    // Losing one's own machine is a failure, not a kill: no coins, no kill count, no target taken off.
    protected override bool IsEnemy => false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Ground")) return;
        ApplyDamage(GroundDamage);
        HitFeedback.Of(World)?.PlayerHit(this, GroundDamage, Transform.Position);
    }
}
