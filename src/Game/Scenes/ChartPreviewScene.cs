using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Content;

namespace Game.Scenes;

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
    /// <summary>Half the view's height: about four seconds of song on screen.</summary>
    public const float ViewHalfHeight = 4f;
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
        cam.AddComponent<PreviewScroller>(s =>
        {
            s.bottom = low;
            s.top = high;
        });
        cam.Transform.Position = new Vector3(3f, low, 0f);

        var canvasGo = Canvas.CreateUiObject("Preview Canvas", null);
        canvasGo.AddComponent<Canvas>();
        var strip = Canvas.CreateUiObject("Hint Strip", canvasGo.Transform);
        strip.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(4000, 80));
        strip.AddComponent<Image>(i =>
        {
            i.Sprite = GameSprites.WhiteSquare();
            i.Color = new Color(0.12f, 0.10f, 0.18f, 0.9f);
            i.RaycastTarget = false;
        });
        var hint = Canvas.CreateUiObject("Hint", canvasGo.Transform);
        hint.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1900, 60));
        hint.AddComponent<Label>(l =>
        {
            l.Text = $"{song.nameSong}: {Count(tool.Transform)} markers   ·   columns: events, Left, Down, Up, Right   ·   wheel or Up/Down: scroll   ·   Escape: quit";
            l.FontSize = 30;
            l.RaycastTarget = false;
        });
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

    /// <summary>The camera heights that keep the first and the last marker on screen.</summary>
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
        var margin = ViewHalfHeight - 1f;
        return (low + margin, MathF.Max(low + margin, high - margin));
    }
}

/// <summary>Moves the preview's camera along the time axis: a wheel notch is half a second of song.</summary>
public sealed class PreviewScroller : Component
{
    public float bottom;
    public float top;
    public float notch = ChartPreviewScene.Scale * 0.5f;
    public float keySpeed = ChartPreviewScene.Scale * 4f;

    protected override void Update()
    {
        var p = Transform.Position;
        var y = p.Y + Input.ScrollDelta * notch;
        if (Input.GetKey(Key.Up)) y += keySpeed * Time.UnscaledDeltaTime;
        if (Input.GetKey(Key.Down)) y -= keySpeed * Time.UnscaledDeltaTime;
        y = Math.Clamp(y, bottom, top);
        if (y != p.Y) Transform.Position = p with { Y = y };
        if (Input.GetKeyDown(Key.Escape)) Application.Quit();
    }
}
