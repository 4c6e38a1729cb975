using Brenlow;
using Engine;
using Engine.Audio;
using Engine.Content;
using Engine.Hosting;
using Game.Art;
using Game.Catalogue;
using Game.Gameplay;
using Game.Menus;
using Game.Stages;
using Game.Startup;
using Pelmo.Common;

namespace Game.App;

/// <summary>Puts the game on a host: resources, content delivery, scenes, then the first scene.</summary>
public static class GameApp
{
    public const string Title = "Beatbout";

    /// <summary>Names the data folder.</summary>
    public const string AppName = "beatbout";

    public const string SaveFailedToast = "Progress can't be saved";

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
    /// Without <paramref name="data"/> the shipped files are read now (and <paramref name="settings"/>, when
    /// given, stands in for the settings file).</summary>
    public static void Install(GameHost host, LaunchOptions? options = null, IContentSource? source = null, GameSettings? settings = null,
        ShippedData? data = null)
    {
        options ??= new LaunchOptions();
        _options = options;
        _settings = data?.Settings ?? settings ?? GameSettings.Load(GameSettings.ShippedPath);
        DiamondLabel.DeveloperKeys = options.Dev;
        // Handed down once: nothing below the app reads the settings or the options itself.
        ArrowButton.LogPresses = options.Dev;
        AssetPath.Settings = Settings.AssetBundles;
        FileHelper.PasswordSalt = Settings.Files.PasswordSalt;
        EncryptionHelper.TextCipherWord = Settings.Files.TextCipherWord;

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
        UnlockItems.RegisterDefaults();

        var fromServer = source is null ? ContentUrl(options) : null;
        // One toast for the run when a save can't be kept (the store says why in the log).
        if (PlayerPrefs.Store is FailSafePreferenceStore prefs)
        {
            if (prefs.Problem is not null) CustomNotify.SendMess(SaveFailedToast);
            else
            {
                // The first failed write may come from any thread, even once this run is over.
                var main = MainThread.ForThisRun();
                prefs.WriteFailed += _ => main.Post(static () => CustomNotify.SendMess(SaveFailedToast));
            }
        }

        var catalogue = data?.Catalogue ?? ContentCatalogue.Load(Path.Combine(ContentRoot, ShippedData.CatalogueFile));
        SongCatalogue.Use(data?.Songs ?? SongCatalogue.Read(ContentRoot, catalogue));
        var content = OpenContent(catalogue, options, source);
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

        SceneManager.Register(new MenuScene(developerScenes: options.Dev));
        SceneManager.Register(new GameplayScene());
        if (options.Dev) SceneManager.Register(new RunnerScene());
        Timer.OnFirstSceneLoaded();
    }

    /// <summary>Installs the game and loads its first scene, the start-up scene, which starts the outside
    /// services and then loads the menu. With <c>--song</c> the menu starts that song at once, through
    /// the same song start as its buttons (progress popup, toast on failure, Back).</summary>
    public static void Start(GameHost host, LaunchOptions options, GameSettings? settings = null, IContentSource? source = null,
        ShippedData? data = null)
    {
        Install(host, options, source, settings, data);
        if (options.PreviewChart is { } previewed)
        {
            // A developer tool: no advertisements start over it.
            var preview = FindSong(previewed);
            var chart = Resources.Load<TextAsset>("Json/" + preview.nameJson)
                ?? throw new ArgumentException($"Song '{preview.nameSong}' has no chart (Json/{preview.nameJson})");
            SceneManager.Register(new ChartPreviewScene(preview, chart, StageRecordOf(preview)));
            SceneManager.LoadSceneNow(ChartPreviewScene.SceneName);
            return;
        }
        if (options.Song is { } name)
        {
            var song = FindSong(name);
            var difficulty = options.Difficulty is { } d ? (DifficultType)d : song.CurrentDifficult;
            SceneManager.Register(new MenuScene(new SongStart(song, difficulty, options.AutoPlay), options.Dev));
        }
        SceneManager.Register(new StartupScene(options, Settings));
        SceneManager.LoadSceneNow(StartupScene.SceneName);
    }

    private static Song FindSong(string name) => SongCatalogue.Find(name) ?? throw new ArgumentException(
        $"No song called '{name}'. Songs: {string.Join(", ", SongCatalogue.Songs.Select(s => s.nameJson))}");

    /// <summary>The stage record of a mixed song in its JSON form (the first file of its stage entry, read
    /// from the shipped content folder); null for a song with one stage.</summary>
    internal static TextAsset? StageRecordOf(Song song)
    {
        if (ContentDelivery.Service is not { } content || !content.Catalogue.TryGet(song.level.AssetKey, out var entry)
            || entry.Recipe != StageRecipes.MixRecipe || entry.Files.Count == 0)
            return null;
        var file = ContentPath.Resolve(ContentRoot, entry.Files[0].Path);
        return new TextAsset(entry.Key, File.ReadAllText(file));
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

    private static ContentService OpenContent(ContentCatalogue catalogue, LaunchOptions options, IContentSource? source)
    {
        var url = ContentUrl(options);
        source ??= url is not null
            ? new HttpContentSource(ContentBase(url))
            : new LocalContentSource(ContentRoot);
        var service = new ContentService(catalogue, source, Path.Combine(Application.PersistentDataPath, "content-cache"));
        service.RegisterLoader("audio", static ctx => AudioClip.FromFile(ctx.PathOf(0), ctx.Key));
        service.RegisterRecipe(StageRecipes.StageRecipe, StageRecipes.Build, StageRecipes.Prepare);
        service.RegisterRecipe(StageRecipes.MixRecipe, StageRecipes.BuildMix, StageRecipes.PrepareMix);
        service.RegisterRecipe("custom notify", static _ => HudLayout.NotifyTemplate(GameSprites.Hud()).Instantiate().GameObject);
        return service;
    }
}
