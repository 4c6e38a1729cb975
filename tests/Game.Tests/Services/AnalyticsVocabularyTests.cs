/*
 * Pins the exact names, parameters and mirrors of AnalyticsManager's operations with a table and
 * one test that runs each row. Every row gets a fresh started service; its recorded event is
 * written out as text and compared with the row, along with the attribution mirror and the user
 * property. A separate test leaves the service unstarted to show which of the outputs still go
 * out.
 */
using Brenlow;

namespace Game.Tests.Services;

/// <summary>The analytics operations nothing in the game sends yet: their names, parameter names and
/// mirrors are what the reports are read by.</summary>
public sealed class AnalyticsVocabularyTests
{
    /// <summary>
    /// A null column means that output must not appear. Parameter names are compared exactly,
    /// including case: the one-argument level start sends Level, while the one with gold sends
    /// level. Where a method has several overloads, the bare method name picks the one without
    /// arguments, because the column's type is Action.
    /// </summary>
    public static TheoryData<string, Action, string?, string?, string?> Operations => new()
    {
        // case, operation, analytics event "name(param=value,...)", mirror event, user property "name=value"
        { "interstitial, no arguments", AnalyticsManager.LogEventShowInterstitial, "show_interstitial_ads(has_ads=Yes,internet_available=Yes,placement=)", "show_interstitial_ads", null },
        { "reward, no arguments", AnalyticsManager.LogEventShowReward, "show_rewarded_ads(has_ads=Yes,internet_available=Yes,placement=)", "show_rewarded_ads", null },
        { "engage won", () => AnalyticsManager.LogEventLevelEngage(4, 1), "level_engage(Level=4,Result=Win)", null, null },
        { "engage lost", () => AnalyticsManager.LogEventLevelEngage(4, 0), "level_engage(Level=4,Result=Lose)", null, null },
        { "engage passed", () => AnalyticsManager.LogEventLevelEngagePassed(9), "level_engage_passed(EngageWithLevel=9)", null, null },
        { "start", () => AnalyticsManager.LogEventLevelStart(3), "level_start(Level=3)", null, null },
        { "start with gold", () => AnalyticsManager.LogEventLevelStart(3, 250), "level_start(level=3,current_gold=250)", null, null },
        { "passed", () => AnalyticsManager.LogEventLevelPassed(7), "level_passed(Level=7)", null, "level_reach=7" },
        { "passed with time", () => AnalyticsManager.LogEventLevelPassed(7, 95), "level_passed(level=7,time_played=95)", null, "level_reach=7" },
        { "failed", () => AnalyticsManager.LogEventLevelFailed(2), "level_failed(Level=2)", null, null },
        { "failed with count", () => AnalyticsManager.LogEventLevelFailed(2, 5), "level_failed(level=2,fail_count=5)", null, null },
        { "interstitial loaded", AnalyticsManager.LogEventInterstitialAvailable, "ad_inter_load()", "af_inters_api_called", null },
        { "interstitial failed", () => AnalyticsManager.LogEventInterstitialFailToShow("no fill"), "ad_inter_fail(errormsg=no fill)", null, null },
        { "reward offered", AnalyticsManager.LogEventRewardVideoAvailable, "ads_reward_offer()", "af_rewarded_api_called", null },
        { "reward failed", () => AnalyticsManager.LogEventRewardVideoFailToShow("timeout"), "ads_reward_fail(errormsg=timeout)", null, null },
        { "reward completed", AnalyticsManager.LogEventRewardAdComplete, null, "af_rewarded_ad_completed", null },
    };

    /// <summary>
    /// For example, passing level 7 in 95 seconds is written out as
    /// level_passed(level=7,time_played=95). It must be the only analytics event, with no mirror,
    /// and level_reach=7 must be among the user properties. The first argument only labels the
    /// case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_sends_its_event_and_mirror(string _, Action operation, string? analytics, string? mirror, string? property)
    {
        using var f = new ServiceFixture();
        f.StartAnalytics();
        // Drops whatever the start recorded, so the list below holds this operation's events
        // alone. Attribution isn't cleared, so the start must not have sent a mirror either.
        f.Analytics.ClearRecent();
        // The start already sets a user property, days_playing, so the count is compared with this
        // value and not with zero.
        var propertiesBefore = f.Analytics.UserProperties.Count;

        operation();

        // Comparing whole lists catches a missing event, an extra one and a changed parameter
        // order alike.
        Assert.Equal(analytics is null ? [] : [analytics],
            f.Analytics.RecentEvents.Select(e => e.Name + "(" + string.Join(",", e.Parameters.Select(p => p.Name + "=" + p.Value)) + ")"));
        Assert.Equal(mirror is null ? [] : [mirror], f.Attribution.RecentEvents.Select(e => e.Name));
        Assert.All(f.Attribution.RecentEvents, e => Assert.Empty(e.Values));
        if (property is null) Assert.Equal(propertiesBefore, f.Analytics.UserProperties.Count);
        else Assert.Contains(property, f.Analytics.UserProperties.Select(p => p.Key + "=" + p.Value));
    }

    /// <summary>
    /// StartAnalytics is left out on purpose. Passing a level has no mirror, so it leaves no trace
    /// at all: neither its event nor level_reach is recorded. The other two calls still reach
    /// attribution, in the order they were made.
    /// </summary>
    [Fact]
    public void Before_the_service_is_loaded_only_the_mirrors_go_out()
    {
        using var f = new ServiceFixture();
        AnalyticsManager.LogEventLevelPassed(7);
        AnalyticsManager.LogEventRewardVideoAvailable();
        AnalyticsManager.LogEventRewardAdComplete();
        Assert.Empty(f.Analytics.RecentEvents);
        Assert.Empty(f.Analytics.UserProperties);
        Assert.Equal(["af_rewarded_api_called", "af_rewarded_ad_completed"], f.Attribution.RecentEvents.Select(e => e.Name));
    }
}
