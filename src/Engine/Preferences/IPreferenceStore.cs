namespace Engine;

/// <summary>
/// A persistent key-value store for small player values. A key holds one value of one type at a
/// time (int, float or string); setting a value of another type replaces the old one. Reading a key
/// with a getter of another type than the stored value returns the given default, the same as a
/// missing key: an int is never read back as a float or a string. Keys are compared ordinally
/// (case- and normalisation-sensitive), exactly as given.
/// Every write is durable when the setter returns; <see cref="Save"/> exists for callers that want
/// to say "flush now" and costs nothing.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    /// <summary>True when the key holds a value of any type.</summary>
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    void Save();
}

/// <summary>The type tag kept next to every value. The numbers are stored on disk: never renumber.</summary>
internal enum PreferenceKind
{
    Int = 1,
    Float = 2,
    String = 3,
}
