using Engine;

/// <summary>
/// The saved "New Hot" draw: its day ("IsNewDay", local midnight in the saves' packed date form) and
/// its song names ("NewHotData"). The only place that touches those keys.
/// </summary>
internal sealed class NewHotSaves(Func<DateCodec> codec)
{
    private DateCodec dates => codec();

    public const string DayKey = "IsNewDay";
    public const string DataKey = "NewHotData";

    /// <summary>Today's local midnight.</summary>
    public DateTime Today() => dates.Today;

    /// <summary>The saved day as a local time; none when absent or unreadable (a new draw then rewrites it).</summary>
    public DateTime? LoadDay()
    {
        if (!PlayerPrefs.HasKey(DayKey)) return null;
        var text = PlayerPrefs.GetString(DayKey);
        if (dates.TryParse(text, out var day)) return day;
        Log.Warning($"{DayKey}: \"{text}\" is not a saved day; drawing again");
        return null;
    }

    public void SaveDay(DateTime localMidnight) => PlayerPrefs.SetString(DayKey, dates.Format(localMidnight));

    public string? LoadData() => PlayerPrefs.HasKey(DataKey) ? PlayerPrefs.GetString(DataKey) : null;

    public void SaveData(string json) => PlayerPrefs.SetString(DataKey, json);
}
