using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

/// <summary>
/// A pooled bullet: one second of flight from each activation, then back to its pool. It destroys an
/// "Enemy" it hits outright and flies on.
/// </summary>
public class BulletShootingScript : Behaviour
{
    public const float LifeSeconds = 1f;

    // A bolt flies on through what it destroys: it counts as one hit however many it strikes.
    [NonSerialized] private bool struck;

    protected override void OnEnable()
    {
        struck = false;
        GetComponent<Rigidbody>()?.WakeUp();
        Invoke(nameof(InActiveBullet), LifeSeconds);
    }

    protected override void OnDisable()
    {
        GetComponent<Rigidbody>()?.Sleep();
        CancelInvoke();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var hit = collision.SceneObject;
        if (!hit.CompareTag("Enemy")) return;
        if (LevelRunStats.Counting(World) is { } run)
        {
            if (!struck) run.CountHit();
            struck = true;
            if (hit.GetComponent<Volarix.Weapons.DamageManager>() is { isDead: false } && !hit.IsDestroyPending) run.CountKill();
        }
        // No hit points are spent, but the enemy still goes up in its own death blast rather than vanishing.
        if (hit.GetComponent<Volarix.Weapons.DamageManager>()?.Effect is { } blast) Instantiate(blast, hit.Transform.Position, hit.Transform.Rotation);
        Destroy(hit);
    }

    public void InActiveBullet() => SceneObject.SetActive(false);
}
