using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Game.Art;

namespace Game.Menus;

/// <summary>
/// Developer scene "Chart Preview" (<c>--dev --preview-chart NAME</c>): a song's chart and, for a mixed song,
/// its stage record laid out by <see cref="SongPreview"/> on a vertical time axis, later times higher up.
/// The mouse wheel or the Up and Down keys scroll; Escape quits.
/// </summary>
public sealed class ChartPreviewScene(Song song, TextAsset chart, TextAsset? stageRecord) : SceneDefinition
{
    public const string SceneName = "Chart Preview";

    /// <summary>World units per second of song time; a beat at 120 bpm is one unit.</summary>
    public const float Scale = 2f;
    /// <summary>Half the view's height at the least: about four seconds of song on screen.</summary>
    public const float ViewHalfHeight = 4f;
    /// <summary>Half the width the columns and their texts need; a narrow window shows more height instead.</summary>
    public const float ViewHalfWidth = 7.1f;
    public const float MarkerSize = 0.45f;
    public const float TextSize = 0.2f;

    public override string Name => SceneName;

    public override void Build()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = ViewHalfHeight;
            // Mid-tone, so both the white and the black markers stand out.
            c.BackgroundColor = new Color(0.42f, 0.40f, 0.50f);
        });

        var tool = new GameObject("Song Preview");
        var preview = tool.AddComponent<SongPreview>(p =>
        {
            p.textAsset = chart;
            p.action = stageRecord;
            p.arrow = Marker;
            p.textAction = TransitionLabel;
            p.offset = 0f;
            p.scale = Scale;
        });
        preview.Generator();

        var (low, high) = Extent(tool.Transform);
        Ruler(high + ViewHalfHeight);

        // The hint rides with the camera, in the world, so it stays at the top of any window.
        var hint = new GameObject("Hint");
        hint.Transform.SetParent(cam.Transform, false);
        hint.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = GameSprites.WhiteSquare();
            r.DrawMode = SpriteDrawMode.Sliced;
            r.Size = new Vector2(2f * ViewHalfWidth + 2f, 0.5f);
            r.Color = new Color(0.12f, 0.10f, 0.18f, 0.9f);
            r.SortingOrder = 10;
        });
        hint.AddComponent<TextRenderer>(t =>
        {
            t.Text = $"{song.nameSong}: {Count(tool.Transform)} markers  ·  columns: events, Left, Down, Up, Right  ·  wheel or Up/Down: scroll  ·  Escape: quit";
            t.FontSize = TextSize;
            t.Alignment = TextAlign.MiddleCenter;
            t.SortingOrder = 11;
        });

        cam.AddComponent<BackKeyHandler>(k => k.AsSceneWayOut(Application.Quit));
        cam.AddComponent<PreviewScroller>(s =>
        {
            s.first = low;
            s.last = high;
            s.hint = hint.Transform;
        });
        cam.Transform.Position = new Vector3(3f, low + ViewHalfHeight - 1f, 0f);
    }

    /// <summary>A chart entry: a disc and its text to the right.</summary>
    public static readonly Template Marker = new("preview arrow", static () =>
    {
        var go = new GameObject("Arrow");
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = GameSprites.WhiteCircle();
            r.DrawMode = SpriteDrawMode.Sliced; // drawn at Size, whatever the picture's pixels
            r.Size = new Vector2(MarkerSize);
        });
        var text = new GameObject("Text");
        text.Transform.SetParent(go.Transform, false);
        text.Transform.LocalPosition = new Vector3(MarkerSize * 0.65f, 0, 0);
        text.AddComponent<TextRenderer>(t =>
        {
            t.FontSize = TextSize;
            t.Color = new Color(1f, 0.95f, 0.7f);
            t.SortingOrder = 1;
        });
        return go;
    });

    /// <summary>A stage transition: its content key over its time, right-aligned against the event column.</summary>
    public static readonly Template TransitionLabel = new("preview transition", static () =>
    {
        var go = new GameObject("Transition");
        go.AddComponent<TextRenderer>(t =>
        {
            t.FontSize = TextSize * 1.3f;
            t.Color = new Color(0.6f, 1f, 0.85f);
            t.Alignment = TextAlign.MiddleRight;
            t.SortingOrder = 1;
        });
        return go;
    });

    /// <summary>A faint line and a label at every second of song time, up to <paramref name="top"/>.</summary>
    private static void Ruler(float top)
    {
        var ruler = new GameObject("Ruler");
        for (var second = 0; second * Scale <= top; second++)
        {
            var line = new GameObject(second + " s");
            line.Transform.SetParent(ruler.Transform, false);
            line.Transform.LocalPosition = new Vector3(3f, second * Scale, 0f);
            line.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = GameSprites.WhiteSquare();
                r.DrawMode = SpriteDrawMode.Sliced;
                r.Size = new Vector2(13f, 0.025f);
                r.Color = new Color(1f, 1f, 1f, 0.15f);
                r.SortingOrder = -1;
            });
            var label = new GameObject("Label");
            label.Transform.SetParent(line.Transform, false);
            label.Transform.LocalPosition = new Vector3(6.6f, 0.12f, 0f);
            label.AddComponent<TextRenderer>(t =>
            {
                t.Text = second + " s";
                t.FontSize = TextSize;
                t.Color = new Color(1f, 1f, 1f, 0.5f);
                t.Alignment = TextAlign.LowerRight;
                t.SortingOrder = -1;
            });
        }
    }

    private static int Count(Transform tool) => tool.ChildCount == 0 ? 0 : tool.GetChild(0).ChildCount;

    /// <summary>The heights of the lowest and the highest marker.</summary>
    private static (float Low, float High) Extent(Transform tool)
    {
        float low = 0f, high = 0f;
        if (tool.ChildCount > 0)
        {
            var parent = tool.GetChild(0);
            for (var i = 0; i < parent.ChildCount; i++)
            {
                var y = parent.GetChild(i).LocalPosition.Y;
                low = MathF.Min(low, y);
                high = MathF.Max(high, y);
            }
        }
        return (low, high);
    }
}

/// <summary>Moves the preview's camera along the time axis (a wheel notch is half a second of song),
/// keeping the first and the last marker within reach, and fits the columns to the window's width.</summary>
public sealed class PreviewScroller : Component
{
    /// <summary>Heights of the lowest and the highest marker.</summary>
    public float first;
    public float last;
    /// <summary>Kept at the top of the view.</summary>
    public Transform? hint;
    public float notch = ChartPreviewScene.Scale * 0.5f;
    public float keySpeed = ChartPreviewScene.Scale * 4f;

    protected override void Update()
    {
        var camera = GetComponent<Camera>()!;
        var screen = GameHost.Current?.Platform.ScreenSize ?? Canvas.ReferenceResolution;
        var aspect = screen.Y > 0 ? screen.X / screen.Y : 16f / 9f;
        camera.OrthographicSize = MathF.Max(ChartPreviewScene.ViewHalfHeight, ChartPreviewScene.ViewHalfWidth / aspect);

        if (hint is not null) hint.LocalPosition = new Vector3(0f, camera.OrthographicSize - 0.25f, 0f);

        var margin = camera.OrthographicSize - 1f;
        var p = Transform.Position;
        var y = p.Y + Input.ScrollDelta * notch;
        if (Input.GetKey(Key.Up)) y += keySpeed * Time.UnscaledDeltaTime;
        if (Input.GetKey(Key.Down)) y -= keySpeed * Time.UnscaledDeltaTime;
        y = Math.Clamp(y, first + margin, MathF.Max(first + margin, last - margin));
        if (y != p.Y) Transform.Position = p with { Y = y };
    }
}
