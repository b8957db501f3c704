namespace VanRoute.Game;

/// <summary>Where a remote value came from: fetched and activated, the in-app default, or nothing at all.</summary>
public enum ValueSource
{
    RemoteValue,
    DefaultValue,
    StaticValue,
}

/// <summary>How the last fetch ended.</summary>
public enum LastFetchStatus
{
    Success,
    Failure,
    Pending,
}

/// <summary>Why the last fetch failed.</summary>
public enum FetchFailureReason
{
    Invalid,
    Throttled,
    Error,
}

/// <summary>Fetch settings: the minimum interval between server fetches and the fetch time-out (0 = the service's own).</summary>
public readonly record struct RemoteConfigSettings(ulong MinimumFetchIntervalInMilliseconds, ulong FetchTimeoutInMilliseconds);

/// <summary>What the service says about its fetches.</summary>
public readonly record struct RemoteConfigInfo(
    LastFetchStatus LastFetchStatus,
    FetchFailureReason LastFetchFailureReason,
    DateTime ThrottledEndTime,
    DateTime FetchTime);

/// <summary>One remote value, held as text, readable as text, number or boolean.</summary>
public readonly record struct RemoteConfigValue(string StringValue, ValueSource Source)
{
    /// <summary>The value a key has when neither a fetched value nor a default exists.</summary>
    public static RemoteConfigValue Static => new(string.Empty, ValueSource.StaticValue);

    /// <summary>The text as a 64-bit float; 0 when it is no number.</summary>
    public double DoubleValue =>
        double.TryParse(StringValue, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0d;

    /// <summary>The text as a whole number (<see cref="RemoteNumber.TryReadWhole"/>); 0 when it is none.</summary>
    public long LongValue => RemoteNumber.TryReadWhole(StringValue, out var v) ? v : 0L;

    /// <summary>"true", "1", "yes", "on" and the like read true; everything else false.</summary>
    public bool BooleanValue => RemoteNumber.ReadBoolean(StringValue) ?? false;
}

/// <summary>
/// The remote configuration service as game code sees it: in-app defaults, fetch settings, fetch and activation,
/// and the values by key. Every operation that takes time returns a task that completes off the main thread;
/// callers continue on the main thread (<see cref="ServiceTasks"/>).
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>The current value of the key read as a whole number (0 when it has no such value).</summary>
    long GetLong(string key);

    /// <summary>The current value of the key: activated, else default, else the static empty value.</summary>
    RemoteConfigValue GetValue(string key);

    /// <summary>Every key that has an activated value or a default.</summary>
    IReadOnlyCollection<string> Keys { get; }

    /// <summary>The outcome of the latest fetch.</summary>
    RemoteConfigInfo Info { get; }

    /// <summary>Adds the entries to the in-app defaults (an existing key takes the new default).</summary>
    Task SetDefaultsAsync(IDictionary<string, object> defaults);

    Task SetConfigSettingsAsync(RemoteConfigSettings settings);

    /// <summary>Fetches unless the last fetch of this run is younger than the minimum fetch interval.</summary>
    Task FetchAsync();

    /// <summary>Fetches unless the last fetch of this run is younger than <paramref name="cacheExpiration"/> (zero: always).</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the last fetched values current; true when something new was activated.</summary>
    Task<bool> ActivateAsync();
}
