/*
 * Checks that objects handed out again from a template's pool behave like newly made copies. Spawn
 * gives a copy, Despawn puts it away at the end of the frame, and a later Spawn may return the
 * same object with its copied fields, motion, contacts, routines and scheduled calls reset. The
 * tests therefore step the world after a despawn before they look at the pool. Other tests cover
 * delayed despawns, the pool's capacity and the emptying of pools by a scene load.
 */
using System.Collections;
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Ironfold.Engine.Tests.Physics;

public class PoolTests
{
    private sealed class Shot : Behaviour
    {
        /// <summary>
        /// Damage, Body and Owner are copied from the template, and so are set back to its values
        /// on reuse. The NonSerialized members below are left alone, which is how they can add up
        /// over several uses of one copy.
        /// </summary>
        public int Damage = 10;
        public Rigidbody? Body;
        public SceneObject? Owner;
        [NonSerialized] private int awakes;
        public int Awakes => awakes;
        [NonSerialized] public int Enables;
        [NonSerialized] public int Starts;
        [NonSerialized] public int Ticks;
        [NonSerialized] public int Booms;
        [NonSerialized] public readonly List<string> Contacts = [];

        protected internal override void Awake() => awakes++;
        protected internal override void OnEnable() => Enables++;

        protected internal override void Start()
        {
            Starts++;
            StartCoroutine(Tick());
        }

        private IEnumerator Tick()
        {
            // The routine never ends by itself, so the world's routine count can only fall to 0 if
            // the despawn stops it.
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        public void Arm() => Invoke(nameof(Boom), 0.5f);

        public void Boom() => Booms++;

        protected internal override void OnTriggerEnter(Collider other) => Contacts.Add("enter " + other.Name);
        protected internal override void OnTriggerExit(Collider other) => Contacts.Add("exit " + other.Name);
    }

    private static (PhysicsWorld pw, SceneObject template) Fixture()
    {
        var pw = new PhysicsWorld();
        var template = new SceneObject("Shot");
        template.AddComponent<SphereCollider>().Radius = 0.2f;
        var body = template.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var shot = template.AddComponent<Shot>();
        shot.Damage = 25;
        // The reference points at the template's own Rigidbody, so a copy must have it redirected
        // to its own body.
        shot.Body = body;
        return (pw, template);
    }

    [Fact]
    public void AReusedCopyBehavesLikeAFreshOne()
    {
        var (pw, template) = Fixture();
        using var pwScope = pw;
        var world = pw.World;
        var zone = pw.StaticBox("zone", new Vector3(0, 0, 0), new Vector3(4, 4, 4), trigger: true);
        var owner = world.CreateObject("owner");

        var first = world.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var shot = first.GetComponent<Shot>()!;
        Assert.Same(first.GetComponent<Rigidbody>(), shot.Body); // redirected into the copy
        // These steps let Start run and the overlap with the zone be reported, so the copy carries
        // real state into its despawn.
        pw.Step(2);
        Assert.Equal(["enter zone"], shot.Contacts);
        shot.Damage = 1;          // run-time changes of copied fields...
        shot.Owner = owner;
        shot.Body!.Velocity = new Vector3(0, 0, 40);
        shot.Arm();
        Assert.Equal(1, world.RoutineCount);

        world.Despawn(first);
        Assert.True(first.ActiveSelf); // like Destroy, it waits for the end of the frame
        pw.Step();
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, world.PooledCount(template));
        Assert.Equal(0, world.RoutineCount);

        // The zone reaches only 2 units from the origin, so at x = 20 the copy touches nothing and
        // a new contact entry would have to be left over from its first use.
        var again = world.Spawn(template, new Vector3(20, 0, 0), Quaternion.Identity);
        Assert.Same(first, again);
        Assert.Equal(0, world.PooledCount(template));
        Assert.Equal(25, shot.Damage);  // ...are the template's again
        Assert.Null(shot.Owner);
        Assert.Same(again.GetComponent<Rigidbody>(), shot.Body);
        Assert.Equal(new Vector3(20, 0, 0), again.Transform.Position);
        // One second outlasts the half-second delay set by Arm before the despawn, so a call that
        // was not cancelled would have shown by now.
        pw.StepFor(1f);

        // Awake runs once for the object's whole life, while enabling and starting happen again
        // with each use.
        Assert.Equal(1, shot.Awakes);
        Assert.Equal(2, shot.Enables);
        Assert.Equal(2, shot.Starts);
        Assert.Equal(1, world.RoutineCount);   // the first routine ended with the despawn
        Assert.Equal(0, shot.Booms);           // the scheduled call was cancelled
        // The 40 units/s given in the first use must not carry over. The position check below
        // would also reveal drift, to 3 decimal places.
        Assert.Equal(Vector3.Zero, shot.Body.Velocity);
        Assert.Equal(20f, again.Transform.Position.X, 3);
        // The zone contact ended with the despawn: no late exit reaches the reused copy.
        Assert.Equal(["enter zone"], shot.Contacts);

        // Spawned back inside the zone, it enters it afresh.
        world.Despawn(again);
        pw.Step();
        world.Spawn(template, Vector3.Zero, Quaternion.Identity);
        pw.Step(2);
        Assert.Equal(["enter zone", "enter zone"], shot.Contacts);
        Assert.Empty(pw.Errors);
        _ = zone;
    }

    [Fact]
    public void AReusedBodyFliesAndHitsExactlyLikeAFreshCopy()
    {
        var (pw, template) = Fixture();
        using var pwScope = pw;
        var world = pw.World;
        pw.Ground();
        var wall = pw.StaticBox("wall", new Vector3(0f, 1f, 6f), new Vector3(4f, 4f, 1f));
        var start = new Vector3(0f, 1f, 0f);
        // Added to the template before the first spawn, so that the copy carries a log of its own.
        template.AddComponent<ContactLog>();

        (Vector3 Position, int Hits) Fly(SceneObject shot)
        {
            // The log belongs to the copy and its lists are ordinary fields, so reuse has to empty
            // it. Otherwise the second flight would report 2 hits against the first one's 1.
            var log = shot.GetComponent<ContactLog>()!;
            shot.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 10f);
            // Forty steps at 10 units/s allow 8 units. The shot's centre is stopped at z = 5.3,
            // the wall's face at 5.5 less the radius of 0.2, after about 27 steps. The remaining
            // steps let the rebound be compared too.
            pw.Step(40);
            return (shot.Transform.Position, log.Count("collision"));
        }

        var first = world.Spawn(template, start, Quaternion.Identity);
        var fresh = Fly(first);
        Assert.Equal(1, fresh.Hits); // it reached the wall
        world.Despawn(first);
        pw.Step();
        pw.Step(); // a step while it waits, as between a hit and the next shot

        var again = world.Spawn(template, start, Quaternion.Identity);
        Assert.Same(first, again);
        var reused = Fly(again);
        Assert.Equal(fresh.Hits, reused.Hits);
        BodyTests.AssertClose(fresh.Position, reused.Position, 1e-4f);
        Assert.Empty(pw.Errors);
        _ = wall;
    }

    [Fact]
    public void AVolumeChangedDuringUseIsBuiltAfreshOnReuse()
    {
        var (pw, template) = Fixture();
        using var pwScope = pw;
        var world = pw.World;
        var shot = world.Spawn(template, Vector3.Zero, Quaternion.Identity);
        shot.GetComponent<SphereCollider>()!.Radius = 2f;
        world.Despawn(shot);
        pw.Step();
        world.Spawn(template, Vector3.Zero, Quaternion.Identity);
        pw.Step();
        var hits = new List<Collider>();
        // The query covers x from 0.5 to 1.5. A radius of 2 left over from the first use would
        // reach into it, but the template's 0.2 does not.
        pw.Physics.OverlapSphere(new Vector3(1f, 0f, 0f), 0.5f, hits);
        Assert.Empty(hits); // back to the template's 0.2
        // The radii add up to 0.6 and the centres are 0.5 apart, so the restored volume must be
        // found. This rules out that the first query was empty because the collider was missing.
        pw.Physics.OverlapSphere(new Vector3(0.5f, 0f, 0f), 0.4f, hits);
        Assert.Single(hits);
    }

    [Fact]
    public void DelayedDespawnIsDroppedWhenTheCopyWasReusedMeanwhile()
    {
        var (pw, template) = Fixture();
        using var pwScope = pw;
        var world = pw.World;
        var a = world.Spawn(template, Vector3.Zero, Quaternion.Identity);
        world.Despawn(a, 0.5f);
        pw.StepFor(0.4f);
        Assert.True(a.ActiveSelf);
        // The total is now 0.6 s, past the delay of 0.5 s; at 0.4 s the copy was still in use.
        pw.StepFor(0.2f);
        Assert.False(a.ActiveSelf);

        // A late despawn scheduled for an earlier use must not end the next one.
        var b = world.Spawn(template, Vector3.Zero, Quaternion.Identity);
        // Two requests for the same use: the immediate one ends it and leaves the delayed one
        // pending.
        world.Despawn(b, 0.2f);
        world.Despawn(b);
        pw.Step();
        var c = world.Spawn(template, Vector3.Zero, Quaternion.Identity);
        // It has to be the same object, or the pending request would have nothing to end wrongly.
        // The 0.5 s below runs past its 0.2 s delay.
        Assert.Same(b, c);
        pw.StepFor(0.5f);
        Assert.True(c.ActiveSelf);
    }

    [Fact]
    public void CapacityColdPoolsAndForeignObjects()
    {
        var (pw, template) = Fixture();
        using var pwScope = pw;
        var world = pw.World;
        // With room for one idle copy, the order of the despawns decides: a fills the place and b
        // finds the pool full.
        world.SetPoolCapacity(template, 1);
        var a = world.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var b = world.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, b); // nothing idle: a fresh copy
        world.Despawn(a);
        world.Despawn(b);
        var plain = world.CreateObject("plain");
        world.Despawn(plain);
        pw.Step();

        Assert.Equal(1, world.PooledCount(template));
        Assert.True(World.Exists(a));
        Assert.False(World.Exists(b));     // beyond the cap: destroyed
        Assert.False(World.Exists(plain)); // never spawned: destroyed
    }

    [Fact]
    public void ASceneLoadEmptiesThePools()
    {
        var (pw, template) = Fixture();
        using var pwScope = pw;
        var world = pw.World;
        world.RegisterScene("Next", _ => { });
        var a = world.Spawn(template, Vector3.Zero, Quaternion.Identity);
        world.Despawn(a);
        pw.Step();
        world.LoadSceneNow("Next");
        Assert.False(World.Exists(a));
        Assert.Equal(0, world.PooledCount(template));
        // The template outlives the load and can still be spawned from, but the copy has to be a
        // new one.
        var fresh = world.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, fresh);
        Assert.True(fresh.ActiveInHierarchy);
    }
}
