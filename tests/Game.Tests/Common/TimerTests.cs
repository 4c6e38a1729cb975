/*
 * Exercises the global Timer inside a headless engine, frame by frame. Each test queues calls
 * whose bodies append a string to _ran, advances the host by a number of seconds, then compares
 * the recorded strings, so _ran shows both which calls ran and in what order. The constructor has
 * to register the scenes, load one and run a frame before any test body starts. Where the exact
 * frame matters, the string carries Time.FrameCount and the test parses it back out.
 */
using Engine;
using Engine.Hosting;

namespace Game.Tests.Common;

public sealed class TimerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _ran = new();

    private sealed class Empty(string name) : SceneDefinition
    {
        public override string Name => name;
        public override void Build() { }
    }

    /// <summary>
    /// Runs one frame after the load, so a test body's first calls are queued with a scene in place
    /// and are first looked at in frame 2. The "neg@2" check depends on that count.
    /// </summary>
    public TimerTests()
    {
        SceneManager.Register(new Empty("One"));
        SceneManager.Register(new Empty("Two"));
        SceneManager.LoadSceneNow("One");
        _host.Frame();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Delays_count_real_time_even_at_time_scale_zero()
    {
        Time.TimeScale = 0;
        // The two waits bracket the delay: 0.9 s is short of it and 1.1 s is past it. A timer fed
        // by scaled time would stand still here and "a" would be missing.
        global::Timer.DelayedCall(1f, () => _ran.Add("a"), false);
        _host.Seconds(0.9f);
        Assert.Empty(_ran);
        _host.Seconds(0.2f);
        Assert.Equal(new[] { "a" }, _ran);
    }

    [Fact]
    public void Same_delay_runs_in_queue_order_in_one_frame_and_a_call_queued_from_a_call_waits_a_frame()
    {
        // The inner call has a delay of 0, yet the test wants it one frame after its maker: a pass
        // must not pick up calls queued while it runs.
        global::Timer.DelayedCall(0.5f, () => { _ran.Add($"a@{Time.FrameCount}"); global::Timer.DelayedCall(0, () => _ran.Add($"c@{Time.FrameCount}"), false); }, false);
        global::Timer.DelayedCall(0.5f, () => _ran.Add($"b@{Time.FrameCount}"), false);
        global::Timer.DelayedCall(-3f, () => _ran.Add($"neg@{Time.FrameCount}"), false);
        _host.Seconds(0.6f);
        // Cuts off the two characters of "a@" to get the frame number. The entry right after it
        // must then be b with the same number, which proves both order and frame.
        var frameA = int.Parse(_ran.Single(r => r.StartsWith("a@"))[2..]);
        Assert.Equal($"b@{frameA}", _ran[_ran.IndexOf($"a@{frameA}") + 1]);
        Assert.Contains($"c@{frameA + 1}", _ran);
        Assert.Equal("neg@2", _ran[0]); // a negative delay is due at the next pass
    }

    [Fact]
    public void A_throwing_call_is_dropped_and_the_calls_due_after_it_run_next_frame()
    {
        global::Timer.DelayedCall(0.1f, () => { _ran.Add($"boom@{Time.FrameCount}"); throw new InvalidOperationException("boom"); }, false);
        global::Timer.DelayedCall(0.1f, () => _ran.Add($"after@{Time.FrameCount}"), false);
        _host.Seconds(0.5f);
        Assert.Single(_ran, r => r.StartsWith("boom"));
        // "boom@" is five characters long. Reading _ran[0] also requires that the throwing call
        // ran first.
        var boom = int.Parse(_ran[0][5..]);
        Assert.Equal($"after@{boom + 1}", _ran[1]);
        Assert.Contains(_host.Logs.Lines, l => l.Contains("boom"));
    }

    [Fact]
    public void Cancelled_calls_and_calls_of_destroyed_owners_never_run()
    {
        var owner = new GameObject("owner");
        global::Timer.DelayedCall(0.1f, () => _ran.Add("owned"), false, owner);
        // DelayedCall can return null, as it does while quitting, hence the null-forgiving mark
        // before the handle is used.
        var handle = global::Timer.DelayedCall(0.1f, () => _ran.Add("cancelled"), false)!;
        global::Timer.DelayedCall(0.1f, () => _ran.Add("kept"), false);
        // Both the cancel and the destroy happen before any time passes, so the entries are still
        // queued when they lose their right to run.
        handle.Cancel();
        EngineObject.Destroy(owner);
        _host.Seconds(0.5f);
        Assert.Equal(new[] { "kept" }, _ran);
        Assert.False(global::Timer.timerComponent!.Enabled); // empty queue switches the pass off
    }

    [Fact]
    public void Scheduled_calls_run_once_each_in_order_round_after_round_as_their_entries_are_used_again()
    {
        // More calls than the timer keeps ready, one made from inside a call, one whose owner goes,
        // beside a cancelled call with a handle: stale state on a reused entry would show in a later round.
        for (var round = 0; round < 3; round++)
        {
            _ran.Clear();
            for (var i = 0; i < 6; i++)
            {
                // Declared inside the loop so that each closure captures its own value; capturing
                // i would make all six calls record "6".
                var n = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                global::Timer.Schedule(0.1f, () => _ran.Add(n), false, null);
            }
            global::Timer.Schedule(0.1f, () =>
            {
                _ran.Add("outer");
                global::Timer.Schedule(0, () => _ran.Add("inner"), false, null);
            }, false, null);
            var gone = new GameObject("gone");
            global::Timer.Schedule(0.1f, () => _ran.Add("gone"), false, gone);
            EngineObject.Destroy(gone);
            global::Timer.DelayedCall(0.1f, () => _ran.Add("cancelled"), false)!.Cancel();
            _host.Seconds(0.5f);
            Assert.Equal(new[] { "0", "1", "2", "3", "4", "5", "outer", "inner" }, _ran);
        }
        // Entries of cancelled calls and of destroyed owners must leave the queue too, not just be
        // skipped.
        Assert.Empty(global::Timer.timerComponent!.delayedActions);
    }

    [Fact]
    public void A_scene_change_keeps_plain_calls_and_drops_flagged_ones()
    {
        global::Timer.DelayedCall(0.5f, () => _ran.Add("plain"), false);
        global::Timer.DelayedCall(0.5f, () => _ran.Add("flagged"), true);
        // The change is requested while both calls are still waiting, and the 1 s that follows
        // outlasts their 0.5 s delay, so only the flag can separate them.
        SceneManager.LoadScene("Two");
        _host.Seconds(1f);
        Assert.Equal(new[] { "plain" }, _ran);
    }

    [Fact]
    public void While_quitting_with_no_timer_left_calls_are_dropped()
    {
        var tc = global::Timer.timerComponent!;
        // The flag is set before the component is destroyed and the next call is made, so that
        // call finds no timer and must return null instead of bringing up a new one.
        global::Timer.IsQuitting = true;
        EngineObject.DestroyImmediate(tc.GameObject);
        Assert.Null(global::Timer.DelayedCall(0, () => _ran.Add("x"), false));
        Assert.Null(global::Timer.timerComponent);
    }
}
