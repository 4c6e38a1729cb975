/*
 * Keeps typed values in one dictionary, where every setter replaces a key's whole entry through
 * Put and every typed getter looks it up through TryGet. One lock guards each dictionary access,
 * so single calls can come from several threads, but a read followed by a write is not atomic.
 */
namespace Engine;

/// <summary>Preferences kept in memory for the life of the object: the default store before a host
/// sets a persistent one, and the store of headless runs. Disposing it changes nothing.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    /// <summary>
    /// Only the field that Kind names carries the value; the setters leave the others at 0 or null.
    /// </summary>
    private readonly record struct Entry(PreferenceKind Kind, int Int, float Float, string? String);

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var e) ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var e) ? e.Float : defaultValue;

    /// <summary>
    /// The null-forgiving mark holds because SetString, the one writer of String entries, rejects
    /// null.
    /// </summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.String, out var e) ? e.String! : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(PreferenceKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Put(key, new Entry(PreferenceKind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Entry(PreferenceKind.String, 0, 0f, value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Kind is not checked, so this can be true while a getter of another type returns its
        // default.
        lock (_gate) return _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) _entries.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_gate) _entries.Clear();
    }

    public void Save() { }

    public void Dispose() { }

    private bool TryGet(string key, PreferenceKind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Both key and kind must match: after SetInt("a", 5), GetFloat("a", 1f) finds the entry
        // but returns 1.
        lock (_gate)
            return _entries.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) _entries[key] = entry;
    }
}
