using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Content;
using Pelmo.Common;

namespace Game.Scenes;

/// <summary>The menu scene "Menu": for now a plain list of the songs, each with a button per difficulty.</summary>
public sealed class MenuScene(MenuScene.SongStart? startOnOpen = null) : SceneDefinition
{
    public const string SceneName = "Menu";
    public override string Name => SceneName;

    /// <summary>A song the menu starts as soon as it is up (the developer's <c>--song</c>).</summary>
    public sealed record SongStart(Song Song, DifficultType Difficulty, bool AutoPlay);

    // Handed to the first menu only: coming back to the menu later starts nothing.
    private SongStart? _startOnOpen = startOnOpen;

    public override void Build()
    {
        // While the menu shows, the play scene's art is drawn aside, not in the frame that builds it.
        GameSprites.WarmUpInBackground();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>(c => c.BackgroundColor = new Color(0.10f, 0.07f, 0.16f));

        var canvasGo = Canvas.CreateUiObject("Menu Canvas", null);
        canvasGo.AddComponent<Canvas>();
        // The menu's content gives up the banner's height while a banner is up.
        var content = Canvas.CreateUiObject("Content", canvasGo.Transform);
        content.RectTransform!.Stretch();
        content.AddComponent<Brenlow.Ads.BannerSafeArea>();
        var root = content.Transform;

        var title = Canvas.CreateUiObject("Title", root);
        title.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(1200, 120));
        title.AddComponent<Label>(l =>
        {
            l.Text = GameApp.Title;
            l.FontSize = 96;
            l.Color = new Color(1f, 0.85f, 0.35f);
            l.RaycastTarget = false;
        });

        var hint = Canvas.CreateUiObject("Hint", root);
        hint.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(1600, 60));
        hint.AddComponent<Label>(l =>
        {
            l.Text = "Lanes: D F J K or the arrow keys   ·   Escape: back";
            l.FontSize = 30;
            l.Color = new Color(0.8f, 0.8f, 0.9f);
            l.RaycastTarget = false;
        });

        var songs = SongCatalogue.Songs;
        for (var i = 0; i < songs.Count; i++) Row(root, songs[i], i);

        // The ways to the wheel and the daily reward, each with a badge while it has something to give.
        var topRight = new Vector2(1f, 1f);
        var wheelButton = MetaLayout.IconButton(root, "Lucky Wheel Button", GameSprites.WheelIcon(), "Lucky wheel", topRight, new Vector2(-110, -95), out var wheelBadge);
        wheelButton.OnClick.AddListener(static () => UIManager.Instance!.ShowPopup<LuckyPopup>());
        var rewardButton = MetaLayout.IconButton(root, "Daily Reward Button", GameSprites.GiftIcon(), "Daily reward", topRight, new Vector2(-290, -95), out var rewardBadge);
        rewardButton.OnClick.AddListener(static () => UIManager.Instance!.ShowPopup<UIRewardLogin>());

        // Inside the content, before the coin label: the coins they pay fly over them.
        var sprites = GameSprites.Hud();
        var lucky = MetaLayout.BuildLucky(root, sprites);
        var reward = MetaLayout.BuildRewardLogin(root, sprites);
        // The song start's progress popup.
        var loading = HudLayout.BuildLoading(canvasGo.Transform, sprites);
        CoinLayout.Build(root, new Vector2(0f, 1f), new Vector2(120, -70));
        var manager = new GameObject("UI Manager");
        manager.AddComponent<UIManager>(m => m.popupProperties =
        [
            UIManager.PopupProperty.InScene(loading),
            UIManager.PopupProperty.InScene(lucky),
            UIManager.PopupProperty.InScene(reward),
        ]);
        var start = _startOnOpen;
        _startOnOpen = null;
        var controller = new GameObject("Menu Controller");
        controller.AddComponent<PlainMenu>(m =>
        {
            m.startOnOpen = start;
            m.luckyBadge = wheelBadge;
            m.rewardBadge = rewardBadge;
        });
        controller.AddComponent<BackKey>(k => k.whenNothingOpen = Application.Quit);
    }

    private static void Row(Transform root, Song song, int index)
    {
        var row = Canvas.CreateUiObject("Song " + song.nameSong, root);
        // Two columns, so every song fits on one screen until the pack tabs arrive.
        row.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(index % 2 == 0 ? -465 : 465, -290 - index / 2 * 140), new Vector2(900, 124));
        row.AddComponent<Image>(img =>
        {
            img.Sprite = GameSprites.Panel();
            img.Type = ImageType.Sliced;
            img.Color = new Color(0.22f, 0.17f, 0.34f, 0.95f);
            img.RaycastTarget = false;
        });

        var icon = Canvas.CreateUiObject("Icon", row.Transform);
        icon.RectTransform!.Place(new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(100, 100), new Vector2(0f, 0.5f));
        icon.AddComponent<Image>(img =>
        {
            img.Sprite = song.icon;
            img.RaycastTarget = false;
        });

        var name = Canvas.CreateUiObject("Name", row.Transform);
        name.RectTransform!.Place(new Vector2(0f, 0.5f), new Vector2(132, 16), new Vector2(290, 60), new Vector2(0f, 0.5f));
        name.AddComponent<Label>(l =>
        {
            l.Text = song.nameSong;
            l.FontSize = 42;
            l.Alignment = TextAlign.MiddleLeft;
            l.RaycastTarget = false;
        });
        var best = Canvas.CreateUiObject("Best", row.Transform);
        best.RectTransform!.Place(new Vector2(0f, 0.5f), new Vector2(132, -32), new Vector2(290, 36), new Vector2(0f, 0.5f));
        best.AddComponent<Label>(l =>
        {
            l.Text = "Best: " + song.Score;
            l.FontSize = 26;
            l.Alignment = TextAlign.MiddleLeft;
            l.Color = new Color(0.8f, 0.8f, 0.95f);
            l.RaycastTarget = false;
        });

        for (var d = 0; d < 3; d++)
        {
            var difficulty = (DifficultType)d;
            var button = Canvas.CreateUiObject(difficulty.ToString(), row.Transform);
            button.RectTransform!.Place(new Vector2(1f, 0.5f), new Vector2(-405 + d * 160, 0), new Vector2(150, 50));
            button.AddComponent<Image>(img => img.Sprite = GameSprites.DifficultyBadge(d));
            var b = button.AddComponent<Button>();
            b.OnClick.AddListener(() => PlainMenu.Play(song, difficulty));
        }
    }
}

/// <summary>Starts the menu: popup service, toast, music.</summary>
public sealed class PlainMenu : Component
{
    public MenuScene.SongStart? startOnOpen;
    public GameObject? luckyBadge;
    public GameObject? rewardBadge;

    protected override void Start()
    {
        UIManager.Instance!.Init(null);
        if (!CustomNotify.instance) ContentDelivery.InstantiateAsync("custom notify");
        SoundManager.Instance!.PlayMusic();
        if (startOnOpen is { } s) Play(s.Song, s.Difficulty, s.AutoPlay);
    }

    public static void Play(Song song, DifficultType difficulty, bool autoPlay = false)
    {
        if (LevelManager.Instance!.IsStarting) return;
        song.CurrentDifficult = difficulty;
        LevelManager.Instance!.PlayNewSong(song, autoPlay);
    }

    // Developer scene: the tile runner (Escape is the scene's back key).
    protected override void Update()
    {
        luckyBadge?.SetActive(LuckyPopup.CanClaim());
        rewardBadge?.SetActive(UIRewardLogin.CanClaim());
        if (Input.GetKeyDown(Key.F2) && GameApp.Options.Dev && !LevelManager.Instance!.IsStarting)
            SceneManager.LoadScene(RunnerScene.SceneName);
    }
}
