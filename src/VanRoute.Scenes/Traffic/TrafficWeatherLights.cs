using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Scenes.Traffic;

/// <summary>
/// Switches the traffic's headlights with the level's weather: on under the night and storm skies, off under the
/// sunny and rainy ones, through the cars' class-wide night mode. It watches the sky the level controller has
/// applied, so a weather button pressed during play is followed too. Cars that were switched off while the
/// weather changed (the traffic root is off while the van stands at a stop) take the current state when their root
/// comes back. The N key still flips the headlights until the weather next changes.
/// </summary>
public sealed class TrafficWeatherLights : Behaviour
{
    /// <summary>The skies under which drivers need their headlights.</summary>
    public List<SkyMaterial> DarkSkies { get; } = new();

    /// <summary>The roots whose cars follow; when one comes back on, its cars take the class-wide state.</summary>
    public List<GameObject> Roots { get; } = new();

    private SkyMaterial? _sky;
    private bool _started;
    private uint _rootsOn;

    protected override void LateUpdate()
    {
        var sky = RenderSettings.Skybox;
        if (!_started || sky != _sky)
        {
            _started = true;
            _sky = sky;
            Traffic_Car_Controller.SetGlobalNightMode(IsDark(sky));
            _rootsOn = RootsOn();
            return;
        }

        var on = RootsOn();
        if ((on & ~_rootsOn) != 0)
        {
            Traffic_Car_Controller.UpdateAllCarsNightMode();
        }

        _rootsOn = on;
    }

    private bool IsDark(SkyMaterial? sky)
    {
        for (var i = 0; i < DarkSkies.Count; i++)
        {
            if (DarkSkies[i] == sky)
            {
                return true;
            }
        }

        return false;
    }

    private uint RootsOn()
    {
        var bits = 0u;
        for (var i = 0; i < Roots.Count && i < 32; i++)
        {
            if (Roots[i] is { IsDestroyed: false, ActiveInHierarchy: true })
            {
                bits |= 1u << i;
            }
        }

        return bits;
    }
}
