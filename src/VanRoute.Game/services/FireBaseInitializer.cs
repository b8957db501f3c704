using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// Service start-up: checks that the services' dependencies are usable, then starts analytics. The placement
/// switches wait for <see cref="IsFirebaseInitialized"/>.
/// </summary>
public class FireBaseInitializer : Behaviour
{
    /// <summary>The first start-up object created.</summary>
    public static FireBaseInitializer? Instance;

    /// <summary>Result of the last dependency check.</summary>
    public DependencyStatus _dependencyStatus = DependencyStatus.UnavailableOther;

    /// <summary>The dependency check succeeded and analytics was started.</summary>
    public bool _firebaseInitialized;

    public bool IsFirebaseInitialized => _firebaseInitialized;

    protected override void Awake()
    {
        if (Instance is not null)
        {
            // A later copy stays but never starts anything.
            return;
        }

        Instance = this;
        if (Transform.Parent is null)
        {
            GameObject.DontDestroyOnLoad(GameObject);
        }

        var check = GamePlatform.DependencyCheck;
        if (check is null)
        {
            OnDependencyChecked(DependencyStatus.UnavailableOther);
            return;
        }

        Task<DependencyStatus> task;
        try
        {
            task = check.CheckAndFixDependenciesAsync();
        }
        catch (Exception ex)
        {
            task = Task.FromException<DependencyStatus>(ex);
        }

        task.ContinueOnMainThread(t => OnDependencyChecked(t.IsCompletedSuccessfully ? t.ResultOfFinished() : DependencyStatus.UnavailableOther));
    }

    private void OnDependencyChecked(DependencyStatus status)
    {
        _dependencyStatus = status;
        if (status == DependencyStatus.Available)
        {
            _firebaseInitialized = true;
            var analytics = FirebaseAnalyticsHandler.Instance;
            if (analytics is null)
            {
                Log.Error("FirebaseAnalyticsHandler is missing: analytics was not configured.");
                return;
            }

            analytics.InitializeFirebase_Analytics();
        }
        else
        {
            Log.Error("Could not resolve all Firebase dependencies: " + status);
        }
    }

    internal static void ResetClassState() => Instance = null;
}
