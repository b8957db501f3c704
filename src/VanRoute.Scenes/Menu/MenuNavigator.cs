/*
 * Turns gamepad input into the movement of a highlight ring over the buttons and toggles of the
 * given canvases. Each frame Update reads the stick, gives way if suspended, refreshes the
 * candidate list when it is needed, drops a focus that is out of reach, then moves or presses, and
 * last places the ring. First and Nearest choose only from what Collect gathered that frame, so
 * Collect has to run before them. The ring sits on a canvas of its own, built on first use.
 */
using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Scenes.Menu;

/// <summary>
/// The menus with a gamepad: the pad or the left stick moves a highlight ring to the nearest button that way, and the
/// south button presses it, as a click would. Only what a click could reach is offered (a page on top hides the
/// buttons beneath it). The pages that walk their own rows suspend it while open.
/// </summary>
public sealed class MenuNavigator : Behaviour
{
    private const float StickThreshold = 0.6f;

    /// <summary>The canvases whose buttons are offered.</summary>
    public readonly List<Canvas> Canvases = [];

    /// <summary>True while a page drives the gamepad itself.</summary>
    public Func<bool> Suspended = () => false;

    private readonly List<UISelectable> _found = [];
    private readonly List<UISelectable> _candidates = [];
    private Canvas? _ringCanvas;
    private Panel? _ring;
    private int _stickX;
    private int _stickY;

    /// <summary>The element the ring is on; null before the gamepad is used.</summary>
    public UISelectable? Focus { get; private set; }

    protected override void Update()
    {
        // Read even while suspended, so a stick still pushed when the page closes counts as held
        // and does not move the ring.
        var stickX = Edge(Input.GetGamepadAxis(GamepadAxis.LeftX), ref _stickX);
        var stickY = Edge(Input.GetGamepadAxis(GamepadAxis.LeftY), ref _stickY);
        if (Suspended())
        {
            // Only the ring goes; Focus is kept, so the ring returns to the same element if it can
            // still be reached.
            ShowRing(null);
            return;
        }

        // One direction per frame, tested left, right, up, down, so a diagonal push goes sideways.
        // Screen y grows downwards, hence -1 for up.
        var direction = Vector2.Zero;
        if (Input.GetGamepadButtonDown(GamepadButton.DpadLeft) || stickX < 0)
        {
            direction = new Vector2(-1f, 0f);
        }
        else if (Input.GetGamepadButtonDown(GamepadButton.DpadRight) || stickX > 0)
        {
            direction = new Vector2(1f, 0f);
        }
        else if (Input.GetGamepadButtonDown(GamepadButton.DpadUp) || stickY < 0)
        {
            direction = new Vector2(0f, -1f);
        }
        else if (Input.GetGamepadButtonDown(GamepadButton.DpadDown) || stickY > 0)
        {
            direction = new Vector2(0f, 1f);
        }

        var press = Input.GetGamepadButtonDown(GamepadButton.South);
        // The raycasts are skipped until the gamepad is used; once there is a focus they run every
        // frame, to notice when it gets covered or hidden.
        if (direction != Vector2.Zero || press || Focus is not null)
        {
            Collect();
        }

        // Done before the press is handled, so South cannot click an element that is no longer
        // reachable.
        if (Focus is not null && !_candidates.Contains(Focus))
        {
            Focus = null;
        }

        if (direction != Vector2.Zero)
        {
            Focus = Focus is null ? First() : Nearest(Focus, direction) ?? Focus;
        }
        else if (press)
        {
            // With no focus, the first press only brings up the ring; it takes another to click.
            if (Focus is null)
            {
                Focus = First();
            }
            else
            {
                Press(Focus);
            }
        }

        ShowRing(Focus);
    }

    /// <summary>Presses the element as a click would.</summary>
    private static void Press(UISelectable target)
    {
        switch (target)
        {
            case Button b:
                b.Click();
                break;
            case Toggle t:
                t.Click();
                break;
        }
    }

    private void Collect()
    {
        _candidates.Clear();
        var ui = GameObject.World.UI;
        foreach (var canvas in Canvases)
        {
            if (!canvas.IsVisible)
            {
                continue;
            }

            _found.Clear();
            canvas.GameObject.GetComponentsInChildren(_found);
            foreach (var s in _found)
            {
                // The "is var c" test always holds and just names the centre. An element counts
                // only if the raycast there hits that element itself, not something above it.
                if (s.IsInteractableNow && s is Button or Toggle && Center(s) is var c && ui.Raycast(c, out var hit) && ReferenceEquals(hit, s))
                {
                    _candidates.Add(s);
                }
            }
        }
    }

    /// <summary>The top-left-most element: where the ring starts.</summary>
    private UISelectable? First()
    {
        UISelectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var s in _candidates)
        {
            var c = Center(s);
            // Height weighs twice as much as x: (100, 200) scores 250 and beats (400, 100) with
            // 300.
            var score = c.Y + (c.X * 0.5f);
            if (score < bestScore)
            {
                best = s;
                bestScore = score;
            }
        }

        return best;
    }

    /// <summary>The element nearest <paramref name="from"/> in <paramref name="direction"/>, favouring ones in line.</summary>
    private UISelectable? Nearest(UISelectable from, Vector2 direction)
    {
        var origin = Center(from);
        UISelectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var s in _candidates)
        {
            if (ReferenceEquals(s, from))
            {
                continue;
            }

            var d = Center(s) - origin;
            var along = Vector2.Dot(d, direction);
            // Skips elements behind the origin or less than 4 pixels ahead, such as neighbours in
            // the same row when moving down.
            if (along < 4f)
            {
                continue;
            }

            // Sideways offset costs 2.5 times distance ahead. Moving right, an offset of (100, 0)
            // scores 100 and beats the closer (40, 30), which scores 40 + 75 = 115.
            var across = MathF.Abs((d.X * direction.Y) - (d.Y * direction.X));
            var score = along + (across * 2.5f);
            if (score < bestScore)
            {
                best = s;
                bestScore = score;
            }
        }

        return best;
    }

    private static Vector2 Center(UISelectable s)
    {
        var r = s.Rect.ScreenRect;
        return new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
    }

    private void ShowRing(UISelectable? target)
    {
        if (target is null)
        {
            _ringCanvas?.GameObject.SetActive(false);
            return;
        }

        if (_ringCanvas is null)
        {
            _ringCanvas = UI.Canvas("Gamepad_Focus", 900);
            _ring = UI.Panel(_ringCanvas, "Ring", Place.TopLeft(0f, 0f, 10f, 10f), Color.Clear, UI.Theme.CornerRadius + 4f);
            _ring.BorderWidth = 4f;
            _ring.BorderColor = UI.Theme.Primary;
            // Otherwise the ring could be what Collect's raycast hits, and the focused element
            // would drop out.
            _ring.RaycastTarget = false;
        }

        _ringCanvas.GameObject.SetActive(true);
        var r = target.Rect.ScreenRect;
        // Screen pixels become canvas units, with 5 units of margin per side: at scale 2, x 200
        // and width 300 give 95 and 160. The floor avoids dividing by zero.
        var scale = MathF.Max(0.01f, _ringCanvas.ScaleFactor);
        _ring!.Rect.Apply(Place.TopLeft((r.X / scale) - 5f, (r.Y / scale) - 5f, (r.Width / scale) + 10f, (r.Height / scale) + 10f));
    }

    /// <summary>
    /// Fires once per push: readings 0, 0.7, 0.8, 0.1 return 0, 1, 0, 0. A jump straight from one
    /// side to the other fires too.
    /// </summary>
    private static int Edge(float axis, ref int held)
    {
        var now = axis <= -StickThreshold ? -1 : axis >= StickThreshold ? 1 : 0;
        var fired = now != 0 && now != held ? now : 0;
        held = now;
        return fired;
    }
}
