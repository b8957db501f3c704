namespace VanRoute.Engine;

/// <summary>
/// Something the user interface draws in its object's <see cref="UIRect"/>: a panel, an image, a text, a progress bar.
/// A graphic with <see cref="RaycastTarget"/> catches the pointer, so clicks do not reach what lies beneath it.
/// When a button, toggle or field uses it as its target graphic, <see cref="DrawColor"/> carries the state tint.
/// </summary>
public abstract class UIGraphic : Component
{
    private UIRect? _rect;

    /// <summary>Base colour (or tint of the picture).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the graphic catches the pointer and blocks clicks on elements beneath it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Whether the graphic draws (its object must also be active).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The object's layout.</summary>
    public UIRect Rect => _rect is { IsDestroyed: false } r ? r : (_rect = GetComponent<UIRect>() ?? throw new InvalidOperationException($"'{Name}' has no UIRect."));

    /// <summary>Enabled, alive and active in the hierarchy.</summary>
    public bool IsVisible => Enabled && IsAlive && GameObject.ActiveInHierarchy;

    /// <summary>The selectable whose state tints this graphic, if any.</summary>
    public UISelectable? TintSource { get; internal set; }

    /// <summary>The colour to draw with: <see cref="Color"/> times the state tint of the owning selectable.</summary>
    public Color DrawColor => TintSource is { IsDestroyed: false } s ? Multiply(Color, s.CurrentTint) : Color;

    internal static Color Multiply(Color c, Color tint) =>
        new(Math.Clamp(c.R * tint.R, 0f, 1f), Math.Clamp(c.G * tint.G, 0f, 1f), Math.Clamp(c.B * tint.B, 0f, 1f), Math.Clamp(c.A * tint.A, 0f, 1f));

    internal override void OnAttached()
    {
        if (GetComponent<UIRect>() is null)
        {
            GameObject.AddComponent<UIRect>();
        }

        // A selectable added before its graphic picks it up as its target.
        var selectable = GetComponent<UISelectable>();
        if (selectable is not null && selectable.TargetGraphic is null && this is not Text)
        {
            selectable.TargetGraphic = this;
        }
    }
}

/// <summary>A background: a colour with rounded corners, or a picture, with an optional border.</summary>
public sealed class Panel : UIGraphic
{
    /// <summary>A picture stretched over the panel, tinted by <see cref="UIGraphic.Color"/>; null for a plain colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Corner radius in reference pixels (0 for square corners).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Border thickness in reference pixels (0 for none).</summary>
    public float BorderWidth { get; set; }

    /// <summary>Border colour.</summary>
    public Color BorderColor { get; set; } = Color.Clear;
}

/// <summary>How an image is partly filled.</summary>
public enum ImageFill
{
    /// <summary>Drawn whole; <see cref="Image.FillAmount"/> is ignored.</summary>
    None,

    /// <summary>Revealed from the left (or the right with <see cref="Image.FillFromEnd"/>).</summary>
    Horizontal,

    /// <summary>Revealed from the bottom (or the top with <see cref="Image.FillFromEnd"/>).</summary>
    Vertical,

    /// <summary>Revealed as a pie sweep from the top, clockwise (anticlockwise with <see cref="Image.FillFromEnd"/>).</summary>
    Radial,
}

/// <summary>A picture with a tint, optionally partly filled (countdowns, gauges) and kept at its aspect.</summary>
public sealed class Image : UIGraphic
{
    private float _fillAmount = 1f;

    /// <summary>The picture; null draws a plain rectangle of the colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>How <see cref="FillAmount"/> reveals the picture.</summary>
    public ImageFill Fill { get; set; }

    /// <summary>Fraction shown, 0 to 1 (clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Fill from the other end: right, top, or anticlockwise.</summary>
    public bool FillFromEnd { get; set; }

    /// <summary>Keep the picture's proportions inside the rect (letterboxed, centred).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// Where the picture lands in window pixels: the whole rect, or the largest centred box of the picture's
    /// proportions with <see cref="PreserveAspect"/> (once its size is known).
    /// </summary>
    public ScreenRect DrawRect
    {
        get
        {
            var r = Rect.ScreenRect;
            if (!PreserveAspect || Sprite is not { Width: > 0, Height: > 0 } s || r.Width <= 0f || r.Height <= 0f)
            {
                return r;
            }

            var aspect = (float)s.Width / s.Height;
            var w = r.Width;
            var h = w / aspect;
            if (h > r.Height)
            {
                h = r.Height;
                w = h * aspect;
            }

            return new ScreenRect(r.X + ((r.Width - w) * 0.5f), r.Y + ((r.Height - h) * 0.5f), w, h);
        }
    }
}

/// <summary>Which way a progress bar fills.</summary>
public enum FillDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>A bar filled to <see cref="Value"/> over a background (loading, fuel, countdowns).</summary>
public sealed class ProgressBar : UIGraphic
{
    private float _value;

    public ProgressBar()
    {
        Color = new Color(0f, 0f, 0f, 0.45f);
        RaycastTarget = false;
    }

    /// <summary>Filled fraction, 0 to 1 (clamped; NaN counts as 0).</summary>
    public float Value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Colour of the filled part; <see cref="UIGraphic.Color"/> is the background.</summary>
    public Color FillColor { get; set; } = Color.White;

    /// <summary>Corner radius of the background and the fill, in reference pixels.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Gap between the background's edge and the fill, in reference pixels.</summary>
    public float Padding { get; set; }

    /// <summary>Which way the bar fills.</summary>
    public FillDirection Direction { get; set; }

    /// <summary>The filled part in window pixels.</summary>
    public ScreenRect FillRect
    {
        get
        {
            var r = Rect.ScreenRect.Inset(Padding * Rect.ScaleFactor);
            return Direction switch
            {
                FillDirection.LeftToRight => r with { Width = r.Width * _value },
                FillDirection.RightToLeft => new ScreenRect(r.Right - (r.Width * _value), r.Y, r.Width * _value, r.Height),
                FillDirection.BottomToTop => new ScreenRect(r.X, r.Bottom - (r.Height * _value), r.Width, r.Height * _value),
                _ => r with { Height = r.Height * _value },
            };
        }
    }
}
