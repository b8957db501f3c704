using VanRoute.Engine;

namespace VanRoute.Platform.Services;

/// <summary>
/// The in-game face of the permission dialog, kept apart from its logic in <see cref="LocalNotificationPermission"/>:
/// a small modal panel with the question and the buttons "Allow" and "Don't allow", built on first use. The keyboard
/// answers too: Y or Enter allows, N or Escape refuses.
/// </summary>
public sealed class NotificationPermissionPrompt : Behaviour
{
    public const string AllowLabel = "Allow";
    public const string DenyLabel = "Don't allow";

    private Canvas? _canvas;
    private Text? _question;
    private bool _shown;

    /// <summary>The permission stand-in whose dialog this answers (set by the services bootstrap).</summary>
    public LocalNotificationPermission? Permissions { get; set; }

    /// <summary>True while the dialog is open.</summary>
    public bool Visible => Permissions?.PendingRequest is not null;

    /// <summary>The open dialog's question; empty when none is open.</summary>
    public string Question => Permissions?.PendingRequest is { } p ? LocalNotificationPermission.DialogText(p) : string.Empty;

    /// <summary>The panel's canvas once it has been shown.</summary>
    public Canvas? Panel => _canvas;

    public void Allow() => Permissions?.Answer(true);

    public void DontAllow() => Permissions?.Answer(false);

    protected override void Update()
    {
        var visible = Visible;
        if (visible)
        {
            if (Input.GetKeyDown(KeyCode.Y) || Input.GetKeyDown(KeyCode.Enter))
            {
                Allow();
                visible = false;
            }
            else if (Input.GetKeyDown(KeyCode.N) || Input.GetKeyDown(KeyCode.Escape))
            {
                DontAllow();
                visible = false;
            }
        }

        if (visible == _shown)
        {
            return;
        }

        _shown = visible;
        if (visible)
        {
            _canvas ??= BuildPanel();
            _question!.Value = Question;
        }

        _canvas?.GameObject.SetActive(visible);
    }

    protected override void OnDestroy()
    {
        if (_canvas is { IsAlive: true })
        {
            GameObject.Destroy(_canvas.GameObject);
        }
    }

    private Canvas BuildPanel()
    {
        var canvas = UI.Canvas("NotificationPermission_Canvas", sortOrder: 1000);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        UI.Backdrop(canvas);
        var panel = UI.Panel(canvas, "Permission_Panel", Place.Center(600f, 260f));
        _question = UI.Text(panel, "Question", string.Empty, Place.TopStrip(130f, 24f, 32f, 32f), TextStyle.Heading);
        UI.Button(panel, "Allow", AllowLabel, Place.BottomLeft(40f, 32f, 240f, 64f), Allow);
        UI.Button(panel, "Dont_Allow", DenyLabel, Place.BottomRight(40f, 32f, 240f, 64f), DontAllow, ButtonStyle.Secondary);
        return canvas;
    }
}
