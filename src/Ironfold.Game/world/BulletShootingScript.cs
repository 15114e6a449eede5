using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

/// <summary>
/// A pooled bullet: one second of flight from each activation, then back to its pool. An "Enemy" it
/// hits dies: through its hit points where it has them, outright where it has none; the bullet flies on.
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
        }
        // A unit with hit points dies through them, so its death counts: the kill, the coins and the
        // level's targets (a turret removed outright would leave a target level unwinnable). A part of
        // a unit (a walker's cannon) kills the unit it belongs to.
        if (hit.GetComponentInParent<Volarix.Weapons.DamageManager>() is { } hp)
        {
            if (!hp.isDead)
            {
                hp.ApplyDamage(Math.Max(1, hp.HP));
                HitFeedback.Of(World)?.EnemyHit(hp.isDead);
            }
            return;
        }
        Destroy(hit);
    }

    public void InActiveBullet() => SceneObject.SetActive(false);
}
