using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.App;
using Game.Art;
using Game.Gameplay;
using Pelmo.Common;
using Color = Engine.Color;
using Image = Engine.UI.Image;

namespace Game.Menus;

/// <summary>
/// The menu's screens: the main menu (scene buttons, pack tabs, song list), the featured-song and
/// rate popups, and the first-entry loading screen. Sizes are canvas units; the list and the tabs
/// keep a fixed width in the middle and stretch to the window's height.
/// </summary>
public static class MenuLayout
{
    public const float ListWidth = 1500f;
    public const float TopBarHeight = 190f;
    public const float TabsHeight = 130f;
    public const float HintHeight = 56f;
    /// <summary>Canvas units the coin balance takes from the left edge of the top bar (the settings
    /// button never comes nearer the edge).</summary>
    public const float CoinSpace = 360f;
    public const float SideMargin = 30f;

    /// <summary>The least width a song row keeps all its parts whole and apart in.</summary>
    public const float RowLeastWidth = 1170f;
    /// <summary>The row's smallest text, the best score.</summary>
    public const float BestFontSize = 32f;
    public const int LoadingScreenOrder = 900;

    /// <summary>The song whose popup greets the first entry (until it is bought).</summary>
    public const string FeaturedSong = "neon-orchard";

    private static readonly Color TabColour = new(0.22f, 0.16f, 0.36f, 0.95f);
    private static readonly Color TabText = new(1f, 0.86f, 0.3f);
    private static readonly Color TabTextOff = new(0.78f, 0.74f, 0.9f);
    private static readonly Color PlayColour = HudLayout.Go;
    private static readonly Color TryColour = HudLayout.Calm;
    private static readonly Color BuyColour = new(0.95f, 0.66f, 0.18f);
    private static readonly Color LaterColour = new(0.55f, 0.5f, 0.68f);
    private static readonly Color Subtle = new(0.85f, 0.82f, 0.95f);
    private static readonly Color Ink = new(0.06f, 0.04f, 0.1f, 0.75f);

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>The main menu popup with its song list and pack tabs (created in that order, so the
    /// list starts before the tabs), shown by the controller.</summary>
    public static mainMenuPopup BuildMainMenu(Transform parent, SongTable table, int price)
    {
        var root = Canvas.CreateUiObject("Main Menu", parent);
        root.SetActive(false);
        root.RectTransform!.Stretch();

        var title = Node("Title", root, Top, new(0, -TopBarHeight / 2), new(560, 124));
        Picture(title, GameSprites.Title()).PreserveAspect = true;

        // Scene buttons along the top right: featured song, rate, lucky wheel, daily reward.
        var buttons = Node("Buttons", root, TopRight, new(-24, -18), new(640, 160), new(1f, 1f));
        RoundButton(buttons, "Daily", MenuIcon.Gift, "DAILY", 0, out var rewardBadge);
        RoundButton(buttons, "Wheel", MenuIcon.Wheel, "SPIN", 1, out var luckyBadge);
        RoundButton(buttons, "Rate", MenuIcon.Star, "RATE", 2, out _);
        RoundButton(buttons, "New Song", MenuIcon.Featured, "NEW", 3, out _);
        // Settings sit on the left, between the coin balance and the title.
        var settings = Node("Left Buttons", root, new(0f, 1f), new(460, -18), new(140, 160), new(0f, 1f));
        RoundButton(settings, "Settings", MenuIcon.Settings, "SETTINGS", 0, out _);

        var list = Band("Songs", root, TopBarHeight + TabsHeight + 24, HintHeight);
        var songList = list.AddComponent<ScrollList>(s =>
        {
            s.Axis = ScrollAxis.Vertical;
            s.RowTemplate = SongRow(price);
        });
        // Presses between the rows still reach the list, so the gaps drag it too.
        Picture(list, GameSprites.WhiteSquare(), Color.Clear, raycast: true);
        var songMenu = list.AddComponent<SongMenu>(m =>
        {
            m.scroll = songList;
            m.songTable = table;
        });

        var tabs = Node("Packs", root, Top, new(0, -TopBarHeight - TabsHeight / 2), new(ListWidth, TabsHeight));
        Picture(tabs, GameSprites.WhiteSquare(), Color.Clear, raycast: true);
        tabs.AddComponent<ScrollList>(s =>
        {
            s.Axis = ScrollAxis.Horizontal;
            s.RowTemplate = TabTemplate;
            s.Spacing = 16;
            s.CentreWhenShort = true;
        });
        tabs.AddComponent<ModMenu>(m =>
        {
            m.songTable = table;
            m.songMenu = songMenu;
        });

        var hint = Text("Hint", root, new(0.5f, 0f), new(0, HintHeight / 2), new(1100, HintHeight),
            "Wheel or drag: scroll   ·   Escape: back, or quit", 32, TextAlign.MiddleCenter);
        hint.Color = Subtle;
        root.AddComponent<MenuFrame>(m =>
        {
            m.title = title.RectTransform;
            m.buttons = buttons.RectTransform;
            m.settings = settings.RectTransform;
            m.list = list.RectTransform;
            m.tabs = tabs.RectTransform;
        });

        return root.AddComponent<mainMenuPopup>(p =>
        {
            p.notificationLucky = luckyBadge;
            p.notificationReward = rewardBadge;
        });
    }

    /// <summary>Binds the scene buttons of the main menu to the controller.</summary>
    public static void BindButtons(mainMenuPopup menu, MenuController controller)
    {
        var buttons = menu.Transform.Find("Buttons")!;
        On(buttons, "Daily", controller.ShowReward);
        On(buttons, "Wheel", controller.ShowLuckySpin);
        On(buttons, "Rate", controller.ShowRate);
        On(buttons, "New Song", controller.PopuUpNewSong);
        On(menu.Transform.Find("Left Buttons")!, "Settings", controller.ShowSettings);

        static void On(Transform buttons, string name, Action action) =>
            buttons.Find(name)!.GameObject.GetComponent<Button>()!.OnClick.AddListener(action);
    }

    /// <summary>A song row: card, icon, name, best score, difficulty with its steps, and the bought
    /// (Play) and not-bought (Try, Buy) groups.</summary>
    public static Template<SongItem> SongRow(int price) => new("Song Row", () =>
    {
        var row = Canvas.CreateUiObject("Song Row", null);
        var card = Node("Card", row, Centre, Vector2.Zero, Vector2.Zero);
        card.RectTransform!.Stretch();
        card.RectTransform.SizeDelta = new(0, -24);
        var background = Picture(card, GameSprites.RowBackground(0));

        var iconFrame = Node("Icon Frame", card, Left, new(30, 0), new(236, 236), new(0f, 0.5f));
        Picture(iconFrame, GameSprites.Panel(), Ink, ImageType.Sliced);
        var icon = Picture(Node("Icon", iconFrame, Centre, Vector2.Zero, new(220, 220)), null);
        icon.PreserveAspect = true;

        // Name and best score stop short of the Play/Buy group even in the narrowest list.
        var name = Text("Name", card, Left, new(296, 62), new(420, 76), "", 58, TextAlign.MiddleLeft, new(0f, 0.5f));
        var best = Text("Best", card, Left, new(296, 4), new(420, 44), "", BestFontSize, TextAlign.MiddleLeft, new(0f, 0.5f));
        best.Color = Subtle;

        var stepDown = StepButton(card, "Easier", false, new(296 + 36, -72));
        var badge = Picture(Node("Difficulty", card, Left, new(384, -72), new(240, 80), new(0f, 0.5f)), null);
        var stepUp = StepButton(card, "Harder", true, new(384 + 240 + 12 + 36, -72));

        var purchased = Node("Purchased", card, Right, new(-36, 0), new(380, 200), new(1f, 0.5f));
        var play = Button(purchased, "Play", "PLAY", Centre, Vector2.Zero, new(340, 130), PlayColour, 54);
        var buy = Node("Buy", card, Right, new(-36, 0), new(380, 220), new(1f, 0.5f));
        var purchase = PriceButton(buy, "Purchase", new(0.5f, 1f), new(0, -52), new(340, 100), price);
        var attempt = Button(buy, "Try", "TRY  (AD)", new(0.5f, 0f), new(0, 52), new(340, 90), TryColour, 38);

        var item = row.AddComponent<SongItem>(s =>
        {
            s.purchased = purchased;
            s.buy = buy;
            s.nameSong = name;
            s.score = best;
            s.previewImage = icon;
            s.backgroundImage = background;
            s.diff = badge;
            s.background = [.. Enumerable.Range(0, GameArt.RowVariants).Select(GameSprites.RowBackground)];
            s.difficult = DifficultyBadges();
            s.price = price;
        });
        stepDown.OnClick.AddListener(() => item.ChangeDifficult(-1));
        stepUp.OnClick.AddListener(() => item.ChangeDifficult(1));
        play.OnClick.AddListener(item.Play);
        purchase.OnClick.AddListener(item.Buy);
        attempt.OnClick.AddListener(item.Try);
        return row;
    });

    /// <summary>A pack tab: its name under the prefix line, and the check mark of the selected tab.</summary>
    public static readonly Template<ModItem> TabTemplate = new("Pack Tab", () =>
    {
        var tab = Canvas.CreateUiObject("Pack Tab", null);
        var face = Node("Face", tab, Centre, Vector2.Zero, Vector2.Zero);
        face.RectTransform!.Stretch();
        face.RectTransform.SizeDelta = new(0, -16);
        Picture(face, GameSprites.Panel(), TabColour, ImageType.Sliced, raycast: true);
        var button = face.AddComponent<Button>();
        face.AddComponent<ClickSound>();
        var label = Text("Name", face, Centre, Vector2.Zero, new(320, 100), "", 34, TextAlign.MiddleCenter);
        var check = Node("Check", face, new(1f, 1f), new(-10, -10), new(52, 52), new(1f, 1f));
        Picture(check, GameSprites.CheckMark());
        tab.AddComponent<ModItem>(m =>
        {
            m.button = button;
            m.nameText = label;
            m.check = check;
            m.enable = TabText;
            m.disable = TabTextOff;
        });
        return tab;
    });

    /// <summary>The featured-song popup: the song's video offer, and its song block (difficulty with its
    /// steps; unlock for the song's own price, then Play). The offer sits in the block's not-bought group,
    /// so an unlocked song offers Play alone.</summary>
    public static PopupNewSong BuildFeaturedSong(Transform parent, Song song, int price)
    {
        var root = HudLayout.Modal("Featured Song", parent, GameSprites.Hud(), new(860, 860), out var panel);
        Text("Title", panel, Top, new(0, -70), new(760, 80), "NEW SONG!", 64, TextAlign.MiddleCenter).Color = TabText;
        var icon = Picture(Node("Icon", panel, Centre, new(0, 190), new(240, 240)), song.icon);
        icon.PreserveAspect = true;
        Text("Name", panel, Centre, new(0, 25), new(760, 70), song.nameSong, 52, TextAlign.MiddleCenter);

        // The difficulty badge centred in the panel, its steps either side.
        const float badgeLeft = 860 / 2f - 120;
        var stepDown = StepButton(panel, "Easier", false, new(badgeLeft - 12 - 36, -55));
        var badge = Picture(Node("Difficulty", panel, Left, new(badgeLeft, -55), new(240, 80), new(0f, 0.5f)), null);
        var stepUp = StepButton(panel, "Harder", true, new(badgeLeft + 240 + 12 + 36, -55));
        var buy = Node("Buy", panel, new(0.5f, 0f), new(0, 200), new(820, 120));
        // The offer's line goes with the offer once the song is unlocked.
        Text("Offer", buy, Centre, new(0, 100), new(760, 44), "Play it free with a video, or unlock it for good", 36, TextAlign.MiddleCenter).Color = Subtle;
        var watch = Button(buy, "Watch", "PLAY  (AD)", Centre, new(-200, 0), new(380, 110), PlayColour, 46);
        var unlock = PriceButton(buy, "Unlock", Centre, new(200, 0), new(340, 110), price);
        var purchased = Node("Purchased", panel, new(0.5f, 0f), new(0, 200), new(820, 120));
        var play = Button(purchased, "Play", "PLAY", Centre, Vector2.Zero, new(380, 110), PlayColour, 54);
        purchased.SetActive(false);
        var close = Button(panel, "Close", "Later", new(0.5f, 0f), new(0, 80), new(260, 90), LaterColour, 38);

        var popup = root.AddComponent<PopupNewSong>(p =>
        {
            p.dataSong = song;
            p.btnWacthSong = watch;
            p.backButton = close;
            p.modal = true;
        });
        var block = root.AddComponent<PlaySong>(b =>
        {
            b.song = song;
            b.price = price;
            b.purchased = purchased;
            b.buy = buy;
            b.diff = badge;
            b.difficult = DifficultyBadges();
        });
        popup.songBlock = block;
        stepDown.OnClick.AddListener(() => block.ChangeDifficult(-1));
        stepUp.OnClick.AddListener(() => block.ChangeDifficult(1));
        unlock.OnClick.AddListener(block.Unlock);
        play.OnClick.AddListener(block.Play);
        close.OnClick.AddListener(popup.Close);
        return popup;
    }

    public static RatePopup BuildRate(Transform parent, string link)
    {
        var root = HudLayout.Modal("Rate", parent, GameSprites.Hud(), new(820, 560), out var panel);
        var star = Picture(Node("Star", panel, Top, new(0, -110), new(150, 150)), GameSprites.MenuButtonIcon(MenuIcon.Star));
        star.PreserveAspect = true;
        Text("Title", panel, Centre, new(0, 40), new(740, 70), "Enjoying " + GameApp.Title + "?", 54, TextAlign.MiddleCenter);
        Text("Ask", panel, Centre, new(0, -25), new(740, 44), "A rating on the store helps a lot", 32, TextAlign.MiddleCenter).Color = Subtle;
        var (rate, later) = Choices(panel, "Rate Now", "RATE", BuyColour, "Later");
        var popup = root.AddComponent<RatePopup>(p =>
        {
            p.linkApp = link;
            p.backButton = later;
            p.modal = true;
        });
        rate.OnClick.AddListener(popup.OnRateClick);
        later.OnClick.AddListener(popup.Hide);
        return popup;
    }

    /// <summary>The settings popup: a switch for each saved setting (sound effects, music, vibration),
    /// on while its feature is on, and Close.</summary>
    public static SettingsPopup BuildSettings(Transform parent)
    {
        var root = HudLayout.Modal("Settings", parent, GameSprites.Hud(), new(820, 620), out var panel);
        Text("Title", panel, Top, new(0, -70), new(740, 80), "SETTINGS", 60, TextAlign.MiddleCenter).Color = TabText;
        Switch(panel, "Sound", "Sound effects", EasySetting.Type.Sfx, 110);
        Switch(panel, "Music", "Music", EasySetting.Type.Music, 0);
        Switch(panel, "Vibration", "Vibration", EasySetting.Type.Vibrate, -110);
        var close = Button(panel, "Close", "Close", new(0.5f, 0f), new(0, 80), new(300, 90), LaterColour, 38);
        var popup = root.AddComponent<SettingsPopup>(p =>
        {
            p.backButton = close;
            p.modal = true;
        });
        close.OnClick.AddListener(popup.Close);
        return popup;
    }

    // One setting: its name, coloured by the switch, and the switch, a box with a tick while it is on.
    // Authored on: the setting's start turns it off when the saved flag says muted.
    private static void Switch(GameObject panel, string name, string caption, EasySetting.Type type, float y)
    {
        var row = Node(name, panel, Centre, new(0, y), new(640, 96));
        var label = Text("Name", row, Left, Vector2.Zero, new(480, 80), caption, 44, TextAlign.MiddleLeft, new(0f, 0.5f));
        label.Color = TabText;
        var box = Node("Switch", row, Right, Vector2.Zero, new(96, 96), new(1f, 0.5f));
        Picture(box, GameSprites.Panel(), Ink, ImageType.Sliced, raycast: true);
        var tick = Picture(Node("Tick", box, Centre, Vector2.Zero, new(76, 76)), GameSprites.CheckMark());
        var toggle = box.AddComponent<Toggle>(t =>
        {
            t.Graphic = tick;
            t.IsOn = true;
        });
        var colour = box.AddComponent<ToggleEvent>(e =>
        {
            e.text = label;
            e.on = TabText;
            e.off = TabTextOff;
        });
        toggle.OnValueChanged.AddListener(colour.OnChangeToggle);
        box.AddComponent<EasySetting>(s => s.type = type);
    }

    /// <summary>The first-entry loading screen: its own canvas over the menu (under the toast and
    /// the advertisements), hidden until the controller shows it.</summary>
    public static FakeLoading BuildLoadingScreen()
    {
        var root = Canvas.CreateUiObject("First Loading", null);
        root.SetActive(false);
        root.AddComponent<Canvas>(c => c.SortingOrder = LoadingScreenOrder);
        // It covers the menu while the menu sets itself up: Escape reaches nothing behind it.
        root.AddComponent<BackKeyHandler>();
        var back = Node("Backdrop", root, Centre, Vector2.Zero, Vector2.Zero);
        back.RectTransform!.Stretch();
        Picture(back, GameSprites.WhiteSquare(), new Color(0.10f, 0.07f, 0.16f), raycast: true);
        var title = Node("Title", root, Centre, new(0, 150), new(1000, 220));
        Picture(title, GameSprites.Title()).PreserveAspect = true;
        var track = Node("Bar", root, Centre, new(0, -60), new(900, 56));
        Picture(track, GameSprites.BarTrack(), new Color(0.05f, 0.04f, 0.09f, 0.95f), ImageType.Sliced);
        var fillGo = Node("Fill", track, Centre, Vector2.Zero, Vector2.Zero);
        fillGo.RectTransform!.Stretch();
        fillGo.RectTransform.SizeDelta = new(-16, -16);
        var fill = Picture(fillGo, GameSprites.WhiteSquare(), new Color(1f, 0.82f, 0.25f), ImageType.Filled);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.FillAmount = 0f;
        var percent = Text("Percent", root, Centre, new(0, -140), new(600, 60), "Loading 0%", 40, TextAlign.MiddleCenter);
        return root.AddComponent<FakeLoading>(f =>
        {
            f.fill = fill;
            f.percent = percent;
        });
    }

    // ---- pieces ----

    // A band of the fixed list width from topInset below the top to bottomInset above the bottom.
    private static GameObject Band(string name, GameObject parent, float topInset, float bottomInset)
    {
        var go = Canvas.CreateUiObject(name, parent.Transform);
        var rt = go.RectTransform!;
        rt.AnchorMin = new(0.5f, 0f);
        rt.AnchorMax = new(0.5f, 1f);
        rt.Pivot = new(0.5f, 0.5f);
        rt.SizeDelta = new(ListWidth, -(topInset + bottomInset));
        rt.AnchoredPosition = new(0, (bottomInset - topInset) / 2f);
        return go;
    }

    private static void RoundButton(GameObject bar, string name, MenuIcon icon, string caption, int slot, out GameObject badge)
    {
        var go = Node(name, bar, new(1f, 1f), new(-slot * 160, 0), new(140, 160), new(1f, 1f));
        Picture(go, GameSprites.WhiteSquare(), Color.Clear, raycast: true);
        var face = Picture(Node("Icon", go, Top, new(0, -60), new(116, 116)), GameSprites.MenuButtonIcon(icon));
        go.AddComponent<Button>(b => b.TargetGraphic = face);
        go.AddComponent<ClickSound>();
        Text("Caption", go, new(0.5f, 0f), new(0, 18), new(160, 36), caption, 32, TextAlign.MiddleCenter);
        badge = Node("Badge", go, new(1f, 1f), new(-6, -4), new(44, 44), new(1f, 1f));
        Picture(badge, GameSprites.NotificationBadge());
        badge.SetActive(false);
    }

    // A popup's two choices along its bottom: the offer, and "Later" (its back button).
    private static (Button Offer, Button Later) Choices(GameObject panel, string offerName, string offerCaption, Color offerColour, string laterName) =>
        (Button(panel, offerName, offerCaption, new(0.5f, 0f), new(-150, 90), new(380, 110), offerColour, 46),
         Button(panel, laterName, "Later", new(0.5f, 0f), new(210, 90), new(260, 90), LaterColour, 38));

    private static Sprite[] DifficultyBadges() => [GameSprites.DifficultyBadge(0), GameSprites.DifficultyBadge(1), GameSprites.DifficultyBadge(2)];

    // A buy button: a coin and the price on it.
    private static Button PriceButton(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, int price)
    {
        var button = Button(parent, name, "", anchor, position, size, BuyColour, 44);
        var coin = Node("Coin", button.GameObject, Left, new(70, 0), new(56, 56));
        Picture(coin, GameSprites.Coin()).PreserveAspect = true;
        Text("Price", button.GameObject, Left, new(112, 0), new(200, 80), price.ToString(System.Globalization.CultureInfo.InvariantCulture), 44, TextAlign.MiddleLeft, new(0f, 0.5f));
        return button;
    }

    private static Button StepButton(GameObject parent, string name, bool right, Vector2 position)
    {
        var go = Node(name, parent, Left, position, new(64, 64));
        Picture(go, GameSprites.StepArrow(right), raycast: true);
        var button = go.AddComponent<Button>();
        go.AddComponent<ClickSound>();
        return button;
    }

    private static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color colour, float fontSize)
    {
        var go = Node(name, parent, anchor, position, size);
        Picture(go, GameSprites.Panel(), colour, ImageType.Sliced, raycast: true);
        var button = go.AddComponent<Button>();
        go.AddComponent<ClickSound>();
        if (caption.Length > 0)
        {
            var label = Text("Label", go, Centre, Vector2.Zero, Vector2.Zero, caption, fontSize, TextAlign.MiddleCenter);
            label.Rect.Stretch();
        }
        return button;
    }

    private static GameObject Node(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        HudLayout.Node(name, parent, anchor, position, size, pivot);

    private static Image Picture(GameObject go, Sprite? sprite, Color? colour = null, ImageType type = ImageType.Simple, bool raycast = false) =>
        HudLayout.Picture(go, sprite, colour, type, raycast);

    private static Label Text(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, string text,
        float fontSize, TextAlign align, Vector2? pivot = null) =>
        HudLayout.Text(name, parent, anchor, position, size, text, fontSize, align, pivot);
}

/// <summary>
/// Fits the main menu to the canvas whenever its size changes: the list and the tabs keep their
/// width or the canvas's less a margin; the settings button keeps beside the coin balance and the
/// title between it and the round buttons, on a row of its own under them when one row is too narrow and the canvas is tall, and
/// is left out when it fits neither way (the buttons and the songs matter more). A landscape window
/// shows the songs in two columns across its width, the rows drawn smaller while their texts stay readable.
/// </summary>
public sealed class MenuFrame : CanvasLayout
{
    public RectTransform? title;
    public RectTransform? buttons;
    public RectTransform? settings;
    public RectTransform? list;
    public RectTransform? tabs;

    private const float TitleWidth = 560f, TitleHeight = 124f, TitleRow = 150f, Gap = 24f;
    private const float ButtonsReach = 664f, SettingsAt = 460f, SettingsWidth = 140f;
    /// <summary>Below this width the title is narrowed; below its floor it moves or goes.</summary>
    private const float LeastTitleWidth = 260f;
    private const float TallEnoughForTwoRows = 1300f;

    /// <summary>Where the title went on the last layout.</summary>
    public enum TitlePlace { TopBar, OwnRow, Hidden }
    public TitlePlace Title { get; private set; }

    protected override void Arrange(Vector2 canvas)
    {
        var half = canvas.X / 2f;
        // Settings keep beside the coin balance, or move up to the round buttons where they'd meet.
        var settingsAt = MathF.Max(MenuLayout.CoinSpace, MathF.Min(SettingsAt, canvas.X - ButtonsReach - Gap - SettingsWidth));
        if (settings is not null) settings.AnchoredPosition = new(settingsAt, settings.AnchoredPosition.Y);
        var left = -half + settingsAt + SettingsWidth + Gap;
        var right = half - ButtonsReach - Gap;
        var top = MenuLayout.TopBarHeight;
        if (right - left >= LeastTitleWidth)
        {
            var w = MathF.Min(TitleWidth, right - left);
            var x = Math.Clamp(0f, left + w / 2f, right - w / 2f);
            Place(title, new(x, -MenuLayout.TopBarHeight / 2f), new(w, TitleHeight));
            Title = TitlePlace.TopBar;
        }
        else if (canvas.Y >= TallEnoughForTwoRows)
        {
            var w = MathF.Min(TitleWidth, canvas.X - 2 * MenuLayout.SideMargin);
            Place(title, new(0, -MenuLayout.TopBarHeight - TitleRow / 2f + 10), new(w, TitleHeight));
            top += TitleRow;
            Title = TitlePlace.OwnRow;
        }
        else Title = TitlePlace.Hidden;
        title?.GameObject.SetActive(Title != TitlePlace.Hidden);

        var width = MathF.Min(MenuLayout.ListWidth, canvas.X - 2 * MenuLayout.SideMargin);
        var (columns, rowScale) = SongColumns(canvas);
        var listWidth = columns > 1 ? canvas.X - 2 * MenuLayout.SideMargin : width;
        list?.GameObject.GetComponent<ScrollList>()?.SetGrid(columns, ColumnGap, rowScale);
        if (tabs is not null)
        {
            tabs.AnchoredPosition = new(0, -top - MenuLayout.TabsHeight / 2f);
            tabs.SizeDelta = new(width, MenuLayout.TabsHeight);
        }
        if (list is not null)
        {
            var topInset = top + MenuLayout.TabsHeight + 24;
            list.SizeDelta = new(listWidth, -(topInset + MenuLayout.HintHeight));
            list.AnchoredPosition = new(0, (MenuLayout.HintHeight - topInset) / 2f);
        }
    }

    private const float ColumnGap = 24f;
    // The best-score line drawn smaller than this many pixels is no longer easy to read.
    private const float ReadablePixels = 16f;

    /// <summary>How many columns of songs the canvas takes, and the rows' scale in them: two in a
    /// landscape window where rows drawn to fit still read, one (at full size) otherwise.</summary>
    public static (int Columns, float RowScale) SongColumns(Vector2 canvas)
    {
        if (canvas.X <= canvas.Y) return (1, 1f);
        var cell = (canvas.X - 2 * MenuLayout.SideMargin - ColumnGap) / 2f;
        var scale = MathF.Min(1f, cell / MenuLayout.RowLeastWidth);
        var pixels = MenuLayout.BestFontSize * Canvas.ScaleFor(Screen.Size) * scale;
        return pixels >= ReadablePixels ? (2, scale) : (1, 1f);
    }

    private static void Place(RectTransform? rt, Vector2 at, Vector2 size)
    {
        if (rt is null) return;
        rt.AnchoredPosition = at;
        rt.SizeDelta = size;
    }
}
