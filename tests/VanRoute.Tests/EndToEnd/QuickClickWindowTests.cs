using VanRoute.Tests.Storage;

namespace VanRoute.Tests.EndToEnd;

/// <summary>
/// The real game in a window held at 10 frames a second, clicked and keyed with xdotool the way a trackpad tap or a
/// fast click does it: press and release 5 ms apart, so both arrive between two frames.
/// </summary>
[Collection("Window")]
public sealed class QuickClickWindowTests
{
    [WindowFact]
    public void At_ten_frames_a_second_quick_clicks_answer_the_consent_form_and_the_prompt_over_the_start_screens_open_the_settings_and_a_quick_F12_saves_only_into_the_data_folder()
    {
        if (!Xdotool.Available)
        {
            return;     // nothing to click with; the headless tests still cover the input path
        }

        using var data = new TempDataFolder();
        var cwd = Path.Combine(data.Path, "working-directory");
        Directory.CreateDirectory(cwd);
        // No ad is ever filled and every placement is off, so nothing but the forms can lie over the screens where
        // the clicks land.
        var noAds = Path.Combine(data.Path, "no-ads.json");
        File.WriteAllText(noAds, "{ \"Overall_Ads\": 0 }");
        using var game = GameProcess.Start(["--data-dir", data.Path, "--remote-config", noAds, "--max-fps", "10", "--ad-fill", "0"], cwd);

        // The consent form lies above everything, and the notification prompt waits beneath it. Every quick click
        // is a press and a release 5 ms apart, so at 10 frames a second both land between the same two frames.
        game.WaitFor("Consent form shown");
        var window = Xdotool.WindowOf(game.Id);
        Thread.Sleep(1500);                                            // a form is drawn on the next frames
        Xdotool.QuickClick(window, 640, 535);                          // "Consent"
        game.WaitFor("Consent form answered: consent given.", 20);
        Thread.Sleep(1000);
        Assert.DoesNotContain("POST_NOTIFICATIONS allowed", game.Output);
        Xdotool.QuickClick(window, 500, 425);                          // "Allow"
        game.WaitFor("Notification permission allowed: ", 20);

        StartupWalk.ToMainMenu(game, window, "Quick", "30");
        Thread.Sleep(1500);
        Xdotool.QuickClick(window, 250, 391);                          // "Settings"
        Thread.Sleep(1500);
        var before = game.Count("Screenshot saved: ");
        Xdotool.Run("keydown", "F12", "sleep", "0.005", "keyup", "F12");
        var shot = game.WaitForNext("Screenshot saved: ", before, 20).Trim();

        Assert.StartsWith(Path.Combine(data.Path, "screenshot-"), shot);
        var png = PngPixels.Load(shot);
        Assert.True(IsButtonYellow(png[640, 642]), "the settings panel's Save button is not on screen: the quick click on Settings was lost");
        Assert.False(IsButtonYellow(png[230, 305]), "the main menu's Play button still shows: the settings did not open");
        Assert.Empty(Directory.GetFiles(cwd));                        // no stray screenshots where the game was started

        Assert.Equal(0, game.Stop());
        var rate = RateOf(game.WaitFor("Window run ended after "));
        Assert.True(rate <= 11, $"the window drew {rate} frames a second: the clicks were not tried at 10");
    }

    /// <summary>The frames a second of the "Window run ended after N frames in S s (R frames a second)." line.</summary>
    private static double RateOf(string line)
    {
        var open = line.LastIndexOf('(');
        var close = line.IndexOf(" frames a second", open, StringComparison.Ordinal);
        return double.Parse(line[(open + 1)..close], System.Globalization.CultureInfo.InvariantCulture);
    }

    private static bool IsButtonYellow(uint rgba)
    {
        int r = (byte)(rgba >> 24), g = (byte)(rgba >> 16), b = (byte)(rgba >> 8);
        return r > 200 && g > 150 && b < 100;
    }
}
