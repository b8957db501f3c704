using System.Security.Cryptography;
using System.Text.Json;
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Platform.Services;

/// <summary>
/// Push messaging on the desktop. The registration token is made once per installation and kept in the data folder
/// (readable by the user only); it is never written to the log. Messages are JSON files dropped into the
/// <c>inbox</c> folder of the data folder: <c>{"from": "...", "messageId": "...", "data": {"k": "v"}}</c>. A
/// delivered file moves to <c>inbox/delivered</c>; a malformed one moves to <c>inbox/rejected</c> with a warning.
/// Events are delivered on the main thread; messages wait in the inbox until someone listens.
/// </summary>
public sealed class LocalMessaging : IMessagingService, IDisposable
{
    public const string InboxFolderName = "inbox";
    public const string TokenFileName = "messaging-token";
    public const int MaxMessageBytes = 64 * 1024;
    private const int MaxTextLength = 256;

    private readonly Lock _gate = new();
    private readonly string _tokenFile;
    private EventHandler<TokenReceivedEventArgs>? _tokenReceived;
    private EventHandler<MessageReceivedEventArgs>? _messageReceived;
    private Timer? _timer;
    private int _polling;

    public LocalMessaging(string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        InboxDirectory = Path.Combine(dataDirectory, InboxFolderName);
        _tokenFile = Path.Combine(dataDirectory, TokenFileName);
    }

    public string InboxDirectory { get; }

    /// <summary>Subscribing registers with the service: the token follows on the main thread.</summary>
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            lock (_gate)
            {
                _tokenReceived += value;
            }

            if (value is not null)
            {
                var token = GetOrCreateToken();
                MainThread.Post(() => value(this, new TokenReceivedEventArgs(token)));
            }
        }

        remove
        {
            lock (_gate)
            {
                _tokenReceived -= value;
            }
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

    /// <summary>Starts looking into the inbox every <paramref name="period"/> on a background timer.</summary>
    public void StartWatching(TimeSpan period)
    {
        Directory.CreateDirectory(InboxDirectory);
        _timer ??= new Timer(_ => PollInbox(), null, period, period);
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

                var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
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
                return Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
            }
        }
    }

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
                try
                {
                    message = Read(file);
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

                if (!MoveTo(file, "delivered"))
                {
                    continue;
                }

                delivered++;
                MainThread.Post(() => handlers(this, new MessageReceivedEventArgs(message)));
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

    /// <summary>Reads one message file; throws <see cref="InvalidDataException"/> or <see cref="JsonException"/> when it is malformed.</summary>
    public static PushMessage Read(string file)
    {
        var (bytes, tooLarge) = FileKinds.ReadCapped(file, MaxMessageBytes);
        if (tooLarge)
        {
            throw new InvalidDataException("the file is larger than " + MaxMessageBytes + " bytes");
        }

        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        using var doc = JsonDocument.Parse(bytes.AsMemory(start));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the message is not a JSON object");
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

        return new PushMessage(from, id, data);
    }

    private static string RequiredText(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()))
        {
            throw new InvalidDataException("\"" + name + "\" is missing or not a text");
        }

        // The text goes into log lines: no control characters, bounded length.
        var text = value.GetString()!;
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
