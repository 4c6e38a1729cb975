using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Content;
using Pelmo.Common;

namespace Game.Scenes;

/// <summary>The menu scene "Menu": for now a plain list of the songs, each with a button per difficulty.</summary>
public sealed class MenuScene : SceneDefinition
{
    public const string SceneName = "Menu";
    public override string Name => SceneName;

    public override void Build()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>(c => c.BackgroundColor = new Color(0.10f, 0.07f, 0.16f));

        var canvasGo = Canvas.CreateUiObject("Menu Canvas", null);
        canvasGo.AddComponent<Canvas>();
        var root = canvasGo.Transform;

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

        // The song start's progress popup.
        var loading = HudLayout.BuildLoading(root, GameSprites.Hud());
        var manager = new GameObject("UI Manager");
        manager.AddComponent<UIManager>(m => m.popupProperties = [UIManager.PopupProperty.InScene(loading)]);
        new GameObject("Menu Controller").AddComponent<PlainMenu>();
    }

    private static void Row(Transform root, Song song, int index)
    {
        var row = Canvas.CreateUiObject("Song " + song.nameSong, root);
        row.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0, -300 - index * 170), new Vector2(1500, 140));
        row.AddComponent<Image>(img =>
        {
            img.Sprite = GameSprites.Panel();
            img.Type = ImageType.Sliced;
            img.Color = new Color(0.22f, 0.17f, 0.34f, 0.95f);
            img.RaycastTarget = false;
        });

        var name = Canvas.CreateUiObject("Name", row.Transform);
        name.RectTransform!.Place(new Vector2(0f, 0.5f), new Vector2(40, 14), new Vector2(640, 70), new Vector2(0f, 0.5f));
        name.AddComponent<Label>(l =>
        {
            l.Text = song.nameSong;
            l.FontSize = 52;
            l.Alignment = TextAlign.MiddleLeft;
            l.RaycastTarget = false;
        });
        var best = Canvas.CreateUiObject("Best", row.Transform);
        best.RectTransform!.Place(new Vector2(0f, 0.5f), new Vector2(40, -38), new Vector2(640, 40), new Vector2(0f, 0.5f));
        best.AddComponent<Label>(l =>
        {
            l.Text = "Best: " + song.Score;
            l.FontSize = 30;
            l.Alignment = TextAlign.MiddleLeft;
            l.Color = new Color(0.8f, 0.8f, 0.95f);
            l.RaycastTarget = false;
        });

        for (var d = 0; d < 3; d++)
        {
            var difficulty = (DifficultType)d;
            var button = Canvas.CreateUiObject(difficulty.ToString(), row.Transform);
            button.RectTransform!.Place(new Vector2(1f, 0.5f), new Vector2(-650 + d * 215, 0), new Vector2(200, 80));
            button.AddComponent<Image>(img => img.Sprite = GameSprites.DifficultyBadge(d));
            var b = button.AddComponent<Button>();
            b.OnClick.AddListener(() => PlainMenu.Play(song, difficulty));
        }
    }
}

/// <summary>Starts the menu: popup service, toast, music; Escape quits.</summary>
public sealed class PlainMenu : Component
{
    protected override void Start()
    {
        UIManager.Instance!.Init(null);
        if (!CustomNotify.instance) ContentDelivery.InstantiateAsync("custom notify");
        SoundManager.Instance!.PlayMusic();
    }

    public static void Play(Song song, DifficultType difficulty)
    {
        if (LevelManager.Instance!.IsStarting) return;
        song.CurrentDifficult = difficulty;
        LevelManager.Instance!.PlayNewSong(song);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            if (LevelManager.Instance!.IsStarting) LevelManager.Instance!.Back();
            else Application.Quit();
        }
    }
}
