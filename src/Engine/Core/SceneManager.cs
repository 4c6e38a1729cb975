/*
 * Keeps the loaded scenes in load order, with one persistent scene held apart, and turns
 * registered definitions into scenes. Queued requests wait in Pending until ProcessLoads finds
 * them due; LoadSceneNow skips the queue, and both ways end in Activate. For a single load
 * Activate unloads the old scenes first, then it builds the new one with lifecycle deferred and
 * raises SceneLoaded. The searches walk the roots of the loaded scenes first and those of the
 * persistent scene last.
 */
namespace Engine;

/// <summary>Loads scenes by name. Requests are carried out at the end of the frame, after
/// destroyed objects have gone: the old scene is unloaded (its unload notification runs), the new
/// one is built (Awake and OnEnable of its objects), then the loaded notification runs; Start
/// callbacks come in the next frame.</summary>
public static class SceneManager
{
    private const string PersistentName = "DontDestroyOnLoad";

    private static readonly Dictionary<string, Func<SceneDefinition>> Definitions = new(StringComparer.Ordinal);
    private static readonly List<Scene> Loaded = new();
    private static readonly List<AsyncOperation> Pending = new();
    private static Scene? _active;
    /// <summary>
    /// Made by the first MarkPersistent that needs it and kept out of Loaded, so a single load
    /// doesn't unload it and SceneCount doesn't count it.
    /// </summary>
    private static Scene? _persistent;
    /// <summary>
    /// Set only while Activate builds a scene; it wins over _active, so objects made during an
    /// additive build land in the scene being built.
    /// </summary>
    private static Scene? _buildTarget;

    public static event Action<Scene, LoadSceneMode>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;

    public static Scene? ActiveScene => _active;
    public static int SceneCount => Loaded.Count;
    public static Scene GetSceneAt(int index) => Loaded[index];

    static SceneManager() => RunReset.Register(Reset);

    private static void Reset()
    {
        // Only forgets the scenes: no object is destroyed and no SceneUnloaded is raised here.
        Definitions.Clear();
        Loaded.Clear();
        Pending.Clear();
        _active = null;
        _persistent = null;
        _buildTarget = null;
        SceneLoaded = null;
        SceneUnloaded = null;
    }

    /// <summary>
    /// A second registration under the same name replaces the first; the factory runs again for
    /// each load.
    /// </summary>
    public static void Register(string name, Func<SceneDefinition> factory) => Definitions[name] = factory;

    /// <summary>
    /// Each load builds from this same instance, so state kept in the definition carries over to
    /// the next Build.
    /// </summary>
    public static void Register(SceneDefinition definition) => Definitions[definition.Name] = () => definition;

    public static bool IsRegistered(string name) => Definitions.ContainsKey(name);

    /// <summary>Loads at the end of this frame.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = LoadSceneAsync(name, mode);
        // Marks the request as past its loading step. Frame -1 can't equal a real frame count,
        // which starts at 0, so the next ProcessLoads activates it without the extra frame an
        // async load takes.
        op.Loaded = true;
        op.LoadedFrame = -1;
    }

    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        World.EnsureMainThread();
        if (!Definitions.ContainsKey(name))
            throw new ArgumentException($"Scene '{name}' is not registered", nameof(name));
        var op = new AsyncOperation(name, mode);
        Pending.Add(op);
        return op;
    }

    /// <summary>Builds a scene right now (used by hosts for the first scene and by tests).</summary>
    public static Scene LoadSceneNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        World.EnsureMainThread();
        if (!Definitions.TryGetValue(name, out var factory))
            throw new ArgumentException($"Scene '{name}' is not registered", nameof(name));
        return Activate(name, factory, mode);
    }

    public static void UnloadScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == _persistent) return;
        Unload(scene);
        // The oldest scene left takes over; with none left, ActiveSceneOrCreate makes an untitled
        // one when it is next asked.
        if (_active == scene) _active = Loaded.Count > 0 ? Loaded[0] : null;
    }

    public static Scene? GetSceneByName(string name)
    {
        // With the same name loaded twice the older scene wins; the persistent scene is not
        // searched.
        foreach (var s in Loaded)
            if (s.Name == name) return s;
        return null;
    }

    internal static Scene ActiveSceneOrCreate()
    {
        if (_buildTarget is not null) return _buildTarget;
        if (_active is null)
        {
            _active = new Scene("Untitled");
            Loaded.Add(_active);
        }
        return _active;
    }

    internal static void MarkPersistent(EngineObject? obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null || go.IsDestroyed) return;
        if (go.Transform.Parent is not null)
        {
            Log.Warning("DontDestroyOnLoad only works for root objects: '" + go.Name + "'");
            return;
        }
        _persistent ??= new Scene(PersistentName);
        if (go.Scene == _persistent) return;
        // AddRoot doesn't take the object out of its old scene. Left in both lists, it would be
        // destroyed when the old scene unloads.
        go.Scene?.RemoveRoot(go);
        _persistent.AddRoot(go);
    }

    /// <summary>End-of-frame step: carries out scene loads that are due.</summary>
    /// <returns>Whether a scene was activated (built) this frame.</returns>
    internal static bool ProcessLoads()
    {
        if (Pending.Count == 0) return false;
        var activated = false;
        // Works on a copy because builds and completion handlers may queue more loads; those wait
        // for the next call.
        var batch = Pending.ToArray();
        foreach (var op in batch)
        {
            // First pass of an async load: requested in frame 10, it reaches 0.9 at the end of
            // frame 10 and can activate from frame 11 on.
            if (!op.Loaded)
            {
                op.Loaded = true;
                op.LoadedFrame = Time.FrameCount;
                op.Progress = 0.9f;
                continue;
            }
            // Without permission the request stays in Pending and is looked at again on each call.
            if (!op.AllowSceneActivation || op.LoadedFrame == Time.FrameCount) continue;
            Pending.Remove(op);
            activated = true;
            try { Activate(op.SceneName, Definitions[op.SceneName], op.Mode); }
            catch (Exception ex) { Log.Exception(ex, $"loading scene '{op.SceneName}'"); }
            // Runs after a failed load too, so whoever waits on the operation goes on.
            op.Complete();
        }
        return activated;
    }

    private static Scene Activate(string name, Func<SceneDefinition> factory, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            // Iterates a copy, since Unload removes the scene from Loaded.
            foreach (var old in Loaded.ToArray()) Unload(old);
            _active = null;
        }

        var scene = new Scene(name);
        Loaded.Add(scene);
        // An additive scene becomes active only when there is no active one.
        if (mode == LoadSceneMode.Single || _active is null) _active = scene;

        // Remembered so that a load started inside another scene's build gives the outer target
        // back.
        var previousTarget = _buildTarget;
        _buildTarget = scene;
        try
        {
            // The deferral closes inside the outer try, while _buildTarget is still set.
            using (World.DeferLifecycle())
            {
                // A build that throws leaves the scene loaded with the objects made so far, and
                // SceneLoaded is still raised.
                try { factory().Build(); }
                catch (Exception ex) { Log.Exception(ex, $"building scene '{name}'"); }
            }
        }
        finally { _buildTarget = previousTarget; }

        try { SceneLoaded?.Invoke(scene, mode); }
        catch (Exception ex) { Log.Exception(ex, "sceneLoaded handler"); }
        return scene;
    }

    private static void Unload(Scene scene)
    {
        // OnDestroy may make objects, and they land in this scene; they go with it (a few rounds,
        // so a destroy that always spawns cannot hang the load).
        for (var round = 0; round < 4 && scene.Roots.Count > 0; round++)
            foreach (var root in scene.Roots.ToArray()) World.DestroyNow(root);
        if (scene.Roots.Count > 0) Log.Warning($"Scene '{scene.Name}' kept making objects while unloading; the last ones are left behind");
        // Roots, flag and list are updated before the event, so handlers see a scene that is
        // already empty and unlisted.
        scene.Roots.Clear();
        scene.IsLoaded = false;
        Loaded.Remove(scene);
        try { SceneUnloaded?.Invoke(scene); }
        catch (Exception ex) { Log.Exception(ex, "sceneUnloaded handler"); }
    }

    internal static IEnumerable<Scene> AllScenes()
    {
        // Walks the live list lazily: loading or unloading a scene midway makes the next step
        // throw.
        foreach (var s in Loaded) yield return s;
        if (_persistent is not null) yield return _persistent;
    }

    internal static T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var s in Loaded)
        {
            var r = FindIn<T>(s, includeInactive);
            if (r is not null) return r;
        }
        return _persistent is null ? null : FindIn<T>(_persistent, includeInactive);
    }

    private static T? FindIn<T>(Scene s, bool includeInactive) where T : class
    {
        foreach (var root in s.Roots)
        {
            var r = root.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    internal static GameObject? FindWithTag(string tag)
    {
        foreach (var s in AllScenes())
            foreach (var root in s.Roots)
                if (FindTag(root, tag) is { } found) return found;
        return null;
    }

    private static GameObject? FindTag(GameObject go, string tag)
    {
        // An inactive object hides its whole subtree; otherwise a parent is tested before its
        // children, depth first.
        if (!go.ActiveInHierarchy) return null;
        if (go.Tag == tag) return go;
        foreach (var child in go.Transform.ChildList)
            if (FindTag(child.GameObject, tag) is { } found) return found;
        return null;
    }

    internal static List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        // CollectInChildren adds to the one list, so results follow scene order, then root order.
        foreach (var s in AllScenes())
            foreach (var root in s.Roots)
                root.CollectInChildren(list, includeInactive);
        return list;
    }
}
