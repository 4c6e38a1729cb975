/*
 * Starts the whole app on a headless host with advertisements off, and follows it from the
 * start-up scene to the menu, checking the minimum loading time and the order in which the
 * services log their start.
 */
using Brenlow;
using Engine;
using Engine.Hosting;
using Game.App;
using Game.Menus;
using Game.Startup;

namespace Game.Tests.Startup;

public sealed class AppStartTests
{
    [Fact]
    public void The_app_opens_on_the_start_up_screen_starts_its_services_and_shows_the_menu_after_the_minimum_time()
    {
        using var host = new HeadlessHost();
        GameApp.Start(host, new LaunchOptions { Ads = AdMode.Off });
        Assert.Equal(StartupScene.SceneName, SceneManager.ActiveScene!.Name);
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene!.Name == MenuScene.SceneName, 10f));
        var menuAt = Time.UnscaledTime;
        Assert.InRange(menuAt, GameApp.Settings.Startup.MinLoadingSeconds, GameApp.Settings.Startup.MinLoadingSeconds + 0.1f);
        Assert.Equal(
            ["Initialize Brenlow.ATT.AppTrackingTransparency", "Initialize Brenlow.Ads.AppOpenAdManager",
             "Initialize Brenlow.Ads.Advertisements", "Initialize Brenlow.FirebaseManager"],
            host.Logs.Lines.Where(l => l.StartsWith("Initialize ")));
        // The services outlive the start-up scene.
        Assert.NotNull(EngineObject.FindObjectOfType<SdkAutoInitializer>());
        // The analytics stand-in answers from a worker thread after a short while of real time.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The answer needs real time, while the host's clock moves only with its frames. So the
        // loop sleeps briefly and runs frames of zero length, which let the main thread take in
        // the answer without moving game time on; ten real seconds is the limit.
        while (!FirebaseManager.Instance!.isLoaded && clock.Elapsed.TotalSeconds < 10)
        {
            Thread.Sleep(5);
            host.Frame(0f);
        }
        Assert.True(FirebaseManager.Instance!.isLoaded);
    }
}
