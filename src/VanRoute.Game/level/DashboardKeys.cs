using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// The dashboard from the keyboard and gamepad: the bound keys press the indicator, headlight and wiper buttons as a
/// click would (only while the button is on screen and can be pressed), and the horn key sounds the horn.
/// </summary>
public sealed class DashboardKeys : Behaviour
{
    public Button? LeftIndicator;
    public Button? RightIndicator;
    public Button? Headlights;

    /// <summary>The wiper switch's two buttons (off, on): whichever shows is pressed.</summary>
    public Button? WipersOn;
    public Button? WipersOff;

    public AudioSource? Horn;

    protected override void Update()
    {
        if (Time.TimeScale <= 0f)
        {
            return;
        }

        Press(GameAction.LeftIndicator, LeftIndicator);
        Press(GameAction.RightIndicator, RightIndicator);
        Press(GameAction.Headlights, Headlights);
        if (InputBindings.WasPressed(GameAction.Wipers))
        {
            _ = (WipersOn is { GameObject.ActiveInHierarchy: true } ? WipersOn : WipersOff)?.Click();
        }

        if (InputBindings.WasPressed(GameAction.Horn) && Horn is { } horn && horn.Clip is { } clip)
        {
            horn.PlayOneShot(clip, 1f);
        }
    }

    private static void Press(GameAction action, Button? button)
    {
        if (button is { GameObject.ActiveInHierarchy: true } && InputBindings.WasPressed(action))
        {
            button.Click();
        }
    }
}
