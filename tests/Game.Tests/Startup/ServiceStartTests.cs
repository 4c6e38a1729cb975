/*
 * Steps SdkAutoInitializer through scripted network outages and a stopped clock, and checks when
 * each service logs its start, when the overlay shows, and what its reachability streams send. The
 * constructor sets up two service objects, StartSequence creates the sequence and runs its first
 * frame, and RunTo then steps frames up to a given time. Along the way RunTo stamps new log lines
 * in _at and changes of the overlay in _overlay, so a test can read both afterwards through At and
 * Near.
 */
using Brenlow;
using Brenlow.Ads;
using Engine;
using Game.Tests.Services;

namespace Game.Tests.Startup;

/// <summary>The start-up sequence on a stepped clock with scripted reachability: when each service starts
/// and when the no-internet overlay follows.</summary>
public sealed class ServiceStartTests : IDisposable
{
    private const float Frame = Engine.Hosting.HeadlessHost.DefaultDelta;
    private readonly ServiceFixture _f = new();
    private readonly Dictionary<string, float> _at = new();
    /// <summary>
    /// Holds changes only, each with the time it was seen; an overlay that never shows leaves the
    /// list empty.
    /// </summary>
    private readonly List<(float At, bool Shown)> _overlay = new();
    private float _start;
    private int _seen;

    private const string Consent = "Initialize Brenlow.ATT.AppTrackingTransparency";
    private const string AppOpen = "Initialize Brenlow.Ads.AppOpenAdManager";
    private const string Front = "Initialize Brenlow.Ads.Advertisements";
    private const string Analytics = "Initialize Brenlow.FirebaseManager";

    public ServiceStartTests()
    {
        // The services as the start-up scene has them, switched off so that starting only logs.
        var services = new GameObject("Services");
        EngineObject.DontDestroyOnLoad(services);
        services.AddComponent<Advertisements>();
        services.AddComponent<AppOpenAdManager>();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// With the switches off no service starts, which leaves just the reachability poll to look at.
    /// Times in the tests count from the end of the first frame, not from the creation of the
    /// object.
    /// </summary>
    private SdkAutoInitializer StartSequence(bool switchesOn = true)
    {
        var sequence = new GameObject("Sdk").AddComponent<SdkAutoInitializer>(s =>
            s.initAppTrackingTransparency = s.initAppOpenAd = s.initAdvertisement = s.initFirebase = switchesOn);
        _f.Host.Frame(); // it starts
        _start = Time.UnscaledTime;
        return sequence;
    }

    /// <summary>Steps frames until <paramref name="until"/> seconds after the start, stamping when lines first appear.</summary>
    private void RunTo(float until, Action<float>? each = null)
    {
        // Stops at the frame nearest to the wanted time; without the half frame, rounding in the
        // summed times could add one more.
        while (Time.UnscaledTime - _start < until - Frame / 2)
        {
            // The script acts before the frame, so a tick in that frame sees the state set for it.
            each?.Invoke(Time.UnscaledTime - _start);
            _f.Host.Frame();
            var t = Time.UnscaledTime - _start;
            var lines = _f.Host.Logs.Lines;
            for (; _seen < lines.Count; _seen++) _at.TryAdd(lines[_seen], t);
            // IsExist is asked first, so Instance is read only when there is an overlay; none at
            // all counts as hidden.
            var shown = InternetNotAvailable.IsExist && InternetNotAvailable.Instance!.IsShown;
            // The first entry is made only once the overlay shows, since being hidden at the start
            // is no change. After that an entry is added whenever the state differs from the last
            // one.
            if (_overlay.Count == 0 ? shown : _overlay[^1].Shown != shown) _overlay.Add((t, shown));
        }
    }

    /// <summary>
    /// Null means the line was never logged, which keeps it apart from a line logged at time 0.
    /// </summary>
    private float? At(string line) => _at.TryGetValue(line, out var t) ? t : null;

    private static void Near(float expected, float? actual, string what)
    {
        Assert.True(actual is not null, what + " never started");
        // One frame early allows for rounding; one and a half late allows for work that is done in
        // the frame after it falls due.
        Assert.InRange(actual!.Value, expected - Frame, expected + 1.5f * Frame);
    }

    public static TheoryData<string, float?, float?> Reachability => new()
    {
        // name, online from (s; null: never), consent and app-open at (s; null: never)
        { "online", 0f, 1f },
        { "online after 10 s", 9.5f, 10f },
        { "offline for the first minute", 60.5f, null },
    };

    [Theory]
    [MemberData(nameof(Reachability))]
    public void Consent_and_app_open_wait_for_the_first_reachable_tick_while_the_front_and_analytics_start_regardless(
        string _, float? onlineFrom, float? consentAt)
    {
        Application.Reachability = onlineFrom == 0f ? FixedReachability.Reachable : FixedReachability.Unreachable;
        StartSequence();
        // The script only ever switches the network on, so once reachable it stays so. A null
        // start compares as false and would leave it off for the whole run.
        RunTo(70f, t =>
        {
            if (t >= onlineFrom) Application.Reachability = FixedReachability.Reachable;
        });

        // Both times hold in each row, offline ones included: these two follow a fixed schedule
        // and do not ask for the network.
        Near(1.5f, At(Front), "the advertisement front");
        Near(2f, At(Analytics), "analytics");
        if (consentAt is { } c)
        {
            Near(c, At(Consent), "tracking consent");
            Near(c, At(AppOpen), "app-open advertisements");
            // Both start on the same tick and so carry the same stamp; only their places in the
            // log show that consent comes first.
            Assert.True(_f.Host.Logs.Lines.ToList().IndexOf(Consent) < _f.Host.Logs.Lines.ToList().IndexOf(AppOpen));
            Assert.DoesNotContain(_f.Host.Logs.Entries, e => e.Level >= LogLevel.Error);
        }
        else
        {
            Assert.Null(At(Consent));
            Assert.Null(At(AppOpen));
            Assert.Contains(_f.Host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(nameof(TimeoutException)));
        }

        // The overlay shows on the first tick while offline and goes on the first reachable one.
        if (onlineFrom == 0f) Assert.Empty(_overlay);
        else
        {
            Assert.Equal(2, _overlay.Count);
            Near(1f, _overlay[0].At, "the overlay");
            Assert.True(_overlay[0].Shown);
            // Rounding up gives the next whole-second tick: 9.5 becomes 10 and 60.5 becomes 61. In
            // the last row the overlay still goes at 61 s although consent gave up at 60, so the
            // watcher has no time limit.
            Near(MathF.Ceiling(onlineFrom!.Value), _overlay[1].At, "the overlay's hiding");
            Assert.False(_overlay[1].Shown);
        }
    }

    [Fact]
    public void With_the_game_stopped_the_front_analytics_and_the_time_limit_wait_but_the_watcher_goes_on()
    {
        Application.Reachability = FixedReachability.Unreachable;
        StartSequence();
        // Stopped right after the first frame, so hardly any game time has passed when the network
        // returns at 65.5 s.
        Time.TimeScale = 0f;
        RunTo(80f, t =>
        {
            if (t >= 65.5f) Application.Reachability = FixedReachability.Reachable;
            if (t >= 75f) Time.TimeScale = 1f;
        });
        Time.TimeScale = 1f;
        Assert.Equal([true, false], _overlay.Select(o => o.Shown));
        Near(66f, _overlay[1].At, "the overlay's hiding");
        // The minute's limit counts game time: the reachable tick at 66 s is still within it.
        Near(66f, At(Consent), "tracking consent");
        // At 75 s, when the clock runs again, the front is only 0.5 s away and analytics 1 s. Of
        // their usual 1.5 and 2 s, the first second has therefore passed in real time, and only
        // the rest waits for game time.
        Near(75.5f, At(Front), "the advertisement front");
        Near(76f, At(Analytics), "analytics");
    }

    [Fact]
    public void Destroyed_before_a_reachable_tick_it_never_starts_consent_but_the_watcher_stays()
    {
        Application.Reachability = FixedReachability.Unreachable;
        var sequence = StartSequence();
        RunTo(2.5f);
        // By 2.5 s the front has started, at 1.5 s, while consent is still waiting for the
        // network. Destroying the object ends that wait, yet the overlay still goes once the
        // network is back, so the watcher does not depend on the object.
        EngineObject.Destroy(sequence.GameObject);
        Application.Reachability = FixedReachability.Reachable;
        RunTo(10f);
        Assert.Null(At(Consent));
        Assert.NotNull(At(Front));
        Assert.Equal([true, false], _overlay.Select(o => o.Shown));
    }

    [Fact]
    public void Every_change_of_reachability_reaches_the_subject_once()
    {
        Application.Reachability = FixedReachability.Reachable;
        var sequence = StartSequence(switchesOn: false);
        var values = new List<bool>();
        using var _ = sequence.InternetSubject.Subscribe(new Recorder(values));
        // The switches fall right on the ticks at 3 and 5 s, so either one may be noticed a tick
        // later. That does not matter, as only the order of the values is checked, and the equal
        // values in between are not sent.
        RunTo(8f, t => Application.Reachability = t is >= 3f and < 5f ? FixedReachability.Unreachable : FixedReachability.Reachable);
        Assert.Equal([true, false, true], values);
        Assert.Equal(Engine.Rendering.Screen.NeverSleep, Engine.Rendering.Screen.SleepTimeout);
        Assert.Null(At(Front));
    }

    [Fact]
    public void The_poll_is_cold_a_late_subscriber_hears_its_first_tick_a_second_after_it_subscribed()
    {
        Application.Reachability = FixedReachability.Reachable;
        var sequence = StartSequence(switchesOn: false);
        RunTo(2.5f);
        var heard = new List<float>();
        // Each subscription runs its own timer: from 2.5 s the ticks come at 3.5 and 4.5 s, two
        // before the run ends at 5 s. A poll shared with the sequence would tick at 3 and 4 s
        // instead.
        using var _ = sequence.internetObservable!.Subscribe(new Recorder(new List<bool>(), () => heard.Add(Time.UnscaledTime - _start)));
        RunTo(5f);
        Assert.Equal(2, heard.Count);
        Near(3.5f, heard[0], "the first tick");
        Near(4.5f, heard[1], "the second tick");
    }

    [Fact]
    public void A_late_subscriber_to_the_subject_hears_only_the_changes_after_it_came()
    {
        // The subject is hot: the first value (online, at 1 s) went by before anyone listened.
        Application.Reachability = FixedReachability.Reachable;
        var sequence = StartSequence(switchesOn: false);
        RunTo(2.5f);
        var heard = new List<(float At, bool Online)>();
        // The recorder's own list is thrown away; the callback notes the time and reads the
        // reachability directly, at the moment the value arrives.
        using var _ = sequence.InternetSubject.Subscribe(new Recorder(new List<bool>(),
            () => heard.Add((Time.UnscaledTime - _start, Application.IsInternetReachable))));
        // The tick at 3 s is still online, which is no change, so nothing is heard. The outage
        // from 3.5 s shows at the tick of 4 s, and its end at 5.5 s shows at 6 s.
        RunTo(8f, t => Application.Reachability = t is >= 3.5f and < 5.5f ? FixedReachability.Unreachable : FixedReachability.Reachable);
        Assert.Equal([false, true], heard.Select(h => h.Online));
        Near(4f, heard[0].At, "the change to offline");
        Near(6f, heard[1].At, "the change back");
    }

    private sealed class Recorder(List<bool> values, Action? each = null) : IObserver<bool>
    {
        public void OnNext(bool value)
        {
            // The value is stored before the callback runs, so a callback that looks at the list
            // finds it there.
            values.Add(value);
            each?.Invoke();
        }
        public void OnError(Exception error) { }
        public void OnCompleted() { }
    }
}
