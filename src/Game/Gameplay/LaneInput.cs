using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Desktop stand-in for touching the lane buttons: the mouse presses the button under it, and the
/// lane keys (D F J K, or the arrow keys) press lanes 0 to 3, each key its own touch so chords and
/// holds work. Each press is judged at the time its event carries.
/// </summary>
public sealed class LaneInput : Component
{
    public ArrowButton?[] buttons = new ArrowButton?[4];

    /// <summary>How far from a button's centre a mouse press still lands on it, in world units.</summary>
    public float touchRadius = 0.9f;

    private readonly Dictionary<int, ArrowButton> _mouse = new();

    private const int KeyPointerBase = EventSystem.FirstKeyPointerId;

    private static readonly Key[] LaneKeys = [Key.D, Key.F, Key.J, Key.K, Key.Left, Key.Down, Key.Up, Key.Right];

    protected override void Update()
    {
        var keys = Input.KeyEvents;
        for (var i = 0; i < keys.Count; i++)
        {
            var e = keys[i];
            var k = Array.IndexOf(LaneKeys, e.Key);
            if (k < 0) continue;
            var button = buttons[k % 4];
            if (button is null) continue;
            if (e.Down) button.PointerDown(KeyPointerBase + k, e.Time);
            else button.PointerUp(KeyPointerBase + k);
        }

        var pointers = Input.PointerEvents;
        for (var i = 0; i < pointers.Count; i++)
        {
            var e = pointers[i];
            if (e.Phase == PointerPhase.Down)
            {
                if (EventSystem.GetPressTarget(e.PointerId) is not null) continue; // the UI took it
                var button = ButtonAt(e.ScreenPosition);
                if (button is null) continue;
                _mouse[e.PointerId] = button;
                button.PointerDown(e.PointerId, e.Time);
            }
            else if (_mouse.Remove(e.PointerId, out var held))
            {
                held.PointerUp(e.PointerId);
            }
        }
    }

    private ArrowButton? ButtonAt(Vector2 screen)
    {
        var cam = Camera.Main;
        if (cam is null) return null;
        var host = Engine.Hosting.GameHost.Current;
        var world = cam.ScreenToWorld(screen, host?.Platform.ScreenSize ?? Canvas.ReferenceResolution);
        ArrowButton? best = null;
        var bestDistance = touchRadius;
        foreach (var b in buttons)
        {
            if (b is null || !b.IsActiveAndEnabled) continue;
            var p = b.Transform.Position;
            var d = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(world.X, world.Y));
            if (d <= bestDistance)
            {
                bestDistance = d;
                best = b;
            }
        }
        return best;
    }
}
