using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using VanRoute.Engine;
using VanRoute.Tests.Services;
using VanRoute.Tests.Storage;
using Xunit.Abstractions;

namespace VanRoute.Tests.EndToEnd;

/// <summary>
/// The game, run headless as the real executable, under one fault at a time: failing ads, no fill, a consent
/// error, a broken remote configuration, services or network gone, a damaged or read-only save file, hostile inbox
/// entries. Each row must reach its next screen (the main menu, or past a level's end screen and its ad-backed
/// buttons into the next level) and keep every saved key: the ones on disk before the run and every save the
/// run itself finished.
/// </summary>
/// <remarks>
/// Covered elsewhere and not repeated here: an unusable data folder (a folder under a file, an inbox that is a
/// file, a folder the game cannot write, a read-only folder and save file) and a full disk, each reaching the main
/// menu with the progress it could read, in <see cref="DataFolderFaultTests"/>; kills in the middle of a save in
/// <see cref="CrashSafetyTests"/>; the remote-configuration faults one by one at the fetch in the services tests.
/// </remarks>
[Collection("Fault matrix")]
public sealed class FaultMatrixTests(ITestOutputHelper output)
{
    private const string Menu = "Scene loaded: MainMenu";
    private const string FetchFailed = "⚠ Remote Config Fetch Failed. Using Defaults.";
    private const string InterstitialShown = "Test ad on screen: Interstitial";

    /// <summary>What the save file holds when the row starts.</summary>
    private enum Store
    {
        Seeded,
        Missing,
        Damaged,
        MalformedRow,
        ReadOnly,
    }

    /// <summary>What the run does: start to the main menu, drive level 1 to the next, or sit in the menu until the inbox is read.</summary>
    private enum Run
    {
        ToMenu,
        PastLevelEnd,
        UntilInboxRead,
    }

    private sealed record Row(string Name, Run Run, string[] Args, string[] Expect, string[]? Absent = null,
        Store Store = Store.Seeded, Func<string>? Server = null, string? InboxFault = null);

    private static readonly Dictionary<string, object> SeededKeys = new(StringComparer.Ordinal)
    {
        ["Bus_Coins"] = 640L,
        ["UserName"] = "Ann",
        ["Vehicle2"] = 1L,
    };

    private static IEnumerable<Row> Rows()
    {
        // Ads, at the level's end screen: the next level is reached whether or not an ad could be shown.
        yield return new("ad load failure", Run.PastLevelEnd, ["--ad-fail", "load"], ["failures Load."], [InterstitialShown]);
        yield return new("ad show failure", Run.PastLevelEnd, ["--ad-fail", "show"], ["Test ad failed to show: "], [InterstitialShown]);
        yield return new("load and show failures", Run.PastLevelEnd, ["--ad-fail", "load,show"], ["failures Load, Show."], [InterstitialShown]);
        yield return new("no fill", Run.PastLevelEnd, ["--ad-fill", "0"], ["Ad settings: fill 0,", "(Interstitial) not filled: No fill"], [InterstitialShown]);
        yield return new("offline at the level end", Run.PastLevelEnd, ["--offline"], [FetchFailed, "not filled: Network error: the device has no connection."], [InterstitialShown]);
        yield return new("services unavailable at the level end", Run.PastLevelEnd, ["--services-unavailable"], ["Could not resolve all Firebase dependencies"]);

        // Start-up.
        yield return new("consent error", Run.ToMenu, ["--ad-fail", "consent"], ["Consent update error: "]);
        yield return new("consent error offline", Run.ToMenu, ["--ad-fail", "consent", "--offline"], ["Consent update error: ", FetchFailed]);
        yield return new("offline", Run.ToMenu, ["--offline"], [FetchFailed]);
        yield return new("services unavailable", Run.ToMenu, ["--services-unavailable"], ["Could not resolve all Firebase dependencies"]);

        // Remote configuration: the fetch fails, the defaults (and the cache) stand.
        yield return new("remote configuration answers 500", Run.ToMenu, [], [FetchFailed], Server: () => Serve(500, "{}"));
        yield return new("remote configuration malformed", Run.ToMenu, [], [FetchFailed], Server: () => Serve(200, """{"Overall_Ads": """));
        yield return new("remote configuration of wrong types", Run.ToMenu, [], [FetchFailed], Server: () => Serve(200, """{"Overall_Ads": {"value": 1}}"""));
        yield return new("remote configuration not an object", Run.ToMenu, [], [FetchFailed], Server: () => Serve(200, "[1, 2, 3]"));
        yield return new("remote configuration unreachable", Run.ToMenu, [], [FetchFailed], Server: () => "http://127.0.0.1:1/remote-config.json");

        // The save file.
        yield return new("no save file", Run.ToMenu, [], ["Saved progress: 0 keys loaded"], Store: Store.Missing);
        yield return new("damaged save file", Run.ToMenu, [], ["damaged"], Store: Store.Damaged);
        yield return new("damaged save file, level end", Run.PastLevelEnd, [], ["damaged"], Store: Store.Damaged);
        yield return new("a malformed entry in the save file", Run.ToMenu, [], ["is malformed and is skipped"], Store: Store.MalformedRow);
        yield return new("read-only save file", Run.ToMenu, [], ["Your progress will not be saved: "], Store: Store.ReadOnly);

        // Hostile and malformed inbox entries, with a sound message behind them that must still arrive.
        foreach (var fault in new[] { "link to /dev/zero", "link to /dev/urandom", "link to nothing", "FIFO", "larger than the cap", "byte-order mark" })
        {
            yield return new("inbox: " + fault, Run.UntilInboxRead, [], [], InboxFault: fault);
        }

        yield return new("inbox: malformed JSON", Run.UntilInboxRead, [], ["Messaging: malformed message a.json moved aside"], InboxFault: "malformed JSON");
        yield return new("inbox: wrong types", Run.UntilInboxRead, [], ["Messaging: malformed message a.json moved aside"], InboxFault: "wrong types");
    }

    private static readonly ConcurrentBag<IDisposable> Servers = [];

    private static string Serve(int status, string body)
    {
        var server = LoopbackServer.Answering(status, body);
        Servers.Add(server);
        return server.Address.ToString();
    }

    [Fact]
    public async Task Under_every_fault_the_game_reaches_the_next_screen_and_keeps_every_saved_key()
    {
        Log.EchoToConsole = false;
        var failures = new ConcurrentQueue<string>();
        var rows = Rows().Where(r => (r.InboxFault is null || !OperatingSystem.IsWindows()) && (r.Store != Store.ReadOnly || GameProcess.CanRunUnprivileged)).ToList();
        var clock = Stopwatch.StartNew();
        try
        {
            await Parallel.ForEachAsync(rows, new ParallelOptions { MaxDegreeOfParallelism = 4 }, (row, _) =>
            {
                var took = Stopwatch.StartNew();
                try
                {
                    Check(row);
                }
                catch (Exception ex)
                {
                    failures.Enqueue($"{row.Name}: {ex.Message}");
                }

                lock (output)
                {
                    output.WriteLine($"{row.Name}: {took.Elapsed.TotalSeconds:0.0} s");
                }

                return ValueTask.CompletedTask;
            });
        }
        finally
        {
            foreach (var server in Servers)
            {
                server.Dispose();
            }
        }

        output.WriteLine($"{rows.Count} rows in {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.True(failures.IsEmpty, string.Join("\n\n", failures));
    }

    private static void Check(Row row)
    {
        using var temp = new TempDataFolder();
        var dir = temp.File("data");
        Directory.CreateDirectory(dir);
        var planted = Prepare(row, dir);
        var args = new List<string> { "--headless", "--data-dir", dir, "--seed", "7" };
        if (row.Server is not null)
        {
            args.AddRange(["--remote-config", row.Server()]);
        }

        args.AddRange(row.Args);
        var cacheBefore = ReadCache(dir);
        string log;
        switch (row.Run)
        {
            case Run.ToMenu:
                log = Finished(GameProcess.Run([.. args, "--frames", "6000"], null, 120, unprivileged: row.Store == Store.ReadOnly));
                Assert.Contains(Menu, log);
                break;
            case Run.PastLevelEnd:
                log = Finished(GameProcess.Run([.. args, "--level", "1", "--autopilot", "--frames", "12000"], null, 120, unprivileged: false));
                Assert.Contains("Event Logged: MmCityLevel1Complete", log);
                Assert.Contains("Event Logged: MmCityLevel2Enter", log);
                break;
            default:
                using (var game = GameProcess.Start(args, temp.Path))
                {
                    game.WaitFor(Menu, 60);
                    game.WaitFor("Message ID: m-after", 30);
                    var code = game.Stop();
                    log = game.Output;
                    Assert.True(code == 0, $"exit code {code}; output:\n{log}");
                }

                Assert.Empty(Directory.GetFiles(Path.Combine(dir, "inbox"), "*.json"));
                break;
        }

        foreach (var line in row.Expect)
        {
            Assert.True(log.Contains(line, StringComparison.Ordinal), $"no \"{line}\" in the output:\n{log}");
        }

        foreach (var line in row.Absent ?? [])
        {
            Assert.False(log.Contains(line, StringComparison.Ordinal), $"\"{line}\" in the output:\n{log}");
        }

        Assert.False(log.Contains("   at ", StringComparison.Ordinal), "a stack trace reached the output:\n" + log);
        Assert.False(log.Contains("Building scene '", StringComparison.Ordinal), "a scene failed to build:\n" + log);
        if (row.Server is not null || row.Args.Contains("--offline"))
        {
            Assert.True(cacheBefore == ReadCache(dir), "a failed fetch changed the remote-configuration cache");
        }

        KeepsEveryKey(row, dir, log, planted);
    }

    private static string Finished(GameProcess.Result run)
    {
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        return run.Output;
    }

    /// <summary>Lays out the data folder of the row; returns the bytes of a damaged save file it planted.</summary>
    private static byte[]? Prepare(Row row, string dir)
    {
        if (row.Store != Store.Missing)
        {
            using var store = SqliteKeyValueStore.Open(dir);
            foreach (var (key, value) in SeededKeys)
            {
                if (value is long n)
                {
                    store.SetInt(key, (int)n);
                }
                else
                {
                    store.SetString(key, (string)value);
                }
            }

            store.Flush();
        }

        // A cache of an earlier good fetch, which a failed one must leave as it is.
        File.WriteAllText(Path.Combine(dir, VanRoute.Platform.Services.LocalRemoteConfig.CacheFileName),
            File.ReadAllText(ServiceRig.ShippedAsset("remote-config.json")));

        var db = Path.Combine(dir, SqliteKeyValueStore.FileName);
        byte[]? planted = null;
        switch (row.Store)
        {
            case Store.Damaged:
                planted = new byte[8192];
                new Random(7).NextBytes(planted);
                File.WriteAllBytes(db, planted);
                break;
            case Store.MalformedRow:
                using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "PRAGMA ignore_check_constraints = 1; INSERT INTO progress VALUES ('Vehicle1', 'int', NULL, 'one')";
                    cmd.ExecuteNonQuery();
                }

                break;
            case Store.ReadOnly:
                File.SetUnixFileMode(db, (UnixFileMode)0x124);                      // r--r--r--
                File.SetUnixFileMode(dir, (UnixFileMode)0x1FF);                     // the folder itself stays writable
                File.SetUnixFileMode(Path.GetDirectoryName(dir)!, (UnixFileMode)0x1ED);
                break;
        }

        if (row.InboxFault is { } fault)
        {
            var inbox = Path.Combine(dir, "inbox");
            Directory.CreateDirectory(inbox);
            switch (fault)
            {
                case "malformed JSON":
                    File.WriteAllText(Path.Combine(inbox, "a.json"), """{"from": "x", """);
                    break;
                case "wrong types":
                    File.WriteAllText(Path.Combine(inbox, "a.json"), """{"message": {"notification": {"title": 7}}}""");
                    break;
                default:
                    ServiceFaultTests.Plant(fault, inbox, "a.json");
                    break;
            }

            File.WriteAllText(Path.Combine(inbox, "b.json"), """{"from": "van-route-news", "messageId": "m-after"}""");
        }

        return planted;
    }

    private static string? ReadCache(string dir)
    {
        var path = Path.Combine(dir, VanRoute.Platform.Services.LocalRemoteConfig.CacheFileName);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary>
    /// The keys on disk before the run are all still there (grown coins aside), unless the row's file could not
    /// be read; every save the run finished is in the file; a damaged file is kept aside byte for byte.
    /// </summary>
    private static void KeepsEveryKey(Row row, string dir, string log, byte[]? planted)
    {
        var stored = CrashSafetyTests.ReadStore(dir, malformedRows: row.Store == Store.MalformedRow);
        if (row.Store is Store.Seeded or Store.MalformedRow or Store.ReadOnly)
        {
            foreach (var (key, value) in SeededKeys)
            {
                Assert.True(stored.TryGetValue(key, out var got), $"the saved {key} was lost");
                if (key == "Bus_Coins")
                {
                    Assert.True((long)got >= (long)value, $"the saved coins fell from {value} to {got}");
                }
                else
                {
                    Assert.Equal(value, got);
                }
            }

            Assert.True(log.Contains($"Saved progress: {SeededKeys.Count} keys loaded", StringComparison.Ordinal), "the saved keys were not loaded:\n" + log);
        }

        if (planted is not null)
        {
            var aside = Path.Combine(dir, SqliteKeyValueStore.FileName + ".damaged-1");
            Assert.True(File.Exists(aside), "the damaged save file was not kept aside");
            Assert.Equal(planted, File.ReadAllBytes(aside));
        }

        var (finished, killedIn) = CrashSafetyTests.Saves(log);
        Assert.Null(killedIn);
        if (row.Store == Store.ReadOnly)
        {
            Assert.Empty(finished);
            return;
        }

        Assert.NotEmpty(finished);
        var expected = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var save in finished)
        {
            CrashSafetyTests.Apply(expected, save);
        }

        foreach (var (key, value) in expected)
        {
            Assert.True(stored.TryGetValue(key, out var got) && CrashSafetyTests.Same(got, value),
                $"the run saved {key}={value} but the file holds {(stored.TryGetValue(key, out var g) ? g : "nothing")}");
        }
    }
}
