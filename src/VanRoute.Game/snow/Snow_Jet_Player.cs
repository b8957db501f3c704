using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>The snow van's trigger handler: stops, finish, restart volumes and checkpoint coins, as in the town.</summary>
public sealed class Snow_Jet_Player : Level_Van_Handler
{
    /// <summary>The level controller of the scene.</summary>
    public Snow_Game? FHNS;

    /// <summary>This van's passenger door (bool "Door_Open").</summary>
    public Animator? Door;

    /// <summary>The panel that carries the door buttons.</summary>
    public GameObject? Main_Door_Panel;

    /// <summary>The door button offered at the middle stop.</summary>
    public GameObject? Middel_Door;

    /// <summary>The door button offered at the end stop.</summary>
    public GameObject? End_Door;

    internal override Level_Flow? Flow => FHNS;

    internal override Animator? DoorAnimator => Door;

    internal override GameObject? DoorPanel => Main_Door_Panel;

    internal override GameObject? MiddleDoorButton => Middel_Door;

    internal override GameObject? EndDoorButton => End_Door;
}
