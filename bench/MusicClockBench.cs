using Engine.Audio;

namespace Bench;

/// <summary>How well the music clock tracks a device that reports its position coarsely.
/// A simulated song plays for ten minutes at about 60 fps (with frame jitter and the odd 100 ms
/// hitch) while the device reports the true position at regular or jittered gaps. For each case:
/// the worst and mean error of the clock against true time, its bias (mean signed error), its
/// per-frame steps and backward steps, and the raw device report's worst error, for comparison.
/// "clockstepped" runs the same against the stepped test device of the engine.</summary>
public static class MusicClockBench
{
    private readonly record struct Case(string Name, double MinGap, double MaxGap, int ReadsPerFrame, double TargetMaxMs, double Rate = 1.0);

    private const double BiasTargetMs = 0.5;

    private static readonly Case[] Cases =
    [
        new("reports every 10 ms", 0.010, 0.010, 1, 2),
        new("reports every 20 ms", 0.020, 0.020, 1, 2),
        new("reports every 33 ms", 0.033, 0.033, 1, 2),
        new("reports every 10-33 ms, jittered", 0.010, 0.033, 1, 4),
        new("reports every 10-33 ms, jittered, read 3x a frame", 0.010, 0.033, 3, 4),
        new("reports every 10-33 ms, jittered, device 300 ppm fast", 0.010, 0.033, 1, 4, Rate: 1.0003),
    ];

    public static bool Run()
    {
        Console.WriteLine("music clock against a coarse device, 10 min at ~60 fps, seed 1234");
        Harness.PrintLoad();
        var ok = true;
        foreach (var c in Cases) ok &= RunCase(c);
        return ok;
    }

    private static bool RunCase(Case c)
    {
        const double length = 600;
        var rng = new Random(1234);
        double now = 0;
        var clock = new MusicClock(() => now);
        clock.Start(length, loop: false);

        double truePos = 0, reported = 0;
        double nextReport = NextGap(rng, c);
        double maxError = 0, sumError = 0, sumSigned = 0, maxStep = 0, minStep = double.MaxValue, rawMaxError = 0;
        double prev = 0;
        int frames = 0, backwards = 0;

        while (truePos < length - 1)
        {
            double frame = 1.0 / 60 * (0.9 + 0.2 * rng.NextDouble());
            if (rng.Next(600) == 0) frame = 0.1;
            double t = 0;
            for (int r = 0; r < c.ReadsPerFrame; r++)
            {
                // Later reads of a frame come a fraction of a millisecond after the first.
                double gap = r == 0 ? frame : 0.0002;
                double end = now + gap;
                while (nextReport <= end)
                {
                    truePos += (nextReport - now) * c.Rate;
                    now = nextReport;
                    reported = truePos;
                    nextReport = now + NextGap(rng, c);
                }
                truePos += (end - now) * c.Rate;
                now = end;
                t = clock.Sample(reported, devicePlaying: true);
                double err = t - truePos;
                maxError = Math.Max(maxError, Math.Abs(err));
                if (r == 0)
                {
                    sumError += Math.Abs(err);
                    sumSigned += err;
                }
            }

            double step = t - prev;
            if (step < 0) backwards++;
            maxStep = Math.Max(maxStep, step);
            minStep = Math.Min(minStep, step);
            prev = t;
            rawMaxError = Math.Max(rawMaxError, Math.Abs(reported - truePos));
            frames++;
        }

        Console.WriteLine($"{c.Name} ({frames} frames)");
        Console.WriteLine($"  mean error {sumError / frames * 1000:F2} ms; frame steps {minStep * 1000:F2}..{maxStep * 1000:F2} ms; " +
                          $"raw device max error {rawMaxError * 1000:F2} ms");
        return Harness.Check("max error", maxError * 1000, c.TargetMaxMs, "ms")
             & Harness.Check("bias (mean signed error), absolute", Math.Abs(sumSigned / frames * 1000), BiasTargetMs, "ms")
             & Harness.Check("backward steps", backwards, 0, "steps");
    }

    /// <summary>The clock over the stepped test device that the play tests and benchmark use,
    /// sampled once a frame for ten minutes at 30, 60 and 144 fps (frames jittered ±10 %), against
    /// the device's true position: with reports on time, and with every report late by a random
    /// 0-13 ms (a mixer that runs late). Standing frames are frames in which the clock did not move
    /// while the music played.</summary>
    public static bool RunStepped()
    {
        Console.WriteLine("clockstepped: a music channel over the stepped test device (reports every 10-33 ms), 10 min per case");
        Harness.PrintLoad();
        var ok = true;
        foreach (var lateness in new[] { 0.0, 0.013 })
            foreach (var fps in new[] { 30, 60, 144 })
                ok &= RunSteppedCase(fps, lateness);
        return ok;
    }

    private static bool RunSteppedCase(int fps, double lateness)
    {
        Console.WriteLine($"{fps} fps, reports {(lateness > 0 ? $"late by 0-{lateness * 1000:0} ms" : "on time")}");
        var device = new SteppedAudioBackend(seed: 99, maxLateness: lateness);
        var stream = device.LoadMusic(AudioClip.Silence("song", 600));
        var clock = new MusicClock(device.PositionTimer, exact: device.ReportsExactPosition);
        device.PlayMusic(stream);
        clock.Start(600, loop: false);
        var rng = new Random(5);
        double maxError = 0, signed = 0, prev = 0;
        int frames = 0, backwards = 0, standing = 0;
        double worstAt = 0;
        while (device.IsMusicPlaying(stream) && frames < 600 * fps)
        {
            float dt = (float)(1.0 / fps * (0.9 + 0.2 * rng.NextDouble()));
            device.Update(dt, dt);
            double t = clock.Sample(device.GetMusicPlayedSeconds(stream), device.IsMusicPlaying(stream));
            if (!device.IsMusicPlaying(stream)) break;
            double err = t - device.TruePosition(stream);
            if (Math.Abs(err) > maxError) worstAt = t;
            maxError = Math.Max(maxError, Math.Abs(err));
            signed += err;
            if (t < prev) backwards++;
            if (t == prev) standing++;
            prev = t;
            frames++;
        }
        Console.WriteLine($"  worst at {worstAt:0.0} s into the song");
        var target = lateness > 0 ? 3 : 2;
        var biasTarget = lateness > 0 ? 1 : BiasTargetMs;
        return Harness.Check("max error", maxError * 1000, target, "ms")
             & Harness.Check("bias (mean signed error), absolute", Math.Abs(signed / frames * 1000), biasTarget, "ms")
             & Harness.Check("standing frames", standing, 0, "frames")
             & Harness.Check("backward steps", backwards, 0, "steps");
    }

    private static double NextGap(Random rng, Case c) => c.MinGap + (c.MaxGap - c.MinGap) * rng.NextDouble();
}
