/*
 * Checks the values DataManager keeps in PlayerPrefs: defaults on an empty store, flags as
 * integers, dates as packed text, item names looked up through Resources, and unlock flags keyed
 * by item id. The constructor points the static DataManager.Dates at a codec with a fixed clock
 * and a +2 zone, so the expected dates are constants. Tests either set a property and look at the
 * raw entry, or write a raw entry and read the property. As DataManager is static, Dispose resets
 * it before the host goes.
 */
using Engine;
using Engine.Hosting;
using Game.Catalogue;

namespace Game.Tests.Catalogue;

public sealed class SavedValuesTests : IDisposable
{
    /// <summary>
    /// At +2 this instant is 23:30:15, still on the 17th, so the local day starts at 00:00 on the
    /// 17th.
    /// </summary>
    private static readonly DateTime Utc = new(2024, 5, 17, 21, 30, 15, DateTimeKind.Utc);
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Field initialisers run before a constructor body, so the host already exists when the codec
    /// is replaced.
    /// </summary>
    public SavedValuesTests() => DataManager.Dates = new DateCodec(DateCodecTests.Fixed(2), () => Utc);

    public void Dispose()
    {
        // Static state outlives this instance: a codec left here would give the next test this
        // fixed clock.
        DataManager.ResetForNewRun();
        _host.Dispose();
    }

    [Fact]
    public void An_empty_store_reads_the_defaults()
    {
        // The two lookups of "default" below rely on the items this registers.
        UnlockItems.RegisterDefaults();
        Assert.Equal(0, DataManager.Diamond);
        Assert.Equal(0, DataManager.DailyRewardIndex);
        // The two dates default differently: the daily reward to local midnight of the current
        // day, the wheel to the current local moment.
        Assert.Equal(new DateTime(2024, 5, 17), DataManager.DailyRewardTime);
        Assert.Equal(new DateTime(2024, 5, 17, 23, 30, 15), DataManager.WheelTime);
        Assert.False(DataManager.IsReverseArrow || DataManager.FirstShowAds || DataManager.Tutorial);
        Assert.Equal("default", DataManager.LoadCurrentCharacter!.name);
        Assert.Equal("default", DataManager.LoadCurrentWeapon!.name);
        // A missing entry is a normal state and logs nothing, unlike the unreadable entries tested
        // further down.
        Assert.DoesNotContain(_host.Logs.Entries, e => e.Level >= LogLevel.Warning);
        // Reading wrote nothing.
        Assert.False(PlayerPrefs.HasKey(DataManager.WheelTimeKey) || PlayerPrefs.HasKey(DataManager.DailyRewardTimeKey));
    }

    [Theory]
    [InlineData(DataManager.IsReverseArrowKey)]
    [InlineData(DataManager.FirstShowAdsKey)]
    [InlineData(DataManager.TutorialKey)]
    public void Flags_are_stored_as_one_or_zero_and_true_only_at_one(string key)
    {
        // The last arm stands for TutorialKey, so another key added to the theory needs an arm in
        // both switches or it would be tested against Tutorial.
        Func<bool> read = key switch
        {
            DataManager.IsReverseArrowKey => () => DataManager.IsReverseArrow,
            DataManager.FirstShowAdsKey => () => DataManager.FirstShowAds,
            _ => () => DataManager.Tutorial,
        };
        Action<bool> write = key switch
        {
            DataManager.IsReverseArrowKey => v => DataManager.IsReverseArrow = v,
            DataManager.FirstShowAdsKey => v => DataManager.FirstShowAds = v,
            _ => v => DataManager.Tutorial = v,
        };
        write(true);
        // The fallback of -1 is neither 1 nor 0, so an entry that was not written cannot pass for
        // a stored flag.
        Assert.Equal((1, true), (PlayerPrefs.GetInt(key, -1), read()));
        write(false);
        Assert.Equal((0, false), (PlayerPrefs.GetInt(key, -1), read()));
        // Non-zero is not enough for true: 2 and -1 both read as false.
        PlayerPrefs.SetInt(key, 2);
        Assert.False(read());
        PlayerPrefs.SetInt(key, -1);
        Assert.False(read());
    }

    [Fact]
    public void Dates_are_saved_as_packed_text_and_read_back_to_the_tick()
    {
        // The 7 extra ticks are lost if the date is ever saved to the second or millisecond only.
        var wheel = DataManager.Dates.Now.AddHours(2).AddTicks(7);
        DataManager.WheelTime = wheel;
        var text = PlayerPrefs.GetString(DataManager.WheelTimeKey);
        // A local date is packed with its top bit set, so the signed number is negative; for
        // present-day ticks it has 19 digits after the sign.
        Assert.StartsWith("-", text);
        Assert.Equal(19, text.Length - 1);
        Assert.Equal(wheel.Ticks, DataManager.WheelTime.Ticks);

        // The same instant shown in the zone the device has moved to.
        DataManager.Dates = new DateCodec(DateCodecTests.Fixed(-4), () => Utc);
        // From +2 to -4 is six hours back: the wheel time 01:30:15 on the 18th now reads 19:30:15
        // on the 17th.
        Assert.Equal(wheel.AddHours(-6).Ticks, DataManager.WheelTime.Ticks);
    }

    [Fact]
    public void A_bad_saved_date_reads_as_the_default_with_one_log_line_until_it_is_set_again()
    {
        PlayerPrefs.SetString(DataManager.DailyRewardTimeKey, "tomorrow");
        PlayerPrefs.SetInt(DataManager.WheelTimeKey, 5); // a value of the wrong type
        // Three rounds make six failed reads, but the warnings are counted per bad entry, so two
        // are expected.
        for (var frame = 0; frame < 3; frame++)
        {
            Assert.Equal(new DateTime(2024, 5, 17), DataManager.DailyRewardTime);
            Assert.Equal(new DateTime(2024, 5, 17, 23, 30, 15), DataManager.WheelTime);
        }
        var warnings = _host.Logs.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
        Assert.Equal(2, warnings.Length);
        // DailyRewardTime is read first in the loop, so its warning comes first.
        Assert.Contains("\"DailyRewardTimeKey\"", warnings[0]);
        Assert.Contains("\"tomorrow\"", warnings[0]);

        var next = new DateTime(2024, 5, 18, 0, 0, 0, DateTimeKind.Local);
        DataManager.DailyRewardTime = next;
        // DateTime equality compares ticks and ignores the kind, so only the clock reading is
        // checked here.
        Assert.Equal(next, DataManager.DailyRewardTime);
    }

    [Fact]
    public void Saved_item_names_are_looked_up_among_packed_items_only()
    {
        UnlockItems.RegisterDefaults();
        // Name and id differ, so the saved text below shows that the name is stored and not the
        // id.
        var other = new CharacterItem { name = "knight", id = "k1" };
        // The factory returns this one object, which lets Assert.Same tell a real lookup from a
        // fresh copy.
        Resources.Register("Character/knight", () => other);

        DataManager.LoadCurrentCharacter = other;
        Assert.Equal("knight", PlayerPrefs.GetString(DataManager.CurrentCharacterKey));
        Assert.Same(other, DataManager.LoadCurrentCharacter);

        // Names of nothing packed, including ones that look like paths to a packed file.
        foreach (var name in new[] { "gone", "../Json/lemon-circuit", "", "default/../default" })
        {
            // An unknown name gives null; the default item is the answer only when nothing has
            // been saved.
            PlayerPrefs.SetString(DataManager.CurrentCharacterKey, name);
            PlayerPrefs.SetString(DataManager.CurrentWeaponKey, name);
            Assert.Null(DataManager.LoadCurrentCharacter);
            Assert.Null(DataManager.LoadCurrentWeapon);
        }
    }

    [Fact]
    public void Unlock_flags_are_saved_per_item_id()
    {
        // Two separate objects share one id, and a weapon has it too, to show what an unlock flag
        // is tied to.
        var a = new CharacterItem { id = "hero" };
        var twin = new CharacterItem { id = "hero" };
        var sword = new WeaponItem { id = "hero" };
        Assert.False(a.IsUnlock);
        a.IsUnlock = true;
        Assert.Equal(1, PlayerPrefs.GetInt("UnlockCharacterKey_hero"));
        // The flag is read from the store by id, so unlocking one object shows on the other.
        Assert.True(twin.IsUnlock);
        Assert.False(sword.IsUnlock); // weapons have keys of their own
        sword.IsUnlock = true;
        Assert.Equal(1, PlayerPrefs.GetInt("UnlockWeaponKey_hero"));
        PlayerPrefs.SetInt(a.UnlockKey, 2);
        Assert.False(twin.IsUnlock);

        // An item built with no price of its own costs 500 coins.
        Assert.Equal((PriceType.Coin, 500, true), (a.pricePattern.type, a.pricePattern.value, a.pricePattern.IsCoin));
        var table = new CharacterTable { characterItem = [a, twin] };
        Assert.Equal(2, table.Length);
        table[1] = a;
        Assert.Same(a, table[1]);
        // Valid indices are 0 and 1; one step past either end throws.
        Assert.Throws<IndexOutOfRangeException>(() => table[2]);
        Assert.Throws<IndexOutOfRangeException>(() => table[-1]);
    }
}
