namespace VanRoute.Engine;

/// <summary>Text roles of the type scale, as the builders apply them.</summary>
public enum TextStyle
{
    /// <summary>Screen titles: the largest size, bold.</summary>
    Title,

    /// <summary>Panel headings: bold.</summary>
    Heading,

    /// <summary>Body text.</summary>
    Body,

    /// <summary>Small print, in the muted colour.</summary>
    Caption,
}

/// <summary>
/// Builders for user-interface trees in scene code. Each makes a scene object under <c>parent</c> (any component of
/// the parent object: its canvas, panel, button or transform), places it with a <see cref="Place"/>, styles it from
/// <see cref="Theme"/> and returns its main component, whose properties can be adjusted afterwards:
/// <code>
/// var canvas = UI.Canvas("Menu_Canvas");
/// var menu = UI.Panel(canvas, "Main_Panel", Place.Center(560, 480));
/// UI.Text(menu, "Title", "VAN ROUTE", Place.TopStrip(80, 24), TextStyle.Title);
/// UI.Button(menu, "Play", "PLAY", Place.Row(0, 64, 16, 140, 48), Play);
/// UI.Button(menu, "Quit", "QUIT", Place.Row(1, 64, 16, 140, 48), Application.Quit, ButtonStyle.Danger);
/// </code>
/// Panels are shown and hidden with <see cref="GameObject.SetActive"/> on their object.
/// </summary>
public static class UI
{
    /// <summary>The palette and type scale the builders use.</summary>
    public static UITheme Theme { get; set; } = UITheme.Default;

    /// <summary>A user-interface root covering the window; higher <paramref name="sortOrder"/> draws on top.</summary>
    public static Canvas Canvas(string name, int sortOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<UIRect>().Apply(Place.Fill);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An invisible container, for grouping and for panels shown together.</summary>
    public static UIRect Empty(Component parent, string name, Place place) => Make(parent, name, place);

    /// <summary>A rounded panel; by default the theme's surface colour and corner radius. It blocks clicks beneath it.</summary>
    public static Panel Panel(Component parent, string name, Place place, Color? color = null, float? cornerRadius = null)
    {
        var rect = Make(parent, name, place);
        var panel = rect.GameObject.AddComponent<Panel>();
        panel.Color = color ?? Theme.Surface;
        panel.CornerRadius = cornerRadius ?? Theme.CornerRadius;
        return panel;
    }

    /// <summary>A full-cover dimming layer that blocks clicks on everything beneath it (behind a modal panel).</summary>
    public static Panel Backdrop(Component parent, string name = "Backdrop", Color? color = null) =>
        Panel(parent, name, Place.Fill, color ?? Theme.Scrim, 0f);

    /// <summary>A text label in the given role of the type scale; it shrinks or wraps to stay inside its rect.</summary>
    public static Text Text(Component parent, string name, string text, Place place, TextStyle style = TextStyle.Body,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var rect = Make(parent, name, place);
        var label = rect.GameObject.AddComponent<Text>();
        label.Value = text;
        label.Alignment = alignment;
        label.FontSize = style switch
        {
            TextStyle.Title => Theme.TitleSize,
            TextStyle.Heading => Theme.HeadingSize,
            TextStyle.Caption => Theme.CaptionSize,
            _ => Theme.BodySize,
        };
        label.Bold = style is TextStyle.Title or TextStyle.Heading;
        label.Color = color ?? (style == TextStyle.Caption ? Theme.MutedText : Theme.Text);
        if (style == TextStyle.Title)
        {
            label.Effect = TextEffect.Shadow;
        }

        return label;
    }

    /// <summary>A picture, kept at its proportions by default. It blocks clicks beneath it unless <see cref="UIGraphic.RaycastTarget"/> is cleared.</summary>
    public static Image Image(Component parent, string name, Sprite? sprite, Place place, Color? tint = null, bool preserveAspect = true)
    {
        var rect = Make(parent, name, place);
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = tint ?? Color.White;
        image.PreserveAspect = preserveAspect;
        return image;
    }

    /// <summary>A button with a text label; <paramref name="onClick"/> is bound to its click.</summary>
    public static Button Button(Component parent, string name, string label, Place place, Action? onClick = null, ButtonStyle style = ButtonStyle.Primary)
    {
        var button = ButtonBase(parent, name, place, onClick, style, out var labelColor);
        var text = Text(button, "Label", label, Place.Inset(12f, 4f, 12f, 4f), TextStyle.Body, TextAnchor.MiddleCenter, labelColor);
        text.Bold = true;
        text.Fit = TextFit.Shrink;
        return button;
    }

    /// <summary>A button showing a picture; <paramref name="onClick"/> is bound to its click.</summary>
    public static Button IconButton(Component parent, string name, Sprite icon, Place place, Action? onClick = null, ButtonStyle style = ButtonStyle.Secondary)
    {
        var button = ButtonBase(parent, name, place, onClick, style, out var iconColor);
        var image = Image(button, "Icon", icon, Place.Inset(10f), iconColor);
        image.RaycastTarget = false;
        return button;
    }

    /// <summary>A progress bar filled to <paramref name="value"/>, in the accent colour by default.</summary>
    public static ProgressBar Progress(Component parent, string name, Place place, float value = 0f, Color? fill = null)
    {
        var rect = Make(parent, name, place);
        var bar = rect.GameObject.AddComponent<ProgressBar>();
        bar.Value = value;
        bar.FillColor = fill ?? Theme.Accent;
        bar.CornerRadius = Theme.SmallRadius;
        bar.Padding = 3f;
        return bar;
    }

    /// <summary>A one-line text field with a placeholder, an optional character limit and content type.</summary>
    public static InputField InputField(Component parent, string name, Place place, string placeholder = "", int characterLimit = 0,
        InputContentType contentType = InputContentType.Standard)
    {
        var rect = Make(parent, name, place);
        var background = rect.GameObject.AddComponent<Panel>();
        background.Color = Theme.SurfaceRaised;
        background.CornerRadius = Theme.SmallRadius;
        background.BorderWidth = 2f;
        background.BorderColor = Theme.Border;
        var field = rect.GameObject.AddComponent<InputField>();
        field.TargetGraphic = background;
        field.CharacterLimit = characterLimit;
        field.ContentType = contentType;

        var hint = Text(field, "Placeholder", placeholder, Place.Inset(16f, 4f, 16f, 4f), TextStyle.Body, TextAnchor.MiddleLeft, Theme.MutedText);
        hint.Fit = TextFit.Shrink;
        var value = Text(field, "Text", string.Empty, Place.Inset(16f, 4f, 16f, 4f), TextStyle.Body, TextAnchor.MiddleLeft);
        value.Fit = TextFit.Shrink;
        field.Placeholder = hint;
        field.TextComponent = value;
        field.ShowValue();
        return field;
    }

    /// <summary>A check box with a label; its whole rect takes clicks.</summary>
    public static Toggle Toggle(Component parent, string name, string label, Place place, bool isOn = false, ToggleGroup? group = null,
        Action<bool>? onChanged = null)
    {
        var rect = Make(parent, name, place);
        var toggle = rect.GameObject.AddComponent<Toggle>();
        var box = Panel(toggle, "Box", Place.MiddleLeft(0f, 32f, 32f), Theme.SurfaceRaised, Theme.SmallRadius);
        box.BorderWidth = 2f;
        box.BorderColor = Theme.Border;
        toggle.TargetGraphic = box;
        var check = Panel(box, "Checkmark", Place.Inset(7f), Theme.Accent, 4f);
        check.RaycastTarget = false;
        toggle.Checkmark = check;
        Text(toggle, "Label", label, Place.Inset(44f, 0f, 0f, 0f), TextStyle.Body, TextAnchor.MiddleLeft).Fit = TextFit.Shrink;
        return Finish(toggle, isOn, group, onChanged);
    }

    /// <summary>
    /// A selectable card (a tab, an avatar, a flag, a vehicle): a raised panel with an optional picture and label,
    /// outlined in the accent colour while on. Put the cards of one choice in the same group.
    /// </summary>
    public static Toggle Choice(Component parent, string name, Place place, ToggleGroup? group, Sprite? icon = null, string? label = null,
        bool isOn = false, Action<bool>? onChanged = null)
    {
        var card = Panel(parent, name, place, Theme.SurfaceRaised, Theme.CornerRadius);
        var toggle = card.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = card;
        if (icon is not null)
        {
            var picture = Image(card, "Icon", icon, label is null ? Place.Inset(10f) : Place.Inset(10f, 10f, 10f, 44f));
            picture.RaycastTarget = false;
        }

        if (label is not null)
        {
            var text = Text(card, "Label", label, icon is null ? Place.Inset(10f) : Place.BottomStrip(36f, 6f, 8f, 8f), TextStyle.Body);
            text.Bold = true;
            text.Fit = TextFit.Shrink;
        }

        var outline = Panel(card, "Selected", Place.Fill, Color.Clear, Theme.CornerRadius);
        outline.BorderWidth = 4f;
        outline.BorderColor = Theme.Accent;
        outline.RaycastTarget = false;
        toggle.Checkmark = outline;
        return Finish(toggle, isOn, group, onChanged);
    }

    /// <summary>Makes the object a toggle group (one of its toggles on at a time).</summary>
    public static ToggleGroup ToggleGroup(Component owner, bool allowSwitchOff = false)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var group = owner.GameObject.GetComponent<ToggleGroup>() ?? owner.GameObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        return group;
    }

    private static Button ButtonBase(Component parent, string name, Place place, Action? onClick, ButtonStyle style, out Color labelColor)
    {
        var (fill, label) = Theme.ButtonColors(style);
        labelColor = label;
        var background = Panel(parent, name, place, fill, Theme.CornerRadius);
        var button = background.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        if (style == ButtonStyle.Ghost)
        {
            // A faint fill needs its alpha raised to show hover and press.
            button.Tints = new UITints(Color.White, new Color(1f, 1f, 1f, 2.5f), new Color(1f, 1f, 1f, 4f), new Color(1f, 1f, 1f, 0.5f));
        }

        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }

        return button;
    }

    private static Toggle Finish(Toggle toggle, bool isOn, ToggleGroup? group, Action<bool>? onChanged)
    {
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Checkmark!.Enabled = isOn;
        toggle.Group = group;
        if (onChanged is not null)
        {
            toggle.OnValueChanged.AddListener(onChanged);
        }

        return toggle;
    }

    private static UIRect Make(Component parent, string name, Place place)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject(name, parent.Transform);
        var rect = go.AddComponent<UIRect>();
        rect.Apply(place);
        return rect;
    }
}
