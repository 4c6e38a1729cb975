/*
 * Covers how analytics starts: the dependency check, what its answer switches on, the count of
 * days played and the remote configuration fetch. The check's answer can come from a worker
 * thread, but it takes effect only when the main thread runs its queue; after that isLoaded is
 * true, events pass and the day is counted. Each test prepares the replies or settings on the
 * ServiceFixture first and starts the service afterwards, because the start is what uses them.
 */
using Brenlow;
using Engine;
using Sdk;
using Sdk.Analytics;
using Sdk.RemoteConfig;

namespace Game.Tests.Services;

public sealed class AnalyticsStartTests : IDisposable
{
    private readonly ServiceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reads the recorder afresh at each use, so it reflects everything sent up to that moment.
    /// </summary>
    private string[] Sent => _f.Analytics.RecentEvents.Select(e => e.Name).ToArray();

    [Fact]
    public void Events_before_the_service_is_available_are_dropped_and_after_it_sent()
    {
        var firebase = _f.Firebase;
        firebase.LogAnalyticsEvent("early", EventParameter.Text("a", "b"));
        firebase.LogAnalyticsEvent("early bare");
        firebase.SetUserProperty("p", "v");
        Assert.Empty(Sent);
        // Both event calls were dropped, yet this message is counted once.
        Assert.Equal(1, _f.Host.Logs.Count("LogAnalyticsEvent IsFirebaseReady() = false"));

        _f.StartAnalytics();
        firebase.LogAnalyticsEvent("late", EventParameter.Text("a", "b"));
        firebase.LogAnalyticsEvent("late bare", "value", 1.5);
        // The exact list shows that the early events were not kept for later and that starting
        // adds no event of its own.
        Assert.Equal(["late", "late bare"], Sent);
        Assert.Equal(1.5, _f.Analytics.RecentEvents[1]["value"]);
        Assert.True(firebase.isLoaded);
        Assert.Equal("Initialize Brenlow.FirebaseManager", _f.Info.First(l => l.StartsWith("Initialize")));
    }

    [Fact]
    public void The_answer_arrives_on_a_worker_thread_and_is_taken_in_only_when_the_main_thread_runs_its_queue()
    {
        // With this option SetResult doesn't run the waiting continuation inside its own call, so
        // completing the answer and handling it stay separate steps.
        var answered = new TaskCompletionSource<DependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Must be in place before Initialize, which asks for the dependency check.
        OutsideServices.Analytics = new HeldAnalytics(answered.Task, _f.Analytics);
        var firebase = _f.Firebase;
        firebase.Initialize();

        var worker = Task.Run(() => answered.SetResult(DependencyStatus.Available));
        // Blocks the main thread without running host frames. The queue stays untouched, so
        // isLoaded must still be false after the worker has answered.
        Assert.True(SpinWait.SpinUntil(() => worker.IsCompleted, TimeSpan.FromSeconds(10)));
        Thread.Sleep(50); // the continuation has had time to run on the worker: it only posted
        Assert.False(firebase.isLoaded);
        Assert.Equal(0, PlayerPrefs.GetInt(AnalyticsManager.DaysPlayedKey, 0));

        _f.Settle(() => firebase.isLoaded, "the answer taken in");
        // Counting the day belongs to taking in the answer: it was 0 while the answer waited and
        // becomes 1 together with isLoaded.
        Assert.Equal(1, PlayerPrefs.GetInt(AnalyticsManager.DaysPlayedKey, 0));
        Assert.Equal("1", _f.Analytics.UserProperties["days_playing"]);
    }

    /// <summary>
    /// Replaces only the dependency check with a task the test completes. Everything else is passed
    /// on, so the fixture's recorder still sees events and properties.
    /// </summary>
    private sealed class HeldAnalytics(Task<DependencyStatus> answer, IAnalytics inner) : IAnalytics
    {
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => answer;
        public void LogEvent(string name, params EventParameter[] parameters) => inner.LogEvent(name, parameters);
        public void SetUserProperty(string name, string value) => inner.SetUserProperty(name, value);
    }

    /// <summary>
    /// Each row has a label, the reply to the check and the expected error. The last two carry an
    /// Available status together with a fault, so the fault must win over the status.
    /// </summary>
    public static TheoryData<string, Reply<DependencyStatus>, string> FailedChecks => new()
    {
        { "unavailable", ServiceFixture.Quick(DependencyStatus.UnavailableMissing), "Could not resolve all Firebase dependencies: UnavailableMissing" },
        { "faulted", ServiceFixture.Quick(DependencyStatus.Available) with { Fault = new InvalidOperationException("no service") }, "Could not resolve all Firebase dependencies: no service" },
        { "cancelled", ServiceFixture.Quick(DependencyStatus.Available) with { Fault = new OperationCanceledException() }, "Could not resolve all Firebase dependencies: the check was cancelled" },
    };

    [Theory]
    [MemberData(nameof(FailedChecks))]
    public void A_failed_dependency_check_is_an_error_and_the_run_sends_nothing(string _, Reply<DependencyStatus> reply, string error)
    {
        _f.Analytics.DependencyCheck.Standing = reply;
        var firebase = _f.StartAnalytics();
        Assert.Contains((LogLevel.Error, error), _f.Host.Logs.Entries);
        Assert.False(firebase.isLoaded);
        firebase.LogAnalyticsEvent("lost");
        Assert.Empty(Sent);
        // A failed check also stops the later steps of the start: no configuration is fetched and
        // no day is counted.
        Assert.Equal(0, _f.RemoteConfig.Fetch.Calls);
        Assert.Equal(0, PlayerPrefs.GetInt(AnalyticsManager.DaysPlayedKey, 0));
    }

    /// <summary>
    /// Dates are stored as year * 10000 + month * 100 + day, so 30 December 2026 is 20261230. Any
    /// stored value that differs from today's adds a day. The row with 364 matters because that is
    /// the day of the year of the same date: compared that way it would look already counted, but
    /// as a full date it differs and 4 becomes 5. A null last column means no property is sent.
    /// </summary>
    public static TheoryData<string, int, int, string, int, int, string?> Days => new()
    {
        // case, stored days, stored latest, today, days after, latest after, property sent
        { "first start", 0, -1, "2026-12-30", 1, 20261230, "1" },
        { "same date", 3, 20261230, "2026-12-30", 3, 20261230, null },
        { "next day", 1, 20261230, "2026-12-31", 2, 20261231, "2" },
        { "same day of another year", 5, 20251230, "2026-12-30", 6, 20261230, "6" },
        { "a day of the year stored by an older version", 4, 364, "2026-12-30", 5, 20261230, "5" },
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void The_day_counter_counts_each_local_date_once(string _, int days, int latest, string today, int daysAfter, int latestAfter, string? sent)
    {
        PlayerPrefs.SetInt("days_played", days);
        PlayerPrefs.SetInt("latest_day", latest);
        AnalyticsManager.Now = () => DateTime.Parse(today + "T23:59:00", System.Globalization.CultureInfo.InvariantCulture);
        // Set by hand instead of starting the service, because a start counts a day itself and
        // would spoil the expected numbers.
        _f.Firebase.isLoaded = true;

        AnalyticsManager.SetUserPropertyDayPlaying();

        Assert.Equal((daysAfter, latestAfter), (PlayerPrefs.GetInt("days_played"), PlayerPrefs.GetInt("latest_day")));
        Assert.Equal(sent, _f.Analytics.UserProperties.GetValueOrDefault("days_playing"));
    }

    [Fact]
    public void With_remote_configuration_off_there_are_no_defaults_no_fetch_and_no_message()
    {
        var messages = 0;
        GameUtils.AddHandler<GameMessages.FirebaseMessage>(_ => messages++);
        // Has to be switched off before the start, since the start is what would set the defaults
        // and fetch.
        _f.Firebase.enableRemoteConfig = false;
        _f.StartAnalytics();
        _f.Host.Frames(3);
        Assert.Equal((0, 0), (_f.RemoteConfig.Fetch.Calls, _f.RemoteConfig.Answer.Calls));
        Assert.Equal(0, messages);
        Assert.True(FirebaseRemoteConfigManager.enablePopUpNewSong);
    }

    [Fact]
    public void A_fetch_that_answers_after_its_run_ended_never_reaches_the_next_run()
    {
        // The earlier run's fetch answers on a worker after that run is over.
        _f.RemoteConfig.Fetch.Standing = ServiceFixture.Quick(FetchOutcome.Success).After(TimeSpan.FromMilliseconds(300));
        _f.StartAnalytics();
        // Ends the run while its fetch is still waiting out the 300 milliseconds. The class's
        // Dispose runs again after the test, so the fixture has to accept being disposed twice.
        _f.Dispose();

        using var next = new ServiceFixture();
        var messages = 0;
        GameUtils.AddHandler<GameMessages.FirebaseMessage>(_ => messages++);
        // With fetching off in the new run, a message or a Fetch log line could come only from the
        // old one.
        next.Firebase.enableRemoteConfig = false;
        next.StartAnalytics();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Runs well past the 300 millisecond delay. Frames with zero time keep the main thread's
        // queue moving, so a late answer would have every chance to be delivered.
        while (clock.ElapsedMilliseconds < 800)
        {
            next.Host.Frame(0f);
            Thread.Sleep(5);
        }
        Assert.Equal(0, messages);
        Assert.True(FirebaseRemoteConfigManager.enablePopUpNewSong);
        Assert.DoesNotContain(next.Host.Logs.Lines, l => l.StartsWith("Fetch"));
    }
}
