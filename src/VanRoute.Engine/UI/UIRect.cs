using System.Numerics;

namespace VanRoute.Engine;

/// <summary>
/// Layout of a user-interface element, in the manner of a rect transform. Coordinates are reference pixels of a
/// 1280x720 screen with the origin at the top-left and Y growing down; the canvas scales them to the window.
/// <list type="bullet">
/// <item><see cref="AnchorMin"/>/<see cref="AnchorMax"/>: fractions (0..1) of the parent rect where the element's
/// anchor box lies; equal anchors pin a point, different anchors stretch with the parent.</item>
/// <item><see cref="Pivot"/>: the point of the element (0..1 of its own size) that <see cref="AnchoredPosition"/> places.</item>
/// <item><see cref="AnchoredPosition"/>: offset of the pivot from the anchor reference point.</item>
/// <item><see cref="SizeDelta"/>: size added to the anchor box (the plain size when the anchors are equal).</item>
/// </list>
/// Every object of a user-interface tree carries one; the parent rect is the parent object's <see cref="UIRect"/>,
/// and a root (normally the <see cref="Canvas"/> object) covers the whole window. The computed
/// <see cref="ScreenRect"/> is cached and recomputed only when this rect, an ancestor or the window size changes.
/// The transform's pose is not used by the user interface.
/// </summary>
public sealed class UIRect : Component
{
    private static int _stampCounter;

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private int _version;

    private ScreenRect _rect;
    private float _scale = 1f;
    private int _stamp;
    private int _cachedVersion = -1;
    private int _cachedParentStamp = -1;
    private int _cachedScreenW = -1;
    private int _cachedScreenH = -1;
    private float _cachedRootScale = -1f;
    private Transform? _cachedParentTransform;
    private UIRect? _parentRect;
    private bool _parentResolved;

    // The other user-interface parts of this object, refreshed when its component list changes.
    private int _partsCount = -1;
    private Canvas? _canvas;
    private UISelectable? _selectable;
    private bool _hasRaycastGraphic;
    private readonly List<UIGraphic> _graphics = new();

    /// <summary>Top-left anchor, as fractions of the parent rect (0,0 top-left, 1,1 bottom-right).</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    /// <summary>Bottom-right anchor, as fractions of the parent rect.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>The element's own reference point, as fractions of its size (0,0 top-left, 0.5,0.5 middle).</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>Offset of the pivot from the anchor reference point, in reference pixels (positive Y moves down).</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>Size added to the anchor box, in reference pixels; with equal anchors it is the element's size.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>The element in window pixels.</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            Ensure();
            return _rect;
        }
    }

    /// <summary>Window pixels per reference pixel for this element (the canvas scale).</summary>
    public float ScaleFactor
    {
        get
        {
            Ensure();
            return _scale;
        }
    }

    /// <summary>The element's size in reference pixels.</summary>
    public Vector2 Size
    {
        get
        {
            Ensure();
            return _rect.Size / _scale;
        }
    }

    /// <summary>Changes whenever the computed rect was recomputed; cheap change detection for drawers and text layout.</summary>
    public int LayoutStamp
    {
        get
        {
            Ensure();
            return _stamp;
        }
    }

    /// <summary>The nearest user-interface parent, or null for a root.</summary>
    public UIRect? Parent
    {
        get
        {
            ResolveParent();
            return _parentRect;
        }
    }

    /// <summary>Places the element (anchors, pivot, position, size) in one go.</summary>
    public void Apply(Place place)
    {
        _anchorMin = place.AnchorMin;
        _anchorMax = place.AnchorMax;
        _pivot = place.Pivot;
        _anchoredPosition = place.Position;
        _sizeDelta = place.Size;
        _version++;
    }

    /// <summary>Sets both anchors.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        _anchorMin = min;
        _anchorMax = max;
        _version++;
    }

    /// <summary>Whether the window point lies inside the element.</summary>
    public bool Contains(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>Forces a recompute on the next read (after the canvas scaler changed, for example).</summary>
    public void MarkDirty() => _version++;

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        _version++;
    }

    private void ResolveParent()
    {
        var parentTransform = Transform.Parent;
        if (_parentResolved && ReferenceEquals(parentTransform, _cachedParentTransform) && (_parentRect is null || !_parentRect.IsDestroyed))
        {
            return;
        }

        _cachedParentTransform = parentTransform;
        _parentRect = parentTransform?.GameObject.GetComponent<UIRect>();
        _parentResolved = true;
        _cachedVersion = -1;
    }

    private void Ensure()
    {
        ResolveParent();
        ScreenRect parentRect;
        float scale;
        if (_parentRect is { } parent)
        {
            parentRect = parent.ScreenRect;
            scale = parent._scale;
            if (_cachedVersion == _version && _cachedParentStamp == parent._stamp)
            {
                return;
            }

            _cachedParentStamp = parent._stamp;
        }
        else
        {
            var w = Screen.Width;
            var h = Screen.Height;
            var canvas = RootCanvas();
            scale = canvas?.ComputeScaleFactor(w, h) ?? Canvas.ScaleFor(CanvasScaleMode.Expand, 0.5f, Canvas.DefaultReferenceResolution, 1f, w, h);
            if (_cachedVersion == _version && _cachedScreenW == w && _cachedScreenH == h && _cachedRootScale == scale && _cachedParentStamp == -2)
            {
                return;
            }

            _cachedScreenW = w;
            _cachedScreenH = h;
            _cachedRootScale = scale;
            _cachedParentStamp = -2;
            parentRect = new ScreenRect(0f, 0f, w, h);
            if (canvas is not null)
            {
                // A root canvas always covers the window.
                _rect = parentRect;
                _scale = scale;
                _cachedVersion = _version;
                _stamp = ++_stampCounter;
                return;
            }
        }

        var ax0 = parentRect.X + (_anchorMin.X * parentRect.Width);
        var ax1 = parentRect.X + (_anchorMax.X * parentRect.Width);
        var ay0 = parentRect.Y + (_anchorMin.Y * parentRect.Height);
        var ay1 = parentRect.Y + (_anchorMax.Y * parentRect.Height);
        var width = MathF.Max(0f, ax1 - ax0 + (_sizeDelta.X * scale));
        var height = MathF.Max(0f, ay1 - ay0 + (_sizeDelta.Y * scale));
        var pivotX = ax0 + ((ax1 - ax0) * _pivot.X) + (_anchoredPosition.X * scale);
        var pivotY = ay0 + ((ay1 - ay0) * _pivot.Y) + (_anchoredPosition.Y * scale);
        _rect = new ScreenRect(pivotX - (_pivot.X * width), pivotY - (_pivot.Y * height), width, height);
        _scale = scale;
        _cachedVersion = _version;
        _stamp = ++_stampCounter;
    }

    private Canvas? RootCanvas()
    {
        RefreshParts();
        return _canvas;
    }

    // ---- the object's user-interface parts, for hit-testing and drawing ----------------------------------------

    internal Canvas? CanvasPart
    {
        get
        {
            RefreshParts();
            return _canvas;
        }
    }

    internal UISelectable? SelectablePart
    {
        get
        {
            RefreshParts();
            return _selectable is { IsDestroyed: false } s ? s : null;
        }
    }

    /// <summary>Whether a visible graphic of this object catches the pointer.</summary>
    internal bool CatchesPointer()
    {
        RefreshParts();
        if (!_hasRaycastGraphic)
        {
            return false;
        }

        for (var i = 0; i < _graphics.Count; i++)
        {
            var g = _graphics[i];
            if (g.RaycastTarget && g.Enabled && !g.IsDestroyed)
            {
                return true;
            }
        }

        return false;
    }

    internal void RefreshParts()
    {
        var comps = GameObject.Components;
        if (comps.Count == _partsCount)
        {
            return;
        }

        _partsCount = comps.Count;
        _canvas = null;
        _selectable = null;
        _graphics.Clear();
        _hasRaycastGraphic = false;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c:
                    _canvas ??= c;
                    break;
                case UISelectable s:
                    _selectable ??= s;
                    break;
                case UIGraphic g:
                    _graphics.Add(g);
                    _hasRaycastGraphic = true;
                    break;
            }
        }
    }

    internal override void OnAttached()
    {
        if (GameObject.Components.Count(c => c is UIRect) > 1)
        {
            throw new InvalidOperationException($"'{GameObject.Name}' already has a UIRect.");
        }
    }
}
