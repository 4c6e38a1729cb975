using Engine;
using Engine.Hosting;

namespace Game.Tests.Flow;

/// <summary>Whole songs from the menu to their end: automatic play, a player who never presses,
/// and a player who presses the lane keys in time.</summary>
public sealed class EndToEndTests
{
    private const float Coarse = 1f / 30f;

    private static int PlayerNotes() =>
        ArrowManager.Instance!.noteData.Count(n => n.mustHit && n.type is >= 0 and <= 3);

    [Theory]
    [InlineData("lemon-circuit", DifficultType.Easy)]
    [InlineData("lemon-circuit", DifficultType.Normal)]
    [InlineData("lemon-circuit", DifficultType.Hard)]
    [InlineData("lantern-moth", DifficultType.Normal)]
    public void Automatic_play_wins_every_note(string name, DifficultType difficulty)
    {
        using var f = new FlowFixture(autoPlay: true);
        var song = FlowFixture.Song(name);
        f.Click(f.MenuButton(song, difficulty));
        Assert.Same(song, f.Levels.currentSong);
        Assert.Equal(difficulty, song.CurrentDifficult);
        f.UntilPlaying(Coarse);
        var notes = PlayerNotes();
        f.Until(() => f.WinShown, 120f, "the win", Coarse);
        Assert.Equal(0, f.Game!.miss);
        Assert.Equal(notes, f.Game.currentScore);
        Assert.Equal(notes, song.Score);
        Assert.Contains(f.Events, e => e.Name == "level_passed");
        Assert.DoesNotContain(f.Host.Logs.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_player_who_never_presses_loses()
    {
        using var f = new FlowFixture();
        f.Play(FlowFixture.Song("lemon-circuit"), DifficultType.Normal);
        f.UntilPlaying(Coarse);
        f.Until(() => f.LossShown, 70f, "the loss", Coarse);
        Assert.True(f.Game!.isDead);
        Assert.Equal(16, f.Game.miss); // from half health, one step a miss
        Assert.False(f.WinShown);
    }

    [Fact]
    public void A_player_pressing_the_lane_keys_in_time_wins_without_a_miss()
    {
        using var f = new FlowFixture();
        f.Play(FlowFixture.Song("lemon-circuit"), DifficultType.Normal);
        f.UntilPlaying();
        var bot = new KeyBot(f.Host, ArrowManager.Instance!.noteData.Where(n => n.mustHit && n.type is >= 0 and <= 3));
        var frames = 0;
        while (!f.WinShown)
        {
            bot.BeforeFrame(f.Sound.MusicTime);
            f.Host.Frame();
            Assert.True(++frames < 120 * 60, "no win");
        }
        Assert.Equal(0, f.Game!.miss);
        Assert.Equal(PlayerNotes(), f.Game.currentScore);
        Assert.True(bot.HeldNotes > 0, "the chart has held notes");
    }

    /// <summary>Presses a lane key in the frame a note reaches its receptor and lets go when the note
    /// ends (held notes are held). Each lane has two keys, so a press can follow a hold at once.</summary>
    private sealed class KeyBot
    {
        private static readonly Key[][] LaneKeys = [[Key.D, Key.Left], [Key.F, Key.Down], [Key.J, Key.Up], [Key.K, Key.Right]];
        private readonly HeadlessHost _host;
        private readonly Queue<ArrowManager.NoteData> _notes;
        private readonly List<(float Until, Key Key)> _held = new();

        public KeyBot(HeadlessHost host, IEnumerable<ArrowManager.NoteData> notes)
        {
            _host = host;
            _notes = new Queue<ArrowManager.NoteData>(notes.OrderBy(n => n.time));
            HeldNotes = _notes.Count(n => n.pressTime > 0);
        }

        public int HeldNotes { get; }

        /// <summary>Input given now arrives in the next frame, when the clock has moved one frame on.</summary>
        public void BeforeFrame(float clock)
        {
            var next = clock + HeadlessHost.DefaultDelta;
            for (var i = _held.Count - 1; i >= 0; i--)
            {
                if (_held[i].Until > next) continue;
                _host.KeyUp(_held[i].Key);
                _held.RemoveAt(i);
            }
            while (_notes.Count > 0 && _notes.Peek().time <= next)
            {
                var note = _notes.Dequeue();
                var key = LaneKeys[note.type].First(k => _held.All(h => h.Key != k));
                _host.KeyDown(key);
                _held.Add((note.time + Math.Max(note.pressTime / 1000f, HeadlessHost.DefaultDelta), key));
            }
        }
    }
}
