/*
 * Defines the choices, settings and wrapper contracts shared by the advertisement fronts. At
 * start-up a front switches on its authored SupportedAdvertisers value, adds a wrapper component,
 * pairs it with the matching settings entry in an Advertiser or AppOpenAdvertiser, and calls
 * InitializeAds. Later requests go through that holder's wrapper.
 */
namespace Brenlow.Ads;

/// <summary>
/// Advertisements builds a wrapper only for AppLovin and AppOpenAdManager only for Admob; None
/// falls to their default branch, which logs a warning.
/// </summary>
public enum SupportedAdvertisers
{
    None = 0,
    Admob = 1,
    AppLovin = 2,
}

public enum SupportedPlatforms
{
    Android = 0,
    IOS = 1,
    Windows = 2,
}

public enum BannerPosition
{
    TOP = 0,
    BOTTOM = 1,
}

public enum BannerType
{
    Banner = 0,
    SmartBanner = 1,
    Adaptive = 2,
}

/// <summary>One network's settings for one platform; an empty unit leaves that format out.</summary>
[Serializable]
public sealed class AdvertiserSettings
{
    /// <summary>
    /// Android unless set, since it is the enum's zero value.
    /// </summary>
    public SupportedPlatforms platform;
    public string appId = "";
    public string idBanner = "";
    public string idInterstitial = "";
    public string idRewarded = "";
}

/// <summary>The network in use: its wrapper and its settings.</summary>
public sealed class Advertiser(ICustomAds? advertiserScript, SupportedAdvertisers advertiser, List<AdvertiserSettings> advertiserSettings)
{
    public ICustomAds? advertiserScript = advertiserScript;
    public SupportedAdvertisers advertiser = advertiser;
    public List<AdvertiserSettings> advertiserSettings = advertiserSettings;
}

/// <summary>The mediation wrapper as the front sees it.</summary>
public interface ICustomAds
{
    void InitializeAds(List<AdvertiserSettings> PlatformSettings, bool enableTestAd, bool enableDebugger);
    bool IsRewardVideoAvailable();
    bool ShowRewardVideo(Action<bool>? CompleteMethod, string Placement);
    /// <summary>
    /// Advertisements reports the returned bool as 1 or 0; the outcome itself comes through
    /// CompleteMethod.
    /// </summary>
    bool ShowRewardVideo(Action<bool, string>? CompleteMethod, string Placement);
    bool IsInterstitialAvailable();
    bool ShowInterstitial(Action? InterstitialClosed, string Placement, bool autoDisableLoading);
    bool ShowInterstitial(Action<string>? InterstitialClosed, string Placement, bool autoDisableLoading);
    bool IsBannerAvailable();
    /// <summary>
    /// A false result makes Advertisements retry with the position and type handed back, unless
    /// banners were hidden.
    /// </summary>
    void ShowBanner(BannerPosition position, BannerType bannerType, Action<bool, BannerPosition, BannerType>? DisplayResult);
    void HideBanner();
}

[Serializable]
public sealed class AppOpenAdvertiserSettings(SupportedPlatforms platform, string appId, string ID_TIER_1, string ID_TIER_2, string ID_TIER_3)
{
    public SupportedPlatforms platform = platform;
    public string appId = appId;
    /// <summary>
    /// Tiers are tried in order: a failed load moves from 1 to 2 to 3, then resets to 1.
    /// </summary>
    public string ID_TIER_1 = ID_TIER_1;
    public string ID_TIER_2 = ID_TIER_2;
    public string ID_TIER_3 = ID_TIER_3;
}

public sealed class AppOpenAdvertiser(ICustomAppOpenAds advertiserScript, AppOpenAdvertiserSettings appOpenAdvertiserSettings)
{
    public ICustomAppOpenAds advertiserScript = advertiserScript;
    public AppOpenAdvertiserSettings appOpenAdvertiserSettings = appOpenAdvertiserSettings;
}

public interface ICustomAppOpenAds
{
    void InitializeAds(AppOpenAdvertiserSettings appOpenAdvertiserSettings, bool enableTestAd);
    bool IsAppOpenAdAvailable();
    void LoadAppOpenAd(Action? actionLoadDone);
    /// <summary>
    /// True means a show has started; with no unexpired advertisement, CustomAppOpenAdmob requests
    /// a load and returns false.
    /// </summary>
    bool ShowAppOpenAd(Action? AppOpenAdClosed);
}
