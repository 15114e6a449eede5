using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

/// <summary>
/// A gun that fires bullets from a fixed pool made when it first becomes active. The slot moves on
/// with every call, also when its bullet is still in flight and nothing leaves the muzzle: a caller
/// faster than the pool skips shots rather than reusing a flying bullet.
/// </summary>
/// <remarks>
/// Each shot copies the muzzle effect; the effect removes itself when its particles are spent (see
/// <see cref="DestroyTurrentExplosion"/> on the template), so copies do not pile up.
/// </remarks>
public class SootingMechanics : Behaviour
{
    public List<SceneObject> bullets = [];
    public SceneObject? bulletTemplate;
    public SceneObject? shootingParticle;
    public SceneObject? bulletInstantiationPoint;
    public int bulletCount;
    public float bulletSpeed;
    public SceneObject? tempBullet;
    public int j;

    protected override void Awake()
    {
        j = 0;
        if (bulletTemplate is null) return;
        for (int i = 0; i < bulletCount; i++)
        {
            tempBullet = Instantiate(bulletTemplate);
            tempBullet.SetActive(false);
            bullets.Add(tempBullet);
        }
    }

    /// <summary>Fires one shot from the slot in turn, when that slot's bullet is home.</summary>
    public void ShootBullet()
    {
        if (j >= bulletCount || j >= bullets.Count) return;
        var bullet = bullets[j];
        if (Exists(bullet) && !bullet.ActiveSelf && bulletInstantiationPoint is not null)
        {
            var muzzle = bulletInstantiationPoint.Transform;
            if (shootingParticle is not null) Instantiate(shootingParticle, muzzle.Position, muzzle.Rotation);
            bullet.Transform.SetPositionAndRotation(muzzle.Position, muzzle.Rotation);
            bullet.SetActive(true);
            StartGrace.PlayerFired(World!);
            bullet.GetComponent<Rigidbody>()?.AddForce(muzzle.Forward * bulletSpeed, ForceMode.Force);
            if (CompareTag("Player")) LevelRunStats.Counting(World)?.CountShots(1);
        }
        j = j + 1 < bulletCount ? j + 1 : 0;
    }
}
