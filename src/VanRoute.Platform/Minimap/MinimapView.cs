using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Platform.Minimap;

/// <summary>
/// The corner minimap: a north-up picture of the roads around the van, with the route line, the destination point
/// and the van's arrow, redrawn a few times a second into a pixel buffer (bytes R, G, B, A per pixel, rows from the
/// top) that the user interface shows as its picture. The roads are drawn once into a background raster; each
/// redraw copies the window round the van and draws over it, allocating nothing.
/// </summary>
public sealed class MinimapView : Behaviour
{
    private uint[] _background = [];
    private int _bgWidth;
    private int _bgHeight;
    private Vector2 _bgOrigin;     // world (x, z) of background pixel (0, 0): top-left is max z
    private float _next;

    public const uint WaterColor = 0xFF7A5A2Au;   // A B G R
    public const uint GroundColor = 0xFF4E6B46u;
    public const uint RoadColor = 0xFFD8D8D8u;
    public const uint RouteColor = 0xFFFFB020u;
    public const uint DestinationColor = 0xFF2020F0u;
    public const uint VanColor = 0xFF10D8FFu;
    public const uint BorderColor = 0xFF202020u;

    /// <summary>The land between the roads (set before <see cref="Setup"/>); the town's grass by default.</summary>
    public uint Ground { get; set; } = GroundColor;

    /// <summary>The roads (set before <see cref="Setup"/>).</summary>
    public uint Roads { get; set; } = RoadColor;

    /// <summary>Beyond the edge of the map: the sea round the town by default.</summary>
    public uint Outside { get; set; } = WaterColor;

    public int Width { get; private set; } = 192;

    public int Height { get; private set; } = 192;

    /// <summary>The picture, one A-B-G-R packed word per pixel (bytes R, G, B, A in memory), rows from the top.</summary>
    public uint[] Pixels { get; private set; } = new uint[192 * 192];

    /// <summary>Grows at each redraw, so the picture on screen knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Metres of the city per minimap pixel.</summary>
    public float MetresPerPixel { get; set; } = 1.8f;

    /// <summary>Redraws per second.</summary>
    public float RedrawRate { get; set; } = 6f;

    public RoadGraph? Graph { get; private set; }

    public MinimapRoute? Route { get; set; }

    public Transform? Van { get; set; }

    /// <summary>The picture on screen the minimap is copied into at each redraw (RGBA bytes, the same size).</summary>
    public Sprite? Target { get; set; }

    /// <summary>Raised after each redraw with the fresh pixels (the picture on screen copies them).</summary>
    public event Action<MinimapView>? Redrawn;

    /// <summary>Sets the size of the picture and the roads it shows, and draws the road background once.</summary>
    public void Setup(RoadGraph graph, float roadWidth, int width = 192, int height = 192)
    {
        if (!BitConverter.IsLittleEndian)
        {
            throw new PlatformNotSupportedException("The minimap packs its pixels for little-endian machines.");
        }

        Graph = graph;
        Width = width;
        Height = height;
        Pixels = new uint[width * height];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var n in graph.Nodes)
        {
            min = Vector2.Min(min, n);
            max = Vector2.Max(max, n);
        }

        var margin = 40f;
        min -= new Vector2(margin);
        max += new Vector2(margin);
        _bgWidth = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / MetresPerPixel));
        _bgHeight = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / MetresPerPixel));
        _bgOrigin = new Vector2(min.X, max.Y);
        _background = new uint[_bgWidth * _bgHeight];
        Array.Fill(_background, Ground);
        var halfPx = MathF.Max(1f, roadWidth * 0.5f / MetresPerPixel);
        foreach (var (a, b) in graph.Edges)
        {
            var pa = ToBackground(graph.Nodes[a]);
            var pb = ToBackground(graph.Nodes[b]);
            DrawLine(_background, _bgWidth, _bgHeight, pa, pb, halfPx, Roads);
        }

        Redraw();
    }

    protected override void Update()
    {
        _next -= Time.UnscaledDeltaTime;
        if (_next > 0f)
        {
            return;
        }

        _next = 1f / MathF.Max(0.5f, RedrawRate);
        Redraw();
    }

    /// <summary>
    /// Shows the minimap in a corner of the window: a framed picture on its own canvas under
    /// <paramref name="parent"/> (so it hides with it), top-right below the banner row unless placed otherwise.
    /// </summary>
    public Image ShowOn(Transform parent, Place? place = null, int sortOrder = 15)
    {
        var canvas = UI.Canvas("Minimap canvas", sortOrder);
        canvas.Transform.SetParent(parent, keepWorldPose: false);
        var frame = UI.Panel(canvas, "Minimap frame", place ?? Place.TopRight(14f, 96f, Width + 8f, Height + 8f), new Color(0f, 0f, 0f, 0.55f), 10f);
        frame.RaycastTarget = false;
        Target = new Sprite("Minimap", Width, Height);
        var image = UI.Image(frame, "Minimap", Target, Place.Inset(4f), preserveAspect: false);
        image.RaycastTarget = false;
        Redraw();
        return image;
    }

    /// <summary>Draws the picture now.</summary>
    public void Redraw()
    {
        var centre = Van is null ? Vector2.Zero : new Vector2(Van.Position.X, Van.Position.Z);
        // Background window round the van.
        var c = ToBackground(centre);
        var x0 = (int)MathF.Round(c.X) - (Width / 2);
        var y0 = (int)MathF.Round(c.Y) - (Height / 2);
        for (var y = 0; y < Height; y++)
        {
            var by = y0 + y;
            var row = y * Width;
            if (by < 0 || by >= _bgHeight)
            {
                Array.Fill(Pixels, Outside, row, Width);
                continue;
            }

            for (var x = 0; x < Width; x++)
            {
                var bx = x0 + x;
                Pixels[row + x] = bx < 0 || bx >= _bgWidth ? Outside : _background[(by * _bgWidth) + bx];
            }
        }

        var offset = new Vector2(x0, y0);
        if (Route is { Length: >= 0f } route && route.Path.Count >= 2)
        {
            for (var i = 1; i < route.Path.Count; i++)
            {
                DrawLine(Pixels, Width, Height, ToBackground(route.Path[i - 1]) - offset, ToBackground(route.Path[i]) - offset, 1.6f, RouteColor);
            }
        }

        if (Route?.Destination is { } dest && dest.IsAlive)
        {
            var p = ToBackground(new Vector2(dest.Position.X, dest.Position.Z)) - offset;
            p = Vector2.Clamp(p, new Vector2(5f), new Vector2(Width - 6, Height - 6));
            FillCircle(Pixels, Width, Height, p, 5f, BorderColor);
            FillCircle(Pixels, Width, Height, p, 3.8f, DestinationColor);
        }

        if (Van is not null)
        {
            var f = Van.Forward;
            var heading = new Vector2(f.X, -f.Z);   // picture y grows southwards
            if (heading.LengthSquared() < 1e-6f)
            {
                heading = new Vector2(0f, -1f);
            }

            heading = Vector2.Normalize(heading);
            var side = new Vector2(-heading.Y, heading.X);
            var mid = new Vector2(Width / 2f, Height / 2f);
            FillTriangle(Pixels, Width, Height, mid + (heading * 8f), mid - (heading * 6f) + (side * 6f), mid - (heading * 6f) - (side * 6f), BorderColor);
            FillTriangle(Pixels, Width, Height, mid + (heading * 6f), mid - (heading * 4.5f) + (side * 4.3f), mid - (heading * 4.5f) - (side * 4.3f), VanColor);
        }

        // Frame.
        for (var x = 0; x < Width; x++)
        {
            Pixels[x] = BorderColor;
            Pixels[((Height - 1) * Width) + x] = BorderColor;
        }

        for (var y = 0; y < Height; y++)
        {
            Pixels[y * Width] = BorderColor;
            Pixels[(y * Width) + Width - 1] = BorderColor;
        }

        Version++;
        if (Target is { Pixels: { } bytes } sprite && bytes.Length == Pixels.Length * 4)
        {
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(Pixels.AsSpan()).CopyTo(bytes);
            sprite.MarkChanged();
        }

        Redrawn?.Invoke(this);
    }

    /// <summary>The pixel of the road background under a world point (x, z).</summary>
    private Vector2 ToBackground(Vector2 world) =>
        new((world.X - _bgOrigin.X) / MetresPerPixel, (_bgOrigin.Y - world.Y) / MetresPerPixel);

    private static void DrawLine(uint[] px, int w, int h, Vector2 a, Vector2 b, float half, uint color)
    {
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - half));
        var maxX = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + half));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - half));
        var maxY = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + half));
        var ab = b - a;
        var len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        var half2 = half * half;
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
                if (Vector2.DistanceSquared(p, a + (ab * t)) <= half2)
                {
                    px[(y * w) + x] = color;
                }
            }
        }
    }

    private static void FillCircle(uint[] px, int w, int h, Vector2 c, float r, uint color) => DrawLine(px, w, h, c, c, r, color);

    private static void FillTriangle(uint[] px, int w, int h, Vector2 a, Vector2 b, Vector2 c, uint color)
    {
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var maxX = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var maxY = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d1 = Cross(b - a, p - a);
                var d2 = Cross(c - b, p - b);
                var d3 = Cross(a - c, p - c);
                var neg = d1 < 0 || d2 < 0 || d3 < 0;
                var pos = d1 > 0 || d2 > 0 || d3 > 0;
                if (!(neg && pos))
                {
                    px[(y * w) + x] = color;
                }
            }
        }
    }

    private static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);
}
