using System.Numerics;
using Engine.Rendering;

namespace Engine.Hosting;

/// <summary>A platform without a window: a stepped clock and injected input.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    private readonly Queue<Action<IInputFeed>> _pending = new();

    public double Now { get; internal set; }
    public bool CloseRequested { get; set; }
    public bool IsFocused { get; set; } = true;
    public bool IsMinimized { get; set; }
    public Vector2 ScreenSize { get; set; } = new(1920, 1080);
    public IRenderBackend? RenderBackend { get; set; }

    public void Enqueue(Action<IInputFeed> input) => _pending.Enqueue(input);

    public void PollInput(IInputFeed input)
    {
        while (_pending.TryDequeue(out var a)) a(input);
    }

    public void Dispose() { }
}

/// <summary>
/// Runs the real game loop without a window for tests and benchmarks: time moves only when a
/// test steps it, by exact amounts; input is injected and delivered at the next frame.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(HostOptions? options = null, HeadlessPlatform? platform = null)
        : base(platform ?? new HeadlessPlatform(), options ?? DefaultOptions())
    {
        Headless = (HeadlessPlatform)Platform;
        Log.AddSink(Logs);
    }

    public HeadlessPlatform Headless { get; }

    /// <summary>Every log line written while this host runs.</summary>
    public CaptureLogSink Logs { get; } = new();

    public const float DefaultDelta = 1f / 60f;

    private static HostOptions DefaultOptions() => TestOptions();

    /// <summary>What a headless host uses by default (memory preferences, no log files, a fresh
    /// data folder), with the given audio backend (silent when none).</summary>
    public static HostOptions TestOptions(Engine.Audio.IAudioBackend? audio = null) => new()
    {
        Audio = audio,
        InMemoryPreferences = true,
        LogToFile = false,
        LogToConsole = false,
        DataDirectory = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N")),
    };

    /// <summary>Background work (downloads, decoding) the frames wait for: before each frame, while this
    /// says it is busy, real time passes and the stepped clock stands still, so work that takes real time
    /// ends at the same frame on a loaded or a small machine as on a fast one. Null: frames never wait.</summary>
    public Func<bool>? BackgroundBusy { get; set; }

    /// <summary>How long a frame waits for <see cref="BackgroundBusy"/> before it fails.</summary>
    public static readonly TimeSpan BackgroundDeadline = TimeSpan.FromSeconds(60);

    /// <summary>One frame of <paramref name="delta"/> real seconds (game time follows the time scale).</summary>
    public void Frame(float delta = DefaultDelta)
    {
        if (BackgroundBusy is { } busy) AwaitBackground(busy);
        Headless.Now += delta;
        Step(delta);
    }

    private static void AwaitBackground(Func<bool> busy)
    {
        if (!busy()) return;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (busy())
        {
            if (clock.Elapsed > BackgroundDeadline)
                throw new TimeoutException($"background work still busy after {BackgroundDeadline.TotalSeconds:0} s of real time");
            Thread.Sleep(1);
        }
    }

    public void Frames(int count, float delta = DefaultDelta)
    {
        for (var i = 0; i < count; i++) Frame(delta);
    }

    /// <summary>Steps frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void Seconds(float seconds, float delta = DefaultDelta)
    {
        var frames = (int)MathF.Ceiling(seconds / delta - 1e-4f);
        Frames(frames, delta);
    }

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f, float delta = DefaultDelta)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / delta);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Frame(delta);
        }
        return condition();
    }

    public void KeyDown(Key key) => Headless.Enqueue(KeyChange(key, true));
    public void KeyUp(Key key) => Headless.Enqueue(KeyChange(key, false));

    /// <summary>A key goes down at <paramref name="at"/> on the platform's clock: between the last
    /// frame (<see cref="HeadlessPlatform.Now"/>) and the next, which delivers it with that time.</summary>
    public void KeyDown(Key key, double at) => Headless.Enqueue(f => f.Key(key, true, at));

    /// <summary>A key goes up at <paramref name="at"/>, delivered by the next frame.</summary>
    public void KeyUp(Key key, double at) => Headless.Enqueue(f => f.Key(key, false, at));

    // One delegate per key and direction, made on first use, so a bot pressing keys every frame
    // doesn't show up in a benchmark's allocations.
    private static readonly Action<IInputFeed>?[] KeyChanges = new Action<IInputFeed>?[((int)Key.F12 + 1) * 2];

    private static Action<IInputFeed> KeyChange(Key key, bool down)
    {
        var i = (int)key * 2 + (down ? 1 : 0);
        if ((uint)i >= (uint)KeyChanges.Length) return MakeKeyChange(key, down);
        return KeyChanges[i] ??= MakeKeyChange(key, down);
    }

    // Apart from KeyChange, so the closure is only made when a delegate is.
    private static Action<IInputFeed> MakeKeyChange(Key key, bool down) => f => f.Key(key, down);

    /// <param name="at">When it went down on the platform's clock (before the next frame); the next frame's poll when not given.</param>
    public void PointerDown(Vector2 screen, int pointer = 0, double at = double.NaN) =>
        Headless.Enqueue(f => f.Pointer(new PointerEvent(pointer, PointerPhase.Down, screen, at)));

    /// <summary>The pointer moves to a screen point (no press or release).</summary>
    public void PointerMove(Vector2 screen) => Headless.Enqueue(f => f.PointerPosition(screen));

    public void PointerUp(Vector2 screen, int pointer = 0, double at = double.NaN) =>
        Headless.Enqueue(f => f.Pointer(new PointerEvent(pointer, PointerPhase.Up, screen, at)));

    public void Scroll(float notches) => Headless.Enqueue(f => f.Scroll(notches));

    public void SetFocus(bool focused) => Headless.IsFocused = focused;

    /// <summary>Minimises or restores the window (seen at the next frame).</summary>
    public void SetMinimized(bool minimized) => Headless.IsMinimized = minimized;

    public override void Dispose()
    {
        Log.RemoveSink(Logs);
        base.Dispose();
    }
}
