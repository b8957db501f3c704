namespace VanRoute.Game;

/// <summary>The manager's link to the remote value store: whether unit ids come from remote configuration.</summary>
public partial class AdmobManager
{
    /// <summary>Set once the unit defaults have been put into the store's defaults table.</summary>
    public static bool DictUpdated;

    /// <summary>Take unit ids from remote configuration (scene data).</summary>
    public bool _UseRemoteConfig;

    /// <summary>The remote value store (scene data).</summary>
    public FirebaseRemoteConfigHandler? _firebaseRemoteConfigHandler;

    /// <summary>Back to a fresh run (tests).</summary>
    internal static void ResetRemoteConfigState() => DictUpdated = false;
}
