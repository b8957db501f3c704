using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// The main menu controller. Its class-wide selection values carry the player's choices into a level scene; they
/// are not saved and start at 0 at every launch.
/// </summary>
public partial class Van_Main : Behaviour
{
    /// <summary>Selected city level, 0-based.</summary>
    public static int LevelNo;

    /// <summary>Selected snow level, 0-based.</summary>
    public static int Snow_No;

    /// <summary>Selected vehicle, 0-based index into the garage list and each level's player vans.</summary>
    public static int Van_Chose;

    /// <summary>Back to a fresh launch.</summary>
    internal static void ResetSelection()
    {
        LevelNo = 0;
        Snow_No = 0;
        Van_Chose = 0;
    }
}
