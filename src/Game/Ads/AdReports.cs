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

    /// <summary>The reports as the service frame sends them: through <see cref="AnalyticsManager"/> (dropped
    /// until analytics has started, counters kept whatever happens, mirrored to attribution); the revenue
    /// event goes straight to the analytics service.</summary>
    private sealed class AnalyticsReports : IAdReports
    {
        public void ShowInterstitial(int hasAds, string placement) => AnalyticsManager.LogEventShowInterstitial(hasAds, placement);
        public void ImpdauInterPassed() => AnalyticsManager.LogEventImpdauInterPassed();
        public void ShowReward(int hasAds, string placement) => AnalyticsManager.LogEventShowReward(hasAds, placement);
        public void ImpdauRewardPassed() => AnalyticsManager.LogEventImpdauRewardPassed();
        public void ClickInterstitial() => AnalyticsManager.LogEventClickInterAds();
        public void ClickRewarded() => AnalyticsManager.LogEventClickRewardedVideoAds();
        public void ClickBanner() => AnalyticsManager.LogEventClickBannerAds();
        public void AppOpenImpression() => AnalyticsManager.LogEventClickAOAAds();

        public void Revenue(string network, string adUnit, double value) => OutsideServices.Analytics.LogEvent("ad_impression",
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
        BannerSpace.ResetForNewRun();
    }
}
