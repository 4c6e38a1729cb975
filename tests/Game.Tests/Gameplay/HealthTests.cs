/*
 * Drives the controller's score, miss count, health and loss state through InvokePlayerClick,
 * where true is a hit and false a miss. Each test builds its own NoteFixture and disposes it at
 * the end, so no controller is carried over. Health moves by damage per press between 0 and 1, and
 * scoreCompare tells which side of one half it is on.
 */
using Engine;

namespace Game.Tests.Gameplay;

/// <summary>Score, misses and the shared health balance, driven through the lane events.</summary>
public sealed class HealthTests
{
    [Fact]
    public void Health_starts_at_the_midpoint_clamps_at_one_and_a_hit_and_a_miss_return_to_exactly_half()
    {
        using var f = new NoteFixture();
        var gm = f.Controller;
        Assert.Equal(0.5f, gm.health);
        Assert.Equal(ScoreCompare.Normal, gm.scoreCompare);
        gm.InvokePlayerClick(ArrowDirection.Left, true);
        Assert.Equal(ScoreCompare.Good, gm.scoreCompare);
        gm.InvokePlayerClick(ArrowDirection.Left, false);
        Assert.Equal(0.5f, gm.health); // exact: the step is a power of two
        Assert.Equal(ScoreCompare.Normal, gm.scoreCompare);
        for (var i = 0; i < 100; i++) gm.AddHealth();
        Assert.Equal(1f, gm.health);
    }

    [Fact]
    public void Misses_to_zero_lose_once_and_later_misses_count_but_leave_health_alone()
    {
        using var f = new NoteFixture();
        var gm = f.Controller;
        f.Play();
        // Counts the misses that bring health from one half to zero; the cast loses nothing
        // because damage is a power of two.
        var steps = (int)(0.5f / gm.damage);
        for (var i = 0; i < steps; i++) gm.InvokePlayerClick(ArrowDirection.Down, false);
        Assert.Equal(0f, gm.health);
        Assert.True(gm.isDead);
        Assert.Equal(steps, f.Host.Logs.Count("Miss"));
        // Taken right after the fatal miss, this count is the baseline showing that a further miss
        // schedules no second popup.
        var lossPopupCalls = global::Timer.timerComponent!.delayedActions.Count;
        Assert.Equal(1, lossPopupCalls);
        gm.InvokePlayerClick(ArrowDirection.Down, false);
        Assert.Equal(steps + 1, gm.miss);
        Assert.Equal(0f, gm.health);
        Assert.Equal(lossPopupCalls, global::Timer.timerComponent!.delayedActions.Count); // lost once
        Assert.False(gm.AcceptsPlayerInput);
    }

    [Fact]
    public void Never_die_keeps_playing_at_zero_and_hits_raise_health_again()
    {
        using var f = new NoteFixture();
        var gm = f.Controller;
        gm.isNeverDie = true;
        // Forty misses overshoot zero. Were health not clamped there, the single hit below could
        // not bring it to exactly one damage step.
        for (var i = 0; i < 40; i++) gm.InvokePlayerClick(ArrowDirection.Up, false);
        Assert.Equal(0f, gm.health);
        Assert.False(gm.isDead);
        gm.InvokePlayerClick(ArrowDirection.Up, true);
        Assert.Equal(gm.damage, gm.health);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(7, 0)] // a stored difficulty outside Easy..Hard scores nothing
    public void Each_correct_press_scores_by_the_difficulty_played(int stored, int expected)
    {
        using var f = new NoteFixture();
        var gm = f.Controller;
        // C# does not range-check an enum cast, so 7 reaches the scoring as it is. The named
        // difficulties give one point per press.
        gm.difficult = (DifficultType)stored;
        for (var i = 0; i < 3; i++) gm.InvokePlayerClick(ArrowDirection.Right, true);
        Assert.Equal(expected, gm.currentScore);
    }

    [Fact]
    public void Classification_needs_exact_equality_with_half()
    {
        using var f = new NoteFixture();
        var gm = f.Controller;
        // Adding 1 to the bits gives the next float above one half, so a comparison with any
        // tolerance would report Normal here.
        gm.health = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(0.5f) + 1);
        gm.CheckBetter();
        Assert.Equal(ScoreCompare.Good, gm.scoreCompare);
        gm.health = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(0.5f) - 1);
        gm.CheckBetter();
        Assert.Equal(ScoreCompare.Bad, gm.scoreCompare);
        gm.health = 0.5f;
        gm.CheckBetter();
        Assert.Equal(ScoreCompare.Normal, gm.scoreCompare);
    }

    [Fact]
    public void The_controller_is_forgotten_when_it_is_destroyed()
    {
        using var f = new NoteFixture();
        Assert.Same(f.Controller, GameManager.Instance);
        EngineObject.Destroy(f.Controller.GameObject);
        // A frame runs before the check, so clearing Instance need not happen inside Destroy
        // itself.
        f.Host.Frame();
        Assert.Null(GameManager.Instance);
    }
}
