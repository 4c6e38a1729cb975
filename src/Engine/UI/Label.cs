using Engine.Rendering;

namespace Engine.UI;

/// <summary>A line of text laid out inside the element's rectangle by the backend.</summary>
public sealed class Label : Graphic
{
    private string _text = "";

    /// <summary>The string is handed to the backend as is (same reference every frame), so a backend
    /// can cache whatever it derives from it until the text changes.</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Null: the backend's default font.</summary>
    public Font? Font { get; set; }

    /// <summary>Height of the text in canvas units.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;

    protected internal override void Emit(RenderContext context)
    {
        if (_text.Length == 0) return;
        PlaceOnScreen(context, Rect.Rect, out var position, out var size, out var origin, out var rotation);
        context.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Text = _text,
            Font = Font,
            FontSize = FontSize * context.CanvasScale * MathF.Abs(Rect.LossyScale.Y),
            Align = Alignment,
            Position = position,
            Size = size,
            Origin = origin,
            Rotation = rotation,
            Color = DrawColor,
        });
    }
}

/// <summary>Layout is computed when read, so there is nothing to rebuild; kept so callers can say when they need it.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform? rect) { }
}
