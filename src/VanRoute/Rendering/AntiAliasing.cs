using System.Numerics;
using VanRoute.Engine;
using RL = Raylib_cs;

namespace VanRoute.Rendering;

/// <summary>How the player wants edges smoothed (the --anti-aliasing option).</summary>
public enum AntiAliasingChoice
{
    /// <summary>The quality tier's samples: multisampling on a graphics card, edge smoothing on a software renderer.</summary>
    Auto,

    /// <summary>No smoothing at all.</summary>
    Off,

    /// <summary>A post-process edge smoothing pass, whatever the tier says.</summary>
    Smooth,

    /// <summary>Multisampling with the tier's samples (4 when the tier has none), even on a software renderer.</summary>
    Multisample,
}

/// <summary>
/// Where the 3D pass is drawn so that its edges come out smooth: straight into the window (no smoothing), into a
/// multisampled framebuffer resolved into the window, or into a texture that an edge-smoothing pass copies into the
/// window. The window itself never multisamples, so the user interface drawn afterwards costs one sample a pixel.
/// Follows <see cref="QualitySettings.AntiAliasing"/> frame by frame.
/// </summary>
internal sealed class AntiAliasing : IDisposable
{
    private readonly bool _software;
    private readonly int _maxSamples;
    private RL.Shader _smoothShader;
    private RL.Shader _overlayShader;
    private int _overlayLocation = -1;
    private RL.RenderTexture2D _texture;
    private uint _msFramebuffer;
    private uint _msColor;
    private uint _msDepth;
    private int _msSamples;
    private int _width;
    private int _height;
    private Mode _active;

    private readonly RenderStats _stats;

    public AntiAliasing(RenderStats stats)
    {
        _stats = stats;
        RendererName = GlNative.RendererName();
        _software = GlNative.IsSoftwareRenderer(RendererName);
        _maxSamples = GlNative.HasMultisample ? GlNative.GetInteger(GlNative.MaxSamples) : 0;
    }

    internal enum Mode
    {
        None,
        Smooth,
        Multisample,
    }

    public AntiAliasingChoice Choice { get; set; } = AntiAliasingChoice.Auto;

    /// <summary>
    /// A picture to lay over the scene in the smoothing pass (the user interface's, bottom row first, colour
    /// premultiplied by coverage, the window's size); id 0 for none. Read by the next <see cref="End"/>.
    /// </summary>
    public RL.Texture2D Overlay
    {
        get => _overlay;
        set
        {
            _overlay = value;
            _overlayCovered = default;
            _overlayOutside = default;
            OverlayLaid = false;
        }
    }

    private RL.Texture2D _overlay;
    private ReadOnlyMemory<RL.Rectangle> _overlayCovered;
    private ReadOnlyMemory<RL.Rectangle> _overlayOutside;

    /// <summary>
    /// Lays <paramref name="picture"/> as <see cref="Overlay"/> does, only over the screen areas in
    /// <paramref name="covered"/>: the areas in <paramref name="outside"/> (together they cover the screen once) get
    /// the smoothing alone, which reads one texture less per pixel.
    /// </summary>
    public void SetOverlay(RL.Texture2D picture, ReadOnlyMemory<RL.Rectangle> covered, ReadOnlyMemory<RL.Rectangle> outside)
    {
        Overlay = picture;
        _overlayCovered = covered;
        _overlayOutside = outside;
    }

    /// <summary>Whether the last <see cref="End"/> laid <see cref="Overlay"/> over the scene.</summary>
    public bool OverlayLaid { get; private set; }

    /// <summary>The OpenGL renderer's name.</summary>
    public string RendererName { get; }

    /// <summary>What the last frame used, in words.</summary>
    public string Description => _active switch
    {
        Mode.Smooth => "edge smoothing pass",
        Mode.Multisample => $"multisampling {_msSamples}x",
        _ => "none",
    };

    /// <summary>Points drawing at the frame's target; call before the 3D pass.</summary>
    public void Begin(int width, int height)
    {
        var mode = Decide(out var samples);
        if (mode == Mode.Multisample && !EnsureMultisample(width, height, samples))
        {
            mode = Mode.Smooth;
        }

        if (mode == Mode.Smooth && !EnsureTexture(width, height))
        {
            mode = Mode.None;
        }

        _active = mode;
        if (mode == Mode.None)
        {
            return;
        }

        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableFramebuffer(mode == Mode.Multisample ? _msFramebuffer : _texture.Id);
    }

    /// <summary>Brings the 3D pass into the window; call after it, before the user interface.</summary>
    public void End()
    {
        var overlay = _overlay;
        var covered = _overlayCovered;
        var outside = _overlayOutside;
        Overlay = default;
        if (_active == Mode.None)
        {
            return;
        }

        RL.Rlgl.DrawRenderBatchActive();
        if (_active == Mode.Multisample)
        {
            GlNative.BindFramebuffer(GlNative.ReadFramebuffer, _msFramebuffer);
            GlNative.BindFramebuffer(GlNative.DrawFramebuffer, 0);
            GlNative.BlitFramebuffer(_width, _height);
            GlNative.BindFramebuffer(GlNative.Framebuffer, 0);
            RL.Rlgl.DisableFramebuffer();
            return;
        }

        RL.Rlgl.DisableFramebuffer();
        RL.Rlgl.DisableDepthTest();
        if (overlay.Id != 0 && overlay.Width == _width && overlay.Height == _height && EnsureOverlayShader())
        {
            OverlayLaid = true;
            if (!covered.IsEmpty)
            {
                // The picture only where it has something; the smoothing alone elsewhere.
                RL.Raylib.BeginShaderMode(_smoothShader);
                DrawAreas(outside.Span);
                RL.Raylib.EndShaderMode();
                RL.Raylib.BeginShaderMode(_overlayShader);
                RL.Raylib.SetShaderValueTexture(_overlayShader, _overlayLocation, overlay);
                DrawAreas(covered.Span);
                RL.Raylib.EndShaderMode();
                _stats.DrawCalls += 2;
                _stats.Triangles += 2 * (covered.Length + outside.Length);
                return;
            }

            RL.Raylib.BeginShaderMode(_overlayShader);
            RL.Raylib.SetShaderValueTexture(_overlayShader, _overlayLocation, overlay);
        }
        else
        {
            RL.Raylib.BeginShaderMode(_smoothShader);
        }

        // Render textures are stored bottom-up: a negative source height turns the picture the right way round.
        RL.Raylib.DrawTextureRec(_texture.Texture, new RL.Rectangle(0, 0, _width, -_height), Vector2.Zero, RL.Color.White);
        RL.Raylib.EndShaderMode();

        // The user interface after this is drawn without a depth test, as it is after the 3D pass in the window.
        _stats.DrawCalls++;
        _stats.Triangles += 2;
    }

    // Parts of the window, each drawn from the same place in the scene's texture (stored bottom-up).
    private void DrawAreas(ReadOnlySpan<RL.Rectangle> areas)
    {
        foreach (var r in areas)
        {
            RL.Raylib.DrawTexturePro(_texture.Texture, new RL.Rectangle(r.X, _height - r.Y - r.Height, r.Width, -r.Height), r, Vector2.Zero, 0f, RL.Color.White);
        }
    }

    // The smoothing pass that also lays the interface over the scene, made when first wanted; false if it failed.
    private bool EnsureOverlayShader()
    {
        if (_overlayLocation >= 0)
        {
            return true;
        }

        if (_overlayLocation == -2)
        {
            return false;
        }

        _overlayShader = RL.Raylib.LoadShaderFromMemory(null, ShaderSources.EdgeSmooth(overlay: true));
        if (_overlayShader.Id == 0 || _overlayShader.Id == RL.Rlgl.GetShaderIdDefault())
        {
            Log.Warning("The edge smoothing shader with the interface did not compile: the interface is drawn after it.");
            _overlayLocation = -2;
            return false;
        }

        _overlayLocation = RL.Raylib.GetShaderLocation(_overlayShader, "overlay");
        return true;
    }

    private Mode Decide(out int samples) => Pick(Choice, QualitySettings.AntiAliasing, _software, out samples);

    /// <summary>
    /// What a frame uses: the player's choice first; on auto, the tier's samples (none at 0), and on a software
    /// rasteriser the smoothing pass instead of multisampling, whose samples each cost CPU time there.
    /// </summary>
    internal static Mode Pick(AntiAliasingChoice choice, int tierSamples, bool software, out int samples)
    {
        samples = Math.Clamp(tierSamples, 0, 8);
        switch (choice)
        {
            case AntiAliasingChoice.Off:
                return Mode.None;
            case AntiAliasingChoice.Smooth:
                return Mode.Smooth;
            case AntiAliasingChoice.Multisample:
                samples = samples > 0 ? samples : 4;
                return Mode.Multisample;
            default:
                return samples < 2 ? Mode.None : software ? Mode.Smooth : Mode.Multisample;
        }
    }

    private bool EnsureMultisample(int width, int height, int samples)
    {
        if (_maxSamples < 2)
        {
            return false;
        }

        samples = Math.Min(samples, _maxSamples);
        if (_msFramebuffer != 0 && width == _width && height == _height && samples == _msSamples)
        {
            return true;
        }

        ReleaseMultisample();
        ReleaseTexture();
        _msFramebuffer = GlNative.GenFramebuffer();
        GlNative.BindFramebuffer(GlNative.Framebuffer, _msFramebuffer);
        _msColor = GlNative.GenRenderbuffer();
        GlNative.BindRenderbuffer(_msColor);
        GlNative.RenderbufferStorageMultisample(samples, GlNative.Rgba8, width, height);
        GlNative.FramebufferRenderbuffer(GlNative.ColorAttachment0, _msColor);
        _msDepth = GlNative.GenRenderbuffer();
        GlNative.BindRenderbuffer(_msDepth);
        GlNative.RenderbufferStorageMultisample(samples, GlNative.DepthComponent24, width, height);
        GlNative.FramebufferRenderbuffer(GlNative.DepthAttachment, _msDepth);
        GlNative.BindRenderbuffer(0);
        var complete = GlNative.CheckFramebufferStatus(GlNative.Framebuffer) == GlNative.FramebufferComplete;
        GlNative.BindFramebuffer(GlNative.Framebuffer, 0);
        if (!complete)
        {
            Log.Warning($"Multisampling {samples}x is not available here: edges are smoothed by a pass instead.");
            ReleaseMultisample();
            return false;
        }

        _msSamples = samples;
        _width = width;
        _height = height;
        return true;
    }

    private bool EnsureTexture(int width, int height)
    {
        if (_smoothShader.Id == 0)
        {
            _smoothShader = RL.Raylib.LoadShaderFromMemory(null, ShaderSources.EdgeSmooth(overlay: false));
            if (_smoothShader.Id == 0 || _smoothShader.Id == RL.Rlgl.GetShaderIdDefault())
            {
                Log.Warning("The edge smoothing shader did not compile: edges are drawn as they are.");
                Choice = AntiAliasingChoice.Off;
                return false;
            }
        }

        if (_texture.Id != 0 && width == _width && height == _height)
        {
            return true;
        }

        ReleaseTexture();
        ReleaseMultisample();
        _texture = RL.Raylib.LoadRenderTexture(width, height);
        RL.Raylib.SetTextureFilter(_texture.Texture, RL.TextureFilter.Point);
        RL.Raylib.SetTextureWrap(_texture.Texture, RL.TextureWrap.Clamp);
        _width = width;
        _height = height;
        return _texture.Id != 0;
    }

    private void ReleaseTexture()
    {
        if (_texture.Id != 0)
        {
            RL.Raylib.UnloadRenderTexture(_texture);
            _texture = default;
        }
    }

    private void ReleaseMultisample()
    {
        if (_msFramebuffer != 0)
        {
            GlNative.DeleteFramebuffer(_msFramebuffer);
            GlNative.DeleteRenderbuffer(_msColor);
            GlNative.DeleteRenderbuffer(_msDepth);
            _msFramebuffer = 0;
            _msColor = 0;
            _msDepth = 0;
            _msSamples = 0;
        }
    }

    public void Dispose()
    {
        ReleaseTexture();
        ReleaseMultisample();
        if (_smoothShader.Id != 0)
        {
            RL.Raylib.UnloadShader(_smoothShader);
            _smoothShader = default;
        }

        if (_overlayLocation >= 0)
        {
            RL.Raylib.UnloadShader(_overlayShader);
            _overlayShader = default;
            _overlayLocation = -1;
        }
    }
}
