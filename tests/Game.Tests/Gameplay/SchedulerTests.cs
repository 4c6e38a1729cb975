/*
 * Checks how ArrowManager turns a chart into released notes and fired events as the song clock
 * advances. Tests build a NoteFixture, register handlers with AddAction or onLastNoteSpawn, call
 * Play and then step frames. Two sequences run side by side: notes are released ahead of their
 * time by the lead, counted in currentNote, while events wait for their own time in actionTime.
 * Expected values are worked out from the clock and the chart, so the results must hold at
 * different frame rates and window shapes.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Gameplay;

namespace Game.Tests.Gameplay;

public sealed class SchedulerTests
{
    /// <summary>
    /// With no notes to release, the report still waits for Play, and the later frames show that it
    /// isn't repeated.
    /// </summary>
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
    public void The_last_spawn_is_reported_on_the_frame_after_the_last_release()
    {
        // With a 2 s lead the first note is overdue at the start, and the second is released once
        // the clock passes 3 - 2 = 1 s.
        using var f = new NoteFixture(lead: 2f, chart: NoteFixture.Chart("[100,0,0]", "[3000,1,0]"));
        int frame = 0, releasedOn = -1, raisedOn = -1, raised = 0;
        f.Manager.onLastNoteSpawn = () => (raisedOn, raised) = (frame, raised + 1);
        f.Play();
        // The handler reads the loop's own frame number, which goes up only after the body, so a
        // report raised inside Frame carries the same number as a release seen in that pass. The
        // limit of 200 ends the loop if no report comes.
        for (; frame < 200 && raisedOn < 0; frame++)
        {
            f.Host.Frame();
            if (releasedOn < 0 && f.Manager.currentNote == 2) releasedOn = frame;
        }
        Assert.InRange(releasedOn, 1, 199); // the clock had to pass 1 s first
        Assert.Equal(releasedOn + 1, raisedOn);
        f.Host.Frames(5);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void A_chord_is_released_in_one_frame_in_chart_order_and_arrives_on_its_time()
    {
        // The lanes are deliberately out of numerical order, so sorting by lane within the chord
        // would be noticed. The entry at 3050 ms isn't due until 1.05 s and must stay behind when
        // the four go.
        using var f = new NoteFixture(lead: 2f, chart: NoteFixture.Chart("[3000,2,0]", "[3000,0,0]", "[3000,1,0]", "[3000,3,0]", "[3050,0,0]"));
        f.Play();
        f.Host.Seconds(0.99f);
        Assert.Equal(0, f.Manager.currentNote);
        f.Host.Frame(); // the clock passes 1 s: the chord is inside the lead
        Assert.Equal(4, f.Manager.currentNote);
        var live = new List<Arrow>();
        f.Manager.GetLiveNotes(live);
        Assert.Equal(new[] { ArrowDirection.Up, ArrowDirection.Left, ArrowDirection.Down, ArrowDirection.Right }, live.Select(n => n.dir));
        Assert.All(live, n => Assert.Equal(3.0, n.ArrivalTime, 4));
        var y = live[0].Transform.LocalPosition.Y;
        Assert.All(live, n => Assert.Equal(y, n.Transform.LocalPosition.Y));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_stream_denser_than_the_frame_rate_leaves_no_backlog_and_each_note_sits_where_the_clock_says(int fps)
    {
        // 200 entries a second for 4 s over all eight lanes.
        var entries = Enumerable.Range(0, 800).Select(i => $"[{1000 + i * 5},{i % 8},0]").ToArray();
        // Entries are 5 ms apart, so a 30 fps frame of 33 ms brings six or seven due. Releasing
        // one per frame would fall further behind with each frame.
        using var f = new NoteFixture(lead: 1.5f, chart: NoteFixture.Chart(entries));
        f.Controller.isNeverDie = true;
        var dt = 1f / fps;
        f.Play();
        var live = new List<Arrow>();
        var speed = Game.Gameplay.GameplayScene.NoteHeight / 1.5f;
        // The last entry is at 4.995 s and is released at about 3.5 s, so the loop covers the
        // whole stream and then a second in which nothing is left to release.
        while (f.Manager.Clock < 4.5)
        {
            f.Host.Frame(dt);
            var clock = f.Manager.Clock;
            // Counted afresh from the chart instead of from the manager's own progress, so a
            // single late or early release fails in the frame where it happens.
            var due = f.Manager.noteData.Count(n => n.time < clock + 1.5);
            Assert.Equal(due, f.Manager.currentNote);
            f.Manager.GetLiveNotes(live);
            foreach (var n in live)
            {
                var receptor = f.Manager.dataArrow[(int)n.dir].realPos.Y;
                var y = n.Transform.LocalPosition.Y - receptor;
                // The distance left is speed times the time left. It turns negative once a note
                // has passed its receptor, so the same formula covers both sides.
                Assert.Equal(speed * (n.ArrivalTime - clock), y, 3);
            }
        }
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(600, 900)]
    public void In_a_taller_view_a_note_starts_from_the_top_edge_earlier_at_the_same_speed_and_is_judged_on_the_same_times(int width, int height)
    {
        using var f = new NoteFixture(lead: 2f, chart: NoteFixture.Chart("[8000,0,0]"));
        var screen = new Vector2(width, height);
        // The size changes after the fixture is built, and one frame runs before anything is
        // measured, so the camera and layout can respond first.
        f.Host.Headless.ScreenSize = screen;
        f.Host.Frame();
        var cam = Camera.Main!;
        var fall = f.Manager.FallHeight();
        var top = cam.ViewCentre(screen).Y + cam.HalfHeight(screen);
        var receptor = f.Buttons[0].Transform.Position.Y;
        // The chart's fall, or from just past the top edge where the view reaches higher.
        Assert.True(fall >= GameplayScene.NoteHeight);
        Assert.InRange(receptor + fall - top, -GameplayScene.NoteRadius, 1f);

        // Speed depends on NoteHeight and the lead, not on the window's fall. A longer fall has to
        // mean an earlier release, never a faster note.
        var speed = GameplayScene.NoteHeight / 2f;
        double released = -1, missed = -1;
        var live = new List<Arrow>();
        f.Play();
        while (f.Clock < 9.5)
        {
            f.Host.Frame();
            f.Manager.GetLiveNotes(live);
            if (released < 0 && live.Count > 0) released = f.Clock;
            if (missed < 0 && f.Controller.miss > 0) missed = f.Clock;
            // Position is compared while the note is still above its receptor; what follows is
            // covered by the time of the miss.
            foreach (var n in live)
                if (n.ArrivalTime > f.Clock)
                    Assert.Equal(speed * (n.ArrivalTime - f.Clock), n.Transform.LocalPosition.Y - f.Manager.dataArrow[0].realPos.Y, 3);
        }
        // A fall of exactly NoteHeight takes 2 s and gives a release at 6 s; a taller one gives an
        // earlier time. One frame of tolerance is allowed because releases happen on whole frames.
        Assert.Equal(8 - fall / speed, released, NoteFixture.Frame);
        // Half a lead time past its receptor, as in any window.
        Assert.Equal(9.0, missed, NoteFixture.Frame * 1.01);
    }

    [Fact]
    public void A_note_released_late_starts_part_way_down_its_fall()
    {
        // At 0.5 s into the song with a 2 s lead, the note has 1.5 s of its fall behind it.
        using var f = new NoteFixture(lead: 2f, chart: NoteFixture.Chart("[500,0,0]"));
        f.Play();
        f.Host.Frame();
        var note = Assert.Single(f.LiveNotes());
        var receptor = f.Manager.dataArrow[0].realPos.Y;
        var speed = Game.Gameplay.GameplayScene.NoteHeight / 2f;
        // With about 0.5 s left of a 2 s fall, the note appears roughly a quarter of NoteHeight
        // above its receptor, not at the top. Starting it at the full height would make it arrive
        // late.
        Assert.Equal(speed * (0.5f - f.Clock), note.Transform.LocalPosition.Y - receptor, 3);
    }

    [Fact]
    public void Events_due_in_one_frame_all_fire_in_that_frame_in_chart_order()
    {
        // The chart order c, a, b differs from both the alphabet and the order in which handlers
        // are added below, so neither can pass for chart order.
        using var f = new NoteFixture(chart: NoteFixture.Chart("[100,-1,\"c\"]", "[100,-1,\"a\"]", "[105,-1,\"b\"]", "[400,-1,\"late\"]"));
        var fired = new List<(string Name, int Frame)>();
        foreach (var name in new[] { "a", "b", "c", "late" })
            f.Manager.AddAction(name, () => fired.Add((name, Time.FrameCount)));
        f.Play();
        // One long frame jumps over 100 and 105 ms together but stops short of 400 ms.
        f.Host.Frame(0.2f);
        Assert.Equal(new[] { "c", "a", "b" }, fired.Select(e => e.Name));
        Assert.Single(fired.Select(e => e.Frame).Distinct());
        f.Host.Seconds(0.3f);
        Assert.Equal("late", fired[^1].Name);
    }

    [Fact]
    public void An_entry_that_is_a_note_and_an_event_fires_the_event_at_its_own_time()
    {
        // The note is released at 0.5 s but the event belongs at 2.5 s. Firing it along with the
        // release would be two seconds early and fall outside the range below.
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
        // The middle handler of "a" throws, yet A3 and the later event B must still run. The 1 s
        // run goes on for many frames after both times, so an event that fired again would add
        // extra entries to the list.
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
        // A direct call differs from an event fired by the clock: the exception reaches the caller
        // after being logged. The handler added earlier has already run by then, and its effect
        // stays.
        var ex = Assert.Throws<InvalidOperationException>(() => f.Manager.InvokeAction("drop"));
        Assert.Equal("bad handler", ex.Message);
        Assert.Equal(new[] { "A" }, ran);
        Assert.Contains(f.Host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("bad handler"));
    }

    [Fact]
    public void Handlers_of_destroyed_owners_are_skipped()
    {
        using var f = new NoteFixture(chart: NoteFixture.Chart("[100,-1,\"a\"]"));
        // The handler is a method of the component, so the delegate's target is the object
        // destroyed below. A lambda that captured the owner would have a different target.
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
        // The note is released at once, so the last-note flag is set by 0.2 s while the event at
        // 1.5 s is still waiting. Ending the manager's work on that flag would lose it.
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
        // With a 2 s lead the releases fall due at once, at 0.6 s and at 3 s. The pause spans the
        // second time, and one frame after Resume is enough to catch up.
        using var f = new NoteFixture(lead: 2f, chart: NoteFixture.Chart("[500,0,0]", "[2600,1,0]", "[5000,2,0]"));
        f.Play();
        f.Host.Frame();
        Assert.Equal(1, f.Manager.currentNote);
        f.Manager.Pause();
        f.Host.Seconds(1f);
        Assert.Equal(1, f.Manager.currentNote); // the second became due meanwhile
        f.Manager.Resume();
        f.Host.Frame();
        Assert.Equal(2, f.Manager.currentNote);
        f.Manager.Stop();
        // Runs well past 3 s, when the third note would have been released had the manager not
        // been stopped.
        f.Host.Seconds(5f);
        Assert.Equal(2, f.Manager.currentNote);
    }

    [Fact]
    public void Stage_events_added_before_init_come_before_the_charts_own_at_the_same_time()
    {
        // Both events are at 1 s, so their order comes from the tie: the one already in the list
        // before init stays in front. Play isn't needed, as the list is complete once the fixture
        // is built.
        using var f = new NoteFixture(chart: NoteFixture.Chart("[1000,-1,\"chart\"]"), beforeInit: m =>
            m.actionTime.Add(new ArrowManager.ActionTime { time = 1f, action = "stage" }));
        Assert.Equal(new[] { "stage", "chart" }, f.Manager.actionTime.Select(a => a.action));
    }
}
