using System.Numerics;
using System.Text;
using Engine.Rendering;
using Raylib_cs;
using EColor = Engine.Color;
using EFont = Engine.Rendering.Font;
using ETexture = Engine.Rendering.Texture2D;
using Rl = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>Draws the engine's command list with raylib. Textures upload on first use; fonts are
/// rasterised per size bucket so text stays crisp; each text is encoded and measured once, into a ring
/// of reused buffers, so a frame allocates nothing, whether its texts are new (a clock) or not.</summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    private readonly List<RlTexture> _uploaded = new();
    private readonly Dictionary<(string Path, int Size), RlFont> _fonts = new();
    private readonly TextCache _texts = new();
    private string? _screenshotPath;

    /// <summary>The font used when a text names none.</summary>
    public string? DefaultFontPath { get; set; }

    /// <summary>Saves the next finished frame as a PNG read back from the screen.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    /// <summary>Why the screenshot asked for could not be saved; null when it was (or none was asked).</summary>
    public string? ScreenshotProblem { get; private set; }

    /// <summary>Frames drawn and shown in the window so far.</summary>
    public int FramesShown { get; private set; }

    /// <summary>A requested screenshot not yet taken (no frame has been shown since).</summary>
    public bool ScreenshotPending => _screenshotPath is not null;

    // The world is drawn into _world; at the end of the world it goes to the screen, blended over
    // _history (the blurred frames so far) while motion blur is on. The user interface follows sharp.
    // A frame whose world is empty (a screen of user interface only, the start-up screen's first
    // frame among them) skips the target and its full-screen copy: the cleared screen is that world.
    private RenderTexture2D _world, _history;
    private bool _inWorld, _worldPending, _historyValid;
    private Raylib_cs.Color _clear;

    public void BeginFrame(EColor clear)
    {
        _clear = ToRl(clear);
        Rl.BeginDrawing();
        Rl.ClearBackground(_clear);
        _worldPending = true;
    }

    private void BeginWorld()
    {
        _worldPending = false;
        EnsureTargets();
        Rl.BeginTextureMode(_world);
        Rl.ClearBackground(_clear);
        _inWorld = true;
    }

    private void EnsureTargets()
    {
        int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
        if (_world.Id == 0 || _world.Texture.Width != w || _world.Texture.Height != h)
        {
            if (_world.Id != 0) Rl.UnloadRenderTexture(_world);
            if (_history.Id != 0) Rl.UnloadRenderTexture(_history);
            _world = Rl.LoadRenderTexture(w, h);
            _history = default;
            _historyValid = false;
        }
        // The blur's target isn't needed to show a frame: it is made on the next one (or when the blur
        // first needs it), which keeps it out of the launch's first frame.
        else if (_history.Id == 0 && FramesShown > 0) _history = Rl.LoadRenderTexture(w, h);
    }

    private void EndWorld(float blur)
    {
        if (_worldPending)
        {
            // Nothing drawn in the world; only the blur still has earlier frames to fade.
            if (blur <= 0f)
            {
                _worldPending = false;
                _historyValid = false;
                return;
            }
            BeginWorld();
        }
        if (!_inWorld) return;
        _inWorld = false;
        Rl.EndTextureMode();
        var tex = _world.Texture;
        var flipped = new Rectangle(0, 0, tex.Width, -tex.Height);
        var full = new Rectangle(0, 0, tex.Width, tex.Height);
        if (blur > 0f)
        {
            // history = history * blur + world * (1 - blur)
            if (_history.Id == 0) _history = Rl.LoadRenderTexture(tex.Width, tex.Height);
            Rl.BeginTextureMode(_history);
            if (!_historyValid) Rl.DrawTexturePro(tex, flipped, full, Vector2.Zero, 0, Raylib_cs.Color.White);
            else Rl.DrawTexturePro(tex, flipped, full, Vector2.Zero, 0, new Raylib_cs.Color(255, 255, 255, (int)MathF.Round((1f - blur) * 255)));
            Rl.EndTextureMode();
            _historyValid = true;
            var h = _history.Texture;
            Rl.DrawTexturePro(h, new Rectangle(0, 0, h.Width, -h.Height), full, Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        else
        {
            _historyValid = false;
            Rl.DrawTexturePro(tex, flipped, full, Vector2.Zero, 0, Raylib_cs.Color.White);
        }
    }

    public void Draw(in DrawCommand c)
    {
        if (_worldPending && c.Kind != DrawKind.EndOfWorld) BeginWorld();
        switch (c.Kind)
        {
            case DrawKind.Sprite when c.Texture is not null:
                Rl.DrawTexturePro(Upload(c.Texture), ToRl(c.Source), new Rectangle(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y), c.Origin, c.Rotation, ToRl(c.Color));
                break;
            case DrawKind.SlicedSprite when c.Texture is not null:
                DrawSliced(c);
                break;
            case DrawKind.Rectangle:
            case DrawKind.Sprite:
            case DrawKind.SlicedSprite:
                Rl.DrawRectanglePro(new Rectangle(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y), c.Origin, c.Rotation, ToRl(c.Color));
                break;
            case DrawKind.Text when !string.IsNullOrEmpty(c.Text):
                DrawText(c);
                break;
            case DrawKind.EndOfWorld:
                EndWorld(c.Color.A);
                break;
            case DrawKind.ClipBegin:
                _clips.Push(c);
                Scissor(c);
                break;
            case DrawKind.ClipEnd:
                if (_clips.Count > 0) _clips.Pop();
                if (_clips.TryPeek(out var outer)) Scissor(outer);
                else Rl.EndScissorMode();
                break;
        }
    }

    // Open clips; each is already narrowed to the one around it, so the innermost one is the scissor.
    private readonly Stack<DrawCommand> _clips = new();

    private static void Scissor(in DrawCommand c)
    {
        int x = (int)MathF.Floor(c.Position.X), y = (int)MathF.Floor(c.Position.Y);
        Rl.BeginScissorMode(x, y, (int)MathF.Ceiling(c.Position.X + c.Size.X) - x, (int)MathF.Ceiling(c.Position.Y + c.Size.Y) - y);
    }

    public void EndFrame()
    {
        if (_clips.Count > 0)
        {
            _clips.Clear();
            Rl.EndScissorMode();
        }
        EndWorld(0f);
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            Rlgl.DrawRenderBatchActive();
            var image = Rl.LoadImageFromScreen();
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // Our own encoder and a plain write: the library's export reports success on a full disk.
                var shot = new Engine.Graphics.Image(image.Width, image.Height);
                new ReadOnlySpan<byte>(image.Data, shot.Pixels.Length).CopyTo(shot.Pixels);
                File.WriteAllBytes(path, Engine.Graphics.Png.Encode(shot));
                Log.Info("Screenshot saved to " + path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                ScreenshotProblem = ex.Message;
            }
            Rl.UnloadImage(image);
        }
        Rl.EndDrawing();
        FramesShown++;
    }

    public float MeasureText(EFont? font, string text, float fontSize)
    {
        var f = FontFor(font, fontSize, out var size);
        return Rl.MeasureTextEx(f, text, size, 0).X * (fontSize / size);
    }

    private void DrawSliced(in DrawCommand c)
    {
        // Nine pieces drawn around one pivot, so a turned sliced sprite stays in one piece.
        var tex = Upload(c.Texture!);
        var src = c.Source;
        float l = c.Border.X, t = c.Border.Y, r = c.Border.Z, b = c.Border.W;
        var s = c.BorderScale <= 0 ? 1 : c.BorderScale;
        float dl = l * s, dt = t * s, dr = r * s, db = b * s;
        var w = c.Size.X;
        var h = c.Size.Y;
        if (dl + dr > w) { var k = w / (dl + dr); dl *= k; dr *= k; }
        if (dt + db > h) { var k = h / (dt + db); dt *= k; db *= k; }
        var sw = MathF.Abs(src.Width);
        var sh = MathF.Abs(src.Height);
        ReadOnlySpan<float> sx = [0, l, sw - r, sw];
        ReadOnlySpan<float> sy = [0, t, sh - b, sh];
        ReadOnlySpan<float> dx = [0, dl, w - dr, w];
        ReadOnlySpan<float> dy = [0, dt, h - db, h];
        var tint = ToRl(c.Color);
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                var pw = dx[i + 1] - dx[i];
                var ph = dy[j + 1] - dy[j];
                if (pw <= 0 || ph <= 0) continue;
                var piece = new Rectangle(src.X + sx[i], src.Y + sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                if (src.Width < 0) piece.Width = -piece.Width;
                if (src.Height < 0) piece.Height = -piece.Height;
                Rl.DrawTexturePro(tex, piece, new Rectangle(c.Position.X, c.Position.Y, pw, ph),
                    c.Origin - new Vector2(dx[i], dy[j]), c.Rotation, tint);
            }
    }

    private void DrawText(in DrawCommand c)
    {
        var font = FontFor(c.Font, c.FontSize, out var atlasSize);
        // Encoded and measured once per text and size: a label's work would otherwise grow with its text every frame.
        var fontKey = c.Font?.Path ?? DefaultFontPath;
        var slot = _texts.Find(c.Text!, fontKey, c.FontSize);
        if (slot < 0)
        {
            slot = _texts.Add(c.Text!, fontKey, c.FontSize);
            fixed (byte* p = _texts.Utf8(slot)) _texts.SetMeasured(slot, Rl.MeasureTextEx(font, (sbyte*)p, c.FontSize, 0));
        }
        var bytes = _texts.Utf8(slot);
        var measured = _texts.Measured(slot);
        // The command's rectangle has its top-left at Position - Origin (unrotated text).
        var topLeft = c.Position - c.Origin;
        var x = c.Align switch
        {
            TextAlign.UpperCenter or TextAlign.MiddleCenter or TextAlign.LowerCenter => topLeft.X + (c.Size.X - measured.X) / 2,
            TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => topLeft.X + c.Size.X - measured.X,
            _ => topLeft.X,
        };
        var y = c.Align switch
        {
            TextAlign.MiddleLeft or TextAlign.MiddleCenter or TextAlign.MiddleRight => topLeft.Y + (c.Size.Y - measured.Y) / 2,
            TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => topLeft.Y + c.Size.Y - measured.Y,
            _ => topLeft.Y,
        };
        fixed (byte* p = bytes) Rl.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y)), c.FontSize, 0, ToRl(c.Color));
        _ = atlasSize;
    }

    private RlFont FontFor(EFont? font, float pixelSize, out int atlasSize)
    {
        var path = font?.Path ?? DefaultFontPath;
        // Rasterise at the next size step up so glyphs are drawn at or below their atlas size.
        atlasSize = Math.Clamp((int)MathF.Ceiling(pixelSize / 8f) * 8, 8, 256);
        if (path is null) return Rl.GetFontDefault();
        // The cache first: every label asks every frame, and a loaded font needs no disk check.
        if (_fonts.TryGetValue((path, atlasSize), out var f)) return f;
        if (!File.Exists(path)) return Rl.GetFontDefault();
        var codepoints = new int[224];
        for (var i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        f = Rl.LoadFontEx(path, atlasSize, codepoints, codepoints.Length);
        Rl.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _fonts[(path, atlasSize)] = f;
        return f;
    }

    void IRenderBackend.Upload(ETexture texture) => Upload(texture);

    private RlTexture Upload(ETexture texture)
    {
        if (texture.BackendHandle is RlTexture existing) return existing;
        RlTexture tex;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Rl.LoadTextureFromImage(image);
        }
        Rl.SetTextureFilter(tex, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Rl.SetTextureWrap(tex, texture.Wrap == Engine.Rendering.TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        texture.BackendHandle = tex;
        _uploaded.Add(tex);
        return tex;
    }

    private static Raylib_cs.Color ToRl(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    private static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    public void Dispose()
    {
        if (_world.Id != 0) Rl.UnloadRenderTexture(_world);
        if (_history.Id != 0) Rl.UnloadRenderTexture(_history);
        _world = _history = default;
        foreach (var t in _uploaded) Rl.UnloadTexture(t);
        _uploaded.Clear();
        foreach (var f in _fonts.Values) Rl.UnloadFont(f);
        _fonts.Clear();
    }
}
