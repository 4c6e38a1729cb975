/*
 * Checks that a popup over the play field keeps key presses from the game: every case brings up
 * one popup, records presses, misses and the singer's pose, taps three keys and expects no change.
 */
using Engine;

namespace Game.Tests.Flow;

/// <summary>Behind a popup that covers the play field, lane keys and number keys reach nothing.</summary>
public sealed class ModalInputTests
{
    /// <summary>
    /// Twenty notes from 3 s to 7.75 s, cycling through the four lanes; left unplayed, they bring
    /// on the loss popup.
    /// </summary>
    private static string LongChart => FlowFixture.Chart(Enumerable.Range(0, 20).Select(i => (3f + 0.25f * i, i % 4, 0f)).ToArray());

    /// <summary>
    /// A frame runs after the press and another after the release, so the game gets to see both.
    /// </summary>
    private static void Tap(FlowFixture f, Key key)
    {
        f.Host.KeyDown(key);
        f.Host.Frame();
        f.Host.KeyUp(key);
        f.Host.Frame();
    }

    [Theory]
    [InlineData("loading")]
    [InlineData("pause")]
    [InlineData("loss")]
    public void Keys_behind_a_covering_popup_press_no_lane_and_move_no_singer(string popup)
    {
        using var f = new FlowFixture();
        f.Play(FlowFixture.TinySong(LongChart), DifficultType.Normal);
        f.UntilContent(() => f.InGameplay && UIManager.Instance!.GetPopup<Loading>() is { IsOpen: true }, "the play scene's progress popup");
        if (popup != "loading")
        {
            f.UntilPlaying();
            if (popup == "pause") Tap(f, Key.Escape);
            else f.Until(() => f.LossShown, 15f, "the loss popup");
        }
        var gm = f.Game!;
        var presses = 0;
        gm.onPlayerClick += (_, _) => presses++;
        var player = EngineObject.FindObjectOfType<Character>()!.animator!;
        var pose = player.GetFloat("Clip");
        // Taken once the popup is up, because the loss case arrives here with misses already
        // counted; what matters is the change from now on.
        var misses = gm.miss;

        foreach (var key in new[] { Key.D, Key.Right, Key.Alpha3 }) Tap(f, key);

        Assert.True(UIManager.Instance!.ModalOpen);
        Assert.Equal(0, presses);
        Assert.Equal(misses, gm.miss);
        Assert.Equal(pose, player.GetFloat("Clip"));
        Assert.All(gm.allButton, b => Assert.False(b!.IsHeld));
    }
}
