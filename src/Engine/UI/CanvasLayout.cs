using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A screen's own arrangement for the canvas's size: laid out when it wakes, when it is enabled
/// and whenever the canvas changes size (a window resized while the screen is up).
/// </summary>
public abstract class CanvasLayout : Component
{
    private Vector2 _laidOutFor;

    /// <summary>Arranges the screen for a canvas of <paramref name="canvas"/> units.</summary>
    public void Layout(Vector2 canvas)
    {
        _laidOutFor = canvas;
        Arrange(canvas);
    }

    protected abstract void Arrange(Vector2 canvas);

    // On waking too: a panel that fits itself to the canvas when enabled reads the size set here.
    protected override void Awake() => Layout(Canvas.Size);

    protected override void OnEnable() => LayoutIfChanged();

    protected override void LateUpdate() => LayoutIfChanged();

    private void LayoutIfChanged()
    {
        if (Canvas.Size != _laidOutFor) Layout(Canvas.Size);
    }
}
