/*
 * Checks how a single tween moves its value through time: easing, delays, loops, restarts,
 * seeking, pausing, and what happens when user code throws. Each test builds its tweens, feeds
 * time in with Step or Tweens.Update, then compares the animated value, the tween's state and the
 * callbacks noted in Events. The running tweens are static state in Tweens, which the base class
 * resets before and after each test. No real clock is involved, so the deltas passed in are the
 * only time that passes. Many tests set linear easing so that an expected value is a plain
 * proportion of the way from start to end.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenerTests : TweenTestBase
{
    [Fact]
    public void Defaults_are_out_quad_game_time_auto_kill_and_playing()
    {
        var box = new Box();
        // No option is set here, so the assertions below pin the defaults. Out-quad gives 1 - (1 -
        // 0.5)² = 0.75 at half time, which is 7.5 of 10, where linear would give 5.
        Tweener t = box.To(10, 1);
        Assert.True(t.IsPlaying);

        Step(0.5f);
        Assert.Equal(7.5f, box.V, 4); // out-quad at half time

        Tweens.Update(0f, 10f); // time scale 0: game-time tween does not move
        Assert.Equal(7.5f, box.V, 4);

        Step(0.5f);
        Assert.Equal(10f, box.V);
        // Auto-kill takes the tween out in the same update that completes it, so both the handle
        // and the active count show it gone.
        Assert.False(t.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Out_back_overshoots_above_the_end_and_lands_on_it_exactly()
    {
        var box = new Box { V = 0.1f };
        box.To(0.7f, 0.5f).SetEase(Ease.OutBack);
        float max = float.MinValue;
        // Thirty frames of 1/60 s add up to the 0.5 s duration, so the tween must finish on the
        // last one in spite of rounding in the sum.
        for (int i = 0; i < 30; i++)
        {
            Step(1f / 60f);
            max = Math.Max(max, box.V);
        }
        // The move covers 0.6, so a peak more than 0.05 above the end means an overshoot of over 8
        // percent. Without tracking the peak, an ease that never passes the end would go
        // unnoticed.
        Assert.True(max > 0.7f + 0.05f, $"max {max}");
        Assert.Equal(0.7f, box.V); // to the bit, not 0.70000005
    }

    [Fact]
    public void A_real_time_tween_runs_while_the_time_scale_is_zero()
    {
        var real = new Box();
        var game = new Box();
        // SetUpdate(true) puts this tween on the second delta of Tweens.Update. The other tween
        // stays on the first, which is 0 throughout this test.
        Tweener r = real.To(1, 1).SetEase(Ease.Linear).SetUpdate(true);
        int gameUpdates = 0;
        game.To(1, 1).SetEase(Ease.Linear).OnUpdate(() => gameUpdates++);

        Tweens.Update(0f, 0.25f);
        Tweens.Update(0f, 0.25f);
        Assert.Equal(0.5f, real.V, 5);
        Assert.Equal(0f, game.V);
        Assert.Equal(1, gameUpdates); // the first update starts it, frozen ones leave it alone

        Tweens.Update(0f, 0.5f);
        Assert.False(r.IsActive);
        Assert.Equal(1f, real.V);
        Assert.Equal(0f, game.V);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_is_over()
    {
        var box = new Box();
        Tweener t = box.To(10, 1).SetEase(Ease.Linear).SetDelay(1).OnStart(Note("start"));

        Step(0.5f);
        Assert.Empty(Events);
        // The getter must not have been read yet. If 0 had been captured when the tween was made,
        // the value halfway would be 5 instead of 7.
        box.V = 4; // someone else moved it during the delay

        Step(0.5f); // the delay ends exactly here
        Assert.Equal(["start"], Events);
        Assert.Equal(4f, box.V);
        // Half of the way from 4 to 10 is 7. Elapsed reads 0.5 although 1.5 s have passed, because
        // the delay is not part of it.
        Step(0.5f);
        Assert.Equal(7f, box.V, 5);
        Assert.Equal(0.5f, t.Elapsed, 5);
    }

    [Fact]
    public void A_delay_tween_is_a_timer_that_completes_on_the_exact_frame()
    {
        Tweens.Delay(1f).OnComplete(Note("done"));
        // After 0.9 s the timer must still be waiting, so a tolerance for rounding must not be
        // wide enough to finish a frame early.
        Step(0.3f, 0.3f, 0.3f);
        Assert.Empty(Events);
        Step(0.1f); // 1.0 s in floats that do not sum to exactly 1
        Assert.Equal(["done"], Events);
    }

    [Fact]
    public void Zero_duration_completes_at_the_first_update_not_before()
    {
        var box = new Box();
        box.To(5, 0).OnComplete(Note("done"));
        Assert.Equal(0f, box.V);
        // Even an update with both deltas at zero completes it. What counts is that an update
        // runs, not that time passes.
        Tweens.Update(0f, 0f);
        Assert.Equal(5f, box.V);
        Assert.Equal(["done"], Events);
    }

    [Fact]
    public void Relative_moves_read_their_start_again_on_every_restart()
    {
        var box = new Box { V = 5 };
        // Relative makes 10 an offset from the start: 5 + 10 = 15, then 15 + 10 = 25 after the
        // restart, and 0 + 10 = 10 once the start is fixed at 0. Auto-kill has to be off, or the
        // first completion would leave nothing to restart.
        Tweener t = box.To(10, 1).SetRelative().SetAutoKill(false);
        Step(1f);
        Assert.Equal(15f, box.V);
        Assert.True(t.IsComplete && t.IsActive);

        t.Restart();
        Assert.Equal(15f, box.V); // no setter until it runs
        Step(1f);
        Assert.Equal(25f, box.V);

        // A fixed start is used instead of the getter.
        t.ChangeStartValue(0f).Restart();
        Step(1f);
        Assert.Equal(10f, box.V);
    }

    [Fact]
    public void Restart_reads_an_absolute_start_again_too()
    {
        var box = new Box();
        Tweener t = box.To(10, 1).SetEase(Ease.Linear).SetAutoKill(false);
        Step(1f);
        box.V = 6;
        t.Restart();
        // The end stays at 10 while the start is read again as 6, so half time gives 6 + 4 × 0.5 =
        // 8. A start remembered from the first run would give 5.
        Step(0.5f);
        Assert.Equal(8f, box.V, 5);
    }

    [Fact]
    public void Restart_loops_carry_the_time_over_and_count_each_loop()
    {
        var box = new Box();
        int steps = 0, completes = 0;
        Tweener t = box.To(10, 1).SetEase(Ease.Linear).SetLoops(3)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);

        // The first loop uses 1 s and the remaining 0.25 s goes into the second, giving 2.5.
        // Dropping the remainder at a loop end would leave the value at a loop boundary.
        Step(1.25f);
        Assert.Equal(2.5f, box.V, 5); // second loop, 0.25 s in
        Assert.Equal(1, t.CompletedLoops);
        // The total is now 3.75 s against 3 s of loops. Loops two and three both report their step
        // in this one update, completion is reported once, and the surplus 0.75 s does not push
        // the value past 10.
        Step(2.5f); // crosses two loop ends in one frame, lands past the end
        Assert.Equal(10f, box.V);
        Assert.Equal(3, steps);
        Assert.Equal(1, completes);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Yoyo_loops_run_back_and_incremental_loops_keep_going()
    {
        var yoyo = new Box();
        var inc = new Box();
        yoyo.To(10, 1).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        inc.To(10, 1).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);

        // After 1.5 loops the yoyo is halfway back from 10, at 5, while the incremental tween has
        // added half a loop to the first loop's end: 10 + 5 = 15.
        Step(1.5f);
        Assert.Equal(5f, yoyo.V, 5);
        Assert.Equal(15f, inc.V, 5);
        Step(0.5f);
        // With two yoyo loops the last one runs backwards, so the finished tween rests on its
        // start value, not on its end value.
        Assert.Equal(0f, yoyo.V);
        Assert.Equal(20f, inc.V, 5);
        Step(1f);
        Assert.Equal(30f, inc.V, 5);
    }

    [Fact]
    public void Infinite_loops_run_until_killed_and_complete_ends_the_current_loop()
    {
        var box = new Box();
        int steps = 0;
        Tweener t = box.To(10, 1).SetEase(Ease.Linear).SetLoops(-1).OnStepComplete(() => steps++).OnComplete(Note("complete"));
        // 100 updates of 0.25 s make 25 s, hence 25 loops of 1 s. A quarter is exact in binary, so
        // no rounding can shift a loop end into another update.
        for (int i = 0; i < 100; i++) Step(0.25f);
        Assert.Equal(25, steps);
        Assert.True(t.IsPlaying);

        Step(0.5f);
        // Endless loops have no last one to jump to, so completing from the middle of a loop goes
        // to that loop's end, fires the completion callback and lets auto-kill remove the tween.
        t.Complete();
        Assert.Equal(10f, box.V);
        Assert.Equal(["complete"], Events);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Pause_and_play_keep_the_position()
    {
        var box = new Box();
        Tweener t = box.To(1, 1).SetEase(Ease.Linear);
        Step(0.25f);
        t.Pause();
        // These two seconds are longer than the whole tween. They must not be saved up: after Play
        // the value goes on from 0.25 to 0.25 + 0.5 = 0.75.
        Step(1f, 1f);
        Assert.Equal(0.25f, box.V, 5);
        Assert.False(t.IsPlaying);
        t.Play();
        Step(0.5f);
        Assert.Equal(0.75f, box.V, 5);
    }

    [Fact]
    public void Goto_moves_silently_and_pauses()
    {
        var box = new Box();
        Tweener t = box.To(10, 2).SetEase(Ease.Linear).OnStart(Note("start")).OnUpdate(Note("update"));
        // No update has run yet, so Goto itself has to read the start and write the value: 1.5 of
        // 2 s gives 7.5. It fires neither the start nor the update callback.
        t.Goto(1.5f);
        Assert.Equal(7.5f, box.V, 5);
        Assert.False(t.IsPlaying);
        t.Goto(0.5f, andPlay: true);
        Assert.Equal(2.5f, box.V, 5);
        Assert.Empty(Events);
        Step(0.5f);
        Assert.Equal(5f, box.V, 5);
        // The start callback does not come late either. After a Goto has passed the beginning, the
        // next update reports only itself.
        Assert.Equal(["update"], Events);
    }

    [Fact]
    public void Vector_and_colour_tweens_reach_their_ends_exactly()
    {
        var v2 = Vector2.Zero;
        var v3 = new Box3 { V = new Vector3(1, 2, 3) };
        var c = Color.White;
        Tweens.To(() => v2, v => v2 = v, new Vector2(0.3f, -7.1f), 0.5f);
        v3.To(new Vector3(-1, 0.1f, 9), 0.5f).SetEase(Ease.InOutElastic);
        Tweens.To(() => c, v => c = v, Color.Clear, 0.5f).SetEase(Ease.InBounce);
        Step(0.2f);
        Assert.NotEqual(Color.White, c);
        // The three steps add up to the 0.5 s duration. The comparisons below have no tolerance,
        // so the last write must be the end value itself and not an eased approximation, also for
        // elastic and bounce.
        Step(0.2f, 0.1f);
        Assert.Equal(new Vector2(0.3f, -7.1f), v2);
        Assert.Equal(new Vector3(-1, 0.1f, 9), v3.V);
        Assert.Equal(Color.Clear, c);
    }

    [Fact]
    public void Changing_a_value_of_another_type_is_an_error_and_a_killed_tweener_ignores_changes()
    {
        var box = new Box();
        Tweener t = box.To(1, 1);
        Assert.Throws<ArgumentException>(() => t.ChangeEndValue(Vector3.One));
        t.Kill();
        // On a killed tween these calls must neither throw nor break the chain, and Restart and
        // Play must not revive it: the box is still 0 after a further second.
        t.ChangeEndValue(3f).ChangeValues(1f, 2f, 5f).Restart();
        t.SetLoops(3).Play();
        Step(1f);
        Assert.Equal(0f, box.V);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_tween_still_completes()
    {
        var box = new Box();
        var other = new Box();
        // Both callbacks throw during the one update that also completes the tween. The value must
        // still reach its end, OnKill must still run, and the other tween must still get its 0.5 s
        // in that update.
        Tweener bad = box.To(1, 0.5f)
            .OnUpdate(() => throw new InvalidOperationException("update boom"))
            .OnComplete(() => throw new InvalidOperationException("complete boom"))
            .OnKill(Note("killed"));
        other.To(1, 1).SetEase(Ease.Linear);

        Step(0.5f);
        Assert.False(bad.IsActive);
        Assert.Equal(1f, box.V);
        Assert.Equal(["killed"], Events);
        Assert.Equal(0.5f, other.V, 5);
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("complete boom"));
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("update boom"));
    }

    [Fact]
    public void A_throwing_setter_kills_its_tween_silently()
    {
        int calls = 0;
        // A failing setter ends the tween on its first write, so the second update makes no
        // further call. OnKill is skipped, unlike after a failing callback, and the log entry is
        // the only trace.
        Tweener t = Tweens.To(() => 0f, _ => { calls++; throw new ObjectDisposedException("sprite"); }, 1, 1).OnKill(Note("killed"));
        Step(0.1f, 0.1f);
        Assert.Equal(1, calls);
        Assert.False(t.IsActive);
        Assert.Empty(Events);
        Assert.Contains(LogSink.Entries, e => e.Message.Contains("setter"));
    }
}
