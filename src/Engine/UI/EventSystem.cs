using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }

public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }

public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>One pointer's press or release. The event system reuses one instance per pointer, so
/// read it during the call; don't keep it.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 ScreenPosition { get; internal set; }
    public Vector2 CanvasPosition { get; internal set; }

    /// <summary>The object that got this pointer's press (its down handler's object, else the element hit).</summary>
    public GameObject? PressTarget { get; internal set; }

    /// <summary>The element under the pointer at this event; null for <see cref="EventSystem.Press"/>/<see cref="EventSystem.Release"/>.</summary>
    public Graphic? Hit { get; internal set; }
}

/// <summary>
/// Delivers pointer presses to UI elements. A press goes to the topmost raycast-target element under
/// the pointer (the canvas drawn last first, then the last drawn element in it) and to the nearest
/// down handler on it or its parents. The release of that pointer goes to the up handler found at
/// the press wherever the pointer is now; a click follows only when the release is over the click
/// handler's element or its children. Runs in the host's early services each frame.
/// The second click of a double click belongs to what the first one clicked: a press that follows a
/// click within <see cref="DoubleClickSeconds"/>, about where it was, reaches nothing when another
/// element has taken the clicked one's place there (Buy swapped for Play, a closed card uncovering
/// the button behind it). Presses made by <see cref="Press"/> name their element and are exempt.
/// </summary>
public static class EventSystem
{
    /// <summary>Keys that stand in for a pointer use ids from here up, clear of touch ids.</summary>
    public const int FirstKeyPointerId = 100;

    /// <summary>A double click's second click comes this soon after the first (real time)... A quarter
    /// of a second is quicker than a player sees a new button appear and aims at it, and slower than
    /// the two halves of a double click: a button that a click brought up in the same place (the next
    /// popup's, where the last one's was) counts when clicked any later.</summary>
    public const float DoubleClickSeconds = 0.25f;

    /// <summary>...and this close to it, in canvas units.</summary>
    public const float DoubleClickSlop = 24f;

    // The last click: which pointer, when (unscaled time), where on the canvas, and whose it was.
    private static int _clickPointer = -1;
    private static float _clickAt;
    private static Vector2 _clickCanvas;
    private static IPointerClickHandler? _clicked;

    private sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public bool Pressed;
        public IPointerUpHandler? Up;
        public IPointerClickHandler? Click;
    }

    private static readonly Dictionary<int, PointerState> Pointers = new();
    private static Vector2 _screen = Canvas.ReferenceResolution;

    // Hit-test state lives in fields so the visitor delegate captures nothing.
    private static Vector2 _probePoint;
    private static Graphic? _probeHit;
    private static readonly Func<Graphic, bool> Probe = static g =>
    {
        if (!g.RaycastTarget || !g.HitTest(_probePoint)) return false;
        _probeHit = g;
        return true;
    };

    static EventSystem() => RunReset.Register(Reset);

    private static void Reset()
    {
        _probePoint = default;
        Pointers.Clear();
        _screen = Canvas.ReferenceResolution;
        _probeHit = null;
        _clickPointer = -1;
        _clickAt = 0f;
        _clickCanvas = default;
        _clicked = null;
    }

    /// <summary>Handles this frame's pointer events in order, for a window of <paramref name="screenSize"/> pixels.</summary>
    public static void Process(Vector2 screenSize)
    {
        _screen = screenSize;
        Canvas.FitTo(screenSize);
        var events = Input.PointerEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var canvas = Canvas.ScreenToCanvas(e.ScreenPosition, screenSize);
            var hit = Raycast(canvas);
            if (e.Phase == PointerPhase.Down) Down(e.PointerId, e.ScreenPosition, canvas, hit?.GameObject, hit);
            else Up(e.PointerId, e.ScreenPosition, canvas, hit, fromHelper: false);
        }
    }

    /// <summary>The topmost raycast-target element at a canvas point, or null.</summary>
    public static Graphic? Raycast(Vector2 canvasPoint)
    {
        _probePoint = canvasPoint;
        _probeHit = null;
        var canvases = RenderPipeline.AllCanvases;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled && c.VisitTopDown(canvasPoint, Probe)) break;
        }
        var hit = _probeHit;
        _probeHit = null;
        return hit;
    }

    /// <summary>Presses <paramref name="target"/> as pointer <paramref name="pointerId"/> without a hit
    /// test: the same handlers a pointer press on it would reach.</summary>
    public static void Press(GameObject target, int pointerId)
    {
        ArgumentNullException.ThrowIfNull(target);
        var canvas = Vector2.Zero;
        if (target.RectTransform is { } rt)
        {
            var c = Vector3.Transform(new Vector3(rt.Rect.Center, 0), rt.LocalToWorld);
            canvas = new Vector2(c.X, c.Y);
        }
        Down(pointerId, Canvas.CanvasToScreen(canvas, _screen), canvas, target, null);
    }

    /// <summary>Releases pointer <paramref name="pointerId"/>: up to the element that got its press, then
    /// (with <paramref name="click"/>) a click as if released over it.</summary>
    public static void Release(int pointerId, bool click = true)
    {
        if (!Pointers.TryGetValue(pointerId, out var st)) return;
        Up(pointerId, st.Data.ScreenPosition, st.Data.CanvasPosition, null, fromHelper: click);
    }

    /// <summary>The pointer's press ends without a click (a scroll list took it over as a drag); its
    /// release still reaches the pressed element.</summary>
    public static void CancelClick(int pointerId)
    {
        if (Pointers.TryGetValue(pointerId, out var st)) st.Click = null;
    }

    /// <summary>The object holding a pointer's current press, or null when it is not pressed.</summary>
    public static GameObject? GetPressTarget(int pointerId) =>
        Pointers.TryGetValue(pointerId, out var st) && st.Pressed ? st.Data.PressTarget : null;

    private static void Down(int id, Vector2 screen, Vector2 canvas, GameObject? target, Graphic? hit)
    {
        if (!Pointers.TryGetValue(id, out var st)) Pointers[id] = st = new PointerState();
        // A second press without a release (a lost event): let the old press go first, without a click.
        if (st.Pressed) Up(id, screen, canvas, null, fromHelper: false);

        var d = st.Data;
        d.PointerId = id;
        d.ScreenPosition = screen;
        d.CanvasPosition = canvas;
        d.Hit = hit;
        d.PressTarget = null;
        st.Pressed = target is not null;
        if (target is null) return;

        var click = FindHandler<IPointerClickHandler>(target);
        if (hit is not null && RestOfADoubleClick(id, canvas, click))
        {
            st.Pressed = false;
            return;
        }
        var down = FindHandler<IPointerDownHandler>(target);
        st.Up = FindHandler<IPointerUpHandler>(target);
        st.Click = click;
        d.PressTarget = (down as Component)?.GameObject ?? target;
        if (down is null) return;
        try { down.OnPointerDown(d); }
        catch (Exception ex) { Log.Exception(ex, $"pointer down on '{d.PressTarget.Name}'"); }
    }

    private static void Up(int id, Vector2 screen, Vector2 canvas, Graphic? hit, bool fromHelper)
    {
        if (!Pointers.TryGetValue(id, out var st) || !st.Pressed) return;
        var up = st.Up;
        var click = st.Click;
        st.Pressed = false;
        st.Up = null;
        st.Click = null;

        var d = st.Data;
        d.ScreenPosition = screen;
        d.CanvasPosition = canvas;
        d.Hit = hit;

        // The release belongs to the pressed element even when it was disabled meanwhile.
        if (up is Component { IsDestroyed: false })
        {
            try { up.OnPointerUp(d); }
            catch (Exception ex) { Log.Exception(ex, $"pointer up on '{((Component)up).Name}'"); }
        }

        if (click is not Component { IsActiveAndEnabled: true } clickComponent) return;
        var over = fromHelper || (hit is not null && hit.Transform.IsChildOf(clickComponent.Transform));
        if (!over) return;
        // Only a pointer's click has a spot a second click can come back to (not a key's press).
        if (!fromHelper)
        {
            _clickPointer = id;
            _clickAt = Time.UnscaledTime;
            _clickCanvas = canvas;
            _clicked = click;
        }
        try { click.OnPointerClick(d); }
        catch (Exception ex) { Log.Exception(ex, $"click on '{clickComponent.Name}'"); }
    }

    private static bool RestOfADoubleClick(int id, Vector2 canvas, IPointerClickHandler? click) =>
        _clicked is not null && id == _clickPointer && click != _clicked
        && Time.UnscaledTime - _clickAt < DoubleClickSeconds
        && Vector2.Distance(canvas, _clickCanvas) <= DoubleClickSlop;

    private static T? FindHandler<T>(GameObject go) where T : class
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.ComponentList;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T handler && comps[i].IsActiveAndEnabled) return handler;
        }
        return null;
    }
}
