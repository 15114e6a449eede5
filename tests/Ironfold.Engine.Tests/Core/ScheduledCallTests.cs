/*
 * Checks delayed and repeating calls made through Invoke and InvokeRepeating, given either as a
 * delegate or as a method name. Bell records the world time of each ring, so after running the
 * host for a while the tests can judge both the number and the moment of the calls. Pending calls
 * belong to the component that asked for them: they outlast deactivation, but not CancelInvoke or
 * destruction.
 */
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Tests.Core;

public class ScheduledCallTests
{
    private sealed class Bell : Behaviour
    {
        public List<float> Rings = [];
        public void Ring() => Rings.Add(Time.Time);
    }

    [Fact]
    public void RunsOnceAfterTheDelayEvenWhileInactiveAndInDueOrder()
    {
        using var t = new TestWorld();
        var bell = t.World.CreateObject("bell").AddComponent<Bell>();
        var order = new List<string>();
        bell.Invoke(() => order.Add("late"), 0.5f);
        bell.Invoke(() => order.Add("early"), 0.2f);
        bell.Invoke(nameof(Bell.Ring), 0.3f);
        Assert.True(bell.IsInvoking());
        bell.SceneObject.SetActive(false);
        t.Host.RunFor(1f);
        Assert.Equal(["early", "late"], order);
        Assert.Single(bell.Rings);
        // The call runs in the first frame whose time has reached 0.3, so it can be up to one
        // frame of 1/60 second late; 1e-4 covers float rounding.
        Assert.InRange(bell.Rings[0], 0.3f, 0.3f + 1f / 60f + 1e-4f);
        Assert.False(bell.IsInvoking());
    }

    [Fact]
    public void CancelInvokeDropsEveryPendingCallOfThatComponentOnly()
    {
        using var t = new TestWorld();
        var a = t.World.CreateObject("a").AddComponent<Bell>();
        var b = t.World.CreateObject("b").AddComponent<Bell>();
        a.Invoke(nameof(Bell.Ring), 0.1f);
        // a now has both a single and a repeating call pending, so one CancelInvoke must drop both
        // while b keeps its own.
        a.InvokeRepeating(nameof(Bell.Ring), 0.1f, 0.1f);
        b.Invoke(nameof(Bell.Ring), 0.1f);
        a.CancelInvoke();
        Assert.False(a.IsInvoking());
        t.Host.RunFor(0.5f);
        Assert.Empty(a.Rings);
        Assert.Single(b.Rings);
    }

    [Fact]
    public void RepeatingCallsKeepTheirRateUntilCancelled()
    {
        using var t = new TestWorld();
        var a = t.World.CreateObject("a").AddComponent<Bell>();
        a.InvokeRepeating(nameof(Bell.Ring), 0.1f, 0.2f);
        t.Host.RunFor(1.0f); // 0.1, 0.3, 0.5, 0.7, 0.9
        // The sixth ring would be due at 1.1, so rounding near 1.0 cannot change the count.
        Assert.Equal(5, a.Rings.Count);
        a.CancelInvoke();
        t.Host.RunFor(1.0f);
        Assert.Equal(5, a.Rings.Count);
    }

    [Fact]
    public void DestroyedComponentsGetNoCallsAndUnknownMethodsAreLogged()
    {
        using var t = new TestWorld();
        var a = t.World.CreateObject("a").AddComponent<Bell>();
        a.Invoke(nameof(Bell.Ring), 0.5f);
        a.Invoke("NoSuchMethod", 0.1f);
        // The unknown name is reported by Invoke itself: no frame has run yet.
        Assert.Single(t.World.Log.Captured(LogLevel.Error));
        t.World.Destroy(a.SceneObject);
        t.Host.RunFor(1f);
        Assert.Empty(a.Rings);
    }
}
