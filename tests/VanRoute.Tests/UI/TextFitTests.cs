/*
 * Lays out one label per test and checks the lines, font size and truncation that come back. Label
 * builds the text on a canvas, then sets its size and fit mode, and each test reads Layout for the
 * result. The base class fixes the window at 1280x720, where canvas units and pixels agree, so the
 * expected widths can be worked out by hand from the measurer's 0.55 ratio. AssertInside is the
 * shared check that the lines stay within the rect.
 */
using VanRoute.Engine;

namespace VanRoute.Tests.Interface;

/// <summary>Text layout with the approximate measurer: 0.55 of the size a character (0.6 in bold).</summary>
public sealed class TextFitTests : UITest
{
    private Text Label(string value, float width, float height, TextFit fit, float size = 24f)
    {
        var text = Build(() => UI.Text(UI.Canvas("Canvas"), "Label", value, Place.TopLeft(0, 0, width, height)));
        text.FontSize = size;
        text.Fit = fit;
        return text;
    }

    /// <summary>
    /// Line positions are relative to the rect, so X may run from 0 to the rect's width less the
    /// line's own. The small tolerances absorb float rounding.
    /// </summary>
    private static void AssertInside(Text text)
    {
        var r = text.Rect.ScreenRect;
        var layout = text.Layout;
        foreach (var line in layout.Lines)
        {
            Assert.InRange(line.X, -0.01f, r.Width - line.Width + 0.02f);
            Assert.InRange(line.Width, 0f, r.Width + 0.02f);
        }

        Assert.True(layout.Lines.Count * layout.LineHeight <= r.Height + 0.02f, "the lines are taller than the rect");
    }

    [Fact]
    public void A_label_too_wide_for_one_line_shrinks_to_fit()
    {
        var text = Label("A long label for a button", 200, 40, TextFit.Shrink);   // 25 characters

        var layout = text.Layout;
        Assert.Single(layout.Lines);
        // 200 / (25 * 0.55) is about 14.55, the largest size that fits. The result may fall up to
        // 0.3 short of it but not exceed it.
        Assert.InRange(layout.FontSize, 200f / (25 * 0.55f) - 0.3f, 200f / (25 * 0.55f));
        Assert.False(layout.Truncated);
        AssertInside(text);
    }

    [Fact]
    public void Wrapped_text_breaks_at_words_and_keeps_its_size_when_the_lines_fit()
    {
        var text = Label("A long label for a button", 200, 100, TextFit.Wrap);   // 15 characters a line at 24

        var layout = text.Layout;
        Assert.Equal(24f, layout.FontSize);
        // "A long label" has 12 characters; adding " for" would make 16, one past the limit of 15.
        Assert.Equal(new[] { "A long label", "for a button" }, layout.Lines.Select(l => l.Content));
        AssertInside(text);
    }

    [Fact]
    public void Wrapped_text_too_tall_for_its_rect_shrinks()
    {
        var text = Label("Drive the passengers to the last stop before the night falls", 200, 60, TextFit.Wrap);

        // The 60 characters need at least four lines of 15 at size 24, far more than a height of
        // 60 can hold.
        Assert.True(text.Layout.FontSize < 24f);
        Assert.Contains("passengers", string.Join(" ", text.Layout.Lines.Select(l => l.Content)));
        AssertInside(text);
    }

    [Fact]
    public void A_word_longer_than_the_line_is_broken_between_characters()
    {
        var text = Label("Supercalifragilistic", 100, 200, TextFit.Wrap, 20);   // 11 px a character: 9 fit

        var lines = text.Layout.Lines.Select(l => l.Content).ToArray();
        // Joining without a separator shows that no character is lost and no hyphen is added at
        // the breaks.
        Assert.Equal("Supercalifragilistic", string.Concat(lines));
        Assert.All(lines, l => Assert.True(l.Length <= 9));
        AssertInside(text);
    }

    [Fact]
    public void What_cannot_fit_at_the_minimum_size_is_cut_with_an_ellipsis()
    {
        var text = Label("Welcome back, driver of the blue van", 60, 14, TextFit.Shrink);

        var layout = text.Layout;
        Assert.True(layout.Truncated);
        Assert.Single(layout.Lines);
        Assert.EndsWith("\u2026", layout.Lines[0].Content);
        // Even at size 10 the 36 characters need 198 px against a width of 60, so shrinking stops
        // there and the text is cut.
        Assert.Equal(10f, layout.FontSize);
        AssertInside(text);
    }

    [Fact]
    public void Layout_follows_the_window_scale_and_is_reused_until_something_changes()
    {
        var text = Label("Coins", 200, 40, TextFit.Shrink);
        var revision = text.Layout.Revision;
        Assert.Equal(revision, text.Layout.Revision);

        Screen.SetSize(1920, 1080);
        // The window is 1.5 times as large, so 24 becomes 36.
        Assert.Equal(36f, text.Layout.FontSize);
        Assert.NotEqual(revision, text.Layout.Revision);

        // The baseline is read again after the resize, so the difference of one below counts just
        // the number change; setting 640 twice costs a single new layout.
        revision = text.Layout.Revision;
        text.SetNumber(640);
        text.SetNumber(640);
        Assert.Equal("640", text.Value);
        Assert.Equal(revision + 1, text.Layout.Revision);
    }

    [Fact]
    public void Alignment_places_the_lines_in_the_rect()
    {
        var text = Label("Hi", 100, 50, TextFit.Shrink, 20);  // 22 px wide, 24 px line
        text.Alignment = TextAnchor.LowerRight;

        var line = Assert.Single(text.Layout.Lines);
        Assert.Equal(100f - 22f, line.X, 3);
        Assert.Equal(50f - 24f + 2f, line.Y, 3);
    }
}
