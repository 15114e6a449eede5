using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Volarix.Weapons;

/// <summary>
/// A projectile's damage carrier: on contact, on its time fuse or when the missile's life ends it goes
/// off, delivering "ApplyDamage" to what it hit or to everything in its blast, shows its effect and
/// removes the projectile.
/// </summary>
public class Damage : DamageBase
{
    /// <summary>Seconds a hit's effect stays at most before it goes back to its pool.</summary>
    public const float EffectSeconds = 3f;

    public bool Explosive;
    public float ExplosionRadius = 20f;
    public float ExplosionForce = 1000f;
    public bool HitedActive = true;
    public float TimeActive;

    [NonSerialized] private float timetemp;
    [NonSerialized] private bool initialized;
    [NonSerialized] private bool wentOff;

    // Scratch lists per thread: each world runs on one thread, tests run worlds side by side.
    [ThreadStatic] private static Stack<List<Collider>>? overlapLists;
    [ThreadStatic] private static List<Collider>? ownerColliders;

    // A projectile comes back from its pool for another flight: its fuse and state start afresh.
    protected override void OnEnable()
    {
        initialized = false;
        wentOff = false;
        timetemp = 0f;
    }

    protected override void Initialize()
    {
        if (initialized) return;
        initialized = true;
        var own = GetComponent<Collider>();
        var ownerCollider = Owner is not null && Alive(Owner) ? Owner.GetComponent<Collider>() : null;
        if (ownerCollider is null) return;
        timetemp = Time.Time;
        if (own is null) return;
        var physics = this.Physics();
        physics.IgnoreCollision(own, ownerCollider);
        var list = ownerColliders ??= [];
        list.Clear();
        // The owner's own hierarchy: a machine placed inside a level's content must not make its shots
        // pass through everything else in that level.
        Owner!.GetComponentsInChildren(list);
        foreach (var c in list)
            if (c != own) physics.IgnoreCollision(own, c);
        list.Clear();
    }

    protected override void Update()
    {
        if ((!HitedActive || TimeActive > 0f) && Time.Time >= timetemp + TimeActive) Active();
    }

    /// <summary>Goes off now: effect, blast damage when explosive, and removal of the projectile.</summary>
    public void Active()
    {
        // Contact and fuse can both fire in one frame; a carrier goes off once.
        if (wentOff) return;
        wentOff = true;
        if (Effect is not null)
        {
            var fx = Spawn(Effect, Transform.Position, Transform.Rotation);
            Despawn(fx, EffectSeconds);
        }
        if (Explosive) ExplosionDamage();
        Despawn(SceneObject);
    }

    public void ExplosionDamage()
    {
        var centre = Transform.Position;
        // Deliveries may set off other blasts (a unit dying in a chain), so each blast walks a list of its own.
        var pool = overlapLists ??= new Stack<List<Collider>>();
        var hits = pool.Count > 0 ? pool.Pop() : new List<Collider>(32);
        this.Physics().OverlapSphere(centre, ExplosionRadius, hits, Layers.AllLayers, QueryTriggers.Collide);
        var run = FiredByPlayer ? LevelRunStats.Counting(World) : null;
        bool struck = false;
        foreach (var c in hits)
        {
            if (!Exists(c) || !DoDamageCheck(c.SceneObject)) continue;
            // One hit for the blast, however many enemies it catches.
            if (run is not null && !struck && IsEnemyUnit(c.SceneObject))
            {
                struck = true;
                run.CountHit();
            }
            Deliver(c.SceneObject);
            if (c.AttachedRigidbody is { } body) body.AddExplosionForce(ExplosionForce, centre, ExplosionRadius, 3f);
        }
        hits.Clear();
        pool.Push(hits);
    }

    public void NormalDamage(SceneObject collision)
    {
        if (FiredByPlayer && IsEnemyUnit(collision)) LevelRunStats.Counting(World)?.CountHit();
        Deliver(collision);
    }

    /// <summary>Sends the hit, and tells the feedback when it struck the player or was the player's on an enemy.</summary>
    private void Deliver(SceneObject obj)
    {
        int amount = DamageTo(obj);
        var feedback = HitFeedback.Of(World);
        bool onEnemy = feedback is not null && FiredByPlayer && IsEnemyUnit(obj);
        obj.SendMessage(ApplyDamageMessage, amount);
        if (feedback is null) return;
        if (onEnemy) feedback.EnemyHit(obj.GetComponent<DamageManager>() is { isDead: true });
        else if (!FiredByPlayer && WeaponLauncher.IsPlayers(obj) && obj.GetComponent<DamageManager>() is { } hp)
            feedback.PlayerHit(hp, amount, Owner is not null && Alive(Owner) ? Owner.Transform.Position : Transform.Position);
    }

    /// <summary>What a delivery to <paramref name="obj"/> costs it: enemy fire on the player's machines is scaled by the difficulty.</summary>
    private int DamageTo(SceneObject obj)
    {
        if (!WeaponLauncher.IsPlayers(obj) || (Owner is not null && Alive(Owner) && WeaponLauncher.IsPlayers(Owner))) return Damage;
        return EnemyTuning.Of(World!).ScaleDamage(Damage);
    }

    public void SetDemage(SceneObject obj)
    {
        // A contact may arrive in the step the projectile was made, before its first tick.
        Initialize();
        if (wentOff || !HitedActive || !DoDamageCheck(obj) || obj.Tag == SceneObject.Tag) return;
        if (IsOwnersPart(obj)) return;
        if (!Explosive) NormalDamage(obj);
        Active();
    }

    private bool IsOwnersPart(SceneObject obj) =>
        Owner is not null && Owner.GetComponent<Collider>() is not null && obj.Transform.Root == Owner.Transform.Root;

    protected override void OnCollisionEnter(Collision collision) => SetDemage(collision.Collider.SceneObject);

    protected override void OnTriggerEnter(Collider other) => SetDemage(other.SceneObject);
}
