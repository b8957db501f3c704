namespace VanRoute.Engine;

/// <summary>
/// A turn about the local x axis that several transforms share, such as a car's wheels: the owner advances it once a
/// frame, and each transform set to follow it (<see cref="Transform.SpinWith"/>) works its rotation out only when
/// something reads it, so wheels nobody looks at cost nothing per frame.
/// </summary>
public sealed class AxleSpin
{
    /// <summary>The angle turned so far, in degrees, kept within one turn.</summary>
    internal double Degrees;

    /// <summary>Grows with every advance.</summary>
    internal int Version;

    /// <summary>A transform that follows the spin carries a collider the physics watches for moves.</summary>
    internal bool Watched;

    /// <summary>A transform that follows the spin carries a collider of a body, or is an ancestor of one.</summary>
    internal bool BodyWatched;

    /// <summary>Turns every transform that follows the spin by the angle, in degrees, about its own x axis.</summary>
    public void Turn(float degrees)
    {
        if (degrees == 0f || !float.IsFinite(degrees))
        {
            return;
        }

        Degrees = (Degrees + degrees) % 360.0;
        Version++;
        Transform.NoteSpin(Watched, BodyWatched);
    }
}
