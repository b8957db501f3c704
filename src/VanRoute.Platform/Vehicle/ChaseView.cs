namespace VanRoute.Platform.Vehicle;

/// <summary>The chase camera's views, in the order the camera button cycles them.</summary>
public enum ChaseView
{
    /// <summary>Close behind the van: the van fills about a fifth of the screen's height.</summary>
    Near,

    /// <summary>At the distance and height the level asks for.</summary>
    Far,

    /// <summary>From the driver's seat, looking down the road.</summary>
    Driver,
}
