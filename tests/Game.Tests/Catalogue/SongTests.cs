/*
 * Covers Song and the helpers on DifficultType: the score, bought flag and chosen difficulty saved
 * in PlayerPrefs, the built-in difficulty list and its lookup, and the titles made from chart
 * names. Saved values are keyed by nameSong, so tests use two Song objects with one name to show
 * that the store holds the state. The host is created before each test and disposed after it.
 */
using Engine;
using Engine.Hosting;

namespace Game.Tests.Catalogue;

public sealed class SongTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_fresh_install_reads_defaults_and_values_are_stored_per_song_name()
    {
        // Different objects with the same nameSong share one saved record, so what is written
        // through a must be read through b.
        var a = new Song { nameSong = "Same" };
        var b = new Song { nameSong = "Same" };
        Assert.Equal((0, false, DifficultType.Easy), (a.Score, a.IsBought, a.CurrentDifficult));
        a.Score = 42;
        a.IsBought = true;
        a.CurrentDifficult = DifficultType.Hard;
        Assert.Equal((42, true, DifficultType.Hard), (b.Score, b.IsBought, b.CurrentDifficult));
        Assert.Equal(42, PlayerPrefs.GetInt("ScoreKey_Same"));
        PlayerPrefs.SetInt(b.BoughtKey, 2);
        Assert.False(a.IsBought); // only exactly 1 counts
    }

    [Fact]
    public void The_default_difficulties_and_lookup_by_type()
    {
        var s = new Song();
        Assert.Equal(new[] { (DifficultType.Easy, 2.0f, 0.48f), (DifficultType.Normal, 1.5f, 0.2f), (DifficultType.Hard, 1.0f, 0f) },
            s.difficult.Select(d => (d.type, d.duration, d.optimize)));
        // Two Hard entries and no Easy one: the lookup takes the first match, and gives null when
        // there is none.
        s.difficult = [new(DifficultType.Hard, 1, 0), new(DifficultType.Hard, 9, 0)];
        Assert.Equal(1f, s.GetDifficult(DifficultType.Hard)!.duration); // the lower index wins
        Assert.Null(s.GetDifficult(DifficultType.Easy));
        // A Difficult made on its own starts at 0.4, which is none of the three values in a song's
        // default list.
        Assert.Equal(0.4f, new Song.Difficult().optimize);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void A_saved_difficulty_out_of_range_is_kept_but_read_as_easy_for_its_record(int stored)
    {
        var s = new Song { nameSong = "x" };
        PlayerPrefs.SetInt(s.CurrentDifficultKey, stored);
        // The stored number is cast without a range check, so callers can receive an undefined
        // enum value; GetDifficultOrEasy is what turns it into a usable record.
        Assert.Equal((DifficultType)stored, s.CurrentDifficult);
        Assert.Equal(DifficultType.Easy, s.GetDifficultOrEasy(s.CurrentDifficult)!.type);
    }

    [Theory]
    [InlineData("lemon-circuit", "Lemon Circuit")]
    [InlineData("two--dashes", "Two  Dashes")]
    [InlineData("SHOUT-quiet", "Shout Quiet")]
    [InlineData("", "")]
    public void Chart_names_become_display_names(string nameJson, string expected)
    {
        var s = new Song { nameJson = nameJson };
        // Dashes become spaces and each word gets one capital, with the rest in lower case.
        // "two--dashes" has an empty word in the middle, hence the two spaces.
        s.OnChangeJson();
        Assert.Equal(expected, s.nameSong);
        // With config set, the title is treated as chosen by hand and is left alone.
        var kept = new Song { nameJson = nameJson, nameSong = "Mine", config = true };
        kept.OnChangeJson();
        Assert.Equal("Mine", kept.nameSong);
    }

    [Fact]
    public void Difficulty_helpers()
    {
        Assert.Equal("-normal", DifficultType.Normal.GetString());
        // The number 3 is no defined difficulty and scores 0, where the three real ones score 1.
        Assert.Equal(new[] { 1, 1, 1, 0 }, new[] { 0, 1, 2, 3 }.Select(i => ((DifficultType)i).GetScore()));
        Assert.Equal(Color.White, ((DifficultType)9).GetColor());
    }
}
