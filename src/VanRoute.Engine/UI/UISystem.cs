namespace VanRoute.Engine;

/// <summary>Routes pointer input to the user interface each frame.</summary>
public sealed class UISystem
{
    internal void Process()
    {
    }
}
