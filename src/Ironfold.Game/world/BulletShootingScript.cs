using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

/// <summary>
/// A pooled bullet: one second of flight from each activation, then back to its pool. It destroys an
/// "Enemy" it hits outright and flies on.
/// </summary>
public class BulletShootingScript : Behaviour
{
    public const float LifeSeconds = 1f;

    protected override void OnEnable()
    {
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
        if (hit.CompareTag("Enemy")) Destroy(hit);
    }

    public void InActiveBullet() => SceneObject.SetActive(false);
}
