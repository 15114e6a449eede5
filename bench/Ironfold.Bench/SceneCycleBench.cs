using Ironfold.Engine;
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;
using Ironfold.Engine.UI;

namespace Ironfold.Bench;

/// <summary>
/// Scene loads played over and over in one world, headless: main menu, level 1 for 60 frames, the
/// main menu for 60 frames. The managed heap after a full collection must stay flat: whatever one
/// cycle leaves behind, hundreds of them make a leak.
/// </summary>
public static class SceneCycles
{
    public static (World World, HeadlessHost Host) NewWorld()
    {
        var world = new World(new WorldOptions { Seed = 1});
        world.MakeCurrent();
        world.SetService<IApplication>(new Application());
        world.SetService<ILinkOpener>(new RecordingLinkOpener());
        world.SetService<INetworkStatus>(new FixedNetworkStatus());
        WebClient.Install(world, new RecordingWebClient());
        EngineSystems.AddTo(world);
        SceneCatalog.RegisterAll(world);
        world.LoadSceneNow(MainMenuScene.Name);
        var host = new HeadlessHost(world);
        host.RunFrames(60);
        return (world, host);
    }

    /// <summary>One cycle: level 1 for 60 frames, then the main menu for 60 frames.</summary>
    public static void Cycle(World world, HeadlessHost host)
    {
        world.Store.SetInt(Constant.SelectedLevelKey, 1);
        world.LoadScene(GamePlayScene.Name);
        host.RunFrames(60);
        world.LoadScene(MainMenuScene.Name);
        host.RunFrames(60);
    }

    /// <summary>The managed heap after full, compacting collections.</summary>
    public static long HeapAfterFullCollection()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}

/// <summary>Quick figures: the heap after cycles 5, 100 and 300 (IRONFOLD_SCENE_CYCLES sets the last), and the growth per cycle between.</summary>
public sealed class SceneCycleQuickBench : IQuickBench
{
    public IEnumerable<QuickFigure> Run()
    {
        int cycles = int.TryParse(Environment.GetEnvironmentVariable("IRONFOLD_SCENE_CYCLES"), out int n) && n > 5 ? n : 300;
        var (world, host) = SceneCycles.NewWorld();
        using var worldScope = world;
        long after5 = 0;
        var marks = new List<(int Cycle, long Bytes)>();
        for (int c = 1; c <= cycles; c++)
        {
            SceneCycles.Cycle(world, host);
            if (c == 5) after5 = SceneCycles.HeapAfterFullCollection();
            if (c == 100 || c == 300 || c == cycles) marks.Add((c, SceneCycles.HeapAfterFullCollection()));
        }
        yield return new QuickFigure("scenecycle.heap.after5", after5 / 1e6, "MB");
        foreach (var (c, bytes) in marks.Distinct())
            yield return new QuickFigure($"scenecycle.heap.after{c}", bytes / 1e6, "MB");
        var (last, lastBytes) = marks[^1];
        yield return new QuickFigure("scenecycle.growth.per.cycle", (lastBytes - after5) / (double)(last - 5), "B");
        yield return new QuickFigure("scenecycle.growth.percent", 100.0 * (lastBytes - after5) / after5, "%");
    }
}
