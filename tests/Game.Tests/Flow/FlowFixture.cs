using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Content;
using Engine.Hosting;
using Engine.UI;
using Game.App;
using Game.Catalogue;
using Game.Gameplay;
using Game.Menus;
using Pelmo.Common;
using Sdk.Analytics;

namespace Game.Tests.Flow;

/// <summary>The whole game on a headless host, started in the menu (with its toast). Scene loads and
/// one-shot sounds other than button clicks are recorded as they happen.</summary>
internal sealed class FlowFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<string> ScenesLoaded = new();
    public readonly List<(string Clip, float At)> Sounds = new();

    /// <param name="launch">Started as the app starts (command line options) instead of installed.</param>
    /// <param name="firstEntry">The menu is entered as at a run's start, behind its loading screen;
    /// otherwise as when coming back from a song (menu and toast at once).</param>
    /// <param name="starting">Launched: runs once the app has started, before the fixture waits for the menu.</param>
    public FlowFixture(bool autoPlay = false, IContentSource? source = null, LaunchOptions? launch = null,
        Game.App.GameSettings? settings = null, HostOptions? host = null, bool firstEntry = false,
        Action<FlowFixture>? starting = null)
    {
        // The stand-in advertisements answer in real time, so their cards would come up at moments no
        // test chose: a launched run has them only when the test asks.
        if (launch is not null) launch.Ads ??= AdMode.Off;
        Host = new HeadlessHost(host);
        // Loads and other background work run in real time while frames take almost none: each frame
        // waits for them, so they end at the same frame on any machine. A download the gate holds is
        // not waited for.
        var gate = source as GatedContentSource;
        Host.BackgroundBusy = () => Background.Pending > 0
            || ContentDelivery.Service is { } content && content.BackgroundWork > (gate?.Holding ?? 0);
        if (!firstEntry) GlobalData.Instance!.IsInit = true;
        if (launch is null) GameApp.Install(Host, source: source, settings: settings);
        else GameApp.Start(Host, launch, settings, source);
        GameplayScene.AutoPlay = autoPlay;
        Analytics.ClearRecent();
        SceneManager.SceneLoaded += (scene, _) => ScenesLoaded.Add(scene.Name);
        // Button clicks are the buttons' own, not the flow's sounds.
        ((SilentAudioBackend)AudioSystem.Backend).SoundPlayed += (clip, _) =>
        {
            if (clip.Name != "click") Sounds.Add((clip.Name, Time.GameTime));
        };
        starting?.Invoke(this);
        if (launch is null) SceneManager.LoadSceneNow(MenuScene.SceneName);
        // Launched, the app shows the start-up screen for its minimum time before the menu.
        else Assert.True(Host.RunUntil(() => Scene == MenuScene.SceneName, 10f), "the menu never came after the start-up screen");
        Host.Frame();
        // The toast comes from content delivery, a frame or so later.
        if (!firstEntry) Settle(() => CustomNotify.instance);
        ScenesLoaded.Clear();
    }

    public void Dispose()
    {
        GameplayScene.AutoPlay = false;
        GameplayScene.NeverDie = false;
        Host.Dispose();
    }

    public const float Frame = HeadlessHost.DefaultDelta;

    public static Song Song(string name) => SongCatalogue.Find(name) ?? throw new ArgumentException(name);

    /// <summary>A song of our own whose chart is given here (registered as a packed resource).</summary>
    public static Song TinySong(string chart, string name = "tiny", string music = "music/lemon-circuit", string? stage = "stage/stage-one")
    {
        Resources.Register("Json/" + name, () => new TextAsset(name, chart));
        var catalogueSong = Song("lemon-circuit");
        var song = new Song
        {
            nameJson = name,
            nameSong = name,
            config = true,
            music = new AssetReference(music),
            level = new AssetReference(stage),
            iconWinPlayer = catalogueSong.iconWinPlayer,
            iconLosePlayer = catalogueSong.iconLosePlayer,
            iconWinEnemy = catalogueSong.iconWinEnemy,
            iconLoseEnemy = catalogueSong.iconLoseEnemy,
        };
        return song;
    }

    /// <summary>A chart of player notes: (seconds, lane, hold seconds).</summary>
    public static string Chart(params (float At, int Lane, float Hold)[] notes) =>
        "{\"song\":{\"notes\":[{\"mustHitSection\":true,\"sectionNotes\":["
        + string.Join(",", notes.Select(n => FormattableString.Invariant($"[{n.At * 1000f}, {n.Lane}, {n.Hold * 1000f}]")))
        + "]}]}}";

    public LevelManager Levels => LevelManager.Instance!;
    public GameManager? Game => GameManager.Instance;
    public string? Scene => SceneManager.ActiveScene?.Name;
    /// <summary>The play scene is up and its controller has started (it has taken over the chosen song).</summary>
    public bool InGameplay => Scene == GameplayScene.SceneName && Game is { mainPopup: not null };
    public SoundManager Sound => SoundManager.Instance!;

    /// <summary>The progress popup of the current scene.</summary>
    /// <summary>The bytes of a shipped content key, as the catalogue has them.</summary>
    public static long ShippedSize(string key) =>
        ContentCatalogue.Load(Path.Combine(GameApp.ContentRoot, "catalogue.json")).Get(key).Files.Sum(f => f.Size);

    public Loading? LoadingPopup => UIManager.Instance!.GetPopup<Loading>();

    public float Bar => LoadingPopup!.fill!.FillAmount;

    public IReadOnlyList<AnalyticsEvent> Events => Analytics.RecentEvents;

    /// <summary>The analytics stand-in of this run.</summary>
    public static LocalAnalytics Analytics => (LocalAnalytics)Brenlow.OutsideServices.Analytics;

    /// <summary>What the toast shows now; null when it is hidden.</summary>
    public string? Toast => CustomNotify.instance is { } t && t.rect!.GameObject.ActiveSelf ? t.text!.Text : null;

    public bool WinShown => EngineObject.FindObjectOfType<UIManager>() is { } ui && ui.IsShown<WinPopup>();
    public bool LossShown => EngineObject.FindObjectOfType<UIManager>() is { } ui && ui.IsShown<LosePopup>();

    /// <summary>A song started from the menu as a row does, its choice stepped to <paramref name="difficulty"/>.</summary>
    public void Play(Song song, DifficultType difficulty)
    {
        song.CurrentDifficult = difficulty;
        Levels.PlayNewSong(new SongStart(song, difficulty));
    }

    /// <summary>Frames that take no time, until background content work has made the condition true:
    /// the game clock stays where it is.</summary>
    public void Settle(Func<bool> condition, string? what = null, double wallSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds) Assert.Fail("never happened: " + (what ?? "condition"));
            Host.Frame(0f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames of <paramref name="delta"/> until the condition holds; fails after <paramref name="maxSeconds"/> of game time.</summary>
    public float Until(Func<bool> condition, float maxSeconds, string what, float delta = Frame)
    {
        var start = Time.UnscaledTime;
        Assert.True(Host.RunUntil(condition, maxSeconds, delta), "never happened: " + what);
        return Time.UnscaledTime - start;
    }

    /// <summary>Steps frames until the condition holds, for waits on content work in the background:
    /// that takes real time while frames take almost none, so once a minute of game time has gone by
    /// the frames slow down to give it up to twenty seconds of real time.</summary>
    public void UntilContent(Func<bool> condition, string what, float delta = Frame)
    {
        var start = Time.UnscaledTime;
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (Time.UnscaledTime - start > 60f)
            {
                if (clock.Elapsed.TotalSeconds > 20) Assert.Fail("never happened: " + what);
                Thread.Sleep(1);
            }
            Host.Frame(delta);
        }
    }

    /// <summary>Steps until the song's music and scheduler run (after downloads and loads).</summary>
    public void UntilPlaying(float delta = Frame) => UntilContent(() => InGameplay && Game!.isPlay, "the song starts", delta);

    /// <summary>The song list of the menu.</summary>
    public SongMenu SongList => EngineObject.FindObjectOfType<SongMenu>() ?? throw new InvalidOperationException("no song list");

    /// <summary>The row of the menu's song list that shows <paramref name="song"/>, scrolled into view.</summary>
    public SongItem Row(Song song)
    {
        var list = SongList;
        var shown = list.isRegister ? list.songTable.mod[list.currentMod].songs.ToArray() : list.songs;
        var index = Array.IndexOf(shown, song);
        if (index < 0) throw new InvalidOperationException(song.nameSong + " is not in the list");
        if (!list.scroll.ShownRows.ContainsKey(index))
        {
            list.scroll.Offset = index * SongMenu.RowHeight;
            Host.Frame();
        }
        return list.scroll.ShownRows[index].GetComponent<SongItem>()!;
    }

    /// <summary>A row's button by name (Play, Try, Purchase, Easier, Harder).</summary>
    public static Button RowButton(SongItem row, string name) => ButtonOf(row, name);

    /// <summary>A button by name anywhere under <paramref name="owner"/>, shown or not (a row, the featured song's block).</summary>
    public static Button ButtonOf(Component owner, string name) =>
        owner.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == name);

    /// <summary>The Play button of a bought song's row, its difficulty first stepped to <paramref name="difficulty"/>
    /// with the row's own arrows.</summary>
    public Button MenuButton(Song song, DifficultType difficulty)
    {
        var row = Row(song);
        for (var i = 0; i < 3 && row.indexDiff != (int)difficulty; i++) Click(RowButton(row, "Harder"));
        Assert.Equal((int)difficulty, row.indexDiff);
        return RowButton(row, "Play");
    }

    /// <summary>Where on the screen the player clicks an element: its middle, or with <paramref name="also"/>
    /// the middle of where the two overlap (a button and the one that takes its place).</summary>
    public Vector2 ScreenPoint(Component element, Component? also = null)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        element.RectTransform!.GetWorldCorners(corners);
        Vector2 min = Vector2.Min(corners[0], corners[2]), max = Vector2.Max(corners[0], corners[2]);
        if (also is not null)
        {
            also.RectTransform!.GetWorldCorners(corners);
            min = Vector2.Max(min, Vector2.Min(corners[0], corners[2]));
            max = Vector2.Min(max, Vector2.Max(corners[0], corners[2]));
            if (min.X >= max.X || min.Y >= max.Y) throw new InvalidOperationException($"{element.Name} and {also.Name} don't overlap");
        }
        return Engine.Rendering.Canvas.CanvasToScreen((min + max) / 2f, Host.Headless.ScreenSize);
    }

    /// <summary>A mouse click at a screen point, hit-tested as the player's is; handled in the next frame.</summary>
    public void ClickAt(Vector2 screen)
    {
        Host.PointerDown(screen);
        Host.PointerUp(screen);
        Host.Frame();
    }

    public void Click(Button button)
    {
        EventSystem.Press(button.GameObject, 0);
        EventSystem.Release(0);
    }
}
