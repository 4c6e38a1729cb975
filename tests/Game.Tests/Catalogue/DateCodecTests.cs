/*
 * Checks how dates are packed into 64-bit numbers, written as text and read back.
 * DateCodec.System() works in the device's zone and is compared with the platform's own
 * DateTime.ToBinary. The other codecs get a hand-made zone and a fixed clock, so their results do
 * not depend on the machine or the day. The main rule is that a saved local date stands for an
 * instant: reading it in another zone changes the wall clock, not the moment.
 */
namespace Game.Tests.Catalogue;

public sealed class DateCodecTests
{
    /// <summary>
    /// Late enough in the day that a zone two hours ahead of UTC, plus two more hours, crosses
    /// midnight into 18 May.
    /// </summary>
    private static readonly DateTime Instant = new(2024, 5, 17, 21, 30, 15, DateTimeKind.Utc);

    /// <summary>
    /// A zone with a constant offset and no adjustment rules, so local time is UTC plus the hours
    /// given.
    /// </summary>
    internal static TimeZoneInfo Fixed(double hours) =>
        TimeZoneInfo.CreateCustomTimeZone($"UTC{hours:+0.#;-0.#}", TimeSpan.FromHours(hours), "fixed", "fixed");

    // Clocks jump from 00:00 to 01:00 on 10 March: local midnight of that day does not exist.
    internal static TimeZoneInfo MidnightJump() => TimeZoneInfo.CreateCustomTimeZone("jump", TimeSpan.FromHours(-3), "jump", "jump", "jump dst",
    [
        TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(new DateTime(2000, 1, 1), new DateTime(2099, 12, 31), TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 0, 0, 0), 3, 10),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 1, 0, 0), 10, 10)),
    ]);

    // Clocks at UTC+1 that go forward an hour at 02:00 on 29 March and back at 03:00 on 25 October.
    internal static TimeZoneInfo SummerTime() => TimeZoneInfo.CreateCustomTimeZone("summer", TimeSpan.FromHours(1), "summer", "winter", "summer",
    [
        TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(new DateTime(2000, 1, 1), new DateTime(2099, 12, 31), TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 29),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 25)),
    ]);

    /// <summary>
    /// Covers the three kinds and both ends of the range. Half past midnight on the first day of
    /// year 1 lies before the first tick once a zone ahead of UTC converts it, and a local MaxValue
    /// passes year 9999 in a zone behind.
    /// </summary>
    public static TheoryData<DateTime> PlatformCases => new()
    {
        DateTime.Now,
        new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Local),
        new DateTime(2031, 7, 4, 12, 0, 0, DateTimeKind.Local),
        new DateTime(1, 1, 1, 0, 30, 0, DateTimeKind.Local),
        DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Local),
        Instant,
        new DateTime(2024, 5, 17, 9, 0, 0, DateTimeKind.Unspecified),
        DateTime.MaxValue,
    };

    [Theory]
    [MemberData(nameof(PlatformCases))]
    public void In_the_device_zone_the_bits_are_the_platform_binary_form(DateTime value)
    {
        var codec = DateCodec.System();
        var packed = codec.Pack(value);
        Assert.Equal(value.ToBinary(), packed);
        Assert.True(codec.TryUnpack(packed, out var back));
        var platform = DateTime.FromBinary(packed);
        // Ticks and Kind are compared as a pair because DateTime equality ignores Kind.
        Assert.Equal((platform.Ticks, platform.Kind), (back.Ticks, back.Kind));
        Assert.Equal(packed, codec.Pack(back));
    }

    [Fact]
    public void Local_midnight_of_2024_in_a_utc_zone_has_the_known_text()
    {
        // With a zero offset the wall-clock ticks are the UTC ticks as well, so the number can be
        // worked out by hand. The local kind sets the top bit, which makes it negative.
        var codec = new DateCodec(Fixed(0), () => Instant);
        var midnight = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Local);
        // 638 396 640 000 000 000 ticks, minus 2^63.
        Assert.Equal("-8584975396854775808", codec.Format(midnight));
    }

    [Fact]
    public void A_saved_instant_stays_the_same_instant_when_the_zone_changes()
    {
        var paris = new DateCodec(Fixed(2), () => Instant);
        // 21:30:15 UTC is 23:30:15 in this zone, and two hours more is 01:30:15 on the next day.
        // That is 23:30:15 UTC, which the zone five hours behind reads as 18:30:15 on 17 May.
        var wheel = paris.Now.AddHours(2);
        Assert.Equal(new DateTime(2024, 5, 18, 1, 30, 15), wheel);
        var text = paris.Format(wheel);

        var newYork = new DateCodec(Fixed(-5), () => Instant);
        Assert.True(newYork.TryParse(text, out var read));
        Assert.Equal(new DateTime(2024, 5, 17, 18, 30, 15), read);
        Assert.Equal(DateTimeKind.Local, read.Kind);
        Assert.Equal(Instant.AddHours(2), read.AddHours(5));
        // And back in the first zone, to the tick.
        Assert.True(paris.TryParse(text, out var again));
        Assert.Equal(wheel.Ticks, again.Ticks);
    }

    [Fact]
    public void Instants_in_the_hour_the_clocks_go_back_keep_their_half()
    {
        // Summer time ends at 03:00 local, which is 01:00 UTC. So 00:30 UTC is 02:30 at two hours
        // ahead, and 01:30 UTC is 02:30 again at one hour ahead.
        var first = new DateTime(2026, 10, 25, 0, 30, 0, DateTimeKind.Utc); // 02:30 summer time
        var second = first.AddHours(1);                                     // 02:30 again, winter time
        var codec = new DateCodec(SummerTime(), () => first);
        // The two wall clocks are equal to the tick, so ticks alone cannot tell the halves apart;
        // the saved form has to carry the instant.
        Assert.Equal(codec.ToLocal(first).Ticks, codec.ToLocal(second).Ticks);
        foreach (var instant in new[] { first, second })
        {
            var text = codec.FormatInstant(instant);
            Assert.True(codec.TryParseInstant(text, out var back));
            Assert.Equal((instant, DateTimeKind.Utc), (back, back.Kind));
            // The same bits the local form of that instant has on the device.
            Assert.Equal(DateTime.SpecifyKind(instant, DateTimeKind.Utc).ToLocalTime().ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture),
                DateCodec.System().FormatInstant(instant));
        }
        // A date saved as UTC or with no kind stands for its instant too.
        Assert.True(codec.TryParseInstant(codec.Format(second), out var utc));
        Assert.Equal(second, utc);
        // A date with no kind is taken as wall time in the codec's zone: noon on 1 July is in
        // summer time, two hours ahead, hence 10:00 UTC.
        Assert.True(codec.TryParseInstant(codec.Format(new DateTime(2026, 7, 1, 12, 0, 0)), out var unspecified));
        Assert.Equal(new DateTime(2026, 7, 1, 10, 0, 0), unspecified);
        Assert.False(codec.TryParseInstant("tomorrow", out _));
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("12 34")]
    [InlineData("-")]
    [InlineData("99999999999999999999")]   // beyond 64 bits
    [InlineData("9223372036854775807")]    // unspecified kind past year 9999
    [InlineData("-6067992196854775809")]   // local kind, a day past year 9999 in UTC
    [InlineData("-8584975396854775808\0")] // a good date with a NUL after it
    [InlineData("+638396640000000000")]    // a plus sign: never written
    public void Text_that_is_not_a_date_is_refused(string text)
    {
        // For the out-of-range local case, adding 2^63 gives 3155379839999999999 ticks, which is
        // 864000000000 (one day) above DateTime.MaxValue. This zone's single hour cannot bring it
        // back into range.
        var codec = new DateCodec(Fixed(1), () => Instant);
        Assert.False(codec.TryParse(text, out _));
    }

    [Fact]
    public void A_midnight_that_does_not_exist_still_packs_and_reads_back()
    {
        var zone = MidnightJump();
        // The clock reads 05:00 UTC, which is 03:00 local after the jump, so Today is 10 March and
        // its midnight falls in the skipped hour.
        var codec = new DateCodec(zone, () => new DateTime(2024, 3, 10, 5, 0, 0, DateTimeKind.Utc));
        var today = codec.Today;
        // Proves that the zone rule really removes this midnight; without that the rest would test
        // an ordinary date.
        Assert.True(zone.IsInvalidTime(DateTime.SpecifyKind(today, DateTimeKind.Unspecified)));
        var text = codec.Format(today);
        Assert.True(codec.TryParse(text, out var back));
        // The day is what must survive. The time of day is not compared, since a skipped time has
        // no exact local form to return to.
        Assert.Equal(new DateTime(2024, 3, 10), back.Date);
    }
}
