/*
 * Covers two helpers of the interface: Sprite, which paints pixels in memory or names a picture
 * file, and UIEvent, which calls its listeners in order. The drawing methods return the sprite so
 * that calls can be chained, and the tests read single pixels back to judge the coverage of each
 * shape.
 */
using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Tests.Interface;

public sealed class SpriteAndEventTests : UITest
{
    [Fact]
    public void Drawing_helpers_paint_with_smooth_edges_and_raise_the_version()
    {
        var icon = new Sprite("Coin", 32, 32);
        var version = icon.Version;

        icon.FillCircle(16, 16, 10, Color.Yellow)
            .Ring(16, 16, 12, 2, Color.White)
            .FillPolygon(new Vector2[] { new(0, 0), new(8, 0), new(0, 8) }, Color.Red)
            .Line(0, 31.5f, 31, 31.5f, 1, Color.Blue);

        Assert.True(icon.Version > version);
        Assert.Equal(1f, icon.GetPixel(16, 16).A, 2);
        Assert.Equal(Color.FromBytes(255, 235, 4), icon.GetPixel(16, 16));
        Assert.Equal(0f, icon.GetPixel(28, 4).A);                    // outside every shape
        Assert.Equal(1f, icon.GetPixel(16, 4).R, 2);                  // on the white ring
        Assert.Equal(1f, icon.GetPixel(1, 1).R, 2);                   // inside the triangle
        // The long edge joins (8, 0) and (0, 8), so points inside have x + y below 8; here the sum
        // is 10.
        Assert.Equal(0f, icon.GetPixel(5, 5).A);                      // beyond its long edge
        // This pixel spans distances of about 9.2 to 10.6 from the disc's centre, so the radius of
        // 10 cuts through it and the alpha must be partial.
        Assert.InRange(icon.GetPixel(22, 23).A, 0.05f, 0.95f);       // the disc's soft edge
    }

    [Fact]
    public void Erasing_cuts_transparency_into_the_picture()
    {
        var gear = new Sprite("Gear", 16, 16).Clear(Color.White).Erase(s => s.FillCircle(8, 8, 4, Color.White));

        Assert.Equal(0f, gear.GetPixel(8, 8).A);
        Assert.Equal(1f, gear.GetPixel(1, 1).A);
    }

    [Fact]
    public void Gradients_run_from_one_colour_to_the_other()
    {
        var sky = new Sprite("Sky", 1, 10).FillGradient(0, 0, 1, 10, Color.Black, Color.White);

        Assert.True(sky.GetPixel(0, 0).R < 0.1f);
        Assert.True(sky.GetPixel(0, 9).R > 0.9f);
    }

    /// <summary>
    /// The refused paths climb out at once, start at a root, climb out after entering a folder, or
    /// name a drive. FromFile itself must throw, before any use of the sprite.
    /// </summary>
    [Theory]
    [InlineData("ui/coin.png", true)]
    [InlineData("flags/in.png", true)]
    [InlineData("../secrets.png", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("ui/../../x.png", false)]
    [InlineData("C:/x.png", false)]
    public void Picture_files_must_lie_inside_the_assets_folder(string path, bool accepted)
    {
        if (accepted)
        {
            Assert.Equal(path, Sprite.FromFile(path).AssetPath);
        }
        else
        {
            Assert.Throws<ArgumentException>(() => Sprite.FromFile(path));
        }
    }

    /// <summary>
    /// The first Invoke runs 1, logs the exception, runs 2 and then removes Second. The next Invoke
    /// adds just 1, giving 1, 2, 1. Second is a named local function so that adding and removing
    /// refer to equal delegates.
    /// </summary>
    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        var e = new UIEvent();
        var ran = new List<int>();
        void Second() => ran.Add(2);
        e.AddListener(() => ran.Add(1));
        e.AddListener(() => throw new InvalidOperationException("boom"));
        e.AddListener(Second);
        e.AddListener(() => e.RemoveListener(Second));       // takes effect from the next invoke

        e.Invoke();
        e.Invoke();

        Assert.Equal(new[] { 1, 2, 1 }, ran);
        Assert.True(Log.Contains(LogLevel.Error, "boom"));
    }
}
