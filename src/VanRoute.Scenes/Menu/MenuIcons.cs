/*
 * Draws the menu's icons, badges and card pictures with shape calls and hands them out as shared
 * sprites. A public property or art method passes a key and a drawing function to Get, which runs
 * the function on the first request, keeps the result in Cache and returns that same sprite from
 * then on, so a change to a returned sprite shows wherever it is used. Within a drawing, y grows
 * downwards and order matters: later shapes cover earlier ones, and Erase cuts only into what is
 * already there. The cache is a plain dictionary without a lock, so requests must not overlap on
 * several threads.
 */
using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Scenes.Menu;

/// <summary>
/// The main menu's pictures, drawn in code. Icons are 64 x 64 white shapes, tinted by the button that shows them;
/// the coin, the badges and the weather and mode illustrations carry their own colours. Made once per run.
/// </summary>
public static class MenuIcons
{
    /// <summary>
    /// The icon drawings use literal coordinates on a 64-pixel grid, with 32 as the middle.
    /// Changing this value alone resizes the canvas but leaves the shapes where they are.
    /// </summary>
    public const int Size = 64;

    private static readonly Color W = Color.White;

    /// <summary>The coin's rim shadow and its stamped "R".</summary>
    private static readonly Color CoinStamp = Color.FromHex("#B7791F");
    /// <summary>
    /// Finished sprites by key. Nothing here removes an entry, and two pictures given the same key
    /// would both show whichever was requested first, so a new picture needs a key of its own.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Cache = new();

    /// <summary>
    /// Runs make only when the key is missing, and stores the sprite after make returns: if a
    /// drawing throws, nothing is kept and the next request draws again. The key is separate from
    /// the sprite's own name, for example key "WeatherArt2" for the sprite "Weather 2".
    /// </summary>
    private static Sprite Get(string name, Func<Sprite> make)
    {
        if (!Cache.TryGetValue(name, out var s))
        {
            s = make();
            Cache[name] = s;
        }

        return s;
    }

    private static Sprite New(string name, int w = Size, int h = Size) => new(name, w, h);

    public static Sprite Play => Get("Play", () =>
    {
        var s = New("Play");
        s.FillPolygon([new(20, 12), new(54, 32), new(20, 52)], W);
        return s;
    });

    public static Sprite Gear => Get("Gear", () =>
    {
        var s = New("Gear");
        for (var i = 0; i < 8; i++)
        {
            // Eight teeth, 45 degrees apart, run from radius 14 to 26. Their inner ends lie under
            // the disc of radius 19, so no gap shows, and stay outside the hub hole of radius 8.
            var a = i * MathF.Tau / 8f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            s.Line(32 + (d.X * 14), 32 + (d.Y * 14), 32 + (d.X * 26), 32 + (d.Y * 26), 10, W);
        }

        s.FillCircle(32, 32, 19, W);
        // The hole comes last because the disc would fill it again.
        s.Erase(e => e.FillCircle(32, 32, 8, W));
        return s;
    });

    public static Sprite Power => Get("Power", () =>
    {
        var s = New("Power");
        s.Ring(32, 34, 19, 6, W);
        // Opens the gap at the top of the ring, x 24 to 40 and y 4 to 26. It has to come before
        // the upright stroke, whose upper part lies in the same area and would be cut away too.
        s.Erase(e => e.FillRect(24, 4, 16, 22, W));
        s.Line(32, 10, 32, 32, 6, W);
        return s;
    });

    public static Sprite Back => Get("Back", () =>
    {
        var s = New("Back");
        s.Line(44, 12, 22, 32, 8, W);
        s.Line(22, 32, 44, 52, 8, W);
        return s;
    });

    /// <summary>
    /// The same cached sprite as Back, so redrawing Back changes this arrow as well. ChevronRight
    /// is its mirror image about x = 32: 44 becomes 20 and 22 becomes 42.
    /// </summary>
    public static Sprite ChevronLeft => Back;

    public static Sprite ChevronRight => Get("ChevronRight", () =>
    {
        var s = New("ChevronRight");
        s.Line(20, 12, 42, 32, 8, W);
        s.Line(42, 32, 20, 52, 8, W);
        return s;
    });

    /// <summary>A gold coin with a van-route "R" stamp.</summary>
    public static Sprite Coin => Get("Coin", () =>
    {
        var s = New("Coin");
        // Both discs have radius 27, but the dark one sits 2 pixels lower, so only a thin crescent
        // of it shows below the gold as the rim's shadow.
        s.FillCircle(32, 33, 27, CoinStamp);
        s.FillCircle(32, 31, 27, Color.FromHex("#F6C343"));
        s.Ring(32, 31, 20, 3, Color.FromHex("#D69E2E"));
        s.FillRoundedRect(25, 19, 6, 25, 2, CoinStamp);
        s.Ring(33, 26, 6, 5, CoinStamp);
        s.Line(31, 32, 40, 43, 5, CoinStamp);
        s.FillCircle(22, 21, 4, new Color(1f, 1f, 1f, 0.55f));
        return s;
    });

    public static Sprite Lock => Get("Lock", () =>
    {
        var s = New("Lock");
        s.Ring(32, 26, 12, 6, W);
        // Keeps only the upper half of the ring as the shackle. The cut reaches down to y = 40,
        // into the area of the body, so the body must be drawn afterwards. The two legs at x 20
        // and 44 (32 minus and plus the radius 12) then run to y = 32, 2 pixels into the body,
        // which closes the joint.
        s.Erase(e => e.FillRect(14, 26, 36, 14, W));
        s.Line(20, 26, 20, 32, 6, W);
        s.Line(44, 26, 44, 32, 6, W);
        s.FillRoundedRect(14, 30, 36, 26, 6, W);
        s.Erase(e =>
        {
            e.FillCircle(32, 40, 4, W);
            e.FillRect(30, 40, 4, 8, W);
        });
        return s;
    });

    public static Sprite Check => Get("Check", () =>
    {
        var s = New("Check");
        s.Line(14, 33, 27, 46, 8, W);
        s.Line(27, 46, 50, 19, 8, W);
        return s;
    });

    /// <summary>A green disc with a white tick: the completed mark.</summary>
    public static Sprite DoneBadge => Get("DoneBadge", () =>
    {
        var s = New("DoneBadge");
        s.FillCircle(32, 32, 28, Color.FromHex("#46C46E"));
        s.Ring(32, 32, 27, 3, Color.FromHex("#2F9E55"));
        s.Line(19, 33, 28, 42, 6, W);
        s.Line(28, 42, 45, 23, 6, W);
        return s;
    });

    public static Sprite Star => Get("Star", () =>
    {
        var s = New("Star");
        Span<Vector2> pts = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, which is straight up because y grows downwards, and steps 36
            // degrees, switching between the outer radius 28 and the inner radius 12. Point 0 is
            // (32, 6) and point 1 about (39, 24.3). The centre is at y = 34 because the lower tips
            // reach only about 22.7 below it: the star spans y 6 to 56.7, nearly centred on the
            // canvas.
            var a = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            var r = i % 2 == 0 ? 28f : 12f;
            pts[i] = new Vector2(32 + (MathF.Cos(a) * r), 34 + (MathF.Sin(a) * r));
        }

        s.FillPolygon(pts, W);
        return s;
    });

    public static Sprite Shield => Get("Shield", () =>
    {
        var s = New("Shield");
        s.FillPolygon([new(32, 6), new(54, 14), new(52, 34), new(32, 58), new(12, 34), new(10, 14)], W);
        // The tick is cut out instead of drawn: a white tick on the white shield would not show.
        s.Erase(e =>
        {
            e.Line(22, 31, 30, 39, 5, W);
            e.Line(30, 39, 43, 24, 5, W);
        });
        return s;
    });

    /// <summary>Three rising bars: analytics.</summary>
    public static Sprite Chart => Get("Chart", () =>
    {
        var s = New("Chart");
        // The bars share a baseline: y plus height is 56 for all three, so a change to one number
        // needs the opposite change to the other.
        s.FillRoundedRect(10, 36, 12, 20, 3, W);
        s.FillRoundedRect(26, 24, 12, 32, 3, W);
        s.FillRoundedRect(42, 10, 12, 46, 3, W);
        return s;
    });

    /// <summary>A cloud: values fetched from a server.</summary>
    public static Sprite CloudIcon => Get("CloudIcon", () =>
    {
        var s = New("CloudIcon");
        Cloud(s, 18, 24, 0.72f, W);
        return s;
    });

    /// <summary>A bell: push messages and notifications.</summary>
    public static Sprite Bell => Get("Bell", () =>
    {
        var s = New("Bell");
        s.FillCircle(32, 26, 16, W);
        s.FillPolygon([new(16, 26), new(48, 26), new(54, 46), new(10, 46)], W);
        s.FillCircle(32, 52, 6, W);
        s.FillCircle(32, 9, 4, W);
        return s;
    });

    /// <summary>Two overlapping sheets: copy.</summary>
    public static Sprite Copy => Get("Copy", () =>
    {
        var s = New("Copy");
        s.FillRoundedRect(22, 8, 32, 38, 5, W);
        s.Erase(e => e.FillRoundedRect(27, 13, 22, 28, 3, W));
        // The front sheet is filled solid before it is hollowed, so it covers the corner of the
        // back sheet, and hollowing it also removes the back sheet's lines inside it. That makes
        // the front sheet look opaque although its middle is empty.
        s.FillRoundedRect(10, 20, 32, 38, 5, W);
        s.Erase(e => e.FillRoundedRect(15, 25, 22, 28, 3, W));
        return s;
    });

    /// <summary>Three sliders: more settings.</summary>
    public static Sprite Sliders => Get("Sliders", () =>
    {
        var s = New("Sliders");
        for (var i = 0; i < 3; i++)
        {
            var y = 14 + (i * 18);
            s.Line(8, y, 56, y, 4, W);
            var x = i switch { 0 => 40, 1 => 20, _ => 46 };
            s.FillCircle(x, y, 7, W);
        }

        return s;
    });

    /// <summary>A keyboard: key bindings.</summary>
    public static Sprite Keyboard => Get("Keyboard", () =>
    {
        var s = New("Keyboard");
        s.FillRoundedRect(4, 16, 56, 34, 6, W);
        s.Erase(e =>
        {
            for (var row = 0; row < 2; row++)
            {
                for (var col = 0; col < 6; col++)
                {
                    // Keys of 6 pixels at a pitch of 8 leave 2 pixels between them. The last
                    // column covers x 49 to 55, which leaves the same 5-pixel margin to the body's
                    // edge as on the left.
                    e.FillRect(9 + (col * 8), 21 + (row * 8), 6, 6, W);
                }
            }

            e.FillRect(17, 39, 30, 6, W);
        });
        return s;
    });

    public static Sprite Grid => Get("Grid", () =>
    {
        var s = New("Grid");
        for (var i = 0; i < 4; i++)
        {
            // The remainder gives the column and the integer division the row: i = 2 lands at (10,
            // 34), i = 3 at (34, 34).
            s.FillRoundedRect(10 + ((i % 2) * 24), 10 + ((i / 2) * 24), 20, 20, 5, W);
        }

        return s;
    });

    /// <summary>A small van seen from the side (the other-games buttons and the garage).</summary>
    public static Sprite Van => Get("Van", () =>
    {
        var s = New("Van");
        s.FillRoundedRect(6, 18, 52, 26, 6, W);
        s.FillPolygon([new(44, 18), new(58, 30), new(58, 44), new(44, 44)], W);
        s.Erase(e =>
        {
            e.FillRoundedRect(11, 23, 10, 9, 2, W);
            e.FillRoundedRect(24, 23, 10, 9, 2, W);
            e.FillPolygon([new(44, 23), new(52, 31), new(44, 31)], W);
            // The wheel arches have radius 8 and the wheels drawn afterwards radius 6 on the same
            // centres, which leaves a 2-pixel gap that sets the wheels off from the body.
            e.FillCircle(18, 46, 8, W);
            e.FillCircle(46, 46, 8, W);
        });
        s.FillCircle(18, 46, 6, W);
        s.FillCircle(46, 46, 6, W);
        return s;
    });

    public static Sprite SteeringWheel => Get("SteeringWheel", () =>
    {
        var s = New("SteeringWheel");
        s.Ring(32, 32, 24, 7, W);
        s.FillCircle(32, 34, 7, W);
        s.Line(10, 30, 26, 34, 7, W);
        s.Line(54, 30, 38, 34, 7, W);
        s.Line(32, 38, 32, 54, 7, W);
        return s;
    });

    public static Sprite Arrows => Get("Arrows", () =>
    {
        var s = New("Arrows");
        s.FillPolygon([new(4, 32), new(22, 16), new(22, 48)], W);
        s.FillPolygon([new(60, 32), new(42, 16), new(42, 48)], W);
        s.FillRoundedRect(26, 22, 12, 20, 3, W);
        return s;
    });

    public static Sprite Tilt => Get("Tilt", () =>
    {
        var s = New("Tilt");
        // A phone turned a little, with two arcs showing the motion.
        s.FillPolygon([new(24, 8), new(46, 14), new(38, 56), new(16, 50)], W);
        s.Erase(e => e.FillPolygon([new(26, 14), new(42, 18), new(36, 48), new(20, 44)], W));
        s.Line(6, 22, 4, 36, 3, W);
        s.Line(58, 28, 60, 42, 3, W);
        return s;
    });

    public static Sprite Ad => Get("Ad", () =>
    {
        var s = New("Ad");
        s.FillRoundedRect(6, 12, 52, 38, 7, W);
        s.Erase(e => e.FillPolygon([new(26, 21), new(42, 31), new(26, 41)], W));
        s.Line(22, 56, 42, 56, 4, W);
        return s;
    });

    public static Sprite NoSignal => Get("NoSignal", () =>
    {
        var s = New("NoSignal");
        s.Ring(32, 44, 30, 5, W);
        s.Ring(32, 44, 19, 5, W);
        // Removes everything from y = 44 down, turning the rings into arcs. The dot reaches below
        // that line, so it is drawn after the cut.
        s.Erase(e => e.FillRect(0, 44, 64, 20, W));
        s.FillCircle(32, 46, 5, W);
        s.Line(10, 8, 54, 56, 5, Color.FromHex("#E5484D"));
        return s;
    });

    public static Sprite Cart => Get("Cart", () =>
    {
        var s = New("Cart");
        s.Line(6, 12, 14, 12, 5, W);
        s.Line(14, 12, 20, 40, 5, W);
        s.FillPolygon([new(17, 18), new(56, 18), new(50, 38), new(21, 38)], W);
        s.Line(20, 40, 50, 40, 5, W);
        s.FillCircle(24, 50, 5, W);
        s.FillCircle(46, 50, 5, W);
        return s;
    });

    public static Sprite City => Get("City", () =>
    {
        var s = New("City");
        s.FillRect(6, 30, 12, 28, W);
        s.FillRect(20, 12, 14, 46, W);
        s.FillRect(36, 22, 10, 36, W);
        s.FillRect(48, 34, 10, 24, W);
        s.Erase(e =>
        {
            // Five rows of windows, at y 18, 26, 34, 42 and 50, in the tall middle tower only.
            for (var y = 18; y < 52; y += 8)
            {
                e.FillRect(23, y, 3, 4, W);
                e.FillRect(28, y, 3, 4, W);
            }
        });
        return s;
    });

    public static Sprite Snowflake => Get("Snowflake", () =>
    {
        var s = New("Snowflake");
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The arm's direction turned by 90 degrees; the two twigs go 6 outwards and 7 to
            // either side of it. For the arm pointing right, they run from (48, 32) to (54, 39)
            // and (54, 25).
            var n = new Vector2(-d.Y, d.X);
            s.Line(32, 32, 32 + (d.X * 26), 32 + (d.Y * 26), 5, W);
            var b = new Vector2(32, 32) + (d * 16);
            s.Line(b.X, b.Y, b.X + (d.X * 6) + (n.X * 7), b.Y + (d.Y * 6) + (n.Y * 7), 4, W);
            s.Line(b.X, b.Y, b.X + (d.X * 6) - (n.X * 7), b.Y + (d.Y * 6) - (n.Y * 7), 4, W);
        }

        return s;
    });

    // ---- illustrations -------------------------------------------------------------------------------------

    /// <summary>The picture of weather <paramref name="index"/> (0 sunny, 1 rain, 2 night, 3 storm) for its card.</summary>
    public static Sprite WeatherArt(int index) => Get("WeatherArt" + index, () => MakeWeather(index));

    /// <summary>
    /// Paints from back to front: sky, moon or sun, skyline, road, then clouds, rain and lightning.
    /// An index outside 0 to 3 gets the last sky and skyline colours, but no clouds, rain or
    /// lightning, since those test for exact values.
    /// </summary>
    private static Sprite MakeWeather(int index)
    {
        const int w = 256, h = 200;
        var s = New("Weather " + index, w, h);
        var (top, bottom) = index switch
        {
            0 => (Color.FromHex("#3FA9F5"), Color.FromHex("#BEE6FF")),
            1 => (Color.FromHex("#4A5A6B"), Color.FromHex("#93A4B5")),
            2 => (Color.FromHex("#0B1330"), Color.FromHex("#2A3B6E")),
            _ => (Color.FromHex("#1E1530"), Color.FromHex("#4B3F63")),
        };
        s.FillGradient(0, 0, w, h, top, bottom);

        if (index == 2)
        {
            // The fixed seed gives the same stars on each run.
            var rng = new Random(11);
            for (var i = 0; i < 40; i++)
            {
                s.FillCircle(rng.Next(4, w - 4), rng.Next(4, 120), 0.8f + ((float)rng.NextDouble() * 1.2f), new Color(1f, 1f, 0.9f, 0.8f));
            }

            s.FillCircle(188, 52, 24, Color.FromHex("#F4F1DE"));
            // Shapes the crescent by covering part of the moon with the sky's top colour. Erase
            // would cut through the sky as well.
            s.FillCircle(200, 44, 22, top);
        }

        if (index == 0)
        {
            s.FillCircle(190, 56, 40, new Color(1f, 0.92f, 0.5f, 0.25f));
            s.FillCircle(190, 56, 26, Color.FromHex("#FFD447"));
        }

        // Skyline.
        var skyline = index switch
        {
            0 => Color.FromHex("#6C8EAD"),
            1 => Color.FromHex("#5E6B78"),
            2 => Color.FromHex("#121A36"),
            _ => Color.FromHex("#221B33"),
        };
        int[] heights = [60, 92, 74, 110, 66, 98, 80, 58, 88];
        for (var i = 0; i < heights.Length; i++)
        {
            var x = (i * 30) - 6;
            // The bottom edge is at y = 190 whatever the height, and the road drawn later hides
            // everything below 160. A height of 60 fills y 130 to 190, of which 30 pixels stay
            // visible.
            s.FillRect(x, 150 - heights[i] + 40, 26, heights[i], skyline);
            if (index == 2)
            {
                for (var y = 150 - heights[i] + 50; y < 175; y += 12)
                {
                    s.FillRect(x + 5, y, 5, 5, new Color(1f, 0.8f, 0.4f, 0.85f));
                    s.FillRect(x + 15, y + 4, 5, 5, new Color(1f, 0.8f, 0.4f, 0.6f));
                }
            }
        }

        // Road.
        s.FillRect(0, 160, w, 40, Color.FromHex(index == 0 ? "#555B63" : "#3A3F46"));
        for (var x = 10; x < w; x += 48)
        {
            s.FillRect(x, 178, 24, 4, Art.Palette.LaneYellow);
        }

        if (index is 1 or 3)
        {
            var cloud = index == 1 ? Color.FromHex("#C9D3DD") : Color.FromHex("#6E6487");
            Cloud(s, 80, 50, 1.2f, cloud);
            Cloud(s, 180, 36, 1f, cloud);
            // The seed differs between rain (6) and storm (8), so the two cards do not share one
            // pattern of drops.
            var rng = new Random(5 + index);
            for (var i = 0; i < 70; i++)
            {
                var x = rng.Next(0, w);
                var y = rng.Next(60, 190);
                s.Line(x, y, x - 4, y + 12, 1.6f, new Color(0.85f, 0.92f, 1f, 0.6f));
            }

            if (index == 1)
            {
                for (var i = 0; i < 5; i++)
                {
                    s.FillRoundedRect(20 + (i * 50), 186, 26, 4, 2, new Color(0.7f, 0.8f, 0.9f, 0.5f));
                }
            }
        }

        if (index == 3)
        {
            s.FillPolygon([new(150, 52), new(132, 104), new(150, 104), new(136, 150), new(176, 90), new(156, 90), new(170, 52)], Color.FromHex("#FFE066"));
        }

        return s;
    }

    /// <summary>
    /// Draws a cloud scaled by k, where (x, y) is a point inside it, not its corner: it covers x -
    /// 18k to x + 58k and y - 22k to y + 24k. At (80, 50) with k = 1.2 that is x 58.4 to 149.6 and
    /// y 23.6 to 78.8. The bar ends level with the two outer puffs, giving a flat underside.
    /// </summary>
    private static void Cloud(Sprite s, float x, float y, float k, Color c)
    {
        s.FillCircle(x, y + (6 * k), 18 * k, c);
        s.FillCircle(x + (20 * k), y, 22 * k, c);
        s.FillCircle(x + (42 * k), y + (8 * k), 16 * k, c);
        s.FillRoundedRect(x - (12 * k), y + (6 * k), 66 * k, 18 * k, 9 * k, c);
    }

    /// <summary>The picture of a mode card: the city at dusk (0) or the snow road in the mountains (1).</summary>
    public static Sprite ModeArt(int mode) => Get("ModeArt" + mode, () => MakeMode(mode));

    /// <summary>
    /// Mode 0 is the city; any other value draws the snow road.
    /// </summary>
    private static Sprite MakeMode(int mode)
    {
        const int w = 320, h = 200;
        var s = New(mode == 0 ? "City mode" : "Snow mode", w, h);
        if (mode == 0)
        {
            s.FillGradient(0, 0, w, h, Color.FromHex("#FF9F5A"), Color.FromHex("#6A4C93"));
            s.FillCircle(240, 120, 34, Color.FromHex("#FFD39A"));
            int[] heights = [80, 120, 96, 140, 70, 110, 130, 84, 100, 76];
            for (var i = 0; i < heights.Length; i++)
            {
                var x = (i * 33) - 4;
                s.FillRect(x, 170 - heights[i], 30, heights[i], Color.FromHex("#2E2445"));
                for (var y = 180 - heights[i]; y < 160; y += 14)
                {
                    s.FillRect(x + 6, y, 6, 6, new Color(1f, 0.82f, 0.45f, 0.8f));
                    // Dims the right-hand window wherever i + y divides by 3. Rows are 14 apart,
                    // so this hits one row in three: in the first building, y 114 and 156 out of
                    // 100 to 156. No random numbers are needed.
                    s.FillRect(x + 18, y, 6, 6, new Color(1f, 0.82f, 0.45f, (i + y) % 3 == 0 ? 0.2f : 0.7f));
                }
            }

            s.FillRect(0, 168, w, 32, Color.FromHex("#3A3F46"));
            for (var x = 8; x < w; x += 50)
            {
                s.FillRect(x, 182, 26, 4, Art.Palette.LaneYellow);
            }
        }
        else
        {
            s.FillGradient(0, 0, w, h, Color.FromHex("#7FB8E6"), Color.FromHex("#E8F3FB"));
            s.FillPolygon([new(-20, 170), new(90, 40), new(200, 170)], Color.FromHex("#8AA2B8"));
            // The snow cap reuses the mountain's peak, and its outer lower corners lie close to
            // the slopes, so moving a mountain means moving its cap too.
            s.FillPolygon([new(90, 40), new(66, 68), new(80, 64), new(92, 74), new(104, 62), new(114, 68)], W);
            s.FillPolygon([new(120, 170), new(230, 28), new(350, 170)], Color.FromHex("#6F8AA3"));
            s.FillPolygon([new(230, 28), new(204, 62), new(220, 56), new(232, 68), new(246, 56), new(258, 64)], W);
            // One generator serves both the trees and the snowflakes, and each tree takes two
            // numbers from it. Changing the number of trees therefore also moves the flakes.
            var rng = new Random(3);
            for (var i = 0; i < 9; i++)
            {
                var x = rng.Next(0, w);
                Tree(s, x, 176, 0.7f + ((float)rng.NextDouble() * 0.5f));
            }

            s.FillRect(0, 172, w, 28, Color.FromHex("#F4F8FB"));
            s.FillPolygon([new(120, 200), new(150, 172), new(170, 172), new(200, 200)], Color.FromHex("#B9C6D1"));
            for (var i = 0; i < 60; i++)
            {
                s.FillCircle(rng.Next(0, w), rng.Next(0, h), 1.2f + ((float)rng.NextDouble() * 1.4f), new Color(1f, 1f, 1f, 0.85f));
            }
        }

        return s;
    }

    /// <summary>
    /// Draws a tree standing on baseY and 44k tall, trunk included. MakeMode passes 176, and the
    /// snow it paints from y = 172 hides the foot. The white cap is slightly wider than the green
    /// at the same height, so it overhangs.
    /// </summary>
    private static void Tree(Sprite s, float x, float baseY, float k)
    {
        var c = Color.FromHex("#2F5D50");
        s.FillPolygon([new(x, baseY - (44 * k)), new(x - (14 * k), baseY - (10 * k)), new(x + (14 * k), baseY - (10 * k))], c);
        s.FillPolygon([new(x, baseY - (44 * k)), new(x - (7 * k), baseY - (30 * k)), new(x + (7 * k), baseY - (30 * k))], W);
        s.FillRect(x - (2 * k), baseY - (10 * k), 4 * k, 10 * k, Color.FromHex("#4A3728"));
    }

    /// <summary>The backdrop behind mode selection and the level lists: a dusk road out of town.</summary>
    public static Sprite ModeBackdrop => Get("ModeBackdrop", () =>
    {
        const int w = 640, h = 360;
        var s = New("Mode backdrop", w, h);
        s.FillGradient(0, 0, w, 230, Color.FromHex("#0E1621"), Color.FromHex("#28415E"));
        s.FillGradient(0, 230, w, 130, Color.FromHex("#1B2735"), Color.FromHex("#0E1621"));
        int[] heights = [40, 66, 52, 90, 48, 72, 100, 58, 80, 44, 70, 94, 50, 64, 86, 42, 60, 76, 54, 68];
        for (var i = 0; i < heights.Length; i++)
        {
            var x = i * 32;
            s.FillRect(x, 232 - heights[i], 28, heights[i], Color.FromHex("#1A2A3C"));
            for (var y = 240 - heights[i]; y < 226; y += 10)
            {
                // Leaves one window in three dark, as rows are 10 apart; the i * 7 shifts the
                // pattern from one building to the next. In the first building, rows 200 and 220
                // are lit and 210 is dark.
                if ((i * 7 + y) % 3 != 0)
                {
                    s.FillRect(x + 6, y, 4, 4, new Color(1f, 0.78f, 0.4f, 0.35f));
                }
            }
        }

        // A road running to the horizon.
        s.FillPolygon([new(250, 232), new(390, 232), new(620, 360), new(20, 360)], Color.FromHex("#202A35"));
        for (var i = 0; i < 6; i++)
        {
            var t0 = i / 6f;
            var t1 = t0 + 0.08f;
            // Squaring t packs the dashes together near the horizon and stretches them towards the
            // viewer. The first runs from y 236 to about 236.8, the last from about 322 to 339,
            // while its half-width starts at 6 instead of 1.
            var y0 = 236 + (t0 * t0 * 124);
            var y1 = 236 + (t1 * t1 * 124);
            var w0 = 1 + (t0 * 6);
            var w1 = 1 + (t1 * 6);
            s.FillPolygon([new(320 - w0, y0), new(320 + w0, y0), new(320 + w1, y1), new(320 - w1, y1)], Color.FromHex("#F2C23080"));
        }

        return s;
    });

    /// <summary>A soft darkening from the left edge: keeps the home menu readable over the garage.</summary>
    public static Sprite SideShade => Get("SideShade", () =>
    {
        var s = New("Side shade", 256, 4);
        // Both ends have the same colour and differ only in alpha, so the shade fades without a
        // change of hue. It runs from left to right, so 4 rows are enough.
        s.FillGradient(0, 0, 256, 4, new Color(0.03f, 0.05f, 0.08f, 0.85f), new Color(0.03f, 0.05f, 0.08f, 0f), vertical: false);
        return s;
    });

    /// <summary>A darkening from the bottom edge, behind the garage's controls.</summary>
    public static Sprite BottomShade => Get("BottomShade", () =>
    {
        var s = New("Bottom shade", 4, 128);
        s.FillGradient(0, 0, 4, 128, new Color(0.03f, 0.05f, 0.08f, 0f), new Color(0.03f, 0.05f, 0.08f, 0.8f));
        return s;
    });
}
