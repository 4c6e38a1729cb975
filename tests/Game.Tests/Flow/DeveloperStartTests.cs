/*
 * Checks what the developer options do, first as plain parsing and then in a whole game on a
 * headless host. The flow tests hand a LaunchOptions to FlowFixture, whose constructor starts the
 * app and returns only once the menu is up. Whatever must shape the start, such as advertisement
 * answers or download faults, is therefore set before that call or in its starting callback. The
 * tests then step frames by hand and read the scene, the level manager, the sound and the popups.
 */
using Brenlow.Ads;
using Engine;
using Game.App;
using Game.Menus;
using Game.Startup;
using Sdk;
using Sdk.Ads;

namespace Game.Tests.Flow;

/// <summary>The developer options on the command line change only the song they name, and that song
/// starts as a menu start does.</summary>
public sealed class DeveloperStartTests
{
    private const string FailToast = "Fail to download, please check your connection";

    /// <summary>
    /// Each row pairs a command line with the exact refusal message, or with null where parsing
    /// must succeed. The last row names a song, so its refusal can only come from the range check
    /// on the difficulty.
    /// </summary>
    public static TheoryData<string, string?> Options => new()
    {
        { "--song lemon-circuit --difficulty 2 --autoplay", null },
        { "--song lemon-circuit", null },
        { "--dev", null },
        { "--autoplay", "--autoplay needs --song" },
        { "--difficulty 1", "--difficulty needs --song" },
        { "--difficulty 3 --song lemon-circuit", "--difficulty must be 0, 1 or 2" },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void Options_that_belong_to_a_song_are_refused_without_one(string args, string? refusal)
    {
        // Wrapped in a delegate so that parsing runs inside the assertion. Throws accepts
        // ArgumentException itself, not a type derived from it.
        var parse = () => LaunchOptions.Parse(args.Split(' '));
        if (refusal is null) Assert.NotNull(parse());
        else Assert.Equal(refusal, Assert.Throws<ArgumentException>(parse).Message);
    }

    [Fact]
    public void Dev_is_off_unless_given()
    {
        Assert.False(LaunchOptions.Parse([]).Dev);
        Assert.True(LaunchOptions.Parse(["--dev"]).Dev);
    }

    [Fact]
    public void The_song_starts_from_the_menu_plays_itself_and_the_next_song_from_the_menu_does_not()
    {
        using var f = new FlowFixture(launch: new LaunchOptions { Song = "lemon-circuit", Difficulty = 2, AutoPlay = true });
        var song = FlowFixture.Song("lemon-circuit");
        Assert.Equal(MenuScene.SceneName, f.Scene);
        // The song is already on its way here: after the menu appears, the constructor steps one
        // frame and then only zero-length ones until the toast exists.
        Assert.True(f.Levels.IsStarting);
        Assert.True(f.LoadingPopup!.GameObject.ActiveSelf);

        f.UntilPlaying();
        Assert.Same(song, f.Game!.song);
        Assert.Equal(DifficultType.Hard, f.Game.difficult);
        Assert.True(f.Game.autoPlay);

        f.Levels.LoadToSceneMenu();
        f.UntilContent(() => f.Scene == MenuScene.SceneName, "the menu");
        f.Host.Frames(3);
        Assert.False(f.Levels.IsStarting); // back in the menu, nothing starts by itself

        // This start goes through the row's own Play button, so a leftover autoPlay could only
        // come from the launch options.
        f.Click(f.MenuButton(FlowFixture.Song("lantern-moth"), DifficultType.Easy));
        f.UntilPlaying();
        Assert.False(f.Game!.autoPlay);
    }

    [Fact]
    public void No_song_runs_behind_an_app_open_card_the_first_one_holds_its_start_and_a_later_one_pauses_it()
    {
        AdCardView card = null!;
        using var f = new FlowFixture(launch: new LaunchOptions { Song = "lemon-circuit", Difficulty = 2, AutoPlay = true, Ads = AdMode.Fill },
            starting: f =>
            {
                // The app-open stand-in answers on the main thread at once: its card is up on the first second.
                var appOpen = Brenlow.OutsideServices.AppOpen;
                // The answers have to stand before the frames that lead to the menu are stepped,
                // and the callback runs just ahead of those.
                appOpen.StartUp.Standing = new(true, TimeSpan.Zero, CallbackThread.MainThread);
                appOpen.Load.Standing = new(LoadOutcome.Ready, TimeSpan.Zero, CallbackThread.MainThread);
                appOpen.Show.Standing = new(ShowOutcome.Shown, TimeSpan.Zero, CallbackThread.MainThread);
                card = EngineObject.FindObjectOfType<AdCardView>()!;
                f.Until(() => card.IsUp, 3f, "the app-open card");
                // Twenty seconds is twice what the fixture later allows for the menu to come, so a
                // start-up screen still showing means the card is holding it.
                f.Host.Seconds(20f);
                Assert.Equal(StartupScene.SceneName, f.Scene);
                Assert.False(f.Levels.IsStarting);
                // Escape closes the card; it doesn't reach the start-up screen behind, which would quit.
                f.Host.KeyDown(Key.Escape);
                f.Host.Frame();
                f.Host.KeyUp(Key.Escape);
                Assert.False(card.IsUp);
                Assert.False(f.Host.ShouldQuit);
            });
        f.UntilPlaying();
        // UntilPlaying stops at the first frame that plays, so a larger music time would mean the
        // song had run unseen.
        Assert.InRange(f.Sound.MusicTime, 0f, 0.1f);
        f.Host.Seconds(3f);

        // A card that comes up in the song (a first load that came late): the song pauses behind it and
        // stays paused after it, under its pause popup.
        var at = f.Sound.MusicTime;
        Assert.True(AppOpenAdManager.Instance!.ShowAppOpenAd(null));
        f.Until(() => card.IsUp, 1f, "the second card");
        f.Host.Frame(); // the song asks what covers it every frame
        Assert.True(f.Game!.IsPaused);
        Assert.Equal(at, f.Sound.MusicTime); // frozen from the show on
        f.Host.Seconds(10f);
        Assert.Equal(at, f.Sound.MusicTime);
        card.Close();
        // Closing the card must not resume the song; a few frames give a wrong resume time to
        // show.
        f.Host.Frames(3);
        Assert.True(f.Game.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(UIManager.Instance!.IsShown<PausePopup>());
    }

    [Fact]
    public void A_failing_download_of_the_song_toasts_and_leaves_the_player_in_the_menu()
    {
        var source = new GatedContentSource();
        // Set before the fixture, which already starts the download. The gate cuts its first chunk
        // to 10,000 bytes, writes it and then throws.
        source.FailAfter("lemon-circuit", 10_000);
        using var f = new FlowFixture(source: source, launch: new LaunchOptions { Song = "lemon-circuit" });
        f.UntilContent(() => f.Toast == FailToast, "the failure toast");
        Assert.Equal(MenuScene.SceneName, f.Scene);
        Assert.False(f.Levels.IsStarting);
        f.Until(() => !f.LoadingPopup!.GameObject.ActiveSelf, 1f, "the popup hides");
    }

    [Fact]
    public void Back_on_a_slow_download_of_the_song_returns_to_the_menu()
    {
        var source = new GatedContentSource();
        source.Hold("lemon-circuit", 10_000);
        using var f = new FlowFixture(source: source, launch: new LaunchOptions { Song = "lemon-circuit" });
        f.Host.Seconds(1f);
        f.Click(f.LoadingPopup!.backButton!);
        f.Host.Seconds(1f);
        // Opened only after Back, so that a transfer still standing at the hold could finish late;
        // even then no scene may load.
        source.Release("lemon-circuit");
        f.Host.Seconds(3f);
        Assert.Equal(MenuScene.SceneName, f.Scene);
        Assert.Empty(f.ScenesLoaded);
        Assert.False(f.Levels.IsStarting);
    }
}
