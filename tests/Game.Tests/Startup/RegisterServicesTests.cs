/*
 * Checks what ApplicationStart.RegisterServices does over time: it polls reachability once a
 * second, starts tracking consent on the first reachable tick and gives up after a minute. A test
 * sets the first reachability, calls Start, and lets RunTo step frames while a function of the
 * elapsed time switches the network on and off. RunTo stamps each log line with the time it first
 * appeared, and Near compares those stamps with the expected ticks.
 */
using Brenlow;
using Brenlow.ATT;
using Engine;
using Engine.Rendering;
using Game.Tests.Services;

namespace Game.Tests.Startup;

/// <summary>The older service start on a stepped clock with scripted reachability.</summary>
public sealed class RegisterServicesTests : IDisposable
{
    private const float Frame = Engine.Hosting.HeadlessHost.DefaultDelta;
    private const string Consent = "Initialize Brenlow.ATT.AppTrackingTransparency";
    private readonly ServiceFixture _f = new();
    private readonly Dictionary<string, float> _at = new();
    private float _start;
    /// <summary>
    /// Index of the first log line not yet stamped; it carries over between calls of RunTo, so no
    /// line is looked at twice.
    /// </summary>
    private int _seen;

    public void Dispose() => _f.Dispose();

    private void Start()
    {
        ApplicationStart.RegisterServices();
        _start = Time.UnscaledTime;
    }

    /// <summary>Steps frames until <paramref name="until"/> seconds after the start, stamping when lines first appear.</summary>
    private void RunTo(float until, Func<float, bool>? online = null)
    {
        // Half a frame of slack absorbs rounding in the summed frame times, which could otherwise
        // add a frame at the end.
        while (Time.UnscaledTime - _start < until - Frame / 2)
        {
            // Set ahead of the frame, so a tick falling in that frame already sees the new state.
            if (online is not null)
                Application.Reachability = online(Time.UnscaledTime - _start) ? FixedReachability.Reachable : FixedReachability.Unreachable;
            _f.Host.Frame();
            var lines = _f.Host.Logs.Lines;
            // TryAdd keeps the first time when the same line is logged again.
            for (; _seen < lines.Count; _seen++) _at.TryAdd(lines[_seen], Time.UnscaledTime - _start);
        }
    }

    private static void Near(float expected, float? actual, string what)
    {
        Assert.True(actual is not null, what + " never happened");
        Assert.InRange(actual!.Value, expected - Frame, expected + 1.5f * Frame);
    }

    public static TheoryData<string, float?, float?> Reachability => new()
    {
        // name, online from (s; null: never), consent at (s; null: never)
        { "online", 0f, 1f },
        { "online after 10 s", 9.5f, 10f },
        { "online only after the minute", 60.5f, null },
    };

    /// <summary>
    /// Ticks fall on whole seconds, so a network back at 9.5 s is noticed at 10 s. Back at 60.5 s
    /// it is too late, because the limit at 60 s has already ended the wait.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reachability))]
    public void Tracking_consent_starts_on_the_first_reachable_tick_within_a_minute(string _, float? onlineFrom, float? consentAt)
    {
        Application.Reachability = onlineFrom == 0f ? FixedReachability.Reachable : FixedReachability.Unreachable;
        Start();
        RunTo(70f, t => t >= onlineFrom);

        if (consentAt is { } c)
        {
            // A line that never came gives NaN, which sorts below each number and so fails the
            // range check.
            Near(c, _at.GetValueOrDefault("Internet Ready", float.NaN), "Internet Ready");
            Near(c, _at.GetValueOrDefault(Consent, float.NaN), "tracking consent");
            Assert.Equal(1, _f.Host.Logs.Count("Internet Ready"));
            Assert.Same(SingletonServiceClass<AppTrackingTransparency>.Instance, SingletonServiceClass<AppTrackingTransparency>.Instance);
            // Its routine ran to the end on the run-long runner, with no object of its own.
            Assert.DoesNotContain(_f.Host.Logs.Entries, e => e.Level >= LogLevel.Error);
        }
        else
        {
            Near(60f, _at.GetValueOrDefault("Internet is not Ready", float.NaN), "the time-out");
            Assert.Contains((LogLevel.Error, "Internet is not Ready"), _f.Host.Logs.Entries);
            Assert.Equal(0, _f.Host.Logs.Count("Internet Ready"));
            Assert.Equal(0, _f.Host.Logs.Count(Consent));
        }
    }

    [Fact]
    public void The_minute_is_game_time_so_a_stopped_game_still_waits()
    {
        Application.Reachability = FixedReachability.Unreachable;
        Start();
        // RunTo measures unscaled time, so 65 s go by here while game time stands still. The limit
        // is not used up, and the tick at 65 s still counts.
        Time.TimeScale = 0f;
        RunTo(65.5f, t => t >= 64.5f);
        Time.TimeScale = 1f;
        Near(65f, _at.GetValueOrDefault("Internet Ready", float.NaN), "Internet Ready");
        Assert.Equal(0, _f.Host.Logs.Count("Internet is not Ready"));
    }

    [Fact]
    public void Every_change_of_reachability_reaches_the_subject_once_a_second()
    {
        Application.Reachability = FixedReachability.Unreachable;
        Start();
        var values = new List<(float, bool)>();
        using var _ = ApplicationStart.InternetSubject.Subscribe(new Recorder(v => values.Add((Time.UnscaledTime - _start, v))));
        // "and" binds tighter than "or": online from 2.5 to 4.5 s and again from 7.5 s. The ticks
        // at 1 and 2 s see offline, 3 and 4 online, 5 to 7 offline and 8 online, so repeats are
        // dropped and four values remain.
        RunTo(8.2f, t => t is >= 2.5f and < 4.5f or >= 7.5f);

        Assert.Equal([false, true, false, true], values.Select(v => v.Item2));
        Near(1f, values[0].Item1, "offline");
        Near(3f, values[1].Item1, "online");
        Near(5f, values[2].Item1, "offline again");
        Near(8f, values[3].Item1, "online again");
        Assert.NotNull(ApplicationStart.internetObservable);
        Assert.Equal((true, 60, Screen.NeverSleep), (Application.RunInBackground, Application.TargetFrameRate, Screen.SleepTimeout));
    }

    private sealed class Recorder(Action<bool> onNext) : IObserver<bool>
    {
        public void OnNext(bool value) => onNext(value);
        public void OnError(Exception error) { }
        public void OnCompleted() { }
    }
}
