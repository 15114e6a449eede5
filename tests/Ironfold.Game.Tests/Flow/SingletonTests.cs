/*
 * Checks when Singleton<T> creates, finds or refuses an instance, and that this state is kept per
 * world. Each test makes a world current through NewWorld, because the static Instance property
 * answers for the current world, and then compares both the returned object and the captured log.
 * Tests that destroy an instance run a frame before they read Instance again.
 */
using Ironfold.Engine.Core;

namespace Ironfold.Game.Tests.Flow;

public class SingletonTests
{
    // Each test uses its own type: the instance and the quitting flag are per type and per run.
    public sealed class Created : Singleton<Created>;
    public sealed class Placed : Singleton<Placed>;
    public sealed class Doubled : Singleton<Doubled>;
    public sealed class Quitting : Singleton<Quitting>;
    public sealed class PerWorld : Singleton<PerWorld>;

    /// <summary>
    /// Capturing starts before the world becomes current, so the log lines of a first access are
    /// not missed. The last world made here is the current one.
    /// </summary>
    private static World NewWorld()
    {
        var world = new World();
        world.Log.StartCapture();
        world.MakeCurrent();
        return world;
    }

    [Fact]
    public void CreatesOneInstanceThatSurvivesSceneLoadsAndLogsItOnce()
    {
        using var world = NewWorld();
        world.RegisterScene("A", _ => { });
        world.LoadSceneNow("A");
        var first = Created.Instance;
        Assert.NotNull(first);
        Assert.Equal("Created (Singleton)", first!.SceneObject.Name);
        Assert.Equal(
            ["[Singleton] An instance of Ironfold.Game.Tests.Flow.SingletonTests+Created is needed in the scene, so 'Created (Singleton)' was created with DontDestroyOnLoad."],
            world.Log.Captured());

        // Loading the scene again would take an ordinary scene object with it; the created
        // instance has to come through because it is marked to outlive scene loads.
        world.LoadSceneNow("A");
        Assert.Same(first, Created.Instance);
        Assert.True(World.Exists(first));
        Assert.Single(world.Log.Captured()); // a set instance is returned without look-up or log line
    }

    [Fact]
    public void UsesAnInstanceAlreadyInTheScene()
    {
        using var world = NewWorld();
        var placed = world.CreateObject("Placed here").AddComponent<Placed>();
        Assert.Same(placed, Placed.Instance);
        // The line is logged by the first access to Instance, which finds the placed object and
        // creates nothing.
        Assert.Equal(["[Singleton] Using instance already created: Placed here"], world.Log.Captured(LogLevel.Info));
    }

    [Fact]
    public void MoreThanOneInstanceIsAnErrorAndTheFirstIsReturned()
    {
        using var world = NewWorld();
        // Creation order decides which instance is returned, so this one must be made before its
        // double.
        var first = world.CreateObject("one").AddComponent<Doubled>();
        world.CreateObject("two").AddComponent<Doubled>();
        Assert.Same(first, Doubled.Instance);
        Assert.Equal(
            ["[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it."],
            world.Log.Captured(LogLevel.Error));
        Assert.Equal(2, world.FindObjectsOfType<Doubled>().Count); // nothing destroyed
    }

    [Fact]
    public void AfterDestructionItIsNeverCreatedAgain()
    {
        using var world = NewWorld();
        var instance = Quitting.Instance!;
        world.Destroy(instance.SceneObject);
        // Destruction is carried through by the frame, and it is what makes the later access
        // return null with a warning instead of creating a new object.
        new HeadlessHost(world).RunFrame();
        Assert.Null(Quitting.Instance);
        Assert.Contains(
            "[Singleton] Instance 'Ironfold.Game.Tests.Flow.SingletonTests+Quitting' already destroyed on application quit. Won't create again - returning null.",
            world.Log.Captured(LogLevel.Warning));
        Assert.Empty(world.FindObjectsOfType<Quitting>());
    }

    [Fact]
    public void EachWorldHasItsOwnInstanceAndQuittingFlag()
    {
        using var a = NewWorld();
        var inA = PerWorld.Instance;
        // From here on b is current, so the same static property must create a second object and
        // not hand out the one from a.
        using var b = NewWorld();
        var inB = PerWorld.Instance;
        Assert.NotNull(inA);
        Assert.NotNull(inB);
        Assert.NotSame(inA, inB);
        Assert.Same(b, inB!.World);

        // Destroying b's instance stops re-creation in b only.
        b.Destroy(inB.SceneObject);
        new HeadlessHost(b).RunFrame();
        Assert.Null(PerWorld.Instance);
        // Going back to a shows that its instance is untouched: a shared flag would make this
        // access return null.
        a.MakeCurrent();
        Assert.Same(inA, PerWorld.Instance);
    }

    [Fact]
    public void StoredSwitchesBelongToTheirWorld()
    {
        using var a = NewWorld();
        a.Store.SetInt("SoundStatus", 1);
        using var b = NewWorld();
        // The static getter reads the store of the current world. Only a has the switch set, so b
        // answers false until a is made current again.
        Assert.False(Constant.GetSoundStatus());
        a.MakeCurrent();
        Assert.True(Constant.GetSoundStatus());
    }
}
