/*
 * Times whole frames of a headless host holding a thousand objects, each shifted along a sine by
 * its own component, and checks median time and allocation.
 */
using Engine;
using Engine.Hosting;

namespace Bench;

/// <summary>Engine overhead per frame with 1,000 objects that each update: time and bytes per frame.</summary>
public static class FrameBenchmark
{
    private sealed class Mover : Component
    {
        private float _t;
        protected override void Update()
        {
            _t += Time.DeltaTime;
            // This is a copy, so the new X takes effect only once assigned back.
            var p = Transform.LocalPosition;
            p.X = MathF.Sin(_t);
            Transform.LocalPosition = p;
        }
    }

    private const double TargetUs = 100;

    public static bool Run()
    {
        using var host = new HeadlessHost();
        for (var i = 0; i < 1000; i++)
        {
            var go = new GameObject("mover" + i);
            go.AddComponent<Mover>();
        }
        host.Frames(10);
        var r = Harness.Measure("frame, 1000 updating objects", () => host.Frame(), warmup: 200, iterations: 2000);
        Harness.PrintLoad();
        // Milliseconds become microseconds: 0.08 ms gives 80 against 100. The single & runs the
        // allocation check even after a time miss.
        return Harness.Check("time per frame, median", r.MedianMs * 1000, TargetUs, "us")
             & Harness.Check("bytes allocated per frame", r.AllocatedBytes, 0, "bytes");
    }
}
