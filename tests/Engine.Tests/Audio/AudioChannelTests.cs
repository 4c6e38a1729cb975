/*
 * Steps a silent audio backend by hand and checks what a channel on top of it reports: its clock,
 * its playing and paused states, its volumes, and the streams and sounds the backend still holds.
 * The test framework builds a new instance for each test, so the backend, the music channel and
 * the two-second song start fresh and are disposed of afterwards. Time moves when a test updates
 * the backend, usually through the step helper, so the expected positions are exact sums. Tests of
 * one-shot effects make a second channel on the same backend, which also shows what channels share
 * and what they keep apart.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>A channel over the silent backend: the clock is exact, and stepped by the game delta.
/// Steps are powers of two so that sums are exact.</summary>
public sealed class AudioChannelTests : IDisposable
{
    /// <summary>
    /// The limit of three voices per clip is what the fourth click in the one-shot test runs into.
    /// </summary>
    private readonly SilentAudioBackend _backend = new(voicesPerClip: 3);
    private readonly AudioChannel _music;
    /// <summary>
    /// The wrap and end positions below are worked out from this length of 2.0 seconds.
    /// </summary>
    private readonly AudioClip _song = AudioClip.Silence("song", 2.0);

    public AudioChannelTests()
    {
        _music = new AudioChannel(_backend) { Clip = _song };
    }

    public void Dispose() => _backend.Dispose();

    /// <summary>
    /// Passes the same delta as game time and as unscaled time; a test that must tell them apart
    /// calls Update itself.
    /// </summary>
    private void Step(double seconds, int times = 1)
    {
        for (int i = 0; i < times; i++) _backend.Update((float)seconds, (float)seconds);
    }

    [Fact]
    public void Play_pause_resume_and_stop_drive_the_clock()
    {
        Assert.Equal(0, _music.Time);
        Assert.False(_music.IsPlaying);

        _music.Play();
        Step(0.25, 3);
        Assert.True(_music.IsPlaying);
        Assert.Equal(0.75, _music.Time);

        _music.Pause();
        Step(0.25, 4);
        Assert.True(_music.IsPaused);
        Assert.False(_music.IsPlaying);
        Assert.Equal(0.75, _music.Time);

        _music.UnPause();
        Step(0.125);
        Assert.False(_music.IsPaused);
        Assert.True(_music.IsPlaying);
        Assert.Equal(0.875, _music.Time);

        _music.Stop();
        Step(0.25);
        Assert.False(_music.IsPlaying);
        Assert.Equal(0, _music.Time);

        _music.Play();
        Step(0.5);
        _music.Play(); // a second Play starts over
        Assert.Equal(0, _music.Time);
        Step(0.25);
        Assert.Equal(0.25, _music.Time);
    }

    [Fact]
    public void Pause_and_resume_out_of_turn_change_nothing()
    {
        // Nothing has been played yet, so neither call has anything to act on, and Pause must not
        // leave the channel marked as paused.
        _music.UnPause();
        _music.Pause();
        Assert.False(_music.IsPaused);

        _music.Play();
        Step(0.5);
        // Pauses are not counted: one UnPause undoes both, and the clock goes on from 0.5 to 0.75.
        _music.Pause();
        _music.Pause();
        _music.UnPause();
        Step(0.25);
        Assert.Equal(0.75, _music.Time);
    }

    [Fact]
    public void A_song_that_ends_holds_at_its_length_until_played_or_stopped()
    {
        _music.Play();
        // Three steps reach 1.5 and the next would reach 2.25, so the clock has to be held at the
        // length, 2.0.
        Step(0.5, 3);
        Step(0.75); // passes the end mid-step
        Assert.False(_music.IsPlaying);
        Assert.Equal(2.0, _music.Time);

        Step(0.5, 4);
        Assert.Equal(2.0, _music.Time);

        _music.Play();
        Step(0.25);
        Assert.Equal(0.25, _music.Time);
        Assert.True(_music.IsPlaying);

        // From 0.25 this passes the end again, so Stop is tried on a song that has already
        // finished and must still take the clock from 2.0 back to 0.
        Step(2.0);
        _music.Stop();
        Assert.Equal(0, _music.Time);
    }

    [Fact]
    public void A_looping_clip_wraps_and_plays_on()
    {
        _music.Loop = true;
        _music.Play();
        // 3 × 0.75 = 2.25, one lap of 2.0 plus 0.25: the remainder is kept on wrapping, not reset
        // to 0.
        Step(0.75, 3);
        Assert.True(_music.IsPlaying);
        Assert.Equal(0.25, _music.Time);

        // Turning the loop off lets the current lap run out.
        _music.Loop = false;
        Step(1.5);
        Assert.Equal(1.75, _music.Time);
        Step(0.5);
        Assert.False(_music.IsPlaying);
        Assert.Equal(2.0, _music.Time);
    }

    [Fact]
    public void The_clock_runs_on_game_time()
    {
        _music.Play();
        // The first argument is the game delta and the second the unscaled one. With game time
        // frozen, half a second of real time must not move the song.
        _backend.Update(0f, 0.5f);
        Assert.Equal(0, _music.Time);
        _backend.Update(0.5f, 0f);
        Assert.Equal(0.5, _music.Time);
    }

    [Fact]
    public void Mute_silences_the_device_but_keeps_the_clock_running()
    {
        _music.Volume = 0.5f;
        _music.Play();
        // Taken after Play, when the channel has a stream; the backend's volume for it shows what
        // the device would get, apart from the channel's own Volume.
        var stream = _music.Stream!;
        Assert.Equal(0.5f, _backend.GetMusicVolume(stream));

        _music.Mute = true;
        Assert.Equal(0f, _backend.GetMusicVolume(stream));
        Step(0.5, 2);
        Assert.True(_music.IsPlaying);
        Assert.Equal(1.0, _music.Time);

        _music.Mute = false;
        Assert.Equal(0.5f, _backend.GetMusicVolume(stream));

        // Volume is held between 0 and 1. NaN needs its own check because it fails every ordered
        // comparison, so a plain clamp would let it through.
        _music.Volume = 7f;
        Assert.Equal(1f, _music.Volume);
        _music.Volume = float.NaN;
        Assert.Equal(0f, _music.Volume);
    }

    [Fact]
    public void A_new_clip_stops_the_old_one_and_frees_its_stream()
    {
        _music.Play();
        // One second long, so it is still sounding when the clip is changed half a second later.
        // It does not count as loaded music.
        _music.PlayOneShot(AudioClip.Silence("cheer", 1.0));
        Step(0.5);
        Assert.Equal(1, _backend.LoadedMusicCount);

        // Setting a clip loads nothing by itself: the count stays at 0 until the next Play.
        _music.Clip = AudioClip.Silence("other", 1.0);
        Assert.Equal(0, _backend.LoadedMusicCount);
        Assert.Equal(1, _backend.PlayingSoundCount); // the effect is not the clip's
        Assert.False(_music.IsPlaying);
        Assert.Equal(0, _music.Time);

        _music.Play();
        Step(0.25);
        Assert.Equal(0.25, _music.Time);
        _music.Dispose();
        Assert.Equal(0, _backend.LoadedMusicCount);
    }

    [Fact]
    public void Playing_without_a_clip_warns_and_does_nothing()
    {
        // The log's sinks are shared by the whole process, so the capture is removed in the
        // finally block even when an assertion fails; otherwise it would go on collecting lines
        // from later tests.
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            var channel = new AudioChannel(_backend);
            channel.Play();
            Assert.False(channel.IsPlaying);
            Assert.Equal(0, channel.Time);
            Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void One_shots_overlap_follow_the_channel_volume_and_stop_with_it()
    {
        var effects = new AudioChannel(_backend) { Volume = 0.5f };
        var click = AudioClip.Silence("click", 0.5);
        var played = new List<float>();
        // Records the volume each sound starts with, which is the channel volume times the shot's
        // own: 0.5 × 1 = 0.5, then 0.5 × 0.5 = 0.25.
        _backend.SoundPlayed += (_, v) => played.Add(v);

        effects.PlayOneShot(click);
        Step(0.125);
        effects.PlayOneShot(click, 0.5f);
        Assert.Equal(2, _backend.PlayingSoundCount);
        Assert.Equal([0.5f, 0.25f], played);

        effects.Mute = true;
        // A shot fired while muted still takes a voice, at volume 0. After unmuting it sounds at
        // 0.5 × 0.25 = 0.125.
        effects.PlayOneShot(click, 0.25f);
        Assert.Equal(0f, played[^1]);
        effects.Mute = false;
        Assert.Equal(3, _backend.PlayingSoundCount);

        // Three voices per clip: a fourth cuts the one nearest its end, the first.
        Step(0.125);
        // The first click is now 0.25 in and the other two 0.125, so the first, at volume 0.5,
        // gives way to this one at 0.5 × 0.75 = 0.375. A further 0.375 brings the older two
        // exactly to their length of 0.5, which counts as finished, while this one has 0.125 left.
        effects.PlayOneShot(click, 0.75f);
        Assert.Equal([0.125f, 0.25f, 0.375f], _backend.GetPlayingSoundVolumes().Order());
        Step(0.375);
        Assert.Equal([0.375f], _backend.GetPlayingSoundVolumes());

        effects.Stop();
        Assert.Equal(0, _backend.PlayingSoundCount);
    }

    [Fact]
    public void Volume_and_mute_reach_one_shots_already_sounding()
    {
        var effects = new AudioChannel(_backend);
        effects.PlayOneShot(AudioClip.Silence("click", 1.0), 0.5f);
        effects.PlayOneShot(AudioClip.Silence("hit", 1.0));

        // Each sound keeps its own scale, so halving the channel volume turns 0.5 and 1 into 0.25
        // and 0.5. The volumes are sorted before comparing, so the order of the voices doesn't
        // matter.
        effects.Volume = 0.5f;
        Assert.Equal([0.25f, 0.5f], _backend.GetPlayingSoundVolumes().Order());

        effects.Mute = true;
        Assert.Equal([0f, 0f], _backend.GetPlayingSoundVolumes());

        effects.Mute = false;
        Assert.Equal([0.25f, 0.5f], _backend.GetPlayingSoundVolumes().Order());

        // The music channel's volume is its own.
        _music.Volume = 0.1f;
        Assert.Equal([0.25f, 0.5f], _backend.GetPlayingSoundVolumes().Order());
    }
}
