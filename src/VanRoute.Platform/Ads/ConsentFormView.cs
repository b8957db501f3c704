using VanRoute.Engine;

namespace VanRoute.Platform.Ads;

/// <summary>
/// The consent form as the player sees it: a white card above everything else, in the consent service's own look
/// rather than the game's, with what the data is used for and the two answers "Consent" and "Do not consent". Mouse
/// and touch press the buttons; the keyboard answers with Enter (consent) or Escape (do not consent), a gamepad with
/// its south (consent) or east (do not consent) button.
/// </summary>
public sealed class ConsentFormView : Behaviour
{
    public const string ConsentLabel = "Consent";
    public const string DoNotConsentLabel = "Do not consent";
    public const string Title = "Van Route asks for your consent to use your personal data to:";

    private static readonly Color CardColor = Color.FromHex("#FFFFFF");
    private static readonly Color InkColor = Color.FromHex("#1F1F1F");
    private static readonly Color MutedInk = Color.FromHex("#5F6368");
    private static readonly Color Blue = Color.FromHex("#1A73E8");
    private static readonly Color Line = Color.FromHex("#DADCE0");

    private Canvas? _canvas;
    private Text? _heading;
    private bool _shown;

    /// <summary>The consent service whose form this answers (set by the services bootstrap).</summary>
    public LocalConsentService? Consent { get; set; }

    /// <summary>True while the form is open.</summary>
    public bool Visible => Consent?.FormShowing == true;

    /// <summary>The form's canvas once it has been shown.</summary>
    public Canvas? Panel => _canvas;

    public void GiveConsent() => Consent?.Answer(true);

    public void DoNotConsent() => Consent?.Answer(false);

    protected override void Update()
    {
        var visible = Visible;
        if (visible && _shown)
        {
            if (Input.Overlay.GetKeyDown(KeyCode.Enter) || Input.Overlay.GetGamepadButtonDown(GamepadButton.South))
            {
                GiveConsent();
                visible = false;
            }
            else if (Input.Overlay.GetKeyDown(KeyCode.Escape) || Input.Overlay.GetGamepadButtonDown(GamepadButton.East))
            {
                DoNotConsent();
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
            _canvas ??= Build();
            _heading!.Value = Consent!.ShowingPrivacyOptions
                ? "Your privacy choices for Van Route. You can change your answer at any time:"
                : Title;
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

    private Canvas Build()
    {
        var canvas = UI.Canvas("ConsentForm_Canvas", sortOrder: 1200);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        UI.Backdrop(canvas, "Backdrop", new Color(0f, 0f, 0f, 0.55f));
        var card = UI.Panel(canvas, "Consent_Card", Place.Center(720f, 600f), CardColor, 18f);

        // The app's badge: a yellow rounded square with a van on it.
        UI.Image(card, "App_Icon", AdArt.AppBadge, Place.TopCenter(28f, 72f, 72f));
        _heading = UI.Text(card, "Heading", Title, Place.TopStrip(70f, 112f, 48f, 48f), TextStyle.Heading, TextAnchor.MiddleCenter, InkColor);
        _heading.FontSize = 26f;

        string[] uses =
        [
            "Personalised advertising and content, advertising and content measurement, audience research and services development",
            "Store and/or access information on a device",
        ];
        for (var i = 0; i < uses.Length; i++)
        {
            var row = UI.Empty(card, "Use_" + i, Place.TopStrip(66f, 196f + (i * 74f), 56f, 48f));
            UI.Image(row, "Tick", AdArt.Tick, Place.MiddleLeft(0f, 28f, 28f)).Color = Blue;
            UI.Text(row, "Text", uses[i], Place.Inset(44f, 0f, 0f, 0f), TextStyle.Body, TextAnchor.MiddleLeft, InkColor).FontSize = 19f;
        }

        UI.Panel(card, "Rule", Place.TopStrip(1f, 356f, 40f, 40f), Line, 0f);
        UI.Text(card, "Partners",
            "Your personal data will be processed and information from your device (cookies, unique identifiers and other device data) may be stored by, accessed by and shared with our ad partners. You can change your choice at any time in the settings.",
            Place.TopStrip(96f, 366f, 48f, 48f), TextStyle.Caption, TextAnchor.MiddleLeft, MutedInk).FontSize = 16f;

        var consent = UI.Button(card, "Consent", ConsentLabel, Place.BottomStrip(56f, 96f, 48f, 48f), GiveConsent);
        consent.GetComponent<Panel>()!.Color = Blue;
        consent.GetComponentInChildren<Text>()!.Color = Color.White;
        var refuse = UI.Button(card, "Do_Not_Consent", DoNotConsentLabel, Place.BottomStrip(56f, 28f, 48f, 48f), DoNotConsent, ButtonStyle.Secondary);
        var refusePanel = refuse.GetComponent<Panel>()!;
        refusePanel.Color = CardColor;
        refusePanel.BorderWidth = 2f;
        refusePanel.BorderColor = Line;
        refuse.GetComponentInChildren<Text>()!.Color = Blue;
        return canvas;
    }
}
