namespace VanRoute.Engine;

/// <summary>
/// Measures text for layout (wrapping and shrink-to-fit). The desktop host sets one backed by the game font on
/// <see cref="UISystem.TextMeasurer"/>; without it <see cref="ApproximateTextMeasurer"/> is used.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of the text on one line at the font size in pixels.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);
}

/// <summary>
/// A stand-in measurer for headless runs: every character is 0.55 of the font size wide (0.6 in bold), which is
/// close to a sans-serif's average.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    /// <summary>The shared instance.</summary>
    public static readonly ApproximateTextMeasurer Instance = new();

    /// <summary>Width of one character as a fraction of the font size.</summary>
    public const float CharWidth = 0.55f;

    /// <summary>Width of one bold character as a fraction of the font size.</summary>
    public const float BoldCharWidth = 0.6f;

    /// <inheritdoc/>
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) =>
        text.Length * fontSize * (bold ? BoldCharWidth : CharWidth);
}
