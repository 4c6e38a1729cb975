/*
 * Checks two start paths that run apart from the main service start: the older dependency check
 * and the second attribution start. The check's answer arrives on a worker thread and is taken in
 * only when a frame runs, so the tests look at the state before and after frames. Both also assert
 * what must not happen, such as a fetch or a recorded event.
 */
using Brenlow;
using Engine;
using Sdk;
using Sdk.Analytics;

namespace Game.Tests.Services;

public sealed class StandAloneStartTests : IDisposable
{
    private readonly ServiceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The faulted row also carries Available, so it shows that the fault decides; its line ends
    /// with the exception's message, while the unavailable row's ends with the status name.
    /// </summary>
    public static TheoryData<string, Reply<DependencyStatus>, bool, LogLevel, string> Checks => new()
    {
        { "available", ServiceFixture.Quick(DependencyStatus.Available), true, LogLevel.Info, "################ Init firebase success ##################" },
        { "unavailable", ServiceFixture.Quick(DependencyStatus.UnavailableUpdateRequired), false, LogLevel.Error, "Could not resolve all Firebase dependencies: UnavailableUpdateRequired" },
        { "faulted", ServiceFixture.Quick(DependencyStatus.Available) with { Fault = new InvalidOperationException("no service") }, false, LogLevel.Error, "Could not resolve all Firebase dependencies: no service" },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void The_older_start_takes_in_the_dependency_check_on_the_main_thread(string _, Reply<DependencyStatus> reply, bool init, LogLevel level, string line)
    {
        // Has to be scripted before Init, which asks for the status straight away.
        _f.Analytics.DependencyCheck.Standing = reply;
        FirebaseInit.Init();
        Thread.Sleep(50); // the answer comes on a worker; without a frame it is only queued
        Assert.False(FirebaseInit.IsInit);
        Assert.DoesNotContain(_f.Host.Logs.Entries, e => e.Message == line);

        _f.Settle(() => _f.Host.Logs.Count(line) == 1, "the answer taken in");
        Assert.Equal(init, FirebaseInit.IsInit);
        Assert.Contains((level, line), _f.Host.Logs.Entries);
        // It is only a check: no events, no remote configuration, the event gate untouched.
        Assert.Equal(0, _f.RemoteConfig.Fetch.Calls);
        // Reads IsExist because asking for Instance would make the manager whose absence is
        // checked.
        Assert.False(FirebaseManager.IsExist);
    }

    [Fact]
    public void The_second_attribution_start_only_says_it_started()
    {
        // Marks where the log stands, so that lines from the fixture's own start are left out.
        var before = _f.Host.Logs.Entries.Count;
        AdjustManager.Instance!.Initialize();
        // The first read of Instance makes the manager and logs a "[Singleton]" line, which isn't
        // part of the start being checked.
        var lines = _f.Host.Logs.Entries.Skip(before).Select(e => e.Message).Where(l => !l.StartsWith("[Singleton]"));
        Assert.Equal(["Initialize Brenlow.AdjustManager"], lines);
        Assert.Empty(_f.Analytics.RecentEvents);
        Assert.Empty(_f.Attribution.RecentEvents);
    }
}
