namespace VanRoute.Game;

/// <summary>
/// The game's class-wide state in one place: selection values, ad switches, singletons. <see cref="Reset"/> puts all
/// of it back to a fresh launch; every test that builds a scene calls it.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        Van_Main.ResetSelection();
        AdsRemoteCheck.ResetClassState();
        AdsController.ResetClassState();
        AdmobManager.ResetClassState();
        FireBaseInitializer.ResetClassState();
        FirebaseAnalyticsHandler.ResetClassState();
        FirebaseRemoteConfigHandler.ResetClassState();
        GamePlatform.Reset();
        VehicleKitSettings.Reset();
        Traffic_Car_Controller.ResetClassState();
        Ram_Monitor.ResetClassState();
    }
}
