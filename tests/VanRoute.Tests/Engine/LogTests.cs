/*
 * Checks the limits that the static Log puts on its output: long outside values and long lines are
 * shortened with a count of what was dropped, and a log file that grows too large is moved aside
 * under a numbered name. The first test reads the captured lines, the second the files in a
 * temporary folder.
 */
using VanRoute.Engine;
using VanRoute.Tests.Storage;

namespace VanRoute.Tests.Engine;

/// <summary>
/// Log is shared by the whole process; xUnit does not run tests of one collection in parallel, so
/// the engine tests cannot write into it meanwhile.
/// </summary>
[Collection("Engine")]
public sealed class LogTests
{
    public LogTests() => Log.EchoToConsole = false;

    [Fact]
    public void Outside_values_and_over_long_lines_are_cut_with_a_note_of_what_was_left_out()
    {
        Log.ClearCapture();
        // The link has 11 + 70,000 characters, far more than the refusal message may carry.
        var link = "javascript:" + new string('a', 70_000);
        Application.OpenURL(link);

        var refused = Assert.Single(Log.Lines, l => l.Message.StartsWith("Link refused", StringComparison.Ordinal)).Message;
        Assert.True(refused.Length < 400, $"a refused link took {refused.Length} characters of the log");
        Assert.Contains($"... ({link.Length - Log.MaxValueLength} more characters)", refused);

        Log.Warning(new string('w', 10_000));
        // The expected note fixes the line limit at 4,000: 10,000 characters less 6,000 dropped.
        var line = Log.Lines[^1].Message;
        Assert.StartsWith(new string('w', Log.MaxLineLength) + "... (6000 more characters)", line);

        Assert.Equal("short", Log.Cut("short"));
        Assert.Equal(string.Empty, Log.Cut(null));
        var emoji = new string('x', Log.MaxValueLength - 1) + "\U0001F690" + "tail";
        Assert.False(char.IsHighSurrogate(Log.Cut(emoji)[Log.MaxValueLength - 2]), "a character was cut in half");
    }

    [Fact]
    public void The_log_file_is_set_aside_when_it_grows_past_its_size_and_only_a_few_old_ones_are_kept()
    {
        using var folder = new TempDataFolder();
        var path = folder.File("vanroute.log");
        // The limit is static, so the old value is kept here and put back in the finally block
        // even when an assertion fails.
        var size = Log.MaxFileBytes;
        try
        {
            Log.MaxFileBytes = 4_000;
            File.WriteAllText(path, new string('o', 5_000) + "\n");      // left over from a long earlier run
            Assert.True(Log.OpenFile(path));
            Assert.True(File.Exists(path + ".1"), "an over-size log was not set aside at start");
            for (var i = 0; i < 400; i++)
            {
                Log.Info($"line {i:D4} " + new string('.', 80));
            }

            Log.CloseFile();
        }
        finally
        {
            Log.CloseFile();
            Log.MaxFileBytes = size;
        }

        var files = Directory.GetFiles(folder.Path).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["vanroute.log", "vanroute.log.1", "vanroute.log.2", "vanroute.log.3"], files);
        foreach (var file in files)
        {
            // A file may pass the limit by the line that fills it, hence the allowance of one
            // longest line and a little more.
            Assert.True(new FileInfo(folder.File(file)).Length < 4_000 + Log.MaxLineLength + 100, $"{file} outgrew the size");
        }

        Assert.Contains("line 0399", File.ReadAllText(path));
        Assert.Contains("line 03", File.ReadAllText(path + ".1"));
        Assert.DoesNotContain("line 0000", string.Concat(files.Select(f => File.ReadAllText(folder.File(f)))));
    }
}
