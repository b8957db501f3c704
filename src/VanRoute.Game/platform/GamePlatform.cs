namespace VanRoute.Game;

/// <summary>
/// Where game code reaches the outside world: the services the launcher plugs in (our local stand-ins on the
/// desktop, deterministic ones in tests). A service that is not plugged in is null and its callers treat that as
/// "not available", never as an error.
/// </summary>
public static class GamePlatform
{
    /// <summary>The remote configuration service the placement switches are read from.</summary>
    public static IRemoteConfigService? RemoteConfig { get; set; }

    /// <summary>Network reachability.</summary>
    public static IReachability Reachability { get; set; } = new AlwaysReachable();

    /// <summary>Unplugs every service (fresh run, tests).</summary>
    internal static void Reset()
    {
        RemoteConfig = null;
        Reachability = new AlwaysReachable();
    }

    private sealed class AlwaysReachable : IReachability
    {
        public NetworkReachability Current => NetworkReachability.ReachableViaLocalAreaNetwork;
    }
}
