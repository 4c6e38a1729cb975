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
            var p = Transform.LocalPosition;
            p.X = MathF.Sin(_t);
            Transform.LocalPosition = p;
        }
    }

    public static void Run()
    {
        using var host = new HeadlessHost();
        for (var i = 0; i < 1000; i++)
        {
            var go = new GameObject("mover" + i);
            go.AddComponent<Mover>();
        }
        host.Frames(10);
        var r = Harness.Measure("frame, 1000 updating objects", () => host.Frame(), warmup: 200, iterations: 2000);
        Console.WriteLine($"  => {r.MeanMs * 1000:0.0} us per frame, {r.AllocatedBytes} bytes allocated per frame (target 0)");
    }
}
