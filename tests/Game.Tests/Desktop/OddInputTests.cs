/*
 * Checks how bad input is refused at two levels. Odd command lines go to the real app as a
 * separate process, and its exit code, first output line and leftover files are checked. Broken
 * data files are tested in-process: ContentWith copies the shipped files into the test's folder,
 * spoils one of them, and ShippedData.Read must throw a ShippedDataException with the expected
 * code and message. A last test reads the files unspoilt, so the failures above can be put down to
 * the spoiling.
 */
using Game.App;

namespace Game.Tests.Desktop;

/// <summary>Odd command lines and broken shipped files end in one clear line and their own exit code,
/// before anything is written.</summary>
public sealed class OddInputTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");
    private readonly string _root = Path.Combine(Path.GetTempPath(), "odd-input-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own randomly named
    /// folder and starts with it empty.
    /// </summary>
    public OddInputTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("--data-dir \"\"", "--data-dir needs a folder name")]
    [InlineData("--screenshot x.txt", "--screenshot saves a PNG: its name must end in .png ('x.txt')")]
    [InlineData("--screenshot {root}/newdir/", "--screenshot needs a file name, not a folder ('{root}/newdir/')")]
    [InlineData("--frames 99999999999", "--frames 99999999999 is too large (at most 2147483647)")]
    [InlineData("--frames 0", "--frames needs a positive number")]
    [InlineData("--frames -3", "--frames needs a positive number")]
    public void An_odd_command_line_is_refused_in_one_line_before_anything_is_written(string args, string message)
    {
        var line = args.Replace("{root}", _root);
        // A line that was wrongly accepted would still end after one frame. Its data folder goes
        // under _root, where the last assertion would find whatever it wrote.
        if (!args.Contains("--frames")) line += " --frames 1";
        if (!args.Contains("--data-dir")) line += $" --data-dir \"{Path.Combine(_root, "data")}\"";
        var (exit, output) = AppProcess.Run(line, withDisplay: false);

        // WindowSmokeTests expects exit code 2 when no display can be opened, so 64 here also
        // shows that the arguments are checked first.
        Assert.Equal(64, exit);
        // The real folder is turned back into {root}, so the expected text doesn't depend on the
        // random folder name.
        Assert.Equal(message, output.Split('\n')[0].Trim().Replace(_root, "{root}"));
        // This is how a line of a .NET stack trace starts: a refusal must not show up as an
        // unhandled exception.
        Assert.DoesNotContain("   at ", output);
        Assert.Equal([], Directory.GetFileSystemEntries(_root));
    }

    /// <summary>A copy of the shipped data files (charts included) with one of them spoilt.</summary>
    private string ContentWith(string file, Func<string, string> spoil)
    {
        var root = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(root, "Resources", "Json"));
        foreach (var name in new[] { GameSettings.FileName, ShippedData.CatalogueFile, "songs.json" })
            File.Copy(Path.Combine(Shipped, name), Path.Combine(root, name));
        foreach (var chart in Directory.GetFiles(Path.Combine(Shipped, "Resources", "Json")))
            File.Copy(chart, Path.Combine(root, "Resources", "Json", Path.GetFileName(chart)));
        var path = Path.Combine(root, file);
        var spoilt = spoil(File.ReadAllText(path));
        // The copy is deleted first so that a folder can take its name. The results "<folder>" and
        // "<missing>" are markers, not content: the first puts a directory where the file was, the
        // second leaves nothing there.
        File.Delete(path);
        if (spoilt == "<folder>") Directory.CreateDirectory(path);
        else if (spoilt != "<missing>") File.WriteAllText(path, spoilt);
        return root;
    }

    private static Func<string, string> Replace(string what, string with) => text =>
    {
        // Fails if the shipped file no longer holds the text to be replaced; otherwise the case
        // would run on an unspoilt file and fail with a misleading reason.
        Assert.Contains(what, text);
        return text.Replace(what, with);
    };

    public static TheoryData<string, Func<string, string>, int, string> BrokenFiles() => new()
    {
        { "settings.json", Replace("\"com.beatbout.game\"", "\"com.\\ud800\""), 78, "\"store.packageName\" is not valid text" },
        { "settings.json", Replace("\"packageName\"", "\"\\udc00packageName\""), 78, "\"store: the name of entry 0\" is not valid text" },
        { "settings.json", Replace("\"mode\": \"fill\",", "\"mode\": \"fill\", \"mode\": \"off\","), 78, "\"ads.mode\" is given twice" },
        { "catalogue.json", Replace("Delivered/music/glass-tide.qoa", "../../glass-tide.qoa"), 66, "file path '../../glass-tide.qoa' contains a '.' or '..' segment" },
        { "catalogue.json", Replace("Delivered/music/glass-tide.qoa", "/etc/glass-tide.qoa"), 66, "file path '/etc/glass-tide.qoa' is rooted" },
        { "catalogue.json", text => text[..^40], 66, "not valid JSON" },
        { "catalogue.json", Replace("\"music/glass-tide\"", "\"music/\\ud800\""), 66, "not valid text" },
        { "catalogue.json", _ => "<missing>", 66, "catalogue.json cannot be used: not found" },
        { "songs.json", _ => "<folder>", 65, "songs.json: cannot be read" },
        { "songs.json", Replace("\"name\": \"Weather\"", "\"name\": \"Wea\\ud800ther\""), 65, "songs.json: packs[3].name: is not valid text" },
        { "songs.json", Replace("\"chart\": \"lemon-circuit\"", "\"chart\": \"../../songs\""), 65, "song \"lemon-circuit\": chart \"../../songs\" must name a chart under Resources/Json" },
        { "songs.json", Replace("\"chart\": \"lemon-circuit\"", "\"chart\": \"/tmp/songs\""), 65, "chart \"/tmp/songs\" must name a chart under Resources/Json: it is rooted" },
        { "songs.json", Replace("\"music\": \"music/lemon-circuit\"", "\"music\": \"stage/stage-one\""), 65, "song \"lemon-circuit\": music \"stage/stage-one\" names a stage, not music" },
        { "songs.json", Replace("\"stage\": \"stage/stage-one\"", "\"stage\": \"music/lemon-circuit\""), 65, "song \"lemon-circuit\": stage \"music/lemon-circuit\" names music, not a stage" },
        { "songs.json", Replace("\"id\": \"lemon-circuit\",", "\"id\": \"lemon-circuit\", \"name\": \"" + new string('N', 5_000_000) + "\","), 65, "song \"lemon-circuit\": \"name\" is 5000000 characters long; at most 40 are shown" },
        { "songs.json", Replace("\"music\": \"music/lemon-circuit\"", "\"music\": \"music/" + new string('m', 5_000_000) + "\""), 65, "song \"lemon-circuit\": music \"music/mmm" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_shipped_file_is_named_in_one_line_with_its_exit_code(string file, Func<string, string> spoil, int exitCode, string message)
    {
        var root = ContentWith(file, spoil);
        var ex = Assert.Throws<ShippedDataException>(() => ShippedData.Read(root));
        Assert.Equal(exitCode, ex.ExitCode);
        Assert.Contains(message, ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
        // Matters for the cases with five million characters: the message must shorten or leave
        // out the offending value instead of quoting it whole.
        Assert.True(ex.Message.Length < 500, "a long message: " + ex.Message.Length);
    }

    [Fact]
    public void The_shipped_files_are_read_whole()
    {
        var data = ShippedData.Read(Shipped);
        Assert.NotEmpty(data.Songs.Songs);
        Assert.True(data.Catalogue.Contains("music/lemon-circuit"));
    }
}
