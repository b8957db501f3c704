using System.Numerics;
using System.Text;

namespace VanRoute.Engine;

/// <summary>Keys the game reads. The host maps its own key codes onto these.</summary>
public enum KeyCode
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Home, End, PageUp, PageDown,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Gamepad buttons, named by position (south is A on most pads).</summary>
public enum GamepadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder,
    Start, Select,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>Gamepad axes: sticks in [-1, 1] (up is negative Y as pads report it), triggers in [0, 1].</summary>
public enum GamepadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
}

public enum TouchPhase
{
    Began, Moved, Stationary, Ended,
}

/// <summary>One finger on the screen, in window pixels from the top-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>A mouse button going down or up, where the pointer was at that moment.</summary>
public readonly record struct MouseButtonEvent(int Button, bool Down, Vector2 Position);

/// <summary>
/// Input as the game reads it: keyboard, mouse, touches and one gamepad. The host writes what happened since the
/// last frame before each frame, in order (tests write it directly): a key or button pressed and released between
/// two frames reads as pressed and released this frame and not held, and the mouse's presses and releases are kept
/// in order with their positions so the user interface sees every click, however short.
/// </summary>
public static class Input
{
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;
    private static readonly bool[] Down = new bool[KeyCount];
    private static readonly bool[] Pressed = new bool[KeyCount];
    private static readonly byte[] PressCount = new byte[KeyCount];
    private static readonly bool[] Released = new bool[KeyCount];
    private static readonly bool[] MouseDown = new bool[3];
    private static readonly bool[] MousePressed = new bool[3];
    private static readonly bool[] MouseReleased = new bool[3];
    private static readonly bool[] PadDown = new bool[Enum.GetValues<GamepadButton>().Length];
    private static readonly bool[] PadPressed = new bool[Enum.GetValues<GamepadButton>().Length];
    private static readonly float[] PadAxes = new float[Enum.GetValues<GamepadAxis>().Length];
    private static readonly List<Touch> TouchList = new();
    private static readonly MouseButtonEvent[] MouseEvents = new MouseButtonEvent[MaxMouseEventsPerFrame];
    private static int _mouseEventCount;
    private static readonly StringBuilder Typed = new();
    private static string _typedText = string.Empty;
    private static readonly HashSet<object> KeyHolders = new(ReferenceEqualityComparer.Instance);
    private static int _keysReleasedFrame = -1;
    private static int _readingAboveOverlays;

    public static Vector2 MousePosition { get; private set; }

    public static float MouseWheel { get; private set; }

    public static bool GamepadConnected { get; private set; }

    /// <summary>The most mouse presses and releases kept for one frame; later ones only change the button state.</summary>
    public const int MaxMouseEventsPerFrame = 64;

    public static IReadOnlyList<Touch> Touches => TouchList;

    /// <summary>How many mouse presses and releases happened since the last frame.</summary>
    public static int MouseButtonEventCount => _mouseEventCount;

    public static int TouchCount => TouchList.Count;

    /// <summary>Characters typed this frame, for text inputs.</summary>
    public static string InputString => _typedText;

    public static bool GetKey(KeyCode key) => !KeysHeld && Down[(int)key];

    public static bool GetKeyDown(KeyCode key) => !KeysHeld && Pressed[(int)key];

    /// <summary>How many times the key went down this frame: several quick taps can fall between two frames.</summary>
    public static int GetKeyDownCount(KeyCode key) => KeysHeld ? 0 : PressCount[(int)key];

    public static bool GetKeyUp(KeyCode key) => Released[(int)key];

    /// <summary>Mouse button 0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => (uint)button < 3 && MouseDown[button];

    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && MousePressed[button];

    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && MouseReleased[button];

    /// <summary>The <paramref name="index"/>-th mouse press or release since the last frame, oldest first.</summary>
    public static MouseButtonEvent GetMouseButtonEvent(int index) =>
        (uint)index < (uint)_mouseEventCount ? MouseEvents[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public static bool GetGamepadButton(GamepadButton button) => !KeysHeld && PadDown[(int)button];

    public static bool GetGamepadButtonDown(GamepadButton button) => !KeysHeld && PadPressed[(int)button];

    public static float GetGamepadAxis(GamepadAxis axis) => KeysHeld ? 0f : PadAxes[(int)axis];

    /// <summary>
    /// True while an overlay above the game (a full-screen ad, the consent form) holds the keyboard and the gamepad,
    /// and for the rest of the frame in which the last one let go, so the key that closed it reaches nothing below.
    /// The game then reads no key, button or stick; the overlay reads them through <see cref="Overlay"/>.
    /// </summary>
    public static bool KeysHeld => _readingAboveOverlays == 0 && (KeyHolders.Count > 0 || _keysReleasedFrame == Time.FrameCount);

    /// <summary>An overlay takes (<paramref name="hold"/> true) or gives back the keyboard and the gamepad.</summary>
    public static void HoldKeys(object holder, bool hold)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (hold)
        {
            KeyHolders.Add(holder);
        }
        else if (KeyHolders.Remove(holder) && KeyHolders.Count == 0)
        {
            _keysReleasedFrame = Time.FrameCount;
        }
    }

    /// <summary>The keyboard and gamepad as an overlay that holds them reads them.</summary>
    public static class Overlay
    {
        public static bool GetKeyDown(KeyCode key) => Pressed[(int)key];

        public static bool GetGamepadButtonDown(GamepadButton button) => PadPressed[(int)button];

        /// <summary>Runs <paramref name="read"/> as if no overlay held the keys (the window's own keys).</summary>
        public static bool Read(Func<bool> read)
        {
            ArgumentNullException.ThrowIfNull(read);
            _readingAboveOverlays++;
            try
            {
                return read();
            }
            finally
            {
                _readingAboveOverlays--;
            }
        }
    }

    /// <summary>Steering axis, as the player bound it (arrows or A/D, or the left stick): -1 left to 1 right.</summary>
    public static float Horizontal => Math.Clamp(InputBindings.Value(GameAction.SteerRight) - InputBindings.Value(GameAction.SteerLeft), -1f, 1f);

    /// <summary>Throttle axis, as the player bound it (up or W forward, down or S back, or the triggers): -1 to 1.</summary>
    public static float Vertical => Math.Clamp(InputBindings.Value(GameAction.Accelerate) - InputBindings.Value(GameAction.Reverse), -1f, 1f);

    // ---- written by the host (or a test) -------------------------------------------------------------------

    /// <summary>Clears the one-frame flags; call before writing this frame's state.</summary>
    public static void BeginFrame()
    {
        Array.Clear(Pressed);
        Array.Clear(PressCount);
        Array.Clear(Released);
        Array.Clear(MousePressed);
        Array.Clear(MouseReleased);
        Array.Clear(PadPressed);
        _mouseEventCount = 0;
        MouseWheel = 0f;
        if (Typed.Length > 0)
        {
            _typedText = Typed.ToString();
            Typed.Clear();
        }
        else
        {
            _typedText = string.Empty;
        }

        for (var i = TouchList.Count - 1; i >= 0; i--)
        {
            if (TouchList[i].Phase == TouchPhase.Ended)
            {
                TouchList.RemoveAt(i);
            }
        }
    }

    public static void SetKey(KeyCode key, bool down)
    {
        var i = (int)key;
        if (down && !Down[i])
        {
            Pressed[i] = true;
            if (PressCount[i] < byte.MaxValue)
            {
                PressCount[i]++;
            }
        }
        else if (!down && Down[i])
        {
            Released[i] = true;
        }

        Down[i] = down;
    }

    public static void SetMousePosition(Vector2 position) => MousePosition = position;

    /// <summary>
    /// A mouse button goes down or up at the current <see cref="MousePosition"/>; a change is also kept as a
    /// <see cref="MouseButtonEvent"/>. Writing the state it already has changes nothing.
    /// </summary>
    public static void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= 3 || MouseDown[button] == down)
        {
            return;
        }

        if (down)
        {
            MousePressed[button] = true;
        }
        else
        {
            MouseReleased[button] = true;
        }

        MouseDown[button] = down;
        if (_mouseEventCount < MouseEvents.Length)
        {
            MouseEvents[_mouseEventCount++] = new MouseButtonEvent(button, down, MousePosition);
        }
    }

    public static void AddMouseWheel(float delta) => MouseWheel += delta;

    public static void SetGamepad(bool connected) => GamepadConnected = connected;

    public static void SetGamepadButton(GamepadButton button, bool down)
    {
        var i = (int)button;
        if (down && !PadDown[i])
        {
            PadPressed[i] = true;
        }

        PadDown[i] = down;
    }

    public static void SetGamepadAxis(GamepadAxis axis, float value) => PadAxes[(int)axis] = value;

    public static void SetTouches(IEnumerable<Touch> touches)
    {
        TouchList.Clear();
        TouchList.AddRange(touches);
    }

    /// <summary>Characters typed since the last frame; they appear in <see cref="InputString"/> next frame.</summary>
    public static void AddTyped(char c) => Typed.Append(c);

    /// <summary>Makes typed characters visible at once (tests).</summary>
    public static void SetInputString(string text) => _typedText = text ?? string.Empty;

    internal static void Reset()
    {
        Array.Clear(Down);
        Array.Clear(MouseDown);
        Array.Clear(PadDown);
        Array.Clear(PadAxes);
        TouchList.Clear();
        Typed.Clear();
        MousePosition = Vector2.Zero;
        GamepadConnected = false;
        KeyHolders.Clear();
        _keysReleasedFrame = -1;
        BeginFrame();
    }
}
