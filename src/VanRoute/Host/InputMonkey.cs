using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Host;

/// <summary>
/// Random input for a robustness run, seeded so that a run can be repeated: before each frame it writes into the
/// engine's <see cref="Input"/>, as the window's input feeder does, mouse moves, clicks (some shorter than a frame,
/// some held), the wheel, touches, key taps and holds, typed letters, gamepad buttons and sticks, and now and then a
/// new window size. Afterwards <see cref="BeforeLeavingFrame"/> plays a person looking for the way out: it clicks
/// the buttons that can be clicked where they are on screen and taps Escape now and then, so a run can tell whether
/// the scene it ended in can still be left.
/// </summary>
public sealed class InputMonkey
{
    private static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();
    private static readonly GamepadAxis[] PadAxes = Enum.GetValues<GamepadAxis>();

    private readonly Random _random;
    private readonly List<Touch> _touches = new(4);
    private readonly List<UISelectable> _found = new(64);
    private readonly List<UISelectable> _clickable = new(64);
    private Vector2 _pointer = new(640f, 360f);
    private bool _mouseHeld;
    private int _nextFinger;

    public InputMonkey(int seed) => _random = new Random(seed);

    /// <summary>Clicks, taps and key presses written so far.</summary>
    public int Actions { get; private set; }

    /// <summary>Window sizes it has set.</summary>
    public int Resizes { get; private set; }

    /// <summary>Frames of random input each scene had, by scene name.</summary>
    public Dictionary<string, int> FramesPerScene { get; } = new(StringComparer.Ordinal);

    /// <summary>Writes this frame's random input; call after <see cref="Input.BeginFrame"/>, before the world's step.</summary>
    public void BeforeFrame()
    {
        var scene = World.Current.ActiveScene.Name;
        FramesPerScene[scene] = FramesPerScene.GetValueOrDefault(scene) + 1;
        var r = _random;
        if (r.NextDouble() < 0.3)
        {
            _pointer = r.NextDouble() < 0.1
                ? new Vector2(r.Next(-50, Screen.Width + 50), r.Next(-50, Screen.Height + 50))       // now and then off the window
                : new Vector2(r.Next(0, Screen.Width), r.Next(0, Screen.Height));
            Input.SetMousePosition(_pointer);
        }

        if (r.NextDouble() < 0.08)
        {
            Actions++;
            if (_mouseHeld || r.NextDouble() < 0.5)
            {
                // A click within the frame, or the end of a held press.
                Input.SetMouseButton(0, true);
                Input.SetMouseButton(0, false);
                _mouseHeld = false;
            }
            else
            {
                Input.SetMouseButton(0, true);
                _mouseHeld = true;
            }
        }

        if (r.NextDouble() < 0.005)
        {
            Input.SetMouseButton(1 + r.Next(2), true);
            Input.SetMouseButton(1, false);
            Input.SetMouseButton(2, false);
        }

        if (r.NextDouble() < 0.02)
        {
            Input.AddMouseWheel((float)((r.NextDouble() * 6) - 3));
        }

        Touches(r);

        if (r.NextDouble() < 0.1)
        {
            Actions++;
            var key = Keys[r.Next(Keys.Length)];
            var tap = r.NextDouble() < 0.6;
            Input.SetKey(key, true);
            if (tap || Input.GetKey(key) && r.NextDouble() < 0.5)
            {
                Input.SetKey(key, false);
            }
        }

        if (r.NextDouble() < 0.01)
        {
            // Let go of every held key, so that driving keys do not stay down for ever.
            foreach (var key in Keys)
            {
                Input.SetKey(key, false);
            }
        }

        if (r.NextDouble() < 0.04)
        {
            Input.AddTyped((char)(r.NextDouble() < 0.8 ? 'a' + r.Next(26) : r.Next(32, 0x2FF)));
        }

        Gamepad(r);

        if (r.NextDouble() < 0.002)
        {
            Resizes++;
            Screen.SetSize(r.Next(160, 2561), r.Next(120, 1441));
        }
    }

    /// <summary>
    /// Lets go of everything held and gives the window back its usual size, before the way out is looked for.
    /// </summary>
    public void LetGo()
    {
        foreach (var key in Keys)
        {
            Input.SetKey(key, false);
        }

        for (var b = 0; b < 3; b++)
        {
            Input.SetMouseButton(b, false);
        }

        foreach (var button in PadButtons)
        {
            Input.SetGamepadButton(button, false);
        }

        foreach (var axis in PadAxes)
        {
            Input.SetGamepadAxis(axis, 0f);
        }

        Input.SetGamepad(false);
        Input.SetTouches([]);
        _touches.Clear();
        _mouseHeld = false;
        Screen.SetSize(GameHost.WindowWidth, GameHost.WindowHeight);
    }

    /// <summary>
    /// A person looking for the way out: every few frames a click on one of the buttons that a click at its centre
    /// would operate, chosen at random, now and then a tap of Escape, and a letter for a name field.
    /// </summary>
    public void BeforeLeavingFrame()
    {
        if (Time.FrameCount % 8 != 0)
        {
            return;
        }

        var r = _random;
        if (r.NextDouble() < 0.1)
        {
            Input.SetKey(KeyCode.Escape, true);
            Input.SetKey(KeyCode.Escape, false);
            return;
        }

        if (r.NextDouble() < 0.1)
        {
            Input.AddTyped((char)('a' + r.Next(26)));
        }

        FindClickable();
        if (_clickable.Count == 0)
        {
            return;
        }

        var target = _clickable[r.Next(_clickable.Count)];
        Input.SetMousePosition(target.Rect.ScreenRect.Center);
        Input.SetMouseButton(0, true);
        Input.SetMouseButton(0, false);
    }

    /// <summary>The names of the buttons a click would operate now, for the log of a scene that could not be left.</summary>
    public string ClickableNow()
    {
        FindClickable();
        return _clickable.Count == 0 ? "nothing" : string.Join(", ", _clickable.Select(s => s.GameObject.Name).Distinct());
    }

    private void FindClickable()
    {
        _clickable.Clear();
        foreach (var canvas in World.Current.UI.Canvases)
        {
            // A person looking for the way out leaves the banners and an ad's call to action alone.
            if (!canvas.IsVisible || canvas.SortOrder == VanRoute.Platform.Ads.LocalAdsView.BannerSortOrder)
            {
                continue;
            }

            _found.Clear();
            canvas.GameObject.GetComponentsInChildren(_found);
            foreach (var s in _found)
            {
                if (s.IsInteractableNow && s.GameObject.Name != "Call_To_Action"
                    && World.Current.UI.Raycast(s.Rect.ScreenRect.Center, out var hit) && ReferenceEquals(hit, s))
                {
                    _clickable.Add(s);
                }
            }
        }
    }

    private void Touches(Random r)
    {
        if (_touches.Count == 0 && r.NextDouble() < 0.02)
        {
            _touches.Add(new Touch(_nextFinger++, new Vector2(r.Next(0, Screen.Width), r.Next(0, Screen.Height)), TouchPhase.Began));
            Actions++;
        }
        else if (_touches.Count > 0)
        {
            for (var i = 0; i < _touches.Count; i++)
            {
                var t = _touches[i];
                _touches[i] = t.Phase == TouchPhase.Ended
                    ? t
                    : r.NextDouble() < 0.2
                        ? t with { Phase = TouchPhase.Ended }
                        : t with { Phase = TouchPhase.Moved, Position = t.Position + new Vector2(r.Next(-20, 21), r.Next(-20, 21)) };
            }
        }

        Input.SetTouches(_touches);
        _touches.RemoveAll(t => t.Phase == TouchPhase.Ended);
    }

    private static void Gamepad(Random r)
    {
        if (r.NextDouble() < 0.001)
        {
            Input.SetGamepad(!Input.GamepadConnected);
        }

        if (!Input.GamepadConnected)
        {
            return;
        }

        if (r.NextDouble() < 0.05)
        {
            var button = PadButtons[r.Next(PadButtons.Length)];
            Input.SetGamepadButton(button, !Input.GetGamepadButton(button));
        }

        if (r.NextDouble() < 0.1)
        {
            var axis = PadAxes[r.Next(PadAxes.Length)];
            var trigger = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;
            Input.SetGamepadAxis(axis, trigger ? (float)r.NextDouble() : (float)((r.NextDouble() * 2) - 1));
        }
    }
}
