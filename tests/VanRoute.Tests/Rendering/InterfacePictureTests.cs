using System.Numerics;
using Raylib_cs;
using VanRoute.Rendering;

namespace VanRoute.Tests.Rendering;

/// <summary>
/// When the interface's kept picture goes out of date: a frame whose drawing calls differ in anything drawn is shown
/// call by call, and the picture is made again from the next.
/// </summary>
public class InterfacePictureTests
{
    private static readonly Font Regular = new() { BaseSize = 32, Texture = new Texture2D { Id = 7, Width = 512, Height = 512 } };
    private static readonly Font Bold = new() { BaseSize = 32, Texture = new Texture2D { Id = 8, Width = 512, Height = 512 } };
    private static readonly Texture2D Icon = new() { Id = 11, Width = 64, Height = 64 };
    private static readonly Texture2D OtherIcon = new() { Id = 12, Width = 64, Height = 64 };

    // A small frame: a panel, its border, an icon, a label, a pie.
    private static UiDrawList Frame(string change)
    {
        var list = new UiDrawList();
        list.Rounded(new Rectangle(40, 40, 300, 80), change == "panel rounder" ? 0.5f : 0.4f, change == "panel colour" ? new Color(200, 40, 40, 255) : new Color(36, 53, 74, 242));
        list.RoundedLines(new Rectangle(42, 42, 296, 76), 0.4f, change == "border thicker" ? 3f : 2f, new Color(255, 182, 39, 115));
        list.Texture(change == "other icon" ? OtherIcon : Icon, change == "icon redrawn" ? 2 : 1, new Rectangle(0, 0, 64, 64), new Rectangle(56, 56, 48, 48), Color.White);
        if (change == "call added")
        {
            list.Rect(new Rectangle(0, 0, 10, 10), Color.White);
        }

        var label = change == "same label, new string" ? new string("PLAY".AsSpan()) : change == "label" ? "PLAY!" : "PLAY";
        list.Text(change == "bold" ? Bold : Regular, label, new Vector2(change == "label moved" ? 121f : 120f, 64f), 60f, 30f, Color.White);
        list.Radial(new Rectangle(300, 50, 30, 30), change == "pie fuller" ? 0.51f : 0.5f, anticlockwise: change == "pie turned", default, 0, Color.White);
        return list;
    }

    [Theory]
    [InlineData("nothing", true)]
    [InlineData("same label, new string", true)]
    [InlineData("panel colour", false)]
    [InlineData("panel rounder", false)]
    [InlineData("border thicker", false)]
    [InlineData("other icon", false)]
    [InlineData("icon redrawn", false)]   // a generated picture updated in place: same texture, new version
    [InlineData("call added", false)]
    [InlineData("label", false)]
    [InlineData("label moved", false)]
    [InlineData("bold", false)]
    [InlineData("pie fuller", false)]
    [InlineData("pie turned", false)]
    public void A_frame_keeps_the_picture_only_when_it_draws_the_same_calls(string change, bool same)
    {
        Assert.Equal(same, Frame(change).SameAs(Frame("nothing")));
        Assert.Equal(same, Frame("nothing").SameAs(Frame(change)));
    }

    [Fact]
    public void A_list_cleared_for_the_next_frame_draws_the_same_again_only_with_the_same_calls()
    {
        var last = Frame("nothing");
        var list = Frame("nothing");
        list.Clear();
        Assert.False(list.SameAs(last));
        list.Rect(new Rectangle(0, 0, 10, 10), Color.White);
        Assert.False(list.SameAs(last));
    }

    // The picture is laid over the screen only where something was drawn: in squares, merged along each row. Whatever
    // a call may touch must be inside them (a text's glyphs reach past its measured line, a border past its rect), and
    // the squares end at the window's edge.
    [Fact]
    public void The_picture_covers_everything_the_calls_may_touch_and_stops_at_the_window()
    {
        var list = new UiDrawList();
        list.Text(Regular, "g", new Vector2(100f, 100f), 10f, 40f, Color.White);     // glyph may reach below y 140
        list.RoundedLines(new Rectangle(300, 10, 20, 20), 0f, 6f, Color.White);       // border drawn out to x 294
        list.Rect(new Rectangle(980, 700, 100, 100), Color.White);                    // past the 1000x720 window
        var layer = new UiLayer();
        layer.FindCovered(list, 1000, 720);
        var runs = layer.Runs.ToArray();

        static bool Covered(Rectangle[] runs, float x, float y) =>
            runs.Any(r => x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height);

        Assert.True(Covered(runs, 100f, 150f), "below the text's line");
        Assert.True(Covered(runs, 95f, 100f), "left of the text");
        Assert.True(Covered(runs, 295f, 20f), "the border outside its rect");
        Assert.True(Covered(runs, 999f, 719f), "the window's last pixel");
        Assert.False(Covered(runs, 600f, 300f), "an empty part of the screen");
        Assert.All(runs, r => Assert.True(r.X + r.Width <= 1000f && r.Y + r.Height <= 720f, $"run {r.X},{r.Y} {r.Width}x{r.Height} leaves the window"));
        Assert.Equal(runs.Length, runs.Distinct().Count());
    }

    // The smoothing pass draws the picture's squares with it and the rest of the screen without: together they must
    // reach every pixel once, or a strip of the scene would go undrawn (or be blended twice).
    [Fact]
    public void The_squares_and_the_rest_of_the_screen_reach_every_pixel_once()
    {
        const int width = 1000, height = 720;   // neither a whole number of squares
        var list = new UiDrawList();
        list.RoundedLines(new Rectangle(300, 10, 20, 20), 0f, 6f, Color.White);       // the first row
        list.Rect(new Rectangle(40, 300, 500, 70), Color.White);                      // empty rows above and below
        list.Rect(new Rectangle(100, 340, 50, 120), Color.White);                     // two runs in a row
        list.Rect(new Rectangle(700, 340, 50, 50), Color.White);
        list.Rect(new Rectangle(980, 700, 100, 100), Color.White);                    // the last row, past the window
        var layer = new UiLayer();
        layer.FindCovered(list, width, height);
        var count = new int[width * height];
        foreach (var r in layer.Covered.ToArray().Concat(layer.Outside.ToArray()))
        {
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height, $"area {r.X},{r.Y} {r.Width}x{r.Height} leaves the window");
            for (var y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
            {
                for (var x = (int)r.X; x < (int)(r.X + r.Width); x++)
                {
                    count[(y * width) + x]++;
                }
            }
        }

        var wrong = Array.FindIndex(count, c => c != 1);
        Assert.True(wrong < 0, wrong < 0 ? "" : $"pixel {wrong % width},{wrong / width} reached {count[wrong]} times");
    }
}
