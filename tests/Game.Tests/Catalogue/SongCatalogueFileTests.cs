/*
 * Runs the catalogue parser over a small JSON text and over edited copies of it, each with a fault
 * put in. Parse takes the text, a label for its messages and two membership tests, one for charts
 * and one for content keys, so most cases touch no disk. SongCatalogue.Make then turns a parsed
 * entry into a Song. The last test goes through SongCatalogue.Load with a temporary folder filled
 * from the shipped content.
 */
using Game.Catalogue;


namespace Game.Tests.Catalogue;

/// <summary>The authored catalogue file: a good one becomes packs and songs; a bad one names its fault.</summary>
public sealed class SongCatalogueFileTests
{
    /// <summary>
    /// The fault rows edit this text by exact match, including indentation and line breaks, so a
    /// change here may need the same change there. The row patterns use \n, and a raw string keeps
    /// the line ends of its source file, so the file has to be saved with LF. Between them the
    /// songs leave out a name, a price and the difficulties, which exercises the fallbacks, and
    /// beta lists its difficulties out of order.
    /// </summary>
    private const string Good = """
        {
          "buyPrice": 150,
          "packs": [
            { "name": "One", "songs": ["alpha-song", "beta", "delta"] },
            { "name": "New Hot", "songs": ["beta"] },
            { "name": "Later", "songs": [] }
          ],
          "songs": [
            { "id": "alpha-song", "chart": "alpha", "music": "music/alpha", "stage": "stage/a", "price": 0,
              "look": { "colour": "#112233", "accent": "#FFEEDD", "pattern": "rays" } },
            { "id": "beta", "name": "The Beta", "chart": "beta", "music": "music/beta", "stage": "stage/a",
              "look": { "colour": "#000000", "accent": "#FFFFFF", "pattern": "dots" },
              "difficulties": [
                { "type": "Hard", "duration": 0.8, "optimize": 0 },
                { "type": "Easy", "duration": 2.5, "optimize": 0.5 },
                { "type": "Normal", "duration": 1.6, "optimize": 0.25 } ] },
            { "id": "delta", "chart": "alpha", "music": "music/alpha", "stage": "stage/a", "price": 40,
              "look": { "colour": "#445566", "accent": "#FFFFFF", "pattern": "rays" } }
          ]
        }
        """;

    /// <summary>
    /// Two charts serve three songs: alpha-song and delta share one, so a chart may be used more
    /// than once.
    /// </summary>
    private static readonly HashSet<string> Charts = ["alpha", "beta"];
    private static readonly HashSet<string> Keys = ["music/alpha", "music/beta", "stage/a"];

    /// <summary>
    /// The label "songs.json" becomes the start of each error message; the two Contains methods
    /// answer whether a chart or a content key exists.
    /// </summary>
    private static SongCatalogueData Parse(string json) => SongCatalogueFile.Parse(json, "songs.json", Charts.Contains, Keys.Contains);

    [Fact]
    public void A_good_file_gives_packs_songs_prices_and_difficulties()
    {
        var data = Parse(Good);
        Assert.Equal(150, data.BuyPrice);
        Assert.Equal(["One", "New Hot", "Later"], data.Packs.Select(p => p.Name));
        // Packs refer to songs by id, and a song may be in several packs, as beta is in the first
        // two.
        Assert.Equal(["alpha-song", "beta", "delta"], data.Packs[0].Songs);
        Assert.Equal([0, 150, 40], data.Songs.Select(s => s.Price)); // the buy price stands in for a missing one

        var alpha = SongCatalogue.Make(data.Songs[0]);
        var beta = SongCatalogue.Make(data.Songs[1]);
        // The id becomes the asset name. With no name given, the title comes from the chart:
        // "alpha" gives "Alpha", where the id would have given "Alpha Song".
        Assert.Equal(("alpha-song", "Alpha", "music/alpha", "stage/a"), (alpha.name, alpha.nameSong, alpha.music.AssetKey, alpha.level.AssetKey));
        // A name given in the file also sets config, which keeps OnChangeJson from replacing it
        // with a title made from the chart.
        Assert.Equal(("The Beta", true), (beta.nameSong, beta.config));
        // The file has Hard, Easy, Normal; the song gets them in the order Easy, Normal, Hard.
        Assert.Equal([(DifficultType.Easy, 2.5f, 0.5f), (DifficultType.Normal, 1.6f, 0.25f), (DifficultType.Hard, 0.8f, 0f)],
            beta.difficult.Select(d => (d.type, d.duration, d.optimize)));
        Assert.Equal(0.48f, alpha.GetDifficult(DifficultType.Easy)!.optimize); // defaults when none are given
    }

    /// <summary>
    /// Each row holds the text to find in Good, its replacement, and a part of the expected
    /// message. Some edits break two rules, so the order of checks matters: renaming beta to "Beta"
    /// also leaves the packs naming a song that is gone, yet the id fault must be the one reported.
    /// In the last row pack 0 still has three entries, beta twice, so it passes the minimum and
    /// only the orphaned alpha-song is at fault. Lines in the JSON message count from 1.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "\"packs\": [", "\"packs\": [ ,", "not valid JSON (line 3)" },
        { "\"id\": \"beta\"", "\"id\": \"Beta\"", "song \"Beta\": \"id\" must be lower-case words" },
        { "\"id\": \"beta\"", "\"id\": \"alpha-song\"", "song \"alpha-song\": is listed twice" },
        { "\"chart\": \"beta\"", "\"chart\": \"gamma\"", "song \"beta\": chart \"gamma\" is not under Resources/Json" },
        { "\"music\": \"music/beta\"", "\"music\": \"music/gamma\"", "song \"beta\": music \"music/gamma\" is not in the content catalogue" },
        { "\"stage\": \"stage/a\",\n      \"look\": { \"colour\": \"#000000\"", "\"look\": { \"colour\": \"#000000\"", "song \"beta\": \"stage\" must be a non-empty text" },
        { "\"price\": 0", "\"price\": -5", "song \"alpha-song\": \"price\" must be a whole number of coins" },
        { "\"#112233\"", "\"red\"", "song \"alpha-song\": \"colour\" must be a colour written #RRGGBB, not \"red\"" },
        { "\"pattern\": \"dots\"", "\"pattern\": \"plaid\"", "song \"beta\": look pattern \"plaid\" is not one of" },
        { "\"type\": \"Hard\"", "\"type\": \"Easy\"", "song \"beta\": difficulty Easy is listed twice" },
        { "\"type\": \"Hard\"", "\"type\": \"Insane\"", "song \"beta\": difficulty \"Insane\" is not Easy, Normal or Hard" },
        { "\"duration\": 0.8", "\"duration\": 4", "song \"beta\": Hard duration 4 s is outside 0-3 s" },
        { "{ \"type\": \"Hard\", \"duration\": 0.8, \"optimize\": 0 },", "", "song \"beta\": \"difficulties\" must give Easy, Normal and Hard" },
        { "\"name\": \"New Hot\"", "\"name\": \"Hot\"", "pack 1 \"Hot\": pack 1 must be \"New Hot\"" },
        { "\"name\": \"Later\"", "\"name\": \"One\"", "pack 2 \"One\": the name is used twice" },
        { "\"songs\": [\"alpha-song\", \"beta\", \"delta\"]", "\"songs\": [\"alpha-song\", \"gamma\", \"delta\"]", "pack 0 \"One\": song \"gamma\" is not in \"songs\"" },
        // The song list marks the first three songs of pack 0 bought: two would fail only once the menu opened.
        { "\"songs\": [\"alpha-song\", \"beta\", \"delta\"]", "\"songs\": [\"beta\", \"delta\"]", "pack 0 \"One\": the first pack needs at least three songs" },
        { "\"songs\": []", "\"songs\": [\"beta\"]", "pack 2 \"Later\": the last pack is shown as \"Coming Soon...\"" },
        { ",\n    { \"name\": \"Later\", \"songs\": [] }", "", "\"packs\": needs a playable pack, \"New Hot\" at index 1 and a last placeholder pack" },
        { "\"songs\": [\"alpha-song\", \"beta\", \"delta\"]", "\"songs\": [\"beta\", \"beta\", \"delta\"]", "song \"alpha-song\": is in no pack" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_file_names_the_entry_and_the_fault(string replace, string with, string message)
    {
        // Replace returns the text unchanged when nothing matches, so without this check an
        // outdated row would fail as a missing exception and hide the real cause.
        Assert.Contains(replace, Good);
        var ex = Assert.Throws<SongCatalogueException>(() => Parse(Good.Replace(replace, with)));
        Assert.StartsWith("songs.json: ", ex.Message);
        // Only a part is compared, as some messages go on, for instance with the list of allowed
        // patterns.
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void The_shipped_loader_checks_charts_on_disk_and_keys_in_the_content_catalogue()
    {
        // The random part keeps runs at the same time from sharing a folder.
        var root = Path.Combine(Path.GetTempPath(), "songs-" + Guid.NewGuid().ToString("N"));
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        // File.Copy does not create folders, so the chart folder has to exist before the loop
        // below.
        Directory.CreateDirectory(Path.Combine(root, "Resources", "Json"));
        try
        {
            // With only the content catalogue copied, the song file is missing, and Load must
            // report that as a catalogue error and not as a bare file exception.
            File.Copy(Path.Combine(shipped, "catalogue.json"), Path.Combine(root, "catalogue.json"));
            var e = Assert.Throws<SongCatalogueException>(() => SongCatalogue.Load(root));
            Assert.StartsWith("songs.json: cannot be read", e.Message);

            File.Copy(Path.Combine(shipped, "songs.json"), Path.Combine(root, "songs.json"));
            // Leaves out exactly one chart, so the song that uses it is the only possible fault.
            foreach (var chart in Directory.GetFiles(Path.Combine(shipped, "Resources", "Json")))
                if (!chart.EndsWith("glass-tide.json")) File.Copy(chart, Path.Combine(root, "Resources", "Json", Path.GetFileName(chart)));
            e = Assert.Throws<SongCatalogueException>(() => SongCatalogue.Load(root));
            // The whole message is compared, so the shipped songs.json must keep a song
            // "glass-tide" with a chart of the same name.
            Assert.Equal("songs.json: song \"glass-tide\": chart \"glass-tide\" is not under Resources/Json", e.Message);
        }
        finally
        {
            // Runs after a failed assertion too, so no folder is left behind.
            Directory.Delete(root, recursive: true);
        }
    }
}
