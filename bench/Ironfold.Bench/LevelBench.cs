using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ironfold.Engine;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Movement;
using Ironfold.Engine.UI;

namespace Ironfold.Bench;

/// <summary>Level 7 of the real level scene, both its sections shown, the robot walking: the game's logic and physics per frame.</summary>
public static class LevelWorlds
{
    public static (World World, CharacterMotor Robot) LevelSevenWalking()
    {
        var world = new World(new WorldOptions { Seed = 7 });
        world.MakeCurrent();
        world.Store.SetInt("Selected_level", 7);
        // The systems the executable adds up front, so nothing is created lazily mid-measurement.
        EngineSystems.AddTo(world);
        SceneCatalog.RegisterAll(world);
        world.LoadSceneNow(GamePlayScene.Name);
        var host = new HeadlessHost(world);
        host.RunFrames(10);
        var content = world.Find("Level7(Clone)")!;
        content.Transform.Find("Path2")!.SceneObject.SetActive(true);
        var hud = world.FindWithTag("GamePlayHud")!.GetComponent<GamePlayHud>()!;
        hud.CloseObjectiveDialog();
        var robot = world.FindWithTag("Player")!.GetComponent<CharacterMotor>()!;
        // Walk in a slow circle on the street: the motor, the animator and the camera all work.
        InputSystem.Of(world).Script.SetAxis("Vertical", 1f, 1e6f);
        InputSystem.Of(world).Script.SetAxis("Horizontal", 0.15f, 1e6f);
        host.RunFrames(120);
        return (world, robot);
    }
}

[MemoryDiagnoser]
public class LevelFrameBenchmarks
{
    private World world = null!;

    [GlobalSetup]
    public void Setup() => world = LevelWorlds.LevelSevenWalking().World;

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void LevelSevenFrame() => world.Frame(1f / 60f);
}

public sealed class LevelQuick : IQuickBench
{
    public IEnumerable<QuickFigure> Run()
    {
        var (world, robot) = LevelWorlds.LevelSevenWalking();
        using var worldScope = world;
        var start = robot.Transform.Position;
        yield return new("level7.frame.ms", QuickMeasure.MedianMs(() => world.Frame(1f / 60f), warmup: 60, samples: 600), "ms");
        yield return new("level7.frame.bytes", QuickMeasure.BytesPerCall(() => world.Frame(1f / 60f), 600), "B/frame");
        yield return new("level7.robot.walked", Vector3.Distance(start, robot.Transform.Position), "units");
    }
}
