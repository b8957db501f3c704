/*
 * Supplies the content that test ads display, and paints their artwork with shape calls instead of
 * loading image files. The ad network calls Pick with its running response number, which wraps
 * around a fixed array and gives back one of its shared entries. An entry holds its texts and
 * colours plus a delegate to one of the private draw methods. That delegate runs when Picture is
 * first read, and the resulting sprite is kept for later reads.
 */
using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Platform.Ads;

/// <summary>What a test ad shows: an advertiser, a headline, a line of copy, a call to action and a product picture.</summary>
public sealed class AdCreative
{
    private readonly Func<Sprite> _draw;
    /// <summary>
    /// Null until Picture is first read; from then on everyone using this creative gets the same
    /// Sprite instance, so painting on it would alter every ad that shows it.
    /// </summary>
    private Sprite? _picture;

    internal AdCreative(string advertiser, string headline, string body, string callToAction, Color accent, Color background, Func<Sprite> draw)
    {
        Advertiser = advertiser;
        Headline = headline;
        Body = body;
        CallToAction = callToAction;
        Accent = accent;
        Background = background;
        _draw = draw;
    }

    public string Advertiser { get; }

    public string Headline { get; }

    public string Body { get; }

    public string CallToAction { get; }

    /// <summary>Colour of the call-to-action button and the highlights.</summary>
    public Color Accent { get; }

    /// <summary>Colour behind the product picture.</summary>
    public Color Background { get; }

    /// <summary>The product picture, drawn in code the first time it is needed.</summary>
    public Sprite Picture => _picture ??= _draw();
}

/// <summary>The local network's small catalogue of made-up advertisers, each with a product picture drawn in code.</summary>
public static class AdCreatives
{
    /// <summary>
    /// The order here is the order of rotation, because Pick uses the remainder as an index. With
    /// five entries, response 7 gives index 2; adding the length before the second remainder keeps
    /// negatives in range, so -1 gives index 4. The draw methods are only referenced here, not run.
    /// </summary>
    private static readonly AdCreative[] Catalogue =
    [
        new("Lemon Drop Soda", "Zesty, fizzy, ice cold", "Real lemons, no added sugar. Grab a bottle for the road.", "Find a store",
            Color.FromHex("#F2B705"), Color.FromHex("#FFF4C2"), DrawSoda),
        new("Summit Trail Tyres", "Grip for every season", "All-weather tyres that keep your van on the road in rain and snow.", "Learn more",
            Color.FromHex("#D94F30"), Color.FromHex("#E8EEF2"), DrawTyre),
        new("Harbor Roast Coffee", "Your morning, sorted", "Fresh beans roasted by the harbour. First delivery free.", "Order now",
            Color.FromHex("#8C5A3C"), Color.FromHex("#F5E6D8"), DrawCoffee),
        new("Puzzle Garden", "Match flowers, grow a garden", "Over 500 relaxing levels. Free to play.", "Install",
            Color.FromHex("#2E9E5B"), Color.FromHex("#DFF5E6"), DrawFlowers),
        new("SkyCast Weather", "Rain? You'll know first", "Minute-by-minute forecasts and storm alerts for your route.", "Install",
            Color.FromHex("#1A73E8"), Color.FromHex("#DCEBFF"), DrawWeather),
    ];

    public static IReadOnlyList<AdCreative> All => Catalogue;

    /// <summary>The creative of the <paramref name="response"/>-th ad response (the catalogue in turn).</summary>
    public static AdCreative Pick(int response) => Catalogue[((response % Catalogue.Length) + Catalogue.Length) % Catalogue.Length];

    private static Sprite DrawSoda()
    {
        var s = new Sprite("Ad_Soda", 256, 256);
        s.FillCircle(128f, 140f, 104f, Color.FromHex("#FFE27A"));
        s.FillRoundedRect(98f, 30f, 60f, 26f, 6f, Color.FromHex("#C0392B"));
        // The neck spans y 52 to 82, overlapping the cap (down to 56) and the body (from 76), so
        // no gap shows between the parts.
        s.FillRoundedRect(108f, 52f, 40f, 30f, 4f, Color.FromHex("#BFE3C8"));
        s.FillRoundedRect(82f, 76f, 92f, 156f, 30f, Color.FromHex("#BFE3C8"));
        s.FillRoundedRect(82f, 120f, 92f, 64f, 4f, Color.FromHex("#F2B705"));
        s.FillCircle(128f, 152f, 22f, Color.FromHex("#FFF4C2"));
        s.FillCircle(128f, 152f, 15f, Color.FromHex("#F2D600"));
        // Painted after the label so that the translucent shine runs across both glass and label.
        s.FillRoundedRect(94f, 90f, 12f, 120f, 6f, new Color(1f, 1f, 1f, 0.45f));
        s.FillCircle(196f, 86f, 8f, new Color(1f, 1f, 1f, 0.8f));
        s.FillCircle(212f, 116f, 5f, new Color(1f, 1f, 1f, 0.8f));
        s.FillCircle(48f, 104f, 6f, new Color(1f, 1f, 1f, 0.8f));
        return s;
    }

    private static Sprite DrawTyre()
    {
        var s = new Sprite("Ad_Tyre", 256, 256);
        s.FillCircle(128f, 128f, 108f, Color.FromHex("#262A2E"));
        for (var i = 0; i < 16; i++)
        {
            var a = i * MathF.Tau / 16f;
            // Each tread starts at radius 88 and ends at radius 106, turned 0.2 radians further,
            // which slants it. For i = 0 it runs from (216, 128) to about (232, 149).
            var (x0, y0) = (128f + (MathF.Cos(a) * 88f), 128f + (MathF.Sin(a) * 88f));
            var (x1, y1) = (128f + (MathF.Cos(a + 0.2f) * 106f), 128f + (MathF.Sin(a + 0.2f) * 106f));
            s.Line(x0, y0, x1, y1, 7f, Color.FromHex("#3E444A"));
        }

        s.FillCircle(128f, 128f, 64f, Color.FromHex("#B8C1C9"));
        s.Ring(128f, 128f, 58f, 6f, Color.FromHex("#8896A3"));
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.Tau / 5f;
            s.Line(128f, 128f, 128f + (MathF.Cos(a) * 52f), 128f + (MathF.Sin(a) * 52f), 12f, Color.FromHex("#DDE3E8"));
        }

        // Comes after the spokes to cover the point where all five meet.
        s.FillCircle(128f, 128f, 16f, Color.FromHex("#D94F30"));
        return s;
    }

    private static Sprite DrawCoffee()
    {
        var s = new Sprite("Ad_Coffee", 256, 256);
        s.FillCircle(128f, 200f, 90f, Color.FromHex("#E9D2BD"));
        // The handle goes in before the cup, whose right edge at x 184 then hides the ring's left
        // part.
        s.Ring(190f, 150f, 26f, 12f, Color.FromHex("#FFFFFF"));
        s.FillRoundedRect(56f, 96f, 128f, 120f, 26f, Color.FromHex("#FFFFFF"));
        s.FillRoundedRect(64f, 100f, 112f, 26f, 10f, Color.FromHex("#6B3F26"));
        s.FillRoundedRect(70f, 150f, 100f, 24f, 6f, Color.FromHex("#8C5A3C"));
        for (var i = 0; i < 3; i++)
        {
            // Wisps start at x 92, 120 and 148; each leans 8 right up to y 62, then back to its
            // starting x at y 40.
            var x = 92f + (i * 28f);
            s.Line(x, 84f, x + 8f, 62f, 6f, new Color(0.55f, 0.35f, 0.24f, 0.5f));
            s.Line(x + 8f, 62f, x, 40f, 6f, new Color(0.55f, 0.35f, 0.24f, 0.5f));
        }

        return s;
    }

    private static Sprite DrawFlowers()
    {
        var s = new Sprite("Ad_Flowers", 256, 256);
        var colours = new[] { "#E84A5F", "#FFB400", "#7E57C2", "#29B6F6" };
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                // Centres fall at 44, 128 and 212. Tiles are 76 wide on a step of 84, leaving gaps
                // of 8 and an outer margin of 6.
                var x = 44f + (col * 84f);
                var y = 44f + (row * 84f);
                s.FillRoundedRect(x - 38f, y - 38f, 76f, 76f, 14f, Color.FromHex((row + col) % 2 == 0 ? "#BDE8C9" : "#A5DDB6"));
                // Four colours over rows of three keep side-by-side and stacked flowers different:
                // the index moves by 1 across and by 3 down, neither a multiple of 4.
                var petal = Color.FromHex(colours[((row * 3) + col) % colours.Length]);
                for (var p = 0; p < 5; p++)
                {
                    var a = p * MathF.Tau / 5f;
                    s.FillCircle(x + (MathF.Cos(a) * 14f), y + (MathF.Sin(a) * 14f), 11f, petal);
                }

                // Petals begin 3 units from the middle (14 minus 11), so this disc of radius 8
                // closes the hole and must come last.
                s.FillCircle(x, y, 8f, Color.FromHex("#FFF3B0"));
            }
        }

        return s;
    }

    private static Sprite DrawWeather()
    {
        var s = new Sprite("Ad_Weather", 256, 256);
        // The sun and its rays precede the cloud, which has to overlap them.
        s.FillCircle(156f, 92f, 52f, Color.FromHex("#FFC83D"));
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8f;
            s.Line(156f + (MathF.Cos(a) * 64f), 92f + (MathF.Sin(a) * 64f), 156f + (MathF.Cos(a) * 80f), 92f + (MathF.Sin(a) * 80f), 7f, Color.FromHex("#FFC83D"));
        }

        s.FillCircle(84f, 150f, 40f, Color.White);
        s.FillCircle(132f, 132f, 52f, Color.White);
        s.FillCircle(180f, 156f, 36f, Color.White);
        // Fills between the three puffs and gives the cloud a flat base at y 194, just below the
        // lowest puff's 192.
        s.FillRoundedRect(50f, 150f, 166f, 44f, 22f, Color.White);
        // The points trace the zigzag outline in order, so reordering them changes the shape. The
        // top edge at y 186 sits inside the cloud, making the bolt appear attached to it.
        Span<Vector2> bolt = [new(130f, 186f), new(110f, 226f), new(128f, 226f), new(116f, 252f), new(150f, 212f), new(132f, 212f), new(146f, 186f)];
        s.FillPolygon(bolt, Color.FromHex("#1A73E8"));
        for (var i = 0; i < 4; i++)
        {
            s.Line(70f + (i * 34f), 204f, 62f + (i * 34f), 224f, 5f, Color.FromHex("#6FA8F5"));
        }

        return s;
    }
}
