using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Scenes.Startup;

/// <summary>
/// The start-up screens' pictures, drawn in code: the game's logo badge, the splash backdrop, the glints that
/// circle the logo, the licence card's security pattern and hologram seal. Each is drawn once per run.
/// </summary>
public static class StartupArt
{
    // Each picture is drawn once, by whichever thread asks first; one asked for while it is being drawn is waited for.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Sprite>> Cache = new(StringComparer.Ordinal);

    private static Sprite Get(string name, Func<Sprite> make) =>
        Cache.GetOrAdd(name, static (_, m) => new Lazy<Sprite>(m, LazyThreadSafetyMode.ExecutionAndPublication), make).Value;

    /// <summary>
    /// Starts drawing the splash's pictures on the thread pool, one task each, so that the splash finds them drawn
    /// when it is built (they take longer to draw than the rest of the scene takes to build).
    /// </summary>
    public static void PrepareSplashInBackground()
    {
        _ = Task.Run(static () => SplashSky);
        _ = Task.Run(static () => Logo);
        _ = Task.Run(static () => (SideVan, Glint, Beam));
    }

    private static readonly Color Amber = Color.FromHex("#FFB627");
    private static readonly Color Teal = Color.FromHex("#2EC4B6");

    /// <summary>Where the van picture's two wheels stand, across its width.</summary>
    private static readonly float[] VanWheelCentres = [76f, 244f];
    private static readonly Color Night = Color.FromHex("#0E1621");

    // The drawn van's parts, the same in the badge and the side view.
    private static readonly Color VanShade = Color.FromHex("#D9901A");
    private static readonly Color VanGlass = Color.FromHex("#8FD3FF");
    private static readonly Color VanLamp = Color.FromHex("#FFF4C2");
    private static readonly Color VanTyre = Color.FromHex("#15181C");

    /// <summary>
    /// The logo badge: a round sign with the road winding up to the horizon and the yellow passenger van on it.
    /// </summary>
    public static Sprite Logo => Get("Logo", () =>
    {
        const int n = 256;
        var s = new Sprite("Logo", n, n);
        s.FillCircle(128, 128, 108, Color.FromHex("#12314F"));

        // Sky to horizon, hills, the sun.
        s.FillGradient(24, 24, 208, 120, Color.FromHex("#1C4E7A"), Color.FromHex("#F08A4B"));
        s.FillCircle(170, 118, 22, Color.FromHex("#FFD166"));
        s.FillPolygon([new(20, 150), new(70, 110), new(120, 146), new(170, 120), new(236, 150), new(236, 236), new(20, 236)], Color.FromHex("#1E5B4F"));
        s.FillPolygon([new(20, 170), new(90, 140), new(150, 166), new(236, 146), new(236, 236), new(20, 236)], Color.FromHex("#2A7A5E"));

        // The road to the horizon with its centre dashes.
        s.FillPolygon([new(118, 140), new(138, 140), new(214, 240), new(42, 240)], Color.FromHex("#2B2F36"));
        for (var i = 0; i < 5; i++)
        {
            var t0 = i / 5f;
            var y0 = 146 + (t0 * t0 * 90);
            var y1 = 146 + (((t0 + 0.1f) * (t0 + 0.1f)) * 90);
            s.Line(128, y0, 128, y1, 1.5f + (t0 * 5f), Color.FromHex("#F3F6FA"));
        }

        // The van, three-quarter front view on the road.
        var body = Amber;
        var shade = VanShade;
        s.FillRoundedRect(78, 150, 100, 62, 14, body);
        s.FillRoundedRect(78, 196, 100, 16, 6, shade);
        s.FillRoundedRect(88, 158, 80, 26, 6, VanGlass);
        s.FillRect(126, 158, 4, 26, body);
        s.FillRoundedRect(84, 188, 18, 9, 4, VanLamp);
        s.FillRoundedRect(154, 188, 18, 9, 4, VanLamp);
        s.FillRoundedRect(110, 192, 36, 6, 3, Color.FromHex("#1B1405"));
        s.FillRoundedRect(84, 210, 20, 16, 5, VanTyre);
        s.FillRoundedRect(152, 210, 20, 16, 5, VanTyre);

        // The picture stays inside the sign's face; the amber rim and its dark edge go round it.
        ClipCircle(s, 128, 128, 108);
        s.Ring(128, 128, 114, 13, Amber);
        s.Ring(128, 128, 123, 6, Color.FromHex("#0B1F33"));
        s.Ring(128, 128, 108, 2, Color.FromHex("#D9901A"));
        return s;
    });

    /// <summary>A soft glowing dot for the glints around the logo.</summary>
    public static Sprite Glint => Get("Glint", () =>
    {
        const int n = 64;
        var s = new Sprite("Glint", n, n);
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32, 32)) / 32f;
                var a = Math.Clamp(1f - d, 0f, 1f);
                s.SetPixel(x, y, new Color(1f, 0.88f, 0.5f, a * 0.8f));
            }
        }

        // A four-pointed sparkle over the glow.
        s.FillPolygon([new(32, 2), new(36, 28), new(62, 32), new(36, 36), new(32, 62), new(28, 36), new(2, 32), new(28, 28)], new Color(1f, 0.97f, 0.85f, 0.95f));
        s.FillCircle(32, 32, 6, Color.White);
        return s;
    });

    /// <summary>The splash backdrop: night blue into a warm dawn at the bottom.</summary>
    public static Sprite Backdrop => Get("Backdrop", () =>
    {
        var s = new Sprite("Backdrop", 64, 256);
        s.FillGradient(0, 0, 64, 170, Night, Color.FromHex("#1B3554"));
        s.FillGradient(0, 170, 64, 86, Color.FromHex("#1B3554"), Color.FromHex("#7A4A3A"));
        return s;
    });

    /// <summary>The profile screens' backdrop over the town: dark at the edges, clear in the middle.</summary>
    public static Sprite ProfileShade => Get("ProfileShade", () =>
    {
        var s = new Sprite("ProfileShade", 128, 72);
        for (var y = 0; y < 72; y++)
        {
            for (var x = 0; x < 128; x++)
            {
                var dx = (x - 64f) / 64f;
                var dy = (y - 36f) / 36f;
                var d = Math.Clamp(MathF.Sqrt((dx * dx) + (dy * dy)) / 1.3f, 0f, 1f);
                s.SetPixel(x, y, new Color(0.05f, 0.08f, 0.13f, 0.55f + (0.4f * d)));
            }
        }

        return s;
    });

    /// <summary>The licence card's background: pale paper with a fine wavy security print.</summary>
    public static Sprite LicencePaper => Get("LicencePaper", () =>
    {
        const int w = 640, h = 400;
        var s = new Sprite("LicencePaper", w, h);
        s.FillGradient(0, 0, w, h, Color.FromHex("#EAF4F1"), Color.FromHex("#F9E7C4"), vertical: false);
        var ink = new Color(0.18f, 0.55f, 0.52f, 0.16f);
        for (var k = 0; k < 18; k++)
        {
            var baseY = 20 + (k * 22);
            var prev = new Vector2(0, baseY);
            for (var x = 8; x <= w; x += 8)
            {
                var y = baseY + (MathF.Sin((x * 0.035f) + (k * 0.7f)) * 7f);
                s.Line(prev.X, prev.Y, x, y, 1.2f, ink);
                prev = new Vector2(x, y);
            }
        }

        // A big faint van wheel rosette behind the fields.
        var rose = new Color(0.85f, 0.55f, 0.1f, 0.12f);
        for (var i = 0; i < 24; i++)
        {
            var a = i * MathF.Tau / 24f;
            s.Line(470, 210, 470 + (MathF.Cos(a) * 130), 210 + (MathF.Sin(a) * 130), 2f, rose);
        }

        s.Ring(470, 210, 130, 3, rose);
        s.Ring(470, 210, 70, 3, rose);
        return s;
    });

    /// <summary>The licence's hologram seal: rainbow rings with a star.</summary>
    public static Sprite Hologram => Get("Hologram", () =>
    {
        const int n = 96;
        var s = new Sprite("Hologram", n, n);
        string[] hues = ["#FF7AA8", "#FFD166", "#7CF29C", "#6ED3FF", "#B48CFF"];
        for (var i = 0; i < hues.Length; i++)
        {
            s.Ring(48, 48, 44 - (i * 6), 5, Color.FromHex(hues[i]).WithAlpha(0.75f));
        }

        var star = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? 16f : 7f;
            var a = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            star[i] = new Vector2(48 + (MathF.Cos(a) * r), 48 + (MathF.Sin(a) * r));
        }

        s.FillPolygon(star, new Color(1f, 1f, 1f, 0.85f));
        return s;
    });

    /// <summary>
    /// The splash's sky over the town at dawn: night blue above, a warm glow at the horizon, stars, and the town's
    /// rooftops with a few lit windows along the bottom, above the road the van drives along.
    /// </summary>
    public static Sprite SplashSky => Get("SplashSky", () =>
    {
        const int w = 640, h = 360;
        var s = new Sprite("SplashSky", w, h);
        s.FillGradient(0, 0, w, 210, Night, Color.FromHex("#23456B"));
        s.FillGradient(0, 210, w, 80, Color.FromHex("#23456B"), Color.FromHex("#E0834F"));
        s.FillGradient(0, 290, w, 70, Color.FromHex("#2A2F38"), Color.FromHex("#15181D"));
        var rng = new Random(7);
        for (var i = 0; i < 70; i++)
        {
            var x = rng.Next(0, w);
            var y = rng.Next(0, 190);
            s.FillCircle(x, y, 0.6f + ((float)rng.NextDouble() * 0.9f), new Color(1f, 1f, 1f, 0.35f + ((float)rng.NextDouble() * 0.5f)));
        }

        // Rooftops: a far row in blue-grey, a near row darker, lit windows in the near row.
        var x0 = 0;
        while (x0 < w)
        {
            var bw = rng.Next(26, 60);
            var bh = rng.Next(40, 95);
            s.FillRect(x0, 290 - bh, bw - 2, bh, Color.FromHex("#2C3E57"));
            x0 += bw;
        }

        x0 = -10;
        while (x0 < w)
        {
            var bw = rng.Next(34, 74);
            var bh = rng.Next(24, 62);
            s.FillRect(x0, 290 - bh, bw - 3, bh, Color.FromHex("#1A2536"));
            for (var wy = 290 - bh + 8; wy < 282; wy += 12)
            {
                for (var wx = x0 + 6; wx < x0 + bw - 10; wx += 11)
                {
                    if (rng.NextDouble() < 0.3)
                    {
                        s.FillRect(wx, wy, 5, 6, Color.FromHex("#FFD27A").WithAlpha(0.85f));
                    }
                }
            }

            x0 += bw;
        }

        // The kerb and the road's centre dashes.
        s.FillRect(0, 290, w, 3, Color.FromHex("#8A8F99"));
        for (var dx = 0; dx < w; dx += 40)
        {
            s.FillRect(dx, 326, 22, 3, Color.FromHex("#E9E4D4").WithAlpha(0.8f));
        }

        return s;
    });

    /// <summary>The game's yellow passenger van from the side, facing right, with its headlight lit.</summary>
    public static Sprite SideVan => Get("SideVan", () =>
    {
        const int w = 320, h = 160;
        var s = new Sprite("SideVan", w, h);
        var body = Amber;
        var shade = VanShade;
        var glass = VanGlass;
        var dark = VanTyre;

        // Body with the raked bonnet at the front (right).
        s.FillPolygon([new(20, 34), new(226, 34), new(262, 70), new(298, 82), new(302, 126), new(16, 126)], body);
        s.FillRect(16, 110, 286, 16, shade);
        s.FillRoundedRect(12, 112, 26, 12, 4, Color.FromHex("#C0392B"));
        s.FillRoundedRect(284, 92, 18, 10, 4, VanLamp);

        // Windows: three passenger windows and the windscreen.
        for (var i = 0; i < 3; i++)
        {
            s.FillRoundedRect(34 + (i * 58), 44, 48, 32, 5, glass);
        }

        s.FillPolygon([new(212, 44), new(226, 44), new(254, 74), new(212, 76)], glass);
        s.Line(200, 40, 200, 118, 2f, shade);
        s.FillRect(20, 86, 270, 6, Teal);

        // Wheels.
        foreach (var cx in VanWheelCentres)
        {
            s.FillCircle(cx, 126, 26, dark);
            s.FillCircle(cx, 126, 12, Color.FromHex("#9AA3AE"));
            s.FillCircle(cx, 126, 4, dark);
        }

        return s;
    });

    /// <summary>The headlight's beam ahead of the van: a soft warm wedge.</summary>
    public static Sprite Beam => Get("Beam", () =>
    {
        const int w = 160, h = 64;
        var s = new Sprite("Beam", w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var u = x / (float)w;
                var spread = 4f + (u * 28f);
                var d = MathF.Abs(y - 32f) / spread;
                var a = Math.Clamp(1f - d, 0f, 1f) * (1f - u) * 0.45f;
                s.SetPixel(x, y, new Color(1f, 0.93f, 0.7f, a));
            }
        }

        return s;
    });

    /// <summary>A rounded pill for buttons drawn as pictures.</summary>
    public static Sprite Dot => Get("Dot", () =>
    {
        var s = new Sprite("Dot", 32, 32);
        s.FillCircle(16, 16, 15, Color.White);
        return s;
    });

    /// <summary>A ring that fills for the hold-to-skip button.</summary>
    public static Sprite Ring => Get("Ring", () =>
    {
        var s = new Sprite("Ring", 96, 96);
        s.Ring(48, 48, 44, 7, Color.White);
        return s;
    });

    private static void ClipCircle(Sprite s, float cx, float cy, float r)
    {
        for (var y = 0; y < s.Height; y++)
        {
            for (var x = 0; x < s.Width; x++)
            {
                if (Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy)) > r)
                {
                    s.SetPixel(x, y, Color.Clear);
                }
            }
        }
    }

    /// <summary>Teal, for the start-up screens' highlights.</summary>
    public static Color Highlight => Teal;
}
