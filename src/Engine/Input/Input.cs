using System.Numerics;

namespace Engine;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Left, Right, Up, Down, Space, Enter, Escape, Backspace, Tab, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>A key went down or up at <paramref name="Time"/> (seconds on <see cref="Input.Now"/>'s clock).</summary>
public readonly record struct KeyEvent(Key Key, bool Down, double Time);

public enum PointerPhase { Down, Up }

/// <summary>A pointer change in screen pixels (the mouse is pointer 0), at <paramref name="Time"/>
/// (seconds on <see cref="Input.Now"/>'s clock; NaN when made: the host stamps it with the poll).</summary>
public readonly record struct PointerEvent(int PointerId, PointerPhase Phase, Vector2 ScreenPosition, double Time = double.NaN);

/// <summary>
/// This frame's input. The host feeds every key and pointer change of the frame in order, so a
/// press and release inside one frame are both seen. Each change carries the moment it happened:
/// the platform's own time for it where the window system gives one, otherwise the moment the
/// frame polled it (<see cref="PollTime"/>).
/// </summary>
public static class Input
{
    private static readonly HashSet<Key> Held = new();
    private static readonly HashSet<Key> DownThisFrame = new();
    private static readonly HashSet<Key> UpThisFrame = new();
    private static readonly List<KeyEvent> KeyEventList = new();
    private static readonly List<PointerEvent> PointerEventList = new();

    public static IReadOnlyList<KeyEvent> KeyEvents => KeyEventList;
    public static IReadOnlyList<PointerEvent> PointerEvents => PointerEventList;

    public static Vector2 PointerPosition { get; private set; }

    /// <summary>Mouse wheel notches of this frame (positive: away from the user); 0 on most frames.</summary>
    public static float ScrollDelta { get; private set; }
    public static bool PointerHeld { get; private set; }

    /// <summary>When this frame's input was polled, on the host's clock.</summary>
    public static double PollTime { get; private set; }

    /// <summary>The host's clock now (seconds): the clock every event's time is on.</summary>
    public static double Now => Clock?.Invoke() ?? PollTime;

    internal static Func<double>? Clock { get; set; }

    public static bool GetKey(Key key) => Held.Contains(key);
    public static bool GetKeyDown(Key key) => DownThisFrame.Contains(key);
    public static bool GetKeyUp(Key key) => UpThisFrame.Contains(key);

    /// <summary>Raised when the window loses focus, so held inputs can be let go.</summary>
    public static event Action? FocusLost;

    static Input() => RunReset.Register(Reset);

    private static void Reset()
    {
        PointerPosition = default;
        Held.Clear();
        DownThisFrame.Clear();
        UpThisFrame.Clear();
        KeyEventList.Clear();
        PointerEventList.Clear();
        PointerHeld = false;
        ScrollDelta = 0;
        FocusLost = null;
        PollTime = 0;
        Clock = null;
    }

    internal static void BeginFrame(double pollTime)
    {
        PollTime = pollTime;
        DownThisFrame.Clear();
        UpThisFrame.Clear();
        KeyEventList.Clear();
        PointerEventList.Clear();
        ScrollDelta = 0;
    }

    internal static void FeedScroll(float notches) => ScrollDelta += notches;

    internal static void FeedKey(Key key, bool down, double time)
    {
        if (!double.IsFinite(time) || time > PollTime) time = PollTime;
        if (down)
        {
            if (!Held.Add(key)) return; // auto-repeat
            DownThisFrame.Add(key);
        }
        else
        {
            if (!Held.Remove(key)) return;
            UpThisFrame.Add(key);
        }
        KeyEventList.Add(new KeyEvent(key, down, time));
    }

    internal static void FeedPointer(PointerEvent e)
    {
        if (!double.IsFinite(e.Time) || e.Time > PollTime) e = e with { Time = PollTime };
        PointerPosition = e.ScreenPosition;
        PointerHeld = e.Phase == PointerPhase.Down;
        PointerEventList.Add(e);
    }

    internal static void FeedPointerPosition(Vector2 p) => PointerPosition = p;

    /// <summary>Lets go of everything held (focus lost): releases are delivered as events this frame.</summary>
    internal static void ReleaseAll()
    {
        foreach (var key in Held.ToArray()) FeedKey(key, false, PollTime);
        if (PointerHeld) FeedPointer(new PointerEvent(0, PointerPhase.Up, PointerPosition, PollTime));
        try { FocusLost?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "focus lost handler"); }
    }
}
