/*
 * Checks the rules that involve more than one tween, or a tween's own callbacks: creating,
 * restarting and killing during an update, control by target or id, dead targets, and sequences.
 * Calls on Tweens act on the shared set of active tweens and return how many they affected, while
 * calls on a Tweener or Sequence act on that one. Events records callbacks in the order they ran,
 * and many assertions depend on that order. ActiveCount then tells whether finished or killed
 * tweens have really left the set. Time advances only through Step.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweensTests : TweenTestBase
{
    [Fact]
    public void A_tween_created_inside_an_update_first_moves_in_the_next_update()
    {
        var box = new Box();
        Tweener? inner = null;
        // The callback runs inside the update that finishes the delay, so the inner tween joins
        // while the set is being worked through. It must not receive that update's 0.5 s, or it
        // would be halfway before it was ever seen at its start.
        Tweener outer = Tweens.Delay(0.5f).OnComplete(() => inner = box.To(1, 1).SetEase(Ease.Linear));
        Assert.Equal(0f, outer.Elapsed);

        Step(0.5f); // outer was created before this update: it moves by the whole delta
        Assert.NotNull(inner);
        Assert.Equal(0f, inner.Elapsed);
        Assert.Equal(0f, box.V);

        Step(0.25f);
        Assert.Equal(0.25f, inner.Elapsed);
        Assert.Equal(0.25f, box.V, 5);
    }

    [Fact]
    public void A_kept_tween_restarted_inside_an_update_waits_for_the_next_update_as_a_new_one_would()
    {
        var box = new Box();
        Tweener kept = null!;
        // The lambda captures the variable, not its value. It is still null here but is assigned
        // below, before the first Step can run the callback.
        Tweens.Delay(0.5f).OnComplete(() => kept.Restart());
        // Made after the delay, so the update that runs the delay's callback comes to it afterwards.
        kept = box.To(1, 1).SetEase(Ease.Linear).SetAutoKill(false).Pause();

        Step(0.5f);
        Assert.Equal(0f, kept.Elapsed);
        Assert.Equal(0f, box.V);

        // Only this delta counts for the restarted tween. Had the update in which it was restarted
        // also moved it, the value would be 0.75 here.
        Step(0.25f);
        Assert.Equal(0.25f, kept.Elapsed);
        Assert.Equal(0.25f, box.V, 5);
    }

    /// <summary>
    /// These names must match the ones passed to Hit below. A name that matches none would never
    /// kill the tween from its callback.
    /// </summary>
    public static TheoryData<string> KillPoints() => new() { "start", "update", "step complete", "complete" };

    [Theory]
    [MemberData(nameof(KillPoints))]
    public void Killing_a_tween_from_its_own_callback_stops_it_at_once(string killAt)
    {
        var box = new Box();
        Tweener t = null!;
        void Hit(string name)
        {
            // The name is noted before the kill, so the killing callback and "kill" end up as the
            // last two events when nothing runs after it.
            Events.Add(name);
            if (name == killAt) t.Kill();
        }
        // The setter notes its calls too, so a value written after the kill would show up as a
        // later event and fail the check on the last two.
        t = Tweens.To(() => box.V, v => { box.V = v; Events.Add("set"); }, 1, 1).SetLoops(2)
            .OnStart(() => Hit("start")).OnUpdate(() => Hit("update"))
            .OnStepComplete(() => Hit("step complete")).OnComplete(() => Hit("complete"))
            .OnKill(Note("kill"));

        // The two loops last 2 s and the steps add up to 3.25 s. The second step crosses the first
        // loop end with 0.25 s to spare, and the third finishes the tween, so each kill point is
        // reached with time left over in which a stray callback could appear.
        Step(0.5f, 0.75f, 1f, 1f);
        Assert.Equal([killAt, "kill"], Events.TakeLast(2));
        Assert.Single(Events, e => e == "kill");
        Assert.False(t.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Killing_a_sequence_from_a_step_callback_runs_no_later_step()
    {
        var a = new Box();
        var b = new Box();
        Sequence seq = null!;
        seq = Tweens.Sequence()
            .Append(a.To(1, 1).OnComplete(() => { Events.Add("A complete"); seq.Kill(); }))
            .AppendCallback(Note("callback"))
            .Append(b.To(1, 1).OnStart(Note("B start")))
            .OnUpdate(Note("seq update")).OnComplete(Note("seq complete")).OnKill(Note("seq kill"));

        // The first step only updates the sequence. The second runs to 1.5 s, past the end of A
        // and into B, but the kill in A's completion cuts it short: no callback step, no start of
        // B, and no sequence update for that frame.
        Step(0.5f, 1f, 1f);
        Assert.Equal(["seq update", "A complete", "seq kill"], Events);
        Assert.Equal(0f, b.V);
    }

    [Fact]
    public void Kill_with_complete_from_a_step_runs_the_rest_then_the_completion_then_the_kill()
    {
        var a = new Box();
        var b = new Box();
        Sequence seq = null!;
        seq = Tweens.Sequence()
            .Append(a.To(1, 1).OnStart(() => { Events.Add("A start"); seq.Kill(complete: true); }))
            .Append(b.To(1, 1).OnComplete(Note("B complete")))
            .OnComplete(Note("seq complete")).OnKill(Note("seq kill"));

        // A tenth of a second is enough, because the kill comes from A's start and asks for
        // completion. Both boxes must jump to 1 and the remaining callbacks must run in sequence
        // order, with the sequence's own completion before its kill.
        Step(0.1f);
        Assert.Equal(["A start", "B complete", "seq complete", "seq kill"], Events);
        Assert.Equal(1f, a.V);
        Assert.Equal(1f, b.V);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_by_target_or_id_reaches_every_match_and_nothing_else()
    {
        var sprite = new Box();
        var other = new Box();
        sprite.To(1, 1).SetTarget(sprite);
        other.To(1, 1).SetTarget(other).SetId("scale_win");
        Tweens.Sequence().Append(Tweens.Delay(1)).SetTarget(sprite).OnKill(Note("seq kill"));
        Tweens.Delay(1).SetId(sprite);
        Tweener bystander = other.To(2, 1);
        // The delay inside the sequence is not counted on its own, so the five are two sprite and
        // other tweens, the sequence, the plain delay and the bystander.
        Assert.Equal(5, Tweens.ActiveCount);

        // The three matches are the tween and the sequence that have the sprite as target, and the
        // delay that has it as id. One call looks at both, and a sequence is found by its own
        // target.
        Assert.Equal(3, Tweens.Kill(sprite));
        Assert.Equal(["seq kill"], Events);
        Assert.Equal(0, Tweens.Kill(sprite));
        // Ids match by Equals, not only by reference.
        Assert.Equal(1, Tweens.Kill(new string("scale_win".ToCharArray())));
        Assert.Equal(1, Tweens.ActiveCount);
        // The bystander animates the same box as the tween just killed, but it was given neither
        // target nor id, so no match can reach it.
        Assert.True(bystander.IsActive);

        Step(1f);
        Assert.Equal(2f, other.V);
        Assert.Equal(0f, sprite.V);
    }

    [Fact]
    public void Kill_by_target_with_complete_jumps_to_the_end_first()
    {
        var box = new Box();
        box.To(3, 1).SetTarget(box).OnComplete(Note("complete")).OnKill(Note("kill"));
        Assert.Equal(1, Tweens.Kill(box, complete: true));
        Assert.Equal(3f, box.V);
        Assert.Equal(["complete", "kill"], Events);
    }

    [Fact]
    public void Tweens_created_by_kill_callbacks_survive_the_kill_that_made_them()
    {
        var box = new Box();
        // The callback makes a replacement with the same id while KillAll is still running. Only
        // the first tween may be killed and counted. If the new one were included, each kill would
        // create another tween to kill.
        box.To(1, 1).SetId("toast").OnKill(() => box.To(1, 1).SetId("toast"));
        Assert.Equal(1, Tweens.KillAll());
        Assert.Equal(1, Tweens.ActiveCount);
        Assert.True(Tweens.IsTweening("toast"));
    }

    /// <summary>The popup flow: authored show tweens played by id, rewound by the hide, played again by the next show.</summary>
    [Fact]
    public void Rewind_and_play_by_id_replay_kept_tweens_from_their_start()
    {
        var scale = new Box();
        var fade = new Box { V = 1 };
        // Both are paused at once, so the second that passes below must leave them alone.
        // Auto-kill is off because a finished tween has to stay for Rewind and the next Play.
        scale.To(1, 0.5f).SetEase(Ease.Linear).SetId("show").SetAutoKill(false).Pause();
        fade.To(0, 0.5f).SetEase(Ease.Linear).SetId("show").SetDelay(0.25f).SetAutoKill(false).Pause();

        Step(1f);
        Assert.Equal(0f, scale.V);
        Assert.Equal(2, Tweens.Play("show"));
        // This is half of the scale tween but exactly the delay of the fade, which therefore still
        // shows 1. The fade needs 0.25 + 0.5 = 0.75 s in all.
        Step(0.25f);
        Assert.Equal(0.5f, scale.V, 5);
        Assert.Equal(1f, fade.V);
        Step(0.5f, 0.25f);
        Assert.Equal(1f, scale.V);
        Assert.Equal(0f, fade.V);
        Assert.Equal(0, Tweens.Play("show")); // completed: play does nothing

        // Rewind writes the start values back at once, without an update, and leaves the tweens
        // paused. That is why the next second changes nothing.
        Assert.Equal(2, Tweens.Rewind("show"));
        Assert.Equal(0f, scale.V);
        Assert.Equal(1f, fade.V);
        Step(1f);
        Assert.Equal(0f, scale.V);

        Assert.Equal(2, Tweens.Play("show"));
        Step(0.25f);
        Assert.Equal(0.5f, scale.V, 5);
        Assert.Equal(1f, fade.V); // its delay counts again

        // Without the delay, the next play moves at once.
        Tweens.Rewind("show", includeDelay: false);
        Tweens.Play("show");
        Step(0.25f);
        Assert.Equal(0.5f, fade.V, 5);
        Assert.Equal(2, Tweens.ActiveCount);
    }

    [Fact]
    public void Pause_and_restart_by_id()
    {
        var box = new Box();
        box.To(1, 1).SetEase(Ease.Linear).SetId(7).SetAutoKill(false);
        Step(0.5f);
        Assert.Equal(1, Tweens.Pause(7));
        // The count covers only tweens whose state changed, so pausing one that is already paused
        // returns 0.
        Assert.Equal(0, Tweens.Pause(7));
        Step(0.25f);
        Assert.Equal(0.5f, box.V, 5);
        Assert.Equal(1, Tweens.Restart(7));
        Step(0.25f);
        Assert.Equal(0.625f, box.V, 5); // restarted from 0.5, a quarter of the way to 1
    }

    [Fact]
    public void A_tween_whose_target_died_is_killed_without_any_callback()
    {
        var dead = new HashSet<object>();
        // The hook decides whether a target still exists, so adding the sprite to the set stands
        // for its destruction.
        Tweens.IsTargetAlive = o => !dead.Contains(o);
        var sprite = new Box();
        var survivor = new Box();
        int sets = 0;
        Tweens.To(() => sprite.V, v => { sprite.V = v; sets++; }, 1, 1).SetTarget(sprite)
            .OnUpdate(Note("update")).OnComplete(Note("complete")).OnKill(Note("kill"));
        // A paused tween must go as well. A check made only on tweens that are moving would leave
        // it in the active count.
        Tweens.To(() => sprite.V, v => sprite.V = v, 1, 1).SetTarget(sprite).Pause().OnKill(Note("paused kill"));
        survivor.To(1, 1).SetTarget(survivor);

        Step(0.25f);
        Assert.Equal(["update"], Events);
        dead.Add(sprite);
        // The survivor gets 1.5 s in all and completes normally, so a count of 0 means both sprite
        // tweens were dropped. The setter count stays at 1: the dead sprite is not written to even
        // once more.
        Step(0.25f, 1f);
        Assert.Equal(["update"], Events);
        Assert.Equal(1, sets);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(1f, survivor.V);
    }

    [Fact]
    public void A_kept_tween_stays_after_completing_until_killed()
    {
        var box = new Box();
        Tweener t = box.To(1, 0.5f).SetAutoKill(false).OnKill(Note("kill"));
        Step(1f, 1f);
        Assert.True(t.IsActive && t.IsComplete && !t.IsPlaying);
        Assert.Equal(1, Tweens.ActiveCount);
        t.Kill();
        // A second kill does nothing, so the kill callback is noted once.
        t.Kill();
        Assert.Equal(["kill"], Events);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Controlling_a_sequence_step_directly_is_ignored()
    {
        var box = new Box();
        Tweener step = box.To(1, 1).SetEase(Ease.Linear);
        Sequence seq = Tweens.Sequence().Append(step);
        // Once appended, the step belongs to the sequence, which decides its time. Kill and Pause
        // on the step leave only a log line, and the step still moves to 0.5. Killing the sequence
        // is what ends it.
        step.Kill();
        step.Pause();
        Step(0.5f);
        Assert.True(step.IsActive && step.IsPlaying);
        Assert.Equal(0.5f, box.V, 5);
        Assert.Contains(LogSink.Lines, l => l.Contains("sequence step"));
        seq.Kill();
        Assert.False(step.IsActive);
    }
}
