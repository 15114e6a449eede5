using System.Collections;
using Ironfold.Engine.Core;
using Ironfold.Engine.Navigation;
using Ironfold.Engine.Physics;

/// <summary>
/// How a traffic vehicle reacts to what touches it: bumped by the player or an enemy it stops for
/// 5 s; hit by a bullet it blows up, burns and stops driving, and 5 s later the flames go out and
/// it drives on. It is never destroyed.
/// </summary>
/// <remarks>
/// Every contact starts its own 5 s routine and none is cancelled, so two bumps 3 s apart go on 5 s
/// after the first. While it burns the vehicle's body is let loose from the path (dynamic), so that
/// the blast has something to push; it is put back on its rails when the flames go out.
/// </remarks>
public class ControlTraffic : Behaviour
{
    public const float HaltSeconds = 5f;
    public const float BurnSeconds = 5f;
    public const float ExplosionSeconds = 2f;
    public const float BlastForce = 100f;
    public const float BlastRadius = 1f;

    /// <summary>The vehicle's flames, a child effect, inactive while the vehicle is intact.</summary>
    public SceneObject? fire;

    /// <summary>The explosion effect copied at a bullet hit.</summary>
    public SceneObject? explosionParticles;

    public Rigidbody? rbody;
    public PathFollower? pathFollower;

    /// <summary>Explosion effects kept ready for the whole traffic of a level: more at once are made and let go.</summary>
    public const int ReadyExplosions = 4;

    protected override void Awake()
    {
        rbody = GetComponent<Rigidbody>();
        pathFollower = GetComponent<PathFollower>();
        // Blasts come from a pool filled while the level loads: a hit in play makes none.
        if (explosionParticles is not null)
        {
            World!.SetPoolCapacity(explosionParticles, ReadyExplosions);
            World.Prewarm(explosionParticles, 1);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        string tag = collision.SceneObject.Tag;
        if (tag is "Player" or "Enemy")
        {
            pathFollower?.Halt();
            Log.Debug("Pause");
            StartCoroutine(Resum());
        }
        if (tag == "Bullet")
        {
            if (pathFollower is not null) pathFollower.Enabled = false;
            var at = Transform.Position;
            SceneObject? blast = explosionParticles is not null ? Spawn(explosionParticles, at, System.Numerics.Quaternion.Identity) : null;
            fire?.SetActive(true);
            if (rbody is not null)
            {
                rbody.IsKinematic = false;
                // The vehicle's own base point, on the road under its centre of mass: well inside the
                // blast's 1 unit, so the push lifts the wreck rather than missing it.
                rbody.AddExplosionForce(BlastForce, at, BlastRadius, 0f, ForceMode.Force);
            }
            if (blast is not null) Despawn(blast, ExplosionSeconds);
            StartCoroutine(Reset());
        }
    }

    private IEnumerator Resum()
    {
        yield return Wait(HaltSeconds);
        pathFollower?.GoOn();
    }

    private IEnumerator Reset()
    {
        yield return Wait(BurnSeconds);
        Log.Debug("Reset");
        fire?.SetActive(false);
        if (rbody is not null) rbody.IsKinematic = true;
        if (pathFollower is not null) pathFollower.Enabled = true;
    }
}
