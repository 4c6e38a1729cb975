namespace Game.Tests.Catalogue;

public sealed class DateCodecTests
{
    private static readonly DateTime Instant = new(2024, 5, 17, 21, 30, 15, DateTimeKind.Utc);

    internal static TimeZoneInfo Fixed(double hours) =>
        TimeZoneInfo.CreateCustomTimeZone($"UTC{hours:+0.#;-0.#}", TimeSpan.FromHours(hours), "fixed", "fixed");

    // Clocks jump from 00:00 to 01:00 on 10 March: local midnight of that day does not exist.
    internal static TimeZoneInfo MidnightJump() => TimeZoneInfo.CreateCustomTimeZone("jump", TimeSpan.FromHours(-3), "jump", "jump", "jump dst",
    [
        TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(new DateTime(2000, 1, 1), new DateTime(2099, 12, 31), TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 0, 0, 0), 3, 10),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 1, 0, 0), 10, 10)),
    ]);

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
        Assert.Equal((platform.Ticks, platform.Kind), (back.Ticks, back.Kind));
        Assert.Equal(packed, codec.Pack(back));
    }

    [Fact]
    public void Local_midnight_of_2024_in_a_utc_zone_has_the_known_text()
    {
        var codec = new DateCodec(Fixed(0), () => Instant);
        var midnight = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Local);
        // 638 396 640 000 000 000 ticks, minus 2^63.
        Assert.Equal("-8584975396854775808", codec.Format(midnight));
    }

    [Fact]
    public void A_saved_instant_stays_the_same_instant_when_the_zone_changes()
    {
        var paris = new DateCodec(Fixed(2), () => Instant);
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
        var codec = new DateCodec(Fixed(1), () => Instant);
        Assert.False(codec.TryParse(text, out _));
    }

    [Fact]
    public void A_midnight_that_does_not_exist_still_packs_and_reads_back()
    {
        var zone = MidnightJump();
        var codec = new DateCodec(zone, () => new DateTime(2024, 3, 10, 5, 0, 0, DateTimeKind.Utc));
        var today = codec.Today;
        Assert.True(zone.IsInvalidTime(DateTime.SpecifyKind(today, DateTimeKind.Unspecified)));
        var text = codec.Format(today);
        Assert.True(codec.TryParse(text, out var back));
        Assert.Equal(new DateTime(2024, 3, 10), back.Date);
    }
}
