using System.Numerics;

namespace Engine.Rendering;

/// <summary>Pixels in memory (RGBA8, straight alpha). Backends upload them on first use.</summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture '{name}' has no pixels ({width}x{height})");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Texture '{name}' needs {width * height * 4} bytes, got {rgba.Length}");
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Filter smoothly when scaled (true) or keep hard pixels.</summary>
    public bool Smooth { get; init; } = true;

    /// <summary>Clamp at the edges, or tile (for scrolled textures).</summary>
    public TextureWrap Wrap { get; init; }

    /// <summary>Backend data (a GPU texture), owned by the backend.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => Name;
}

/// <summary>A region of a texture (pixels, top-left origin) with a pivot (0..1, y up); <see cref="PixelsPerUnit"/>
/// converts to world units.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        Texture = texture;
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = name ?? texture.Name;
    }

    public string Name { get; }
    public Texture2D Texture { get; }
    public Rect Rect { get; }

    /// <summary>0..1 within the rect; (0.5, 0.5) is the centre, y up.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public override string ToString() => Name;
}

/// <summary>A TrueType font file; backends rasterise it at the sizes drawn.</summary>
public sealed class Font(string name, string path)
{
    public string Name { get; } = name;
    public string Path { get; } = path;
    public object? BackendHandle { get; set; }
    public override string ToString() => Name;
}
