using System.Text.Json;
using Sdk;
using Sdk.Analytics;

namespace Game.Tests.StandIns;

public class LocalAnalyticsTests
{
    [Fact]
    public void Events_and_user_properties_are_json_lines_without_a_byte_order_mark()
    {
        // TempFolder only composes a path with a fresh GUID and creates nothing, so the analytics
        // has to make the folder itself.
        var folder = SdkTestKit.TempFolder();
        var time = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        var analytics = new LocalAnalytics(new SdkTestKit(folder, () => time).Context);

        analytics.LogEvent("level_start", EventParameter.Text("level", "Night \"Drive\" #2"), EventParameter.Integer("gold", 30), EventParameter.Number("value", 0.25));
        analytics.SetUserProperty("days_playing", "2");
        analytics.LogEvent("ad_click_banner");

        var bytes = File.ReadAllBytes(Path.Combine(folder, "analytics", "events.jsonl"));
        // A UTF-8 byte order mark begins with 0xEF. The raw bytes are read because reading the
        // file as text would drop the mark unseen.
        Assert.NotEqual(0xEF, bytes[0]);
        // Each line is parsed by itself, so an entry broken over two lines, or one with badly
        // escaped quotes, would fail here.
        var lines = System.Text.Encoding.UTF8.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(3, lines.Length);
        Assert.Equal("2026-03-04T05:06:07.0000000Z", lines[0].GetProperty("time").GetString());
        Assert.Equal("level_start", lines[0].GetProperty("event").GetString());
        var p = lines[0].GetProperty("params");
        Assert.Equal("Night \"Drive\" #2", p.GetProperty("level").GetString());
        Assert.Equal(30, p.GetProperty("gold").GetInt64());
        Assert.Equal(0.25, p.GetProperty("value").GetDouble());
        Assert.Equal("days_playing", lines[1].GetProperty("user_property").GetString());
        Assert.Equal("2", lines[1].GetProperty("value").GetString());
        // An event without parameters still carries a params object, an empty one, so readers of
        // the log need no special case.
        Assert.Empty(lines[2].GetProperty("params").EnumerateObject());

        // Only events enter this list; the user property set between the two has its own
        // dictionary.
        Assert.Equal(["level_start", "ad_click_banner"], analytics.RecentEvents.Select(e => e.Name));
        Assert.Equal("2", analytics.UserProperties["days_playing"]);
    }

    [Fact]
    public void A_log_that_cant_be_written_is_reported_once_and_never_reaches_the_caller()
    {
        var folder = SdkTestKit.TempFolder();
        Directory.CreateDirectory(folder);
        var blocker = Path.Combine(folder, "analytics");
        // A file now holds the path that the analytics folder needs, so neither the folder nor the
        // log inside it can be created.
        File.WriteAllText(blocker, "a file where the folder should be");
        var kit = new SdkTestKit(folder);
        var analytics = new LocalAnalytics(kit.Context);

        analytics.LogEvent("one");
        analytics.SetUserProperty("p", "v");
        analytics.LogEvent("two");

        // Three writes failed but only the first was reported. The events are still kept in
        // memory, as the last check of this block shows.
        var line = Assert.Single(kit.Lines);
        Assert.Equal(SdkLogLevel.Error, line.Level);
        Assert.StartsWith("Analytics: can't write " + Path.Combine(blocker, "events.jsonl"), line.Message);
        Assert.Equal(["one", "two"], analytics.RecentEvents.Select(e => e.Name));

        // Once the obstacle goes, lines are written again, and a new failure is reported again.
        File.Delete(blocker);
        analytics.LogEvent("three");
        // The log holds just "three": the entries that failed earlier are not written afterwards.
        // This success is also what lets the next failure be reported.
        Assert.Single(File.ReadAllLines(Path.Combine(blocker, "events.jsonl")));
        Directory.Delete(blocker, recursive: true);
        File.WriteAllText(blocker, "");
        analytics.LogEvent("four");
        Assert.Equal(2, kit.Lines.Count);
    }

    [Fact]
    public async Task The_dependency_check_answers_as_scripted()
    {
        var kit = new SdkTestKit();
        var analytics = new LocalAnalytics(kit.Context);
        // Five one-shot replies, used up in this order by the calls below; the sixth call falls
        // through to the standing answer.
        analytics.DependencyCheck.Then(
            Reply<DependencyStatus>.Now(DependencyStatus.UnavailableMissing),
            new(DependencyStatus.Available, TimeSpan.Zero, CallbackThread.MainThread),
            new(DependencyStatus.Available, TimeSpan.Zero, CallbackThread.Worker, new InvalidOperationException("broken")),
            new(DependencyStatus.Available, TimeSpan.Zero, CallbackThread.Worker, new OperationCanceledException()),
            new(DependencyStatus.Available, TimeSpan.FromHours(1)));

        Assert.Equal(DependencyStatus.UnavailableMissing, await analytics.CheckAndFixDependenciesAsync());

        var onMain = analytics.CheckAndFixDependenciesAsync();
        Assert.False(onMain.IsCompleted);
        // The main-thread reply is waiting in the kit's queue, so awaiting the task before this
        // drain would never end.
        kit.Drain();
        Assert.Equal(DependencyStatus.Available, await onMain);

        var faulted = analytics.CheckAndFixDependenciesAsync();
        Assert.Equal("broken", (await Assert.ThrowsAsync<InvalidOperationException>(() => faulted)).Message);
        // The Any form accepts derived types too, such as the TaskCanceledException that awaiting
        // a cancelled task throws.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(analytics.CheckAndFixDependenciesAsync);

        // This call uses up the reply that is an hour away. Its task is not awaited, yet it counts
        // among the six calls.
        Assert.False(analytics.CheckAndFixDependenciesAsync().IsCompleted);

        // The standing answer: available, a moment later, on a worker thread.
        Assert.Equal(DependencyStatus.Available, await analytics.CheckAndFixDependenciesAsync().WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(6, analytics.DependencyCheck.Calls);
    }
}
