namespace Engine.UI;

/// <summary>Listeners of a UI event. A listener that throws is logged and the rest still run;
/// listeners added or removed during a call take effect from the next call.</summary>
public abstract class UiEventBase<TAction> where TAction : Delegate
{
    private readonly List<TAction> _listeners = new();
    private TAction[] _snapshot = [];
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(TAction listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(TAction listener)
    {
        if (_listeners.Remove(listener)) _dirty = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    // A copy is rebuilt only after a change, so invoking allocates nothing.
    protected TAction[] Snapshot()
    {
        if (_dirty)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        return _snapshot;
    }

    protected static void Report(Exception ex, TAction listener) =>
        Log.Exception(ex, $"UI listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name}");
}

public sealed class UiEvent : UiEventBase<Action>
{
    public void Invoke()
    {
        foreach (var l in Snapshot())
        {
            try { l(); }
            catch (Exception ex) { Report(ex, l); }
        }
    }
}

public sealed class UiEvent<T> : UiEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        foreach (var l in Snapshot())
        {
            try { l(value); }
            catch (Exception ex) { Report(ex, l); }
        }
    }
}
