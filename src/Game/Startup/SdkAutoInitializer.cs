using Brenlow.Ads;
using Brenlow.ATT;
using Engine;
using Engine.Rendering;

namespace Brenlow;

/// <summary>
/// The start-up scene's service sequence and internet watcher. Reachability is polled once a second
/// of real time, each use of the poll on its own timer. On the first reachable tick (within 60 s) it
/// starts tracking consent and app-open advertisements; half a second (game time) after the first
/// tick, online or not, the advertisement front; a second after it, analytics. On every tick the
/// no-internet overlay follows reachability, for the rest of the run.
/// </summary>
public sealed class SdkAutoInitializer : Component
{
    public const float ReachableWithin = 60f;
    public const float AdvertisementDelay = 0.5f;
    public const float AnalyticsDelay = 1f;

    public bool initAppTrackingTransparency;
    public bool initAppOpenAd;
    public bool initAdvertisement;
    public bool initFirebase;

    /// <summary>Every change of reachability, the first value included.</summary>
    public readonly ReachabilitySubject InternetSubject = new();

    /// <summary>The reachability poll, made when the component starts. Cold: every subscription has a
    /// timer of its own, whose first tick comes a second after it subscribed.</summary>
    public IObservable<bool>? internetObservable;

    private IDisposable? _firstReachable;

    public static bool InternetAvailable => Application.IsInternetReachable;

    protected override void Start()
    {
        Screen.SleepTimeout = Screen.NeverSleep;
        var poll = internetObservable = new ReachabilityPoll();

        poll.SubscribeChanges(InternetSubject.OnNext);

        _firstReachable = poll.SubscribeFirstWithin(static online => online, ReachableWithin, _ =>
        {
            if (initAppTrackingTransparency) AppTrackingTransparency.Instance?.Initialize();
            if (initAppOpenAd) AppOpenAdManager.Instance?.Initialize();
        },
        // Nothing handles the time-out: it reaches the log, and the two services stay off for the run.
        static () => Log.Exception(new TimeoutException(
            $"No reachable internet within {ReachableWithin:0} s of start: tracking consent and app-open advertisements stay off for this run"),
            "the start-up sequence"));

        if (initAdvertisement) AfterFirstTick(poll, AdvertisementDelay, static () => Advertisements.Instance?.Initialize());
        if (initFirebase) AfterFirstTick(poll, AnalyticsDelay, static () => FirebaseManager.Instance?.Initialize());

        poll.Subscribe(static online =>
        {
            if (!online) InternetNotAvailable.Instance?.ShowLoading();
        });
        poll.Subscribe(static online =>
        {
            if (online) InternetNotAvailable.Instance?.HideLoading();
        });
    }

    private static void AfterFirstTick(IObservable<bool> poll, float delay, Action start) =>
        poll.SubscribeFirst(_ => MainThreadTimers.Add(new GameDelay(delay, start)));

    protected override void OnDestroy() => _firstReachable?.Dispose();
}

/// <summary>A stream of reachability values that hands each one to its subscribers.</summary>
public sealed class ReachabilitySubject : IObservable<bool>
{
    private readonly List<IObserver<bool>> _observers = new();

    public void OnNext(bool value)
    {
        foreach (var o in _observers.ToArray()) o.OnNext(value);
    }

    public IDisposable Subscribe(IObserver<bool> observer)
    {
        _observers.Add(observer);
        return new Unsubscriber(() => _observers.Remove(observer));
    }

    private sealed class Unsubscriber(Action remove) : IDisposable
    {
        public void Dispose() => remove();
    }
}
