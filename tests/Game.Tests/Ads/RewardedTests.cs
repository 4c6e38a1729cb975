/*
 * Covers rewarded advertisements and what surrounds them: the answer the callback gets, the notice
 * when there is nothing to show, the effect of removing advertisements, the revenue events and how
 * long the notice stays. The tests drive an AdsFixture and close the cards after a chosen number
 * of seconds, which decides whether the reward was earned. Most results are read from the report
 * lines; the revenue test puts in a local analytics service before Start and reads its events.
 */
using Brenlow;
using Brenlow.Ads;
using Engine;
using Sdk;
using Sdk.Ads;
using Sdk.Analytics;

namespace Game.Tests.Ads;

public sealed class RewardedTests
{
    // enableAds false, no wrapper, none ready, ready (closed after or before the reward), display fails.
    [Theory]
    [InlineData("disabled", false, "true Not enable ads", false, new string[0])]
    [InlineData("no wrapper", false, null, true, new string[0])]
    [InlineData("none ready", false, null, true, new[] { "show_rewarded_ads 0 test_place" })]
    [InlineData("watched", true, "true AppLovin", false, new[] { "show_rewarded_ads 1 test_place", "impdau_reward_passed" })]
    [InlineData("closed early", true, "false AppLovin", false, new[] { "show_rewarded_ads 1 test_place", "impdau_reward_passed" })]
    [InlineData("display fails", true, null, true, new[] { "show_rewarded_ads 1 test_place" })]
    public void The_callback_runs_once_when_the_card_closes_or_never(string outcome, bool accepted, string? callback, bool notice, string[] reports)
    {
        using var f = new AdsFixture(enableAds: outcome != "disabled",
            network: outcome == "no wrapper" ? SupportedAdvertisers.None : SupportedAdvertisers.AppLovin);
        if (outcome == "none ready") f.Mediation.RewardedLoad.Always(LoadOutcome.NoFill);
        if (outcome == "display fails") f.Mediation.RewardedShow.Always(ShowOutcome.DisplayFailed);
        f.Start();

        var calls = new List<string>();
        var result = f.Front.ShowRewardedVideo((done, network) => calls.Add((done ? "true " : "false ") + network), AdsFixture.Placement);
        // The returned value only says that a show was begun. A display that fails still returns
        // true, but then the callback never runs and the notice comes up instead.
        Assert.Equal(accepted, result);
        if (outcome is "watched" or "closed early")
        {
            f.Host.Frames(2);
            Assert.Equal(0f, Time.TimeScale);
            Assert.Empty(calls);
            var card = f.Cards.Up!.Value.Card;
            Assert.Equal(TimeSpan.FromSeconds(5), card.FullTime);
            // The two closing times sit on either side of the limit: exactly 5 seconds earns the
            // reward and 4.9 doesn't.
            f.Cards.Close(outcome == "watched" ? 5 : 4.9);
        }
        f.Host.Frames(3);
        // A null callback in the case data means that no call may come at all, which is different
        // from a call with false.
        Assert.Equal(callback is null ? [] : [callback], calls);
        Assert.Equal(notice, f.NoticeUp);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(reports, f.Reports.Lines.Where(l => !l.StartsWith("ad_impression")));
    }

    [Fact]
    public void Removing_ads_leaves_rewarded_ones_but_stops_interstitials_and_banners()
    {
        using var f = new AdsFixture();
        f.Start();
        Assert.NotNull(f.Strips.Up); // the automatic bottom banner
        // Written straight to the preferences to show that a stored 2 also counts as removed,
        // before RemoveAds is used.
        PlayerPrefs.SetInt(Advertisements.removeAds, 2);
        Assert.False(Advertisements.CanShowAds());
        f.Front.RemoveAds(true);
        Assert.Null(f.Strips.Up);
        var closed = 0;
        f.Front.ShowInterstitial(() => closed++, "x", true);
        Assert.Equal(1, closed);
        Assert.True(f.Front.IsRewardVideoAvailable());
        Assert.True(f.Front.ShowRewardedVideo(_ => { }, "y"));
        f.Front.RemoveAds(false);
        // The default of -1 tells a stored 0 from a missing key: bringing advertisements back
        // writes 0 and doesn't delete the entry.
        Assert.Equal(0, PlayerPrefs.GetInt(Advertisements.removeAds, -1));
        Assert.True(Advertisements.CanShowAds());
    }

    [Fact]
    public void Each_paid_impression_sends_the_revenue_event_with_its_parameters()
    {
        using var f = new AdsFixture();
        var analytics = new LocalAnalytics(new SdkContext());
        OutsideServices.Analytics = analytics;
        AdReports.Sink = null!; // back to the analytics service
        FirebaseManager.Instance!.isLoaded = true; // as after the analytics start-up
        f.Start();
        f.Front.ShowRewardedVideo(_ => { }, "r");
        f.Host.Frames(2);
        f.Cards.Close(6);
        f.Host.Frames(2);

        var revenue = Assert.Single(analytics.RecentEvents, e => e.Name == "ad_impression");
        // Compares names and order together, so a parameter that is added, lost or moved fails
        // here.
        Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "value", "currency"], revenue.Parameters.Select(p => p.Name));
        Assert.Equal("AppLovin", revenue["ad_platform"]);
        Assert.Equal(LocalMediation.NetworkName, revenue["ad_source"]);
        Assert.Equal("rewarded/main", revenue["ad_unit_name"]);
        Assert.Equal(f.Mediation.RevenuePerImpression, revenue["value"]);
        Assert.Equal("USD", revenue["currency"]);
        var shown = Assert.Single(analytics.RecentEvents, e => e.Name == "show_rewarded_ads");
        // The event says Yes where the plain report line has 1.
        Assert.Equal(("Yes", "r"), (shown["has_ads"], shown["placement"]));
        Assert.Equal(1L, Assert.Single(analytics.RecentEvents, e => e.Name == "impdau_reward_passed")["ImpdauPassed"]);
        Assert.Equal(1, PlayerPrefs.GetInt("impdau_reward_passed"));
    }

    [Fact]
    public void The_notice_stays_up_a_second_of_real_time_after_the_last_request_even_at_time_scale_zero()
    {
        using var f = new AdsFixture();
        Time.TimeScale = 0f;
        f.Notice.Show();
        f.Host.Seconds(0.6f);
        f.Notice.Show();
        // 1.5 seconds after the first request and 0.9 after the second: still up, so the second
        // request began the second anew. Another 0.15 makes it 1.05, and the notice is gone.
        f.Host.Seconds(0.9f);
        Assert.True(f.NoticeUp);
        f.Host.Seconds(0.15f);
        Assert.False(f.NoticeUp);
        Assert.Equal(1, f.NoticeShown); // made once, kept for the next time
    }
}
