using System.Numerics;
using Engine.Rendering;

namespace Engine.Hosting;

public sealed class HostOptions
{
    /// <summary>The app's name; the default data folder is named after it.</summary>
    public string? AppName { get; init; }

    /// <summary>Folder for saves, logs and the content cache; defaults to the user's data folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Use an in-memory preferences store (tests) instead of the SQLite file.</summary>
    public bool InMemoryPreferences { get; init; }

    /// <summary>A store to use instead of the SQLite file (tests); it gets the same fail-safe front
    /// and is disposed with the host.</summary>
    public IPreferenceStore? Preferences { get; init; }

    /// <summary>Write the log to a file in the data folder.</summary>
    public bool LogToFile { get; init; } = true;

    public bool LogToConsole { get; init; } = true;

    /// <summary>The least level shown on the console; the log file keeps every line.</summary>
    public LogLevel ConsoleLevel { get; init; } = LogLevel.Warning;

    public int RandomSeed { get; init; } = 12345;

    public string? ResourcesRoot { get; init; }

    /// <summary>The sound device; the silent backend when none is given (tests, no device).</summary>
    public Engine.Audio.IAudioBackend? Audio { get; init; }

    /// <summary>The user's data folder for the app; not made here (see <see cref="DataFolder"/>).</summary>
    public static string DefaultDataDirectory(string appName) =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify) is { Length: > 0 } d
            ? d : Path.Combine(Path.GetTempPath(), "userdata"), appName);
}

/// <summary>
/// Runs the game loop. The order of one frame is fixed:
/// 1. poll input (key and pointer changes of the frame, in order; focus loss lets go of everything);
/// 2. advance time (frame count, deltas, time scale);
/// 3. run work posted from other threads, then the delayed calls that are due (<see cref="DelayedCalls"/>);
/// 4. early services (audio streams, content delivery completions, UI pointer events, the back key);
/// 5. Start of components created or enabled since the last frame;
/// 6. Update;
/// 7. routines (coroutines) whose wait is over;
/// 8. tweens;
/// 9. LateUpdate;
/// 10. destroy what was destroyed this frame, then carry out scene loads that are due;
/// 11. render (not shown on the frame a scene was built: its components start next frame).
/// </summary>
public class GameHost : IDisposable
{
    private readonly List<Action> _earlyUpdate = new();
    private readonly List<Action> _afterUpdate = new();
    private readonly List<IDisposable> _owned = new();
    private bool _wasFocused = true;
    private bool _wasMinimized;
    private bool _disposed;
    private readonly double _startTime;
    private readonly FeedAdapter _feed = new();

    public GameHost(IPlatform platform, HostOptions? options = null)
    {
        Platform = platform;
        Options = options ?? new HostOptions();
        if (Current is { _disposed: false }) Current.Dispose();
        Current = this;

        RunReset.RunAll();
        Engine.Tweening.Tweens.IsTargetAlive = IsTweenTargetAlive;
        Engine.Tweening.Tweens.RandomRange = static (min, max) => Rng.Range(min, max);
        if (Options.Audio is not null) Engine.Audio.AudioSystem.Backend = Options.Audio;
        _owned.Add(Engine.Audio.AudioSystem.Backend);
        AddEarlyUpdate(Engine.Audio.AudioSystem.Update);
        Rng.InitState(Options.RandomSeed);

        var dataDir = Options.DataDirectory ?? HostOptions.DefaultDataDirectory(
            Options.AppName ?? throw new ArgumentException("A host needs a data folder or the app's name to make one"));
        Directory.CreateDirectory(dataDir);
        Application.PersistentDataPath = dataDir;
        if (Options.ResourcesRoot is not null) Resources.Root = Options.ResourcesRoot;

        if (Options.LogToConsole) AddLogSink(new ConsoleLogSink(Options.ConsoleLevel));
        if (Options.LogToFile)
        {
            var logPath = Path.Combine(dataDir, "logs", "game.log");
            try
            {
                var file = new FileLogSink(logPath);
                AddLogSink(file);
                _owned.Add(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The log file {logPath} can't be written ({ex.Message}); logging to the console only");
            }
        }

        if (Options.InMemoryPreferences) PlayerPrefs.Store = new MemoryPreferenceStore();
        else
        {
            var store = OpenPreferences(Path.Combine(dataDir, "prefs.db"));
            PlayerPrefs.Store = store;
            _owned.Add(store);
        }

        AddEarlyUpdate(() => Engine.UI.EventSystem.Process(Platform.ScreenSize));
        AddEarlyUpdate(BackKeyRouter.Process);

        _startTime = platform.Now;
        Input.Clock = () => Platform.Now;
        Application.IsPlaying = true;
    }

    public static GameHost? Current { get; private set; }

    public IPlatform Platform { get; }
    public HostOptions Options { get; }
    public RenderPipeline Renderer { get; } = new();

    private readonly List<ILogSink> _sinks = new();

    private void AddLogSink(ILogSink sink)
    {
        _sinks.Add(sink);
        Log.AddSink(sink);
    }

    /// <summary>Adds work to step 4 of every frame (audio, content delivery, UI events).</summary>
    public void AddEarlyUpdate(Action step) => _earlyUpdate.Add(step);

    /// <summary>Adds work that runs after routines and before tweens (kept for services that must
    /// see this frame's updates).</summary>
    public void AddAfterUpdate(Action step) => _afterUpdate.Add(step);

    // Saves that can't be kept never stop the game: without a store the run keeps them in memory.
    private FailSafePreferenceStore OpenPreferences(string path)
    {
        if (Options.Preferences is { } given) return new FailSafePreferenceStore(given, path);
        try
        {
            return new FailSafePreferenceStore(new SqlitePreferenceStore(path), path);
        }
        catch (Exception ex)
        {
            Log.Warning($"Preferences store at {path} could not be opened ({ex.Message})");
            return new FailSafePreferenceStore(null, path, ex.Message);
        }
    }

    /// <summary>Disposed with the host.</summary>
    public void Own(IDisposable resource) => _owned.Add(resource);

    /// <summary>Makes the calling thread the game's main thread: a host set up on a worker (while the
    /// window opens) runs its frames on the thread that owns the window. Nothing may run on the old
    /// thread afterwards.</summary>
    public void MoveToCurrentThread()
    {
        World.AdoptMainThread();
        foreach (var resource in _owned)
            if (resource is Content.ContentService content) content.MoveToCurrentThread();
    }

    // Tweens bound to a scene object die with it.
    private static bool IsTweenTargetAlive(object target) => target switch
    {
        EngineObject o => o,
        Transform t => t.GameObject,
        _ => true,
    };

    /// <summary>Runs one frame that lasted <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Step(float unscaledDelta)
    {
        if (_disposed) return;
        Input.BeginFrame(Platform.Now);
        Platform.PollInput(_feed);
        var focused = Platform.IsFocused;
        if (focused != _wasFocused)
        {
            _wasFocused = focused;
            Application.IsFocused = focused;
            if (!focused) Input.ReleaseAll();
            World.Broadcast(focused ? static c => c.CallOnApplicationFocus(true) : static c => c.CallOnApplicationFocus(false), "OnApplicationFocus");
        }

        var minimized = Platform.IsMinimized;
        if (minimized != _wasMinimized)
        {
            _wasMinimized = minimized;
            SetApplicationPaused(minimized);
        }

        Time.Advance(unscaledDelta, (float)(Platform.Now - _startTime));
        DelayedCalls.Advance(Time.UnscaledDeltaTime, Time.DeltaTime);
        MainThread.Drain();
        DelayedCalls.Run();
        for (var i = 0; i < _earlyUpdate.Count; i++) RunSafely(_earlyUpdate[i], "early update");

        Engine.Rendering.Screen.Size = Platform.ScreenSize;
        World.RunStarts();
        World.RunUpdates();
        Coroutines.Step();
        for (var i = 0; i < _afterUpdate.Count; i++) RunSafely(_afterUpdate[i], "after update");
        Engine.Tweening.Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        World.RunLateUpdates();
        World.ProcessDestroyQueue();
        var sceneChanged = SceneManager.ProcessLoads();
        World.ProcessDestroyQueue();

        // A scene built this frame has not started yet (its popups, its first layout): the window
        // keeps the last finished frame until the next one, so a half-built scene is never seen.
        Renderer.Render(sceneChanged ? null : Platform.RenderBackend, Platform.ScreenSize);
    }

    /// <summary>Tells every component that the application was paused or resumed (sent to the background).</summary>
    public void SetApplicationPaused(bool paused) =>
        World.Broadcast(paused ? static c => c.CallOnApplicationPause(true) : static c => c.CallOnApplicationPause(false), "OnApplicationPause");

    private static void RunSafely(Action a, string what)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, what); }
    }

    public bool ShouldQuit => Application.QuitRequested || Platform.CloseRequested;

    /// <summary>Why <see cref="ShouldQuit"/> holds, in words for the log.</summary>
    public string QuitReason =>
        Application.QuitRequested ? "the game quit" : Platform.CloseRequested ? "the window was closed" : "it goes on";

    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        World.Broadcast(static c => c.CallOnApplicationQuit(), "OnApplicationQuit");
        Application.RaiseQuitting();
        foreach (var scene in SceneManager.AllScenes().ToArray())
            foreach (var root in scene.Roots.ToArray()) World.DestroyNow(root);
        Engine.Tweening.Tweens.KillAll();
        // Answers still on their way belong to this run: none of them may land in a later one.
        MainThread.EndRun();
        Application.IsPlaying = false;
        for (var i = _owned.Count - 1; i >= 0; i--)
        {
            try { _owned[i].Dispose(); }
            catch (Exception ex) { Log.Exception(ex, "host shutdown"); }
        }
        PlayerPrefs.Store = new MemoryPreferenceStore();
        foreach (var s in _sinks) Log.RemoveSink(s);
        Platform.Dispose();
        if (Current == this) Current = null;
    }

    private sealed class FeedAdapter : IInputFeed
    {
        public void Key(Key key, bool down) => Input.FeedKey(key, down, Input.PollTime);
        public void Key(Key key, bool down, double time) => Input.FeedKey(key, down, time);
        public void Pointer(PointerEvent e) => Input.FeedPointer(e);
        public void PointerPosition(Vector2 p) => Input.FeedPointerPosition(p);
        public void Scroll(float notches) => Input.FeedScroll(notches);
    }
}
