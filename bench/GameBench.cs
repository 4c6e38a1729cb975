using System.Globalization;
using System.Text;
using Engine;
using Engine.Hosting;
using Game.Menus;
using Pelmo.Common;

namespace Bench;

/// <summary>Shared pieces of the game benchmarks: a quiet host and a bot that plays the lanes.</summary>
internal static class GameBench
{
    /// <summary>Opens the menu as when coming back from a song: no first-entry loading screen in the way.</summary>
    public static void OpenMenu()
    {
        GlobalData.Instance!.IsInit = true;
        SceneManager.LoadSceneNow(MenuScene.SceneName);
    }

    /// <summary>Starts a song as the menu's Play does once its advertisement is over.</summary>
    public static void StartSong(Song song, DifficultType difficulty, bool autoPlay = false)
    {
        LevelManager.Instance!.PlayNewSong(new Game.Gameplay.SongStart(song, difficulty, autoPlay));
    }

    /// <summary>A song controller over the play field's lane buttons that never loses and runs no count-in:
    /// the benchmark plays the notes itself.</summary>
    public static GameManager Controller(ArrowButton[] buttons) =>
        new GameObject("Game Manager").AddComponent<GameManager>(g =>
        {
            g.runStartSequence = false;
            g.allButton = buttons;
            g.isNeverDie = true;
        });

    /// <summary>A headless host that keeps no log lines: the capture sink is a test aid whose queue
    /// would grow (and allocate) with every line, which the game on a device doesn't do.</summary>
    public static HeadlessHost QuietHost(Engine.Audio.IAudioBackend? audio = null)
    {
        var host = new HeadlessHost(HeadlessHost.TestOptions(audio));
        Log.RemoveSink(host.Logs);
        return host;
    }

    /// <summary>A chart with entries every <paramref name="stepMs"/> ms over <paramref name="seconds"/>:
    /// lanes cycle over both sides, every fifth entry is held for <paramref name="holdMs"/>, every
    /// hundredth is a chart event.</summary>
    public static string DenseChart(float seconds, float stepMs, float holdMs)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\"song\":{\"notes\":[{\"mustHitSection\":true,\"sectionNotes\":[");
        var count = (int)(seconds * 1000 / stepMs);
        for (var i = 0; i < count; i++)
        {
            if (i > 0) sb.Append(',');
            var at = (1000 + i * stepMs).ToString("0.###", inv);
            // Every 100th entry is a chart event of its own (no note), as the shipped charts have.
            if (i % 100 == 99)
            {
                sb.Append('[').Append(at).Append(",-1,\"flash\"]");
                continue;
            }
            var lane = (i * 3 + i / 8) % 8; // 0..3 the player's, 4..7 the opponent's
            var hold = i % 5 == 4 ? holdMs : 0;
            sb.Append('[').Append(at).Append(',').Append(lane).Append(',').Append(hold.ToString("0.###", inv)).Append(']');
        }
        sb.Append("]}]}}");
        return sb.ToString();
    }
}

/// <summary>
/// Plays the lanes like a player: presses every player note on its lane key at its time and holds
/// held notes for their length, by injecting keys into the host before a frame. Records, per press,
/// the frame the key was injected after and the frame the song controller reported the press in.
/// Allocates nothing per frame once set up.
/// </summary>
internal sealed class LaneBot
{
    private static readonly Key[] Keys = [Key.D, Key.F, Key.J, Key.K];

    private readonly HeadlessHost _host;
    private readonly float[] _releaseAt = [-1f, -1f, -1f, -1f];
    private readonly bool[] _held = new bool[4];
    private readonly int[] _injectedAfter = new int[4];
    private readonly bool[] _awaiting = new bool[4];
    private readonly float[] _noteTime = new float[4];
    private readonly Action<ArrowDirection, bool> _onClick;
    private ArrowManager? _chartOf;
    private GameManager? _subscribed;
    private int _next;

    /// <summary>Presses judged, by frames between the injection and the judgement (index 4: 4 or more).</summary>
    public readonly long[] Latency = new long[5];
    public long Presses, Correct, Wrong, Unjudged;
    public double TimingErrorMsSum;

    public LaneBot(HeadlessHost host)
    {
        _host = host;
        _onClick = OnClick;
    }

    /// <summary>Call before each frame with that frame's delta.</summary>
    public void BeforeFrame(float dt)
    {
        var gm = GameManager.Instance;
        if (gm is null || !gm) return;
        if (!ReferenceEquals(gm, _subscribed))
        {
            gm.onPlayerClick += _onClick;
            _subscribed = gm;
        }
        // The scene's note manager: looked up again only when the last one has gone with its scene.
        var am = _chartOf is { } known && known ? known : Engine.EngineObject.FindObjectOfType<ArrowManager>();
        if (am is null) return;
        if (!ReferenceEquals(am, _chartOf))
        {
            _chartOf = am;
            _next = 0;
            Array.Fill(_releaseAt, -1f);
            Array.Clear(_awaiting);
        }
        if (!am.isStart) return;

        // The clock the next frame will read.
        var clock = SoundManager.Instance!.MusicTime + dt;
        for (var lane = 0; lane < 4; lane++)
        {
            if (!_held[lane] || _releaseAt[lane] > clock) continue;
            _host.KeyUp(Keys[lane]);
            _held[lane] = false;
        }

        var notes = am.noteData;
        while (_next < notes.Count && notes[_next].time <= clock)
        {
            var n = notes[_next++];
            if (!n.mustHit || n.type is < 0 or > 3) continue;
            var lane = n.type;
            if (_held[lane]) _host.KeyUp(Keys[lane]);
            if (_awaiting[lane]) Unjudged++;
            _host.KeyDown(Keys[lane]);
            _held[lane] = true;
            _awaiting[lane] = true;
            _injectedAfter[lane] = Time.FrameCount;
            _noteTime[lane] = n.time;
            // A tap is let go on the next frame, a held note at its end.
            _releaseAt[lane] = n.pressTime > 0 ? n.time + n.pressTime / 1000f : clock;
            Presses++;
        }
    }

    /// <summary>Lets go of every lane (before the scene changes).</summary>
    public void ReleaseAll()
    {
        for (var lane = 0; lane < 4; lane++)
        {
            if (!_held[lane]) continue;
            _host.KeyUp(Keys[lane]);
            _held[lane] = false;
        }
    }

    private void OnClick(ArrowDirection direction, bool correct)
    {
        var lane = (int)direction;
        if (lane is < 0 or > 3 || !_awaiting[lane]) return;
        _awaiting[lane] = false;
        Latency[Math.Min(4, Time.FrameCount - _injectedAfter[lane])]++;
        if (correct) Correct++;
        else Wrong++;
        TimingErrorMsSum += Math.Abs(SoundManager.Instance!.MusicTime - _noteTime[lane]) * 1000.0;
    }

    public void Report(string indent = "  ")
    {
        var judged = Correct + Wrong;
        Console.WriteLine($"{indent}bot: {Presses} presses, {Correct} hit, {Wrong} empty, {Unjudged} never judged; " +
                          $"mean |clock - note time| at judgement {(judged > 0 ? TimingErrorMsSum / judged : 0):0.0} ms");
        Console.Write($"{indent}input-to-judgement, frames after the injection (1 = judged in the frame that polls the key):");
        for (var i = 0; i < Latency.Length; i++)
            if (Latency[i] > 0) Console.Write($"  {(i == 4 ? "4+" : i.ToString(CultureInfo.InvariantCulture))}: {Latency[i]}");
        Console.WriteLine();
    }
}
