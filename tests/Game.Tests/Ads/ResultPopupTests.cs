/*
 * Plays short generated songs in the real play scene and follows the choices on the pause, win and
 * loss popups through to the menu, a revive or a refused restart. Start joins a FlowFixture and an
 * AdsFixture on one host, so clicks, song and advertisement cards all advance with the same
 * frames. The tests click a popup button, let the card come up, close it by hand and then check
 * diamonds, scene loads and reports. PopupUp and ToMenu hold the steps that several tests share.
 */
using Brenlow.Ads;
using Engine;
using Game.Tests.Flow;
using Sdk.Ads;
using Sdk.Presenters;

namespace Game.Tests.Ads;

/// <summary>The pause, win and loss popups in the real play scene, paying and leaving through
/// advertisements that the test closes.</summary>
public sealed class ResultPopupTests
{
    /// <summary>
    /// The first value of each note is its time in seconds. The last note here is at 4, so a win
    /// comes soon after the song starts.
    /// </summary>
    private static string ShortChart => FlowFixture.Chart((3f, 0, 0f), (3.5f, 1, 0f), (4f, 2, 0.5f));
    /// <summary>
    /// Twenty notes a quarter of a second apart, from 3 to 7.75 seconds: long enough to lose, or to
    /// pause with notes still to come.
    /// </summary>
    private static string LongChart => FlowFixture.Chart(Enumerable.Range(0, 20).Select(i => (3f + 0.25f * i, i % 4, 0f)).ToArray());

    private static (FlowFixture Flow, AdsFixture Ads) Start(string chart, bool autoPlay, DifficultType difficulty = DifficultType.Normal)
    {
        var f = new FlowFixture(autoPlay);
        // Shares the flow's host; with a host of its own, the cards would not move with the song's
        // frames. The advertisements are started before the song, so one of each kind can be
        // loaded by the time play begins.
        var ads = new AdsFixture(host: f.Host);
        ads.Start();
        f.Play(FlowFixture.TinySong(chart), difficulty);
        f.UntilPlaying();
        return (f, ads);
    }

    [Theory]
    [InlineData("back", 30)]
    [InlineData("claim", 150)]
    [InlineData("claim twice", 150)]
    public void A_win_pays_the_reward_on_the_way_back_or_five_times_it_for_the_advertisement(string choice, int paid)
    {
        var (f, ads) = Start(ShortChart, autoPlay: true);
        using var _ = f;
        f.Until(() => f.WinShown, 15f, "the win");
        var win = UIManager.Instance!.GetPopup<WinPopup>()!;
        Assert.Equal("+30", win.diamondLabel!.Text);
        Assert.Equal(0f, win.material!.GetFloat("_EffectAmount"));
        // Pause returns how many tweens it found under the id, so 1 proves that the pulse is
        // running. Play then undoes the probe.
        Assert.Equal(1, Engine.Tweening.Tweens.Pause(WinPopup.PulseId)); // the claim pulses
        Engine.Tweening.Tweens.Play(WinPopup.PulseId);
        if (choice == "back")
        {
            f.Click(win.backButton!);
            Assert.Equal(30, DataManager.Diamond); // paid before the advertisement
            // The interstitial comes up half a second after its request, so the card can be closed
            // only after this wait.
            f.Host.Seconds(0.6f);
            ads.Cards.Close(3);
        }
        else
        {
            f.Click(win.bonusButton!);
            // The second click lands before the card is up. It must not add a second card, a
            // second report or a second payment: 150 diamonds, not 300.
            if (choice == "claim twice") f.Click(win.bonusButton!);
            f.Host.Frames(2);
            // With the claim nothing is paid until the card has closed, unlike the way back, which
            // pays at the click.
            Assert.Equal(0, DataManager.Diamond);
            ads.Cards.Close(5);
            f.Host.Frames(2);
            Assert.False(win.bonusButton!.Interactable);
            Assert.Equal(1f, win.material.GetFloat("_EffectAmount"));
        }
        f.Until(() => f.Scene == "Menu", 3f, "the menu");
        Assert.Equal(paid, DataManager.Diamond);
        Assert.Single(ads.Cards.Shown);
        Assert.Single(ads.Reports.Lines, l => l.StartsWith("show_"));
    }

    [Fact]
    public void The_loss_says_how_much_was_left_and_a_revive_needs_the_advertisement()
    {
        var (f, ads) = Start(LongChart, autoPlay: false);
        using var _ = f;
        var gm = f.Game!;
        f.Until(() => f.LossShown, 15f, "the loss");
        var lose = UIManager.Instance!.GetPopup<LosePopup>()!;
        Assert.EndsWith("%, more to finish", lose.text!.Text);
        // Init takes the part of the song that was done and the label shows the rest: 0.25 gives
        // 75% and 0 gives 100%.
        lose.Init([0.25f]);
        Assert.Equal("75%, more to finish", lose.text.Text);
        lose.Init([0f]);
        Assert.Equal("100%, more to finish", lose.text.Text);

        f.Click(lose.reviveButton!);
        f.Host.Frames(2);
        // The click alone doesn't revive; the player stays dead while the card is up.
        Assert.True(gm.isDead);
        ads.Cards.Close(1); // closed early: the revive is given all the same
        f.Host.Frames(3);
        Assert.False(gm.isDead);
        // A revived player comes back with half health, not full.
        Assert.Equal(0.5f, gm.health);
    }

    [Fact]
    public void Restart_with_no_advertisement_ready_leaves_the_game_paused_where_it_was()
    {
        var (f, ads) = Start(LongChart, autoPlay: true);
        using var _ = f;
        // The rewarded advertisement from Start is already loaded, so this setting only affects
        // the next load. Showing and closing the loaded one leads to that load, which then finds
        // nothing.
        ads.Mediation.RewardedLoad.Always(LoadOutcome.NoFill);
        // Use up the loaded one.
        ads.Front.ShowRewardedVideo(_ => { }, "x");
        f.Host.Frames(2);
        ads.Cards.Close(6);
        f.Host.Frames(3);

        var gm = f.Game!;
        gm.mainPopup!.ClickPause();
        var pause = UIManager.Instance!.GetPopup<PausePopup>()!;
        f.Host.Frames(2);
        var loads = f.ScenesLoaded.Count;
        f.Click(pause.restartButton!);
        // The notice stays up for a second of real time, so half a second is late enough for the
        // click to have worked and early enough to still see it.
        f.Host.Seconds(0.5f);
        Assert.True(ads.NoticeUp);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(gm.IsPaused);
        // The same game manager and an unchanged number of scene loads show that the song wasn't
        // restarted behind the notice.
        Assert.Same(gm, f.Game);
        Assert.Equal(loads, f.ScenesLoaded.Count);
        Assert.True(pause.GameObject.ActiveSelf);
    }

    [Fact]
    public void Home_freezes_the_song_so_nothing_happens_behind_the_advertisement()
    {
        var (f, ads) = Start(LongChart, autoPlay: false);
        using var _ = f;
        var gm = f.Game!;
        // The first notes reach their buttons in the half second before the advertisement shows.
        f.Until(() => f.Sound.MusicTime >= 2.8f, 5f, "just before the first note");
        Assert.Equal(0, gm.miss);
        gm.mainPopup!.ClickPause();
        var pause = UIManager.Instance!.GetPopup<PausePopup>()!;
        f.Click(pause.homeButton!);
        // Home sets the clock going again, so it is the stopped music, not the time scale, that
        // has to keep the notes from moving.
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.Sound.music!.IsPlaying);
        var misses = f.Host.Logs.Count("Miss");
        Assert.Equal(0, misses);
        // The notes would all go by in the four seconds the advertisement is up.
        f.Host.Seconds(0.6f);
        Assert.NotNull(ads.Cards.Up);
        f.Host.Seconds(4f);
        ads.Cards.Close(4);
        f.Until(() => f.Scene == "Menu", 3f, "the menu");
        Assert.Equal(misses, f.Host.Logs.Count("Miss"));
        // The reference was taken before the scene changed, so this still asks about the game that
        // was left.
        Assert.False(gm.isDead);
        Assert.Equal(0, f.Host.Logs.Count("win"));
        Assert.DoesNotContain(f.Events, e => e.Name is "level_failed" or "level_passed");
    }

    // The pause or loss popup with its rewarded choice and its way out.
    private static (Engine.UI.Button Reward, Engine.UI.Button Leave) PopupUp(FlowFixture f, string popup)
    {
        // The pause popup can be opened at any moment of play, but the loss has to be waited for
        // and only comes when auto play is off. Callers therefore choose auto play to suit the
        // popup.
        if (popup == "pause")
        {
            f.Game!.mainPopup!.ClickPause();
            f.Host.Frames(2);
            var pause = UIManager.Instance!.GetPopup<PausePopup>()!;
            return (pause.restartButton!, pause.homeButton!);
        }
        f.Until(() => f.LossShown, 15f, "the loss");
        var lose = UIManager.Instance!.GetPopup<LosePopup>()!;
        return (lose.reviveButton!, lose.noThanksButton!);
    }

    // Closes each card as it comes up until the menu is there.
    private static void ToMenu(FlowFixture f, AdsFixture ads) => f.Until(() =>
    {
        // Closing happens inside the condition because Until checks it again as frames pass.
        // However many cards are queued on the way, each is closed when it is seen.
        if (ads.Cards.Up is not null) ads.Cards.Close(4);
        return f.Scene == "Menu";
    }, 10f, "the menu");

    [Theory]
    [InlineData("pause")]
    [InlineData("loss")]
    public void A_reward_that_comes_back_after_the_player_left_the_popup_restarts_and_revives_nothing(string popup)
    {
        var (f, ads) = Start(LongChart, autoPlay: popup == "pause");
        using var _ = f;
        var gm = f.Game!;
        var (reward, leave) = PopupUp(f, popup);
        var loads = f.ScenesLoaded.Count;

        // The card comes up a frame after the request: the player goes the other way before it does,
        // and the card closes while the way out's interstitial is still on its way.
        f.Click(reward);
        f.Click(leave);
        f.Host.Frames(2);
        Assert.Equal(AdCardKind.Rewarded, ads.Cards.Up!.Value.Card.Kind);
        ads.Cards.Close(6);
        f.Host.Frames(3);
        // Only the loss case has a dead player to look at. In the pause case the check passes by
        // itself, and the scene loads below do the work.
        Assert.True(gm.isDead || popup == "pause", "revived after no thanks");

        ToMenu(f, ads);
        f.Host.Seconds(0.5f);
        // Loads from before the clicks are skipped. A restart given by the late reward would
        // appear here as another scene beside the menu.
        Assert.Equal(["Menu"], f.ScenesLoaded.Skip(loads));
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("loss")]
    [InlineData("win")]
    public void A_quick_second_click_on_a_way_out_does_nothing(string popup)
    {
        var (f, ads) = Start(popup == "win" ? ShortChart : LongChart, autoPlay: popup != "loss");
        using var _ = f;
        Engine.UI.Button leave;
        if (popup == "win")
        {
            f.Until(() => f.WinShown, 15f, "the win");
            leave = UIManager.Instance!.GetPopup<WinPopup>()!.backButton!;
        }
        else leave = PopupUp(f, popup).Leave;
        // Taken just before the clicks, so that the loads which led to the popup aren't counted.
        var loads = f.ScenesLoaded.Count;

        f.Click(leave);
        f.Click(leave);
        ToMenu(f, ads);
        f.Host.Seconds(0.5f);
        Assert.Single(ads.Reports.Lines, l => l.StartsWith("show_interstitial_ads"));
        Assert.Equal(["Menu"], f.ScenesLoaded.Skip(loads));
        // The way back from a win pays 30 at the click, so a second click that got through would
        // make it 60. Pause and loss pay nothing.
        Assert.Equal(popup == "win" ? 30 : 0, DataManager.Diamond);
    }
}
