/*
 * Plays the part of an ad network for the game: a load marks an ad unit as ready, a show spends
 * that mark and hands a card to the presenter, and the presenter's reports come back as public
 * events. How each load or show turns out is read from the next reply of a script, and the events
 * are raised through the SdkContext. Interstitial and rewarded ads share one Load, one Show and
 * one set of ready units; banners have state of their own and go to the strip presenter. A unit
 * has to be loaded again after each show.
 */
using Sdk.Presenters;

namespace Sdk.Ads;

public enum LoadOutcome { Ready, NoFill }

public enum ShowOutcome { Shown, DisplayFailed }

/// <summary>An error as the networks report it: a code (logged by name) and a message.</summary>
public readonly record struct AdError(string Code, string Message);

/// <summary>What a paid impression reports.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string NetworkName, string Placement, double Revenue);

/// <summary>How the stand-in advertisements look and last. Defaults suit a player; tests shorten them.</summary>
public sealed record AdCardTimes
{
    /// <summary>When the close button of an interstitial appears.</summary>
    public TimeSpan InterstitialCloseAfter { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>When the close button of a rewarded card appears; closing before <see cref="RewardedFullTime"/> earns nothing.</summary>
    public TimeSpan RewardedCloseAfter { get; init; } = TimeSpan.FromSeconds(2);

    public TimeSpan RewardedFullTime { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>When the close button of an app-open card appears.</summary>
    public TimeSpan AppOpenCloseAfter { get; init; } = TimeSpan.FromSeconds(2);
}

/// <summary>
/// Stand-in for the ad-mediation SDK: interstitial, rewarded and banner advertisements of the game
/// itself, drawn by the game through the card and strip presenters. Nothing is contacted. Every
/// event arrives as its reply says (by default on the main thread, on a later frame, never inside
/// the call); the scripts decide whether a load fills and whether a show displays.
/// </summary>
public sealed class LocalMediation
{
    public const string NetworkName = "Beatbout House Ads";

    private static readonly Reply<bool> DefaultStart = new(true, TimeSpan.FromMilliseconds(300), CallbackThread.MainThread);
    private static readonly Reply<LoadOutcome> DefaultLoad = new(LoadOutcome.Ready, TimeSpan.FromSeconds(1), CallbackThread.MainThread);
    private static readonly Reply<ShowOutcome> DefaultShow = new(ShowOutcome.Shown, TimeSpan.Zero, CallbackThread.MainThread);

    private readonly SdkContext _context;
    /// <summary>
    /// Guards _started, _ready, _banners and _bannerShown. Events and presenter calls are made
    /// after it is released, so a handler can call back in without holding up other threads.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Units loaded and not yet shown, both kinds together. Being a set, it grants one show even if
    /// the unit was loaded twice.
    /// </summary>
    private readonly HashSet<string> _ready = new();
    private readonly Dictionary<string, StripPosition> _banners = new();
    private string? _sdkKey;
    private bool _started;

    public LocalMediation(SdkContext context, IAdCardPresenter? cards = null, IBannerStripPresenter? strips = null, AdCardTimes? times = null)
    {
        _context = context;
        Cards = cards;
        Strips = strips;
        Times = times ?? new AdCardTimes();
    }

    /// <summary>
    /// Read at each show, so it can be set after construction. While it is null a show ends in a
    /// display-failed event and still uses up the loaded ad.
    /// </summary>
    public IAdCardPresenter? Cards { get; set; }
    public IBannerStripPresenter? Strips { get; set; }
    public AdCardTimes Times { get; set; }

    /// <summary>Revenue reported per paid impression, in US dollars.</summary>
    public double RevenuePerImpression { get; set; } = 0.002;

    public string CountryCode { get; set; } = "ZZ";

    /// <summary>How start-up, loads and shows answer (outcome, delay, thread).</summary>
    public Script<bool> StartUp { get; } = new(DefaultStart);
    public Script<LoadOutcome> InterstitialLoad { get; } = new(DefaultLoad);
    public Script<LoadOutcome> RewardedLoad { get; } = new(DefaultLoad);
    public Script<LoadOutcome> BannerLoad { get; } = new(DefaultLoad);
    public Script<ShowOutcome> InterstitialShow { get; } = new(DefaultShow);
    public Script<ShowOutcome> RewardedShow { get; } = new(DefaultShow);

    public string? UserId { get; private set; }
    public bool VerboseLogging { get; private set; }
    public int DebuggerOpened { get; private set; }

    public event Action? Initialized;

    public event Action<string>? InterstitialLoaded;
    public event Action<string, AdError>? InterstitialLoadFailed;
    public event Action<string, AdError>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialDisplayed;
    public event Action<string>? InterstitialClicked;
    public event Action<string>? InterstitialHidden;
    public event Action<AdInfo>? InterstitialRevenuePaid;

    public event Action<string>? RewardedLoaded;
    public event Action<string, AdError>? RewardedLoadFailed;
    public event Action<string, AdError>? RewardedDisplayFailed;
    public event Action<string>? RewardedDisplayed;
    public event Action<string>? RewardedClicked;
    public event Action<string>? RewardedHidden;
    /// <summary>The unit, the reward's label and amount.</summary>
    public event Action<string, string, int>? RewardedReceivedReward;
    public event Action<AdInfo>? RewardedRevenuePaid;

    public event Action<string>? BannerLoaded;
    public event Action<string, AdError>? BannerLoadFailed;
    public event Action<string>? BannerClicked;
    public event Action<AdInfo>? BannerRevenuePaid;

    public bool IsInitialized
    {
        get { lock (_gate) return _started; }
    }

    /// <summary>The SDK key; kept, never logged.</summary>
    public void SetSdkKey(string key) => _sdkKey = key;

    public void SetUserId(string id) => UserId = id;

    public void SetVerboseLogging(bool on) => VerboseLogging = on;

    public void ShowMediationDebugger()
    {
        DebuggerOpened++;
        _context.Log.Info("Mediation debugger: " + NetworkName + ", key " + (string.IsNullOrEmpty(_sdkKey) ? "missing" : "set"));
    }

    public void Initialize()
    {
        // Drawn at the call, not at delivery, so a long delay on one reply doesn't change which
        // reply the next call gets.
        var reply = StartUp.Next();
        _context.Deliver(reply, () =>
        {
            if (!reply.Outcome) return;
            // Set before the event, so a handler that asks IsInitialized gets true. A false
            // outcome raises nothing.
            lock (_gate) _started = true;
            Initialized?.Invoke();
        }, "mediation start");
    }

    // ---- interstitial and rewarded ----

    public void LoadInterstitial(string adUnitId) => Load(adUnitId, InterstitialLoad, () => InterstitialLoaded, () => InterstitialLoadFailed);

    public void LoadRewardedAd(string adUnitId) => Load(adUnitId, RewardedLoad, () => RewardedLoaded, () => RewardedLoadFailed);

    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId);

    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId);

    public void ShowInterstitial(string adUnitId) =>
        Show(new AdCard(AdCardKind.Interstitial, NetworkName, adUnitId, Times.InterstitialCloseAfter), InterstitialShow,
            new Events(this, adUnitId, rewarded: false));

    public void ShowRewardedAd(string adUnitId) =>
        Show(new AdCard(AdCardKind.Rewarded, NetworkName, adUnitId, Times.RewardedCloseAfter, Times.RewardedFullTime), RewardedShow,
            new Events(this, adUnitId, rewarded: true));

    private bool IsReady(string adUnitId)
    {
        lock (_gate) return _ready.Contains(adUnitId);
    }

    /// <summary>
    /// The events come in as functions because passing an event directly would fix its handlers at
    /// the time of the call. Read on delivery, they include a handler added while the load was
    /// pending.
    /// </summary>
    private void Load(string adUnitId, Script<LoadOutcome> script, Func<Action<string>?> loaded, Func<Action<string, AdError>?> failed)
    {
        var reply = script.Next();
        _context.Deliver(reply, () =>
        {
            if (reply.Outcome == LoadOutcome.Ready)
            {
                // Marked before the event is raised, so a handler may show the ad at once.
                lock (_gate) _ready.Add(adUnitId);
                loaded()?.Invoke(adUnitId);
            }
            else failed()?.Invoke(adUnitId, new AdError("NoFill", "No ad to show for " + adUnitId));
        }, "advertisement load");
    }

    private void Show(AdCard card, Script<ShowOutcome> script, Events events)
    {
        bool wasReady;
        // Remove tests and spends the mark in one step, so two shows racing for one load can't
        // both get it. The ad is spent even if the display then fails.
        lock (_gate) wasReady = _ready.Remove(card.AdUnitId);
        // Drawn even when nothing was loaded: every show call uses up one scripted reply.
        var reply = script.Next();
        if (!wasReady || reply.Outcome == ShowOutcome.DisplayFailed || Cards is null)
        {
            // A missing load is named first, then a missing presenter, then the scripted failure.
            // A loaded unit with Cards null therefore reports the code DisplayFailed with "Nothing
            // to draw advertisements on"; AdNotReady is kept for units without a load.
            var why = !wasReady ? "No ad loaded for " + card.AdUnitId : Cards is null ? "Nothing to draw advertisements on" : "The advertisement could not be displayed";
            events.Later(reply, () => events.DisplayFailed(new AdError(wasReady ? "DisplayFailed" : "AdNotReady", why)));
            return;
        }
        // Must be set before the presenter gets the listener, which may report from inside its
        // Show; Later takes the delivery thread from this reply.
        events.Reply = reply;
        Cards.Show(card, events);
    }

    // Hears the presenter on the main thread and passes each report on as the SDK would: a later frame.
    private sealed class Events(LocalMediation sdk, string adUnitId, bool rewarded) : IAdCardListener
    {
        public Reply<ShowOutcome> Reply;

        /// <summary>
        /// Keeps the reply's thread but drops its delay: the card's own timing sets the pace, and a
        /// scripted delay would push each report further behind what the player sees.
        /// </summary>
        public void Later(Reply<ShowOutcome> reply, Action report) =>
            sdk._context.Deliver(reply with { Delay = TimeSpan.Zero }, report, rewarded ? "rewarded advertisement" : "interstitial");

        public void DisplayFailed(AdError error)
        {
            if (rewarded) sdk.RewardedDisplayFailed?.Invoke(adUnitId, error);
            else sdk.InterstitialDisplayFailed?.Invoke(adUnitId, error);
        }

        public void CardShown() => Later(Reply, () =>
        {
            var info = new AdInfo(adUnitId, NetworkName, "", sdk.RevenuePerImpression);
            if (rewarded)
            {
                sdk.RewardedDisplayed?.Invoke(adUnitId);
                sdk.RewardedRevenuePaid?.Invoke(info);
            }
            else
            {
                sdk.InterstitialDisplayed?.Invoke(adUnitId);
                sdk.InterstitialRevenuePaid?.Invoke(info);
            }
        });

        public void CardClicked() => Later(Reply, () =>
        {
            if (rewarded) sdk.RewardedClicked?.Invoke(adUnitId);
            else sdk.InterstitialClicked?.Invoke(adUnitId);
        });

        /// <summary>
        /// The reward is raised before the hidden event and in the same delivery, so a handler that
        /// resumes the game on hidden already knows whether it was earned.
        /// </summary>
        public void CardClosed(TimeSpan shownFor) => Later(Reply, () =>
        {
            if (!rewarded)
            {
                sdk.InterstitialHidden?.Invoke(adUnitId);
                return;
            }
            // Reaching the full time exactly counts. With the default times a card can be closed
            // from 2 s: closed at 3 s it raises only the hidden event, at 5 s the reward and then
            // hidden.
            if (shownFor >= sdk.Times.RewardedFullTime) sdk.RewardedReceivedReward?.Invoke(adUnitId, "coins", 1);
            sdk.RewardedHidden?.Invoke(adUnitId);
        });

        /// <summary>
        /// Ends in the same event and code as a scripted failure. The ready mark was spent in Show,
        /// so another try needs a new load.
        /// </summary>
        public void CardFailed(string reason) => Later(Reply, () => DisplayFailed(new AdError("DisplayFailed", reason)));
    }

    // ---- banners ----

    public void CreateBanner(string adUnitId, StripPosition position)
    {
        // Only records the position; a strip that is already up stays where it is until the next
        // ShowBanner.
        lock (_gate) _banners[adUnitId] = position;
    }

    public void SetBannerBackgroundColor(string adUnitId, uint argb) => _bannerBackground = argb;

    /// <summary>
    /// Laid out as 0xAARRGGBB, so the default is opaque black.
    /// </summary>
    private uint _bannerBackground = 0xFF000000;

    /// <summary>Loads the banner and puts it up when it fills; a banner hidden or destroyed meanwhile stays down.</summary>
    public void ShowBanner(string adUnitId)
    {
        StripPosition position;
        lock (_gate)
        {
            // A unit that was never created, or was destroyed, goes to the bottom centre, and that
            // position is then remembered for it.
            if (!_banners.TryGetValue(adUnitId, out position)) position = StripPosition.BottomCenter;
            _banners[adUnitId] = position;
            // Set before the load is answered, so that a hide, or a show of another unit, during
            // the wait can be noticed on delivery.
            _bannerShown = adUnitId;
        }
        var reply = BannerLoad.Next();
        // Copied now, like the position, so a change made while the load is pending applies from
        // the next ShowBanner.
        var background = _bannerBackground;
        _context.Deliver(reply, () =>
        {
            if (reply.Outcome != LoadOutcome.Ready)
            {
                BannerLoadFailed?.Invoke(adUnitId, new AdError("NoFill", "No banner to show for " + adUnitId));
                return;
            }
            bool up;
            // Shows whether the banner is still wanted. After ShowBanner("a") and ShowBanner("b")
            // the delivery for "a" finds "b" here: it raises BannerLoaded but draws nothing and
            // reports no revenue.
            lock (_gate) up = _bannerShown == adUnitId;
            if (up) Strips?.Show(new BannerStrip(NetworkName, adUnitId, position, background), () => BannerClicked?.Invoke(adUnitId));
            BannerLoaded?.Invoke(adUnitId);
            // A banner pays a tenth of a full-window impression: 0.0002 with the default of 0.002.
            if (up) BannerRevenuePaid?.Invoke(new AdInfo(adUnitId, NetworkName, "", RevenuePerImpression / 10));
        }, "banner load");
    }

    /// <summary>
    /// The unit last asked for and not hidden since, whether or not its load has been answered;
    /// null when no banner is wanted.
    /// </summary>
    private string? _bannerShown;

    public void HideBanner(string adUnitId)
    {
        lock (_gate)
        {
            // Hiding a unit that isn't the current one does nothing, as there is one strip and it
            // may belong to another unit.
            if (_bannerShown != adUnitId) return;
            _bannerShown = null;
        }
        Strips?.Hide();
    }

    public void DestroyBanner(string adUnitId)
    {
        // Forgets the position, then hides the strip if this unit holds it. HideBanner alone keeps
        // the position for the next show.
        lock (_gate) _banners.Remove(adUnitId);
        HideBanner(adUnitId);
    }
}
