using System.Globalization;

/// <summary>
/// The packed 64-bit date form of the saves: bits 0-61 the ticks, bits 62-63 the kind (2 local,
/// 1 UTC, 0 unspecified), written as signed decimal text. A local time keeps the instant in UTC
/// ticks and is shown back in the zone in force when it is read, so a saved instant survives a
/// change of zone. The bits are those of the runtime's <see cref="DateTime.ToBinary"/> /
/// <see cref="DateTime.FromBinary"/> for the same zone, so saves of either kind of build read the same.
/// </summary>
/// <remarks>
/// The clock and the zone are injected so tests can move both. Local values made by this codec
/// carry <see cref="DateTimeKind.Local"/> and mean "local in <see cref="Zone"/>".
/// Offsets come from <see cref="TimeZoneInfo.GetUtcOffset(DateTime)"/>, which never throws: a local
/// time that doesn't exist (clocks that jump forward at midnight) takes the zone's offset as it stands.
/// </remarks>
public sealed class DateCodec
{
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;
    private const long TicksCeiling = 0x4000_0000_0000_0000;
    private const long KindUtc = 0x4000_0000_0000_0000;
    private const long KindLocal = unchecked((long)0x8000_0000_0000_0000);
    private static readonly long MaxTicks = DateTime.MaxValue.Ticks;

    private readonly Func<DateTime> _utcNow;

    public DateCodec(TimeZoneInfo zone, Func<DateTime> utcNow)
    {
        Zone = zone ?? throw new ArgumentNullException(nameof(zone));
        _utcNow = utcNow ?? throw new ArgumentNullException(nameof(utcNow));
    }

    /// <summary>The device's clock and zone.</summary>
    public static DateCodec System() => new(TimeZoneInfo.Local, static () => DateTime.UtcNow);

    public TimeZoneInfo Zone { get; }

    /// <summary>Now, local.</summary>
    public DateTime Now => ToLocal(_utcNow());

    /// <summary>Now, as an instant in UTC.</summary>
    public DateTime UtcNow => DateTime.SpecifyKind(_utcNow(), DateTimeKind.Utc);

    /// <summary>Today at local midnight.</summary>
    public DateTime Today => DateTime.SpecifyKind(Now.Date, DateTimeKind.Local);

    public DateTime ToLocal(DateTime utc)
    {
        var u = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        // For the device's own zone the runtime keeps which half of a repeated hour the value is in.
        if (IsSystemZone) return TimeZoneInfo.ConvertTimeFromUtc(u, TimeZoneInfo.Local);
        return DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(u, Zone), DateTimeKind.Local);
    }

    /// <summary>The instant, in UTC, that a date stands for: a local or unspecified one through the
    /// zone's offset at that time (for the device's zone the runtime knows which half of a repeated
    /// hour a local value is in; for another zone the later half is taken).</summary>
    public DateTime ToUtc(DateTime value)
    {
        if (value.Kind == DateTimeKind.Utc) return value;
        if (IsSystemZone && value.Kind == DateTimeKind.Local) return value.ToUniversalTime();
        var ticks = value.Ticks - Zone.GetUtcOffset(DateTime.SpecifyKind(value, DateTimeKind.Unspecified)).Ticks;
        return new DateTime(Math.Clamp(ticks, 0, MaxTicks), DateTimeKind.Utc);
    }

    public long Pack(DateTime value)
    {
        switch (value.Kind)
        {
            case DateTimeKind.Utc: return value.Ticks | KindUtc;
            case DateTimeKind.Unspecified: return value.Ticks;
        }
        var probe = IsSystemZone ? value : DateTime.SpecifyKind(value, DateTimeKind.Unspecified);
        var stored = value.Ticks - Zone.GetUtcOffset(probe).Ticks;
        // Instants just before year 1 in UTC wrap to the top of the tick range, as the runtime does.
        if (stored < 0) stored += TicksCeiling;
        return stored | KindLocal;
    }

    /// <summary>False when the value decodes outside years 1 to 9999.</summary>
    public bool TryUnpack(long packed, out DateTime value)
    {
        value = default;
        var ticks = packed & TicksMask;
        if ((packed & KindLocal) == 0)
        {
            if (ticks > MaxTicks) return false;
            value = new DateTime(ticks, (packed & KindUtc) != 0 ? DateTimeKind.Utc : DateTimeKind.Unspecified);
            return true;
        }
        if (ticks > TicksCeiling - TimeSpan.TicksPerDay) ticks -= TicksCeiling;
        var inRange = ticks >= 0 && ticks <= MaxTicks;
        long offset;
        if (ticks < 0) offset = Zone.GetUtcOffset(DateTime.MinValue).Ticks;
        else if (ticks > MaxTicks) offset = Zone.GetUtcOffset(DateTime.MaxValue).Ticks;
        else offset = Zone.GetUtcOffset(new DateTime(ticks, DateTimeKind.Utc)).Ticks;
        var local = ticks + offset;
        // Times just past year 1 wrap round to the same time of day, as the runtime does.
        var wrapped = local < 0;
        if (wrapped) local += TimeSpan.TicksPerDay;
        if ((ulong)local > (ulong)MaxTicks) return false;
        // The same ticks through the runtime for the device's zone: it also keeps which half of a
        // repeated hour the time is in, so the value re-packs to the same bits.
        value = IsSystemZone && inRange && !wrapped
            ? TimeZoneInfo.ConvertTimeFromUtc(new DateTime(ticks, DateTimeKind.Utc), TimeZoneInfo.Local)
            : new DateTime(local, DateTimeKind.Local);
        return true;
    }

    public string Format(DateTime value) => Pack(value).ToString(CultureInfo.InvariantCulture);

    /// <summary>False for text that is not a signed 64-bit decimal integer (an optional minus sign and
    /// digits, nothing else) or that decodes outside years 1 to 9999.</summary>
    public bool TryParse(string? text, out DateTime value)
    {
        value = default;
        return TryParsePacked(text, out var packed) && TryUnpack(packed, out value);
    }

    // The runtime's parser also takes a plus sign and trailing NUL characters: not the saved form.
    private static bool TryParsePacked(string? text, out long packed)
    {
        packed = 0;
        return IsDecimal(text) && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out packed);
    }

    /// <summary>The instant, in UTC, that saved text stands for; false where <see cref="TryParse"/> is.
    /// A local date's packed form holds its instant already, so a time in the hour the clocks go
    /// back reads without doubt, in any zone.</summary>
    public bool TryParseInstant(string? text, out DateTime utc)
    {
        utc = default;
        if (!TryParsePacked(text, out var packed) || !TryUnpack(packed, out var value)) return false;
        if ((packed & KindLocal) == 0)
        {
            utc = ToUtc(value);
            return true;
        }
        var ticks = packed & TicksMask;
        if (ticks > TicksCeiling - TimeSpan.TicksPerDay) ticks = 0; // before year 1 in UTC
        utc = new DateTime(Math.Min(ticks, MaxTicks), DateTimeKind.Utc);
        return true;
    }

    /// <summary>The saved text of an instant: the packed form of its local time, the bits
    /// <see cref="Format"/> writes for it.</summary>
    public string FormatInstant(DateTime utc) => (ToUtc(utc).Ticks | KindLocal).ToString(CultureInfo.InvariantCulture);

    private static bool IsDecimal(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        var digits = text.AsSpan(text[0] == '-' ? 1 : 0);
        return !digits.IsEmpty && !digits.ContainsAnyExceptInRange('0', '9');
    }

    private bool IsSystemZone => ReferenceEquals(Zone, TimeZoneInfo.Local);
}
