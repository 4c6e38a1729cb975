/*
 * Checks entering the menu and using its popups by running the game's flow on a headless host.
 * FlowFixture brings up the menu, or with firstEntry the loading screen ahead of it; tests then
 * step the host and read shared state such as UIManager.Instance, GlobalData and DataManager.
 * Where advertisements matter, an AdsFixture is started on the same host, and its card stays up
 * until the test closes it, so what follows an advertisement needs both the Close and some more
 * host time. Timed tests advance by Step and accept a window of a few frames.
 */
using Brenlow.Ads;
using Engine;
using Engine.UI;
using Game.Catalogue;
using Game.Menus;
using Game.Tests.Ads;
using Game.Tests.Flow;

namespace Game.Tests.Menus;

/// <summary>Entering the menu: the first entry behind its loading screen, a return from a song, and
/// the menu's own popups (featured song, rate).</summary>
public sealed class MenuEntryTests
{
    /// <summary>
    /// The timed tests both advance by this and build their tolerance from it, so the two stay in
    /// proportion.
    /// </summary>
    private const float Step = FlowFixture.Frame;

    /// <summary>
    /// Inactive objects are searched too, so null means that the screen is gone, not merely hidden.
    /// </summary>
    private static FakeLoading? Screen => EngineObject.FindObjectOfType<FakeLoading>(includeInactive: true);
    private static mainMenuPopup? MainMenu => EngineObject.FindObjectOfType<mainMenuPopup>(includeInactive: true);
    /// <summary>
    /// Looks for the line anywhere in the log, so it stays true once the music has started.
    /// </summary>
    private static bool MusicPlaying(FlowFixture f) => f.Host.Logs.Contains("play music: menu");
    private static Song Featured => FlowFixture.Song(MenuLayout.FeaturedSong);

    // Steps until the condition holds and says when, in seconds since the menu was made.
    private static float When(FlowFixture f, Func<bool> condition, float max, string what)
    {
        // Until fails the test under the given name if max seconds pass first, so a return means
        // that the condition was met.
        f.Until(condition, max, what, Step);
        return Now;
    }

    // Real time as the delayed calls count it: Time's float sum drifts by a few microseconds over
    // 240 frames, enough to put a step that comes on its frame outside a one-frame window.
    private static float Now => (float)((double)DelayedCalls.Now(TimeBase.Real) / TimeSpan.TicksPerSecond);

    // Escape puts the popup on top away; with it open, the menu itself does not quit.
    private static void EscapeClosesWithoutQuitting(FlowFixture f, UIPopup popup)
    {
        f.Host.KeyDown(Key.Escape);
        // The key is held across a whole frame, so that the frame sees it pressed before it is let
        // go.
        f.Host.Frame();
        f.Host.KeyUp(Key.Escape);
        f.Host.Seconds(0.5f);
        Assert.False(popup.IsOpen);
        Assert.False(f.Host.ShouldQuit);
    }

    [Fact]
    public void A_cold_start_runs_the_steps_and_the_bar_then_plays_music_and_offers_the_featured_song()
    {
        using var f = new FlowFixture(firstEntry: true);
        var start = Now;
        Assert.True(Screen!.GameObject.ActiveSelf);
        Assert.False(MusicPlaying(f));

        f.Host.Seconds(1.9f, Step);
        Assert.Empty(UIManager.Instance!.dictionaryPopup); // step A at 2 s registers the popups
        // Written as a difference of times since the start: 1.9 s have passed, so this brings the
        // total to 3.9 s, just short of the main menu at 4 s.
        f.Host.Seconds(3.9f - 1.9f, Step);
        Assert.Equal("Loading 30%", Screen!.percent.Text);
        Assert.False(MainMenu!.IsOpen);
        // Stops at the first change of the text. The limit of 20 frames keeps a stuck bar from
        // looping for ever and leaves the failure to the next assertion.
        for (var i = 0; i < 20 && Screen!.percent.Text == "Loading 30%"; i++) f.Host.Frame(Step);
        Assert.Equal("Loading 33%", Screen!.percent.Text); // the final phase starts from a third
        var shown = When(f, () => MainMenu!.IsOpen, 1f, "the main menu") - start;
        // Things happen only on frames, so the window runs from one frame early to two frames
        // late.
        Assert.InRange(shown, 4f - Step, 4f + 2 * Step);
        f.Settle(() => CustomNotify.instance, "the toast");

        var full = When(f, () => MusicPlaying(f), 14f, "the music") - start;
        Assert.InRange(full, 16f - Step, 16f + 2 * Step);
        Assert.True(GlobalData.Instance!.IsInit);
        // The music comes first; the loading screen is gone and the featured popup is open after
        // one more frame.
        f.Host.Frame(Step);
        Assert.Null(Screen);
        Assert.True(UIManager.Instance!.GetPopup<PopupNewSong>()!.IsOpen);
    }

    [Theory]
    [InlineData(false, false, 16f)]  // 4 s of steps, 12 s to full
    [InlineData(true, false, 9f)]    // without advertisements the bar fills in 5 s
    [InlineData(false, true, 14f)]   // an app-open advertisement closed 6 s in: the other 6 s take 4
    public void The_bar_fills_in_its_time(bool adsRemoved, bool appOpenClosesMidway, float seconds)
    {
        using var f = new FlowFixture(firstEntry: true);
        // Stored after the fixture is made, so the loading has to read the flag later than its own
        // creation for the 9 s to come out.
        if (adsRemoved) PlayerPrefs.SetInt(Advertisements.removeAds, 1);
        var start = Now;
        if (appOpenClosesMidway)
        {
            // Ten seconds in, 4 s of steps and 6 s of the 12 s bar are done. The remaining half
            // runs one and a half times as fast and takes 4 s, which makes 14.
            f.Host.Seconds(10f, Step);
            AppOpenClosed();
        }
        var full = When(f, () => MusicPlaying(f), 20f, "the full bar") - start;
        Assert.InRange(full, seconds - Step, seconds + 2 * Step);
    }

    [Fact]
    public void An_app_open_advertisement_closed_before_the_final_phase_speeds_all_of_it_and_its_opening_changes_nothing()
    {
        using var f = new FlowFixture(firstEntry: true);
        var start = Now;
        f.Host.Seconds(1f, Step);
        Brenlow.GameUtils.RaiseMessage(new Brenlow.GameMessages.AppOpenAdMessage { AppOpenAdState = AppOpenAdState.OPENING });
        // 1 is the ordinary speed. The check sits between the two messages, so a speed-up on
        // OPENING cannot hide behind the one that CLOSED brings.
        Assert.Equal(1f, Screen!.speedLoading);
        AppOpenClosed();
        var full = When(f, () => MusicPlaying(f), 20f, "the full bar") - start;
        // The speed-up is kept until the bar starts: 4 s of steps, which it does not shorten, then
        // 12 s of bar at one and a half times the speed, or 8 s.
        Assert.InRange(full, 12f - Step, 12f + 2 * Step);
    }

    [Fact]
    public void With_the_featured_song_bought_the_first_entry_ends_without_it_and_its_button_shows_nothing()
    {
        using var f = new FlowFixture(firstEntry: true);
        // Bought while the loading still runs, because whether to offer the song is decided at its
        // end.
        Featured.IsBought = true;
        f.Until(() => GlobalData.Instance!.IsInit, 20f, "the end of the loading", Step);
        f.Host.Frame();
        var popup = UIManager.Instance!.GetPopup<PopupNewSong>()!;
        Assert.False(popup.IsOpen);
        // Asks again as the menu's button would, so the refusal must hold for a request by hand
        // and not just for the automatic offer.
        EngineObject.FindObjectOfType<MenuController>()!.PopuUpNewSong();
        Assert.False(popup.IsOpen);
    }

    [Fact]
    public void With_the_tutorial_flag_the_loading_screen_still_goes_and_the_music_plays()
    {
        using var f = new FlowFixture(firstEntry: true);
        DataManager.Tutorial = true;
        f.Until(() => GlobalData.Instance!.IsInit, 20f, "the end of the loading", Step);
        f.Host.Frames(3);
        Assert.True(MusicPlaying(f));
        Assert.Null(Screen);
        Assert.True(MainMenu!.IsOpen);
        // The flag holds back only the featured offer; the music, the main menu and the removal of
        // the screen are as on an ordinary first entry.
        Assert.False(UIManager.Instance!.GetPopup<PopupNewSong>()!.IsOpen);
    }

    [Fact]
    public void Coming_back_from_a_song_shows_the_menu_and_music_at_once()
    {
        using var f = new FlowFixture(autoPlay: true);
        f.Play(FlowFixture.TinySong(FlowFixture.Chart((3f, 0, 0f))), DifficultType.Easy);
        f.UntilPlaying();
        f.Host.Logs.Clear();
        // Put back to the system setting during the song, so the NeverSleep found at the end must
        // have been set by the return to the menu.
        Engine.Rendering.Screen.SleepTimeout = Engine.Rendering.Screen.SystemSetting;
        f.Levels.LoadToSceneMenu();
        f.UntilContent(() => f.Scene == MenuScene.SceneName, "the menu");
        f.Host.Seconds(1f);
        Assert.True(MainMenu!.IsOpen);
        Assert.Equal("menu", f.Sound.music!.Clip!.Name);
        Assert.True(f.Sound.music.IsPlaying);
        // Passes when there is no loading screen or only an inactive one, since a return must not
        // put it up again.
        Assert.Null(Screen is { } s && s.GameObject.ActiveSelf ? s : null);
        Assert.False(UIManager.Instance!.GetPopup<PopupNewSong>()!.IsOpen);
        // The first row shown must also be the current item, so the song list and the highlighted
        // row agree after the return.
        Assert.Same(EngineObject.FindObjectOfType<ModMenu>()!.scroll.ShownRows[0].GetComponent<ModItem>(), ModItem.CurrentItem);
        Assert.Equal(Engine.Rendering.Screen.NeverSleep, Engine.Rendering.Screen.SleepTimeout);
    }

    [Fact]
    public void The_featured_song_plays_after_its_video_and_escape_puts_it_away()
    {
        using var f = new FlowFixture();
        var ads = new AdsFixture(host: f.Host);
        ads.Start();
        var controller = EngineObject.FindObjectOfType<MenuController>()!;
        var popup = UIManager.Instance!.GetPopup<PopupNewSong>()!;

        controller.PopuUpNewSong();
        f.Host.Seconds(0.6f);
        EscapeClosesWithoutQuitting(f, popup);

        // Opened a second time after Escape, which also shows that putting the popup away does not
        // use up the offer.
        controller.PopuUpNewSong();
        f.Host.Seconds(0.6f);
        f.Click(popup.btnWacthSong);
        Assert.False(popup.IsOpen); // hidden at once, before the video ends
        f.Host.Frames(3);
        Assert.Contains("show_rewarded_ads 1 try_level", ads.Reports.Lines);
        ads.Cards.Close(2);
        f.Host.Frames(3);
        // The video makes the song current for this one try; the next assertion makes sure that it
        // was not bought along the way.
        Assert.Same(Featured, f.Levels.currentSong);
        Assert.False(Featured.IsBought);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void The_featured_songs_block_unlocks_it_for_its_own_price_then_plays_it_at_the_chosen_difficulty(int spare, bool unlocks)
    {
        using var f = new FlowFixture();
        var ads = new AdsFixture(host: f.Host);
        ads.Start();
        // The shipped prices agree with the row's; a block given a price of its own charges that one.
        Assert.Equal(SongCatalogue.BuyPrice, SongCatalogue.PriceOf(Featured));
        var price = SongCatalogue.BuyPrice + 150;
        // With spare 0 the coins cover the price exactly and end at 0. With -1 they are one short,
        // so the unlock is refused and all price - 1 coins stay.
        DataManager.Diamond = price + spare;
        Featured.CurrentDifficult = DifficultType.Hard;
        var popup = UIManager.Instance!.GetPopup<PopupNewSong>()!;
        var block = popup.GetComponent<PlaySong>()!;
        // Set 150 above the row's price, so a block that charged BuyPrice would leave 150 coins
        // instead of 0, and would sell to the player who is one coin short.
        block.price = price;

        EngineObject.FindObjectOfType<MenuController>()!.PopuUpNewSong();
        f.Host.Seconds(0.6f);
        // The block starts from its own choice, whatever the song had saved.
        Assert.Equal(DifficultType.Easy, Featured.CurrentDifficult);
        // One step up from Easy gives Normal, the difficulty the song must have when it starts at
        // the end.
        f.Click(FlowFixture.ButtonOf(block, "Harder"));
        f.Click(FlowFixture.ButtonOf(block, "Unlock"));

        Assert.Equal(unlocks, Featured.IsBought);
        Assert.Equal(unlocks ? 0 : price - 1, DataManager.Diamond);
        Assert.Equal(unlocks ? null : SongItem.ShortOfCoinsToast, f.Toast);
        Assert.Equal(unlocks, block.purchased.ActiveSelf);
        // The offer to watch a video goes away with the purchase and stays when the purchase
        // fails.
        Assert.Equal(!unlocks, popup.btnWacthSong.GameObject.ActiveInHierarchy);
        if (!unlocks) return;

        f.Click(FlowFixture.ButtonOf(block, "Play"));
        f.Host.Seconds(0.6f);
        Assert.Contains("show_interstitial_ads 1 play_level", ads.Reports.Lines);
        ads.Cards.Close(3);
        // The start follows the closing of the card by a moment, so the host runs on before
        // IsStarting is read.
        f.Host.Seconds(1.1f);
        Assert.True(f.Levels.IsStarting);
        Assert.Same(Featured, f.Levels.currentSong);
        Assert.Equal(DifficultType.Normal, Featured.CurrentDifficult);
    }

    [Theory]
    [InlineData("Try")]
    [InlineData("Play")] // bought on the row after the popup
    public void A_row_set_to_hard_starts_hard_after_the_featured_popup_has_put_its_own_choice_over_it(string button)
    {
        using var f = new FlowFixture(autoPlay: true);
        var ads = new AdsFixture(host: f.Host);
        ads.Start();
        // Enough for exactly one purchase at the row's price, which the Play case needs and the
        // Try case leaves alone.
        DataManager.Diamond = SongCatalogue.BuyPrice;
        f.Click(EngineObject.FindObjectOfType<ModMenu>()!.scroll.ShownRows[2].GetComponent<ModItem>()!.button);
        var row = f.Row(Featured);
        // The order matters: the row chooses Hard first, then opening the popup overwrites the
        // song's difficulty with Easy. The row keeps Hard in indexDiff, and its buttons must start
        // the song from that, not from the song's current value.
        f.MenuButton(Featured, DifficultType.Hard);

        var popup = UIManager.Instance!.GetPopup<PopupNewSong>()!;
        EngineObject.FindObjectOfType<MenuController>()!.PopuUpNewSong();
        f.Host.Seconds(0.6f);
        Assert.Equal(DifficultType.Easy, Featured.CurrentDifficult); // the block's own choice, as it starts
        f.Click(popup.backButton!);
        f.Host.Seconds(0.6f);
        Assert.Equal((int)DifficultType.Hard, row.indexDiff); // the row still shows Hard
        // The row's Play is used after a purchase, while Try works on a song that is not bought.
        if (button == "Play") f.Click(FlowFixture.RowButton(row, "Purchase"));

        f.Click(FlowFixture.RowButton(row, button));
        f.Host.Seconds(0.6f);
        ads.Cards.Close(3);
        f.UntilPlaying();
        // Read from the running game, so the choice is followed all the way into play and not just
        // to the start request.
        Assert.Same(Featured, f.Game!.song);
        Assert.Equal(DifficultType.Hard, f.Game.difficult);
    }

    [Fact]
    public void A_song_blocks_try_asks_for_the_video_then_an_interstitial_before_the_song()
    {
        using var f = new FlowFixture();
        var ads = new AdsFixture(host: f.Host);
        ads.Start();
        var block = UIManager.Instance!.GetPopup<PopupNewSong>()!.GetComponent<PlaySong>()!;

        block.Try();
        f.Host.Seconds(0.6f);
        Assert.Contains("show_rewarded_ads 1 try_level", ads.Reports.Lines);
        ads.Cards.Close(1); // closed early: the try is given all the same
        f.Host.Seconds(0.6f);
        Assert.Contains("show_interstitial_ads 1 play_level", ads.Reports.Lines);
        // The first card is closed and the second is up at this point, so a song starting now
        // would run underneath the interstitial.
        Assert.False(f.Levels.IsStarting);
        ads.Cards.Close(3);
        f.Host.Seconds(1.1f);
        Assert.Same(Featured, f.Levels.currentSong);
        Assert.False(Featured.IsBought);
    }

    [Fact]
    public void The_rate_popup_comes_on_the_second_counted_chance_only_and_asks_for_an_interstitial_on_its_way_out()
    {
        using var f = new FlowFixture();
        var ads = new AdsFixture(host: f.Host);
        ads.Start();
        var menu = MainMenu!;
        var rate = UIManager.Instance!.GetPopup<RatePopup>()!;
        var opened = new List<string>();
        // Takes the place of opening the address, so the test can read what would have been
        // opened.
        rate.openUrl = opened.Add;

        var shownAfter = new List<bool>();
        // Calls with false are not counted. The first true only raises the count, the second opens
        // the popup, and the third raises the count to 3 while the popup is still open. That gives
        // false, false, false, true, true.
        foreach (var chance in new[] { false, true, false, true, true })
        {
            menu.ShowRateOnce(chance);
            shownAfter.Add(rate.IsOpen);
        }
        Assert.Equal([false, false, false, true, true], shownAfter);
        Assert.Equal(3, mainMenuPopup.CountCallShowRate);

        f.Host.Seconds(0.6f);
        // A quick double click on either button counts once.
        var rateNow = rate.GetComponentsInChildren<Engine.UI.Button>(includeInactive: true).Single(b => b.Name == "Rate Now");
        f.Click(rateNow);
        f.Click(rateNow);
        Assert.Equal(["market://details?id=" + Brenlow.ServiceSettings.PackageName], opened);
        f.Click(rate.backButton!);
        f.Click(rate.backButton!);
        // The interstitial is asked for as the popup leaves, so a few frames pass before the
        // report is read. Two clicks on Back must still make one line.
        f.Host.Frames(3);
        Assert.Equal(["show_interstitial_ads 1 hide_rate"], ads.Reports.Lines.Where(l => l.StartsWith("show_interstitial_ads")));
    }

    [Fact]
    public void The_menu_buttons_click_and_the_sound_switch_silences_the_click()
    {
        using var f = new FlowFixture();
        var clicks = new List<float>();
        ((Engine.Audio.SilentAudioBackend)Engine.Audio.AudioSystem.Backend).SoundPlayed += (clip, volume) =>
        {
            // Only the click sound is recorded, so the music or another sound cannot upset the
            // exact list.
            if (clip.Name == "click") clicks.Add(volume);
        };
        var rateButton = MainMenu!.GetComponentsInChildren<Engine.UI.Button>().Single(b => b.Name == "Rate");
        f.Click(rateButton);
        f.Host.Frame();
        f.Click(UIManager.Instance!.GetPopup<RatePopup>()!.backButton!);
        Assert.Equal([1f, 1f], clicks);

        Pelmo.Common.SoundManager.Instance!.IsMuteSound = true;
        f.Click(rateButton);
        // A muted click is still played, at volume 0. The list therefore grows to three entries
        // rather than staying at two.
        Assert.Equal([1f, 1f, 0f], clicks);
    }

    [Fact]
    public void The_settings_switches_show_the_saved_flags_and_a_flip_applies_and_keeps_them()
    {
        using var f = new FlowFixture();
        // Stored once the menu is already up, so the switch and the music source must take it over
        // when the settings open.
        PlayerPrefs.SetInt("music", 1);
        var sound = Pelmo.Common.SoundManager.Instance!;
        f.Click(MainMenu!.GetComponentsInChildren<Engine.UI.Button>().Single(b => b.Name == "Settings"));
        f.Host.Seconds(0.6f);
        var settings = UIManager.Instance!.GetPopup<SettingsPopup>()!;
        Assert.True(settings.IsOpen);
        // The toggles are told apart by the name of the object that holds them, so renaming a
        // settings row breaks the lookups below.
        var switches = settings.GetComponentsInChildren<Engine.UI.Toggle>().ToDictionary(t => t.Transform.Parent!.GameObject.Name);
        bool On(string name) => switches[name].IsOn;
        Engine.Color Colour(string name) => switches[name].GetComponent<ToggleEvent>()!.text.Color;
        Assert.Equal((true, false, true), (On("Sound"), On("Music"), On("Vibration")));
        // Colours are compared with each other instead of with fixed values: on and off must
        // differ, whatever the palette is.
        Assert.NotEqual(Colour("Sound"), Colour("Music"));
        Assert.True(sound.music!.Mute);

        void Flip(string name)
        {
            Engine.UI.EventSystem.Press(switches[name].GameObject, 0);
            Engine.UI.EventSystem.Release(0);
        }
        Flip("Sound");
        Flip("Music");
        Flip("Vibration");
        // A stored 1 means off. Sound and Vibration went from on to off and Music from off to on,
        // hence 1, 0, 1.
        Assert.Equal((1, 0, 1), (PlayerPrefs.GetInt("sound"), PlayerPrefs.GetInt("music"), PlayerPrefs.GetInt("vibrate")));
        Assert.Equal((true, false), (sound.speaker!.Mute, sound.music.Mute));
        Assert.True(Pelmo.Common.VibrateManager.Instance!.isMute);
        // Both are off now, so they share a colour; before the flips Sound had the colour of a
        // switch that is on.
        Assert.Equal(Colour("Sound"), Colour("Vibration"));
        Assert.NotEqual(Colour("Sound"), Colour("Music"));

        EscapeClosesWithoutQuitting(f, settings);
    }

    [Fact]
    public void The_badges_show_while_the_wheel_is_free_and_the_day_is_unclaimed()
    {
        using var f = new FlowFixture();
        // The badges are brought up to date as the menu runs, so a frame has to pass before they
        // are read, here and after the times change.
        f.Host.Frame();
        var menu = MainMenu!;
        Assert.True(menu.notificationLucky.ActiveSelf);
        Assert.True(menu.notificationReward.ActiveSelf);

        DataManager.WheelTime = DataManager.Dates.Now.AddHours(2);
        // The wheel's time is kept both in the saved data and here, and the test moves the two
        // together so that they agree.
        GlobalData.Instance!.nextTimeWheel = DataManager.WheelTime;
        // Tomorrow as the next reward time stands for a day already claimed, just as a wheel time
        // two hours ahead stands for a wheel that is not free.
        DataManager.DailyRewardTime = DataManager.Dates.Today.AddDays(1);
        f.Host.Frame();
        Assert.False(menu.notificationLucky.ActiveSelf);
        Assert.False(menu.notificationReward.ActiveSelf);
    }

    // What the app-open wrapper tells the bus when its card is dismissed.
    private static void AppOpenClosed() =>
        Brenlow.GameUtils.RaiseMessage(new Brenlow.GameMessages.AppOpenAdMessage { AppOpenAdState = AppOpenAdState.CLOSED });
}
