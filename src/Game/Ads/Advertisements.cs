using Engine;

namespace Brenlow.Ads;

/// <summary>
/// The one entry point for advertisements: applies the master switch and the saved "RemoveAds"
/// flag, forwards requests to the mediation wrapper, reports them, and owns the banner requests.
/// Its settings are authored on its scene object; one created on first access has every switch off.
/// </summary>
/// <remarks>
/// An interstitial's callback runs exactly once in every outcome. A rewarded callback runs once when
/// the card closes, whatever was earned (callers give the reward whenever it runs); when nothing can
/// be shown the not-available notice opens instead and the callback never runs. An impression counts
/// only once the card is on screen: a card that fails to display is not counted.
/// </remarks>
public sealed class Advertisements : Singleton<Advertisements>, IService
{
    public const string removeAds = "RemoveAds";

    public bool enableAds;
    public bool isTestAds;
    public bool enableDebugger;
    public SupportedAdvertisers typeAdvertiser;
    /// <summary>Authored: one entry per network with its settings (its wrapper is made at start-up).</summary>
    public List<Advertiser> advertisers = new();

    public Advertiser? advertiser;
    private bool isBannerOnScreen;
    private bool hideBanners;
    private static bool initialized;

    static Advertisements() => RunReset.Register(ResetForNewRun);

    internal static void ResetForNewRun() => initialized = false;

    public void Initialize()
    {
        Log.Info("Initialize " + typeof(Advertisements).FullName);
        if (!enableAds) return;
        if (initialized) return;
        initialized = true;
        StartCoroutine(WaitForConsent(ContinueInitialization));
    }

    private System.Collections.IEnumerator WaitForConsent(Action next)
    {
        next();
        yield return null;
    }

    private void ContinueInitialization()
    {
        switch (typeAdvertiser)
        {
            case SupportedAdvertisers.AppLovin:
                var wrapper = GameObject.AddComponent<CustomAppLovin>();
                var entry = advertisers.Find(static a => a.advertiser == SupportedAdvertisers.AppLovin);
                if (entry is not null)
                {
                    advertiser = new Advertiser(wrapper, SupportedAdvertisers.AppLovin, entry.advertiserSettings);
                    wrapper.Displayed += CountImpression;
                }
                break;
            case SupportedAdvertisers.Admob:
                break;
            default:
                Log.Warning("Brenlow - Failed to Set up Mobile Ads - UnKnow type Advertiser");
                break;
        }
        advertiser?.advertiserScript?.InitializeAds(advertiser.advertiserSettings, isTestAds, enableDebugger);
    }

    // The counters of the service frame count advertisements that were on screen.
    private static void CountImpression(bool rewarded)
    {
        if (rewarded) AdReports.Sink.ImpdauRewardPassed();
        else AdReports.Sink.ImpdauInterPassed();
    }

    private ICustomAds? Wrapper => advertiser?.advertiserScript is Component c && c ? advertiser.advertiserScript : null;


    private string Label => Wrapper?.ToString() ?? "";

    public void ShowInterstitial(Action? InterstitialClosed, string Placement, bool autoDisableLoading)
    {
        if (!enableAds || !CanShowAds())
        {
            InterstitialClosed?.Invoke();
            return;
        }
        if (Wrapper is not { } wrapper)
        {
            InterstitialClosed?.Invoke();
            return;
        }
        Log.Info("Interstitial loaded from " + Label);
        var accepted = wrapper.ShowInterstitial(InterstitialClosed, Placement, autoDisableLoading);
        AdReports.Sink.ShowInterstitial(accepted ? 1 : 0, Placement);
    }

    public bool ShowRewardedVideo(Action<bool>? CompleteMethod, string Placement) =>
        ShowRewardedVideo(CompleteMethod is null ? null : (done, _) => CompleteMethod(done), Placement);

    public bool ShowRewardedVideo(Action<bool, string>? CompleteMethod, string Placement)
    {
        if (!enableAds)
        {
            CompleteMethod?.Invoke(true, "Not enable ads");
            return false;
        }
        if (Wrapper is not { } wrapper)
        {
            AdsNotAvailable.Instance?.Show();
            return false;
        }
        // A second press of a button before its card is up (a double click): the card that is coming
        // answers the first; a second request would fail behind it and drop the first's reward.
        if (wrapper is CustomAppLovin { IsRewardedShowing: true })
        {
            Log.Info("A rewarded video is already on its way; " + Placement + " not asked");
            return false;
        }
        Log.Info("Rewarded video loaded from " + Label);
        var accepted = wrapper.ShowRewardVideo(CompleteMethod, Placement);
        AdReports.Sink.ShowReward(accepted ? 1 : 0, Placement);
        return accepted;
    }

    public bool IsRewardVideoAvailable() => Wrapper?.IsRewardVideoAvailable() ?? false;

    /// <summary>An interstitial or rewarded advertisement was asked for and has not answered its caller
    /// yet (waiting to come up, on screen, or just closed): a button whose flow waits on one asks again
    /// only after this.</summary>
    public bool IsShowing => Wrapper is CustomAppLovin { IsShowing: true };

    public bool IsInterstitialAvailable() => CanShowAds() && Wrapper is { } w && w.IsInterstitialAvailable();

    /// <summary>False once the player has removed advertisements: any non-zero "RemoveAds".</summary>
    public static bool CanShowAds() => !PlayerPrefs.HasKey(removeAds) || PlayerPrefs.GetInt(removeAds, 0) == 0;

    public void RemoveAds(bool remove)
    {
        if (remove)
        {
            PlayerPrefs.SetInt(removeAds, 1);
            HideBanner();
        }
        else PlayerPrefs.SetInt(removeAds, 0);
    }

    public ICustomAds? GetInterstitialAdvertiser() => Wrapper;
    public ICustomAds? GetRewardedVideoAdvertiser() => Wrapper;
    public ICustomAds? GetBannerAdvertiser() => Wrapper;

    // ---- banners ----

    public void ShowBanner(BannerPosition position, BannerType bannerType)
    {
        if (!enableAds || !CanShowAds()) return;
        hideBanners = false;
        LoadBanner(position, bannerType);
    }

    private void LoadBanner(BannerPosition position, BannerType bannerType)
    {
        if (Wrapper is not { } wrapper)
        {
            isBannerOnScreen = false;
            Log.Error("No Banners Available");
            return;
        }
        Log.Info("Banner loaded from " + Label);
        wrapper.ShowBanner(position, bannerType, BannerDisplayedResult);
    }

    // A failed banner is asked for again after a growing wait (2, 4 ... 64 s of game time), never
    // from inside the failure report itself, so a failure that reports at once can't recurse.
    private int _bannerFailures;

    private void BannerDisplayedResult(bool succesfullyDisplayed, BannerPosition position, BannerType bannerType)
    {
        if (succesfullyDisplayed)
        {
            _bannerFailures = 0;
            isBannerOnScreen = true;
            Log.Info("Banner is on screen");
            return;
        }
        Log.Info("Banner failed to load -> trying another advertiser");
        if (hideBanners)
        {
            Log.Info("Stop Loading Banners");
            return;
        }
        _bannerFailures++;
        StartCoroutine(RetryBanner(BannerRetryDelay(_bannerFailures), position, bannerType));
    }

    /// <summary>2, 4, 8 ... seconds after the first, second, third failure in a row, at most 64.</summary>
    public static float BannerRetryDelay(int failures) => MathF.Pow(2, Math.Clamp(failures, 1, 6));

    private System.Collections.IEnumerator RetryBanner(float delay, BannerPosition position, BannerType bannerType)
    {
        yield return new WaitForSeconds(delay);
        if (!hideBanners) LoadBanner(position, bannerType);
    }

    public void HideBanner()
    {
        Log.Info("Hide Banners");
        hideBanners = true;
        Wrapper?.HideBanner();
        isBannerOnScreen = false;
    }

    public bool IsBannerOnScreen() => isBannerOnScreen;
}
