using System.Diagnostics;
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Game";
    public bool VSync { get; init; } = true;
    public bool Hidden { get; init; }
}

/// <summary>The desktop window: raylib input, clock and drawing.</summary>
public sealed class RaylibPlatform : IPlatform
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly HashSet<KeyboardKey> _held = new();
    private readonly List<KeyboardKey> _released = new();
    private readonly RaylibRenderer _renderer;
    private readonly PrimaryButton _button = new();
    private X11.RawInput? _raw;
    private bool _openStarted;
    private readonly List<(int Button, bool Down, double Time)> _rawChanges = new();

    /// <summary>A platform whose window isn't open yet (<see cref="OpenWindow"/>): a host can be set up
    /// on it on another thread while the window opens.</summary>
    public RaylibPlatform() => _renderer = new RaylibRenderer();

    /// <summary>Why a window can't be opened here, or null when it can. On X11 the display is opened
    /// and closed once: raylib's own set-up crashes on a display that isn't there.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        return X11.WhyNoDisplay(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <param name="warn">Told when the window can't have the size asked for.</param>
    public static RaylibPlatform Open(WindowOptions options, Action<string>? warn = null)
    {
        var platform = new RaylibPlatform();
        platform.OpenWindow(options, warn);
        return platform;
    }

    /// <summary>Opens the window, on the thread that will draw in it.</summary>
    /// <param name="warn">Told when the window can't have the size asked for.</param>
    public void OpenWindow(WindowOptions options, Action<string>? warn = null)
    {
        if (WhyNoDisplay() is { } why) throw new InvalidOperationException(why);
        _openStarted = true;
        // No multisampling: the world is drawn into a plain render target anyway and every sprite
        // brings its own soft edges, while a multisampled window costs a software renderer over a
        // tenth of a second to open and four samples a pixel on every frame.
        // Kept running while minimised: raylib would otherwise hold the loop until the window is
        // restored, and no frame would ever see it minimised (the game must, to pause a song).
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        // Opened small and hidden, then sized to fit the screen: a size larger than the screen can
        // give ends in an error of the window system.
        Rl.SetConfigFlags(flags | ConfigFlags.HiddenWindow);
        RaylibLog.Install();
        Rl.InitWindow(MinWidth, MinHeight, options.Title);
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        Rl.SetExitKey(KeyboardKey.Null); // Escape is the game's back button, not "quit"
        Rl.SetWindowMinSize(MinWidth, MinHeight);

        var monitor = Rl.GetCurrentMonitor();
        var (screenW, screenH) = (Rl.GetMonitorWidth(monitor), Rl.GetMonitorHeight(monitor));
        var (w, h) = FitWithin(options.Width, options.Height, screenW, screenH);
        if ((w, h) != (options.Width, options.Height))
            warn?.Invoke($"The window size {options.Width}x{options.Height} is larger than the screen ({screenW}x{screenH}); using {w}x{h}");
        Rl.SetWindowSize(w, h);
        if (screenW > 0 && screenH > 0) Rl.SetWindowPosition(Math.Max(0, (screenW - w) / 2), Math.Max(0, (screenH - h) / 2));
        // The drawing buffers keep the opening size until a frame has been shown at the new one: the
        // first frame would be a small picture in a black window. One empty frame, still hidden, after
        // the window system has confirmed the size, makes them take it.
        AwaitSize(w, h);
        Rl.BeginDrawing();
        Rl.ClearBackground(Raylib_cs.Color.Black);
        Rl.EndDrawing();
        if (!options.Hidden) Rl.ClearWindowState(ConfigFlags.HiddenWindow);

        // Raylib reads the mouse as a state once a frame, which loses a click whose press and release
        // share a frame; on X11 the button changes come from the raw event stream instead. The same
        // stream carries the server's times of every change, keys included.
        _raw = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? X11.RawInput.TryOpen(() => Now) : null;
    }

    public const int MinWidth = 320;
    public const int MinHeight = 180;

    // A window manager may give another size than asked for: the wait ends after half a second
    // whatever the size, and the first frame draws at whatever the window has then.
    private static void AwaitSize(int w, int h)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            Rl.PollInputEvents();
            if ((Rl.GetRenderWidth() == w && Rl.GetRenderHeight() == h) || waited.ElapsedMilliseconds > 500) return;
            Thread.Sleep(2);
        }
    }

    /// <summary>The size scaled down, keeping its shape, to fit a screen (unknown screen: unchanged).</summary>
    public static (int Width, int Height) FitWithin(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || (width <= screenWidth && height <= screenHeight)) return (width, height);
        var scale = Math.Min((double)screenWidth / width, (double)screenHeight / height);
        return (Math.Clamp((int)(width * scale), MinWidth, screenWidth), Math.Clamp((int)(height * scale), MinHeight, screenHeight));
    }

    public double Now => _clock.Elapsed.TotalSeconds;
    public bool CloseRequested => Rl.WindowShouldClose();
    public bool IsFocused => Rl.IsWindowFocused();
    public bool IsMinimized => Rl.IsWindowMinimized();
    public Vector2 ScreenSize => new(Rl.GetScreenWidth(), Rl.GetScreenHeight());
    public IRenderBackend RenderBackend => _renderer;
    public RaylibRenderer Renderer => _renderer;

    /// <summary>Frame pacing: raylib waits in EndDrawing for the target frame rate.</summary>
    public void ApplyTargetFrameRate(int fps) => Rl.SetTargetFPS(fps > 0 ? fps : 0);

    public void PollInput(IInputFeed input)
    {
        var poll = Now;
        _rawChanges.Clear();
        _raw?.Drain(_rawChanges);
        var times = _raw?.Times;
        // Presses come from raylib's queue so a press and release inside one frame are both seen.
        for (var k = Rl.GetKeyPressed(); k != 0; k = Rl.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (KeyMap.ToEngine(key) is not { } ek) continue;
            if (_held.Add(key)) input.Key(ek, true, times?.Claim((int)ek, true, poll) ?? poll);
        }
        // Collected first (into a kept list: held lane keys are polled every frame) so the set isn't changed while walked.
        _released.Clear();
        foreach (var key in _held)
            if (!Rl.IsKeyDown(key)) _released.Add(key);
        foreach (var key in _released)
        {
            _held.Remove(key);
            if (KeyMap.ToEngine(key) is { } ek) input.Key(ek, false, times?.Claim((int)ek, false, poll) ?? poll);
        }

        var pos = Rl.GetMousePosition();
        input.PointerPosition(pos);
        var wheel = Rl.GetMouseWheelMove();
        if (wheel != 0) input.Scroll(wheel);
        if (_raw is not null)
        {
            var over = Rl.IsCursorOnScreen();
            foreach (var (button, down, time) in _rawChanges)
                if (button == 1 && _button.Change(down, over) is { } phase) input.Pointer(new PointerEvent(0, phase, pos, Math.Min(time, poll)));
            return;
        }
        if (Rl.IsMouseButtonPressed(MouseButton.Left) && _button.Change(true, true) is { } pressed)
            input.Pointer(new PointerEvent(0, pressed, pos));
        if ((Rl.IsMouseButtonReleased(MouseButton.Left) || !Rl.IsMouseButtonDown(MouseButton.Left)) && _button.Change(false, true) is { } released)
            input.Pointer(new PointerEvent(0, released, pos));
    }

    public void Dispose()
    {
        _raw?.Dispose();
        // A window that never began to open has nothing to close (and raylib may not even load).
        if (!_openStarted) return;
        _renderer.Dispose();
        if (Rl.IsWindowReady()) Rl.CloseWindow();
    }
}

/// <summary>
/// The primary button as one pointer: a press counts when it lands on the window, and a release
/// only ends a press that counted, so a click that started elsewhere never reaches the game.
/// </summary>
public sealed class PrimaryButton
{
    public bool Held { get; private set; }

    /// <summary>The pointer event for a change of the button, or null when it doesn't count.</summary>
    public PointerPhase? Change(bool down, bool overWindow)
    {
        if (down)
        {
            if (Held || !overWindow) return null;
            Held = true;
            return PointerPhase.Down;
        }
        if (!Held) return null;
        Held = false;
        return PointerPhase.Up;
    }
}

internal static class KeyMap
{
    public static Key? ToEngine(KeyboardKey k) => k switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (k - KeyboardKey.A),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => Key.Alpha0 + (k - KeyboardKey.Zero),
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Enter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Tab => Key.Tab,
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => Key.F1 + (k - KeyboardKey.F1),
        _ => null,
    };
}
