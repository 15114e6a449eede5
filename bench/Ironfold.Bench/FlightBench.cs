using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Physics;
using Volarix.Controllers;
using Volarix.InputModel;

namespace Ironfold.Bench;

/// <summary>
/// The player's helicopter of the level scene cruising over a block of 400 buildings with the stick
/// forward and right held on the keyboard: its input controller polls the model and hands the codes on,
/// the controller runs the flight model (ground probe, lift, move, tilt) and its rotors, exhaust, dust
/// and engine sound. One call is the game's own work of one physics step; the library's solve is not in it.
/// </summary>
public static class FlightWorlds
{
    public sealed class Flight
    {
        public required World World { get; init; }
        public required InputController Input { get; init; }
        public required HelicopterPlayerController Controller { get; init; }
        public required RotorController[] Rotors { get; init; }
    }

    public static Flight Build()
    {
        var world = new World(new WorldOptions { Seed = 3 });
        world.MakeCurrent();
        world.AddSystem(new InputSystem());
        world.RegisterScene("Flight", _ => { });
        world.LoadSceneNow("Flight");
        var ground = world.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(1200f, 1f, 1200f);
        for (int i = 0; i < 400; i++)
        {
            var b = world.CreateObject("Building");
            float h = 10f + i % 7 * 6f;
            b.Transform.Position = new Vector3((i % 20 - 10) * 60f, h * 0.5f, (i / 20 - 10) * 60f);
            b.AddComponent<BoxCollider>().Size = new Vector3(40f, h, 40f);
        }
        var io = world.CreateObject("Input");
        io.SetActive(false);
        var input = io.AddComponent<InputController>();
        input.InputModel = io.AddComponent<HelicopterInputModel>();
        io.SetActive(true);
        var holder = world.CreateObject("Holder");
        holder.SetActive(false);
        var copter = FlightSetup.Helicopter(holder, ArtLibrary.Of(world), FlightArt.Of(world), "Copter");
        copter.Transform.Position = new Vector3(30f, 40f, 30f);
        holder.SetActive(true);
        var script = InputSystem.Of(world).Script;
        script.SetAxis("Vertical", 1f, 1e6f);
        script.SetAxis("Horizontal", 0.5f, 1e6f);
        script.SetAxis("Shift", 1f, 1e6f);
        var controller = copter.GetComponent<HelicopterPlayerController>()!;
        for (int i = 0; i < 50; i++) world.Frame(0.02f);
        return new Flight
        {
            World = world,
            Input = input,
            Controller = controller,
            Rotors = [controller.MainRotorController!, controller.SubRotorController!],
        };
    }

    /// <summary>The game's part of one physics step of the helicopter, as the frame runs it.</summary>
    public static void Step(Flight f)
    {
        f.Input.Step();
        f.Controller.Processing();
        foreach (var r in f.Rotors) r.Turn(0.02f);
    }
}

[MemoryDiagnoser]
public class FlightBenchmarks
{
    private FlightWorlds.Flight flight = null!;

    [GlobalSetup]
    public void Setup() => flight = FlightWorlds.Build();

    [GlobalCleanup]
    public void Cleanup() => flight.World.Dispose();

    [Benchmark]
    public void HelicopterPhysicsStep() => FlightWorlds.Step(flight);

    [Benchmark]
    public void HelicopterFrameWithSolve() => flight.World.Frame(0.02f);
}

/// <summary>Quick figures of the helicopter's physics step.</summary>
public sealed class FlightQuick : IQuickBench
{
    public IEnumerable<QuickFigure> Run()
    {
        var f = FlightWorlds.Build();
        using var flightWorld = f.World;
        yield return new("flight.step.us", QuickMeasure.NanosPerCall(n => { for (int i = 0; i < n; i++) FlightWorlds.Step(f); }, 20_000) / 1000.0, "us");
        yield return new("flight.step.bytes", QuickMeasure.BytesPerCall(() => FlightWorlds.Step(f), 5000), "B");
        yield return new("flight.frame.us", QuickMeasure.MedianMs(() => f.World.Frame(0.02f), 50, 500) * 1000.0, "us");
        yield return new("flight.frame.bytes", QuickMeasure.BytesPerCall(() => f.World.Frame(0.02f), 500), "B");
    }
}
