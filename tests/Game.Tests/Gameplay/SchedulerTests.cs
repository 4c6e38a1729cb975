using Engine;

namespace Game.Tests.Gameplay;

public sealed class SchedulerTests
{
    [Fact]
    public void An_empty_chart_reports_its_last_spawn_on_the_first_running_frame()
    {
        using var f = new NoteFixture();
        var raised = 0;
        f.Manager.onLastNoteSpawn = () => raised++;
        f.Host.Frame();
        Assert.Equal(0, raised); // not running yet
        f.Play();
        f.Host.Frame();
        Assert.Equal(1, raised);
        f.Host.Frames(5);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Notes_sharing_a_time_are_released_on_consecutive_frames_in_chart_order()
    {
        using var f = new NoteFixture(lead: 2f, chart: NoteFixture.Chart("[3000,0,0]", "[3000,1,0]", "[3000,2,0]"));
        f.Play();
        var released = new List<(int Frame, int Count)>();
        for (var i = 0; i < 90; i++)
        {
            f.Host.Frame();
            released.Add((Time.FrameCount, f.Manager.currentNote));
        }
        // 1 s of clock must pass before 3 s is inside the 2 s lead; then one a frame.
        Assert.Equal(3, f.Manager.currentNote);
        var frames = released.Where(r => r.Count > 0).Select(r => r.Frame).Distinct().Take(3).ToArray();
        Assert.Equal(frames[0] + 1, frames[1]);
        Assert.Equal(frames[0] + 2, frames[2]);
        Assert.True(f.Clock >= 1f - 2 * NoteFixture.Frame);
        Assert.Equal(new[] { 0, 1, 2 }, f.LiveNotes().Select(n => (int)n.dir).OrderBy(x => x));
    }

    [Fact]
    public void An_entry_that_is_a_note_and_an_event_fires_the_event_at_its_own_time()
    {
        using var f = new NoteFixture(lead: 2f, chart: NoteFixture.Chart("[2500,1,0,\"drop\"]"));
        var at = -1f;
        f.Manager.AddAction("drop", () => at = f.Clock);
        f.Play();
        f.Host.Seconds(3f);
        Assert.InRange(at, 2.5f, 2.5f + 2 * NoteFixture.Frame);
        Assert.Contains("Invoke: drop", f.Host.Logs.Lines);
    }

    [Fact]
    public void Handlers_run_in_order_a_failing_one_is_logged_and_events_never_repeat()
    {
        using var f = new NoteFixture(chart: NoteFixture.Chart("[100,-1,\"a\"]", "[200,-1,\"b\"]"));
        var order = new List<string>();
        f.Manager.AddAction("a", () => order.Add("A1"));
        f.Manager.AddAction("a", () => throw new InvalidOperationException("bad handler"));
        f.Manager.AddAction("a", () => order.Add("A3"));
        f.Manager.AddAction("b", () => order.Add("B"));
        f.Manager.AddAction("never", () => order.Add("never"));
        f.Play();
        f.Host.Seconds(1f);
        Assert.Equal(new[] { "A1", "A3", "B" }, order);
        Assert.Contains(f.Host.Logs.Lines, l => l.Contains("bad handler"));
    }

    [Fact]
    public void Invoking_an_event_by_hand_logs_a_failing_handler_and_passes_the_failure_on()
    {
        using var f = new NoteFixture();
        var ran = new List<string>();
        f.Manager.AddAction("drop", () => ran.Add("A"));
        f.Manager.AddAction("drop", () => throw new InvalidOperationException("bad handler"));
        var ex = Assert.Throws<InvalidOperationException>(() => f.Manager.InvokeAction("drop"));
        Assert.Equal("bad handler", ex.Message);
        Assert.Equal(new[] { "A" }, ran);
        Assert.Contains(f.Host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("bad handler"));
    }

    [Fact]
    public void Handlers_of_destroyed_owners_are_skipped()
    {
        using var f = new NoteFixture(chart: NoteFixture.Chart("[100,-1,\"a\"]"));
        var owner = new GameObject("stage actor").AddComponent<Counter>();
        f.Manager.AddAction("a", owner.Hit);
        EngineObject.Destroy(owner.GameObject);
        f.Play();
        f.Host.Seconds(0.5f);
        Assert.Equal(0, owner.Hits);
    }

    private sealed class Counter : Component
    {
        public int Hits;
        public void Hit() => Hits++;
    }

    [Fact]
    public void Events_still_pending_after_the_last_note_keep_firing()
    {
        using var f = new NoteFixture(lead: 2f, chart: NoteFixture.Chart("[100,0,0]", "[1500,-1,\"late\"]"));
        var fired = false;
        f.Manager.AddAction("late", () => fired = true);
        f.Play();
        f.Host.Seconds(0.2f);
        Assert.True(f.Manager.isLastNote);
        f.Host.Seconds(1.5f);
        Assert.True(fired);
    }

    [Fact]
    public void After_stop_nothing_is_released_and_pause_holds_entries_that_are_already_due()
    {
        using var f = new NoteFixture(lead: 2f, chart: NoteFixture.Chart("[500,0,0]", "[600,1,0]", "[5000,2,0]"));
        f.Play();
        f.Host.Frame();
        Assert.Equal(1, f.Manager.currentNote);
        f.Manager.Pause();
        f.Host.Frames(10);
        Assert.Equal(1, f.Manager.currentNote); // the second was already due
        f.Manager.Resume();
        f.Host.Frame();
        Assert.Equal(2, f.Manager.currentNote);
        f.Manager.Stop();
        f.Host.Seconds(5f);
        Assert.Equal(2, f.Manager.currentNote);
    }

    [Fact]
    public void Stage_events_added_before_init_come_before_the_charts_own_at_the_same_time()
    {
        using var f = new NoteFixture(chart: NoteFixture.Chart("[1000,-1,\"chart\"]"), beforeInit: m =>
            m.actionTime.Add(new ArrowManager.ActionTime { time = 1f, action = "stage" }));
        Assert.Equal(new[] { "stage", "chart" }, f.Manager.actionTime.Select(a => a.action));
    }
}
