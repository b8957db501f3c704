using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Scenes.Gameplay;

/// <summary>
/// The level's storm switch for the lightning: while the storm look is on (the storm light enabled) the lightning
/// runs, and it stops with the other weathers (they stop it themselves). When the flash loop has been cut short
/// (the intro's skip stops the controller's sequences) it is started again.
/// </summary>
public sealed class StormLightning : Behaviour
{
    public Van_GamePlay? Game;

    protected override void Update()
    {
        var g = Game;
        if (g?.SS.Main_Light is not { Enabled: true })
        {
            return;
        }

        if (!g.SS.Is_Lightning_Active)
        {
            g.StartLightning();
        }
        else if (g.SS.lightningCoroutine is { IsDone: true })
        {
            g.StopLightning();
            g.StartLightning();
        }
    }
}
