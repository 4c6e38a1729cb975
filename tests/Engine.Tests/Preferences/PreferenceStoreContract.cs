/*
 * Defines the tests that a preference store must pass and runs them against four setups: in
 * memory, on SQLite, and behind the fail-safe wrapper with and without a store. The abstract class
 * holds the tests, and a subclass supplies just Create. Tests obtain stores through Open, which
 * records them so that Dispose can close them before removing the temporary folder. xUnit builds a
 * new instance per test case, so the list and the folder are not shared between cases.
 */
namespace Engine.Tests.Preferences;

/// <summary>Behaviour every store must share; run once per implementation.</summary>
public abstract class PreferenceStoreContract : IDisposable
{
    protected readonly TempFolder Folder = new();
    /// <summary>
    /// Stores handed out by Open, which this class owns and disposes.
    /// </summary>
    private readonly List<IPreferenceStore> _opened = [];

    protected abstract IPreferenceStore Create();

    /// <summary>
    /// Tests call this instead of Create; a store made directly would not be disposed with the
    /// rest.
    /// </summary>
    protected IPreferenceStore Open()
    {
        var store = Create();
        _opened.Add(store);
        return store;
    }

    public void Dispose()
    {
        // Stores go first, because a database file that is still open can keep its folder from
        // being deleted.
        foreach (var store in _opened) store.Dispose();
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Missing_key_reads_as_the_given_default()
    {
        var store = Open();
        Assert.False(store.HasKey("nothing"));
        Assert.Equal(0, store.GetInt("nothing"));
        Assert.Equal(42, store.GetInt("nothing", 42));
        Assert.Equal(0f, store.GetFloat("nothing"));
        Assert.Equal(-1.5f, store.GetFloat("nothing", -1.5f));
        Assert.Equal("", store.GetString("nothing"));
        Assert.Equal("fallback", store.GetString("nothing", "fallback"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Int_round_trips(int value)
    {
        var store = Open();
        store.SetInt("k", value);
        // The default differs from the tested values, so a lost write cannot pass as a successful
        // read.
        Assert.Equal(value, store.GetInt("k", 12345));
    }

    // Bit patterns, so that 0 and -0 (equal as floats) are distinct cases.
    [Theory]
    [InlineData(0x00000000u)] // 0
    [InlineData(0x80000000u)] // -0
    [InlineData(0x3DCCCCCDu)] // 0.1
    [InlineData(0xC0700000u)] // -3.75
    [InlineData(0x00000001u)] // smallest subnormal
    [InlineData(0x7F7FFFFFu)] // MaxValue
    [InlineData(0xFF7FFFFFu)] // MinValue
    [InlineData(0x7F800000u)] // +Infinity
    [InlineData(0xFF800000u)] // -Infinity
    [InlineData(0x7FC00000u)] // NaN
    public void Float_round_trips_bit_for_bit(uint bits)
    {
        var value = BitConverter.UInt32BitsToSingle(bits);
        var store = Open();
        store.SetFloat("k", value);
        var read = store.GetFloat("k", 12345f);
        // NaN needs its own check, and its exact bits are not required to survive. Other values
        // are compared as bits, because 0 and -0 are equal as floats.
        if (float.IsNaN(value))
            Assert.True(float.IsNaN(read), $"read {read}");
        else
            Assert.Equal(bits, BitConverter.SingleToUInt32Bits(read));
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("{\"coins\":10,\"names\":[\"a\",\"b\"]}")]
    [InlineData("line one\nline two\r\n\ttabbed")]
    [InlineData("音楽 🎵 Ünïcödé")]
    [InlineData("nul\0inside")]
    [InlineData("'); DELETE FROM prefs; --")]
    public void String_round_trips(string value)
    {
        var store = Open();
        store.SetString("k", value);
        Assert.Equal(value, store.GetString("k", "default"));
    }

    [Fact]
    public void Long_string_round_trips()
    {
        var store = Open();
        // 16 characters times 65536 gives 1,048,576 characters.
        var value = string.Concat(Enumerable.Repeat("0123456789abcdef", 64 * 1024));
        store.SetString("k", value);
        Assert.Equal(value, store.GetString("k"));
    }

    public enum Kind { Int, Float, String }

    public static TheoryData<Kind, Kind> TypeChanges()
    {
        var data = new TheoryData<Kind, Kind>();
        // Yields the six ordered pairs of different kinds, so both directions of a change are
        // covered.
        foreach (var from in Enum.GetValues<Kind>())
            foreach (var to in Enum.GetValues<Kind>())
                if (from != to) data.Add(from, to);
        return data;
    }

    [Theory]
    [MemberData(nameof(TypeChanges))]
    public void Setting_another_type_replaces_the_value(Kind from, Kind to)
    {
        var store = Open();
        Set(store, "k", from);
        Set(store, "k", to);

        Assert.True(store.HasKey("k"));
        // One key holds one value of one type. After Int then String, GetInt and GetFloat give
        // their defaults and GetString gives "seven"; an old value left beside the new one would
        // show up here.
        Assert.Equal(to == Kind.Int ? 7 : -9, store.GetInt("k", -9));
        Assert.Equal(to == Kind.Float ? 2.5f : -9f, store.GetFloat("k", -9f));
        Assert.Equal(to == Kind.String ? "seven" : "none", store.GetString("k", "none"));
    }

    [Theory]
    [InlineData(Kind.Int)]
    [InlineData(Kind.Float)]
    [InlineData(Kind.String)]
    public void Reading_with_another_type_returns_the_default_and_keeps_the_value(Kind stored)
    {
        var store = Open();
        Set(store, "k", stored);

        // Mismatched reads come first, so the reads below also prove that they neither converted
        // nor removed the stored value. With Int stored, GetString gives "none" and GetInt still
        // gives 7.
        if (stored != Kind.Int) Assert.Equal(-9, store.GetInt("k", -9));
        if (stored != Kind.Float) Assert.Equal(-9f, store.GetFloat("k", -9f));
        if (stored != Kind.String) Assert.Equal("none", store.GetString("k", "none"));

        Assert.Equal(stored == Kind.Int ? 7 : 0, store.GetInt("k"));
        Assert.Equal(stored == Kind.Float ? 2.5f : 0f, store.GetFloat("k"));
        Assert.Equal(stored == Kind.String ? "seven" : "", store.GetString("k"));
    }

    /// <summary>
    /// Writes a fixed value per kind: 7, 2.5 or "seven". The expectations in the tests above repeat
    /// these values and must change with them.
    /// </summary>
    private static void Set(IPreferenceStore store, string key, Kind kind)
    {
        switch (kind)
        {
            case Kind.Int: store.SetInt(key, 7); break;
            case Kind.Float: store.SetFloat(key, 2.5f); break;
            default: store.SetString(key, "seven"); break;
        }
    }

    [Fact]
    public void DeleteKey_removes_only_that_key_and_DeleteAll_removes_everything()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");

        store.DeleteKey("b");
        // Deleting a key that was never set must do nothing, not throw.
        store.DeleteKey("never-set");
        Assert.True(store.HasKey("a"));
        Assert.False(store.HasKey("b"));
        Assert.Equal(0f, store.GetFloat("b"));
        Assert.True(store.HasKey("c"));

        store.DeleteAll();
        Assert.False(store.HasKey("a"));
        Assert.False(store.HasKey("c"));
        Assert.Equal(0, store.GetInt("a"));

        // The store must stay usable after being emptied.
        store.SetInt("a", 5);
        Assert.Equal(5, store.GetInt("a"));
    }

    /// <summary>Keys that would break or collide in a store that builds SQL text, folds case,
    /// normalises, trims or matches patterns.</summary>
    public static readonly string[] AwkwardKeys =
    [
        "Key", "key", "KEY",
        "caf\u00e9", "cafe\u0301",
        "音楽_🎵", "\U0001F600",
        "", " ", " padded ", "tab\there", "line\nbreak", "nul\0key",
        "O'Brien", "say \"hi\"", "back\\slash", "`tick`", "[bracket]",
        "'; DROP TABLE prefs; --", "\" OR 1=1 --", "x') ON CONFLICT DO NOTHING; --",
        "%", "_", "a%b", "a_b", "*", "?",
        "ScoreKey_", "ScoreKey_Song",
        new string('k', 10_000),
        string.Concat(Enumerable.Repeat("音", 5_000)),
    ];

    [Fact]
    public void Awkward_keys_are_stored_verbatim_and_kept_apart()
    {
        var store = Open();
        // Writes the whole set before reading any of it, so keys that the store confuses overwrite
        // each other. The value names its key: with case folding, "Key" would read back "value of
        // KEY".
        for (var i = 0; i < AwkwardKeys.Length; i++)
            store.SetString(AwkwardKeys[i], "value of " + AwkwardKeys[i]);
        // An ordinary entry of another type, which shows whether any awkward key damaged unrelated
        // data.
        store.SetInt("canary", 99);

        for (var i = 0; i < AwkwardKeys.Length; i++)
        {
            Assert.True(store.HasKey(AwkwardKeys[i]), $"key #{i} missing");
            Assert.Equal("value of " + AwkwardKeys[i], store.GetString(AwkwardKeys[i]));
        }
        Assert.Equal(99, store.GetInt("canary"));

        // These deletes must match literally. If "%" acted as a pattern it would also remove
        // "a%b", "Key" and the canary.
        store.DeleteKey("'; DROP TABLE prefs; --");
        store.DeleteKey("%");
        Assert.False(store.HasKey("'; DROP TABLE prefs; --"));
        Assert.True(store.HasKey("a%b"));
        Assert.True(store.HasKey("Key"));
        Assert.Equal(99, store.GetInt("canary"));
    }

    [Fact]
    public void Null_key_or_value_is_rejected()
    {
        var store = Open();
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => store.SetFloat(null!, 1f));
        Assert.Throws<ArgumentNullException>(() => store.HasKey(null!));
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
        // The refused null value must not leave an empty entry behind.
        Assert.False(store.HasKey("k"));
    }
}

public sealed class MemoryPreferenceStoreTests : PreferenceStoreContract
{
    protected override IPreferenceStore Create() => new MemoryPreferenceStore();
}

public sealed class SqlitePreferenceStoreContractTests : PreferenceStoreContract
{
    protected override IPreferenceStore Create() => new SqlitePreferenceStore(Folder.File("prefs.db"));
}

public sealed class FailSafeOverSqliteContractTests : PreferenceStoreContract
{
    /// <summary>
    /// The wrapper must pass the same tests as the bare store, so its error handling cannot change
    /// normal results.
    /// </summary>
    protected override IPreferenceStore Create() => new FailSafePreferenceStore(new SqlitePreferenceStore(Folder.File("prefs.db")), "prefs.db");
}

// No store could be opened: the run keeps everything in memory, by the same rules.
public sealed class FailSafeWithoutAStoreContractTests : PreferenceStoreContract
{
    /// <summary>
    /// With null as the inner store, the wrapper must still keep values, defaults and type rules
    /// for as long as the instance lives.
    /// </summary>
    protected override IPreferenceStore Create() => new FailSafePreferenceStore(null, "prefs.db", "test: no store");
}
