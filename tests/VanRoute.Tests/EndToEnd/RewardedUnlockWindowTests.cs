using VanRoute.Engine;
using VanRoute.Tests.Storage;

namespace VanRoute.Tests.EndToEnd;

/// <summary>The real game in a window: a van unlocked in the garage by watching a rewarded test ad with the mouse.</summary>
[Collection("Window")]
public sealed class RewardedUnlockWindowTests
{
    [WindowFact]
    public void Free_with_ad_in_the_garage_shows_a_rewarded_ad_and_the_van_is_owned_once_it_has_been_watched_and_closed()
    {
        if (!Xdotool.Available)
        {
            return;
        }

        using var data = new TempDataFolder();
        using var config = new TempDataFolder();
        Directory.CreateDirectory(Path.Combine(config.Path, "vanroute"));
        File.WriteAllText(Path.Combine(config.Path, "vanroute", "ads.json"), """{"interstitialCloseSeconds": 1, "rewardedSeconds": 2}""");
        File.WriteAllText(data.File("consent.json"), """{"consent":true}""");
        using var game = GameProcess.Start(["--data-dir", data.Path, "--menu"], data.Path, killWhen: null,
            environment: new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = config.Path });

        // Consent was given in an earlier run, so the splash shows the start-up app-open ad; it is closed. The loading
        // scene then goes straight to the menu.
        game.WaitFor("Test ad on screen: AppOpen", 60);
        var window = Xdotool.WindowOf(game.Id);
        Thread.Sleep(1800);
        Xdotool.QuickClick(window, 1232, 32);
        game.WaitFor("Scene loaded: MainMenu", 90);
        game.WaitFor("Permission dialog:", 30);
        Thread.Sleep(1000);
        Xdotool.QuickClick(window, 780, 425);                         // "Don't allow"
        game.WaitFor("not allowed", 20);

        // Play: the garage opens behind an interstitial, closed with its close button once it may be.
        Thread.Sleep(1000);
        Xdotool.QuickClick(window, 250, 305);                         // "Play"
        game.WaitFor("Test ad on screen: Interstitial", 30);
        Thread.Sleep(1800);
        Xdotool.QuickClick(window, 1232, 32);                         // the ad's close button
        Thread.Sleep(1500);

        // The second van is for sale; its free-with-ad offer plays a rewarded ad, watched to the end, then closed.
        Xdotool.QuickClick(window, 1200, 360);                        // next van
        Thread.Sleep(1200);
        Xdotool.QuickClick(window, 790, 656);                         // "Free with ad"
        game.WaitFor("Test ad on screen: RewardedInterstitial", 20);
        Thread.Sleep(3000);
        Xdotool.QuickClick(window, 1232, 32);
        Thread.Sleep(1000);

        Assert.Equal(0, game.Stop());
        using var saved = SqliteKeyValueStore.Open(data.Path);
        Assert.Equal(1, saved.GetInt("Vehicle1"));
    }
}
