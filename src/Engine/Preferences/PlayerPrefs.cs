namespace Engine;

/// <summary>
/// The static front of the preferences store that game code calls. Everything goes to
/// <see cref="Store"/>; see <see cref="IPreferenceStore"/> for the rules on types and defaults
/// (a getter of the wrong type returns the default). Until the host sets a persistent store the
/// front works on an in-memory one, so code and tests never fail for lack of a store.
/// </summary>
public static class PlayerPrefs
{
    private static volatile IPreferenceStore _store = new MemoryPreferenceStore();

    static PlayerPrefs() => RunReset.Register(static () => _store = new MemoryPreferenceStore());

    /// <summary>The store every call goes to. Replacing it does not dispose the old one: the host
    /// that opened a store closes it.</summary>
    public static IPreferenceStore Store
    {
        get => _store;
        set => _store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => _store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => _store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => _store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => _store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => _store.SetString(key, value);
    public static bool HasKey(string key) => _store.HasKey(key);
    public static void DeleteKey(string key) => _store.DeleteKey(key);
    public static void DeleteAll() => _store.DeleteAll();

    /// <summary>Every write is already durable; kept so callers can mark the points where they
    /// expect the data to be on disk.</summary>
    public static void Save() => _store.Save();
}
