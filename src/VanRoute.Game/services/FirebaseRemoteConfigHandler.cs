using System.Globalization;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// The ad network manager's access point to remote configuration: registers in-app defaults, fetches and activates
/// once at start-up, announces the outcome through two class-wide events, keeps its records filled with their
/// current values and offers add-or-update lookups.
/// </summary>
public class FirebaseRemoteConfigHandler : Behaviour
{
    /// <summary>A key whose current value the store keeps as text.</summary>
    public sealed class remoteData
    {
        public enum Type
        {
            String = 0,
            Number = 1,
            Bool = 2,
        }

        public string key = string.Empty;

        /// <summary>The current value as text.</summary>
        public string value = string.Empty;

        /// <summary>Kept with the record; no operation uses it.</summary>
        public string defaultvalue = string.Empty;

        public Type valueType;
    }

    /// <summary>The first store created.</summary>
    public static FirebaseRemoteConfigHandler? Instance;

    /// <summary>Raised after a successful fetch has been activated.</summary>
    public static event Action? RemoteConfigUpdated;

    /// <summary>Raised when a fetch ends in failure.</summary>
    public static event Action? RemoteConfigureFailed;

    /// <summary>Keys whose current values are kept in the records (scene data).</summary>
    public List<remoteData> RemoteData = new();

    /// <summary>The in-app defaults handed to the service at initialisation; the ad network manager fills it first.</summary>
    public Dictionary<string, object> dict = new();

    /// <summary>Defaults set and first fetch done.</summary>
    public bool initialized;

    private bool _inert;

    protected override void Awake()
    {
        if (Instance is not null)
        {
            // A later copy stays inert.
            _inert = true;
            return;
        }

        Instance = this;
        if (Transform.Parent is null)
        {
            GameObject.DontDestroyOnLoad(GameObject);
        }

        PrintStatus("FirebaseRemoteConfigHandler Awake called");
    }

    protected override void OnEnable()
    {
        if (!_inert)
        {
            RemoteConfigUpdated += LoadManual_RemoteData;
        }
    }

    protected override void OnDisable()
    {
        if (!_inert)
        {
            RemoteConfigUpdated -= LoadManual_RemoteData;
        }
    }

    protected override void Start()
    {
        if (_inert)
        {
            return;
        }

        CheckInitilization();
        PrintStatus("FirebaseRemoteConfigHandler Start called");
    }

    /// <summary>
    /// Starts the initialisation when remote unit ids are off in the ad network manager, or once the manager has put
    /// its unit defaults into <see cref="dict"/>. Without a manager remote unit ids count as off.
    /// </summary>
    public void CheckInitilization()
    {
        var manager = AdsController.Instance?._admobManager;
        if (manager is null || !manager._UseRemoteConfig || AdmobManager.DictUpdated)
        {
            InitializeFirebase_RemoteConfig(dict).ReportUnhandled("FirebaseRemoteConfigHandler.InitializeFirebase_RemoteConfig");
        }
    }

    /// <summary>Dependency check, defaults, first fetch; every step resumes on the main thread.</summary>
    public async Task InitializeFirebase_RemoteConfig(Dictionary<string, object> defaults)
    {
        var check = GamePlatform.DependencyCheck;
        var status = check is null
            ? DependencyStatus.UnavailableOther
            : await check.CheckAndFixDependenciesAsync().OnMainThread();
        if (status != DependencyStatus.Available)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies RemoteConfig: {0}", status));
            return;
        }

        if (initialized)
        {
            return;
        }

        var service = GamePlatform.RemoteConfig;
        if (service is null)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies RemoteConfig: {0}", DependencyStatus.UnavailableMissing));
            return;
        }

        await service.SetDefaultsAsync(defaults).OnMainThread();
        await FetchDataAsync().OnMainThread();
        initialized = true;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Resolved all Firebase dependencies RemoteConfig: {0}", status));
    }

    /// <summary>Fetches with a cache expiry of zero; the task completes after <see cref="FetchComplete"/> has run.</summary>
    public Task FetchDataAsync()
    {
        PrintStatus("Fetching data...");
        var service = GamePlatform.RemoteConfig;
        if (service is null)
        {
            return Task.CompletedTask;
        }

        var done = new TaskCompletionSource();
        Task fetch;
        try
        {
            fetch = service.FetchAsync(TimeSpan.Zero);
        }
        catch (Exception ex)
        {
            fetch = Task.FromException(ex);
        }

        fetch.ContinueOnMainThread(t =>
        {
            try
            {
                FetchComplete(t);
                done.SetResult();
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        });
        return done.Task;
    }

    /// <summary>Evaluates a finished fetch: activates on success and raises the store's events.</summary>
    public void FetchComplete(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCanceled)
        {
            PrintStatus("Fetch canceled.");
        }
        else if (task.IsFaulted)
        {
            PrintStatus("Fetch encountered an error.");
        }
        else if (task.IsCompleted)
        {
            PrintStatus("Fetch completed successfully!");
        }

        var service = GamePlatform.RemoteConfig;
        if (service is null)
        {
            return;
        }

        var info = service.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                service.ActivateAsync().ContinueOnMainThread(_ =>
                {
                    PrintStatus(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", service.Info.FetchTime));
                    RemoteConfigUpdated?.Invoke();
                    Instance?.LoadManual_RemoteData();
                });
                break;
            case LastFetchStatus.Failure:
                RemoteConfigureFailed?.Invoke();
                switch (info.LastFetchFailureReason)
                {
                    case FetchFailureReason.Throttled:
                        PrintStatus("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                        break;
                    case FetchFailureReason.Error:
                        PrintStatus("Fetch failed for unknown reason");
                        break;
                }

                break;
            case LastFetchStatus.Pending:
                PrintStatus("Latest Fetch call still pending");
                break;
        }
    }

    /// <summary>Refreshes every record's value from the service.</summary>
    public void LoadManual_RemoteData()
    {
        PrintStatus("LoadManual_RemoteData Called");
        var service = GamePlatform.RemoteConfig;
        foreach (var record in RemoteData)
        {
            var current = service?.GetValue(record.key) ?? RemoteConfigValue.Static;
            string text;
            switch (record.valueType)
            {
                case remoteData.Type.String:
                    text = current.StringValue;
                    break;
                case remoteData.Type.Number:
                    text = current.DoubleValue.ToString(CultureInfo.InvariantCulture);
                    break;
                case remoteData.Type.Bool:
                    text = current.BooleanValue ? "True" : "False";
                    break;
                default:
                    text = string.Empty;
                    Log.Error("Unknown value type.");
                    break;
            }

            PrintStatus("Fetched value for key " + record.key + ": " + text);
            record.value = text;
        }
    }

    /// <summary>The value of the first record with the key; null when none matches.</summary>
    public string? GetRemoteDataValueByString(string key)
    {
        foreach (var record in RemoteData)
        {
            if (record.key == key)
            {
                return record.value;
            }
        }

        return null;
    }

    /// <summary>The value of the record at the index; null when the index is out of range.</summary>
    public string? GetRemoteDataValueByIndex(int index) =>
        index >= 0 && index < RemoteData.Count ? RemoteData[index].value : null;

    /// <summary>
    /// The service's text for a known key. For an unknown key: registers the default, fetches and activates in the
    /// background, and returns <paramref name="value"/> unchanged.
    /// </summary>
    public string AddOrUpdateKey(string key, string value, string defaultValue) =>
        AddOrUpdate(key, value, defaultValue, v => v.StringValue, announceKnown: true);

    /// <summary>As <see cref="AddOrUpdateKey"/> for a number.</summary>
    public double AddOrUpdateKey_Number(string key, double value, double defaultValue) =>
        AddOrUpdate(key, value, defaultValue, v => v.DoubleValue, announceKnown: false);

    /// <summary>As <see cref="AddOrUpdateKey"/> for a boolean.</summary>
    public bool AddOrUpdateKey_Bool(string key, bool value, bool defaultValue) =>
        AddOrUpdate(key, value, defaultValue, v => v.BooleanValue, announceKnown: false);

    private static T AddOrUpdate<T>(string key, T value, object defaultValue, Func<RemoteConfigValue, T> read, bool announceKnown)
    {
        var service = GamePlatform.RemoteConfig;
        if (service is null)
        {
            return value;
        }

        if (service.Keys.Contains(key))
        {
            if (announceKnown)
            {
                PrintStatus("Already have this key: " + key);
            }

            return read(service.GetValue(key));
        }

        RegisterAndFetch(service, key, defaultValue);
        return value;
    }

    private static void RegisterAndFetch(IRemoteConfigService service, string key, object defaultValue)
    {
        _ = service.SetDefaultsAsync(new Dictionary<string, object> { [key] = defaultValue });
        service.FetchAsync(TimeSpan.Zero).ContinueOnMainThread(fetch =>
        {
            if (!fetch.IsCompletedSuccessfully)
            {
                return;
            }

            service.ActivateAsync().ContinueOnMainThread(_ => PrintStatus("Key added to Remote Config: " + key));
        });
    }

    /// <summary>Debug line: the bare message, only while the ad facade's debug mode is on.</summary>
    public static void PrintStatus(string message, bool errorLog = false)
    {
        _ = errorLog;
        if (AdsController.DebugGateOpen)
        {
            Log.Info(message);
        }
    }

    internal static void ResetClassState()
    {
        Instance = null;
        RemoteConfigUpdated = null;
        RemoteConfigureFailed = null;
    }
}
