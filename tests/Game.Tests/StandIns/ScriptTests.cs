/*
 * Checks how scripted replies are chosen and how a context delivers them. A Script hands out one
 * reply per call, and a context's Deliver or Complete then carries it out after the reply's delay,
 * on the thread the reply names. Callbacks for the main thread land in a queue that the test
 * empties itself, so it decides when they run, while worker callbacks run by themselves and need
 * waiting for.
 */
using Sdk;

namespace Game.Tests.StandIns;

public class ScriptTests
{
    [Fact]
    public void One_shot_replies_are_used_up_in_order_before_the_standing_one()
    {
        var script = new Script<string>(Reply<string>.Now("standing"));
        script.Then(Reply<string>.Now("first"), Reply<string>.Now("second"));
        Assert.Equal(["first", "second", "standing", "standing"], Enumerable.Range(0, 4).Select(_ => script.Next().Outcome));
        Assert.Equal(4, script.Calls);
        // Always replaces the standing reply. It is heard on the very next call because no
        // one-shot replies are left ahead of it.
        script.Always("changed");
        Assert.Equal("changed", script.Next().Outcome);
    }

    public static TheoryData<CallbackThread> Threads => new() { CallbackThread.Worker, CallbackThread.MainThread, CallbackThread.Inline };

    [Theory]
    [MemberData(nameof(Threads))]
    public void A_delivery_arrives_on_the_thread_its_reply_names(CallbackThread thread)
    {
        var kit = new SdkTestKit();
        var test = Environment.CurrentManagedThreadId;
        var heardOn = 0;
        using var heard = new ManualResetEventSlim();
        // The thread id is stored before the event is set, so whoever sees the event set also sees
        // the id.
        kit.Context.Deliver(new Reply<int>(0, TimeSpan.Zero, thread), () => { heardOn = Environment.CurrentManagedThreadId; heard.Set(); }, "test");

        switch (thread)
        {
            case CallbackThread.Inline:
                // Inline means the callback has already run by the time Deliver returns.
                Assert.True(heard.IsSet);
                Assert.Equal(test, heardOn);
                break;
            case CallbackThread.MainThread:
                // Never inside the call: only when the game's main thread runs its queue.
                Assert.False(heard.IsSet);
                Assert.Equal(1, kit.Drain());
                Assert.Equal(test, heardOn);
                break;
            default:
                Assert.True(heard.Wait(TimeSpan.FromSeconds(10)));
                Assert.NotEqual(test, heardOn);
                // An empty queue shows that the worker's callback did not pass through the main
                // thread.
                Assert.Equal(0, kit.Pending);
                break;
        }
    }

    [Fact]
    public void A_delayed_delivery_waits_its_delay_and_a_failing_callback_is_logged()
    {
        var kit = new SdkTestKit();
        var ran = false;
        kit.Context.Deliver(new Reply<int>(0, TimeSpan.FromHours(1), CallbackThread.Worker), () => ran = true, "slow");
        kit.Context.Deliver(new Reply<int>(0, TimeSpan.FromMilliseconds(20), CallbackThread.MainThread), () => throw new InvalidOperationException("boom"), "ad closed");

        // The post comes from a timer after 20 ms of real time, so draining at once could find an
        // empty queue.
        kit.WaitForPost();
        // The throwing callback runs inside this drain. The exception does not come out of it but
        // ends up in the log, headed by the label given to Deliver.
        kit.Drain();
        Assert.False(ran);
        var line = Assert.Single(kit.Lines);
        Assert.Equal(SdkLogLevel.Error, line.Level);
        Assert.StartsWith("ad closed: the callback failed: System.InvalidOperationException: boom", line.Message);
    }

    [Fact]
    public void Once_its_game_has_ended_a_context_answers_nothing()
    {
        using var ended = new CancellationTokenSource();
        var posted = new System.Collections.Concurrent.ConcurrentQueue<Action>();
        // Built without the kit, because the kit's context has no way to pass in an Ended token.
        var context = new SdkContext { MainThread = posted.Enqueue, Ended = ended.Token };
        var heard = 0;
        // Due later on each thread, and one due at once after the end.
        foreach (var thread in new[] { CallbackThread.Worker, CallbackThread.MainThread })
            context.Deliver(new Reply<int>(0, TimeSpan.FromMilliseconds(100), thread), () => Interlocked.Increment(ref heard), "late");
        var task = context.Complete(new Reply<int>(0, TimeSpan.FromMilliseconds(100), CallbackThread.Worker), static n => n);
        ended.Cancel();
        context.Deliver(Reply<int>.Now(0), () => Interlocked.Increment(ref heard), "after");

        // Four times the longest delay, so whatever was going to arrive has arrived. Running the
        // posted work afterwards also catches a callback that was queued and not yet run.
        Thread.Sleep(400);
        foreach (var work in posted) work();
        Assert.Equal(0, heard);
        // A cancelled task would count as completed, so this shows that the task is left pending
        // and not cancelled.
        Assert.False(task.IsCompleted);
    }
}
