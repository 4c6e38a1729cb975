using Engine.Audio;

/// <summary>How well the music clock tracks a device that reports its position coarsely.
/// A simulated song plays for ten minutes at about 60 fps (with frame jitter and the odd 100 ms
/// hitch) while the device reports the true position at random gaps. For each case: the worst
/// and mean error of the smoothed clock against true time, its per-frame steps, and the raw
/// device report's worst error, for comparison.</summary>
public static class MusicClockBench
{
    private readonly record struct Case(string Name, double MinGap, double MaxGap, int ReadsPerFrame);

    public static void Run()
    {
        Case[] cases =
        [
            new("reports every 10-33 ms", 0.010, 0.033, 1),
            new("reports every 10-33 ms, read 3x a frame", 0.010, 0.033, 3),
            new("reports every 30-60 ms", 0.030, 0.060, 1),
        ];
        Console.WriteLine("music clock against a coarse device, 10 min at ~60 fps, seed 1234");
        foreach (var c in cases) RunCase(c);
    }

    private static void RunCase(Case c)
    {
        const double length = 600;
        var rng = new Random(1234);
        double now = 0;
        var clock = new MusicClock(() => now);
        clock.Start(length, loop: false);

        double truePos = 0, reported = 0;
        double nextReport = NextGap(rng, c);
        double maxError = 0, sumError = 0, maxStep = 0, minStep = double.MaxValue, maxOffFrame = 0, rawMaxError = 0;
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
                    truePos += nextReport - now;
                    now = nextReport;
                    reported = truePos;
                    nextReport = now + NextGap(rng, c);
                }
                truePos += end - now;
                now = end;
                t = clock.Sample(reported, devicePlaying: true);
                double err = Math.Abs(t - truePos);
                maxError = Math.Max(maxError, err);
                if (r == 0) sumError += err;
            }

            double step = t - prev;
            if (step < 0) backwards++;
            maxStep = Math.Max(maxStep, step);
            minStep = Math.Min(minStep, step);
            maxOffFrame = Math.Max(maxOffFrame, Math.Abs(step - frame - 0.0002 * (c.ReadsPerFrame - 1)));
            prev = t;
            rawMaxError = Math.Max(rawMaxError, Math.Abs(reported - truePos));
            frames++;
        }

        Console.WriteLine($"{c.Name} ({frames} frames)");
        Console.WriteLine($"  smoothed: max error {maxError * 1000:F2} ms, mean {sumError / frames * 1000:F2} ms; " +
                          $"frame steps {minStep * 1000:F2}..{maxStep * 1000:F2} ms, at most {maxOffFrame * 1000:F2} ms " +
                          $"off the frame's duration; {backwards} backward");
        Console.WriteLine($"  raw     : max error {rawMaxError * 1000:F2} ms; smoothed/raw {maxError / rawMaxError:F2}; " +
                          $"snap bound {clock.SnapBound * 1000:F0} ms");
    }

    private static double NextGap(Random rng, Case c) => c.MinGap + (c.MaxGap - c.MinGap) * rng.NextDouble();
}
