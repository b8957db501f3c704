using System.Numerics;
using VanRoute.Engine;
using RL = Raylib_cs;

namespace VanRoute.Host;

/// <summary>Copies the window's keyboard, mouse, touch and gamepad state into the engine's <see cref="Input"/> each frame.</summary>
internal sealed class InputFeeder
{
    private static readonly (RL.KeyboardKey Key, KeyCode Code)[] Keys = BuildKeyTable();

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
    private readonly List<Touch> _previousTouches = new(10);
    private bool _padWasConnected;

    public void Feed()
    {
        Input.BeginFrame();
        foreach (var (key, code) in Keys)
        {
            Input.SetKey(code, RL.Raylib.IsKeyDown(key));
        }

        int c;
        while ((c = RL.Raylib.GetCharPressed()) != 0)
        {
            if (c < 0x10000)
            {
                Input.AddTyped((char)c);
            }
            else if (c <= 0x10FFFF)
            {
                var v = c - 0x10000;
                Input.AddTyped((char)(0xD800 + (v >> 10)));
                Input.AddTyped((char)(0xDC00 + (v & 0x3FF)));
            }
        }

        var mouse = RL.Raylib.GetMousePosition();
        Input.SetMousePosition(mouse);
        Input.SetMouseButton(0, RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left));
        Input.SetMouseButton(1, RL.Raylib.IsMouseButtonDown(RL.MouseButton.Right));
        Input.SetMouseButton(2, RL.Raylib.IsMouseButtonDown(RL.MouseButton.Middle));
        var wheel = RL.Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            Input.AddMouseWheel(wheel);
        }

        FeedTouches(mouse);
        FeedGamepad();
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

        if (_touches.Count > 0 || Input.TouchCount > 0)
        {
            Input.SetTouches(_touches);
        }

        _previousTouches.Clear();
        _previousTouches.AddRange(_touches);
    }

    private void FeedGamepad()
    {
        var connected = RL.Raylib.IsGamepadAvailable(0);
        Input.SetGamepad(connected);
        if (!connected)
        {
            if (_padWasConnected)
            {
                foreach (var (_, engine) in PadButtons)
                {
                    Input.SetGamepadButton(engine, false);
                }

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

    private static float Trigger(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);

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
