/*
 * Checks when banners go up, move, retry and stay away, using the local mediation's load counter
 * and the strip presenter. The front's own requests are told apart from the banner that appears
 * automatically at start. Retry tests advance game time by frames, so long waits take no real
 * time.
 */
using Brenlow.Ads;
using Engine;
using Sdk;
using Sdk.Ads;
using Sdk.Presenters;

namespace Game.Tests.Ads;

public sealed class BannerTests
{
    [Fact]
    public void The_automatic_bottom_banner_goes_up_without_counting_as_a_front_request()
    {
        using var f = new AdsFixture();
        f.Start();
        Assert.Equal(StripPosition.BottomCenter, f.Strips.Up!.Position);
        // A strip is up, yet this answers only for banners asked for through the front.
        Assert.False(f.Front.IsBannerOnScreen());
        f.Front.ShowBanner(BannerPosition.TOP, BannerType.Adaptive);
        f.Host.Frames(2);
        Assert.Equal(StripPosition.TopCenter, f.Strips.Up!.Position); // one banner: it moved
        Assert.True(f.Front.IsBannerOnScreen());
    }

    [Fact]
    public void A_failed_front_banner_is_asked_for_again_after_2_4_8_up_to_64_seconds()
    {
        using var f = new AdsFixture();
        f.Start();
        // Failures reported inside the call: a retry must wait, never recurse.
        f.Mediation.BannerLoad.Standing = new Reply<LoadOutcome>(LoadOutcome.NoFill, TimeSpan.Zero, CallbackThread.Inline);
        var before = f.Mediation.BannerLoad.Calls;
        f.Front.ShowBanner(BannerPosition.BOTTOM, BannerType.Banner);
        // Exactly one call: the failure came back inside ShowBanner and must not have started
        // another load there.
        Assert.Equal(before + 1, f.Mediation.BannerLoad.Calls);
        var at = new List<float>();
        var seen = f.Mediation.BannerLoad.Calls;
        // Covers 400 seconds in quarter-second frames. The waits 2, 4, 8, 16, 32, 64, 64 and 64
        // add up to 254, so all seven gaps fit.
        for (var i = 0; i < 400 * 4; i++)
        {
            f.Host.Frame(0.25f);
            if (f.Mediation.BannerLoad.Calls > seen) at.Add(Time.GameTime);
            seen = f.Mediation.BannerLoad.Calls;
        }
        // Gaps lie between retries, so the first one is the second wait, 4 seconds. The initial
        // wait of 2 is checked through the time of the first retry.
        var gaps = at.Zip(at.Skip(1), (a, b) => MathF.Round(b - a)).Take(7).ToArray();
        Assert.Equal([4f, 8f, 16f, 32f, 64f, 64f, 64f], gaps);
        Assert.InRange(at[0], 1.9f, 2.6f);

        // A fill resets the wait; hiding stops the retries.
        f.Front.HideBanner();
        var calls = f.Mediation.BannerLoad.Calls;
        // Longer than the 64-second limit, so any retry still waiting would have come due.
        f.Host.Seconds(130f, 0.5f);
        Assert.Equal(calls, f.Mediation.BannerLoad.Calls);
        Assert.Null(f.Strips.Up);
    }

    [Fact]
    public void Hiding_while_a_request_is_pending_stops_a_failure_from_retrying()
    {
        using var f = new AdsFixture();
        f.Start();
        f.Mediation.BannerLoad.Always(LoadOutcome.NoFill);
        f.Front.ShowBanner(BannerPosition.BOTTOM, BannerType.Banner);
        // Hidden before any frame runs, so the failure arrives when the banner is no longer
        // wanted. The ten seconds below would cover the waits of 2 and 4.
        f.Front.HideBanner();
        var calls = f.Mediation.BannerLoad.Calls;
        f.Host.Seconds(10f, 0.5f);
        Assert.Contains("Stop Loading Banners", f.Host.Logs.Lines);
        Assert.Equal(calls, f.Mediation.BannerLoad.Calls);

        // A pending success still counts.
        f.Mediation.BannerLoad.Always(LoadOutcome.Ready);
        f.Front.ShowBanner(BannerPosition.BOTTOM, BannerType.Banner);
        f.Front.HideBanner();
        f.Host.Frames(2);
        // The flag follows the successful load, not what is drawn.
        Assert.True(f.Front.IsBannerOnScreen());
        Assert.Null(f.Strips.Up); // but nothing is drawn
    }

    [Fact]
    public void After_a_paid_removal_neither_banner_goes_up()
    {
        using var f = new AdsFixture();
        // Stored before Start, because the automatic banner would otherwise be requested during
        // it.
        PlayerPrefs.SetInt(Advertisements.removeAds, 1);
        f.Start();
        f.Front.ShowBanner(BannerPosition.BOTTOM, BannerType.Banner);
        f.Host.Frames(3);
        Assert.Null(f.Strips.Up);
        // Not even a load may be requested, by the automatic banner or by the front.
        Assert.Equal(0, f.Mediation.BannerLoad.Calls);
    }
}
