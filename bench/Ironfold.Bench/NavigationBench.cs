using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ironfold.Engine.Core;
using Ironfold.Engine.Navigation;

namespace Ironfold.Bench;

/// <summary>
/// Fifty walkers in the benchmark city, every one told the player's position in every physics
/// step, as the ground enemies do; the player runs round a street loop.
/// </summary>
public sealed class NavigationCity
{
    public const int Agents = 50;

    public NavigationCity()
    {
        var city = new PhysicsCity();
        World = city.BuildOurs(allowSleeping: true, movers: false);
        Navigation = World.Navigation();
        Navigation.Bake();
        var random = new GameRandom(5);
        var player = World.CreateObject("player");
        var runner = player.AddComponent<LoopRunner>();
        for (int i = 0; i < Agents; i++)
        {
            var obj = World.CreateObject("enemy" + i);
            // Spread over the streets within a few blocks of the player's loop.
            obj.Transform.Position = new Vector3((random.Range(-6, 6) + 0.5f) * 16f, 0f, random.Range(-6f, 6f) * 16f);
            var agent = obj.AddComponent<NavAgent>();
            agent.Speed = 4f;
            agent.StoppingDistance = 2f;
            var chaser = obj.AddComponent<Chaser>();
            chaser.Target = player.Transform;
        }
        // Everyone has a first path and the chase has settled into its steady state.
        for (int i = 0; i < 200; i++) World.Frame(0.02f);
    }

    public World World { get; }
    public NavigationSystem Navigation { get; }

    /// <summary>One physics step: 50 destinations set, paths kept or re-planned, 50 walkers moved.</summary>
    public void Step() => World.Frame(0.02f);
}

/// <summary>Runs round a loop of streets between the blocks at 5 units/s.</summary>
public sealed class LoopRunner : Behaviour
{
    private float along;

    protected internal override void FixedUpdate()
    {
        // A rectangle of 4 × 3 blocks along the street centre lines.
        const float w = 4 * 16f, d = 3 * 16f, perimeter = 2 * (w + d);
        along = (along + 5f * Time.DeltaTime) % perimeter;
        float s = along;
        Vector3 p = s < w ? new Vector3(s, 0, 0) : (s -= w) < d ? new Vector3(w, 0, s) : (s -= d) < w ? new Vector3(w - s, 0, d) : new Vector3(0, 0, d - (s - w));
        Transform.Position = p + new Vector3(-24f, 0f, 8f);
    }
}

/// <summary>Sets its agent's destination to the target every physics step.</summary>
public sealed class Chaser : Behaviour
{
    private NavAgent? agent;

    public Transform? Target { get; set; }

    protected internal override void Start() => agent = GetComponent<NavAgent>();

    protected internal override void FixedUpdate()
    {
        if (Target is not null) agent?.SetDestination(Target.Position);
    }
}

[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private NavigationCity city = null!;
    private readonly List<Vector3> corners = [];
    private Vector3[] starts = [];

    [GlobalSetup]
    public void Setup()
    {
        city = new NavigationCity();
        starts = city.World.FindObjectsOfType<NavAgent>().Select(a => a.Transform.Position).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => city.World.Dispose();

    /// <summary>The chase as the game runs it, every agent told a new destination each step.</summary>
    [Benchmark]
    public void FiftyAgentsChasingOneStep() => city.Step();

    /// <summary>The worst case: a full search for every agent in one step.</summary>
    [Benchmark]
    public void FiftyFullSearches()
    {
        var target = new Vector3(200f, 0f, 150f);
        foreach (var s in starts) city.Navigation.FindPath(s, target, corners);
    }
}

/// <summary>Quick figures of navigation.</summary>
public sealed class NavigationQuick : IQuickBench
{
    public IEnumerable<QuickFigure> Run()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var city = new NavigationCity();
        using var cityWorld = city.World;
        var grid = city.Navigation.Grid!;
        yield return new("nav.bake.s", System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds, $"s for {grid.CellCount} cells");
        // Labelling the connected areas runs over every cell on each grid a load makes or patches.
        var flood = new int[grid.CellCount];
        yield return new("nav.components.ms", QuickMeasure.MedianMs(() => grid.ComputeComponents(flood), 3, 15), $"ms for {grid.CellCount} cells");
        yield return new("nav.50agents.ms", QuickMeasure.MedianMs(city.Step, 50, 500), "ms/step");
        yield return new("nav.50agents.bytes", QuickMeasure.BytesPerCall(city.Step, 500), "B/step");
        int searches = 0;
        for (int i = 0; i < 500; i++)
        {
            city.Step();
            searches += city.Navigation.SearchesLastStep;
        }
        yield return new("nav.50agents.searches", searches / 500.0, "per step");
        var starts = city.World.FindObjectsOfType<NavAgent>().Select(a => a.Transform.Position).ToArray();
        var corners = new List<Vector3>();
        var target = new Vector3(200f, 0f, 150f);
        yield return new("nav.50searches.ms", QuickMeasure.MedianMs(() =>
        {
            foreach (var s in starts) city.Navigation.FindPath(s, target, corners);
        }, 5, 30), "ms");
    }
}
