/*
 * Checks how a Place and the canvas scale turn into pixel rectangles. The reference size is
 * 1280x720, and by default the scale is the smaller of the width and height ratios, so the whole
 * reference area fits. Expected values are in screen pixels with the origin at the top left and y
 * pointing down. Tests read ScreenRect straight after a change, without running a frame, so the
 * layout has to be brought up to date on reading.
 */
using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Tests.Interface;

public sealed class LayoutTests : UITest
{
    /// <summary>
    /// Columns are the placement, the screen width and height, then the expected x, y, width and
    /// height. For top-right at 1280 wide, x is 1280 - 20 - 100 = 1160; at 1.5x it is 1920 - 30 -
    /// 150 = 1740. The pivot case puts the element's bottom-left corner on the screen centre, so y
    /// is 360 - 100 = 260.
    /// </summary>
    public static TheoryData<string, int, int, float, float, float, float> Placements => new()
    {
        // 1280x720 draws at 1x, 1920x1080 at 1.5x.
        { "top-left", 1280, 720, 20, 20, 100, 50 },
        { "top-left", 1920, 1080, 30, 30, 150, 75 },
        { "top-right", 1280, 720, 1160, 20, 100, 50 },
        { "top-right", 1920, 1080, 1740, 30, 150, 75 },
        { "bottom-center", 1280, 720, 590, 650, 100, 50 },
        { "bottom-center", 1920, 1080, 885, 975, 150, 75 },
        { "stretched", 1280, 720, 10, 20, 1240, 660 },
        { "stretched", 1920, 1080, 15, 30, 1860, 990 },
        { "pivot", 1280, 720, 640, 260, 100, 100 },
        { "pivot", 1920, 1080, 960, 390, 150, 150 },
        { "top-strip", 1920, 1080, 0, 15, 1920, 120 },
        // Ultra-wide: the height is matched (2x) and the centred 1280x720 area stays whole on screen.
        { "center-area", 3440, 1440, 440, 0, 2560, 1440 },
        // Tall: the width is matched so the reference width still fits.
        { "center-area", 1080, 1920, 0, 656.25f, 1080, 607.5f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Elements_land_where_their_anchors_put_them(string placement, int width, int height, float x, float y, float w, float h)
    {
        Screen.SetSize(width, height);
        var place = placement switch
        {
            "top-left" => Place.TopLeft(20, 20, 100, 50),
            "top-right" => Place.TopRight(20, 20, 100, 50),
            "bottom-center" => Place.BottomCenter(20, 100, 50),
            "stretched" => Place.Inset(10, 20, 30, 40),
            "pivot" => Place.Anchored(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 1f), Vector2.Zero, new(100, 100)),
            "top-strip" => Place.TopStrip(80, 10),
            _ => Place.Center(1280, 720),
        };
        var rect = Build(() => UI.Empty(UI.Canvas("Canvas"), "Element", place));

        var r = rect.ScreenRect;
        // Rounding to hundredths keeps float error from the scaling out of the exact comparison.
        Assert.Equal(new ScreenRect(x, y, w, h), r with { X = Round(r.X), Y = Round(r.Y), Width = Round(r.Width), Height = Round(r.Height) });
    }

    [Fact]
    public void Children_are_laid_out_inside_their_parent()
    {
        Screen.SetSize(1920, 1080);
        var (panel, child, strip) = Build(() =>
        {
            var p = UI.Panel(UI.Canvas("Canvas"), "Panel", Place.Center(400, 300));
            return (p, UI.Empty(p, "Corner", Place.BottomRight(10, 10, 40, 40)), UI.Empty(p, "Strip", Place.TopStrip(50, 0, 20, 20)));
        });

        // The panel: 600x450 px in the middle of 1920x1080.
        Assert.Equal(new ScreenRect(660, 315, 600, 450), panel.Rect.ScreenRect);
        // Margins and sizes scale by 1.5 as well: a margin of 10 becomes 15 px and a side of 40
        // becomes 60 px, measured from the panel's right and bottom edges.
        Assert.Equal(new ScreenRect(660 + 600 - 15 - 60, 315 + 450 - 15 - 60, 60, 60), child.ScreenRect);
        Assert.Equal(new ScreenRect(690, 315, 540, 75), strip.ScreenRect);
    }

    [Fact]
    public void Rects_follow_window_resizes_and_edits_and_are_cached_otherwise()
    {
        var rect = Build(() => UI.Empty(UI.Canvas("Canvas"), "Element", Place.TopRight(0, 0, 100, 100)));
        var first = rect.ScreenRect;
        var stamp = rect.LayoutStamp;

        // Reading the stamp again with nothing changed must give the same value; it moves on when
        // the layout is recomputed.
        Assert.Equal(stamp, rect.LayoutStamp);
        Screen.SetSize(1920, 1080);
        Assert.Equal(new ScreenRect(1770, 0, 150, 150), rect.ScreenRect);
        Assert.NotEqual(stamp, rect.LayoutStamp);

        // The offset is in canvas units, so -50 and 10 become -75 and 15 px: x goes from 1770 to
        // 1695.
        rect.AnchoredPosition = new Vector2(-50, 10);
        Assert.Equal(new ScreenRect(1695, 15, 150, 150), rect.ScreenRect);
        Assert.NotEqual(first, rect.ScreenRect);
    }

    /// <summary>
    /// At 2560x720 the width ratio is 2 and the height ratio is 1. Match blends between them
    /// geometrically, so 0.5 gives the square root of 2 x 1, about 1.414, and not the average 1.5.
    /// </summary>
    [Fact]
    public void Scale_modes_match_width_height_or_stay_constant()
    {
        var canvas = Build(() => UI.Canvas("Canvas"));
        Assert.Equal(1f, canvas.ComputeScaleFactor(2560, 720), 3);       // expand: height limits
        canvas.ScaleMode = CanvasScaleMode.MatchWidthOrHeight;
        canvas.Match = 0f;
        Assert.Equal(2f, canvas.ComputeScaleFactor(2560, 720), 3);
        canvas.Match = 1f;
        Assert.Equal(1f, canvas.ComputeScaleFactor(2560, 720), 3);
        canvas.Match = 0.5f;
        Assert.Equal(MathF.Sqrt(2f), canvas.ComputeScaleFactor(2560, 720), 3);
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        Assert.Equal(1f, canvas.ComputeScaleFactor(2560, 720), 3);
    }

    private static float Round(float v) => MathF.Round(v * 100f) / 100f;
}
