/*
 * Checks the callbacks that touching colliders send: trigger enter, stay and exit, and collision
 * enter. Tests build a small scene in a PhysicsWorld, attach ContactLog components to the objects
 * whose calls matter, step the simulation and then read the recorded counts, order and collision
 * data. Logs and scripted motion must be in place before the steps they are meant to see, since
 * the logs hold only what arrived while they were attached. The last test compares two seeded runs
 * instead of callbacks.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Ironfold.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>A ball gliding along +x at 5 units/s through a trigger box 2 wide centred at x = 0.</summary>
    private static (PhysicsWorld w, ContactLog zone, ContactLog ball, Rigidbody body) PassThrough()
    {
        // The world is handed out undisposed, so the calling test owns it and has to dispose of
        // it.
        var w = new PhysicsWorld();
        var zone = w.StaticBox("zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true).SceneObject.AddComponent<ContactLog>();
        // The ball starts clear of the box: they overlap only while |x| < 1.5. In 1.5 s at 5
        // units/s it covers 7.5 units and ends near x = 4.5, well past the far side.
        var body = w.DynamicSphere("ball", new Vector3(-3f, 0f, 0f), 0.5f, gravity: false);
        body.Velocity = new Vector3(5f, 0f, 0f);
        var ball = body.SceneObject.AddComponent<ContactLog>();
        return (w, zone, ball, body);
    }

    [Fact]
    public void BodyPassingThroughATriggerGetsOneEnterAStayPerStepInsideAndOneExit()
    {
        var (w, zone, ball, body) = PassThrough();
        // A deconstructed variable cannot itself be declared with using, so this second name for
        // the same world is what disposes of it when the test ends.
        using var wScope = w;
        int stepsInside = 0;
        var counter = w.World.CreateObject("counter").AddComponent<EveryStep>();
        // Overlap while |x| < 1.5 (box half-size plus radius), judged on the pose the step starts from.
        counter.Action = () => { if (MathF.Abs(body.Transform.Position.X) < 1.5f) stepsInside++; };
        w.StepFor(1.5f);

        Assert.True(body.Transform.Position.X > 3f);
        foreach (var log in new[] { zone, ball })
        {
            Assert.Equal(1, log.Count("enter"));
            Assert.Equal(1, log.Count("exit"));
            // Every step inside but the entering one.
            Assert.Equal(stepsInside - 1, log.Count("stay"));
            Assert.Equal("enter", log.Calls[0]);
            Assert.Equal("exit", log.Calls[^1]);
        }
        // From -3 in steps of 0.1, the starts strictly inside run from -1.4 to 1.4, which is 29.
        // The starts at -1.5 and 1.5 lie on the limit, where float rounding can let one more in.
        Assert.InRange(stepsInside, 29, 30); // 3 units at 0.1 a step
        // A trigger only reports overlap; going through it must not count as a collision as well.
        Assert.Equal(0, ball.Count("collision"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void EventsReachTheCollidersObjectAndItsBodysObject()
    {
        using var w = new PhysicsWorld();
        w.StaticBox("zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var root = w.World.CreateObject("tank");
        root.Transform.Position = new Vector3(0f, 0f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // The collider sits on the child and the Rigidbody on the root. One overlap therefore
        // concerns two objects, and each must hear of it exactly once.
        var turret = w.World.CreateObject("turret", root);
        turret.AddComponent<SphereCollider>();
        var onRoot = root.AddComponent<ContactLog>();
        var onTurret = turret.AddComponent<ContactLog>();
        w.Step(2);
        Assert.Equal(1, onRoot.Count("enter"));
        Assert.Equal(1, onTurret.Count("enter"));
    }

    [Fact]
    public void OneCollisionEnterPerTouch()
    {
        using var w = new PhysicsWorld();
        var ground = w.Ground().SceneObject.AddComponent<ContactLog>();
        // The box's lower face starts 1.5 above the ground, so there is a real fall and a clear
        // first touch. Three seconds leave time to land and settle without a second report.
        var box = w.DynamicBox("box", new Vector3(0f, 2f, 0f));
        var log = box.SceneObject.AddComponent<ContactLog>();
        w.StepFor(3f);
        Assert.Equal(1, log.Count("collision"));
        Assert.Equal(1, ground.Count("collision"));
        var hit = log.Collisions[0];
        Assert.Equal("ground", hit.SceneObject.Name);
        Assert.Equal(box.GetComponent<BoxCollider>(), hit.ThisCollider);
        Assert.True(hit.Contact.Normal.Y > 0.9f, $"normal {hit.Contact.Normal} should push the box up");
        // Relative velocity is the other party's minus the box's own. With the ground still and
        // the box falling at v, that gives 0 - (-v) = +v, hence a positive Y.
        Assert.True(hit.RelativeVelocity.Y > 3f, $"the ground rushes up at the falling box: {hit.RelativeVelocity}");
        Assert.Equal(box, ground.Collisions[0].Rigidbody);

        // Writing the pose lifts the box off the ground and ends the touch, so the next landing is
        // a new contact and both counts go from 1 to 2.
        box.Transform.Position = new Vector3(0f, 3f, 0f);
        w.StepFor(3f);
        Assert.Equal(2, log.Count("collision"));
        Assert.Equal(2, ground.Count("collision"));
    }

    [Fact]
    public void TwoBodiesHearOfTheirContactOnceEach()
    {
        using var w = new PhysicsWorld();
        // Both radii are 0.5, so centres 4 apart leave a gap of 3. At 3 units/s the spheres meet
        // after about one second, halfway through the run.
        var a = w.DynamicSphere("a", new Vector3(-2f, 10f, 0f), gravity: false);
        var b = w.DynamicSphere("b", new Vector3(2f, 10f, 0f), gravity: false);
        a.Velocity = new Vector3(3f, 0f, 0f);
        var logA = a.SceneObject.AddComponent<ContactLog>();
        var logB = b.SceneObject.AddComponent<ContactLog>();
        w.StepFor(2f);
        Assert.Equal(1, logA.Count("collision"));
        Assert.Equal(1, logB.Count("collision"));
        Assert.Equal("b", logA.Collisions[0].SceneObject.Name);
        Assert.Equal("a", logB.Collisions[0].SceneObject.Name);
    }

    [Fact]
    public void ContactsThatBeginInTheSameStepAreEachReportedOnceToBothParties()
    {
        // Three balls land on the ground together while two more meet in the air, all in one step:
        // one handler serves every body, and no pair may be dropped or told twice.
        using var w = new PhysicsWorld();
        var ground = w.Ground().SceneObject.AddComponent<ContactLog>();
        var logs = new List<ContactLog>();
        for (int i = 0; i < 3; i++)
        {
            // Balls 3 units apart on x cannot touch one another, so the ground is their only
            // partner.
            var ball = w.DynamicSphere("lander" + i, new Vector3(i * 3f, 0.5f, 0f), gravity: false);
            ball.Velocity = new Vector3(0f, -2f, 0f);
            // The raised pose leaves a gap of 0.02 under each ball. At 2 units/s a step covers
            // 0.04, so the balls close their gaps in the same step.
            ball.Transform.Position = new Vector3(i * 3f, 0.52f, 0f);
            logs.Add(ball.SceneObject.AddComponent<ContactLog>());
        }
        // The centres are 1.02 apart with radii of 0.5, again a gap of 0.02. The two close at 4
        // units/s, or 0.08 a step, and so meet along with the landings.
        var a = w.DynamicSphere("a", new Vector3(-0.51f, 10f, 0f), gravity: false);
        var b = w.DynamicSphere("b", new Vector3(0.51f, 10f, 0f), gravity: false);
        a.Velocity = new Vector3(2f, 0f, 0f);
        b.Velocity = new Vector3(-2f, 0f, 0f);
        var logA = a.SceneObject.AddComponent<ContactLog>();
        var logB = b.SceneObject.AddComponent<ContactLog>();

        w.Step();
        w.Step();

        foreach (var log in logs)
        {
            Assert.Equal(1, log.Count("collision"));
            Assert.Equal("ground", log.Collisions[0].SceneObject.Name);
        }
        Assert.Equal(3, ground.Count("collision"));
        // Sorted before comparing, because this test fixes which landings are reported and not
        // their order.
        Assert.Equal(["lander0", "lander1", "lander2"], ground.Collisions.Select(c => c.SceneObject.Name).Order());
        Assert.Equal(1, logA.Count("collision"));
        Assert.Equal(1, logB.Count("collision"));
        Assert.Equal("b", logA.Collisions[0].SceneObject.Name);
        Assert.Equal("a", logB.Collisions[0].SceneObject.Name);
    }

    [Fact]
    public void ABodyCreepingInsideATriggerStaysEveryStepWithoutLeaving()
    {
        // Slow enough never to leave the library's enlarged boxes, so its broad phase has no reason to
        // look at the pair again: the overlap must still be confirmed every step, not exit and re-enter.
        using var w = new PhysicsWorld();
        var zone = w.StaticBox("zone", Vector3.Zero, new Vector3(6f, 6f, 6f), trigger: true).SceneObject.AddComponent<ContactLog>();
        var body = w.DynamicSphere("creeper", Vector3.Zero, 0.5f, gravity: false);
        // A body this slow could be put to sleep, and the test is about an awake one. Sleeping
        // bodies have a test of their own below.
        w.Physics.AllowSleeping = false;
        body.Velocity = new Vector3(0.05f, 0f, 0f);
        var log = body.SceneObject.AddComponent<ContactLog>();
        // The first step gives the enter and the other 99 a stay each. At 0.05 units/s the ball
        // moves only 0.1 in these 2 seconds, far from the zone's faces at 3 units.
        w.Step(100);
        foreach (var l in new[] { zone, log })
        {
            Assert.Equal(1, l.Count("enter"));
            Assert.Equal(0, l.Count("exit"));
            Assert.Equal(99, l.Count("stay"));
        }
    }

    [Fact]
    public void EventsOfOneStepArriveInTheOrderTheCollidersWereMade()
    {
        // Made right to left, entering together: the callbacks follow creation, whatever order the
        // library found the pairs in (a unit's hits and draws of the random source follow them).
        using var w = new PhysicsWorld();
        var zone = w.StaticBox("zone", new Vector3(0f, 10f, 0f), new Vector3(20f, 1f, 1f), trigger: true).SceneObject.AddComponent<ContactLog>();
        var names = new List<string>();
        zone.OnCall = (call, other) => { if (call == "enter") names.Add(other!.SceneObject.Name); };
        for (int i = 0; i < 5; i++)
        {
            // X runs 8, 4, 0, -4, -8, against the direction of the axis, so an order sorted by
            // position would fail. Each ball's underside is at 11.1 and the zone's top at 10.5.
            // That gap of 0.6 takes about 15 steps at 0.04, within the 20 run below.
            var ball = w.DynamicSphere("ball" + i, new Vector3(8f - i * 4f, 11.4f, 0f), 0.3f, gravity: false);
            ball.Velocity = new Vector3(0f, -2f, 0f);
        }
        w.Step(20);
        Assert.Equal(["ball0", "ball1", "ball2", "ball3", "ball4"], names);
    }

    [Theory]
    [InlineData("deactivate ball")]
    [InlineData("destroy ball")]
    [InlineData("deactivate zone")]
    [InlineData("disable ball collider")]
    public void LeavingTheSimulationInsideATriggerEndsTheOverlapWithoutAnExit(string how)
    {
        var (w, zone, ball, body) = PassThrough();
        using var wScope = w;
        // Stopped at the centre, the ball cannot leave by moving, so an exit seen later could only
        // come from the change made by the test.
        body.Velocity = Vector3.Zero;
        body.Transform.Position = Vector3.Zero;
        w.Step(3);
        Assert.Equal(1, zone.Count("enter"));
        // The last arm stands for "disable ball collider". A new InlineData text without an arm of
        // its own would silently run that case, here and in the second switch.
        Action act = how switch
        {
            "deactivate ball" => () => body.SceneObject.SetActive(false),
            "destroy ball" => () => w.World.Destroy(body.SceneObject),
            "deactivate zone" => () => zone.SceneObject.SetActive(false),
            _ => () => body.GetComponent<SphereCollider>()!.Enabled = false,
        };
        act();
        w.Step(5);
        Assert.Equal(0, zone.Count("exit"));
        Assert.Equal(0, ball.Count("exit"));
        Assert.Empty(w.Errors);

        // A destroyed ball cannot be brought back, so the return half of the test is only for the
        // other cases.
        if (how == "destroy ball") return;
        int staysBefore = zone.Count("stay");
        act = how switch
        {
            "deactivate ball" => () => body.SceneObject.SetActive(true),
            "deactivate zone" => () => zone.SceneObject.SetActive(true),
            _ => () => body.GetComponent<SphereCollider>()!.Enabled = true,
        };
        act();
        w.Step(3);
        // The ball never moved, yet its return counts as a new overlap: a second enter, followed
        // by further stays.
        Assert.Equal(2, zone.Count("enter"));
        Assert.True(zone.Count("stay") > staysBefore);
    }

    [Fact]
    public void DeactivatingAnObjectFromItsOwnEnterCallStopsFurtherCallsToIt()
    {
        var (w, zone, ball, body) = PassThrough();
        using var wScope = w;
        // Like a waypoint that hides itself as the player reaches it.
        zone.OnCall = (call, _) => { if (call == "enter") zone.SceneObject.SetActive(false); };
        w.StepFor(1.5f);
        // The whole list is compared, so a stay or exit reaching the zone after it switched itself
        // off would fail here.
        Assert.Equal(["enter"], zone.Calls);
        // The ball stays active and flies on, but its partner has left the simulation, so it gets
        // neither a stay nor an exit.
        Assert.Equal(0, ball.Count("exit"));
        Assert.Equal(0, ball.Count("stay"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void RestingBodyInsideATriggerKeepsStayingAfterItFallsAsleep()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        // The zone spans y from 0 to 2. The box drops from 0.6 to rest at 0.5, so it is inside
        // from the start and does not cross a face.
        var zone = w.StaticBox("zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true).SceneObject.AddComponent<ContactLog>();
        var box = w.DynamicBox("box", new Vector3(0f, 0.6f, 0f));
        w.StepFor(4f);
        Assert.True(box.IsSleeping);
        int stays = zone.Count("stay");
        w.Step(10);
        // Exactly one stay per step is required while the box sleeps: ten steps, ten more stays.
        Assert.Equal(stays + 10, zone.Count("stay"));
        Assert.Equal(1, zone.Count("enter"));
        Assert.Equal(0, zone.Count("exit"));
    }

    [Fact]
    public void KinematicBodyMovedThroughAStaticTriggerIsSeen()
    {
        using var w = new PhysicsWorld();
        var zone = w.StaticBox("zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true).SceneObject.AddComponent<ContactLog>();
        var car = w.DynamicBox("car", new Vector3(-4f, 0f, 0f));
        car.IsKinematic = true;
        var driver = w.World.CreateObject("driver").AddComponent<EveryStep>();
        // Nothing but this call moves the car: 75 steps of 0.1 take it from x = -4 to 3.5. It
        // overlaps the zone while |x| < 1.5, so it goes in and comes out.
        driver.Action = () => car.MovePosition(car.Position + new Vector3(0.1f, 0f, 0f));
        w.StepFor(1.5f);
        Assert.Equal(1, zone.Count("enter"));
        Assert.Equal(1, zone.Count("exit"));
    }

    [Fact]
    public void IgnoredPairsPassThroughAndEndTheirCurrentContactSilently()
    {
        using var w = new PhysicsWorld();
        var ground = w.Ground();
        var a = w.DynamicBox("a", new Vector3(0f, 0.5f, 0f));
        var b = w.DynamicBox("b", new Vector3(3f, 3f, 0f));
        var logA = a.SceneObject.AddComponent<ContactLog>();
        w.StepFor(2f);
        Assert.Equal(1, logA.Count("collision"));

        w.Physics.IgnoreCollision(a.GetComponent<BoxCollider>()!, ground);
        w.Physics.IgnoreCollision(b.GetComponent<BoxCollider>()!, ground);
        // Asked with the arguments swapped: an ignored pair has no order.
        Assert.True(w.Physics.GetIgnoreCollision(ground, a.GetComponent<BoxCollider>()!));
        w.StepFor(1f);
        // The box had been resting on the ground, so ignoring the pair must also set a settled
        // body falling again.
        Assert.True(a.Transform.Position.Y < -2f, "a falls through the ground it ignores");
        Assert.True(b.Transform.Position.Y < -0.5f, "so does b");
        Assert.Equal(1, logA.Count("collision"));

        // Rays are not pairs: the ground is still there for them.
        Assert.True(w.Physics.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal(ground, hit.Collider);
    }

    [Fact]
    public void IgnoredLayersDoNotCollideOrTrigger()
    {
        using var w = new PhysicsWorld();
        w.Physics.IgnoreLayerCollision(9, 0);
        // Set as (9, 0) and read as (0, 9): layer pairs have no order either.
        Assert.True(w.Physics.GetIgnoreLayerCollision(0, 9));
        w.Ground();
        var zone = w.StaticBox("zone", new Vector3(0f, 3f, 0f), new Vector3(4f, 1f, 4f), trigger: true).SceneObject.AddComponent<ContactLog>();
        var ghost = w.DynamicBox("ghost", new Vector3(0f, 5f, 0f));
        // The layer is changed after the body is built but before the first step, and must still
        // decide its contacts.
        ghost.SceneObject.Layer = 9;
        var solid = w.DynamicBox("solid", new Vector3(6f, 5f, 0f));
        w.StepFor(2f);
        Assert.True(ghost.Transform.Position.Y < -2f);
        // A unit cube at rest on the ground has its centre at 0.5; the range allows for slight
        // sinking and rounding. The solid box falls at x = 6, outside the zone's 2 unit
        // half-width, so the empty zone log below speaks for the ghost alone.
        Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.52f);
        Assert.Empty(zone.Calls);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheOthersStillRun()
    {
        var (w, zone, ball, _) = PassThrough();
        using var wScope = w;
        // The thrower shares the zone's object with its log, so the failure must hold up neither a
        // component beside it nor the other party.
        zone.SceneObject.AddComponent<Thrower>();
        w.StepFor(1.5f);
        Assert.Equal(1, zone.Count("enter"));
        Assert.Equal(1, ball.Count("enter"));
        // The log entry has to name both the callback and the component, so that a failure can be
        // traced.
        Assert.Contains(w.Errors, e => e.Contains("TriggerEnter") && e.Contains("Thrower"));
    }

    [Fact]
    public void SteppingASeededSceneTwiceGivesTheSameBits()
    {
        static string Run()
        {
            // Each run builds its own world. The fixture's fixed seed makes both draw the same
            // positions, provided the draws are made in the same order.
            using var w = new PhysicsWorld();
            w.Ground();
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 30; i++)
            {
                float x = w.World.Random.Range(-3f, 3f), z = w.World.Random.Range(-3f, 3f);
                bodies.Add(i % 2 == 0 ? w.DynamicBox("b" + i, new Vector3(x, 1f + i * 0.7f, z)) : w.DynamicSphere("s" + i, new Vector3(x, 1f + i * 0.7f, z)));
            }
            w.StepFor(3f);
            // HashCode is seeded anew in each process, so the result can be compared between two
            // runs in one test but not with a stored value.
            var hash = new HashCode();
            foreach (var b in bodies)
            {
                hash.Add(b.Transform.Position);
                hash.Add(b.Transform.Rotation);
            }
            return hash.ToHashCode().ToString();
        }
        Assert.Equal(Run(), Run());
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
