using System.Numerics;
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
    private static UiFonts? _fonts;
    private static UiTextures? _textures;

    // This frame's calls and the last frame's; the picture of them kept on the card.
    private static UiDrawList _list = new();
    private static UiDrawList _previous = new();
    private static readonly UiLayer Layer = new();

    /// <summary>
    /// Whether an interface that draws what it drew in the frame before is shown from its kept picture, where a visible
    /// canvas asks for it (<see cref="Canvas.KeepsPicture"/>).
    /// </summary>
    public static bool KeepPicture { get; set; } = true;

    /// <summary>How the last frame's interface reached the screen.</summary>
    internal static UiFrame LastFrame { get; private set; }

    // Set by Prepare: the frame's calls are gathered, and the renderer that was handed their picture.
    private static bool _prepared;
    private static SceneRenderer? _layingRenderer;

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

    /// <summary>
    /// Gathers this frame's interface before the scene is drawn. When it is shown from its kept picture and
    /// <paramref name="layWithScene"/> allows it (nothing is drawn between the scene and the interface), the renderer
    /// is handed the picture to lay over the scene in its last full-screen pass, which costs far less than a pass of
    /// its own; <see cref="Draw"/> then has nothing left to draw.
    /// </summary>
    /// <param name="renderer">The renderer about to draw the scene this frame; null when it will not draw.</param>
    /// <param name="layWithScene">False when something is drawn between the scene and the interface.</param>
    internal static void Prepare(SceneRenderer? renderer, bool layWithScene)
    {
        _prepared = Gather();
        _layingRenderer = null;
        if (renderer is null)
        {
            return;
        }

        var lay = _prepared && layWithScene && LastFrame is UiFrame.Kept or UiFrame.Made;
        if (lay)
        {
            renderer.LayInterfacePicture(Layer.Picture, Layer.Covered, Layer.Outside);
        }
        else
        {
            renderer.InterfacePicture = default;
        }

        _layingRenderer = lay ? renderer : null;
    }

    /// <summary>Draws every visible canvas of the current world (gathered by <see cref="Prepare"/> if it ran this frame).</summary>
    public static void Draw()
    {
        var prepared = _prepared || Gather();
        _prepared = false;
        var laid = _layingRenderer is { InterfacePictureLaid: true };
        _layingRenderer = null;
        if (!prepared)
        {
            return;
        }

        switch (LastFrame)
        {
            case UiFrame.Drawn:
                _list.Replay();
                break;
            case UiFrame.Kept or UiFrame.Made when !laid:
                Layer.Show();
                break;
        }
    }

    // Lists the frame's drawing calls and decides how they reach the screen; false without a world.
    private static bool Gather()
    {
        if (!World.HasCurrent)
        {
            return false;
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

        (_list, _previous) = (_previous, _list);
        _list.Clear();
        var asked = false;
        for (var i = first; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsVisible)
            {
                asked |= canvas.KeepsPicture;
                DrawTree(canvas.Transform, isRoot: true);
            }
        }

        _textures!.EndFrame();
        LastFrame = Decide(_list, _previous, Layer, KeepPicture && asked, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return true;
    }

    /// <summary>
    /// How the frame's calls reach the screen. A frame that changed something is drawn call by call, so that a hover or
    /// a new value shows at once; once a frame draws the same as the one before, the picture is made of it (here,
    /// before the scene), and the frames after that show the picture until something changes again.
    /// </summary>
    private static UiFrame Decide(UiDrawList list, UiDrawList previous, UiLayer layer, bool keep, int width, int height)
    {
        if (list.Count == 0)
        {
            layer.Invalidate();
            return UiFrame.Empty;
        }

        if (!keep)
        {
            // No screen asks for it now (a level's interface changes all the time): the picture's memory goes back.
            layer.Dispose();
            return UiFrame.Drawn;
        }

        if (layer.Unavailable || !list.SameAs(previous))
        {
            layer.Invalidate();
            return UiFrame.Drawn;
        }

        if (layer.HoldsFor(width, height))
        {
            return UiFrame.Kept;
        }

        return layer.Record(list, width, height) ? UiFrame.Made : UiFrame.Drawn;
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

        Layer.Dispose();
        _prepared = false;
        _layingRenderer = null;
        _list.Clear();
        _previous.Clear();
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
            _list.Texture(texture, VersionOf(sprite), new Rectangle(0, 0, texture.Width, texture.Height), ToRec(r), ToColor(color));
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
            _list.Radial(ToRec(r), amount, image.FillFromEnd, textured ? texture : default, VersionOf(image.Sprite), color);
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
            _list.Texture(texture, VersionOf(image.Sprite), src, dst, color);
        }
        else
        {
            _list.Rect(dst, color);
        }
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

    private static void DrawText(Text text)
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

            var pos = new Vector2(MathF.Round(r.X + line.X), MathF.Round(r.Y + line.Y));
            switch (text.Effect)
            {
                case TextEffect.Shadow:
                    _list.Text(font, line.Content, pos + new Vector2(distance, distance), line.Width, size, effect);
                    break;
                case TextEffect.Outline:
                    for (var k = 0; k < 8; k++)
                    {
                        var angle = k * MathF.PI / 4f;
                        var offset = new Vector2(MathF.Round(MathF.Cos(angle) * distance), MathF.Round(MathF.Sin(angle) * distance));
                        _list.Text(font, line.Content, pos + offset, line.Width, size, effect);
                    }

                    break;
            }

            _list.Text(font, line.Content, pos, line.Width, size, main);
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

        _list.Rect(new Rectangle(MathF.Round(x), MathF.Round(y), MathF.Max(1f, MathF.Round(2f * scale)), h), ToColor(text.Color));
    }

    // ---- primitives -----------------------------------------------------------------------------------------

    private static void FillRounded(ScreenRect r, float radius, Color color)
    {
        var rec = ToRec(r);
        var c = ToColor(color);
        var min = MathF.Min(r.Width, r.Height);
        if (radius <= 0.5f || min <= 1f)
        {
            _list.Rect(rec, c);
            return;
        }

        _list.Rounded(rec, MathF.Min(1f, 2f * radius / min), c);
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
        _list.RoundedLines(ToRec(inner), roundness, thickness, ToColor(color));
    }


    // A generated picture is updated in place on the card: its version tells a changed one from the same.
    private static int VersionOf(Sprite? sprite) => sprite is { IsGenerated: true } ? sprite.Version : 0;

    private static Rectangle ToRec(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RColor ToColor(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);
}
