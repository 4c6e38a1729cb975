/*
 * Drives advertisements through SDK events: InitializeAds subscribes and starts the SDK, then
 * ApplovinInitialized attaches handlers for each format that has a unit id and requests the first
 * loads. After that a load event zeroes its format's counter, a failed load schedules another
 * request, and the end of a show requests the next advertisement. A show request parks the
 * caller's callback in a BaseAds field, and the dismissal or failure handler takes it out again.
 * Interstitial and rewarded shows share the saved time scale and the ResumeFromAds flag. Until
 * InitializeAds has found its settings, loads do nothing and neither format is available.
 */
using System.Collections;
using Engine;
using Sdk.Ads;
using Sdk.Presenters;

namespace Brenlow.Ads;

/// <summary>The base of network wrappers: stored callbacks, ad units, retry counters and log hooks.</summary>
public abstract class BaseAds : Component
{
    public bool initialized;
    /// <summary>
    /// One-shot: the first load result after ShowBanner, good or bad, takes it out and clears it,
    /// so later banner loads do not call it again.
    /// </summary>
    public Action<bool, BannerPosition, BannerType>? DisplayResult;
    /// <summary>
    /// The plain and the with-advertiser callbacks are separate slots because the two
    /// ShowInterstitial overloads differ in signature. A request fills the slot of its overload,
    /// and RunInterstitialCallbacks empties both.
    /// </summary>
    public Action? OnInterstitialClosed;
    public Action<string>? OnInterstitialClosedWithAdvertiser;
    public Action<bool>? OnCompleteMethod;
    public Action<bool, string>? OnCompleteMethodWithAdvertiser;
    public string bannerId = "";
    public string interstitialId = "";
    public string rewardedVideoId = "";
    public BannerPosition bannerPosition;
    public BannerType bannerType;
    /// <summary>
    /// Counts requests since the last successful load, not failures: LoadInterstitial raises it
    /// before asking, so it is already 1 when the first request fails.
    /// </summary>
    public int currentRetryInterstitial;
    public int currentRetryRewardedVideo;
    public bool autoDisableLoadingInter;
    /// <summary>
    /// Holds the half-second wait between an accepted interstitial request and its show. The
    /// coroutine clears it when the wait ends, so a non-null value means there is still a wait that
    /// a newer request can stop.
    /// </summary>
    public Coroutine? obInter;
    /// <summary>
    /// A load is refused once its counter reaches this number. Left at 0 it would refuse even the
    /// first load, so the wrapper sets it in its constructor.
    /// </summary>
    public int maxRetryCount;

    protected virtual void OnDestroying() { }

    /// <summary>
    /// Sealed so that a wrapper cleans up in OnDestroying.
    /// </summary>
    protected sealed override void OnDestroy() => OnDestroying();

    protected void ShowMessage(string msg) => AdsNotAvailable.Instance?.Show();

    protected void OnInterstitialAvailable() => Log.Info(Name + "OnInterstitialAvailable()");
    protected void OnInterstitialFailedToShow(string err) => Log.Info(Name + "LogEventInterstitialFailToShow() - " + err);
    protected void OnRewardVideoAvailable() => Log.Info(Name + "OnRewardVideoAvailable()");
    protected void OnRewardVideoFailedToShow(string err) => Log.Info(Name + "LogEventRewardVideoFailToShow() - " + err);
    protected void OnRewardVideoCompleted() => Log.Info(Name + "LogEventRewardAdComplete()");
}

/// <summary>
/// The mediation wrapper over the mediation SDK (here its local stand-in): keeps one interstitial
/// and one rewarded advertisement loaded with a growing retry delay, shows them on request, stops
/// the game's clock while one is up and gives back the time scale it found, and reports revenue.
/// </summary>
public sealed class CustomAppLovin : BaseAds, ICustomAds
{
    private const string Network = "AppLovin";

    /// <summary>
    /// Whether the current rewarded advertisement has earned its reward. Each accepted request
    /// resets it, the reward event sets it, and the dismissal passes it to the caller.
    /// </summary>
    public bool rewardedVideoCompleted;
    public bool enableDebugger;

    private LocalMediation? _sdk;
    /// <summary>
    /// The scale to give back when an advertisement ends. StopClock overwrites it at each show, so
    /// every StopClock should be matched by one RestoreClock before the next show.
    /// </summary>
    private float _timeScaleAtShow = 1f;
    /// <summary>
    /// True during the half second before the show, a shorter span than _interstitialOnItsWay,
    /// which lasts until the callbacks run. It tells a new request that an older caller is still
    /// waiting and has to be answered first.
    /// </summary>
    private bool _interstitialPending;
    // From an accepted request until its callback has run (or, for a rewarded card that fails to
    // display, until the failure): the caller's flow is still waiting on this advertisement.
    private bool _interstitialOnItsWay, _rewardedOnItsWay;

    /// <summary>
    /// Ten requests per streak: with the waits of RetryDelay, the tenth goes out after
    /// 2+4+8+16+32+64+64+64+64 = 318 seconds of game time, plus the time the SDK takes to answer.
    /// </summary>
    public CustomAppLovin() => maxRetryCount = 10;

    /// <summary>An advertisement was asked for and its caller has not been answered yet.</summary>
    public bool IsShowing => _interstitialOnItsWay || _rewardedOnItsWay;

    /// <summary>A rewarded advertisement was asked for and has not answered its caller yet.</summary>
    public bool IsRewardedShowing => _rewardedOnItsWay;

    // The ad-loading overlay of the service frame: an interstitial comes up behind it.
    private static LoadingAdsCanvas? Cover => LoadingAdsCanvas.Instance;

    /// <summary>Raised when an advertisement is on screen (true: rewarded).</summary>
    public event Action<bool>? Displayed;

    public override string ToString() => Name + " (" + typeof(CustomAppLovin).FullName + ")";

    private static AppOpenAdManager? AppOpen => AppOpenAdManager.Instance;

    private static void SetResumeFromAds(bool value)
    {
        if (AppOpen is { } m) m.ResumeFromAds = value;
    }

    /// <summary>
    /// Copies the Android entry's unit ids and starts the SDK. The rest of the setup waits for the
    /// Initialized event, which is also where the initialized flag is set. With no Android entry
    /// _sdk stays null, and the null checks in the other methods turn loads and shows into
    /// refusals.
    /// </summary>
    public void InitializeAds(List<AdvertiserSettings> PlatformSettings, bool enableTestAd, bool enableDebugger)
    {
        if (initialized) return;
        var entry = PlatformSettings.Find(static s => s.platform == SupportedPlatforms.Android);
        if (entry is null)
        {
            Log.Warning(this + " has no settings for Android: advertisements stay off");
            return;
        }
        bannerId = entry.idBanner;
        interstitialId = entry.idInterstitial;
        rewardedVideoId = entry.idRewarded;
        this.enableDebugger = enableDebugger;
        _sdk = OutsideServices.Mediation;
        // Subscribed before Initialize is called, so the answer is not missed however soon it
        // comes.
        _sdk.Initialized += ApplovinInitialized;
        _sdk.SetSdkKey(entry.appId);
        _sdk.SetUserId(OutsideServices.InstallationId);
        _sdk.Initialize();
        Log.Info(this + " Start Initialization");
    }

    /// <summary>
    /// Attaches the handlers of a format before its first load, so that load's result finds them in
    /// place. A format with an empty unit id gets neither handlers nor a load here.
    /// </summary>
    private void ApplovinInitialized()
    {
        // The event belongs to the SDK object and not to this component, so it may arrive when the
        // component is no longer alive.
        if (!this || _sdk is not { } sdk) return;
        Log.Info(this + " Init Complete");
        initialized = true;
        if (enableDebugger)
        {
            sdk.ShowMediationDebugger();
            sdk.SetVerboseLogging(true);
        }
        if (bannerId.Length > 0)
        {
            sdk.BannerLoaded += OnBannerAdLoadedEvent;
            sdk.BannerLoadFailed += OnBannerAdFailedEvent;
            sdk.BannerClicked += OnBannerAdClickedEvent;
            sdk.BannerRevenuePaid += OnBannerAdRevenuePaidEvent;
            // A paid removal removes the automatic banner too.
            if (Advertisements.CanShowAds()) ShowBanner(BannerPosition.BOTTOM, BannerType.SmartBanner, null);
        }
        if (interstitialId.Length > 0)
        {
            sdk.InterstitialLoaded += OnInterstitialLoadedEvent;
            sdk.InterstitialLoadFailed += OnInterstitialFailedEvent;
            sdk.InterstitialDisplayFailed += InterstitialFailedToDisplayEvent;
            sdk.InterstitialDisplayed += OnInterstitialDisplayedEvent;
            sdk.InterstitialHidden += OnInterstitialDismissedEvent;
            sdk.InterstitialClicked += OnInterstitialClickedEvent;
            sdk.InterstitialRevenuePaid += OnInterstitialRevenuePaidEvent;
            LoadInterstitial();
        }
        if (rewardedVideoId.Length > 0)
        {
            sdk.RewardedLoaded += OnRewardedAdLoadedEvent;
            sdk.RewardedLoadFailed += OnRewardedAdFailedEvent;
            sdk.RewardedDisplayFailed += OnRewardedAdFailedToDisplayEvent;
            sdk.RewardedDisplayed += OnRewardedAdDisplayedEvent;
            sdk.RewardedClicked += OnRewardedAdClickedEvent;
            sdk.RewardedHidden += OnRewardedAdDismissedEvent;
            sdk.RewardedReceivedReward += OnRewardedAdReceivedRewardEvent;
            sdk.RewardedRevenuePaid += OnRewardedAdRevenuePaidEvent;
            LoadRewardedVideo();
        }
    }

    /// <summary>
    /// Detaches everything ApplovinInitialized may have attached. Formats without a unit id need no
    /// check, since removing a handler that was not added does nothing in C#.
    /// </summary>
    protected override void OnDestroying()
    {
        // Ends scheduled reloads, a show still in its half-second wait and callbacks still in
        // their one-second wait.
        StopAllCoroutines();
        if (_sdk is not { } sdk) return;
        sdk.Initialized -= ApplovinInitialized;
        sdk.BannerLoaded -= OnBannerAdLoadedEvent;
        sdk.BannerLoadFailed -= OnBannerAdFailedEvent;
        sdk.BannerClicked -= OnBannerAdClickedEvent;
        sdk.BannerRevenuePaid -= OnBannerAdRevenuePaidEvent;
        sdk.InterstitialLoaded -= OnInterstitialLoadedEvent;
        sdk.InterstitialLoadFailed -= OnInterstitialFailedEvent;
        sdk.InterstitialDisplayFailed -= InterstitialFailedToDisplayEvent;
        sdk.InterstitialDisplayed -= OnInterstitialDisplayedEvent;
        sdk.InterstitialHidden -= OnInterstitialDismissedEvent;
        sdk.InterstitialClicked -= OnInterstitialClickedEvent;
        sdk.InterstitialRevenuePaid -= OnInterstitialRevenuePaidEvent;
        sdk.RewardedLoaded -= OnRewardedAdLoadedEvent;
        sdk.RewardedLoadFailed -= OnRewardedAdFailedEvent;
        sdk.RewardedDisplayFailed -= OnRewardedAdFailedToDisplayEvent;
        sdk.RewardedDisplayed -= OnRewardedAdDisplayedEvent;
        sdk.RewardedClicked -= OnRewardedAdClickedEvent;
        sdk.RewardedHidden -= OnRewardedAdDismissedEvent;
        sdk.RewardedReceivedReward -= OnRewardedAdReceivedRewardEvent;
        sdk.RewardedRevenuePaid -= OnRewardedAdRevenuePaidEvent;
    }

    // ---- loading, with a growing delay ----

    /// <summary>The wait after a failed load: 2 to the power of min(6, requests in the streak) seconds.</summary>
    public static float RetryDelay(int requests) => MathF.Pow(2, Math.Min(6, requests));

    /// <summary>
    /// Requests one interstitial and counts it. It is the common entry for the first load,
    /// scheduled retries, the reload after a show and the extra try on focus, so the limit is
    /// checked here and callers need not check it.
    /// </summary>
    public void LoadInterstitial()
    {
        if (_sdk is null || currentRetryInterstitial >= maxRetryCount) return;
        Log.Info(this + " Load Interstitial");
        currentRetryInterstitial++;
        _sdk.LoadInterstitial(interstitialId);
    }

    public void LoadRewardedVideo()
    {
        if (_sdk is null || currentRetryRewardedVideo >= maxRetryCount) return;
        Log.Info(this + " Load Rewarded Video");
        currentRetryRewardedVideo++;
        _sdk.LoadRewardedAd(rewardedVideoId);
    }

    private void OnInterstitialLoadedEvent(string adUnitId)
    {
        Log.Info(this + " interstitial ad was loaded");
        currentRetryInterstitial = 0;
        OnInterstitialAvailable();
    }

    /// <summary>
    /// The wait grows with the streak: after the first failed request the counter is 1 and the wait
    /// 2 seconds, after the third 8, and from the sixth on 64. After the tenth the reload is still
    /// scheduled, but LoadInterstitial then refuses it, which ends the streak until the application
    /// regains focus.
    /// </summary>
    private void OnInterstitialFailedEvent(string adUnitId, AdError error)
    {
        Log.Info(this + " interstitial ad failed to load: " + error.Code);
        var delay = RetryDelay(currentRetryInterstitial);
        Log.Info(this + " reloading " + currentRetryInterstitial + " in " + delay.ToString(System.Globalization.CultureInfo.InvariantCulture) + " sec");
        StartCoroutine(After(delay, LoadInterstitial));
    }

    private void OnRewardedAdLoadedEvent(string adUnitId)
    {
        Log.Info(this + " rewarded video was successfully loaded");
        // A success ends the streak, so the next failure waits 2 seconds again.
        currentRetryRewardedVideo = 0;
        OnRewardVideoAvailable();
    }

    private void OnRewardedAdFailedEvent(string adUnitId, AdError error)
    {
        Log.Info(this + " rewarded video failed to load " + error.Code + " " + error.Message);
        var delay = RetryDelay(currentRetryRewardedVideo);
        Log.Info(this + " reloading " + currentRetryRewardedVideo + " in " + delay.ToString(System.Globalization.CultureInfo.InvariantCulture) + " sec");
        StartCoroutine(After(delay, LoadRewardedVideo));
    }

    // Game time: a paused game doesn't hammer the network.
    private static IEnumerator After(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }

    /// <summary>
    /// Gives a format that has used up its requests another chance when the player comes back, for
    /// instance after the network was switched on again.
    /// </summary>
    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused || _sdk is not { } sdk) return;
        if (!sdk.IsInterstitialReady(interstitialId) && currentRetryInterstitial == maxRetryCount)
        {
            // One step back lets a single request through: 10 becomes 9, LoadInterstitial accepts
            // it and counts back to 10. If that request fails too, its scheduled reload is
            // refused, and the next try waits for another focus.
            currentRetryInterstitial--;
            LoadInterstitial();
        }
        if (!sdk.IsRewardedAdReady(rewardedVideoId) && currentRetryRewardedVideo == maxRetryCount)
        {
            currentRetryRewardedVideo--;
            LoadRewardedVideo();
        }
    }

    // ---- interstitial ----

    public bool IsInterstitialAvailable() => _sdk?.IsInterstitialReady(interstitialId) ?? false;

    public bool ShowInterstitial(Action? InterstitialClosed, string Placement, bool autoDisableLoading) =>
        RequestInterstitial(InterstitialClosed, null, autoDisableLoading);

    public bool ShowInterstitial(Action<string>? InterstitialClosed, string Placement, bool autoDisableLoading) =>
        RequestInterstitial(null, InterstitialClosed, autoDisableLoading);

    /// <summary>
    /// Both overloads end here, each with one of the two callbacks set. An accepted request raises
    /// the cover at once and shows the advertisement half a second later.
    /// </summary>
    private bool RequestInterstitial(Action? closed, Action<string>? closedWithAdvertiser, bool autoDisableLoading)
    {
        if (!IsInterstitialAvailable())
        {
            // A refused request still answers its caller, before this method returns. A caller
            // that gets false should therefore not run its continuation a second time.
            closed?.Invoke();
            closedWithAdvertiser?.Invoke("Ads not available");
            return false;
        }
        // A request that replaces one still waiting for its show: the replaced caller goes on now,
        // so every callback runs exactly once.
        if (_interstitialPending) RunInterstitialCallbacks("Ads not available");
        // Raised after the replaced caller was answered, because RunInterstitialCallbacks lowers
        // it.
        _interstitialOnItsWay = true;
        if (closed is not null) OnInterstitialClosed = closed;
        if (closedWithAdvertiser is not null) OnInterstitialClosedWithAdvertiser = closedWithAdvertiser;
        autoDisableLoadingInter = autoDisableLoading;
        Cover?.ShowLoading();
        // Stops the wait of the replaced request, so two requests within half a second lead to one
        // show, half a second after the second.
        if (obInter is not null) StopCoroutine(obInter);
        _interstitialPending = true;
        obInter = StartCoroutine(ShowInterstitialSoon());
        return true;
    }

    // Real time: the game may be paused behind the cover.
    private IEnumerator ShowInterstitialSoon()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        obInter = null;
        // From here on the request can no longer be replaced; the SDK's dismissal or failure event
        // will answer the caller.
        _interstitialPending = false;
        SetResumeFromAds(true);
        // The scale is saved before the SDK is asked to show, so a failure event finds the right
        // value to restore.
        StopClock();
        _sdk!.ShowInterstitial(interstitialId);
    }

    private void StopClock()
    {
        _timeScaleAtShow = Time.TimeScale;
        Time.TimeScale = 0f;
    }

    // The time scale the advertisement found, not 1: an advertisement from the paused game leaves it paused.
    private void RestoreClock() => Time.TimeScale = _timeScaleAtShow;

    /// <summary>
    /// Answers the waiting caller and passes on who showed the advertisement, or the not-available
    /// text when none was shown.
    /// </summary>
    private void RunInterstitialCallbacks(string advertiser)
    {
        _interstitialOnItsWay = false;
        // Both slots are emptied before anything runs. A callback may request the next
        // interstitial, and clearing afterwards would wipe out the callback that request had just
        // stored.
        var closed = OnInterstitialClosed;
        var withAdvertiser = OnInterstitialClosedWithAdvertiser;
        OnInterstitialClosed = null;
        OnInterstitialClosedWithAdvertiser = null;
        Run(closed, "interstitial callback");
        if (withAdvertiser is not null) Run(() => withAdvertiser(advertiser), "interstitial callback");
    }

    /// <summary>
    /// Logs an exception instead of passing it on, so a failing callback can't prevent the second
    /// callback, the next load or the hiding of the cover.
    /// </summary>
    private static void Run(Action? action, string what)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception ex) { Log.Exception(ex, what); }
    }

    private void OnInterstitialDisplayedEvent(string adUnitId) => Displayed?.Invoke(false);

    /// <summary>
    /// The clock runs again at once, but the caller is answered a second later by
    /// CompleteMethodInterstitial. IsShowing stays true for that second.
    /// </summary>
    private void OnInterstitialDismissedEvent(string adUnitId)
    {
        Log.Info(this + " interstitial ad was closed");
        RestoreClock();
        StartCoroutine(CompleteMethodInterstitial());
    }

    // Real time, so a restored time scale of 0 can't hold the caller's flow.
    private IEnumerator CompleteMethodInterstitial()
    {
        yield return new WaitForSecondsRealtime(1f);
        SetResumeFromAds(false);
        RunInterstitialCallbacks(Network);
        LoadInterstitial();
        // Without autoDisableLoading the cover is left as it is, and taking it down falls to the
        // caller. A failed display hides it in either case.
        if (autoDisableLoadingInter) Cover?.HideLoading();
    }

    /// <summary>
    /// Does without the one-second wait: the game's state is put back first, then the caller is
    /// answered, so the flow behind an interstitial goes on even though nothing was shown.
    /// </summary>
    private void InterstitialFailedToDisplayEvent(string adUnitId, AdError error)
    {
        Log.Error(this + " interstitial ad failed to display: " + error.Code);
        RestoreClock();
        SetResumeFromAds(false);
        Cover?.HideLoading();
        OnInterstitialFailedToShow(error.Code);
        RunInterstitialCallbacks("Ads not available");
        LoadInterstitial();
    }

    private void OnInterstitialClickedEvent(string adUnitId) => AdReports.Sink.ClickInterstitial();

    private void OnInterstitialRevenuePaidEvent(AdInfo info) => Revenue(info);

    // ---- rewarded ----

    public bool IsRewardVideoAvailable() => _sdk?.IsRewardedAdReady(rewardedVideoId) ?? false;

    public bool ShowRewardVideo(Action<bool>? CompleteMethod, string Placement) => RequestRewardVideo(CompleteMethod, null);

    public bool ShowRewardVideo(Action<bool, string>? CompleteMethod, string Placement) => RequestRewardVideo(null, CompleteMethod);

    /// <summary>
    /// Unlike an interstitial request, a refused rewarded request does not run the callback: the
    /// player sees the notice and the caller learns of it from the false result. There is no cover
    /// and no wait before the show.
    /// </summary>
    private bool RequestRewardVideo(Action<bool>? complete, Action<bool, string>? completeWithAdvertiser)
    {
        if (!IsRewardVideoAvailable())
        {
            ShowMessage("Ads not ready yet!");
            return false;
        }
        if (complete is not null) OnCompleteMethod = complete;
        if (completeWithAdvertiser is not null) OnCompleteMethodWithAdvertiser = completeWithAdvertiser;
        // Cleared for each request, so a reward earned earlier can't count for this advertisement.
        rewardedVideoCompleted = false;
        _rewardedOnItsWay = true;
        SetResumeFromAds(true);
        _sdk!.ShowRewardedAd(rewardedVideoId);
        StopClock();
        return true;
    }

    /// <summary>
    /// Records the reward without answering the caller; that happens at dismissal. An advertisement
    /// closed without this event reports false.
    /// </summary>
    private void OnRewardedAdReceivedRewardEvent(string adUnitId, string label, int amount)
    {
        Log.Info("Rewarded video was completed: " + amount + " " + label);
        rewardedVideoCompleted = true;
        OnRewardVideoCompleted();
    }

    private void OnRewardedAdDismissedEvent(string adUnitId)
    {
        Log.Info(this + " rewarded video was closed");
        RestoreClock();
        // Answered before the callback runs: it may ask for the next advertisement itself.
        _rewardedOnItsWay = false;
        var complete = OnCompleteMethod;
        var withAdvertiser = OnCompleteMethodWithAdvertiser;
        OnCompleteMethod = null;
        OnCompleteMethodWithAdvertiser = null;
        // Copied before the callbacks run, because a callback that requests another rewarded
        // advertisement resets the field.
        var earned = rewardedVideoCompleted;
        if (complete is not null) Run(() => complete(earned), "rewarded callback");
        if (withAdvertiser is not null) Run(() => withAdvertiser(earned, Network), "rewarded callback");
        LoadRewardedVideo();
        StartCoroutine(CompleteMethodRewardedVideo());
    }

    /// <summary>
    /// Keeps ResumeFromAds up for one more second after the close. The wait is in real time because
    /// the restored time scale may be 0.
    /// </summary>
    private static IEnumerator CompleteMethodRewardedVideo()
    {
        yield return new WaitForSecondsRealtime(1f);
        SetResumeFromAds(false);
    }

    // Not shown, so not an impression: the not-available notice opens and the callback never runs.
    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdError error)
    {
        Log.Info(this + " rewarded video failed to display " + error.Code + " " + error.Message);
        _rewardedOnItsWay = false;
        RestoreClock();
        SetResumeFromAds(false);
        // Dropped here so that the dismissal of a later advertisement can't run them.
        OnCompleteMethod = null;
        OnCompleteMethodWithAdvertiser = null;
        OnRewardVideoFailedToShow(error.Code);
        ShowMessage("Ads not ready yet!");
        LoadRewardedVideo();
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId)
    {
        Log.Info(this + " rewarded video displayed");
        Displayed?.Invoke(true);
    }

    private void OnRewardedAdClickedEvent(string adUnitId)
    {
        Log.Info(this + " rewarded video clicked");
        AdReports.Sink.ClickRewarded();
    }

    private void OnRewardedAdRevenuePaidEvent(AdInfo info) => Revenue(info);

    /// <summary>
    /// Shared by the interstitial and rewarded events. The country code goes into the log line
    /// alone; the sink gets the network, the unit and the amount.
    /// </summary>
    private void Revenue(AdInfo info)
    {
        var country = _sdk?.CountryCode ?? "";
        Log.Info(this + " revenue " + info.Revenue.ToString(System.Globalization.CultureInfo.InvariantCulture) + " countryCode " + country + " networkName " + info.NetworkName
                 + " adUnitIdentifier " + info.AdUnitIdentifier + " Placement " + info.Placement);
        AdReports.Sink.Revenue(info.NetworkName, info.AdUnitIdentifier, info.Revenue);
    }

    // ---- banners ----

    public bool IsBannerAvailable() => true;

    /// <summary>
    /// Builds the banner anew on each call, so calling it again is also the way to move the banner.
    /// The callback replaces the stored one and waits for the load event.
    /// </summary>
    public void ShowBanner(BannerPosition position, BannerType bannerType, Action<bool, BannerPosition, BannerType>? DisplayResult)
    {
        this.bannerType = bannerType;
        this.DisplayResult = DisplayResult;
        LoadBanner(position);
        _sdk?.ShowBanner(bannerId);
        bannerPosition = position;
    }

    private void LoadBanner(BannerPosition position)
    {
        if (_sdk is not { } sdk) return;
        // The old strip goes first because its position is given at creation. TOP maps to the top
        // centre and every other position to the bottom centre.
        sdk.DestroyBanner(bannerId);
        sdk.CreateBanner(bannerId, position == BannerPosition.TOP ? StripPosition.TopCenter : StripPosition.BottomCenter);
        sdk.SetBannerBackgroundColor(bannerId, 0xFF000000);
    }

    public void HideBanner() => _sdk?.HideBanner(bannerId);

    private void OnBannerAdLoadedEvent(string adUnitId)
    {
        Log.Info(this + " banner ad loaded");
        BannerShown();
    }

    private void BannerShown()
    {
        Log.Info(this + " banner ad shown");
        // Taken out before the call, so a callback that calls ShowBanner again keeps the new
        // callback it stores.
        var result = DisplayResult;
        DisplayResult = null;
        result?.Invoke(true, bannerPosition, bannerType);
    }

    private void OnBannerAdFailedEvent(string adUnitId, AdError error)
    {
        Log.Info(this + " banner ad failed to load " + error.Code + " " + error.Message);
        var result = DisplayResult;
        DisplayResult = null;
        result?.Invoke(false, bannerPosition, bannerType);
    }

    private void OnBannerAdClickedEvent(string adUnitId)
    {
        Log.Info(this + " banner ad clicked");
        AdReports.Sink.ClickBanner();
    }

    /// <summary>
    /// Banner revenue is logged here and does not go through Revenue, so the report sink does not
    /// receive it.
    /// </summary>
    private void OnBannerAdRevenuePaidEvent(AdInfo info) => Log.Info(this + " banner ad revenue paid");
}
