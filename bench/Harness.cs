using System.Diagnostics;

namespace Bench;

/// <summary>Stopwatch timing: warm-up runs first (JIT, pools), then timed runs one by one.
/// Allocation is measured on this thread over the timed runs.</summary>
public static class Harness
{
    public static Result Measure(string name, Action operation, int warmup = 20, int iterations = 100)
    {
        for (int i = 0; i < warmup; i++) operation();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var times = new double[iterations];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < iterations; i++)
        {
            long start = Stopwatch.GetTimestamp();
            operation();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        long allocated = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / iterations;

        Array.Sort(times);
        var result = new Result(name, times.Average(), times[0], times[iterations / 2], allocated);
        Console.WriteLine($"{name,-28} mean {result.MeanMs,8:0.000} ms   min {result.MinMs,8:0.000} ms   " +
                          $"median {result.MedianMs,8:0.000} ms   alloc {result.AllocatedBytes / 1024.0,9:0.0} KiB/op");
        return result;
    }

    public readonly record struct Result(string Name, double MeanMs, double MinMs, double MedianMs, long AllocatedBytes);
}
