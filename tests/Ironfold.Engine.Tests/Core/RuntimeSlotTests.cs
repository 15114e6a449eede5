/*
 * Checks that a slot holds one instance per world and that its static reading follows whichever
 * world is current. The nested Controller puts itself in the slot from Awake, so loading "Level"
 * fills it while "Empty" leaves it unfilled. SceneWorld registers both scenes but loads neither,
 * so each test decides when the slot changes.
 */
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Tests.Core;

public class RuntimeSlotTests
{
    private sealed class Controller : Behaviour
    {
        public static Controller? runtime => RuntimeSlot<Controller>.Current;

        protected internal override void Awake() => RuntimeSlot<Controller>.Set(World!, this);
    }

    private static World SceneWorld()
    {
        var world = new World();
        world.RegisterScene("Level", s => s.World.CreateObject("controller").AddComponent<Controller>());
        world.RegisterScene("Empty", _ => { });
        return world;
    }

    [Fact]
    public void TwoWorldsKeepTheirOwnInstances()
    {
        using var a = SceneWorld();
        using var b = SceneWorld();
        a.LoadSceneNow("Level");
        // Read before b loads: loading a scene makes its world current, so the same property gives
        // b's instance afterwards.
        var inA = Controller.runtime;
        b.LoadSceneNow("Level");
        var inB = Controller.runtime;

        Assert.NotNull(inA);
        Assert.NotNull(inB);
        Assert.NotSame(inA, inB);
        Assert.Same(inA, RuntimeSlot<Controller>.Of(a));
        Assert.Same(inB, RuntimeSlot<Controller>.Of(b));
        Assert.Same(a, inA!.World);

        // A frame makes its world current: the static property follows.
        new HeadlessHost(a).RunFrame();
        Assert.Same(inA, Controller.runtime);
        new HeadlessHost(b).RunFrame();
        Assert.Same(inB, Controller.runtime);
    }

    [Fact]
    public void ASceneLoadClearsTheSlots()
    {
        using var world = SceneWorld();
        world.LoadSceneNow("Level");
        var first = Controller.runtime;
        Assert.NotNull(first);

        // "Empty" builds nothing, so the null below comes from the load clearing the slot and not
        // from a replacement.
        world.LoadSceneNow("Empty");
        Assert.Null(Controller.runtime);

        // Restart of the same scene: the new instance, never the destroyed one.
        world.LoadSceneNow("Level");
        Assert.NotNull(Controller.runtime);
        Assert.NotSame(first, Controller.runtime);
    }

    [Fact]
    public void SetAndOfWorkWithoutACurrentWorld()
    {
        using var world = new World();
        var holder = new object();
        // The world is passed in, so no load or frame has to come first; setting null empties the
        // slot.
        RuntimeSlot<object>.Set(world, holder);
        Assert.Same(holder, RuntimeSlot<object>.Of(world));
        RuntimeSlot<object>.Set(world, null);
        Assert.Null(RuntimeSlot<object>.Of(world));
    }
}
