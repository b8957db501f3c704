using VanRoute.Engine;

namespace VanRoute.Game;

public partial class Van_Main
{
    public void Steering_Wheel() => SelectScheme(0, MobileControlMode.SteeringWheel);

    public void Arrow() => SelectScheme(1, MobileControlMode.TouchButtons);

    public void Tilt() => SelectScheme(2, MobileControlMode.Gyro);

    private void SelectScheme(int index, MobileControlMode mode)
    {
        for (var i = 0; i < MA.CB.Count; i++)
        {
            MA.CB[i].SetActive(i == index);
        }

        Prefs.SetInt("MyControl", index);
        VehicleKitSettings.MobileControlMode = mode;
    }

    /// <summary>The privacy policy.</summary>
    public void PP() => Application.OpenURL(Links.PrivacyPolicy);

    /// <summary>This game's store page: the store prefix and the package identifier, URL-encoded.</summary>
    public void RS() => Application.OpenURL(Links.StorePagePrefix + Uri.EscapeDataString(Application.Identifier));

    /// <summary>The maker's page in the store.</summary>
    public void MG() => Application.OpenURL(Links.DeveloperPage);

    public void Ads0() => Application.OpenURL(Links.OtherGame1);

    public void Ads1() => Application.OpenURL(Links.OtherGame2);

    /// <summary>Quits the game; the saved keys are flushed on the way out.</summary>
    public void App_Q()
    {
        Prefs.Save();
        Application.Quit();
    }
}
