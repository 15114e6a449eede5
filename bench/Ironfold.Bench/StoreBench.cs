using BenchmarkDotNet.Attributes;
using Ironfold.Engine.Platform;

namespace Ironfold.Bench;

/// <summary>The store's hot path: writes that only touch memory, and reads.</summary>
[MemoryDiagnoser]
public class StoreBench
{
    private const string Key = "audio/master-volume";
    private KeyValueStore store = null!;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        store = StoreQuickBench.CreateStore();
        store.SetInt(Key, 1);
    }

    /// <summary>A changing value, so that every call really writes.</summary>
    [Benchmark]
    public void SetIntExistingKey() => store.SetInt(Key, ++next);

    [Benchmark]
    public int GetInt() => store.GetInt(Key);
}

/// <summary>Quick figures for the store: nanoseconds per unflushed SetInt and per GetInt, bytes per SetInt.</summary>
public sealed class StoreQuickBench : IQuickBench
{
    private const string Key = "audio/master-volume";
    private int sink;

    /// <summary>A store of a realistic size, so lookups do not run in an almost empty table.</summary>
    internal static KeyValueStore CreateStore()
    {
        var store = KeyValueStore.InMemory();
        for (int i = 0; i < 200; i++) store.SetInt("setting/" + i, i);
        return store;
    }

    public IEnumerable<QuickFigure> Run()
    {
        var store = CreateStore();
        store.SetInt(Key, 1);
        int next = 0;

        double setNs = QuickMeasure.NanosPerCall(count =>
        {
            for (int i = 0; i < count; i++) store.SetInt(Key, ++next);
        }, 10_000_000);
        double getNs = QuickMeasure.NanosPerCall(count =>
        {
            int sum = 0;
            for (int i = 0; i < count; i++) sum += store.GetInt(Key);
            sink = sum;
        }, 10_000_000);
        double setBytes = QuickMeasure.BytesPerCall(() => store.SetInt(Key, ++next), 100_000);

        yield return new QuickFigure("store.setint.ns", setNs, "ns");
        yield return new QuickFigure("store.getint.ns", getNs, "ns");
        yield return new QuickFigure("store.setint.bytes", setBytes, "B");
    }
}
