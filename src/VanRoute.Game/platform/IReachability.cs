namespace VanRoute.Game;

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>The device's network state.</summary>
public interface IReachability
{
    NetworkReachability Current { get; }
}
