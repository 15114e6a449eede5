using System.Numerics;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Rendering;
using Volarix.Weapons;
using Volarix.Weapons.AI;
using Volarix.Radar;
using Volarix.Weapons.Alarm;

/// <summary>
/// The templates of combat (bullets, missiles, rockets, casings, flashes, explosions, debris) and the
/// builders of armed machines: the player helicopter's gun and missile pod, enemy gun turrets, rocket
/// turrets and helicopters.
/// </summary>
public sealed class CombatKit
{
    /// <summary>The layer projectiles fly on: they never collide with one another.</summary>
    public const int ProjectileLayer = GameLayers.Projectiles;

    public const string ProjectileTag = "Bullet";
    public const string EnemyTag = "Enemy";

    /// <summary>What enemies hunt: the robot on foot ("Player") and the flying helicopter ("PlayerT").</summary>
    public static readonly string[] PlayerTags = ["Player", "PlayerT"];

    private readonly ArtLibrary lib;
    private readonly WeaponArt art;

    public CombatKit(ArtLibrary lib, WeaponArt art)
    {
        this.lib = lib;
        this.art = art;
        var holder = new SceneObject("CombatTemplates");
        Debris = MakeDebris(holder);
        HitSpark = MakeHitSpark(holder);
        SmallExplosion = MakeExplosion(holder, "SmallExplosion", size: 3.5f, debris: 0, push: 1500, radius: 6);
        BigExplosion = MakeExplosion(holder, "BigExplosion", size: 7f, debris: 8, push: 6000, radius: 12);
        MuzzleFlash = MakeMuzzle(holder);
        Casing = MakeCasing(holder);
        PlayerBullet = MakeBullet(holder, "PlayerBullet", art.Tracer, damage: 8, speed: 220f);
        EnemyBullet = MakeBullet(holder, "EnemyBullet", art.EnemyTracer, damage: 2, speed: 150f);
        PlayerMissile = MakeMissile(holder, "PlayerMissile", art.MissileBody, speed: 45f, top: 95f, damage: 55, radius: 6f, seeker: true, life: 5f, damping: 4f);
        EnemyRocket = MakeMissile(holder, "EnemyRocket", art.RocketBody, speed: 28f, top: 48f, damage: 8, radius: 4f, seeker: false, life: 6f, damping: 2.2f);
    }

    public SceneObject Debris { get; }
    public SceneObject HitSpark { get; }
    public SceneObject SmallExplosion { get; }
    public SceneObject BigExplosion { get; }
    public SceneObject MuzzleFlash { get; }
    public SceneObject Casing { get; }
    public SceneObject PlayerBullet { get; }
    public SceneObject EnemyBullet { get; }
    public SceneObject PlayerMissile { get; }
    public SceneObject EnemyRocket { get; }

    // ---- armed machines ----

    /// <summary>
    /// Arms the player's helicopter: the gun under the nose (weapon 0) and the missile pods (weapon 1),
    /// its weapon controller, hit points and warning alarms. Returns the controller.
    /// </summary>
    public WeaponController ArmPlayerCopter(SceneObject copter, int hp = 100)
    {
        var gun = Launcher(copter, "Gun", new Vector3(0f, 0.9f, 2.7f), WeaponType.WeaponMinigun, PlayerBullet, art.Gunshot);
        gun.FireRate = 0.05f;
        gun.Ammo = gun.AmmoMax = 40;
        gun.ReloadTime = 1.5f;
        gun.Spread = 0.6f;
        gun.Muzzle = MuzzleFlash;
        gun.MuzzleLifeTime = 0.12f;
        gun.Shell = Casing;
        gun.ShellLifeTime = 1.2f;
        gun.ShellOutForce = 2;
        gun.MissileOuter = [Outlet(gun.SceneObject, "Muzzle", new Vector3(0f, 0f, 0.4f))];
        gun.ShellOuter = [Outlet(gun.SceneObject, "Ejector", new Vector3(0.25f, 0f, -0.2f), new Vector3(0f, 70f, 0f))];
        ArtKit.Part(gun.SceneObject, "GunBarrel", lib.Cylinder, lib.Joint, new Vector3(0f, 0f, 0f), new Vector3(0.16f, 0.8f, 0.16f), new Vector3(90f, 0f, 0f));
        // The barrel joins the model's jointed mesh as one more bone: no draw of its own.
        JointedMesh.Combine(copter);
        gun.CrosshairTexture = art.Crosshair;

        var pod = Launcher(copter, "MissilePod", new Vector3(0f, 1.2f, 1.4f), WeaponType.WeaponRocket, PlayerMissile, art.MissileLaunch);
        pod.FireRate = 0.25f;
        pod.Ammo = pod.AmmoMax = 8;
        pod.ReloadTime = 3f;
        pod.Spread = 0.2f;
        pod.Seeker = true;
        pod.SeekerDistance = 320f;
        pod.DistanceLock = 320f;
        pod.AimDirection = 0.85f;
        pod.MissileOuter = [Outlet(pod.SceneObject, "PodL", new Vector3(-1.25f, 0f, 0.2f)), Outlet(pod.SceneObject, "PodR", new Vector3(1.25f, 0f, 0.2f))];
        pod.CrosshairTexture = art.Crosshair;
        pod.TargetLockOnTexture = art.TargetLockOn;
        pod.TargetLockedTexture = art.TargetLocked;

        gun.Owner = pod.Owner = copter;
        // The helicopter's own missiles never blow it up, even when one strikes a wall beside it.
        gun.IgnoreTag = pod.IgnoreTag = PlayerTags;
        // Something to be hit: a machine parked without a body of its own still needs a hull.
        if (copter.GetComponent<Collider>() is null)
        {
            var hull = copter.AddComponent<BoxCollider>();
            hull.Center = new Vector3(0f, 1.5f, -0.5f);
            hull.Size = new Vector3(2.4f, 2.2f, 7f);
        }
        var controller = copter.GetComponent<WeaponController>() ?? copter.AddComponent<WeaponController>();
        controller.player = copter;
        controller.TargetTag = [EnemyTag];
        controller.ShowCrosshair = true;
        controller.Weapons = [gun, pod];
        if (copter.GetComponent<Volarix.Controllers.HelicopterPlayerController>() is { } pilot) pilot.WeaponController = controller;
        if (copter.GetComponent<WeaponAlarm>() is null) copter.AddComponent<WeaponAlarm>();
        if (copter.GetComponent<DamageManager>() is not { } dm)
        {
            dm = copter.AddComponent<PlayerDamageManager>();
            dm.HP = hp;
        }
        dm.HitSound = [art.Hit];
        dm.Effect = BigExplosion;
        return controller;
    }

    /// <summary>Hit points and alarms for a walking player robot that has none yet.</summary>
    public void ArmPlayerRobot(SceneObject robot)
    {
        if (robot.GetComponent<DamageManager>() is null)
        {
            var dm = robot.AddComponent<PlayerDamageManager>();
            dm.HitSound = [art.Hit];
        }
        if (robot.GetComponent<WeaponAlarm>() is null) robot.AddComponent<WeaponAlarm>();
    }

    /// <summary>
    /// An enemy gun turret: a fixed base and a head that aims and fires its twin guns; on a lattice
    /// mast <paramref name="mast"/> high when above 0.
    /// </summary>
    public SceneObject GunTurret(Scene scene, Vector3 at, float range = 260f, float mast = 0f)
    {
        var (root, head) = TurretBody(scene.Create("GunTurret"), at);
        var gun = Launcher(head, "TwinGuns", new Vector3(0f, 0.1f, 0.6f), WeaponType.WeaponMinigun, EnemyBullet, art.EnemyGunshot);
        gun.FireRate = 0.15f;
        gun.Ammo = gun.AmmoMax = 16;
        gun.ReloadTime = 2.5f;
        gun.Spread = 3f;
        gun.Muzzle = MuzzleFlash;
        gun.MuzzleLifeTime = 0.12f;
        gun.MissileOuter = [Outlet(gun.SceneObject, "L", new Vector3(-0.25f, 0f, 1.7f)), Outlet(gun.SceneObject, "R", new Vector3(0.25f, 0f, 1.7f))];
        ArtKit.Part(gun.SceneObject, "TubeL", lib.Cylinder, lib.Joint, new Vector3(-0.25f, 0f, 0.8f), new Vector3(0.2f, 1.6f, 0.2f), new Vector3(90, 0, 0));
        ArtKit.Part(gun.SceneObject, "TubeR", lib.Cylinder, lib.Joint, new Vector3(0.25f, 0f, 0.8f), new Vector3(0.2f, 1.6f, 0.2f), new Vector3(90, 0, 0));
        Finish(root, mast);
        Enemy(root, head, range, hp: 100, RadarTargetType.Turrel);
        return root;
    }

    /// <summary>
    /// An enemy rocket turret: a fixed base and a head with a four-tube pod that locks on and fires
    /// homing rockets; on a lattice mast <paramref name="mast"/> high when above 0.
    /// </summary>
    public SceneObject RocketTurret(Scene scene, Vector3 at, float range = 300f, float mast = 0f)
    {
        var (root, head) = TurretBody(scene.Create("RocketTurret"), at);
        var pod = Launcher(head, "RocketPod", new Vector3(0f, 0.35f, 0.3f), WeaponType.WeaponRocket, EnemyRocket, art.MissileLaunch);
        pod.FireRate = 1.8f;
        pod.Ammo = pod.AmmoMax = 4;
        pod.ReloadTime = 5f;
        pod.Spread = 0.5f;
        pod.Seeker = true;
        pod.SeekerDistance = range;
        pod.DistanceLock = range;
        pod.TimeToLock = 1.5f;
        var outlets = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            var spot = new Vector3(i % 2 == 0 ? -0.3f : 0.3f, i < 2 ? 0.25f : -0.05f, 1.1f);
            outlets[i] = Outlet(pod.SceneObject, "Tube" + i, spot);
            ArtKit.Part(pod.SceneObject, "Tube" + i + "Model", lib.Cylinder, art.RocketBody, spot - new Vector3(0f, 0f, 0.55f), new Vector3(0.26f, 1.1f, 0.26f), new Vector3(90, 0, 0));
        }
        pod.MissileOuter = outlets;
        Finish(root, mast);
        Enemy(root, head, range, hp: 120, RadarTargetType.RocketTurrel);
        return root;
    }

    /// <summary>An enemy helicopter that patrols round a point and attacks what its aiming takes.</summary>
    public SceneObject EnemyCopter(Scene scene, Vector3 at, float patrolRadius = 60f, float range = 320f)
    {
        var copter = scene.Create("EnemyCopter");
        copter.Tag = EnemyTag;
        copter.Layer = GameLayers.Enemies;
        copter.Transform.Position = at;
        var body = copter.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var box = copter.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1.5f, -0.6f);
        box.Size = new Vector3(2.4f, 2f, 8f);
        var model = MachineArt.EnemyCopter(copter, lib);
        var gunL = Launcher(copter, "Guns", new Vector3(0f, 1.1f, 1.8f), WeaponType.WeaponMinigun, EnemyBullet, art.EnemyGunshot);
        gunL.FireRate = 0.18f;
        gunL.Ammo = gunL.AmmoMax = 14;
        gunL.ReloadTime = 3f;
        gunL.Spread = 4f;
        gunL.Muzzle = MuzzleFlash;
        gunL.MuzzleLifeTime = 0.12f;
        gunL.MissileOuter = [Outlet(gunL.SceneObject, "L", new Vector3(-1.1f, 0f, 0.9f)), Outlet(gunL.SceneObject, "R", new Vector3(1.1f, 0f, 0.9f))];
        Enemy(copter, copter, range, hp: 150, RadarTargetType.Simple);
        var pilot = copter.AddComponent<EnemyCopterPilot>();
        pilot.PatrolCentre = at;
        pilot.PatrolRadius = patrolRadius;
        pilot.Rotor = model.Transform.Find("MainRotor");
        return copter;
    }

    /// <summary>
    /// A built turret's last touches: its mast, then base, mast and head joined into one jointed mesh
    /// (the head's half follows it as it aims).
    /// </summary>
    private void Finish(SceneObject turret, float mast)
    {
        if (mast > 0f) Mast(turret, mast);
        MachineArt.Join(turret, "Head");
    }

    /// <summary>A lattice mast under a turret that stands <paramref name="height"/> above the street (seen, not solid).</summary>
    private void Mast(SceneObject turret, float height)
    {
        ArtKit.Part(turret, "Mast", lib.Cylinder, lib.Metal, new Vector3(0f, -height * 0.5f, 0f), new Vector3(0.9f, height, 0.9f));
        ArtKit.Part(turret, "MastFoot", lib.Cube, lib.Joint, new Vector3(0f, 0.3f - height, 0f), new Vector3(2.4f, 0.6f, 2.4f));
        foreach (var side in new[] { -1f, 1f })
            ArtKit.Part(turret, "Strut", lib.Cube, lib.Joint, new Vector3(0.6f * side, -height * 0.5f, 0f), new Vector3(0.12f, height, 0.12f), new Vector3(0f, 0f, 6f * side));
    }

    // ---- parts ----

    private (SceneObject Root, SceneObject Head) TurretBody(SceneObject root, Vector3 at)
    {
        root.Transform.Position = at;
        ArtKit.Part(root, "Base", lib.Cylinder, lib.Metal, new Vector3(0, 0.4f, 0), new Vector3(2.2f, 0.8f, 2.2f));
        ArtKit.Part(root, "Collar", lib.Cylinder, lib.Joint, new Vector3(0, 0.85f, 0), new Vector3(1.4f, 0.2f, 1.4f));
        var baseBox = root.AddComponent<BoxCollider>();
        baseBox.Center = new Vector3(0f, 0.45f, 0f);
        baseBox.Size = new Vector3(2.2f, 0.9f, 2.2f);
        var head = new SceneObject("Head", root) { Tag = EnemyTag, Layer = GameLayers.Enemies };
        head.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var body = head.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var box = head.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 1.5f, 2.2f);
        ArtKit.Part(head, "Dome", lib.Sphere, lib.EnemyHull, Vector3.Zero, new Vector3(1.8f, 1.3f, 1.8f));
        ArtKit.Part(head, "Eye", lib.Cube, lib.EnemyEye, new Vector3(0, 0.2f, 0.82f), new Vector3(0.5f, 0.14f, 0.1f));
        return (root, head);
    }

    /// <summary>
    /// Hit points, aiming and the weapon controller of an enemy whose aiming part is <paramref name="machine"/>
    /// (a turret's head, a helicopter itself); its launchers fire as <paramref name="owner"/>.
    /// </summary>
    private void Enemy(SceneObject owner, SceneObject machine, float range, int hp, RadarTargetType radar)
    {
        var dm = machine.AddComponent<DamageManager>();
        dm.HP = hp;
        dm.HitSound = [art.Hit];
        dm.Effect = BigExplosion;
        var look = machine.AddComponent<AILook>();
        look.TargetTag = PlayerTags;
        look.Distance = range;
        var controller = machine.AddComponent<WeaponController>();
        controller.TargetTag = PlayerTags;
        machine.AddComponent<RadarItem>().TargetType = radar;
        foreach (var l in machine.GetComponentsInChildren<WeaponLauncher>(includeInactive: true))
        {
            l.Owner = owner;
            l.IgnoreTag = [EnemyTag];
            // Enemies aim by themselves: their locks are not the player's to see.
            l.ShowHUD = false;
        }
    }

    private static WeaponLauncher Launcher(SceneObject machine, string name, Vector3 at, WeaponType type, SceneObject projectile, AudioClip sound)
    {
        var obj = new SceneObject(name, machine);
        obj.Transform.LocalPosition = at;
        var l = obj.AddComponent<WeaponLauncher>();
        l.WeaponType = type;
        l.Missile = projectile;
        l.SoundGun = [sound];
        l.PhysicsProjectile = false;
        var source = obj.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.MaxDistance = 400f;
        return l;
    }

    private static Transform Outlet(SceneObject launcher, string name, Vector3 at, Vector3 euler = default)
    {
        var o = new SceneObject(name, launcher);
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = euler;
        return o.Transform;
    }

    // ---- templates ----

    private SceneObject MakeBullet(SceneObject holder, string name, Material tracer, int damage, float speed)
    {
        var t = Projectile(holder, name, radius: 0.18f, mass: 0.05f, topSpeed: speed);
        var mover = t.AddComponent<MoverBullet>();
        mover.Speed = mover.SpeedMax = speed;
        mover.Lifetime = 2;
        var d = t.AddComponent<Damage>();
        d.Damage = damage;
        d.Effect = HitSpark;
        ArtKit.Part(t, "Tracer", lib.Cube, tracer, new Vector3(0f, 0f, -2f), new Vector3(0.13f, 0.13f, 4f));
        ArtKit.Part(t, "Head", lib.Sphere, tracer, Vector3.Zero, new Vector3(0.26f, 0.26f, 0.4f));
        return t;
    }

    private SceneObject MakeMissile(SceneObject holder, string name, Material bodyMaterial, float speed, float top, int damage, float radius, bool seeker, float life, float damping)
    {
        var t = Projectile(holder, name, radius: 0.35f, mass: 2f, topSpeed: top);
        var mover = t.AddComponent<MoverMissile>();
        float steps = 1f / GameTime.FixedDeltaTime;
        // The mover's speed is per physics step: units a second times steps a second.
        mover.Speed = speed * steps;
        mover.SpeedMax = top * steps;
        mover.SpeedMult = (top - speed) * steps / 0.8f;
        mover.Noise = new Vector3(1.2f, 1.2f, 1.2f);
        mover.Damping = damping;
        mover.Seeker = seeker;
        mover.DistanceLock = 90;
        mover.LifeTime = life;
        mover.WeaponType = WeaponType.WeaponRocket;
        var d = t.AddComponent<Damage>();
        d.Damage = damage;
        d.Explosive = true;
        d.ExplosionRadius = radius;
        d.ExplosionForce = 2500f;
        d.Effect = SmallExplosion;
        ArtKit.Part(t, "Body", lib.Cylinder, bodyMaterial, new Vector3(0f, 0f, -0.3f), new Vector3(0.3f, 1.5f, 0.3f), new Vector3(90f, 0f, 0f));
        ArtKit.Part(t, "Nose", lib.Cone, bodyMaterial, new Vector3(0f, 0f, 0.6f), new Vector3(0.3f, 0.4f, 0.3f), new Vector3(90f, 0f, 0f));
        ArtKit.Part(t, "Fins", lib.Cube, lib.Joint, new Vector3(0f, 0f, -0.95f), new Vector3(0.7f, 0.06f, 0.3f));
        ArtKit.Part(t, "Flame", lib.Sphere, art.Flame, new Vector3(0f, 0f, -1.2f), new Vector3(0.35f, 0.35f, 0.8f));
        var trail = new SceneObject("SmokeTrail", t);
        trail.Transform.LocalPosition = new Vector3(0f, 0f, -1.3f);
        trail.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        var smoke = trail.AddComponent<ParticleSystem>();
        smoke.EmissionRate = 70f;
        smoke.StartLifetime = 1.4f;
        smoke.StartSpeed = 1.2f;
        smoke.StartSize = 0.5f;
        smoke.EndSizeFactor = 5f;
        smoke.ConeAngle = 12f;
        smoke.StartColor = new Color(0.82f, 0.82f, 0.8f, 0.7f);
        smoke.MaxParticles = 120;
        return t;
    }

    /// <summary>
    /// A projectile's body and collider. The collider is a capsule that trails back along the
    /// flight over the distance of one physics step at top speed, so that what the projectile passed
    /// during a step is touched all the same: no tunnelling through thin targets, without the cost of
    /// continuous collision on hundreds of bodies.
    /// </summary>
    private static SceneObject Projectile(SceneObject holder, string name, float radius, float mass, float topSpeed)
    {
        var t = new SceneObject(name, holder) { Tag = ProjectileTag, Layer = ProjectileLayer };
        var body = t.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.UseGravity = false;
        var capsule = t.AddComponent<CapsuleCollider>();
        float reach = topSpeed * GameTime.FixedDeltaTime;
        capsule.Radius = radius;
        capsule.Direction = CapsuleAxis.Z;
        capsule.Height = reach + 2f * radius;
        capsule.Center = new Vector3(0f, 0f, -reach * 0.5f);
        return t;
    }

    private SceneObject MakeMuzzle(SceneObject holder)
    {
        var t = new SceneObject("MuzzleFlash", holder) { Layer = GameLayers.IgnoreRaycast };
        var glow = ArtKit.Part(t, "Glow", lib.Sphere, art.MuzzleFlash, new Vector3(0f, 0f, 0.35f), new Vector3(0.5f, 0.5f, 0.9f));
        var flash = glow.AddComponent<FlashGlow>();
        flash.Grow = 0.02f;
        flash.Fade = 0.09f;
        flash.Size = 1.3f;
        var star = ArtKit.Part(t, "Star", lib.Cube, art.FlashWhite, new Vector3(0f, 0f, 0.3f), new Vector3(0.9f, 0.08f, 0.08f), new Vector3(0f, 0f, 45f));
        var starGlow = star.AddComponent<FlashGlow>();
        starGlow.Grow = 0.01f;
        starGlow.Fade = 0.06f;
        starGlow.Size = 1.2f;
        t.AddComponent<FlashLight>();
        return t;
    }

    private SceneObject MakeCasing(SceneObject holder)
    {
        var t = new SceneObject("Casing", holder) { Layer = ProjectileLayer };
        var body = t.AddComponent<Rigidbody>();
        body.Mass = 0.02f;
        ArtKit.Part(t, "Brass", lib.Cylinder, art.Brass, Vector3.Zero, new Vector3(0.06f, 0.16f, 0.06f));
        return t;
    }

    private SceneObject MakeHitSpark(SceneObject holder)
    {
        var t = new SceneObject("HitSpark", holder) { Layer = GameLayers.IgnoreRaycast };
        var glow = ArtKit.Part(t, "Spark", lib.Sphere, art.FlashWhite, Vector3.Zero, Vector3.One);
        var flash = glow.AddComponent<FlashGlow>();
        flash.Grow = 0.02f;
        flash.Fade = 0.12f;
        flash.Size = 0.6f;
        var sparks = t.AddComponent<ParticleSystem>();
        sparks.Looping = false;
        sparks.Duration = 0.05f;
        sparks.EmissionRate = 0f;
        sparks.Burst = 8;
        sparks.StartLifetime = 0.3f;
        sparks.StartSpeed = 6f;
        sparks.StartSize = 0.12f;
        sparks.ConeAngle = 80f;
        sparks.StartColor = Color.FromHex(0xFFD27A);
        sparks.Additive = true;
        sparks.GravityModifier = 1f;
        sparks.MaxParticles = 8;
        t.AddComponent<EffectLifetime>().Seconds = 0.6f;
        return t;
    }

    private SceneObject MakeExplosion(SceneObject holder, string name, float size, int debris, int push, int radius)
    {
        var t = new SceneObject(name, holder) { Layer = GameLayers.IgnoreRaycast };
        var blast = t.AddComponent<Explosion>();
        blast.Force = push;
        blast.Radius = radius;
        blast.Sounds = [art.Explosion];
        if (debris > 0)
        {
            var thrower = t.AddComponent<ExplosionObject>();
            thrower.DebrisTemplate = Debris;
            thrower.Num = debris;
            thrower.Scale = 14;
            thrower.RandomScale = true;
            thrower.Force = new Vector3(300f, 500f, 300f);
            thrower.LifeTimeObject = 2.5f;
        }
        var flash = ArtKit.Part(t, "Flash", lib.Sphere, art.BlastFlash, Vector3.Zero, Vector3.One);
        var flashGlow = flash.AddComponent<FlashGlow>();
        flashGlow.Grow = 0.03f;
        flashGlow.Fade = 0.12f;
        flashGlow.Size = size * 1.1f;
        var ball = ArtKit.Part(t, "Fireball", lib.Sphere, art.Fireball, Vector3.Zero, Vector3.One);
        var ballGlow = ball.AddComponent<FlashGlow>();
        ballGlow.Grow = 0.15f;
        ballGlow.Fade = 0.55f;
        ballGlow.Size = size * 0.8f;
        var core = ArtKit.Part(t, "Core", lib.Sphere, art.FireCore, Vector3.Zero, Vector3.One);
        var coreGlow = core.AddComponent<FlashGlow>();
        coreGlow.Grow = 0.08f;
        coreGlow.Fade = 0.35f;
        coreGlow.Size = size * 0.45f;
        var fire = new SceneObject("Fire", t).AddComponent<ParticleSystem>();
        fire.SceneObject.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        fire.Looping = false;
        fire.Duration = 0.1f;
        fire.EmissionRate = 0f;
        fire.Burst = 30;
        fire.StartLifetime = 0.7f;
        fire.StartSpeed = size * 1.6f;
        fire.StartSize = size * 0.35f;
        fire.EndSizeFactor = 2.2f;
        fire.ConeAngle = 90f;
        fire.StartColor = Color.FromHex(0xFF9A3A);
        fire.Additive = true;
        fire.MaxParticles = 30;
        var smoke = new SceneObject("Smoke", t).AddComponent<ParticleSystem>();
        smoke.SceneObject.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        smoke.Looping = false;
        smoke.Duration = 0.4f;
        smoke.EmissionRate = 40f;
        smoke.Burst = 14;
        smoke.StartLifetime = 2.6f;
        smoke.StartSpeed = size * 0.5f;
        smoke.StartSize = size * 0.45f;
        smoke.EndSizeFactor = 3.5f;
        smoke.ConeAngle = 60f;
        smoke.GravityModifier = -0.04f;
        smoke.StartColor = new Color(0.25f, 0.24f, 0.23f, 0.75f);
        smoke.MaxParticles = 40;
        t.AddComponent<EffectLifetime>().Seconds = 3.2f;
        return t;
    }

    private SceneObject MakeDebris(SceneObject holder)
    {
        var t = new SceneObject("Debris", holder) { Layer = ProjectileLayer };
        var body = t.AddComponent<Rigidbody>();
        body.Mass = 4f;
        t.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 0.05f, 0.05f);
        ArtKit.Part(t, "Chunk", lib.Cube, art.Scorched, Vector3.Zero, new Vector3(0.05f, 0.04f, 0.06f));
        return t;
    }
}
