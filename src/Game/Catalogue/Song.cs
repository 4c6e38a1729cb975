using System.Text;
using Engine;
using Engine.Rendering;

public enum DifficultType
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}

/// <summary>One playable song: names, chart, content references, pictures, difficulties, and the
/// front of its saved values (best score, unlocked, chosen difficulty).</summary>
public sealed class Song
{
    [Serializable]
    public sealed class Difficult
    {
        public DifficultType type;

        /// <summary>Lead time: a note spawns this long before its time and falls for exactly as long.</summary>
        public float duration;

        /// <summary>Smallest gap between two of the player's notes on one lane; 0 or less: no thinning.</summary>
        public float optimize = 0.4f;

        public Difficult() { }

        public Difficult(DifficultType type, float duration, float optimize)
        {
            this.type = type;
            this.duration = duration;
            this.optimize = optimize;
        }
    }

    /// <summary>The asset's own name (its id in the catalogue file); the saved New Hot draw lists these.</summary>
    public string name = "";

    public bool config;
    public string nameSong = "";
    public string nameJson = "";
    public AssetReference music = new();
    public AssetReference level = new();
    public Sprite? icon { get => Picture(ref _icon, SongPicture.Icon); set => _icon = value; }
    public Sprite? iconWinPlayer { get => Picture(ref _iconWinPlayer, SongPicture.WinPlayer); set => _iconWinPlayer = value; }
    public Sprite? iconLosePlayer { get => Picture(ref _iconLosePlayer, SongPicture.LosePlayer); set => _iconLosePlayer = value; }
    public Sprite? iconWinEnemy { get => Picture(ref _iconWinEnemy, SongPicture.WinEnemy); set => _iconWinEnemy = value; }
    public Sprite? iconLoseEnemy { get => Picture(ref _iconLoseEnemy, SongPicture.LoseEnemy); set => _iconLoseEnemy = value; }

    /// <summary>Draws a picture that was not set, on first use: start-up does not pay for songs nobody opens.</summary>
    public Func<SongPicture, Sprite?>? pictures;

    private Sprite? _icon, _iconWinPlayer, _iconLosePlayer, _iconWinEnemy, _iconLoseEnemy;

    private Sprite? Picture(ref Sprite? slot, SongPicture which) => slot ??= pictures?.Invoke(which);

    /// <summary>Draws the four singer portraits now (from any thread): the play scene that shows them
    /// then finds them drawn instead of drawing them in its first frames.</summary>
    public void DrawPortraits()
    {
        _ = iconWinPlayer;
        _ = iconLosePlayer;
        _ = iconWinEnemy;
        _ = iconLoseEnemy;
    }

    public Difficult[] difficult =
    [
        new(DifficultType.Easy, 2.0f, 0.48f),
        new(DifficultType.Normal, 1.5f, 0.2f),
        new(DifficultType.Hard, 1.0f, 0f),
    ];

    public AssetReference customLevel = new();

    public string NameSong => nameSong;

    public string ScoreKey => Keys().Score;
    public string BoughtKey => Keys().Bought;
    public string CurrentDifficultKey => Keys().Difficult;

    // The saved-value keys are built once per name: the difficulty is read on every hit.
    private sealed record SavedKeys(string Name, string Score, string Bought, string Difficult);
    private SavedKeys? _keys;

    private SavedKeys Keys()
    {
        var name = nameSong;
        if (_keys is { } k && ReferenceEquals(k.Name, name)) return k;
        return _keys = new SavedKeys(name, "ScoreKey_" + name, "BoughtKey_" + name, "CurrentDifficultKey_" + name);
    }

    public int Score
    {
        get => PlayerPrefs.GetInt(ScoreKey, 0);
        set => PlayerPrefs.SetInt(ScoreKey, value);
    }

    public bool IsBought
    {
        get => PlayerPrefs.GetInt(BoughtKey, 0) == 1;
        set => PlayerPrefs.SetInt(BoughtKey, value ? 1 : 0);
    }

    /// <summary>The stored difficulty, unchanged even when out of range; see <see cref="GetDifficultOrEasy"/>.</summary>
    public DifficultType CurrentDifficult
    {
        get => (DifficultType)PlayerPrefs.GetInt(CurrentDifficultKey, 0);
        set => PlayerPrefs.SetInt(CurrentDifficultKey, (int)value);
    }

    public Difficult? GetDifficult(DifficultType type)
    {
        foreach (var d in difficult)
            if (d.type == type) return d;
        return null;
    }

    /// <summary>The record for a difficulty, reading a saved value outside Easy..Hard as Easy.</summary>
    public Difficult? GetDifficultOrEasy(DifficultType type) =>
        GetDifficult(DifficultEx.IsKnown(type) ? type : DifficultType.Easy);

    public string Check() => Resources.Exists("Json/" + nameJson) ? "Found Json" : "Not Found Json";

    public void InitOptimize()
    {
        difficult[0].optimize = 0.4f;
        difficult[1].optimize = 0.2f;
        difficult[2].optimize = 0f;
    }

    public void OnChangeJson()
    {
        if (!config) nameSong = CapitalizeFirstLetter(nameJson.Replace("-", " "));
    }

    public static string CapitalizeFirstLetter(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        var sb = new StringBuilder(text.ToLowerInvariant());
        for (var i = 0; i < sb.Length; i++)
        {
            if ((i == 0 || sb[i - 1] == ' ') && char.IsLower(sb[i])) sb[i] = char.ToUpperInvariant(sb[i]);
        }
        return sb.ToString();
    }

    public override string ToString() => nameSong;
}

public enum SongPicture { Icon, WinPlayer, LosePlayer, WinEnemy, LoseEnemy }

public static class DifficultEx
{
    public static bool IsKnown(DifficultType type) => type is DifficultType.Easy or DifficultType.Normal or DifficultType.Hard;

    public static string GetString(this DifficultType type) => "-" + type.ToString().ToLowerInvariant();

    public static int GetScore(this DifficultType type) => IsKnown(type) ? 1 : 0;

    public static Color GetColor(this DifficultType type) => type switch
    {
        DifficultType.Easy => new Color(0f, 0.99f, 0.26f),
        DifficultType.Normal => new Color(0.98f, 0.27f, 0.87f),
        DifficultType.Hard => new Color(1f, 0.23f, 0.23f),
        _ => Color.White,
    };
}
