using System.Diagnostics;

namespace Ironfold.Bench;

/// <summary>Timing helpers for the quick mode: warm up, then take the median of repeated samples.</summary>
public static class QuickMeasure
{
    /// <summary>
    /// Runs <paramref name="action"/> until the runtime has stopped compiling for it: at least
    /// <paramref name="minimumCalls"/> calls and until no method was compiled (or recompiled at a
    /// higher tier) for a while, at most a few seconds. A figure taken after a fixed handful of calls
    /// still measures the first, unoptimised code of whatever became hot late.
    /// </summary>
    public static void WarmUntilSteady(Action action, int minimumCalls = 30)
    {
        var clock = Stopwatch.StartNew();
        long lastCount = System.Runtime.JitInfo.GetCompiledMethodCount();
        double quietSince = 0;
        for (int calls = 0; ; calls++)
        {
            action();
            double now = clock.Elapsed.TotalMilliseconds;
            long count = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (count != lastCount)
            {
                lastCount = count;
                quietSince = now;
            }
            bool quiet = now - quietSince > 250;
            if ((calls >= minimumCalls && quiet) || now > 5000) return;
        }
    }

    /// <summary>Median milliseconds of one call of <paramref name="action"/> over <paramref name="samples"/> samples.</summary>
    public static double MedianMs(Action action, int warmup = 50, int samples = 300)
    {
        for (int i = 0; i < warmup; i++) action();
        var times = new double[samples];
        for (int i = 0; i < samples; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[samples / 2];
    }

    /// <summary>Nanoseconds per call, measured over a batch of <paramref name="count"/> calls.</summary>
    public static double NanosPerCall(Action<int> batch, int count)
    {
        batch(count / 10);
        long t0 = Stopwatch.GetTimestamp();
        batch(count);
        return Stopwatch.GetElapsedTime(t0).TotalNanoseconds / count;
    }

    /// <summary>Bytes allocated on this thread by <paramref name="times"/> calls, divided by the count.</summary>
    public static double BytesPerCall(Action action, int times = 1000)
    {
        for (int i = 0; i < 20; i++) action();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times; i++) action();
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / times;
    }
}
