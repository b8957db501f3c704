using System.Text.Json;
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Platform.Services;

/// <summary>
/// Push messaging on the desktop. The registration token is made once per installation and kept in the data folder
/// (readable by the user only); it is never written to the log. Messages are JSON files dropped into the
/// <c>inbox</c> folder of the data folder: <c>{"from": "...", "messageId": "...", "data": {"k": "v"}}</c>, or the
/// platform's message object (see <see cref="Read"/>); a message object for another token is not delivered. A
/// delivered file moves to <c>inbox/delivered</c>; a malformed one moves to <c>inbox/rejected</c> with a warning.
/// Events are delivered on the main thread; messages wait in the inbox until someone listens.
/// </summary>
public sealed class LocalMessaging : IMessagingService, IDisposable
{
    public const string InboxFolderName = "inbox";
    public const string TokenFileName = "messaging-token";
    public const int MaxMessageBytes = 64 * 1024;

    /// <summary>The sender of a message object sent to this device rather than to a topic: the game's own project.</summary>
    public const string DirectSender = "van-route";
    private const int MaxTextLength = 256;

    private readonly Lock _gate = new();
    private readonly string _tokenFile;
    private EventHandler<MessageReceivedEventArgs>? _messageReceived;
    private IDisposable? _timer;
    private int _polling;

    public LocalMessaging(string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        InboxDirectory = Path.Combine(dataDirectory, InboxFolderName);
        _tokenFile = Path.Combine(dataDirectory, TokenFileName);
    }

    public string InboxDirectory { get; }

    /// <summary>Where the inbox watch runs.</summary>
    public ServiceExecutor Executor { get; init; } = ServiceExecutor.ThreadPool;

    /// <summary>Whether the device may show notifications (the notification permission); null shows them.</summary>
    public Func<bool>? NotificationsAllowed { get; set; }

    /// <summary>Where each delivered message is noted for the privacy panel; null notes nothing.</summary>
    public PrivacyLedger? Ledger { get; init; }

    /// <summary>A delivered message's notification for the device to show, raised on the main thread.</summary>
    public event Action<PushNotification>? NotificationPosted;

    /// <summary>
    /// Subscribing registers with the service: the token follows on the main thread. The token never changes, so
    /// each subscriber gets it once and nothing is kept to raise later; unsubscribing has nothing to undo.
    /// </summary>
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            if (value is not null)
            {
                var token = GetOrCreateToken();
                MainThread.Post(() => value(this, new TokenReceivedEventArgs(token)));
            }
        }

        remove
        {
        }
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add
        {
            lock (_gate)
            {
                _messageReceived += value;
            }
        }

        remove
        {
            lock (_gate)
            {
                _messageReceived -= value;
            }
        }
    }

    /// <summary>Starts looking into the inbox every <paramref name="period"/> through the executor's watch.</summary>
    public void StartWatching(TimeSpan period)
    {
        try
        {
            Directory.CreateDirectory(InboxDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Looked at again on every poll: the inbox may be made usable while the game runs.
            Log.Warning("Messaging: the inbox " + InboxDirectory + " cannot be used, so no message is delivered from it for now: " + ex.Message);
        }

        _timer ??= Executor.Every(period, () => PollInbox());
    }

    /// <summary>The installation's registration token, made on first use.</summary>
    public string GetOrCreateToken()
    {
        lock (_gate)
        {
            try
            {
                if (File.Exists(_tokenFile))
                {
                    var existing = File.ReadAllText(_tokenFile).Trim();
                    if (existing.Length >= 32)
                    {
                        return existing;
                    }
                }

                var token = SecureRandom.HexLower(32);
                var dir = Path.GetDirectoryName(_tokenFile);
                if (!string.IsNullOrEmpty(dir))
                {
                    Directory.CreateDirectory(dir);
                }

                var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows())
                {
                    options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                }

                using (var w = new StreamWriter(_tokenFile, System.Text.Encoding.UTF8, options))
                {
                    w.Write(token);
                }

                return token;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Messaging: the registration token cannot be kept in the data folder: " + ex.Message);
                return SecureRandom.HexLower(32);
            }
        }
    }

    // Compared in constant time. Its own method, so the cryptography assembly is loaded only when a message comes
    // addressed to a token, not by every poll of an empty inbox.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool SameToken(string addressed, string own) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(addressed), System.Text.Encoding.UTF8.GetBytes(own));

    /// <summary>Delivers every message file waiting in the inbox, oldest name first; returns how many were delivered.</summary>
    public int PollInbox()
    {
        EventHandler<MessageReceivedEventArgs>? handlers;
        lock (_gate)
        {
            handlers = _messageReceived;
        }

        if (handlers is null || !Directory.Exists(InboxDirectory) || Interlocked.Exchange(ref _polling, 1) == 1)
        {
            return 0;
        }

        try
        {
            var files = Directory.GetFiles(InboxDirectory, "*.json");
            Array.Sort(files, StringComparer.Ordinal);
            var delivered = 0;
            foreach (var file in files)
            {
                if (!IsReadable(file))
                {
                    continue;
                }

                PushMessage message;
                string? token;
                try
                {
                    (message, token) = ReadAddressed(file);
                }
                catch (Exception ex) when (ex is JsonException or InvalidDataException)
                {
                    Log.Warning("Messaging: malformed message " + Path.GetFileName(file) + " moved aside: " + ex.Message);
                    MoveTo(file, "rejected");
                    continue;
                }
                catch (IOException)
                {
                    // Still being written: next time.
                    continue;
                }

                if (token is not null && !SameToken(token, GetOrCreateToken()))
                {
                    Log.Warning("Messaging: " + Path.GetFileName(file) + " is addressed to another registration token and is moved aside");
                    MoveTo(file, "rejected");
                    continue;
                }

                if (!MoveTo(file, "delivered"))
                {
                    continue;
                }

                delivered++;
                MainThread.Post(() =>
                {
                    handlers(this, new MessageReceivedEventArgs(message));
                    Ledger?.Note(PrivacyKind.PushMessage, "from " + message.From + (message.Notification?.Title is { } title ? ": " + title : string.Empty));
                    if (message.Notification is { } notification)
                    {
                        Post(notification);
                    }
                });
            }

            return delivered;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Messaging: the inbox cannot be read: " + ex.Message);
            return 0;
        }
        finally
        {
            Volatile.Write(ref _polling, 0);
        }
    }

    private void Post(PushNotification notification)
    {
        if (NotificationsAllowed is { } allowed && !allowed())
        {
            Log.Info("Messaging: a notification is not shown: notifications are not allowed");
            return;
        }

        NotificationPosted?.Invoke(notification);
    }

    /// <summary>
    /// Only regular files are read. A FIFO would block the poller until someone writes to it and a device may never
    /// end, so either is moved aside with a warning without being opened (a link is moved, not what it names).
    /// </summary>
    private bool IsReadable(string file)
    {
        var kind = FileKinds.Of(file);
        if (kind == FileKind.Regular)
        {
            return true;
        }

        if (kind == FileKind.Missing && new FileInfo(file).LinkTarget is null)
        {
            // Taken away since the listing.
            return false;
        }

        var what = kind switch
        {
            FileKind.Special => "is not a regular file (a FIFO, a device or a socket)",
            FileKind.Directory => "is a folder",
            _ => "is a link to nothing",
        };
        Log.Warning("Messaging: " + Path.GetFileName(file) + " " + what + " and is moved aside unread");
        MoveTo(file, "rejected");
        return false;
    }

    /// <summary>
    /// Reads one message file, in either shape: the inbox's own <c>{"from", "messageId", "data"}</c>, or the
    /// platform's message object (<c>{"message": {"token", "notification", "data", "android", …}}</c>, or the same
    /// without the outer <c>message</c>), whose id is made here on receipt. Throws <see cref="InvalidDataException"/>
    /// or <see cref="JsonException"/> when it is malformed.
    /// </summary>
    public static PushMessage Read(string file) => ReadAddressed(file).Message;

    private static (PushMessage Message, string? Token) ReadAddressed(string file)
    {
        var (bytes, tooLarge) = FileKinds.ReadCapped(file, MaxMessageBytes);
        if (tooLarge)
        {
            throw new InvalidDataException("the file is larger than " + MaxMessageBytes + " bytes");
        }

        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        using var doc = JsonDocument.Parse(bytes.AsMemory(start), new JsonDocumentOptions { MaxDepth = 16 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the message is not a JSON object");
        }

        if (root.TryGetProperty("message", out var wrapped))
        {
            return wrapped.ValueKind == JsonValueKind.Object
                ? ReadMessageObject(wrapped)
                : throw new InvalidDataException("\"message\" is not an object");
        }

        if (!root.TryGetProperty("from", out _) && !root.TryGetProperty("messageId", out _) && MessageObjectFields.Any(f => root.TryGetProperty(f, out _)))
        {
            return ReadMessageObject(root);
        }

        var from = RequiredText(root, "from");
        var id = RequiredText(root, "messageId");
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root.TryGetProperty("data", out var d))
        {
            if (d.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("\"data\" is not an object");
            }

            foreach (var p in d.EnumerateObject())
            {
                data[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? string.Empty : p.Value.GetRawText();
            }
        }

        return (new PushMessage(from, id, data), null);
    }

    /// <summary>The fields by which a message object without its outer <c>message</c> is recognised.</summary>
    private static readonly string[] MessageObjectFields = ["token", "topic", "condition", "notification", "android", "apns", "webpush", "fcm_options", "data"];

    /// <summary>
    /// The platform's message object as a device receives it: the sender is the topic ("/topics/news") or the game's
    /// own project, the id is made now, <c>data</c> (with <c>android.data</c> in its place when given) holds only
    /// strings, and the notification's title and body come from <c>android.notification</c> or <c>notification</c>.
    /// </summary>
    private static (PushMessage Message, string? Token) ReadMessageObject(JsonElement message)
    {
        var token = OptionalText(message, "token");
        var topic = OptionalText(message, "topic");
        var condition = OptionalText(message, "condition");
        if ((token is not null ? 1 : 0) + (topic is not null ? 1 : 0) + (condition is not null ? 1 : 0) > 1)
        {
            throw new InvalidDataException("the message names more than one of \"token\", \"topic\" and \"condition\"");
        }

        var android = message.TryGetProperty("android", out var a) ? a : default;
        if (android.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Object))
        {
            throw new InvalidDataException("\"android\" is not an object");
        }

        var data = ReadStringMap(message, "data");
        if (android.ValueKind == JsonValueKind.Object && android.TryGetProperty("data", out _))
        {
            data = ReadStringMap(android, "android.data");
        }

        var notification = ReadNotification(message, "notification");
        if (android.ValueKind == JsonValueKind.Object && ReadNotification(android, "android.notification") is { } forAndroid)
        {
            notification = new PushNotification(forAndroid.Title ?? notification?.Title, forAndroid.Body ?? notification?.Body);
        }

        var from = topic is not null ? "/topics/" + Clean(topic.StartsWith("/topics/", StringComparison.Ordinal) ? topic[8..] : topic) : DirectSender;
        var id = "0:" + WallClock.Provider.GetUtcNow().ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture)
                 + "%" + SecureRandom.HexLower(8);
        return (new PushMessage(from, id, data) { Notification = notification }, token);
    }

    private static Dictionary<string, string> ReadStringMap(JsonElement owner, string name)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var property = name[(name.LastIndexOf('.') + 1)..];
        if (!owner.TryGetProperty(property, out var d))
        {
            return map;
        }

        if (d.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("\"" + name + "\" is not an object");
        }

        foreach (var p in d.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String)
            {
                throw new InvalidDataException("\"" + name + "\" holds a " + p.Value.ValueKind.ToString().ToLowerInvariant() + " for "
                                               + Clean(p.Name) + " (its values are strings)");
            }

            map[p.Name] = p.Value.GetString()!;
        }

        return map;
    }

    private static PushNotification? ReadNotification(JsonElement owner, string name)
    {
        var property = name[(name.LastIndexOf('.') + 1)..];
        if (!owner.TryGetProperty(property, out var n))
        {
            return null;
        }

        if (n.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("\"" + name + "\" is not an object");
        }

        var title = OptionalText(n, "title", name + ".");
        var body = OptionalText(n, "body", name + ".");
        return title is null && body is null ? null : new PushNotification(title, body);
    }

    /// <summary>The text of an optional field, cleaned for showing and logging; null when absent or empty.</summary>
    private static string? OptionalText(JsonElement owner, string name, string prefix = "")
    {
        if (!owner.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            throw new InvalidDataException("\"" + prefix + name + "\" is not a text");
        }

        var text = value.GetString()!;
        return string.IsNullOrWhiteSpace(text) ? null : Clean(text);
    }

    private static string RequiredText(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()))
        {
            throw new InvalidDataException("\"" + name + "\" is missing or not a text");
        }

        return Clean(value.GetString()!);
    }

    /// <summary>The text as it may go into log lines and onto the screen: no control characters, bounded length.</summary>
    private static string Clean(string text)
    {
        if (text.Length > MaxTextLength)
        {
            text = text[..MaxTextLength];
        }

        return string.Create(text.Length, text, (span, s) =>
        {
            for (var i = 0; i < s.Length; i++)
            {
                span[i] = char.IsControl(s[i]) ? ' ' : s[i];
            }
        });
    }

    private bool MoveTo(string file, string folder)
    {
        try
        {
            var dir = Path.Combine(InboxDirectory, folder);
            Directory.CreateDirectory(dir);
            var target = Path.Combine(dir, Path.GetFileName(file));
            var n = 1;
            while (File.Exists(target))
            {
                target = Path.Combine(dir, Path.GetFileNameWithoutExtension(file) + "." + n++ + Path.GetExtension(file));
            }

            File.Move(file, target);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Messaging: " + Path.GetFileName(file) + " cannot be moved out of the inbox: " + ex.Message);
            return false;
        }
    }

    public void Dispose()
    {
        _timer?.Dispose();
        _timer = null;
    }
}
