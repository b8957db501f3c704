using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// The pause key (Escape or the gamepad's start button unless the player bound others) in a level: pauses, and on the pause panel resumes, as the pause button
/// and the panel's resume button do. Ignored while the level-complete or restart panel or the loading screen is up,
/// where there is nothing to pause.
/// </summary>
public sealed class Level_Back_Key : Behaviour
{
    public Level_Flow? Flow;

    protected override void Update()
    {
        if (InputBindings.WasPressed(GameAction.Pause))
        {
            Back();
        }
    }

    /// <summary>Pauses or resumes; returns whether either was done.</summary>
    public bool Back()
    {
        var flow = Flow;
        if (flow is null)
        {
            return false;
        }

        var panels = flow.Ui.UI_Panel;
        if (On(panels, 1))
        {
            flow.Resume();
            return true;
        }

        if (On(panels, 2) || On(panels, 3) || flow.Ads.Smart_Loading is { ActiveInHierarchy: true })
        {
            return false;
        }

        flow.Pause();
        return true;
    }

    private static bool On(List<GameObject> panels, int index) => index < panels.Count && panels[index].ActiveInHierarchy;
}
