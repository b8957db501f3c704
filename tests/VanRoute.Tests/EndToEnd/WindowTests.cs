/*
 * Runs the built game as a child process and judges it only by what it leaves behind: exit code,
 * output streams, log file and screenshot pixels. The window tests carry attributes that skip them
 * when there is no display, while the headless and refusal tests use plain xUnit attributes and
 * run anywhere. Each test starts its own process and lets it end before reading any file, so the
 * log and the picture are complete by then. The shared "Window" collection keeps xUnit from
 * running these tests in parallel with the other classes in it, which use the same display.
 */
using VanRoute.Tests.Storage;

namespace VanRoute.Tests.EndToEnd;

/// <summary>A test that needs a display; skipped, with the reason, when DISPLAY is not set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // An empty DISPLAY counts as unset too. A non-null Skip makes xUnit report the test as
        // skipped, with this text, without running its body.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display (DISPLAY is not set): run the tests under xvfb-run -a to include the window tests.";
        }
    }
}

/// <summary>A table of cases that need a display; skipped, with the reason, when DISPLAY is not set.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        // The check is repeated because a test with data rows needs TheoryAttribute as its base,
        // and a class can have only one. A change to the skip rule has to be made in both
        // attributes.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display (DISPLAY is not set): run the tests under xvfb-run -a to include the window tests.";
        }
    }
}

/// <summary>The real executable: in a window with screenshots, headless, and on a machine without a display.</summary>
[Collection("Window")]
public sealed class WindowTests
{
    [WindowFact]
    public void A_windowed_run_draws_the_first_scene_and_saves_a_screenshot()
    {
        using var data = new TempDataFolder();
        var shot = data.File("shot.png");
        // The screenshot frame, 100, must stay below the frame count, 120, or the run ends before
        // the picture is due.
        var run = GameProcess.Run(["--data-dir", data.Path, "--frames", "120", "--fixed-step", "--screenshot", shot, "--screenshot-at-frame", "100"]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        Assert.True(File.Exists(shot), $"no screenshot; output:\n{run.Output}");
        var png = PngPixels.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // Not blank: several colours, none of them covering (nearly) the whole window.
        Assert.True(png.DistinctColours() >= 4, $"only {png.DistinctColours()} colours: the picture is (nearly) blank");
        // A few stray pixels could supply four colours on an otherwise flat picture, so the
        // largest share is limited as well: at 1280x720 no colour may reach 783,360 of the 921,600
        // pixels.
        Assert.True(png.LargestColourShare() < 0.85, $"one colour covers {png.LargestColourShare():P0} of the picture");
        Assert.Contains("Screenshot saved: " + shot, File.ReadAllText(data.File("vanroute.log")));
    }

    [WindowFact]
    public void The_picture_is_not_mirrored_plus_x_is_on_the_right_and_plus_y_on_top()
    {
        using var data = new TempDataFolder();
        var shot = data.File("axes.png");
        var run = GameProcess.Run(["--data-dir", data.Path, "--test-scene", "axes", "--frames", "10", "--fixed-step", "--screenshot", shot]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        var png = PngPixels.Load(shot);
        int w = png.Width, h = png.Height;
        const int red = 0, green = 1, blue = 2;

        // Red box on +X: right half. Blue box on -X: left half. Green box above: top part, centred.
        Assert.True(png.CountDominant(w / 2, 0, w, h, red) > 5000, "no red box on the right");
        // Each presence check is paired with an absence check on the opposite side. The limit of
        // 200 leaves room for a few stray pixels, far below the 5000 a visible box must exceed.
        Assert.True(png.CountDominant(0, 0, w / 2, h, red) < 200, "red shows on the left: the picture is mirrored");
        Assert.True(png.CountDominant(0, 0, w / 2, h, blue) > 5000, "no blue box on the left");
        Assert.True(png.CountDominant(w / 2, 0, w, h, blue) < 200, "blue shows on the right: the picture is mirrored");
        // Green is sought only in the middle third of the upper half, x 426 to 853 at 1280 wide,
        // but must be absent across the full width of the lower half.
        Assert.True(png.CountDominant(w / 3, 0, 2 * w / 3, h / 2, green) > 2000, "no green box at the top");
        Assert.True(png.CountDominant(0, h / 2, w, h, green) < 200, "green shows at the bottom: the picture is upside down");
    }

    // Three merged static boxes; the middle one is switched off at frame 5. At frame 12 its batch draws its members one
    // by one, at frame 60 the batch has been merged again without it: either way it must be gone, the others there.
    [WindowTheory]
    [InlineData(3, true)]
    [InlineData(12, false)]
    [InlineData(60, false)]
    public void Switching_off_merged_scenery_hides_it_at_once_and_after_the_rebuild(int frame, bool middleShown)
    {
        using var data = new TempDataFolder();
        var shot = data.File("static.png");
        // No screenshot frame is given, so the length of the run decides which state of the scene
        // is pictured.
        var run = GameProcess.Run(["--data-dir", data.Path, "--test-scene", "static-switch", "--frames", frame.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fixed-step", "--screenshot", shot]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        var png = PngPixels.Load(shot);
        var w = png.Width;
        Assert.True(RedIn(png, 0, w / 3), "the left box is missing");
        Assert.True(RedIn(png, 2 * w / 3, w), "the right box is missing");
        // The strip is 120 pixels wide, x 580 to 700 at 1280, and so stays clear of the outer
        // thirds where the other two boxes are checked.
        Assert.Equal(middleShown, RedIn(png, (w / 2) - 60, (w / 2) + 60));

        static bool RedIn(PngPixels png, int x0, int x1)
        {
            var n = 0;
            for (var y = 0; y < png.Height; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    var p = png[x, y];
                    // Pixels are packed with red in the top byte, then green and blue; the casts
                    // drop the higher bits, and the lowest byte is ignored.
                    int r = (byte)(p >> 24), g = (byte)(p >> 16), b = (byte)(p >> 8);
                    // Red must exceed three times each other channel: (120, 30, 20) counts, (120,
                    // 45, 20) does not, since 3 * 45 is 135. The floor of 60 keeps out near-black
                    // pixels such as (10, 0, 0), which would pass the ratios.
                    if (r > 60 && r > 3 * g && r > 3 * b)
                    {
                        n++;
                    }
                }
            }

            return n > 1000;
        }
    }

    [Fact]
    public void The_keyboard_autopilot_drives_the_first_level_to_its_end_in_the_real_game()
    {
        using var data = new TempDataFolder();
        var run = GameProcess.Run(["--headless", "--fixed-step", "--frames", "9000", "--data-dir", data.Path, "--seed", "3", "--level", "1", "--autopilot", "keys"]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        var log = File.ReadAllText(data.File("vanroute.log"));
        // Exit code 0 does not show that the level was finished, as a run that merely uses up its
        // frames also returns it. The logged event does, and it has to come within the 9000
        // frames.
        Assert.Contains("Event Logged: MmCityLevel1Complete", log);
    }

    [Fact]
    public void A_headless_run_steps_its_frames_and_exits_cleanly()
    {
        using var data = new TempDataFolder();
        var run = GameProcess.Run(["--headless", "--frames", "60", "--data-dir", data.Path, "--seed", "7"]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        var log = File.ReadAllText(data.File("vanroute.log"));
        Assert.Contains("Headless run ended after 60 frames.", log);
        Assert.Contains("Van Route stopped.", log);
        Assert.True(File.Exists(data.File("progress.db")), "the saved-keys database was not created in the data folder");
    }

    [Fact]
    public void Without_a_display_it_names_headless_and_xvfb_and_exits_with_2()
    {
        using var data = new TempDataFolder();
        // Both variables are overridden for the child, so the test gives the same result on a
        // desktop with an X11 or Wayland session.
        var run = GameProcess.Run(
            ["--frames", "5", "--data-dir", data.Path],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(2, run.ExitCode);
        // Assert.Single returns the only element, so a stack trace or a second warning on stderr
        // fails the test before the text is compared.
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Equal(
            "Van Route cannot open a window: no display found (DISPLAY is not set). " +
            "Run with --headless, or under a virtual display: xvfb-run -a dotnet run --project src/VanRoute",
            line);
    }

    /// <summary>
    /// The cases cover a number that parses but is out of range, a fraction, and int.MaxValue + 1,
    /// which must be reported as too large instead of wrapping round.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0", "--frames must be a positive number")]
    [InlineData("--level", "1.5", "--level must be a whole number")]
    [InlineData("--frames", "2147483648", "--frames must be a whole number no larger than 2147483647")]
    public void A_bad_option_value_is_refused_with_one_line_and_exit_code_2(string option, string value, string message)
    {
        var run = GameProcess.Run(["--headless", option, value]);

        Assert.Equal(2, run.ExitCode);
        Assert.Empty(run.Stdout);
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line);
    }
}
