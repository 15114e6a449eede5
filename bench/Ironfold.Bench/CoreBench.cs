using System.Collections;
using BenchmarkDotNet.Attributes;
using Ironfold.Engine.Core;

namespace Ironfold.Bench;

/// <summary>Behaviours that tick but do nothing: the cost of the engine's phase dispatch alone.</summary>
public sealed class EmptyTicker : Behaviour
{
    protected internal override void FixedUpdate() { }
    protected internal override void Update() { }
}

/// <summary>A behaviour with no phase methods at all: must cost nothing per frame.</summary>
public sealed class Inert : Behaviour
{
}

/// <summary>Starts one routine that waits far longer than any benchmark runs.</summary>
public sealed class LongWaiter : Behaviour
{
    protected internal override void Start() => StartCoroutine(WaitLong());

    private IEnumerator WaitLong()
    {
        yield return Wait(1e6f);
    }
}

/// <summary>A routine that resumes every frame: the cost of walking and advancing routines.</summary>
public sealed class FrameYielder : Behaviour
{
    protected internal override void Start() => StartCoroutine(Loop());

    private static IEnumerator Loop()
    {
        while (true) yield return null;
    }
}

/// <summary>Worlds shared by the BenchmarkDotNet suite and the quick mode.</summary>
public static class CoreWorlds
{
    public static World Tickers(int count)
    {
        var world = new World();
        for (int i = 0; i < count; i++) world.CreateObject("t" + i).AddComponent<EmptyTicker>();
        // Warm up: every Start ran and the phase lists are settled.
        var host = new HeadlessHost(world, 0.02f);
        host.RunFrames(10);
        return world;
    }

    public static World Waiters(int count)
    {
        var world = new World();
        for (int i = 0; i < count; i++) world.CreateObject("w" + i).AddComponent<LongWaiter>();
        new HeadlessHost(world, 1f / 60f).RunFrames(10);
        return world;
    }

    public static World Yielders(int count)
    {
        var world = new World();
        for (int i = 0; i < count; i++) world.CreateObject("y" + i).AddComponent<FrameYielder>();
        new HeadlessHost(world, 1f / 60f).RunFrames(10);
        return world;
    }

    public static World Inerts(int count)
    {
        var world = new World();
        for (int i = 0; i < count; i++) world.CreateObject("i" + i).AddComponent<Inert>();
        new HeadlessHost(world).RunFrames(10);
        return world;
    }
}

[MemoryDiagnoser]
public class CoreFrameBenchmarks
{
    private World tickers = null!;
    private World waiters = null!;
    private World inerts = null!;
    private World yielders = null!;

    [GlobalSetup]
    public void Setup()
    {
        tickers = CoreWorlds.Tickers(10_000);
        waiters = CoreWorlds.Waiters(10_000);
        inerts = CoreWorlds.Inerts(10_000);
        yielders = CoreWorlds.Yielders(10_000);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        tickers.Dispose();
        waiters.Dispose();
        inerts.Dispose();
        yielders.Dispose();
    }

    /// <summary>One frame of exactly one physics step: 10,000 FixedUpdates and 10,000 Updates.</summary>
    [Benchmark]
    public void TenThousandTickers() => tickers.Frame(0.02f);

    [Benchmark]
    public void TenThousandWaitingRoutines() => waiters.Frame(1f / 60f);

    [Benchmark]
    public void TenThousandRoutinesResumingEveryFrame() => yielders.Frame(1f / 60f);

    [Benchmark]
    public void TenThousandInertBehaviours() => inerts.Frame(1f / 60f);
}

/// <summary>Quick figures of the engine core.</summary>
public sealed class CoreQuick : IQuickBench
{
    public IEnumerable<QuickFigure> Run()
    {
        using var tickers = CoreWorlds.Tickers(10_000);
        yield return new("core.frame.10k_behaviours.ms", QuickMeasure.MedianMs(() => tickers.Frame(0.02f)), "ms");
        yield return new("core.frame.10k_behaviours.bytes", QuickMeasure.BytesPerCall(() => tickers.Frame(0.02f), 200), "B/frame");

        using var waiters = CoreWorlds.Waiters(10_000);
        yield return new("core.frame.10k_routines.ms", QuickMeasure.MedianMs(() => waiters.Frame(1f / 60f)), "ms");
        yield return new("core.frame.10k_routines.bytes", QuickMeasure.BytesPerCall(() => waiters.Frame(1f / 60f), 200), "B/frame");

        using var yielders = CoreWorlds.Yielders(10_000);
        yield return new("core.frame.10k_routines_resuming.ms", QuickMeasure.MedianMs(() => yielders.Frame(1f / 60f)), "ms");
        yield return new("core.frame.10k_routines_resuming.bytes", QuickMeasure.BytesPerCall(() => yielders.Frame(1f / 60f), 200), "B/frame");

        using var inerts = CoreWorlds.Inerts(10_000);
        yield return new("core.frame.10k_inert.ms", QuickMeasure.MedianMs(() => inerts.Frame(1f / 60f)), "ms");
    }
}
