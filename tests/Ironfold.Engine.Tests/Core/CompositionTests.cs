/*
 * Checks which engine systems a World holds and what disposing it leaves behind. Order turns the
 * systems found in a world into a list of names, which the first two tests compare with the full
 * set of seven or with an empty list. A default world gets the set on construction, while one
 * built with EngineSystems off stays bare until AddTo is called.
 */
using Ironfold.Engine.Animation;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Navigation;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;

namespace Ironfold.Engine.Tests.Core;

public class CompositionTests
{
    /// <summary>
    /// Names follow the order of this literal, and a system the world lacks is filtered out, so a
    /// bare world gives an empty array rather than nulls.
    /// </summary>
    private static string[] Order(World world) =>
        [.. new (string Name, EngineSystem? System)[]
            {
                ("input", world.GetSystem<InputSystem>()), ("physics", world.GetSystem<PhysicsSystem>()),
                ("navigation", world.GetSystem<NavigationSystem>()), ("animation", world.GetSystem<AnimationSystem>()),
                ("audio", world.GetSystem<AudioSystem>()), ("ui", world.GetSystem<UiSystem>()), ("render", world.GetSystem<RenderSystem>()),
            }.Where(s => s.System is not null).Select(s => s.Name)];

    [Fact]
    public void EveryWorldGetsTheEngineSystemsInFrameOrderAndAReplacedOneKeepsItsPlace()
    {
        using var world = new World();
        var first = InputSystem.Of(world);
        // Adding a second InputSystem replaces the first: Of must now return this instance, and
        // the name list must not grow.
        var own = world.AddSystem(new InputSystem(new NullInputDevice()));
        Assert.NotSame(first, own);
        Assert.Same(own, InputSystem.Of(world));
        Assert.Equal(["input", "physics", "navigation", "animation", "audio", "ui", "render"], Order(world));
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }

    [Fact]
    public void OfFindsButNeverCreates()
    {
        using var bare = new World(new WorldOptions { EngineSystems = false });
        Assert.Empty(Order(bare));
        Assert.Throws<InvalidOperationException>(() => AnimationSystem.Of(bare));
        Assert.Throws<InvalidOperationException>(() => bare.Physics());
        // The two failed lookups above must not have added a system as a side effect.
        Assert.Empty(Order(bare));
        EngineSystems.AddTo(bare);
        Assert.Equal(["input", "physics", "navigation", "animation", "audio", "ui", "render"], Order(bare));
    }

    [Fact]
    public void DisposeIsDeterministicAndSafeTwice()
    {
        using var world = new World();
        world.MakeCurrent();
        RuntimeSlot<CompositionTests>.Set(world, this);
        world.Dispose();
        // The using declaration disposes once more at the end of the scope, so Dispose has to
        // tolerate repeated calls.
        world.Dispose();
        Assert.True(world.IsDisposed);
        Assert.Null(RuntimeSlot<CompositionTests>.Of(world));
        Assert.Null(World.Current);
    }
}
