using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// Push messaging: once the services are up it registers for the registration token and incoming messages and,
/// on the first run, asks for the notification permission. Messages are only logged.
/// </summary>
public class FirebaseMessagingHandler : Behaviour
{
    /// <summary>Saved key written once the first-run permission step has run; only its presence is tested.</summary>
    public const string FirstRunKey = "HasRequestedNotificationPermission";

    private const string PostNotifications = INotificationPermission.PostNotifications;

    protected override void Awake() => FirebaseAnalyticsHandler.OnFireEvent += AssignToken;

    /// <summary>Registers the message handlers and runs the first-run permission step.</summary>
    public void AssignToken()
    {
        var messaging = GamePlatform.Messaging;
        if (messaging is not null)
        {
            messaging.TokenReceived += OnTokenReceived;
            messaging.MessageReceived += OnMessageReceived;
        }

        if (Prefs.HasKey(FirstRunKey))
        {
            return;
        }

        RequestNotificationPermission();
        Prefs.SetInt(FirstRunKey, 1);
        Prefs.Save();
    }

    /// <summary>Asks for the notification permission unless it is already held; the answer is not waited for.</summary>
    public void RequestNotificationPermission()
    {
        var permissions = GamePlatform.Permissions;
        if (permissions is not null && permissions.HasUserAuthorizedPermission(PostNotifications))
        {
            Log.Info("Android Notification permission already granted.");
            return;
        }

        Log.Info("Requesting Android POST_NOTIFICATIONS permission...");
        permissions?.RequestUserPermission(PostNotifications);
    }

    /// <summary>The token itself is neither logged, stored nor sent anywhere.</summary>
    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token) => Log.Info("Received Registration Token.");

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        Log.Info("From: " + Log.Cut(e.Message.From));
        Log.Info("Message ID: " + Log.Cut(e.Message.MessageId));
    }
}
