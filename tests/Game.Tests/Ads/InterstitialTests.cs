/*
 * Pins down what a caller of ShowInterstitial can count on: its callback runs once, the time scale
 * comes back, and failed loads are retried on a fixed pattern. Each test builds an AdsFixture,
 * sets the load or show outcomes of the local mediation, and steps the headless host by seconds or
 * frames while closing cards by hand. An interstitial goes through a half-second wait, the card,
 * its closing, and then the callback up to a second later. FrontTests covers the start-up of the
 * front itself.
 */
using Brenlow.Ads;
using Engine;
using Sdk.Ads;

namespace Game.Tests.Ads;

public sealed class InterstitialTests
{
    // enableAds false, removed, no wrapper, none ready, ready, ready but the display fails.
    [Theory]
    [InlineData("disabled", false, new string[0])]
    [InlineData("removed", false, new string[0])]
    [InlineData("no wrapper", false, new string[0])]
    [InlineData("none ready", false, new[] { "show_interstitial_ads 0 test_place" })]
    [InlineData("ready", true, new[] { "show_interstitial_ads 1 test_place", "impdau_inter_passed" })]
    [InlineData("display fails", true, new[] { "show_interstitial_ads 1 test_place" })]
    public void The_callback_runs_exactly_once_in_every_outcome(string outcome, bool waits, string[] reports)
    {
        using var f = new AdsFixture(enableAds: outcome != "disabled",
            network: outcome == "no wrapper" ? SupportedAdvertisers.None : SupportedAdvertisers.AppLovin);
        // Load outcomes are set before Start because the first load is requested during start-up;
        // set later, they would find an interstitial already loaded.
        if (outcome == "none ready") f.Mediation.InterstitialLoad.Always(LoadOutcome.NoFill);
        if (outcome == "display fails") f.Mediation.InterstitialShow.Always(ShowOutcome.DisplayFailed);
        f.Start();
        if (outcome == "removed") f.Front.RemoveAds(true);

        var calls = 0;
        f.Front.ShowInterstitial(() => calls++, AdsFixture.Placement, false);
        // With nothing to show, the callback has to run inside the call itself. The two waiting
        // outcomes have a loaded interstitial, so there the caller is held back, even if the
        // display then fails.
        Assert.Equal(waits ? 0 : 1, calls);
        if (outcome == "ready")
        {
            // Shown after half a second of real time, behind the cover, with the game's clock stopped.
            f.Host.Seconds(0.45f);
            Assert.Null(f.Cards.Up);
            Assert.True(Brenlow.LoadingAdsCanvas.Instance!.IsShown);
            f.Host.Seconds(0.1f);
            Assert.NotNull(f.Cards.Up);
            Assert.Equal(0f, Time.TimeScale);
            Assert.True(f.AppOpenManager.ResumeFromAds);
            f.Cards.Close(4);
            f.Host.Frames(2);
            Assert.Equal(1f, Time.TimeScale);
            // Closing the card gives the clock back within two frames but doesn't yet run the
            // callback, which comes during the next second.
            Assert.Equal(0, calls);
            f.Host.Seconds(1f);
        }
        else f.Host.Seconds(2f);
        Assert.Equal(1, calls);
        // The caller changes scene in its callback: the cover stays up for that (autoDisableLoading false).
        if (outcome == "ready") Assert.True(Brenlow.LoadingAdsCanvas.Instance!.IsShown);
        Assert.False(f.AppOpenManager.ResumeFromAds);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(reports, f.Reports.Lines.Where(l => !l.StartsWith("ad_impression")));
        // Three more seconds would bring out a late second call from a timer that was left
        // running.
        f.Host.Seconds(3f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_second_request_before_the_show_lets_the_first_caller_go_on_at_once()
    {
        using var f = new AdsFixture();
        f.Start();
        var calls = new List<string>();
        f.Front.ShowInterstitial(() => calls.Add("first"), "a", true);
        f.Host.Seconds(0.3f);
        f.Front.ShowInterstitial(() => calls.Add("second"), "b", true);
        Assert.Equal(["first"], calls);
        f.Host.Seconds(0.4f);
        // 0.7 seconds after the first request but only 0.4 after the second, so no card yet. The
        // next 0.2 seconds bring it to 0.6, and one card comes up for both requests.
        Assert.Null(f.Cards.Up); // the half second starts again with the second request
        f.Host.Seconds(0.2f);
        Assert.Single(f.Cards.Shown);
        f.Cards.Close(3);
        f.Host.Seconds(1.1f);
        Assert.Equal(["first", "second"], calls);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]   // from the paused game: it stays paused
    [InlineData(0.5f)]
    public void After_an_advertisement_the_time_scale_is_what_it_was_at_the_show(float before)
    {
        using var f = new AdsFixture();
        f.Start();
        Time.TimeScale = before;
        f.Front.ShowInterstitial(null, "a", true);
        f.Host.Seconds(0.6f);
        Assert.Equal(0f, Time.TimeScale);
        f.Cards.Close(3);
        f.Host.Frames(2);
        // The scale is checked after the interstitial and again after the rewarded one, because a
        // value saved wrongly by the first would be carried into the second.
        Assert.Equal(before, Time.TimeScale);

        var got = (bool?)null;
        f.Front.ShowRewardedVideo(done => got = done, "b");
        f.Host.Frames(2);
        Assert.Equal(0f, Time.TimeScale);
        // Six seconds is past the five a rewarded card asks for, so the callback gets true.
        f.Cards.Close(6);
        f.Host.Frames(2);
        Assert.Equal(before, Time.TimeScale);
        Assert.True(got);
    }

    [Fact]
    public void Failed_loads_wait_longer_each_time_on_the_game_clock_and_stop_after_ten()
    {
        using var f = new AdsFixture();
        f.Mediation.InterstitialLoad.Always(LoadOutcome.NoFill);
        f.Mediation.RewardedLoad.Always(LoadOutcome.NoFill);
        f.Start();
        var requests = new List<float>();
        var seen = 0;
        // Has to run after each frame: it sees a new request only as a rise in the count of log
        // lines, and stamps it with the game time of that frame.
        void Watch()
        {
            var n = f.Host.Logs.Count("Advertising (Brenlow.Ads.CustomAppLovin) Load Interstitial");
            if (n > seen) requests.Add(Time.GameTime);
            seen = n;
        }
        // The request made during Start is already in the log, so it is entered by hand and the
        // count begins at 1.
        requests.Add(Time.GameTime);
        seen = 1;
        // Paused time doesn't count.
        Time.TimeScale = 0f;
        // Ten seconds would be plenty for the first wait of two, so a second request here would
        // mean that the wait runs on real time.
        f.Host.Seconds(10f, 0.25f);
        Assert.Single(requests);
        Time.TimeScale = 1f;
        // This is 500 seconds of game time. The nine waits add up to 318, which leaves 182
        // seconds, far more than another wait of 64, to show that no eleventh request comes by
        // itself.
        for (var i = 0; i < 500 * 4; i++)
        {
            f.Host.Frame(0.25f);
            Watch();
        }
        // Requests are only noticed at quarter-second frames, so a gap can come out a little long;
        // rounding to whole seconds takes that away.
        var gaps = requests.Zip(requests.Skip(1), (a, b) => MathF.Round(b - a)).ToArray();
        Assert.Equal([2f, 4f, 8f, 16f, 32f, 64f, 64f, 64f, 64f], gaps);
        Assert.Equal(10, requests.Count);
        Assert.Contains(f.Host.Logs.Lines, l => l.EndsWith(" reloading 10 in 64 sec"));

        // Focus back: exactly one more request; then a fill ends the streak.
        f.Mediation.InterstitialLoad.Always(LoadOutcome.Ready);
        f.Host.SetFocus(false);
        f.Host.Frame();
        f.Host.SetFocus(true);
        f.Host.Frames(3);
        Watch();
        Assert.Equal(11, requests.Count);
        Assert.True(f.Front.IsInterstitialAvailable());
        var wrapper = (CustomAppLovin)f.Front.GetInterstitialAdvertiser()!;
        Assert.Equal(0, wrapper.currentRetryInterstitial);
        // The rewarded streak, still failing, got its one extra request too.
        Assert.Equal(11, f.Host.Logs.Count("Advertising (Brenlow.Ads.CustomAppLovin) Load Rewarded Video"));
    }
}

/// <summary>
/// Start-up rules of the advertisement front: starting it twice, and a wrapper whose settings are
/// for another platform.
/// </summary>
public sealed class FrontTests
{
    [Fact]
    public void A_second_start_only_logs_and_an_empty_placement_is_reported_as_it_is()
    {
        using var f = new AdsFixture();
        f.Start();
        f.Front.Initialize();
        f.Host.Frames(3);
        // The second call writes its log line, hence 2, but adds no second wrapper and doesn't
        // start the mediation again.
        Assert.Equal(2, f.Host.Logs.Count("Initialize Brenlow.Ads.Advertisements"));
        Assert.Single(f.Front.GameObject.GetComponentsInChildren<CustomAppLovin>());
        Assert.Equal(1, f.Mediation.StartUp.Calls);

        f.Front.ShowInterstitial(null, "", true);
        // The line ends in a space because the placement after it is empty; it is neither dropped
        // nor replaced by a default name.
        Assert.Contains("show_interstitial_ads 1 ", f.Reports.Lines);
    }

    [Fact]
    public void A_wrapper_without_settings_for_its_platform_stays_off()
    {
        using var f = new AdsFixture();
        // The only settings are for iOS while the log names Android as the platform looked for.
        // The mediation is therefore never started, and an interstitial request goes straight to
        // its callback.
        f.Front.advertisers = [new Advertiser(null, SupportedAdvertisers.AppLovin, [new AdvertiserSettings { platform = SupportedPlatforms.IOS, idInterstitial = "x" }])];
        f.Start();
        Assert.Equal(0, f.Mediation.StartUp.Calls);
        var calls = 0;
        f.Front.ShowInterstitial(() => calls++, "p", true);
        Assert.Equal(1, calls);
        Assert.Contains(f.Host.Logs.Lines, l => l.Contains("has no settings for Android"));
    }
}
