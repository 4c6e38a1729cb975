using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Art;
using Color = Engine.Color;

namespace Game.Catalogue;

/// <summary>
/// The coin balance label of the menu and the play scene, and the coin picture that flies to it.
/// Build it as the canvas's last child: the coins fly under the label's parent and must draw over
/// the popups they come from.
/// </summary>
public static class CoinLayout
{
    public const float IconSize = 64f;
    private static readonly Color Gold = new(1f, 0.86f, 0.3f);

    /// <summary>The label: the coin icon, then the number, left-aligned; <paramref name="position"/> is
    /// where the number starts (the coins land there, on the icon's edge).</summary>
    public static DiamondLabel Build(Transform canvas, Vector2 anchor, Vector2 position)
    {
        var go = Canvas.CreateUiObject("Coins", canvas);
        go.RectTransform!.Place(anchor, position, new Vector2(320, IconSize), new Vector2(0, 0.5f));
        var text = go.AddComponent<Label>(l =>
        {
            l.FontSize = 44;
            l.Color = Gold;
            l.Alignment = TextAlign.MiddleLeft;
            l.RaycastTarget = false;
        });
        var icon = Canvas.CreateUiObject("Icon", go.Transform);
        icon.RectTransform!.Place(new Vector2(0, 0.5f), new Vector2(-12, 0), new Vector2(IconSize, IconSize), new Vector2(1, 0.5f));
        icon.AddComponent<Image>(i =>
        {
            i.Sprite = GameSprites.Coin();
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });
        return go.AddComponent<DiamondLabel>(d =>
        {
            d.text = text;
            d.coinTemplate = CoinTemplate;
            d.overlay = true;
        });
    }

    /// <summary>A coin picture, 56 canvas units across; it takes no presses.</summary>
    public static readonly Template<FlyingCoin> CoinTemplate = new("Coin", () =>
    {
        var go = Canvas.CreateUiObject("Coin", null);
        go.RectTransform!.SizeDelta = new Vector2(56, 56);
        go.AddComponent<Image>(i =>
        {
            i.Sprite = GameSprites.Coin();
            i.RaycastTarget = false;
        });
        go.AddComponent<FlyingCoin>();
        return go;
    });
}
