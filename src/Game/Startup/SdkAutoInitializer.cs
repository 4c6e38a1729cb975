using System.Reactive.Linq;
using System.Reactive.Subjects;
using Brenlow.Ads;
using Brenlow.ATT;
using Engine;
using Engine.Rendering;

namespace Brenlow;

/// <summary>
/// The start-up scene's service sequence and internet watcher. Reachability is polled once a second
/// of real time, each use of the poll on its own timer. On the first reachable tick (within 60 s of
/// game time) it starts tracking consent and app-open advertisements; half a second (game time) after
/// the first tick, online or not, the advertisement front; a second after it, analytics. On every tick
/// the no-internet overlay follows reachability, for the rest of the run.
/// </summary>
public sealed class SdkAutoInitializer : Component
{
    public const float ReachableWithin = 60f;
    public const float AdvertisementDelay = 0.5f;
    public const float AnalyticsDelay = 1f;
    public const float PollSeconds = 1f;

    public bool initAppTrackingTransparency;
    public bool initAppOpenAd;
    public bool initAdvertisement;
    public bool initFirebase;

    /// <summary>Every change of reachability, the first value included.</summary>
    public readonly Subject<bool> InternetSubject = new();

    /// <summary>The reachability poll, made when the component starts. Cold: every subscription has a
    /// timer of its own, whose first tick comes a second after it subscribed.</summary>
    public IObservable<bool>? internetObservable;

    private IDisposable? _firstReachable;

    public static bool InternetAvailable => Application.IsInternetReachable;

    protected override void Start()
    {
        Screen.SleepTimeout = Screen.NeverSleep;
        var poll = internetObservable = Observable.Interval(TimeSpan.FromSeconds(PollSeconds), LoopScheduler.RealTime)
            .Select(static _ => Application.IsInternetReachable);

        poll.DistinctUntilChanged().Subscribe(InternetSubject.OnNext);

        _firstReachable = poll.Where(static online => online)
            .Timeout(TimeSpan.FromSeconds(ReachableWithin), LoopScheduler.GameTime)
            .Take(1)
            .Subscribe(_ =>
            {
                if (initAppTrackingTransparency) AppTrackingTransparency.Instance?.Initialize();
                if (initAppOpenAd) AppOpenAdManager.Instance?.Initialize();
            },
            // Nothing handles the time-out: it reaches the log, and the two services stay off for the run.
            static error => Log.Exception(error, "the start-up sequence: no reachable internet within "
                + ReachableWithin.ToString("0", System.Globalization.CultureInfo.InvariantCulture)
                + " s, so tracking consent and app-open advertisements stay off for this run"));

        if (initAdvertisement) AfterFirstTick(poll, AdvertisementDelay).Subscribe(static _ => Advertisements.Instance?.Initialize());
        if (initFirebase) AfterFirstTick(poll, AnalyticsDelay).Subscribe(static _ => FirebaseManager.Instance?.Initialize());

        poll.Where(static online => !online).Subscribe(static _ => InternetNotAvailable.Instance?.ShowLoading());
        poll.Where(static online => online).Subscribe(static _ => InternetNotAvailable.Instance?.HideLoading());
    }

    // The first tick, online or not, a while of game time later.
    private static IObservable<bool> AfterFirstTick(IObservable<bool> poll, float delay) =>
        poll.Take(1).Delay(TimeSpan.FromSeconds(delay), LoopScheduler.GameTime);

    protected override void OnDestroy() => _firstReachable?.Dispose();
}
