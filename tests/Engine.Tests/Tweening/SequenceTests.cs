/*
 * Checks how a Sequence lays tweens and callbacks on one timeline and plays them. Tests build the
 * sequence first, since a started one refuses changes, and then drive the shared tween clock by
 * hand with chosen frame lengths. Time left over at the end of a step must flow into the next
 * within the same update, and callbacks must come in timeline order. Results are read from boxes,
 * from the Events log that Note writes to, and from Tweens.ActiveCount. Later tests cover
 * rewinding, looping, dead targets and reusing one kept sequence many times.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class SequenceTests : TweenTestBase
{
    /// <summary>
    /// Counting time in whole units gives the test an exact sum to compare with, while the tweens
    /// receive rounded float seconds.
    /// </summary>
    private const int Units = 240; // frame deltas below are whole 1/240 s

    public static TheoryData<int[]> FramePatterns() => new()
    {
        new[] { 4 },                     // 60 fps
        new[] { 24 },                    // 10 fps: 0.1 s frames that do not add up exactly in binary
        new[] { 35 },                    // 24 of these fall 1e-7 s short of 3.5 s in binary
        new[] { 2, 3, 5, 7, 11, 13 },    // uneven
        new[] { 1, 17, 4, 9, 30 },
        new[] { 60, 61, 59, 1 },         // long frames that jump past boundaries
        new[] { 500 },                   // one frame spans two steps
    };

    [Theory]
    [MemberData(nameof(FramePatterns))]
    public void Three_steps_end_in_the_update_where_their_time_has_accumulated(int[] pattern)
    {
        // Steps of 2 s, 1 s and 0.5 s end at 2, 3 and 3.5 s.
        var a = new Box();
        var b = new Box();
        var c = new Box();
        int frame = 0;
        var ends = new Dictionary<string, int>();
        // Stays NaN if A never ends, which fails the comparison at the end.
        float bAtAEnd = float.NaN;
        Sequence seq = Tweens.Sequence()
            .Append(a.To(1, 2).SetEase(Ease.Linear).OnComplete(() => ends["A"] = frame))
            .Append(b.To(1, 1).SetEase(Ease.Linear).OnComplete(() => ends["B"] = frame))
            .Append(c.To(1, 0.5f).SetEase(Ease.Linear).OnComplete(() => ends["C"] = frame));
        seq.OnComplete(() => ends["seq"] = frame);

        // Entry n holds the units passed after frame n. The leading 0 makes the list index equal
        // the frame number.
        var total = new List<int> { 0 };
        // The frame limit turns a sequence that never finishes into a failed test instead of a
        // hang.
        while (seq.IsActive && frame < 10_000)
        {
            int d = pattern[frame % pattern.Length];
            // Raised before the update, so a callback inside it records the number of the frame
            // now running.
            frame++;
            total.Add(total[^1] + d);
            Tweens.Update(d / (float)Units, d / (float)Units);
            // B is read in the very update that ended A, before a later frame can add to it.
            if (ends.ContainsKey("A") && ends["A"] == frame) bAtAEnd = b.V;
        }

        // With frames of 500 units, A is due at 480 and ends in frame 1. B at 720 and C at 840 are
        // both due in frame 2, which reaches 1000.
        int FirstFrameAt(double seconds) => total.FindIndex(t => t >= seconds * Units);
        Assert.Equal(FirstFrameAt(2), ends["A"]);
        Assert.Equal(FirstFrameAt(3), ends["B"]);
        Assert.Equal(FirstFrameAt(3.5), ends["C"]);
        Assert.Equal(FirstFrameAt(3.5), ends["seq"]);
        // The time past A's end went to B in the same update.
        float expectedB = Math.Min(1f, (total[ends["A"]] - 2 * Units) / (float)Units);
        // In that same case 20 units are left after A, so B must already stand at 20 / 240 =
        // 0.083.
        Assert.Equal(expectedB, bAtAEnd, 4);
        Assert.Equal(1f, c.V);
    }

    [Fact]
    public void Callbacks_run_in_timeline_order_even_when_one_update_covers_everything()
    {
        var a = new Box();
        var b = new Box();
        Tweens.Sequence()
            .Append(a.To(1, 1).OnStart(Note("A start")).OnComplete(Note("A complete")))
            .AppendCallback(Note("callback"))
            .Append(b.To(1, 1).OnStart(Note("B start")).OnComplete(Note("B complete")))
            .OnPlay(Note("seq play")).OnStart(Note("seq start")).OnUpdate(Note("seq update"))
            .OnComplete(Note("seq complete")).OnKill(Note("seq kill"));

        // One step of 5 s over a timeline of 2 s. The sequence reports a single update, after its
        // children have run, and completes before it is killed.
        Step(5f);
        Assert.Equal(
        [
            "seq play", "seq start", "A start", "A complete", "callback", "B start", "B complete",
            "seq update", "seq complete", "seq kill",
        ], Events);
    }

    [Fact]
    public void A_step_boundary_inside_a_frame_ends_one_step_then_starts_the_next()
    {
        var a = new Box();
        var b = new Box();
        Tweens.Sequence()
            .Append(a.To(1, 1).OnComplete(Note("A complete")))
            .Append(b.To(1, 1).OnStart(Note("B start")).SetEase(Ease.Linear));
        Step(0.75f);
        Assert.Empty(Events);
        // The total is now 1.25 s: A takes 0.25 to finish, and the other 0.25 goes to B, which is
        // linear and so reads 0.25.
        Step(0.5f);
        Assert.Equal(["A complete", "B start"], Events);
        Assert.Equal(1f, a.V);
        Assert.Equal(0.25f, b.V, 5);
    }

    [Fact]
    public void Append_join_insert_and_prepend_lay_out_the_timeline()
    {
        var starts = new Dictionary<string, float>();
        // Declared early because the callbacks capture it; they read it only while the sequence
        // plays, when it has been assigned.
        Sequence seq = null!;
        // Hides the inherited Step within this test, which is why the clock is advanced through
        // TweenTestBase.Step below.
        Tween Step(string name, float duration) =>
            Tweens.Delay(duration).OnStart(() => starts[name] = seq.Elapsed);

        seq = Tweens.Sequence();
        // Join starts with the step appended last, Append goes to the end of the timeline, and
        // Insert takes an absolute time. A prepend moves everything already placed, so the times
        // noted here shift by 0.5.
        seq.Append(Step("A", 1))              // 0    -> after the prepend 0.5
            .Join(Step("B", 0.5f))            // 0    -> 0.5
            .AppendInterval(0.25f)
            .Append(Step("C", 1))             // 1.25 -> 1.75
            .Insert(0.5f, Step("D", 0.125f))  // 0.5  -> 1
            .InsertCallback(2, () => starts["cb"] = seq.Elapsed) // 2 -> 2.5
            .Prepend(Step("P", 0.5f))         // 0
            .PrependCallback(() => starts["first"] = seq.Elapsed);

        // C runs from 1.25 to 2.25 and ends last; the prepended half second makes it 2.75.
        // Callbacks add no length.
        Assert.Equal(2.75f, seq.Duration);
        // Frames of 1/64 s land exactly on every start, so Elapsed at a start is the start.
        for (int i = 0; i < 3 * 64; i++) TweenTestBase.Step(1f / 64f);
        // What starts at time 0 is first seen in the first update, when Elapsed already includes
        // that frame, hence 1/64 and not 0.
        Assert.Equal(new Dictionary<string, float>
        {
            ["first"] = 1f / 64f, ["P"] = 1f / 64f, ["A"] = 0.5f, ["B"] = 0.5f, ["D"] = 1f, ["C"] = 1.75f, ["cb"] = 2.5f,
        }, starts);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Nested_sequences_play_in_their_slot_and_count_once()
    {
        var a = new Box();
        var b = new Box();
        var c = new Box();
        Sequence inner = Tweens.Sequence()
            .Append(b.To(1, 0.5f).SetEase(Ease.Linear))
            .Append(c.To(1, 0.5f).SetEase(Ease.Linear))
            .OnStart(Note("inner start")).OnComplete(Note("inner complete"));
        Tweens.Sequence().Append(a.To(1, 1)).Append(inner).AppendCallback(Note("after"));
        // The inner sequence was active by itself until it was appended; now its parent drives it
        // and only the parent counts.
        Assert.Equal(1, Tweens.ActiveCount);

        // A used the first second, so the inner sequence is at 0.25 and b is half way through its
        // 0.5 s.
        Step(1.25f);
        Assert.Equal(["inner start"], Events);
        Assert.Equal(0.5f, b.V, 5);
        Step(0.5f);
        Assert.Equal(0.5f, c.V, 5);
        // At 2 s both the inner end and the callback are due, and the inner sequence must complete
        // first.
        Step(0.25f);
        Assert.Equal(["inner start", "inner complete", "after"], Events);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Rewind_puts_every_started_step_back_with_the_first_step_winning()
    {
        var box = new Box();
        var untouched = new Box { V = 42 };
        // Two steps move the same box, so there are two recorded starts, 0 and 10, and a rewind
        // has to end on the earlier one.
        Sequence seq = Tweens.Sequence()
            .Append(box.To(10, 1))
            .Append(box.To(5, 1).SetRelative())
            .Append(untouched.To(0, 1))
            .SetAutoKill(false);
        Step(1.5f);
        Assert.Equal(13.75f, box.V, 4); // 10, then out-quad half way to +5

        // Also stops the sequence: the second stepped below moves nothing until Play.
        seq.Rewind();
        Assert.Equal(0f, box.V);        // not 10, the second step's start
        Assert.Equal(42f, untouched.V); // never started, never touched
        Assert.False(seq.IsPlaying);
        Step(1f);
        Assert.Equal(0f, box.V);

        seq.Play();
        // The relative step must start from 10 again. Had it kept anything of the interrupted run,
        // the result would not be 15.
        Step(1f, 1f, 1f);
        Assert.Equal(15f, box.V);
        Assert.Equal(0f, untouched.V);
    }

    [Fact]
    public void Yoyo_runs_the_steps_backwards_and_restart_loops_do_not_pile_up_relative_moves()
    {
        var yoyo = new Box();
        var restart = new Box();
        int yoyoCallbacks = 0;
        // Three passes go 0 to 10, back to 0, and to 10 again.
        Tweens.Sequence().Append(yoyo.To(10, 1).SetRelative().SetEase(Ease.Linear))
            .AppendCallback(() => yoyoCallbacks++)
            .SetLoops(3, LoopType.Yoyo);
        // Each loop goes back to the start value first, so three relative moves of 10 end at 10
        // and not at 30.
        Tweens.Sequence().Append(restart.To(10, 1).SetRelative().SetEase(Ease.Linear)).SetLoops(3);

        // The yoyo is half way back and the other half way through its second loop, so both read 5
        // for different reasons.
        Step(1.5f);
        Assert.Equal(5f, yoyo.V, 5);
        Assert.Equal(5f, restart.V, 5);
        Step(0.5f);
        Assert.Equal(0f, yoyo.V);
        Assert.Equal(0f, restart.V); // exactly at a loop boundary: the start of the third loop
        Step(0.5f);
        Assert.Equal(5f, yoyo.V, 5);
        Assert.Equal(5f, restart.V, 5);
        Step(0.5f);
        Assert.Equal(10f, yoyo.V);
        Assert.Equal(10f, restart.V);
        Assert.Equal(2, yoyoCallbacks); // forward passes only
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_step_with_a_dead_target_kills_its_sequence_silently()
    {
        var sprite = new Box();
        bool alive = true;
        // Replaces the shared liveness check, so that only this box can be declared dead, by
        // clearing the flag.
        Tweens.IsTargetAlive = o => !ReferenceEquals(o, sprite) || alive;
        Sequence seq = Tweens.Sequence()
            .Append(Tweens.Delay(1))
            .Append(sprite.To(1, 1).SetTarget(sprite))
            .OnUpdate(Note("update")).OnKill(Note("kill"));
        Step(0.5f);
        alive = false;
        // The target dies during the delay, before its step begins. The sequence goes away at the
        // boundary without another update and without its kill callback, and the box is never
        // moved.
        Step(0.5f, 1f);
        Assert.Equal(["update"], Events);
        Assert.False(seq.IsActive);
        Assert.Equal(0f, sprite.V);
    }

    [Fact]
    public void A_started_sequence_refuses_changes()
    {
        Sequence seq = Tweens.Sequence().Append(Tweens.Delay(1));
        Step(0.5f);
        // The call does not throw: it logs a line, leaves the duration alone and does not take the
        // new tween in.
        seq.Append(Tweens.Delay(5));
        Assert.Equal(1f, seq.Duration);
        Assert.Contains(LogSink.Lines, l => l.Contains("cannot change"));
        Assert.Equal(2, Tweens.ActiveCount); // the refused tween stays on its own
    }

    /// <summary>The game's falling note: one sequence per pooled note, retargeted and restarted on every reuse, paused
    /// and rewound (never killed) when the note goes back to the pool early.</summary>
    [Fact]
    public void A_kept_sequence_is_reused_many_times_with_new_values()
    {
        var note = new Box3();
        var log = new List<string>();
        // The zero end values here and below are overwritten through ChangeEndValue before each
        // run. Hold and pass are relative, so they are given distances, while fall is given a
        // position.
        Tweener fall = note.To(Vector3.Zero, 1).SetEase(Ease.Linear).OnComplete(() => log.Add("arrive"));
        Tweener hold = note.To(Vector3.Zero, 0).SetRelative().SetEase(Ease.Linear)
            .OnStart(() => log.Add("hold start")).OnComplete(() => log.Add("hold end"));
        Tweener pass = note.To(Vector3.Zero, 0.5f).SetRelative().SetEase(Ease.Linear).OnComplete(() => log.Add("check"));
        // Kept alive for reuse, and paused so that nothing moves before the first Restart.
        Sequence seq = Tweens.Sequence().Append(fall).Append(hold).Append(pass).SetAutoKill(false).Pause();

        const int Fps = 64; // exact binary frames, so every boundary falls on a frame
        for (int run = 0; run < 40; run++)
        {
            // The remainders have different periods, so lead, hold and length combine differently
            // from run to run. Every third run has a hold of zero length, whose start and end must
            // still be reported.
            float lead = 1 + run % 4 * 0.25f;
            float holdTime = run % 3 * 0.25f;
            float length = 4 + run % 5;
            // All three moves use this speed, pass covering half the length in half the lead. Run
            // 1 has lead 1.25, hold 0.25, length 5 and speed 4, so it moves to 0, then by -1, then
            // by -2.5.
            float speed = length / lead;
            var spawn = new Vector3(run, length, 0);
            var receptor = new Vector3(run, 0, 0);
            var holdMove = new Vector3(0, -speed * holdTime, 0);
            var passMove = new Vector3(0, -0.5f * length, 0);

            note.V = spawn; // the pool places the note
            fall.ChangeEndValue(receptor, lead);
            hold.ChangeEndValue(holdMove, holdTime);
            pass.ChangeEndValue(passMove, 0.5f * lead);
            log.Clear();
            // Comes after the placement and the new end values, because the fall takes its start
            // from where the note is now.
            seq.Restart();

            // Every fifth run breaks off after 32 frames, half a second, which is before even the
            // shortest lead of 1 s has passed.
            bool removedEarly = run % 5 == 4;
            int frame = 0, arrivedAt = -1, checkedAt = -1;
            // Ten seconds are well above the longest run, 1.5 * 1.75 + 0.5 = 3.125 s, and end the
            // loop if the check never comes.
            while (frame < 10 * Fps)
            {
                frame++;
                Step(1f / Fps);
                if (frame == 1) Assert.Equal(new Vector3(run, length - speed / Fps, 0), note.V); // from this spawn, not the last one
                if (arrivedAt < 0 && log.Contains("arrive"))
                {
                    arrivedAt = frame;
                    // Arrival falls exactly on a frame, so no time is left over for the next step
                    // to move the note off the receptor.
                    Assert.Equal(receptor, note.V);
                }
                if (log.Contains("check"))
                {
                    checkedAt = frame;
                    break;
                }
                if (removedEarly && frame == Fps / 2) break;
            }

            if (removedEarly)
            {
                Assert.Empty(log);
                seq.Pause();
                seq.Rewind();
                // Back at this run's spawn, and the four seconds stepped next must neither move it
                // nor fire a callback.
                Assert.Equal(spawn, note.V);
                Step(1, 1, 1, 1);
                Assert.Empty(log);
                Assert.Equal(spawn, note.V);
            }
            else
            {
                // For run 1 that is 1.25 * 64 = 80 frames to the arrival and (1.875 + 0.25) * 64 =
                // 136 to the check.
                Assert.Equal((int)(lead * Fps), arrivedAt);
                Assert.Equal((int)((1.5f * lead + holdTime) * Fps), checkedAt);
                Assert.Equal(["arrive", "hold start", "hold end", "check"], log);
                Vector3 end = receptor + holdMove + passMove;
                Assert.Equal(end.Y, note.V.Y, 4);
                Assert.Equal(end.X, note.V.X);
                // Complete but still active, since auto-kill is off; the next run depends on that.
                Assert.True(seq.IsComplete && seq.IsActive);
            }
            // The three steps belong to the sequence, and reuse must neither lose it nor leave
            // another tween behind.
            Assert.Equal(1, Tweens.ActiveCount);
        }
    }
}
