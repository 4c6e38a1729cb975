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
    private bool _mouseHeld;

    private RaylibPlatform(RaylibRenderer renderer) => _renderer = renderer;

    /// <summary>Why a window can't be opened here, or null when it can.</summary>
    public static string? WhyNoDisplay()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "No display found (DISPLAY is not set). Run under a desktop session or a virtual display such as Xvfb.";
        return null;
    }

    /// <param name="warn">Told when the window can't have the size asked for.</param>
    public static RaylibPlatform Open(WindowOptions options, Action<string>? warn = null)
    {
        if (WhyNoDisplay() is { } why) throw new InvalidOperationException(why);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        // Opened small and hidden, then sized to fit the screen: a size larger than the screen can
        // give ends in an error of the window system.
        Rl.SetConfigFlags(flags | ConfigFlags.HiddenWindow);
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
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
        if (!options.Hidden) Rl.ClearWindowState(ConfigFlags.HiddenWindow);
        return new RaylibPlatform(new RaylibRenderer());
    }

    public const int MinWidth = 320;
    public const int MinHeight = 180;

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
        // Presses come from raylib's queue so a press and release inside one frame are both seen.
        for (var k = Rl.GetKeyPressed(); k != 0; k = Rl.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (KeyMap.ToEngine(key) is not { } ek) continue;
            if (_held.Add(key)) input.Key(ek, true);
        }
        // Collected first (into a kept list: held lane keys are polled every frame) so the set isn't changed while walked.
        _released.Clear();
        foreach (var key in _held)
            if (!Rl.IsKeyDown(key)) _released.Add(key);
        foreach (var key in _released)
        {
            _held.Remove(key);
            if (KeyMap.ToEngine(key) is { } ek) input.Key(ek, false);
        }

        var pos = Rl.GetMousePosition();
        input.PointerPosition(pos);
        var wheel = Rl.GetMouseWheelMove();
        if (wheel != 0) input.Scroll(wheel);
        if (Rl.IsMouseButtonPressed(MouseButton.Left) && !_mouseHeld)
        {
            _mouseHeld = true;
            input.Pointer(new PointerEvent(0, PointerPhase.Down, pos));
        }
        if (_mouseHeld && (Rl.IsMouseButtonReleased(MouseButton.Left) || !Rl.IsMouseButtonDown(MouseButton.Left)))
        {
            _mouseHeld = false;
            input.Pointer(new PointerEvent(0, PointerPhase.Up, pos));
        }
    }

    public void Dispose()
    {
        _renderer.Dispose();
        if (Rl.IsWindowReady()) Rl.CloseWindow();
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
