/*
 * Runs the key/value contract on SqliteKeyValueStore and adds the ways its file can fail: a killed
 * process, damaged files, malformed rows, unusable folders and flushes that cannot write. Each
 * test instance has its own temp folder, and stores that must outlive a single block are opened
 * through Open so that Dispose closes them before the folder is deleted. Bad files are prepared
 * with plain file writes or raw SQL while no store is open; opening a store then shows how it
 * recovers. Log lines are part of what is checked.
 */
using System.Diagnostics;
using System.Text;
using Microsoft.Data.Sqlite;
using VanRoute.Engine;

namespace VanRoute.Tests.Storage;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because the tests
/// read and set the static Log.
/// </summary>
[Collection("Engine")]
public sealed class SqliteKeyValueStoreTests : IKeyValueStoreTests, IDisposable
{
    private readonly TempDataFolder _folder = new();
    /// <summary>
    /// Holds the stores handed out by Open. One that Reopen has already disposed is disposed again
    /// at the end, so the store's Dispose must accept a second call.
    /// </summary>
    private readonly List<SqliteKeyValueStore> _opened = new();

    public SqliteKeyValueStoreTests() => Log.EchoToConsole = false;

    public void Dispose()
    {
        foreach (var s in _opened)
        {
            s.Dispose();
        }

        _folder.Dispose();
    }

    private string DbPath => _folder.File(SqliteKeyValueStore.FileName);

    protected override IKeyValueStore Create() => Open(_folder.Path);

    protected override IKeyValueStore Reopen(IKeyValueStore store)
    {
        // Flushing first means the reopened values do not depend on whether Dispose saves.
        store.Flush();
        ((SqliteKeyValueStore)store).Dispose();
        return Open(_folder.Path);
    }

    private SqliteKeyValueStore Open(string dir)
    {
        var store = SqliteKeyValueStore.Open(dir);
        _opened.Add(store);
        return store;
    }

    /// <summary>
    /// True when a single error line contains all the parts; parts spread over several lines do not
    /// count.
    /// </summary>
    private static bool ErrorLogged(params string[] parts) =>
        Log.Lines.Any(l => l.Level == LogLevel.Error && parts.All(p => l.Message.Contains(p, StringComparison.Ordinal)));

    [Fact]
    public void A_killed_process_keeps_what_it_flushed_and_loses_what_it_wrote_after()
    {
        // The items after "--unflushed" change an int, add a key and turn Vehicle0 from int to
        // string, so a leak of any of these unflushed writes would show in the checks below.
        RunProbeAndKill(
            _folder.Path,
            "int:Bus_Coins=640", "str:UserName=Ann", "int:Vehicle0=1",
            "--unflushed",
            "int:Bus_Coins=1240", "int:City_Mode0=1", "str:Vehicle0=oops");

        var store = Open(_folder.Path);
        Assert.True(store.IsPersistent);
        Assert.Equal(640, store.GetInt("Bus_Coins"));
        Assert.Equal("Ann", store.GetString("UserName"));
        Assert.Equal(1, store.GetInt("Vehicle0"));
        Assert.Equal("none", store.GetString("Vehicle0", "none"));
        Assert.False(store.HasKey("City_Mode0"));
    }

    public static TheoryData<string> DamagedFiles => new() { "random bytes", "foreign tables", "other columns", "newer layout", "corrupt page" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_and_the_game_starts_from_defaults(string damage)
    {
        WriteDamagedFile(damage);
        // Read before the store opens, so the file moved aside can be compared byte for byte with
        // what was there.
        var original = File.ReadAllBytes(DbPath);
        var aside = DbPath + ".damaged-1";

        var store = Open(_folder.Path);

        Assert.True(store.IsPersistent);
        Assert.Null(store.Problem);
        // The "other columns" and "newer layout" files do hold Bus_Coins = 9, so its absence shows
        // that nothing is carried over from a rejected file.
        Assert.False(store.HasKey("Bus_Coins"));
        Assert.Equal(0, store.GetInt("Bus_Coins"));
        Assert.True(ErrorLogged(DbPath, aside), "no error line names " + aside);
        Assert.Equal(original, File.ReadAllBytes(aside));

        // The fresh file saves as usual.
        store.SetInt("Bus_Coins", 40);
        Assert.Equal(40, ((SqliteKeyValueStore)Reopen(store)).GetInt("Bus_Coins"));
    }

    /// <summary>
    /// Leaves a damaged file at DbPath with its whole content in the main file and no connection
    /// open, so that the caller can read its bytes and the store can move it.
    /// </summary>
    private void WriteDamagedFile(string damage)
    {
        switch (damage)
        {
            case "random bytes":
                var bytes = new byte[8192];
                // The fixed seed gives the same bytes on every run.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(DbPath, bytes);
                break;
            case "foreign tables":
                RawSql("CREATE TABLE players (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO players VALUES (1, 'x')");
                break;
            case "other columns":
                // The table has the expected name but not the columns the store uses, so checking
                // the table name alone would not reject it.
                RawSql("CREATE TABLE progress (key TEXT PRIMARY KEY, value INTEGER); INSERT INTO progress VALUES ('Bus_Coins', 9)");
                break;
            case "newer layout":
                // A valid store is written and closed first, so the layout number set afterwards
                // is the only thing wrong with the file.
                using (var s = SqliteKeyValueStore.Open(_folder.Path))
                {
                    s.SetInt("Bus_Coins", 9);
                    s.Flush();
                }

                RawSql("PRAGMA user_version = 2");
                break;
            case "corrupt page":
                using (var s = SqliteKeyValueStore.Open(_folder.Path))
                {
                    // The values alone come to 300 * 50 = 15,000 characters, more than the 3 *
                    // 4096 = 12,288 bytes required below, so the rows spread over several pages.
                    for (var i = 0; i < 300; i++)
                    {
                        s.SetString("Bus_Coins" + i, new string('c', 50));
                    }

                    s.Flush();
                }

                // Keep the header and schema page, trash the table pages behind it.
                using (var f = new FileStream(DbPath, FileMode.Open, FileAccess.Write))
                {
                    Assert.True(f.Length > 3 * 4096);
                    // Writing Length - 4096 bytes from offset 4096 overwrites everything after the
                    // first page and leaves the file length unchanged.
                    f.Position = 4096;
                    f.Write(Enumerable.Repeat((byte)0xA5, (int)f.Length - 4096).ToArray());
                }

                break;
        }

        // A write-ahead log with content would mean that part of the prepared data is outside the
        // main file, and the byte comparison in the test would miss it.
        Assert.False(File.Exists(DbPath + "-wal") && new FileInfo(DbPath + "-wal").Length > 0);
    }

    private void RawSql(string sql)
    {
        // Without pooling, disposing the connection really closes the file, so no idle handle is
        // left on it when the store opens or moves it.
        using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void A_malformed_row_is_skipped_with_a_warning_and_the_rest_of_the_progress_loads()
    {
        // The store creates the table and two good rows, then closes before raw SQL touches the
        // file.
        using (var s = SqliteKeyValueStore.Open(_folder.Path))
        {
            s.SetInt("Bus_Coins", 640);
            s.SetString("UserName", "Ann");
            s.Flush();
        }

        // Rows no version of the game writes, put in past the table's checks as another tool could.
        RawSql("""
               PRAGMA ignore_check_constraints = 1;
               INSERT INTO progress VALUES ('Vehicle1', 'int', NULL, 'one');
               INSERT INTO progress VALUES ('Vehicle2', 'int', 99999999999, NULL);
               INSERT INTO progress VALUES ('Vehicle3', 'float', 1, NULL);
               INSERT INTO progress VALUES ('Vehicle4', 'string', NULL, NULL);
               """);

        var store = Open(_folder.Path);

        Assert.True(store.IsPersistent);
        Assert.Equal(640, store.GetInt("Bus_Coins"));
        Assert.Equal("Ann", store.GetString("UserName"));
        // The rows fail in different ways: text in place of an int, 99999999999 above int.MaxValue
        // (2147483647), an unknown type name, and a string row without text. Each needs its own
        // warning naming the key.
        foreach (var bad in new[] { "Vehicle1", "Vehicle2", "Vehicle3", "Vehicle4" })
        {
            Assert.False(store.HasKey(bad));
            Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains($"\"{bad}\" is malformed and is skipped", StringComparison.Ordinal));
        }

        // Bad rows alone do not condemn the file; it stays in place with its good rows.
        Assert.False(File.Exists(DbPath + ".damaged-1"));
        // A skipped key must stay writable, with the new value taking the place of the bad row in
        // the file.
        store.SetInt("Vehicle1", 1);
        var reopened = (SqliteKeyValueStore)Reopen(store);
        Assert.Equal(1, reopened.GetInt("Vehicle1"));
        Assert.Equal(640, reopened.GetInt("Bus_Coins"));
    }

    [Fact]
    public void Moving_aside_never_overwrites_an_earlier_damaged_file_and_takes_the_side_files_along()
    {
        // Number 1 is taken, so the damaged file has to go to number 2.
        File.WriteAllText(DbPath + ".damaged-1", "older");
        File.WriteAllText(DbPath, "not a database, just text that is long enough to be read as a header");
        // Side files must move under the same number as the database. Left behind, they would sit
        // beside the fresh file and could be taken for its own log.
        File.WriteAllText(DbPath + "-wal", "wal bytes");
        File.WriteAllText(DbPath + "-shm", "shm bytes");

        var store = Open(_folder.Path);

        Assert.True(store.IsPersistent);
        Assert.Equal("older", File.ReadAllText(DbPath + ".damaged-1"));
        Assert.StartsWith("not a database", File.ReadAllText(DbPath + ".damaged-2"), StringComparison.Ordinal);
        Assert.Equal("wal bytes", File.ReadAllText(DbPath + ".damaged-2-wal"));
        Assert.Equal("shm bytes", File.ReadAllText(DbPath + ".damaged-2-shm"));
        Assert.True(ErrorLogged(DbPath + ".damaged-2"));
    }

    public static TheoryData<string> UnusableFolders => new() { "folder under a regular file", "folder is a regular file", "progress.db is a folder" };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void An_unusable_data_folder_keeps_progress_in_memory_and_says_so(string layout)
    {
        // In the three layouts the parent of the folder is a file, the folder itself is a file, or
        // a directory sits where the database file belongs.
        var dir = _folder.File("data");
        switch (layout)
        {
            case "folder under a regular file":
                File.WriteAllText(_folder.File("file"), "in the way");
                dir = Path.Combine(_folder.File("file"), "data");
                break;
            case "folder is a regular file":
                File.WriteAllText(dir, "in the way");
                break;
            case "progress.db is a folder":
                Directory.CreateDirectory(Path.Combine(dir, SqliteKeyValueStore.FileName));
                break;
        }

        var store = Open(dir);

        Assert.False(store.IsPersistent);
        Assert.StartsWith("Your progress will not be saved: ", store.Problem, StringComparison.Ordinal);
        Assert.True(ErrorLogged("progress will not be saved", dir));
        store.SetInt("Bus_Coins", 600);
        store.SetString("UserName", "Ann");
        store.Flush();
        Assert.Equal(600, store.GetInt("Bus_Coins"));
        Assert.Equal("Ann", store.GetString("UserName"));
        Assert.True(store.HasKey("Bus_Coins"));
        // With nothing to write to, a flush in memory-only mode is not counted as a failure.
        Assert.Null(store.LastFlushError);
        Assert.False(File.Exists(Path.Combine(dir, SqliteKeyValueStore.FileName + ".damaged-1")));
    }

    [Fact]
    public void A_flush_on_a_full_disk_commits_nothing_and_the_next_flush_saves_everything()
    {
        var store = Open(_folder.Path);
        store.SetInt("Bus_Coins", 100);
        store.Flush();

        // From here the database cannot grow enough for the 200,000-character name. The new coin
        // value would fit on its own, so finding the old one on disk shows that both writes share
        // one transaction.
        store.LimitFileSizeForTests();
        store.SetInt("Bus_Coins", 700);
        store.SetString("UserName", new string('n', 200_000));
        store.Flush();

        Assert.NotNull(store.LastFlushError);
        Assert.True(ErrorLogged(DbPath, "failed"));
        Assert.Equal(700, store.GetInt("Bus_Coins"));
        // A separate connection sees only what is committed, while the store itself already
        // answers 700. Mode=ReadWrite does not create a missing file.
        using (var c = new SqliteConnection($"Data Source={DbPath};Mode=ReadWrite;Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Lists each row as key=int or key=text length, so a committed name would appear as
            // UserName=200000 next to the coins.
            cmd.CommandText = "SELECT group_concat(key || '=' || coalesce(int_value, length(text_value)), ',') FROM progress";
            Assert.Equal("Bus_Coins=100", cmd.ExecuteScalar());
        }

        store.LiftFileSizeLimitForTests();
        // Nothing is set again before this flush, so the failed one must have kept its changes
        // pending.
        store.Flush();
        Assert.Null(store.LastFlushError);

        var reopened = (SqliteKeyValueStore)Reopen(store);
        Assert.Equal(700, reopened.GetInt("Bus_Coins"));
        Assert.Equal(200_000, reopened.GetString("UserName").Length);
    }

    [Fact]
    public void A_flush_after_the_folder_was_replaced_fails_quietly_and_a_later_flush_writes_every_key()
    {
        var dir = _folder.File("data");
        var store = Open(dir);
        store.SetInt("Vehicle0", 1);
        store.Flush();

        // The database disappears under the open store, and a regular file then blocks the folder
        // from being created again.
        Directory.Delete(dir, recursive: true);
        File.WriteAllText(dir, "in the way");
        store.SetInt("Bus_Coins", 640);
        store.Flush();

        Assert.NotNull(store.LastFlushError);
        Assert.True(ErrorLogged(dir, "failed"));
        Assert.Equal(1, store.GetInt("Vehicle0"));
        Assert.Equal(640, store.GetInt("Bus_Coins"));

        File.Delete(dir);
        // The new database starts empty, so this flush must also write Vehicle0, which has not
        // changed since it was last saved. Writing only the pending keys would lose it.
        store.Flush();
        Assert.Null(store.LastFlushError);
        store.Dispose();

        var reopened = Open(dir);
        Assert.Equal(1, reopened.GetInt("Vehicle0"));
        Assert.Equal(640, reopened.GetInt("Bus_Coins"));
    }

    /// <summary>
    /// Starts the probe on the data folder, waits until it prints "ready", then kills it so that no
    /// orderly shutdown can save anything. The items are passed on in the order given.
    /// </summary>
    private static void RunProbeAndKill(string dataDir, params string[] items)
    {
        var psi = new ProcessStartInfo(DotnetHost.Path())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ProbeDll());
        psi.ArgumentList.Add(dataDir);
        foreach (var item in items)
        {
            psi.ArgumentList.Add(item);
        }

        var stderr = new StringBuilder();
        using var probe = new Process { StartInfo = psi };
        // Draining stderr in the background keeps the probe from blocking on a full pipe. The
        // handler runs on another thread, hence the lock.
        probe.ErrorDataReceived += (_, e) =>
        {
            lock (stderr)
            {
                stderr.AppendLine(e.Data);
            }
        };
        probe.Start();
        probe.BeginErrorReadLine();
        try
        {
            // The asynchronous read allows a time limit. If the probe exits early the line is
            // null, and the assertion then shows its stderr.
            var line = probe.StandardOutput.ReadLineAsync();
            Assert.True(line.Wait(TimeSpan.FromSeconds(60)), "the probe did not answer in time");
            Assert.True(line.Result == "ready", $"the probe said '{line.Result}'; stderr: {stderr}");

            probe.Kill(entireProcessTree: true);
            Assert.True(probe.WaitForExit(10_000), "the probe did not die");
        }
        finally
        {
            // Reached with a live process when an assertion fails before the kill; a probe left
            // running could keep the data folder in use.
            if (!probe.HasExited)
            {
                probe.Kill(entireProcessTree: true);
                probe.WaitForExit(10_000);
            }
        }
    }

    /// <summary>The probe's dll: next to the tests, or in its own bin folder of the same configuration.</summary>
    private static string ProbeDll()
    {
        const string dll = "VanRoute.StoreProbe.dll";
        // Path.GetFileName returns an empty string for a path that ends in a separator, so the
        // separator has to go before the folder names are taken.
        var baseDir = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var beside = Path.Combine(baseDir, dll);
        if (File.Exists(beside))
        {
            return beside;
        }

        // .../tests/VanRoute.Tests/bin/<configuration>/<framework>
        var framework = Path.GetFileName(baseDir);
        var configuration = Path.GetFileName(Path.GetDirectoryName(baseDir))!;
        // The four steps up leave the framework, configuration, bin and VanRoute.Tests folders,
        // ending in tests.
        var tests = Path.GetFullPath(Path.Combine(baseDir, "..", "..", "..", ".."));
        var path = Path.Combine(tests, "VanRoute.StoreProbe", "bin", configuration, framework, dll);
        Assert.True(File.Exists(path), $"the store probe is not built: {path}");
        return path;
    }
}
