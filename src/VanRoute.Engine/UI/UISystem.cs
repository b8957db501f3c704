using System.Numerics;

namespace VanRoute.Engine;

/// <summary>
/// Routes pointer input to the user interface each frame, after physics and before the frame updates:
/// <list type="number">
/// <item>for the mouse (button 0) and every touch, finds the topmost element under the pointer: canvases in
/// descending <see cref="Canvas.SortOrder"/>, then later siblings before earlier ones and children before their
/// parent. Inactive objects and disabled elements are passed over, and so is a button (toggle, field) that is not
/// interactable unless a graphic of it catches the pointer; a <see cref="UIGraphic"/> with
/// <see cref="UIGraphic.RaycastTarget"/> (a panel, an image) catches the pointer, so nothing beneath it is hit; a hit on
/// a graphic inside a button (its label, its icon) goes to that button;</item>
/// <item>tracks hover and press; a click is a press and a release over the same element, which then runs
/// (<see cref="Button.OnClick"/>, a toggle flips, a field takes focus), even when both happened between two frames:
/// the mouse's presses and releases are taken in order, each at its own position;</item>
/// <item>feeds typed keys to the focused <see cref="InputField"/>; a press anywhere else ends its editing.</item>
/// </list>
/// <see cref="IsPointerOverUI"/> tells the driving controls to leave the pointer alone this frame.
/// </summary>
public sealed class UISystem
{
    private const int MouseId = -1;

    private static ITextMeasurer? _textMeasurer;

    private readonly List<Canvas> _canvases = new();
    private readonly List<Pointer> _pointers = new();
    private readonly List<Pointer> _spare = new();
    private readonly List<UISelectable> _flagged = new();
    private bool _orderDirty;
    private int _sequence;

    /// <summary>The measurer text layout uses: the host's, backed by the game font. Null falls back to <see cref="ApproximateTextMeasurer"/>.</summary>
    public static ITextMeasurer? TextMeasurer
    {
        get => _textMeasurer;
        set
        {
            _textMeasurer = value;
            MeasurerVersion++;
        }
    }

    /// <summary>
    /// The player's interface size: a factor on every canvas that scales with the window (0.5 to 2; 1 fills the
    /// window with the reference layout).
    /// </summary>
    public static float UserScale
    {
        get => _userScale;
        set => _userScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    private static float _userScale = 1f;

    /// <summary>Raised whenever <see cref="TextMeasurer"/> is set, so cached text layouts are recomputed.</summary>
    public static int MeasurerVersion { get; private set; }

    internal static ITextMeasurer Measurer => _textMeasurer ?? ApproximateTextMeasurer.Instance;

    /// <summary>
    /// Whether a pointer is over a user-interface element that catches it (or is holding a press that began on one)
    /// this frame: the driving controls ignore clicks and touches then.
    /// </summary>
    public static bool IsPointerOverUI => World.HasCurrent && World.Current.UI.PointerOverUI;

    /// <summary>The same as <see cref="IsPointerOverUI"/>, for this world.</summary>
    public bool PointerOverUI { get; private set; }

    /// <summary>The field being edited, if any.</summary>
    public InputField? FocusedField { get; internal set; }

    /// <summary>The element under the mouse this frame (interactable), if any.</summary>
    public UISelectable? Hovered { get; private set; }

    /// <summary>The canvases in draw order: lowest <see cref="Canvas.SortOrder"/> first, equal orders in creation order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    /// <summary>The topmost visible canvas that covers the whole window, if any: nothing below it needs drawing.</summary>
    public Canvas? CoveringCanvas
    {
        get
        {
            SortCanvases();
            for (var i = _canvases.Count - 1; i >= 0; i--)
            {
                if (_canvases[i].CoversScreen && _canvases[i].IsVisible)
                {
                    return _canvases[i];
                }
            }

            return null;
        }
    }

    /// <summary>
    /// Clicks whatever a pointer would click at the window point (tests, the autopilot): the topmost interactable
    /// element there, unless something catching the pointer lies above it. Returns whether an element was clicked.
    /// </summary>
    public static bool ClickAt(Vector2 screenPosition) => World.Current.UI.ClickAtPoint(screenPosition);

    /// <summary>Clicks whatever a pointer would click at the window point; see <see cref="ClickAt"/>.</summary>
    public bool ClickAtPoint(Vector2 screenPosition)
    {
        var over = Raycast(screenPosition, out var target);
        if (FocusedField is { } focused && !ReferenceEquals(focused, target))
        {
            focused.EndEdit();
        }

        if (!over || target is null)
        {
            return false;
        }

        target.PointerClick();
        return true;
    }

    /// <summary>
    /// What a pointer at the window point would operate. Returns whether the point is over an element that catches the
    /// pointer; <paramref name="target"/> is the interactable element hit, or null when the topmost element is a
    /// blocking graphic or a non-interactable element.
    /// </summary>
    public bool Raycast(Vector2 screenPosition, out UISelectable? target)
    {
        SortCanvases();
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.IsVisible)
            {
                continue;
            }

            if (RaycastTree(canvas.Transform, screenPosition, out target))
            {
                return true;
            }
        }

        target = null;
        return false;
    }

    internal void Register(Canvas canvas)
    {
        canvas.Sequence = _sequence++;
        _canvases.Add(canvas);
        _orderDirty = true;
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void CanvasOrderChanged() => _orderDirty = true;

    internal void Process()
    {
        for (var i = 0; i < _flagged.Count; i++)
        {
            _flagged[i].IsPointerOver = false;
            _flagged[i].IsPressedByPointer = false;
        }

        _flagged.Clear();
        PointerOverUI = false;
        Hovered = null;

        // The mouse is always present on the desktop. Its presses and releases since the last frame are taken in
        // order, each where it happened, so a click shorter than a frame still clicks and two of them click twice.
        var mouse = GetPointer(MouseId);
        mouse.Seen = true;
        for (var i = 0; i < Input.MouseButtonEventCount; i++)
        {
            var e = Input.GetMouseButtonEvent(i);
            if (e.Button == 0)
            {
                Handle(mouse, e.Position, e.Down, !e.Down);
            }
        }

        Handle(mouse, Input.MousePosition, false, false);
        Hovered = mouse.Hover;

        var touches = Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var p = GetPointer(t.FingerId);
            p.Seen = true;
            Handle(p, t.Position, t.Phase == TouchPhase.Began, t.Phase == TouchPhase.Ended);
            if (t.Phase == TouchPhase.Ended)
            {
                p.Hover = null;
                p.Seen = false;
            }
        }

        // Fingers that are gone: their presses end without a click.
        for (var i = _pointers.Count - 1; i >= 0; i--)
        {
            var p = _pointers[i];
            if (p.Id != MouseId && !p.Seen)
            {
                if (p.Pressed is { IsDestroyed: false } pressed)
                {
                    pressed.PointerUp();
                }

                p.Reset();
                _pointers.RemoveAt(i);
                _spare.Add(p);
                continue;
            }

            p.Seen = false;
            Flag(p);
        }

        if (FocusedField is { } field)
        {
            if (field.IsDestroyed || !field.IsFocused)
            {
                FocusedField = null;
            }
            else
            {
                field.ProcessKeys();
            }
        }
    }

    private void Handle(Pointer p, Vector2 position, bool pressed, bool released)
    {
        p.Position = position;
        var over = Raycast(position, out var hit);
        p.Hover = hit;
        if (pressed)
        {
            if (FocusedField is { } focused && !ReferenceEquals(focused, hit))
            {
                focused.EndEdit();
            }

            p.Pressed = hit;
            p.PressBeganOverUI = over;
            hit?.PointerDown();
        }

        if (over || (p.PressBeganOverUI && !released && (p.Id != MouseId || Input.GetMouseButton(0))))
        {
            PointerOverUI = true;
        }

        if (released)
        {
            var down = p.Pressed;
            p.Pressed = null;
            p.PressBeganOverUI = false;
            if (down is { IsDestroyed: false })
            {
                down.PointerUp();
                if (ReferenceEquals(down, hit) && down.IsInteractableNow)
                {
                    down.PointerClick();
                }
            }
        }
    }

    private void Flag(Pointer p)
    {
        if (p.Hover is { IsDestroyed: false } hover)
        {
            hover.IsPointerOver = true;
            _flagged.Add(hover);
        }

        if (p.Pressed is { IsDestroyed: false } pressed)
        {
            pressed.IsPressedByPointer = true;
            _flagged.Add(pressed);
        }
    }

    private Pointer GetPointer(int id)
    {
        for (var i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i].Id == id)
            {
                return _pointers[i];
            }
        }

        Pointer p;
        if (_spare.Count > 0)
        {
            p = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
        }
        else
        {
            p = new Pointer();
        }

        p.Id = id;
        _pointers.Add(p);
        return p;
    }

    private static bool RaycastTree(Transform t, Vector2 point, out UISelectable? target)
    {
        target = null;
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return false;
        }

        var rect = go.GetComponent<UIRect>();
        var children = t.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (child.GameObject.GetComponent<UIRect>() is { CanvasPart: not null })
            {
                continue; // a nested canvas takes the pointer in its own turn
            }

            if (RaycastTree(child, point, out target))
            {
                return true;
            }
        }

        if (rect is null || !rect.Contains(point))
        {
            return false;
        }

        var own = rect.SelectablePart;
        if (own is { IsInteractableNow: true })
        {
            target = own;
            return true;
        }

        if (!rect.CatchesPointer())
        {
            return false;
        }

        // A graphic caught the pointer: it belongs to the nearest selectable at or above it, if any.
        for (var a = t; a is not null; a = a.Parent)
        {
            var r = a.GameObject.GetComponent<UIRect>();
            if (r is null)
            {
                break;
            }

            if (r.SelectablePart is { Enabled: true } s)
            {
                target = s.IsInteractableNow ? s : null;
                return true;
            }

            if (r.CanvasPart is not null)
            {
                break;
            }
        }

        return true;
    }

    private void SortCanvases()
    {
        if (!_orderDirty)
        {
            return;
        }

        // Insertion sort: stable, no allocation, and the list is nearly sorted.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = c;
        }

        _orderDirty = false;
    }

    private static bool Before(Canvas a, Canvas b) => a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.Sequence < b.Sequence);

    private sealed class Pointer
    {
        public int Id;
        public Vector2 Position;
        public UISelectable? Hover;
        public UISelectable? Pressed;
        public bool PressBeganOverUI;
        public bool Seen;

        public void Reset()
        {
            Hover = null;
            Pressed = null;
            PressBeganOverUI = false;
            Seen = false;
        }
    }
}
