using System.Collections;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// Filling the switches, once per run: wait for the service start-up, register the default 1 for every key, set the
/// minimum fetch interval, fetch, activate and copy the values into the switches.
/// </summary>
public partial class AdsRemoteCheck
{
    /// <summary>The default registered for every switch.</summary>
    public const int DefaultSwitchValue = 1;

    private bool _duplicate;

    protected override void Awake()
    {
        if (Instance is not null && Instance != this && Instance.IsAlive)
        {
            _duplicate = true;
            GameObject.Destroy(GameObject);
            return;
        }

        Instance = this;
    }

    protected override void Start()
    {
        if (_duplicate)
        {
            return;
        }

        StartCoroutine(WaitForFirebase());
    }

    /// <summary>Checks once per frame, without a time limit, until the service start-up reports ready.</summary>
    public IEnumerator WaitForFirebase()
    {
        while (FireBaseInitializer.Instance is not { IsFirebaseInitialized: true })
        {
            yield return null;
        }

        InitRemoteConfig();
    }

    public void InitRemoteConfig()
    {
        SetDefaults();
        FetchRemoteConfig();
    }

    /// <summary>Hands the service the default 1 for each key, in table order; completion is not awaited.</summary>
    public void SetDefaults()
    {
        var service = GamePlatform.RemoteConfig;
        if (service is null)
        {
            return;
        }

        var defaults = new Dictionary<string, object>(Keys.Length);
        foreach (var key in Keys)
        {
            defaults[key] = DefaultSwitchValue;
        }

        _ = service.SetDefaultsAsync(defaults);
    }

    /// <summary>Sets the minimum fetch interval, then fetches with it; the outcome goes to <see cref="FetchCompleted"/>.</summary>
    public void FetchRemoteConfig()
    {
        Log.Info("Starting Remote Config Fetch...");
        var service = GamePlatform.RemoteConfig;
        if (service is null)
        {
            FetchCompleted(Task.FromException(new InvalidOperationException("No remote configuration service.")));
            return;
        }

        var settings = new RemoteConfigSettings((ulong)Math.Max(0, minimumFetchInterval) * 1000UL, 0UL);
        service.SetConfigSettingsAsync(settings).ContinueOnMainThread(_ => service.FetchAsync().ContinueOnMainThread(FetchCompleted));
    }

    /// <summary>Success: activate, then fill. Fault: a warning, then fill from whatever the service holds.</summary>
    public void FetchCompleted(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        var service = GamePlatform.RemoteConfig;
        if (task.IsCompletedSuccessfully && service is not null)
        {
            service.ActivateAsync().ContinueOnMainThread(_ =>
            {
                ApplyValues();
                isRemoteConfigReady = true;
                OnRemoteConfigReady?.Invoke();
                Log.Info("✅ Remote Config Ready");
            });
            return;
        }

        Log.Warning("⚠ Remote Config Fetch Failed. Using Defaults.");
        ApplyValues();
        isRemoteConfigReady = true;
        OnRemoteConfigReady?.Invoke();
    }

    /// <summary>Copies each key's value into the switch of the same name, in table order.</summary>
    public void ApplyValues()
    {
        foreach (var key in Keys)
        {
            SetSwitch(key, GetInt(key));
        }
    }
}
