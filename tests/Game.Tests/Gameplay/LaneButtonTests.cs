using System.Numerics;
using Engine;

namespace Game.Tests.Gameplay;

public sealed class LaneButtonTests
{
    /// <summary>Steps until the lane's first note is within reach of its button.</summary>
    private static Arrow NoteAtButton(NoteFixture f, int lane)
    {
        for (var i = 0; i < 600; i++)
        {
            f.Host.Frame();
            foreach (var n in f.LiveNotes())
                if ((int)n.dir == lane && n.mustHit && Math.Abs(n.Transform.Position.Y - f.Buttons[lane].Transform.Position.Y) < 0.05f) return n;
        }
        throw new InvalidOperationException("no note reached the button");
    }

    [Fact]
    public void An_empty_tap_is_a_miss_with_no_effect_or_vibration_but_the_button_still_looks_pressed()
    {
        using var f = new NoteFixture();
        var presses = new List<(ArrowDirection, bool)>();
        f.Controller.onPlayerClick += (d, c) => presses.Add((d, c));
        f.Host.Frame();
        f.Buttons[2].Click();
        Assert.Equal(new[] { (ArrowDirection.Up, false) }, presses);
        Assert.Empty(Vibrator.Pulses);
        Assert.Equal(1.2f, f.Buttons[2].Transform.LocalScale.X, 3);
        Assert.Equal(1, f.Controller.miss);
        Assert.True(f.Controller.health < 0.5f);
    }

    [Fact]
    public void A_note_that_waited_out_a_pause_while_the_clock_ran_on_is_taken_where_it_stands()
    {
        // The notes stand still through the pause while the song's clock runs on: each arrives that
        // much later, and a press at the button must find it there, not at its old time.
        using var f = new NoteFixture(2f, NoteFixture.Chart("[2500,0,0]"));
        var presses = new List<(ArrowDirection, bool)>();
        f.Controller.onPlayerClick += (d, c) => presses.Add((d, c));
        f.Play();
        f.Host.Seconds(1f);
        f.Manager.Pause();
        f.Host.Seconds(1f);
        f.Manager.Resume();
        NoteAtButton(f, 0);
        Assert.InRange(f.Manager.Clock, 3.3, 3.7);
        f.Buttons[0].Click();
        Assert.Equal(new[] { (ArrowDirection.Left, true) }, presses);
    }

    [Fact]
    public void With_two_notes_in_reach_the_lower_is_taken_and_the_other_can_be_taken_next()
    {
        using var f = new NoteFixture(2f, NoteFixture.Chart("[2000,0,0]", "[2120,0,0]"));
        f.Play();
        var first = NoteAtButton(f, 0);
        var second = f.LiveNotes().Single(n => n != first);
        Assert.True(second.Transform.Position.Y > first.Transform.Position.Y);
        f.Buttons[0].Click();
        Assert.False(first.GameObject.ActiveSelf);
        Assert.True(second.GameObject.ActiveSelf);
        f.Buttons[0].Release();
        f.Buttons[0].Click();
        Assert.False(second.GameObject.ActiveSelf);
        Assert.Equal(2, f.Controller.currentScore);
        Assert.Equal(2, Vibrator.Pulses.Count);
    }

    [Theory]
    [InlineData(0.1f, false)] // let go during the hold: removed at once, no miss
    [InlineData(1.0f, true)]  // held past the end: the note ends by itself, the release removes nothing
    public void Held_notes_end_on_release_or_by_themselves_never_with_a_miss(float holdSeconds, bool heldThrough)
    {
        using var f = new NoteFixture(2f, NoteFixture.Chart("[2000,1,500]"));
        f.Play();
        var note = NoteAtButton(f, 1);
        f.Buttons[1].Click();
        Assert.True(f.Buttons[1].HaveArrow);
        Assert.False(note.arrowGraphic!.Enabled); // head hidden, trail goes on
        f.Host.Seconds(holdSeconds);
        if (heldThrough)
        {
            f.Host.Seconds(1.5f); // past the hold and the fall after it
            Assert.False(f.Buttons[1].HaveArrow);
        }
        f.Buttons[1].Release();
        Assert.False(note.GameObject.ActiveSelf);
        f.Host.Seconds(2f);
        Assert.Equal(0, f.Controller.miss);
    }

    [Fact]
    public void A_stale_reference_never_removes_a_note_the_pool_gave_to_another_entry()
    {
        using var f = new NoteFixture(1f, NoteFixture.Chart("[1000,1,200]", "[2800,1,0]"));
        var only = f.LeaveOneIdleNote();
        f.Play();
        var held = NoteAtButton(f, 1);
        Assert.Same(only, held);
        f.Buttons[1].Click();
        f.Host.Seconds(1.2f); // the held note ends (0.7 s after arrival), the next entry takes its object
        Assert.True(only.GameObject.ActiveSelf);
        Assert.False(f.Buttons[1].HaveArrow);
        f.Buttons[1].Release();
        Assert.True(only.GameObject.ActiveSelf); // the new life goes on
    }

    [Fact]
    public void Lane_keys_and_the_mouse_reach_the_same_click_and_release()
    {
        using var f = new NoteFixture();
        var log = f.WithLaneInput();

        f.Host.KeyDown(Key.J);
        f.Host.KeyDown(Key.Left);
        f.Host.Frame();
        f.Host.KeyUp(Key.J);
        f.Host.KeyUp(Key.Left);
        f.Host.Frame();
        // The mouse over the Right lane's button.
        var cam = Engine.Rendering.Camera.Main!;
        var p = f.Buttons[3].Transform.Position;
        var screen = cam.WorldToScreen(p, new Vector2(1920, 1080));
        f.Host.PointerDown(screen);
        f.Host.Frame();
        f.Host.PointerUp(screen);
        f.Host.Frame();

        Assert.Equal(new[] { "click Up", "click Left", "release Up", "release Left", "click Right", "release Right" }, log);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_are_both_delivered()
    {
        using var f = new NoteFixture();
        var log = f.WithLaneInput();
        f.Host.KeyDown(Key.D);
        f.Host.KeyUp(Key.D);
        f.Host.Frame();
        Assert.Equal(new[] { "click Left", "release Left" }, log);
    }

    [Fact]
    public void Losing_focus_lets_go_of_every_held_lane()
    {
        using var f = new NoteFixture();
        var log = f.WithLaneInput();
        f.Host.KeyDown(Key.F);
        f.Host.KeyDown(Key.K);
        f.Host.Frame();
        f.Host.SetFocus(false);
        f.Host.Frame();
        Assert.Equal(new[] { "release Down", "release Right" }, log.Where(l => l.StartsWith("release")).Order());
    }

    /// <summary>Presses a lane before anything else of the frame has run, as an input source polled
    /// early in the frame would.</summary>
    [ExecutionOrder(-1000)]
    private sealed class EarlyPress : Component
    {
        public ArrowButton? Button;
        public int AtFrame = -1;
        public bool? Found;

        protected override void Update()
        {
            if (Time.FrameCount != AtFrame) return;
            var gm = GameManager.Instance!;
            void Seen(ArrowDirection _, bool correct) => Found = correct;
            gm.onPlayerClick += Seen;
            Button!.Click();
            gm.onPlayerClick -= Seen;
        }
    }

    [Theory]
    [InlineData("enters reach in the frame of the press", true)]
    [InlineData("leaves reach in the frame of the press", false)]
    public void A_press_is_judged_against_where_the_notes_are_in_its_own_frame(string name, bool entering)
    {
        const float dt = 1f / 30f;
        var chart = NoteFixture.Chart("[1000,0,0]");
        // First run: the frame in which the note comes into reach, or goes out of it.
        int frame;
        using (var probe = new NoteFixture(1f, chart))
        {
            probe.Controller.isNeverDie = true;
            probe.Play();
            var hits = new Collider2D?[10];
            var was = false;
            frame = -1;
            for (var i = 0; i < 120 && frame < 0; i++)
            {
                probe.Host.Frame(dt);
                var p = probe.Buttons[0].Transform.Position; // the rig moves
                var now = Physics2D.OverlapCircleNonAlloc(new Vector2(p.X, p.Y), probe.Buttons[0].radius, hits, probe.Buttons[0].layerMask) > 0;
                if (now != was && now == entering) frame = Time.FrameCount;
                was = now;
            }
            Assert.True(frame > 0, name);
        }

        using var f = new NoteFixture(1f, chart);
        f.Controller.isNeverDie = true;
        var press = new GameObject("early input").AddComponent<EarlyPress>(c =>
        {
            c.Button = f.Buttons[0];
            c.AtFrame = frame;
        });
        f.Play();
        while (Time.FrameCount < frame) f.Host.Frame(dt);
        Assert.Equal(entering, press.Found);
    }

    // The hit windows as the game documents them, in seconds either side of a note's time: Easy ±0.20,
    // Normal ±0.15, Hard ±0.10. Each press lands on the music clock itself, 10 ms inside or outside
    // an edge, so a change of the note's or the button's size shows here.
    [Theory]
    [InlineData(DifficultType.Easy, 0.20f)]
    [InlineData(DifficultType.Normal, 0.15f)]
    [InlineData(DifficultType.Hard, 0.10f)]
    public void A_press_hits_within_the_documented_window_and_misses_just_outside_it(DifficultType type, float window)
    {
        const float Margin = 0.01f, NoteTime = 3f;
        var lead = new Song().difficult[(int)type].duration;
        var presses = new[] { -window - Margin, -window + Margin, window - Margin, window + Margin };
        var judged = presses.Select(offset =>
        {
            using var f = new NoteFixture(lead, NoteFixture.Chart("[3000,0,0]"));
            f.Controller.isNeverDie = true;
            bool? hit = null;
            f.Controller.onPlayerClick += (_, correct) => hit = correct;
            f.Play();
            var at = NoteTime + offset;
            while (f.Clock < at - 1e-5f) f.Host.Frame(Math.Min(NoteFixture.Frame, at - f.Clock));
            Assert.Equal(at, f.Manager.Clock, 1e-4); // the clock the notes are placed by
            f.Buttons[0].Click();
            return (offset, hit);
        }).ToArray();
        Assert.Equal(presses.Select(o => (o, (bool?)(Math.Abs(o) < window))), judged);
    }
}
