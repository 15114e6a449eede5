using Ironfold.Engine;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.UI;

namespace Ironfold.Game.Tests.Scenes;

/// <summary>
/// Steady play makes no garbage: after the scene's first second or so, frames of the real scenes
/// allocate nothing on the world's thread (so nothing builds up towards a collection). Runs alone,
/// with the other memory measurements: tests beside it fill and grow the process's shared caches.
/// </summary>
[Collection(nameof(Regression.MemoryMeasuring))]
public class SteadyFrameAllocationTests
{
    public enum Run
    {
        /// <summary>Level 1, the robot walking down its street with the traffic and the walkers.</summary>
        LevelOneWalking,

        /// <summary>The cut scene from 22.5 s to 28.5 s: the last shot's city switch at 26.5 s is inside.</summary>
        CutSceneAcrossTheCitySwitch,
    }

    [Theory]
    [InlineData(Run.LevelOneWalking)]
    [InlineData(Run.CutSceneAcrossTheCitySwitch)]
    public void FramesAfterTheWarmUpAllocateNothing(Run run)
    {
        using var world = new World(new WorldOptions { Seed = 1 });
        world.Log.StartCapture();
        world.MakeCurrent();
        // The systems the executable adds up front (input for the pointer, the interface).
        EngineSystems.AddTo(world);
        SceneCatalog.RegisterAll(world);
        var host = new HeadlessHost(world);
        int frames;
        if (run == Run.LevelOneWalking)
        {
            world.Store.SetInt(Constant.SelectedLevelKey, 1);
            world.LoadSceneNow(GamePlayScene.Name);
            host.RunFrames(10);
            world.FindWithTag("GamePlayHud")!.GetComponent<GamePlayHud>()!.CloseObjectiveDialog();
            InputSystem.Of(world).Script.SetAxis("Vertical", 1f, 1e6f);
            host.RunFrames(90);
            // Five seconds of the walk, short of the finish.
            frames = 300;
        }
        else
        {
            world.Store.SetInt(Constant.SelectedLevelKey, 1);
            world.LoadSceneNow(CutSceneScene.Name);
            host.RunFor(22.5f);
            frames = 360;
        }
        var scene = world.ActiveScene;

        var allocating = new List<(int Frame, long Bytes)>(frames);
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) allocating.Add((i, bytes));
        }

        Assert.Same(scene, world.ActiveScene);
        Assert.Empty(world.Log.Captured(LogLevel.Error));
        Assert.True(allocating.Count == 0, "frames that allocated: " + string.Join(", ", allocating.Select(a => $"{a.Frame}: {a.Bytes} B")));
    }
}
