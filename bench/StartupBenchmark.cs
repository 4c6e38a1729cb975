using System.Diagnostics;
using Engine;
using Game.App;
using Game.Menus;

namespace Bench;

/// <summary>
/// The app's start as the desktop runs it, headless and without advertisements: from
/// <see cref="GameApp.Start"/> (install, the start-up scene built) to the end of the first frame, and
/// the frame in which the start-up screen gives way to the menu (the menu built). The first run of the
/// process is cold (code compiled as it goes, as at a launch); the others show the steady cost.
/// Drawing and uploading pictures are not in it (no window): the desktop adds them to both frames.
/// </summary>
public static class StartupBenchmark
{
    private const int Runs = 8;
    private const float Dt = 1f / 60f;
    private const double FirstFrameTargetMs = 400;
    private const double WarmFirstFrameTargetMs = 50;
    private const double MenuFrameTargetMs = 50;

    public static void Run()
    {
        var first = new double[Runs];
        var menu = new double[Runs];
        for (var run = 0; run < Runs; run++)
        {
            using var host = GameBench.QuietHost();
            var start = Stopwatch.GetTimestamp();
            GameApp.Start(host, new LaunchOptions { Ads = AdMode.Off });
            host.Frame(Dt);
            first[run] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // The start-up screen stands for seconds of real time: its work in the background is done by the menu.
            Thread.Sleep(300);
            while (SceneManager.ActiveScene?.Name != MenuScene.SceneName)
            {
                var frame = Stopwatch.GetTimestamp();
                host.Frame(Dt);
                var ms = Stopwatch.GetElapsedTime(frame).TotalMilliseconds;
                if (SceneManager.ActiveScene?.Name == MenuScene.SceneName) menu[run] = ms;
            }
        }
        var warmFirst = first.Skip(1).Order().ToArray();
        var warmMenu = menu.Skip(1).Order().ToArray();
        Console.WriteLine($"startup: {Runs} starts (the first cold), start-up screen then the menu after the minimum time");
        Harness.Target("cold start to the end of the first frame", first[0], FirstFrameTargetMs, "ms");
        Harness.Target("warm start to the end of the first frame (median)", warmFirst[warmFirst.Length / 2], WarmFirstFrameTargetMs, "ms");
        Harness.Target("the menu's frame, cold", menu[0], MenuFrameTargetMs, "ms");
        Harness.Target("the menu's frame, warm (median)", warmMenu[warmMenu.Length / 2], MenuFrameTargetMs, "ms");
    }
}
