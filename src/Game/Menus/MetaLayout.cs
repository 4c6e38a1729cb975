using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Game.Art;
using Game.Catalogue;
using static Game.Gameplay.HudLayout;
using Color = Engine.Color;

namespace Game.Menus;

/// <summary>
/// Builds the menu's lucky wheel and daily reward popups (inactive, for the popup service) and the
/// payouts they are authored with. Their panels fit the reference screen, so any window shows them whole.
/// </summary>
public static class MetaLayout
{
    /// <summary>The wheel's slots, clockwise from the top as the wheel is drawn.</summary>
    public static readonly int[] WheelCoins = [30, 100, 20, 50, 10, 200, 40, 80];

    /// <summary>The daily reward's days 1 to 7.</summary>
    public static readonly int[] DailyCoins = [20, 30, 40, 50, 70, 100, 200];

    private static readonly Color Go = new(0.28f, 0.75f, 0.42f);
    private static readonly Color Calm = new(0.32f, 0.55f, 0.95f);
    private static readonly Color Title = new(1f, 0.85f, 0.35f);
    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Hint = new(0.8f, 0.8f, 0.95f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Draws the menu's pictures on a worker thread, so the menu that builds them later finds them made.</summary>
    public static Task DrawArtAhead() => Task.Run(static () =>
    {
        try
        {
            GameSprites.Wheel(WheelCoins);
            GameSprites.WheelPointer();
            GameSprites.DayCard(true);
            GameSprites.DayCard(false);
            GameSprites.Lock();
            GameSprites.Tick();
            GameSprites.CloseIcon();
            GameSprites.WheelIcon();
            GameSprites.GiftIcon();
            // The rest of the menu's pictures: its buttons, then the song list's rows.
            GameSprites.Hud();
            GameSprites.Coin();
            foreach (var icon in Enum.GetValues<MenuIcon>()) GameSprites.MenuButtonIcon(icon);
            GameSprites.NotificationBadge();
            for (var v = 0; v < GameArt.RowVariants; v++) GameSprites.RowBackground(v);
            GameSprites.StepArrow(false);
            GameSprites.StepArrow(true);
            GameSprites.CheckMark();
            foreach (var song in SongCatalogue.Songs) _ = song.icon;
        }
        catch (Exception ex)
        {
            // The menu draws whatever is missing itself.
            Log.Exception(ex, "drawing the menu's pictures ahead");
        }
    });

    public static LuckyPopup BuildLucky(Transform parent, HudSprites sprites)
    {
        var root = Modal("Lucky Wheel", parent, sprites, new(860, 1000), out var panel);
        Text("Title", panel, Centre, new(0, 450), new(600, 80), "Lucky Wheel", 60, TextAlign.MiddleCenter).Color = Title;

        var wheel = Node("Wheel", panel, Centre, new(0, 10), new(600, 600));
        Picture(wheel, GameSprites.Wheel(WheelCoins));
        var pointer = Node("Pointer", panel, Centre, new(0, 345), new(84, 105));
        Picture(pointer, GameSprites.WheelPointer()).PreserveAspect = true;

        var free = MakeButton(panel, "Free Spin", "Free", new(-200, -400), new(340, 100), sprites, Go);
        var ads = MakeButton(panel, "Ad Spin", "Spin  (AD)", new(200, -400), new(340, 100), sprites, Calm);
        var close = CloseButton(panel, new(380, 450));

        var data = new LuckyPopup.Data[WheelCoins.Length];
        for (var i = 0; i < data.Length; i++) data[i] = new LuckyPopup.Data { coin = WheelCoins[i] };
        var popup = root.AddComponent<LuckyPopup>(p =>
        {
            p.data = data;
            p.wheel = wheel.Transform;
            p.ease = [Ease.OutQuart, Ease.OutCubic, Ease.OutCirc, Ease.InOutCubic];
            p.freeLabel = free.GetComponentInChildren<Label>(true);
            p.flyingPos = wheel.Transform;
            p.playButton = free;
            p.adsButton = ads;
            p.backButton = close;
            p.modal = true;
        });
        popup.CalculatorTime(0f);
        return popup;
    }

    public static UIRewardLogin BuildRewardLogin(Transform parent, HudSprites sprites)
    {
        var root = Modal("Daily Reward", parent, sprites, DailyFrame.Wide, out var panel);
        var title = Text("Title", panel, Centre, Vector2.Zero, new(800, 80), "Daily Reward", 60, TextAlign.MiddleCenter);
        title.Color = Title;
        // Two lines, so a narrow window's panel takes them without shrinking them.
        var hint1 = Text("Hint", panel, Centre, Vector2.Zero, new(860, 46), "One reward a day, in turn.", 38, TextAlign.MiddleCenter);
        var hint2 = Text("Hint 2", panel, Centre, Vector2.Zero, new(860, 46), "After day 7 the week starts again.", 38, TextAlign.MiddleCenter);
        hint1.Color = hint2.Color = Hint;
        var close = CloseButton(panel, Vector2.Zero);

        var slots = new List<SlotItem>();
        for (var i = 0; i < DailyCoins.Length; i++) slots.Add(Slot(panel, i, sprites));
        root.AddComponent<DailyFrame>(d =>
        {
            d.panel = panel.RectTransform;
            d.title = title.Rect;
            d.hints = [hint1.Rect, hint2.Rect];
            d.close = close.GameObject.RectTransform;
            d.slots = [.. slots.Select(x => x.GameObject.RectTransform!)];
        });
        var configs = DailyCoins.Select(c => new UIRewardLogin.Data { coin = c }).ToArray();
        return root.AddComponent<UIRewardLogin>(p =>
        {
            p.lsSlotItems.AddRange(slots);
            p.configsDailyLogin = configs;
            p.backButton = close;
            p.modal = true;
        });
    }

    private static SlotItem Slot(GameObject panel, int index, HudSprites sprites)
    {
        var slot = Node("Day " + (index + 1), panel, Centre, Vector2.Zero, new(190, 238));
        var image = Picture(slot, GameSprites.DayCard(false), raycast: true);
        var button = slot.AddComponent<Button>();
        slot.AddComponent<ClickSound>();
        var day = Text("txtDay", slot, Centre, new(0, 82), new(170, 50), "", 36, TextAlign.MiddleCenter);
        Picture(Node("Coin", slot, Centre, new(0, 8), new(76, 76)), GameSprites.Coin()).PreserveAspect = true;
        var plate = Node("Plate", slot, Centre, new(0, -72), new(150, 56));
        Picture(plate, sprites.Panel, PlateColour, ImageType.Sliced);
        var coins = Text("txtCoin", plate, Vector2.Zero, Vector2.Zero, Vector2.Zero, "", 38, TextAlign.MiddleCenter);
        coins.Rect.Stretch();
        coins.Color = Title;

        var fade = Node("Claimed", slot, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fade.RectTransform!.Stretch();
        Picture(fade, sprites.Panel, Dim, ImageType.Sliced);
        Picture(Node("Tick", fade, Centre, new(0, 8), new(100, 100)), GameSprites.Tick()).PreserveAspect = true;
        fade.SetActive(false);

        var locked = Node("Lock", slot, Centre, new(40, -14), new(52, 60));
        Picture(locked, GameSprites.Lock()).PreserveAspect = true;
        locked.SetActive(false);

        return slot.AddComponent<SlotItem>(s =>
        {
            s.txtCoin = coins;
            s.txtDay = day;
            s.goFade = fade;
            s.btnClick = button;
            s.image = image;
            s.spriteOn = GameSprites.DayCard(true);
            s.spriteOff = GameSprites.DayCard(false);
            s.lockItem = locked;
        });
    }

    private static readonly Color PlateColour = new(0.05f, 0.04f, 0.09f, 0.6f);

    private static Button CloseButton(GameObject panel, Vector2 position)
    {
        var go = Node("Close", panel, Centre, position, new(96, 96));
        Picture(go, GameSprites.CloseIcon(), raycast: true).PreserveAspect = true;
        var button = go.AddComponent<Button>();
        go.AddComponent<ClickSound>();
        return button;
    }

    /// <summary>A round icon button with a caption under it (the menu's way to the wheel and the reward).</summary>
    /// <param name="badge">A red dot on the icon's corner, hidden until the caller shows it.</param>
    public static Button IconButton(Transform parent, string name, Sprite icon, string caption, Vector2 anchor, Vector2 position,
        out GameObject badge)
    {
        var go = Canvas.CreateUiObject(name, parent);
        go.RectTransform!.Place(anchor, position, new(130, 130));
        Picture(go, icon, raycast: true).PreserveAspect = true;
        Text("Caption", go, new(0.5f, 0f), new(0, -24), new(260, 40), caption, 28, TextAlign.MiddleCenter);
        badge = Node("Badge", go, new(1f, 1f), new(-14, -14), new(38, 38));
        Picture(badge, GameSprites.WhiteCircle(), new Color(0.92f, 0.2f, 0.25f));
        badge.SetActive(false);
        var button = go.AddComponent<Button>();
        go.AddComponent<ClickSound>();
        return button;
    }
}

/// <summary>
/// Lays the daily reward out for the canvas whenever its size changes: the seven days in one row
/// when the canvas is wide enough, else in rows of four and three on a taller panel, so a narrow
/// window shows the days at a readable size instead of shrinking the whole row.
/// </summary>
public sealed class DailyFrame : CanvasLayout
{
    public static readonly Vector2 Wide = new(1540, 620);
    public static readonly Vector2 Narrow = new(900, 880);
    private const float Step = 205f;

    public RectTransform? panel;
    public RectTransform? title;
    public RectTransform? close;
    public RectTransform[] hints = [];
    public RectTransform[] slots = [];

    public bool IsNarrow { get; private set; }

    protected override void Arrange(Vector2 canvas)
    {
        IsNarrow = canvas.X < Wide.X + 80;
        var size = IsNarrow ? Narrow : Wide;
        if (panel is not null) panel.SizeDelta = size;
        var top = size.Y / 2;
        Move(title, new(0, top - 75));
        Move(close, new(size.X / 2 - 50, top - 50));
        for (var i = 0; i < slots.Length; i++)
        {
            var at = !IsNarrow ? new Vector2((i - 3) * Step, 0)
                : i < 4 ? new Vector2((i - 1.5f) * Step, 120) : new Vector2((i - 5) * Step, -140);
            Move(slots[i], at);
        }
        var hintTop = IsNarrow ? -305f : -215f;
        for (var i = 0; i < hints.Length; i++) Move(hints[i], new(0, hintTop - 44 * i));
    }

    private static void Move(RectTransform? rt, Vector2 at)
    {
        if (rt is not null) rt.AnchoredPosition = at;
    }
}
