using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Engine.Raylib;
using Engine.UI;
using Game.App;
using Game.Catalogue;
using Game.Gameplay;
using Game.Menus;
using Pelmo.Common;

namespace Bench;

/// <summary>
/// "run": a whole run as a player plays it, in a fresh process (cold code, as at a launch), headless,
/// with the stand-in advertisements on: the start-up screen, the first-entry loading, the "New song!"
/// popup, a song start (advertisement, download, loading, countdown), play by the lane bot with a pause
/// and a resume, to the win,
/// back to the menu behind an advertisement, the lucky wheel and the daily reward opened and closed, a
/// song on another stage lost by a player who never presses, and the mixed song through its stage swaps
/// to its end. The longest frame of each phase is printed beside the target.
/// </summary>
/// <remarks>
/// A frame here is the host's whole step: update and the draw list ("run"), plus drawing it in a window
/// with first uploads and the present ("runwindow"). Frames never wait for background work: loads take
/// the frames they take. In a window the steady cost of drawing shows in every frame (software drawing
/// on a virtual display is slow): the median of each phase is printed beside its longest frame. Transitions run paced
/// to the wall clock at 60 fps with the real time between frames as their delta, as a window runs;
/// the long stretches of steady play between them run unpaced to keep the run short.
/// </remarks>
public static class RunBenchmark
{
    public const string Child = "run-child";
    public const string WindowChild = "runwindow-child";
    private const double TargetMs = 50;
    private const float Dt = 1f / 60f;

    private sealed class PhaseStats(string name)
    {
        public readonly string Name = name;
        public int Frames;
        public double Longest;
        public readonly List<double> Times = new();
        public string? LongestAt;
    }

    private static readonly List<PhaseStats> Phases = new();
    private static PhaseStats _phase = null!;
    private static HeadlessHost _host = null!;
    private static LaneBot? _bot;
    private static bool _paced = true;
    private static readonly Stopwatch Wall = new();
    private static double _lastStart;
    private static FrameTrace? _trace;

    public static bool Run() => ChildProcess.RunEchoed(Child) == 0;

    /// <summary>The same run drawn in a window of the game's default size (Xvfb will do): the frames then
    /// pay for drawing, first uploads of pictures and font sizes, and the present, as the game's window does.</summary>
    public static bool RunWindow()
    {
        if (RaylibPlatform.WhyNoDisplay() is { } why)
        {
            Console.WriteLine($"runwindow: skipped, no window can open here ({why})");
            return true;
        }
        return ChildProcess.RunEchoed(WindowChild) == 0;
    }

    public static bool RunChild() => RunIn(null);

    public static bool RunWindowChild()
    {
        using var window = RaylibPlatform.Open(new WindowOptions { Width = 1280, Height = 720, Title = "run bench", VSync = false });
        return RunIn(window);
    }

    private static bool RunIn(RaylibPlatform? window)
    {
        var platform = new HeadlessPlatform();
        if (window is not null)
        {
            window.Renderer.DefaultFontPath = GameApp.FontPath;
            platform.RenderBackend = window.Renderer;
            if (FrameTrace.ThresholdMs >= 0) platform.RenderBackend = _trace = new FrameTrace(window.Renderer);
            platform.ScreenSize = window.ScreenSize;
        }
        using var host = new HeadlessHost(HeadlessHost.TestOptions(), platform);
        Log.RemoveSink(host.Logs);
        _host = host;
        Wall.Restart();
        var start = Stopwatch.GetTimestamp();
        GameApp.Start(host, new LaunchOptions());
        host.Frame(Dt);
        var launch = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        _lastStart = Wall.Elapsed.TotalSeconds;

        Phase("start-up screen");
        Until(() => Scene == MenuScene.SceneName, 20, "the menu");
        Phase("first-entry loading");
        Until(() => Ui.IsShown<PopupNewSong>(), 30, "the \"New song!\" popup");
        Phase("\"New song!\" popup");
        Frames(30);
        Click(Ui.GetPopup<PopupNewSong>()!.backButton!);
        Frames(30);

        _bot = new LaneBot(host);
        PlaySong("lemon-circuit", DifficultType.Normal, "1st song", press: true, pauseAt: 10f);
        BackToMenu("win popup", "back to the menu (advertisement)", () => Ui.GetPopup<WinPopup>()!.BackToMenu());
        OpenAndClose<LuckyPopup>("lucky wheel", MenuController.Instance!.ShowLuckySpin);
        OpenAndClose<UIRewardLogin>("daily reward", MenuController.Instance!.ShowReward);
        PlaySong("lantern-moth", DifficultType.Normal, "2nd song (another stage)", press: false);
        BackToMenu("loss popup", "back to the menu (loss)", () => Ui.GetPopup<LosePopup>()!.NoThanks());
        PlaySong("cobalt-sprint", DifficultType.Normal, "3rd song (mixed stages)", press: true);
        BackToMenu("win popup", "back to the menu (advertisement)", () => Ui.GetPopup<WinPopup>()!.BackToMenu());

        Console.WriteLine($"run: one run from the start-up screen, {(window is null ? "headless (the draw list built, nothing drawn)" : "drawn in a 1280x720 window")}, advertisements on ({Wall.Elapsed.TotalSeconds:0} s of wall time)");
        Console.WriteLine($"  launch to the end of the first frame: {launch:0.0} ms (the launch's own figure, not counted here)");
        Console.WriteLine($"  {"phase",-48} {"frames",7} {"median ms",10} {"longest ms",11}  at");
        foreach (var p in Phases)
            Console.WriteLine($"  {p.Name,-48} {p.Frames,7} {Median(p.Times),10:0.00} {p.Longest,11:0.00}  {p.LongestAt}");
        if (_trace is not null)
        {
            Console.WriteLine($"  frames over {FrameTrace.ThresholdMs} ms: {_trace.Lines.Count} of {_trace.Frames}, over 50 ms: {_trace.Over50} (LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"})");
            foreach (var l in _trace.Lines) Console.WriteLine("    " + l);
        }
        Harness.PrintLoad();
        var ok = true;
        foreach (var p in Phases.GroupBy(p => p.Name))
            ok &= Harness.Check("longest frame: " + p.Key, p.Max(s => s.Longest), TargetMs, "ms");
        return ok;
    }

    /// <summary>A song from the menu's row to its end: its Play button (an advertisement first), the
    /// download, the scene change, the loading popup, the countdown and the play.</summary>
    private static void PlaySong(string name, DifficultType difficulty, string title, bool press, float pauseAt = -1f)
    {
        var song = SongCatalogue.Find(name)!;
        Phase(title + ": menu to the scene change");
        Click(PlayButton(song, difficulty));
        Until(() => Scene == GameplayScene.SceneName, 30, "the play scene of " + name);
        Phase(title + ": loading popup");
        Until(() => ArrowManager.Instance is { dataSong: not null }, 30, "the chart of " + name);
        Phase(title + ": countdown");
        Until(() => GameManager.Instance is { isPlay: true }, 10, "the music of " + name);
        Phase(title + ": play");
        var gm = GameManager.Instance!;
        var mix = EngineObject.FindObjectOfType<LevelMix>();
        var bot = press ? _bot : null;
        var started = Stopwatch.StartNew();
        while (!gm.IsWon && !gm.isDead)
        {
            // Paced where something loads or changes: the first seconds, the mixed stages' loads and
            // swaps, and the last seconds before the end.
            var music = SoundManager.Instance!.MusicTime;
            var length = SoundManager.Instance!.TotalMusicTime;
            _paced = music < 3f || music > length - 2f || mix is not null && mix.data.TransitionKey.Any(t =>
                music > t.time - mix.preLoadTime - 0.5f && music < t.time + 1f);
            Frame(bot);
            if (pauseAt >= 0 && music >= pauseAt)
            {
                // The HUD's pause button, a second of the pause popup, then its Resume.
                pauseAt = -1f;
                Phase(title + ": pause popup");
                Click(gm.mainPopup!.backButton!);
                Until(() => Ui.IsShown<PausePopup>(), 2, "the pause popup");
                Frames(60);
                Click(Ui.GetPopup<PausePopup>()!.backButton!);
                Until(() => !Ui.IsShown<PausePopup>(), 2, "the pause popup closed");
                Frames(30);
                Phase(title + ": play");
            }
            if (started.Elapsed.TotalMinutes > 5) throw new InvalidOperationException($"{name} did not end");
        }
        _paced = true;
        _bot?.ReleaseAll();
        if (mix is not null && mix.currentMod?.Name != mix.data.TransitionKey[^1].name)
            throw new InvalidOperationException($"the mixed song ended on '{mix.currentMod?.Name}', not its last stage");
    }

    /// <summary>A second on the song's end popup, then its way back to the menu, and a second of the menu.</summary>
    private static void BackToMenu(string popup, string leaving, Action leave)
    {
        Phase(popup);
        Frames(60);
        Phase(leaving);
        leave();
        Until(() => Scene == MenuScene.SceneName, 20, "the menu: " + leaving);
        Phase("menu");
        Frames(60);
    }

    /// <summary>A menu popup shown for a second, then closed by its back button (an advertisement follows).</summary>
    private static void OpenAndClose<T>(string phase, Action open) where T : UIPopup
    {
        Phase(phase);
        open();
        Frames(60);
        Click(Ui.GetPopup<T>()!.backButton!);
        Until(() => !AdUp, 10, phase + ": its advertisement closed");
        Frames(30);
    }

    /// <summary>The Play button of a bought song's row, its difficulty stepped with the row's arrows.</summary>
    private static Button PlayButton(Song song, DifficultType difficulty)
    {
        var list = EngineObject.FindObjectOfType<SongMenu>()!;
        var shown = list.isRegister ? list.songTable.mod[list.currentMod].songs.ToArray() : list.songs;
        var index = Array.IndexOf(shown, song);
        if (index < 0) throw new InvalidOperationException(song.nameSong + " is not in the list");
        if (!list.scroll.ShownRows.ContainsKey(index))
        {
            list.scroll.Offset = index * SongMenu.RowHeight;
            Frame();
        }
        var row = list.scroll.ShownRows[index].GetComponent<SongItem>()!;
        Button Named(string n) => row.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == n);
        for (var i = 0; i < 3 && row.indexDiff != (int)difficulty; i++)
        {
            Click(Named("Harder"));
            Frame();
        }
        return Named("Play");
    }

    private static double Median(List<double> times)
    {
        if (times.Count == 0) return 0;
        var sorted = times.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static UIManager Ui => UIManager.Instance!;
    private static string? Scene => SceneManager.ActiveScene?.Name;
    private static bool AdUp => EngineObject.FindObjectOfType<Brenlow.Ads.AdCardView>() is { IsUp: true };

    private static void Click(Button button)
    {
        EventSystem.Press(button.GameObject, 0);
        EventSystem.Release(0);
    }

    private static void Phase(string name)
    {
        _phase = new PhaseStats(name);
        Phases.Add(_phase);
    }

    private static void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    private static void Until(Func<bool> condition, double maxSeconds, string what)
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            if (wall.Elapsed.TotalSeconds > maxSeconds) throw new InvalidOperationException("never came: " + what);
            Frame(_bot);
        }
    }

    /// <summary>One frame as a window would run it; an advertisement card is closed as soon as its close
    /// button shows, and a frame that changes the scene counts apart, as the scene change.</summary>
    private static void Frame(LaneBot? bot = null)
    {
        if (EngineObject.FindObjectOfType<Brenlow.Ads.AdCardView>() is { IsUp: true } card && card.closeButton.GameObject.ActiveSelf)
            Click(card.closeButton);
        float dt;
        if (_paced)
        {
            var due = _lastStart + Dt;
            while (Wall.Elapsed.TotalSeconds < due)
                if (due - Wall.Elapsed.TotalSeconds > 0.002) Thread.Sleep(1);
            var now = Wall.Elapsed.TotalSeconds;
            dt = (float)(now - _lastStart);
            _lastStart = now;
        }
        else
        {
            dt = Dt;
            _lastStart = Wall.Elapsed.TotalSeconds;
        }
        bot?.BeforeFrame(dt);
        var scene = Scene;
        _trace?.Before();
        var start = Stopwatch.GetTimestamp();
        _host.Frame(dt);
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        _trace?.After(ms, $"{_phase.Name}, music {SoundManager.Instance?.MusicTime ?? 0:0.00} s");
        var stats = _phase;
        if (Scene != scene)
        {
            stats = new PhaseStats("scene change to " + Scene);
            Phases.Add(stats);
        }
        stats.Frames++;
        stats.Times.Add(ms);
        if (ms > stats.Longest)
        {
            stats.Longest = ms;
            stats.LongestAt = $"frame {Time.FrameCount}, music {SoundManager.Instance?.MusicTime ?? 0:0.00} s";
        }
    }
}
