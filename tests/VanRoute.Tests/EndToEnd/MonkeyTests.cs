namespace VanRoute.Tests.EndToEnd;

/// <summary>
/// Ten thousand frames of seeded random input (clicks, taps, keys, typed letters, gamepad buttons and sticks, window
/// sizes) through the game's own input path, headless, from the start, in a town level and in a snow level: no
/// error and no exception, and the scene the run ends in can still be left by clicking what shows on screen.
/// </summary>
[Collection("Window")]
public sealed class MonkeyTests
{
    [Theory]
    [InlineData(11, new string[0])]
    [InlineData(12, new[] { "--level", "3" })]
    [InlineData(13, new[] { "--snow-level", "2" })]
    public void Random_input_breaks_nothing_and_leaves_no_scene_that_cannot_be_left(int seed, string[] start)
    {
        using var data = new Storage.TempDataFolder();
        var run = GameProcess.Run(
            ["--headless", "--monkey", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "10000", "--data-dir", data.Path, .. start],
            null, 240);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        Assert.Contains("Monkey: 10000 frames of random input", run.Output);
        Assert.Contains("Monkey: left ", run.Output);
        var bad = run.Output.Split('\n').Where(l => l.StartsWith("[ERROR]", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal) || l.StartsWith("   at ", StringComparison.Ordinal)).ToArray();
        Assert.True(bad.Length == 0, "random input led to:\n" + string.Join("\n", bad));
    }
}
