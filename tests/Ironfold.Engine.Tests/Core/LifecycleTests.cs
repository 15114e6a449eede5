/*
 * Fixes the order in which behaviours receive their lifecycle calls, and when destruction, faults
 * and changes of activity take effect. Most tests build a TestWorld, whose probes append
 * "label.Call" to one shared journal, drive it through the headless host, and compare the journal
 * with an exact list. Setup calls write to that journal too, so many tests clear it before the
 * part they examine. A probe's OnCall hook runs inside the lifecycle call just noted, which lets a
 * test spawn, disable, destroy or throw in the middle of a phase.
 */
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void SceneStartRunsEveryAwakeAndOnEnableBeforeAnyStartInExecutionOrder()
    {
        using var t = new TestWorld();
        t.World.RegisterScene("S", scene =>
        {
            // Attached in the order a, b, c, yet expected as c, b, a: awakening waits until the
            // builder has returned and then follows ExecutionOrder (-10, 0, 10). Being a child of
            // b does not hold c back.
            var a = scene.Create("a");
            t.Attach<LateProbe>(a);
            var b = scene.Create("b");
            t.Attach<TickProbe>(b);
            t.Attach<EarlyProbe>(scene.Create("c", b));
        });
        t.World.LoadSceneNow("S");
        // Awake and OnEnable run as a pair for each behaviour before the next one is awakened. No
        // Start appears, since loading a scene does not run a frame.
        Assert.Equal(["c.Awake", "c.OnEnable", "b.Awake", "b.OnEnable", "a.Awake", "a.OnEnable"], t.Journal);

        t.Journal.Clear();
        // A frame of 0.02 s is long enough for exactly one physics step, so FixedUpdate shows up
        // once per probe.
        t.Host.FrameTime = 0.02f;
        t.Host.RunFrame();
        Assert.Equal(
            ["c.Start", "b.Start", "a.Start",
             "c.FixedUpdate", "b.FixedUpdate", "a.FixedUpdate",
             "c.Update", "b.Update", "a.Update",
             "c.LateUpdate", "b.LateUpdate", "a.LateUpdate"],
            t.Journal);
    }

    [Fact]
    public void AddComponentOnLiveObjectAwakensAtOnceAndStartsBeforeItsFirstTick()
    {
        using var t = new TestWorld();
        var p = t.Add<TickProbe>("p");
        Assert.Equal(["p.Awake", "p.OnEnable"], t.Journal);
        t.Host.RunFrame(); // 1/60 s: no physics step yet
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate"], t.Journal);
        Assert.True(p.IsRunning);
    }

    [Fact]
    public void DisabledBehaviourAwakensButNeverTicksUntilEnabled()
    {
        using var t = new TestWorld();
        var obj = t.World.CreateObject("p");
        obj.SetActive(false);
        var p = t.Attach<FrameProbe>(obj);
        Assert.Empty(t.Journal); // inactive object: nothing yet
        // Disabled before the object is ever active, so activation brings Awake alone. OnEnable
        // and Start are held back until Enabled turns true, however many frames pass.
        p.Enabled = false;
        obj.SetActive(true);
        Assert.Equal(["p.Awake"], t.Journal);
        t.Host.RunFrames(3);
        Assert.Equal(["p.Awake"], t.Journal);
        p.Enabled = true;
        t.Host.RunFrame();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate"], t.Journal);
    }

    [Fact]
    public void DeactivatingAParentDisablesTheChildrenAndReactivationEnablesWithoutSecondAwakeOrStart()
    {
        using var t = new TestWorld();
        var root = t.World.CreateObject("root");
        t.Add<FrameProbe>("child", root);
        t.Host.RunFrame();
        t.Journal.Clear();

        root.SetActive(false);
        Assert.Equal(["child.OnDisable"], t.Journal);
        var child = root.Transform.GetChild(0).SceneObject;
        // Deactivating the parent leaves the child's own flag set; only the state derived from its
        // ancestors changes. That is why reactivating the root is enough to bring the child back.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        t.Host.RunFrames(2);
        Assert.Equal(["child.OnDisable"], t.Journal);

        root.SetActive(true);
        t.Host.RunFrame();
        Assert.Equal(["child.OnDisable", "child.OnEnable", "child.Update", "child.LateUpdate"], t.Journal);
    }

    [Fact]
    public void ObjectCreatedDuringUpdateJoinsAtTheNextPhase()
    {
        using var t = new TestWorld();
        var spawner = t.Add<FrameProbe>("spawner");
        spawner.OnCall = (_, call) =>
        {
            // The Find check keeps this to a single spawn, as the hook fires again on the next
            // frame's Update.
            if (call == "Update" && t.World.Find("spawned") is null) t.Add<FrameProbe>("spawned");
        };
        t.Host.RunFrame();
        // Created in Update: awake at once, no Update this frame, but its LateUpdate runs after a Start.
        Assert.Equal(
            ["spawner.Awake", "spawner.OnEnable", "spawner.Start", "spawner.Update", "spawned.Awake", "spawned.OnEnable", "spawner.LateUpdate"],
            t.Journal);
        // During the frame of its creation the new probe got Awake and OnEnable only, with neither
        // Start nor LateUpdate. Its Start opens the following frame, ahead of the spawner's
        // Update.
        t.Journal.Clear();
        t.Host.RunFrame();
        Assert.Equal(["spawned.Start", "spawner.Update", "spawned.Update", "spawner.LateUpdate", "spawned.LateUpdate"], t.Journal);
    }

    [Fact]
    public void BehaviourCreatedInAPhysicsStepStartsBeforeTheNextStep()
    {
        using var t = new TestWorld();
        t.Host.FrameTime = 0.04f; // two physics steps a frame
        var spawner = t.Add<TickProbe>("gun");
        spawner.OnCall = (_, call) =>
        {
            // Runs in the first of the frame's two steps.
            if (call == "FixedUpdate" && t.World.Find("shell") is null) t.Add<TickProbe>("shell");
        };
        t.Host.RunFrame();
        var shell = t.Of("shell");
        // A single FixedUpdate against the gun's two: the shell misses the step that created it,
        // then gets its Start in time for the second step of the same frame.
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], shell);
        Assert.Equal(2, t.Of("gun").Count(e => e == "FixedUpdate"));
    }

    [Fact]
    public void DisablingAnotherBehaviourMidPhaseStopsItsTickInThatPhase()
    {
        using var t = new TestWorld();
        var first = t.Add<TickProbe>("first");
        var second = t.Add<TickProbe>("second");
        first.OnCall = (_, call) =>
        {
            // Both probes have the same execution order and first was added earlier, so it ticks
            // earlier. The change therefore lands before the Update pass reaches second, which
            // must then be skipped.
            if (call == "Update") second.Enabled = false;
        };
        t.Host.RunFrame();
        Assert.DoesNotContain("second.Update", t.Journal);
        Assert.Contains("second.OnDisable", t.Journal);
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameThenRunsOnDisableAndOnDestroyForTheHierarchy()
    {
        using var t = new TestWorld();
        var root = t.World.CreateObject("root");
        var rootProbe = t.Attach<FrameProbe>(root);
        t.Add<FrameProbe>("child", root);
        var inactiveChild = t.World.CreateObject("sleeper", root);
        inactiveChild.SetActive(false);
        t.Attach<FrameProbe>(inactiveChild); // never awake: gets no OnDestroy
        t.Host.RunFrame();
        t.Journal.Clear();

        rootProbe.OnCall = (_, call) =>
        {
            // Only marks the tree for removal: root and child still finish Update and LateUpdate
            // in this frame.
            if (call == "Update") t.World.Destroy(root);
        };
        t.Host.RunFrame();
        Assert.True(World.Exists(root) || root.IsDestroyed);
        // Teardown makes two passes over the hierarchy, parent before child: OnDisable for both,
        // then OnDestroy for both. The sleeper writes nothing, yet it must be gone as well.
        Assert.Equal(
            ["root.Update", "child.Update", "root.LateUpdate", "child.LateUpdate",
             "root.OnDisable", "child.OnDisable", "root.OnDestroy", "child.OnDestroy"],
            t.Journal);
        Assert.False(World.Exists(root));
        Assert.False(World.Exists(inactiveChild));
        Assert.Null(t.World.Find("root"));
        Assert.DoesNotContain(root, t.World.Objects);
    }

    [Fact]
    public void DestroyedObjectStillExistsUntilTheEndOfItsFrame()
    {
        using var t = new TestWorld();
        var obj = t.World.CreateObject("doomed");
        // Called between frames, so the object stays pending until the next frame ends.
        t.World.Destroy(obj);
        Assert.True(World.Exists(obj));
        Assert.True(obj.IsDestroyPending);
        t.Host.RunFrame();
        Assert.False(World.Exists(obj));
    }

    [Fact]
    public void DestroyWithDelayWaitsGameTime()
    {
        using var t = new TestWorld();
        var obj = t.World.CreateObject("later");
        t.World.Destroy(obj, 0.5f);
        // 0.45 s falls short of the 0.5 s delay; the further 0.1 s brings the total to 0.55 s and
        // passes it.
        t.Host.RunFor(0.45f);
        Assert.True(World.Exists(obj));
        t.Host.RunFor(0.1f);
        Assert.False(World.Exists(obj));
    }

    [Fact]
    public void RemoveComponentAndDestroyComponent()
    {
        using var t = new TestWorld();
        var obj = t.World.CreateObject("o");
        var a = t.Attach<TickProbe>(obj);
        // Both probes sit on the same object and would otherwise write under the same name. The
        // entries made before the labels were set are cleared below.
        a.Label = "a";
        var b = t.Attach<TickProbe>(obj);
        b.Label = "b";
        t.Host.RunFrame();
        t.Journal.Clear();

        // RemoveComponent takes effect inside the call, with no frame needed, whereas
        // World.Destroy on a component, used for b below, waits for the end of the frame.
        obj.RemoveComponent(a);
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], t.Journal);
        Assert.Null(obj.GetComponent<EarlyProbe>());
        Assert.Same(b, obj.GetComponent<TickProbe>());

        t.World.Destroy(b);
        Assert.Same(b, obj.GetComponent<TickProbe>());
        t.Host.RunFrame();
        Assert.Null(obj.GetComponent<TickProbe>());
        Assert.True(World.Exists(obj));
        Assert.False(World.Exists(b));
    }

    [Fact]
    public void ExceptionInOneBehaviourIsLoggedAndTheFrameGoesOn()
    {
        using var t = new TestWorld();
        var bad = t.Add<TickProbe>("bad");
        bad.OnCall = (_, call) =>
        {
            // Bad was added first and so ticks first; good.Update in the journal proves that the
            // phase carried on past the exception.
            if (call == "Update") throw new InvalidOperationException("boom");
        };
        t.Add<TickProbe>("good");
        t.Host.RunFrame();
        Assert.Contains("good.Update", t.Journal);
        Assert.Contains(t.World.Log.Captured(LogLevel.Error), l => l.Contains("boom"));
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void AnUnrecoverableFaultIsNotContainedButEndsTheFrame(string phase)
    {
        using var t = new TestWorld();
        var bad = t.Add<TickProbe>("bad");
        bad.OnCall = (_, call) =>
        {
            // Note calls the hook from inside the lifecycle method, so the exception leaves the
            // very phase named by the theory argument.
            if (call == phase) throw new UnrecoverableException("fatal");
        };
        // Three frames are needed for the FixedUpdate case: a default frame of 1/60 s is shorter
        // than one physics step.
        var error = Assert.Throws<UnrecoverableException>(() => t.Host.RunFrames(3));
        Assert.Equal("fatal", error.Message);
        // Not logged as a contained fault: the crash handler reports it.
        Assert.DoesNotContain(t.World.Log.Captured(LogLevel.Error), l => l.Contains("fatal"));
    }

    [Fact]
    public void AnUnrecoverableFaultInARoutineOrAScheduledCallIsNotContained()
    {
        using var t = new TestWorld();
        var probe = t.Add<TickProbe>("p");
        // StartCoroutine runs the body only up to its first yield, so the throw comes when a later
        // frame resumes it, inside RunFrames.
        probe.StartCoroutine(Failing());
        Assert.Throws<UnrecoverableException>(() => t.Host.RunFrames(3));

        using var u = new TestWorld();
        var other = u.Add<TickProbe>("q");
        // Even with a zero delay the call is run by a frame and not by Invoke itself. A second
        // world is used because the first one's frame was cut short by the fault.
        other.Invoke(() => throw new UnrecoverableException("later"), 0f);
        Assert.Throws<UnrecoverableException>(() => u.Host.RunFrames(3));

        static System.Collections.IEnumerator Failing()
        {
            yield return null;
            throw new UnrecoverableException("routine");
        }
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDisablesAndBackEnables()
    {
        using var t = new TestWorld();
        var off = t.World.CreateObject("off");
        off.SetActive(false);
        var mover = t.World.CreateObject("mover");
        t.Attach<TickProbe>(mover);
        t.Journal.Clear();
        // Moving under an inactive parent changes the effective state at once, without a frame.
        // Coming back gives OnEnable but no second Awake.
        mover.Transform.SetParent(off.Transform);
        Assert.Equal(["mover.OnDisable"], t.Journal);
        mover.Transform.SetParent(null);
        Assert.Equal(["mover.OnDisable", "mover.OnEnable"], t.Journal);
    }

    [Fact]
    public void DestroyingATreeOfObjectsAllocatesNothingOnceTheFirstHasGone()
    {
        using var t = new TestWorld();
        // Builds nine objects: one unit, two parts and three bolts on each part.
        SceneObject Tree()
        {
            var root = t.World.CreateObject("unit");
            for (int i = 0; i < 2; i++)
            {
                var part = t.World.CreateObject("part", root);
                for (int j = 0; j < 3; j++) t.World.CreateObject("bolt", part);
            }
            return root;
        }
        // The first tree goes through a full destruction before anything is measured, so buffers
        // that grow on first use have already grown.
        t.World.Destroy(Tree());
        t.Host.RunFrame();
        var second = Tree();
        // Lets the frame after creation do its work outside the measured span.
        t.Host.RunFrame();

        t.World.Destroy(second);
        // Read after Destroy was called, so only the frame that carries out the destruction is
        // measured. The counter covers this thread alone, and a single allocated byte fails the
        // test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Host.RunFrame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(World.Exists(second));
        Assert.Equal(0, bytes);
    }
}
