using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Services;
using VanRoute.Tests.Storage;

namespace VanRoute.Tests.Services;

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualTime : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>
/// A server document source whose answers the test hands out one request at a time; an answer runs what waits on it at
/// once, on the test's thread.
/// </summary>
internal sealed class GatedSource : IRemoteConfigSource
{
    private readonly List<TaskCompletionSource<string>> _requests = new();
    private readonly Lock _gate = new();

    public string Description => "gated test source";

    public int Requests
    {
        get
        {
            lock (_gate)
            {
                return _requests.Count;
            }
        }
    }

    public Task<string> ReadAsync(CancellationToken cancellationToken)
    {
        var tcs = new TaskCompletionSource<string>();
        cancellationToken.Register(() => tcs.TrySetCanceled(cancellationToken));
        lock (_gate)
        {
            _requests.Add(tcs);
        }

        return tcs.Task;
    }

    public void Answer(int request, string document) => Settle(request, tcs => tcs.TrySetResult(document));

    public void Fail(int request) => Settle(request, tcs => tcs.TrySetException(new IOException("unreachable")));

    /// <summary>
    /// Finishes a request with the test runner's synchronisation context set aside, so that what awaits the answer
    /// runs now, inside this call, rather than being queued.
    /// </summary>
    private void Settle(int request, Action<TaskCompletionSource<string>> finish)
    {
        TaskCompletionSource<string> tcs;
        lock (_gate)
        {
            tcs = _requests[request];
        }

        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            finish(tcs);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }
}

/// <summary>An HTTP server on the loopback interface that answers every request with the handler's reply.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _handler;
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Address = new Uri($"http://127.0.0.1:{port}/remote-config.json");
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _ = Task.Run(LoopAsync);
    }

    public Uri Address { get; }

    public int Requests;

    public CancellationToken Stopping => _stop.Token;

    public static LoopbackServer Answering(int status, string body) => new(async ctx =>
    {
        ctx.Response.StatusCode = status;
        var bytes = Encoding.UTF8.GetBytes(body);
        ctx.Response.ContentType = "application/json";
        await ctx.Response.OutputStream.WriteAsync(bytes);
        ctx.Response.Close();
    });

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            Interlocked.Increment(ref Requests);
            _ = Task.Run(async () =>
            {
                try
                {
                    await _handler(ctx);
                }
                catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or OperationCanceledException or IOException)
                {
                }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Abort();
        _stop.Dispose();
    }
}

/// <summary>
/// A launch of the game with the local service stand-ins on a temporary data folder and a hand-moved clock. The
/// saved keys and the data folder survive <see cref="Launch"/>, so a second call is the next launch.
/// </summary>
internal sealed class ServiceRig : IDisposable
{
    public const float Step = 1f / 60f;

    public ServiceRig()
    {
        Data = new TempDataFolder();
        ServerFile = Data.File("server.json");
    }

    public TempDataFolder Data { get; }

    public string ServerFile { get; }

    public ManualTime Clock { get; } = new();

    /// <summary>Runs the stand-ins' work at once and their inbox watch only when told.</summary>
    public InlineExecutor Executor { get; } = new();

    public IKeyValueStore Saved { get; } = new MemoryKeyValueStore();

    public World World { get; private set; } = null!;

    public LocalRemoteConfig Remote { get; private set; } = null!;

    public LocalAnalytics Analytics { get; private set; } = null!;

    public LocalMessaging Messaging { get; private set; } = null!;

    public LocalNotificationPermission Permissions { get; private set; } = null!;

    public static string Document(IReadOnlyDictionary<string, object> values) => JsonSerializer.Serialize(values);

    /// <summary>The path of a file shipped in the repository's assets folder.</summary>
    public static string ShippedAsset(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", name);
            if (File.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Directory.Packages.props")))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("assets/" + name + " not found above the test folder");
    }

    /// <summary>Every switch key with the value 1, then the overrides.</summary>
    public static Dictionary<string, object> Switches(params (string Key, object Value)[] overrides)
    {
        var values = new Dictionary<string, object>();
        foreach (var key in AdsRemoteCheck.Keys)
        {
            values[key] = 1;
        }

        foreach (var (key, value) in overrides)
        {
            values[key] = value;
        }

        return values;
    }

    public void WriteServer(string text) => File.WriteAllText(ServerFile, text);

    public void WriteServer(IReadOnlyDictionary<string, object> values) => WriteServer(Document(values));

    /// <summary>A fresh launch: new world, class-wide state reset, stand-ins plugged in; saved keys and files kept.</summary>
    public void Launch(bool servicesAvailable = true, IRemoteConfigSource? source = null, RemoteConfigThrottle? throttle = null, string? condition = null)
    {
        World = Fresh.World();
        Prefs.Store = Saved;
        Remote = new LocalRemoteConfig(source ?? new FileRemoteConfigSource(ServerFile), Data.File(LocalRemoteConfig.CacheFileName), Clock, throttle)
        {
            Condition = condition,
            Executor = Executor,
        };
        Analytics = new LocalAnalytics(Data.Path, Clock);
        Messaging = new LocalMessaging(Data.Path) { Executor = Executor };
        Permissions = new LocalNotificationPermission(Data.Path);
        GamePlatform.DependencyCheck = new LocalDependencyCheck(servicesAvailable) { Executor = Executor };
        GamePlatform.RemoteConfig = Remote;
        GamePlatform.Analytics = Analytics;
        GamePlatform.Messaging = Messaging;
        GamePlatform.Permissions = Permissions;
    }

    /// <summary>The ad facade (debug gate open unless told otherwise) with its manager.</summary>
    public AdsController Facade(bool debug = true, bool useRemoteConfig = false)
    {
        AdsController facade = null!;
        World.Build(() =>
        {
            var manager = new GameObject("AdmobManager").AddComponent<AdmobManager>();
            manager._UseRemoteConfig = useRemoteConfig;
            facade = new GameObject("AdsController").AddComponent<AdsController>();
            facade._admobManager = manager;
            facade.DebugMode = debug;
        });
        return facade;
    }

    /// <summary>The service start-up object with analytics and messaging on one scene object.</summary>
    public FireBaseInitializer StartUp()
    {
        FireBaseInitializer init = null!;
        World.Build(() =>
        {
            var obj = new GameObject("FireBaseInitializer");
            obj.AddComponent<FirebaseAnalyticsHandler>();
            obj.AddComponent<FirebaseMessagingHandler>();
            init = obj.AddComponent<FireBaseInitializer>();
        });
        return init;
    }

    public T Make<T>(string? name = null)
        where T : Behaviour, new()
    {
        T made = null!;
        World.Build(() => made = new GameObject(name ?? typeof(T).Name).AddComponent<T>());
        return made;
    }

    /// <summary>Steps frames until the condition holds, the services' outstanding work finished before each frame.</summary>
    public Task<bool> Until(Func<bool> condition, int frames = 600) => Executor.Until(condition, frames);

    /// <summary>Steps frames until the services are idle and nothing waits for the main thread, then a few more.</summary>
    public Task Quiet(int quietFrames = 3) => Executor.Quiet(quietFrames);

    public static List<string> Lines(LogLevel? level = null)
    {
        var lines = new List<string>();
        foreach (var e in Log.Lines)
        {
            if (level is null || e.Level == level)
            {
                lines.Add(e.Message);
            }
        }

        return lines;
    }

    /// <summary>The captured lines that equal one of the texts (or start with one that ends in "*"), in the order written.</summary>
    public static List<string> LinesAmong(params string[] texts)
    {
        var lines = new List<string>();
        foreach (var line in Lines())
        {
            foreach (var t in texts)
            {
                if (t.EndsWith('*') ? line.StartsWith(t[..^1], StringComparison.Ordinal) : line == t)
                {
                    lines.Add(line);
                    break;
                }
            }
        }

        return lines;
    }

    public List<JsonElement> AnalyticsRecords()
    {
        var records = new List<JsonElement>();
        if (!File.Exists(Analytics.FilePath))
        {
            return records;
        }

        foreach (var line in File.ReadAllLines(Analytics.FilePath))
        {
            records.Add(JsonDocument.Parse(line).RootElement.Clone());
        }

        return records;
    }

    public void Dispose()
    {
        Messaging?.Dispose();
        Data.Dispose();
    }
}
