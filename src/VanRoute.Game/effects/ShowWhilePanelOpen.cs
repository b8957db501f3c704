using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>Keeps the garage's show lights on while the garage panel is open, and off on the other screens.</summary>
internal sealed class ShowWhilePanelOpen : Behaviour
{
    public GameObject? Panel { get; set; }

    public GameObject? Target { get; set; }

    protected override void LateUpdate()
    {
        var open = Panel is { ActiveInHierarchy: true };
        if (Target is not null && Target.ActiveSelf != open)
        {
            Target.SetActive(open);
        }
    }
}
