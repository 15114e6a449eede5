using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Volarix.Weapons;
using Volarix.Weapons.Alarm;

namespace Ironfold.Bench;

/// <summary>Keeps a stream of the player's bullets and missiles in the air: so many a second, fanned out into the sky.</summary>
public sealed class BenchSalvo : Behaviour
{
    public SceneObject? Projectile;
    public float PerSecond = 100f;
    public float Owed;
    public int Count;

    protected internal override void FixedUpdate()
    {
        if (Projectile is null) return;
        Owed += PerSecond * Time.DeltaTime;
        while (Owed >= 1f)
        {
            Owed -= 1f;
            Count++;
            float yaw = Count * 137.5f % 360f;
            float pitch = -25f - Count * 7.3f % 40f;
            Spawn(Projectile, Transform.Position, GameMath.Euler(pitch, yaw, 0f));
        }
    }
}

/// <summary>
/// The fight of many: 30 armed enemies (gun turrets, rocket turrets, helicopters) aiming at and
/// firing on a hovering player target, with the game's own templates, while 500 bullets and 200
/// missiles are in flight (a missile lives 4.5 s before it goes off).
/// </summary>
public static class CombatWorlds
{
    public static (World World, HeadlessHost Host) Fight(int enemies = 30, float bulletsPerSecond = 250f, float missilesPerSecond = 45f, bool sound = true)
    {
        var world = new World(new WorldOptions { Seed = 5 });
        world.Log.StartCapture();
        world.MakeCurrent();
        var physics = world.Physics();
        var scene = world.ActiveScene;
        var ground = world.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(600f, 1f, 600f);
        for (int i = 0; i < 40; i++)
        {
            var block = world.CreateObject("Building");
            block.Transform.Position = new Vector3(-150f + i % 8 * 40f, 10f, -150f + i / 8 * 60f);
            block.AddComponent<BoxCollider>().Size = new Vector3(20f, 20f, 20f);
        }
        physics.IgnoreLayerCollision(CombatKit.ProjectileLayer, CombatKit.ProjectileLayer);
        var kit = new CombatKit(ArtLibrary.Of(world), WeaponArt.Of(world));

        var player = world.CreateObject("PlayerCopter");
        player.Tag = "PlayerT";
        player.Transform.Position = new Vector3(0f, 40f, 0f);
        var body = player.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var hull = player.AddComponent<BoxCollider>();
        hull.Center = new Vector3(0f, 1.5f, 0f);
        hull.Size = new Vector3(2.4f, 2.2f, 7f);
        var hp = player.AddComponent<PlayerDamageManager>();
        hp.HP = int.MaxValue / 2;
        player.AddComponent<WeaponAlarm>();

        for (int i = 0; i < enemies; i++)
        {
            float angle = i * MathF.Tau / enemies;
            var at = new Vector3(MathF.Cos(angle) * 120f, 0f, MathF.Sin(angle) * 120f);
            var machine = (i % 3) switch
            {
                0 => kit.GunTurret(scene, at),
                1 => kit.RocketTurret(scene, at),
                _ => kit.EnemyCopter(scene, at + new Vector3(0f, 45f, 0f), 20f),
            };
            foreach (var dm in machine.GetComponentsInChildren<DamageManager>(includeInactive: true)) dm.HP = int.MaxValue / 2;
        }

        var guns = world.CreateObject("Salvos");
        guns.Transform.Position = new Vector3(0f, 60f, 0f);
        var bullets = guns.AddComponent<BenchSalvo>();
        bullets.Projectile = kit.PlayerBullet;
        bullets.PerSecond = bulletsPerSecond;
        var missiles = guns.AddComponent<BenchSalvo>();
        missiles.Projectile = kit.PlayerMissile;
        missiles.PerSecond = missilesPerSecond;
        world.SetPoolCapacity(kit.PlayerBullet, 700);
        world.SetPoolCapacity(kit.PlayerMissile, 300);
        world.SetPoolCapacity(kit.EnemyBullet, 300);
        world.SetPoolCapacity(kit.EnemyRocket, 100);

        if (!sound)
        {
            foreach (var l in world.FindObjectsOfType<WeaponLauncher>()) l.SoundGun = [];
            foreach (var d in world.FindObjectsOfType<DamageManager>()) d.HitSound = [];
            foreach (var t in new[] { kit.SmallExplosion, kit.BigExplosion }) t.GetComponent<Explosion>()!.Sounds = [];
        }
        var host = new HeadlessHost(world, 1f / 60f);
        // Warm: every stream at its steady count, every pool and queue at its peak, every plan built.
        host.RunFor(30f);
        return (world, host);
    }

    /// <summary>Active objects whose name starts with <paramref name="name"/> (the copies of one template).</summary>
    public static int InFlight(World world, string name) =>
        world.Objects.Count(o => o.ActiveInHierarchy && o.Name.StartsWith(name, StringComparison.Ordinal));
}

public sealed class CombatQuick : IQuickBench
{
    public IEnumerable<QuickFigure> Run()
    {
        var (world, _) = CombatWorlds.Fight();
        using var worldScope = world;
        yield return new("combat.fight_30_enemies.frame.ms", QuickMeasure.MedianMs(() => world.Frame(1f / 60f), 120, 600), "ms");
        yield return new("combat.fight_30_enemies.step_frame.ms", QuickMeasure.MedianMs(() => world.Frame(0.02f), 60, 300), "ms");
        yield return new("combat.fight_30_enemies.frame.bytes", QuickMeasure.BytesPerCall(() => world.Frame(1f / 60f), 600), "B/frame");
        yield return new("combat.fight.bullets_in_flight", CombatWorlds.InFlight(world, "PlayerBullet"), "objects");
        yield return new("combat.fight.missiles_in_flight", CombatWorlds.InFlight(world, "PlayerMissile"), "objects");
        yield return new("combat.fight.enemy_shots_in_flight", CombatWorlds.InFlight(world, "EnemyBullet") + CombatWorlds.InFlight(world, "EnemyRocket"), "objects");
        yield return new("combat.fight.errors", world.Log.Captured(LogLevel.Error).Count, "lines");
        // The same fight without sounds: what the game itself allocates, apart from the silent
        // recording audio device of headless runs (which keeps its record in a ring, allocated once).
        var (quiet, _) = CombatWorlds.Fight(sound: false);
        using var quietScope = quiet;
        yield return new("combat.fight_30_enemies.no_sound.frame.bytes", QuickMeasure.BytesPerCall(() => quiet.Frame(1f / 60f), 600), "B/frame");
    }
}

[MemoryDiagnoser]
public class CombatBench
{
    private World world = null!;

    [GlobalSetup]
    public void Setup() => world = CombatWorlds.Fight().World;

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void FightFrame() => world.Frame(1f / 60f);
}
