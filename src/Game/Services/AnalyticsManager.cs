/*
 * Turns advertising and level happenings into named events and user properties. A report goes to
 * FirebaseManager when an instance exists, and some go to install attribution through Mirror,
 * which doesn't depend on that instance. Impression and day counts live in PlayerPrefs and are
 * stored before sending, so they grow even when analytics is absent. The two constant classes at
 * the end hold the names sent to the services, which don't always match the constants' own names.
 */
using System.Globalization;
using Engine;
using Sdk.Analytics;

namespace Brenlow;

/// <summary>
/// The advertising code's reports to analytics. Each operation sends one event through the guarded
/// wrappers of <see cref="FirebaseManager"/> (dropped until the service is available); several also
/// send a mirror event to install attribution, whatever the analytics state. Main thread.
/// </summary>
public static class AnalyticsManager
{
    /// <summary>
    /// Keys of the counters stored on the device. Changing one of these strings makes its count
    /// start again from the default.
    /// </summary>
    public const string ImpdauInterPassedKey = "impdau_inter_passed";
    public const string ImpdauRewardPassedKey = "impdau_reward_passed";
    public const string DaysPlayedKey = "days_played";
    public const string LatestDayKey = "latest_day";

    /// <summary>The local date and time the day counter goes by (tests set their own).</summary>
    public static Func<DateTime> Now = static () => DateTime.Now;

    /// <summary>
    /// A static constructor runs before the first use of the class, so the reset is registered
    /// before a test can replace Now, and the real clock comes back on reset.
    /// </summary>
    static AnalyticsManager() => RunReset.Register(static () => Now = static () => DateTime.Now);

    /// <summary>
    /// Looked up on each use and may be null. The callers' ?. then skips the call along with the
    /// building of its parameters.
    /// </summary>
    public static FirebaseManager? m_FirebaseManager => Singleton<FirebaseManager>.Instance;

    /// <summary>
    /// One shared empty set for mirror events that carry no values.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, string> NoValues = new Dictionary<string, string>();

    /// <summary>An interstitial request reached the mediation wrapper.</summary>
    public static void LogEventShowInterstitial(int hasAds, string placement)
    {
        // hasAds works as a flag: 0 is sent as "No", any other number as "Yes".
        m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.show_interstitial_ads, ShowParameters(hasAds, placement));
        // A separate statement, so attribution hears of the request even with no FirebaseManager.
        // The mirror leaves out availability and placement.
        Mirror(FirebaseStringEvent.show_interstitial_ads, NoValues);
    }

    /// <summary>A rewarded request reached the mediation wrapper.</summary>
    public static void LogEventShowReward(int hasAds, string placement)
    {
        // Same parameters as the interstitial report, under the rewarded event name.
        m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.show_rewarded_ads, ShowParameters(hasAds, placement));
        Mirror(FirebaseStringEvent.show_rewarded_ads, NoValues);
    }

    /// <summary>An interstitial was displayed. Counted before anything is sent, kept whether or not it is
    /// delivered; a display failure is never counted.</summary>
    public static void LogEventImpdauInterPassed() => CountImpression(ImpdauInterPassedKey, FirebaseStringEvent.impdau_inter_passed);

    /// <summary>A rewarded advertisement was displayed; counted as the interstitials are.</summary>
    public static void LogEventImpdauRewardPassed() => CountImpression(ImpdauRewardPassedKey, FirebaseStringEvent.impdau_reward_passed);

    /// <summary>
    /// The four click reports carry no parameters and go to analytics only, with no mirror.
    /// </summary>
    public static void LogEventClickInterAds() => m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.ad_click_interstitial);

    public static void LogEventClickRewardedVideoAds() => m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.ad_click_reward);

    public static void LogEventClickBannerAds() => m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.ad_click_banner);

    public static void LogEventClickAOAAds() => m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.ad_click_AOA);

    // The rest of the vocabulary: nothing in the game sends these yet.

    public static void LogEventShowInterstitial() => LogEventShowInterstitial(1, "");

    /// <summary>
    /// Uses the two-argument overload, so it reports has_ads as "Yes" with an empty placement and
    /// is mirrored too.
    /// </summary>
    public static void LogEventShowReward() => LogEventShowReward(1, "");

    /// <summary>
    /// Any nonzero result is sent as "Win", and 0 as "Lose".
    /// </summary>
    public static void LogEventLevelEngage(int level, int result) =>
        m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.level_engage, EventParameter.Integer("Level", level), EventParameter.Text("Result", result != 0 ? "Win" : "Lose"));

    public static void LogEventLevelEngagePassed(int engageWithLevel) =>
        m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.level_engage_passed, EventParameter.Integer("EngageWithLevel", engageWithLevel));

    public static void LogEventLevelStart(int level) =>
        m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.level_start, EventParameter.Integer("Level", level));

    /// <summary>
    /// Sends the same event name as the one-argument overload, but with the key "level" in lower
    /// case where that one uses "Level". The passed and failed pairs differ in the same way.
    /// </summary>
    public static void LogEventLevelStart(int level, int current_gold) =>
        m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.level_start, EventParameter.Integer("level", level), EventParameter.Integer("current_gold", current_gold));

    public static void LogEventLevelPassed(int level)
    {
        m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.level_passed, EventParameter.Integer("Level", level));
        // Passing a level also updates the level_reach user property, in both overloads.
        ReachLevel(level);
    }

    public static void LogEventLevelPassed(int level, int time_played)
    {
        m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.level_passed, EventParameter.Integer("level", level), EventParameter.Integer("time_played", time_played));
        ReachLevel(level);
    }

    public static void LogEventLevelFailed(int level) =>
        m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.level_failed, EventParameter.Integer("Level", level));

    public static void LogEventLevelFailed(int level, int fail_count) =>
        m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.level_failed, EventParameter.Integer("level", level), EventParameter.Integer("fail_count", fail_count));

    /// <summary>
    /// The two services get different names for one happening: analytics receives "ad_inter_load",
    /// attribution "af_inters_api_called".
    /// </summary>
    public static void LogEventInterstitialAvailable()
    {
        m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.interstitial_ads_available);
        Mirror(AppsFlyerStringEvent.af_inters_api_called, NoValues);
    }

    public static void LogEventInterstitialFailToShow(string errormsg) =>
        m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.interstitial_ads_fail_show, EventParameter.Text("errormsg", errormsg));

    /// <summary>
    /// Paired like the interstitial one: "ads_reward_offer" to analytics, "af_rewarded_api_called"
    /// to attribution.
    /// </summary>
    public static void LogEventRewardVideoAvailable()
    {
        m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.rewarded_ads_available);
        Mirror(AppsFlyerStringEvent.af_rewarded_api_called, NoValues);
    }

    public static void LogEventRewardVideoFailToShow(string errormsg) =>
        m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.rewarded_ads_fail_show, EventParameter.Text("errormsg", errormsg));

    /// <summary>
    /// Goes to attribution alone; analytics gets no event for a completed reward.
    /// </summary>
    public static void LogEventRewardAdComplete() => Mirror(AppsFlyerStringEvent.af_rewarded_ad_completed, NoValues);

    /// <summary>Counts the distinct local dates the game was started on, and reports the count.</summary>
    public static void SetUserPropertyDayPlaying()
    {
        var daysPlayed = PlayerPrefs.GetInt(DaysPlayedKey, 0);
        // The default -1 can't equal a real date stamp, so the first call counts as day 1.
        var latest = PlayerPrefs.GetInt(LatestDayKey, -1);
        // The whole date, so the same day of another year counts as a new day.
        var today = Now().Date;
        // Packs the date into decimal digits: 7 March 2000 gives 20000000 + 300 + 7 = 20000307.
        // Month and day take at most two digits each, so different dates never share a stamp, and
        // the largest year still fits an int.
        var stamp = today.Year * 10000 + today.Month * 100 + today.Day;
        // Compares with the last counted date only. A repeat call on that date neither writes nor
        // sends.
        if (latest == stamp) return;
        daysPlayed++;
        // The count and stamp are stored before the report, so a day without a FirebaseManager
        // still counts, and the next new date reports the full total.
        PlayerPrefs.SetInt(DaysPlayedKey, daysPlayed);
        PlayerPrefs.SetInt(LatestDayKey, stamp);
        m_FirebaseManager?.SetUserProperty(FirebaseStringEvent.daysPlaying, daysPlayed.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Text rather than a bool, because it is sent as an event parameter.
    /// </summary>
    public static string HasInternet() => Application.IsInternetReachable ? "Yes" : "No";

    /// <summary>
    /// Built anew for each request, so internet_available describes the moment of that request.
    /// </summary>
    private static EventParameter[] ShowParameters(int hasAds, string placement) =>
    [
        EventParameter.Text("has_ads", hasAds != 0 ? "Yes" : "No"),
        EventParameter.Text("internet_available", HasInternet()),
        EventParameter.Text("placement", placement),
    ];

    /// <summary>
    /// Raises one stored counter and sends the new total to both services. With 4 stored, it saves
    /// 5, then sends the integer 5 to analytics and the text "5" to attribution. A missing key
    /// reads as 0, so the first impression is number 1. Interstitials and rewarded ads use separate
    /// keys and never share a count.
    /// </summary>
    private static void CountImpression(string key, string eventName)
    {
        var count = PlayerPrefs.GetInt(key, 0) + 1;
        PlayerPrefs.SetInt(key, count);
        m_FirebaseManager?.LogAnalyticsEvent(eventName, EventParameter.Integer("ImpdauPassed", count));
        // Attribution values are strings; the invariant culture keeps the number's format
        // independent of the device's language.
        Mirror(eventName, new Dictionary<string, string> { ["ImpdauPassed"] = count.ToString(CultureInfo.InvariantCulture) });
    }

    /// <summary>
    /// User properties are text, so the level is formatted with the invariant culture. It isn't
    /// mirrored to attribution.
    /// </summary>
    private static void ReachLevel(int level) => m_FirebaseManager?.SetUserProperty("level_reach", level.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Unlike the analytics calls this has no null guard, so Attribution must be non-null whenever
    /// a mirrored report is made.
    /// </summary>
    private static void Mirror(string name, IReadOnlyDictionary<string, string> values) => OutsideServices.Attribution.LogEvent(name, values);
}

/// <summary>Analytics event and property names.</summary>
public static class FirebaseStringEvent
{
    /// <summary>
    /// The values, not the constant names, reach the service. Changing a value makes later events
    /// arrive under a new name, apart from those already collected.
    /// </summary>
    public const string level_engage = "level_engage";
    public const string level_engage_passed = "level_engage_passed";
    public const string impdau_inter_passed = "impdau_inter_passed";
    public const string impdau_reward_passed = "impdau_reward_passed";
    public const string level_start = "level_start";
    public const string level_passed = "level_passed";
    public const string level_failed = "level_failed";
    public const string show_interstitial_ads = "show_interstitial_ads";
    /// <summary>
    /// This and the other availability and failure names are sent under shorter strings than their
    /// constants suggest, so search reports for the value.
    /// </summary>
    public const string interstitial_ads_available = "ad_inter_load";
    public const string interstitial_ads_fail_show = "ad_inter_fail";
    public const string ad_click_interstitial = "ad_click_interstitial";
    public const string show_rewarded_ads = "show_rewarded_ads";
    public const string rewarded_ads_available = "ads_reward_offer";
    public const string rewarded_ads_fail_show = "ads_reward_fail";
    public const string ad_click_reward = "ad_click_reward";
    public const string ad_click_banner = "ad_click_banner";
    public const string daysPlaying = "days_playing";
    /// <summary>
    /// Sent for a click on an app-open advertisement, under a string that doesn't resemble the
    /// constant's name.
    /// </summary>
    public const string ad_click_AOA = "ad_OnAdDidRecordImpression_aoa";
}

/// <summary>Install-attribution event names.</summary>
public static class AppsFlyerStringEvent
{
    /// <summary>
    /// Not the full set of names attribution receives: Mirror also sends the show and impression
    /// events under their FirebaseStringEvent names.
    /// </summary>
    public const string af_inters_api_called = "af_inters_api_called";
    public const string af_inters_ad_eligible = "af_inters_ad_eligible";
    public const string af_inters_displayed = "af_inters_displayed";
    public const string af_rewarded_ad_eligible = "af_rewarded_ad_eligible";
    public const string af_rewarded_api_called = "af_rewarded_api_called";
    public const string af_rewarded_ad_displayed = "af_rewarded_ad_displayed";
    public const string af_rewarded_ad_completed = "af_rewarded_ad_completed";
}
