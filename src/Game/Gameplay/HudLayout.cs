using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Art;
using Color = Engine.Color;

namespace Game.Gameplay;

/// <summary>
/// Builds the play scene's head-up display, its popups and the run's toast under a canvas. Every
/// popup is built inactive; the popup service shows it. Graphics that aren't buttons take no
/// presses, so the display never swallows a lane press.
/// </summary>
public static class HudLayout
{
    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);
    internal static readonly Color PanelColor = new(0.17f, 0.13f, 0.27f);
    private static readonly Color TrackColor = new(0.08f, 0.06f, 0.12f, 0.95f);
    private static readonly Color PlateColor = new(0.05f, 0.04f, 0.09f, 0.6f);
    private static readonly Color PlayerColor = new(0.3f, 0.85f, 0.45f);
    private static readonly Color EnemyColor = new(0.92f, 0.3f, 0.36f);
    private static readonly Color LoadColor = new(1f, 0.82f, 0.25f);
    private static readonly Color Coins = new(1f, 0.86f, 0.3f);
    internal static readonly Color Go = new(0.28f, 0.75f, 0.42f);
    internal static readonly Color Calm = new(0.32f, 0.55f, 0.95f);
    private static readonly Color Leave = new(0.85f, 0.33f, 0.38f);
    private static readonly Color ToastColor = new(0.1f, 0.08f, 0.16f, 0.92f);

    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 TopRight = new(1, 1);
    private static readonly Vector2 TopCentre = new(0.5f, 1);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    internal const float BarWidth = 780, BarHeight = 34, BarInset = 6, BarTop = 44;

    /// <summary>Canvas units below the top edge that the play screen's plates and health bar take
    /// (with a gap; the bar's second row in a narrow window included); stage props in the corners
    /// stay under it.</summary>
    public const float TopBandHeight = 310f;

    // How far the corner groups reach in from the edges, and the bar's own sizes.
    internal const float LeftReach = 24 + 520, RightReach = 160 + 400, ScorePlateBottom = 20 + 130;
    internal const float PortraitSize = 120;

    public static MainPopup BuildHud(Transform parent, HudSprites sprites)
    {
        var root = Root("HUD", parent);

        // Texts stand on dark plates, so they read over any stage; the groups keep to the window's
        // corners and leave the middle of the top edge, where the notes come in, to the health bar.
        // Tall enough to reach under the coin balance the play scene puts below it.
        var songPlate = Plate("Song Plate", root, TopLeft, new(24, -20), new(520, 230), sprites);
        var levelText = Text("Song", songPlate, TopLeft, new(22, -10), new(480, 60), "", 44, TextAlign.MiddleLeft, TopLeft);
        var badge = Picture(Node("Difficulty", songPlate, TopLeft, new(22, -78), new(165, 55), TopLeft), sprites.Badges.Length > 0 ? sprites.Badges[0] : null);
        badge.PreserveAspect = true;
        var time = Text("Time", songPlate, TopLeft, new(215, -78), new(200, 55), "0:00", 40, TextAlign.MiddleLeft, TopLeft);

        var pause = Node("Pause", root, TopRight, new(-30, -30), new(110, 110), TopRight);
        Picture(pause, sprites.PauseIcon, raycast: true).PreserveAspect = true;
        var pauseButton = pause.AddComponent<Button>();
        pause.AddComponent<ClickSound>();

        var scorePlate = Plate("Score Plate", root, TopRight, new(-160, -20), new(400, 130), sprites);
        var scoreText = Text("Score", scorePlate, TopRight, new(-22, -10), new(360, 55), "Score: 0", 38, TextAlign.MiddleRight, TopRight);
        var missText = Text("Miss", scorePlate, TopRight, new(-22, -65), new(360, 55), "Miss: 0", 38, TextAlign.MiddleRight, TopRight);

        var slider = HealthBar(root, sprites, out var playerIcon, out var enemyIcon);
        root.AddComponent<HudFrame>(h =>
        {
            h.bar = slider.GameObject.RectTransform;
            h.slider = slider;
        });

        // The praise template sits over the player's lanes; it stays hidden and its copies show.
        var praiseNode = Node("Praise", root, new(0.75f, 0.5f), new(0, 160), new(360, 110));
        praiseNode.SetActive(false);
        var praiseImage = Picture(praiseNode, sprites.Praise.Length > 0 ? sprites.Praise[0] : null);
        praiseImage.PreserveAspect = true;
        var bonus = praiseNode.AddComponent<BonusText>(b =>
        {
            b.image = praiseImage;
            b.total = sprites.Praise;
        });

        var hud = root.AddComponent<MainPopup>(p =>
        {
            p.levelText = levelText;
            p.time = time;
            p.scoreText = scoreText;
            p.missText = missText;
            p.playerIcon = playerIcon;
            p.enemyIcon = enemyIcon;
            p.difficult = badge;
            p.slider = slider;
            p.bonus = bonus;
            p.diff = sprites.Badges;
            // In play, Escape pauses.
            p.backButton = pauseButton;
        });
        pauseButton.OnClick.AddListener(hud.ClickPause);
        return hud;
    }

    // Two opposed fills over a track, the portraits riding on the point where they meet.
    private static SliderIcon HealthBar(GameObject root, HudSprites sprites, out Image playerIcon, out Image enemyIcon)
    {
        var bar = Node("Health", root, TopCentre, new(0, -BarTop), new(BarWidth, BarHeight), TopCentre);
        Picture(bar, sprites.BarTrack, TrackColor, ImageType.Sliced);
        var enemyFill = Fill("Opponent", bar, sprites.WhiteSquare, EnemyColor, FillOrigin.Left);
        var playerFill = Fill("Player", bar, sprites.WhiteSquare, PlayerColor, FillOrigin.Right);
        enemyIcon = Picture(Node("OpponentPortrait", bar, Centre, Vector2.Zero, new(PortraitSize, PortraitSize)), sprites.EnemyPortrait);
        playerIcon = Picture(Node("PlayerPortrait", bar, Centre, Vector2.Zero, new(PortraitSize, PortraitSize)), sprites.PlayerPortrait);
        enemyIcon.PreserveAspect = playerIcon.PreserveAspect = true;

        var half = BarWidth / 2 - BarInset;
        var player = playerIcon.Rect;
        var enemy = enemyIcon.Rect;
        return bar.AddComponent<SliderIcon>(s =>
        {
            // Value 0 (opponent full) meets at the right end, value 1 at the left.
            s.minMax = new Vector2(half, -half);
            s.clipMin = 0.1f;
            s.clipMax = 0.9f;
            s.icon = player;
            s.iconEnemy = enemy;
            s.offsetPlayer = PortraitSize * 0.38f;
            s.offsetEnemy = -PortraitSize * 0.38f;
            s.sliderPlayer = playerFill;
            s.sliderEnemy = enemyFill;
        });
    }

    /// <summary>How a progress popup meets the scene change: the song start's closes its backdrop in
    /// as its bar reaches one half, and the play scene's carries on from there, covering the scene
    /// without an entrance of its own until the stage and the music are in.</summary>
    public enum LoadingRole { SongStart, PlayScene }

    public static Loading BuildLoading(Transform parent, HudSprites sprites, LoadingRole role = LoadingRole.SongStart)
    {
        var root = Modal("Loading", parent, sprites, new(720, 330), out var panel);
        var backdrop = root.GetComponent<Image>()!;
        if (role == LoadingRole.PlayScene)
        {
            backdrop.Color = Backdrop with { A = 1f };
            root.GetComponent<UIAnimation>()!.durationShow = 0f;
        }
        Text("Title", panel, Centre, new(0, 110), new(600, 60), "Loading", 44, TextAlign.MiddleCenter);
        var track = Node("Bar", panel, Centre, new(0, 20), new(560, 44));
        Picture(track, sprites.BarTrack, TrackColor, ImageType.Sliced);
        var fill = Fill("Fill", track, sprites.WhiteSquare, LoadColor, FillOrigin.Left, inset: 8);
        fill.FillAmount = 0;
        var percent = Text("Percent", panel, Centre, new(0, -40), new(300, 50), "0%", 36, TextAlign.MiddleCenter);
        var back = MakeButton(panel, "Back", "Back", new(0, -115), new(220, 70), sprites, Leave);
        return root.AddComponent<Loading>(l =>
        {
            l.fill = fill;
            l.text = percent;
            l.backButton = back;
            l.backdrop = backdrop;
            l.opaqueAt = role == LoadingRole.SongStart ? 0.5f : 0f;
            l.modal = true;
        });
    }

    public static PausePopup BuildPause(Transform parent, HudSprites sprites)
    {
        var root = Modal("Pause", parent, sprites, new(640, 560), out var panel);
        Text("Title", panel, Centre, new(0, 200), new(560, 70), "Paused", 56, TextAlign.MiddleCenter);
        var resume = MakeButton(panel, "Resume", "Resume", new(0, 70), new(400, 90), sprites, Go);
        var restart = MakeButton(panel, "Restart", "Restart  (AD)", new(0, -50), new(400, 90), sprites, Calm);
        var home = MakeButton(panel, "Home", "Home", new(0, -170), new(400, 90), sprites, Leave);
        return root.AddComponent<PausePopup>(p =>
        {
            p.resumeButton = resume;
            p.restartButton = restart;
            p.homeButton = home;
            p.backButton = resume;
            p.modal = true;
        });
    }

    public static WinPopup BuildWin(Transform parent, HudSprites sprites)
    {
        var root = Modal("Win", parent, sprites, new(700, 560), out var panel);
        Text("Title", panel, Centre, new(0, 200), new(600, 80), "You win!", 64, TextAlign.MiddleCenter);
        var icon = Node("Coin", panel, Centre, new(-60, 90), new(80, 80));
        Picture(icon, GameSprites.Coin()).PreserveAspect = true;
        var coins = Text("Reward", panel, Centre, new(90, 90), new(200, 80), "", 60, TextAlign.MiddleLeft);
        coins.Color = Coins;
        var claim = MakeButton(panel, "Claim", "Claim x5  (AD)", new(0, -40), new(440, 100), sprites, Go);
        var look = claim.GameObject.AddComponent<ButtonEffect>(e =>
        {
            e.image = claim.GetComponent<Image>();
            e.caption = claim.GetComponentInChildren<Label>(true);
            e.normal = Go;
        });
        var back = MakeButton(panel, "Back", "No thanks", new(0, -175), new(300, 76), sprites, Calm);
        return root.AddComponent<WinPopup>(p =>
        {
            p.diamondLabel = coins;
            p.bonusButton = claim;
            p.material = look;
            p.backButton = back;
            p.claimFrom = claim.Transform;
            p.modal = true;
        });
    }

    public static LosePopup BuildLose(Transform parent, HudSprites sprites)
    {
        var root = Modal("Lose", parent, sprites, new(700, 560), out var panel);
        Text("Title", panel, Centre, new(0, 205), new(600, 80), "You lost", 64, TextAlign.MiddleCenter);
        var player = Picture(Node("Player", panel, Centre, new(-70, 115), new(110, 110)), GameSprites.Portrait(Game.Art.SingerKind.Player, false));
        var enemy = Picture(Node("Opponent", panel, Centre, new(70, 115), new(110, 110)), GameSprites.Portrait(Game.Art.SingerKind.Opponent, true));
        player.PreserveAspect = enemy.PreserveAspect = true;
        var left = Text("Left", panel, Centre, new(0, 25), new(600, 60), "", 40, TextAlign.MiddleCenter);
        var revive = MakeButton(panel, "Revive", "Revive  (AD)", new(0, -75), new(420, 100), sprites, Go);
        var noThanks = MakeButton(panel, "No Thanks", "No thanks", new(0, -195), new(300, 76), sprites, Calm);
        var fail = root.AddComponent<Engine.Audio.AudioSource>(a => a.Clip = Resources.Load<Engine.Audio.AudioClip>("Sounds/death"));
        return root.AddComponent<LosePopup>(p =>
        {
            p.player = player;
            p.enemy = enemy;
            p.text = left;
            p.failSound = fail;
            p.reviveButton = revive;
            p.noThanksButton = noThanks;
            // Escape leaves, as No thanks does.
            p.backButton = noThanks;
            p.modal = true;
        });
    }

    /// <summary>The run's toast, "custom notify": its own canvas drawn over everything, the panel hidden until a message.</summary>
    public static Template<CustomNotify> NotifyTemplate(HudSprites sprites) => new("custom notify", () =>
    {
        var root = Canvas.CreateUiObject("custom notify", null);
        root.AddComponent<Canvas>(c => c.SortingOrder = 1000);
        var panel = Node("Panel", root, new(0.5f, 0.22f), Vector2.Zero, new(900, 96));
        var image = Picture(panel, sprites.Panel, ToastColor, ImageType.Sliced);
        var label = Text("Text", panel, Vector2.Zero, Vector2.Zero, Vector2.Zero, "", 36, TextAlign.MiddleCenter);
        label.Rect.Stretch();
        panel.SetActive(false);
        root.AddComponent<CustomNotify>(n =>
        {
            n.text = label;
            n.rect = image;
        });
        return root;
    });

    // ---- pieces ----

    // Popups start hidden, so nothing wakes before every reference is set.
    private static GameObject Root(string name, Transform parent)
    {
        var root = Canvas.CreateUiObject(name, parent);
        root.SetActive(false);
        root.RectTransform!.Stretch();
        return root;
    }

    // A dimmed full-screen backdrop that takes the presses, with the panel as its first child for the pop animation.
    internal static GameObject Modal(string name, Transform parent, HudSprites sprites, Vector2 panelSize, out GameObject panel)
    {
        var root = Root(name, parent);
        Picture(root, sprites.WhiteSquare, Backdrop, raycast: true);
        panel = Node("Panel", root, Centre, Vector2.Zero, panelSize);
        Picture(panel, sprites.Panel, PanelColor, ImageType.Sliced, raycast: true);
        panel.AddComponent<ShrinkToFit>();
        root.AddComponent<UIAnimation>();
        return root;
    }

    // A dark rounded panel behind a group of texts.
    private static GameObject Plate(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, HudSprites sprites)
    {
        var plate = Node(name, parent, anchor, position, size, anchor);
        Picture(plate, sprites.Panel, PlateColor, ImageType.Sliced);
        return plate;
    }

    internal static GameObject Node(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = Canvas.CreateUiObject(name, parent.Transform);
        go.RectTransform!.Place(anchor, position, size, pivot);
        return go;
    }

    internal static Image Picture(GameObject go, Sprite? sprite, Color? color = null, ImageType type = ImageType.Simple, bool raycast = false) =>
        go.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            i.Color = color ?? Color.White;
            i.Type = type;
            i.RaycastTarget = raycast;
        });

    internal static Image Fill(string name, GameObject bar, Sprite sprite, Color color, FillOrigin origin, float inset = BarInset)
    {
        var go = Canvas.CreateUiObject(name, bar.Transform);
        var rt = go.RectTransform!;
        rt.Stretch();
        rt.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        var image = Picture(go, sprite, color, ImageType.Filled);
        image.FillMethod = FillMethod.Horizontal;
        image.FillOrigin = origin;
        return image;
    }

    internal static Label Text(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, string text,
        float fontSize, TextAlign align, Vector2? pivot = null) =>
        Node(name, parent, anchor, position, size, pivot).AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Alignment = align;
            l.RaycastTarget = false;
        });

    internal static Button MakeButton(GameObject parent, string name, string caption, Vector2 position, Vector2 size, HudSprites sprites, Color color)
    {
        var go = Node(name, parent, Centre, position, size);
        Picture(go, sprites.Panel, color, ImageType.Sliced, raycast: true);
        var button = go.AddComponent<Button>();
        go.AddComponent<ClickSound>();
        var label = Text("Label", go, Vector2.Zero, Vector2.Zero, Vector2.Zero, caption, size.Y * 0.42f, TextAlign.MiddleCenter);
        label.Rect.Stretch();
        return button;
    }
}

/// <summary>
/// Fits the play screen's health bar to the canvas whenever its size changes: between the corner
/// plates at the top when there is room (narrowed if need be), else on a row of its own under the
/// score plate, right of the song plate.
/// </summary>
public sealed class HudFrame : CanvasLayout
{
    public RectTransform? bar;
    public SliderIcon? slider;

    private const float Gap = 30f, LeastWidth = 420f;

    protected override void Arrange(Vector2 canvas)
    {
        if (bar is null) return;
        var half = canvas.X / 2f;
        float left, right, top;
        var betweenLeft = -half + HudLayout.LeftReach + Gap;
        var betweenRight = half - HudLayout.RightReach - Gap;
        if (betweenRight - betweenLeft >= LeastWidth)
        {
            // The portraits stick out of the bar, so the bar keeps that much clear of the plates.
            (left, right, top) = (betweenLeft + HudLayout.PortraitSize / 2, betweenRight - HudLayout.PortraitSize / 2, HudLayout.BarTop);
        }
        else
        {
            (left, right, top) = (betweenLeft + HudLayout.PortraitSize / 2, half - Gap - HudLayout.PortraitSize / 2,
                HudLayout.ScorePlateBottom + Gap + HudLayout.PortraitSize / 2 - HudLayout.BarHeight / 2);
        }
        var width = MathF.Min(HudLayout.BarWidth, MathF.Max(0, right - left));
        var x = Math.Clamp(0f, left + width / 2f, right - width / 2f);
        bar.AnchoredPosition = new Vector2(x, -top);
        bar.SizeDelta = new Vector2(width, bar.SizeDelta.Y);
        slider?.Resize(width / 2 - HudLayout.BarInset);
    }
}
