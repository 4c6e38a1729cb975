using Engine;
using Sdk.Analytics;

namespace Brenlow.Ads;

/// <summary>What the advertising code reports to analytics. One seam, so tests can read the
/// reports and the service frame's analytics front can take them over in one place.</summary>
public interface IAdReports
{
    void ShowInterstitial(int hasAds, string placement);
    void ImpdauInterPassed();
    void ShowReward(int hasAds, string placement);
    void ImpdauRewardPassed();
    void ClickInterstitial();
    void ClickRewarded();
    void ClickBanner();
    void AppOpenImpression();
    /// <summary>"ad_impression", sent straight to the analytics service.</summary>
    void Revenue(string network, string adUnit, double value);
}

public static class AdReports
{
    private static IAdReports _sink = new AnalyticsReports();

    static AdReports() => RunReset.Register(ResetForNewRun);

    internal static void ResetForNewRun() => _sink = new AnalyticsReports();

    public static IAdReports Sink
    {
        get => _sink;
        set => _sink = value ?? new AnalyticsReports();
    }

    /// <summary>The events and counters of the analytics service, with their saved counters kept
    /// whether or not the event is delivered.</summary>
    private sealed class AnalyticsReports : IAdReports
    {
        private static IAnalytics Analytics => OutsideServices.Analytics;

        private static void Send(string name, params EventParameter[] parameters)
        {
            try { Analytics.LogEvent(name, parameters); }
            catch (Exception ex) { Log.Exception(ex, "analytics event " + name); }
        }

        private static void Shown(string name, int hasAds, string placement) => Send(name,
            new EventParameter("has_ads", hasAds != 0 ? "Yes" : "No"),
            new EventParameter("internet_available", Application.IsInternetReachable ? "Yes" : "No"),
            new EventParameter("placement", placement));

        private static void Count(string key)
        {
            var count = PlayerPrefs.GetInt(key, 0) + 1;
            PlayerPrefs.SetInt(key, count);
            Send(key, EventParameter.Integer("ImpdauPassed", count));
        }

        public void ShowInterstitial(int hasAds, string placement) => Shown("show_interstitial_ads", hasAds, placement);
        public void ImpdauInterPassed() => Count("impdau_inter_passed");
        public void ShowReward(int hasAds, string placement) => Shown("show_rewarded_ads", hasAds, placement);
        public void ImpdauRewardPassed() => Count("impdau_reward_passed");
        public void ClickInterstitial() => Send("ad_click_interstitial");
        public void ClickRewarded() => Send("ad_click_reward");
        public void ClickBanner() => Send("ad_click_banner");
        public void AppOpenImpression() => Send("ad_OnAdDidRecordImpression_aoa");

        public void Revenue(string network, string adUnit, double value) => Send("ad_impression",
            new EventParameter("ad_platform", "AppLovin"),
            new EventParameter("ad_source", network),
            new EventParameter("ad_unit_name", adUnit),
            EventParameter.Number("value", value),
            new EventParameter("currency", "USD"));
    }
}

/// <summary>The advertising code's run state, cleared at once (each front also registers its own
/// reset for a new host).</summary>
public static class AdsRun
{
    public static void Reset()
    {
        AdReports.ResetForNewRun();
        Advertisements.ResetForNewRun();
        AppOpenAdManager.ResetForNewRun();
        BannerSpace.ResetForNewRun();
        CustomAppLovin.ResetForNewRun();
    }
}
