/*
 * Runs the real game 15 times on one data folder, kills it in one of three ways, and compares the
 * save file with what the game's own log claims. Saves parses the log into finished saves and the
 * one cut short, Apply folds finished ones into the expected state, and ReadStore reads the file
 * back after an integrity check. The expected state carries over from run to run, so a key lost in
 * a later run is noticed too. The helpers are internal because the fault matrix tests judge their
 * runs with them as well.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using VanRoute.Tests.Storage;
using Xunit.Abstractions;

namespace VanRoute.Tests.EndToEnd;

/// <summary>
/// The game killed (SIGKILL) over and over on one data folder: at random moments of play, the moment a save
/// begins, the moment a scene has loaded. After each kill the save file must read whole, hold every save the game
/// finished, hold a save it was killed in either whole or not at all, and the next start must load it.
/// </summary>
[Collection("Window")]
public sealed class CrashSafetyTests(ITestOutputHelper output)
{
    /// <summary>
    /// A save is recognised by this pair of log texts: the first is followed by the changes as a
    /// JSON object, the second confirms them. If the game's wording changes, Saves finds nothing.
    /// </summary>
    private const string Saving = "Saved progress: saving ";
    private const string Saved = " changes saved";

    [Fact]
    public void Killed_at_random_moments_the_game_keeps_every_finished_save_and_starts_again()
    {
        using var data = new TempDataFolder();
        // The fixed seed repeats the same levels, delays and counts on each test run; where
        // exactly a timed kill lands still depends on the machine.
        var random = new Random(2026);
        var expected = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        var inFlush = 0;
        string[] modes = ["play", "flush", "scene load"];
        for (var run = 0; run < 15; run++)
        {
            // The modes take turns, so 15 runs give each of them five kills.
            var mode = modes[run % modes.Length];
            var level = random.Next(1, 6);
            var delayMs = random.Next(300, 4000);
            // The upper bound is exclusive: the kill falls on the first, second or third matching
            // line.
            var nth = random.Next(1, 4);
            var seen = 0;
            // The counter equals nth for a single matching line, so with nth = 2 the first save
            // passes and the second triggers the kill. Play mode has no trigger and is killed by
            // the timer below.
            Func<string, bool>? killWhen = mode switch
            {
                "flush" => line => line.Contains(Saving, StringComparison.Ordinal) && Interlocked.Increment(ref seen) == nth,
                "scene load" => line => line.Contains("Scene loaded: Gameplay", StringComparison.Ordinal) && Interlocked.Increment(ref seen) == nth,
                _ => null,
            };

            // Counted before the start, since the game must report loading exactly this many keys;
            // the first run finds no file and expects 0.
            var before = ReadStore(data.Path).Count;
            using var game = GameProcess.Start(
                ["--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--autopilot", "--frames", "20000",
                 "--seed", run.ToString(CultureInfo.InvariantCulture), "--data-dir", data.Path],
                data.Path,
                killWhen);
            if (mode == "play")
            {
                Thread.Sleep(delayMs);
                game.Kill();
            }

            game.WaitForExit();
            var log = game.Output;
            Assert.True(log.Contains($"Saved progress: {before} keys loaded from ", StringComparison.Ordinal),
                $"run {run} did not start on the {before} keys saved before it; output:\n{log}");
            Assert.DoesNotContain("damaged", log);

            var (finished, killedIn) = Saves(log);
            // Applied in log order, so the last finished value of a key is the one expected in the
            // file.
            foreach (var save in finished)
            {
                Apply(expected, save);
            }

            var stored = ReadStore(data.Path);
            foreach (var (key, value) in expected)
            {
                // A key in the interrupted save may rightly hold its old or its new value, so it
                // is judged with the rest of that save below.
                if (killedIn is not null && killedIn.ContainsKey(key))
                {
                    continue;
                }

                Assert.True(stored.TryGetValue(key, out var got) && Same(got, value),
                    $"run {run} ({mode}): the saved {key}={value} was lost (the file holds {(stored.TryGetValue(key, out var g) ? g : "nothing")})");
            }

            if (killedIn is not null)
            {
                inFlush++;
                var all = killedIn.All(p => stored.TryGetValue(p.Key, out var got) && Same(got, p.Value));
                // With 640 coins expected and a killed save of 700 coins plus a new key, "all"
                // needs 700 and the new key, while "none" needs 640 and no such key. 700 without
                // the new key satisfies neither and fails.
                var none = killedIn.All(p => expected.TryGetValue(p.Key, out var before)
                    ? stored.TryGetValue(p.Key, out var got) && Same(got, before)
                    : !stored.ContainsKey(p.Key));
                Assert.True(all || none, $"run {run}: a save the game was killed in reached the file in part");
                // The save reached the file although it was never confirmed, so later runs must
                // keep it; otherwise the expected state stays as it was.
                if (all)
                {
                    Apply(expected, killedIn);
                }
            }

            output.WriteLine($"run {run}: {mode}, level {level}: {finished.Count} saves finished{(killedIn is null ? string.Empty : ", killed within one")}, {stored.Count} keys");
        }

        output.WriteLine($"{inFlush} of 15 kills landed within a save");
        Assert.NotEmpty(expected);

        // And a last start on the same folder plays on and ends as usual.
        var keys = ReadStore(data.Path).Count;
        var last = GameProcess.Run(["--headless", "--frames", "300", "--data-dir", data.Path]);
        Assert.True(last.ExitCode == 0, last.Output);
        Assert.Contains($"Saved progress: {keys} keys loaded", last.Output);
        Assert.Empty(Directory.GetFiles(data.Path, "progress.db.damaged*"));
    }

    /// <summary>The saves a run finished, in order, and the one it was killed in (written, never confirmed).</summary>
    internal static (List<Dictionary<string, JsonElement>> Finished, Dictionary<string, JsonElement>? KilledIn) Saves(string log)
    {
        var finished = new List<Dictionary<string, JsonElement>>();
        Dictionary<string, JsonElement>? pending = null;
        foreach (var line in log.Split('\n'))
        {
            var at = line.IndexOf(Saving, StringComparison.Ordinal);
            if (at >= 0)
            {
                var json = line[(line.IndexOf('{', at))..].TrimEnd('\r');
                // Held back until a confirming line follows; if the log ends first, this is the
                // save the run was killed in.
                pending = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(json)!;
            }
            else if (line.Contains(Saved, StringComparison.Ordinal) && pending is not null)
            {
                finished.Add(pending);
                pending = null;
            }
        }

        return (finished, pending);
    }

    internal static void Apply(Dictionary<string, JsonElement> into, Dictionary<string, JsonElement> save)
    {
        foreach (var (key, value) in save)
        {
            into[key] = value;
        }
    }

    /// <summary>
    /// Numbers are compared as 64-bit integers. For text the log carries a fingerprint, not the
    /// text itself, so the stored string is put through the same function before comparing.
    /// </summary>
    internal static bool Same(object stored, JsonElement logged) =>
        logged.ValueKind == JsonValueKind.Number
            ? stored is long n && n == logged.GetInt64()
            : stored is string s && VanRoute.Engine.SqliteKeyValueStore.TextFingerprint(s) == logged.GetString();

    /// <summary>
    /// Every row of the save file, after an integrity check of the whole file; with <paramref name="malformedRows"/>
    /// rows that break the table's checks (planted by a test) are let through the check and left out.
    /// </summary>
    internal static Dictionary<string, object> ReadStore(string folder, bool malformedRows = false)
    {
        var rows = new Dictionary<string, object>(StringComparer.Ordinal);
        var path = Path.Combine(folder, "progress.db");
        // Before the first save there may be no file, which counts as zero keys; opening the
        // connection regardless would create an empty database.
        if (!File.Exists(path))
        {
            return rows;
        }

        // Without pooling, disposing the connection closes the file, so no handle is left on it
        // when the next game starts.
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using (var check = c.CreateCommand())
        {
            // The integrity check also reports rows that break CHECK constraints, so for planted
            // rows those constraints are ignored on this connection first.
            check.CommandText = (malformedRows ? "PRAGMA ignore_check_constraints = 1; " : string.Empty) + "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar());
        }

        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, int_value, text_value FROM progress";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            // A row is malformed when the column its kind points to is null: int_value for "int",
            // text_value for anything else.
            if (malformedRows && (r.GetString(1) == "int" ? r.IsDBNull(2) : r.IsDBNull(3)))
            {
                continue;
            }

            rows[r.GetString(0)] = r.GetString(1) == "int" ? r.GetInt64(2) : r.GetString(3);
        }

        return rows;
    }
}
