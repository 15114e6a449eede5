using System.Diagnostics;

namespace Ironfold.Bench;

/// <summary>Timing helpers for the quick mode: warm up, then take the median of repeated samples.</summary>
public static class QuickMeasure
{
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
