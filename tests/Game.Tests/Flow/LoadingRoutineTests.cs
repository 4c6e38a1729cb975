/*
 * Follows the play scene from its loading popup through the countdown to the first moment of
 * music, and back to the menu when loading fails or is given up. Most tests enter through
 * EnterPlayScene and watch the popup until it is gone; those that need a load to hang or break in
 * the play scene itself use ForcePlay with a GatedContentSource. Game time is stepped frame by
 * frame while content work runs in real time, so waits on content use Settle or UntilContent and
 * exact timings are measured only between game events.
 */
using Engine;
using Engine.Content;
using Game.Gameplay;
using Game.Stages;

namespace Game.Tests.Flow;

/// <summary>The play scene's loading routine: its bar, its countdown, and songs that can't be loaded.</summary>
public sealed class LoadingRoutineTests
{
    private const float Frame = FlowFixture.Frame;
    private const string LoadFailToast = "Could not load this song, please try another";

    /// <summary>
    /// A built stage is recognised by a root object of the play scene that bears its content key as
    /// its name.
    /// </summary>
    private static bool StageInScene(string key) =>
        SceneManager.GetSceneByName(GameplayScene.SceneName)!.GetRootGameObjects().Any(g => g.Name == key);

    /// <summary>Starts the song from the menu and returns the play scene's progress popup once the scene is up.</summary>
    private static Loading EnterPlayScene(FlowFixture f, Song song, DifficultType difficulty = DifficultType.Easy)
    {
        // The popup is looked up only after the scene change, because the lookup gives the popup
        // of the current scene.
        f.Play(song, difficulty);
        f.UntilContent(() => f.InGameplay, "the play scene");
        return f.LoadingPopup!;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_bar_goes_from_a_half_to_five_sixths_while_loading_then_to_full_in_half_a_second(bool withStage)
    {
        using var f = new FlowFixture();
        var song = withStage ? FlowFixture.Song("lemon-circuit") : FlowFixture.TinySong(FlowFixture.Chart((1f, 0, 0f)), stage: null);
        var popup = EnterPlayScene(f, song);
        var shown = new List<float>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The popup itself is the loop condition: it tests false once it is gone. The bar is
        // sampled before each frame, so the list holds what each frame left behind.
        while (popup)
        {
            Assert.True(popup.GameObject.ActiveSelf);
            shown.Add(popup.fill!.FillAmount);
            f.Host.Frame();
            // The stage is prepared in the background (real time), while frames take almost none.
            if (shown.Count < 600) continue;
            Assert.True(clock.Elapsed.TotalSeconds < 20, "the popup never went");
            Thread.Sleep(1);
        }
        Assert.Contains("get audio Succeeded-music/lemon-circuit", f.Host.Logs.Lines);
        if (!withStage)
        {
            // Without a stage the bar never moves from zero before the popup goes.
            Assert.All(shown, v => Assert.Equal(0f, v));
            Assert.False(StageInScene("stage/stage-one"));
            return;
        }
        Assert.True(StageInScene("stage/stage-one"));
        for (var i = 1; i < shown.Count; i++) Assert.True(shown[i] >= shown[i - 1], $"the bar went back at frame {i}");
        const float fiveSixths = 0.8333333f;
        // Splits the samples at 5/6: those up to it belong to loading, the rest to the closing run
        // to full. The count of the rest times the frame length gives that run's duration, with a
        // frame or two of slack.
        var loading = shown.TakeWhile(v => v <= fiveSixths).ToArray();
        Assert.All(loading, v => Assert.InRange(v, 0.5f, fiveSixths));
        var last = shown.Skip(loading.Length).ToArray();
        Assert.Equal(1f, last[^1]);
        Assert.InRange(last.Length * Frame, 0.5f - Frame, 0.5f + 2 * Frame);
    }

    /// <summary>A stage's own loading step: a download that the test holds half way.</summary>
    private sealed class SlowStage : Component, ICustomLoading
    {
        /// <summary>
        /// This is another song's music, so holding it stalls the stage's step and leaves the
        /// played song's own files alone.
        /// </summary>
        public ContentOperation CustomLoading() => ContentDelivery.Service!.DownloadDependenciesAsync("music/cobalt-sprint");
    }

    [Fact]
    public void A_stage_with_its_own_loading_step_moves_the_last_sixth_of_the_bar_with_it()
    {
        var gate = new GatedContentSource();
        gate.Hold("music/cobalt-sprint", FlowFixture.ShippedSize("music/cobalt-sprint") / 2);
        using var f = new FlowFixture(source: gate);
        // Registered once the fixture has set up content delivery and before the song starts. It
        // builds the normal stage and only adds the slow component to it.
        ContentDelivery.Service!.RegisterRecipe(StageRecipes.StageRecipe, ctx =>
        {
            var stage = (GameObject)StageRecipes.Build(ctx);
            stage.AddComponent<SlowStage>();
            return stage;
        });
        var popup = EnterPlayScene(f, FlowFixture.Song("lemon-circuit"));
        // Settle steps frames of zero length, so the bar gets here through the download's progress
        // and not through passing time.
        f.Settle(() => popup.fill!.FillAmount > 0.9f, "the stage's step is half way");
        f.Host.Seconds(2f); // no half-second tween: the bar follows the step alone
        // Half of the last sixth: 0.8333 + 0.1667 × 0.5 = 0.9167, compared to four decimals.
        Assert.Equal(0.8333333f + (1f - 0.8333333f) * 0.5f, popup.fill!.FillAmount, 4);
        Assert.True(popup);

        gate.Release("music/cobalt-sprint");
        f.UntilContent(() => !popup, "the popup goes once the step is done");
        f.UntilPlaying();
    }

    [Fact]
    public void Back_on_a_load_that_hangs_in_the_play_scene_ends_its_transfers_and_returns_to_the_menu()
    {
        var gate = new GatedContentSource();
        gate.Hold("music/lemon-circuit", 100_000);
        using var f = new FlowFixture(source: gate);
        f.Levels.ForcePlay(FlowFixture.Song("lemon-circuit")); // nothing fetched in the menu: the play scene's own load hangs
        f.Until(() => f.InGameplay, 5f, "the play scene");
        // The scene is up before its load has reached the hold, so the test waits until a transfer
        // really stands there.
        f.Settle(() => gate.Holding > 0, "the music held");
        var popup = f.LoadingPopup!;
        f.Host.Seconds(2f);
        Assert.True(popup.GameObject.ActiveSelf);

        f.Click(popup.backButton!);
        f.UntilContent(() => f.Scene == "Menu", "back in the menu");
        // Settle gives up after 20 seconds of real time, less than the 30 seconds after which the
        // gate lets a held transfer go by itself.
        f.Settle(() => gate.Holding == 0, "the held transfer ends"); // cancelled: the gate was never opened
        f.Host.Seconds(2f);
        Assert.Equal(["Gameplay", "Menu"], f.ScenesLoaded);
        Assert.Null(f.Game);

        // The menu works as before.
        gate.Release("music/lemon-circuit");
        f.Play(FlowFixture.Song("lantern-moth"), DifficultType.Easy);
        f.UntilPlaying();
    }

    [Fact]
    public void The_countdown_plays_four_sounds_then_starts_music_and_scheduler_three_and_a_half_seconds_after_the_popup()
    {
        using var f = new FlowFixture();
        var song = FlowFixture.Song("lemon-circuit");
        var popup = EnterPlayScene(f, song);
        f.UntilContent(() => !popup, "the loading popup goes");
        // The zero point for the timings below, taken in game time like the recorded sounds.
        var removed = Time.GameTime;
        var gm = f.Game!;
        var picture = gm.prepareSr!;
        Assert.False(picture.GameObject.ActiveSelf);

        var seen = 0;
        while (!gm.isPlay)
        {
            f.Host.Frame();
            Assert.True(Time.GameTime - removed < 4f, "the music never started");
            // The game and the note scheduler must switch on in the same frame, or notes and music
            // would start apart.
            Assert.Equal(gm.isPlay, ArrowManager.Instance!.isStart);
            if (f.Sounds.Count == seen) continue;
            var i = seen++;
            Assert.Equal("count-" + i, f.Sounds[i].Clip);
            // The first sound comes without a picture; sounds 1 to 3 show prepareSprite 0 to 2.
            Assert.Equal(picture.GameObject.ActiveSelf, i >= 1);
            if (i >= 1)
            {
                Assert.Same(gm.prepareSprite[i - 1], picture.Sprite);
                Assert.InRange(picture.Color.A, 0.9f, 1f); // opaque, fading from this frame on
            }
        }
        Assert.Equal(4, seen);
        // Each wait may end a frame late (its end falls between two frames); the lateness adds up.
        float[] steps = [f.Sounds[0].At - removed, .. Enumerable.Range(1, 3).Select(i => f.Sounds[i].At - f.Sounds[i - 1].At), Time.GameTime - f.Sounds[3].At];
        // Five waits that add up to 0.5 + 4 × 0.75 = 3.5 seconds, which is why the total below may
        // be up to five frames late.
        float[] expected = [0.5f, 0.75f, 0.75f, 0.75f, 0.75f];
        for (var i = 0; i < steps.Length; i++) Assert.InRange(steps[i], expected[i] - Frame / 2, expected[i] + 1.5f * Frame);
        Assert.InRange(Time.GameTime - removed, 3.5f - Frame / 2, 3.5f + 5 * Frame);
        Assert.True(ArrowManager.Instance!.isStart);
        Assert.False(picture.GameObject.ActiveSelf);
        Assert.True(f.Sound.music!.IsPlaying);
        Assert.Equal("music/lemon-circuit", f.Sound.music.Clip!.Name);
        Assert.False(f.Sound.music.Loop);
        Assert.Equal("1:40", gm.mainPopup!.time!.Text); // lemon-circuit runs 100 s
    }

    [Fact]
    public void Time_scale_zero_holds_the_countdown_where_it_is()
    {
        using var f = new FlowFixture();
        var popup = EnterPlayScene(f, FlowFixture.Song("lemon-circuit"));
        f.UntilContent(() => !popup, "the loading popup goes");
        f.Until(() => f.Sounds.Count == 2, 2f, "the second countdown sound");
        var second = f.Sounds[1].At;
        var gm = f.Game!;

        gm.mainPopup!.ClickPause();
        Assert.Equal(0f, Time.TimeScale);
        // Longer than the 2.25 seconds of countdown left, so a countdown that ignored the time
        // scale would have finished.
        f.Host.Seconds(3f);
        Assert.Equal(2, f.Sounds.Count);
        Assert.False(gm.isPlay);

        var pause = UIManager.Instance!.GetPopup<PausePopup>()!;
        f.Click(pause.resumeButton!);
        Assert.Equal(1f, Time.TimeScale);
        var rest = f.Until(() => gm.isPlay, 3f, "the music after the pause");
        Assert.Equal(["count-0", "count-1", "count-2", "count-3"], f.Sounds.Select(s => s.Clip));
        // Sounds are stamped in game time, which stands still during the pause, so the gap is the
        // usual 0.75 seconds.
        Assert.InRange(f.Sounds[2].At - second, 0.75f - Frame / 2, 0.75f + 1.5f * Frame);
        Assert.InRange(f.Sounds[3].At - second, 1.5f - Frame / 2, 1.5f + 3 * Frame);
        // Measured from the resume in unscaled time: three waits of 0.75 seconds remain, two
        // before sounds and one before the music.
        Assert.InRange(rest, 2.25f - 1.5f * Frame, 2.25f + 4 * Frame);
    }

    [Fact]
    public void Music_still_playing_when_the_countdown_ends_gives_way_at_once_to_the_song()
    {
        using var f = new FlowFixture();
        var popup = EnterPlayScene(f, FlowFixture.Song("lemon-circuit"));
        f.UntilContent(() => !popup, "the loading popup goes");
        f.Sound.PlayMusic(); // e.g. the menu music, started again by something else
        f.Host.Frame();
        Assert.Equal("menu", f.Sound.music!.Clip!.Name);
        f.Until(() => f.Game!.isPlay, 4f, "the song starts");
        Assert.Equal("music/lemon-circuit", f.Sound.music.Clip!.Name);
        Assert.True(f.Sound.music.IsPlaying);
        f.Host.Seconds(1f);
        Assert.Equal("music/lemon-circuit", f.Sound.music.Clip!.Name);
        // One second in, the music time is one second too, so the song began at its start and did
        // not take over the menu music's position.
        Assert.InRange(f.Sound.MusicTime, 1f - Frame, 1f + Frame);
    }

    public static TheoryData<string> Faults => ["missing chart", "broken chart", "music fails", "stage fails", "no difficulty record", "broken toast"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_song_that_cannot_be_loaded_says_why_toasts_and_returns_to_the_menu(string fault)
    {
        var gate = new GatedContentSource();
        using var f = new FlowFixture(source: gate);
        var song = FlowFixture.TinySong(fault == "broken chart" ? "{\"song\": [" : FlowFixture.Chart((1f, 0, 0f)));
        string cause;
        switch (fault)
        {
            // The chart was registered under the old name, so nothing is found under this one.
            case "missing chart": song.nameJson = "no-such-chart"; cause = "Json/no-such-chart"; break;
            case "broken chart": cause = "could not be read"; break;
            // With a limit of zero the gate throws before it writes a single byte.
            case "music fails": gate.FailAfter("music/lemon-circuit", 0); cause = "music/lemon-circuit"; break;
            // The rule matches the file path, while the log is expected to name the content key;
            // the two are spelled differently.
            case "stage fails": gate.FailAfter("stages/stage-one", 0); cause = "stage/stage-one"; break;
            case "broken toast": // the toast itself fails as well: the way back must not depend on it
                gate.FailAfter("music/lemon-circuit", 0);
                CustomNotify.instance!.rect = new GameObject("no rect").AddComponent<Engine.UI.Image>();
                cause = "music/lemon-circuit";
                break;
            // The song keeps a record for Hard only, and Normal is chosen below.
            default: song.difficult = [new Song.Difficult(DifficultType.Hard, 1f, 0f)]; cause = "no difficulty record"; break;
        }
        song.CurrentDifficult = DifficultType.Normal;
        f.Levels.ForcePlay(song); // no downloads in the menu: the play scene meets the fault
        f.Until(() => f.InGameplay, 5f, "the play scene");
        var popup = f.LoadingPopup!;

        f.UntilContent(() => f.Scene == "Menu", "back in the menu");
        // The toast is the same for each fault, so the cause is looked for in the error log.
        Assert.Contains(f.Host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(cause));
        if (fault != "broken toast") Assert.Equal(LoadFailToast, f.Toast);
        // The popup may be gone or just hidden; testing it first keeps the check off an object
        // that no longer exists.
        Assert.False(popup && popup.GameObject.ActiveSelf);
        Assert.Equal(["Gameplay", "Menu"], f.ScenesLoaded);
        Assert.False(f.Sound.music!.IsPlaying && f.Sound.music.Clip?.Name == "music/lemon-circuit");

        // The menu works as before.
        f.Host.Frame();
        var next = FlowFixture.Song("lantern-moth");
        f.Play(next, DifficultType.Easy);
        f.UntilPlaying();
        Assert.Same(next, f.Game!.song);
    }
}
