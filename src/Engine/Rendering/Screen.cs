using System.Numerics;

namespace Engine.Rendering;

/// <summary>The window's drawing size in pixels, as of the current frame.</summary>
public static class Screen
{
    static readonly Vector2 Default = new(1920, 1080);

    /// <summary>The value of <see cref="SleepTimeout"/> that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    static Screen() => RunReset.Register(static () =>
    {
        Size = Default;
        SleepTimeout = SystemSetting;
    });

    public static Vector2 Size { get; internal set; } = Default;
    public static float Width => Size.X;
    public static float Height => Size.Y;

    /// <summary>The value of <see cref="SleepTimeout"/> that leaves the device's own setting.</summary>
    public const int SystemSetting = -2;

    /// <summary>Seconds without input before the screen may dim, <see cref="NeverSleep"/> or
    /// <see cref="SystemSetting"/>. A phone acts on it; the desktop keeps its own screen saver and
    /// only records the wish.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;
}

/// <summary>How a texture is sampled outside its 0..1 range: edge pixels stretched, or tiled.</summary>
public enum TextureWrap { Clamp, Repeat }

/// <summary>Per-renderer drawing settings; the main texture offset scrolls the picture (in texture
/// widths and heights, y up), which shows as a scroll when the texture repeats.</summary>
public sealed class Material
{
    public Vector2 MainTextureOffset { get; set; }

    internal Rect Apply(Rect source)
    {
        var o = MainTextureOffset;
        if (o == Vector2.Zero) return source;
        // Wrapped into one period so the offset can grow for ever without losing precision.
        var ox = o.X - MathF.Floor(o.X);
        var oy = o.Y - MathF.Floor(o.Y);
        return source with { X = source.X + ox * source.Width, Y = source.Y - oy * source.Height };
    }
}
