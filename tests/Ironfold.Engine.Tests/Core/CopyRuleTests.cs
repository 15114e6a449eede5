/*
 * Checks what Instantiate carries from a live behaviour to its copy, and how CopyPlan picks the
 * fields. Launcher holds one member for each case; the main test changes them all on a live
 * object, copies it and compares both sides. The last test asks CopyPlan directly for the fields
 * of a type up to a given stop class.
 */
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Tests.Core;

/// <summary>Which fields a copy carries: what the scene set, never what the original did since.</summary>
public class CopyRuleTests
{
    private sealed class Launcher : Behaviour
    {
        public int Range = 10;
        /// <summary>
        /// Private, yet copied, because the attribute marks it as a scene value. The plain private
        /// field below it starts at 0 in a copy.
        /// </summary>
        [SceneField] private float reload = 1f;
        private int shotsFired;
        private readonly List<Behaviour> subscribers = [];
        /// <summary>
        /// Public, but the attribute keeps it out of the copy. The list of delegates below needs no
        /// attribute to start empty.
        /// </summary>
        [NonSerialized] public List<Behaviour> Listeners = [];
        public List<Action> Handlers = [];
        public Transform? Aim;
        public SceneObject? Outside;

        public float Speed { get; set; } = 1f;
        /// <summary>
        /// The private setter makes this run-time state, so it is not copied, unlike Speed with its
        /// public setter.
        /// </summary>
        public int Kills { get; private set; }
        /// <summary>
        /// Has no setter, yet its contents are copied into the copy's own list, so later changes to
        /// one do not reach the other.
        /// </summary>
        public List<int> Waypoints { get; } = [];

        public float Reload => reload;
        public int ShotsFired => shotsFired;
        public int Subscribers => subscribers.Count;

        public void Configure(float r) => reload = r;

        public void Fire(Behaviour subscriber)
        {
            shotsFired++;
            Kills++;
            subscribers.Add(subscriber);
        }
    }

    [Fact]
    public void ACopyOfALiveObjectCarriesSceneValuesButNotRunTimeStateOrSubscribers()
    {
        using var t = new TestWorld();
        var outside = t.World.CreateObject("outside");
        var live = t.World.CreateObject("launcher");
        // A child of the launcher, so it is copied along with it. Aim can then point to the copy's
        // own barrel, whereas "outside" has no counterpart and stays shared.
        var barrel = t.World.CreateObject("barrel", live);
        var l = live.AddComponent<Launcher>();
        l.Range = 33;
        l.Configure(0.25f);
        l.Speed = 7f;
        l.Aim = barrel.Transform;
        l.Outside = outside;
        l.Waypoints.AddRange([4, 5]);
        // Changes all the run-time state in one call: the shot count, the kills and the private
        // subscriber list.
        l.Fire(l);
        l.Listeners.Add(l);
        l.Handlers.Add(() => { });

        var copy = t.World.Instantiate(live).GetComponent<Launcher>()!;

        Assert.Equal(33, copy.Range);
        Assert.Equal(0.25f, copy.Reload);
        Assert.Equal(7f, copy.Speed);
        Assert.Equal([4, 5], copy.Waypoints);
        Assert.NotSame(l.Waypoints, copy.Waypoints);
        Assert.Same(copy.SceneObject.Transform.Find("barrel"), copy.Aim); // redirected inside the copy
        Assert.Same(outside, copy.Outside);                                // shared outside it
        // Run-time state and every kind of subscriber list start afresh.
        Assert.Equal(0, copy.ShotsFired);
        Assert.Equal(0, copy.Kills);
        Assert.Equal(0, copy.Subscribers);
        Assert.Empty(copy.Listeners);
        Assert.Empty(copy.Handlers);
        Assert.Equal(1, l.ShotsFired); // the original is untouched
    }

    private class BaseSettings
    {
        public int Inherited = 1;
    }

    private sealed class DerivedSettings : BaseSettings
    {
        public int Own = 2;
    }

    /// <summary>
    /// Fields are gathered from the type upwards and stop before the stop class: BaseSettings
    /// leaves only Own, object gives both. The flag changes which request comes first, and sorting
    /// the names keeps the result free of reflection order.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PlansAreKeptPerTypeAndStopClass(bool baseFirst)
    {
        // Asking with one stop class first must not hand its plan to a request with another.
        string[] Names(Type stop) => [.. CopyPlan.For(typeof(DerivedSettings), stop).Fields.Select(f => f.Field.Name).Order()];
        if (baseFirst) Assert.Equal(["Own"], Names(typeof(BaseSettings)));
        Assert.Equal(["Inherited", "Own"], Names(typeof(object)));
        Assert.Equal(["Own"], Names(typeof(BaseSettings)));
    }
}
