using Engine;
using Engine.Audio;
using Engine.Content;
using Engine.Hosting;
using Game.Common;
using Game.Content;
using Pelmo.Common;
using Brenlow;

namespace Game.Scenes;

/// <summary>Puts the game on a host: resources, content delivery, scenes, then the first scene.</summary>
public static class GameApp
{
    public const string Title = "Beatbout";

    /// <summary>Names the data folder.</summary>
    public const string AppName = "beatbout";

    private static GameSettings? _settings;
    private static LaunchOptions? _options;

    static GameApp() => RunReset.Register(static () =>
    {
        _settings = null;
        _options = null;
    });

    /// <summary>The settings of this run (from content/settings.json).</summary>
    public static GameSettings Settings => _settings ?? throw new InvalidOperationException("The game is not installed on a host");

    /// <summary>What this run was launched with.</summary>
    public static LaunchOptions Options => _options ?? throw new InvalidOperationException("The game is not installed on a host");

    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");
    public static string FontPath => Path.Combine(ContentRoot, "Fonts", "DejaVuSansCondensed-Bold.ttf");

    /// <summary>Sets the game up on a host without loading a scene (tests load what they need).
    /// Without <paramref name="settings"/> the shipped settings file is read.</summary>
    public static void Install(GameHost host, LaunchOptions? options = null, IContentSource? source = null, GameSettings? settings = null)
    {
        options ??= new LaunchOptions();
        _options = options;
        _settings = settings ?? GameSettings.Load(GameSettings.ShippedPath);
        GameplayScene.AutoPlay = options.AutoPlay;

        OutsideServices.Install(Application.PersistentDataPath);
        ServiceSettings.Use(Settings.Store);
        ApplicationStart.OnStartBeforeSceneLoad();

        Resources.RegisterLoader(static path => File.Exists(path + ".qoa") ? AudioClip.FromFile(path + ".qoa") : null);
        Resources.Register("Sound Table", static () => new SoundTable
        {
            click = Resources.Load<AudioClip>("Sounds/click"),
            bg = Resources.Load<AudioClip>("Sounds/menu"),
            win = Resources.Load<AudioClip>("Sounds/win"),
            soundSplash = Resources.Load<AudioClip>("Sounds/splash"),
            soundDeath = Resources.Load<AudioClip>("Sounds/death"),
        });

        EasySetting.MuteStore = new SoundMuteStore();

        var fromServer = source is null ? ContentUrl(options) : null;
        var content = OpenContent(options, source);
        ContentDelivery.Service = content;
        host.Own(content);
        // The network matters only for fetching content: shipped content is always reachable.
        if (fromServer is { } server)
        {
            var reachability = new HttpReachability(ContentBase(server));
            Application.Reachability = reachability;
            host.Own(reachability);
        }
        host.AddEarlyUpdate(content.Update);

        SceneManager.Register(new MenuScene());
        SceneManager.Register(new GameplayScene());
        Timer.OnFirstSceneLoaded();
    }

    /// <summary>Installs the game and loads its first scene: the menu, or straight into a song.</summary>
    public static void Start(GameHost host, LaunchOptions options, GameSettings? settings = null)
    {
        Install(host, options, settings: settings);
        Game.Startup.InterimServiceStart.Run();
        if (options.Song is { } name)
        {
            var song = SongCatalogue.Find(name) ?? throw new ArgumentException(
                $"No song called '{name}'. Songs: {string.Join(", ", SongCatalogue.Songs.Select(s => s.nameJson))}");
            if (options.Difficulty is { } d) song.CurrentDifficult = (DifficultType)d;
            LevelManager.Instance!.currentSong = song;
            SceneManager.LoadSceneNow(GameplayScene.SceneName);
            return;
        }
        SceneManager.LoadSceneNow(MenuScene.SceneName);
    }

    /// <summary>The settings switches read and write the sound and music flags through the sound service.</summary>
    private sealed class SoundMuteStore : EasySetting.IMuteStore
    {
        public bool IsMuted(EasySetting.Type type) => type switch
        {
            EasySetting.Type.Sfx => SoundManager.Instance!.IsMuteSound,
            EasySetting.Type.Music => SoundManager.Instance!.IsMuteMusic,
            _ => VibrateManager.Instance!.IsMute,
        };

        public void SetMuted(EasySetting.Type type, bool muted)
        {
            switch (type)
            {
                case EasySetting.Type.Sfx: SoundManager.Instance!.IsMuteSound = muted; break;
                case EasySetting.Type.Music: SoundManager.Instance!.IsMuteMusic = muted; break;
                default: VibrateManager.Instance!.IsMute = muted; break;
            }
        }
    }

    /// <summary>The content server of this run: the option, else the settings file's; null for shipped content.</summary>
    private static string? ContentUrl(LaunchOptions options) => options.ContentUrl ?? Settings.Content.BaseUrl?.AbsoluteUri;

    private static Uri ContentBase(string url) => new(url.EndsWith('/') ? url : url + "/");

    private static ContentService OpenContent(LaunchOptions options, IContentSource? source)
    {
        var catalogue = ContentCatalogue.Load(Path.Combine(ContentRoot, "catalogue.json"));
        var url = ContentUrl(options);
        source ??= url is not null
            ? new HttpContentSource(ContentBase(url))
            : new LocalContentSource(ContentRoot);
        var service = new ContentService(catalogue, source, Path.Combine(Application.PersistentDataPath, "content-cache"));
        service.RegisterLoader("audio", static ctx => AudioClip.FromFile(ctx.PathOf(0), ctx.Key));
        service.RegisterRecipe(StageRecipes.StageRecipe, StageRecipes.Build);
        service.RegisterRecipe("custom notify", static _ => HudLayout.NotifyTemplate(GameSprites.Hud()).Instantiate().GameObject);
        return service;
    }
}
