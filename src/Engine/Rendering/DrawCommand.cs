using System.Numerics;

namespace Engine.Rendering;

public enum DrawKind
{
    Sprite,
    SlicedSprite,
    Rectangle,
    Text,

    /// <summary>The world is drawn; the user interface follows. <see cref="DrawCommand.Color"/>'s alpha
    /// is the motion blur's share of the previous frames (0: none).</summary>
    EndOfWorld,

    /// <summary>From here until the matching <see cref="ClipEnd"/>, nothing draws outside the screen
    /// rectangle at <see cref="DrawCommand.Position"/> of <see cref="DrawCommand.Size"/> (already
    /// narrowed to any clip around it).</summary>
    ClipBegin,

    /// <summary>Ends the innermost clip; the one around it, if any, applies again.</summary>
    ClipEnd,
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// One thing to draw, already in screen pixels (y down). <see cref="Position"/> is where the
/// origin lands; the rectangle of <see cref="Size"/> is turned by <see cref="Rotation"/> degrees
/// clockwise about it.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Texture2D? Texture;
    /// <summary>Source rectangle in texture pixels (y down); a negative size flips.</summary>
    public Rect Source;
    public Vector2 Position;
    public Vector2 Size;
    public Vector2 Origin;
    public float Rotation;
    public Color Color;
    /// <summary>Nine-slice border in source pixels: left, top, right, bottom.</summary>
    public Vector4 Border;
    /// <summary>Scale from source pixels to screen pixels for the nine-slice corners.</summary>
    public float BorderScale;
    public string? Text;
    public Font? Font;
    public float FontSize;
    public TextAlign Align;
    /// <summary>Draw order key assigned by the pipeline (ascending).</summary>
    public long SortKey;
}

/// <summary>A backend that can draw a finished list of commands.</summary>
public interface IRenderBackend
{
    void BeginFrame(Color clear);
    void Draw(in DrawCommand command);
    void EndFrame();

    /// <summary>Width of a text at a size in pixels, for layout; may be approximate.</summary>
    float MeasureText(Font? font, string text, float fontSize);

    /// <summary>Makes the texture ready to draw now, before a frame first draws it (see
    /// <see cref="RenderPipeline.UploadAhead"/>); a backend that has nothing to prepare does nothing.</summary>
    void Upload(Texture2D texture) { }
}
