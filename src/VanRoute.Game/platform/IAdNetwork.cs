namespace VanRoute.Game;

/// <summary>Whether an ad network adapter has finished starting.</summary>
public enum AdapterState
{
    NotReady = 0,
    Ready = 1,
}

/// <summary>The start-up state of one adapter of the ad network.</summary>
public sealed class AdapterStatus(AdapterState initializationState, string description, int latencyMillis)
{
    public AdapterState InitializationState { get; } = initializationState;

    public string Description { get; } = description;

    /// <summary>How long the adapter took to start, in milliseconds.</summary>
    public int Latency { get; } = latencyMillis;

    public override string ToString() => InitializationState + " (" + Description + ", " + Latency + " ms)";
}

/// <summary>What the ad network reports when it has started: the state of each of its adapters, by name.</summary>
public sealed class InitializationStatus(IReadOnlyDictionary<string, AdapterStatus> adapters)
{
    private readonly IReadOnlyDictionary<string, AdapterStatus> _adapters = adapters;

    /// <summary>Adapter name → its status.</summary>
    public IReadOnlyDictionary<string, AdapterStatus> getAdapterStatusMap() => _adapters;

    public override string ToString()
    {
        var parts = new List<string>(_adapters.Count);
        foreach (var (name, status) in _adapters)
        {
            parts.Add(name + ": " + status.InitializationState);
        }

        return "InitializationStatus [" + string.Join(", ", parts) + "]";
    }
}

/// <summary>Three-state tags of the request configuration.</summary>
public enum TagForChildDirectedTreatment
{
    Unspecified = -1,
    False = 0,
    True = 1,
}

public enum TagForUnderAgeOfConsent
{
    Unspecified = -1,
    False = 0,
    True = 1,
}

/// <summary>Settings that apply to every ad request from now on.</summary>
public sealed class RequestConfiguration
{
    public TagForChildDirectedTreatment TagForChildDirectedTreatment { get; set; } = TagForChildDirectedTreatment.Unspecified;

    public TagForUnderAgeOfConsent TagForUnderAgeOfConsent { get; set; } = TagForUnderAgeOfConsent.Unspecified;

    /// <summary>Whether the publisher first-party id may be used; null leaves the network's default.</summary>
    public bool? PublisherFirstPartyIdEnabled { get; set; }

    /// <summary>Maximum content rating ("G", "PG", "T", "MA"); null leaves it unset.</summary>
    public string? MaxAdContentRating { get; set; }

    /// <summary>Devices that receive test ads; null leaves the list unset.</summary>
    public List<string>? TestDeviceIds { get; set; }
}

/// <summary>
/// The ad network's start-up side: initialisation with the adapters' states, the request configuration and
/// where events are delivered.
/// </summary>
public interface IAdNetwork
{
    /// <summary>When true, every load, show, paid and initialisation callback is delivered on the main thread.</summary>
    bool RaiseAdEventsOnMainThread { get; set; }

    /// <summary>The configuration set last (an empty one before any).</summary>
    RequestConfiguration RequestConfiguration { get; }

    /// <summary>True once an initialisation has completed in this run.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the network; the callback gets the status (or null when the network could not report one). Asking again after it has started reports the same status.</summary>
    void Initialize(Action<InitializationStatus?> onInitialized);

    /// <summary>Replaces the configuration applied to later ad requests.</summary>
    void SetRequestConfiguration(RequestConfiguration configuration);
}
