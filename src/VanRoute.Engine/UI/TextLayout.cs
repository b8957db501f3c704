/*
 * Turns a label's string into positioned lines, choosing a font size and line breaks that suit the
 * rect. Text.Layout calls Update on each read; Update compares its inputs with the stored ones and
 * runs Compute when one differs. Compute tries sizes through Fits, which calls Break to split the
 * source into ranges and then measures them. Break runs once more at the chosen size, and those
 * ranges become TextLine entries, cut with an ellipsis where they do not fit. The ranges are
 * shared scratch state, so they are valid just for the size last passed to Break.
 */
namespace VanRoute.Engine;

/// <summary>One laid-out line: its characters, and its top-left corner and width in window pixels relative to the rect.</summary>
public readonly record struct TextLine(string Content, float X, float Y, float Width);

/// <summary>
/// The lines of a <see cref="Text"/> as drawn: the font size chosen in window pixels and each line's place. Made by
/// <see cref="Text.Layout"/> and reused until the text, its style, the rect's size or the measurer changes.
/// </summary>
public sealed class TextLayout
{
    private const string Ellipsis = "\u2026";

    /// <summary>
    /// Cleared and refilled in place by Compute, so a caller holding Lines sees the new content
    /// after a recompute; Revision tells it that this happened.
    /// </summary>
    private readonly List<TextLine> _lines = new();
    /// <summary>
    /// Start and length index into _source, so both must come from the same Update.
    /// </summary>
    private readonly List<(int Start, int Length)> _ranges = new();
    private string _source = string.Empty;
    private float _width = -1f;
    private float _height = -1f;
    private float _scale = -1f;
    private int _version = -1;
    private TextAnchor _alignment;
    private ITextMeasurer? _measurer;
    private int _measurerVersion = -1;

    /// <summary>The font size chosen, in window pixels.</summary>
    public float FontSize { get; private set; }

    /// <summary>Height of one line in window pixels.</summary>
    public float LineHeight { get; private set; }

    /// <summary>Whether some text had to be cut (it did not fit even at the minimum size).</summary>
    public bool Truncated { get; private set; }

    /// <summary>The lines, top to bottom.</summary>
    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>Raised each time the layout is recomputed.</summary>
    public int Revision { get; private set; }

    internal void Update(Text text, float width, float height, float scale, int version, ITextMeasurer measurer, int measurerVersion)
    {
        // Alignment is compared on its own because setting Text.Alignment does not raise the
        // label's version.
        if (version == _version && width == _width && height == _height && scale == _scale && text.Alignment == _alignment
            && ReferenceEquals(measurer, _measurer) && measurerVersion == _measurerVersion)
        {
            return;
        }

        _version = version;
        _width = width;
        _height = height;
        _scale = scale;
        _alignment = text.Alignment;
        _measurer = measurer;
        _measurerVersion = measurerVersion;
        _source = text.Value;
        Revision++;
        Compute(text, measurer);
    }

    private void Compute(Text text, ITextMeasurer m)
    {
        var bold = text.Bold;
        var maxSize = text.FontSize * _scale;
        // Taking the smaller of the two sizes keeps the search's lower bound from passing its
        // upper one when MinFontSize is set above FontSize.
        var minSize = MathF.Min(text.MinFontSize, text.FontSize) * _scale;
        var wrap = text.Fit == TextFit.Wrap;
        var size = maxSize;
        if (text.Fit != TextFit.Overflow && !Fits(m, maxSize, wrap, bold, text.LineSpacing))
        {
            // Largest size (to a quarter pixel) that fits, or the minimum.
            var lo = minSize;
            var hi = maxSize;
            size = minSize;
            // Halves the gap between a size taken as usable and one that failed. From 10 to 24
            // pixels the gap of 14 drops to about 0.22 after six passes, so few sizes are
            // measured.
            while (hi - lo > 0.25f)
            {
                var mid = (lo + hi) * 0.5f;
                if (Fits(m, mid, wrap, bold, text.LineSpacing))
                {
                    lo = mid;
                    size = mid;
                }
                else
                {
                    hi = mid;
                }
            }

            if (Fits(m, lo, wrap, bold, text.LineSpacing))
            {
                size = lo;
            }
        }

        FontSize = size;
        LineHeight = size * text.LineSpacing;
        // The ranges still belong to whichever size was tried last, which may have been rejected,
        // so they are rebuilt for the chosen size.
        Break(m, size, wrap && text.Fit != TextFit.Overflow, bold);

        var count = _ranges.Count;
        Truncated = false;
        if (text.Fit != TextFit.Overflow)
        {
            // At least one line is kept however low the rect is, and the 0.01 absorbs rounding
            // when lines fill the height exactly. A height of 60 with lines of 28.8 gives 2.08, so
            // two lines stay.
            var maxLines = Math.Max(1, (int)MathF.Floor((_height / LineHeight) + 0.01f));
            if (count > maxLines)
            {
                count = maxLines;
                Truncated = true;
            }
        }

        _lines.Clear();
        var (ax, ay) = AlignmentFactors(text.Alignment);
        var blockHeight = count * LineHeight;
        // Free height is shared out by the alignment factor: a height of 100 and a block of 57.6,
        // centred, start at 21.2. In Overflow mode the block can be taller than the rect, which
        // makes this negative.
        var top = (_height - blockHeight) * ay;
        for (var i = 0; i < count; i++)
        {
            var (start, length) = _ranges[i];
            var content = _source.Substring(start, length);
            var lastCut = Truncated && i == count - 1;
            var lineWidth = m.MeasureWidth(content, size, bold);
            if (text.Fit != TextFit.Overflow && (lastCut || lineWidth > _width + 0.01f))
            {
                content = CutToWidth(m, content, size, bold, lastCut);
                lineWidth = m.MeasureWidth(content, size, bold);
                Truncated = true;
            }

            var x = (_width - lineWidth) * ax;
            // Half of the line's extra height goes above the glyphs: size 24 in a line of 28.8
            // moves down by 2.4.
            var y = top + (i * LineHeight) + ((LineHeight - size) * 0.5f);
            _lines.Add(new TextLine(content, x, y, lineWidth));
        }
    }

    private string CutToWidth(ITextMeasurer m, string content, float size, bool bold, bool forceEllipsis)
    {
        var ellipsisWidth = m.MeasureWidth(Ellipsis, size, bold);
        var n = content.Length;
        if (!forceEllipsis && m.MeasureWidth(content, size, bold) <= _width + 0.01f)
        {
            return content;
        }

        // Room for the ellipsis is reserved while characters are dropped from the end; n may reach
        // 0, leaving the ellipsis alone.
        while (n > 0 && m.MeasureWidth(content.AsSpan(0, n), size, bold) + ellipsisWidth > _width + 0.01f)
        {
            n--;
        }

        // Trailing spaces go so the ellipsis touches the last word; a rect too narrow for the
        // ellipsis itself gets an empty line.
        return ellipsisWidth <= _width + 0.01f ? string.Concat(content.AsSpan(0, n).TrimEnd(), Ellipsis) : string.Empty;
    }

    /// <summary>
    /// Overwrites _ranges as a side effect.
    /// </summary>
    private bool Fits(ITextMeasurer m, float size, bool wrap, bool bold, float lineSpacing)
    {
        Break(m, size, wrap, bold);
        if (_ranges.Count * size * lineSpacing > _height + 0.01f)
        {
            return false;
        }

        foreach (var (start, length) in _ranges)
        {
            if (m.MeasureWidth(_source.AsSpan(start, length), size, bold) > _width + 0.01f)
            {
                return false;
            }
        }

        return true;
    }

    // Splits the source into line ranges: one per paragraph, or word-wrapped to the width.
    private void Break(ITextMeasurer m, float size, bool wrap, bool bold)
    {
        _ranges.Clear();
        var s = _source;
        var ps = 0;
        // Running while ps equals the length gives empty text one empty line, and a final newline
        // one too: "a\n" yields (0,1) and (2,0).
        while (ps <= s.Length)
        {
            var pe = s.IndexOf('\n', ps);
            if (pe < 0)
            {
                pe = s.Length;
            }

            // Drops the \r of a \r\n pair; the pe > ps test keeps the look-back inside this
            // paragraph.
            var end = pe > ps && s[pe - 1] == '\r' ? pe - 1 : pe;
            if (!wrap)
            {
                _ranges.Add((ps, end - ps));
            }
            else
            {
                WrapParagraph(m, ps, end, size, bold);
            }

            ps = pe + 1;
        }
    }

    /// <summary>
    /// Greedy wrap: a lineStart of -1 means no line is open, and lastFitEnd marks the end of the
    /// last word that fitted. With room for five equal characters, "aa bb cc" gives (0,5) and
    /// (6,2), the space at the break being skipped.
    /// </summary>
    private void WrapParagraph(ITextMeasurer m, int ps, int pe, float size, bool bold)
    {
        var s = _source;
        var first = _ranges.Count;
        var i = ps;
        var lineStart = -1;
        var lastFitEnd = -1;
        while (true)
        {
            if (lineStart < 0)
            {
                while (i < pe && s[i] == ' ')
                {
                    i++;
                }

                if (i >= pe)
                {
                    break;
                }

                lineStart = i;
                lastFitEnd = i;
            }

            var j = i;
            while (j < pe && s[j] == ' ')
            {
                j++;
            }

            var k = j;
            while (k < pe && s[k] != ' ')
            {
                k++;
            }

            if (m.MeasureWidth(s.AsSpan(lineStart, k - lineStart), size, bold) <= _width + 0.01f)
            {
                lastFitEnd = k;
                i = k;
                if (k >= pe)
                {
                    _ranges.Add((lineStart, lastFitEnd - lineStart));
                    break;
                }
            }
            else if (lastFitEnd > lineStart)
            {
                _ranges.Add((lineStart, lastFitEnd - lineStart));
                lineStart = -1;
                // Goes back to the end of the last fitting word, so the word that failed is tried
                // again on a new line.
                i = lastFitEnd;
            }
            else
            {
                // One word wider than the line: break it between characters.
                var cut = lineStart + 1;
                // The cut starts one character in, so each pass consumes something and the loop
                // ends even at zero width. With room for three, "abcdefg" splits into 3, 3 and 1.
                while (cut < k && m.MeasureWidth(s.AsSpan(lineStart, cut + 1 - lineStart), size, bold) <= _width + 0.01f)
                {
                    cut++;
                }

                _ranges.Add((lineStart, cut - lineStart));
                lineStart = -1;
                i = cut;
            }
        }

        // An empty or all-space paragraph still adds a zero-length line, so blank lines keep their
        // height.
        if (_ranges.Count == first)
        {
            _ranges.Add((ps, 0));
        }
    }

    /// <summary>Where an alignment puts text inside its rect: 0 left/top, 0.5 centre, 1 right/bottom.</summary>
    public static (float X, float Y) AlignmentFactors(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };
}
