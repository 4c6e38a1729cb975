/*
 * Wires the game into a host and picks the first scene. Install clears static state from an
 * earlier run, then sets up outside services, resource loaders, the mute store and content
 * delivery, and registers the menu and play scenes by name. Start calls Install first, because the
 * song lookup and the scene loads rely on what it sets up. One ContentService is shared by
 * ContentDelivery and the host, which also gets its Update as an early update.
 */
using Engine;
using Engine.Audio;
using Engine.Content;
using Engine.Hosting;
using Game.Content;
using Pelmo.Common;
using Brenlow;

namespace Game.Scenes;

/// <summary>Puts the game on a host: resources, content delivery, scenes, then the first scene.</summary>
public static class GameApp
{
    public const string Title = "Beatbout";

    /// <summary>
    /// Based on the program's own folder, so the working directory doesn't matter.
    /// </summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");
    public static string FontPath => Path.Combine(ContentRoot, "Fonts", "DejaVuSansCondensed-Bold.ttf");

    /// <summary>Sets the game up on a host without loading a scene (tests load what they need).</summary>
    public static void Install(GameHost host, LaunchOptions? options = null, IContentSource? source = null)
    {
        options ??= new LaunchOptions();
        // Statics outlive a host, so a second Install in the same process must clear them or it
        // would inherit the earlier run's values.
        Timer.ResetForNewRun();
        SongCatalogue.Reset();
        GameplayScene.AutoPlay = options.AutoPlay;
        GameplayScene.NeverDie = false;

        OutsideServices.Install(Application.PersistentDataPath);

        // Appends the extension itself, so callers pass "Sounds/click"; a missing file gives null
        // instead of an exception.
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

        // An explicit source passed by the caller wins over anything in the options.
        var content = OpenContent(options, source);
        ContentDelivery.Service = content;
        host.Own(content);
        host.AddEarlyUpdate(content.Update);

        SceneManager.Register(new MenuScene());
        SceneManager.Register(new GameplayScene());
        Timer.OnFirstSceneLoaded();
    }

    /// <summary>Installs the game and loads its first scene: the menu, or straight into a song.</summary>
    public static void Start(GameHost host, LaunchOptions options)
    {
        Install(host, options);
        if (options.Song is { } name)
        {
            // An unknown name throws after Install has finished but before any scene is loaded.
            var song = SongCatalogue.Find(name) ?? throw new ArgumentException(
                $"No song called '{name}'. Songs: {string.Join(", ", SongCatalogue.Songs.Select(s => s.nameJson))}");
            // Without a difficulty option the song keeps its current one. Both it and currentSong
            // are set before the scene loads.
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
        /// <summary>
        /// Every type other than Sfx and Music falls to vibration; SetMuted must keep the same
        /// mapping.
        /// </summary>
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

    private static ContentService OpenContent(LaunchOptions options, IContentSource? source)
    {
        // The catalogue is read from the local folder even when the content comes from a URL.
        var catalogue = ContentCatalogue.Load(Path.Combine(ContentRoot, "catalogue.json"));
        // A base Uri without a final slash loses its last segment when resolving: "/v1" plus
        // "a.bin" gives "/a.bin", but "/v1/" gives "/v1/a.bin".
        source ??= options.ContentUrl is { } url
            ? new HttpContentSource(new Uri(url.EndsWith('/') ? url : url + "/"))
            : new LocalContentSource(ContentRoot);
        var service = new ContentService(catalogue, source, Path.Combine(Application.PersistentDataPath, "content-cache"));
        service.RegisterLoader("audio", static ctx => AudioClip.FromFile(ctx.PathOf(0), ctx.Key));
        service.RegisterRecipe(StageRecipes.StageRecipe, StageRecipes.Build);
        // The lambda reads ToastTemplate only when the recipe runs; the template is built once and
        // then reused.
        service.RegisterRecipe("custom notify", static _ => GameplayHud.ToastTemplate.Instantiate().GameObject);
        return service;
    }
}
