using System.Collections;
using Engine;

namespace Brenlow;

/// <summary>
/// A typed bus inside the process: handlers registered for a message class get every message of
/// exactly that class, synchronously, in registration order. Every handler list is cleared at each
/// scene unload, so components register again in each scene. Main thread only.
/// </summary>
/// <remarks>
/// A raise walks a snapshot of the list: a handler added during a raise runs from the next raise, and
/// one removed during a raise still runs in it if it comes later. A handler that throws is logged and
/// the others still get the message. A handler bound to a destroyed component is skipped.
/// </remarks>
public sealed class MessageRouter : IMultiSceneSingleton
{
    public sealed record MessageHandler(object? Target, Delegate Delegate)
    {
        internal Action<object> Invoke { get; init; } = static _ => { };
    }

    private readonly Dictionary<Type, List<MessageHandler>> handlers = new();
    private readonly List<(Type Type, Delegate Callback)> pendingRemovals = new();
    private int raiseDepth;

    private bool isRaisingMessage => raiseDepth > 0;

    public void AddHandler<T>(Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!handlers.TryGetValue(typeof(T), out var list)) handlers[typeof(T)] = list = new();
        foreach (var h in list)
            if (ReferenceEquals(h.Delegate, callback)) return;
        list.Add(new MessageHandler(callback.Target, callback) { Invoke = m => callback((T)m) });
    }

    public void RemoveHandler<T>(Action<T> callback)
    {
        if (callback is null || !handlers.TryGetValue(typeof(T), out var list)) return;
        var index = list.FindIndex(h => h.Delegate.Equals(callback));
        if (index < 0) return;
        if (isRaisingMessage) pendingRemovals.Add((typeof(T), callback));
        else list.RemoveAt(index);
    }

    public void RaiseMessage(object msg)
    {
        if (msg is null)
        {
            Log.Error("Exception while raising message : " + new ArgumentNullException(nameof(msg)));
            return;
        }
        if (!handlers.TryGetValue(msg.GetType(), out var list) || list.Count == 0) return;
        var snapshot = list.ToArray();
        raiseDepth++;
        try
        {
            foreach (var handler in snapshot)
            {
                if (handler.Target is EngineObject target && !target) continue;
                try { handler.Invoke(msg); }
                catch (Exception ex) { Log.Error("Exception while raising message " + msg + ": " + ex); }
            }
        }
        finally
        {
            raiseDepth--;
            if (raiseDepth == 0) ApplyPendingRemovals();
        }
    }

    /// <summary>Removes every handler list.</summary>
    public void Reset() => handlers.Clear();

    public IEnumerator HandleNewSceneLoaded()
    {
        yield return null;
    }

    private void ApplyPendingRemovals()
    {
        foreach (var (type, callback) in pendingRemovals)
        {
            if (!handlers.TryGetValue(type, out var list)) continue;
            var index = list.FindIndex(h => h.Delegate.Equals(callback));
            if (index >= 0) list.RemoveAt(index);
        }
        pendingRemovals.Clear();
    }
}
