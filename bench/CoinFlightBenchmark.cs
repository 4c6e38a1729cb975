using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Catalogue;

namespace Bench;

/// <summary>
/// 30 coins flying from the middle of the screen to the coin label (the most one win can send), on
/// the real label and coin template: bytes allocated per frame while they fly, once the pool holds
/// its 30 copies. The frame of the call itself (spawns, callbacks, the count's texts) is not counted.
/// </summary>
public static class CoinFlightBenchmark
{
    private const float Dt = 1f / 60f;
    // The last coin lands at most 0.5 + 1.0 + 1 s after the call.
    private const int FlightFrames = 150;

    public static void Run()
    {
        using var host = GameBench.QuietHost();
        DiamondLabel.ResetForNewRun();
        var canvas = Canvas.CreateUiObject("canvas", null).AddComponent<Canvas>();
        CoinLayout.Build(canvas.Transform, new Vector2(0, 1), new Vector2(120, -70));
        host.Frame(Dt);
        var from = new Vector3(960, 540, 0);

        // Warm-up flight: the pool grows to 30 copies, the tweens' paths are compiled.
        DiamondLabel.AddFlying(300, from);
        for (var i = 0; i < FlightFrames + 30; i++) host.Frame(Dt);

        DiamondLabel.AddFlying(300, from);
        host.Frame(Dt);
        var r = Harness.MeasureFrames("30 coins in flight", () => host.Frame(Dt), warmup: 0, frames: FlightFrames - 2);
        Harness.Target("bytes allocated per frame while they fly", r.BytesPerFrame, 0, "bytes");
    }
}
