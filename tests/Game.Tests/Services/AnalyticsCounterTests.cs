/*
 * Checks the counted impression events, the advertisement show events and the installation id of
 * the attribution service. AnalyticsManager calls go to two recorders: analytics, which receives
 * events only after StartAnalytics, and attribution, which receives its mirrors even before that.
 * Counts live in PlayerPrefs and the installation id in a file, so those tests use a fresh folder
 * and open it again to imitate a restart.
 */
using Brenlow;
using Engine;
using Sdk;
using Sdk.Attribution;

namespace Game.Tests.Services;

public sealed class AnalyticsCounterTests
{
    [Fact]
    public void Impressions_count_before_the_service_is_loaded_are_mirrored_and_survive_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "service-tests", Guid.NewGuid().ToString("N"));
        // durablePrefs with a shared folder lets the second fixture read what the first one saved.
        // The block ends before the second begins, so the first run is closed by then.
        using (var f = new ServiceFixture(folder, durablePrefs: true))
        {
            // This call raises the stored count to 1 and sends the mirror, but no analytics event.
            // The next one therefore reports 2 as the first value analytics sees.
            AnalyticsManager.LogEventImpdauInterPassed();
            Assert.Empty(f.Analytics.RecentEvents);
            f.StartAnalytics();
            AnalyticsManager.LogEventImpdauInterPassed();
            AnalyticsManager.LogEventImpdauRewardPassed();

            var sent = f.Analytics.RecentEvents;
            Assert.Equal(["impdau_inter_passed", "impdau_reward_passed"], sent.Select(e => e.Name));
            Assert.Equal((2L, 1L), ((long)sent[0]["ImpdauPassed"]!, (long)sent[1]["ImpdauPassed"]!));
            Assert.Equal(["impdau_inter_passed:1", "impdau_inter_passed:2", "impdau_reward_passed:1"],
                f.Attribution.RecentEvents.Select(e => e.Name + ":" + e.Values["ImpdauPassed"]));
        }
        using (var again = new ServiceFixture(folder, durablePrefs: true))
        {
            // Only the reward count goes up, from the saved 1 to 2. The interstitial count is
            // still the 2 of the first run, so the two counters are kept apart.
            AnalyticsManager.LogEventImpdauRewardPassed();
            Assert.Equal((2, 2), (PlayerPrefs.GetInt("impdau_inter_passed"), PlayerPrefs.GetInt("impdau_reward_passed")));
        }
    }

    [Fact]
    public void The_show_events_say_whether_an_ad_was_there_and_whether_the_game_is_online()
    {
        using var f = new ServiceFixture();
        f.StartAnalytics();
        // The connection state is read when each event is logged, so changing it between the calls
        // gives No for the first event and Yes for the second.
        Application.Reachability = FixedReachability.Unreachable;
        AnalyticsManager.LogEventShowInterstitial(0, "play_level");
        Application.Reachability = FixedReachability.Reachable;
        AnalyticsManager.LogEventShowReward(1, "claim_x5");
        AnalyticsManager.LogEventClickBannerAds();

        var sent = f.Analytics.RecentEvents;
        Assert.Equal(["show_interstitial_ads", "show_rewarded_ads", "ad_click_banner"], sent.Select(e => e.Name));
        Assert.Equal([("has_ads", "No"), ("internet_available", "No"), ("placement", "play_level")], sent[0].Parameters.Select(p => (p.Name, (string)p.Value)));
        Assert.Equal([("has_ads", "Yes"), ("internet_available", "Yes"), ("placement", "claim_x5")], sent[1].Parameters.Select(p => (p.Name, (string)p.Value)));
        // The banner click has no mirror, and the two mirrors that are sent carry none of the
        // analytics parameters.
        Assert.Equal(["show_interstitial_ads", "show_rewarded_ads"], f.Attribution.RecentEvents.Select(e => e.Name));
        Assert.All(f.Attribution.RecentEvents, e => Assert.Empty(e.Values));
    }

    [Fact]
    public void The_installation_id_is_made_once_per_data_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "sdk-tests", Guid.NewGuid().ToString("N"));
        var id = new LocalAttribution(new SdkContext { DataFolder = folder }).InstallationId;
        // A second instance shares no memory with the first, so an equal id must have come from
        // the data folder.
        Assert.Equal(id, new LocalAttribution(new SdkContext { DataFolder = folder }).InstallationId);
        Assert.NotEqual(id, new LocalAttribution(new SdkContext { DataFolder = folder + "-other" }).InstallationId);

        // A damaged id file gives a new id that is then kept.
        File.WriteAllText(Path.Combine(folder, "attribution", "installation-id"), "not an id");
        var replaced = new LocalAttribution(new SdkContext { DataFolder = folder }).InstallationId;
        Assert.NotEqual(id, replaced);
        Assert.Equal(replaced, new LocalAttribution(new SdkContext { DataFolder = folder }).InstallationId);
    }

    [Fact]
    public void An_id_that_cant_be_kept_lasts_the_run_and_is_logged()
    {
        var folder = Path.Combine(Path.GetTempPath(), "sdk-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // A file with the folder's name makes it impossible to create the folder, so the id can't
        // be stored.
        File.WriteAllText(Path.Combine(folder, "attribution"), "a file where the folder should be");
        var lines = new List<string>();
        var attribution = new LocalAttribution(new SdkContext { DataFolder = folder, Log = new ListLog(lines) });
        var id = attribution.InstallationId;
        Assert.Equal(32, id.Length);
        Assert.Equal(id, attribution.InstallationId);
        // The id was read twice, yet a single line was logged. Only the start of the line is
        // compared, since the rest varies with the folder and the system.
        Assert.StartsWith("Attribution: can't keep the installation id in ", Assert.Single(lines));
    }

    /// <summary>
    /// Collects messages for the tests; the lock keeps the list whole if messages are written from
    /// several threads.
    /// </summary>
    private sealed class ListLog(List<string> lines) : ISdkLog
    {
        public void Write(SdkLogLevel level, string message)
        {
            lock (lines) lines.Add(message);
        }
    }
}
