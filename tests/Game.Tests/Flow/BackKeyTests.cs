/*
 * Drives the game through FlowFixture's host and checks what one press of Escape does in each
 * state: the menu, a song start, popups, the rate prompt, an advertisement card, play and a
 * result. The tests press through the Escape helper and then read the outcome from
 * Host.ShouldQuit, the scene and the open state of popups. Many of them press several times in a
 * row, so the order of presses and the time run between them are part of what is tested.
 */
using Engine;
using Game.App;

namespace Game.Tests.Flow;

/// <summary>Escape presses the back button of the popup on top; on the bare menu it quits.</summary>
public sealed class BackKeyTests
{
    /// <summary>
    /// Runs one frame with the key down and one with it up, so the next call counts as a new press.
    /// Two calls in a row are therefore only frames apart.
    /// </summary>
    private static void Escape(FlowFixture f)
    {
        f.Host.KeyDown(Key.Escape);
        f.Host.Frame();
        f.Host.KeyUp(Key.Escape);
        f.Host.Frame();
    }

    /// <summary>
    /// Twenty entries whose first value runs from 3 to 7.75 in steps of 0.25, while the second
    /// cycles through 0 to 3.
    /// </summary>
    private static string LongChart => FlowFixture.Chart(Enumerable.Range(0, 20).Select(i => (3f + 0.25f * i, i % 4, 0f)).ToArray());

    [Fact]
    public void On_the_menu_escape_backs_out_of_a_song_start_and_then_quits()
    {
        using var f = new FlowFixture();
        f.Play(FlowFixture.Song("lemon-circuit"), DifficultType.Easy);
        Assert.True(f.LoadingPopup!.IsOpen);

        Escape(f);
        Assert.False(f.Levels.IsStarting);
        Assert.False(f.LoadingPopup.IsOpen);
        Assert.False(f.Host.ShouldQuit);
        // Gives a start that was not really cancelled time to go on and leave the menu.
        f.Host.Seconds(2f);
        Assert.Equal("Menu", f.Scene);

        Escape(f);
        Assert.True(f.Host.ShouldQuit);
    }

    // A popup with no advertisement after it leaves the bare menu behind: while it is still shrinking
    // away, an Escape pressed again (a quick double press) is the popup's, not the menu's quit.
    [Theory]
    [InlineData("settings")]
    [InlineData("featured")]
    public void A_second_escape_while_a_popup_shrinks_away_does_not_quit_the_menu(string which)
    {
        using var f = new FlowFixture();
        var menu = EngineObject.FindObjectOfType<MenuController>()!;
        if (which == "settings") menu.ShowSettings();
        else menu.PopuUpNewSong();
        // Lets the popup finish opening, so that the first Escape closes it and the second falls
        // within its closing animation.
        f.Host.Seconds(0.6f);

        Escape(f);
        Escape(f);
        Assert.False(f.Host.ShouldQuit);
        // The popup is gone after this wait. The quit flag is checked again in case the second
        // press was held back and acted on late.
        f.Host.Seconds(0.5f);
        Assert.False(f.Host.ShouldQuit);
        Assert.False(UIManager.Instance!.IsShown<SettingsPopup>() || UIManager.Instance.IsShown<PopupNewSong>());

        Escape(f); // now the bare menu's
        Assert.True(f.Host.ShouldQuit);
    }

    [Fact]
    public void On_the_menu_escape_closes_the_rate_prompt_before_anything_else()
    {
        using var f = new FlowFixture();
        var rate = Brenlow.RateGameManager.Instance!;
        rate.ShowRateGame();
        Escape(f);
        Assert.False(rate.IsShown);
        Assert.False(f.Host.ShouldQuit);
        // Backing out with Escape must not use up the prompt: it may still be shown later.
        Assert.True(Brenlow.RateGameManager.CanShowRate);
    }

    [Fact]
    public void Under_the_no_connection_notice_escape_still_quits_the_start_up_screen_and_the_menu()
    {
        // The notice can stand for the whole run (a content server that's gone) and has no way back.
        var quitFromStartup = false;
        // The starting callback runs while the fixture is being built, with the start-up screen
        // still up. The result is copied to a local because the fixture is disposed before the
        // assertion, and the empty body has nothing left to do.
        using (new FlowFixture(launch: new LaunchOptions(), starting: f =>
        {
            Brenlow.InternetNotAvailable.Instance!.ShowLoading();
            f.Host.Frame();
            Escape(f);
            quitFromStartup = f.Host.ShouldQuit;
        }))
        {
        }
        Assert.True(quitFromStartup);

        using var menu = new FlowFixture();
        Brenlow.InternetNotAvailable.Instance!.ShowLoading();
        menu.Host.Frame();
        Escape(menu);
        Assert.True(menu.Host.ShouldQuit);
    }

    [Fact]
    public void What_is_drawn_on_top_takes_escape_whatever_was_shown_after_it()
    {
        using var f = new FlowFixture();
        // A card over the rate prompt: the card's until it closes, then the prompt's.
        var rate = Brenlow.RateGameManager.Instance!;
        // The prompt is shown first and the card second, and the card may not be closed for 2
        // seconds. The first Escape comes too early and changes nothing, the second, after 2.5
        // seconds, closes the card, and the third reaches the prompt.
        rate.ShowRateGame();
        var card = Game.Ads.AdLayout.BuildCard(null);
        f.Host.Frame();
        var listener = new CardListener();
        card.Show(new Sdk.Presenters.AdCard(Sdk.Presenters.AdCardKind.Interstitial, "test", "unit", TimeSpan.FromSeconds(2)), listener);
        f.Host.Frame();
        Escape(f);
        Assert.True(rate.IsShown);
        f.Host.Seconds(2.5f);
        Escape(f);
        Assert.Equal(1, listener.Closed);
        Assert.True(rate.IsShown);
        Escape(f);
        Assert.False(rate.IsShown);

        // The no-connection notice over a popup opened after it: Escape goes past both and quits.
        Brenlow.InternetNotAvailable.Instance!.ShowLoading();
        f.Host.Frame();
        var settings = UIManager.Instance!.ShowPopup<SettingsPopup>()!;
        f.Host.Seconds(0.5f);
        Escape(f);
        // The popup was opened last yet stays open, which shows that the press did not go to the
        // newest popup.
        Assert.True(settings.IsOpen);
        Assert.True(f.Host.ShouldQuit);
    }

    private sealed class CardListener : Sdk.Presenters.IAdCardListener
    {
        /// <summary>
        /// A count rather than a flag, so that a card reporting its closing twice fails the test.
        /// </summary>
        public int Closed;
        public void CardShown() { }
        public void CardClicked() { }
        public void CardClosed(TimeSpan shownFor) => Closed++;
        public void CardFailed(string reason) { }
    }

    [Fact]
    public void Over_an_advertisement_card_escape_closes_it_once_it_may_be_closed_and_nothing_behind_it()
    {
        using var f = new FlowFixture();
        var card = Game.Ads.AdLayout.BuildCard(null);
        f.Host.Frame();
        var listener = new CardListener();
        card.Show(new Sdk.Presenters.AdCard(Sdk.Presenters.AdCardKind.Interstitial, "test", "unit", TimeSpan.FromSeconds(2)), listener);
        f.Host.Frame();

        Escape(f); // the close button isn't up yet: the card stays, the menu stays
        Assert.True(card.IsUp);
        Assert.False(f.Host.ShouldQuit);

        f.Host.Seconds(2.5f);
        Escape(f);
        Assert.False(card.IsUp);
        Assert.Equal(1, listener.Closed);
        Assert.False(f.Host.ShouldQuit); // the same Escape never reaches the menu behind
    }

    [Fact]
    public void In_play_escape_pauses_then_resumes()
    {
        using var f = new FlowFixture();
        f.Play(FlowFixture.TinySong(LongChart), DifficultType.Normal);
        f.UntilPlaying();

        Escape(f);
        Assert.True(f.Game!.IsPaused);
        // The time scale is global state. Frames still run and read keys while it is 0, which is
        // how the second Escape can resume the song.
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(UIManager.Instance!.GetPopup<PausePopup>()!.IsOpen);

        Escape(f);
        Assert.False(f.Game.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(UIManager.Instance.GetPopup<PausePopup>()!.IsOpen);
        Assert.False(f.Host.ShouldQuit);
    }

    [Theory]
    [InlineData("loss")]
    [InlineData("win")]
    public void On_a_result_escape_takes_the_way_out_to_the_menu(string result)
    {
        using var f = new FlowFixture(autoPlay: result == "win");
        // Auto-play wins a chart of one entry quickly. For the loss nobody plays, and the twenty
        // entries of LongChart go unanswered until the song is lost.
        var chart = result == "win" ? FlowFixture.Chart((3f, 0, 0f)) : LongChart;
        f.Play(FlowFixture.TinySong(chart), DifficultType.Normal);
        f.UntilPlaying();
        f.Until(() => result == "win" ? f.WinShown : f.LossShown, 15f, "the " + result);

        Escape(f);
        f.Until(() => f.Scene == "Menu", 1f, "the menu");
        // Leaving a result must hand the menu a running clock, not a time scale left over from the
        // song.
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.Host.ShouldQuit);
    }
}
