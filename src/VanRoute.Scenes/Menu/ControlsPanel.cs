using VanRoute.Engine;

namespace VanRoute.Scenes.Menu;

/// <summary>
/// The "Keys &amp; buttons" page: every action with its keys and its gamepad input. Choosing a cell (a click, or the
/// arrows and Enter / the south button) waits for the new key or gamepad input; Escape cancels the wait. An input
/// taken from another action leaves that one without it. The gamepad wait ignores axes that rest off centre.
/// </summary>
public sealed class ControlsPanel : Behaviour
{
    private const float StickThreshold = 0.6f;

    /// <summary>Each row's two cells' labels (keyboard, gamepad), by action.</summary>
    public readonly List<(Text Keys, Text Pad, Panel KeysHighlight, Panel PadHighlight)> Rows = [];

    public Text? Hint;

    private static int _captureEndedFrame = -1;
    private int _row;
    private int _column;
    private int _stickY;
    private int _stickX;
    private (GameAction Action, bool Pad)? _waiting;
    private int _waitFrom;
    private PadCapture? _padCapture;

    /// <summary>True while a cell waits for its input, and on the frame the wait ended, so Escape then means only "cancel".</summary>
    public static bool Capturing { get; private set; }

    public static bool CapturingOrJustEnded => Capturing || Time.FrameCount == _captureEndedFrame;

    internal static void ResetClassState()
    {
        Capturing = false;
        _captureEndedFrame = -1;
    }

    /// <summary>The action and kind of input the page waits for, if any.</summary>
    public (GameAction Action, bool Pad)? Waiting => _waiting;

    /// <summary>Starts waiting for the action's new key (<paramref name="pad"/> false) or gamepad input.</summary>
    public void Capture(GameAction action, bool pad)
    {
        _row = (int)action;
        _column = pad ? 1 : 0;
        _waiting = (action, pad);
        _waitFrom = Time.FrameCount + 1;
        _padCapture = pad ? new PadCapture() : null;
        Capturing = true;
        Refresh();
    }

    public void Cancel() => EndCapture();

    /// <summary>Every action back to the game's bindings.</summary>
    public void ResetToDefaults()
    {
        EndCapture();
        InputBindings.ResetAll();
        Refresh();
    }

    protected override void OnEnable()
    {
        EndCapture();
        Refresh();
    }

    protected override void OnDisable() => EndCapture();

    protected override void Update()
    {
        if (_waiting is { } waiting)
        {
            if (Time.FrameCount >= _waitFrom)
            {
                Listen(waiting.Action, waiting.Pad);
            }

            return;
        }

        Navigate();
    }

    private void Listen(GameAction action, bool pad)
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            EndCapture();
            return;
        }

        if (!pad)
        {
            foreach (var key in Enum.GetValues<KeyCode>())
            {
                if (key is not (KeyCode.None or KeyCode.Escape) && Input.GetKeyDown(key))
                {
                    InputBindings.BindKey(action, key);
                    EndCapture();
                    return;
                }
            }

            return;
        }

        if (_padCapture?.Poll() is { } input)
        {
            InputBindings.BindPad(action, input);
            EndCapture();
        }
    }

    private void Navigate()
    {
        var count = Rows.Count;
        if (count == 0)
        {
            return;
        }

        var stickY = Edge(Input.GetGamepadAxis(GamepadAxis.LeftY), ref _stickY);
        var stickX = Edge(Input.GetGamepadAxis(GamepadAxis.LeftX), ref _stickX);
        var moved = false;
        if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadUp) || stickY < 0)
        {
            _row = (_row + count - 1) % count;
            moved = true;
        }
        else if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.Tab) || Input.GetGamepadButtonDown(GamepadButton.DpadDown) || stickY > 0)
        {
            _row = (_row + 1) % count;
            moved = true;
        }

        if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.RightArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadLeft)
            || Input.GetGamepadButtonDown(GamepadButton.DpadRight) || stickX != 0)
        {
            _column = 1 - _column;
            moved = true;
        }

        if (Input.GetKeyDown(KeyCode.Enter) || Input.GetGamepadButtonDown(GamepadButton.South))
        {
            Capture((GameAction)_row, _column == 1);
            return;
        }

        if (moved)
        {
            Refresh();
        }
    }

    private void EndCapture()
    {
        if (Capturing)
        {
            _captureEndedFrame = Time.FrameCount;
        }

        Capturing = false;
        _waiting = null;
        _padCapture = null;
        Refresh();
    }

    /// <summary>Shows every binding and the highlighted cell.</summary>
    public void Refresh()
    {
        for (var i = 0; i < Rows.Count; i++)
        {
            var action = (GameAction)i;
            var binding = InputBindings.Get(action);
            var (keys, pad, keysHighlight, padHighlight) = Rows[i];
            var waitingKeys = _waiting is { Pad: false } w1 && w1.Action == action;
            var waitingPad = _waiting is { Pad: true } w2 && w2.Action == action;
            keys.Value = waitingKeys ? "Press a key…" : KeysLabel(binding);
            pad.Value = waitingPad ? "Press or move…" : InputBindings.PadName(binding.Pad);
            keys.Color = waitingKeys ? UI.Theme.Accent : UI.Theme.Text;
            pad.Color = waitingPad ? UI.Theme.Accent : UI.Theme.Text;
            keysHighlight.Enabled = i == _row && _column == 0;
            padHighlight.Enabled = i == _row && _column == 1;
        }

        if (Hint is not null)
        {
            Hint.Value = _waiting is { } w
                ? (w.Pad ? "Press a button or move a stick or trigger for " : "Press the new key for ") + InputBindings.Title(w.Action).ToLowerInvariant() + "  ·  Escape cancels"
                : "Choose a key or gamepad input, then press the new one. One taken from another action leaves that one without it.";
        }
    }

    private static string KeysLabel(ActionBinding binding) =>
        binding.AltKey == KeyCode.None ? InputBindings.KeyName(binding.Key) : InputBindings.KeyName(binding.Key) + "  /  " + InputBindings.KeyName(binding.AltKey);

    private static int Edge(float axis, ref int held)
    {
        var now = axis <= -StickThreshold ? -1 : axis >= StickThreshold ? 1 : 0;
        var fired = now != 0 && now != held ? now : 0;
        held = now;
        return fired;
    }
}
