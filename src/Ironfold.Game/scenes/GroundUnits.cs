using System.Numerics;
using Ironfold.Engine.Animation;
using Ironfold.Engine.Core;
using Ironfold.Engine.Navigation;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Rendering;
using Volarix.Weapons;
using Volarix.Weapons.AI;

/// <summary>
/// The armed units on foot: the player robot's pooled blaster, and the walking alien robots with
/// their shoulder cannon, hit points and chase.
/// </summary>
public static class GroundUnits
{
    public const int RobotPool = 10;

    /// <summary>Push of a fired robot bullet: 80 units a second for its 0.2 mass in one 0.02 s step.</summary>
    public const float RobotBulletPush = 800f;
    public const float RobotBulletMass = 0.2f;

    /// <summary>How near the player's robot comes before a walker sets off after it; also its cannon's range.</summary>
    public const float ChaseRadius = 45f;
    public const int WalkerHP = 60;

    private static readonly Color BoltBlue = Color.FromHex(0x6FE8FF);
    private static readonly Color BoltRed = Color.FromHex(0xFF5A3C);

    /// <summary>Fits <paramref name="robot"/> (built by <see cref="PlayerMachines.Robot"/>) with its blaster: pool, muzzle and trigger.</summary>
    public static SootingMechanics RobotGun(SceneObject robot, ArtLibrary lib)
    {
        // Walkers that reach the robot stop at its side, not in it.
        if (robot.GetComponent<CrowdKeepOut>() is null) robot.AddComponent<CrowdKeepOut>();
        var templates = new SceneObject("GunTemplates", robot);
        templates.SetActive(false);
        var glow = ArtKit.Glow("RobotBolt", BoltBlue);

        var bullet = new SceneObject("RobotBullet", templates) { Tag = "Bullet", Layer = GameLayers.Projectiles };
        var body = bullet.AddComponent<Rigidbody>();
        body.Mass = RobotBulletMass;
        body.UseGravity = false;
        body.ContinuousCollision = true;
        bullet.AddComponent<SphereCollider>().Radius = 0.15f;
        bullet.AddComponent<BulletShootingScript>();
        ArtKit.Part(bullet, "Bolt", lib.Sphere, glow, Vector3.Zero, new Vector3(0.26f, 0.26f, 1.6f));

        var muzzleFlash = new SceneObject("RobotMuzzleFlash", templates) { Layer = GameLayers.IgnoreRaycast };
        var flash = muzzleFlash.AddComponent<ParticleSystem>();
        flash.Looping = false;
        flash.Duration = 0.05f;
        flash.EmissionRate = 0f;
        flash.Burst = 14;
        flash.StartLifetime = 0.15f;
        flash.StartSpeed = 5f;
        flash.StartSize = 0.6f;
        flash.EndSizeFactor = 0.2f;
        flash.StartColor = new Color(0.7f, 0.95f, 1f, 1f);
        flash.ConeAngle = 20f;
        flash.Additive = true;
        flash.MaxParticles = 14;
        muzzleFlash.AddComponent<DestroyTurrentExplosion>();

        // The blaster rides the right forearm; the muzzle is fixed to the body, clear of the robot's own capsule.
        var forearm = robot.Transform.Find("RobotModel/Hips/Torso/ShoulderR/ElbowR")?.SceneObject;
        if (forearm is not null)
        {
            // A forearm cannon, big enough to read from the camera behind the robot.
            ArtKit.Part(forearm, "Blaster", lib.Cube, lib.Joint, new Vector3(0.16f, -0.32f, 0.26f), new Vector3(0.2f, 0.22f, 0.8f));
            ArtKit.Part(forearm, "BlasterBarrel", lib.Cylinder, lib.Chrome, new Vector3(0.16f, -0.32f, 0.72f), new Vector3(0.1f, 0.3f, 0.1f), new Vector3(90f, 0f, 0f));
            ArtKit.Part(forearm, "BlasterTip", lib.Cube, glow, new Vector3(0.16f, -0.32f, 0.88f), new Vector3(0.12f, 0.12f, 0.04f));
            ArtKit.Part(forearm, "BlasterCell", lib.Cube, glow, new Vector3(0.27f, -0.3f, 0.2f), new Vector3(0.03f, 0.1f, 0.36f));
            // Fitted into the robot's jointed mesh: the cannon's parts are bones on the forearm, no draws of their own.
            if (robot.Transform.Find("RobotModel") is { } model) JointedMesh.Combine(model.SceneObject);
        }
        var muzzle = new SceneObject("Muzzle", robot);
        muzzle.Transform.LocalPosition = new Vector3(0.4f, 1.35f, 0.95f);

        var gun = robot.AddComponent<SootingMechanics>();
        gun.bulletTemplate = bullet;
        gun.shootingParticle = muzzleFlash;
        gun.bulletInstantiationPoint = muzzle;
        gun.bulletCount = RobotPool;
        gun.bulletSpeed = RobotBulletPush;
        robot.AddComponent<RobotGunTrigger>().gun = gun;
        return gun;
    }

    /// <summary>The shared parts every walker of a scene copies: its cannon bolt and its death blast.</summary>
    public sealed class WalkerKit
    {
        public required SceneObject Bolt { get; init; }
        public required SceneObject Blast { get; init; }
    }

    public static WalkerKit Kit(SceneObject templates, ArtLibrary lib)
    {
        // Not a "Bullet": the aliens' bolts hurt the player, they do not set the traffic alight.
        var bolt = new SceneObject("AlienBolt", templates) { Tag = "EnemyBolt", Layer = GameLayers.Projectiles };
        var body = bolt.AddComponent<Rigidbody>();
        body.Mass = 0.2f;
        body.UseGravity = false;
        body.ContinuousCollision = true;
        bolt.AddComponent<SphereCollider>().Radius = 0.18f;
        var damage = bolt.AddComponent<Damage>();
        damage.Damage = 3;
        var mover = bolt.AddComponent<MoverBullet>();
        mover.Lifetime = 2;
        mover.Speed = 40f;
        mover.SpeedMax = 40f;
        ArtKit.Part(bolt, "Bolt", lib.Sphere, ArtKit.Glow("AlienBolt", BoltRed), Vector3.Zero, new Vector3(0.22f, 0.22f, 0.8f));

        var blast = TrafficArt.Of(templates.World!).Explosion(templates, lib, "WalkerExplosion");
        blast.Layer = GameLayers.IgnoreRaycast;
        blast.AddComponent<DestroyTurrentExplosion>();
        return new WalkerKit { Bolt = bolt, Blast = blast };
    }

    /// <summary>A walking alien robot standing at <paramref name="at"/>, facing <paramref name="yaw"/>.</summary>
    public static SceneObject Walker(SceneObject parent, ArtLibrary lib, WalkerKit kit, string name, Vector3 at, float yaw)
    {
        var walker = new SceneObject(name, parent) { Tag = "Enemy", Layer = GameLayers.Enemies };
        walker.Transform.SetPositionAndRotation(at, GameMath.Euler(0f, yaw, 0f));
        var body = walker.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var capsule = walker.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.55f;
        capsule.Height = 2.3f;
        capsule.Center = new Vector3(0f, 1.15f, 0f);

        var model = MachineArt.EnemyRobot(walker, lib);
        var clips = RobotClips.For(walker, model);
        walker.AddComponent<Animator>().Controller = clips.Controller;
        var agent = walker.AddComponent<NavAgent>();
        agent.Speed = clips.WalkSpeed;
        agent.Acceleration = 6f;
        agent.AngularSpeed = 200f;
        agent.StoppingDistance = 3f;
        walker.AddComponent<CrowdMember>().Radius = 0.7f;
        walker.AddComponent<SetDestinationForEnimies>();
        var hp = walker.AddComponent<DamageManager>();
        hp.HP = WalkerHP;
        hp.Effect = kit.Blast;
        walker.AddComponent<Volarix.Radar.RadarItem>();

        // A cannon on the shoulders that turns to the target on its own, whichever way the legs walk.
        var mount = new SceneObject("Cannon", walker) { Tag = "Enemy", Layer = GameLayers.Enemies };
        mount.Transform.LocalPosition = new Vector3(0f, 2.15f, 0.05f);
        ArtKit.Part(mount, "Housing", lib.Cube, lib.EnemyHull, Vector3.Zero, new Vector3(0.5f, 0.3f, 0.55f));
        ArtKit.Part(mount, "Barrel", lib.Cylinder, lib.Joint, new Vector3(0f, 0f, 0.55f), new Vector3(0.14f, 0.7f, 0.14f), new Vector3(90f, 0f, 0f));
        ArtKit.Part(mount, "Sight", lib.Cube, lib.EnemyEye, new Vector3(0f, 0.17f, 0.2f), new Vector3(0.1f, 0.05f, 0.1f));
        // The cannon joins the walker's jointed mesh, in materials it already has: it turns on the GPU with its mount.
        JointedMesh.Combine(walker);
        var cannonBox = mount.AddComponent<BoxCollider>();
        cannonBox.Size = new Vector3(0.5f, 0.3f, 0.55f);
        var launcher = mount.AddComponent<WeaponLauncher>();
        // It fires as the walker, as a turret's guns fire as the turret: its aim ray and its bolts pass
        // the walker's own body.
        launcher.Owner = walker;
        launcher.Missile = kit.Bolt;
        launcher.FireRate = 1.2f;
        launcher.InfinityAmmo = true;
        launcher.Spread = 2f;
        launcher.ShowHUD = false;
        // A squad in file must not shoot its own front rank in the back.
        launcher.IgnoreTag = ["Enemy"];
        var weapons = mount.AddComponent<WeaponController>();
        weapons.TargetTag = CombatKit.PlayerTags;
        weapons.Weapons = [launcher];
        var look = mount.AddComponent<AILook>();
        look.TargetTag = CombatKit.PlayerTags;
        look.Distance = ChaseRadius;
        look.WeaponController = weapons;
        var exempt = walker.AddComponent<IgnoringCollisionsForEnemy>();
        exempt.enemy = walker;
        exempt.gun = mount;
        return walker;
    }
}
