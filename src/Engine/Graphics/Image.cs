/*
 * Holds a picture as one flat byte array and gives access to it by pixel. Both constructors check
 * the size first, so the array length always matches the dimensions, and the pixel accessors all
 * go through Index, which rejects coordinates outside. Code that works on Pixels directly gets no
 * such check.
 */
namespace Engine.Graphics;

/// <summary>An RGBA8 picture in memory: rows top to bottom, straight (not premultiplied) alpha.</summary>
public sealed class Image
{
    public int Width { get; }
    public int Height { get; }

    /// <summary>Width * Height * 4 bytes, R G B A per pixel.</summary>
    public byte[] Pixels { get; }

    public Image(int width, int height)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>Wraps existing pixel bytes (not copied).</summary>
    public Image(int width, int height, byte[] pixels)
    {
        CheckSize(width, height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes for {width}x{height}, got {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>
    /// Keeps the byte count within an int: 16384 * 16384 * 4 is 1,073,741,824, about half of the
    /// largest int.
    /// </summary>
    public const int MaxSide = 16384;

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}x{height} must be 1..{MaxSide} on each side");
    }

    /// <summary>
    /// The unsigned cast folds both bounds into one test: -1 becomes 4294967295, which is never
    /// below the width.
    /// </summary>
    public bool Contains(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>
    /// Channels outside 0..1 are clamped by ToByte, not wrapped.
    /// </summary>
    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    /// <summary>The pixel as 0xRRGGBBAA.</summary>
    public uint GetRgba(int x, int y)
    {
        int i = Index(x, y);
        return (uint)Pixels[i] << 24 | (uint)Pixels[i + 1] << 16 | (uint)Pixels[i + 2] << 8 | Pixels[i + 3];
    }

    public void SetRgba(int x, int y, uint rgba)
    {
        int i = Index(x, y);
        Pixels[i] = (byte)(rgba >> 24);
        Pixels[i + 1] = (byte)(rgba >> 16);
        Pixels[i + 2] = (byte)(rgba >> 8);
        Pixels[i + 3] = (byte)rgba;
    }

    /// <summary>
    /// Copies the bytes first, because the wrapping constructor would otherwise share them between
    /// both images.
    /// </summary>
    public Image Clone() => new(Width, Height, (byte[])Pixels.Clone());

    /// <summary>Sets every pixel to one colour.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Clear(Color c)
    {
        byte r = ToByte(c.R), g = ToByte(c.G), b = ToByte(c.B), a = ToByte(c.A);
        var p = Pixels;
        for (int i = 0; i < p.Length; i += 4)
        {
            p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = a;
        }
    }

    int Index(int x, int y)
    {
        if (!Contains(x, y))
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x},{y}) outside {Width}x{Height}");
        // Byte offset of the pixel's red channel: in an image 10 wide, (3,2) gives (2 * 10 + 3) *
        // 4 = 92.
        return (y * Width + x) * 4;
    }

    /// <summary>
    /// Adding 0.5 rounds to nearest where the cast alone would cut off: 0.5 gives 127.5 + 0.5 =
    /// 128.
    /// </summary>
    internal static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);
}
