namespace VanRoute.Game;

// The city van's engine and damping tuning buttons.
public partial class Van_GamePlay
{
    /// <summary>Maximum engine torque 1500.</summary>
    public void Arise() => SetTorque(1500f);

    /// <summary>Maximum engine torque 1200.</summary>
    public void Shootdown() => SetTorque(1200f);

    /// <summary>Linear damping 1.</summary>
    public void Dragup() => SetDamping(1f);

    /// <summary>Linear damping 0.45.</summary>
    public void DragDown() => SetDamping(0.45f);

    private void SetTorque(float torque)
    {
        if (VanKit is { } kit)
        {
            kit.MaxEngineTorque = torque;
        }
    }
}
