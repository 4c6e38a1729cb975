/*
 * Runs FileHelper and EncryptionHelper against real files in a temporary data folder. The helpers
 * are static and take their folder and settings from the installed game, so Start() has to create
 * a host and install the game before they are called. One test calls Start() again to change the
 * settings, after which _host is the newer host. Failures come in two forms that callers must tell
 * apart: null for missing, empty or undecryptable input, and an exception for a path that leaves
 * the folder or a missing resource.
 */
using System.Text;
using Engine;
using Engine.Hosting;
using Game.App;

namespace Game.Tests.Catalogue;

/// <summary>File helpers on a temporary data folder, with the shipped settings file's salt and cipher word.</summary>
public sealed class FileHelperTests : IDisposable
{
    /// <summary>
    /// Mixes both line endings with letters outside ASCII, so a change of line ends or of encoding
    /// would show up in the comparison.
    /// </summary>
    private const string FixtureText = "Best: 1200\r\nCoins: 35\nname=Ka\u00ef \u266a";
    private const string FixturePassword = "lantern-key";

    /// <summary>
    /// The random part gives each test its own folder, so tests cannot see one another's files.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "file-helper-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host = null!;

    public FileHelperTests() => Start();

    /// <summary>A run on the data folder with the shipped settings, or with <paramref name="settings"/>.</summary>
    private void Start(GameSettings? settings = null)
    {
        _host = new HeadlessHost(new HostOptions { DataDirectory = _data, InMemoryPreferences = true, LogToFile = false, LogToConsole = false });
        GameApp.Install(_host, settings: settings);
    }

    /// <summary>
    /// The host goes first, so files it holds are closed before the folder is deleted.
    /// Directory.Delete throws when the folder is missing, so a test has to leave it in place.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Read from the build output next to the test assembly, not from the data folder.
    /// </summary>
    private static byte[] Fixture() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Catalogue", "Fixtures", "progress.protected"));

    [Fact]
    public void Whole_files_round_trip_under_the_data_folder()
    {
        var bytes = new byte[] { 0, 1, 2, 250 };
        // Neither folder in this path exists yet, so saving has to create them. The returned full
        // path can be passed back to LoadFile as an absolute one.
        var saved = FileHelper.SaveFile(bytes, "saves/slot one/run.bin");

        Assert.Equal(Path.Combine(_data, "saves", "slot one", "run.bin"), Path.GetFullPath(saved!));
        Assert.Equal(bytes, File.ReadAllBytes(saved!));
        Assert.Equal(bytes, FileHelper.LoadFile("saves/slot one/run.bin"));
        Assert.Equal(bytes, FileHelper.LoadFile(saved, isAbsolutePath: true));

        FileHelper.DeleteFile("saves/slot one/run.bin");
        Assert.False(File.Exists(saved));
        FileHelper.DeleteFile("saves/slot one/run.bin"); // absent: nothing happens
        Assert.Null(FileHelper.LoadFile("saves/slot one/run.bin"));

        // The listing taken here is compared after the calls with an empty and a null path, to
        // show that they return null and leave nothing on disk.
        var before = Directory.GetFileSystemEntries(_data, "*", SearchOption.AllDirectories);
        Assert.Null(FileHelper.SaveFile(bytes, ""));
        Assert.Null(FileHelper.LoadFile(null));
        Assert.Equal(before, Directory.GetFileSystemEntries(_data, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Path_helpers_join_with_the_platform_separator()
    {
        var sep = Path.DirectorySeparatorChar;
        Assert.Equal(_data + sep, FileHelper.GetProjectPath());
        Assert.Equal(_data + sep + "Assets" + sep, FileHelper.GetAssetsPath());
        Assert.Equal(_data + sep + "Assets" + sep + "Resources" + sep, FileHelper.GetResourcesPath());
        // With a file name the method answers from _Game/Resources/Config, a different folder from
        // the Assets/Resources of the call without one.
        Assert.Equal(Path.Combine(_data, "_Game", "Resources", "Config", "waves.csv"), FileHelper.GetResourcesPath("waves.csv"));
        // The caller's trailing slash is kept as a plain '/', even where the platform separator is
        // a backslash.
        Assert.Equal(Path.Combine(_data, "AssetBundles") + "/", FileHelper.GetWritablePath("AssetBundles/"));
    }

    /// <summary>
    /// Covers climbing out at once, climbing out after entering a folder, rooted paths and a NUL
    /// character. The backslash forms must be refused on platforms where a backslash is an ordinary
    /// name character too. Unlike an empty path, these throw.
    /// </summary>
    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("saves/../../outside.bin")]
    [InlineData("saves/..\\..\\outside.bin")]
    [InlineData("/tmp/outside.bin")]
    [InlineData("\\outside.bin")]
    [InlineData("saves/\0.bin")]
    public void A_path_that_leaves_the_data_folder_is_refused(string path)
    {
        Assert.Throws<ArgumentException>(() => FileHelper.GetWritablePath(path));
        Assert.Throws<ArgumentException>(() => FileHelper.SaveFile([1], path));
        Assert.Throws<ArgumentException>(() => FileHelper.LoadFile(path));
        Assert.Throws<ArgumentException>(() => FileHelper.DeleteFile(path));
        Assert.Throws<ArgumentException>(() => FileHelper.GetResourcesPath(path));
    }

    /// <summary>
    /// A path is judged by whole segments: a segment that is exactly ".." climbs, while
    /// "..notes.txt" and "b.." are names that merely contain dots.
    /// </summary>
    [Theory]
    [InlineData("..notes.txt")]
    [InlineData("a/./b.txt")]
    [InlineData("a/b../c.txt")]
    public void Dots_inside_names_are_not_escapes(string path)
    {
        Assert.NotNull(FileHelper.SaveFile([1], path));
        // The separator is part of the prefix, so a sibling folder whose name starts with the same
        // text would not pass.
        Assert.StartsWith(_data + Path.DirectorySeparatorChar, Path.GetFullPath(FileHelper.GetWritablePath(path)));
    }

    /// <summary>
    /// CR LF, LF and a lone CR all end a line. The first line is removed before blank ones are
    /// dropped: in "\r\nfirst\r\nsecond" the blank line is the one removed, so "first" stays.
    /// </summary>
    [Theory]
    [InlineData("id,name\na,1\n\nb,2", true, new[] { "a,1", "b,2" })]
    [InlineData("id,name\r\na,1\r\n\r\nb,2\r\n", true, new[] { "a,1", "b,2" })]
    [InlineData("a,1\rb,2\r\rc,3", false, new[] { "a,1", "b,2", "c,3" })]
    [InlineData("\r\nfirst\r\nsecond", true, new[] { "first", "second" })]
    [InlineData("only header\r\n", true, new string[0])]
    public void Text_and_files_split_into_the_same_non_empty_lines(string text, bool removeFirstLine, string[] expected)
    {
        Assert.Equal(expected, FileHelper.ReadCSVFromText(text, removeFirstLine));

        var file = Path.Combine(_data, "table.csv");
        File.WriteAllText(file, text, new UTF8Encoding(false));
        Assert.Equal(expected, FileHelper.ReadCSV(file, removeFirstLine));
        File.WriteAllText(file, text, Encoding.Unicode); // a byte-order mark picks the encoding
        Assert.Equal(expected, FileHelper.ReadCSV(file, removeFirstLine));
    }

    /// <summary>
    /// Three kinds of missing input end differently: an absent file gives null, empty text gives
    /// null and a log line, and an unknown resource throws.
    /// </summary>
    [Fact]
    public void Missing_csv_inputs()
    {
        Assert.Null(FileHelper.ReadCSV(Path.Combine(_data, "none.csv"), false));
        Assert.Null(FileHelper.ReadCSVFromText("", false));
        Assert.Contains("(ReadCSVFromText) Text is null!", _host.Logs.Lines);
        Assert.Throws<FileNotFoundException>(() => FileHelper.ReadCSVFromResources("Json/no-such-table", false));

        Resources.Register("Tables/waves", () => new TextAsset("waves", "wave,count\r\n1,4\r\n2,6\r\n"));
        Assert.Equal(["1,4", "2,6"], FileHelper.ReadCSVFromResources("Tables/waves", true));
    }

    [Fact]
    public void A_file_made_by_other_tools_reads_back_and_our_writer_makes_the_same_bytes()
    {
        var fixture = Fixture();
        File.WriteAllBytes(Path.Combine(_data, "progress.dat"), fixture);

        Assert.Equal(FixtureText, FileHelper.LoadFileWithPassword("progress.dat", FixturePassword));
        // The last letter of the password differs, and the result is null, not garbled text.
        Assert.Null(FileHelper.LoadFileWithPassword("progress.dat", "lantern-kez"));

        // Equal bytes are possible because the output depends just on the text, the password and
        // the settings. A change to the salt or the key derivation breaks this comparison, and
        // players' existing files with it.
        var ours = FileHelper.SaveFileWithPassword(FixtureText, "ours.dat", FixturePassword);
        Assert.Equal(fixture, File.ReadAllBytes(ours!));
    }

    [Fact]
    public void Password_files_plain_and_empty()
    {
        // An empty password when saving and a null one when loading both mean that no cipher is
        // used.
        var plain = FileHelper.SaveFileWithPassword("naïve", "plain.txt", "");
        Assert.Equal(Encoding.UTF8.GetBytes("naïve"), File.ReadAllBytes(plain!)); // UTF-8, no byte-order mark
        Assert.Equal("naïve", FileHelper.LoadFileWithPassword("plain.txt", null));

        FileHelper.SaveFileWithPassword("", "empty.dat", FixturePassword);
        Assert.Equal(16, new FileInfo(Path.Combine(_data, "empty.dat")).Length); // one block of padding
        // An empty string is a successful read of an empty text, so callers must not treat it like
        // the null that marks a failure.
        Assert.Equal("", FileHelper.LoadFileWithPassword("empty.dat", FixturePassword));
        Assert.Null(FileHelper.LoadFileWithPassword("empty.dat", "other"));
        Assert.Null(FileHelper.LoadFileWithPassword("missing.dat", FixturePassword));

        // Five bytes are not a whole 16-byte block, so decryption has to fail, and the caller sees
        // null.
        File.WriteAllBytes(Path.Combine(_data, "damaged.dat"), [1, 2, 3, 4, 5]);
        Assert.Null(FileHelper.LoadFileWithPassword("damaged.dat", FixturePassword));
    }

    [Fact]
    public void A_failing_encryption_touches_no_disk()
    {
        File.WriteAllText(Path.Combine(_data, "keep.dat"), "old");
        // The text is null and the folder "fresh" does not exist; the check further down that it
        // still doesn't shows that encryption comes before any folder is made.
        Assert.Null(FileHelper.SaveFileWithPassword(null!, "fresh/two.dat", FixturePassword));

        var shipped = GameApp.Settings;
        // The with expressions copy the shipped settings and change just the salt, leaving the
        // shipped record as it was.
        Start(shipped with { Files = shipped.Files with { PasswordSalt = "AB" } }); // too short to derive a key
        // Encryption has to finish before the target is opened for writing. If the file were
        // opened first, this failure would empty keep.dat and lose the "old" text.
        Assert.Null(FileHelper.SaveFileWithPassword("new", "keep.dat", FixturePassword));
        Assert.Null(FileHelper.SaveFileWithPassword("new", "fresh/one.dat", FixturePassword));

        Assert.Equal("old", File.ReadAllText(Path.Combine(_data, "keep.dat")));
        Assert.False(Directory.Exists(Path.Combine(_data, "fresh")));
        // _host is now the host of the second Start, so the warning is looked for in the log of
        // the run with the short salt.
        Assert.Contains(_host.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("salt"));
    }

    [Fact]
    public void The_text_cipher_matches_openssl_and_fails_loudly()
    {
        // A fixed text pair pins the key and the cipher mode. A round trip alone would still pass
        // if both directions changed together, yet text encrypted earlier would become unreadable.
        Assert.Equal("EBhb2ElClqu/O1GzTCCAmg==", EncryptionHelper.Encrypt("coins=35;pack=2"));
        Assert.Equal("coins=35;pack=2", EncryptionHelper.Decrypt("EBhb2ElClqu/O1GzTCCAmg=="));
        Assert.Equal("ünïcode ♪", EncryptionHelper.Decrypt(EncryptionHelper.Encrypt("ünïcode ♪")));

        // These methods throw where the password file methods return null. The first input fails
        // as base64; the second is valid base64, so its failure comes from the cipher.
        Assert.Throws<FormatException>(() => EncryptionHelper.Decrypt("not base64!"));
        Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => EncryptionHelper.Decrypt("AAAAAAAAAAA="));
    }
}
