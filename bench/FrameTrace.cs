using System.Diagnostics;
using Engine;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// For "runwindow" with RUN_TRACE=MS set: splits each frame longer than MS into its pieces (update and
/// draw list, the backend's draw calls, the end of the frame with its flush and swap, uploads ahead),
/// with the collections and GC pause in it and what every thread of the process did meanwhile (CPU time
/// and time spent waiting for a core, from /proc), so a long frame shows whether we were working,
/// waiting or not scheduled.
/// </summary>
internal sealed class FrameTrace(IRenderBackend inner) : IRenderBackend
{
    public static readonly double ThresholdMs =
        double.TryParse(Environment.GetEnvironmentVariable("RUN_TRACE"), out var ms) ? ms : -1;

    private long _begin, _endStart, _endDone;

    public void BeginFrame(Color clear) { _begin = Stopwatch.GetTimestamp(); inner.BeginFrame(clear); }
    public void Draw(in DrawCommand command) => inner.Draw(in command);
    public void EndFrame() { _endStart = Stopwatch.GetTimestamp(); inner.EndFrame(); _endDone = Stopwatch.GetTimestamp(); }
    public float MeasureText(Font? font, string text, float fontSize) => inner.MeasureText(font, text, fontSize);
    public void Upload(Texture2D texture) => inner.Upload(texture);

    private readonly Dictionary<int, (long run, long wait)> _threads = new();
    private readonly Dictionary<int, string> _names = new();
    private long _frameStart;
    private int _g0, _g1, _g2;
    private TimeSpan _pause;
    public readonly List<string> Lines = new();
    public int Frames, Over50;

    public void Before()
    {
        _begin = _endStart = _endDone = 0;
        _g0 = GC.CollectionCount(0); _g1 = GC.CollectionCount(1); _g2 = GC.CollectionCount(2);
        _pause = GC.GetTotalPauseDuration();
        Sample(_threads);
        _frameStart = Stopwatch.GetTimestamp();
    }

    public void After(double ms, string where)
    {
        var end = Stopwatch.GetTimestamp();
        Frames++;
        if (ms > 50) Over50++;
        if (ms < ThresholdMs) return;
        var now = new Dictionary<int, (long run, long wait)>();
        Sample(now);
        double Ms(long a, long b) => a == 0 || b == 0 ? 0 : Stopwatch.GetElapsedTime(a, b).TotalMilliseconds;
        var line = $"{ms,6:0.0} ms at {where}: update+list {Ms(_frameStart, _begin):0.0}, draw calls {Ms(_begin, _endStart):0.0}, " +
                   $"end (flush+swap) {Ms(_endStart, _endDone):0.0}, after {Ms(_endDone, end):0.0}; " +
                   $"GC {GC.CollectionCount(0) - _g0}/{GC.CollectionCount(1) - _g1}/{GC.CollectionCount(2) - _g2} pause {(GC.GetTotalPauseDuration() - _pause).TotalMilliseconds:0.0} ms; ";
        var busy = new List<string>();
        foreach (var (tid, v) in now.OrderByDescending(kv => kv.Value.run - _threads.GetValueOrDefault(kv.Key).run))
        {
            var prev = _threads.GetValueOrDefault(tid);
            double run = (v.run - prev.run) / 1e6, wait = (v.wait - prev.wait) / 1e6;
            if (run < 1 && wait < 1) continue;
            busy.Add($"{Name(tid)}#{tid} cpu {run:0.0} wait {wait:0.0}");
        }
        line += "threads: " + string.Join(", ", busy);
        line += $"; load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}";
        Lines.Add(line);
    }

    private string Name(int tid)
    {
        if (_names.TryGetValue(tid, out var n)) return n;
        try { n = File.ReadAllText($"/proc/self/task/{tid}/comm").Trim(); } catch (IOException) { n = "?"; }
        return _names[tid] = n;
    }

    // schedstat: nanoseconds on a core, nanoseconds runnable but waiting for one, timeslices.
    private static void Sample(Dictionary<int, (long, long)> into)
    {
        into.Clear();
        foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var parts = File.ReadAllText(dir + "/schedstat").Split(' ');
                into[int.Parse(Path.GetFileName(dir))] = (long.Parse(parts[0]), long.Parse(parts[1]));
            }
            catch (IOException) { }
        }
    }
}
