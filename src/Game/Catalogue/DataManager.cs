using Engine;
using Pelmo.Common;

/// <summary>
/// The player's saved values, read from the preferences store on every query and written on every
/// change; nothing is kept in memory. The keys are those of earlier saves: never rename them.
/// Booleans are stored as 1 or 0 and read as true only at 1.
/// </summary>
public static class DataManager
{
    public const string IsReverseArrowKey = "IsReverseArrow";
    public const string FirstShowAdsKey = "FirstShowAdsKey";
    public const string TutorialKey = "TutorialKey";
    public const string DiamondKey = "DiamondKey";
    public const string DailyRewardKey = "DailyRewardKey";
    public const string DailyRewardTimeKey = "DailyRewardTimeKey";
    public const string WheelTimeKey = "WheelTimeKey";
    public const string CurrentCharacterKey = "Current_Character";
    public const string CurrentWeaponKey = "Current_Weapon";
    public const string DefaultItemName = "default";

    private static DateCodec _dates = DateCodec.System();
    // The last bad text reported per date key: the wheel and the reward poll every frame.
    private static readonly Dictionary<string, string> ReportedBadDates = new(StringComparer.Ordinal);
    private static int? _reportedNegativeCoins;

    /// <summary>The clock and zone of every saved date (tests move them).</summary>
    public static DateCodec Dates
    {
        get => _dates;
        set => _dates = value ?? throw new ArgumentNullException(nameof(value));
    }

    static DataManager() => RunReset.Register(ResetForNewRun);

    internal static void ResetForNewRun()
    {
        _dates = DateCodec.System();
        ReportedBadDates.Clear();
        _reportedNegativeCoins = null;
    }

    public static bool IsReverseArrow
    {
        get => GetBool(IsReverseArrowKey);
        set => SetBool(IsReverseArrowKey, value);
    }

    public static bool FirstShowAds
    {
        get => GetBool(FirstShowAdsKey);
        set => SetBool(FirstShowAdsKey, value);
    }

    public static bool Tutorial
    {
        get => GetBool(TutorialKey);
        set => SetBool(TutorialKey, value);
    }

    /// <summary>The coin balance; change it through <see cref="DiamondLabel"/>, which animates the change.</summary>
    public static int Diamond
    {
        get
        {
            var coins = PlayerPrefs.GetInt(DiamondKey, 0);
            if (coins >= 0) return coins;
            // No operation makes a negative balance: only an edited save holds one. The label reads it every frame.
            if (_reportedNegativeCoins != coins)
                Log.Warning($"The saved coin balance is negative ({coins}); it reads as 0");
            _reportedNegativeCoins = coins;
            return 0;
        }
        set => PlayerPrefs.SetInt(DiamondKey, value);
    }

    /// <summary>The next day slot of the login reward.</summary>
    public static int DailyRewardIndex
    {
        get => PlayerPrefs.GetInt(DailyRewardKey, 0);
        set => PlayerPrefs.SetInt(DailyRewardKey, value);
    }

    /// <summary>When the next login reward can be claimed; today (local midnight) when never saved.</summary>
    public static DateTime DailyRewardTime
    {
        get => GetDate(DailyRewardTimeKey, wheel: false);
        set => SetDate(DailyRewardTimeKey, value);
    }

    /// <summary>When the lucky wheel is free again; now when never saved.</summary>
    public static DateTime WheelTime
    {
        get => GetDate(WheelTimeKey, wheel: true);
        set => SetDate(WheelTimeKey, value);
    }

    /// <summary>The instant the lucky wheel is free again, in UTC, under the same key: its two hours are
    /// real hours, also across the hour the clocks change. Now (free) when never saved or unreadable.</summary>
    internal static DateTime WheelFreeAt
    {
        get => TryGetSaved(WheelTimeKey, _dates.TryParseInstant, out var saved) ? saved : _dates.UtcNow;
        set => PlayerPrefs.SetString(WheelTimeKey, _dates.FormatInstant(value));
    }

    /// <summary>The chosen character, found by its saved name under "Character/"; none when no such item exists.</summary>
    public static CharacterItem? LoadCurrentCharacter
    {
        get => Resources.LoadRegistered<CharacterItem>("Character/" + PlayerPrefs.GetString(CurrentCharacterKey, DefaultItemName));
        set => PlayerPrefs.SetString(CurrentCharacterKey, (value ?? throw new ArgumentNullException(nameof(value))).name);
    }

    /// <summary>The chosen weapon, found by its saved name under "Weapon/"; none when no such item exists.</summary>
    public static WeaponItem? LoadCurrentWeapon
    {
        get => Resources.LoadRegistered<WeaponItem>("Weapon/" + PlayerPrefs.GetString(CurrentWeaponKey, DefaultItemName));
        set => PlayerPrefs.SetString(CurrentWeaponKey, (value ?? throw new ArgumentNullException(nameof(value))).name);
    }

    /// <summary>A saved flag: true only when the stored integer is 1.</summary>
    internal static bool GetBool(string key) => PlayerPrefs.GetInt(key, 0) == 1;

    internal static void SetBool(string key, bool value) => PlayerPrefs.SetInt(key, value ? 1 : 0);

    // A date that doesn't read (hand-edited, cut short, out of range) reads as the key's default;
    // the next set writes a good one over it.
    private static DateTime GetDate(string key, bool wheel) =>
        TryGetSaved(key, _dates.TryParse, out var saved) ? saved : wheel ? _dates.Now : _dates.Today;

    private delegate bool DateReader(string? text, out DateTime value);

    private static bool TryGetSaved(string key, DateReader read, out DateTime saved)
    {
        saved = default;
        if (!PlayerPrefs.HasKey(key)) return false;
        var text = PlayerPrefs.GetString(key, "");
        if (read(text, out saved)) return true;
        if (!ReportedBadDates.TryGetValue(key, out var reported) || reported != text)
        {
            ReportedBadDates[key] = text;
            Log.Warning($"Saved date under \"{key}\" is not a date (\"{text}\"); using the default until it is set again");
        }
        return false;
    }

    private static void SetDate(string key, DateTime value) => PlayerPrefs.SetString(key, _dates.Format(value));
}

/// <summary>
/// State of one run that outlives scene changes: whether the menu's first-entry start-up has run,
/// and cached copies of the wheel's instant (UTC) and the reward time (the zero date-time means not loaded yet).
/// </summary>
public sealed class GlobalData : Singleton<GlobalData>
{
    public bool IsInit { get; set; }

    public DateTime nextTimeWheel;

    public DateTime nextReward;
}
