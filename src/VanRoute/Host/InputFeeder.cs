/*
 * Gathers one frame of raylib input and writes it into the engine's static Input, so game code
 * reads a single consistent state. Feed drives it all: it begins the frame, replays recorded
 * window events or drains raylib's key queue, then overwrites keys and mouse buttons with the
 * state polled from raylib, and finishes with touches and the gamepad. That order matters, because
 * short taps exist only in the events or the queue, and touch handling reads mouse buttons already
 * written. Static tables translate raylib's codes to the engine's. The instance keeps last frame's
 * touches and gamepad presence, from which it works out touch phases and a disconnection, so one
 * instance has to serve successive frames.
 */
using System.Numerics;
using VanRoute.Engine;
using RL = Raylib_cs;

namespace VanRoute.Host;

/// <summary>Copies the window's keyboard, mouse, touch and gamepad input into the engine's <see cref="Input"/> each frame.</summary>
internal sealed class InputFeeder
{
    private static readonly (RL.KeyboardKey Key, KeyCode Code)[] Keys = BuildKeyTable();

    /// <summary>
    /// Each pair is polled while a gamepad is connected, and its engine button is released once
    /// when the gamepad goes away.
    /// </summary>
    private static readonly (RL.GamepadButton Button, GamepadButton Engine)[] PadButtons =
    [
        (RL.GamepadButton.RightFaceDown, GamepadButton.South),
        (RL.GamepadButton.RightFaceRight, GamepadButton.East),
        (RL.GamepadButton.RightFaceLeft, GamepadButton.West),
        (RL.GamepadButton.RightFaceUp, GamepadButton.North),
        (RL.GamepadButton.LeftTrigger1, GamepadButton.LeftShoulder),
        (RL.GamepadButton.RightTrigger1, GamepadButton.RightShoulder),
        (RL.GamepadButton.MiddleRight, GamepadButton.Start),
        (RL.GamepadButton.MiddleLeft, GamepadButton.Select),
        (RL.GamepadButton.LeftFaceUp, GamepadButton.DpadUp),
        (RL.GamepadButton.LeftFaceDown, GamepadButton.DpadDown),
        (RL.GamepadButton.LeftFaceLeft, GamepadButton.DpadLeft),
        (RL.GamepadButton.LeftFaceRight, GamepadButton.DpadRight),
    ];

    private readonly List<Touch> _touches = new(10);
    /// <summary>
    /// Last frame's touches as sent, including those that ended, compared by finger id to find each
    /// touch's phase.
    /// </summary>
    private readonly List<Touch> _previousTouches = new(10);
    private bool _padWasConnected;

    /// <summary>
    /// Has to stay below Keys: static initialisers run in textual order, and BuildKeyLookup
    /// enumerates Keys, which would still be null if this field came first.
    /// </summary>
    private static readonly KeyCode[] KeyByRaylibKey = BuildKeyLookup();

    /// <summary>
    /// The position in this array is the engine's button number: 0 left, 1 right, 2 middle.
    /// </summary>
    private readonly RL.MouseButton[] _mouseButtons = [RL.MouseButton.Left, RL.MouseButton.Right, RL.MouseButton.Middle];

    /// <summary>
    /// Hands the engine what happened since the last frame: the window's events in order where they are available
    /// (<see cref="WindowInputEvents"/>), then the state raylib reports, which changes nothing when the events were
    /// complete and puts right whatever was missed.
    /// </summary>
    public void Feed()
    {
        Input.BeginFrame();
        var events = WindowInputEvents.Installed;
        if (events)
        {
            Replay(WindowInputEvents.Pending);
            // Cleared only after the replay, since events left pending would be replayed again
            // next frame.
            WindowInputEvents.Clear();
        }
        else
        {
            FeedQueuedKeys();
        }

        // Runs after the replay or the queue, so a key tapped and released within the frame has
        // had its press written before this poll writes it as up.
        foreach (var (key, code) in Keys)
        {
            // F12 never reaches raylib when the events are read, so its state is the events' alone.
            if (!(events && key == RL.KeyboardKey.F12))
            {
                Input.SetKey(code, RL.Raylib.IsKeyDown(key));
            }
        }

        // Replay has already typed the characters when events are read; draining raylib's queue as
        // well could type them twice.
        if (!events)
        {
            int c;
            while ((c = RL.Raylib.GetCharPressed()) != 0)
            {
                AddTyped(c);
            }
        }

        var mouse = RL.Raylib.GetMousePosition();
        Input.SetMousePosition(mouse);
        for (var b = 0; b < _mouseButtons.Length; b++)
        {
            Input.SetMouseButton(b, RL.Raylib.IsMouseButtonDown(_mouseButtons[b]));
        }

        var wheel = RL.Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            Input.AddMouseWheel(wheel);
        }

        // Needs the mouse buttons written above, to tell a held mouse button from a finger.
        FeedTouches(mouse);
        FeedGamepad();
    }

    /// <summary>Writes window events into the engine's input, in the order they happened.</summary>
    internal static void Replay(ReadOnlySpan<WindowInputEvent> events)
    {
        foreach (ref readonly var e in events)
        {
            switch (e.Kind)
            {
                case WindowInputKind.Key:
                    // The cast to uint turns a negative code into a huge number (-1 becomes
                    // 4294967295), so one comparison rejects codes on both sides of the table.
                    if ((uint)e.Code < (uint)KeyByRaylibKey.Length && KeyByRaylibKey[e.Code] != KeyCode.None)
                    {
                        Input.SetKey(KeyByRaylibKey[e.Code], e.Down);
                    }

                    break;
                case WindowInputKind.Char:
                    AddTyped(e.Code);
                    break;
                case WindowInputKind.MouseButton:
                    // The pointer goes to where the button changed before the change is written,
                    // so a click lands at its own position even if the mouse moved on within the
                    // frame. Feed writes the latest position afterwards.
                    Input.SetMousePosition(new Vector2(e.X, e.Y));
                    Input.SetMouseButton(e.Code, e.Down);
                    break;
            }
        }
    }

    /// <summary>Without the window's events, raylib's queue of pressed keys still tells a key tapped within a frame.</summary>
    private static void FeedQueuedKeys()
    {
        int key;
        while ((key = RL.Raylib.GetKeyPressed()) != 0)
        {
            if ((uint)key < (uint)KeyByRaylibKey.Length && KeyByRaylibKey[key] is var code and not KeyCode.None)
            {
                // A key already down here was let go and pressed again since: that is one more tap.
                if (Input.GetKey(code))
                {
                    Input.SetKey(code, false);
                }

                Input.SetKey(code, true);
            }
        }
    }

    private static void AddTyped(int c)
    {
        // Zero, negative values and lone surrogates are dropped; other values below 0x10000 fit in
        // one char.
        if (c is > 0 and < 0x10000 and not (>= 0xD800 and <= 0xDFFF))
        {
            Input.AddTyped((char)c);
        }
        else if (c is >= 0x10000 and <= 0x10FFFF)
        {
            // Splits a code point into a UTF-16 surrogate pair. For 0x1F600, v is 0xF600, its high
            // bits give 0xD83D and its low ten bits give 0xDE00.
            var v = c - 0x10000;
            Input.AddTyped((char)(0xD800 + (v >> 10)));
            Input.AddTyped((char)(0xDC00 + (v & 0x3FF)));
        }
    }

    private void FeedTouches(Vector2 mouse)
    {
        _touches.Clear();
        var count = RL.Raylib.GetTouchPointCount();
        var anyMouseButton = Input.GetMouseButton(0) || Input.GetMouseButton(1) || Input.GetMouseButton(2);

        // On a desktop the windowing library reports a held mouse button as one touch: that is the mouse, not a finger.
        var emulated = count == 1 && anyMouseButton && Vector2.DistanceSquared(RL.Raylib.GetTouchPosition(0), mouse) < 1f;
        if (!emulated)
        {
            for (var i = 0; i < count && i < 10; i++)
            {
                var id = RL.Raylib.GetTouchPointId(i);
                var pos = RL.Raylib.GetTouchPosition(i);
                var phase = TouchPhase.Began;
                foreach (var p in _previousTouches)
                {
                    if (p.FingerId == id)
                    {
                        // The distance is squared, so 0.25 means half a pixel since last frame: a
                        // shift of (0.3, 0.3) gives 0.18 and is Stationary, while (0.5, 0.5) gives
                        // 0.5 and is Moved.
                        phase = Vector2.DistanceSquared(p.Position, pos) > 0.25f ? TouchPhase.Moved : TouchPhase.Stationary;
                        break;
                    }
                }

                _touches.Add(new Touch(id, pos, phase));
            }
        }

        // Fingers that lifted since the last frame end this frame.
        foreach (var p in _previousTouches)
        {
            // This touch was already reported as ended last frame; skipping it keeps the end from
            // being reported twice.
            if (p.Phase == TouchPhase.Ended)
            {
                continue;
            }

            var still = false;
            foreach (var t in _touches)
            {
                if (t.FingerId == p.FingerId)
                {
                    still = true;
                    break;
                }
            }

            if (!still)
            {
                _touches.Add(new Touch(p.FingerId, p.Position, TouchPhase.Ended));
            }
        }

        // An empty list is still sent while the engine counts touches, so that ended ones are
        // replaced by none.
        if (_touches.Count > 0 || Input.TouchCount > 0)
        {
            Input.SetTouches(_touches);
        }

        // Copied rather than swapped or shared, because _touches is cleared at the start of the
        // next call.
        _previousTouches.Clear();
        _previousTouches.AddRange(_touches);
    }

    private void FeedGamepad()
    {
        var connected = RL.Raylib.IsGamepadAvailable(0);
        Input.SetGamepad(connected);
        if (!connected)
        {
            // Buttons and axes are reset only in the first frame without the gamepad, so nothing
            // held at that moment stays down.
            if (_padWasConnected)
            {
                foreach (var (_, engine) in PadButtons)
                {
                    Input.SetGamepadButton(engine, false);
                }

                // Walks the enum by value, so the engine's axes must stay consecutive from LeftX
                // to RightTrigger.
                for (var a = GamepadAxis.LeftX; a <= GamepadAxis.RightTrigger; a++)
                {
                    Input.SetGamepadAxis(a, 0f);
                }
            }

            _padWasConnected = false;
            return;
        }

        _padWasConnected = true;
        foreach (var (button, engine) in PadButtons)
        {
            Input.SetGamepadButton(engine, RL.Raylib.IsGamepadButtonDown(0, button));
        }

        Input.SetGamepadAxis(GamepadAxis.LeftX, RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.LeftX));
        Input.SetGamepadAxis(GamepadAxis.LeftY, RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.LeftY));
        Input.SetGamepadAxis(GamepadAxis.RightX, RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.RightX));
        Input.SetGamepadAxis(GamepadAxis.RightY, RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.RightY));

        // Triggers come as -1 (released) to 1 (pressed); the game reads 0 to 1.
        Input.SetGamepadAxis(GamepadAxis.LeftTrigger, Trigger(RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.LeftTrigger)));
        Input.SetGamepadAxis(GamepadAxis.RightTrigger, Trigger(RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.RightTrigger)));
    }

    /// <summary>
    /// Maps -1 to 0, 0 to 0.5 and 1 to 1; the clamp holds readings slightly outside that range.
    /// </summary>
    private static float Trigger(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);

    /// <summary>
    /// Builds an array indexed by raylib key code, sized by the largest code in Keys. Slots without
    /// a key keep the enum's zero value, and readers skip a slot only when it equals KeyCode.None.
    /// </summary>
    private static KeyCode[] BuildKeyLookup()
    {
        var max = 0;
        foreach (var (key, _) in Keys)
        {
            max = Math.Max(max, (int)key);
        }

        var lookup = new KeyCode[max + 1];
        foreach (var (key, code) in Keys)
        {
            lookup[(int)key] = code;
        }

        return lookup;
    }

    /// <summary>
    /// Letters, digits and function keys are paired by adding the same offset on both sides, for
    /// example Zero + 3 with Alpha0 + 3, so each run must be consecutive and in the same order in
    /// both enums. A key left out here is ignored by the replay, the queue and the poll alike.
    /// </summary>
    private static (RL.KeyboardKey, KeyCode)[] BuildKeyTable()
    {
        var list = new List<(RL.KeyboardKey, KeyCode)>();
        for (var i = 0; i < 26; i++)
        {
            list.Add((RL.KeyboardKey.A + i, KeyCode.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            list.Add((RL.KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        }

        for (var i = 0; i < 12; i++)
        {
            list.Add((RL.KeyboardKey.F1 + i, KeyCode.F1 + i));
        }

        list.AddRange(
        [
            (RL.KeyboardKey.Space, KeyCode.Space), (RL.KeyboardKey.Enter, KeyCode.Enter),
            (RL.KeyboardKey.Escape, KeyCode.Escape), (RL.KeyboardKey.Backspace, KeyCode.Backspace), (RL.KeyboardKey.Tab, KeyCode.Tab),
            (RL.KeyboardKey.Delete, KeyCode.Delete), (RL.KeyboardKey.Left, KeyCode.LeftArrow), (RL.KeyboardKey.Right, KeyCode.RightArrow),
            (RL.KeyboardKey.Up, KeyCode.UpArrow), (RL.KeyboardKey.Down, KeyCode.DownArrow), (RL.KeyboardKey.LeftShift, KeyCode.LeftShift),
            (RL.KeyboardKey.RightShift, KeyCode.RightShift), (RL.KeyboardKey.LeftControl, KeyCode.LeftControl),
            (RL.KeyboardKey.RightControl, KeyCode.RightControl), (RL.KeyboardKey.LeftAlt, KeyCode.LeftAlt), (RL.KeyboardKey.RightAlt, KeyCode.RightAlt),
            (RL.KeyboardKey.Home, KeyCode.Home), (RL.KeyboardKey.End, KeyCode.End), (RL.KeyboardKey.PageUp, KeyCode.PageUp),
            (RL.KeyboardKey.PageDown, KeyCode.PageDown),
        ]);

        return list.ToArray();
    }
}
