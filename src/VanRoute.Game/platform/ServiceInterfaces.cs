namespace VanRoute.Game;

/// <summary>Whether the services' dependencies are usable on this device.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdateRequired,
    UnavailableOther,
}

/// <summary>The services' dependency check-and-fix.</summary>
public interface IServiceDependencyCheck
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}

/// <summary>One named parameter of an analytics event: text or a 64-bit float.</summary>
public readonly record struct AnalyticsParameter
{
    public AnalyticsParameter(string name, string text)
    {
        Name = name;
        Text = text;
    }

    public AnalyticsParameter(string name, double number)
    {
        Name = name;
        Number = number;
    }

    public string Name { get; }

    /// <summary>The text value; null for a number parameter.</summary>
    public string? Text { get; }

    public double Number { get; }
}

/// <summary>The analytics service.</summary>
public interface IAnalyticsService
{
    /// <summary>The predefined user property that tells how the user signed up.</summary>
    public const string UserPropertySignUpMethod = "sign_up_method";

    void SetAnalyticsCollectionEnabled(bool enabled);

    void SetUserProperty(string name, string? value);

    void SetSessionTimeoutDuration(TimeSpan timeout);

    void LogEvent(string name);

    void LogEvent(string name, params AnalyticsParameter[] parameters);
}

/// <summary>A push message as the messaging service delivers it.</summary>
public sealed record PushMessage(string From, string MessageId, IReadOnlyDictionary<string, string> Data)
{
    /// <summary>The notification the message carries for the device to show, if any.</summary>
    public PushNotification? Notification { get; init; }
}

/// <summary>The title and body of a notification; either may be absent.</summary>
public sealed record PushNotification(string? Title, string? Body);

public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    /// <summary>The registration token; the game never logs, stores or sends it.</summary>
    public string Token { get; } = token;
}

public sealed class MessageReceivedEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}

/// <summary>The push-messaging service: a registration token and incoming messages.</summary>
public interface IMessagingService
{
    event EventHandler<TokenReceivedEventArgs>? TokenReceived;

    event EventHandler<MessageReceivedEventArgs>? MessageReceived;
}

/// <summary>The device's runtime permissions.</summary>
public interface INotificationPermission
{
    /// <summary>The permission that lets the game show notifications.</summary>
    public const string PostNotifications = "android.permission.POST_NOTIFICATIONS";

    bool HasUserAuthorizedPermission(string permission);

    /// <summary>Shows the platform's request for the permission; the answer arrives later and is remembered by the platform.</summary>
    void RequestUserPermission(string permission);
}
