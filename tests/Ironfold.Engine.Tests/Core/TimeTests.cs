/*
 * Checks how the world's clock turns real frame times into game time, fixed physics steps and due
 * waits. The tests advance frames either through World.Frame with a chosen delta or through the
 * host, which supplies its own FrameTime. StepCounter and Waiter are probes attached to scene
 * objects: they note what the clock shows from inside a step, a coroutine or an invoked method,
 * and the test compares those notes afterwards. The seeded random generator is checked here too.
 */
using System.Collections;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Tests.Core;

public class TimeTests
{
    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        public List<float> StepTimes = [];
        public List<float> StepDeltas = [];

        protected internal override void FixedUpdate()
        {
            Steps++;
            // Inside a step the clock shows step time, not frame time, so the 17th step reads 17 ×
            // 0.02 = 0.34.
            StepTimes.Add(Time.Time);
            StepDeltas.Add(Time.DeltaTime);
        }
    }

    private sealed class Waiter : Behaviour
    {
        public double? ResumedAt;
        public double? InvokedAt;

        public IEnumerator WaitOneSecond()
        {
            // The wait counts scaled time: at scale 0.0001 this one second takes 10,000 real
            // seconds.
            yield return Wait(1f);
            ResumedAt = Time.TimeAsDouble;
        }

        public void Ring() => InvokedAt = Time.TimeAsDouble;
    }

    [Fact]
    public void FrameDeltaIsCappedAtAThirdOfASecondAndPhysicsStepsFollowTheAccumulator()
    {
        using var t = new TestWorld();
        var counter = t.World.CreateObject("c").AddComponent<StepCounter>();
        t.World.Frame(5f);
        Assert.Equal(1f / 3f, t.World.Time.DeltaTime, 6);
        // The capped third of a second holds 16 whole steps of 0.02 (0.32) and leaves 0.01333 in
        // the accumulator.
        Assert.Equal(16, counter.Steps);
        Assert.Equal(16, t.World.StepsLastFrame);
        t.World.Frame(0.01f); // 0.01333 carried + 0.01 crosses one more step
        Assert.Equal(17, counter.Steps);
        Assert.All(counter.StepDeltas, d => Assert.Equal(0.02f, d));
        Assert.Equal(0.02f * 17, counter.StepTimes[^1], 4);
    }

    [Fact]
    public void SixtyFramesOfASixtiethGiveFiftyStepsAndOneSecond()
    {
        using var t = new TestWorld();
        var counter = t.World.CreateObject("c").AddComponent<StepCounter>();
        t.Host.RunFrames(60);
        Assert.Equal(50, counter.Steps);
        Assert.Equal(1.0, t.World.Time.TimeAsDouble, 5);
        Assert.Equal(60, t.World.Time.FrameCount);
    }

    [Fact]
    public void PauseScaleSlowsWaitsScheduledCallsAndStepsTenThousandTimesThenResumesNormally()
    {
        using var t = new TestWorld();
        var obj = t.World.CreateObject("w");
        var waiter = obj.AddComponent<Waiter>();
        var counter = obj.AddComponent<StepCounter>();
        t.Host.FrameTime = 0.1f;
        t.World.Time.TimeScale = 0.0001f;
        waiter.StartCoroutine(waiter.WaitOneSecond());
        waiter.Invoke(nameof(Waiter.Ring), 1f);

        // 9,000 real seconds at the pause scale are 0.9 s of game time: nothing due yet.
        t.Host.RunFrames(90_000);
        Assert.Null(waiter.ResumedAt);
        Assert.Null(waiter.InvokedAt);
        Assert.InRange(counter.Steps, 44, 45); // 0.9 s / 0.02 s, give or take the rounding of 90,000 tiny deltas
        Assert.Equal(0.9, t.World.Time.TimeAsDouble, 5);

        // The last tenth of a game second takes another 1,000 real seconds.
        t.Host.RunFrames(10_001);
        // On paper 10,000 frames are enough; the extra one keeps summed rounding from leaving the
        // clock just short of 1.0.
        Assert.NotNull(waiter.ResumedAt);
        Assert.NotNull(waiter.InvokedAt);
        // One frame adds 0.1 × 0.0001 = 0.00001 game seconds, so the upper bound allows the
        // wake-up to come at most one and a half frames late.
        Assert.InRange(waiter.ResumedAt!.Value, 1.0, 1.0 + 0.0001 * 0.1 * 1.5);

        // Back to normal speed: one real second is one game second again.
        t.World.Time.TimeScale = 1f;
        int before = counter.Steps;
        double start = t.World.Time.TimeAsDouble;
        t.Host.RunFrames(10);
        Assert.Equal(1.0, t.World.Time.TimeAsDouble - start, 5);
        // One game second is 50 steps; the time left in the accumulator when the scale changed can
        // shift that by one.
        Assert.InRange(counter.Steps - before, 49, 51);
    }

    [Fact]
    public void TimeScaleZeroStopsGameTimeButNotUnscaledTime()
    {
        using var t = new TestWorld();
        t.World.Time.TimeScale = 0f;
        t.Host.RunFrames(30);
        Assert.Equal(0f, t.World.Time.Time);
        // 30 frames at the host's default 1/60 s make half a real second.
        Assert.Equal(0.5f, t.World.Time.UnscaledTime, 4);
        t.World.Time.TimeScale = float.NaN; // ignored
        Assert.Equal(0f, t.World.Time.TimeScale);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void BadFrameTimesCountAsZeroOrTheCap(float realDelta)
    {
        using var t = new TestWorld();
        t.World.Frame(realDelta);
        Assert.True(float.IsFinite(t.World.Time.Time));
        Assert.InRange(t.World.Time.Time, 0f, GameTime.MaxDeltaTime);
    }

    [Fact]
    public void SeededRandomRepeats()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        // ToArray draws the numbers once. Left lazy, the query would draw fresh ones from the
        // generator in the second comparison.
        var seqA = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(seqA, Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)).ToArray());
        Assert.NotEqual(seqA, Enumerable.Range(0, 20).Select(_ => c.Range(0, 1000)).ToArray());
        for (int i = 0; i < 1000; i++)
        {
            // 0.99999994 is the largest float below 1, so this asserts that 1 itself is excluded.
            Assert.InRange(a.Value, 0f, 0.99999994f);
            Assert.InRange(a.Range(-2f, 3f), -2f, 3f);
            // The integer overload excludes its upper bound, unlike the float range above, where
            // the check admits both ends.
            Assert.InRange(a.Range(5, 8), 5, 7);
        }
        // An empty range gives its lower bound instead of throwing.
        Assert.Equal(4, a.Range(4, 4));
    }
}
