using System.Numerics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace VanRoute.Rendering;

/// <summary>What one interface drawing call does.</summary>
internal enum UiOp : byte
{
    Rect,
    Rounded,
    RoundedLines,
    Texture,
    Radial,
    Text,
}

/// <summary>
/// One drawing call of the interface with everything it draws from: replaying it draws the same pixels, so two equal
/// lists of them draw the same picture.
/// </summary>
internal struct UiCommand : IEquatable<UiCommand>
{
    public UiOp Op;
    public bool Anticlockwise;
    public RColor Color;

    /// <summary>Where it is drawn: the rectangle, the textured quad's target, the pie's rect.</summary>
    public Rectangle Dest;

    /// <summary>The part of the texture drawn.</summary>
    public Rectangle Source;

    /// <summary>Roundness of a rounded rectangle; the pie's fill amount; a text's pixel size.</summary>
    public float A;

    /// <summary>Thickness of a rounded border.</summary>
    public float B;

    /// <summary>The texture drawn (a picture's or a font's atlas), and the picture's upload version.</summary>
    public Texture2D Texture;
    public int Version;

    /// <summary>A text's line and its font.</summary>
    public string? Text;
    public Font Font;

    public readonly bool Equals(UiCommand o) =>
        Op == o.Op && Anticlockwise == o.Anticlockwise && Color.R == o.Color.R && Color.G == o.Color.G && Color.B == o.Color.B &&
        Color.A == o.Color.A && Same(Dest, o.Dest) && Same(Source, o.Source) && A.Equals(o.A) && B.Equals(o.B) &&
        Texture.Id == o.Texture.Id && Texture.Width == o.Texture.Width && Texture.Height == o.Texture.Height && Version == o.Version &&
        Font.Texture.Id == o.Font.Texture.Id && Font.BaseSize == o.Font.BaseSize && string.Equals(Text, o.Text, StringComparison.Ordinal);

    public override readonly bool Equals(object? obj) => obj is UiCommand c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(Op, Dest.X, Dest.Y, Text);

    private static bool Same(Rectangle a, Rectangle b) => a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Width.Equals(b.Width) && a.Height.Equals(b.Height);
}

/// <summary>
/// The interface of one frame as a list of drawing calls: gathered first, then drawn, or compared with the last frame's
/// to tell whether the picture changed. Reused from frame to frame; it allocates only while it grows.
/// </summary>
internal sealed class UiDrawList
{
    private const int RadialSegments = 96;

    private UiCommand[] _items = new UiCommand[128];

    // One buffer for every line drawn: a line is encoded again each time it is drawn (a few hundred bytes a frame),
    // so that text that changes from frame to frame (a counter, a typewriter) allocates nothing here.
    private static byte[] _utf8 = new byte[256];

    public int Count { get; private set; }

    public ReadOnlySpan<UiCommand> Items => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    /// <summary>True when both lists hold the same calls in the same order.</summary>
    public bool SameAs(UiDrawList other)
    {
        if (other.Count != Count)
        {
            return false;
        }

        for (var i = 0; i < Count; i++)
        {
            if (!_items[i].Equals(other._items[i]))
            {
                return false;
            }
        }

        return true;
    }

    public void Rect(Rectangle dest, RColor color) => Add(new UiCommand { Op = UiOp.Rect, Dest = dest, Color = color });

    public void Rounded(Rectangle dest, float roundness, RColor color) =>
        Add(new UiCommand { Op = UiOp.Rounded, Dest = dest, A = roundness, Color = color });

    public void RoundedLines(Rectangle dest, float roundness, float thickness, RColor color) =>
        Add(new UiCommand { Op = UiOp.RoundedLines, Dest = dest, A = roundness, B = thickness, Color = color });

    public void Texture(Texture2D texture, int version, Rectangle source, Rectangle dest, RColor color) =>
        Add(new UiCommand { Op = UiOp.Texture, Texture = texture, Version = version, Source = source, Dest = dest, Color = color });

    /// <summary>A pie sweep over the rect from twelve o'clock; <paramref name="texture"/> with id 0 is a plain fill.</summary>
    public void Radial(Rectangle dest, float amount, bool anticlockwise, Texture2D texture, int version, RColor color) =>
        Add(new UiCommand { Op = UiOp.Radial, Dest = dest, A = amount, Anticlockwise = anticlockwise, Texture = texture, Version = version, Color = color });

    /// <summary>A line of text at its top-left corner; <paramref name="width"/> is its measured width (for its bounds).</summary>
    public void Text(Font font, string line, Vector2 position, float width, float size, RColor color) =>
        Add(new UiCommand { Op = UiOp.Text, Font = font, Text = line, Dest = new Rectangle(position.X, position.Y, width, size), A = size, Color = color });

    /// <summary>
    /// The screen area a call may touch, with a margin: a text's glyphs may reach somewhat beyond its measured line,
    /// a border is drawn outside its rect.
    /// </summary>
    public static Rectangle Bounds(in UiCommand c)
    {
        var r = c.Dest;
        var margin = c.Op switch
        {
            UiOp.Text => 2f + (0.3f * c.A),
            UiOp.RoundedLines => 2f + c.B,
            _ => 2f,
        };
        var height = c.Op == UiOp.Text ? c.A * 1.2f : r.Height;
        return new Rectangle(r.X - margin, r.Y - margin, r.Width + (2f * margin), height + (2f * margin));
    }

    private void Add(in UiCommand command)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, Count * 2);
        }

        _items[Count++] = command;
    }

    /// <summary>Draws every call in order into whatever is being drawn to.</summary>
    public void Replay()
    {
        for (var i = 0; i < Count; i++)
        {
            Draw(in _items[i]);
        }
    }

    private static unsafe void Draw(in UiCommand c)
    {
        switch (c.Op)
        {
            case UiOp.Rect:
                Raylib.DrawRectangleRec(c.Dest, c.Color);
                break;
            case UiOp.Rounded:
                Raylib.DrawRectangleRounded(c.Dest, c.A, 0, c.Color);
                break;
            case UiOp.RoundedLines:
                Raylib.DrawRectangleRoundedLinesEx(c.Dest, c.A, 0, c.B, c.Color);
                break;
            case UiOp.Texture:
                Raylib.DrawTexturePro(c.Texture, c.Source, c.Dest, Vector2.Zero, 0f, c.Color);
                break;
            case UiOp.Radial:
                DrawRadial(c.Dest, c.A, c.Anticlockwise, c.Texture.Id == 0 ? Rlgl.GetTextureIdDefault() : c.Texture.Id, c.Color);
                break;
            case UiOp.Text:
                var utf8 = NullTerminatedUtf8(c.Text!);
                fixed (byte* bytes = utf8)
                {
                    Raylib.DrawTextEx(c.Font, (sbyte*)bytes, new Vector2(c.Dest.X, c.Dest.Y), c.A, 0f, c.Color);
                }

                break;
        }
    }

    private static byte[] NullTerminatedUtf8(string s)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
        if (_utf8.Length < needed)
        {
            _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        }

        var n = Encoding.UTF8.GetBytes(s, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    // A pie sweep from twelve o'clock, clockwise (or anticlockwise), texture-mapped over the rect.
    private static void DrawRadial(Rectangle r, float amount, bool anticlockwise, uint textureId, RColor color)
    {
        var centre = new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
        var hw = r.Width * 0.5f;
        var hh = r.Height * 0.5f;
        var segments = Math.Max(1, (int)MathF.Ceiling(RadialSegments * amount));
        var sweep = MathF.Tau * amount * (anticlockwise ? -1f : 1f);
        // Quads (the last corner repeated) rather than triangles: Raylib's batch keeps the texture only for quads.
        Rlgl.CheckRenderBatchLimit(segments * 4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var prev = EdgePoint(0f, hw, hh);
        for (var i = 1; i <= segments; i++)
        {
            var next = EdgePoint(sweep * i / segments, hw, hh);
            // Raylib keeps triangles wound anticlockwise on screen.
            var (a, b) = anticlockwise ? (prev, next) : (next, prev);
            Vertex(centre, Vector2.Zero, r);
            Vertex(centre, a, r);
            Vertex(centre, b, r);
            Vertex(centre, b, r);
            prev = next;
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Vector2 EdgePoint(float angle, float hw, float hh)
    {
        var dir = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var tx = MathF.Abs(dir.X) > 1e-6f ? hw / MathF.Abs(dir.X) : float.MaxValue;
        var ty = MathF.Abs(dir.Y) > 1e-6f ? hh / MathF.Abs(dir.Y) : float.MaxValue;
        return dir * MathF.Min(tx, ty);
    }

    private static void Vertex(Vector2 centre, Vector2 offset, Rectangle r)
    {
        var p = centre + offset;
        Rlgl.TexCoord2f((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}

/// <summary>How a frame's interface reached the screen.</summary>
internal enum UiFrame : byte
{
    /// <summary>Nothing to draw.</summary>
    Empty,

    /// <summary>Drawn call by call (it changed since the frame before, or the picture is off).</summary>
    Drawn,

    /// <summary>The picture was made of it, then shown.</summary>
    Made,

    /// <summary>The kept picture was shown.</summary>
    Kept,
}
