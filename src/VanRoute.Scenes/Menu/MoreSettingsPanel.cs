using VanRoute.Engine;

namespace VanRoute.Scenes.Menu;

/// <summary>
/// The "More settings" page: its rows of settings, walked with the arrow keys, W / S, the gamepad's pad or left
/// stick (up and down choose a row, left and right change it), as well as clicked. Every change is saved and put in
/// force at once by the row itself.
/// </summary>
public sealed class MoreSettingsPanel : Behaviour
{
    private const float StickThreshold = 0.6f;

    public readonly List<SettingRow> Rows = [];

    /// <summary>True while a page over this one takes the keys (the key bindings).</summary>
    public Func<bool> Covered = () => false;

    private int _selected;
    private int _stickY;
    private int _stickX;

    public int Selected => _selected;

    protected override void OnEnable()
    {
        for (var i = 0; i < Rows.Count; i++)
        {
            Rows[i].Refresh();
        }

        Select(_selected);
    }

    protected override void Update()
    {
        if (Rows.Count == 0 || Covered())
        {
            return;
        }

        var stickY = Edge(Input.GetGamepadAxis(GamepadAxis.LeftY), ref _stickY);
        var stickX = Edge(Input.GetGamepadAxis(GamepadAxis.LeftX), ref _stickX);
        if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.W) || Input.GetGamepadButtonDown(GamepadButton.DpadUp) || stickY < 0)
        {
            Select((_selected + Rows.Count - 1) % Rows.Count);
        }
        else if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.S) || Input.GetKeyDown(KeyCode.Tab) || Input.GetGamepadButtonDown(GamepadButton.DpadDown) || stickY > 0)
        {
            Select((_selected + 1) % Rows.Count);
        }

        if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.A) || Input.GetGamepadButtonDown(GamepadButton.DpadLeft) || stickX < 0)
        {
            Rows[_selected].Move(-1);
        }
        else if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.D) || Input.GetKeyDown(KeyCode.Enter) || Input.GetGamepadButtonDown(GamepadButton.DpadRight) || Input.GetGamepadButtonDown(GamepadButton.South) || stickX > 0)
        {
            Rows[_selected].Move(1);
        }
    }

    /// <summary>Highlights row <paramref name="index"/> (a click on a row's arrow selects that row too).</summary>
    public void Select(int index)
    {
        if (Rows.Count == 0)
        {
            return;
        }

        _selected = Math.Clamp(index, 0, Rows.Count - 1);
        for (var i = 0; i < Rows.Count; i++)
        {
            Rows[i].Selected = i == _selected;
        }
    }

    /// <summary>Shows every row's value again (after a reset).</summary>
    public void RefreshAll()
    {
        foreach (var row in Rows)
        {
            row.Refresh();
        }
    }

    /// <summary>-1 or +1 on the frame the stick crosses the threshold that way, else 0.</summary>
    private static int Edge(float axis, ref int held)
    {
        var now = axis <= -StickThreshold ? -1 : axis >= StickThreshold ? 1 : 0;
        var fired = now != 0 && now != held ? now : 0;
        held = now;
        return fired;
    }
}
