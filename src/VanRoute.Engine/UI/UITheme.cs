namespace VanRoute.Engine;

/// <summary>The look of a button made by the builders.</summary>
public enum ButtonStyle
{
    /// <summary>The main action of a screen: primary colour, dark label.</summary>
    Primary,

    /// <summary>A quieter action: raised surface, light label.</summary>
    Secondary,

    /// <summary>A highlighted alternative (rewards, unlocks): accent colour, dark label.</summary>
    Accent,

    /// <summary>Leaving, quitting, spending: danger colour, light label.</summary>
    Danger,

    /// <summary>A faint fill that brightens on hover; for back arrows, links and minor actions.</summary>
    Ghost,
}

/// <summary>
/// One palette and type scale for every screen of the game. The <see cref="UI"/> builders read
/// <see cref="UI.Theme"/> for their defaults, so menus, the level HUD and the profile screens look alike.
/// Sizes are in reference pixels of the 1280x720 layout.
/// </summary>
public sealed class UITheme
{
    /// <summary>The game's standard look: deep night-blue surfaces, a school-bus yellow for actions, a teal accent.</summary>
    public static UITheme Default { get; } = new();

    /// <summary>Full-screen backdrops.</summary>
    public Color Background { get; init; } = Color.FromHex("#0E1621");

    /// <summary>Panels and cards.</summary>
    public Color Surface { get; init; } = Color.FromHex("#182433F2");

    /// <summary>Cards on panels, secondary buttons, field backgrounds.</summary>
    public Color SurfaceRaised { get; init; } = Color.FromHex("#24354A");

    /// <summary>The main action colour.</summary>
    public Color Primary { get; init; } = Color.FromHex("#FFB627");

    /// <summary>Text and icons on <see cref="Primary"/>.</summary>
    public Color OnPrimary { get; init; } = Color.FromHex("#1B1405");

    /// <summary>Highlights, selected toggles, progress fills.</summary>
    public Color Accent { get; init; } = Color.FromHex("#2EC4B6");

    /// <summary>Text and icons on <see cref="Accent"/>.</summary>
    public Color OnAccent { get; init; } = Color.FromHex("#06201D");

    /// <summary>Destructive or leaving actions, warnings.</summary>
    public Color Danger { get; init; } = Color.FromHex("#E5484D");

    /// <summary>Completed, unlocked, rewards.</summary>
    public Color Success { get; init; } = Color.FromHex("#46C46E");

    /// <summary>Main text.</summary>
    public Color Text { get; init; } = Color.FromHex("#F3F6FA");

    /// <summary>Secondary text: captions, hints, placeholders.</summary>
    public Color MutedText { get; init; } = Color.FromHex("#93A3B8");

    /// <summary>Thin borders and dividers.</summary>
    public Color Border { get; init; } = Color.FromHex("#FFFFFF24");

    /// <summary>The dimming layer behind a modal panel.</summary>
    public Color Scrim { get; init; } = Color.FromHex("#000000A6");

    /// <summary>Screen titles.</summary>
    public float TitleSize { get; init; } = 56f;

    /// <summary>Panel headings.</summary>
    public float HeadingSize { get; init; } = 34f;

    /// <summary>Body text and button labels.</summary>
    public float BodySize { get; init; } = 24f;

    /// <summary>Captions and small print.</summary>
    public float CaptionSize { get; init; } = 18f;

    /// <summary>Corner radius of panels and buttons.</summary>
    public float CornerRadius { get; init; } = 14f;

    /// <summary>Corner radius of small elements (toggles, bars, chips).</summary>
    public float SmallRadius { get; init; } = 8f;

    /// <summary>Height of a standard button.</summary>
    public float ButtonHeight { get; init; } = 64f;

    /// <summary>Height of a small button.</summary>
    public float SmallButtonHeight { get; init; } = 48f;

    /// <summary>Inner margin of panels.</summary>
    public float Padding { get; init; } = 24f;

    /// <summary>Gap between stacked elements.</summary>
    public float Spacing { get; init; } = 16f;

    /// <summary>Background and label colours of a button style.</summary>
    public (Color Fill, Color Label) ButtonColors(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => (Primary, OnPrimary),
        ButtonStyle.Secondary => (SurfaceRaised, Text),
        ButtonStyle.Accent => (Accent, OnAccent),
        ButtonStyle.Danger => (Danger, Text),
        _ => (Text.WithAlpha(0.06f), Text),
    };
}
