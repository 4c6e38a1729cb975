using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Scales a panel down, never up, so it stays whole with a margin inside its parent's rectangle
/// (a popup's root, which covers the canvas less any strip kept clear) when that is smaller than
/// the panel was laid out for: a small or a tall window. <see cref="Scale"/> is its resting scale,
/// applied when the panel is enabled and when the room or the panel changes size; a show animation
/// reads it as it runs.
/// </summary>
public sealed class ShrinkToFit : Component
{
    /// <summary>Canvas units kept clear on each side.</summary>
    public Vector2 Margin { get; set; } = new(40, 40);

    // The room and the panel's own size last fitted for: either may change (a layout that
    // rearranges the panel for a narrow window resizes it).
    private (Vector2 Room, Vector2 Size) _fittedTo;

    /// <summary>The panel's resting scale in the room it has now.</summary>
    public float Scale => ScaleFor(Room);

    // The parent's rectangle, or the canvas for a panel with no rectangle above it.
    private Vector2 Room => Transform.Parent is RectTransform parent && parent.Size is { X: > 0, Y: > 0 } size ? size : Canvas.Size;

    public float ScaleFor(Vector2 bounds)
    {
        if (GameObject.RectTransform is not { } rt) return 1f;
        var size = rt.Rect;
        if (size.Width <= 0 || size.Height <= 0) return 1f;
        var room = bounds - 2 * Margin;
        return Math.Clamp(MathF.Min(room.X / size.Width, room.Y / size.Height), 0.1f, 1f);
    }

    protected override void OnEnable() => Fit();

    protected override void LateUpdate()
    {
        if (Key != _fittedTo) Fit();
    }

    private (Vector2, Vector2) Key => (Room, GameObject.RectTransform?.Size ?? Vector2.Zero);

    private void Fit()
    {
        _fittedTo = Key;
        var s = Scale;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
