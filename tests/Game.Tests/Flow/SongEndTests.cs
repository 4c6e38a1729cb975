/*
 * Plays short songs in a headless game and checks how they end or are cut off. Most tests go
 * through StartSong, which enters the play scene, waits for the music and hooks the scheduler's
 * last-spawn callback; the win is due at that moment plus the difficulty's lead time plus three
 * real seconds. ShortChart runs through to a win, while LongChart is lost if nothing is pressed.
 * From there the tests pause, stop, revive or leave at chosen moments and compare popups, music
 * clock, notes, score, logged wins and analytics events.
 */
using Engine;
using Engine.Rendering;
using Game.Gameplay;
using Sdk.Analytics;

namespace Game.Tests.Flow;

/// <summary>How a song ends or is interrupted: the win and its payout, the loss and the revive,
/// pause and stop, and a win that is still pending when the scene goes.</summary>
public sealed class SongEndTests
{
    private const float Frame = FlowFixture.Frame;

    // Three player notes, the last one held; the last spawn comes one lead time before 4 s.
    private static string ShortChart => FlowFixture.Chart((3f, 0, 0f), (3.5f, 1, 0f), (4f, 2, 0.5f));

    // Twenty player notes a quarter second apart: missing them all loses at the sixteenth.
    private static string LongChart => FlowFixture.Chart(Enumerable.Range(0, 20).Select(i => (3f + 0.25f * i, i % 4, 0f)).ToArray());

    /// <summary>Enters the play scene with the song and waits for its music to start; notes
    /// the real time at which the scheduler reports its last spawn.</summary>
    private static Func<float?> StartSong(FlowFixture f, Song song, DifficultType difficulty)
    {
        f.Play(song, difficulty);
        f.UntilPlaying();
        float? spawned = null;
        // Read only after the music has started, when the play scene's scheduler exists and has
        // its handler. The replacement must call that handler on, or the game would no longer hear
        // of the last spawn.
        var arm = ArrowManager.Instance!.onLastNoteSpawn!;
        ArrowManager.Instance.onLastNoteSpawn = () =>
        {
            spawned = Time.UnscaledTime;
            arm();
        };
        // Returns a function because the spawn is still to come; it gives null until then.
        return () => spawned;
    }

    /// <summary>
    /// Seconds from a note's spawn to its time in the song. A difficulty without a record of its
    /// own, like 7 in the payout test, gets Easy's.
    /// </summary>
    private static float LeadOf(Song song, DifficultType d) => song.GetDifficultOrEasy(d)!.duration;

    [Fact]
    public void The_play_scene_takes_the_chosen_song_as_it_builds_and_plays_it_at_the_difficulty_chosen()
    {
        using var f = new FlowFixture(autoPlay: true);
        var song = FlowFixture.TinySong(ShortChart);
        (Song, DifficultType)? built = null;
        // Captured inside the scene-loaded event, so the later assert shows what the controller
        // held at that moment and not what it might have been given afterwards. It has to be
        // hooked before the song is started.
        SceneManager.SceneLoaded += (scene, _) =>
        {
            if (scene.Name == GameplayScene.SceneName && EngineObject.FindObjectOfType<GameManager>() is { } g) built = (g.song, g.difficult);
        };
        StartSong(f, song, DifficultType.Hard);
        Assert.Equal((song, DifficultType.Hard), built);

        // The saved choice changing mid-song (another row's button, another run) changes nothing here.
        song.CurrentDifficult = DifficultType.Easy;
        f.Until(() => f.WinShown, 15f, "the win");
        // 50 coins and sprite 2 both belong to Hard; had the change to Easy counted, the payout
        // would be 20.
        Assert.Equal(50, UIManager.Instance!.GetPopup<WinPopup>()!.coin);
        Assert.Same(f.Game!.mainPopup!.diff[2], f.Game.mainPopup.difficult!.Sprite);
    }

    [Fact]
    public void A_note_far_past_the_end_of_the_music_is_left_out_and_the_song_still_ends()
    {
        using var f = new FlowFixture(autoPlay: true);
        // 1e12 ms doesn't fit in a 32-bit integer, and the win can only come in time if this note
        // is dropped and not waited for.
        var song = FlowFixture.TinySong(FlowFixture.Chart((1f, 0, 0f), (1e9f, 1, 0f))); // 1e12 ms
        StartSong(f, song, DifficultType.Easy);
        Assert.Single(ArrowManager.Instance!.noteData);
        Assert.Contains(f.Host.Logs.Lines, l => l.Contains("has 1 entry after the end of the music"));
        f.Until(() => f.WinShown, 15f, "the win");
    }

    [Theory]
    [InlineData(0, 20, 0, 3)]
    [InlineData(1, 30, 10, 10)] // a better best score stays
    [InlineData(2, 50, 2, 3)]
    [InlineData(7, 1, 0, 0)]    // a stored difficulty the game doesn't know: Easy's record, no score, one coin
    public void The_win_pays_by_the_stored_difficulty_and_keeps_the_best_score(int stored, int coins, int best, int expectedBest)
    {
        using var f = new FlowFixture(autoPlay: true);
        var song = FlowFixture.TinySong(ShortChart);
        // Autoplay hits the three notes for a score of 3, which replaces a best of 0 or 2 but
        // leaves 10 alone.
        song.Score = best;
        StartSong(f, song, (DifficultType)stored);
        Assert.Equal(LeadOf(song, (DifficultType)stored), ArrowManager.Instance!.duration);
        var hud = f.Game!.mainPopup!;
        // There is no sprite for the unknown difficulty 7, so the display falls back to Easy's at
        // index 0.
        Assert.Same(hud.diff[stored <= 2 ? stored : 0], hud.difficult!.Sprite);

        f.Until(() => f.WinShown, 15f, "the win");
        var win = UIManager.Instance!.GetPopup<WinPopup>()!;
        Assert.Equal(coins, win.coin);
        Assert.Equal("+" + coins, win.diamondLabel!.Text);
        Assert.Equal(expectedBest, song.Score);
        Assert.Equal(0, f.Game.miss);
        Assert.Equal(1, f.Host.Logs.Count("win"));
        Assert.False(f.Game.isPlay);
        Assert.False(ArrowManager.Instance.isStart);
        Assert.Equal("0:00", hud.time!.Text);
        f.Host.Seconds(0.6f); // the song's music fades out first
        Assert.Equal("win", f.Sound.music!.Clip!.Name);
        Assert.True(f.Sound.music.Loop);
    }

    [Theory]
    [InlineData(0f)]  // no pause
    [InlineData(1f)]  // a pause that ends before the win is due does not hold it back
    [InlineData(6f)]  // the win comes due during the pause: it waits for the resume
    public void The_win_comes_three_real_seconds_after_the_last_notes_lead_time(float pauseSeconds)
    {
        using var f = new FlowFixture(autoPlay: true);
        var song = FlowFixture.TinySong(ShortChart);
        var spawned = StartSong(f, song, DifficultType.Normal);
        f.Until(() => spawned() is not null, 10f, "the last spawn");
        // Measured on the unscaled clock, because the three seconds are real time and go on during
        // a pause.
        var due = spawned()!.Value + LeadOf(song, DifficultType.Normal) + 3f;

        if (pauseSeconds > 0)
        {
            // The pause starts half a second after the last spawn, so it ends at about 1.5 s or
            // 6.5 s, while the win is due 3 s plus the lead time after the spawn.
            f.Host.Seconds(0.5f);
            f.Game!.mainPopup!.ClickPause();
            f.Host.Seconds(pauseSeconds);
            Assert.False(f.WinShown);
            Assert.Equal(0, f.Host.Logs.Count("win"));
            f.Click(UIManager.Instance!.GetPopup<PausePopup>()!.resumeButton!);
            // The clock decides which outcome to expect: once the due time has passed, the resume
            // click itself must bring the win, with no further waiting.
            if (Time.UnscaledTime > due)
            {
                Assert.True(f.WinShown); // at once, in the frame of the resume
                return;
            }
        }
        f.Until(() => f.WinShown, 10f, "the win");
        // The win can only appear on a frame, so it may come up to one frame late; the extra half
        // frame on either side absorbs rounding.
        Assert.InRange(Time.UnscaledTime - due, -Frame / 2, 1.5f * Frame);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(600, 900)]  // a taller view: notes fall from higher up, released earlier
    [InlineData(400, 1000)]
    public void Whatever_the_windows_height_the_win_comes_three_seconds_after_the_last_note_once_every_note_is_judged(int width, int height)
    {
        using var f = new FlowFixture();
        // Set, and given a frame, before the song is chosen, so the play scene is built at this
        // size.
        f.Host.Headless.ScreenSize = new System.Numerics.Vector2(width, height);
        f.Host.Frame();
        f.Play(FlowFixture.TinySong(ShortChart), DifficultType.Easy);
        f.UntilPlaying();
        var songTime = 0f;
        var missesBefore = -1;
        // The condition doubles as a recorder: it keeps the music time and the misses from the
        // last check before the win shows.
        f.Until(() =>
        {
            if (f.WinShown) return true;
            songTime = f.Sound.MusicTime;
            missesBefore = f.Game!.miss;
            return false;
        }, 20f, "the win");
        // The last note is at 4 s; the three unplayed notes are all missed by 5.5 s.
        Assert.InRange(songTime, 7f - 2.5f * Frame, 7f + 2.5f * Frame);
        // All three misses were counted before the win showed, so no note was still waiting to be
        // judged.
        Assert.Equal(3, missesBefore);
    }

    [Fact]
    public void A_loss_freezes_the_song_and_a_revive_continues_it_at_half_health()
    {
        using var f = new FlowFixture();
        var song = FlowFixture.TinySong(LongChart);
        StartSong(f, song, DifficultType.Normal);
        var gm = f.Game!;
        var hud = gm.mainPopup!;
        f.Until(() => gm.isDead, 15f, "the loss");
        Assert.Equal(16, gm.miss);
        Assert.Equal(0f, gm.health);
        Assert.Equal("death", f.Sounds[^1].Clip);
        Assert.Equal(Time.GameTime, f.Sounds[^1].At);
        // A loss doesn't clear isPlay; the song counts as under way, only frozen, which is what
        // lets a revive continue it.
        Assert.True(gm.isPlay);
        var ratio = gm.RatioSongPlayed;
        var musicAt = f.Sound.MusicTime;
        var timeLeft = hud.time!.Text;
        var notes = LiveNotes();
        Assert.NotEmpty(notes);
        // ToArray fixes the positions as they are now; the later comparisons read the same notes
        // live, so they show whether any has moved.
        var where = notes.Select(n => n.Transform.Position).ToArray();

        f.Until(() => f.LossShown, 2 * Frame, "the loss popup");
        var lose = UIManager.Instance!.GetPopup<LosePopup>()!;
        // The text gives the part still to play in whole percent: a ratio of 0.6 reads "40%, more
        // to finish".
        Assert.Equal(((1 - ratio) * 100f).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + "%, more to finish", lose.text!.Text);
        f.Host.Seconds(1f);
        Assert.Equal(musicAt, f.Sound.MusicTime);
        Assert.Equal(ratio, gm.RatioSongPlayed);
        Assert.Equal(timeLeft, hud.time.Text);
        Assert.Equal(where, notes.Select(n => n.Transform.Position));
        Assert.False(f.Sound.music!.IsPlaying);
        Assert.Equal(16, gm.miss);

        gm.Revive();
        Assert.False(gm.isDead);
        Assert.Equal(0.5f, gm.health);
        Assert.Equal(0.5f, hud.slider!.sliderPlayer!.FillAmount);
        // At half health after a revive the icons still show the player losing and the enemy
        // winning.
        Assert.Same(song.iconLosePlayer, hud.playerIcon!.Sprite);
        Assert.Same(song.iconWinEnemy, hud.enemyIcon!.Sprite);
        f.Host.Seconds(0.3f); // the popup's hide animation
        Assert.False(f.LossShown);
        Assert.True(f.Sound.MusicTime > musicAt);
        Assert.NotEqual(where, notes.Select(n => n.Transform.Position));
        Assert.Same(song.iconLosePlayer, hud.playerIcon.Sprite); // until a hit or a miss changes it
        Assert.Equal(["level_start"], f.Events.Select(e => e.Name));
    }

    [Theory]
    [InlineData("revive")]
    [InlineData("menu")]
    public void After_a_loss_revive_plays_on_and_no_thanks_goes_back_to_the_song_list(string choice)
    {
        using var f = new FlowFixture();
        var song = FlowFixture.TinySong(LongChart);
        StartSong(f, song, DifficultType.Normal);
        var lost = f.Game!;
        f.Until(() => f.LossShown, 15f, "the loss popup");
        var popup = UIManager.Instance!.GetPopup<LosePopup>()!;
        if (choice == "revive")
        {
            // Advertisements are off in the flow fixture: the rewarded callback runs at once.
            f.Click(popup.reviveButton!);
            // The same controller instance means the revive continued the running scene and did
            // not load it again.
            Assert.Same(lost, f.Game);
            Assert.Equal((0.5f, false), (lost.health, lost.isDead));
            Assert.True(f.Host.RunUntil(() => !popup.GameObject.ActiveSelf, 1f));
        }
        else
        {
            f.Click(popup.noThanksButton!);
            f.Until(() => f.Scene == "Menu", 1f, "the menu");
            f.Host.Frame();
            Assert.Equal("menu", f.Sound.music!.Clip!.Name);
            // A different song is started after the loss to show that nothing carries over: its
            // clock has to begin near zero and time has to run at full scale.
            f.Play(FlowFixture.Song("lantern-moth"), DifficultType.Easy);
            f.UntilPlaying();
            Assert.InRange(f.Sound.MusicTime, 0f, 2 * Frame);
        }
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.LossShown);
        // A revive reports nothing yet; giving the lost song up reports it, once, as lost.
        if (choice == "revive") Assert.Equal(["level_start"], f.Events.Select(e => e.Name));
        else
        {
            // The last level_start belongs to the second song; the three before it are the lost
            // one's.
            Assert.Equal(["level_start", "level_engage", "level_failed", "level_start"], f.Events.Select(e => e.Name));
            Assert.Equal("Lose", f.Events[1]["Result"]);
            Assert.Equal(song.nameSong, f.Events[2]["level"]);
        }
    }

    [Fact]
    public void A_loss_before_the_music_starts_holds_the_song_until_the_revive()
    {
        using var f = new FlowFixture();
        var song = FlowFixture.TinySong(LongChart);
        f.Play(song, DifficultType.Normal);
        // The play scene is up but its loading popup is gone, so the countdown is running and no
        // music has started.
        f.UntilContent(() => f.InGameplay && !f.LoadingPopup, "the countdown");
        var gm = f.Game!;
        // Presses on empty lanes during the countdown count as misses.
        for (var i = 0; i < 16; i++)
        {
            // A frame with the key down and one with it up make a fresh press every round; sixteen
            // of them reach the number of misses that loses a song.
            f.Host.KeyDown(Key.D);
            f.Host.Frame();
            f.Host.KeyUp(Key.D);
            f.Host.Frame();
        }
        Assert.True(gm.isDead);
        Assert.False(gm.isPlay);
        f.Host.Seconds(4f); // past the end of the countdown
        Assert.True(f.LossShown);
        Assert.False(f.Sound.music!.IsPlaying);
        Assert.False(ArrowManager.Instance!.isStart);

        gm.Revive();
        // The countdown ran out while the song was lost, so only the revive can start it now.
        f.Until(() => gm.isPlay, 1f, "the song after the revive");
        Assert.Equal("music/lemon-circuit", f.Sound.music.Clip!.Name);
        Assert.True(f.Sound.music.IsPlaying);
        // The music starts from its beginning; the seconds spent under the loss popup are not
        // skipped.
        Assert.InRange(f.Sound.MusicTime, 0f, Frame);
    }

    [Fact]
    public void A_win_due_while_lost_is_shown_after_the_revive_and_misses_after_it_cost_nothing()
    {
        using var f = new FlowFixture();
        var song = FlowFixture.TinySong(LongChart);
        var spawned = StartSong(f, song, DifficultType.Normal);
        var gm = f.Game!;
        f.Until(() => gm.isDead, 15f, "the loss");
        // The last note, at 7.75 s, has already spawned when the sixteenth, at 6.75 s, is missed,
        // so the win's due time is known although the song is lost.
        Assert.NotNull(spawned());
        var due = spawned()!.Value + LeadOf(song, DifficultType.Normal) + 3f;
        // Waits until one second past the due time, so a win that ignored the loss would have
        // shown by now.
        f.Host.Seconds(due - Time.UnscaledTime + 1f);
        Assert.False(f.WinShown);
        Assert.Equal(0, f.Host.Logs.Count("win"));
        Assert.True(f.LossShown);

        gm.Revive();
        // No frame is stepped after the revive: the held-back win must come within that call.
        Assert.True(f.WinShown);
        Assert.Equal(1, f.Host.Logs.Count("win"));
        // The loss that was revived is not reported: the song counts once, as a win.
        Assert.Equal(["level_start", "level_engage", "level_passed", "level_engage_passed"], f.Events.Select(e => e.Name));
        Assert.Equal("Win", f.Events[1]["Result"]);
        var misses = gm.miss;
        f.Host.Seconds(3f); // the four notes left on screen go by unplayed
        // Twenty notes less the sixteen that caused the loss leave four. They still count as
        // misses, but health must stay at a half now that the win is in.
        Assert.Equal(misses + 4, gm.miss);
        Assert.Equal(0.5f, gm.health);
        Assert.False(gm.isDead);
        Assert.False(f.LossShown);
    }

    [Theory]
    [InlineData("pause", 0f, "paused")]
    [InlineData("pause resume", 1f, "playing")]
    [InlineData("stop", 1f, "stopped")]
    [InlineData("pause stop", 1f, "stopped")]
    [InlineData("zero stop", 1f, "stopped")] // something else (an advertisement) froze the game
    public void Pause_resume_and_stop_set_the_time_scale_and_the_music(string ops, float scale, string music)
    {
        using var f = new FlowFixture();
        // The only note is at 30 s, so neither a miss nor a win gets in the way during the few
        // seconds this test runs.
        StartSong(f, FlowFixture.TinySong(FlowFixture.Chart((30f, 0, 0f))), DifficultType.Easy);
        var gm = f.Game!;
        f.Host.Seconds(1f);
        foreach (var op in ops.Split(' '))
        {
            switch (op)
            {
                case "pause": gm.Pause(); break;
                case "resume": gm.Resume(); break;
                case "stop": gm.Stop(); break;
                default: Time.TimeScale = 0f; break;
            }
            // The game gets a few frames between operations, so a later one meets the settled
            // result of the earlier one.
            f.Host.Frames(5);
        }
        Assert.Equal(scale, Time.TimeScale);
        // Half a second of stepping from this reading tells a music clock that runs from one that
        // stands still.
        var at = f.Sound.MusicTime;
        f.Host.Seconds(0.5f);
        switch (music)
        {
            case "paused":
                Assert.False(f.Sound.music!.IsPlaying);
                Assert.Equal(at, f.Sound.MusicTime);
                break;
            case "playing":
                Assert.True(f.Sound.music!.IsPlaying);
                Assert.InRange(f.Sound.MusicTime - at, 0.5f - Frame, 0.5f + Frame);
                break;
            default:
                Assert.False(f.Sound.music!.IsPlaying);
                Assert.Equal(1f, f.Sound.music.Volume); // stopped outright, not faded
                break;
        }
    }

    [Theory]
    [InlineData("home")]
    [InlineData("restart")]
    public void A_win_still_pending_when_the_scene_goes_never_arrives(string leave)
    {
        using var f = new FlowFixture(autoPlay: true);
        var song = FlowFixture.TinySong(ShortChart);
        var spawned = StartSong(f, song, DifficultType.Easy);
        f.Until(() => spawned() is not null, 10f, "the last spawn");
        var due = spawned()!.Value + LeadOf(song, DifficultType.Easy) + 3f;
        f.Host.Seconds(1f);
        var before = f.Game!;
        if (leave == "home")
        {
            before.mainPopup!.ClickPause();
            f.Click(UIManager.Instance!.GetPopup<PausePopup>()!.homeButton!);
            f.Until(() => f.Scene == "Menu", 1f, "the menu");
        }
        else
        {
            before.Stop();
            f.Levels.ReloadLevel();
            // The old scene is a gameplay scene too, so only a different controller proves that
            // the reload has happened.
            f.Until(() => f.InGameplay && f.Game != before, 1f, "the play scene again");
        }
        Assert.Equal(1f, Time.TimeScale);
        // Runs past the moment the abandoned win was due. After a restart the new run must first
        // get through its own countdown and chart, so it cannot have won by then.
        f.Host.Seconds(due - Time.UnscaledTime + 1f);

        Assert.Equal(0, f.Host.Logs.Count("win"));
        Assert.False(f.WinShown);
        Assert.Equal(0, song.Score);
        // A restart may add a second level_start, but no result may be reported for the abandoned
        // run.
        Assert.DoesNotContain(f.Events, e => e.Name != "level_start");
        if (leave == "home")
        {
            // After going home the controller and the scheduler must be gone, so nothing is left
            // that could still deliver the win.
            Assert.Null(GameManager.Instance);
            Assert.Null(EngineObject.FindObjectOfType<ArrowManager>());
            Assert.Null(EngineObject.FindObjectOfType<GameManager>());
        }
    }

    [Fact]
    public void Each_win_reports_the_level_and_counts_up_the_stored_wins()
    {
        using var f = new FlowFixture(autoPlay: true);
        var song = FlowFixture.TinySong(ShortChart);
        // A space and a "#" in the name must reach the events unchanged.
        song.nameSong = "Night Drive #2";
        for (var round = 1; round <= 2; round++)
        {
            // Clears the events of the round before, so the list below holds this round's alone.
            FlowFixture.Analytics.ClearRecent();
            StartSong(f, song, DifficultType.Easy);
            f.Until(() => f.WinShown, 15f, "the win");
            var events = f.Events;
            Assert.Equal(["level_start", "level_engage", "level_passed", "level_engage_passed"], events.Select(e => e.Name));
            Assert.Equal("Night Drive #2", events[0]["level"]);
            Assert.Equal("Night Drive #2", events[1]["Level"]);
            Assert.Equal("Win", events[1]["Result"]);
            Assert.Equal("Night Drive #2", events[2]["level"]);
            // The event carries the running total, 1 and then 2, and it must match the stored
            // count checked next.
            Assert.Equal((long)round, events[3]["EngageWithLevel"]);
            Assert.Equal(round, PlayerPrefs.GetInt("level_engage_passed_key", 0));

            f.Click(UIManager.Instance!.GetPopup<WinPopup>()!.backButton!);
            f.Until(() => f.Scene == "Menu", 1f, "back in the menu");
            f.Host.Frame();
        }
    }

    /// <summary>
    /// Collects the notes from the objects below the main camera's parent, so a note hung elsewhere
    /// in the scene would not be found.
    /// </summary>
    private static List<Arrow> LiveNotes()
    {
        var all = new List<Arrow>();
        Camera.Main!.Transform.Parent!.GameObject.GetComponentsInChildren(all);
        return all;
    }
}
