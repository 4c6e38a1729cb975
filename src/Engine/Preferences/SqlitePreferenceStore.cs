using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Engine;

/// <summary>
/// Preferences in one SQLite file. Values are read from the file on every query (nothing is
/// cached) and every change is its own committed transaction, so a value survives a crash right
/// after its setter returns and is visible at once to other connections on the same file.
/// One connection stays open with its statements prepared; calls are serialised by a lock.
/// A file that is not a store (SQLite finds no database or a corrupt one, a foreign schema, a folder
/// in its place) is moved aside to "&lt;name&gt;.corrupt-&lt;yyyyMMdd-HHmmss&gt;" with a warning and a fresh
/// store is started. Any other failure (busy, read-only, permission, I/O, can't open) says nothing
/// about the saves inside, so the file is left alone and the constructor throws: moving it would
/// lose a save that is only out of reach for now.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    private const long SchemaVersion = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(5);

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private readonly sqlite3 _db;
    // Statements are prepared once and driven through the native API: the ADO.NET reader path
    // allocates a few hundred bytes per query, and the game reads some keys every frame.
    private readonly sqlite3_stmt _select;
    private readonly sqlite3_stmt _upsert;
    private readonly sqlite3_stmt _delete;
    private readonly sqlite3_stmt _deleteAll;
    private bool _disposed;
    // Some keys are read every frame: one warning per key is enough.
    private readonly HashSet<string> _outOfRangeReported = new(StringComparer.Ordinal);

    /// <summary>Full path of the store file.</summary>
    public string Path { get; }

    /// <summary>Opens the store at <paramref name="path"/>, creating the file and its folder when
    /// missing.</summary>
    public SqlitePreferenceStore(string path) : this(path, DefaultBusyTimeout, static () => DateTime.Now) { }

    public SqlitePreferenceStore(string path, TimeSpan busyTimeout, Func<DateTime> clock)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        // A full path keeps the name from being read as a URI or ":memory:".
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);

        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, and we must be able to
            // move a bad file aside.
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
        }.ToString();
        var busyMs = (long)busyTimeout.TotalMilliseconds;

        try
        {
            _connection = OpenValidated(connectionString, busyMs);
        }
        catch (Exception ex) when (RejectReason(ex, Path) is { } reason)
        {
            reason = OneLine(reason);
            var aside = MoveAside(Path, clock());
            Log.Warning($"Preferences store at {Path} could not be opened ({reason}); moved it to {aside} and started a fresh one");
            _connection = OpenValidated(connectionString, busyMs);
        }

        _db = _connection.Handle!;
        _select = PrepareStatement(_db, "SELECT kind, value FROM prefs WHERE key = ?1");
        _upsert = PrepareStatement(_db, "INSERT INTO prefs (key, kind, value) VALUES (?1, ?2, ?3) " +
                                        "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
        _delete = PrepareStatement(_db, "DELETE FROM prefs WHERE key = ?1");
        _deleteAll = PrepareStatement(_db, "DELETE FROM prefs");
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            try
            {
                if (!Seek(key) || Kind() != PreferenceKind.Int || raw.sqlite3_column_type(_select, 1) != raw.SQLITE_INTEGER)
                    return defaultValue;
                var stored = raw.sqlite3_column_int64(_select, 1);
                if (stored is >= int.MinValue and <= int.MaxValue) return (int)stored;
                // Edited outside the game: the nearest int, never the wrapped low bits (another number).
                var nearest = stored < 0 ? int.MinValue : int.MaxValue;
                if (_outOfRangeReported.Add(key))
                    Log.Warning($"Preferences key {key} holds {stored.ToString(CultureInfo.InvariantCulture)}, outside the int range; it reads as {nearest.ToString(CultureInfo.InvariantCulture)}");
                return nearest;
            }
            finally { raw.sqlite3_reset(_select); }
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            try
            {
                if (!Seek(key) || Kind() != PreferenceKind.Float) return defaultValue;
                // SQLite has no NaN: it is stored as NULL.
                return raw.sqlite3_column_type(_select, 1) == raw.SQLITE_NULL
                    ? float.NaN
                    : (float)raw.sqlite3_column_double(_select, 1);
            }
            finally { raw.sqlite3_reset(_select); }
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            try
            {
                return Seek(key) && Kind() == PreferenceKind.String && raw.sqlite3_column_type(_select, 1) == raw.SQLITE_TEXT
                    ? raw.sqlite3_column_text(_select, 1).utf8_to_string()
                    : defaultValue;
            }
            finally { raw.sqlite3_reset(_select); }
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            try { return Seek(key); }
            finally { raw.sqlite3_reset(_select); }
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            BindUpsert(key, PreferenceKind.Int);
            Check(raw.sqlite3_bind_int64(_upsert, 3, value));
            Run(_upsert);
        }
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            BindUpsert(key, PreferenceKind.Float);
            Check(float.IsNaN(value) ? raw.sqlite3_bind_null(_upsert, 3) : raw.sqlite3_bind_double(_upsert, 3, value));
            Run(_upsert);
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            BindUpsert(key, PreferenceKind.String);
            BindText(_upsert, 3, value);
            Run(_upsert);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            BindText(_delete, 1, key);
            Run(_delete);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            Run(_deleteAll);
        }
    }

    /// <summary>Nothing to do: every write has been committed when its setter returned.</summary>
    public void Save()
    {
        lock (_gate) ThrowIfDisposed();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _select.Dispose();
            _upsert.Dispose();
            _delete.Dispose();
            _deleteAll.Dispose();
            _connection.Dispose();
        }
    }

    private static sqlite3_stmt PrepareStatement(sqlite3 db, string sql)
    {
        var rc = raw.sqlite3_prepare_v3(db, sql, raw.SQLITE_PREPARE_PERSISTENT, out var statement);
        SqliteException.ThrowExceptionForRC(rc, db);
        return statement;
    }

    /// <summary>Steps the lookup; true when the key has a row, which the caller reads and then resets.</summary>
    private bool Seek(string key)
    {
        ThrowIfDisposed();
        BindText(_select, 1, key);
        var rc = raw.sqlite3_step(_select);
        if (rc == raw.SQLITE_ROW) return true;
        if (rc == raw.SQLITE_DONE) return false;
        SqliteException.ThrowExceptionForRC(rc, _db);
        return false;
    }

    private PreferenceKind Kind() => (PreferenceKind)raw.sqlite3_column_int64(_select, 0);

    private void BindUpsert(string key, PreferenceKind kind)
    {
        ThrowIfDisposed();
        BindText(_upsert, 1, key);
        Check(raw.sqlite3_bind_int64(_upsert, 2, (long)kind));
    }

    // UTF-16 straight from the string: no encoding buffer per call.
    private void BindText(sqlite3_stmt statement, int index, string text) =>
        Check(raw.sqlite3_bind_text16(statement, index, text.AsSpan()));

    // Outside an explicit transaction each statement commits on its own: one transaction per write.
    private void Run(sqlite3_stmt statement)
    {
        try
        {
            var rc = raw.sqlite3_step(statement);
            if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, _db);
        }
        finally { raw.sqlite3_reset(statement); }
    }

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, _db);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private static SqliteConnection OpenValidated(string connectionString, long busyMs)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout = " + busyMs.ToString(CultureInfo.InvariantCulture));
            Execute(connection, "PRAGMA synchronous = FULL");

            // Reading the header and every page here is what finds garbage and truncated files.
            var check = Convert.ToString(Scalar(connection, "PRAGMA quick_check(1)"), CultureInfo.InvariantCulture);
            if (check != "ok") throw new StoreRejectedException("integrity check failed: " + check);

            var version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            var objects = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture);
            if (version == 0 && objects == 0)
                CreateSchema(connection);
            else if (version == 0)
                throw new StoreRejectedException("a database of something else: no preferences schema");
            else if (version != SchemaVersion)
                throw new StoreRejectedException($"unknown schema version {version}");
            else
                CheckSchema(connection);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void CreateSchema(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction(deferred: false);
        Execute(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID", transaction);
        Execute(connection, "PRAGMA user_version = " + SchemaVersion.ToString(CultureInfo.InvariantCulture), transaction);
        transaction.Commit();
    }

    private static void CheckSchema(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, pk FROM pragma_table_info('prefs') ORDER BY cid";
        using var reader = command.ExecuteReader();
        var columns = new List<string>();
        var keyIsPrimary = false;
        while (reader.Read())
        {
            var name = reader.GetString(0);
            columns.Add(name);
            if (name == "key" && reader.GetInt64(1) == 1) keyIsPrimary = true;
        }
        if (columns.Count == 0)
            throw new StoreRejectedException("table prefs is missing");
        if (columns is not ["key", "kind", "value"])
            throw new StoreRejectedException("unexpected columns in table prefs: " + string.Join(", ", columns));
        if (!keyIsPrimary)
            throw new StoreRejectedException("column key of table prefs is not its primary key");
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>Why the file is not a store, or null when it may well hold saves that are only out of
    /// reach (busy, read-only, a hot journal that can't be rolled back, I/O, permission): such a file
    /// must stay where it is.</summary>
    private static string? RejectReason(Exception ex, string path)
    {
        if (Directory.Exists(path)) return ex.Message;
        if (!File.Exists(path)) return null;
        return ex switch
        {
            StoreRejectedException rejected => rejected.Message,
            SqliteException sqlite when (sqlite.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase => ex.Message,
            _ => null,
        };
    }

    // quick_check reports come in several lines; the log wants one.
    private static string OneLine(string text) =>
        string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    /// <summary>Renames the file, and any journal files beside it, to a name that is not taken.</summary>
    private static string MoveAside(string path, DateTime now)
    {
        var stem = path + ".corrupt-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = stem;
        for (var n = 2; Taken(aside); n++)
            aside = stem + "-" + n.ToString(CultureInfo.InvariantCulture);

        if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside);
        // SQLite normally consumes or removes these itself; one that is left belongs to the bad
        // file and must not meet the fresh store.
        foreach (var suffix in JournalSuffixes)
            if (File.Exists(path + suffix))
                File.Move(path + suffix, aside + suffix);
        return aside;

        static bool Taken(string candidate)
        {
            if (File.Exists(candidate) || Directory.Exists(candidate)) return true;
            foreach (var suffix in JournalSuffixes)
                if (File.Exists(candidate + suffix)) return true;
            return false;
        }
    }

    private static readonly string[] JournalSuffixes = ["-journal", "-wal", "-shm"];

    private sealed class StoreRejectedException(string message) : Exception(message);
}
