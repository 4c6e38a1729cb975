using Engine;
using Engine.Hosting;
using Game.App;
using Game.Tests.Flow;

namespace Game.Tests.App;

/// <summary>A save that can't be written (a read-only file, a full disk) never stops play.</summary>
public sealed class SaveFailureTests
{
    /// <summary>A store that keeps what it had but refuses every write, as a full disk does.</summary>
    private sealed class FullDisk : IPreferenceStore
    {
        private readonly MemoryPreferenceStore _kept = new();
        public FullDisk(Action<IPreferenceStore> before) => before(_kept);
        private static void Refuse() => throw new IOException("No space left on device");
        public int GetInt(string key, int defaultValue = 0) => _kept.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0) => _kept.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => _kept.GetString(key, defaultValue);
        public bool HasKey(string key) => _kept.HasKey(key);
        public void SetInt(string key, int value) => Refuse();
        public void SetFloat(string key, float value) => Refuse();
        public void SetString(string key, string value) => Refuse();
        public void DeleteKey(string key) => Refuse();
        public void DeleteAll() => Refuse();
        public void Save() { }
        public void Dispose() { }
    }

    private static HostOptions On(FullDisk disk) => new()
    {
        Preferences = disk,
        LogToFile = false,
        LogToConsole = false,
        DataDirectory = Path.Combine(Path.GetTempPath(), "saves-" + Guid.NewGuid().ToString("N")),
    };

    [Fact]
    public void The_menu_starts_the_song_it_ends_in_its_popup_and_the_player_is_told_once()
    {
        var disk = new FullDisk(kept => kept.SetInt("ScoreKey_tiny", 1));
        using var f = new FlowFixture(autoPlay: true, host: On(disk));
        var song = FlowFixture.TinySong(FlowFixture.Chart((1f, 0, 0f), (1.5f, 1, 0f)));
        Assert.Equal(1, song.Score); // what was saved before is there

        f.Play(song, DifficultType.Hard); // as the menu's button does: it writes the difficulty
        Assert.True(f.Levels.IsStarting);
        f.Until(() => f.Toast == GameApp.SaveFailedToast, 2f, "the save toast");
        f.UntilContent(() => f.WinShown, "the win popup");
        Assert.Equal(DifficultType.Hard, f.Game!.difficult);
        Assert.Equal(2, song.Score); // the score lives on for the run
        Assert.Equal(50, UIManager.Instance!.GetPopup<WinPopup>()!.coin);
        Assert.Equal(1, f.Host.Logs.Lines.Count(l => l.StartsWith("Progress can't be saved")));

        // Later failures say nothing more.
        f.Until(() => f.Toast is null, 3f, "the toast goes");
        song.Score = 5;
        f.Host.Seconds(0.5f);
        Assert.Null(f.Toast);
    }

    [Fact]
    public void A_developer_start_whose_difficulty_can_not_be_saved_still_plays()
    {
        var disk = new FullDisk(_ => { });
        using var f = new FlowFixture(host: On(disk), launch: new LaunchOptions { Song = "lemon-circuit", Difficulty = 1 });
        // The write came before the toast was delivered: it shows once the toast is there.
        f.Until(() => f.Toast == GameApp.SaveFailedToast, 2f, "the save toast");
        f.UntilPlaying();
        Assert.Equal(DifficultType.Normal, f.Game!.difficult);
    }
}
