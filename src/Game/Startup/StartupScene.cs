using System.Numerics;
using Brenlow;
using Brenlow.Ads;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.App;
using Game.Art;
using Game.Menus;
using static Game.Gameplay.HudLayout;
using Color = Engine.Color;

namespace Game.Startup;

/// <summary>
/// The start-up scene "Preload": the title over a bar while the outside services start in their
/// order, then the menu once the minimum time has passed or an app-open advertisement has closed.
/// The services live on an object kept for the whole run.
/// </summary>
public sealed class StartupScene(LaunchOptions options, GameSettings settings) : SceneDefinition
{
    public static readonly string SceneName = global::SceneName.Preload.ToString();
    public override string Name => SceneName;

    private static readonly Color Background = new(0.10f, 0.07f, 0.16f);
    private static readonly Color Gold = new(1f, 0.82f, 0.25f);
    private static readonly Color Track = new(0.05f, 0.04f, 0.09f, 0.95f);

    /// <summary>Draws the start-up screen's pictures on a worker thread, so that the scene finds them
    /// made: a launch starts this while the window opens.</summary>
    public static Task DrawArtAhead() => Task.Run(static () =>
    {
        try
        {
            GameSprites.Title();
            GameSprites.BarTrack();
            GameSprites.WhiteSquare();
        }
        catch (Exception ex)
        {
            // The scene draws whatever is missing itself.
            Log.Exception(ex, "drawing the start-up screen's pictures ahead");
        }
    });

    public override void Build()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>(c => c.BackgroundColor = Background);

        var canvasGo = Canvas.CreateUiObject("Startup Canvas", null);
        canvasGo.AddComponent<Canvas>();
        // The menu's first-entry loading screen looks the same: the title stays, the bar fills again.
        var centre = new Vector2(0.5f, 0.5f);
        Picture(Node("Title", canvasGo, centre, new(0, 150), new(1000, 220)), GameSprites.Title()).PreserveAspect = true;
        var bar = Node("Bar", canvasGo, centre, new(0, -60), new(900, 56));
        Picture(bar, GameSprites.BarTrack(), Track, ImageType.Sliced);
        var fill = Fill("Fill", bar, GameSprites.WhiteSquare(), Gold, FillOrigin.Left, inset: 8);
        fill.FillAmount = 0f;
        Text("Hint", canvasGo, centre, new(0, -140), new(600, 60), "Starting", 40, TextAlign.MiddleCenter);

        var services = AdsSetup.Build(options, settings.Ads);
        services.AddComponent<SdkAutoInitializer>(s =>
        {
            s.initAppTrackingTransparency = true;
            s.initAppOpenAd = true;
            s.initAdvertisement = true;
            s.initFirebase = true;
        });

        var loader = new GameObject("Scene Loader");
        var load = loader.AddComponent<SceneAutoLoad>(l =>
        {
            l.sceneNameToLoad = global::SceneName.Menu;
            l.minLoadingTime = settings.Startup.MinLoadingSeconds;
            l.setActiveAfterLoad = true;
        });
        load.onLoadingProgress.AddListener(p => fill.FillAmount = Math.Clamp(p, 0f, 1f));
        load.onLoadSuccess.AddListener(() => fill.FillAmount = 1f);
        loader.AddComponent<LoadOpenAdsAfterLoadFlashScreen>(l => l.sceneAutoLoad = load);
        loader.AddComponent<StartupScreen>();
        // Escape quits from the start-up screen; an advertisement card over it takes the key first
        // (the no-connection notice passes it on).
        loader.AddComponent<BackKeyHandler>(k => k.AsSceneWayOut(Application.Quit));
    }
}

/// <summary>The start-up screen: the menu's pictures are drawn and the game's code is compiled in the
/// background meanwhile, so the menu's first frames don't wait for either.</summary>
public sealed class StartupScreen : Component
{
    private int _updates;

    protected override void Start() => MetaLayout.DrawArtAhead();

    protected override void Update()
    {
        // From the second frame on: the launch's first frame keeps the machine to itself.
        if (++_updates == 2) CodeWarmUp.InBackground(typeof(StartupScene).Assembly, typeof(GameObject).Assembly);
    }
}
