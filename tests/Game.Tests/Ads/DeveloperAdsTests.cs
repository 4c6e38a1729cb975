/*
 * Exercises the developer test keys for advertisements: which key wins when two are released
 * together, what B and R do, when the keys are ignored and when they are installed at all. The
 * first two tests add AdvertisementSample to a started AdsFixture, the third goes from the menu
 * into a song through FlowFixture, and the last builds the services directly. Input goes through
 * the headless host, with a press and its release in separate frames.
 */
using Brenlow;
using Brenlow.Ads;
using Engine;
using Engine.Hosting;
using Game.App;

namespace Game.Tests.Ads;

public sealed class DeveloperAdsTests
{
    [Fact]
    public void Releasing_a_and_b_in_one_frame_fires_only_the_interstitial()
    {
        using var f = new AdsFixture();
        f.Start();
        f.Front.GameObject.AddComponent<AdvertisementSample>();
        // Start has already loaded a banner of its own, so the test compares with this count and
        // doesn't expect zero.
        var banners = f.Mediation.BannerLoad.Calls;
        f.Host.KeyDown(Key.A);
        f.Host.KeyDown(Key.B);
        f.Host.Frame();
        // Both keys go up before the same frame, so the sample sees the two releases together. A's
        // interstitial must win, and the unchanged banner count shows that B did nothing.
        f.Host.KeyUp(Key.A);
        f.Host.KeyUp(Key.B);
        f.Host.Frame();
        Assert.Equal(["show_interstitial_ads 1 "], f.Reports.Lines.Where(l => l.StartsWith("show_")));
        Assert.Equal(banners, f.Mediation.BannerLoad.Calls);
    }

    [Fact]
    public void B_puts_the_bottom_smart_banner_back_and_r_opens_the_rate_prompt()
    {
        using var f = new AdsFixture();
        f.Start();
        ServiceSettings.Use(GameSettings.Load(GameSettings.ShippedPath).Store);
        f.Front.GameObject.AddComponent<AdvertisementSample>();
        var wrapper = f.Front.GetBannerAdvertiser() as CustomAppLovin;
        // Puts the banner at the top as an adaptive one first, so that B's bottom smart banner is
        // a real change and not the state that was there anyway.
        f.Front.ShowBanner(BannerPosition.TOP, BannerType.Adaptive);
        f.Host.Frames(2);
        Release(f.Host, Key.B);
        f.Host.Frames(2);
        Assert.Equal((BannerPosition.BOTTOM, BannerType.SmartBanner), (wrapper!.bannerPosition, wrapper.bannerType));
        Assert.True(f.Front.IsBannerOnScreen());

        Release(f.Host, Key.R);
        Assert.True(RateGameManager.Instance!.IsShown);
    }

    private static void Release(HeadlessHost host, Key key)
    {
        host.KeyDown(key);
        host.Frame();
        host.KeyUp(key);
        host.Frame();
    }

    [Fact]
    public void The_test_keys_never_act_while_a_song_is_being_played()
    {
        using var f = new Flow.FlowFixture(launch: new LaunchOptions { Dev = true });
        // Counts over the whole log, so the one action from the menu stays in the total: it must
        // still be 1 after the presses in the play scene.
        int Acted() => f.Host.Logs.Lines.Count(l => l.StartsWith("ShowRewardedVideo", StringComparison.Ordinal) || l == "ShowInterstitial");

        Release(f.Host, Key.D); // in the menu D is a test key (advertisements off: the callback runs at once)
        Assert.Equal(1, Acted());

        f.Play(Flow.FlowFixture.Song("lemon-circuit"), DifficultType.Easy);
        f.UntilContent(() => f.InGameplay, "the play scene");
        Release(f.Host, Key.D); // loading
        f.UntilPlaying();
        foreach (var key in new[] { Key.D, Key.C, Key.A }) Release(f.Host, key);
        Assert.Equal(1, Acted());
        Assert.Equal("Gameplay", f.Scene);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_test_keys_and_the_mediation_debugger_exist_only_with_the_developer_option(bool dev)
    {
        using var host = new Engine.Hosting.HeadlessHost();
        GameApp.Install(host);
        var services = AdsSetup.Build(new LaunchOptions { Dev = dev }, GameApp.Settings.Ads);
        Assert.Equal(dev, services.GetComponent<AdvertisementSample>() is not null);
        Assert.Equal(dev, services.GetComponent<Advertisements>()!.enableDebugger);
    }
}
