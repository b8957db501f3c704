using VanRoute.Engine;
using VanRoute.Host;
using VanRoute.Tests.Storage;

namespace VanRoute.Tests.EndToEnd;

/// <summary>
/// The whole-game journey, headless (about ten seconds): a fresh installation played from the splash to the menu
/// after the snow routes, every stage's screen read from the scene, and what the journey did kept in the saved
/// progress. The same journey in a window, with a checked picture per stage, is CI's (.ci/journey).
/// </summary>
[Collection("Window")]
public sealed class JourneyTests
{
    /// <summary>Each stage and what must be on screen when it is seen.</summary>
    private static readonly (string Stage, string OnScreen)[] Expected =
    [
        ("splash", "Splash: Splash"), ("consent", "Splash: consent form"), ("intro", "Loading: intro"),
        ("profile", "Loading: Policy_Panel"), ("licence", "Loading: License_Panel"), ("menu", "MainMenu: Home_Panel"),
        ("garage", "MainMenu: Garage_Panel, van 3"), ("rewarded-ad", "MainMenu: advert (RewardedInterstitial)"),
        ("van-unlocked", "MainMenu: Mode_Panel"), ("city-routes", "MainMenu: City_Levels"), ("weather", "Weather_Panel"),
        .. Levels("city", "Gameplay"),
        ("menu-after-city", "MainMenu: Home_Panel"), ("garage-buy", "MainMenu: Garage_Panel, van 2"),
        ("purchased", "MainMenu: Purchase_Done"), ("snow-routes", "MainMenu: Snow_Levels"),
        .. Levels("snow", "Snow_Gameplay"),
        ("menu-end", "MainMenu: Home_Panel"),
    ];

    [Fact]
    public void A_fresh_installation_is_played_through_every_screen_to_the_menu_after_the_snow_routes()
    {
        using var data = new TempDataFolder();
        var run = GameProcess.Run(["--headless", "--journey", "--seed", "1", "--data-dir", data.Path], null, 180);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        Assert.Contains($"Journey complete: {Expected.Length} stages seen", run.Output);
        var bad = run.Output.Split('\n').Where(l => l.StartsWith("[ERROR]", StringComparison.Ordinal) || l.StartsWith("   at ", StringComparison.Ordinal)).ToArray();
        Assert.True(bad.Length == 0, string.Join("\n", bad));

        var rows = File.ReadAllLines(Path.Combine(data.Path, "journey", "stages.tsv")).Where(l => !l.StartsWith('#')).Select(l => l.Split('\t')).ToArray();
        Assert.Equal(Expected.Select(e => e.Stage), rows.Select(r => r[1]));
        foreach (var (row, (stage, onScreen)) in rows.Zip(Expected))
        {
            Assert.True(row[3].Contains(onScreen, StringComparison.Ordinal), $"{stage}: on screen '{row[3]}', expected '{onScreen}'");
        }

        // The journey's purchases and routes are the player's progress: both vans owned, every route done, and the
        // coins of ten routes less the bought van's price.
        using var saved = SqliteKeyValueStore.Open(data.Path);
        Assert.Equal((1, 1, 1), (saved.GetInt("Vehicle0"), saved.GetInt("Vehicle1"), saved.GetInt("Vehicle2")));
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal((1, 1), (saved.GetInt($"City_Mode{i}"), saved.GetInt($"Snow_Mode{i}")));
        }

        var coinsAtTheEnd = int.Parse(rows.Single(r => r[1] == "snow-5-complete")[3].Split("coins ")[1].TrimEnd(')'), System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(coinsAtTheEnd + 500, saved.GetInt("Bus_Coins"));
        Assert.True(File.Exists(data.File("consent.json")), "the consent form was answered on screen, so the answer is kept");
    }

    [Fact]
    public void A_stage_that_does_not_come_up_in_time_ends_the_run_with_one_line_naming_it_and_exit_code_1()
    {
        // No advert ever fills: the garage's free-with-ad offer cannot show one.
        using var data = new TempDataFolder();
        var run = GameProcess.Run(["--headless", "--journey", "--seed", "1", "--ad-fill", "0", "--data-dir", data.Path], null, 120);

        Assert.Equal(1, run.ExitCode);
        var errors = run.Output.Split('\n').Where(l => l.StartsWith("[ERROR]", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(errors);
        Assert.StartsWith("[ERROR] Journey failed: rewarded-ad was not reached within 1800 frames", line);
        Assert.DoesNotContain("   at ", run.Output);
    }

    [Fact]
    public void The_journey_refuses_a_data_folder_that_is_not_a_fresh_installation()
    {
        using var data = new TempDataFolder();
        File.WriteAllText(data.File("progress.db"), "someone's progress");
        foreach (var (args, message) in new[]
                 {
                     (new[] { "--journey" }, "--journey needs --data-dir with a new or empty folder: it plays a fresh installation."),
                     (["--journey", "--data-dir", data.Path], $"--journey plays a fresh installation: the data folder '{data.Path}' must be new or empty."),
                     (["--journey", "--level", "2"], "--journey cannot be used with --level: the journey plays the whole game its own way."),
                 })
        {
            var error = new StringWriter();
            var exit = CommandLineErrors.Run(new HostCommandLine(), args, _ => 0, error);
            Assert.Equal(2, exit);
            Assert.Equal(message + " (see --help)", error.ToString().Trim());
        }
    }

    private static IEnumerable<(string, string)> Levels(string mode, string scene) =>
        Enumerable.Range(1, 5).SelectMany(n => new[] { ($"{mode}-{n}-driving", $"{scene}: level {n}, driving"), ($"{mode}-{n}-complete", $"{scene}: level {n}, Level_Complete") });
}
