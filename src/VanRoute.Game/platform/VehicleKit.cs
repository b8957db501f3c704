using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>How the player steers: the kit's three on-screen schemes.</summary>
public enum MobileControlMode
{
    /// <summary>An on-screen steering wheel dragged with the mouse or a finger.</summary>
    SteeringWheel = 0,

    /// <summary>Arrow and pedal buttons.</summary>
    TouchButtons = 1,

    /// <summary>Tilt: follows the mouse's horizontal position (or the gamepad stick) on the desktop.</summary>
    Gyro = 2,
}

/// <summary>The vehicle kit's process-wide settings; they keep their values across scene changes.</summary>
public static class VehicleKitSettings
{
    private static MobileControlMode _mode = MobileControlMode.SteeringWheel;

    /// <summary>The mobile control scheme every player vehicle uses.</summary>
    public static MobileControlMode MobileControlMode
    {
        get => _mode;
        set
        {
            if (_mode == value)
            {
                return;
            }

            _mode = value;
            Changed?.Invoke(value);
        }
    }

    public static event Action<MobileControlMode>? Changed;

    internal static void Reset()
    {
        _mode = MobileControlMode.SteeringWheel;
        Changed = null;
    }
}

/// <summary>The kit's controller on a player van, as game code tunes it.</summary>
public interface IVehicleController
{
    /// <summary>Maximum engine torque (newton metres).</summary>
    float MaxEngineTorque { get; set; }

    /// <summary>Loudest the engine sound gets, 0 to 1.</summary>
    float MaxEngineSoundVolume { get; set; }

    /// <summary>Whether the player's input drives the van.</summary>
    bool CanControl { get; set; }

    /// <summary>Whether the engine runs.</summary>
    bool EngineRunning { get; }

    void StartEngine();

    void KillEngine();

    /// <summary>Reverse gear selected (the dashboard's drive and reverse buttons).</summary>
    bool Reverse { get; set; }

    /// <summary>Headlights on.</summary>
    bool HeadlightsOn { get; set; }

    /// <summary>Speed in km/h, always positive.</summary>
    float SpeedKmh { get; }

    /// <summary>What the speedometer shows: how fast the van really moves over the ground, km/h.</summary>
    float GroundSpeedKmh => SpeedKmh;

    /// <summary>The van's physics body.</summary>
    Rigidbody Body { get; }

    /// <summary>Stops the van where it stands (no velocity).</summary>
    void Halt();
}

/// <summary>The kit's chase camera.</summary>
public interface IChaseCamera
{
    /// <summary>Third-person distance behind the van.</summary>
    float TPDistance { get; set; }

    /// <summary>Third-person height above the van.</summary>
    float TPHeight { get; set; }

    /// <summary>The van being followed.</summary>
    Transform? Target { get; set; }
}

/// <summary>The minimap kit's route: a line along the roads from the van to its destination.</summary>
public interface IMinimapRoute
{
    /// <summary>Where the route leads; null shows no route.</summary>
    Transform? Destination { get; set; }
}
