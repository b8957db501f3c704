using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// The services root: its object lives for the whole run, and at each launch it asks for the notification
/// permission until the player grants it.
/// </summary>
public class PluginManager : Behaviour
{
    /// <summary>The child drawn above its siblings.</summary>
    public const string PluginCanvasName = "Canvas_Plugin";

    protected override void Awake() => GameObject.DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        var permissions = GamePlatform.Permissions;
        if (permissions is not null && !permissions.HasUserAuthorizedPermission(INotificationPermission.PostNotifications))
        {
            permissions.RequestUserPermission(INotificationPermission.PostNotifications);
        }
    }

    /// <summary>Scene-building check: moves the direct child "Canvas_Plugin", if any, to the last place so that it draws on top.</summary>
    public void OnValidate()
    {
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.Name == PluginCanvasName)
            {
                child.SetAsLastSibling();
                return;
            }
        }
    }
}
