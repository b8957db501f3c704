using System.Text;
using Raylib_cs;
using VanRoute.Engine;

namespace VanRoute.Rendering;

/// <summary>
/// The game font (Noto Sans, regular and bold, from assets/fonts) loaded at a few base sizes with mipmaps and
/// trilinear filtering, so labels from captions to titles stay crisp at 720p and 1080p. Also measures text for the
/// engine's layout with the same glyph advances Raylib draws with. The glyphs are rasterised and packed on worker
/// threads, all sizes at once, from <see cref="BeginLoading"/> (called before the window opens); only the textures are
/// made on the main thread. An atlas keeps only the glyphs' coverage, one byte a pixel.
/// </summary>
internal sealed unsafe class UiFonts : ITextMeasurer
{
    private static readonly int[] BaseSizes = [24, 48, 96];

    private readonly Font[] _regular = new Font[BaseSizes.Length];
    private readonly Font[] _bold = new Font[BaseSizes.Length];
    private readonly Dictionary<int, int>[] _regularIndex = new Dictionary<int, int>[BaseSizes.Length];
    private readonly Dictionary<int, int>[] _boldIndex = new Dictionary<int, int>[BaseSizes.Length];
    private readonly bool _ownsFonts;

    private UiFonts(bool ownsFonts) => _ownsFonts = ownsFonts;

    // Fonts uploaded while the window was opening (see LoadEarly), waiting for the first interface pass.
    private static UiFonts? _early;

    /// <summary>
    /// On the thread that opens the window, with its drawing context current: uploads the fonts there if their
    /// glyphs are ready before the main thread needs the window (it is still building the first scene), so the first
    /// interface pass finds them loaded. Gives up, leaving the upload to <see cref="Load"/>, as soon as
    /// <paramref name="mainThreadWaiting"/> says the main thread waits for the window.
    /// </summary>
    public static void LoadEarly(Func<bool> mainThreadWaiting)
    {
        ArgumentNullException.ThrowIfNull(mainThreadWaiting);
        var preparing = _preparing;
        if (preparing is null)
        {
            return;
        }

        while (!preparing.IsCompleted)
        {
            if (mainThreadWaiting())
            {
                return;
            }

            // The window's opening thread, not the frame: it waits a moment for the glyphs and looks again.
#pragma warning disable RS0030
            Thread.Sleep(1);
#pragma warning restore RS0030
        }

        if (!mainThreadWaiting())
        {
            _early = Load();
        }
    }

    /// <summary>Loads the fonts (the window must be open); falls back to Raylib's built-in font if the files are missing.</summary>
    public static UiFonts Load()
    {
        if (_early is { } early)
        {
            _early = null;
            return early;
        }

        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        var regularPath = Path.Combine(folder, "NotoSans-Regular.ttf");
        var boldPath = Path.Combine(folder, "NotoSans-Bold.ttf");
        if (!File.Exists(regularPath) || !File.Exists(boldPath))
        {
            Log.Warning($"Game font not found in {folder}; using the built-in font.");
            var fallback = new UiFonts(ownsFonts: false);
            var font = Raylib.GetFontDefault();
            for (var i = 0; i < BaseSizes.Length; i++)
            {
                fallback._regular[i] = font;
                fallback._bold[i] = font;
            }

            fallback.BuildIndexes();
            return fallback;
        }

        // The one wait of the launch: the glyphs rasterised in the background must be ready before the first frame
        // is drawn with them, and the window is open but shows nothing yet.
#pragma warning disable RS0030
        var prepared = (_preparing ?? Prepare(regularPath, boldPath)).GetAwaiter().GetResult();
#pragma warning restore RS0030
        _preparing = null;
        var fonts = new UiFonts(ownsFonts: true);
        for (var i = 0; i < BaseSizes.Length; i++)
        {
            fonts._regular[i] = Finish(prepared[2 * i]);
            fonts._bold[i] = Finish(prepared[(2 * i) + 1]);
        }

        fonts.BuildIndexes();
        return fonts;
    }

    private static Task<PreparedFont[]>? _preparing;

    /// <summary>Starts rasterising the glyphs in the background (no window needed); <see cref="Load"/> finishes.</summary>
    public static void BeginLoading()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        var regularPath = Path.Combine(folder, "NotoSans-Regular.ttf");
        var boldPath = Path.Combine(folder, "NotoSans-Bold.ttf");
        if (_preparing is null && File.Exists(regularPath) && File.Exists(boldPath))
        {
            _preparing = Prepare(regularPath, boldPath);
        }
    }

    /// <summary>One size of one face, rasterised and packed into an atlas image, waiting for its texture.</summary>
    private readonly record struct PreparedFont(int Size, int Count, nint Glyphs, nint Recs, Raylib_cs.Image Atlas);

    private static Task<PreparedFont[]> Prepare(string regularPath, string boldPath) => Task.Run(() =>
    {
        var codepoints = Codepoints();
        var files = new[] { File.ReadAllBytes(regularPath), File.ReadAllBytes(boldPath) };
        var result = new PreparedFont[BaseSizes.Length * 2];

        // The largest sizes take longest: start them first.
        Parallel.For(0, result.Length, new ParallelOptions { MaxDegreeOfParallelism = result.Length }, k =>
        {
            var j = result.Length - 1 - k;
            result[j] = Rasterise(files[j % 2], BaseSizes[j / 2], codepoints);
        });
        return result;
    });

    // As raylib's own font loading does it: the glyph bitmaps, then one atlas with 4 pixels between glyphs.
    private static PreparedFont Rasterise(byte[] file, int size, int[] codepoints)
    {
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                return new PreparedFont(size, 0, 0, 0, default);
            }

            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);

            // Text is drawn from the atlas: the glyphs' own bitmaps are not needed any more.
            for (var i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }

            // The packer rounds the atlas up to a power of two and fills it from the top: the empty rows below the
            // last glyphs go (a third of the fonts' texture memory), and glyphs keep their pixel places.
            var rows = UsedRows(new ReadOnlySpan<Rectangle>(recs, codepoints.Length), atlas.Height);
            if (rows < atlas.Height)
            {
                Raylib.ImageCrop(&atlas, new Rectangle(0, 0, atlas.Width, rows));
            }

            // The mipmaps too: made here, a software renderer would make them on the main thread.
            Raylib.ImageMipmaps(&atlas);
            return new PreparedFont(size, codepoints.Length, (nint)glyphs, (nint)recs, CoverageOnly(atlas));
        }
    }

    private const int GlyphPadding = 4;

    /// <summary>
    /// The rows of an atlas its glyphs need: down to the lowest glyph and its padding, with a few empty rows more, in
    /// whole steps of 16 rows so the first mipmap levels halve exactly and match those of the full atlas.
    /// </summary>
    internal static int UsedRows(ReadOnlySpan<Rectangle> recs, int atlasHeight)
    {
        var bottom = 0f;
        foreach (var r in recs)
        {
            bottom = Math.Max(bottom, r.Y + r.Height);
        }

        var rows = ((int)MathF.Ceiling(bottom) + (2 * GlyphPadding) + 15) / 16 * 16;
        return Math.Clamp(rows, 1, atlasHeight);
    }

    // The atlas raylib packs is grey and alpha, its grey always white: only the alpha, the glyphs' coverage, says
    // anything. It is kept as one byte a pixel (mipmaps included) and drawn white with that coverage as alpha (see
    // CoverageTexture), which halves the fonts' memory on the card and in a software renderer's process.
    private static Raylib_cs.Image CoverageOnly(Raylib_cs.Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Data == null)
        {
            return atlas;
        }

        var pixels = 0;
        for (int level = 0, w = atlas.Width, h = atlas.Height; level < Math.Max(1, atlas.Mipmaps); level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            pixels += w * h;
        }

        var source = (byte*)atlas.Data;
        var coverage = (byte*)Raylib.MemAlloc((uint)pixels);
        for (var i = 0; i < pixels; i++)
        {
            coverage[i] = source[(2 * i) + 1];
        }

        Raylib.UnloadImage(atlas);
        return new Raylib_cs.Image { Data = coverage, Width = atlas.Width, Height = atlas.Height, Mipmaps = atlas.Mipmaps, Format = PixelFormat.UncompressedGrayscale };
    }

    private const int GlTexture2D = 0x0DE1;
    private const int GlTextureSwizzleRgba = 0x8E46;
    private const int GlRed = 0x1903;
    private const int GlOne = 1;

    /// <summary>
    /// A coverage atlas's texture: one channel read as white with that channel as alpha (a texture swizzle). Where the
    /// context cannot swizzle (before OpenGL 3.3), the atlas is widened back to grey and alpha first.
    /// </summary>
    private static Texture2D CoverageTexture(Raylib_cs.Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayscale)
        {
            return Raylib.LoadTextureFromImage(atlas);
        }

        var version = Rlgl.GetVersion();
        if ((version == GlVersion.OpenGl33 || version == GlVersion.OpenGl43) && GlSwizzle.TryLoad(out var bind, out var parameters))
        {
            var texture = Raylib.LoadTextureFromImage(atlas);
            var white = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
            bind(GlTexture2D, texture.Id);
            parameters(GlTexture2D, GlTextureSwizzleRgba, white);
            bind(GlTexture2D, 0);
            return texture;
        }

        var pixels = 0;
        for (int level = 0, w = atlas.Width, h = atlas.Height; level < Math.Max(1, atlas.Mipmaps); level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            pixels += w * h;
        }

        var coverage = (byte*)atlas.Data;
        var wide = (byte*)Raylib.MemAlloc((uint)(2 * pixels));
        for (var i = 0; i < pixels; i++)
        {
            wide[2 * i] = 255;
            wide[(2 * i) + 1] = coverage[i];
        }

        var widened = new Raylib_cs.Image { Data = wide, Width = atlas.Width, Height = atlas.Height, Mipmaps = atlas.Mipmaps, Format = PixelFormat.UncompressedGrayAlpha };
        var result = Raylib.LoadTextureFromImage(widened);
        Raylib.UnloadImage(widened);
        return result;
    }

    /// <summary>The two OpenGL calls a swizzle needs, from the system's OpenGL library (raylib does not wrap them).</summary>
    private static class GlSwizzle
    {
        private static bool _looked;
        private static delegate* unmanaged<int, uint, void> _bind;
        private static delegate* unmanaged<int, int, int*, void> _parameters;

        public static bool TryLoad(out delegate* unmanaged<int, uint, void> bind, out delegate* unmanaged<int, int, int*, void> parameters)
        {
            if (!_looked)
            {
                _looked = true;
                if (System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out var gl)
                    && System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, "glBindTexture", out var b)
                    && System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var p))
                {
                    _bind = (delegate* unmanaged<int, uint, void>)b;
                    _parameters = (delegate* unmanaged<int, int, int*, void>)p;
                }
            }

            bind = _bind;
            parameters = _parameters;
            return _bind != null && _parameters != null;
        }
    }

    private static Font Finish(PreparedFont p)
    {
        if (p.Count == 0)
        {
            return Raylib.GetFontDefault();
        }

        var font = new Font
        {
            BaseSize = p.Size,
            GlyphCount = p.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = (GlyphInfo*)p.Glyphs,
            Recs = (Rectangle*)p.Recs,
            Texture = CoverageTexture(p.Atlas),
        };
        Raylib.UnloadImage(p.Atlas);
        if (font.Texture.Mipmaps <= 1)
        {
            Raylib.GenTextureMipmaps(ref font.Texture);
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>The loaded font best suited to drawing at the pixel size: the smallest base size not below it.</summary>
    public Font Pick(float pixelSize, bool bold, out int slot)
    {
        slot = BaseSizes.Length - 1;
        for (var i = 0; i < BaseSizes.Length; i++)
        {
            if (BaseSizes[i] >= pixelSize)
            {
                slot = i;
                break;
            }
        }

        return bold ? _bold[slot] : _regular[slot];
    }

    /// <inheritdoc/>
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.IsEmpty)
        {
            return 0f;
        }

        var font = Pick(fontSize, bold, out var slot);
        var index = bold ? _boldIndex[slot] : _regularIndex[slot];
        var scale = fontSize / font.BaseSize;
        var width = 0f;
        var i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out var used);
            i += Math.Max(1, used);
            if (!index.TryGetValue(rune.Value, out var g) && !index.TryGetValue('?', out g))
            {
                continue;
            }

            var glyph = font.Glyphs[g];
            width += glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[g].Width + glyph.OffsetX;
        }

        return width * scale;
    }

    /// <summary>Releases the font textures.</summary>
    public void Unload()
    {
        if (!_ownsFonts)
        {
            return;
        }

        // A face that could not be rasterised stands in as raylib's built-in font, which raylib owns and unloads
        // itself when the window closes.
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        for (var i = 0; i < BaseSizes.Length; i++)
        {
            if (_regular[i].Texture.Id != builtIn)
            {
                Raylib.UnloadFont(_regular[i]);
            }

            if (_bold[i].Texture.Id != builtIn)
            {
                Raylib.UnloadFont(_bold[i]);
            }
        }
    }

    private void BuildIndexes()
    {
        for (var s = 0; s < BaseSizes.Length; s++)
        {
            _regularIndex[s] = IndexOf(_regular[s]);
            _boldIndex[s] = IndexOf(_bold[s]);
        }
    }

    private static Dictionary<int, int> IndexOf(Font font)
    {
        var index = new Dictionary<int, int>(font.GlyphCount);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            index.TryAdd(font.Glyphs[i].Value, i);
        }

        return index;
    }

    // Latin with its accented letters (names, countries) and the typographic marks the game's texts use.
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c <= 383; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x00D7]);
        return list.ToArray();
    }
}
