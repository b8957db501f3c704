using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Platform.Ads;

/// <summary>
/// The ad network on the desktop: it starts after the configured latency and reports its adapters, keeps the
/// request configuration, and serves test ads drawn above the game.
/// </summary>
public sealed partial class LocalAdNetwork : IAdNetwork
{
    /// <summary>The adapters the local network reports: its own and one mediation partner that is never installed.</summary>
    public const string OwnAdapter = "VanRoute.LocalAds";
    public const string MediationAdapter = "VanRoute.LocalAds.Mediation";

    private readonly AdScheduler _scheduler;
    private readonly List<Action<InitializationStatus?>> _waiting = [];
    private InitializationStatus? _status;
    private bool _starting;

    public LocalAdNetwork(AdSettings settings, AdScheduler scheduler, bool unattended)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _scheduler = scheduler ?? throw new ArgumentNullException(nameof(scheduler));
        Unattended = unattended;
    }

    /// <summary>Latency, fill and injected failures (tests change them between steps).</summary>
    public AdSettings Settings { get; set; }

    /// <summary>Nobody watches the ads (headless, autopilot): full-screen ads close themselves after their countdown.</summary>
    public bool Unattended { get; }

    public bool RaiseAdEventsOnMainThread { get; set; }

    public RequestConfiguration RequestConfiguration { get; private set; } = new();

    public bool IsInitialized => _status is not null;

    /// <summary>Initialisations asked for in this run.</summary>
    public int InitializeCount { get; private set; }

    public void Initialize(Action<InitializationStatus?> onInitialized)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        InitializeCount++;
        if (_status is { } status)
        {
            _scheduler.After(0d, () => onInitialized(status));
            return;
        }

        _waiting.Add(onInitialized);
        if (_starting)
        {
            return;
        }

        _starting = true;
        var latency = Settings.LatencyMs;
        _scheduler.After(latency / 1000d, () =>
        {
            _status = new InitializationStatus(new Dictionary<string, AdapterStatus>(StringComparer.Ordinal)
            {
                [OwnAdapter] = new(AdapterState.Ready, "Local test ads", latency),
                [MediationAdapter] = new(AdapterState.NotReady, "No mediation partner is installed", 0),
            });
            Log.Info("Ad network started.");
            var waiting = _waiting.ToArray();
            _waiting.Clear();
            foreach (var callback in waiting)
            {
                callback(_status);
            }
        });
    }

    public void SetRequestConfiguration(RequestConfiguration configuration) =>
        RequestConfiguration = configuration ?? throw new ArgumentNullException(nameof(configuration));
}
