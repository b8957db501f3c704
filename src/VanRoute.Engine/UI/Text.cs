using System.Globalization;

namespace VanRoute.Engine;

/// <summary>Where text sits in its rect.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>How text is kept inside its rect.</summary>
public enum TextFit
{
    /// <summary>Wrap at word boundaries; if the lines are still too tall, shrink the font (down to the minimum size).</summary>
    Wrap,

    /// <summary>Keep each paragraph on one line and shrink the font until it fits (down to the minimum size).</summary>
    Shrink,

    /// <summary>Draw at the set size on one line per paragraph, even past the rect.</summary>
    Overflow,
}

/// <summary>A drawn effect behind text for legibility over busy backgrounds.</summary>
public enum TextEffect
{
    None,
    Shadow,
    Outline,
}

/// <summary>
/// A text label. <see cref="FontSize"/> is in reference pixels. Unless <see cref="Fit"/> is
/// <see cref="TextFit.Overflow"/>, the text never leaves its rect: it wraps or shrinks, and what still does not fit
/// at <see cref="MinFontSize"/> is cut with an ellipsis. The laid-out lines are cached in <see cref="Layout"/> and
/// recomputed only when the text, the style or the rect's size changes.
/// </summary>
public sealed class Text : UIGraphic
{
    private string _value = string.Empty;
    private float _fontSize = 24f;
    private float _minFontSize = 10f;
    private bool _bold;
    private TextFit _fit = TextFit.Wrap;
    private float _lineSpacing = 1.2f;
    private int _version;
    private int _number;
    private bool _hasNumber;
    private readonly TextLayout _layout = new();

    public Text()
    {
        RaycastTarget = false;
    }

    /// <summary>The string shown.</summary>
    public string Value
    {
        get => _value;
        set
        {
            value ??= string.Empty;
            if (string.Equals(_value, value, StringComparison.Ordinal))
            {
                return;
            }

            _value = value;
            _hasNumber = false;
            _version++;
        }
    }

    /// <summary>Font size in reference pixels.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => SetStyle(ref _fontSize, MathF.Max(1f, value));
    }

    /// <summary>The smallest size shrinking may reach, in reference pixels.</summary>
    public float MinFontSize
    {
        get => _minFontSize;
        set => SetStyle(ref _minFontSize, MathF.Max(1f, value));
    }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => SetStyle(ref _lineSpacing, MathF.Max(0.5f, value));
    }

    /// <summary>Bold face.</summary>
    public bool Bold
    {
        get => _bold;
        set
        {
            if (_bold != value)
            {
                _bold = value;
                _version++;
            }
        }
    }

    /// <summary>How the text is kept inside its rect.</summary>
    public TextFit Fit
    {
        get => _fit;
        set
        {
            if (_fit != value)
            {
                _fit = value;
                _version++;
            }
        }
    }

    /// <summary>Where the text block sits in the rect.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Shadow or outline behind the glyphs.</summary>
    public TextEffect Effect { get; set; }

    /// <summary>Colour of the shadow or outline.</summary>
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.6f);

    /// <summary>Shadow offset, or outline thickness, in reference pixels.</summary>
    public float EffectDistance { get; set; } = 2f;

    /// <summary>Raised when the text or its style changes.</summary>
    public int Version => _version;

    /// <summary>Shows a whole number; the string is formatted only when the number differs from the one shown.</summary>
    public void SetNumber(int number)
    {
        if (_hasNumber && number == _number)
        {
            return;
        }

        Value = number.ToString(CultureInfo.InvariantCulture);
        _number = number;
        _hasNumber = true;
    }

    /// <summary>The lines as they are drawn, in window pixels relative to the rect's top-left corner.</summary>
    public TextLayout Layout
    {
        get
        {
            var rect = Rect;
            var r = rect.ScreenRect;
            _layout.Update(this, r.Width, r.Height, rect.ScaleFactor, _version, UISystem.Measurer, UISystem.MeasurerVersion);
            return _layout;
        }
    }

    private void SetStyle(ref float field, float value)
    {
        if (field != value)
        {
            field = value;
            _version++;
        }
    }
}
