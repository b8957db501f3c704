/*
 * Drives one press of a rewarded-ad button from the connectivity gate to the ad manager and counts
 * how often the not-available notice runs. Each case lets the ads start up, sets the network state
 * and presses once. The notice must come only when the placement is on, the connection is up and
 * there was no ad to show.
 */
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Ads;
using VanRoute.Scenes.Services;

namespace VanRoute.Tests.Ads;

/// <summary>A rewarded-ad button's press through the connectivity gate, and the advert-not-available notice after it.</summary>
[Collection("Engine")]
public sealed class AdButtonsTests
{
    [Theory]
    [InlineData("no ad to be had", 0d, true, true, 1)]
    [InlineData("an ad ready", 1d, true, true, 0)]
    [InlineData("the placement off", 0d, false, true, 0)]
    [InlineData("offline", 0d, true, false, 0)]
    public void The_notice_follows_only_a_press_that_asked_for_an_ad_and_found_none(string what, double fill, bool placement, bool online, int notices)
    {
        var rig = new AdsRig(new AdSettings { FillRate = fill, LatencyMs = 0, RewardedSeconds = 2 }, unattended: false);
        // Start-up loading has to be over before the press: with a load still pending, the case
        // with an ad ready would look like one without.
        rig.World.StepFrames(400);
        Gate gate = null!;
        rig.World.Build(() =>
        {
            gate = new GameObject("Gate").AddComponent<Gate>();
            gate.No_Internet_Panel = new GameObject("No_Internet_Panel");
            gate.No_Internet_Panel.SetActive(false);
        });
        rig.World.StepFrames(1);
        GamePlatform.Reachability = new Reach(online);
        var rewards = 0;
        var shown = 0;
        var press = AdButtons.Rewarded(gate, () => gate.Press(() => AdsController.Instance!.ShowRewardedInterstitialAd_Admob(0, () => rewards++)),
            () => placement, () => shown++);

        press();
        Assert.True(notices == shown, what);
        Assert.Equal(fill > 0 && online, rig.Network.Showing is not null);
        // No frame is stepped after the press, so the ad has only just opened and its two seconds
        // have not been watched.
        Assert.Equal(0, rewards);
    }

    /// <summary>The scene's connectivity gate in front of a button of the test's own.</summary>
    private sealed class Gate : Internet_Check
    {
        public void Press(Action action) => StartCheck(action);
    }

    private sealed class Reach(bool online) : IReachability
    {
        public NetworkReachability Current => online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }
}
