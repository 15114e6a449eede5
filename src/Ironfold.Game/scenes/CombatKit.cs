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
/// The builders of armed machines: the player helicopter's gun and missile pod, the robot's blaster,
/// enemy gun turrets, rocket turrets and helicopters. They fire the templates of
/// <see cref="CombatTemplates"/>, built with the kit.
/// </summary>
public sealed class CombatKit
{
    /// <summary>The layer projectiles fly on: they never collide with one another.</summary>
    public const int ProjectileLayer = GameLayers.Projectiles;

    /// <summary>
    /// Projectile puts this tag on bullets and missiles alike; casings and debris share their layer
    /// but do not get the tag.
    /// </summary>
    public const string ProjectileTag = "Bullet";
    /// <summary>
    /// One string with two uses: the player's weapon controller targets it and enemy launchers
    /// ignore it. A new enemy needs it on the object that should be aimed at, as the turret head
    /// and the enemy helicopter have.
    /// </summary>
    public const string EnemyTag = "Enemy";

    /// <summary>What enemies hunt: the robot on foot ("Player") and the flying helicopter ("PlayerT").</summary>
    public static readonly string[] PlayerTags = ["Player", "PlayerT"];

    private readonly ArtLibrary lib;
    private readonly WeaponArt art;

    public CombatKit(ArtLibrary lib, WeaponArt art)
    {
        this.lib = lib;
        this.art = art;
        Templates = new CombatTemplates(lib, art);
    }

    /// <summary>The kit's projectile, effect and debris templates, built once with it.</summary>
    public CombatTemplates Templates { get; }

    public SceneObject Debris => Templates.Debris;
    public SceneObject HitSpark => Templates.HitSpark;
    public SceneObject SmallExplosion => Templates.SmallExplosion;
    public SceneObject BigExplosion => Templates.BigExplosion;
    public SceneObject MuzzleFlash => Templates.MuzzleFlash;
    public SceneObject Wreck => Templates.Wreck;
    public SceneObject Casing => Templates.Casing;
    public SceneObject PlayerBullet => Templates.PlayerBullet;
    public SceneObject EnemyBullet => Templates.EnemyBullet;
    public SceneObject PlayerMissile => Templates.PlayerMissile;
    public SceneObject EnemyRocket => Templates.EnemyRocket;

    // ---- armed machines ----

    /// <summary>
    /// Arms the player's helicopter: the gun under the nose (weapon 0) and the missile pods (weapon 1),
    /// its weapon controller, hit points and warning alarms. Returns the controller.
    /// </summary>
    public WeaponController ArmPlayerCopter(SceneObject copter, int hp = 100)
    {
        // Adds new launcher objects on each call, without looking for earlier ones, so a
        // helicopter should be armed once.
        var gun = Launcher(copter, "Gun", new Vector3(0f, 0.9f, 2.7f), WeaponType.WeaponMinigun, PlayerBullet, art.Gunshot);
        gun.FireRate = 0.05f;
        // The chained assignment sets the stock and its maximum together, so the weapon starts
        // full; the other launchers here do the same.
        gun.Ammo = gun.AmmoMax = 40;
        gun.ReloadTime = 1.5f;
        gun.Spread = 0.6f;
        gun.Muzzle = MuzzleFlash;
        gun.MuzzleLifeTime = 0.12f;
        gun.Shell = Casing;
        gun.ShellLifeTime = 1.2f;
        gun.ShellOutForce = 2;
        // Outlets are children of the launcher and are placed relative to it: this one is 0.4
        // ahead of the gun's origin, not of the helicopter's.
        gun.MissileOuter = [Outlet(gun.SceneObject, "Muzzle", new Vector3(0f, 0f, 0.4f))];
        // The ejector is turned 70 degrees about the vertical axis, so its forward direction
        // points out to the side instead of along the line of fire.
        gun.ShellOuter = [Outlet(gun.SceneObject, "Ejector", new Vector3(0.25f, 0f, -0.2f), new Vector3(0f, 70f, 0f))];
        // The quarter turn about X lays the upright cylinder along the line of fire. It has to be
        // added before the Combine call below, or it would not be there to be joined.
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
        // Two outlets mirrored about the centre line, 1.25 to each side. One launcher serves both
        // pods, so they share one stock of 8.
        pod.MissileOuter = [Outlet(pod.SceneObject, "PodL", new Vector3(-1.25f, 0f, 0.2f)), Outlet(pod.SceneObject, "PodR", new Vector3(1.25f, 0f, 0.2f))];
        pod.CrosshairTexture = art.Crosshair;
        pod.TargetLockOnTexture = art.TargetLockOn;
        pod.TargetLockedTexture = art.TargetLocked;

        // Both launchers name the whole helicopter as owner, not their own small child objects.
        gun.Owner = pod.Owner = copter;
        // The helicopter's own missiles never blow it up, even when one strikes a wall beside it.
        gun.IgnoreTag = pod.IgnoreTag = PlayerTags;
        // Something to be hit: a machine parked without a body of its own still needs a hull.
        if (copter.GetComponent<Collider>() is null)
        {
            // The box runs from 0.4 to 2.6 in height and from -4 to 3 along the length, in the
            // helicopter's own space.
            var hull = copter.AddComponent<BoxCollider>();
            hull.Center = new Vector3(0f, 1.5f, -0.5f);
            hull.Size = new Vector3(2.4f, 2.2f, 7f);
        }
        // An existing controller is reused, but its targets and weapon list are replaced below.
        var controller = copter.GetComponent<WeaponController>() ?? copter.AddComponent<WeaponController>();
        controller.player = copter;
        controller.TargetTag = [EnemyTag];
        controller.ShowCrosshair = true;
        controller.Weapons = [gun, pod];
        // The pilot component is optional: a helicopter without one is still armed, and the caller
        // can wire up the returned controller.
        if (copter.GetComponent<Volarix.Controllers.HelicopterPlayerController>() is { } pilot) pilot.WeaponController = controller;
        if (copter.GetComponent<WeaponAlarm>() is null) copter.AddComponent<WeaponAlarm>();
        // The hp argument counts only when a PlayerDamageManager is added here; a helicopter that
        // already has a DamageManager keeps its own hit points. The hit sound and the explosion
        // below are set in both cases.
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
        // Unlike ArmPlayerCopter, this leaves an existing DamageManager wholly untouched, hit
        // sound included. A new one keeps its class's own hit points and effect, since neither is
        // set here.
        if (robot.GetComponent<DamageManager>() is null)
        {
            var dm = robot.AddComponent<PlayerDamageManager>();
            dm.HitSound = [art.Hit];
        }
        // Checked apart from the hit points, so a robot that has one of the two components still
        // gets the other.
        if (robot.GetComponent<WeaponAlarm>() is null) robot.AddComponent<WeaponAlarm>();
    }

    /// <summary>
    /// An enemy gun turret: a fixed base and a head that aims and fires its twin guns; on a lattice
    /// mast <paramref name="mast"/> high when above 0.
    /// </summary>
    public SceneObject GunTurret(Scene scene, Vector3 at, float range = 260f, float mast = 0f)
    {
        // The position is where the turret's base stands, not the foot of the mast: the mast is
        // drawn downwards from it. For a 10 high mast on ground at 0, the caller must pass a
        // height of 10.
        var (root, head) = TurretBody(scene.Create("GunTurret"), at);
        // The launcher hangs on the head, not the root, so that guns, tubes and outlets turn with
        // the aim while the base stays still.
        var gun = Launcher(head, "TwinGuns", new Vector3(0f, 0.1f, 0.6f), WeaponType.WeaponMinigun, EnemyBullet, art.EnemyGunshot);
        gun.FireRate = 0.15f;
        gun.Ammo = gun.AmmoMax = 16;
        gun.ReloadTime = 2.5f;
        gun.Spread = 3f;
        gun.Muzzle = MuzzleFlash;
        gun.MuzzleLifeTime = 0.12f;
        // The outlets lie at 1.7, just ahead of the tubes, which are centred on 0.8 with a length
        // of 1.6 and so end at 1.6.
        gun.MissileOuter = [Outlet(gun.SceneObject, "L", new Vector3(-0.25f, 0f, 1.7f)), Outlet(gun.SceneObject, "R", new Vector3(0.25f, 0f, 1.7f))];
        ArtKit.Part(gun.SceneObject, "TubeL", lib.Cylinder, lib.Joint, new Vector3(-0.25f, 0f, 0.8f), new Vector3(0.2f, 1.6f, 0.2f), new Vector3(90, 0, 0));
        ArtKit.Part(gun.SceneObject, "TubeR", lib.Cylinder, lib.Joint, new Vector3(0.25f, 0f, 0.8f), new Vector3(0.2f, 1.6f, 0.2f), new Vector3(90, 0, 0));
        // Finish comes after the last visible part, because joining works on what has been built
        // by then. Enemy comes after the launcher for the same reason.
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
        // The one range argument sets the seeker distance, the lock distance and, through Enemy
        // below, how far the head looks, so the three stay equal when a caller changes it.
        pod.SeekerDistance = range;
        pod.DistanceLock = range;
        pod.TimeToLock = 1.5f;
        var outlets = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            // Even tubes go left and odd ones right; the first two form the upper row. So tube 0
            // is at (-0.3, 0.25), 1 at (0.3, 0.25), 2 at (-0.3, -0.05) and 3 at (0.3, -0.05).
            var spot = new Vector3(i % 2 == 0 ? -0.3f : 0.3f, i < 2 ? 0.25f : -0.05f, 1.1f);
            outlets[i] = Outlet(pod.SceneObject, "Tube" + i, spot);
            // The model is set back by 0.55, half its length of 1.1, so that its front end meets
            // the outlet and rockets appear at the mouth of the tube.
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
        // A kinematic body is moved by code and not by forces, so explosions and hits cannot push
        // the helicopter off its patrol.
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
        // A single launcher feeds both sides through two outlets, so the pair shares one stock and
        // one reload.
        gunL.MissileOuter = [Outlet(gunL.SceneObject, "L", new Vector3(-1.1f, 0f, 0.9f)), Outlet(gunL.SceneObject, "R", new Vector3(1.1f, 0f, 0.9f))];
        // The helicopter is both owner and aiming part, where a turret passes its root and its
        // head separately.
        Enemy(copter, copter, range, hp: 150, RadarTargetType.Simple);
        var pilot = copter.AddComponent<EnemyCopterPilot>();
        // The patrol circles the place of creation; moving the helicopter afterwards does not move
        // this centre.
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
        // The default of 0 means no mast, for a turret that stands directly on its ground.
        if (mast > 0f) Mast(turret, mast);
        // The name must match the one TurretBody gives the head, since the moving half is picked
        // out by it.
        MachineArt.Join(turret, "Head");
    }

    /// <summary>A lattice mast under a turret that stands <paramref name="height"/> above the street (seen, not solid).</summary>
    private void Mast(SceneObject turret, float height)
    {
        ArtKit.Part(turret, "Mast", lib.Cylinder, lib.Metal, new Vector3(0f, -height * 0.5f, 0f), new Vector3(0.9f, height, 0.9f));
        // The foot is 0.6 thick and its centre 0.3 above the mast's lower end, so its underside
        // lies exactly at -height: for height 10 it spans -10 to -9.4.
        ArtKit.Part(turret, "MastFoot", lib.Cube, lib.Joint, new Vector3(0f, 0.3f - height, 0f), new Vector3(2.4f, 0.6f, 2.4f));
        // The side value mirrors both the offset and the 6 degree lean, giving a symmetrical pair
        // from one line.
        foreach (var side in new[] { -1f, 1f })
            ArtKit.Part(turret, "Strut", lib.Cube, lib.Joint, new Vector3(0.6f * side, -height * 0.5f, 0f), new Vector3(0.12f, height, 0.12f), new Vector3(0f, 0f, 6f * side));
    }

    // ---- parts ----

    private (SceneObject Root, SceneObject Head) TurretBody(SceneObject root, Vector3 at)
    {
        root.Transform.Position = at;
        ArtKit.Part(root, "Base", lib.Cylinder, lib.Metal, new Vector3(0, 0.4f, 0), new Vector3(2.2f, 0.8f, 2.2f));
        ArtKit.Part(root, "Collar", lib.Cylinder, lib.Joint, new Vector3(0, 0.85f, 0), new Vector3(1.4f, 0.2f, 1.4f));
        // The base has a box of its own on the root, 0 to 0.9 high, so it is solid even though
        // tag, layer and hit points all belong to the head.
        var baseBox = root.AddComponent<BoxCollider>();
        baseBox.Center = new Vector3(0f, 0.45f, 0f);
        baseBox.Size = new Vector3(2.2f, 0.9f, 2.2f);
        // The head carries the enemy tag and layer because it is the part that aims, is targeted
        // and takes damage.
        var head = new SceneObject("Head", root) { Tag = EnemyTag, Layer = GameLayers.Enemies };
        head.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        // Its own kinematic body lets the head's box turn with it, separately from the fixed base.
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
        dm.Wreck = Wreck;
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

    /// <summary>
    /// Sets what all launchers have in common; rate, stock, spread and outlets are left to the
    /// caller, which must supply the outlets itself.
    /// </summary>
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
        // A blend of 1 makes the shot fully positional, so it is heard from the machine and fades
        // with distance.
        source.SpatialBlend = 1f;
        source.MaxDistance = 400f;
        return l;
    }

    /// <summary>
    /// The returned transform gives both place and direction; without angles it points the same way
    /// as its launcher.
    /// </summary>
    private static Transform Outlet(SceneObject launcher, string name, Vector3 at, Vector3 euler = default)
    {
        var o = new SceneObject(name, launcher);
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = euler;
        return o.Transform;
    }
}
