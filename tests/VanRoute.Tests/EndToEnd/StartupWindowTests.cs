using VanRoute.Engine;
using VanRoute.Tests.Storage;

namespace VanRoute.Tests.EndToEnd;

/// <summary>
/// A new player's first minute in the real window: the splash and its consent form, the intro skipped, the profile
/// flow clicked through, the licence card, and the main menu with the saved profile.
/// </summary>
[Collection("Window")]
public sealed class StartupWindowTests
{
    [WindowFact]
    public void A_fresh_installation_goes_from_the_splash_through_the_profile_and_licence_into_the_menu_with_the_profile_saved()
    {
        if (!Xdotool.Available)
        {
            return;
        }

        using var data = new TempDataFolder();
        var noAds = data.File("no-ads.json");
        File.WriteAllText(noAds, "{ \"Overall_Ads\": 0 }");
        using (var game = GameProcess.Start(["--data-dir", data.Path, "--remote-config", noAds, "--frames", "40000"], data.Path))
        {
            game.WaitFor("Consent form shown");
            var window = Xdotool.WindowOf(game.Id);
            Thread.Sleep(1500);
            Xdotool.Click(window, 640, 535);                                    // "Consent"
            game.WaitFor("Permission dialog: Allow Van Route to send you notifications?");
            Thread.Sleep(1500);
            Xdotool.Click(window, 500, 425);                                    // "Allow"

            var card = StartupWalk.ToMainMenu(game, window, "Ada Lovelace", "36");
            Assert.True(card.DistinctColours() > 200, "the licence card is a flat screen");

            // The home screen's card shows the driver; tapped, it opens the licence full size.
            var menu = StartupWalk.WaitUntil(game, "the main menu", s => StartupWalk.IsButtonYellow(s, (384, 281)));
            Assert.False(StartupWalk.IsButtonYellow(menu, (526, 630)));
            Xdotool.Click(window, 270, 605);
            StartupWalk.WaitUntil(game, "the full-size licence", s => StartupWalk.IsButtonYellow(s, (526, 630)));
            Assert.Contains("Show Interstitial Ad not Now", game.Output);
        }

        using var store = SqliteKeyValueStore.Open(data.Path);
        Assert.Equal("Ada Lovelace", store.GetString("UserName"));
        Assert.Equal("36", store.GetString("Userage"));
        Assert.Equal("F", store.GetString("Gender"));
        Assert.Equal(2, store.GetInt("Avatar_Pic"));
        Assert.Equal(1, store.GetInt("Country_Pic"));
    }
}
