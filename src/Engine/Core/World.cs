/*
 * Runs the lifecycle of components: waking, enabling, starting, updating and destroying them. A
 * component added to an active object wakes at once, or when the outermost DeferLifecycle scope
 * closes; waking calls Awake, then OnEnable, and queues Start. RunStarts drains that queue and
 * only then puts new components into the ordered lists that RunUpdates and RunLateUpdates walk.
 * Destruction happens at once in DestroyNow, or waits in a queue for ProcessDestroyQueue, which
 * also purges dead entries from the lists. The lists are shared and unlocked, so calls belong on
 * the main thread.
 */
namespace Engine;

/// <summary>
/// The live component lists and the lifecycle rules. Process-wide: one host runs at a time,
/// and a new run resets this.
/// </summary>
internal static class World
{
    private static readonly List<Component> Updaters = new();
    private static readonly List<Component> LateUpdaters = new();
    private static readonly List<Component> Awake = new();
    private static readonly List<Component> PendingRegister = new();
    private static readonly List<Component> PendingStart = new();
    /// <summary>
    /// The starts being run now, kept apart from PendingStart so that a Start callback can queue
    /// more without changing the list under the loop.
    /// </summary>
    private static readonly List<Component> StartBatch = new();
    private static readonly List<EngineObject> DestroyQueue = new();
    private static readonly List<Component> Deferred = new();
    private static readonly List<Component> CallbackSnapshot = new();
    /// <summary>
    /// Number of open DeferLifecycle scopes; above zero, newly added components are held in
    /// Deferred instead of woken.
    /// </summary>
    private static int _deferDepth;
    private static long _nextOrder;
    private static int _mainThreadId;
    private static bool _needsCompaction;

    static World() => RunReset.Register(Reset);

    // The thread that starts the run (the one creating the host) is the main thread.
    private static void Reset()
    {
        Updaters.Clear();
        LateUpdaters.Clear();
        Awake.Clear();
        PendingRegister.Clear();
        PendingStart.Clear();
        StartBatch.Clear();
        DestroyQueue.Clear();
        Deferred.Clear();
        CallbackSnapshot.Clear();
        _deferDepth = 0;
        _nextOrder = 0;
        _needsCompaction = false;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>
    /// An id of 0 means no thread has been claimed yet, so any caller counts as main until then.
    /// </summary>
    internal static bool IsMainThread => _mainThreadId == 0 || Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>The calling thread becomes the main thread (a host set up on a worker is handed over).</summary>
    internal static void AdoptMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    internal static void EnsureMainThread()
    {
        if (_mainThreadId == 0) _mainThreadId = Environment.CurrentManagedThreadId;
        else if (Environment.CurrentManagedThreadId != _mainThreadId)
            throw new InvalidOperationException("Scene objects may only be touched on the main thread; post the work with MainThread.Post");
    }

    // ---- lifecycle ----

    internal static void OnComponentAdded(Component c)
    {
        // Numbered before the defer check, so components with equal execution order update in the
        // order they were added, even if they wake later or in another order.
        c.Order = _nextOrder++;
        if (_deferDepth > 0) { Deferred.Add(c); return; }
        if (c.GameObject.ActiveInHierarchy) Wake(c);
    }

    internal static IDisposable DeferLifecycle()
    {
        _deferDepth++;
        return new DeferScope();
    }

    private sealed class DeferScope : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            // A second Dispose must not lower the depth again, or it would close an outer scope
            // early.
            if (_done) return;
            _done = true;
            if (--_deferDepth > 0) return;
            // Copied and cleared before waking, because an Awake callback may open a scope of its
            // own and fill or flush Deferred again.
            var batch = Deferred.ToArray();
            Deferred.Clear();
            // Things may have changed while the scope was open: a component can be destroyed, its
            // object switched off, or the component listed twice, in which case Awoken stops the
            // second wake.
            foreach (var c in batch)
                if (!c.IsDestroyed && !c.Awoken && c.GameObject.ActiveInHierarchy) Wake(c);
        }
    }

    private static void Wake(Component c)
    {
        if (c.Awoken) return;
        // Set before the callback, so an Awake that toggles its own object can't wake the
        // component twice. A throwing Awake is logged and still counts as done.
        c.Awoken = true;
        Awake.Add(c);
        // Held back until RunStarts: inserting into an update list during its index walk would
        // shift entries and could run one twice.
        if (c.Callbacks.HasUpdate || c.Callbacks.HasLateUpdate) PendingRegister.Add(c);
        Invoke(c, static x => x.CallAwake(), "Awake");
        if (c.IsActiveAndEnabled) DoEnable(c);
    }

    private static void DoEnable(Component c)
    {
        if (c.EnableCalled) return;
        c.EnableCalled = true;
        Invoke(c, static x => x.CallOnEnable(), "OnEnable");
        // OnEnable may have disabled the component again, hence the second look at EnableCalled.
        // Started outlives a disable, so Start runs at most once.
        if (!c.Started && !c.StartPending && c.EnableCalled)
        {
            c.StartPending = true;
            PendingStart.Add(c);
        }
    }

    /// <summary>
    /// Calls OnDisable only to answer an earlier OnEnable. A queued start stays in PendingStart,
    /// and RunStarts skips it.
    /// </summary>
    private static void DoDisable(Component c)
    {
        if (!c.EnableCalled) return;
        c.EnableCalled = false;
        Invoke(c, static x => x.CallOnDisable(), "OnDisable");
    }

    internal static void OnEnabledChanged(Component c)
    {
        if (!c.Awoken || c.IsDestroyed) return;
        if (c.Enabled && c.GameObject.ActiveInHierarchy) DoEnable(c);
        else DoDisable(c);
    }

    internal static void PropagateActivity(GameObject go, bool active)
    {
        var comps = go.ComponentList;
        // Walked by index with a fresh Count, since callbacks may add or remove components on this
        // very object.
        for (var i = 0; i < comps.Count; i++)
        {
            // A callback may have flipped the object back; its own propagation covers the rest.
            if (go.ActiveInHierarchy != active) return;
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (active)
            {
                if (!c.Awoken)
                {
                    // Woken when the build ends, like the objects the build made.
                    if (_deferDepth == 0) Wake(c);
                    else Deferred.Add(c);
                }
                else if (c.Enabled) DoEnable(c);
            }
            else
            {
                DoDisable(c);
                Coroutines.StopAll(c);
            }
        }
        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (go.ActiveInHierarchy != active) return;
            var child = children[i].GameObject;
            // A child that is switched off itself was inactive before and stays so, so its whole
            // subtree is skipped.
            if (child.ActiveSelf) PropagateActivity(child, active);
        }
    }

    // ---- frame steps ----

    internal static void RunStarts()
    {
        // Repeats until nothing is left: if A's Start enables B, B lands in PendingStart and
        // starts in the next pass, before any update runs.
        while (PendingStart.Count > 0)
        {
            StartBatch.Clear();
            StartBatch.AddRange(PendingStart);
            PendingStart.Clear();
            foreach (var c in StartBatch)
            {
                // Cleared before the checks, so a component that was disabled while waiting can be
                // queued again by its next OnEnable.
                c.StartPending = false;
                if (c.IsDestroyed || c.Started || !c.EnableCalled) continue;
                c.Started = true;
                Invoke(c, static x => x.CallStart(), "Start");
            }
        }
        StartBatch.Clear();
        if (PendingRegister.Count > 0)
        {
            foreach (var c in PendingRegister)
            {
                if (c.IsDestroyed) continue;
                if (c.Callbacks.HasUpdate) InsertOrdered(Updaters, c);
                if (c.Callbacks.HasLateUpdate) InsertOrdered(LateUpdaters, c);
            }
            PendingRegister.Clear();
        }
    }

    /// <summary>
    /// Keeps the list sorted by execution order, then by adding order, searching from the end. With
    /// entries (0, #1), (0, #4), (10, #2), a new (0, #3) passes the last two and goes in at index
    /// 1.
    /// </summary>
    private static void InsertOrdered(List<Component> list, Component c)
    {
        var order = c.Callbacks.ExecutionOrder;
        var i = list.Count;
        while (i > 0)
        {
            var prev = list[i - 1];
            if (prev.Callbacks.ExecutionOrder < order || (prev.Callbacks.ExecutionOrder == order && prev.Order < c.Order)) break;
            i--;
        }
        list.Insert(i, c);
    }

    internal static void RunUpdates()
    {
        for (var i = 0; i < Updaters.Count; i++)
        {
            var c = Updaters[i];
            // Destroyed components stay listed until Compact, and disabled ones are never taken
            // out, so both are skipped here.
            if (c.IsDestroyed || !c.Started || !c.EnableCalled) continue;
            try { c.CallUpdate(); }
            catch (Exception ex) { LogCallback(c, "Update", ex); }
        }
    }

    internal static void RunLateUpdates()
    {
        for (var i = 0; i < LateUpdaters.Count; i++)
        {
            var c = LateUpdaters[i];
            if (c.IsDestroyed || !c.Started || !c.EnableCalled) continue;
            try { c.CallLateUpdate(); }
            catch (Exception ex) { LogCallback(c, "LateUpdate", ex); }
        }
    }

    /// <summary>
    /// Reaches every awoken component, disabled ones included. It walks a copy because a callback
    /// may wake others and so grow Awake.
    /// </summary>
    internal static void Broadcast(Action<Component> callback, string name)
    {
        CallbackSnapshot.Clear();
        CallbackSnapshot.AddRange(Awake);
        foreach (var c in CallbackSnapshot)
            if (!c.IsDestroyed) Invoke(c, callback, name);
        CallbackSnapshot.Clear();
    }

    // ---- destruction ----

    internal static void RequestDestroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        DestroyQueue.Add(obj);
    }

    internal static void ProcessDestroyQueue()
    {
        // Count is read on each pass, so objects queued by an OnDestroy callback are destroyed in
        // this same run.
        for (var i = 0; i < DestroyQueue.Count; i++) DestroyNow(DestroyQueue[i]);
        DestroyQueue.Clear();
        Compact();
    }

    internal static void DestroyNow(EngineObject? obj)
    {
        switch (obj)
        {
            case null: return;
            case { IsDestroyed: true }: return;
            case GameObject go:
                DestroyTree(go);
                // Only the top of the tree is unlinked; descendants are marked destroyed but keep
                // their places under their parents.
                if (go.Transform.Parent is { } parent) parent.ChildList.Remove(go.Transform);
                else go.Scene?.RemoveRoot(go);
                break;
            case Component c:
                DestroyComponent(c);
                c.GameObject.RemoveComponent(c);
                break;
            default:
                obj.IsDestroyed = true;
                break;
        }
        // Only flagged here, since an update callback may be the caller and removing entries would
        // shift the list being walked.
        _needsCompaction = true;
    }

    /// <summary>
    /// Disables this object's components, destroys the children, then finishes its own. A parent's
    /// OnDisable thus comes before its children's callbacks, and its OnDestroy after them.
    /// </summary>
    private static void DestroyTree(GameObject go)
    {
        go.IsDestroyPending = true;
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            DoDisable(comps[i]);
            Coroutines.StopAll(comps[i]);
        }
        var children = go.Transform.ChildList;
        // Goes backwards and checks the index again, because callbacks may shrink the child list
        // meanwhile.
        for (var i = children.Count - 1; i >= 0; i--)
            if (i < children.Count) DestroyTree(children[i].GameObject);
        for (var i = 0; i < comps.Count; i++) FinishComponent(comps[i]);
        go.IsDestroyed = true;
    }

    private static void DestroyComponent(Component c)
    {
        DoDisable(c);
        Coroutines.StopAll(c);
        FinishComponent(c);
    }

    private static void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        // A component that never woke gets no OnDestroy. The flag is set afterwards, so the
        // callback still sees itself as not destroyed.
        if (c.Awoken) Invoke(c, static x => x.CallOnDestroy(), "OnDestroy");
        c.IsDestroyed = true;
    }

    private static void Compact()
    {
        if (!_needsCompaction) return;
        _needsCompaction = false;
        Updaters.RemoveAll(IsDead);
        LateUpdaters.RemoveAll(IsDead);
        Awake.RemoveAll(IsDead);
    }

    private static readonly Predicate<Component> IsDead = static c => c.IsDestroyed;

    // ---- helpers ----

    private static void Invoke(Component c, Action<Component> callback, string name)
    {
        // An exception ends only this callback; it is logged and the caller's loop goes on.
        try { callback(c); }
        catch (Exception ex) { LogCallback(c, name, ex); }
    }

    private static void LogCallback(Component c, string name, Exception ex) =>
        Log.Exception(ex, $"{c.GetType().Name}.{name} on '{c.Name}'");

    internal static int UpdaterCount => Updaters.Count;
}
