using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Art;
using Game.Catalogue;
using Game.Gameplay;
using Pelmo.Common;

namespace Game.Menus;

/// <summary>The menu scene "Menu": the main menu with pack tabs and song list, the featured-song,
/// rate and settings popups, the song start's progress popup and, on a run's first entry, the loading screen.</summary>
/// <param name="startOnOpen">A song the menu starts as soon as it is up (the developer's <c>--song</c>).</param>
/// <param name="developerScenes">Whether F2 opens the developer scenes (<c>--dev</c>).</param>
public sealed class MenuScene(SongStart? startOnOpen = null, bool developerScenes = false) : SceneDefinition
{
    public const string SceneName = "Menu";
    public override string Name => SceneName;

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

        var table = SongCatalogue.Table;
        var menu = MenuLayout.BuildMainMenu(root, table, SongCatalogue.BuyPrice);
        var featuredSong = SongCatalogue.Find(MenuLayout.FeaturedSong) ?? SongCatalogue.Songs[^1];
        var featured = MenuLayout.BuildFeaturedSong(root, featuredSong, SongCatalogue.PriceOf(featuredSong));
        var rate = MenuLayout.BuildRate(root, Brenlow.ServiceSettings.StoreLinkPrefix + Brenlow.ServiceSettings.PackageName);
        var sprites = GameSprites.Hud();
        var lucky = MetaLayout.BuildLucky(root, sprites);
        var reward = MetaLayout.BuildRewardLogin(root, sprites);
        var settings = MenuLayout.BuildSettings(root);
        // Last in the content: coins fly to it over the popups they come from.
        CoinLayout.Build(root, new Vector2(0f, 1f), new Vector2(120, -70));

        // The song start's progress popup.
        var loading = HudLayout.BuildLoading(canvasGo.Transform, sprites);
        var firstLoading = MenuLayout.BuildLoadingScreen();

        var manager = new GameObject("UI Manager");
        manager.AddComponent<UIManager>(m => m.popupProperties =
        [
            UIManager.PopupProperty.InScene(loading),
            UIManager.PopupProperty.InScene(menu),
            UIManager.PopupProperty.InScene(featured),
            UIManager.PopupProperty.InScene(rate),
            UIManager.PopupProperty.InScene(lucky),
            UIManager.PopupProperty.InScene(reward),
            UIManager.PopupProperty.InScene(settings),
        ]);

        var start = _startOnOpen;
        _startOnOpen = null;
        var controllerGo = new GameObject("Menu Controller");
        var controller = controllerGo.AddComponent<MenuController>(c =>
        {
            c.fakeLoading = firstLoading;
            c.startOnOpen = start;
            c.developerScenes = developerScenes;
        });
        // Escape on the bare menu quits.
        controllerGo.AddComponent<BackKeyHandler>(k => k.AsSceneWayOut(Application.Quit));
        MenuLayout.BindButtons(menu, controller);
    }
}
