using Brenlow;
using Brenlow.Ads;
using Engine;
using Engine.Hosting;
using Game.App;
using Sdk;
using Sdk.Ads;
using Sdk.Presenters;

namespace Game.Tests.Ads;

/// <summary>The advertising services on a headless host, with stand-ins that answer on the main
/// thread on the next frame, a card presenter the test closes by hand and recorded reports.</summary>
internal sealed class AdsFixture : IDisposable
{
    public readonly HeadlessHost Host;
    /// <summary>
    /// True only when the fixture made the host itself. A host passed in belongs to the caller, and
    /// Dispose then does nothing.
    /// </summary>
    private readonly bool _ownsHost;
    public readonly Cards Cards = new();
    public readonly Strips Strips = new();
    public readonly Reports Reports = new();
    public readonly LocalMediation Mediation;
    public readonly LocalAppOpenAds AppOpen;
    public readonly Advertisements Front;
    public readonly AppOpenAdManager AppOpenManager;
    public readonly AdsNotAvailable Notice;
    /// <summary>
    /// Read through a lambda at each request, so a test can move the clock by assigning this field.
    /// </summary>
    public DateTime UtcNow = new(2026, 1, 5, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Counts how often the notice template is built, not how often the notice becomes visible.
    /// </summary>
    public int NoticeShown;

    public const string Placement = "test_place";

    public AdsFixture(bool enableAds = true, SupportedAdvertisers network = SupportedAdvertisers.AppLovin, bool appOpen = false,
        CallbackThread appOpenThread = CallbackThread.Worker, HeadlessHost? host = null)
    {
        _ownsHost = host is null;
        Host = host ?? new HeadlessHost();
        AdsRun.Reset();
        ApplicationStart.OnStartBeforeSceneLoad();
        var run = MainThread.ForThisRun();
        OutsideServices.Context = new SdkContext
        {
            Log = SdkLog.None,
            MainThread = run.Post,
            Ended = run.EndedToken,
            UtcNow = () => UtcNow,
        };
        Mediation = new LocalMediation(OutsideServices.Context, Cards, Strips);
        // Standing replies: start-up, loads and shows succeed with no delay on the main thread
        // unless a test replaces them.
        foreach (var s in new[] { Mediation.InterstitialLoad, Mediation.RewardedLoad, Mediation.BannerLoad })
            s.Standing = new Reply<LoadOutcome>(LoadOutcome.Ready, TimeSpan.Zero, CallbackThread.MainThread);
        Mediation.StartUp.Standing = new Reply<bool>(true, TimeSpan.Zero, CallbackThread.MainThread);
        Mediation.InterstitialShow.Standing = Mediation.RewardedShow.Standing = new Reply<ShowOutcome>(ShowOutcome.Shown, TimeSpan.Zero, CallbackThread.MainThread);
        OutsideServices.Mediation = Mediation;
        AppOpen = new LocalAppOpenAds(OutsideServices.Context, Cards);
        // Unlike the mediation above, these replies arrive on a worker thread by default, so the
        // code under test has to get back to the main thread by itself.
        AppOpen.StartUp.Standing = new Reply<bool>(true, TimeSpan.Zero, appOpenThread);
        AppOpen.Load.Standing = new Reply<LoadOutcome>(LoadOutcome.Ready, TimeSpan.Zero, appOpenThread);
        AppOpen.Show.Standing = new Reply<ShowOutcome>(ShowOutcome.Shown, TimeSpan.Zero, appOpenThread);
        OutsideServices.AppOpen = AppOpen;
        AdReports.Sink = Reports;

        var go = new GameObject("Advertising");
        // Keeps the advertising object alive when a scene is loaded.
        EngineObject.DontDestroyOnLoad(go);
        Front = go.AddComponent<Advertisements>(a =>
        {
            a.enableAds = enableAds;
            a.typeAdvertiser = network;
            a.advertisers = [new Advertiser(null, SupportedAdvertisers.AppLovin, [AdsSetup.Units])];
        });
        // The manager is added even when app-open ads are off; only its enableAds flag differs.
        AppOpenManager = go.AddComponent<AppOpenAdManager>(m =>
        {
            m.enableAds = appOpen;
            m.typeAdvertiser = SupportedAdvertisers.Admob;
            m.appOpenAdvertiserSettings = [AdsSetup.AppOpenUnits];
        });
        Notice = go.AddComponent<AdsNotAvailable>(n => n.overlayTemplate = new Template("notice", () =>
        {
            NoticeShown++;
            return new GameObject("notice");
        }));
        Host.Frame();
    }

    /// <summary>Starts the front and lets the stand-in start and load.</summary>
    public void Start()
    {
        Front.Initialize();
        Host.Frames(3);
    }

    /// <summary>
    /// False both before the notice is first built and while it exists but is inactive.
    /// </summary>
    public bool NoticeUp => Notice.obj is { } o && o.ActiveSelf;

    public void Dispose()
    {
        if (!_ownsHost) return;
        AdsRun.Reset();
        OutsideServices.Install(null);
        // The time scale is static, so a value left by one test would carry over into the next.
        Time.TimeScale = 1f;
        Host.Dispose();
    }
}

/// <summary>
/// Holds at most one card. Show only queues the work, and a card stays up until the test calls
/// Close.
/// </summary>
internal sealed class Cards : IAdCardPresenter
{
    public readonly List<(AdCard Card, IAdCardListener Listener)> Shown = new();
    public (AdCard Card, IAdCardListener Listener)? Up;
    /// <summary>
    /// Taken before the work is posted, so it tells which thread called Show.
    /// </summary>
    public int ShowThread;

    public void Show(AdCard card, IAdCardListener listener)
    {
        ShowThread = Environment.CurrentManagedThreadId;
        MainThread.Post(() =>
        {
            // A second card is refused through its own listener, and neither Up nor Shown changes.
            if (Up is not null)
            {
                listener.CardFailed("another card is up");
                return;
            }
            Up = (card, listener);
            Shown.Add((card, listener));
            listener.CardShown();
        });
    }

    public void Close(double seconds)
    {
        var (_, listener) = Up ?? throw new InvalidOperationException("no card is up");
        // Cleared before the listener is told, so code reacting to the close already sees no card
        // up.
        Up = null;
        listener.CardClosed(TimeSpan.FromSeconds(seconds));
    }
}

/// <summary>
/// Keeps only the latest strip: a new Show replaces it and Hide clears it, while Shows goes on
/// counting calls.
/// </summary>
internal sealed class Strips : IBannerStripPresenter
{
    public BannerStrip? Up;
    public int Shows;

    public void Show(BannerStrip strip, Action clicked)
    {
        Up = strip;
        Shows++;
    }

    public void Hide() => Up = null;
}

/// <summary>
/// Writes each report as one text line in call order, so tests can compare names, arguments and
/// order together.
/// </summary>
internal sealed class Reports : IAdReports
{
    public readonly List<string> Lines = new();

    public void ShowInterstitial(int hasAds, string placement) => Lines.Add($"show_interstitial_ads {hasAds} {placement}");
    public void ImpdauInterPassed() => Lines.Add("impdau_inter_passed");
    public void ShowReward(int hasAds, string placement) => Lines.Add($"show_rewarded_ads {hasAds} {placement}");
    public void ImpdauRewardPassed() => Lines.Add("impdau_reward_passed");
    public void ClickInterstitial() => Lines.Add("ad_click_interstitial");
    public void ClickRewarded() => Lines.Add("ad_click_reward");
    public void ClickBanner() => Lines.Add("ad_click_banner");
    public void AppOpenImpression() => Lines.Add("ad_OnAdDidRecordImpression_aoa");
    /// <summary>
    /// The value is left out of the line, so comparisons rest on network and ad unit alone.
    /// </summary>
    public void Revenue(string network, string adUnit, double value) => Lines.Add($"ad_impression {network} {adUnit}");
}
