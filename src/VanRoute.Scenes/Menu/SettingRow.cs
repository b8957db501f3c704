using VanRoute.Engine;

namespace VanRoute.Scenes.Menu;

/// <summary>
/// One line of the "More settings" page: a name, the value in force, and arrows that step through the choices.
/// The page moves the highlight between rows with the keyboard or a gamepad; the arrows and Left / Right step.
/// </summary>
public sealed class SettingRow : Behaviour
{
    public Text? Value;
    public Panel? Highlight;
    public Button? Previous;
    public Button? Next;

    /// <summary>The value as shown.</summary>
    public Func<string> Read = () => string.Empty;

    /// <summary>Steps the value by -1 or +1.</summary>
    public Action<int> Step = _ => { };

    public bool Selected
    {
        get => Highlight is { Enabled: true };
        set
        {
            if (Highlight is not null)
            {
                Highlight.Enabled = value;
            }
        }
    }

    public void Refresh()
    {
        if (Value is not null)
        {
            Value.Value = Read();
        }
    }

    public void Move(int direction)
    {
        Step(direction);
        Refresh();
    }

    protected override void OnEnable() => Refresh();
}
