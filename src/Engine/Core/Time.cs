namespace Engine;

/// <summary>The frame clock. Written only by the host, once per frame, before any callback runs.</summary>
public static class Time
{
    /// <summary>Scaled seconds of this frame (0 while the time scale is 0).</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real seconds of this frame, whatever the time scale.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start-up (Unity's "time").</summary>
    public static float GameTime { get; private set; }

    public static float UnscaledTime { get; private set; }

    /// <summary>Wall-clock seconds since start-up, read from the host's clock at the start of the frame.</summary>
    public static float RealtimeSinceStartup { get; private set; }

    public static int FrameCount { get; private set; }

    private static float _timeScale = 1f;

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Longest frame the game clock accepts; a stall beyond it is not replayed.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    static Time() => RunReset.Register(Reset);

    private static void Reset()
    {
        MaximumDeltaTime = 1f / 3f;
        DeltaTime = UnscaledDeltaTime = GameTime = UnscaledTime = RealtimeSinceStartup = 0;
        FrameCount = 0;
        _timeScale = 1f;
    }

    internal static void Advance(float unscaledDelta, float realtimeSinceStartup)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        if (unscaledDelta > MaximumDeltaTime) unscaledDelta = MaximumDeltaTime;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        UnscaledTime += unscaledDelta;
        GameTime += DeltaTime;
        RealtimeSinceStartup = realtimeSinceStartup;
    }
}

public static class Application
{
    /// <summary>Frames per second the host aims for; 0 or less means as fast as vsync allows.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Whether the game keeps running while it isn't in front. A phone acts on it; the desktop
    /// host always keeps running and only records the wish.</summary>
    public static bool RunInBackground { get; set; }

    public static bool IsPlaying { get; internal set; }
    public static bool IsQuitting { get; internal set; }
    public static bool IsFocused { get; internal set; } = true;

    /// <summary>Whether content can be fetched, as <see cref="Reachability"/> says. Main thread.</summary>
    public static bool IsInternetReachable => Reachability.IsReachable;

    /// <summary>The reachability service; without one set, always reachable.</summary>
    public static IReachability Reachability { get; set; } = FixedReachability.Reachable;

    /// <summary>Opens https links in the desktop's browser (see <see cref="UrlOpener"/>).</summary>
    public static IUrlOpener UrlOpener { get; set; } = DesktopUrlOpener.Instance;

    /// <summary>Opens an https link; anything else is refused with a warning. False when it wasn't opened.</summary>
    public static bool OpenURL(string url) => UrlOpener.Open(url);

    /// <summary>Folder for saves, logs and the content cache.</summary>
    public static string PersistentDataPath { get; internal set; } = Path.Combine(Path.GetTempPath(), "engine-data");

    /// <summary>Raised once when the host starts to shut down.</summary>
    public static event Action? Quitting;

    public static void Quit() => QuitRequested = true;

    internal static bool QuitRequested { get; set; }

    internal static void RaiseQuitting()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        try { Quitting?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "Application.Quitting"); }
    }

    static Application() => RunReset.Register(Reset);

    private static void Reset()
    {
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "engine-data");
        IsPlaying = false;
        TargetFrameRate = 60;
        RunInBackground = false;
        IsQuitting = false;
        IsFocused = true;
        Reachability = FixedReachability.Reachable;
        UrlOpener = DesktopUrlOpener.Instance;
        QuitRequested = false;
        Quitting = null;
    }
}
