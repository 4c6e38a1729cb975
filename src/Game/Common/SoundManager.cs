/*
 * Two audio sources on one object do the work: one plays the looping music and gives the song
 * clock, the other plays one-shot effects. SetUp makes both sources and applies the saved mute
 * flags, so it has to run before a play or stop call. Starting music while a song plays goes
 * through StopMusic and Fade, and the new clip starts from the fade's completion callback. The
 * fades share a small state per source, the running tween and the volume to go back to. The clip
 * extension and the button click component both reach the effects source through the shared
 * instance.
 */
using Engine;
using Engine.Audio;
using Engine.Tweening;
using Engine.UI;

namespace Pelmo.Common
{
    /// <summary>The shared clips, packed with the app under the resource name "Sound Table".</summary>
    public sealed class SoundTable
    {
        public AudioClip? click;
        public AudioClip? bg;
        public AudioClip? win;
        public AudioClip? soundSplash;
        public AudioClip? soundDeath;
    }

    /// <summary>
    /// Music and effects through two sources, the saved mute flags, fades, and the music clock
    /// <see cref="MusicTime"/> that the whole rhythm game runs on.
    /// </summary>
    public sealed class SoundManager : Singleton<SoundManager>
    {
        /// <summary>
        /// Both keys store a mute flag, not an "on" flag: 1 is muted, and 0 or a missing entry is
        /// audible.
        /// </summary>
        private const string SoundKey = "sound";
        private const string MusicKey = "music";
        private const float FadeSeconds = 0.5f;

        public AudioSource? speaker;
        public AudioSource? music;
        private SoundTable? _soundTable;

        // One fade per source: a new one replaces the running one, after putting the volume back.
        private Tween? _musicFade;
        /// <summary>
        /// The volume before the fade began, kept outside the tween so that whoever kills the fade
        /// can put it back.
        /// </summary>
        private float _musicFadeFrom;
        private Tween? _speakerFade;
        private float _speakerFadeFrom;

        public SoundTable? SoundTable
        {
            get
            {
                // Only a loaded table is kept; if the load gives null, the next read tries again.
                _soundTable ??= Resources.Load<SoundTable>("Sound Table");
                return _soundTable;
            }
            set => _soundTable = value;
        }

        public bool IsMuteSound
        {
            get => PlayerPrefs.GetInt(SoundKey, 0) == 1;
            set
            {
                // Before SetUp there is no source to mute; the flag is saved all the same and
                // SetUp applies it.
                if (speaker is not null) speaker.Mute = value;
                PlayerPrefs.SetInt(SoundKey, value ? 1 : 0);
            }
        }

        public bool IsMuteMusic
        {
            get => PlayerPrefs.GetInt(MusicKey, 0) == 1;
            set
            {
                if (music is not null) music.Mute = value;
                PlayerPrefs.SetInt(MusicKey, value ? 1 : 0);
            }
        }

        protected override void OnAwake() => SetUp();

        public void Init()
        {
            _soundTable = Resources.Load<SoundTable>("Sound Table");
            SetUp();
        }

        private void SetUp()
        {
            // SetUp runs on waking and again from Init. Sources already made are kept, but the
            // music goes back to full volume and looping each time.
            speaker ??= GameObject.AddComponent<AudioSource>();
            music ??= GameObject.AddComponent<AudioSource>();
            speaker.Mute = IsMuteSound;
            music.Mute = IsMuteMusic;
            music.Volume = 1f;
            music.Loop = true;
        }

        public void PlayMusic() => PlayMusic(SoundTable!.bg!, true);

        public void PlayMusic(AudioClip audioClip, bool isLoop)
        {
            if (music!.IsPlaying)
            {
                // The source holds one clip, so the old song fades out for half a second first.
                // Until then MusicTime still reads the old song.
                StopMusic(() =>
                {
                    music.Clip = audioClip;
                    music.Loop = isLoop;
                    music.Play();
                });
                return;
            }
            music.Clip = audioClip;
            music.Loop = isLoop;
            Log.Info("play music: " + audioClip);
            music.Play();
        }

        public void StopMusic() => StopMusic(null);

        public void StopMusic(Action? complete) =>
            Fade(music!, ref _musicFade, ref _musicFadeFrom, complete);

        public void StopSound()
        {
            Action? none = null;
            Fade(speaker!, ref _speakerFade, ref _speakerFadeFrom, none);
        }

        private void Fade(AudioSource source, ref Tween? running, ref float from, Action? complete)
        {
            // Restore the volume before reading it below. If a fade from 1 is cut off at 0.4, v
            // would otherwise be 0.4 and the source would stay that quiet afterwards. The killed
            // fade's callback is dropped with it, so of two quick PlayMusic calls only the later
            // clip starts.
            if (running is { IsActive: true })
            {
                running.Kill();
                source.Volume = from;
            }
            var v = source.Volume;
            from = v;
            running = source.DOFade(0f, FadeSeconds).OnComplete(() =>
            {
                // Stop before restoring the volume, or the old clip would be heard at full level
                // again. The callback comes last, so a clip it starts plays at the restored
                // volume.
                source.Stop();
                source.Volume = v;
                complete?.Invoke();
            });
        }

        /// <summary>
        /// Stops at once. Killing the fade also drops a clip that was waiting for its end, so
        /// nothing starts afterwards.
        /// </summary>
        public void ForceStopMusic()
        {
            if (_musicFade is { IsActive: true })
            {
                _musicFade.Kill();
                music!.Volume = _musicFadeFrom;
            }
            _musicFade = null;
            music!.Stop();
        }

        public void PauseMusic() => music!.Pause();

        public void ResumeMusic() => music!.UnPause();

        /// <summary>The music's play position in seconds: the song clock.</summary>
        public float MusicTime => music is null ? 0f : music.Time;

        /// <summary>
        /// Unlike MusicTime, which gives 0 without a source, this throws until a clip is set, so
        /// ask only after the music has been given one.
        /// </summary>
        public float TotalMusicTime => music?.Clip is { } clip
            ? (float)clip.Length
            : throw new InvalidOperationException("No clip on the music source");

        public void SetVolume(float value) => speaker!.Volume = value;

        public void PlayOneShot(AudioClip audioClip) => speaker!.PlayOneShot(audioClip);
    }
}

public static class SoundEx
{
    /// <summary>Plays a clip once on the effects source at the given volume (which stays set).</summary>
    public static void Play(this AudioClip audioClip, float volume)
    {
        var sm = Pelmo.Common.SoundManager.Instance!;
        sm.SetVolume(volume);
        sm.PlayOneShot(audioClip);
    }
}

/// <summary>Gives a button its click sound.</summary>
public sealed class ClickSound : Component
{
    /// <summary>
    /// Read once in Start, so set it before then. When false, the owner has to call Click itself.
    /// </summary>
    public bool autoInit = true;

    protected override void Start()
    {
        if (!autoInit) return;
        var button = GetComponent<Button>() ?? throw new InvalidOperationException($"ClickSound on '{Name}' needs a Button");
        button.OnClick.AddListener(Click);
    }

    /// <summary>
    /// The explicit 1 resets the effects volume, so a click isn't quieted by what an earlier effect
    /// left set.
    /// </summary>
    public void Click() => Pelmo.Common.SoundManager.Instance!.SoundTable!.click!.Play(1f);
}
