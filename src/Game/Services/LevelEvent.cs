/*
 * Turns level and advertisement moments into named events on OutsideServices.Analytics, bypassing
 * FirebaseManager, so they are handed over even before its dependency check has finished. The only
 * state kept here is a counter in PlayerPrefs, which level_engage_passed raises before it sends
 * the new total.
 */
using Brenlow;
using Engine;
using Sdk.Analytics;

/// <summary>The song flow's level events, sent straight to the analytics service (no loaded gate).</summary>
public static class LevelEvent
{
    /// <summary>
    /// Names the stored counter; with a different string, existing installations would count from 0
    /// again.
    /// </summary>
    public const string level_engage_passed_key = "level_engage_passed_key";

    /// <summary>How many times a won song was reported, over all runs.</summary>
    public static int LevelEngagePassed
    {
        get => PlayerPrefs.GetInt(level_engage_passed_key, 0);
        set => PlayerPrefs.SetInt(level_engage_passed_key, value);
    }

    public static void level_start(string levelName) =>
        OutsideServices.Analytics.LogEvent("level_start", EventParameter.Text("level", levelName));

    /// <summary>
    /// The parameter names are capitalised here, while the other level events send "level" in lower
    /// case.
    /// </summary>
    public static void level_engage(string levelName, bool isWin) =>
        OutsideServices.Analytics.LogEvent("level_engage", EventParameter.Text("Level", levelName), EventParameter.Text("Result", isWin ? "Win" : "Lose"));

    public static void level_passed(string levelName) =>
        OutsideServices.Analytics.LogEvent("level_passed", EventParameter.Text("level", levelName));

    public static void level_failed(string levelName) =>
        OutsideServices.Analytics.LogEvent("level_failed", EventParameter.Text("level", levelName));

    /// <summary>
    /// The event's number includes the current call: a stored 4 becomes 5 and 5 is sent.
    /// </summary>
    public static void level_engage_passed()
    {
        // The counter is kept whether or not the event is delivered.
        LevelEngagePassed = LevelEngagePassed + 1;
        OutsideServices.Analytics.LogEvent("level_engage_passed", EventParameter.Integer("EngageWithLevel", LevelEngagePassed));
    }

    public static void show_interstitial_ads(string placement) =>
        OutsideServices.Analytics.LogEvent("show_interstitial_ads", Reachability("True", "False"), EventParameter.Text("placement", placement));

    public static void show_rewarded_ads(string placement) =>
        OutsideServices.Analytics.LogEvent("show_rewarded_ads", Reachability("True", "False"), EventParameter.Text("placement", placement));

    /// <summary>
    /// Reads reachability at the moment of the call and sends the caller's wording as text, not a
    /// boolean.
    /// </summary>
    private static EventParameter Reachability(string yes, string no) =>
        EventParameter.Text("internet_available", Application.IsInternetReachable ? yes : no);
}
