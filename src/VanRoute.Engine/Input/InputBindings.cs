using System.Globalization;

namespace VanRoute.Engine;

/// <summary>What the player does with keys and gamepad, each bound to keys and to one gamepad input.</summary>
public enum GameAction
{
    Accelerate,
    Reverse,
    SteerLeft,
    SteerRight,
    Brake,
    Pause,
    Horn,
    LeftIndicator,
    RightIndicator,
    Headlights,
    Wipers,
    Camera,
    Guidance,
    Screenshot,
}

/// <summary>A gamepad input: a button, or one direction of an axis.</summary>
public readonly record struct PadInput(GamepadButton? Button, GamepadAxis? Axis, int Direction)
{
    public static PadInput None => default;

    public static PadInput Of(GamepadButton button) => new(button, null, 0);

    public static PadInput Of(GamepadAxis axis, int direction) => new(null, axis, Math.Sign(direction));

    public bool IsNone => Button is null && Axis is null;

    /// <summary>"South", "LeftX-", "RightTrigger+", or "" for none.</summary>
    public override string ToString() =>
        Button is { } b ? b.ToString() : Axis is { } a ? a + (Direction < 0 ? "-" : "+") : string.Empty;

    public static PadInput Parse(string? text)
    {
        text = text?.Trim() ?? string.Empty;
        if (Enum.TryParse<GamepadButton>(text, ignoreCase: false, out var button) && Enum.IsDefined(button))
        {
            return Of(button);
        }

        if (text.Length > 1 && (text[^1] == '+' || text[^1] == '-')
            && Enum.TryParse<GamepadAxis>(text[..^1], ignoreCase: false, out var axis) && Enum.IsDefined(axis))
        {
            return Of(axis, text[^1] == '-' ? -1 : 1);
        }

        return None;
    }
}

/// <summary>One action's inputs: up to two keys and one gamepad input.</summary>
public sealed record ActionBinding(KeyCode Key, KeyCode AltKey, PadInput Pad)
{
    /// <summary>"UpArrow W" (the keys, space-separated).</summary>
    public string KeysText => AltKey == KeyCode.None ? (Key == KeyCode.None ? string.Empty : Key.ToString()) : Key + " " + AltKey;

    public static (KeyCode Key, KeyCode AltKey) ParseKeys(string? text)
    {
        var keys = new List<KeyCode>(2);
        foreach (var part in (text ?? string.Empty).Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (Enum.TryParse<KeyCode>(part, ignoreCase: false, out var key) && Enum.IsDefined(key) && key != KeyCode.None && !keys.Contains(key) && keys.Count < 2)
            {
                keys.Add(key);
            }
        }

        return (keys.Count > 0 ? keys[0] : KeyCode.None, keys.Count > 1 ? keys[1] : KeyCode.None);
    }
}

/// <summary>
/// The player's key and gamepad bindings of every <see cref="GameAction"/>, read by the driving, the level's keys and
/// the host. A stick counts past a small dead zone, a trigger or button from halfway.
/// </summary>
public static class InputBindings
{
    /// <summary>A stick's travel below this reads as centred.</summary>
    public const float StickDeadZone = 0.15f;

    private static readonly int Count = Enum.GetValues<GameAction>().Length;
    private static ActionBinding[] _bindings = Defaults();

    /// <summary>Raised when a binding changes (the settings keep them).</summary>
    public static event Action<GameAction>? Changed;

    /// <summary>The bindings the game ships with; the README's controls table lists the same.</summary>
    public static ActionBinding[] Defaults() =>
    [
        new(KeyCode.UpArrow, KeyCode.W, PadInput.Of(GamepadAxis.RightTrigger, 1)),
        new(KeyCode.DownArrow, KeyCode.S, PadInput.Of(GamepadAxis.LeftTrigger, 1)),
        new(KeyCode.LeftArrow, KeyCode.A, PadInput.Of(GamepadAxis.LeftX, -1)),
        new(KeyCode.RightArrow, KeyCode.D, PadInput.Of(GamepadAxis.LeftX, 1)),
        new(KeyCode.Space, KeyCode.None, PadInput.Of(GamepadButton.East)),
        new(KeyCode.Escape, KeyCode.None, PadInput.Of(GamepadButton.Start)),
        new(KeyCode.H, KeyCode.None, PadInput.Of(GamepadButton.North)),
        new(KeyCode.Q, KeyCode.None, PadInput.Of(GamepadButton.LeftShoulder)),
        new(KeyCode.E, KeyCode.None, PadInput.Of(GamepadButton.RightShoulder)),
        new(KeyCode.L, KeyCode.None, PadInput.Of(GamepadButton.West)),
        new(KeyCode.K, KeyCode.None, PadInput.Of(GamepadButton.DpadUp)),
        new(KeyCode.C, KeyCode.None, PadInput.Of(GamepadButton.Select)),
        new(KeyCode.G, KeyCode.None, PadInput.Of(GamepadButton.DpadDown)),
        new(KeyCode.F12, KeyCode.None, PadInput.None),
    ];

    public static ActionBinding Get(GameAction action) => _bindings[(int)action];

    public static void Set(GameAction action, ActionBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        if (_bindings[(int)action] == binding)
        {
            return;
        }

        _bindings[(int)action] = binding;
        Changed?.Invoke(action);
    }

    /// <summary>Every action back to its default.</summary>
    public static void ResetAll()
    {
        var defaults = Defaults();
        for (var i = 0; i < Count; i++)
        {
            Set((GameAction)i, defaults[i]);
        }
    }

    /// <summary>Binds <paramref name="key"/> as the action's only key; an action that had it loses it.</summary>
    public static void BindKey(GameAction action, KeyCode key)
    {
        for (var i = 0; i < Count; i++)
        {
            var other = _bindings[i];
            if (i != (int)action && (other.Key == key || other.AltKey == key))
            {
                Set((GameAction)i, other.Key == key ? other with { Key = other.AltKey, AltKey = KeyCode.None } : other with { AltKey = KeyCode.None });
            }
        }

        Set(action, Get(action) with { Key = key, AltKey = KeyCode.None });
    }

    /// <summary>Binds <paramref name="pad"/> to the action; an action that had it loses it.</summary>
    public static void BindPad(GameAction action, PadInput pad)
    {
        for (var i = 0; i < Count; i++)
        {
            if (i != (int)action && _bindings[i].Pad == pad)
            {
                Set((GameAction)i, _bindings[i] with { Pad = PadInput.None });
            }
        }

        Set(action, Get(action) with { Pad = pad });
    }

    /// <summary>How far the action is held, 0 to 1: a key is all or nothing, a stick or trigger as far as it goes.</summary>
    public static float Value(GameAction action)
    {
        var b = _bindings[(int)action];
        if (Held(b.Key) || Held(b.AltKey))
        {
            return 1f;
        }

        return PadValue(b.Pad);
    }

    /// <summary>Whether the action is held now.</summary>
    public static bool IsHeld(GameAction action) => Value(action) >= 0.5f;

    /// <summary>Whether the action was pressed this frame (a key or button went down).</summary>
    public static bool WasPressed(GameAction action)
    {
        var b = _bindings[(int)action];
        if ((b.Key != KeyCode.None && Input.GetKeyDown(b.Key)) || (b.AltKey != KeyCode.None && Input.GetKeyDown(b.AltKey)))
        {
            return true;
        }

        return b.Pad.Button is { } button && Input.GetGamepadButtonDown(button);
    }

    /// <summary>The bindings as settings text, by action name: keys and gamepad input.</summary>
    public static IEnumerable<(GameAction Action, string Keys, string Pad)> Describe()
    {
        for (var i = 0; i < Count; i++)
        {
            yield return ((GameAction)i, _bindings[i].KeysText, _bindings[i].Pad.ToString());
        }
    }

    /// <summary>A binding read from settings text; a text that names nothing known leaves that part at its default.</summary>
    public static ActionBinding FromText(GameAction action, string? keys, string? pad)
    {
        var fallback = Defaults()[(int)action];
        var (key, alt) = keys is null ? (fallback.Key, fallback.AltKey) : ActionBinding.ParseKeys(keys);
        if (keys is not null && key == KeyCode.None && keys.Trim().Length > 0)
        {
            (key, alt) = (fallback.Key, fallback.AltKey);
        }

        var padInput = pad is null ? fallback.Pad : PadInput.Parse(pad);
        if (pad is not null && padInput.IsNone && pad.Trim().Length > 0)
        {
            padInput = fallback.Pad;
        }

        return new ActionBinding(key, alt, padInput);
    }

    /// <summary>The action's name as players read it.</summary>
    public static string Title(GameAction action) => action switch
    {
        GameAction.SteerLeft => "Steer left",
        GameAction.SteerRight => "Steer right",
        GameAction.LeftIndicator => "Left indicator",
        GameAction.RightIndicator => "Right indicator",
        _ => action.ToString(),
    };

    /// <summary>A key's name as players read it.</summary>
    public static string KeyName(KeyCode key) => key switch
    {
        KeyCode.None => "—",
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => (key - KeyCode.Alpha0).ToString(CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    /// <summary>A gamepad input's name as players read it.</summary>
    public static string PadName(PadInput pad) => pad switch
    {
        { Button: { } b } => b switch
        {
            GamepadButton.South => "South button",
            GamepadButton.East => "East button",
            GamepadButton.West => "West button",
            GamepadButton.North => "North button",
            GamepadButton.LeftShoulder => "Left bumper",
            GamepadButton.RightShoulder => "Right bumper",
            GamepadButton.DpadUp => "Pad up",
            GamepadButton.DpadDown => "Pad down",
            GamepadButton.DpadLeft => "Pad left",
            GamepadButton.DpadRight => "Pad right",
            _ => b.ToString(),
        },
        { Axis: { } a } => a switch
        {
            GamepadAxis.LeftTrigger => "Left trigger",
            GamepadAxis.RightTrigger => "Right trigger",
            GamepadAxis.LeftX => pad.Direction < 0 ? "Left stick left" : "Left stick right",
            GamepadAxis.LeftY => pad.Direction < 0 ? "Left stick up" : "Left stick down",
            GamepadAxis.RightX => pad.Direction < 0 ? "Right stick left" : "Right stick right",
            _ => pad.Direction < 0 ? "Right stick up" : "Right stick down",
        },
        _ => "—",
    };

    internal static void Reset() => _bindings = Defaults();

    private static bool Held(KeyCode key) => key != KeyCode.None && Input.GetKey(key);

    private static float PadValue(PadInput pad)
    {
        if (pad.Button is { } button)
        {
            return Input.GetGamepadButton(button) ? 1f : 0f;
        }

        if (pad.Axis is not { } axis)
        {
            return 0f;
        }

        var v = Input.GetGamepadAxis(axis) * pad.Direction;
        var isTrigger = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;
        return isTrigger ? Math.Clamp(v, 0f, 1f) : v > StickDeadZone ? Math.Min(v, 1f) : 0f;
    }
}

/// <summary>
/// Catches the gamepad input a player moves while a binding waits for one: a button that goes down, or an axis that
/// travels well away from where it rested when the capture began. An axis already off centre at the start (a
/// trigger that rests at one end, a worn stick) is measured from its resting value, so it is never taken for the
/// player's choice.
/// </summary>
public sealed class PadCapture
{
    /// <summary>How far an axis must travel from its rest to count.</summary>
    public const float Travel = 0.5f;

    private readonly float[] _rest = new float[Enum.GetValues<GamepadAxis>().Length];

    /// <summary>Starts waiting: the axes' present values are their rest.</summary>
    public PadCapture()
    {
        for (var i = 0; i < _rest.Length; i++)
        {
            _rest[i] = Input.GetGamepadAxis((GamepadAxis)i);
        }
    }

    /// <summary>The input moved this frame, if any.</summary>
    public PadInput? Poll()
    {
        foreach (var button in Enum.GetValues<GamepadButton>())
        {
            if (Input.GetGamepadButtonDown(button))
            {
                return PadInput.Of(button);
            }
        }

        for (var i = 0; i < _rest.Length; i++)
        {
            var moved = Input.GetGamepadAxis((GamepadAxis)i) - _rest[i];
            if (MathF.Abs(moved) >= Travel)
            {
                var axis = (GamepadAxis)i;
                var isTrigger = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;

                // A trigger is pressed one way only; a stick counts in the direction it went.
                if (!isTrigger || moved > 0f)
                {
                    return PadInput.Of(axis, isTrigger ? 1 : Math.Sign(moved));
                }
            }
        }

        return null;
    }
}
