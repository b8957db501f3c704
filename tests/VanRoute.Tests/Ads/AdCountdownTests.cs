using VanRoute.Engine;

namespace VanRoute.Tests.Ads;

/// <summary>What the test ad's screen says while a rewarded ad counts down.</summary>
[Collection("Engine")]
public sealed class AdCountdownTests
{
    // The countdown's texts are made once and kept: the second ad must read exactly as the first, second by second.
    [Fact]
    public void A_rewarded_ads_countdown_reads_the_same_in_the_next_ad()
    {
        var rig = new AdsRig(unattended: false).Preloaded();
        (int Frames, string Countdown, string Reward)[] seen =
        [
            (1, "3 s", "Watch to the end to earn your reward: 3 seconds left. Closing now gives no reward."),
            (60, "2 s", "Watch to the end to earn your reward: 2 seconds left. Closing now gives no reward."),
            (60, "1 s", "Watch to the end to earn your reward: 1 second left. Closing now gives no reward."),
            (70, "Reward earned", "Reward earned. You can close the ad now."),
        ];
        for (var ad = 0; ad < 2; ad++)
        {
            rig.Manager.ShowRewardedAd(0, null, null);
            var shown = rig.Network.Showing;
            Assert.NotNull(shown);
            foreach (var (frames, countdown, reward) in seen)
            {
                rig.World.StepFrames(frames);
                var screen = rig.View.FullScreenCanvas!.Transform;
                Assert.Equal(countdown, screen.Find("Countdown")!.GameObject.GetComponent<Text>()!.Value);
                Assert.Equal(reward, screen.Find("Reward_Strip")!.Find("Text")!.GameObject.GetComponent<Text>()!.Value);
            }

            Assert.True(shown.Close());
            Assert.True(rig.World.StepUntil(() => rig.Manager.IsRewardedLoaded(0), 900));
        }
    }
}
