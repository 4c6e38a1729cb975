using System.Collections;
using Engine;
using Engine.Audio;
using Engine.Content;
using Engine.Rendering;
using Engine.Tweening;
using Pelmo.Common;

public enum ScoreCompare
{
    Bad = 0,
    Normal = 1,
    Good = 2,
}

/// <summary>
/// The song controller of the play scene: lane events, score and health, the loading routine with
/// its countdown, and the win, loss, pause and revive flow.
/// </summary>
public sealed partial class GameManager : Component
{
    public static GameManager? Instance { get; private set; }

    static GameManager() => RunReset.Register(static () => Instance = null);

    public Song song = new();
    public AudioClip[] beginSound = [];

    /// <summary>The difficulty this song is played at, as its start gave it; everything
    /// in the song (notes, score, badge, reward) reads it from here.</summary>
    public DifficultType difficult;
    public SpriteRenderer? prepareSr;
    public Sprite[] prepareSprite = [];

    public event Action<ArrowDirection>? onEnemyClick;
    public event Action<ArrowDirection>? onEnemyRelease;
    public event Action<ArrowDirection, bool>? onPlayerClick;
    public event Action<ArrowDirection>? onPlayerRelease;

    public MainPopup? mainPopup;
    public bool isPlay;
    public float RatioSongPlayed { get; private set; }
    public GameObject?[] mask = new GameObject?[4];
    public int currentScore;
    public float health = 0.5f;

    /// <summary>One hit raises, one miss lowers the health by this. A power of two keeps the
    /// balance exact, so a hit and a miss always bring it back to 0.5.</summary>
    public float damage = 1f / 32f;

    public int miss;
    public bool isDead;
    public ScoreCompare scoreCompare = ScoreCompare.Normal;
    public bool isNeverDie;
    public bool autoPlay;
    public ArrowButton?[] allButton = new ArrowButton?[4];
    public ContentOperation<AudioClip>? asyncAudio;
    public float delayWin;

    protected override void Awake()
    {
        Instance = this;
        Application.TargetFrameRate = 60;
    }

    protected override void OnDestroy()
    {
        // A controller that is gone must not be reached through Instance by the next scene.
        if (Instance == this) Instance = null;
        if (asyncAudio is not null) ContentDelivery.Release(asyncAudio);
        asyncAudio = null;
        // The start drops the countdown clips from the resource cache, so the next play scene reads new
        // ones; without this each start would leave four decoded sounds on the audio device for good.
        foreach (var clip in beginSound)
            if (clip is not null) AudioSystem.Backend.UnloadSound(clip);
        if (Time.TimeScale == 0f && _paused) Time.TimeScale = 1f;
    }

    // ---- lane events ----

    public void InvokePlayerClick(ArrowDirection lane, bool correct) => onPlayerClick?.Invoke(lane, correct);
    public void InvokePlayerRelease(ArrowDirection lane) => onPlayerRelease?.Invoke(lane);
    public void InvokeEnemyClick(ArrowDirection lane) => onEnemyClick?.Invoke(lane);
    public void InvokeEnemyRelease(ArrowDirection lane) => onEnemyRelease?.Invoke(lane);

    /// <summary>Automatic press of a lane, as a tap would.</summary>
    public void Press(int index)
    {
        var button = allButton[index];
        if (button is null) return;
        if (button.HaveArrow) button.Release();
        button.Click();
    }

    public void Release(int index) => allButton[index]?.Release();

    /// <summary>Whether the player's lane and HUD presses count now: not behind the pause, win or loss popup.</summary>
    public bool AcceptsPlayerInput => !isDead && !_paused && !_won && !_stopped;

    private void PlayerMaskOn(ArrowDirection direction, bool isCorrect)
    {
        if (isCorrect)
        {
            mask[(int)direction]?.SetActive(true);
            AddHealth();
            mainPopup?.DisplayPerfect();
            AddScore();
        }
        else
        {
            Miss();
            RemoveHealth();
        }
    }

    private void PlayerMaskOff(ArrowDirection direction) => mask[(int)direction]?.SetActive(false);

    // ---- score and health ----

    public void AddScore()
    {
        currentScore += difficult.GetScore();
        UpdateScore();
    }

    public void UpdateScore() => mainPopup?.UpdateScore(currentScore);

    public void Miss()
    {
        if (_stopped) return;
        Log.Info("Miss");
        miss++;
        mainPopup?.UpdateMiss(miss);
    }

    public void AddHealth()
    {
        health = Math.Clamp(health + damage, 0f, 1f);
        mainPopup?.slider?.UpdateSlider(health);
        CheckBetter();
    }

    public void RemoveHealth()
    {
        if (isDead || _won || _stopped) return;
        health = Math.Clamp(health - damage, 0f, 1f);
        if (health <= 0f && !isNeverDie) Lose();
        mainPopup?.slider?.UpdateSlider(health);
        CheckBetter();
    }

    public void CheckBetter()
    {
        var now = health == 0.5f ? ScoreCompare.Normal : health < 0.5f ? ScoreCompare.Bad : ScoreCompare.Good;
        if (now == scoreCompare) return;
        scoreCompare = now;
        ChangeIcon();
    }

    public void ChangeIcon()
    {
        if (mainPopup is null) return;
        switch (scoreCompare)
        {
            case ScoreCompare.Good: mainPopup.ChangeIcon(song.iconWinPlayer, song.iconLoseEnemy); break;
            case ScoreCompare.Normal: mainPopup.ChangeIcon(song.iconWinPlayer, song.iconWinEnemy); break;
            default: mainPopup.ChangeIcon(song.iconLosePlayer, song.iconWinEnemy); break;
        }
    }

    protected override void Update()
    {
        WaitUnderCover();
        if (!isPlay) return;
        var sound = SoundManager.Instance!;
        var total = sound.TotalMusicTime;
        var now = sound.MusicTime;
        mainPopup?.UpdateTime(total - now);
        RatioSongPlayed = total > 0 ? now / total : 0f;
    }
}
