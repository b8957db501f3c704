using System.Numerics;

namespace VanRoute.Engine;

/// <summary>
/// A named picture for the user interface: either a file in the game's assets folder (loaded by the drawer) or a
/// pixel buffer made in code (RGBA, 4 bytes a pixel, rows top to bottom). Every edit of a generated picture raises
/// <see cref="Version"/>, and the drawer uploads it again. The drawing helpers blend with smooth edges so icons
/// drawn in code look clean; coordinates are in picture pixels, the top-left pixel's centre at (0.5, 0.5).
/// </summary>
public sealed class Sprite
{
    private bool _erasing;

    private Sprite(string name, string? assetPath, byte[]? pixels, int width, int height)
    {
        Name = name;
        AssetPath = assetPath;
        Pixels = pixels;
        Width = width;
        Height = height;
    }

    /// <summary>A blank (transparent) picture of the given size, to draw into.</summary>
    public Sprite(string name, int width, int height)
        : this(name, null, new byte[CheckedSize(width, height) * 4], width, height)
    {
    }

    /// <summary>The picture's name (for logs and tools).</summary>
    public string Name { get; }

    /// <summary>Path of the picture file relative to the assets folder, or null for a generated picture.</summary>
    public string? AssetPath { get; }

    /// <summary>RGBA bytes of a generated picture; null for a file picture.</summary>
    public byte[]? Pixels { get; }

    /// <summary>Width in pixels (for a file picture: 0 until the drawer has loaded it).</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels (for a file picture: 0 until the drawer has loaded it).</summary>
    public int Height { get; private set; }

    /// <summary>Raised by every edit; the drawer re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Whether the picture is a pixel buffer made in code.</summary>
    public bool IsGenerated => Pixels is not null;

    /// <summary>
    /// A picture file of the assets folder, such as "ui/coin.png". Only plain relative paths inside the assets folder
    /// are accepted: rooted paths and ".." segments are refused.
    /// </summary>
    public static Sprite FromFile(string assetPath, string? name = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(assetPath);
        var normal = assetPath.Replace('\\', '/');
        if (Path.IsPathRooted(normal) || normal.StartsWith('/') || normal.Contains(':', StringComparison.Ordinal)
            || normal.Split('/').Any(part => part is ".." or ""))
        {
            throw new ArgumentException($"'{assetPath}' is not a path inside the assets folder.", nameof(assetPath));
        }

        return new Sprite(name ?? Path.GetFileNameWithoutExtension(normal), normal, null, 0, 0);
    }

    /// <summary>A picture made from RGBA bytes (copied), 4 bytes a pixel, rows top to bottom.</summary>
    public static Sprite FromPixels(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        var size = CheckedSize(width, height) * 4;
        if (rgba.Length != size)
        {
            throw new ArgumentException($"A {width}x{height} picture needs {size} bytes, not {rgba.Length}.", nameof(rgba));
        }

        return new Sprite(name, null, rgba.ToArray(), width, height);
    }

    /// <summary>
    /// Runs the drawing calls as an eraser: every shape they draw cuts transparency into the picture instead of
    /// painting (the hole of a gear, a notch in a badge). The shapes' colours only count by their alpha.
    /// </summary>
    public Sprite Erase(Action<Sprite> shapes)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        var was = _erasing;
        _erasing = true;
        try
        {
            shapes(this);
        }
        finally
        {
            _erasing = was;
        }

        return this;
    }

    /// <summary>The drawer reports the size of a loaded picture file.</summary>
    internal void SetLoadedSize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>Marks the pixels changed after editing <see cref="Pixels"/> directly.</summary>
    public void MarkChanged() => Version++;

    /// <summary>The colour of one pixel (transparent outside the picture).</summary>
    public Color GetPixel(int x, int y)
    {
        var px = Buffer();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return Color.Clear;
        }

        var i = ((y * Width) + x) * 4;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>Sets one pixel, replacing what was there.</summary>
    public Sprite SetPixel(int x, int y, Color color)
    {
        var px = Buffer();
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            Write(px, ((y * Width) + x) * 4, color);
            Version++;
        }

        return this;
    }

    /// <summary>Replaces every pixel with the colour.</summary>
    public Sprite Clear(Color color)
    {
        var px = Buffer();
        for (var i = 0; i < px.Length; i += 4)
        {
            Write(px, i, color);
        }

        Version++;
        return this;
    }

    /// <summary>Fills a rectangle.</summary>
    public Sprite FillRect(float x, float y, float width, float height, Color color) => FillRoundedRect(x, y, width, height, 0f, color);

    /// <summary>Fills a rectangle with rounded corners.</summary>
    public Sprite FillRoundedRect(float x, float y, float width, float height, float radius, Color color)
    {
        var half = new Vector2(width * 0.5f, height * 0.5f);
        var centre = new Vector2(x, y) + half;
        var r = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
        Cover(x, y, x + width, y + height, color, p =>
        {
            var q = Vector2.Abs(p - centre) - half + new Vector2(r);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
        });
        return this;
    }

    /// <summary>Fills a disc.</summary>
    public Sprite FillCircle(float cx, float cy, float radius, Color color)
    {
        var c = new Vector2(cx, cy);
        Cover(cx - radius, cy - radius, cx + radius, cy + radius, color, p => Vector2.Distance(p, c) - radius);
        return this;
    }

    /// <summary>Draws a ring of the given thickness, centred on the radius.</summary>
    public Sprite Ring(float cx, float cy, float radius, float thickness, Color color)
    {
        var c = new Vector2(cx, cy);
        var outer = radius + (thickness * 0.5f);
        Cover(cx - outer, cy - outer, cx + outer, cy + outer, color, p => MathF.Abs(Vector2.Distance(p, c) - radius) - (thickness * 0.5f));
        return this;
    }

    /// <summary>Draws a line with round ends.</summary>
    public Sprite Line(float x0, float y0, float x1, float y1, float thickness, Color color)
    {
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y1);
        var half = thickness * 0.5f;
        Cover(MathF.Min(x0, x1) - half, MathF.Min(y0, y1) - half, MathF.Max(x0, x1) + half, MathF.Max(y0, y1) + half, color, p =>
        {
            var ab = b - a;
            var len2 = ab.LengthSquared();
            var t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            return Vector2.Distance(p, a + (ab * t)) - half;
        });
        return this;
    }

    /// <summary>Fills a polygon given by its corners in order (either winding; self-crossing shapes fill even-odd).</summary>
    public Sprite FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3)
        {
            return this;
        }

        var pts = points.ToArray();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pts)
        {
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }

        Cover(minX, minY, maxX, maxY, color, p => PolygonDistance(pts, p));
        return this;
    }

    /// <summary>Fills a rectangle with a gradient from <paramref name="from"/> to <paramref name="to"/>, top to bottom or left to right.</summary>
    public Sprite FillGradient(float x, float y, float width, float height, Color from, Color to, bool vertical = true)
    {
        var px = Buffer();
        var x0 = Math.Max(0, (int)MathF.Floor(x));
        var y0 = Math.Max(0, (int)MathF.Floor(y));
        var x1 = Math.Min(Width, (int)MathF.Ceiling(x + width));
        var y1 = Math.Min(Height, (int)MathF.Ceiling(y + height));
        for (var py = y0; py < y1; py++)
        {
            for (var pxl = x0; pxl < x1; pxl++)
            {
                var t = vertical ? (py + 0.5f - y) / MathF.Max(height, 1e-3f) : (pxl + 0.5f - x) / MathF.Max(width, 1e-3f);
                Paint(px, ((py * Width) + pxl) * 4, Color.Lerp(from, to, t), 1f);
            }
        }

        Version++;
        return this;
    }

    private byte[] Buffer() => Pixels ?? throw new InvalidOperationException($"'{Name}' is a picture file and cannot be drawn into.");

    // Blends the colour over every pixel of the box, weighted by coverage from the signed distance at its centre.
    private void Cover(float minX, float minY, float maxX, float maxY, Color color, Func<Vector2, float> distance)
    {
        var px = Buffer();
        var x0 = Math.Max(0, (int)MathF.Floor(minX - 1f));
        var y0 = Math.Max(0, (int)MathF.Floor(minY - 1f));
        var x1 = Math.Min(Width, (int)MathF.Ceiling(maxX + 1f));
        var y1 = Math.Min(Height, (int)MathF.Ceiling(maxY + 1f));
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var coverage = Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                if (coverage > 0f)
                {
                    Paint(px, ((y * Width) + x) * 4, color, coverage);
                }
            }
        }

        Version++;
    }

    private static float PolygonDistance(Vector2[] v, Vector2 p)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-9f), 0f, 1f);
            d = MathF.Min(d, (w - (e * t)).LengthSquared());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < v[i].X + ((p.Y - v[i].Y) / (v[j].Y - v[i].Y) * (v[j].X - v[i].X)))
            {
                inside = !inside;
            }
        }

        var dist = MathF.Sqrt(d);
        return inside ? -dist : dist;
    }

    private static void Write(byte[] px, int i, Color c)
    {
        px[i] = ToByte(c.R);
        px[i + 1] = ToByte(c.G);
        px[i + 2] = ToByte(c.B);
        px[i + 3] = ToByte(c.A);
    }

    private void Paint(byte[] px, int i, Color c, float coverage)
    {
        if (_erasing)
        {
            var keep = 1f - (Math.Clamp(c.A, 0f, 1f) * coverage);
            px[i + 3] = ToByte(px[i + 3] / 255f * keep);
        }
        else
        {
            Blend(px, i, c, coverage);
        }
    }

    // Source-over blending of straight (not premultiplied) colours.
    private static void Blend(byte[] px, int i, Color c, float coverage)
    {
        var sa = Math.Clamp(c.A, 0f, 1f) * coverage;
        if (sa <= 0f)
        {
            return;
        }

        var da = px[i + 3] / 255f;
        var outA = sa + (da * (1f - sa));
        if (outA <= 0f)
        {
            return;
        }

        var dw = da * (1f - sa);
        px[i] = ToByte(((Math.Clamp(c.R, 0f, 1f) * sa) + (px[i] / 255f * dw)) / outA);
        px[i + 1] = ToByte(((Math.Clamp(c.G, 0f, 1f) * sa) + (px[i + 1] / 255f * dw)) / outA);
        px[i + 2] = ToByte(((Math.Clamp(c.B, 0f, 1f) * sa) + (px[i + 2] / 255f * dw)) / outA);
        px[i + 3] = ToByte(outA);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static int CheckedSize(int width, int height)
    {
        if (width is < 1 or > 8192 || height is < 1 or > 8192)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A picture is 1 to 8192 pixels a side, not {width}x{height}.");
        }

        return width * height;
    }
}
