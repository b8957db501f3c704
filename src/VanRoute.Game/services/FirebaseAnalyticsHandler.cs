using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// Configures analytics once the services are up and announces it with <see cref="OnFireEvent"/>; also the
/// analytics event call the game's own code uses.
/// </summary>
public class FirebaseAnalyticsHandler : Behaviour
{
    /// <summary>The single analytics component.</summary>
    public static FirebaseAnalyticsHandler? Instance;

    /// <summary>Raised once analytics is configured.</summary>
    public static event Action? OnFireEvent;

    /// <summary>Analytics has been configured.</summary>
    public bool isInitialized;

    protected override void Awake()
    {
        if (Instance is null)
        {
            Instance = this;
        }
        else if (Instance != this)
        {
            GameObject.Destroy(this);
        }
    }

    /// <summary>Called by the start-up object once the dependency check succeeded.</summary>
    public void InitializeFirebase_Analytics()
    {
        var analytics = GamePlatform.Analytics;
        DebugLine("Enabling data collection.");
        analytics?.SetAnalyticsCollectionEnabled(true);
        DebugLine("Set user properties.");
        analytics?.SetUserProperty(IAnalyticsService.UserPropertySignUpMethod, "Google");
        analytics?.SetSessionTimeoutDuration(TimeSpan.FromMinutes(30));
        isInitialized = true;
        OnFireEvent?.Invoke();
    }

    /// <summary>Logs an analytics event with no parameters; no check of the start-up state is made.</summary>
    public static void LogEvent(string eventName) => GamePlatform.Analytics?.LogEvent(eventName);

    /// <summary>Logs an analytics event with named parameters (the ad revenue event).</summary>
    public static void LogEvent(string eventName, params AnalyticsParameter[] parameters) => GamePlatform.Analytics?.LogEvent(eventName, parameters);

    private static void DebugLine(string message)
    {
        if (AdsController.DebugGateOpen)
        {
            Log.Info(message);
        }
    }

    internal static void ResetClassState()
    {
        Instance = null;
        OnFireEvent = null;
    }
}
