using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace VanRoute.Rendering;

/// <summary>
/// A picture of the interface kept on the card between frames: while the interface draws the same calls as in the
/// frame before, the screen gets this picture as one quad instead of every panel, text and icon again.
/// The interface is drawn into it with its colour premultiplied by its coverage (and the coverage kept in alpha),
/// so laying it over the scene blends every pixel as the calls drawn one by one would have.
/// </summary>
internal sealed class UiLayer : IDisposable
{
    private const int SrcAlpha = 0x0302;
    private const int OneMinusSrcAlpha = 0x0303;
    private const int One = 1;
    private const int FuncAdd = 0x8006;

    /// <summary>Side of the squares the screen is cut into: only the squares something was drawn in are laid over it.</summary>
    internal const int Tile = 32;

    private RenderTexture2D _target;
    private bool[] _covered = [];
    private Rectangle[] _runs = new Rectangle[64];
    private int _runCount;
    private Rectangle[] _outside = new Rectangle[64];
    private int _outsideCount;

    /// <summary>The picture: bottom row first, as render textures are kept; its colour premultiplied by its coverage.</summary>
    public Texture2D Picture => _target.Texture;

    /// <summary>Whether the picture holds what was last drawn into it, at the current size.</summary>
    public bool Valid { get; private set; }

    /// <summary>Whether the picture is up to date and made for a window of this size.</summary>
    public bool HoldsFor(int width, int height) => Valid && _target.Texture.Width == width && _target.Texture.Height == height;

    /// <summary>Marks the picture as out of date (the next frame that wants it draws it again).</summary>
    public void Invalidate() => Valid = false;

    /// <summary>True once the card refused to make the picture: the interface is then drawn call by call.</summary>
    public bool Unavailable { get; private set; }

    /// <summary>Draws the calls into the picture, replacing what it held; false when there is no picture to draw into.</summary>
    public bool Record(UiDrawList list, int width, int height)
    {
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            Release();
            _target = Create(width, height);
            if (_target.Id == 0)
            {
                Unavailable = true;
                return false;
            }
        }

        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        list.Replay();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Valid = true;
        FindCovered(list, width, height);
        return true;
    }

    /// <summary>Lays the picture over the screen: the runs of squares something was drawn in.</summary>
    public void Show()
    {
        var t = _target.Texture;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (var i = 0; i < _runCount; i++)
        {
            var r = _runs[i];
            // A render texture is stored bottom row first.
            Raylib.DrawTexturePro(t, new Rectangle(r.X, t.Height - r.Y - r.Height, r.Width, -r.Height), r, Vector2.Zero, 0f, RColor.White);
        }

        Raylib.EndBlendMode();
    }

    /// <summary>The screen areas the picture covers, in squares merged into runs along each row.</summary>
    internal ReadOnlySpan<Rectangle> Runs => _runs.AsSpan(0, _runCount);

    /// <summary>The same as <see cref="Runs"/>, for a pass that lays the picture over the scene.</summary>
    internal ReadOnlyMemory<Rectangle> Covered => _runs.AsMemory(0, _runCount);

    /// <summary>
    /// The rest of the screen: the stretches of each row of squares between its runs, and the rows with none merged
    /// into bands. With <see cref="Runs"/> it covers every pixel once.
    /// </summary>
    internal ReadOnlyMemory<Rectangle> Outside => _outside.AsMemory(0, _outsideCount);

    /// <summary>Marks the squares the calls may touch and merges each row's marked squares into runs.</summary>
    internal void FindCovered(UiDrawList list, int width, int height)
    {
        var cols = (width + Tile - 1) / Tile;
        var rows = (height + Tile - 1) / Tile;
        if (_covered.Length < cols * rows)
        {
            _covered = new bool[cols * rows];
        }

        Array.Clear(_covered, 0, cols * rows);
        foreach (ref readonly var c in list.Items)
        {
            var b = UiDrawList.Bounds(c);
            var x0 = Math.Clamp((int)MathF.Floor(b.X / Tile), 0, cols);
            var x1 = Math.Clamp((int)MathF.Ceiling((b.X + b.Width) / Tile), 0, cols);
            var y0 = Math.Clamp((int)MathF.Floor(b.Y / Tile), 0, rows);
            var y1 = Math.Clamp((int)MathF.Ceiling((b.Y + b.Height) / Tile), 0, rows);
            for (var y = y0; y < y1; y++)
            {
                Array.Fill(_covered, true, (y * cols) + x0, x1 - x0);
            }
        }

        _runCount = 0;
        for (var y = 0; y < rows; y++)
        {
            var x = 0;
            while (x < cols)
            {
                if (!_covered[(y * cols) + x])
                {
                    x++;
                    continue;
                }

                var start = x;
                while (x < cols && _covered[(y * cols) + x])
                {
                    x++;
                }

                if (_runCount == _runs.Length)
                {
                    Array.Resize(ref _runs, _runCount * 2);
                }

                var top = y * Tile;
                _runs[_runCount++] = new Rectangle(start * Tile, top, Math.Min(x * Tile, width) - (start * Tile), Math.Min(top + Tile, height) - top);
            }
        }

        FindOutside(cols, rows, width, height);
    }

    // The rows' stretches between runs; a row with no run joins the band of empty rows above it.
    private void FindOutside(int cols, int rows, int width, int height)
    {
        _outsideCount = 0;
        var bandTop = -1;
        for (var y = 0; y < rows; y++)
        {
            var top = y * Tile;
            var bottom = Math.Min(top + Tile, height);
            var rowEmpty = true;
            for (var x = 0; x < cols && rowEmpty; x++)
            {
                rowEmpty = !_covered[(y * cols) + x];
            }

            if (rowEmpty)
            {
                if (bandTop < 0)
                {
                    bandTop = top;
                }

                continue;
            }

            if (bandTop >= 0)
            {
                AddOutside(new Rectangle(0, bandTop, width, top - bandTop));
                bandTop = -1;
            }

            var xs = 0;
            while (xs < cols)
            {
                if (_covered[(y * cols) + xs])
                {
                    xs++;
                    continue;
                }

                var start = xs;
                while (xs < cols && !_covered[(y * cols) + xs])
                {
                    xs++;
                }

                AddOutside(new Rectangle(start * Tile, top, Math.Min(xs * Tile, width) - (start * Tile), bottom - top));
            }
        }

        if (bandTop >= 0)
        {
            AddOutside(new Rectangle(0, bandTop, width, height - bandTop));
        }
    }

    private void AddOutside(Rectangle r)
    {
        if (_outsideCount == _outside.Length)
        {
            Array.Resize(ref _outside, _outsideCount * 2);
        }

        _outside[_outsideCount++] = r;
    }

    // Colour only: the interface is drawn without the depth test, so the picture needs no depth buffer (which would
    // take as much memory again).
    private static RenderTexture2D Create(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        unsafe
        {
            target.Texture = new Texture2D
            {
                Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
        }

        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Raylib.UnloadRenderTexture(target);
            return default;
        }

        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        return target;
    }

    private void Release()
    {
        Valid = false;
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
            _target = default;
        }
    }

    public void Dispose() => Release();
}
