using Microsoft.Data.Sqlite;

namespace VanRoute.Engine;

/// <summary>
/// The saved-progress store on disk: a SQLite file "progress.db" in the data folder.
/// <para>
/// Every key is loaded when the store opens. Writes go to memory (reads see them at once) and are marked
/// dirty; <see cref="Flush"/> writes all dirty keys in one transaction, so a killed process loses exactly
/// the writes made since the last successful flush and never half of a flush.
/// </para>
/// <para>
/// Nothing here throws into game code once the store is open. A damaged file is moved aside to
/// "progress.db.damaged-N" and the game starts from defaults in a fresh file. When the data folder or the
/// file cannot be used at all, the store keeps working in memory and says so in <see cref="Problem"/>.
/// A flush that fails (disk full, folder removed) is logged and its writes stay dirty for the next flush.
/// </para>
/// <para>
/// <see cref="Dispose"/> closes the file without flushing: only what was flushed is saved, as after a crash.
/// </para>
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    public const string FileName = "progress.db";

    // Marks the file as ours in the SQLite header ("VRou"); a file carrying another program's id is not read.
    private const int ApplicationId = 0x56526F75;
    private const int SchemaVersion = 1;

    // SQLite primary result codes that mean the file itself is unreadable as a database.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    // Result codes of a read-only open that cannot make SQLite's side files.
    private const int SqliteReadOnly = 8;
    private const int SqliteCantOpen = 14;
    private const int SqliteFull = 13;
    private const int SqliteIoErr = 10;

    private const string CreateTableSql =
        """
        CREATE TABLE progress (
            key        TEXT PRIMARY KEY NOT NULL,
            kind       TEXT NOT NULL CHECK (kind IN ('int', 'string')),
            int_value  INTEGER CHECK (int_value BETWEEN -2147483648 AND 2147483647),
            text_value TEXT,
            CHECK ((kind = 'int' AND int_value IS NOT NULL AND text_value IS NULL)
                OR (kind = 'string' AND text_value IS NOT NULL AND int_value IS NULL))
        ) STRICT
        """;

    private const string UpsertSql =
        """
        INSERT INTO progress (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text)
        ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, text_value = excluded.text_value
        """;

    // The columns we expect, in order: name and declared type.
    private static readonly (string Name, string Type)[] ExpectedColumns =
    [
        ("key", "TEXT"),
        ("kind", "TEXT"),
        ("int_value", "INTEGER"),
        ("text_value", "TEXT"),
    ];

    private readonly Lock _gate = new();
    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private readonly string _dataDirectory;
    private readonly string _dbPath;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private int? _pageLimitForTests;
    private bool _disposed;

    private SqliteKeyValueStore(string dataDirectory)
    {
        _dataDirectory = dataDirectory;
        _dbPath = Path.Combine(dataDirectory, FileName);
    }

    /// <summary>False when nothing can be saved and the store only keeps values in memory.</summary>
    public bool IsPersistent { get; private set; }

    /// <summary>Why progress is not saved, for the player ("Your progress will not be saved: ..."); null when it is.</summary>
    public string? Problem { get; private set; }

    /// <summary>Why the last flush failed, for the player; null after a successful flush.</summary>
    public string? LastFlushError { get; private set; }

    /// <summary>Full path of the database file.</summary>
    public string FilePath => _dbPath;

    /// <summary>
    /// Opens (or creates) "progress.db" in <paramref name="dataDirectory"/> and loads every key. Never throws
    /// for a bad folder or file: see <see cref="IsPersistent"/> and <see cref="Problem"/>.
    /// </summary>
    public static SqliteKeyValueStore Open(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        var store = new SqliteKeyValueStore(Path.GetFullPath(dataDirectory));
        store.OpenAtStart();
        return store;
    }

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out var v) && !v.IsString ? v.Number : defaultValue;
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Set(key, StoredValue.OfInt(value));
    }

    public string GetString(string key) => GetString(key, "");

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out var v) && v.Text is { } text ? text : defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Set(key, StoredValue.OfString(value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public void Flush()
    {
        lock (_gate)
        {
            if (!IsPersistent || _dirty.Count == 0)
            {
                return;
            }

            if (_disposed)
            {
                Log.Warning($"Saved progress: flush after the store was closed; {_dirty.Count} changes are not saved");
                return;
            }

            try
            {
                // Someone removed the file (or its folder) while we had it open: our handle points at a file
                // nobody will read again, so start a new one and write every key into it.
                if (_connection is not null && !File.Exists(_dbPath))
                {
                    Log.Error($"Saved progress: the file {_dbPath} has disappeared; writing a new one");
                    CloseConnection();
                }

                if (_connection is null)
                {
                    Directory.CreateDirectory(_dataDirectory);
                    if (!TryConnect(loadValues: false, out var reason))
                    {
                        FlushFailed(reason);
                        return;
                    }

                    _dirty.UnionWith(_values.Keys);
                }

                WriteDirty(_connection!, _upsert!);
                _dirty.Clear();
                LastFlushError = null;
            }
            catch (Exception ex)
            {
                // The connection may be in any state after a failed write; the next flush reconnects and
                // rewrites every key, so nothing that only the failed transaction held is lost.
                CloseConnection();
                FlushFailed(Describe(ex));
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            CloseConnection();
        }
    }

    /// <summary>Caps the file at its current size on the open connection, as a full disk would (tests only).</summary>
    internal void LimitFileSizeForTests()
    {
        lock (_gate)
        {
            _pageLimitForTests = 1;
            if (_connection is not null)
            {
                ApplyPageLimit(_connection);
            }
        }
    }

    /// <summary>Lifts the cap set by <see cref="LimitFileSizeForTests"/>.</summary>
    internal void LiftFileSizeLimitForTests()
    {
        lock (_gate)
        {
            _pageLimitForTests = null;
            if (_connection is not null)
            {
                Execute(_connection, null, "PRAGMA max_page_count = 1073741823");
            }
        }
    }

    private void Set(string key, StoredValue value)
    {
        lock (_gate)
        {
            _values[key] = value;
            if (IsPersistent)
            {
                _dirty.Add(key);
            }
        }
    }

    private void OpenAtStart()
    {
        try
        {
            Directory.CreateDirectory(_dataDirectory);
        }
        catch (Exception ex)
        {
            GoInMemory(FolderProblem(ex));
            return;
        }

        if (!TryConnect(loadValues: true, out var reason))
        {
            GoInMemory(reason);
            return;
        }

        IsPersistent = true;
        Log.Info($"Saved progress: {_values.Count} keys loaded from {_dbPath}");
    }

    private string FolderProblem(Exception ex)
    {
        // The usual cause is a file standing where a folder should be: name it rather than quote the OS.
        for (var path = _dataDirectory; !string.IsNullOrEmpty(path); path = Path.GetDirectoryName(path))
        {
            if (File.Exists(path))
            {
                return $"the data folder {_dataDirectory} cannot be created because the file {path} is in the way";
            }

            if (Directory.Exists(path))
            {
                break;
            }
        }

        return $"the data folder {_dataDirectory} cannot be created ({ex.Message})";
    }

    private void GoInMemory(string reason)
    {
        IsPersistent = false;
        Problem = $"Your progress will not be saved: {reason}";
        Log.Error($"Saved progress: {Problem}");
        if (_values.Count > 0)
        {
            Log.Info($"Saved progress: {_values.Count} keys loaded from {_dbPath}; changes are kept for this run only");
        }
    }

    private void FlushFailed(string reason)
    {
        LastFlushError = $"Your progress could not be saved: {reason}";
        Log.Error($"Saved progress: saving to {_dbPath} failed ({reason}); {_dirty.Count} changes are kept and will be saved at the next flush");
    }

    /// <summary>
    /// Connects to the file, creating it when missing and moving it aside when damaged. With
    /// <paramref name="loadValues"/> the stored keys are read into memory (only at open; later the memory is
    /// the truth). Returns false with a reason when the file cannot be used.
    /// </summary>
    private bool TryConnect(bool loadValues, out string reason)
    {
        reason = "";
        var loaded = loadValues ? new Dictionary<string, StoredValue>(StringComparer.Ordinal) : null;
        try
        {
            Connect(loaded);
        }
        catch (Exception ex) when (IsDamage(ex))
        {
            var aside = MoveAside(out var moveError);
            if (aside is null)
            {
                reason = $"the damaged save file {_dbPath} cannot be moved aside ({moveError})";
                return false;
            }

            Log.Error(loadValues
                ? $"Saved progress: the file {_dbPath} is damaged ({Describe(ex)}); it was moved aside to {aside} and the game starts from defaults"
                : $"Saved progress: the file {_dbPath} is damaged ({Describe(ex)}); it was moved aside to {aside} and the progress in memory is written to a new file");
            try
            {
                Connect(null);
                return true;
            }
            catch (Exception again)
            {
                reason = $"the save file {_dbPath} cannot be created ({Describe(again)})";
                return false;
            }
        }
        catch (Exception ex)
        {
            reason = (ex as SqliteException)?.SqliteErrorCode switch
            {
                _ when !File.Exists(_dbPath) && !FolderTakesFiles() => $"the data folder {_dataDirectory} cannot be written",
                SqliteReadOnly => $"the save file {_dbPath} is read-only",
                SqliteFull or SqliteIoErr when DiskFull() => $"the disk holding {_dbPath} is full",
                _ => $"the save file {_dbPath} cannot be opened for writing ({Describe(ex)})",
            };

            // What could be read before the file refused writing (read-only, disk full) is still the player's
            // progress: it is played with for this run.
            Keep(loaded);
            return false;
        }

        Keep(loaded);
        return true;
    }

    private void Keep(Dictionary<string, StoredValue>? loaded)
    {
        if (loaded is not null)
        {
            foreach (var pair in loaded)
            {
                _values[pair.Key] = pair.Value;
            }
        }
    }

    /// <summary>True when the data folder's disk has (next to) no room left (asked only after opening failed).</summary>
    private bool DiskFull()
    {
        try
        {
            return new DriveInfo(_dataDirectory).AvailableFreeSpace < 64 * 1024;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>True when a new file can be made in the data folder (asked only after opening failed).</summary>
    private bool FolderTakesFiles()
    {
        try
        {
            using var probe = new FileStream(Path.Combine(_dataDirectory, $".write-check-{Environment.ProcessId}"), FileMode.CreateNew,
                FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void Connect(Dictionary<string, StoredValue>? load)
    {
        // Look before writing: a file we do not recognise is moved aside exactly as we found it, log included
        // (SQLite itself would fold or delete a log it opened read-write).
        var ours = false;
        if (HasContent(_dbPath))
        {
            CheckHeader(_dbPath);
            using var look = OpenForReading();
            ours = Inspect(look);
            if (ours && load is not null)
            {
                Load(look, load);
            }
        }
        else if (HasContent(_dbPath + "-wal"))
        {
            throw new UnrecognisedFileException("a log file without its database");
        }

        var connection = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadWriteCreate));
        try
        {
            connection.Open();

            // WAL with synchronous=FULL: a flush is one append to the log, fsynced before the commit returns,
            // so it survives a killed process and a power cut alike, and a torn write is rolled back on open.
            Execute(connection, null, "PRAGMA journal_mode = WAL");
            Execute(connection, null, "PRAGMA synchronous = FULL");

            using (var tx = connection.BeginTransaction())
            {
                if (!ours)
                {
                    Execute(connection, tx, CreateTableSql);
                    Execute(connection, tx, $"PRAGMA application_id = {ApplicationId}");
                }

                // Also proves that we can write here (a read-only file opens, then refuses writes).
                Execute(connection, tx, $"PRAGMA user_version = {SchemaVersion}");
                tx.Commit();
            }

            if (_pageLimitForTests is not null)
            {
                ApplyPageLimit(connection);
            }

            var upsert = connection.CreateCommand();
            upsert.CommandText = UpsertSql;
            upsert.Parameters.Add("$key", SqliteType.Text);
            upsert.Parameters.Add("$kind", SqliteType.Text);
            upsert.Parameters.Add("$int", SqliteType.Integer);
            upsert.Parameters.Add("$text", SqliteType.Text);
            upsert.Prepare();

            _connection = connection;
            _upsert = upsert;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A read-only connection. In a folder where SQLite cannot make its shared-memory file (a read-only folder or
    /// medium) the file is read as it stands on disk instead, so the progress it holds is still played with.
    /// </summary>
    private SqliteConnection OpenForReading()
    {
        var look = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadOnly));
        try
        {
            look.Open();
            Scalar(look, "SELECT count(*) FROM sqlite_master");
            return look;
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteReadOnly or SqliteCantOpen or SqliteIoErr or SqliteFull)
        {
            look.Dispose();
        }

        var still = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = new Uri(_dbPath).AbsoluteUri + "?immutable=1",
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        try
        {
            still.Open();
            return still;
        }
        catch
        {
            still.Dispose();
            throw;
        }
    }

    private string ConnectionString(SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = _dbPath,
        Mode = mode,
        // Pooling would keep the file open after Dispose, and a damaged file must be closed to move it.
        Pooling = false,
        DefaultTimeout = 5,
    }.ToString();

    private static bool HasContent(string path)
    {
        var info = new FileInfo(path);
        return info.Exists && info.Length > 0;
    }

    private static void CheckHeader(string path)
    {
        var magic = "SQLite format 3\0"u8;
        Span<byte> header = stackalloc byte[16];
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length || !header.SequenceEqual(magic))
        {
            throw new UnrecognisedFileException("not a database file");
        }
    }

    /// <summary>
    /// True when the file holds our table, false when it holds no table at all (a file whose creation was
    /// cut short); throws when it is not one of ours or does not read back whole.
    /// </summary>
    private static bool Inspect(SqliteConnection connection)
    {
        var appId = Convert.ToInt64(Scalar(connection, "PRAGMA application_id"), System.Globalization.CultureInfo.InvariantCulture);
        var version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), System.Globalization.CultureInfo.InvariantCulture);
        if (appId != 0 && appId != ApplicationId)
        {
            throw new UnrecognisedFileException("it belongs to another program");
        }

        if (version > SchemaVersion)
        {
            throw new UnrecognisedFileException($"it has layout version {version}, newer than this game knows");
        }

        var objects = new List<(string Type, string Name)>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT type, name FROM sqlite_master WHERE substr(name, 1, 7) <> 'sqlite_'";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                objects.Add((reader.GetString(0), reader.GetString(1)));
            }
        }

        if (objects.Count == 0)
        {
            return false;
        }

        if (objects.Count != 1 || objects[0] != ("table", "progress"))
        {
            throw new UnrecognisedFileException("its table layout is not the game's");
        }

        var columns = new List<(string Name, string Type)>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name, type FROM pragma_table_info('progress') ORDER BY cid";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                columns.Add((reader.GetString(0), reader.GetString(1).ToUpperInvariant()));
            }
        }

        if (!columns.SequenceEqual(ExpectedColumns))
        {
            throw new UnrecognisedFileException("its table layout is not the game's");
        }

        var check = Scalar(connection, "PRAGMA quick_check") as string;
        if (check != "ok")
        {
            throw new UnrecognisedFileException($"integrity check: {check}");
        }

        return true;
    }

    private static void Load(SqliteConnection connection, Dictionary<string, StoredValue> into)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, int_value, text_value FROM progress";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            // One bad row costs only its own key: the rest of the progress loads, and the row stays in the
            // file until the game writes that key again.
            var key = reader.IsDBNull(0) ? null : reader.GetValue(0) as string;
            var kind = reader.IsDBNull(1) ? null : reader.GetValue(1) as string;
            var number = reader.IsDBNull(2) ? null : reader.GetValue(2) as long?;
            var text = reader.IsDBNull(3) ? null : reader.GetValue(3) as string;
            if (key is null)
            {
                Log.Warning("Saved progress: a saved row without a key is skipped");
            }
            else if (kind == "int" && number is { } n && n is >= int.MinValue and <= int.MaxValue && text is null)
            {
                into[key] = StoredValue.OfInt((int)n);
            }
            else if (kind == "string" && text is not null && reader.IsDBNull(2))
            {
                into[key] = StoredValue.OfString(text);
            }
            else
            {
                Log.Warning($"Saved progress: the saved value of \"{key}\" is malformed and is skipped; the rest loads");
            }
        }
    }

    private void WriteDirty(SqliteConnection connection, SqliteCommand upsert)
    {
        // The changes before and the word after, so that the log tells which flushes reached the disk.
        Log.Info($"Saved progress: saving {_dirty.Count} changes {DescribeDirty()}");
        using var tx = connection.BeginTransaction();
        upsert.Transaction = tx;
        var key = upsert.Parameters["$key"];
        var kind = upsert.Parameters["$kind"];
        var number = upsert.Parameters["$int"];
        var text = upsert.Parameters["$text"];
        foreach (var k in _dirty)
        {
            var v = _values[k];
            key.Value = k;
            kind.Value = v.IsString ? "string" : "int";
            number.Value = v.IsString ? DBNull.Value : v.Number;
            text.Value = v.Text is { } s ? s : DBNull.Value;
            upsert.ExecuteNonQuery();
        }

        tx.Commit();
        Log.Info($"Saved progress: {_dirty.Count} changes saved");
    }

    /// <summary>"N characters, XXXXXXXX": a saved text's length and the start of its SHA-256, as the log shows it.</summary>
    public static string TextFingerprint(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text));
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{text.Length} characters, {Convert.ToHexString(hash, 0, 4)}");
    }

    /// <summary>The dirty keys and their values as one JSON object, texts as <see cref="TextFingerprint"/>.</summary>
    private string DescribeDirty()
    {
        var buffer = new System.IO.MemoryStream();
        using (var json = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            foreach (var k in _dirty)
            {
                var v = _values[k];
                if (v.Text is { } text)
                {
                    // Texts are the player's own (name, age): the log names only their length and a fingerprint.
                    json.WriteString(Log.Cut(k), TextFingerprint(text));
                }
                else
                {
                    json.WriteNumber(Log.Cut(k), v.Number);
                }
            }

            json.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Renames the damaged file and its side files to the first free "progress.db.damaged-N" (never
    /// overwriting an earlier one). Returns the new path of the main file, or null with a reason.
    /// </summary>
    private string? MoveAside(out string error)
    {
        error = "";
        string[] suffixes = ["", "-wal", "-shm", "-journal"];
        for (var n = 1; n < 10_000; n++)
        {
            var aside = $"{_dbPath}.damaged-{n}";
            if (suffixes.Any(s => File.Exists(aside + s) || Directory.Exists(aside + s)))
            {
                continue;
            }

            try
            {
                if (File.Exists(_dbPath))
                {
                    File.Move(_dbPath, aside, overwrite: false);
                }
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Lost a race for this name: try the next number.
                continue;
            }
            catch (Exception ex)
            {
                error = ex.Message;
                return null;
            }

            try
            {
                foreach (var s in suffixes)
                {
                    if (s.Length > 0 && File.Exists(_dbPath + s))
                    {
                        File.Move(_dbPath + s, aside + s, overwrite: false);
                    }
                }
            }
            catch (Exception ex)
            {
                // A log left behind must not be replayed into a fresh file, so do not start one over it.
                error = ex.Message;
                return null;
            }

            return aside;
        }

        error = "no free name";
        return null;
    }

    private void ApplyPageLimit(SqliteConnection connection) =>
        Execute(connection, null, $"PRAGMA max_page_count = {_pageLimitForTests}");

    private void CloseConnection()
    {
        try
        {
            _upsert?.Dispose();
            _connection?.Dispose();
        }
        catch (Exception ex)
        {
            Log.Warning($"Saved progress: closing {_dbPath}: {ex.Message}");
        }

        _upsert = null;
        _connection = null;
    }

    private static bool IsDamage(Exception ex) =>
        ex is UnrecognisedFileException
        || (ex is SqliteException sqlite && sqlite.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase);

    private static string Describe(Exception ex) => ex is SqliteException sqlite ? sqlite.Message.TrimEnd('.') : ex.Message;

    private static void Execute(SqliteConnection connection, SqliteTransaction? tx, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>The file is a database, but not one this game wrote (or it no longer reads as one).</summary>
    private sealed class UnrecognisedFileException(string message) : Exception(message);
}
