/*
 * Builds the object trees for the ad card, the banner strip and the not-available notice entirely
 * in code. Each builder starts from CanvasRoot, hangs nodes, pictures, texts and buttons under it
 * through the private helpers, which pass the shared work to HudLayout, and gives back the result.
 * The card and strip builders end by adding a view component to the canvas and storing in it the
 * parts it needs, while the notice is a template whose canvas carries its finished text.
 */
using System.Numerics;
using Brenlow.Ads;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Art;
using Game.Gameplay;
using Color = Engine.Color;

namespace Game.Ads;

/// <summary>The advertisement stand-ins' drawing: the card, the banner strip, the cover and the
/// not-available notice, each on a canvas of its own above the scenes' canvases.</summary>
public static class AdLayout
{
    /// <summary>
    /// Sorting orders for the three canvases, rising from strip to card to notice; keep that
    /// sequence so the card covers the strip and the notice shows over both.
    /// </summary>
    public const int StripOrder = 2500;
    public const int CardOrder = 3000;
    public const int NoticeOrder = 3100;

    private static readonly Color Card = new(0.13f, 0.09f, 0.22f);
    private static readonly Color Gold = new(1f, 0.86f, 0.3f);
    private static readonly Color Go = new(0.28f, 0.75f, 0.42f);

    /// <summary>
    /// Kind, headline and countdown are created with empty text and handed to the view, while the
    /// icon and pitch are fixed here and not passed on.
    /// </summary>
    public static AdCardView BuildCard(Transform? parent)
    {
        var canvas = CanvasRoot("Ad Card", parent, CardOrder);
        var root = Node("Card", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        root.RectTransform!.Stretch();
        // The backdrop fills the canvas and takes raycasts, so presses beside the buttons stop at
        // the card.
        Picture(root, GameSprites.WhiteSquare(), Card, raycast: true);
        // Along the top left, so the close button on the right never meets it, however narrow.
        var kind = Text("Kind", root, new(0f, 1f), new(48, -85), new(800, 50), 34, new Color(0.75f, 0.72f, 0.9f));
        kind.Alignment = TextAlign.MiddleLeft;
        // With the pivot on its left edge, the text box runs from 48 to 848 units. Its centre is
        // 85 below the top, level with the close button, which starts 40 down and is 90 tall.
        kind.Rect.Pivot = new(0f, 0.5f);
        var icon = Node("Icon", root, new(0.5f, 0.5f), new(0, 170), new(260, 260));
        Picture(icon, GameSprites.Coin()).PreserveAspect = true;
        // Sized to fit the narrowest canvas (1200 units).
        var headline = Text("Headline", root, new(0.5f, 0.5f), new(0, -20), new(1100, 90), 68, Gold);
        Text("Pitch", root, new(0.5f, 0.5f), new(0, -110), new(1100, 60), 40, Color.White).Text =
            "An advertisement for this game, by its own makers";
        var countdown = Text("Countdown", root, new(0.5f, 0.5f), new(0, -200), new(1100, 60), 40, new Color(0.8f, 0.8f, 0.95f));
        var learn = Button(root, "Learn More", "Learn more", new(0.5f, 0.5f), new(0, -320), new(360, 90), Go);
        var close = Button(root, "Close", "Close  X", new(1f, 1f), new(-40, -40), new(240, 90), new Color(0.85f, 0.33f, 0.38f), new(1f, 1f));
        return canvas.AddComponent<AdCardView>(v =>
        {
            v.root = root;
            v.kind = kind;
            v.headline = headline;
            v.countdown = countdown;
            v.closeButton = close;
            v.learnMore = learn;
        });
    }

    public static BannerStripView BuildStrip(Transform? parent)
    {
        var canvas = CanvasRoot("Ad Banner", parent, StripOrder);
        // Anchor and pivot are both bottom centre, so the strip rests on the canvas's lower edge
        // and keeps the reference width.
        var strip = Node("Strip", canvas, new(0.5f, 0f), Vector2.Zero, new(Canvas.ReferenceResolution.X, BannerSpace.Height), new(0.5f, 0f));
        var bg = Picture(strip, GameSprites.WhiteSquare(), Color.Black, raycast: true);
        var label = Text("Label", strip, Vector2.Zero, Vector2.Zero, Vector2.Zero, 34, Gold);
        label.Rect.Stretch();
        // The button sits on the strip itself, making the whole banner the press target.
        var button = strip.AddComponent<Button>();
        return canvas.AddComponent<BannerStripView>(v =>
        {
            v.strip = strip.RectTransform!;
            v.background = bg;
            v.label = label;
            v.button = button;
        });
    }

    /// <summary>The not-available notice, made in the scene that needs it.</summary>
    public static readonly Template NoticeTemplate = new("Ads Not Available", () =>
    {
        var canvas = CanvasRoot("Ads Not Available", null, NoticeOrder);
        var panel = Node("Panel", canvas, new(0.5f, 0.5f), Vector2.Zero, new(900, 150));
        // No raycast is requested here, unlike the card's backdrop and the strip.
        Picture(panel, GameSprites.Panel(), new Color(0.1f, 0.08f, 0.16f), ImageType.Sliced);
        var text = Text("Text", panel, Vector2.Zero, Vector2.Zero, Vector2.Zero, 40, Color.White);
        text.Rect.Stretch();
        text.Text = "No video right now, please try again later";
        return canvas;
    });

    private static GameObject CanvasRoot(string name, Transform? parent, int order)
    {
        var go = Canvas.CreateUiObject(name, parent);
        go.AddComponent<Canvas>(c => c.SortingOrder = order);
        return go;
    }

    private static GameObject Node(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        HudLayout.Node(name, parent, anchor, position, size, pivot);

    private static Image Picture(GameObject go, Sprite sprite, Color? color = null, ImageType type = ImageType.Simple, bool raycast = false) =>
        HudLayout.Picture(go, sprite, color, type, raycast);

    /// <summary>
    /// Text starts empty and centred; callers set the wording, and any other alignment, on the
    /// returned label.
    /// </summary>
    private static Label Text(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var label = HudLayout.Text(name, parent, anchor, position, size, "", fontSize, TextAlign.MiddleCenter);
        label.Color = color;
        return label;
    }

    private static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color, Vector2? pivot = null)
    {
        var go = Node(name, parent, anchor, position, size, pivot);
        Picture(go, GameSprites.Panel(), color, ImageType.Sliced, raycast: true);
        var button = go.AddComponent<Button>();
        // Caption size follows the button's height: 90 units gives 37.8.
        var label = Text("Label", go, Vector2.Zero, Vector2.Zero, Vector2.Zero, size.Y * 0.42f, Color.White);
        label.Rect.Stretch();
        label.Text = caption;
        return button;
    }
}
