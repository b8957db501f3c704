/*
 * Serves configuration values as text by key, taking them first from the activated set, then from
 * the in-app defaults. A fetch passes three gates in order (age of the last success, a request
 * already running, the throttle) before it reads the source in the background and parses the
 * answer. Its result only waits as pending; nothing a reader sees changes until ActivateAsync
 * swaps it in, so callers fetch, await, then activate. Activated and pending values are both
 * written to the cache file, which the constructor reads back. One lock guards the state shared by
 * readers, callers and the background fetch.
 */
using System.Globalization;
using System.Text.Json;
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Platform.Services;

/// <summary>How many server fetches a run may make in a window before fetches are throttled.</summary>
public sealed record RemoteConfigThrottle(int MaxFetches, TimeSpan Window)
{
    /// <summary>
    /// Five fetches in any 60 minutes; the window slides with each fetch rather than starting on
    /// the hour.
    /// </summary>
    public static RemoteConfigThrottle Default { get; } = new(5, TimeSpan.FromMinutes(60));
}

/// <summary>A fetch that failed: the server could not be reached, answered an error, sent a bad document, or was throttled.</summary>
public sealed class RemoteConfigFetchException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Remote configuration on the desktop, behaving like the real service: in-app defaults, settings, fetch with a
/// minimum interval or an explicit cache expiry, activation, values with their sources, the last fetch's status and
/// failure reason, client-side throttling. Fetched and activated values are kept between runs in a cache file.
/// Fetches complete on the thread pool.
/// </summary>
public sealed class LocalRemoteConfig : IRemoteConfigService
{
    /// <summary>The cache file's name in the data folder.</summary>
    public const string CacheFileName = "remote-config-cache.json";

    /// <summary>Fetch time-out used while the settings leave it at 0.</summary>
    public static readonly TimeSpan DefaultFetchTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Minimum fetch interval until the settings say otherwise (the real service's 12 hours).</summary>
    public static readonly TimeSpan DefaultMinimumFetchInterval = TimeSpan.FromHours(12);

    /// <summary>
    /// Guards the mutable fields below. It is not held while the source is being read, so values
    /// can be read during a slow fetch.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly IRemoteConfigSource _source;
    private readonly string? _cacheFile;
    private readonly TimeProvider _time;
    private readonly RemoteConfigThrottle _throttle;
    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    /// <summary>
    /// Start times of the fetches inside the throttle window, oldest at the front. Failed fetches
    /// count too, since the time is queued before the request runs.
    /// </summary>
    private readonly Queue<DateTimeOffset> _serverFetches = new();
    /// <summary>
    /// Replaced as a whole on activation, never merged, so a key missing from the newer set falls
    /// back to its default.
    /// </summary>
    private Dictionary<string, string> _activated = new(StringComparer.Ordinal);
    /// <summary>
    /// Fetched but not yet activated; null when there is nothing to activate.
    /// </summary>
    private Dictionary<string, string>? _fetchedPending;
    /// <summary>
    /// 12 hours is 43,200,000 ms; the 0 is the fetch time-out, which makes FetchAsync use
    /// DefaultFetchTimeout.
    /// </summary>
    private RemoteConfigSettings _settings = new((ulong)DefaultMinimumFetchInterval.TotalMilliseconds, 0);
    /// <summary>
    /// Stands until a cache is loaded or a fetch begins.
    /// </summary>
    private LastFetchStatus _status = LastFetchStatus.Failure;
    /// <summary>
    /// Written only when a fetch fails or is throttled. A later success leaves it as it is, so read
    /// it together with the status.
    /// </summary>
    private FetchFailureReason _reason = FetchFailureReason.Invalid;
    private DateTime _fetchTime = DateTime.MinValue;
    /// <summary>
    /// End of the current throttle period in UTC; the minimum value lies in the past, so no period
    /// is running at first.
    /// </summary>
    private DateTime _throttledEnd = DateTime.MinValue;
    /// <summary>
    /// Not restored from the cache file, unlike the fetch time. The first fetch of a run therefore
    /// goes past the age check, however recent the cached values are.
    /// </summary>
    private DateTimeOffset? _lastSuccessThisRun;
    /// <summary>
    /// Number of the newest fetch; only the fetch holding it may write its outcome to the status.
    /// </summary>
    private int _latestFetch;
    private Task? _inFlight;

    public LocalRemoteConfig(IRemoteConfigSource source, string? cacheFile = null, TimeProvider? time = null, RemoteConfigThrottle? throttle = null)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        _cacheFile = cacheFile;
        _time = time ?? WallClock.Provider;
        _throttle = throttle ?? RemoteConfigThrottle.Default;
        // Needs the cache path, so it comes after the assignments above.
        LoadCache();
    }

    /// <summary>Where a fetch from the server runs.</summary>
    public ServiceExecutor Executor { get; init; } = ServiceExecutor.ThreadPool;

    /// <summary>The template condition taken as true on this device (its conditional values win); null for none.</summary>
    public string? Condition { get; init; }

    /// <summary>Where each activation is noted for the privacy panel; null notes nothing.</summary>
    public PrivacyLedger? Ledger { get; init; }

    /// <summary>Number of requests that reached the server in this run.</summary>
    public int ServerFetchCount { get; private set; }

    public RemoteConfigSettings Settings
    {
        get
        {
            lock (_gate)
            {
                return _settings;
            }
        }
    }

    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (_gate)
            {
                // A fresh set built under the lock, so the caller can enumerate it while values
                // are activated or defaults are added.
                var keys = new HashSet<string>(_activated.Keys, StringComparer.Ordinal);
                keys.UnionWith(_defaults.Keys);
                return keys;
            }
        }
    }

    public RemoteConfigInfo Info
    {
        get
        {
            lock (_gate)
            {
                return new RemoteConfigInfo(_status, _reason, _throttledEnd, _fetchTime);
            }
        }
    }

    public RemoteConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            // The key's presence decides, not its content: an empty activated value still wins
            // over a default.
            if (_activated.TryGetValue(key, out var remote))
            {
                return new RemoteConfigValue(remote, ValueSource.RemoteValue);
            }

            if (_defaults.TryGetValue(key, out var fallback))
            {
                return new RemoteConfigValue(fallback, ValueSource.DefaultValue);
            }

            return RemoteConfigValue.Static;
        }
    }

    public long GetLong(string key) => GetValue(key).LongValue;

    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        lock (_gate)
        {
            foreach (var kv in defaults)
            {
                // Merges into earlier defaults: a repeated key takes the new value, and keys not
                // named here stay.
                _defaults[kv.Key] = AsText(kv.Value);
            }
        }

        return Task.CompletedTask;
    }

    public Task SetConfigSettingsAsync(RemoteConfigSettings settings)
    {
        lock (_gate)
        {
            _settings = settings;
        }

        return Task.CompletedTask;
    }

    public Task FetchAsync()
    {
        ulong interval;
        lock (_gate)
        {
            interval = _settings.MinimumFetchIntervalInMilliseconds;
        }

        return FetchAsync(TimeSpan.FromMilliseconds(interval));
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (_gate)
        {
            var now = _time.GetUtcNow();
            // Zero expiry forces a fetch, as an age of 0 is not below 0. With 12 hours, a success
            // 11 hours ago is still used and one exactly 12 hours old is not.
            if (_lastSuccessThisRun is { } last && now - last < cacheExpiration)
            {
                // Young enough: served from the values already fetched.
                _status = LastFetchStatus.Success;
                return Task.CompletedTask;
            }

            if (_inFlight is { IsCompleted: false } running)
            {
                // The services of one start ask together (the ad switches and the value store): a request already on
                // its way answers with values newer than this call, so it serves every cache expiry.
                return running;
            }

            // Frees the places of fetches that have left the window, so the count below covers
            // only recent ones.
            while (_serverFetches.Count > 0 && now - _serverFetches.Peek() >= _throttle.Window)
            {
                _serverFetches.Dequeue();
            }

            // Calls answered from values in hand or by the running request returned earlier, so
            // they use up no place in the window.
            if (now.UtcDateTime < _throttledEnd || _serverFetches.Count >= _throttle.MaxFetches)
            {
                if (now.UtcDateTime >= _throttledEnd)
                {
                    // Set once per period, so repeated calls don't push the end back. With the
                    // default limits and fetches at 10:00, 10:05, 10:10, 10:15 and 10:20, a call
                    // at 10:30 is refused until 11:00, when the 10:00 entry expires. With an empty
                    // queue, which needs a limit of 0, the period counts from now.
                    _throttledEnd = ((_serverFetches.Count > 0 ? _serverFetches.Peek() : now) + _throttle.Window).UtcDateTime;
                }

                _status = LastFetchStatus.Failure;
                _reason = FetchFailureReason.Throttled;
                Log.Warning("Remote configuration: fetch throttled until " + _throttledEnd.ToString("O", CultureInfo.InvariantCulture));
                // The refusal arrives as a failed task, so the caller meets it on await, like a
                // failed request.
                return Task.FromException(new RemoteConfigFetchException("The fetch was throttled."));
            }

            _serverFetches.Enqueue(now);
            ServerFetchCount++;
            var id = ++_latestFetch;
            // Set before the work starts, so that it can't overwrite the outcome the fetch itself
            // records.
            _status = LastFetchStatus.Pending;
            var timeout = _settings.FetchTimeoutInMilliseconds > 0
                ? TimeSpan.FromMilliseconds(_settings.FetchTimeoutInMilliseconds)
                : DefaultFetchTimeout;

            // Kept so that calls arriving before it completes share this task, including its
            // failure.
            _inFlight = Executor.Run(() => FetchFromServerAsync(id, timeout));
            return _inFlight;
        }
    }

    public Task<bool> ActivateAsync()
    {
        lock (_gate)
        {
            // Nothing new since the last activation: the result is false and the values in use
            // stay.
            if (_fetchedPending is null)
            {
                return Task.FromResult(false);
            }

            _activated = _fetchedPending;
            // Cleared before saving, so the file no longer holds a pending set and a second call
            // returns false.
            _fetchedPending = null;
            SaveCache();
            Ledger?.Note(PrivacyKind.RemoteValues, _activated.Count.ToString(CultureInfo.InvariantCulture) + " values from " + ShortSource());
            return Task.FromResult(true);
        }
    }

    /// <summary>The source as a player reads it: a file by its name, an address as it stands.</summary>
    private string ShortSource() =>
        Path.IsPathFullyQualified(_source.Description) ? Path.GetFileName(_source.Description) : _source.Description;

    private async Task FetchFromServerAsync(int id, TimeSpan timeout)
    {
        Dictionary<string, string> values;
        // The time-out runs on the injected clock, the same one that measures ages and the
        // throttle.
        using var cts = new CancellationTokenSource(timeout, _time);
        try
        {
            var text = await _source.ReadAsync(cts.Token).ConfigureAwait(false);
            values = RemoteConfigDocument.Parse(text, Condition);
        }
        catch (OperationCanceledException ex) when (cts.IsCancellationRequested)
        {
            // Reached only when this method's own timer cancelled the read; other cancellations go
            // to the general handler below.
            throw Fail(id, "the server did not answer within " + timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s", ex);
        }
        catch (Exception ex) when (ex is not RemoteConfigFetchException)
        {
            // Unreachable, an error answer, a bad document, or a time-out of the transport itself.
            throw Fail(id, ex.Message, ex);
        }

        lock (_gate)
        {
            // Read again after the answer arrived, so the age counts from the end of the fetch,
            // while the throttle counts from its start.
            var now = _time.GetUtcNow();
            _fetchedPending = values;
            _fetchTime = now.UtcDateTime;
            _lastSuccessThisRun = now;
            if (id == _latestFetch)
            {
                _status = LastFetchStatus.Success;
            }

            SaveCache();
        }
    }

    private RemoteConfigFetchException Fail(int id, string reason, Exception inner)
    {
        // Values fetched or activated earlier are left alone, so a failed fetch costs the caller
        // nothing it already had.
        Log.Warning("Remote configuration: fetch from " + _source.Description + " failed: " + reason);
        lock (_gate)
        {
            if (id == _latestFetch)
            {
                _status = LastFetchStatus.Failure;
                _reason = FetchFailureReason.Error;
            }
        }

        // Returned rather than thrown, so the `throw` at the call site shows the compiler that
        // `values` is assigned after the try block.
        return new RemoteConfigFetchException("The fetch failed: " + reason, inner);
    }

    /// <summary>
    /// Gives defaults the text form of remote values, whatever the system's language: true becomes
    /// "true", not "True", and 0.5 keeps its point.
    /// </summary>
    private static string AsText(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    private void LoadCache()
    {
        if (_cacheFile is null || !File.Exists(_cacheFile))
        {
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(_cacheFile));
            var root = doc.RootElement;
            if (root.TryGetProperty("fetchTime", out var time) && time.TryGetDateTime(out var t))
            {
                // Marks the time as UTC without shifting the clock reading, for a text that
                // carries no zone.
                _fetchTime = DateTime.SpecifyKind(t, DateTimeKind.Utc);
            }

            if (root.TryGetProperty("activated", out var activated))
            {
                _activated = ReadMap(activated);
            }

            if (root.TryGetProperty("fetched", out var fetched) && fetched.ValueKind == JsonValueKind.Object)
            {
                _fetchedPending = ReadMap(fetched);
            }

            // Comes last, so a cache that fails to parse doesn't count as a success.
            _status = LastFetchStatus.Success;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            Log.Warning("Remote configuration: cache " + _cacheFile + " is unreadable and is ignored: " + ex.Message);
            // An error in the pending set can come after the activated one was read; both are
            // dropped so that half a cache is never used.
            _activated = new Dictionary<string, string>(StringComparer.Ordinal);
            _fetchedPending = null;
        }
    }

    private static Dictionary<string, string> ReadMap(JsonElement element)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in element.EnumerateObject())
        {
            // A JSON null becomes empty text. A number or an object makes GetString throw, and
            // LoadCache then discards the values.
            map[p.Name] = p.Value.GetString() ?? string.Empty;
        }

        return map;
    }

    /// <summary>
    /// Called with the lock held, so the two sets are written as one consistent state and two saves
    /// can't share the temporary file.
    /// </summary>
    private void SaveCache()
    {
        if (_cacheFile is null)
        {
            return;
        }

        try
        {
            var dir = Path.GetDirectoryName(_cacheFile);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            // Written beside the real file and moved over it when complete, so an interrupted
            // write leaves the previous cache intact.
            var temp = _cacheFile + ".tmp";
            using (var stream = File.Create(temp))
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteString("fetchTime", _fetchTime.ToString("O", CultureInfo.InvariantCulture));
                WriteMap(w, "activated", _activated);
                // Without this property the next start has nothing pending to activate.
                if (_fetchedPending is not null)
                {
                    WriteMap(w, "fetched", _fetchedPending);
                }

                w.WriteEndObject();
            }

            // Comes after the using block, which flushes the writer and closes the stream.
            File.Move(temp, _cacheFile, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only a warning: the values stay in memory and the run goes on, but the next start
            // won't have them.
            Log.Warning("Remote configuration: cache " + _cacheFile + " cannot be written: " + ex.Message);
        }
    }

    private static void WriteMap(Utf8JsonWriter w, string name, Dictionary<string, string> map)
    {
        w.WriteStartObject(name);
        foreach (var kv in map)
        {
            w.WriteString(kv.Key, kv.Value);
        }

        w.WriteEndObject();
    }
}
