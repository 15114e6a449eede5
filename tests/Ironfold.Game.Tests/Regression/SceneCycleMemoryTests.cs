using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Game.Tests.Regression;

/// <summary>Runs alone: the managed heap it measures is shared with every test running beside it.</summary>
[CollectionDefinition(nameof(MemoryMeasuring), DisableParallelization = true)]
public sealed class MemoryMeasuring;

/// <summary>Going from the menu to a level and back again and again leaves nothing behind.</summary>
[Collection(nameof(MemoryMeasuring))]
public class SceneCycleMemoryTests
{
    [Fact]
    public void AHundredMenuToLevelToMenuCyclesKeepManagedMemoryFlat()
    {
        var world = new World();
        world.MakeCurrent();
        world.Store.SetInt(Constant.SelectedLevelKey, 7);
        SceneCatalog.RegisterAll(world);
        var host = new HeadlessHost(world);
        var render = RenderSystem.Of(world);

        void Cycle()
        {
            world.LoadSceneNow(MainMenuScene.Name);
            host.RunFrames(3);
            world.LoadSceneNow(GamePlayScene.Name);
            host.RunFrames(3);
            world.LoadSceneNow(MainMenuScene.Name);
            host.RunFrames(3);
        }

        Cycle();
        long first = Settled();
        for (int i = 1; i < 100; i++) Cycle();
        long last = Settled();

        // No window takes the dropped static meshes here: they must not pile up either.
        Assert.InRange(render.ReleasedMeshCount, 0, 64);
        Assert.True(last <= first * 1.05, $"managed memory grew from {first / 1024} KB to {last / 1024} KB over 100 cycles");
    }

    private static long Settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
