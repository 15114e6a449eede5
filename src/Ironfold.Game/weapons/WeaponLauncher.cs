/*
 * Aims one weapon in physics steps, runs its lock and reload each frame, and fires when asked.
 * RayAiming writes AimPoint and AimObject; Processing lets Seek pick a target from AimObject or
 * the tagged objects, then drops a lock that has left range or cone. WeaponController sets
 * OnActive, which gates aiming, processing and the overlay, whereas Shoot tests only ammunition
 * and time. Launch hands owner, tags and target to the components of each projectile, and the
 * overlay draws from the same aim and target fields.
 */
using System.Numerics;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Rendering;

namespace Volarix.Weapons;

/// <summary>
/// One weapon of a machine: aims (along its nose or from the pointer), seeks and locks on, counts and
/// reloads its ammunition, fires projectiles from its outlets in turn with flash, casing and sound, and
/// draws its crosshair and lock-on frames. Only the weapon controller's current launcher is active.
/// </summary>
public partial class WeaponLauncher : Weapon
{
    // This component's own: a search begun while another's results are walked fills its own list.
    [NonSerialized] private readonly List<SceneObject> seekFound = new(16);

    public bool OnActive;
    public bool OnScreenAiming;
    public Vector3 TorqueSpeedAxis;
    public SceneObject? TorqueObject;
    public Transform[] MissileOuter = [];
    public SceneObject? Missile;
    public float FireRate = 0.1f;
    /// <summary>
    /// In hundredths of the forward vector: 1 shifts each axis of the shot's direction by up to
    /// 0.01.
    /// </summary>
    public float Spread = 1f;
    public float ForceShoot = 8000f;
    public int NumBullet = 1;
    public int Ammo = 10;
    public int AmmoMax = 10;
    public bool InfinityAmmo;
    public float ReloadTime = 1f;
    public bool ShowHUD = true;
    public int MaxAimRange = 10000;
    public bool ShowCrosshair;
    public Texture? CrosshairTexture;
    public Texture? TargetLockOnTexture;
    public Texture? TargetLockedTexture;
    /// <summary>
    /// Limits both taking and keeping a lock, while SeekerDistance limits only taking it: with 200
    /// here and 150 there, a target is picked up inside 150 and held out to 200.
    /// </summary>
    public float DistanceLock = 200f;
    public float TimeToLock = 2f;
    /// <summary>
    /// Least dot product between the nose and the direction to a target; for unit vectors 0.8 is a
    /// cone of about 37 degrees to each side.
    /// </summary>
    public float AimDirection = 0.8f;
    public bool Seeker;
    public float SeekerDistance = 200f;
    public SceneObject? Shell;
    public float ShellLifeTime = 4f;
    public Transform[] ShellOuter = [];
    public int ShellOutForce = 300;
    public SceneObject? Muzzle;
    public float MuzzleLifeTime = 2f;
    public AudioClip[] SoundGun = [];
    public AudioClip? SoundReloading;
    public AudioClip? SoundReloaded;
    /// <summary>
    /// Time from which the wait for a lock counts; Unlock and the start of a reload both move it to
    /// now.
    /// </summary>
    [NonSerialized] private float timetolockcount;
    /// <summary>
    /// Holds the last shot's time plus one FireRate, to which Shoot adds another FireRate before it
    /// allows the next shot.
    /// </summary>
    [NonSerialized] private float nextFireTime;
    [NonSerialized] private SceneObject? target;
    [NonSerialized] private Vector3 torqueTemp;
    [NonSerialized] private float reloadTimeTemp;
    [NonSerialized] private AudioSource? audioSource;
    public bool Reloading;
    public float ReloadingProcess;
    public Vector3 AimPoint;
    public SceneObject? AimObject;
    public Camera? CurrentCamera;
    [NonSerialized] private Vector3 crosshairPos;
    [NonSerialized] private int currentOuter;

    /// <summary>The locked target (none while unlocked).</summary>
    public override SceneObject? Target
    {
        // Hides a dead target from callers before Processing has cleared the field.
        get => Alive(target) ? target : null;
        set => target = value;
    }

    protected override void Initialize()
    {
        // An owner assigned earlier is kept; otherwise the root of the hierarchy counts as the
        // machine that fires.
        Owner ??= Transform.Root.SceneObject;
        if (audioSource is null)
            audioSource = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        if (CurrentCamera is null)
        {
            var world = World!;
            CurrentCamera = Camera.Main(world) ?? Camera.Current(world);
        }
    }

    protected override void PhysicsProcessing()
    {
        if (OnActive) RayAiming();
    }

    private void RayAiming()
    {
        Vector3 origin, direction;
        if (OnScreenAiming)
        {
            // Without a camera the previous aim stays as it was.
            if (CurrentCamera is null) return;
            var ray = CurrentCamera.ScreenPointToRay(InputSystem.Of(World!).MousePosition);
            origin = ray.Origin;
            direction = ray.Direction;
        }
        else
        {
            origin = Transform.Position;
            direction = Transform.Forward;
        }
        // The machine's own body is never what it aims at.
        var ownBody = Owner is not null && Alive(Owner) ? Owner.GetComponent<Rigidbody>() : null;
        if (this.Physics().Raycast(origin, direction, out var hit, MaxAimRange, GameLayers.DefaultRaycastMask, QueryTriggers.Ignore, ownBody))
        {
            if (Missile is null) return;
            // A hit on something tagged like the projectile keeps the previous aim, so shots
            // flying along the line do not pull the aim point onto themselves.
            if (hit.SceneObject.Tag == Missile.Tag) return;
            AimPoint = hit.Point;
            AimObject = hit.SceneObject;
        }
        else
        {
            // With nothing hit, the aim point sits at full range so the crosshair still has a
            // place to be drawn.
            AimPoint = origin + direction * MaxAimRange;
            AimObject = null;
        }
    }

    protected override void Processing()
    {
        if (!OnActive) return;
        float dt = Time.DeltaTime;
        float now = Time.Time;
        if (TorqueObject is not null)
        {
            TorqueObject.Transform.Rotate(torqueTemp * dt, Space.Self);
            // The spin set by a shot dies away by the frame time, so 0.02 s leaves 98 percent; the
            // cap makes a frame longer than a second stop it instead of reversing it.
            torqueTemp *= 1f - MathF.Min(1f, dt);
        }
        // Seeking comes before the check below, so a target chosen now must pass the range and
        // cone test in this same frame.
        if (Seeker) Seek(now);
        if (Alive(target))
        {
            var to = target!.Transform.Position;
            float d = Vector3.Distance(Transform.Position, to);
            float c = Vector3.Dot(WeaponMath.Direction(Transform.Position, to), Transform.Forward);
            if (d > DistanceLock || c <= AimDirection) Unlock();
        }
        else
        {
            // A target that died is cleared without touching the lock timer, so the next lock need
            // not wait as it does after Unlock.
            target = null;
        }
        if (Reloading)
        {
            // Share of the reload still to go: begun at 10 with ReloadTime 4, it reads 0.75 at
            // time 11. The end is a fixed time, so a launcher switched away meanwhile finishes on
            // its first active frame after it.
            ReloadingProcess = (reloadTimeTemp + ReloadTime - now) / ReloadTime;
            if (now >= reloadTimeTemp + ReloadTime)
            {
                Reloading = false;
                Ammo = AmmoMax;
                if (SoundReloaded is not null) audioSource?.PlayOneShot(SoundReloaded);
            }
        }
        else if (Ammo <= 0)
        {
            // Starting a reload also drops the lock and restarts its wait.
            timetolockcount = now;
            target = null;
            Reloading = true;
            reloadTimeTemp = now;
            if (SoundReloading is not null) audioSource?.PlayOneShot(SoundReloading);
        }
    }

    private void Seek(float now)
    {
        var world = World!;
        var position = Transform.Position;
        var forward = Transform.Forward;
        // Stays true once the wait is over, so an existing lock can move to another candidate on
        // any frame until the timer is reset.
        bool ready = timetolockcount + TimeToLock < now;
        foreach (var tag in TargetTag)
        {
            var found = WeaponLookup.WithTag(world, tag, seekFound);
            if (found.Count == 0) continue;
            // The search distance restarts for each tag, so a match under a later tag replaces one
            // from an earlier tag even if it is farther away.
            float n = SeekerDistance;
            if (Alive(AimObject) && AimObject!.Tag == tag)
            {
                float d = Vector3.Distance(position, AimObject.Transform.Position);
                if (n > d && DistanceLock > d && ready) target = AimObject;
                // An aimed-at object with this tag settles the tag: the nearest-in-cone search is
                // skipped even when that object was out of range or the wait was not over.
                continue;
            }
            foreach (var obj in found)
            {
                var to = obj.Transform.Position;
                float c = Vector3.Dot(WeaponMath.Direction(position, to), forward);
                float d = Vector3.Distance(position, to);
                if (c >= AimDirection && n > d && DistanceLock > d && ready)
                {
                    target = obj;
                    n = d;
                }
            }
        }
    }

    /// <summary>Drops the lock and records the time, so the next lock waits <see cref="TimeToLock"/>.</summary>
    public void Unlock()
    {
        timetolockcount = Time.Time;
        target = null;
    }

    /// <summary>Fires once when ammunition and the fire interval allow.</summary>
    public void Shoot()
    {
        // Unlimited ammunition is one round put back at each call, which lets it fire during a
        // reload too. A limited weapon stays at zero until the reload ends, so Reloading needs no
        // test here.
        if (InfinityAmmo) Ammo = 1;
        else if (Ammo < 1) return;
        float now = Time.Time;
        // Together with the addition at the end of this method, this spaces shots by more than two
        // FireRates: at 0.1, a shot at 5.0 stores 5.1 and the next is refused up to 5.2.
        if (now <= nextFireTime + FireRate) return;
        nextFireTime = now;
        torqueTemp = TorqueSpeedAxis;
        Ammo--;
        if (FiredByPlayer) StartGrace.PlayerFired(World!);

        var position = Transform.Position;
        var rotation = Transform.Rotation;
        if (MissileOuter.Length > 0)
        {
            var outlet = MissileOuter[currentOuter];
            position = outlet.Position;
            rotation = outlet.Rotation;
            // Outlets take turns, one per call and not one per projectile: all NumBullet copies
            // leave from the same outlet.
            currentOuter++;
            if (currentOuter >= MissileOuter.Length) currentOuter = 0;
        }

        if (Muzzle is not null)
        {
            var flash = Spawn(Muzzle, position, rotation);
            flash.Transform.SetParent(MissileOuter.Length > 0 ? MissileOuter[currentOuter] : Transform, worldPositionStays: true);
            Despawn(flash, MuzzleLifeTime);
        }

        if (Missile is not null)
        {
            // Shots follow the launcher's own nose, whichever way the outlet points; AimPoint does
            // not steer them.
            var forward = Transform.Forward;
            for (int i = 0; i < NumBullet; i++)
                Launch(position, rotation, forward);
            if (FiredByPlayer) LevelRunStats.Counting(World)?.CountShots(NumBullet);
        }

        if (Shell is not null)
        {
            // Fewer casing outlets than projectile outlets: the casing outlets are used in turn as well.
            var outlet = ShellOuter.Length > 0 ? ShellOuter[currentOuter % ShellOuter.Length] : Transform;
            var casing = Spawn(Shell, outlet.Position, WeaponMath.RandomRotation(Random));
            Despawn(casing, ShellLifeTime);
            casing.GetComponent<Rigidbody>()?.AddForce(outlet.Forward * ShellOutForce);
        }

        if (SoundGun.Length > 0 && audioSource is not null)
            audioSource.PlayOneShot(SoundGun[Random.Range(0, SoundGun.Length)]);

        nextFireTime += FireRate;
    }

    /// <summary>Whether <paramref name="obj"/> belongs to one of the player's machines (robot, helicopter, car).</summary>
    public static bool IsPlayers(SceneObject obj)
    {
        // The machines stand under untagged holders: the nearest tagged part says whose it is.
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            // The object itself is tested first, then its ancestors; with no deciding tag up to
            // the root, the answer is false.
            string tag = t.SceneObject.Tag;
            if (tag is "Player" or "PlayerT" or "PlayerC") return true;
            if (tag is "Enemy") return false;
        }
        return false;
    }

    private void Launch(Vector3 position, Quaternion rotation, Vector3 forward)
    {
        var spread = new Vector3(Random.Range(-Spread, Spread), Random.Range(-Spread, Spread), Random.Range(-Spread, Spread)) / 100f;
        var dir = forward + spread;
        var copy = Spawn(Missile!, position, rotation);
        if (copy.GetComponent<DamageBase>() is { } carrier)
        {
            carrier.Owner = Owner;
            carrier.TargetTag = TargetTag;
            carrier.IgnoreTag = IgnoreTag;
        }
        if (copy.GetComponent<Weapon>() is { } mover)
        {
            mover.Owner = Owner;
            // Passes the checked property, so a dead target arrives as null; MoverMissile's setter
            // also raises the target's rocket alarm here.
            mover.Target = Target;
            mover.TargetTag = TargetTag;
            mover.IgnoreTag = IgnoreTag;
        }
        // Replaces the outlet's rotation with the spread direction, which MoverBullet then flies
        // along; a direction of almost no length gives no usable rotation and is skipped.
        if (dir.LengthSquared() > 1e-10f) copy.Transform.Rotation = GameMath.LookRotation(dir);
        if (PhysicsProjectile && copy.GetComponent<Rigidbody>() is { } body)
        {
            // The machine's velocity must be set before the force is added, so that the push comes
            // on top of the speed the shot inherits.
            if (Owner is not null && Alive(Owner) && Owner.GetComponent<Rigidbody>() is { } ownerBody) body.Velocity = ownerBody.Velocity;
            body.AddForce(dir * ForceShoot);
        }
    }
}
