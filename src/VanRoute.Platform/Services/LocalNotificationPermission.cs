using System.Text.Json;
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Platform.Services;

/// <summary>
/// The notification permission on the desktop. A request opens an in-game dialog ("Allow" or "Don't allow"); the
/// answer is remembered in the data folder, as the phone remembers a permission. One dialog at a time: a request
/// while one is open is ignored. Without a window (headless) a request is answered at once with the dialog's
/// default, "Don't allow", and the permission can be asked again on a later launch.
/// </summary>
public sealed class LocalNotificationPermission : INotificationPermission
{
    public const string FileName = "permissions.json";

    private readonly Lock _gate = new();
    private readonly string? _file;
    private readonly bool _headless;
    private readonly HashSet<string> _granted = new(StringComparer.Ordinal);
    private readonly HashSet<string> _refused = new(StringComparer.Ordinal);
    private string? _pending;

    public LocalNotificationPermission(string? dataDirectory, bool headless = false)
    {
        _file = dataDirectory is null ? null : Path.Combine(dataDirectory, FileName);
        _headless = headless;
        Load();
    }

    /// <summary>The permission the open dialog asks for; null when no dialog is open.</summary>
    public string? PendingRequest
    {
        get
        {
            lock (_gate)
            {
                return _pending;
            }
        }
    }

    /// <summary>Number of dialogs opened in this run.</summary>
    public int RequestCount { get; private set; }

    /// <summary>Raised when a dialog opens.</summary>
    public event Action<string>? DialogOpened;

    public bool HasUserAuthorizedPermission(string permission)
    {
        lock (_gate)
        {
            return _granted.Contains(permission);
        }
    }

    /// <summary>True when the user answered "Don't allow" the last time.</summary>
    public bool WasRefused(string permission)
    {
        lock (_gate)
        {
            return _refused.Contains(permission);
        }
    }

    public void RequestUserPermission(string permission)
    {
        ArgumentNullException.ThrowIfNull(permission);
        lock (_gate)
        {
            if (_granted.Contains(permission) || _pending is not null)
            {
                return;
            }

            _pending = permission;
            RequestCount++;
        }

        Log.Info("Permission dialog: " + DialogText(permission) + " [Allow / Don't allow]");
        if (_headless)
        {
            Answer(false);
            return;
        }

        DialogOpened?.Invoke(permission);
    }

    /// <summary>The player's answer to the open dialog; ignored when none is open.</summary>
    public void Answer(bool allow)
    {
        string permission;
        lock (_gate)
        {
            if (_pending is null)
            {
                return;
            }

            permission = _pending;
            _pending = null;
            if (allow)
            {
                _granted.Add(permission);
                _refused.Remove(permission);
            }
            else
            {
                _refused.Add(permission);
            }

            Save();
        }

        Log.Info(AnswerLine(permission, allow));
    }

    /// <summary>The log line of an answer, in the desktop's words: the notification permission shows cards in the game window.</summary>
    public static string AnswerLine(string permission, bool allowed) => permission == INotificationPermission.PostNotifications
        ? (allowed ? "Notification permission allowed: notifications show as cards in the game window." : "Notification permission not allowed: no notification is shown.")
        : "Permission " + permission + (allowed ? " allowed." : " not allowed.");

    /// <summary>The question the dialog shows for a permission.</summary>
    public static string DialogText(string permission) => permission == INotificationPermission.PostNotifications
        ? "Allow Van Route to send you notifications?"
        : "Allow Van Route the permission " + permission + "?";

    private void Load()
    {
        if (_file is null || !File.Exists(_file))
        {
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(_file));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() == "granted")
                {
                    _granted.Add(p.Name);
                }
                else
                {
                    _refused.Add(p.Name);
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning("Permissions file " + _file + " is unreadable; every permission counts as not granted: " + ex.Message);
        }
    }

    private void Save()
    {
        if (_file is null)
        {
            return;
        }

        try
        {
            var dir = Path.GetDirectoryName(_file);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in _refused)
            {
                map[p] = "denied";
            }

            foreach (var p in _granted)
            {
                map[p] = "granted";
            }

            File.WriteAllText(_file, JsonSerializer.Serialize(map));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Permissions file " + _file + " cannot be written: " + ex.Message);
        }
    }
}
