using System.Collections;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// Holds the class-wide ad placement switches. Each is a whole number from remote configuration; a placement is on
/// only when its switch is exactly 1 and (for every switch but <see cref="Ad_1_Resolution"/>) <see cref="Overall_Ads"/>
/// is exactly 1. Every switch is 0 until the fill has run, so every placement starts off.
/// </summary>
public partial class AdsRemoteCheck : Behaviour
{
    /// <summary>The single live holder.</summary>
    public static AdsRemoteCheck? Instance;

    /// <summary>True once the switches have been filled, from remote values or from defaults.</summary>
    public static bool isRemoteConfigReady;

    /// <summary>Raised once when the switches have been filled.</summary>
    public static Action? OnRemoteConfigReady;

    public static int Overall_Ads;
    public static int MmWSInterstitial;
    public static int Gppassengerpickinterstitial;
    public static int Gpcutscenendinterstitial;
    public static int Ad_1_Resolution;
    public static int Ad_2_AppOpenBeforeInter;
    public static int Ad_3_SplashIntroSkip;
    public static int Ad_4_IntroSkip;
    public static int SplashTopAdoptiveBanner;
    public static int SplashTopLeftBanner;
    public static int SplashTopRightBanner;
    public static int SPAInterstitial;
    public static int SPrANextInterstitial;
    public static int SPrLNextInterstitial;
    public static int SPrPNextInterstitial;
    public static int SPrLSaveInterstitial;
    public static int MmTopAdoptiveBanner;
    public static int MmTopLeftBanner;
    public static int MmTopRightBanner;
    public static int MmExitNoInterstitial;
    public static int MmSettingSaveInterstitial;
    public static int MmCMLSIntertsital;
    public static int MmSMLSIntertsital;
    public static int MmGSInterstitial;
    public static int MmGSRInterstitial;
    public static int MmWSRInterstitial;
    public static int MmPlayInterstitial;
    public static int MmCMInterstitial;
    public static int MmSMInterstitial;
    public static int GpLCompleteInerstitial;
    public static int GpNextInterstitial;
    public static int GpHomeInterstitial;
    public static int GpSkipRInterstital;
    public static int GpWRInterstitial;
    public static int GpTopRightBanner;
    public static int GpTopLeftBanner;
    public static int GpTopAdoptiveBanner;
    public static int GPInsideRBanner;

    /// <summary>The remote keys, exactly the switches' names, in the order defaults are registered and values applied.</summary>
    public static readonly string[] Keys =
    [
        "Overall_Ads", "MmWSInterstitial", "Gppassengerpickinterstitial", "Gpcutscenendinterstitial", "Ad_1_Resolution",
        "Ad_2_AppOpenBeforeInter", "Ad_3_SplashIntroSkip", "Ad_4_IntroSkip", "SplashTopAdoptiveBanner", "SplashTopLeftBanner",
        "SplashTopRightBanner", "SPAInterstitial", "SPrANextInterstitial", "SPrLNextInterstitial", "SPrPNextInterstitial",
        "SPrLSaveInterstitial", "MmTopAdoptiveBanner", "MmTopLeftBanner", "MmTopRightBanner", "MmExitNoInterstitial",
        "MmSettingSaveInterstitial", "MmCMLSIntertsital", "MmSMLSIntertsital", "MmGSInterstitial", "MmGSRInterstitial",
        "MmWSRInterstitial", "MmPlayInterstitial", "MmCMInterstitial", "MmSMInterstitial", "GpLCompleteInerstitial",
        "GpNextInterstitial", "GpHomeInterstitial", "GpSkipRInterstital", "GpWRInterstitial", "GpTopRightBanner",
        "GpTopLeftBanner", "GpTopAdoptiveBanner", "GPInsideRBanner",
    ];

    /// <summary>Minimum seconds between fetches handed to the service (editable in the scene).</summary>
    public int minimumFetchInterval = 40;

    /// <summary>True when value is greater than 0.</summary>
    public static bool IsEnabled(int value) => value > 0;

    /// <summary>A sequence that checks once per frame until the switches are filled, then runs the callback (if any).</summary>
    public static IEnumerator WaitForRemoteConfig(Action? callback)
    {
        while (!isRemoteConfigReady)
        {
            yield return null;
        }

        callback?.Invoke();
    }

    /// <summary>
    /// The service's current value for the key, read as a 64-bit whole number and truncated to 32 bits. A number
    /// with a fraction is truncated toward zero and "true"/"false" read 1/0 (<see cref="RemoteNumber"/>); a value
    /// that is no number at all reads as the switch's default, 1, with a warning, so one bad value never stops the
    /// fill. A key the service does not know reads 0, and without a remote configuration service every key reads 0.
    /// </summary>
    public int GetInt(string key)
    {
        var service = GamePlatform.RemoteConfig;
        if (service is null)
        {
            return 0;
        }

        var value = service.GetValue(key);
        if (RemoteNumber.TryReadWhole(value.StringValue, out var whole))
        {
            return unchecked((int)whole);
        }

        if (value.Source == ValueSource.StaticValue)
        {
            return 0;
        }

        Log.Warning("Remote Config value of " + key + " is not a whole number; using its default " + DefaultSwitchValue + ".");
        return DefaultSwitchValue;
    }

    /// <summary>Reads a switch by its key (unknown keys read 0), for the fill, tools and tests.</summary>
    public static int GetSwitch(string key) => key switch
    {
        "Overall_Ads" => Overall_Ads,
        "MmWSInterstitial" => MmWSInterstitial,
        "Gppassengerpickinterstitial" => Gppassengerpickinterstitial,
        "Gpcutscenendinterstitial" => Gpcutscenendinterstitial,
        "Ad_1_Resolution" => Ad_1_Resolution,
        "Ad_2_AppOpenBeforeInter" => Ad_2_AppOpenBeforeInter,
        "Ad_3_SplashIntroSkip" => Ad_3_SplashIntroSkip,
        "Ad_4_IntroSkip" => Ad_4_IntroSkip,
        "SplashTopAdoptiveBanner" => SplashTopAdoptiveBanner,
        "SplashTopLeftBanner" => SplashTopLeftBanner,
        "SplashTopRightBanner" => SplashTopRightBanner,
        "SPAInterstitial" => SPAInterstitial,
        "SPrANextInterstitial" => SPrANextInterstitial,
        "SPrLNextInterstitial" => SPrLNextInterstitial,
        "SPrPNextInterstitial" => SPrPNextInterstitial,
        "SPrLSaveInterstitial" => SPrLSaveInterstitial,
        "MmTopAdoptiveBanner" => MmTopAdoptiveBanner,
        "MmTopLeftBanner" => MmTopLeftBanner,
        "MmTopRightBanner" => MmTopRightBanner,
        "MmExitNoInterstitial" => MmExitNoInterstitial,
        "MmSettingSaveInterstitial" => MmSettingSaveInterstitial,
        "MmCMLSIntertsital" => MmCMLSIntertsital,
        "MmSMLSIntertsital" => MmSMLSIntertsital,
        "MmGSInterstitial" => MmGSInterstitial,
        "MmGSRInterstitial" => MmGSRInterstitial,
        "MmWSRInterstitial" => MmWSRInterstitial,
        "MmPlayInterstitial" => MmPlayInterstitial,
        "MmCMInterstitial" => MmCMInterstitial,
        "MmSMInterstitial" => MmSMInterstitial,
        "GpLCompleteInerstitial" => GpLCompleteInerstitial,
        "GpNextInterstitial" => GpNextInterstitial,
        "GpHomeInterstitial" => GpHomeInterstitial,
        "GpSkipRInterstital" => GpSkipRInterstital,
        "GpWRInterstitial" => GpWRInterstitial,
        "GpTopRightBanner" => GpTopRightBanner,
        "GpTopLeftBanner" => GpTopLeftBanner,
        "GpTopAdoptiveBanner" => GpTopAdoptiveBanner,
        "GPInsideRBanner" => GPInsideRBanner,
        _ => 0,
    };

    /// <summary>Writes a switch by its key; unknown keys are ignored.</summary>
    public static void SetSwitch(string key, int value)
    {
        switch (key)
        {
            case "Overall_Ads": Overall_Ads = value; break;
            case "MmWSInterstitial": MmWSInterstitial = value; break;
            case "Gppassengerpickinterstitial": Gppassengerpickinterstitial = value; break;
            case "Gpcutscenendinterstitial": Gpcutscenendinterstitial = value; break;
            case "Ad_1_Resolution": Ad_1_Resolution = value; break;
            case "Ad_2_AppOpenBeforeInter": Ad_2_AppOpenBeforeInter = value; break;
            case "Ad_3_SplashIntroSkip": Ad_3_SplashIntroSkip = value; break;
            case "Ad_4_IntroSkip": Ad_4_IntroSkip = value; break;
            case "SplashTopAdoptiveBanner": SplashTopAdoptiveBanner = value; break;
            case "SplashTopLeftBanner": SplashTopLeftBanner = value; break;
            case "SplashTopRightBanner": SplashTopRightBanner = value; break;
            case "SPAInterstitial": SPAInterstitial = value; break;
            case "SPrANextInterstitial": SPrANextInterstitial = value; break;
            case "SPrLNextInterstitial": SPrLNextInterstitial = value; break;
            case "SPrPNextInterstitial": SPrPNextInterstitial = value; break;
            case "SPrLSaveInterstitial": SPrLSaveInterstitial = value; break;
            case "MmTopAdoptiveBanner": MmTopAdoptiveBanner = value; break;
            case "MmTopLeftBanner": MmTopLeftBanner = value; break;
            case "MmTopRightBanner": MmTopRightBanner = value; break;
            case "MmExitNoInterstitial": MmExitNoInterstitial = value; break;
            case "MmSettingSaveInterstitial": MmSettingSaveInterstitial = value; break;
            case "MmCMLSIntertsital": MmCMLSIntertsital = value; break;
            case "MmSMLSIntertsital": MmSMLSIntertsital = value; break;
            case "MmGSInterstitial": MmGSInterstitial = value; break;
            case "MmGSRInterstitial": MmGSRInterstitial = value; break;
            case "MmWSRInterstitial": MmWSRInterstitial = value; break;
            case "MmPlayInterstitial": MmPlayInterstitial = value; break;
            case "MmCMInterstitial": MmCMInterstitial = value; break;
            case "MmSMInterstitial": MmSMInterstitial = value; break;
            case "GpLCompleteInerstitial": GpLCompleteInerstitial = value; break;
            case "GpNextInterstitial": GpNextInterstitial = value; break;
            case "GpHomeInterstitial": GpHomeInterstitial = value; break;
            case "GpSkipRInterstital": GpSkipRInterstital = value; break;
            case "GpWRInterstitial": GpWRInterstitial = value; break;
            case "GpTopRightBanner": GpTopRightBanner = value; break;
            case "GpTopLeftBanner": GpTopLeftBanner = value; break;
            case "GpTopAdoptiveBanner": GpTopAdoptiveBanner = value; break;
            case "GPInsideRBanner": GPInsideRBanner = value; break;
        }
    }

    /// <summary>True when the placement switch is exactly 1 and the master switch is exactly 1.</summary>
    public static bool PlacementOn(int placementSwitch) => Overall_Ads == 1 && placementSwitch == 1;

    /// <summary>Back to a fresh run: every switch 0, not ready, no holder, nobody subscribed.</summary>
    internal static void ResetClassState()
    {
        foreach (var key in Keys)
        {
            SetSwitch(key, 0);
        }

        Instance = null;
        isRemoteConfigReady = false;
        OnRemoteConfigReady = null;
    }
}
