using Sdk.Presenters;

namespace Sdk.Ads;

/// <summary>
/// Stand-in for the app-open advertisement SDK. Like the real one it answers on threads of its own
/// (by default a thread-pool thread): the start-up completion, the load completion and every event
/// of a shown advertisement. The game marshals what it needs onto its main thread.
/// </summary>
public sealed class LocalAppOpenAds
{
    /// <summary>The test ad unit: always fills.</summary>
    public const string TestAdUnit = "app-open/test";

    private static readonly Reply<bool> DefaultStart = new(true, TimeSpan.FromMilliseconds(200), CallbackThread.Worker);
    private static readonly Reply<LoadOutcome> DefaultLoad = new(LoadOutcome.Ready, TimeSpan.FromMilliseconds(800), CallbackThread.Worker);
    private static readonly Reply<ShowOutcome> DefaultShow = new(ShowOutcome.Shown, TimeSpan.Zero, CallbackThread.Worker);

    private readonly SdkContext _context;

    public LocalAppOpenAds(SdkContext context, IAdCardPresenter? cards = null, AdCardTimes? times = null)
    {
        _context = context;
        Cards = cards;
        Times = times ?? new AdCardTimes();
    }

    public IAdCardPresenter? Cards { get; set; }
    public AdCardTimes Times { get; set; }

    public Script<bool> StartUp { get; } = new(DefaultStart);

    /// <summary>How a load answers; the test unit fills whatever it says.</summary>
    public Script<LoadOutcome> Load { get; } = new(DefaultLoad);

    public Script<ShowOutcome> Show { get; } = new(DefaultShow);

    /// <summary>Only the iOS build of the real SDK reads it.</summary>
    public bool PauseAppOnBackground { get; set; }

    public void Initialize(Action completed) => _context.Deliver(StartUp.Next(), completed, "app-open start");

    /// <summary>Loads an advertisement for the unit; the completion gets it, or the error.</summary>
    public void LoadAd(string adUnitId, Action<AppOpenAd?, AdError?> completed)
    {
        var reply = Load.Next();
        _context.Deliver(reply, () =>
        {
            if (reply.Outcome == LoadOutcome.Ready || adUnitId == TestAdUnit) completed(new AppOpenAd(this, adUnitId, reply.Thread), null);
            else completed(null, new AdError("NoFill", "No app-open ad for " + adUnitId));
        }, "app-open load");
    }

    internal void Present(AppOpenAd ad)
    {
        var reply = Show.Next();
        if (reply.Outcome == ShowOutcome.DisplayFailed || Cards is null)
        {
            _context.Deliver(reply, () => ad.RaiseFailed(new AdError("DisplayFailed", Cards is null ? "Nothing to draw advertisements on" : "The advertisement could not be displayed")), "app-open show");
            return;
        }
        Cards.Show(new AdCard(AdCardKind.AppOpen, LocalMediation.NetworkName, ad.AdUnitId, Times.AppOpenCloseAfter), new Events(this, ad, reply));
    }

    private sealed class Events(LocalAppOpenAds sdk, AppOpenAd ad, Reply<ShowOutcome> reply) : IAdCardListener
    {
        private void Later(Action report) => sdk._context.Deliver(reply with { Delay = TimeSpan.Zero }, report, "app-open advertisement");

        public void CardShown() => Later(ad.RaiseShown);
        public void CardClicked() { }
        public void CardClosed(TimeSpan shownFor) => Later(ad.RaiseDismissed);
        public void CardFailed(string reason) => Later(() => ad.RaiseFailed(new AdError("DisplayFailed", reason)));
    }
}

/// <summary>A loaded app-open advertisement. Its events come on the SDK's thread.</summary>
public sealed class AppOpenAd
{
    private readonly LocalAppOpenAds _sdk;

    internal AppOpenAd(LocalAppOpenAds sdk, string adUnitId, CallbackThread _)
    {
        _sdk = sdk;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public event Action? Dismissed;
    public event Action<AdError>? FailedToPresent;
    public event Action? Presented;
    public event Action? ImpressionRecorded;
    /// <summary>The currency code and the value in micros.</summary>
    public event Action<string, long>? Paid;

    public void Show() => _sdk.Present(this);

    internal void RaiseShown()
    {
        Presented?.Invoke();
        ImpressionRecorded?.Invoke();
        Paid?.Invoke("USD", 1500);
    }

    internal void RaiseDismissed() => Dismissed?.Invoke();

    internal void RaiseFailed(AdError error) => FailedToPresent?.Invoke(error);
}
