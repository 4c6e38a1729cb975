using Engine.Hosting;

namespace Engine.Tests.Core;

/// <summary>The run's queue of delayed calls: what a pass runs, in what order, and what a handle
/// still controls once its entry has been reused.</summary>
public sealed class DelayedCallsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _ran = new();

    public void Dispose() => _host.Dispose();

    private DelayedCallHandle Queue(string name, double seconds = 0, Action? then = null) =>
        DelayedCalls.After(seconds, TimeBase.Real, () =>
        {
            _ran.Add(name + "@" + Time.FrameCount);
            then?.Invoke();
        });

    [Fact]
    public void A_pass_runs_what_was_due_in_queue_order_and_leaves_what_its_calls_queue_for_later()
    {
        _host.Frame();
        var f = Time.FrameCount;
        DelayedCallHandle dropped = default;
        Queue("b", 0.5 / 60); // due next frame, queued before a
        Queue("a", 0, then: () =>
        {
            dropped.Cancel(); // cancelled by a call before it in the same pass
            Queue("queued by a");
        });
        dropped = Queue("c");
        _host.Frames(3);
        Assert.Equal([$"b@{f + 1}", $"a@{f + 1}", $"queued by a@{f + 2}"], _ran);
        Assert.False(dropped.IsPending);
    }

    [Fact]
    public void A_call_that_throws_is_logged_and_the_calls_after_it_run_the_next_frame()
    {
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            _host.Frame();
            var f = Time.FrameCount;
            Queue("a", then: () => throw new InvalidOperationException("boom"));
            Queue("b");
            _host.Frames(2);
            Assert.Equal([$"a@{f + 1}", $"b@{f + 2}"], _ran);
            Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void A_handle_whose_call_has_run_or_was_cancelled_has_no_say_over_the_next_call_in_its_entry()
    {
        _host.Frame();
        var ran = Queue("ran");
        _host.Frame();
        var cancelled = Queue("cancelled", 1);
        cancelled.Cancel();
        // Both entries are spare now and are taken again by these.
        var later = Queue("later", 1);
        var next = Queue("next", 1);
        Assert.False(ran.IsPending);
        Assert.False(cancelled.IsPending);
        ran.Cancel();
        cancelled.Cancel();
        Assert.True(later.IsPending);
        Assert.True(next.IsPending);
        _host.Frames(61);
        Assert.Equal(2, _ran.Count(r => r.StartsWith("later", StringComparison.Ordinal) || r.StartsWith("next", StringComparison.Ordinal)));
    }
}
