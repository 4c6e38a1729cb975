using System.Diagnostics;

namespace Bench;

/// <summary>Stopwatch timing: warm-up runs first (JIT, pools), then timed runs one by one.
/// Allocation is measured on this thread over the timed runs.</summary>
public static class Harness
{
    /// <summary>Whether any case missed a target; the run then exits non-zero.</summary>
    public static bool Missed { get; private set; }

    internal static void ClearMissed() => Missed = false;

    /// <summary>Prints a figure beside its target (lower is better) and records a miss.</summary>
    public static void Target(string what, double value, double target, string unit)
    {
        bool ok = value <= target;
        if (!ok) Missed = true;
        Console.WriteLine($"  {what}: {value:0.000} {unit} (target {target:0.###} {unit}) {(ok ? "ok" : "MISSED")}");
    }

    public static Result Measure(string name, Action operation, int warmup = 20, int iterations = 100)
    {
        for (int i = 0; i < warmup; i++) operation();
        if (warmup > 0) Settle(operation);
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

    private const int SettleRounds = 8;
    private const int SettleRunsPerRound = 30;
    private const int SettlePauseMs = 150;

    /// <summary>Runs short rounds of <paramref name="run"/>, each followed by a pause, until a round
    /// ends with no method compiled since it began (at most <see cref="SettleRounds"/>). A warm-up
    /// counted in runs alone can end while the hot code is still the runtime's quick first
    /// compilation: the optimised code is made on a background thread only after a pause in
    /// compiling and a number of calls, so a fast warm-up measures the slow code. Answers the runs made.</summary>
    private static int Settle(Action run)
    {
        var runs = 0;
        for (var round = 0; round < SettleRounds; round++)
        {
            // The pause first: calls are only counted once compiling has paused for a while.
            Thread.Sleep(SettlePauseMs);
            var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            for (var i = 0; i < SettleRunsPerRound; i++) run();
            runs += SettleRunsPerRound;
            Thread.Sleep(SettlePauseMs);
            if (round > 0 && System.Runtime.JitInfo.GetCompiledMethodCount() == compiled) break;
        }
        return runs;
    }

    public readonly record struct Result(string Name, double MeanMs, double MinMs, double MedianMs, long AllocatedBytes);

    /// <summary>Per-frame measurement: each timed frame's time and its own allocation are kept, so a
    /// rare allocating frame (a pool growing, a text changing) shows apart from the steady state.
    /// <paramref name="frame"/> must not allocate itself beyond what it measures.</summary>
    public static FrameResult MeasureFrames(string name, Action frame, int warmup, int frames)
    {
        for (int i = 0; i < warmup; i++) frame();
        if (warmup > 0) warmup += Settle(frame);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var times = new double[frames];
        var bytes = new long[frames];
        long total = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        total = GC.GetAllocatedBytesForCurrentThread() - total;

        int allocating = 0;
        long maxBytes = 0;
        foreach (var b in bytes)
        {
            if (b > 0) allocating++;
            if (b > maxBytes) maxBytes = b;
        }
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        var r = new FrameResult(name, frames, sorted.Average(), sorted[frames / 2], sorted[(int)(frames * 0.99)], sorted[^1],
            total / (double)frames, allocating, maxBytes, total);
        Console.WriteLine($"{name}: {frames} frames after {warmup} warm-up");
        Console.WriteLine($"  time   mean {r.MeanMs * 1000,8:0.0} us   median {r.MedianMs * 1000,8:0.0} us   " +
                          $"p99 {r.P99Ms * 1000,8:0.0} us   max {r.MaxMs * 1000,8:0.0} us");
        Console.WriteLine($"  alloc  {r.BytesPerFrame,8:0.0} bytes/frame (target 0)   {r.AllocatingFrames} of {frames} frames allocated, " +
                          $"largest {r.MaxFrameBytes} bytes, {r.TotalBytes} bytes in all");
        return r;
    }

    public readonly record struct FrameResult(string Name, int Frames, double MeanMs, double MedianMs, double P99Ms, double MaxMs,
        double BytesPerFrame, int AllocatingFrames, long MaxFrameBytes, long TotalBytes);

    /// <summary>Prints a figure beside its target and answers whether it is met: at most the
    /// target, or at least it with <paramref name="atLeast"/>.</summary>
    public static bool Check(string figure, double value, double target, string unit, bool atLeast = false)
    {
        var met = atLeast ? value >= target : value <= target;
        if (!met) Missed = true;
        Console.WriteLine($"  {figure,-44} {value,10:0.###} {unit,-10} target {(atLeast ? ">=" : "<=")} {target:0.###} {unit,-10} {(met ? "ok" : "MISSED")}");
        return met;
    }

    /// <summary>The machine's load at the moment, for the record beside timings on a shared machine.</summary>
    public static void PrintLoad()
    {
        try
        {
            var load = File.ReadAllText("/proc/loadavg").Split(' ');
            Console.WriteLine($"  (machine load {load[0]} {load[1]} {load[2]} on {Environment.ProcessorCount} cores)");
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
