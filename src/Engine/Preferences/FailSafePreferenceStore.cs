namespace Engine;

/// <summary>
/// Puts a persistent store in front of the game so a save that can't be kept never breaks the caller.
/// A write the store refuses (a read-only file, a full disk, a locked database) lives on in memory for
/// the rest of the run and is read back from there; the first failure is logged once, with its reason,
/// and raised through <see cref="WriteFailed"/> so the game can tell the player. Writes keep being tried,
/// so a store that recovers saves again. A store that could not be opened at all is stood in for by
/// memory alone.
/// </summary>
public sealed class FailSafePreferenceStore : IPreferenceStore
{
    private readonly object _gate = new();
    private readonly IPreferenceStore? _inner;
    private readonly string _name;
    private readonly MemoryPreferenceStore _unsaved = new();
    private readonly HashSet<string> _unsavedDeletes = new(StringComparer.Ordinal);
    private bool _allDeletedUnsaved;
    private bool _readFailureLogged;

    /// <param name="inner">The persistent store; null when none could be opened (<paramref name="whyNone"/> says why).</param>
    public FailSafePreferenceStore(IPreferenceStore? inner, string name, string? whyNone = null)
    {
        _inner = inner;
        _name = name;
        if (inner is null) _whyNone = whyNone ?? "no store";
    }

    private readonly string? _whyNone;

    /// <summary>Why the first value could not be saved; null while every write has been kept.</summary>
    public string? Problem { get; private set; }

    /// <summary>Raised once, on the thread of the first write that could not be saved.</summary>
    public event Action<string>? WriteFailed;

    public int GetInt(string key, int defaultValue = 0) =>
        Read(key, defaultValue, static (s, k, d) => s.GetInt(k, d));

    public float GetFloat(string key, float defaultValue = 0f) =>
        Read(key, defaultValue, static (s, k, d) => s.GetFloat(k, d));

    public string GetString(string key, string defaultValue = "") =>
        Read(key, defaultValue, static (s, k, d) => s.GetString(k, d));

    public bool HasKey(string key) => Read(key, false, static (s, k, _) => s.HasKey(k));

    public void SetInt(string key, int value) => Write(key, s => s.SetInt(key, value));
    public void SetFloat(string key, float value) => Write(key, s => s.SetFloat(key, value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, s => s.SetString(key, value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _unsaved.DeleteKey(key);
            if (TryInner(s => s.DeleteKey(key))) _unsavedDeletes.Remove(key);
            else _unsavedDeletes.Add(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _unsaved.DeleteAll();
            _unsavedDeletes.Clear();
            _allDeletedUnsaved = !TryInner(static s => s.DeleteAll());
        }
    }

    public void Save() => TryInner(static s => s.Save());

    public void Dispose()
    {
        _inner?.Dispose();
        _unsaved.Dispose();
    }

    private T Read<T>(string key, T defaultValue, Func<IPreferenceStore, string, T, T> get)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_unsaved.HasKey(key)) return get(_unsaved, key, defaultValue);
            if (_inner is null || _allDeletedUnsaved || _unsavedDeletes.Contains(key)) return defaultValue;
            try { return get(_inner, key, defaultValue); }
            catch (Exception ex) when (ex is not ArgumentException)
            {
                if (!_readFailureLogged) Log.Warning($"Preferences at {_name} could not be read ({ex.Message}); defaults are used");
                _readFailureLogged = true;
                return defaultValue;
            }
        }
    }

    private void Write(string key, Action<IPreferenceStore> set)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _unsavedDeletes.Remove(key);
            if (TryInner(set)) _unsaved.DeleteKey(key);
            else set(_unsaved);
        }
    }

    private bool TryInner(Action<IPreferenceStore> action)
    {
        string reason;
        if (_inner is null) reason = _whyNone!;
        else
        {
            try
            {
                action(_inner);
                return true;
            }
            catch (Exception ex) when (ex is not ArgumentException)
            {
                reason = ex.Message;
            }
        }
        if (Problem is null)
        {
            Problem = reason;
            Log.Warning($"Progress can't be saved to {_name} ({reason}); changes are kept for this run only");
            WriteFailed?.Invoke(reason);
        }
        return false;
    }
}
