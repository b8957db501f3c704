using System.Numerics;
using System.Text;
using Raylib_cs;
using VanRoute.Engine;
using Color = VanRoute.Engine.Color;
using Image = VanRoute.Engine.Image;
using RColor = Raylib_cs.Color;
using Transform = VanRoute.Engine.Transform;

namespace VanRoute.Rendering;

/// <summary>
/// Draws the user interface over the 3D scene: every visible canvas in sort order, each object's graphics in
/// component order, then its children (later siblings on top). Call <see cref="Draw"/> once a frame between
/// BeginDrawing and EndDrawing, after the scene; <see cref="Unload"/> at shutdown. The fonts load on the first draw
/// and become the engine's text measurer.
/// </summary>
public static class UiRenderer
{
    private const int RadialSegments = 96;

    private static UiFonts? _fonts;
    private static UiTextures? _textures;

    /// <summary>The game font, once loaded (the host's overlay draws with it too).</summary>
    internal static UiFonts? Fonts => _fonts;

    /// <summary>Loads the fonts if not yet loaded (the window must be open). <see cref="Draw"/> does this by itself.</summary>
    public static void Load()
    {
        if (_fonts is not null)
        {
            return;
        }

        _fonts = UiFonts.Load();
        _textures = new UiTextures();
        UISystem.TextMeasurer = _fonts;
    }

    /// <summary>Draws every visible canvas of the current world.</summary>
    public static void Draw()
    {
        if (!World.HasCurrent)
        {
            return;
        }

        Load();
        var canvases = World.Current.UI.Canvases;
        var first = 0;
        if (World.Current.UI.CoveringCanvas is { } cover)
        {
            while (!ReferenceEquals(canvases[first], cover))
            {
                first++;
            }
        }

        for (var i = first; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsVisible)
            {
                DrawTree(canvas.Transform, isRoot: true);
            }
        }

        _textures!.EndFrame();
    }

    /// <summary>Releases the fonts and textures; the engine falls back to its approximate measurer.</summary>
    public static void Unload()
    {
        if (_fonts is null)
        {
            return;
        }

        if (ReferenceEquals(UISystem.TextMeasurer, _fonts))
        {
            UISystem.TextMeasurer = null;
        }

        _textures?.Unload();
        _fonts.Unload();
        _fonts = null;
        _textures = null;
    }

    private static void DrawTree(Transform t, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return;
        }

        var comps = go.Components;
        InputField? field = null;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas when !isRoot:
                    return; // a nested canvas draws in its own turn
                case Panel p when p.Enabled:
                    DrawPanel(p);
                    break;
                case Image img when img.Enabled:
                    DrawImage(img);
                    break;
                case ProgressBar bar when bar.Enabled:
                    DrawProgress(bar);
                    break;
                case Text text when text.Enabled:
                    DrawText(text);
                    break;
                case InputField f when f.IsFocused:
                    field = f;
                    break;
            }
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawTree(children[i], isRoot: false);
        }

        if (field is not null)
        {
            DrawFocus(field);
        }
    }

    // ---- graphics -------------------------------------------------------------------------------------------

    private static void DrawPanel(Panel panel)
    {
        var rect = panel.Rect;
        var r = rect.ScreenRect;
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        var color = panel.DrawColor;
        var radius = panel.CornerRadius * rect.ScaleFactor;
        if (panel.Sprite is { } sprite && _textures!.TryGet(sprite, out var texture))
        {
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), ToRec(r), Vector2.Zero, 0f, ToColor(color));
        }
        else if (color.A > 0f)
        {
            FillRounded(r, radius, color);
        }

        if (panel.BorderWidth > 0f && panel.BorderColor.A > 0f)
        {
            StrokeRounded(r, radius, panel.BorderWidth * rect.ScaleFactor, panel.BorderColor);
        }
    }

    private static void DrawImage(Image image)
    {
        var r = image.DrawRect;
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        var color = ToColor(image.DrawColor);
        if (color.A == 0)
        {
            return;
        }

        Texture2D texture = default;
        var textured = image.Sprite is { } sprite && _textures!.TryGet(sprite, out texture);
        if (image.Sprite is not null && !textured)
        {
            return;
        }

        var amount = image.Fill == ImageFill.None ? 1f : image.FillAmount;
        if (amount <= 0f)
        {
            return;
        }

        if (image.Fill == ImageFill.Radial && amount < 1f)
        {
            DrawRadial(r, amount, image.FillFromEnd, textured ? texture.Id : Rlgl.GetTextureIdDefault(), color);
            return;
        }

        var tw = textured ? texture.Width : 1f;
        var th = textured ? texture.Height : 1f;
        var src = new Rectangle(0f, 0f, tw, th);
        var dst = ToRec(r);
        if (image.Fill == ImageFill.Horizontal && amount < 1f)
        {
            src.Width = tw * amount;
            dst.Width = r.Width * amount;
            if (image.FillFromEnd)
            {
                src.X = tw - src.Width;
                dst.X = r.Right - dst.Width;
            }
        }
        else if (image.Fill == ImageFill.Vertical && amount < 1f)
        {
            src.Height = th * amount;
            dst.Height = r.Height * amount;
            if (!image.FillFromEnd)
            {
                src.Y = th - src.Height;
                dst.Y = r.Bottom - dst.Height;
            }
        }

        if (textured)
        {
            Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0f, color);
        }
        else
        {
            Raylib.DrawRectangleRec(dst, color);
        }
    }

    // A pie sweep from twelve o'clock, clockwise (or anticlockwise), texture-mapped over the rect.
    private static void DrawRadial(ScreenRect r, float amount, bool anticlockwise, uint textureId, RColor color)
    {
        var centre = r.Center;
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

    private static void Vertex(Vector2 centre, Vector2 offset, ScreenRect r)
    {
        var p = centre + offset;
        Rlgl.TexCoord2f((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void DrawProgress(ProgressBar bar)
    {
        var rect = bar.Rect;
        var r = rect.ScreenRect;
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        var radius = bar.CornerRadius * rect.ScaleFactor;
        if (bar.Color.A > 0f)
        {
            FillRounded(r, radius, bar.DrawColor);
        }

        var fill = bar.FillRect;
        if (fill.Width > 0.5f && fill.Height > 0.5f)
        {
            FillRounded(fill, MathF.Max(0f, radius - (bar.Padding * rect.ScaleFactor)), bar.FillColor);
        }
    }

    private static unsafe void DrawText(Text text)
    {
        var layout = text.Layout;
        var lines = layout.Lines;
        if (lines.Count == 0)
        {
            return;
        }

        var color = text.DrawColor;
        if (color.A <= 0f)
        {
            return;
        }

        var r = text.Rect.ScreenRect;
        var size = layout.FontSize;
        var font = _fonts!.Pick(size, text.Bold, out _);
        var main = ToColor(color);
        var effect = ToColor(text.EffectColor.WithAlpha(text.EffectColor.A * color.A));
        var distance = MathF.Max(1f, text.EffectDistance * text.Rect.ScaleFactor);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Content.Length == 0)
            {
                continue;
            }

            var utf8 = NullTerminatedUtf8(line.Content);
            var pos = new Vector2(MathF.Round(r.X + line.X), MathF.Round(r.Y + line.Y));
            fixed (byte* bytes = utf8)
            {
                var p = (sbyte*)bytes;
                switch (text.Effect)
                {
                    case TextEffect.Shadow:
                        Raylib.DrawTextEx(font, p, pos + new Vector2(distance, distance), size, 0f, effect);
                        break;
                    case TextEffect.Outline:
                        for (var k = 0; k < 8; k++)
                        {
                            var angle = k * MathF.PI / 4f;
                            var offset = new Vector2(MathF.Round(MathF.Cos(angle) * distance), MathF.Round(MathF.Sin(angle) * distance));
                            Raylib.DrawTextEx(font, p, pos + offset, size, 0f, effect);
                        }

                        break;
                }

                Raylib.DrawTextEx(font, p, pos, size, 0f, main);
            }
        }
    }

    // The focused field: an accent outline and a blinking caret after the text.
    private static void DrawFocus(InputField field)
    {
        var rect = field.Rect;
        var r = rect.ScreenRect;
        var scale = rect.ScaleFactor;
        var radius = field.TargetGraphic is Panel p ? p.CornerRadius * scale : 0f;
        StrokeRounded(r, radius, 2f * scale, UI.Theme.Accent);
        if (Time.RealTime % 1f >= 0.5f || field.TextComponent is not { } text)
        {
            return;
        }

        var tr = text.Rect.ScreenRect;
        var layout = text.Layout;
        float x;
        float y;
        var h = layout.FontSize * 1.1f;
        if (field.Value.Length == 0 || layout.Lines.Count == 0)
        {
            var (ax, ay) = TextLayout.AlignmentFactors(text.Alignment);
            x = tr.X + (tr.Width * ax);
            y = tr.Y + ((tr.Height - h) * ay);
        }
        else
        {
            var last = layout.Lines[^1];
            x = tr.X + last.X + last.Width + (1f * scale);
            y = tr.Y + last.Y - (layout.FontSize * 0.05f);
        }

        Raylib.DrawRectangleRec(new Rectangle(MathF.Round(x), MathF.Round(y), MathF.Max(1f, MathF.Round(2f * scale)), h), ToColor(text.Color));
    }

    // ---- primitives -----------------------------------------------------------------------------------------

    private static void FillRounded(ScreenRect r, float radius, Color color)
    {
        var rec = ToRec(r);
        var c = ToColor(color);
        var min = MathF.Min(r.Width, r.Height);
        if (radius <= 0.5f || min <= 1f)
        {
            Raylib.DrawRectangleRec(rec, c);
            return;
        }

        Raylib.DrawRectangleRounded(rec, MathF.Min(1f, 2f * radius / min), 0, c);
    }

    // A border drawn inside the rect's edge.
    private static void StrokeRounded(ScreenRect r, float radius, float thickness, Color color)
    {
        var inner = r.Inset(thickness);
        var min = MathF.Min(inner.Width, inner.Height);
        if (min <= 0f)
        {
            FillRounded(r, radius, color);
            return;
        }

        var innerRadius = MathF.Max(0f, radius - thickness);
        var roundness = innerRadius <= 0.5f ? 0f : MathF.Min(1f, 2f * innerRadius / min);
        Raylib.DrawRectangleRoundedLinesEx(ToRec(inner), roundness, 0, thickness, ToColor(color));
    }


    // One buffer for every line drawn: a line is encoded again each time it is drawn (a few hundred bytes a frame),
    // so that text that changes from frame to frame (a counter, a typewriter) allocates nothing here.
    private static byte[] _utf8 = new byte[256];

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

    private static Rectangle ToRec(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RColor ToColor(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);
}
