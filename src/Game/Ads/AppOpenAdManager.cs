using Engine;
using Sdk.Ads;

namespace Brenlow.Ads;

/// <summary>
/// App-open advertisements: shown when the first request loads and on each return to the
/// foreground (the window restored after it was minimised), unless the app is coming back from an
/// interstitial or rewarded advertisement, or the player has removed advertisements.
/// </summary>
public sealed class AppOpenAdManager : Singleton<AppOpenAdManager>, IService
{
    public bool enableAds;
    public bool isTestAds;
    public SupportedAdvertisers typeAdvertiser;
    public List<AppOpenAdvertiserSettings> appOpenAdvertiserSettings = new();

    /// <summary>True from the show of an interstitial or rewarded advertisement until 1 s after it closes.</summary>
    public bool ResumeFromAds;

    private bool initialized;
    private AppOpenAdvertiser? advertiser;
    private bool didShowAoALoadingTime;
    private float lastCheck;
    // Kept as the saved design has it; nothing reads it.
    private bool canRepeatLoad;

    public bool CanRepeatLoad => canRepeatLoad;

    public bool IsTestAds => isTestAds;

    /// <summary>An app-open card is going up or is on screen (from the show until it closes or fails to display).</summary>
    public bool IsShowingAd => Wrapper is CustomAppOpenAdmob { IsPresenting: true };

    public void Initialize()
    {
        Log.Info("Initialize " + typeof(AppOpenAdManager).FullName);
        if (!enableAds || initialized) return;
        var entry = appOpenAdvertiserSettings.Find(static s => s.platform == SupportedPlatforms.Android);
        switch (typeAdvertiser)
        {
            case SupportedAdvertisers.Admob:
                if (entry is null)
                {
                    Log.Warning("Brenlow - AOA has no settings for Android: app-open advertisements stay off");
                    break;
                }
                advertiser = new AppOpenAdvertiser(GameObject.AddComponent<CustomAppOpenAdmob>(), entry);
                break;
            case SupportedAdvertisers.AppLovin:
                break;
            default:
                Log.Warning("Brenlow - Failed to Set up AOA Ads - UnKnow type Advertiser");
                break;
        }
        advertiser?.advertiserScript.InitializeAds(advertiser.appOpenAdvertiserSettings, isTestAds);
        initialized = true;
        canRepeatLoad = true;
    }

    private ICustomAppOpenAds? Wrapper => advertiser?.advertiserScript is Component c && c ? advertiser.advertiserScript : null;

    public ICustomAppOpenAds? GetAppOpenAdvertiser() => Wrapper;

    public bool IsAppOpenAdAvailable() => Wrapper?.IsAppOpenAdAvailable() ?? false;

    public bool ShowAppOpenAd(Action? appOpenAdClosed)
    {
        if (!enableAds)
        {
            appOpenAdClosed?.Invoke();
            return true;
        }
        if (!initialized || Wrapper is not { } wrapper) return false;
        Log.Info("AOA loaded from " + wrapper);
        var shown = wrapper.ShowAppOpenAd(appOpenAdClosed);
        if (shown) canRepeatLoad = false;
        return shown;
    }

    // The desktop's return to the foreground is the window restored after it was minimised
    // (a focus change is not): see the host's pause callbacks.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused || ResumeFromAds || !enableAds || !Advertisements.CanShowAds()) return;
        ShowAppOpenAd(null);
    }

    public void LoadAOAIfNotAvailable()
    {
        Log.Info("Call LoadAOAIfNotAvailable");
        if (enableAds && initialized && Wrapper is { } wrapper) wrapper.LoadAppOpenAd(() => ShowAppOpenAd(null));
    }

    public void ShowAOAIfLoadedInLoadingTime()
    {
        if (didShowAoALoadingTime || Time.GameTime < lastCheck + 2f) return;
        lastCheck = Time.GameTime;
        didShowAoALoadingTime = ShowAppOpenAd(null);
    }
}

/// <summary>The base of app-open wrappers: the tier units, the test unit and the show state.</summary>
public abstract class BaseAppOpenAds : Component
{
    public string appId = "";
    public string ID_TIER_1 = "";
    public string ID_TIER_2 = "";
    public string ID_TIER_3 = "";
    public string ID_TEST = "";
    public bool isShowingAd;
    public int tierIndex = 1;
    public bool enableTestAd;
    public bool initialized;
    public Action? appOpenAdClosed;
}

/// <summary>
/// The app-open wrapper over the app-open SDK (here its local stand-in). The SDK answers on a
/// thread of its own; every answer is moved onto the main thread before it touches the wrapper's
/// state, the message bus or the game. One load runs at a time, and a show asked for while one is
/// being presented is refused. On a phone the card sends the game to the background; here the game
/// is frozen behind it as behind an interstitial: a running song pauses and the clock stops until
/// the card is gone.
/// </summary>
public sealed class CustomAppOpenAdmob : BaseAppOpenAds, ICustomAppOpenAds
{
    public static readonly TimeSpan Expiry = TimeSpan.FromHours(4);

    private AppOpenAd? ad;
    private DateTime loadTime;
    private LocalAppOpenAds? _sdk;
    private bool _loading;
    private bool _presenting;
    private bool _frozen;
    private float _timeScaleAtShow = 1f;

    public CustomAppOpenAdmob() => tierIndex = 1;

    public override string ToString() => Name + " (" + typeof(CustomAppOpenAdmob).FullName + ")";

    private void OnMain(Action work) => MainThread.Post(() =>
    {
        if (this) work();
    });

    public void InitializeAds(AppOpenAdvertiserSettings appOpenAdvertiserSettings, bool enableTestAd)
    {
        this.enableTestAd = enableTestAd;
        ID_TIER_1 = appOpenAdvertiserSettings.ID_TIER_1;
        ID_TIER_2 = appOpenAdvertiserSettings.ID_TIER_2;
        ID_TIER_3 = appOpenAdvertiserSettings.ID_TIER_3;
        ID_TEST = LocalAppOpenAds.TestAdUnit;
        _sdk = OutsideServices.AppOpen;
        _sdk.Initialize(() => OnMain(InitComplete));
    }

    private void InitComplete()
    {
        Log.Info("InitComplete AOA Admob");
        _sdk!.PauseAppOnBackground = true;
        // The first advertisement shows as soon as the first request loads (not after a paid removal).
        LoadAppOpenAd(() =>
        {
            if (Advertisements.CanShowAds()) ShowAppOpenAd(null);
        });
    }

    public void LoadAppOpenAd(Action? actionLoadDone)
    {
        if (_sdk is not { } sdk) return;
        if (_loading)
        {
            Log.Info("AOA load already running");
            return;
        }
        var unit = tierIndex switch { 3 => ID_TIER_3, 2 => ID_TIER_2, _ => ID_TIER_1 };
        if (enableTestAd) unit = ID_TEST;
        Log.Info($"Start request Open App Ads: Test {enableTestAd}- Tier{tierIndex}- ID:{unit}");
        _loading = true;
        sdk.LoadAd(unit, (loaded, error) => OnMain(() => Loaded(unit, loaded, error, actionLoadDone)));
    }

    private void Loaded(string unit, AppOpenAd? loaded, AdError? error, Action? actionLoadDone)
    {
        _loading = false;
        if (loaded is null)
        {
            Log.Info($"Failed to load AOA tier {tierIndex} - id: {unit}. Reason: {error?.Message}");
            tierIndex++;
            if (tierIndex <= 3) LoadAppOpenAd(null);
            else tierIndex = 1;
            return;
        }
        Log.Info("LoadAppOpenAd App open ad is loaded");
        ad = loaded;
        initialized = true;
        tierIndex = 1;
        loadTime = OutsideServices.Context.UtcNow();
        actionLoadDone?.Invoke();
    }

    public bool IsAppOpenAdAvailable() => ad is not null && (OutsideServices.Context.UtcNow() - loadTime).TotalHours < Expiry.TotalHours;

    public bool ShowAppOpenAd(Action? AppOpenAdClosed)
    {
        if (!IsAppOpenAdAvailable())
        {
            LoadAppOpenAd(null);
            return false;
        }
        if (isShowingAd || _presenting) return false;
        var shown = ad!;
        _presenting = true;
        shown.Dismissed += () => OnMain(() => HandleAdDidDismissFullScreenContent(shown));
        shown.FailedToPresent += e => OnMain(() => HandleAdFailedToPresentFullScreenContent(shown, e));
        shown.Presented += () => OnMain(HandleAdDidPresentFullScreenContent);
        shown.ImpressionRecorded += () => OnMain(HandleAdDidRecordImpression);
        shown.Paid += (currency, value) => OnMain(() => HandlePaidEvent(currency, value));
        appOpenAdClosed = AppOpenAdClosed;
        Freeze();
        shown.Show();
        Log.Info("=== Show AOA ===");
        return true;
    }

    private void HandleAdDidDismissFullScreenContent(AppOpenAd which)
    {
        Log.Info("Closed app open ad");
        if (ReferenceEquals(ad, which)) ad = null;
        isShowingAd = false;
        _presenting = false;
        Thaw();
        GameUtils.RaiseMessage(new GameMessages.AppOpenAdMessage { AppOpenAdState = AppOpenAdState.CLOSED });
        appOpenAdClosed?.Invoke();
        LoadAppOpenAd(null);
    }

    private void HandleAdFailedToPresentFullScreenContent(AppOpenAd which, AdError error)
    {
        Log.Info($"Failed to present the ad (reason: {error.Message})");
        if (ReferenceEquals(ad, which)) ad = null;
        _presenting = false;
        Thaw();
        LoadAppOpenAd(null);
    }

    internal bool IsPresenting => _presenting;

    // The scale found is given back: a paused game stays paused after the card.
    private void Freeze()
    {
        _timeScaleAtShow = Time.TimeScale;
        Time.TimeScale = 0f;
        _frozen = true;
    }

    private void Thaw()
    {
        if (!_frozen) return;
        _frozen = false;
        Time.TimeScale = _timeScaleAtShow;
    }

    protected override void OnDestroy() => Thaw();

    private void HandleAdDidPresentFullScreenContent()
    {
        Log.Info("Displayed app open ad");
        isShowingAd = true;
    }

    private void HandleAdDidRecordImpression()
    {
        Log.Info("Recorded ad impression");
        AdReports.Sink.AppOpenImpression();
    }

    private void HandlePaidEvent(string currency, long value) => Log.Info($"Received paid event. (currency: {currency}, value: {value}");
}
