using System.Collections;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// The one component that talks to the ad network. It lives for the whole run beside the ad facade, which holds a
/// reference to it. This file holds its life from creation to quit: the hooks to the remote value store, the start-up
/// (per-format set-up, then the remote or the direct path), the low-memory guard, consent, the network's
/// initialisation, the preload of full-screen ads and the clean-up at quit. The formats live in the other files.
/// </summary>
public partial class AdmobManager : Behaviour
{
    /// <summary>Banner behaviour while a full-screen ad is up.</summary>
#pragma warning disable CS8981 // the record's name is the game's own
    public sealed class advanced
#pragma warning restore CS8981
    {
        /// <summary>Every visible banner is hidden for any full-screen ad and comes back when it closes.</summary>
        public bool HideAllBannersWhenFullScreenAdShown;

        /// <summary>Only the top banners are hidden, and only for an app-open ad.</summary>
        public bool OnlyHideTopBannersWhenAppOpenShown;
    }

    private static readonly WaitForSecondsRealtime PreloadSpacing = new(2f);
    private static readonly WaitForSeconds OneSecond = new(1f);

    /// <summary>Raised just before a full-screen ad is shown.</summary>
    public event Action? FullScreenAd_Shown;

    /// <summary>Raised when a full-screen ad has closed or failed to show.</summary>
    public event Action? FullScreenAd_Closed;

    /// <summary>Log the mediation adapters' states after the network has started.</summary>
    public bool _UseMediation;

    /// <summary>Write the extra load-error lines, also outside debug mode.</summary>
    public bool _ExtraErrorLogs;

    /// <summary>Show no ads at all on a device with less memory than <see cref="minRamSize_GB"/>.</summary>
    public bool StopShowingAdsOnLowEndDevices;

    /// <summary>Memory threshold of the low-memory guard, in gigabytes.</summary>
    public int minRamSize_GB = 1;

    /// <summary>The device's memory in megabytes, as the platform reports it.</summary>
    public float deviceRam;

    /// <summary>The guard tripped: every load and show returns at once for the rest of the run.</summary>
    public bool lowRam;

    /// <summary>The per-format set-up has run.</summary>
    public bool startStuffLoaded;

    /// <summary>Banner behaviour while a full-screen ad is up (scene data).</summary>
    public advanced Advanced = new();

    /// <summary>Use the network's test units; the facade copies its own test flag here when it is created.</summary>
    public bool _TestMode = true;

    private static IAdFormats? Formats => GamePlatform.AdFormats;

    protected override void OnEnable()
    {
        FirebaseRemoteConfigHandler.RemoteConfigUpdated += RemoteConfigUpdate;
        FirebaseRemoteConfigHandler.RemoteConfigureFailed += InitiliazeStuff;
    }

    protected override void OnDisable()
    {
        FirebaseRemoteConfigHandler.RemoteConfigUpdated -= RemoteConfigUpdate;
        FirebaseRemoteConfigHandler.RemoteConfigureFailed -= InitiliazeStuff;
    }

    protected override void Start()
    {
        StartFunctions();
        StartCoroutine(ShowAppOpenAtStart());
    }

    /// <summary>Set-up, then the direct start or the wait for the remote value store.</summary>
    public void StartFunctions()
    {
        if (GamePlatform.AdNetwork is { } network)
        {
            network.RaiseAdEventsOnMainThread = true;
        }

        StartStuff();
        if (!_UseRemoteConfig || _TestMode)
        {
            InitiliazeStuff();
            return;
        }

        StartRemoteConfigAdUnits();
        DictUpdated = true;
        _firebaseRemoteConfigHandler!.CheckInitilization();
    }

    /// <summary>Per-format set-up; runs once per run of the program.</summary>
    public void StartStuff()
    {
        if (startStuffLoaded)
        {
            return;
        }

        Start_Banner();
        Start_Interstitial();
        Start_Rewarded();
        Start_RewardedInterstitial();
        Start_AppOpen();
        startStuffLoaded = true;
    }

    /// <summary>The low-memory guard, then consent.</summary>
    public void InitiliazeStuff()
    {
        deviceRam = SystemInfo.SystemMemorySize;
        if (StopShowingAdsOnLowEndDevices && deviceRam < minRamSize_GB * 1024)
        {
            lowRam = true;
            return;
        }

        Start_UserConsent();
    }

    /// <summary>Starts the network at once when ads can already be requested, else gathers consent first.</summary>
    public void Start_UserConsent()
    {
        if (CanRequestAds())
        {
            InitializeGoogleMobileAds();
        }
        else
        {
            InitializeGoogleMobileAdsConsent();
        }

        PrintStatus(Fmt("Consent CanRequestAds is {0}", CanRequestAds() ? "True" : "False"));
    }

    public void InitializeGoogleMobileAdsConsent()
    {
        GatherConsent();
        PrintStatus("InitializeGoogleMobileAdsConsent  Called");
    }

    /// <summary>Asks the consent service for an update of the player's consent information.</summary>
    public void GatherConsent()
    {
        PrintStatus("Gathering consent.");
        var request = new ConsentRequestParameters { TagForUnderAgeOfConsent = false };
        if (AdsController.Instance!.TestMode)
        {
            request.ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = DebugGeography.EEA };
        }

        if (GamePlatform.Consent is { } consent)
        {
            consent.Update(request, OnConsentInfoUpdated);
        }
        else
        {
            // No consent service on this platform: nothing to ask, ads start as after an answered form.
            OnConsentFormHandled(null);
        }
    }

    public void OnConsentInfoUpdated(FormError? error)
    {
        if (error is not null)
        {
            InitializeGoogleMobileAds();
            PrintStatus("Consent information update failed: " + error.Message);
            return;
        }

        PrintStatus("Consent information updated successfully.");
        if (GamePlatform.Consent is { } consent)
        {
            consent.LoadAndShowConsentFormIfRequired(OnConsentFormHandled);
        }
        else
        {
            OnConsentFormHandled(null);
        }
    }

    public void OnConsentFormHandled(FormError? error)
    {
        if (error is not null)
        {
            InitializeGoogleMobileAds();
            PrintStatus("Consent form handling failed:  " + error.Message);
            return;
        }

        PrintStatus("Consent form handled successfully.");
        var canRequest = CanRequestAds();
        InitializeGoogleMobileAds();
        PrintStatus(canRequest ? "Consent obtained. Initializing ads..." : "Consent not obtained. Ads cannot be requested.");
    }

    /// <summary>Starts the network; outside test mode also sets the request configuration.</summary>
    public void InitializeGoogleMobileAds()
    {
        var network = GamePlatform.AdNetwork;
        if (network is null)
        {
            OnNetworkInitialized(null);
        }
        else
        {
            network.Initialize(OnNetworkInitialized);
        }

        if (_TestMode)
        {
            return;
        }

        network?.SetRequestConfiguration(new RequestConfiguration
        {
            TagForChildDirectedTreatment = TagForChildDirectedTreatment.False,
            TagForUnderAgeOfConsent = TagForUnderAgeOfConsent.False,
            PublisherFirstPartyIdEnabled = false,
        });
    }

    private void OnNetworkInitialized(InitializationStatus? status)
    {
        if (!IsAlive)
        {
            return;
        }

        if (_UseMediation && status is not null)
        {
            foreach (var (name, adapter) in status.getAdapterStatusMap())
            {
                PrintStatus(adapter.InitializationState == AdapterState.Ready
                    ? "Adapter: " + name + " is initialized."
                    : "Adapter: " + name + " not ready.");
            }
        }

        PrintStatus(status is not null ? "Google Mobile Ads initialization complete." : "Google Mobile Ads initialization failed.");
        StartCoroutine(InitiliazeAdUnits());
    }

    /// <summary>Preloads the full-screen ads one slot at a time, 2 seconds of real time apart.</summary>
    public IEnumerator InitiliazeAdUnits()
    {
        for (var i = 0; i < _InterstitialAdUnit.Count; i++)
        {
            RequestAndLoadInterstitialAd(i);
            yield return PreloadSpacing;
        }

        for (var i = 0; i < _RewardedAdUnit.Count; i++)
        {
            RequestAndLoadRewardedAd(i);
            yield return PreloadSpacing;
        }

        for (var i = 0; i < _RewardedInterstitalAdUnit.Count; i++)
        {
            RequestAndLoadRewarded_InterstitalAd(i);
            yield return PreloadSpacing;
        }
    }

    /// <summary>Shows the consent service's privacy-options form, where the player can change the answer.</summary>
    public void OpenPrivacyOptions()
    {
        var consent = GamePlatform.Consent;
        if (consent is null)
        {
            return;
        }

        consent.ShowPrivacyOptionsForm(error => PrintStatus(error is not null
            ? "Failed to show consent privacy form with error: " + error.Message
            : "Privacy form opened successfully."));
    }

    /// <summary>Forgets the stored consent and gathers it again.</summary>
    public void ResetConsentInformation()
    {
        GamePlatform.Consent?.Reset();
        GatherConsent();
    }

    public IEnumerator RequestTrackingAuthorization()
    {
        StartStuff();
        yield return null;
    }

    protected override void OnApplicationQuit()
    {
        for (var i = 0; i < _interstitialAd.Count; i++)
        {
            DestroyInterstitialAd(i);
        }

        for (var i = 0; i < _rewardedAd.Count; i++)
        {
            DestroyRewardedAd(i);
        }

        for (var i = 0; i < _rewardedInterstitialAd.Count; i++)
        {
            DestroyRewarded_InterstitalAd(i);
        }

        for (var i = 0; i < _appOpenAd.Count; i++)
        {
            DestroyAppOpenAd(i);
        }

        PrintStatus("OnApplicationQuit");
    }

    /// <summary>Debug line "###ADMOB### " + message + " ###ADMOB###", only while the facade's debug mode is on.</summary>
    public static void PrintStatus(string message, bool errorLog = false)
    {
        _ = errorLog;
        if (AdsController.DebugGateOpen)
        {
            Log.Info("###ADMOB### " + message + " ###ADMOB###");
        }
    }

    /// <summary>The extra load-error lines, written directly (not under the debug gate) when asked for.</summary>
    private void ExtraErrorLines(LoadAdError error)
    {
        if (_ExtraErrorLogs)
        {
            Log.Info("Load error string: " + error);
            Log.Info("Response info: " + error.GetResponseInfo());
        }
    }

    private static bool CanRequestAds() => GamePlatform.Consent?.CanRequestAds() ?? true;

    private void RaiseShown() => FullScreenAd_Shown?.Invoke();

    private void RaiseClosed() => FullScreenAd_Closed?.Invoke();

    private static string Fmt(string format, params object?[] args) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);

    /// <summary>Back to a fresh run (tests).</summary>
    internal static void ResetClassState() => DictUpdated = false;
}
