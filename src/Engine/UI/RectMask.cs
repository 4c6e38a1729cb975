namespace Engine.UI;

/// <summary>Clips the element's children to its rectangle: they draw only inside it, and presses
/// outside it pass them by (a scroll list's rows beyond its edges).</summary>
public sealed class RectMask : Component
{
    public RectTransform Rect => GameObject.RectTransform ?? throw new InvalidOperationException($"Mask '{Name}' has no RectTransform");
}
