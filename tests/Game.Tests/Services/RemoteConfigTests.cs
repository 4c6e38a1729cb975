using System.Globalization;
using Brenlow;
using Engine;
using Sdk;
using Sdk.RemoteConfig;

namespace Game.Tests.Services;

public sealed class RemoteConfigTests : IDisposable
{
    private readonly ServiceFixture _f = new();

    public void Dispose() => _f.Dispose();

    private void RemoteFile(string json) => File.WriteAllText(Path.Combine(_f.DataFolder, "remote-config.json"), json);

    private static readonly DateTime Now = new(2026, 12, 30, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Each row holds a name, the scripted reply and the expected log lines in order; marks in
    /// braces are filled in at run time. The faulted and cancelled rows carry a Success outcome as
    /// well, which shows that a fault outweighs the outcome. "Fetch completed successfully!"
    /// appears even for throttled and error, since it reports only that the call ended without a
    /// fault.
    /// </summary>
    public static TheoryData<string, Reply<FetchOutcome>, string[]> Outcomes => new()
    {
        { "success", ServiceFixture.Quick(FetchOutcome.Success), ["Fetch completed successfully!", "Remote data loaded and ready (last fetch time {fetched}).", "Fetch Success"] },
        { "throttled", ServiceFixture.Quick(FetchOutcome.Throttled), ["Fetch completed successfully!", "Fetch throttled until {throttled}"] },
        { "error", ServiceFixture.Quick(FetchOutcome.Error), ["Fetch completed successfully!", "Fetch failed for unknown reason"] },
        { "pending", ServiceFixture.Quick(FetchOutcome.Pending), ["Fetch completed successfully!", "Latest Fetch call still pending."] },
        { "faulted", ServiceFixture.Quick(FetchOutcome.Success) with { Fault = new IOException("offline") }, ["Fetch encountered an error.", "Fetch failed for unknown reason"] },
        { "cancelled", ServiceFixture.Quick(FetchOutcome.Success) with { Fault = new OperationCanceledException() }, ["Fetch canceled.", "Fetch failed for unknown reason"] },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_fetch_outcome_logs_its_lines_and_only_success_raises_the_message(string outcome, Reply<FetchOutcome> reply, string[] lines)
    {
        var messages = new List<FirebaseAction>();
        GameUtils.AddHandler<GameMessages.FirebaseMessage>(m => messages.Add(m.FirebaseMessageAction));
        _f.RemoteConfig.Fetch.Standing = reply;
        // The logged time has whole seconds only: a fetch at 10:00:05.8 reads back as 10:00:05,
        // which would fall before an unadjusted start of 10:00:05.5.
        var started = DateTime.UtcNow.AddSeconds(-1);
        var firebase = _f.StartAnalytics();
        _f.Settle(() => _f.Info.Any(l => l.StartsWith("Fetch ") && l != "Fetch Success"), "the fetch completion");
        _f.Host.Frame();

        var info = _f.RemoteConfig.Info;
        var fetchLines = _f.Info.Where(l => l.StartsWith("Fetch") || l.StartsWith("Remote data") || l.StartsWith("Latest Fetch")).ToArray();
        // The success line names the time of the fetch it reports; the fetch-and-activate it starts
        // may have moved the stand-in's time on (a second later on the wall clock) by the time it's read here.
        var fetched = FetchTimeIn(fetchLines);
        if (lines.Any(l => l.Contains("{fetched}")))
        {
            Assert.NotNull(fetched);
            Assert.InRange(DateTime.Parse(fetched, CultureInfo.InvariantCulture), started, info.FetchTime);
        }
        // For rows without a success line fetched is null, which does no harm because those rows
        // have no {fetched} mark to replace.
        var expected = lines.Select(l => l.Replace("{fetched}", fetched).Replace("{throttled}", info.ThrottledEndTime.ToString()));
        Assert.Equal(expected, fetchLines);
        Assert.Equal(outcome == "success", firebase.IsRemoteConfigReady);
        Assert.Equal(outcome == "success" ? [FirebaseAction.Initialized] : Array.Empty<FirebaseAction>(), messages);
        // No remote file was written, so even the successful fetch brings nothing new and the
        // value keeps its default source.
        Assert.Equal(new("2", ValueSource.Default), FirebaseManager.GetConfigValue(Keys.ConfigIntersStartLevel));
        Assert.True(FirebaseRemoteConfigManager.enablePopUpNewSong);
    }

    /// <summary>
    /// Cuts out the text between the prefix and the closing ")."; the ^2 drops those two
    /// characters. Gives null when no line has both ends.
    /// </summary>
    private static string? FetchTimeIn(IEnumerable<string> lines)
    {
        const string prefix = "Remote data loaded and ready (last fetch time ";
        var line = lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal) && l.EndsWith(").", StringComparison.Ordinal));
        return line?[prefix.Length..^2];
    }

    /// <summary>
    /// The defaults take 300 ms and the fetch none. Were the two run side by side, the fetch would
    /// finish first, and the key would still be unknown instead of having its default source.
    /// </summary>
    [Fact]
    public void A_fetch_asked_for_after_the_defaults_completes_after_them_however_slow_they_are()
    {
        // Neither call is awaited by the game; the switch read at the fetch completion must still be the default.
        _f.RemoteConfig.Answer.Standing = new(true, TimeSpan.FromMilliseconds(300), CallbackThread.Worker);
        _f.RemoteConfig.Fetch.Standing = ServiceFixture.Quick(FetchOutcome.Pending);
        _f.StartAnalytics();
        _f.Settle(() => _f.Info.Contains("Latest Fetch call still pending."), "the fetch completion");
        Assert.Equal(new("2", ValueSource.Default), FirebaseManager.GetConfigValue(Keys.ConfigIntersStartLevel));
        Assert.True(FirebaseRemoteConfigManager.enablePopUpNewSong);
    }

    [Fact]
    public void A_remote_switch_turned_off_shows_at_the_fetch_completion_after_it_was_activated()
    {
        RemoteFile("""{ "EnablePopUpNewSong": false, "inters_start_level": 4 }""");
        // Activations land on a later frame, as a slow service's would.
        _f.RemoteConfig.Answer.Standing = new(true, TimeSpan.Zero, CallbackThread.MainThread);
        _f.StartAnalytics();
        _f.Settle(() => _f.Host.Logs.Contains("Fetch Success"), "the first fetch");
        // The activation isn't awaited, so the first completion still read the default.
        Assert.True(FirebaseRemoteConfigManager.enablePopUpNewSong);
        // Waits on the source, not the value, because it turns to Remote only when the activation
        // has landed.
        _f.Settle(() => FirebaseManager.GetConfigValue(Keys.EnablePopUpNewSong).Source == ValueSource.Remote, "the activation");
        Assert.Equal(4, FirebaseManager.GetConfigValue(Keys.ConfigIntersStartLevel).LongValue);

        // Without clearing, the wait below would match the first fetch's line and return at once.
        _f.Host.Logs.Clear();
        _f.Firebase.FetchData(null);
        _f.Settle(() => _f.Host.Logs.Contains("Fetch completed successfully!"), "the second fetch");
        // The switch is a copy taken at fetch completion, so it turned false only with this second
        // fetch, though the remote value was active before it.
        Assert.False(FirebaseRemoteConfigManager.enablePopUpNewSong);
    }

    [Fact]
    public void A_throttled_fetch_still_reads_the_active_value()
    {
        // The value is text here, not a JSON boolean, and must still read as false.
        RemoteFile("""{ "EnablePopUpNewSong": "false" }""");
        var config = _f.RemoteConfig;
        // Makes the remote value active before the game starts, while the fetch still answers with
        // success; throttling is scripted only afterwards.
        var activated = config.FetchAndActivateAsync();
        // No frames run during this wait; it can end because the fixture scripts both replies for
        // a worker thread.
        Assert.True(SpinWait.SpinUntil(() => activated.IsCompleted, TimeSpan.FromSeconds(10)));
        config.Fetch.Always(FetchOutcome.Throttled);
        _f.StartAnalytics();
        _f.Settle(() => _f.Info.Any(l => l.StartsWith("Fetch throttled until ")), "the throttled fetch");
        Assert.False(FirebaseRemoteConfigManager.enablePopUpNewSong);
    }

    [Fact]
    public async Task The_stand_in_serves_defaults_until_fetched_values_are_activated_and_refuses_a_bad_file()
    {
        var config = new LocalRemoteConfig(new SdkContext { DataFolder = _f.DataFolder, UtcNow = () => Now, Log = new CaptureSdkLog() });
        config.Fetch.Standing = ServiceFixture.Quick(FetchOutcome.Success);
        config.Answer.Standing = ServiceFixture.Quick(true);
        // A key with neither a default nor a remote value gives empty text with the Static source,
        // not an exception.
        Assert.Equal(new ConfigValue("", ValueSource.Static), config.GetValue("missing"));

        // Defaults of different types are read back through one value type: the number 2 compares
        // equal to the text "2".
        await config.SetDefaultsAsync(new Dictionary<string, object> { ["n"] = 2L, ["on"] = true, ["x"] = 0.5 });
        Assert.Equal(new ConfigValue("2", ValueSource.Default), config.GetValue("n"));
        Assert.True(config.GetValue("on").BooleanValue);
        Assert.Equal(0.5, config.GetValue("x").DoubleValue);

        // No file: the fetch succeeds with nothing new.
        await config.FetchAsync(TimeSpan.Zero);
        Assert.Equal((LastFetchStatus.Success, Now), (config.Info.LastFetchStatus, config.Info.FetchTime));
        // False means that there was nothing new to activate, though the fetch itself succeeded.
        Assert.False(await config.ActivateAsync());

        RemoteFile("""{ "n": 7 }""");
        await config.FetchAsync(TimeSpan.Zero);
        // The file's 7 has been fetched but not activated, so the default 2 is still served; the
        // activation below switches it to 7.
        Assert.Equal(2, config.GetValue("n").LongValue);
        Assert.True(await config.ActivateAsync());
        Assert.Equal(new ConfigValue("7", ValueSource.Remote), config.GetValue("n"));

        RemoteFile("[1, 2]");
        // An array is valid JSON but not the object needed. The fetch still completes without
        // throwing and reports the failure through Info.
        await config.FetchAsync(TimeSpan.Zero);
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (config.Info.LastFetchStatus, config.Info.LastFetchFailureReason));
        // A failed fetch leaves the values activated earlier in force.
        Assert.Equal(7, config.GetValue("n").LongValue);
    }

    /// <summary>
    /// The first two rows hold half of a surrogate pair: the raw string passes the escape to the
    /// JSON reader, which finds no valid character in it. When the name itself is broken it can't
    /// be quoted, so the message gives its position, 0.
    /// </summary>
    [Theory]
    [InlineData("""{ "n": "\ud800" }""", "'n' is not valid text")]
    [InlineData("""{ "\udc00n": 7 }""", "the name of entry 0 is not valid text")]
    [InlineData("""{ "n": [1] }""", "'n' must be text, a number or true/false")]
    [InlineData("[1, 2]", "one JSON object")]
    public async Task A_file_that_cant_be_used_fails_the_fetch_with_a_line_naming_the_file_and_why(string json, string why)
    {
        var log = new CaptureSdkLog();
        var config = new LocalRemoteConfig(new SdkContext { DataFolder = _f.DataFolder, UtcNow = () => Now, Log = log });
        config.Fetch.Standing = ServiceFixture.Quick(FetchOutcome.Success);
        RemoteFile(json);

        await config.FetchAsync(TimeSpan.Zero);

        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (config.Info.LastFetchStatus, config.Info.LastFetchFailureReason));
        var line = Assert.Single(log.Errors);
        Assert.StartsWith($"Remote configuration: {Path.Combine(_f.DataFolder, "remote-config.json")} can't be used (", line);
        Assert.Contains(why, line);
    }

    /// <summary>
    /// Keeps error lines only, so that information logged during a fetch can't upset the check for
    /// a single error.
    /// </summary>
    private sealed class CaptureSdkLog : ISdkLog
    {
        public List<string> Errors { get; } = [];

        public void Write(SdkLogLevel level, string message)
        {
            if (level == SdkLogLevel.Error) Errors.Add(message);
        }
    }
}
