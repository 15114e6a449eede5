/*
 * Covers coroutines and delayed calls: when they resume, in what order, and what ends them. In
 * RoutineTests, Make supplies a world and a Runner whose routines append to Trace, partly stamped
 * with the frame number, and the tests compare that trace after a set number of frames.
 * StartCoroutine already runs the body up to its first yield, so a trace has entries before any
 * frame has run. The second class measures waits and calls begun inside physics steps against the
 * length asked for.
 */
using System.Collections;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        public List<string> Trace = [];

        public IEnumerator Steps(string name, float wait)
        {
            Trace.Add($"{name}:begin@{Time.FrameCount}");
            // A zero wait yields null here while the next yield uses Wait(0f), so one run covers
            // both ways of asking for the next frame.
            yield return wait == 0f ? null : Wait(wait);
            Trace.Add($"{name}:after@{Time.FrameCount}");
            yield return Wait(0f);
            Trace.Add($"{name}:end@{Time.FrameCount}");
        }

        public IEnumerator Outer()
        {
            Trace.Add("outer:start");
            // Yielding an enumerator runs it to its end before Outer goes on; yielding a routine,
            // as below, waits for one that runs on its own.
            yield return Inner();
            Trace.Add("outer:after-inner");
            var other = StartCoroutine(Steps("child", 0.1f));
            yield return other;
            Trace.Add($"outer:after-child:{other.IsDone}");
        }

        private IEnumerator Inner()
        {
            Trace.Add("inner:1");
            yield return null;
            Trace.Add("inner:2");
        }

        public IEnumerator Forever(string name)
        {
            while (true)
            {
                Trace.Add(name);
                yield return null;
            }
        }

        public IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine boom");
        }
    }

    /// <summary>
    /// The caller owns the world. Variables from a deconstruction cannot be declared with using,
    /// hence the extra tScope in each test.
    /// </summary>
    private static (TestWorld, Runner) Make()
    {
        var t = new TestWorld();
        var r = t.World.CreateObject("runner").AddComponent<Runner>();
        return (t, r);
    }

    [Fact]
    public void StartRunsToTheFirstYieldAndNullOrZeroWaitsResumeNextFrame()
    {
        var (t, r) = Make();
        using var tScope = t;
        t.Host.RunFrame(); // frame 1
        r.StartCoroutine(r.Steps("a", 0f));
        Assert.Equal(["a:begin@1"], r.Trace);
        t.Host.RunFrame();
        t.Host.RunFrame();
        // Each of the two yields costs exactly one frame: begun after frame 1, resumed in 2, ended
        // in 3.
        Assert.Equal(["a:begin@1", "a:after@2", "a:end@3"], r.Trace);
    }

    [Fact]
    public void WaitResumesInTheFirstFrameWhoseTimeReachedIt()
    {
        var (t, r) = Make();
        using var tScope = t;
        t.Host.FrameTime = 0.1f;
        t.Host.RunFrame(); // time 0.1
        r.StartCoroutine(r.Steps("w", 0.25f)); // due at 0.35
        t.Host.RunFrames(2); // 0.3
        Assert.Single(r.Trace);
        t.Host.RunFrame(); // 0.4
        // At 0.3 s the wait was not yet over; frame 4, at 0.4 s, is the first to reach 0.35 s.
        Assert.Equal("w:after@4", r.Trace[1]);
    }

    [Fact]
    public void RoutinesResumeInStartOrder()
    {
        var (t, r) = Make();
        using var tScope = t;
        r.StartCoroutine(r.Forever("x"));
        r.StartCoroutine(r.Forever("y"));
        r.StartCoroutine(r.Forever("z"));
        // Drops the x, y and z written by the three starts, leaving only what the frames resume.
        r.Trace.Clear();
        t.Host.RunFrames(2);
        Assert.Equal(["x", "y", "z", "x", "y", "z"], r.Trace);
    }

    [Fact]
    public void NestedEnumeratorsAndWaitingForAnotherRoutine()
    {
        var (t, r) = Make();
        using var tScope = t;
        r.StartCoroutine(r.Outer());
        t.Host.RunFrames(30);
        // Frame 1 resumes Inner and goes straight on to start the child. Its 0.1 s wait is six
        // frames of 1/60 s, so it resumes in frame 7, and the zero wait ends it in frame 8. Outer
        // resumes only once the child is done.
        Assert.Equal(
            ["outer:start", "inner:1", "inner:2", "outer:after-inner", "child:begin@1", "child:after@7", "child:end@8", "outer:after-child:True"],
            r.Trace);
    }

    [Fact]
    public void DeactivatingTheObjectEndsItsRoutinesForGoodButDisablingTheBehaviourDoesNot()
    {
        var (t, r) = Make();
        using var tScope = t;
        var routine = r.StartCoroutine(r.Forever("tick"));
        r.Enabled = false;
        t.Host.RunFrames(2);
        // One entry from the start and one from each of the two frames, although the behaviour was
        // disabled throughout.
        Assert.Equal(3, r.Trace.Count);

        r.SceneObject.SetActive(false);
        Assert.True(routine.IsDone);
        r.SceneObject.SetActive(true);
        t.Host.RunFrames(3);
        // Still three: activating the object again does not revive the ended routine, and the
        // world no longer counts it.
        Assert.Equal(3, r.Trace.Count);
        Assert.Equal(0, t.World.RoutineCount);
    }

    [Fact]
    public void DestroyingTheObjectEndsItsRoutines()
    {
        var (t, r) = Make();
        using var tScope = t;
        var routine = r.StartCoroutine(r.Forever("tick"));
        t.World.Destroy(r.SceneObject);
        t.Host.RunFrame(); // resumes once more: destruction lands at the end of the frame
        t.Host.RunFrames(3);
        Assert.Equal(2, r.Trace.Count);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void StartingOnAnInactiveObjectIsRefusedWithAWarning()
    {
        var (t, r) = Make();
        using var tScope = t;
        r.SceneObject.SetActive(false);
        var routine = r.StartCoroutine(r.Forever("never"));
        // A refused start returns a routine that is already done rather than null, and the body is
        // never entered.
        Assert.True(routine.IsDone);
        Assert.Empty(r.Trace);
        Assert.Single(t.World.Log.Captured(LogLevel.Warning));
    }

    [Fact]
    public void StopCoroutineAndStopAll()
    {
        var (t, r) = Make();
        using var tScope = t;
        var a = r.StartCoroutine(r.Forever("a"));
        r.StartCoroutine(r.Forever("b"));
        r.StopCoroutine(a);
        t.Host.RunFrame();
        // Both wrote once when started; after the stop only b is resumed.
        Assert.Equal(["a", "b", "b"], r.Trace);
        r.StopAllCoroutines();
        t.Host.RunFrame();
        Assert.Equal(3, r.Trace.Count);
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndEnded()
    {
        var (t, r) = Make();
        using var tScope = t;
        // Failing yields before it throws, so the exception arises in a frame and not in this
        // call.
        var routine = r.StartCoroutine(r.Failing());
        t.Host.RunFrames(2);
        Assert.True(routine.IsDone);
        Assert.Contains(t.World.Log.Captured(LogLevel.Error), l => l.Contains("routine boom"));
    }

    [Fact]
    public void WaitUntilResumesWhenTheConditionHolds()
    {
        var (t, r) = Make();
        using var tScope = t;
        bool open = false;
        IEnumerator Gate()
        {
            // The lambda captures the local variable itself, so setting open later is seen when
            // the condition is next tested.
            yield return new WaitUntil(() => open);
            r.Trace.Add("through");
        }
        r.StartCoroutine(Gate());
        t.Host.RunFrames(5);
        Assert.Empty(r.Trace);
        open = true;
        t.Host.RunFrame();
        Assert.Equal(["through"], r.Trace);
    }
}

/// <summary>
/// Physics steps do not line up with frames, so a wait begun in one is measured on frame time. It
/// must last at least the length asked for and less than one frame more.
/// </summary>
public class RoutineWaitsFromPhysicsStepsTests
{
    /// <summary>Starts a wait and schedules a call in every physics step, noting the frame time at the start and at the end.</summary>
    private sealed class StepWaiter : Behaviour
    {
        public float Seconds;
        public readonly List<(double Start, double End)> Waits = [];
        public readonly List<(double Start, double End)> Calls = [];

        protected internal override void FixedUpdate()
        {
            StartCoroutine(WaitOnce());
            double start = World!.Time.FrameTimeAsDouble;
            // The lambda captures this step's own start, so calls overlapping from several steps
            // keep their times apart.
            Invoke(() => Calls.Add((start, World!.Time.TimeAsDouble)), Seconds);
        }

        private IEnumerator WaitOnce()
        {
            double start = World!.Time.FrameTimeAsDouble;
            yield return Wait(Seconds);
            Waits.Add((start, World!.Time.TimeAsDouble));
        }
    }

    /// <summary>
    /// The frame times lie on both sides of the physics step, so some cases have frames without a
    /// step and others several steps in one frame. At 0.015 s a wait of 0.05 s ends after four
    /// frames, at 0.06 s, within the limit of 0.065 s.
    /// </summary>
    [Theory]
    [InlineData(0.015f, 0.05f)]
    [InlineData(1f / 60f, 0.1f)]
    [InlineData(1f / 144f, 0.03f)]
    [InlineData(0.05f, 0.25f)]
    public void AWaitOrACallBegunInAPhysicsStepLastsItsLengthOfFrameTime(float frameTime, float seconds)
    {
        using var world = new World();
        var waiter = world.CreateObject("waiter").AddComponent<StepWaiter>();
        waiter.Seconds = seconds;
        var host = new HeadlessHost(world, frameTime);
        host.RunFrames(200);
        Assert.NotEmpty(waiter.Waits);
        // Every step begins one wait and one call of equal length, so as many of each must have
        // finished when the run stops.
        Assert.Equal(waiter.Waits.Count, waiter.Calls.Count);
        foreach (var (start, end) in waiter.Waits.Concat(waiter.Calls))
        {
            // The small tolerance absorbs rounding where the length is a whole number of frames,
            // such as 0.25 s at 0.05 s a frame.
            Assert.True(end - start >= seconds - 1e-6, $"a {seconds} s wait begun at {start:0.####} ended at {end:0.####}");
            // ...and no later than the first frame past its length.
            Assert.True(end - start < seconds + frameTime + 1e-6, $"a {seconds} s wait begun at {start:0.####} ended at {end:0.####}");
        }
    }
}
