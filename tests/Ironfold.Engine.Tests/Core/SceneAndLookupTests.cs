/*
 * Exercises how a world finds objects and components, delivers messages by method name, and swaps
 * scenes. The small behaviours at the top serve as search targets and message receivers whose
 * fields record what reached them. The lookup and message tests drive a World directly, while the
 * deferred load tests run frames through TestWorld, since a requested scene takes effect when a
 * frame ends. Failures inside the engine are expected in the captured log and not as exceptions in
 * the caller.
 */
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Tests.Core;

public class SceneAndLookupTests
{
    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Gives each marker its own number, so an assertion can tell which object a lookup
        /// returned.
        /// </summary>
        public int Value;
    }

    private sealed class Damageable : Behaviour
    {
        public int Health = 100;
        public int Deaths;
        public void ApplyDamage(int amount) => Health -= amount;
        public void OnDead() => Deaths++;
    }

    private sealed class Listener : Behaviour
    {
        public List<string> Heard = [];
        /// <summary>
        /// Shares its name with Damageable's method but takes a float, so a single message meets
        /// one receiver that fits its argument and one that does not.
        /// </summary>
        public void ApplyDamage(float amount) => Heard.Add($"float {amount}");
        public void OnDead() => Heard.Add("dead");
    }

    [Fact]
    public void LookupsSeeActiveObjectsOnly()
    {
        using var world = new World();
        var a = world.CreateObject("a");
        a.Tag = "Enemy";
        var b = world.CreateObject("b");
        b.Tag = "Enemy";
        b.AddComponent<Marker>().Value = 2;
        var hiddenParent = world.CreateObject("hidden");
        var c = world.CreateObject("c", hiddenParent);
        c.Tag = "Enemy";
        c.AddComponent<Marker>().Value = 3;
        // c is not deactivated itself; it drops out of the lookups because its parent is inactive.
        // That leaves two of the three "Enemy" objects and one of the two markers.
        hiddenParent.SetActive(false);

        Assert.Same(a, world.FindWithTag("Enemy"));
        Assert.Equal([a, b], world.FindObjectsWithTag("Enemy"));
        // The filling form clears the caller's list first and agrees with the allocating one.
        var into = new List<SceneObject> { hiddenParent };
        world.FindObjectsWithTag("Enemy", into);
        Assert.Equal([a, b], into);
        world.FindObjectsWithTag("Nobody", into);
        Assert.Empty(into);
        Assert.Null(world.FindWithTag("Nobody"));
        Assert.Null(world.Find("c"));
        Assert.Same(b, world.Find("b"));
        // The value 2 identifies b's marker; c's marker, with 3, is hidden through its parent.
        Assert.Equal(2, world.FindObjectOfType<Marker>()!.Value);
        Assert.Single(world.FindObjectsOfType<Marker>());

        // Changing the tag of a live object must move it between tag lists at once: "Enemy" now
        // starts at b, and "Player" finds a.
        a.Tag = "Player";
        Assert.Same(b, world.FindWithTag("Enemy"));
        Assert.Same(a, world.FindWithTag("Player"));
        a.SetActive(false);
        Assert.Null(world.FindWithTag("Player"));
        Assert.Empty(world.FindObjectsWithTag("Player"));
        world.FindObjectsWithTag("Enemy", into);
        Assert.Equal([b], into); // a left the tag: gone from the index
    }

    [Fact]
    public void ComponentLookupsInTheHierarchy()
    {
        using var world = new World();
        var root = world.CreateObject("root");
        var mid = world.CreateObject("mid", root);
        var leaf = world.CreateObject("leaf", mid);
        var off = world.CreateObject("off", root);
        off.AddComponent<Marker>().Value = 9;
        off.SetActive(false);
        leaf.AddComponent<Marker>().Value = 1;
        root.AddComponent<Damageable>();

        Assert.Equal(1, root.GetComponentInChildren<Marker>()!.Value);
        // With inactive objects included the search also returns leaf's marker, so the result is
        // narrowed to the one on off.
        Assert.Equal(9, root.GetComponentsInChildren<Marker>(includeInactive: true).Single(m => m.SceneObject == off).Value);
        Assert.Single(root.GetComponentsInChildren<Marker>());
        Assert.Same(root.GetComponent<Damageable>(), leaf.GetComponentInParent<Damageable>());
        Assert.Same(root.GetComponent<Damageable>(), off.GetComponentInParent<Damageable>()); // works on inactive objects too
        // GetComponent looks at the object itself: mid has no marker, although its child leaf
        // does.
        Assert.Null(mid.GetComponent<Marker>());
        Assert.True(leaf.TryGetComponent<Marker>(out var found));
        Assert.Equal(1, found.Value);
    }

    [Fact]
    public void NamedMessagesReachEveryComponentThatHasTheMethod()
    {
        using var world = new World();
        world.Log.StartCapture();
        var unit = world.CreateObject("unit");
        var hp = unit.AddComponent<Damageable>();
        var listener = unit.AddComponent<Listener>();
        unit.AddComponent<Marker>();

        // An int argument matches Damageable.ApplyDamage, so health goes from 100 to 70. The
        // mismatch on Listener must not stop that delivery.
        unit.SendMessage("ApplyDamage", 30);
        Assert.Equal(70, hp.Health);
        // The int does not fit a float parameter: logged, not thrown.
        Assert.Empty(listener.Heard);
        Assert.Single(world.Log.Captured(LogLevel.Error));

        unit.SendMessage("OnDead");
        Assert.Equal(1, hp.Deaths);
        Assert.Equal(["dead"], listener.Heard);

        world.CreateObject("rock").SendMessage("ApplyDamage", 10); // no receiver: ignored
        unit.SetActive(false);
        // An inactive object receives no messages, so health stays at 70 and does not drop to 40.
        unit.SendMessage("ApplyDamage", 30);
        Assert.Equal(70, hp.Health);
    }

    [Fact]
    public void LoadSceneReplacesEverythingButPersistentObjectsAtTheEndOfTheFrame()
    {
        using var t = new TestWorld();
        t.World.RegisterScene("One", s => t.Attach<FrameProbe>(s.Create("first")));
        t.World.RegisterScene("Two", s => t.Attach<FrameProbe>(s.Create("second")));
        t.World.LoadSceneNow("One");
        var keeper = t.World.CreateObject("keeper");
        t.Attach<FrameProbe>(keeper);
        // Exempts keeper from the scene swap; without this it would be destroyed together with
        // first.
        t.World.DontDestroyOnLoad(keeper);
        t.Host.RunFrame();
        // Drops the entries from loading and the first frame, so the journal compared below covers
        // a single frame.
        t.Journal.Clear();

        t.World.LoadScene("Two");
        // LoadScene just records the request: the old scene and its objects remain until the frame
        // has run.
        Assert.Equal("One", t.World.ActiveScene.Name);
        Assert.NotNull(t.World.Find("first"));
        t.Host.RunFrame();
        Assert.Equal("Two", t.World.ActiveScene.Name);
        Assert.Null(t.World.Find("first"));
        Assert.NotNull(t.World.Find("second"));
        Assert.Same(keeper, t.World.Find("keeper"));
        // The old scene still gets its full Update and LateUpdate before it is torn down. The new
        // objects then wake and are enabled but have no Update yet, and keeper shows no disable or
        // destroy entry.
        Assert.Equal(
            ["first.Update", "keeper.Update", "first.LateUpdate", "keeper.LateUpdate",
             "first.OnDisable", "first.OnDestroy", "second.Awake", "second.OnEnable"],
            t.Journal);
    }

    [Fact]
    public void UnknownSceneIsLoggedAndTheCurrentOneKept()
    {
        using var t = new TestWorld();
        t.World.RegisterScene("One", s => s.Create("first"));
        t.World.LoadSceneNow("One");
        // The unknown name is reported when the request is handled, and the loaded scene must
        // survive it.
        t.World.LoadScene("Nowhere");
        t.Host.RunFrame();
        Assert.Equal("One", t.World.ActiveScene.Name);
        Assert.NotNull(t.World.Find("first"));
        Assert.Contains(t.World.Log.Captured(LogLevel.Error), l => l.Contains("Nowhere"));
    }

    [Fact]
    public void AFailingSceneBuilderIsLoggedAndKeepsWhatItBuilt()
    {
        using var t = new TestWorld();
        t.World.RegisterScene("Broken", s =>
        {
            s.Create("built");
            throw new InvalidOperationException("builder boom");
        });
        // The builder's exception does not leave LoadSceneNow, and the object created before the
        // throw stays in the world.
        t.World.LoadSceneNow("Broken");
        Assert.NotNull(t.World.Find("built"));
        Assert.Contains(t.World.Log.Captured(LogLevel.Error), l => l.Contains("builder boom"));
    }
}
