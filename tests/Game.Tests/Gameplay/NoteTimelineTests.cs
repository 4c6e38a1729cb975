/*
 * Plays small charts on a NoteFixture's stepped clock and checks how long notes live, how they
 * move and how the pool supplies them. A test builds the fixture with a lead time and chart
 * entries, calls Play, then advances frames and reads the live notes. The pool is filled while the
 * fixture is built, so its size and NotesMade are read before Play to show what was prepared in
 * advance. Times come from two figures: a note is released one lead before its chart time, earlier
 * in a tall window, and an unpressed player's note stays half a lead past its end.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Gameplay;

/// <summary>Each kind of note on a stepped clock: when it arrives, when it is judged, when it goes.</summary>
public sealed class NoteTimelineTests
{
    /// <summary>
    /// An entry is time in ms, lane and hold in ms; lanes 4 and up are the opponent's. With a 2 s
    /// lead, an unpressed player's note due at 2 s goes at 2 + 1 = 3 s, or 3.5 s with a 500 ms
    /// hold. The opponent's has no such tail and goes at 2 s or 2.5 s.
    /// </summary>
    public static TheoryData<string, string, float, float, bool> Cases => new()
    {
        // name, chart entry (released at clock 0), lead, expected end (s after release), player's
        { "player short", "[2000,0,0]", 2f, 3f, true },
        { "player held", "[2000,1,500]", 2f, 3.5f, true },
        { "opponent short", "[2000,4,0]", 2f, 2f, false },
        { "opponent held", "[2000,5,500]", 2f, 2.5f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_note_lives_its_timeline(string name, string entry, float lead, float endsAt, bool player)
    {
        using var f = new NoteFixture(lead, NoteFixture.Chart(entry));
        f.Play();
        f.Host.Frame(); // released this frame
        var note = Assert.Single(f.LiveNotes());
        Assert.Equal(player, note.mustHit);
        // The limit lies past the tolerance below, so a note that never goes fails the assertion
        // instead of looping for ever.
        var gone = StepUntil(f, () => !note.GameObject.ActiveSelf, endsAt + 0.5f);
        Assert.True(gone >= endsAt - 0.02f && gone <= endsAt + 0.04f, $"{name}: gone after {gone} s, expected {endsAt} s");
    }

    [Fact]
    public void An_unpressed_player_note_counts_one_miss_at_its_end()
    {
        using var f = new NoteFixture(2f, NoteFixture.Chart("[2000,0,0]"));
        f.Play();
        f.Host.Frame();
        var note = Assert.Single(f.LiveNotes());
        var miss = f.Host.Logs.Count("Miss");
        // The note is due at 2 s and expires half a lead later, at 3 s, so 3.2 s is just past its
        // end. The count is compared with the one taken beforehand, so earlier log lines don't
        // matter.
        f.Host.Seconds(3.2f);
        Assert.Equal(miss + 1, f.Host.Logs.Count("Miss"));
        Assert.False(note.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_held_note_has_a_trail_of_the_distance_it_travels_during_the_hold()
    {
        using var f = new NoteFixture(2f, NoteFixture.Chart("[2000,2,500]"));
        f.Play();
        f.Host.Frame();
        var note = Assert.Single(f.LiveNotes());
        // A note covers NoteHeight in one lead, so a 0.5 s hold at a 2 s lead is a quarter of that
        // height.
        Assert.Equal(Game.Gameplay.GameplayScene.NoteHeight / 4f, note.line!.Size.Y, 3);
    }

    [Fact]
    public void Pausing_notes_and_resuming_continues_from_where_they_stood()
    {
        using var f = new NoteFixture(2f, NoteFixture.Chart("[2000,0,0]"));
        f.Play();
        f.Host.Seconds(1f);
        var note = Assert.Single(f.LiveNotes());
        // Pause is called on the note alone, half way through its fall; the manager is not paused.
        // The exact comparison below therefore shows that the note ignores the frames that go on
        // running.
        note.Pause();
        var y = note.Transform.LocalPosition.Y;
        f.Host.Seconds(1f);
        Assert.Equal(y, note.Transform.LocalPosition.Y);
        note.Resume();
        f.Host.Frame();
        Assert.True(note.Transform.LocalPosition.Y < y);
    }

    [Fact]
    public void The_pool_holds_the_charts_busiest_moment_from_the_load_and_reuses_notes_longest_idle_first()
    {
        // Twelve notes on screen together: two more than the ten always prepared, made at load, not mid-song.
        using var f = new NoteFixture(2f, NoteFixture.Chart(Enumerable.Range(0, 12).Select(i => $"[{1000 + i * 50},{i % 4},0]").ToArray()));
        // Read before Play: the twelve idle notes come from loading. The entries run from 1000 to
        // 1550 ms, so with a 2 s lead they are all due for release as the song starts. The first
        // leaves at 2 s and the last at 2.55 s, well inside the 4 s run that ends with the pool
        // full again.
        var pool = f.Manager.arrowPool!;
        Assert.Equal(12, pool.listObject.Count);
        var firstIdle = pool.listObject[0];
        f.Play();
        f.Host.Frames(12);
        Assert.Empty(pool.listObject);
        Assert.Equal(12, f.LiveNotes().Count);
        Assert.Contains(firstIdle, f.LiveNotes());
        f.Host.Seconds(4f);
        Assert.Equal(12, pool.listObject.Count);
    }

    [Fact]
    public void A_pool_with_no_idle_note_makes_one()
    {
        using var f = new NoteFixture(2f, NoteFixture.Chart("[1000,0,0]", "[1050,1,0]"));
        Assert.Equal(10, f.Manager.arrowPool!.listObject.Count); // a quiet chart keeps the ten
        // The two notes overlap, so with one idle note left the second release finds the pool
        // empty and has to make its own.
        var only = f.LeaveOneIdleNote();
        f.Play();
        f.Host.Frames(4);
        var live = f.LiveNotes();
        Assert.Equal(2, live.Count);
        Assert.Contains(only, live);
        Assert.Empty(f.Manager.arrowPool!.listObject);
    }

    // A steady stream, four notes a second for 20 s: about ten in flight over one lead time of 2 s.
    private static string Stream() => NoteFixture.Chart(Enumerable.Range(0, 80).Select(i => $"[{1000 + i * 250},{i % 4},0]").ToArray());

    [Theory]
    [InlineData(400, 1000)]
    [InlineData(600, 900)]
    public void In_a_tall_window_the_pool_is_prepared_for_the_notes_its_longer_fall_keeps_in_flight(int width, int height)
    {
        using var f = new NoteFixture(2f, Stream(), screen: new Vector2(width, height));
        Assert.True(f.Manager.FallHeight() > f.Manager.height, "the window should release notes early");
        // Taken before the song starts, so any note made during play shows as a difference at the
        // end.
        var made = f.NotesMade;
        f.Play();
        var most = 0;
        // At sixty frames a second this is 25 s; the stream's last note is due at 20.75 s and
        // expires a second later.
        for (var i = 0; i < 25 * 60; i++)
        {
            f.Host.Frame();
            most = Math.Max(most, f.Manager.LiveNoteCount);
        }
        // BusiestMoment without a release distance assumes one lead. Exceeding it shows that this
        // window really needs more notes than that; otherwise the check on NotesMade could pass
        // without testing the larger preparation.
        Assert.True(most > ArrowManager.BusiestMoment(ChartLoader.Prepare(Stream()).Notes, 2f), $"only {most} in flight");
        Assert.Equal(made, f.NotesMade);
    }

    [Fact]
    public void A_window_made_taller_mid_song_prepares_its_notes_in_that_frame_not_one_by_one_later()
    {
        using var f = new NoteFixture(2f, Stream(), screen: new Vector2(1920, 1080));
        var wide = f.NotesMade;
        f.Play();
        f.Host.Seconds(5f);
        // The resize comes while notes are still to be released. The count is read after a single
        // frame, and the 20 s that follow run past the end of the stream, so a note made later
        // would be caught.
        f.Host.Headless.ScreenSize = new Vector2(400, 1000);
        f.Host.Frame();
        var tall = f.NotesMade;
        Assert.True(tall > wide, "the taller window needs more notes");
        f.Host.Seconds(20f);
        Assert.Equal(tall, f.NotesMade);
    }

    /// <summary>
    /// Worked lives: with a 1 s lead, a note at 1 s is on screen from 0 to 1.5 s, so one at 2.6 s,
    /// released at 1.6 s, misses it. A 3 s hold stretches the first life to 4.5 s, which meets the
    /// release at 4 s of a note due at 5 s. Released 3 s ahead, a note at 3.2 s appears at 0.2 s
    /// and overlaps, where a 1 s lead would give 2.2 s and no overlap.
    /// </summary>
    public static TheoryData<string, float, float?, string[], int> BusiestCases => new()
    {
        // name, lead, release ahead (a taller view), entries, most on screen at once (a note from its
        // release, one lead before its time unless said, until half a lead after its hold)
        { "none", 2f, null, [], 0 },
        { "a chord", 2f, null, ["[1000,0,0]", "[1000,1,0]", "[1000,6,0]"], 3 },
        { "apart by more than a life", 1f, null, ["[1000,0,0]", "[2600,1,0]", "[4200,2,0]"], 1 },
        { "a hold keeps its note on", 1f, null, ["[1000,0,3000]", "[5000,1,0]"], 2 },
        { "events put no note on screen", 2f, null, ["[1000,-1,\"flash\"]", "[1000,0,0]"], 1 },
        { "released earlier in a tall view, the lives meet", 1f, 3f, ["[1000,0,0]", "[3200,1,0]"], 2 },
    };

    [Theory]
    [MemberData(nameof(BusiestCases))]
    public void The_busiest_moment_of_a_chart_counts_every_note_alive_at_once(string name, float lead, float? ahead, string[] entries, int most)
    {
        var notes = ChartLoader.Prepare(NoteFixture.Chart(entries)).Notes;
        Assert.True(most == ArrowManager.BusiestMoment(notes, lead, ahead), name);
    }

    [Fact]
    public void A_note_reused_in_the_frame_it_was_removed_is_untouched_by_its_old_life()
    {
        // The second note becomes due at 0.017 s, just after the first. With one idle note in the
        // pool, it must take the object that the first has just given back.
        using var f = new NoteFixture(1f, NoteFixture.Chart("[1000,0,0]", "[1017,1,0]"));
        var only = f.LeaveOneIdleNote();
        f.Play();
        f.Host.Frame();
        Assert.True(only.GameObject.ActiveSelf);
        // Generation identifies one life of a pooled object. A reference kept from the earlier
        // life can then be told apart, although the object itself is active again.
        var firstLife = only.Generation;
        only.Press(); // a short note goes back to the pool at once
        Assert.False(only.IsLive(firstLife));
        f.Host.Frame();
        Assert.True(only.GameObject.ActiveSelf);
        Assert.Equal(ArrowDirection.Down, only.dir);
        var misses = f.Host.Logs.Count("Miss");
        var gone = StepUntil(f, () => !only.GameObject.ActiveSelf, 3f);
        // One lead of fall plus half a lead of waiting, 1 + 0.5 s, counted from the frame of the
        // second release.
        Assert.InRange(gone, 1.5f - 0.04f, 1.5f + 0.04f); // its own full timeline, nothing cut short
        Assert.Equal(misses + 1, f.Host.Logs.Count("Miss")); // only the second life's miss
    }

    /// <summary>
    /// Checks before stepping, so a condition already met gives 0. If it is never met, the result
    /// is about max, which callers rely on to fail their range checks.
    /// </summary>
    private static float StepUntil(NoteFixture f, Func<bool> done, float max)
    {
        var t = 0f;
        while (t < max && !done())
        {
            f.Host.Frame();
            t += NoteFixture.Frame;
        }
        return t;
    }
}
