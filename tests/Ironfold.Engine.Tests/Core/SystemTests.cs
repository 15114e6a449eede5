/*
 * Covers engine systems at two delicate moments: being added while the world is running another
 * system's hook, and being released with the world. The first test has one system add another from
 * BeginFrame, both writing to one shared list so their order can be compared. The second counts
 * Dispose calls on a system.
 */
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Tests.Core;

public class SystemTests
{
    private sealed class Spawning : EngineSystem
    {
        public List<string> Calls = [];
        protected internal override void BeginFrame()
        {
            Calls.Add("begin");
            // Systems are often created lazily on first use, possibly from inside another system's hook.
            if (World.GetSystem<Late>() is null) World.AddSystem(new Late(Calls));
        }
    }

    private sealed class Late(List<string> calls) : EngineSystem
    {
        protected internal override void BeginFrame() => calls.Add("late-begin");
        protected internal override void FixedStep(float dt) => calls.Add("late-step");
        protected internal override void EndFrame() => calls.Add("late-end");
    }

    [Fact]
    public void ASystemAddedDuringAHookJoinsWithoutBreakingTheFrame()
    {
        using var world = new World();
        var first = world.AddSystem(new Spawning());
        // The 0.02 s frame runs one fixed step. Late joins in time for BeginFrame of the same
        // frame, so it gets all three hooks once.
        world.Frame(0.02f);
        Assert.Equal(["begin", "late-begin", "late-step", "late-end"], first.Calls);
    }
}

public class WorldDisposeTests
{
    private sealed class Holder : EngineSystem, IDisposable
    {
        public int Disposed;
        public void Dispose() => Disposed++;
    }

    [Fact]
    public void DisposingTheWorldReleasesItsSystemsAndItIsNoLongerCurrent()
    {
        using var world = new World();
        world.MakeCurrent();
        var holder = world.AddSystem(new Holder());
        // The using statement disposes the world again at the end of the scope, so a second
        // Dispose has to be harmless.
        world.Dispose();
        Assert.Equal(1, holder.Disposed);
        Assert.Null(World.Current);
    }
}
