using System.Globalization;
using Engine;

/// <summary>
/// The saved "New Hot" draw: its day ("IsNewDay", packed local midnight) and its song names ("NewHotData").
/// The only place that touches those keys, so it can move onto the player-data front and its date codec.
/// </summary>
internal sealed class NewHotSaves(TimeProvider clock)
{
    public const string DayKey = "IsNewDay";
    public const string DataKey = "NewHotData";

    private const ulong LocalKind = 0x8000_0000_0000_0000;
    private const ulong UtcKind = 0x4000_0000_0000_0000;
    private const ulong TicksMask = 0x3FFF_FFFF_FFFF_FFFF;

    /// <summary>Today's local midnight in the clock's zone.</summary>
    public DateTime Today() => TimeZoneInfo.ConvertTime(clock.GetUtcNow(), clock.LocalTimeZone).DateTime.Date;

    /// <summary>The saved day as a local time of the clock's zone; none when absent or unreadable.</summary>
    public DateTime? LoadDay()
    {
        if (!PlayerPrefs.HasKey(DayKey)) return null;
        var text = PlayerPrefs.GetString(DayKey);
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var packed) && Unpack(packed) is { } day)
            return day;
        Log.Warning($"{DayKey}: \"{text}\" is not a saved day; drawing again");
        return null;
    }

    public void SaveDay(DateTime localMidnight) =>
        PlayerPrefs.SetString(DayKey, Pack(localMidnight).ToString(CultureInfo.InvariantCulture));

    public string? LoadData() => PlayerPrefs.HasKey(DataKey) ? PlayerPrefs.GetString(DataKey) : null;

    public void SaveData(string json) => PlayerPrefs.SetString(DataKey, json);

    /// <summary>A local time as the binary date form: UTC ticks with the local-kind bit set.</summary>
    private long Pack(DateTime local)
    {
        // GetUtcOffset does not throw for a time the zone skips (clocks changed at midnight).
        long utcTicks = local.Ticks - clock.LocalTimeZone.GetUtcOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified)).Ticks;
        return unchecked((long)((ulong)utcTicks | LocalKind));
    }

    private DateTime? Unpack(long packed)
    {
        ulong bits = unchecked((ulong)packed);
        long ticks = (long)(bits & TicksMask);
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return null;
        var stamped = new DateTime(ticks, DateTimeKind.Unspecified);
        if ((bits & LocalKind) == 0) return stamped;
        if ((bits & UtcKind) != 0) return null;
        try
        {
            return TimeZoneInfo.ConvertTime(new DateTimeOffset(stamped, TimeSpan.Zero), clock.LocalTimeZone).DateTime;
        }
        catch (ArgumentOutOfRangeException)
        {
            return null; // within a day of year 1 or 9999: no usable local date
        }
    }
}
