/*
 * Holds each shipped chart's three difficulties to numeric limits on density, spacing and balance.
 * Play parses the chart file, thins it with the difficulty's optimize value, keeps the player's
 * lane notes and reduces them to a Measure; Runs supplies one of its figures. The tests then
 * compare the Measures of one song's difficulties with fixed bounds and with each other, and
 * finally the Hard densities across songs.
 */
using Game.App;
using Game.Catalogue;

namespace Game.Tests.Content;

/// <summary>Every shipped song's three charts, measured as a player meets them: after the game's own
/// thinning with each difficulty's range, over the player's notes only.</summary>
public sealed class DifficultyStepTests
{
    /// <summary>
    /// Mean and Peak are in notes per second. BigChords are also counted in Chords. SameLaneGap is
    /// in seconds and stays at double.MaxValue when no lane has two notes.
    /// </summary>
    private sealed record Measure(int Count, double Mean, double Peak, double[] LaneShares, int Chords, int BigChords, int Holds, double SameLaneGap, int OffEighths, int Runs);

    private static Measure Play(string chartName, DifficultType type, out Song.Difficult difficult)
    {
        var song = ShippedSongs.ByChart(chartName);
        difficult = song.GetDifficult(type)!;
        var text = File.ReadAllText(Path.Combine(GameApp.ContentRoot, "Resources", "Json", chartName + ".json"));
        var chart = ChartLoader.Parse(text);
        using var json = System.Text.Json.JsonDocument.Parse(text);
        double bpm = json.RootElement.GetProperty("song").GetProperty("bpm").GetDouble();
        var notes = new List<ArrowManager.NoteData>();
        ChartLoader.Read(chart, notes, [], _ => { });
        ChartLoader.SortStable(notes);
        ChartLoader.Optimize(notes, difficult.optimize);
        // Types 0 to 3 are the four lanes; notes the player needn't hit and other types are left
        // out of every figure.
        var mine = notes.Where(n => n.mustHit && n.type is >= 0 and <= 3).ToList();

        // The player's turns: every bar in which the player has a note to play.
        double bar = 240.0 / bpm;
        // A bar is four beats, 2 s at 120 bpm. Twelve notes spread over three such bars give 12 /
        // 6 = 2 notes per second, however long the opponent's bars between them are. The 1e-6
        // keeps a note on a bar line from falling into the bar before through rounding.
        double turns = mine.Select(n => (int)Math.Floor(n.time / bar + 1e-6)).Distinct().Count() * bar;
        var times = mine.Select(n => (double)n.time).ToList();
        // Slides a two-second window that starts at each note in turn. It relies on times being in
        // ascending order, since j only moves forward; j - i is the number of notes inside. A note
        // exactly 2 s later is outside.
        int peak = 0;
        for (int i = 0, j = 0; i < times.Count; i++)
        {
            while (j < times.Count && times[j] < times[i] + 2 - 1e-6) j++;
            peak = Math.Max(peak, j - i);
        }
        // Rounding to a tenth of a millisecond lets notes of one chord group together despite tiny
        // differences in their times.
        var byTime = mine.GroupBy(n => Math.Round(n.time, 4)).ToList();
        double gap = double.MaxValue;
        foreach (var lane in mine.GroupBy(n => n.type))
        {
            var t = lane.Select(n => (double)n.time).ToList();
            for (int i = 1; i < t.Count; i++) gap = Math.Min(gap, t[i] - t[i - 1]);
        }
        // 15 / bpm is the length of a sixteenth, 0.125 s at 120 bpm. A note at 0.375 s has index
        // 3, which is odd, so it lies between the eighths.
        return new Measure(mine.Count, mine.Count / turns, peak / 2.0,
            [.. Enumerable.Range(0, 4).Select(l => mine.Count(n => n.type == l) / (double)mine.Count)],
            byTime.Count(g => g.Count() >= 2), byTime.Count(g => g.Count() >= 3), mine.Count(n => n.pressTime > 0), gap,
            mine.Count(n => (long)Math.Round(n.time / (15.0 / bpm)) % 2 == 1), Runs(mine, 15.0 / bpm));
    }

    /// <summary>Runs of four or more notes on consecutive sixteenths.</summary>
    private static int Runs(List<ArrowManager.NoteData> notes, double sixteenth)
    {
        // Distinct folds a chord into one step, so chords neither break a run nor lengthen it.
        var steps = notes.Select(n => (long)Math.Round(n.time / sixteenth)).Distinct().Order().ToList();
        int runs = 0, length = 1;
        // Goes one past the last step so that a run reaching the end of the song is closed and
        // counted. Steps 0, 1, 2, 3, 8, 9 give one run: the first group has four steps, the second
        // only two.
        for (int i = 1; i <= steps.Count; i++)
        {
            if (i < steps.Count && steps[i] == steps[i - 1] + 1)
            {
                length++;
                continue;
            }
            if (length >= 4) runs++;
            length = 1;
        }
        return runs;
    }

    [Theory]
    [MemberData(nameof(ShippedSongs.Charts), MemberType = typeof(ShippedSongs))]
    public void Each_difficulty_is_a_real_step_above_the_one_below(string chartName)
    {
        // The limits work together: for 100 Hard notes, Normal may keep 60 and Easy 36, and Easy
        // must also be at most Normal / 1.4, so a Normal of 42 allows an Easy of 30.
        var hard = Play(chartName, DifficultType.Hard, out _);
        var normal = Play(chartName, DifficultType.Normal, out _);
        var easy = Play(chartName, DifficultType.Easy, out var easyRecord);

        // Hard: dense on average, with bursts, runs, chords and holds.
        Assert.True(hard.Mean >= 3, $"{chartName} Hard: {hard.Mean:0.00} notes/s over the player's turns");
        // A peak of 6 means twelve notes within one two-second window.
        Assert.True(hard.Peak >= 6, $"{chartName} Hard: 2-second peak {hard.Peak:0.0} notes/s");
        Assert.True(hard.Chords > 0 && hard.Holds > 0, $"{chartName} Hard: {hard.Chords} chords, {hard.Holds} holds");
        Assert.True(hard.Runs >= 4, $"{chartName} Hard: {hard.Runs} runs of four sixteenths or more");

        // Normal: about half of Hard, bursts a player can read.
        Assert.True(normal.Count <= hard.Count * 0.6, $"{chartName} Normal keeps {normal.Count} of Hard's {hard.Count}");
        // That is six to ten notes in the busiest two seconds.
        Assert.InRange(normal.Peak, 3, 5);

        // Easy: a third of Hard or fewer, spaced, never three keys at once.
        Assert.True(easy.Count <= hard.Count * 0.36, $"{chartName} Easy keeps {easy.Count} of Hard's {hard.Count}");
        // Checks the thinning range as well as its result, so a chart that merely happens to be
        // sparse can't hide a range set too short.
        Assert.True(easy.SameLaneGap >= 0.48 && easyRecord.optimize >= 0.48, $"{chartName} Easy: same-lane gap {easy.SameLaneGap:0.000} s");
        Assert.Equal(0, easy.BigChords);
        Assert.True(easy.OffEighths == 0, $"{chartName} Easy: {easy.OffEighths} notes between the eighths");

        // Each step at least 1.4 times the one below.
        Assert.True(hard.Count >= normal.Count * 1.4 && normal.Count >= easy.Count * 1.4,
            $"{chartName}: {easy.Count} / {normal.Count} / {hard.Count} notes");

        // Every chart uses all four lanes in balance.
        foreach (var (name, m) in new[] { ("Easy", easy), ("Normal", normal), ("Hard", hard) })
            Assert.All(m.LaneShares, share => Assert.InRange(share, 0.15, 0.35));
    }

    [Fact]
    public void The_songs_span_a_range_of_difficulty()
    {
        // Compares densities on Hard only: if the calmest song has 4 notes per second, the busiest
        // needs at least 6.
        var means = SongCatalogue.Songs.Select(s => Play(s.nameJson, DifficultType.Hard, out _).Mean).ToList();
        Assert.True(means.Max() >= means.Min() * 1.5, $"Hard means {string.Join(", ", means.Select(m => m.ToString("0.00")))} are one density");
    }
}
