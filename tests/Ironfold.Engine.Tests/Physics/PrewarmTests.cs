/*
 * Checks that copies of a template can be made ahead of need, so that spawning in play takes them
 * from the pool. Prewarm is called either by Gun components as a scene wakes or directly by a
 * test, and Shell counts its life-cycle calls to show that waiting copies have woken but not
 * started. Further tests check that a pooled shot forgets its ignored colliders, and that a
 * message prepared beforehand is delivered without allocating memory.
 */
using System.Collections;
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Ironfold.Engine.Tests.Physics;

public class PrewarmTests
{
    private sealed class Shell : Behaviour
    {
        /// <summary>
        /// NonSerialized keeps these counters from being reset when a copy is reused, so they cover
        /// the object's whole life, including its time in the pool.
        /// </summary>
        [NonSerialized] public int Awakes;
        [NonSerialized] public int Enables;
        [NonSerialized] public int Disables;
        [NonSerialized] public int Starts;
        [NonSerialized] public int Ticks;
        [NonSerialized] public int Hits;

        protected internal override void Awake() => Awakes++;
        protected internal override void OnEnable() => Enables++;
        protected internal override void OnDisable() => Disables++;

        protected internal override void Start()
        {
            Starts++;
            StartCoroutine(Tick());
        }

        private IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        public void TakePreparedHit(int amount) => Hits += amount;
    }

    /// <summary>A gun of the level: asks, while it wakes, for its shells to be made ahead.</summary>
    private sealed class Gun : Behaviour
    {
        public SceneObject? Template;
        public int Ahead;

        /// <summary>
        /// Reads Template and Ahead as they stand at waking, so a scene must have set both by then.
        /// </summary>
        protected internal override void Awake() => World!.Prewarm(Template, Ahead);
    }

    private static SceneObject ShellTemplate()
    {
        var template = new SceneObject("Shell");
        template.AddComponent<SphereCollider>().Radius = 0.2f;
        template.AddComponent<Rigidbody>().UseGravity = false;
        template.AddComponent<Shell>();
        return template;
    }

    private static List<Shell> Shells(World world) =>
        [.. world.Objects.Where(o => o.Name.StartsWith("Shell", StringComparison.Ordinal) && !o.IsTemplate && !o.IsDestroyed).Select(o => o.GetComponent<Shell>()!)];

    [Fact]
    public void CopiesAskedForWhileTheSceneWakesWaitInThePoolAndAreTheOnesSpawned()
    {
        using var pw = new PhysicsWorld();
        var world = pw.World;
        var template = ShellTemplate();
        world.RegisterScene("Level", scene =>
        {
            // Two guns share the shell: their requests add up.
            for (int i = 0; i < 2; i++)
            {
                var gun = scene.World.CreateObject("gun" + i).AddComponent<Gun>();
                // Set after the component is added, which works because objects of a scene being
                // loaded wake only once its builder has filled them in.
                gun.Template = template;
                gun.Ahead = 2;
            }
        });
        world.LoadSceneNow("Level");

        Assert.Equal(4, world.PooledCount(template));
        var made = Shells(world);
        Assert.Equal(4, made.Count);
        // Each woke and was put away as a despawned copy is; none started or is simulated.
        Assert.All(made, s => Assert.Equal((1, 1, 1, 0), (s.Awakes, s.Enables, s.Disables, s.Starts)));
        // Waiting copies must cost the simulation nothing; the count becomes 4 only once they are
        // spawned and stepped.
        Assert.Equal(0, pw.Physics.BodyCount);
        pw.Step(3);
        Assert.All(made, s => Assert.Equal((0, 0), (s.Starts, s.Ticks)));

        var spawned = Enumerable.Range(0, 4).Select(i => world.Spawn(template, new Vector3(i * 3, 5, 0), Quaternion.Identity).GetComponent<Shell>()!).ToList();
        Assert.Equal(0, world.PooledCount(template));
        // Compared as sets, because the order in which the pool hands out its copies does not
        // matter here. What counts is that they are the very objects made ahead.
        Assert.Equal(made.ToHashSet(), spawned.ToHashSet());
        pw.Step(2);
        // Awakes is still 1, since the waking was done ahead; Start was held back until the copy
        // came into use.
        Assert.All(spawned, s => Assert.Equal((1, 1), (s.Awakes, s.Starts)));
        Assert.All(spawned, s => Assert.True(s.Ticks > 0));
        Assert.Equal(4, pw.Physics.BodyCount);
        // The four came from the pool; only a fifth, beyond it, is built in play.
        Assert.Equal(0, world.CopiesMadeInPlay);
        world.Spawn(template, new Vector3(20, 5, 0), Quaternion.Identity);
        Assert.Equal(1, world.CopiesMadeInPlay);
        Assert.Empty(pw.Errors);
    }

    [Theory]
    [InlineData(2, 5, 2)] // bounded by the pool's capacity
    [InlineData(64, 3, 3)]
    [InlineData(64, 0, 0)]
    public void AskedInPlayTheCopiesAreMadeAtOnce(int capacity, int asked, int idle)
    {
        using var pw = new PhysicsWorld();
        var world = pw.World;
        var template = ShellTemplate();
        world.SetPoolCapacity(template, capacity);
        // The expected idle count is the smaller of the two numbers: 5 asked with room for 2 gives
        // 2, and 3 asked with room for 64 gives 3.
        world.Prewarm(template, asked);
        Assert.Equal(idle, world.PooledCount(template));
        // Asking again for as many makes none.
        world.Prewarm(template, asked);
        Assert.Equal(idle, world.PooledCount(template));
        Assert.Equal(idle, Shells(world).Count);
    }

    [Fact]
    public void AShotBackInItsPoolNoLongerIgnoresTheMachineThatFiredIt()
    {
        using var pw = new PhysicsWorld();
        var world = pw.World;
        var template = ShellTemplate();
        var first = pw.StaticBox("first gun", new Vector3(0, 0, 0), new Vector3(1, 1, 1));
        var second = pw.StaticBox("second gun", new Vector3(10, 0, 0), new Vector3(1, 1, 1));
        world.Prewarm(template, 1);

        var shot = world.Spawn(template, Vector3.Zero, Quaternion.Identity);
        // Fetched once and used for both shots, because reuse returns the same object with the
        // same collider.
        var volume = shot.GetComponent<Collider>()!;
        pw.Physics.IgnoreCollision(volume, first);
        pw.Step();
        world.Despawn(shot);
        pw.Step();

        // The same copy fired by the other gun ignores that one only.
        var again = world.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.Same(shot, again);
        pw.Physics.IgnoreCollision(volume, second);
        // Asked both ways round, so a leftover entry is found whichever collider it was stored
        // under.
        Assert.False(pw.Physics.GetIgnoreCollision(volume, first));
        Assert.False(pw.Physics.GetIgnoreCollision(first, volume));
        Assert.True(pw.Physics.GetIgnoreCollision(volume, second));
        Assert.True(pw.Physics.GetIgnoreCollision(second, volume));
    }

    [Fact]
    public void APreparedMessageFindsItsReceiversWithoutLookingThemUp()
    {
        using var pw = new PhysicsWorld();
        var world = pw.World;
        var template = ShellTemplate();
        world.RegisterScene("Level", scene =>
        {
            var gun = scene.World.CreateObject("gun").AddComponent<Gun>();
            gun.Template = template;
            gun.Ahead = 1;
            // The payload type is part of the preparation: int here matches both the method's
            // parameter and the value sent below.
            scene.World.PrepareMessage<int>(nameof(Shell.TakePreparedHit));
        });
        world.LoadSceneNow("Level");
        var shell = world.Spawn(template, Vector3.Zero, Quaternion.Identity);
        // Lets Start and the first turn of the routine run now, so that their allocations fall
        // outside the measurement.
        pw.Step();
        // The delivery path itself compiles and sets up its per-thread look-ups on first use.
        var other = world.CreateObject("other");
        other.AddComponent<Gun>();
        // Warms up the general path with another object and a name nobody handles. The shell's own
        // look-up stays untouched, so only the preparation can make its first message free of
        // allocation.
        for (int i = 0; i < 2; i++) other.SendMessage("NothingTakesThis", 1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        shell.SendMessage(nameof(Shell.TakePreparedHit), 7);
        // Taken right after the send and before any assertion, since asserting may allocate on
        // this thread too.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(7, shell.GetComponent<Shell>()!.Hits);
        Assert.Equal(0, bytes);
    }
}
