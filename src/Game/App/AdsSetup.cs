using Brenlow;
using Brenlow.Ads;
using Engine;
using Game.Ads;
using Sdk;
using Sdk.Ads;

namespace Game.App;

/// <summary>How the local advertisement stand-ins answer: every request fills (the default), none
/// fills, every show fails to display, or advertisements are switched off.</summary>
public enum AdMode { Fill, NoFill, Fail, Off }

/// <summary>
/// The advertisement services of a run, as the start-up scene authors them: the front, the
/// app-open manager and the not-available notice on one object kept across scenes, the stand-ins'
/// presenters, and the settings. The ad unit names are the stand-ins' own.
/// </summary>
public static class AdsSetup
{
    public const string AppKey = "beatbout-local";
    public static readonly AdvertiserSettings Units = new()
    {
        platform = SupportedPlatforms.Android,
        appId = AppKey,
        idBanner = "banner/main",
        idInterstitial = "interstitial/main",
        idRewarded = "rewarded/main",
    };

    public static readonly AppOpenAdvertiserSettings AppOpenUnits =
        new(SupportedPlatforms.Android, AppKey, "app-open/tier-1", "app-open/tier-2", "app-open/tier-3");

    /// <summary>Builds the services; <see cref="Start"/> starts them as the start-up sequence would.</summary>
    public static AdMode? ParseMode(string text) => text switch
    {
        "fill" => AdMode.Fill,
        "nofill" => AdMode.NoFill,
        "fail" => AdMode.Fail,
        "off" => AdMode.Off,
        _ => null,
    };

    public static GameObject Build(LaunchOptions options, GameSettings.AdSettings settings)
    {
        var mode = options.Ads ?? ParseMode(settings.Mode) ?? AdMode.Fill;
        var times = new AdCardTimes
        {
            InterstitialCloseAfter = TimeSpan.FromSeconds(settings.InterstitialCloseSeconds),
            RewardedCloseAfter = TimeSpan.FromSeconds(settings.RewardedCloseSeconds),
            RewardedFullTime = TimeSpan.FromSeconds(settings.RewardedFullSeconds),
            AppOpenCloseAfter = TimeSpan.FromSeconds(settings.AppOpenCloseSeconds),
        };
        var go = new GameObject("Advertising");
        EngineObject.DontDestroyOnLoad(go);
        var card = AdLayout.BuildCard(go.Transform);
        var strip = AdLayout.BuildStrip(go.Transform);

        var mediation = OutsideServices.Mediation;
        mediation.Cards = card;
        mediation.Strips = strip;
        mediation.Times = times;
        var appOpen = OutsideServices.AppOpen;
        appOpen.Cards = card;
        appOpen.Times = times;
        var load = TimeSpan.FromSeconds(settings.LoadSeconds);
        foreach (var s in new[] { mediation.InterstitialLoad, mediation.RewardedLoad, mediation.BannerLoad, appOpen.Load })
            s.Standing = s.Standing with { Delay = load };
        Script(mediation, appOpen, mode);

        var on = mode != AdMode.Off;
        go.AddComponent<Advertisements>(a =>
        {
            a.enableAds = on;
            a.enableDebugger = options.Dev;
            a.typeAdvertiser = SupportedAdvertisers.AppLovin;
            a.advertisers = [new Advertiser(null, SupportedAdvertisers.AppLovin, [Units])];
        });
        go.AddComponent<AppOpenAdManager>(m =>
        {
            m.enableAds = on;
            m.typeAdvertiser = SupportedAdvertisers.Admob;
            m.appOpenAdvertiserSettings = [AppOpenUnits];
        });
        go.AddComponent<AdsNotAvailable>(n => n.overlayTemplate = AdLayout.NoticeTemplate);
        if (options.Dev) go.AddComponent<AdvertisementSample>(s => s.keysOff = static () => GameManager.Instance is not null);
        return go;
    }

    private static void Script(LocalMediation mediation, LocalAppOpenAds appOpen, AdMode mode)
    {
        if (mode == AdMode.NoFill)
        {
            mediation.InterstitialLoad.Always(LoadOutcome.NoFill);
            mediation.RewardedLoad.Always(LoadOutcome.NoFill);
            mediation.BannerLoad.Always(LoadOutcome.NoFill);
            appOpen.Load.Always(LoadOutcome.NoFill);
        }
        else if (mode == AdMode.Fail)
        {
            mediation.InterstitialShow.Always(ShowOutcome.DisplayFailed);
            mediation.RewardedShow.Always(ShowOutcome.DisplayFailed);
            appOpen.Show.Always(ShowOutcome.DisplayFailed);
        }
    }
}
