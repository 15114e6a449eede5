using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Ironfold.Bench;

/// <summary>Flies straight from its first tick; despawns itself after its life.</summary>
public sealed class BenchMover : Behaviour
{
    public float Speed = 60f;
    public float Life = 1.2f;
    public Rigidbody? Body;

    protected internal override void Start()
    {
        if (Body is not null) Body.Velocity = Transform.Forward * Speed;
        World!.Despawn(SceneObject, Life);
    }
}

/// <summary>Delivers "ApplyDamage" to what it hits, then goes back to its pool.</summary>
public sealed class BenchDamageCarrier : Behaviour
{
    public int Damage = 10;

    protected internal override void OnCollisionEnter(Collision collision)
    {
        collision.SceneObject.SendMessage("ApplyDamage", Damage);
        World!.Despawn(SceneObject);
    }
}

/// <summary>An enemy's hit points: the receiver of "ApplyDamage".</summary>
public sealed class BenchHealth : Behaviour
{
    public int HP = 1_000_000;

    public void ApplyDamage(int amount) => HP -= amount;
}

/// <summary>An armed enemy: fires the bullet template from the pool at a fixed rate towards the ground ahead.</summary>
public sealed class BenchGun : Behaviour
{
    public SceneObject? Bullet;
    public float Interval = 0.06f;
    public float Phase;

    protected internal override void Update()
    {
        Phase += Time.DeltaTime;
        while (Phase >= Interval && Bullet is not null)
        {
            Phase -= Interval;
            var t = Transform;
            Spawn(Bullet, t.Position + t.Forward * 1.5f, t.Rotation);
        }
    }
}

/// <summary>The worlds of the spawning, message and look-up figures.</summary>
public static class SpawnWorlds
{
    /// <summary>The bullet: body, collider, mover, damage carrier.</summary>
    public static SceneObject BulletTemplate()
    {
        var bullet = new SceneObject("Bullet") { Tag = "Bullet" };
        bullet.AddComponent<SphereCollider>().Radius = 0.1f;
        var body = bullet.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 0.05f;
        var mover = bullet.AddComponent<BenchMover>();
        mover.Body = body;
        bullet.AddComponent<BenchDamageCarrier>();
        return bullet;
    }

    /// <summary>A ground slab and 30 armed enemies in a ring firing downwards and inwards: about 500 bullets a second.</summary>
    public static (World World, HeadlessHost Host) Battle(int enemies = 30, float bulletsPerSecond = 500f)
    {
        var world = new World(new WorldOptions { Seed = 3 });
        world.Physics();
        var ground = world.CreateObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        ground.AddComponent<BenchHealth>();
        var bullet = BulletTemplate();
        world.SetPoolCapacity(bullet, 256);
        for (int i = 0; i < enemies; i++)
        {
            float angle = i * MathF.Tau / enemies;
            var enemy = world.CreateObject("enemy" + i);
            enemy.Tag = "Enemy";
            var position = new Vector3(MathF.Cos(angle) * 30f, 6f, MathF.Sin(angle) * 30f);
            enemy.Transform.Position = position;
            enemy.Transform.Rotation = GameMath.LookRotation(Vector3.Normalize(new Vector3(-position.X, -8f, -position.Z)), Vector3.UnitY);
            enemy.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
            enemy.AddComponent<BenchHealth>();
            var gun = enemy.AddComponent<BenchGun>();
            gun.Bullet = bullet;
            gun.Interval = enemies / bulletsPerSecond;
            gun.Phase = gun.Interval * i / enemies;
        }
        var host = new HeadlessHost(world, 1f / 60f);
        // Warm: the pool holds what the steady stream needs, every plan and invoker is built.
        host.RunFrames(300);
        return (world, host);
    }

    /// <summary>A world with the bullet template and nothing else, for single copies.</summary>
    public static (World World, SceneObject Bullet) Empty()
    {
        var world = new World();
        world.Physics();
        return (world, BulletTemplate());
    }

    /// <summary>50 units of a blast: collider, hit points and an inert extra component each.</summary>
    public static SceneObject[] BlastTargets(World world, int count = 50)
    {
        var result = new SceneObject[count];
        for (int i = 0; i < count; i++)
        {
            var o = world.CreateObject("unit" + i);
            o.Transform.Position = new Vector3(i * 3f, 0, 0);
            o.AddComponent<BoxCollider>();
            o.AddComponent<BenchHealth>();
            o.AddComponent<Inert>();
            result[i] = o;
        }
        return result;
    }

    public static World Tagged(int count = 200)
    {
        var world = new World();
        for (int i = 0; i < count; i++) world.CreateObject("e" + i).Tag = "Enemy";
        for (int i = 0; i < count; i++) world.CreateObject("p" + i);
        return world;
    }
}

[MemoryDiagnoser]
public class SpawnBenchmarks
{
    private World battle = null!;
    private World empty = null!;
    private SceneObject bullet = null!;
    private SceneObject[] targets = null!;
    private World tagged = null!;
    private readonly List<SceneObject> found = new(256);
    private readonly SceneObject[] spawned = new SceneObject[100];

    [GlobalSetup]
    public void Setup()
    {
        battle = SpawnWorlds.Battle().World;
        (empty, bullet) = SpawnWorlds.Empty();
        targets = SpawnWorlds.BlastTargets(empty);
        tagged = SpawnWorlds.Tagged();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        battle.Dispose();
        empty.Dispose();
        tagged.Dispose();
    }

    /// <summary>One frame of 30 enemies streaming 500 bullets a second through the pool.</summary>
    [Benchmark]
    public void BattleFrame() => battle.Frame(1f / 60f);

    /// <summary>100 compiled copies of the bullet, then their removal.</summary>
    [Benchmark(OperationsPerInvoke = 100)]
    public void InstantiateBullet()
    {
        for (int i = 0; i < spawned.Length; i++) spawned[i] = empty.Instantiate(bullet, Vector3.Zero, Quaternion.Identity);
        foreach (var s in spawned) empty.Destroy(s);
        empty.Frame(0f);
    }

    /// <summary>100 spawns from a warm pool, then their return.</summary>
    [Benchmark(OperationsPerInvoke = 100)]
    public void SpawnBulletFromPool()
    {
        for (int i = 0; i < spawned.Length; i++) spawned[i] = empty.Spawn(bullet, Vector3.Zero, Quaternion.Identity);
        foreach (var s in spawned) empty.Despawn(s);
        empty.Frame(0f);
    }

    [Benchmark(OperationsPerInvoke = 50)]
    public void ApplyDamageToABlast()
    {
        foreach (var t in targets) t.SendMessage("ApplyDamage", 20);
    }

    [Benchmark]
    public void FindObjectsWithTagIntoList() => tagged.FindObjectsWithTag("Enemy", found);
}

/// <summary>Quick figures of spawning, pools, messages and tag look-ups.</summary>
public sealed class SpawnQuick : IQuickBench
{
    public IEnumerable<QuickFigure> Run()
    {
        // Every world made here is disposed when the group ends: nothing else frees its physics memory.
        var (battle, _) = SpawnWorlds.Battle();
        using var battleScope = battle;
        QuickMeasure.WarmUntilSteady(() => battle.Frame(1f / 60f), 100);
        yield return new("spawn.battle_500_per_s_30_enemies.frame.ms", QuickMeasure.MedianMs(() => battle.Frame(1f / 60f), 0, 600), "ms");
        yield return new("spawn.battle_500_per_s_30_enemies.frame.bytes", QuickMeasure.BytesPerCall(() => battle.Frame(1f / 60f), 600), "B/frame");
        yield return new("spawn.battle.live_bullets", battle.FindObjectsWithTag("Bullet").Length, "objects");

        // The same single copies in the middle of that fight (bullets in flight, a fuller tree), away from it.
        var fightBullet = battle.FindObjectsOfType<BenchGun>()[0].Bullet!;
        battle.SetPoolCapacity(fightBullet, 512);
        var inFight = new SceneObject[100];
        void FightSpawns()
        {
            for (int i = 0; i < inFight.Length; i++) inFight[i] = battle.Spawn(fightBullet, new Vector3(i * 3f - 150f, 40f, 80f), Quaternion.Identity);
        }
        void FightReturns()
        {
            foreach (var s in inFight) battle.Despawn(s);
            battle.Frame(1f / 60f);
        }
        yield return new("spawn.pool.warm_in_battle.us", PerItem(FightSpawns, FightReturns, inFight.Length, out _), "us");
        void FightCopies()
        {
            for (int i = 0; i < inFight.Length; i++) inFight[i] = battle.Instantiate(fightBullet, new Vector3(i * 3f - 150f, 40f, 80f), Quaternion.Identity);
        }
        void FightClear()
        {
            foreach (var s in inFight) battle.Destroy(s);
            battle.Frame(1f / 60f);
        }
        yield return new("spawn.instantiate.warm_in_battle.us", PerItem(FightCopies, FightClear, inFight.Length, out _), "us");

        // First copy of the template in a fresh world (plans already built by the process).
        var (fresh, freshBullet) = SpawnWorlds.Empty();
        using var freshScope = fresh;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        fresh.Instantiate(freshBullet, Vector3.Zero, Quaternion.Identity);
        yield return new("spawn.instantiate.first_in_world.us", System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMicroseconds, "us");

        var (world, bullet) = SpawnWorlds.Empty();
        using var worldScope = world;
        var batch = new SceneObject[100];
        void Copies()
        {
            for (int i = 0; i < batch.Length; i++) batch[i] = world.Instantiate(bullet, new Vector3(i * 3f, 50f, 0f), Quaternion.Identity);
        }
        // A frame of game time passes between batches, as in play: the copies' own delayed despawns
        // come due and leave the scheduler. With the clock stopped every copy ever made stayed
        // referenced there, and the figure measured the collector promoting that pile.
        void Clear()
        {
            foreach (var s in batch) world.Destroy(s);
            world.Frame(1f / 60f);
        }
        yield return new("spawn.instantiate.warm.us", PerItem(Copies, Clear, batch.Length, out double copyBytes), "us");
        yield return new("spawn.instantiate.warm.bytes", copyBytes, "B");

        void Spawns()
        {
            for (int i = 0; i < batch.Length; i++) batch[i] = world.Spawn(bullet, new Vector3(i * 3f, 50f, 0f), Quaternion.Identity);
        }
        void Returns()
        {
            foreach (var s in batch) world.Despawn(s);
            world.Frame(1f / 60f);
        }
        world.SetPoolCapacity(bullet, 128);
        var plainTemplate = new SceneObject("Plain");
        plainTemplate.AddComponent<BenchMover>();
        plainTemplate.AddComponent<BenchDamageCarrier>();
        void PlainCopies()
        {
            for (int i = 0; i < batch.Length; i++) batch[i] = world.Instantiate(plainTemplate, new Vector3(i * 3f, 50f, 0f), Quaternion.Identity);
        }
        yield return new("spawn.instantiate.warm_behaviours_only.us", PerItem(PlainCopies, Clear, batch.Length, out double plainBytes), "us");
        yield return new("spawn.instantiate.warm_behaviours_only.bytes", plainBytes, "B");
        yield return new("spawn.pool.warm.us", PerItem(Spawns, Returns, batch.Length, out double poolBytes), "us");
        yield return new("spawn.pool.warm.bytes", poolBytes, "B");

        var targets = SpawnWorlds.BlastTargets(world);
        void Blast(int n)
        {
            for (int k = 0; k < n; k++)
                foreach (var t in targets) t.SendMessage("ApplyDamage", 20);
        }
        yield return new("message.apply_damage_blast_50.ns_per_delivery", QuickMeasure.NanosPerCall(Blast, 20_000) / targets.Length, "ns");
        yield return new("message.apply_damage_blast_50.bytes_per_delivery", QuickMeasure.BytesPerCall(() => Blast(1), 2000) / targets.Length, "B");

        using var tagged = SpawnWorlds.Tagged();
        var found = new List<SceneObject>(256);
        yield return new("lookup.find_with_tag_200_into_list.ns", QuickMeasure.NanosPerCall(n => { for (int i = 0; i < n; i++) tagged.FindObjectsWithTag("Enemy", found); }, 200_000), "ns");
        yield return new("lookup.find_with_tag_200_into_list.bytes", QuickMeasure.BytesPerCall(() => tagged.FindObjectsWithTag("Enemy", found), 10_000), "B");
        yield return new("lookup.find_with_tag_200_array.bytes", QuickMeasure.BytesPerCall(() => tagged.FindObjectsWithTag("Enemy"), 10_000), "B");

        // A Restart of a level whose city grid was baked: the load reuses the grid.
        using var level = new World();
        level.MakeCurrent();
        level.Store.SetInt("Selected_level", 7);
        SceneCatalog.RegisterAll(level);
        long b0 = System.Diagnostics.Stopwatch.GetTimestamp();
        level.LoadSceneNow(GamePlayScene.Name);
        var nav = Ironfold.Engine.Navigation.NavigationWorldExtensions.Navigation(level);
        _ = nav.Grid;
        yield return new("scene.gameplay.first_load_with_bake.ms", System.Diagnostics.Stopwatch.GetElapsedTime(b0).TotalMilliseconds, "ms");
        yield return new("scene.gameplay.agents", level.FindObjectsOfType<Ironfold.Engine.Navigation.NavAgent>().Count, "agents");
        long r0 = System.Diagnostics.Stopwatch.GetTimestamp();
        level.LoadSceneNow(GamePlayScene.Name);
        _ = nav.Grid;
        yield return new("scene.gameplay.restart_with_grid.ms", System.Diagnostics.Stopwatch.GetElapsedTime(r0).TotalMilliseconds, "ms");
        yield return new("scene.gameplay.restart.bakes", nav.BakeCount, "bakes");
        level.Store.SetInt("Selected_level", 8);
        long n0 = System.Diagnostics.Stopwatch.GetTimestamp();
        level.LoadSceneNow(GamePlayScene.Name);
        _ = nav.Grid;
        yield return new("scene.gameplay.next_level_same_city.ms", System.Diagnostics.Stopwatch.GetElapsedTime(n0).TotalMilliseconds, "ms");
        yield return new("scene.gameplay.next_level.bakes", nav.BakeCount, "bakes");
    }

    /// <summary>Median microseconds per item of <paramref name="timed"/> (a batch of <paramref name="items"/>), with <paramref name="untimed"/> between samples.</summary>
    private static double PerItem(Action timed, Action untimed, int items, out double bytesPerItem)
    {
        QuickMeasure.WarmUntilSteady(() =>
        {
            timed();
            untimed();
        });
        var samples = new double[101];
        long bytes = 0;
        for (int s = 0; s < samples.Length; s++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            timed();
            samples[s] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMicroseconds / items;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            untimed();
        }
        Array.Sort(samples);
        bytesPerItem = (double)bytes / (samples.Length * items);
        return samples[samples.Length / 2];
    }
}
