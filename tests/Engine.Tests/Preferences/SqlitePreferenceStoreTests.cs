/*
 * Exercises a SQLite-backed preference store through real database files: persistence, visibility
 * between connections, recovery from unusable files, locking, clamping of integers, threads and
 * disposal. xUnit builds a new instance of the class for each test case, so the constructor gives
 * each case its own folder, database path and log sink, and Dispose takes them away. A typical
 * test prepares or spoils the file at _path, opens a store over it, then checks the values read
 * back, the files set aside beside it and the warnings logged. Raw connections play the outside
 * party that edits the schema, inserts odd rows or holds a lock.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Preferences;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The clock that OpenAt hands to the store. FixedStamp is the same moment written as year,
    /// month, day, dash, hour, minute, second, so the two must change together or the expected
    /// names of moved files stop matching.
    /// </summary>
    private static readonly DateTime FixedNow = new(2026, 3, 14, 15, 9, 26);
    private const string FixedStamp = "20260314-150926";

    private readonly TempFolder _folder = new();
    private readonly CaptureLogSink _log = new();
    private readonly string _path;

    public SqlitePreferenceStoreTests()
    {
        _path = _folder.File("prefs.db");
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        // The sink sits on the static Log, which outlives this instance; left there, it would go
        // on collecting entries after the test.
        Log.RemoveSink(_log);
        _folder.Dispose();
    }

    /// <summary>
    /// busyMs is how long the store waits on a lock before it gives up. Tests that hold a lock pass
    /// 50, so the expected failure comes quickly instead of after five seconds.
    /// </summary>
    private static SqlitePreferenceStore OpenAt(string path, int busyMs = 5000) =>
        new(path, TimeSpan.FromMilliseconds(busyMs), () => FixedNow);

    /// <summary>
    /// Pooling is off so that disposing the connection really closes the file. A pooled handle
    /// would stay open and could get in the way of moving, copying or deleting the database.
    /// </summary>
    private static SqliteConnection RawConnection(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    private static void Exec(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Lists files, not folders. Ordinal order puts a name before any longer name that starts with
    /// it, so the bare stamp comes ahead of the same stamp with "-2".
    /// </summary>
    private IEnumerable<string> AsideFiles() =>
        Directory.GetFiles(_folder.Root, "prefs.db.corrupt-*").Order(StringComparer.Ordinal);

    private IReadOnlyList<string> Warnings() =>
        _log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();

    /// <summary>
    /// Covers an int, a float, a digit string too large for an int, which must come back as text,
    /// and a string with quotes and braces. AssertSample repeats these values, so edit both
    /// together.
    /// </summary>
    private static void WriteSample(IPreferenceStore store)
    {
        store.SetInt("DiamondKey", 1250);
        store.SetFloat("volume", 0.35f);
        store.SetString("DailyRewardTimeKey", "638765432100000000");
        store.SetString("record", "{\"name\":\"Ava\",\"level\":3}");
    }

    private static void AssertSample(IPreferenceStore store)
    {
        Assert.Equal(1250, store.GetInt("DiamondKey"));
        Assert.Equal(0.35f, store.GetFloat("volume"));
        Assert.Equal("638765432100000000", store.GetString("DailyRewardTimeKey"));
        Assert.Equal("{\"name\":\"Ava\",\"level\":3}", store.GetString("record"));
    }

    [Fact]
    public void Values_survive_dispose_and_reopen()
    {
        using (var store = new SqlitePreferenceStore(_path))
        {
            WriteSample(store);
            store.SetInt("deleted", 1);
            store.DeleteKey("deleted");
            // The second setter must replace the kind as well as the value: after it the key reads
            // as a string, and GetInt falls back to 0 instead of returning the old 5.
            store.SetInt("retyped", 5);
            store.SetString("retyped", "five");
        }

        using (var reopened = new SqlitePreferenceStore(_path))
        {
            AssertSample(reopened);
            Assert.False(reopened.HasKey("deleted"));
            Assert.Equal("five", reopened.GetString("retyped"));
            Assert.Equal(0, reopened.GetInt("retyped"));
        }
        Assert.Empty(Warnings());
    }

    [Fact]
    public void The_file_on_disk_holds_each_value_as_soon_as_its_setter_returns()
    {
        // Copying the file while the store is still open is what a crash right after the Set
        // would leave behind.
        using var store = new SqlitePreferenceStore(_path);
        WriteSample(store);
        store.SetInt("DiamondKey", 1300);

        // In rollback mode SQLite keeps a "-journal" file beside the database while a write
        // transaction is open and removes it on commit. Its absence, with the copy below being
        // readable, shows that the setters had committed.
        Assert.False(File.Exists(_path + "-journal"), "a write was left uncommitted");
        var snapshot = _folder.File("snapshot.db");
        File.Copy(_path, snapshot);

        using var fromSnapshot = new SqlitePreferenceStore(snapshot);
        Assert.Equal(1300, fromSnapshot.GetInt("DiamondKey"));
        Assert.Equal(0.35f, fromSnapshot.GetFloat("volume"));
        Assert.Equal("638765432100000000", fromSnapshot.GetString("DailyRewardTimeKey"));
    }

    [Fact]
    public void A_second_connection_sees_every_change_at_once()
    {
        using var first = new SqlitePreferenceStore(_path);
        using var second = new SqlitePreferenceStore(_path);

        // Makes the second store read before the first one writes. If it kept what it saw here,
        // AssertSample below would catch the stale values.
        Assert.Equal(-1, second.GetInt("DiamondKey", -1));
        WriteSample(first);
        AssertSample(second);

        second.SetInt("DiamondKey", 7);
        Assert.Equal(7, first.GetInt("DiamondKey"));

        first.DeleteKey("volume");
        Assert.False(second.HasKey("volume"));

        second.DeleteAll();
        Assert.False(first.HasKey("record"));

        // Opened before "seen" is written, so the row has to reach a connection that already
        // exists, and be stored as plain text in the value column.
        using var raw = RawConnection(_path);
        first.SetString("seen", "by raw");
        using var command = raw.CreateCommand();
        command.CommandText = "SELECT value FROM prefs WHERE key = 'seen'";
        Assert.Equal("by raw", command.ExecuteScalar());
    }

    /// <summary>
    /// Pairs a label with an action that writes an unusable file. The first rows are not databases
    /// or are damaged ones; the rest are sound SQLite files with the wrong content. Several of
    /// those carry user_version 1, so the version number alone can't turn them down and the table
    /// itself has to be looked at.
    /// </summary>
    public static TheoryData<string, Action<string>> BadFiles() => new()
    {
        { "garbage bytes", path => File.WriteAllBytes(path, Enumerable.Range(0, 8192).Select(i => (byte)(i * 37 + 11)).ToArray()) },
        { "text file", path => File.WriteAllText(path, "DiamondKey=1250\nvolume=0.35\n") },
        { "sqlite header then garbage", path => File.WriteAllBytes(path, [.. "SQLite format 3\0"u8, .. Enumerable.Repeat((byte)0xA5, 4096)]) },
        { "truncated store", TruncatedStore },
        { "pages overwritten", PagesOverwritten },
        { "foreign database", path => WithRaw(path, "CREATE TABLE scores (id INTEGER PRIMARY KEY, points INTEGER)") },
        { "prefs table of another shape", path => WithRaw(path, "CREATE TABLE prefs (k TEXT, v TEXT); PRAGMA user_version = 1") },
        { "prefs table without a primary key", path => WithRaw(path, "CREATE TABLE prefs (key TEXT, kind INTEGER, value); PRAGMA user_version = 1") },
        { "our table missing", path => WithRaw(path, "CREATE TABLE other (x); PRAGMA user_version = 1") },
        { "unknown schema version", path => WithRaw(path, "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID; PRAGMA user_version = 7") },
    };

    /// <summary>
    /// SQLite creates the database when the file is missing, so the same helper can build a file
    /// from nothing or alter an existing store. The connection is closed on return, which leaves
    /// the file free for the store under test.
    /// </summary>
    private static void WithRaw(string path, string sql)
    {
        using var connection = RawConnection(path);
        Exec(connection, sql);
    }

    /// <summary>
    /// Writes 400 values of 200 characters, 80,000 bytes in all, which takes at least 20 pages of
    /// 4096 bytes. The two spoilers below need that size so that their damage lands inside the
    /// database.
    /// </summary>
    private static void FillStore(string path)
    {
        using var store = new SqlitePreferenceStore(path);
        for (var i = 0; i < 400; i++)
            store.SetString("ScoreKey_Song" + i.ToString(CultureInfo.InvariantCulture), new string('x', 200));
    }

    private static void TruncatedStore(string path)
    {
        FillStore(path);
        using var file = new FileStream(path, FileMode.Open);
        // Cutting the file in half keeps the header page valid while pages that the database still
        // counts on are gone.
        file.SetLength(file.Length / 2);
    }

    private static void PagesOverwritten(string path)
    {
        FillStore(path);
        using var file = new FileStream(path, FileMode.Open);
        // With 4096-byte pages this skips the first three and fills the fourth and fifth, bytes
        // 12288 to 20479, with 0xFF. The header stays intact, so the file still looks like a
        // database and the damage shows only when the pages are examined.
        file.Position = 4096 * 3;
        file.Write(Enumerable.Repeat((byte)0xFF, 4096 * 2).ToArray());
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_moved_aside_with_a_warning_and_a_fresh_store_starts(string name, Action<string> spoil)
    {
        spoil(_path);
        // Taken before the store opens, to prove below that the bad file was moved byte for byte
        // and not altered by the attempt to open it.
        var original = File.ReadAllBytes(_path);

        using (var store = OpenAt(_path))
        {
            var aside = _path + ".corrupt-" + FixedStamp;
            Assert.Equal([aside], AsideFiles());
            Assert.Equal(original, File.ReadAllBytes(aside));

            var warning = Assert.Single(Warnings());
            // The paths are escaped because they hold dots and, on Windows, backslashes. The
            // reason in brackets differs from case to case, so it only has to be non-empty;
            // Warnings_give_the_reason checks its wording.
            var pattern = "^Preferences store at " + Regex.Escape(_path) + @" could not be opened \((.+)\); moved it to "
                          + Regex.Escape(aside) + " and started a fresh one$";
            Assert.True(Regex.IsMatch(warning, pattern), warning);

            Assert.False(store.HasKey("DiamondKey"), name);
            WriteSample(store);
        }

        // The fresh store must itself open cleanly: the counts of warnings and set-aside files
        // stay at one after this second open.
        using (var reopened = OpenAt(_path))
            AssertSample(reopened);
        Assert.Single(Warnings());
        Assert.Single(AsideFiles());
    }

    [Fact]
    public void Warnings_give_the_reason()
    {
        File.WriteAllText(_path, "not a database at all, just some text that is long enough to fill a header");
        OpenAt(_path).Dispose();
        // The open above has left a fresh, valid store at the path, so changing the version to 3
        // is the only thing wrong with it and the second reason must name exactly that.
        WithRaw(_path, "PRAGMA user_version = 3");
        OpenAt(_path).Dispose();

        var reasons = Warnings().Select(w => Regex.Match(w, @"could not be opened \((.+)\); moved").Groups[1].Value).ToArray();
        Assert.Equal(2, reasons.Length);
        Assert.Contains("not a database", reasons[0]);
        Assert.Equal("unknown schema version 3", reasons[1]);
    }

    /// <summary>
    /// OpenAt freezes the clock, so both moves want the same name. The second has to take "-2"
    /// rather than overwrite the first, and the contents show which file went where.
    /// </summary>
    [Fact]
    public void Moving_aside_twice_in_the_same_second_keeps_both_files()
    {
        File.WriteAllText(_path, "first bad file, long enough to be looked at as a database header");
        OpenAt(_path).Dispose();
        File.WriteAllText(_path, "second bad file, long enough to be looked at as a database header");
        OpenAt(_path).Dispose();

        var stem = _path + ".corrupt-" + FixedStamp;
        Assert.Equal([stem, stem + "-2"], AsideFiles());
        Assert.StartsWith("first", File.ReadAllText(stem));
        Assert.StartsWith("second", File.ReadAllText(stem + "-2"));
        Assert.Equal(2, Warnings().Count);
    }

    [Fact]
    public void An_empty_file_is_taken_as_a_new_store_without_a_warning()
    {
        // SQLite treats a zero-length file as an empty database, so there is nothing in it to
        // rescue and nothing to warn about.
        File.WriteAllBytes(_path, []);
        using (var store = OpenAt(_path))
            store.SetInt("DiamondKey", 4);
        using (var reopened = OpenAt(_path))
            Assert.Equal(4, reopened.GetInt("DiamondKey"));
        Assert.Empty(AsideFiles());
        Assert.Empty(Warnings());
    }

    [Fact]
    public void A_missing_folder_is_created()
    {
        // Two folder levels are missing, and their names contain spaces, which the path must
        // survive on its way into the connection.
        var path = Path.Combine(_folder.Root, "save data", "player one", "prefs.db");
        using (var store = new SqlitePreferenceStore(path))
            store.SetInt("DiamondKey", 9);
        Assert.True(File.Exists(path));
        using var reopened = new SqlitePreferenceStore(path);
        Assert.Equal(9, reopened.GetInt("DiamondKey"));
    }

    /// <summary>
    /// A lock says that somebody else is using the file, not that it is bad. Opening must therefore
    /// throw and leave the file where it is, since moving it would take the saves away from under
    /// the other user.
    /// </summary>
    [Fact]
    public void A_locked_store_is_left_alone()
    {
        using (var store = new SqlitePreferenceStore(_path))
            WriteSample(store);
        var before = File.ReadAllBytes(_path);

        using (var holder = RawConnection(_path))
        {
            // An exclusive transaction in rollback mode shuts out readers as well as writers, so
            // even looking at the schema fails.
            Exec(holder, "BEGIN EXCLUSIVE");
            var ex = Assert.Throws<SqliteException>(() => OpenAt(_path, busyMs: 50));
            Assert.Contains(ex.SqliteErrorCode, new[] { 5, 6 }); // busy, locked
            Exec(holder, "ROLLBACK");
        }

        Assert.Empty(AsideFiles());
        Assert.Empty(Warnings());
        Assert.Equal(before, File.ReadAllBytes(_path));
        using var reopened = OpenAt(_path);
        AssertSample(reopened);
    }

    /// <summary>
    /// Clamping is told apart from a plain cast: 4294967295 cast to int would give -1, but the
    /// nearest int is 2147483647. The two exact limits and -450 fit in an int, so they must come
    /// back unchanged and without a warning.
    /// </summary>
    [Theory]
    [InlineData(4294967295L, int.MaxValue)]
    [InlineData(long.MaxValue, int.MaxValue)]
    [InlineData(2147483648L, int.MaxValue)]
    [InlineData(-2147483649L, int.MinValue)]
    [InlineData(long.MinValue, int.MinValue)]
    [InlineData(2147483647L, int.MaxValue)]
    [InlineData(-2147483648L, int.MinValue)]
    [InlineData(-450L, -450)]
    public void A_stored_integer_outside_the_int_range_reads_as_the_nearest_int_with_one_warning(long stored, int read)
    {
        // Creates the table, so that the raw insert has somewhere to go.
        OpenAt(_path).Dispose();
        WithRaw(_path, $"INSERT INTO prefs (key, kind, value) VALUES ('DiamondKey', 1, {stored.ToString(CultureInfo.InvariantCulture)})");
        using var store = OpenAt(_path);
        Assert.Equal(read, store.GetInt("DiamondKey"));
        // The repeated read is deliberate: it must give the same value without adding a second
        // warning.
        Assert.Equal(read, store.GetInt("DiamondKey"));
        var outside = stored is < int.MinValue or > int.MaxValue;
        Assert.Equal(outside ? 1 : 0, Warnings().Count(w => w.Contains("DiamondKey") && w.Contains("outside the int range")));
    }

    /// <summary>What SQLite says when it opens the file decides: only a file it finds no database in, or
    /// a corrupt one, is set aside; an error that says nothing of the saves inside leaves the file alone.</summary>
    public static TheoryData<string, bool> OpenErrors() => new()
    {
        { "not a database", true },
        { "corrupt pages", true },
        { "a folder", true },
        { "read-only with a hot journal", false },
        { "read-only", false },
        { "a FIFO (I/O error)", false },
    };

    [Theory]
    [MemberData(nameof(OpenErrors))]
    public void Only_a_file_that_is_no_store_is_set_aside(string name, bool setAside)
    {
        // Arrange's undo runs in the finally block even when an assertion fails, because files
        // left read-only could not be deleted with the temporary folder.
        var undo = Arrange(name);
        if (undo is null) return; // the file can't be made read-only here (not root, no immutable flag)
        try
        {
            var before = Snapshot();
            Exception? failure = null;
            try { OpenAt(_path, busyMs: 50).Dispose(); }
            catch (Exception ex) { failure = ex; }

            if (setAside)
            {
                Assert.Null(failure);
                // Looks for any kind of entry, since in the "a folder" case the thing moved aside
                // is a directory, which AsideFiles would not list.
                Assert.Single(Directory.GetFileSystemEntries(_folder.Root, "prefs.db.corrupt-*"));
                Assert.Single(Warnings(), w => w.Contains("moved it to"));
                return;
            }
            // A plain read-only store may either open or throw here, so its outcome is left open.
            // What holds for it too is that nothing is moved and the folder's content stays the
            // same.
            if (name != "read-only") Assert.IsType<SqliteException>(failure);
            Assert.Empty(Directory.GetFileSystemEntries(_folder.Root, "prefs.db.corrupt-*"));
            Assert.DoesNotContain(Warnings(), w => w.Contains("moved it to"));
            Assert.Equal(before, Snapshot());
        }
        finally { undo(); }
    }

    // What is in the folder, byte for byte (a FIFO or a folder by its kind: reading a FIFO would wait).
    private Dictionary<string, string> Snapshot() => Directory.GetFileSystemEntries(_folder.Root).ToDictionary(
        p => Path.GetFileName(p), p => Directory.Exists(p) ? "folder"
            : RunTool("stat", "-c %F", p).Contains("fifo") ? "fifo" : Convert.ToHexString(File.ReadAllBytes(p)));

    /// <summary>Spoils the save as named; returns how to undo what tests can't delete, or null when the
    /// case can't be made on this machine.</summary>
    private Action? Arrange(string name)
    {
        // The labels must match those in OpenErrors; one that is not listed here falls through to
        // the plain read-only case.
        switch (name)
        {
            case "not a database":
                File.WriteAllText(_path, "DiamondKey=1250\nvolume=0.35\n");
                return () => { };
            case "corrupt pages":
                PagesOverwritten(_path);
                return () => { };
            case "a folder":
                Directory.CreateDirectory(_path);
                return () => { };
            case "a FIFO (I/O error)":
                RunTool("mkfifo", "", _path);
                // Without a mkfifo tool RunTool returns quietly and no file appears, so the null
                // makes the test return early.
                return File.Exists(_path) ? () => { } : null;
            case "read-only with a hot journal":
                HotJournal(_path);
                // The folder is made read-only too, so that SQLite can't create or delete a
                // journal in it and the store can't rename the file.
                return ReadOnly(_path, _path + "-journal", _folder.Root);
            default:
                using (var store = OpenAt(_path)) WriteSample(store);
                return ReadOnly(_path, _folder.Root);
        }
    }

    /// <summary>A save caught in the middle of a write: its pages already changed, the journal beside it.</summary>
    private static void HotJournal(string path)
    {
        var source = path + ".live";
        FillStore(source);
        using var writer = RawConnection(source);
        // With a cache of one page SQLite has to spill changed pages to the database file before
        // the commit, and it writes their old content to the journal first. That gives the copies
        // below a half-changed database with a journal that must be rolled back before reading.
        Exec(writer, "PRAGMA cache_size = 1; BEGIN; UPDATE prefs SET value = 'changed'");
        File.Copy(source, path);
        File.Copy(source + "-journal", path + "-journal");
        // The copies are already taken; this only lets the writer finish so that its source file
        // can be deleted.
        Exec(writer, "ROLLBACK");
        writer.Close();
        File.Delete(source);
        Assert.True(new FileInfo(path + "-journal").Length > 0);
    }

    /// <summary>
    /// Returns the undo action when the first path really has become unwritable, otherwise null.
    /// Root ignores permission bits, so for root the immutable flag is set with chattr, while other
    /// users get chmod.
    /// </summary>
    private static Action? ReadOnly(params string[] paths)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var root = Environment.UserName == "root";
        foreach (var path in paths)
        {
            RunTool(root ? "chattr" : "chmod", root ? "+i" : "a-w", path);
        }
        void Undo()
        {
            foreach (var path in paths)
                RunTool(root ? "chattr" : "chmod", root ? "-i" : "u+w", path);
        }
        try
        {
            // Tests the effect instead of trusting the tool, as chattr can fail on some file
            // systems. Opening for writing and closing again leaves the content unchanged.
            using (File.OpenWrite(paths[0])) { }
        }
        catch (UnauthorizedAccessException) { return Undo; }
        catch (IOException) { return Undo; }
        // The file is still writable, so whatever did take effect is taken back before the case is
        // given up.
        Undo();
        return null;
    }

    /// <summary>
    /// Returns standard output, or an empty string when the tool can't be started; the exit code is
    /// not looked at, so callers judge by the result. The path is passed as an argument of its own
    /// and may contain spaces, while flags are split at them.
    /// </summary>
    private static string RunTool(string tool, string flags, string path)
    {
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var flag in flags.Split(' ', StringSplitOptions.RemoveEmptyEntries)) start.ArgumentList.Add(flag);
            start.ArgumentList.Add(path);
            using var process = System.Diagnostics.Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return output;
        }
        catch (System.ComponentModel.Win32Exception) { return ""; }
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_moved_aside_and_a_fresh_store_starts()
    {
        Directory.CreateDirectory(_path);
        // A file inside the folder shows that the whole folder is moved with its content, not
        // deleted and replaced.
        File.WriteAllText(Path.Combine(_path, "inside.txt"), "kept");
        using (var store = OpenAt(_path))
            WriteSample(store);
        var aside = _path + ".corrupt-" + FixedStamp;
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        Assert.Contains(Warnings(), w => w.Contains("moved it to " + aside));
        using var reopened = OpenAt(_path);
        AssertSample(reopened);
    }

    [Fact]
    public void Writes_the_store_refuses_live_on_in_memory_for_the_run_and_are_reported_once()
    {
        using (var first = OpenAt(_path))
            WriteSample(first);
        var reported = new List<string>();
        using (var store = new FailSafePreferenceStore(OpenAt(_path, busyMs: 50), _path))
        {
            store.WriteFailed += reported.Add;
            using (var holder = RawConnection(_path))
            {
                Exec(holder, "BEGIN EXCLUSIVE"); // every write now fails: the database is locked
                store.SetInt("DiamondKey", 9);
                store.SetString("record", "unsaved");
                store.DeleteKey("volume");
                // The lock blocks reads as well, so these answers can only come from memory,
                // including the deletion of "volume", which is still on disk.
                Assert.Equal(9, store.GetInt("DiamondKey"));
                Assert.Equal("unsaved", store.GetString("record"));
                Assert.False(store.HasKey("volume"));
                Exec(holder, "ROLLBACK");
            }
            store.SetInt("DiamondKey", 10); // the store took writes again
            Assert.Equal(10, store.GetInt("DiamondKey"));
        }

        // Three writes failed under the lock, yet one report is expected, and the logged warning
        // must carry the same reason.
        var reason = Assert.Single(reported);
        Assert.Contains("locked", reason);
        Assert.Single(Warnings(), w => w.StartsWith("Progress can't be saved to " + _path) && w.Contains(reason));
        using var reopened = OpenAt(_path);
        // Only the write made after the lock was released reaches the disk. The earlier "unsaved"
        // and the deletion lasted for that run alone, so the old record and volume are back.
        Assert.Equal(10, reopened.GetInt("DiamondKey"));
        Assert.Equal("{\"name\":\"Ava\",\"level\":3}", reopened.GetString("record")); // nothing on disk was harmed
        Assert.Equal(0.35f, reopened.GetFloat("volume"));
    }

    [Fact]
    public void Calls_from_many_threads_are_serialised()
    {
        using var store = new SqlitePreferenceStore(_path);
        const int threads = 4, perThread = 60;
        // An exception that escapes a thread would end the test process, so workers queue theirs
        // and the test thread asserts on them after joining.
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            try
            {
                for (var i = 0; i < perThread; i++)
                {
                    // The key belongs to one thread, so its value must read back at once. "shared"
                    // is overwritten by all the threads, so its value can't be predicted and is
                    // not compared.
                    var key = $"t{t}_{i}";
                    store.SetInt(key, i);
                    if (store.GetInt(key, -1) != i) throw new InvalidOperationException("read back " + key);
                    store.SetString("shared", key);
                    _ = store.GetString("shared");
                    _ = store.HasKey("shared");
                }
            }
            catch (Exception ex) { failures.Enqueue(ex); }
        })).ToArray();
        foreach (var worker in workers) worker.Start();
        foreach (var worker in workers) worker.Join();

        Assert.Empty(failures);
        for (var t = 0; t < threads; t++)
            Assert.Equal(perThread - 1, store.GetInt($"t{t}_{perThread - 1}"));
    }

    [Fact]
    public void A_disposed_store_refuses_calls_and_releases_the_file()
    {
        var store = new SqlitePreferenceStore(_path);
        store.SetInt("DiamondKey", 1);
        store.Dispose();
        // A second Dispose must do nothing rather than throw.
        store.Dispose();

        Assert.Throws<ObjectDisposedException>(() => store.GetInt("DiamondKey"));
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("DiamondKey", 2));
        Assert.Throws<ObjectDisposedException>(() => store.DeleteAll());

        // Nothing keeps the file open: it can be moved away and back.
        File.Move(_path, _path + ".moved");
        File.Move(_path + ".moved", _path);
        using var reopened = new SqlitePreferenceStore(_path);
        Assert.Equal(1, reopened.GetInt("DiamondKey"));
    }
}
