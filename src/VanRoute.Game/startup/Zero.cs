using System.Collections;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// The first scene's controller: shows the splash, asks for privacy consent and starts the ad network, and hands
/// over to the loading scene (build index 1) no sooner than 3 seconds and no later than about 5 seconds after it
/// starts, whatever the consent flow is doing by then. A consent form still open at the hand-over stays open above
/// the next scene, and its answer still starts the ad network.
/// </summary>
public class Zero : Behaviour
{
    /// <summary>The splash shown at start, when set.</summary>
    public GameObject? Splash;

    /// <summary>The consent flow has ended, by any path.</summary>
    public bool consentProcessCompleted;

    /// <summary>The consent form was shown and dismissed without an error.</summary>
    public bool consentFormSuccess;

    /// <summary>The splash's shortest time on screen, and how much longer it waits for the consent flow.</summary>
    public const float MinimumSeconds = 3f;
    public const float ConsentGraceSeconds = 2f;

    // A hair of tolerance, so that a sum of fixed steps meant to reach 3 seconds does reach it.
    private const float SumTolerance = 1e-4f;

    private static readonly WaitForSeconds HalfSecond = new(0.5f);

    // The ad network's completion callback: one for the whole run, made on first use.
    private static Action<InitializationStatus?>? _onAdsInitialized;

#pragma warning disable IDE1006 // The game's own names for the consent step's state.
    private bool requestCompleted;
    private bool formAvailable;
#pragma warning restore IDE1006

    /// <summary>Seconds since the splash sequence started (for the splash's progress display).</summary>
    public float Elapsed { get; private set; }

    protected override void Start()
    {
        Resources.UnloadUnusedAssets();
        GC.Collect();
        Screen.SleepTimeout = Screen.NeverSleep;
        StartCoroutine(SplashSequence());
    }

    protected override void Update() => Elapsed += Time.DeltaTime;

    private IEnumerator SplashSequence()
    {
        if (Splash is not null)
        {
            Splash.SetActive(true);
            Log.Info("Splash screen activated");
        }

        Log.Info("Starting consent process...");
        StartCoroutine(RequestConsent());

        var shown = 0f;
        while (shown < MinimumSeconds - SumTolerance)
        {
            yield return null;
            shown += Time.DeltaTime;
        }

        var deadline = Time.GameTime + ConsentGraceSeconds;
        while (!consentProcessCompleted && Time.GameTime < deadline)
        {
            yield return null;
        }

        if (consentProcessCompleted)
        {
            Log.Info("Consent process completed. Form shown: " + (consentFormSuccess ? "True" : "False"));
        }
        else
        {
            Log.Warning("Consent process timed out, proceeding to next scene");
        }

        Log.Info("Loading scene 1");
        SceneManager.LoadScene(1);
        yield return HalfSecond;
    }

    private IEnumerator RequestConsent()
    {
        var consent = GamePlatform.Consent;
        var request = new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = false,
            ConsentDebugSettings = new ConsentDebugSettings
            {
                DebugGeography = DebugGeography.EEA,
                TestDeviceHashedIds = [SystemInfo.DeviceUniqueIdentifier],
            },
        };

        requestCompleted = false;
        formAvailable = false;
        if (consent is null)
        {
            OnConsentUpdated(null, new FormError(0, "the consent service is not available"));
        }
        else
        {
            consent.Update(request, error => OnConsentUpdated(consent, error));
        }

        while (!requestCompleted)
        {
            yield return null;
        }

        if (formAvailable)
        {
            Log.Info("Consent form available, loading...");
            LoadConsentForm(consent!);
        }
        else
        {
            // An update error ends here too: the ad network starts without an answer.
            Log.Info("No consent form needed");
            InitializeAds();
            consentProcessCompleted = true;
        }
    }

    private void OnConsentUpdated(IConsentService? consent, FormError? error)
    {
        if (error is not null || consent is null)
        {
            Log.Error("Consent update error: " + error?.Message);
            requestCompleted = true;
            consentProcessCompleted = true;
            return;
        }

        Log.Info("Consent status: " + consent.ConsentStatus);
        formAvailable = consent.IsConsentFormAvailable();
        requestCompleted = true;
    }

    private void LoadConsentForm(IConsentService consent)
    {
        consent.LoadConsentForm((form, error) =>
        {
            if (form is null)
            {
                Log.Error("Failed to load consent form: " + (error?.Message ?? "no form"));
                InitializeAds();
                consentProcessCompleted = true;
                return;
            }

            Log.Info("Consent form loaded successfully");
            form.Show(showError =>
            {
                if (showError is not null)
                {
                    Log.Error("Error showing consent form: " + showError.Message);
                    consentFormSuccess = false;
                }
                else
                {
                    Log.Info("Consent status after form: " + consent.ConsentStatus);
                    consentFormSuccess = true;
                }

                InitializeAds();
                consentProcessCompleted = true;
            });
        });
    }

    private static void InitializeAds()
    {
        Log.Info("Initializing AdMob...");
        GamePlatform.AdNetwork?.Initialize(_onAdsInitialized ??= OnAdsInitialized);
    }

    private static void OnAdsInitialized(InitializationStatus? status)
    {
        Log.Info("AdMob Initialized. Status: " + status);
        if (status is null)
        {
            return;
        }

        foreach (var (name, adapter) in status.getAdapterStatusMap())
        {
            Log.Info("Adapter: " + name + " - State: " + adapter.InitializationState);
        }
    }
}
