/*
 * Drives SoundManager on a headless host and checks its music source, playback clock, fades, mute
 * flags and effects source. Time moves only when a test steps the host, so a fade can be inspected
 * part-way. Playing over a running track, or StopMusic, fades the old one first; ForceStopMusic
 * cuts it off and drops a fade in progress. The volume must be back at 1 after any of these paths.
 */
using Engine;
using Engine.Audio;
using Engine.Hosting;
using Pelmo.Common;

namespace Game.Tests.Common;

/// <summary>The music source and its clock, fades and mute flags, on the silent device.</summary>
public sealed class SoundManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SoundManager _sound;
    /// <summary>
    /// Ten seconds is longer than any wait below, so these clips do not end by themselves during a
    /// test.
    /// </summary>
    private static readonly AudioClip Song = AudioClip.Silence("song", 10);
    private static readonly AudioClip Other = AudioClip.Silence("other", 10);

    public SoundManagerTests()
    {
        // Nothing is placed in a scene here, so reading Instance creates the manager; the frame
        // after it lets first-frame work finish before the test body.
        _sound = SoundManager.Instance!;
        _host.Frame();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Playing_while_nothing_plays_starts_at_once_and_logs_it()
    {
        _sound.PlayMusic(Song, true);
        Assert.Contains("play music: song", _host.Logs.Lines);
        Assert.True(_sound.music!.IsPlaying);
        Assert.True(_sound.music.Loop);
    }

    [Fact]
    public void The_clock_freezes_on_pause_resumes_from_there_and_reads_zero_after_a_force_stop()
    {
        _sound.PlayMusic(Song, false);
        _host.Seconds(1f);
        _sound.PauseMusic();
        var at = _sound.MusicTime;
        Assert.InRange(at, 0.95f, 1.05f);
        _host.Seconds(1f);
        // Compared exactly, without a range: a paused clock must not move at all.
        Assert.Equal(at, _sound.MusicTime);
        _sound.ResumeMusic();
        _host.Seconds(0.5f);
        // Counts on from the paused value, so the second spent paused is not included.
        Assert.InRange(_sound.MusicTime, at + 0.45f, at + 0.55f);
        _sound.ForceStopMusic();
        Assert.Equal(0f, _sound.MusicTime);
    }

    [Fact]
    public void At_the_natural_end_the_clock_holds_at_the_length()
    {
        _sound.PlayMusic(AudioClip.Silence("short", 1), false);
        // Runs one second past the end of the clip; the clock must neither go beyond the length
        // nor fall back to zero.
        _host.Seconds(2f);
        Assert.Equal(1f, _sound.MusicTime, 3);
        Assert.Equal(0f, _sound.TotalMusicTime - _sound.MusicTime, 3); // time left stays 0, the song can be won
    }

    [Fact]
    public void Playing_over_a_track_fades_it_then_starts_the_new_clip_at_zero_with_the_volume_back()
    {
        _sound.PlayMusic(Song, true);
        _host.Seconds(2f);
        _sound.PlayMusic(Other, false);
        // A quarter of a second is inside the fade; with the 0.35 s below, 0.6 s in all, it is
        // over.
        _host.Seconds(0.25f);
        Assert.Equal("song", _sound.music!.Clip!.Name); // still the old track while it fades
        Assert.True(_sound.music.Volume < 1f);
        _host.Seconds(0.35f);
        Assert.Equal("other", _sound.music.Clip!.Name);
        Assert.False(_sound.music.Loop);
        // The new clip starts when the fade ends, not when PlayMusic was called, so its clock is
        // well short of 0.6 s.
        Assert.InRange(_sound.MusicTime, 0f, 0.2f);
        Assert.Equal(1f, _sound.music.Volume);
    }

    [Fact]
    public void Overlapping_fades_never_leave_the_music_quieter()
    {
        _sound.PlayMusic(Song, true);
        _host.Frame();
        _sound.StopMusic();
        _host.Seconds(0.2f);
        // The volume is already lowered here. A fade that took this value as the one to restore
        // would leave the music quieter from then on.
        _sound.StopMusic(); // a second fade while the first runs
        _host.Seconds(1f);
        Assert.False(_sound.music!.IsPlaying);
        Assert.Equal(1f, _sound.music.Volume);
        _sound.PlayMusic(Song, true);
        Assert.Equal(1f, _sound.music.Volume);
    }

    [Fact]
    public void A_force_stop_during_a_fade_cancels_the_fade_so_the_next_song_is_not_stopped_by_it()
    {
        _sound.PlayMusic(Song, true);
        _host.Frame();
        _sound.StopMusic();
        _host.Seconds(0.1f);
        // Without the cancel, the old fade would reach its end during the next song, lower its
        // volume and stop it.
        _sound.ForceStopMusic();
        _sound.PlayMusic(Other, false);
        // Long enough for the cancelled fade to have run out had it still been active.
        _host.Seconds(1f);
        Assert.True(_sound.music!.IsPlaying);
        Assert.Equal("other", _sound.music.Clip!.Name);
        Assert.Equal(1f, _sound.music.Volume);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)] // anything but 1 is not muted
    public void Mute_flags_are_read_from_the_saved_value(int stored, bool muted)
    {
        // Both flags are written straight to the store, so the properties must read the saved
        // value and not one remembered earlier.
        PlayerPrefs.SetInt("music", stored);
        PlayerPrefs.SetInt("sound", stored);
        Assert.Equal(muted, _sound.IsMuteMusic);
        Assert.Equal(muted, _sound.IsMuteSound);
    }

    [Fact]
    public void Muting_music_mutes_at_once_stores_the_flag_and_the_clock_keeps_running()
    {
        _sound.PlayMusic(Song, false);
        _sound.IsMuteMusic = true;
        Assert.True(_sound.music!.Mute);
        Assert.Equal(1, PlayerPrefs.GetInt("music"));
        _host.Seconds(1f);
        // Muting silences the source but does not pause it, so gameplay timed by the music goes
        // on.
        Assert.InRange(_sound.MusicTime, 0.9f, 1.1f);
    }

    [Fact]
    public void An_effect_played_at_half_volume_leaves_the_effects_source_at_half()
    {
        Other.Play(0.5f);
        // The volume passed to Play is set on the shared effects source and stays there after the
        // call.
        Assert.Equal(0.5f, _sound.speaker!.Volume);
    }
}
