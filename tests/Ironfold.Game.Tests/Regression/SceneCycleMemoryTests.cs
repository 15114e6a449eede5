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
        using var world = new World();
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

    [Fact]
    public void NothingOfALevelOutlivesItsUnload()
    {
        using var world = new World();
        world.MakeCurrent();
        world.Store.SetInt(Constant.SelectedLevelKey, 1);
        SceneCatalog.RegisterAll(world);
        var host = new HeadlessHost(world);
        world.LoadSceneNow(MainMenuScene.Name);
        host.RunFrames(10);
        // The first load shows which templates the world keeps for every load (the combat kit's);
        // the second load's own objects and templates are the ones that must go with it.
        world.LoadSceneNow(GamePlayScene.Name);
        host.RunFrames(60);
        var shared = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var (obj, _) in LevelObjects(world)) shared.Add(obj);
        world.LoadSceneNow(MainMenuScene.Name);
        host.RunFrames(60);
        world.LoadSceneNow(GamePlayScene.Name);
        host.RunFrames(60);
        var tracked = Track(world, shared);
        shared.Clear();
        Assert.True(tracked.Count > 1000, $"only {tracked.Count} objects tracked");
        world.LoadSceneNow(MainMenuScene.Name);
        host.RunFrames(60);
        Settled();

        var kept = tracked.Where(t => t.Ref.IsAlive).Select(t => t.What).Distinct().Take(12).ToList();
        Assert.True(kept.Count == 0, "kept after the level's unload: " + string.Join("; ", kept));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<(WeakReference Ref, string What)> Track(World world, HashSet<SceneObject> shared) =>
        [.. LevelObjects(world).Where(o => o.Obj.World is not null || !shared.Contains(o.Obj)).Select(o => (new WeakReference(o.Obj), o.What))];

    /// <summary>Every object of the loaded scene that does not outlive loads, and every object its
    /// components point at (templates), with the field that led to it.</summary>
    private static List<(SceneObject Obj, string What)> LevelObjects(World world)
    {
        var found = new List<(SceneObject, string)>();
        var seen = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        void Add(SceneObject obj, string via)
        {
            if (obj.PersistsAcrossLoads || !seen.Add(obj)) return;
            found.Add((obj, obj.Name + via));
            foreach (var c in obj.Components)
            {
                foreach (var f in c.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
                {
                    var value = f.GetValue(c);
                    if (value is SceneObject o) Add(o, $" ({c.GetType().Name}.{f.Name})");
                    else if (value is Component oc) Add(oc.SceneObject, $" ({c.GetType().Name}.{f.Name})");
                }
            }
            foreach (var child in obj.Transform.Children) Add(child.SceneObject, via);
        }
        foreach (var o in world.Objects)
            if (o.Transform.Parent is null) Add(o, "");
        return found;
    }

    private static long Settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
