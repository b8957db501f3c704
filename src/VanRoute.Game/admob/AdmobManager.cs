using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// The one component that talks to the ad network. The facade reaches it through the operations below; formats,
/// consent and remote unit ids are completed in the manager's other files.
/// </summary>
public partial class AdmobManager : Behaviour
{
    /// <summary>Test flag copied from the facade when it is created.</summary>
    public bool TestMode = true;

    /// <summary>Configured banner slots.</summary>
    public virtual int BannerSlotCount => 0;

    public virtual void ShowBanner(int slot)
    {
    }

    public virtual void HideBanner(int slot)
    {
    }

    public virtual void ShowInterstitial(int index)
    {
    }

    public virtual bool IsRewardedInterstitialLoaded(int index) => false;

    public virtual void ShowRewardedInterstitial(int index, Action? reward, Action? failed)
    {
    }

    public virtual void LoadRewardedInterstitial(int index)
    {
    }
}
