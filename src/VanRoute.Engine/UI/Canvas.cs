using System.Numerics;

namespace VanRoute.Engine;

/// <summary>How a canvas turns reference pixels into window pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>
    /// Match the window's width or height, whichever keeps the whole reference area on screen: on a wide window the
    /// height is matched, on a tall one the width. 1280x720 draws at 1x, 1920x1080 at 1.5x, and an ultra-wide
    /// 3440x1440 at 2x with the extra width left to the stretched and edge-anchored elements.
    /// </summary>
    Expand,

    /// <summary>Blend between matching the width (<see cref="Canvas.Match"/> 0) and the height (1), geometrically.</summary>
    MatchWidthOrHeight,

    /// <summary>A fixed <see cref="Canvas.ConstantScale"/>, whatever the window.</summary>
    ConstantPixelSize,
}

/// <summary>
/// Marks the root of a user-interface tree. Canvases draw, and take the pointer, in <see cref="SortOrder"/>
/// (higher on top; equal orders in creation order). The canvas object's <see cref="UIRect"/> covers the window.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The screen the layouts are written for.</summary>
    public static readonly Vector2 DefaultReferenceResolution = new(1280f, 720f);

    private int _sortOrder;
    private CanvasScaleMode _scaleMode = CanvasScaleMode.Expand;
    private float _match = 0.5f;
    private Vector2 _referenceResolution = DefaultReferenceResolution;
    private float _constantScale = 1f;

    /// <summary>Draw and pointer order among canvases: higher draws on top and is hit first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value)
            {
                return;
            }

            _sortOrder = value;
            if (IsAlive)
            {
                GameObject.World.UI.CanvasOrderChanged();
            }
        }
    }

    /// <summary>Whether the canvas draws and takes the pointer (its object must also be active).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>How reference pixels scale to the window; <see cref="CanvasScaleMode.Expand"/> by default.</summary>
    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set => _scaleMode = value;
    }

    /// <summary>For <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 matches the width, 1 the height.</summary>
    public float Match
    {
        get => _match;
        set => _match = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The screen size the layout is written for; 1280x720 by default.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = new(MathF.Max(1f, value.X), MathF.Max(1f, value.Y));
    }

    /// <summary>For <see cref="CanvasScaleMode.ConstantPixelSize"/>: window pixels per reference pixel.</summary>
    public float ConstantScale
    {
        get => _constantScale;
        set => _constantScale = MathF.Max(0.01f, value);
    }

    /// <summary>Window pixels per reference pixel at the current window size.</summary>
    public float ScaleFactor => ComputeScaleFactor(Screen.Width, Screen.Height);

    /// <summary>
    /// The canvas paints the whole window opaquely while it is visible (a full-screen ad): the scene and the canvases
    /// below it are not drawn then, as a phone does not draw a game its full-screen ad covers.
    /// </summary>
    public bool CoversScreen { get; set; }

    /// <summary>
    /// Asks for the interface to be shown from a picture kept between frames, while this canvas is visible and nothing
    /// drawn changes: worth it on a screen that mostly stands still, like a menu. It costs a window-sized picture and,
    /// on a software renderer, the code made for drawing into it, so a screen whose interface changes every frame does
    /// not ask.
    /// </summary>
    public bool KeepsPicture { get; set; }

    /// <summary>Whether the canvas draws now: enabled, alive and active in the hierarchy.</summary>
    public bool IsVisible => Enabled && IsAlive && GameObject.ActiveInHierarchy;

    /// <summary>The canvas object's layout.</summary>
    public UIRect Rect => GetComponent<UIRect>() ?? throw new InvalidOperationException($"Canvas '{Name}' has no UIRect.");

    internal int Sequence { get; set; }

    /// <summary>Window pixels per reference pixel for a window of the given size.</summary>
    public float ComputeScaleFactor(int screenWidth, int screenHeight) =>
        ScaleFor(_scaleMode, _match, _referenceResolution, _constantScale, screenWidth, screenHeight);

    internal static float ScaleFor(CanvasScaleMode mode, float match, Vector2 reference, float constant, int screenWidth, int screenHeight)
    {
        var sx = screenWidth / reference.X;
        var sy = screenHeight / reference.Y;
        return mode switch
        {
            CanvasScaleMode.Expand => MathF.Min(sx, sy) * UISystem.UserScale,
            CanvasScaleMode.MatchWidthOrHeight => MathF.Pow(2f, (MathF.Log2(sx) * (1f - match)) + (MathF.Log2(sy) * match)) * UISystem.UserScale,
            _ => constant,
        };
    }

    internal override void OnAttached()
    {
        if (GetComponent<UIRect>() is null)
        {
            GameObject.AddComponent<UIRect>();
        }

        GameObject.World.UI.Register(this);
    }

    internal override void OnTornDown() => GameObject.World.UI.Unregister(this);
}
