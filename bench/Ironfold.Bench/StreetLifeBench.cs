using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ironfold.Engine;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Navigation;
using Ironfold.Engine.UI;
using Volarix.Weapons.AI;

namespace Ironfold.Bench;

/// <summary>
/// Level 4 of the real level scene with its traffic and walkers topped up to 30 vehicles and 20
/// walkers, all chasing the robot as it walks a slow circle: the game's logic, physics and
/// navigation per frame.
/// </summary>
public static class StreetWorlds
{
    public const int Walkers = 20;
    public const int Vehicles = 30;

    // Extra loops for the top-up; they keep clear of the scene's own loops' crossings.
    private static readonly StreetLife.TrafficLoop[] ExtraLoops =
    [
        new(3, 5, 2, 1, Clockwise: true, Vehicles: 4),
        new(3, 5, 2, 1, Clockwise: false, Vehicles: 3),
        new(1, 0, 2, 1, Clockwise: true, Vehicles: 4),
        new(1, 0, 2, 1, Clockwise: false, Vehicles: 3),
    ];

    /// <param name="armed">With the walkers' cannons on; off, the frame is the chase and the traffic alone.</param>
    public static (World World, int Walkers, int Vehicles) Street(bool armed)
    {
        var world = new World(new WorldOptions { Seed = 13 });
        world.MakeCurrent();
        world.Store.SetInt("Selected_level", 4);
        EngineSystems.AddTo(world);
        SceneCatalog.RegisterAll(world);
        world.LoadSceneNow(GamePlayScene.Name);
        var host = new HeadlessHost(world);
        host.RunFrames(5);
        world.FindWithTag("GamePlayHud")!.GetComponent<GamePlayHud>()!.CloseObjectiveDialog();

        var lib = ArtLibrary.Of(world);
        var art = TrafficArt.Of(world);
        var layout = new CityLayout();
        // The scene's own walkers and vehicles lead to the templates they copy.
        var first = world.FindObjectOfType<SetDestinationForEnimies>()!.SceneObject;
        var kit = new GroundUnits.WalkerKit
        {
            Bolt = first.GetComponentInChildren<Volarix.Weapons.WeaponLauncher>()!.Missile!,
            Blast = first.GetComponent<Volarix.Weapons.DamageManager>()!.Effect!,
        };
        var explosion = world.FindObjectOfType<ControlTraffic>()!.explosionParticles;

        var traffic = world.Find("Traffic")!;
        int vehicles = world.FindObjectsOfType<PathVehicle>().Count;
        int n = 100;
        foreach (var loop in ExtraLoops)
        {
            var corners = StreetLife.LoopCorners(layout, loop);
            var path = new SceneObject("BenchPath" + n, traffic);
            for (int v = 0; v < loop.Vehicles && vehicles < Vehicles; v++, n++, vehicles++)
            {
                // Each vehicle rides its own copy of the corners, starting at a different one.
                var waypoints = new Transform[corners.Length];
                for (int c = 0; c < corners.Length; c++)
                {
                    var w = new SceneObject($"W{n}_{c}", path);
                    w.Transform.Position = corners[(c + v) % corners.Length];
                    waypoints[c] = w.Transform;
                }
                StreetLife.Vehicle(traffic, lib, art, "BenchCar" + n, (TrafficArt.Model)(n % TrafficArt.ModelCount), art.Paints[n % art.Paints.Length], waypoints, 0, explosion);
            }
        }

        var robot = world.FindWithTag("Player")!;
        int walkers = world.FindObjectsOfType<SetDestinationForEnimies>().Count;
        var squad = world.CreateObject("BenchSquad");
        for (int i = 0; walkers < Walkers; i++, walkers++)
        {
            // Scattered over the street round the start, all within reach of the chase.
            float a = i * 2.4f;
            var at = robot.Transform.Position + new Vector3(MathF.Cos(a) * (14f + i), 0f, MathF.Sin(a) * 4f);
            GroundUnits.Walker(squad, lib, kit, "BenchWalker" + i, at, 90f);
        }
        if (!armed)
            foreach (var look in world.FindObjectsOfType<AILook>()) look.Enabled = false;

        InputSystem.Of(world).Script.SetAxis("Vertical", 1f, 1e6f);
        InputSystem.Of(world).Script.SetAxis("Horizontal", 0.15f, 1e6f);
        host.RunFrames(240);
        return (world, walkers, vehicles);
    }
}

[MemoryDiagnoser]
public class StreetFrameBenchmarks
{
    private World world = null!;

    [Params(false, true)]
    public bool Armed { get; set; }

    [GlobalSetup]
    public void Setup() => world = StreetWorlds.Street(Armed).World;

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void StreetFrame() => world.Frame(1f / 60f);
}

public sealed class StreetQuick : IQuickBench
{
    public IEnumerable<QuickFigure> Run()
    {
        foreach (bool armed in new[] { false, true })
        {
            var (world, walkers, vehicles) = StreetWorlds.Street(armed);
            using var worldScope = world;
            string name = armed ? "street.armed" : "street.chase";
            yield return new($"{name}.walkers", walkers, "");
            yield return new($"{name}.vehicles", vehicles, "");
            yield return new($"{name}.frame.ms", QuickMeasure.MedianMs(() => world.Frame(1f / 60f), warmup: 120, samples: 600), "ms");
            yield return new($"{name}.frame.bytes", QuickMeasure.BytesPerCall(() => world.Frame(1f / 60f), 600), "B/frame");
            // Later on, once the squad has gathered and its contact and path lists have grown to size.
            for (int i = 0; i < 3000; i++) world.Frame(1f / 60f);
            yield return new($"{name}.frame.bytes.settled", QuickMeasure.BytesPerCall(() => world.Frame(1f / 60f), 3000), "B/frame");
            int chasing = world.FindObjectsOfType<SetDestinationForEnimies>().Count(c => c.isTargetSet);
            yield return new($"{name}.walkers.chasing", chasing, "");
            yield return new($"{name}.nav.searches.per.step", world.Navigation().SearchesLastStep, "");
        }
    }
}
