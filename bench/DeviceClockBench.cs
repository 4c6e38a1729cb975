using System.Diagnostics;
using Engine.Audio;
using Engine.Raylib;

namespace Bench;

/// <summary>The music clock over the real sound device (raylib's, through whatever sound system the
/// machine has: PULSE_SERVER picks a PulseAudio server), for 30 s at 30, 60 and 144 fps. The device's
/// line is fitted afterwards to every report of the run (the device's rate by least squares, then
/// the lower envelope of report time less position, as prompt reports lie on it); the clock is
/// measured against it after the first 3 s (a real device starts a few milliseconds after it is
/// told to, and the clock runs from the start it was told until the reports take over, 2 s in),
/// before the output latency is taken off. Prints the reports' cadence, their lateness off the
/// line and the latency the backend works out; CLOCK_TRACE=1 prints the error second by second.
/// Without a device it says so and misses.</summary>
public static class DeviceClockBench
{
    public static bool Run()
    {
        Console.WriteLine("clockdevice: the music clock over the real sound device, 30 s per frame rate");
        Harness.PrintLoad();
        using var backend = RaylibAudioBackend.TryCreate();
        if (backend is null)
        {
            Console.WriteLine("  no sound device: MISSED (this case needs one)");
            Harness.Check("sound device", 0, 1, "", atLeast: true);
            return false;
        }
        const int rate = 44100;
        var samples = new float[rate * 2 * 100];
        for (var i = 0; i < samples.Length / 2; i++) samples[2 * i] = samples[2 * i + 1] = 0.05f * MathF.Sin(i * 2 * MathF.PI * 220 / rate);
        var clip = AudioClip.FromSamples("tone", samples, 2, rate);
        var ok = true;
        foreach (var fps in new[] { 30, 60, 144 }) ok &= RunCase(backend, clip, fps);
        return ok;
    }

    private static bool RunCase(RaylibAudioBackend backend, AudioClip clip, int fps)
    {
        Console.WriteLine($"{fps} fps");
        var timer = Stopwatch.StartNew();
        double Now() => timer.Elapsed.TotalSeconds;
        var stream = backend.LoadMusic(clip);
        var clock = new MusicClock(Now);
        backend.PlayMusic(stream);
        clock.Start(clip.Length, loop: false);
        var frames = new List<(double At, double Clock)>();
        var reports = new List<(double At, double Position)>();
        double last = -1, prev = -1, next = Now();
        int standing = 0, backwards = 0;
        while (Now() < 30)
        {
            next += 1.0 / fps;
            while (Now() < next) Thread.Sleep(0);
            backend.Update(1f / fps, 1f / fps);
            var p = backend.GetMusicPlayedSeconds(stream);
            var at = Now();
            var t = clock.Sample(p, backend.IsMusicPlaying(stream));
            if (p != last) reports.Add((at, p));
            last = p;
            if (frames.Count > 0 && t == prev && at > 1) standing++;
            if (t < prev) backwards++;
            prev = t;
            frames.Add((at, t));
        }
        backend.UnloadMusic(stream);

        // The line: the device's rate against the timer by least squares, through the promptest
        // reports (once the device runs).
        var settled = reports.Where(r => r.At > 3).ToList();
        double ma = settled.Average(r => r.At), mp = settled.Average(r => r.Position);
        var slope = settled.Sum(r => (r.At - ma) * (r.Position - mp)) / settled.Sum(r => (r.At - ma) * (r.At - ma));
        var start = settled.Min(r => r.At - r.Position / slope);
        double Line(double at) => (at - start) * slope;
        var gaps = settled.Zip(settled.Skip(1), (a, b) => (b.At - a.At) * 1000).Order().ToList();
        var late = settled.Select(r => (Line(r.At) - r.Position) * 1000).Order().ToList();
        var errors = frames.Where(f => f.At > 3).Select(f => (f.Clock - Line(f.At)) * 1000).ToList();
        Console.WriteLine($"  device rate against the timer: {(slope - 1) * 1e6:0} ppm");
        if (Environment.GetEnvironmentVariable("CLOCK_TRACE") is not null)
            for (var second = 0; second < 30; second += 1)
            {
                var inSecond = frames.Where(f => f.At >= second && f.At < second + 1).Select(f => (f.Clock - Line(f.At)) * 1000).ToList();
                if (inSecond.Count > 0) Console.WriteLine($"    {second,2} s: error {inSecond.Min():0.0} .. {inSecond.Max():0.0} ms");
            }
        Console.WriteLine($"  reports: {settled.Count}, every {gaps[gaps.Count / 2]:0.0} ms (median); late off the line: median {late[late.Count / 2]:0.0} ms, worst {late[^1]:0.0} ms");
        Console.WriteLine($"  output latency worked out: {backend.OutputLatency * 1000:0.0} ms");
        return Harness.Check("max error against the line", errors.Max(Math.Abs), 3, "ms")
             & Harness.Check("bias (mean signed error), absolute", Math.Abs(errors.Average()), 1, "ms")
             & Harness.Check("standing frames", standing, 0, "frames")
             & Harness.Check("backward steps", backwards, 0, "steps");
    }
}
