using Engine;
using Engine.Audio;
using Engine.Rendering;
using Game.Catalogue;

namespace Game.Tests.Gameplay;

/// <summary>Every shipped chart, at the frame rates a desktop sees: each note reaches its receptor
/// in the frame nearest its chart time, and both autoplay and a player pressing lane keys at the
/// notes' times hit every note.</summary>
public sealed class SyncTests
{
    /// <summary>Every song and difficulty at 30, 60 and 144 fps on an exact clock, and at 60 fps on
    /// a device that reports its position in steps (the clock smoothed as in the game).</summary>
    public static TheoryData<string, DifficultType, int, bool, bool> Cases()
    {
        var data = new TheoryData<string, DifficultType, int, bool, bool>();
        foreach (var song in SongCatalogue.Songs)
            foreach (var difficulty in new[] { DifficultType.Easy, DifficultType.Normal, DifficultType.Hard })
                foreach (var bot in new[] { false, true })
                {
                    foreach (var fps in new[] { 30, 60, 144 }) data.Add(song.nameJson, difficulty, fps, bot, false);
                    data.Add(song.nameJson, difficulty, 60, bot, true);
                }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_note_arrives_on_its_time_and_is_hit(string chartName, DifficultType difficulty, int fps, bool bot, bool steppedDevice)
    {
        var song = SongCatalogue.Songs.Single(s => s.nameJson == chartName);
        var d = song.GetDifficult(difficulty)!;
        var chart = ChartText(chartName);
        using var f = new NoteFixture(d.duration, chart, d.optimize, audio: steppedDevice ? new SteppedAudioBackend(seed: chartName.Length) : null);
        f.Controller.autoPlay = !bot;
        var lanes = bot ? new LaneKeys(f) : null;
        if (bot) f.WithLaneInput();

        // Each note's reaching its receptor shows as its lane event: the opponent sings it, autoplay presses it.
        var dt = 1f / fps;
        var worst = 0.0;
        var arrivals = new List<(bool Player, ArrowDirection Lane, double Clock, bool Correct)>();
        f.Controller.onEnemyClick += lane => arrivals.Add((false, lane, f.Manager.Clock, true));
        f.Controller.onPlayerClick += (lane, correct) => arrivals.Add((true, lane, f.Manager.Clock, correct));

        var notes = f.Manager.noteData.Where(n => n.type is >= 0 and <= 3).ToList();
        var end = notes.Max(n => n.time + n.pressTime / 1000f) + d.duration + 1f;
        f.Play(end + 5f);
        while (f.Manager.Clock < end)
        {
            lanes?.BeforeFrame(dt);
            f.Host.Frame(dt);
        }

        Assert.Equal(0, f.Controller.miss);
        foreach (var player in new[] { false, true })
            for (var lane = 0; lane < 4; lane++)
            {
                var due = notes.Where(n => n.mustHit == player && n.type == lane).Select(n => (double)n.time).ToList();
                var seen = arrivals.Where(a => a.Player == player && (int)a.Lane == lane).ToList();
                Assert.Equal(due.Count, seen.Count);
                Assert.All(seen, a => Assert.True(a.Correct, $"an empty press on {a.Lane} at {a.Clock:0.000}"));
                for (var i = 0; i < due.Count; i++) worst = Math.Max(worst, Math.Abs(seen[i].Clock - due[i]));
            }
        Assert.True(worst <= dt / 2 + 1e-4, $"a note reached its receptor {worst * 1000:0.0} ms off its time at {fps} fps");
    }

    private static string ChartText(string name)
    {
        using var host = new Engine.Hosting.HeadlessHost();
        return Resources.Load<TextAsset>("Json/" + name)!.Text;
    }

    /// <summary>Presses each player's note on its lane key in the frame nearest its time and holds
    /// a held note for its length.</summary>
    private sealed class LaneKeys(NoteFixture f)
    {
        private static readonly Key[] Keys = [Key.D, Key.F, Key.J, Key.K];
        private readonly double[] _releaseAt = [-1, -1, -1, -1];
        private int _next;

        public void BeforeFrame(float dt)
        {
            var clock = f.Manager.Clock + dt; // what the next frame reads
            for (var lane = 0; lane < 4; lane++)
            {
                if (_releaseAt[lane] < 0 || _releaseAt[lane] > clock + dt / 2) continue;
                f.Host.KeyUp(Keys[lane]);
                _releaseAt[lane] = -1;
            }
            var notes = f.Manager.noteData;
            while (_next < notes.Count && notes[_next].time <= clock + dt / 2)
            {
                var n = notes[_next++];
                if (!n.mustHit || n.type is < 0 or > 3) continue;
                if (_releaseAt[n.type] >= 0) f.Host.KeyUp(Keys[n.type]);
                f.Host.KeyDown(Keys[n.type]);
                _releaseAt[n.type] = n.pressTime > 0 ? n.time + n.pressTime / 1000.0 : clock + dt;
            }
        }
    }
}
