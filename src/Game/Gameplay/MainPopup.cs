using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The play scene's head-up display: song name and difficulty badge, score, misses, time left,
/// the health bar with the two portraits, the praise pictures and the pause button. It only shows
/// what the song controller tells it.
/// </summary>
public sealed class MainPopup : UIPopup
{
    public Label? levelText;
    public Label? time;
    public Label? scoreText;
    public Label? missText;
    public Image? playerIcon;
    public Image? enemyIcon;
    public Image? difficult;
    public SliderIcon? slider;

    /// <summary>Praise template (kept hidden); its copies appear next to it.</summary>
    public BonusText? bonus;

    /// <summary>Badge per difficulty, indexed by <see cref="DifficultType"/>.</summary>
    public Sprite[] diff = [];

    // Texts are rebuilt only when what they show changes, so the per-frame time update allocates nothing.
    private long _shownSecond = -1;
    private int? _shownScore;
    private int? _shownMiss;
    private BonusPool? _bonusPool;

    // Shared by every play scene: a text once built is the same text in the next song.
    private static readonly NumberTexts ScoreTexts = NumberTexts.Prefixed("Score: ");
    private static readonly NumberTexts MissTexts = NumberTexts.Prefixed("Miss: ");
    private static readonly NumberTexts TimeTexts = new(FormatTime);

    /// <summary>Builds the texts a song can show before it plays (counts up to
    /// <paramref name="notes"/> and every second of <paramref name="seconds"/>) and the praise, so
    /// the display allocates nothing while the song runs.</summary>
    public void Prepare(int notes, float seconds)
    {
        ScoreTexts.Prepare(notes);
        MissTexts.Prepare(notes);
        TimeTexts.Prepare(WholeSeconds(seconds));
        BonusPool?.Prepare();
    }

    /// <summary>The praise pool, made by <see cref="Prepare"/> or on the first praise.</summary>
    public BonusPool? BonusPool => _bonusPool ??= bonus ? new BonusPool(bonus!) : null;

    /// <param name="param">[0] the song name (any value, shown as text); [1] its <see cref="DifficultType"/>.</param>
    public override UIPopup Init(object[] param)
    {
        if (levelText is not null) levelText.Text = param.Length > 0 ? param[0]?.ToString() ?? "" : "";
        if (difficult is not null && diff.Length > 0) difficult.Sprite = diff[BadgeIndex(param.Length > 1 ? param[1] : null)];
        slider?.UpdateSlider(0.5f);
        LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform);
        return base.Init(param);
    }

    // A saved difficulty the game doesn't know (an old or edited save) shows Easy's badge rather than failing the start.
    private int BadgeIndex(object? value)
    {
        var index = value switch
        {
            DifficultType d => (int)d,
            int i => i,
            _ => -1,
        };
        if (index >= 0 && index < diff.Length) return index;
        Log.Warning("No difficulty badge for " + (value ?? "nothing") + "; showing Easy's");
        return 0;
    }

    public void UpdateScore(int score)
    {
        if (_shownScore == score || scoreText is null) return;
        _shownScore = score;
        scoreText.Text = ScoreTexts[score];
    }

    public void UpdateMiss(int missCount)
    {
        if (_shownMiss == missCount || missText is null) return;
        _shownMiss = missCount;
        missText.Text = MissTexts[missCount];
    }

    /// <summary>Shows the time left as minutes within the hour and two-digit seconds ("1:05").</summary>
    public void UpdateTime(float timeLeft)
    {
        var second = WholeSeconds(timeLeft);
        if (second == _shownSecond || time is null) return;
        _shownSecond = second;
        time.Text = TimeTexts[second];
    }

    /// <summary>Whole seconds of a time span of <paramref name="timeLeft"/> seconds rounded to the nearest
    /// millisecond; nothing left (or not a number) is 0.</summary>
    public static long WholeSeconds(float timeLeft)
    {
        var ms = Math.Round((double)timeLeft * 1000.0, MidpointRounding.AwayFromZero);
        if (!(ms > 0)) return 0;
        // Far beyond any song; keeps the cast in range.
        if (ms > 1e15) ms = 1e15;
        return (long)ms / 1000;
    }

    public static string FormatTime(long wholeSeconds)
    {
        var minutes = wholeSeconds / 60 % 60;
        var seconds = wholeSeconds % 60;
        // Interpolated rather than string.Format: no boxed numbers, only the text itself is allocated.
        return string.Create(CultureInfo.InvariantCulture, $"{minutes}:{seconds:00}");
    }

    public void UpdateFill(float amount) => slider?.UpdateSlider(amount);

    public void ChangeIcon(Sprite? icPlayer, Sprite? icEnemy)
    {
        if (playerIcon is not null) playerIcon.Sprite = icPlayer;
        if (enemyIcon is not null) enemyIcon.Sprite = icEnemy;
    }

    /// <summary>A praise picture for a correct press.</summary>
    public void DisplayPerfect() => BonusPool?.Spawn().Random();

    /// <summary>The pause button: the pause popup, then the song controller's pause.</summary>
    public void ClickPause()
    {
        // Behind the pause, win or loss popup the button does nothing.
        if (GameManager.Instance is { AcceptsPlayerInput: false }) return;
        UIManager.Instance!.ShowPopup<PausePopup>();
        GameManager.Instance?.Pause();
    }
}
