/*
 * Drives the menu's song start through a fixture with stepped time, and checks the two slots it
 * waits on. In percentDown and totalDone, index 0 is the stage and index 1 the music. The bar
 * shows a quarter of the two values' sum, so a start with both slots full stands at 50%, and the
 * play scene loads a frame after both are done. Where a test needs a slow or failing download, it
 * sets that on a GatedContentSource before building the fixture, then steps time and releases the
 * downloads in a chosen order.
 */
using Engine;
using Engine.Tweening;
using Game.Gameplay;

namespace Game.Tests.Flow;

/// <summary>The menu's song start: its two download slots, the bar, and how a start ends.</summary>
public sealed class SongStartTests
{
    private const float Frame = FlowFixture.Frame;
    private const string FailToast = "Fail to download, please check your connection";
    /// <summary>
    /// A float, so that dividing a hold by it gives a fraction; between two integers the division
    /// would cut it down to 0.
    /// </summary>
    private static readonly float MusicBytes = FlowFixture.ShippedSize("music/lemon-circuit");

    // The 2-second ramp of the music slot, with the tweens' default ease.
    private static float MusicRamp(float t) => 0.75f * EaseFunctions.Evaluate(Ease.OutQuad, Math.Min(t / 2f, 1f));

    private static string[] HaveLines(FlowFixture f) => f.Host.Logs.Lines.Where(l => l.StartsWith("have ")).ToArray();

    [Theory]
    [InlineData(false)] // all content stored: both sizes come back 0
    [InlineData(true)]  // no stage asset: its slot ramps at once, only the music is asked about
    public void Slots_with_nothing_to_fetch_ramp_for_one_second_then_the_play_scene_loads(bool noStage)
    {
        using var f = new FlowFixture();
        var song = noStage
            ? FlowFixture.TinySong(FlowFixture.Chart((1f, 0, 0f)), stage: null)
            : FlowFixture.Song("lemon-circuit");
        f.Play(song, DifficultType.Easy);
        Assert.Equal(2, f.Levels.percentDown.Count);
        Assert.Equal("0%", f.LoadingPopup!.text!.Text);
        Assert.Equal(noStage ? ["have False", "have True"] : ["have True", "have True"], HaveLines(f));

        // With a stage both slots log a size of zero, without one only the music does, hence 2 or
        // 1. The timing below counts from here, so it relies on no ramp time passing during this
        // wait.
        f.Settle(() => f.Host.Logs.Count("download: 0") == (noStage ? 1 : 2), "the sizes are known");
        f.Host.Seconds(0.5f);
        Assert.InRange(f.Bar, 0.1f, 0.45f);
        Assert.Equal(f.Levels.percentDown[0], f.Levels.percentDown[1]);

        var took = f.Until(() => f.Levels.totalDone.All(d => d), 1f, "both slots done");
        // The half second already played is added back, so the whole ramp must come to one second;
        // the slack allows for time moving in whole frames.
        Assert.InRange(0.5f + took, 1f - Frame / 2, 1f + Frame);
        Assert.Equal(0.5f, f.Bar);
        Assert.Equal("50%", f.LoadingPopup!.text!.Text);
        Assert.Empty(f.ScenesLoaded);
        f.Host.Frame();
        Assert.Equal(["Gameplay"], f.ScenesLoaded);
        Assert.Same(song, f.Levels.currentSong);
    }

    [Fact]
    public void While_downloading_the_music_slot_shows_the_larger_of_its_ramp_and_the_download_and_the_stage_slot_waits()
    {
        var gate = new GatedContentSource();
        gate.Hold("stages/stage-one", 100_000);
        gate.Hold("music/lemon-circuit", 750_000);
        using var f = new FlowFixture(source: gate);
        var slots = f.Levels.percentDown;
        f.Play(FlowFixture.Song("lemon-circuit"), DifficultType.Normal);
        // The fraction at which the download stalls. At 1.1 s the ramp stands at 0.75 × (1 −
        // 0.45²) ≈ 0.60, so the loop below sees both sides of the maximum: first the held value,
        // then the ramp. A hold beyond 0.75 of the file would never let the ramp show.
        float held = 750_000f / MusicBytes;
        f.Settle(() => slots[1] >= held - 1e-4f, "the music download reaches its hold");
        Assert.Contains("download: " + FlowFixture.ShippedSize("stage/stage-one"), f.Host.Logs.Lines);
        Assert.Contains("download: " + FlowFixture.ShippedSize("music/lemon-circuit"), f.Host.Logs.Lines);

        // Both downloads are held; the ramp passes the download's fraction after about 1.1 s.
        for (var frame = 1; frame <= 125; frame++)
        {
            f.Host.Frame();
            var expected = Math.Max(MusicRamp(frame * Frame), held);
            Assert.True(Math.Abs(slots[1] - expected) < 1e-3f, $"frame {frame}: music slot {slots[1]}, expected {expected}");
            Assert.Equal(0f, slots[0]);
            Assert.Equal((slots[0] + slots[1]) / 4f, f.Bar, 5);
        }
        // Exact, because the ramp has reached its end: the 125 frames have to last at least its 2
        // seconds.
        Assert.Equal(0.75f, slots[1]);

        // The stage download succeeds: only now does its slot ramp, for one second.
        gate.Release("stages/stage-one");
        f.UntilContent(() => slots[0] > 0f, "the stage slot starts its ramp");
        var ramp = f.Until(() => f.Levels.totalDone[0], 2f, "the stage slot is done");
        // The wait before this one ends only once the slot has moved, so part of the one-second
        // ramp is already spent and what remains may be up to two frames short.
        Assert.InRange(ramp, 1f - 2 * Frame, 1f);
        Assert.Equal(1f, slots[0]);
        Assert.False(f.Levels.totalDone[1]);
        // The music's ramp has run out but its download is still held, so a further second changes
        // nothing and the bar rests at (1 + 0.75) / 4 = 0.4375.
        f.Host.Seconds(1f);
        Assert.Empty(f.ScenesLoaded);
        Assert.Equal(0.4375f, f.Bar);

        // The music download succeeds: done at once with the value it has (its bytes may all have
        // been counted a frame before the request completes).
        gate.Release("music/lemon-circuit");
        f.UntilContent(() => f.Levels.totalDone[1], "the music slot is done");
        Assert.InRange(slots[1], 0.75f, 1f);
        Assert.Equal((1f + slots[1]) / 4f, f.Bar);
        Assert.Empty(f.ScenesLoaded);
        f.Host.Frame();
        Assert.Equal(["Gameplay"], f.ScenesLoaded);
    }

    [Fact]
    public void A_music_ramp_still_running_in_the_play_scene_leaves_its_popup_alone()
    {
        // Nothing is stored but nothing is held: the music is done long before its 2-second ramp.
        using var f = new FlowFixture(source: new GatedContentSource());
        f.Play(FlowFixture.Song("lemon-circuit"), DifficultType.Easy);
        f.UntilContent(() => f.ScenesLoaded.Count > 0, "the play scene loads");
        var menuPopup = f.Levels.loading;
        var shown = new List<float>();
        for (var i = 0; i < 90; i++)
        {
            f.Host.Frame();
            if (f.LoadingPopup is { } p && p) shown.Add(p.fill!.FillAmount);
        }
        Assert.False(menuPopup);
        Assert.InRange(f.Levels.percentDown[1], 0.75f, 1f); // the ramp has run out
        // While a slot is short of 1, the menu's formula stays under 0.5: slots at 1 and 0.4 would
        // give 1.4 / 4 = 0.35. A value between 0 and 0.5 would therefore point to the old ramp
        // writing to the new scene's bar.
        Assert.All(shown, v => Assert.True(v == 0f || v >= 0.5f, $"the play scene's bar showed {v}"));
        Assert.DoesNotContain(f.Host.Logs.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The end must be the same whether the size request fails before any download starts or the
    /// music breaks off after 10,000 bytes. IsStarting falls first; the popup then gets up to a
    /// second to hide.
    /// </summary>
    [Theory]
    [InlineData("download")]
    [InlineData("size")]
    [InlineData("broken toast")] // the toast itself fails: the start still goes back
    public void A_failed_download_or_size_request_toasts_hides_the_popup_and_stays_in_the_menu(string fault)
    {
        var gate = new GatedContentSource();
        if (fault == "size") gate.Break();
        else gate.FailAfter("music/lemon-circuit", 10_000);
        using var f = new FlowFixture(source: gate);
        if (fault == "broken toast") CustomNotify.instance!.rect = new GameObject("no rect").AddComponent<Engine.UI.Image>();
        var popup = f.LoadingPopup!;
        f.Play(FlowFixture.Song("lemon-circuit"), DifficultType.Easy);
        Assert.Equal("level_start", Assert.Single(f.Events).Name);

        f.UntilContent(() => !f.Levels.IsStarting, "the failure");
        if (fault == "broken toast") Assert.Contains(f.Host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("failure toast"));
        else Assert.Equal(FailToast, f.Toast);
        f.Until(() => !popup.GameObject.ActiveSelf, 1f, "the popup hides");
        // Three seconds outlast the 2-second music ramp, so a ramp left running by the failed
        // start would have had time to load the scene.
        f.Host.Seconds(3f);
        Assert.Empty(f.ScenesLoaded);
        Assert.Equal("Menu", f.Scene);
        Assert.Equal(1, f.Host.Logs.Count("Fail to load, please check connection"));
        if (fault == "size") Assert.DoesNotContain(f.Host.Logs.Lines, l => l.StartsWith("download: "));
        Assert.Equal(["level_start"], f.Events.Select(e => e.Name));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_late_download_of_an_abandoned_start_does_not_reach_the_next_start(bool lateFailure)
    {
        var gate = new GatedContentSource();
        gate.Hold("music/lemon-circuit", 500_000);
        // The failure lies 100,000 bytes past the hold, so it cannot be reached until the hold is
        // released, when the second start is already running.
        if (lateFailure) gate.FailAfter("music/lemon-circuit", 600_000);
        // The second song is held as well: if it could finish by itself, a slot wrongly completed
        // by the first download would go unnoticed.
        gate.Hold("music/cobalt-sprint", 100_000);
        using var f = new FlowFixture(source: gate);
        // Taken once and read across both starts, so the test counts on the second start refilling
        // this same list. The later wait checks the count before reading index 1, as the list may
        // not be filled yet.
        var slots = f.Levels.percentDown;

        f.Play(FlowFixture.Song("lemon-circuit"), DifficultType.Easy);
        f.Settle(() => slots[1] >= 500_000f / MusicBytes - 1e-4f, "the first music download reaches its hold");
        f.Host.Seconds(0.5f);
        f.Click(f.LoadingPopup!.backButton!);
        Assert.False(f.Levels.IsStarting);

        var second = FlowFixture.Song("cobalt-sprint");
        f.Play(second, DifficultType.Easy);
        Assert.True(f.Levels.IsStarting);
        f.Settle(() => slots.Count == 2 && slots[1] > 0f, "the second music download runs");

        gate.Release("music/lemon-circuit");
        f.Settle(() => gate.Finished("music/lemon-circuit") == 1, "the first music download ends");
        // Brings this start's ramp to about 1 s, or 0.75 × (1 − 0.5²) ≈ 0.56, within the limits of
        // 0.52 and 0.63 checked below. The first start's ramp, at 1.5 s, would give 0.70 and fail.
        f.Host.Seconds(1f);

        Assert.False(f.Levels.totalDone[1]);
        Assert.True(f.Levels.IsStarting);
        Assert.True(f.LoadingPopup!.GameObject.ActiveSelf);
        Assert.Null(f.Toast);
        Assert.Equal(0, f.Host.Logs.Count("Fail to load, please check connection"));
        // The first start's ramp was 1.5 s in; this start's is about 1 s in.
        Assert.InRange(slots[1], MusicRamp(0.9f), MusicRamp(1.2f));
        Assert.Empty(f.ScenesLoaded);

        gate.Release("music/cobalt-sprint");
        f.UntilContent(() => f.ScenesLoaded.Count > 0, "the second start loads the play scene");
        Assert.Same(second, f.Levels.currentSong);
    }

    /// <summary>
    /// Three difficulties are used so that a mix-up shows: Easy is remembered at first, Hard is
    /// what the start carries, and Normal is written afterwards. The play scene and the restart
    /// must both have Hard.
    /// </summary>
    [Fact]
    public void The_start_reaches_the_play_scene_as_its_button_made_it_and_a_restart_plays_it_again()
    {
        using var f = new FlowFixture();
        var song = FlowFixture.TinySong(FlowFixture.Chart((3f, 0, 0f)));
        song.CurrentDifficult = DifficultType.Easy;
        f.Levels.PlayNewSong(new SongStart(song, DifficultType.Hard, AutoPlay: true));
        // The remembered choice rewritten while the content comes (a popup's own choice): the start stands.
        song.CurrentDifficult = DifficultType.Normal;
        f.UntilPlaying();
        Assert.Equal((song, DifficultType.Hard, true), (f.Game!.song, f.Game.difficult, f.Game.autoPlay));
        Assert.Equal(song.GetDifficult(DifficultType.Hard)!.duration, ArrowManager.Instance!.duration);
        Assert.Same(f.Game.mainPopup!.diff[2], f.Game.mainPopup.difficult!.Sprite);

        // Kept for comparison: the game is already in gameplay before the reload, so only a
        // different Game object shows that the scene came up again.
        var before = f.Game;
        before.Stop();
        f.Levels.ReloadLevel();
        f.Until(() => f.InGameplay && f.Game != before, 1f, "the play scene again");
        Assert.Equal((DifficultType.Hard, true), (f.Game!.difficult, f.Game.autoPlay));
        Assert.Equal(DifficultType.Normal, song.CurrentDifficult); // starting never writes the choice
    }

    [Fact]
    public void A_start_while_one_runs_is_ignored()
    {
        using var f = new FlowFixture();
        var first = FlowFixture.Song("lemon-circuit");
        f.Play(first, DifficultType.Easy);
        f.Host.Seconds(0.3f);
        // No frame runs between the two readings of the bar, so they must match exactly unless the
        // ignored call itself changes it.
        var bar = f.Bar;
        f.Levels.PlayNewSong(new SongStart(FlowFixture.Song("lantern-moth"), DifficultType.Easy));
        Assert.Same(first, f.Levels.currentSong);
        Assert.Equal(bar, f.Bar);
        Assert.Single(f.Events, e => e.Name == "level_start");
        f.UntilContent(() => f.InGameplay, "the play scene");
        Assert.Same(first, f.Game!.song);
    }

    [Fact]
    public void The_back_button_hides_the_popup_and_no_scene_loads_until_the_next_start()
    {
        using var f = new FlowFixture();
        var popup = f.LoadingPopup!;
        f.Play(FlowFixture.Song("lemon-circuit"), DifficultType.Easy);
        f.Host.Seconds(0.5f);
        f.Click(popup.backButton!);
        f.Until(() => !popup.GameObject.ActiveSelf, 1f, "the popup hides");
        f.Host.Seconds(2f); // the ramps of the abandoned start run out meanwhile
        Assert.Empty(f.ScenesLoaded);
        Assert.False(f.Levels.IsStarting);

        var next = FlowFixture.Song("lantern-moth");
        f.Play(next, DifficultType.Hard);
        // Checked without stepping a frame: the start itself has to show the same popup that the
        // back button hid.
        Assert.True(popup.GameObject.ActiveSelf);
        f.UntilContent(() => f.InGameplay, "the play scene");
        Assert.Same(next, f.Game!.song);
        Assert.Equal(DifficultType.Hard, f.Game.difficult);
    }

    [Fact]
    public void Back_stops_the_transfers_and_the_next_start_asks_again()
    {
        var source = new GatedContentSource();
        source.Hold("lemon-circuit", 10_000);
        using var f = new FlowFixture(source: source);
        var song = FlowFixture.Song("lemon-circuit");
        f.Play(song, DifficultType.Easy);
        f.Settle(() => source.Started("lemon-circuit") == 1, "the music transfer");
        f.Click(f.LoadingPopup!.backButton!);

        // The held transfer ends now, not when the game quits, and leaves no partial file.
        f.Settle(() => source.Finished("lemon-circuit") == 1, "the transfer ends");
        // A folder that does not exist counts as empty in the wait below, so this path has to
        // follow the cache's own layout for the check to mean anything.
        var incoming = Path.Combine(Engine.Application.PersistentDataPath, "content-cache", "incoming");
        f.Settle(() => !Directory.Exists(incoming) || Directory.GetFiles(incoming).Length == 0, "the partial file goes");

        source.Release("lemon-circuit");
        f.Play(song, DifficultType.Easy);
        f.UntilContent(() => f.InGameplay, "the play scene");
        // One transfer was stopped and one ran to the end, so the second start did open its own.
        Assert.Equal(2, source.Started("lemon-circuit"));
    }
}
