/*
 * Builds one model object for each kind of shot, flash, blast and leftover of a fight, out of the
 * meshes and materials in ArtLibrary and WeaponArt. The constructor runs the Make methods once,
 * and their order matters, because explosions, bullets and missiles hold references to templates
 * made before them. Bullets and missiles share Projectile for body, layer and collider, then add
 * their own mover, damage and look. Speeds and collider lengths are worked out from the physics
 * step while building, so they fit the step length in force at that moment.
 */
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
/// The templates of combat: bullets, missiles, rockets, casings, muzzle flashes, hit sparks,
/// explosions and debris, built once under one holder object and copied wherever they are fired.
/// </summary>
public sealed class CombatTemplates
{
    private readonly ArtLibrary lib;
    private readonly WeaponArt art;

    public CombatTemplates(ArtLibrary lib, WeaponArt art)
    {
        this.lib = lib;
        this.art = art;
        var holder = new SceneObject("CombatTemplates");
        // Debris, HitSpark and SmallExplosion are read back as properties by later Make calls.
        // Moved below its reader, a property would still be null when its reference is stored in
        // the explosion, bullet or missile. The muzzle flash, wreck and casing depend on no other
        // template.
        Debris = MakeDebris(holder);
        HitSpark = MakeHitSpark(holder);
        // Debris 0 leaves out the ExplosionObject altogether, so the blast that ends a missile
        // throws no chunks.
        SmallExplosion = MakeExplosion(holder, "SmallExplosion", size: 3.5f, debris: 0, push: 1500, radius: 6);
        BigExplosion = MakeExplosion(holder, "BigExplosion", size: 7f, debris: 8, push: 6000, radius: 12);
        MuzzleFlash = MakeMuzzle(holder);
        Wreck = MakeWreck(holder);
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

    /// <summary>What is left where a turret or a helicopter fell: a scorched hulk that burns and smokes for a while.</summary>
    public SceneObject Wreck { get; }

    /// <summary>Seconds a wreck burns before it is cleared away.</summary>
    public const float WreckSeconds = 14f;
    public SceneObject Casing { get; }
    public SceneObject PlayerBullet { get; }
    public SceneObject EnemyBullet { get; }
    public SceneObject PlayerMissile { get; }
    public SceneObject EnemyRocket { get; }

    /// <summary>
    /// Makes a straight-flying round: the shared projectile, a bullet mover, and damage that names
    /// HitSpark as its effect. The speed is in units a second and serves twice, for the mover and
    /// for the collider's length in Projectile, so the two stay matched.
    /// </summary>
    private SceneObject MakeBullet(SceneObject holder, string name, Material tracer, int damage, float speed)
    {
        var t = Projectile(holder, name, radius: 0.18f, mass: 0.05f, topSpeed: speed);
        var mover = t.AddComponent<MoverBullet>();
        // Start and top speed are equal, so the range between them is empty and the round has
        // nothing to speed up to. Units a second go in as they are, unlike the missile's mover,
        // which takes them multiplied by the steps a second.
        mover.Speed = mover.SpeedMax = speed;
        mover.Lifetime = 2;
        var d = t.AddComponent<Damage>();
        d.Damage = damage;
        d.Effect = HitSpark;
        // A long bright streak with a fat head: a round must read as a line of light at a hundred metres.
        ArtKit.Part(t, "Tracer", lib.Cube, tracer, new Vector3(0f, 0f, -5f), new Vector3(0.36f, 0.36f, 10f));
        // The head sits at the origin and the tracer, 10 long and centred at -5, runs from 0 back
        // to -10. The streak thus lies behind the round and never shows ahead of the point that
        // hits.
        ArtKit.GlowBall(t, "Head", lib, tracer, Vector3.Zero, new Vector3(0.6f, 0.6f, 1f));
        return t;
    }

    /// <summary>
    /// Makes a missile or rocket that starts at speed and may reach top, both in units a second.
    /// The radius goes to Damage only: the blast object is SmallExplosion for every caller and
    /// keeps its own radius and push, so a larger value here does not enlarge what is seen.
    /// </summary>
    private SceneObject MakeMissile(SceneObject holder, string name, Material bodyMaterial, float speed, float top, int damage, float radius, bool seeker, float life, float damping)
    {
        // The collider is sized for the top speed, not the starting speed, so it still covers a
        // whole step once the missile is at its fastest.
        var t = Projectile(holder, name, radius: 0.35f, mass: 2f, topSpeed: top);
        var mover = t.AddComponent<MoverMissile>();
        float steps = 1f / GameTime.FixedDeltaTime;
        // The mover's speed is per physics step: units a second times steps a second.
        mover.Speed = speed * steps;
        mover.SpeedMax = top * steps;
        // The gap between top and starting speed divided by 0.8. For the player's missile that is
        // (95 - 45) / 0.8 = 62.5, times the steps a second like the other two speeds; leaving out
        // that factor here alone would make the gain far too small beside them.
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
        // The mesh stands along Y; the 90 degree turn about X lays it along Z, the line of flight.
        // The nose then lies at positive Z and the fins, flame and smoke at negative Z.
        ArtKit.Part(t, "Body", lib.Cylinder, bodyMaterial, new Vector3(0f, 0f, -0.3f), new Vector3(0.3f, 1.5f, 0.3f), new Vector3(90f, 0f, 0f));
        ArtKit.Part(t, "Nose", lib.Cone, bodyMaterial, new Vector3(0f, 0f, 0.6f), new Vector3(0.3f, 0.4f, 0.3f), new Vector3(90f, 0f, 0f));
        ArtKit.Part(t, "Fins", lib.Cube, lib.Joint, new Vector3(0f, 0f, -0.95f), new Vector3(0.7f, 0.06f, 0.3f));
        ArtKit.GlowBall(t, "Flame", lib, art.Flame, new Vector3(0f, 0f, -1.2f), new Vector3(0.35f, 0.35f, 0.8f));
        var trail = new SceneObject("SmokeTrail", t);
        trail.Transform.LocalPosition = new Vector3(0f, 0f, -1.3f);
        // Turned half round so that the smoke leaves backwards, away from the flight.
        trail.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        var smoke = trail.AddComponent<ParticleSystem>();
        smoke.EmissionRate = 70f;
        smoke.StartLifetime = 1.4f;
        smoke.StartSpeed = 1.2f;
        smoke.StartSize = 0.5f;
        smoke.EndSizeFactor = 5f;
        smoke.ConeAngle = 12f;
        smoke.StartColor = new Color(0.82f, 0.82f, 0.8f, 0.7f);
        // 70 puffs a second living 1.4 s come to about 98 at once, so the cap of 120 does not thin
        // the trail. Raise it along with the rate or lifetime.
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
        var t = new SceneObject(name, holder) { Tag = CombatKit.ProjectileTag, Layer = CombatKit.ProjectileLayer };
        var body = t.AddComponent<Rigidbody>();
        body.Mass = mass;
        // Without gravity the path is left to the mover, and shots do not drop.
        body.UseGravity = false;
        var capsule = t.AddComponent<CapsuleCollider>();
        float reach = topSpeed * GameTime.FixedDeltaTime;
        capsule.Radius = radius;
        capsule.Direction = CapsuleAxis.Z;
        // With the centre half a reach back, the capsule runs from one radius ahead of the origin
        // to one radius behind the end of the reach. For example, a step of 0.02 s at 220 units a
        // second gives a reach of 4.4 and, with radius 0.18, a height of 4.76 spanning 0.18 to
        // -4.58.
        capsule.Height = reach + 2f * radius;
        capsule.Center = new Vector3(0f, 0f, -reach * 0.5f);
        return t;
    }

    private SceneObject MakeMuzzle(SceneObject holder)
    {
        var t = new SceneObject("MuzzleFlash", holder) { Layer = GameLayers.IgnoreRaycast };
        var glow = ArtKit.GlowBall(t, "Glow", lib, art.MuzzleFlash, new Vector3(0f, 0f, 0.35f), new Vector3(0.5f, 0.5f, 0.9f));
        var flash = glow.AddComponent<FlashGlow>();
        flash.Grow = 0.02f;
        flash.Fade = 0.09f;
        flash.Size = 1.3f;
        // The star grows and fades in 0.07 s against 0.11 s for the glow, so the sharp white flash
        // is gone first and the softer glow ends the shot.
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
        // The casing shares the projectiles' layer, which CombatSetup.Build keeps from colliding
        // with itself, so ejected brass does not stop rounds. It has a body but no collider of its
        // own.
        var t = new SceneObject("Casing", holder) { Layer = CombatKit.ProjectileLayer };
        var body = t.AddComponent<Rigidbody>();
        body.Mass = 0.02f;
        ArtKit.Part(t, "Brass", lib.Cylinder, art.Brass, Vector3.Zero, new Vector3(0.06f, 0.16f, 0.06f));
        return t;
    }

    private SceneObject MakeHitSpark(SceneObject holder)
    {
        var t = new SceneObject("HitSpark", holder) { Layer = GameLayers.IgnoreRaycast };
        var glow = ArtKit.GlowBall(t, "Spark", lib, art.FlashWhite, Vector3.Zero, Vector3.One);
        var flash = glow.AddComponent<FlashGlow>();
        flash.Grow = 0.02f;
        flash.Fade = 0.12f;
        flash.Size = 0.6f;
        var sparks = t.AddComponent<ParticleSystem>();
        sparks.Looping = false;
        sparks.Duration = 0.05f;
        // With no steady emission, all 8 sparks come from the single burst, which also equals the
        // cap.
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
        // Longer than the 0.3 s sparks and the 0.14 s glow, so neither is cut off. Lengthening
        // either means checking this value too.
        t.AddComponent<EffectLifetime>().Seconds = 0.6f;
        return t;
    }

    /// <summary>
    /// Makes a blast from three nested glows, a fire burst and lingering smoke. The size scales
    /// only what is seen: at 7 the flash is 7.7, the fireball 5.6 and the core 3.15. The push and
    /// radius of the physical blast are set apart from it and must be changed separately.
    /// </summary>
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
            // Stored as a reference to the one shared debris template, so this branch needs Debris
            // to be built already.
            thrower.DebrisTemplate = Debris;
            thrower.Num = debris;
            thrower.Scale = 14;
            thrower.RandomScale = true;
            thrower.Force = new Vector3(300f, 500f, 300f);
            thrower.LifeTimeObject = 2.5f;
        }
        var flash = ArtKit.GlowBall(t, "Flash", lib, art.BlastFlash, Vector3.Zero, Vector3.One);
        var flashGlow = flash.AddComponent<FlashGlow>();
        flashGlow.Grow = 0.03f;
        flashGlow.Fade = 0.12f;
        flashGlow.Size = size * 1.1f;
        var ball = ArtKit.GlowBall(t, "Fireball", lib, art.Fireball, Vector3.Zero, Vector3.One);
        var ballGlow = ball.AddComponent<FlashGlow>();
        ballGlow.Grow = 0.15f;
        ballGlow.Fade = 0.55f;
        ballGlow.Size = size * 0.8f;
        var core = ArtKit.GlowBall(t, "Core", lib, art.FireCore, Vector3.Zero, Vector3.One);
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
        smoke.StartLifetime = 4.2f;
        smoke.StartSpeed = size * 0.5f;
        smoke.StartSize = size * 0.45f;
        smoke.EndSizeFactor = 3.5f;
        smoke.ConeAngle = 60f;
        // A slightly negative gravity lets the smoke drift upwards instead of falling.
        smoke.GravityModifier = -0.04f;
        smoke.StartColor = new Color(0.25f, 0.24f, 0.23f, 0.75f);
        smoke.MaxParticles = 40;
        // The smoke emits for 0.4 s and a puff lives 4.2 s, so the last is gone at about 4.6 s,
        // just before the object's time is up. The blast must outlast its slowest part, or the
        // smoke vanishes at once.
        t.AddComponent<EffectLifetime>().Seconds = 4.8f;
        return t;
    }

    private SceneObject MakeWreck(SceneObject holder)
    {
        var t = new SceneObject("Wreck", holder) { Layer = GameLayers.IgnoreRaycast };
        ArtKit.Part(t, "Hulk", lib.Cube, art.Scorched, new Vector3(0f, 0.35f, 0f), new Vector3(2.6f, 0.7f, 2.2f), new Vector3(0f, 20f, 6f));
        ArtKit.Part(t, "Plate", lib.Cube, art.Scorched, new Vector3(0.7f, 0.8f, -0.3f), new Vector3(1.2f, 0.5f, 0.9f), new Vector3(14f, -30f, 22f));
        var fire = new SceneObject("Flames", t).AddComponent<ParticleSystem>();
        fire.SceneObject.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        // The quarter turn about X points the emitter's Z axis straight up, so the flames rise
        // from the hulk.
        fire.SceneObject.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        fire.EmissionRate = 26f;
        fire.StartLifetime = 0.7f;
        fire.StartSpeed = 2.2f;
        fire.StartSize = 0.9f;
        fire.EndSizeFactor = 0.3f;
        fire.ConeAngle = 18f;
        fire.StartColor = Color.FromHex(0xFF8A2A);
        fire.Additive = true;
        fire.MaxParticles = 24;
        var smoke = new SceneObject("Smoke", t).AddComponent<ParticleSystem>();
        smoke.SceneObject.Transform.LocalPosition = new Vector3(0f, 1.4f, 0f);
        smoke.SceneObject.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        smoke.EmissionRate = 9f;
        smoke.StartLifetime = 4.5f;
        smoke.StartSpeed = 2.4f;
        smoke.StartSize = 1.2f;
        smoke.EndSizeFactor = 4f;
        smoke.ConeAngle = 10f;
        smoke.StartColor = new Color(0.16f, 0.15f, 0.15f, 0.7f);
        // 9 puffs a second for 4.5 s make about 41 at once, just under this cap; the flames
        // likewise reach about 18 of 24.
        smoke.MaxParticles = 44;
        t.AddComponent<EffectLifetime>().Seconds = WreckSeconds;
        return t;
    }

    private SceneObject MakeDebris(SceneObject holder)
    {
        var t = new SceneObject("Debris", holder) { Layer = CombatKit.ProjectileLayer };
        var body = t.AddComponent<Rigidbody>();
        body.Mass = 4f;
        // Collider and chunk are tiny because the explosion's thrower carries a Scale of 14: 0.05
        // times 14 is 0.7. Change the two together.
        t.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 0.05f, 0.05f);
        ArtKit.Part(t, "Chunk", lib.Cube, art.Scorched, Vector3.Zero, new Vector3(0.05f, 0.04f, 0.06f));
        return t;
    }
}
