using VanRoute.Engine;

namespace VanRoute.Scenes.Menu;

/// <summary>
/// Where an outside page goes when no browser can open it: a panel above every scene with the page's address and
/// a button that copies it, so the player can paste it into a browser themselves. It lives with the services and
/// opens whenever a link could not be handed over.
/// </summary>
public sealed class LinkPanel : Behaviour
{
    private Canvas? _canvas;
    private Text? _address;
    private Text? _status;
    private Button? _copy;

    /// <summary>The address on show; null while the panel is closed.</summary>
    public string? Showing { get; private set; }

    protected override void Awake() => Application.LinkNotOpened += Show;

    protected override void OnDestroy()
    {
        Application.LinkNotOpened -= Show;
        if (_canvas is { IsAlive: true })
        {
            GameObject.Destroy(_canvas.GameObject);
        }
    }

    /// <summary>Opens the panel with <paramref name="uri"/>.</summary>
    public void Show(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        _canvas ??= Build();
        Showing = uri.AbsoluteUri;
        _address!.Value = Showing;
        _copy!.Interactable = Application.ClipboardWriter is not null;
        _status!.Value = _copy.Interactable ? "No browser could be opened on this computer: copy the address and paste it into one." : "No browser could be opened on this computer: type this address into one.";
        _status.Color = UI.Theme.MutedText;
        _canvas.GameObject.SetActive(true);
    }

    /// <summary>Copies the address on show to the clipboard.</summary>
    public void Copy()
    {
        if (Showing is { } address && Application.CopyToClipboard(address))
        {
            _status!.Value = "Copied. Paste it into your browser's address bar.";
            _status.Color = UI.Theme.Success;
            Log.Info("Link address copied to the clipboard: " + address);
        }
    }

    public void Close()
    {
        Showing = null;
        _canvas?.GameObject.SetActive(false);
    }

    private Canvas Build()
    {
        var theme = UI.Theme;
        var canvas = UI.Canvas("Link_Panel_Canvas", sortOrder: 1500);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        UI.Backdrop(canvas, "Scrim");
        var box = UI.Panel(canvas, "Window", Place.Center(760f, 300f), theme.Surface.WithAlpha(1f), theme.CornerRadius);
        box.BorderWidth = 2f;
        box.BorderColor = theme.Border;
        var badge = UI.Panel(box, "Badge", Place.TopLeft(32f, 28f, 56f, 56f), theme.Primary.WithAlpha(0.16f), 28f);
        var icon = UI.Image(badge, "Icon", MenuIcons.Copy, Place.Inset(12f), theme.Primary);
        icon.RaycastTarget = false;
        var title = UI.Text(box, "Title", "OPEN THIS PAGE IN A BROWSER", Place.TopStrip(40f, 36f, 108f, 32f), TextStyle.Heading, TextAnchor.MiddleLeft);
        title.FontSize = 28f;
        title.Fit = TextFit.Shrink;
        _status = UI.Text(box, "Status", string.Empty, Place.TopStrip(26f, 100f, 32f, 32f), TextStyle.Caption, TextAnchor.MiddleLeft);
        _status.Fit = TextFit.Shrink;
        var field = UI.Panel(box, "Address_Field", Place.TopStrip(52f, 138f, 32f, 32f), theme.SurfaceRaised, theme.SmallRadius);
        field.BorderWidth = 2f;
        field.BorderColor = theme.Border;
        _address = UI.Text(field, "Address", string.Empty, Place.Inset(16f, 4f, 16f, 4f), TextStyle.Body, TextAnchor.MiddleLeft, theme.Primary);
        _address.Fit = TextFit.Shrink;
        _copy = UI.Button(box, "Copy", "COPY ADDRESS", Place.BottomCenter(28f, 300f, 60f, -165f), Copy, ButtonStyle.Accent);
        UI.Button(box, "Close", "CLOSE", Place.BottomCenter(28f, 300f, 60f, 165f), Close, ButtonStyle.Secondary);
        return canvas;
    }
}
