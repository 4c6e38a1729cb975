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

    public static RaylibPlatform Open(WindowOptions options)
    {
        if (WhyNoDisplay() is { } why) throw new InvalidOperationException(why);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Rl.SetConfigFlags(flags);
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.InitWindow(options.Width, options.Height, options.Title);
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        Rl.SetExitKey(KeyboardKey.Null); // Escape is the game's back button, not "quit"
        Rl.SetWindowMinSize(320, 180);
        return new RaylibPlatform(new RaylibRenderer());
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
