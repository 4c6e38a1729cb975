using System.Numerics;
using Brenlow;
using Brenlow.Ads;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Common;
using Game.Content;
using static Game.Content.HudLayout;
using Color = Engine.Color;

namespace Game.Scenes;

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
    private static readonly Color Gold = new(1f, 0.85f, 0.35f);
    private static readonly Color Track = new(0.08f, 0.06f, 0.12f, 0.95f);

    public override void Build()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>(c => c.BackgroundColor = Background);

        var canvasGo = Canvas.CreateUiObject("Startup Canvas", null);
        canvasGo.AddComponent<Canvas>();
        var centre = new Vector2(0.5f, 0.5f);
        for (var lane = 0; lane < 4; lane++)
            Picture(Node("Arrow " + lane, canvasGo, centre, new((lane - 1.5f) * 150, 190), new(130, 130)), GameSprites.NoteHead(lane))
                .PreserveAspect = true;
        Text("Title", canvasGo, centre, new(0, 20), new(1400, 190), GameApp.Title, 160, TextAlign.MiddleCenter).Color = Gold;
        var bar = Node("Bar", canvasGo, centre, new(0, -170), new(700, 36));
        Picture(bar, GameSprites.BarTrack(), Track, ImageType.Sliced);
        var fill = Fill("Fill", bar, GameSprites.WhiteSquare(), Gold, FillOrigin.Left);
        fill.FillAmount = 0f;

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
    }
}

/// <summary>Escape quits from the start-up screen; the menu's pictures are drawn in the background meanwhile.</summary>
public sealed class StartupScreen : Component
{
    protected override void Start() => MetaLayout.DrawArtAhead();

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Application.Quit();
    }
}
