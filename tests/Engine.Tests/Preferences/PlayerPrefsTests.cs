/*
 * Checks that the static PlayerPrefs facade forwards calls to whichever store is currently
 * assigned and keeps no values of its own. The store is process-wide state, so each test instance
 * remembers the one it found and Dispose puts it back.
 */
namespace Engine.Tests.Preferences;

public sealed class PlayerPrefsTests : IDisposable
{
    /// <summary>
    /// Captured when xUnit constructs the instance for a test, before the test body can replace the
    /// store.
    /// </summary>
    private readonly IPreferenceStore _previous = PlayerPrefs.Store;

    public void Dispose() => PlayerPrefs.Store = _previous;

    [Fact]
    public void Every_call_goes_to_the_current_store()
    {
        var first = new MemoryPreferenceStore();
        var second = new MemoryPreferenceStore();

        PlayerPrefs.Store = first;
        PlayerPrefs.SetInt("DiamondKey", 10);
        PlayerPrefs.SetFloat("volume", 0.5f);
        PlayerPrefs.SetString("name", "Ava");
        Assert.Equal(10, first.GetInt("DiamondKey"));
        Assert.Equal(0.5f, first.GetFloat("volume"));
        Assert.Equal("Ava", first.GetString("name"));

        // After the swap the old values must vanish, which would fail if the facade cached them.
        PlayerPrefs.Store = second;
        Assert.False(PlayerPrefs.HasKey("DiamondKey"));
        Assert.Equal(3, PlayerPrefs.GetInt("DiamondKey", 3));
        Assert.Equal(1.5f, PlayerPrefs.GetFloat("volume", 1.5f));
        Assert.Equal("nobody", PlayerPrefs.GetString("name", "nobody"));
        Assert.Equal(0, PlayerPrefs.GetInt("DiamondKey"));
        Assert.Equal("", PlayerPrefs.GetString("name"));

        PlayerPrefs.Store = first;
        Assert.Equal(10, PlayerPrefs.GetInt("DiamondKey"));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("Ava", PlayerPrefs.GetString("name"));
        PlayerPrefs.DeleteKey("volume");
        Assert.False(first.HasKey("volume"));
        PlayerPrefs.Save();
        PlayerPrefs.DeleteAll();
        Assert.False(first.HasKey("DiamondKey"));
    }

    [Fact]
    public void The_store_cannot_be_set_to_null()
    {
        Assert.Throws<ArgumentNullException>(() => PlayerPrefs.Store = null!);
        // The rejected assignment must leave the previous store in place.
        Assert.NotNull(PlayerPrefs.Store);
    }
}
