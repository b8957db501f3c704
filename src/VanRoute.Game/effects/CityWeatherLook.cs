using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// Makes the town look like the weather the level controller has set: it watches which weather objects are on
/// (the rain set, the road variants, the storm light) and follows with the falling rain, the wet streets, the fog
/// colour of the sky, the street lamps and lit windows in the dark, the vans' headlights, and the flash of the
/// sky with each lightning stroke. Changes are made only when the weather changes; the flash follows every frame.
/// </summary>
public sealed class CityWeatherLook : Behaviour
{
    private int _state = -1;
    private SkyMaterial? _sky;

    public GameObject? RainSet { get; set; }

    public GameObject? RainRoad { get; set; }

    public GameObject? NightRoad { get; set; }

    public Light? StormLight { get; set; }

    /// <summary>The storm light's resting intensity; a flash is how far above it the light is.</summary>
    public float StormRestIntensity { get; set; } = 0.35f;

    public List<Light> StreetLights { get; } = new();

    public Material? LampHeads { get; set; }

    public Material? LitWindows { get; set; }

    public Material? Road { get; set; }

    public List<IVehicleController> Vans { get; } = new();

    public bool Raining { get; private set; }

    public bool Dark { get; private set; }

    public bool Wet { get; private set; }

    protected override void LateUpdate()
    {
        var rain = RainSet is not null && RainSet.ActiveInHierarchy;
        var storm = StormLight is not null && StormLight.Enabled && StormLight.GameObject.ActiveInHierarchy;
        var night = NightRoad is not null && NightRoad.ActiveInHierarchy;
        var wet = rain || (RainRoad is not null && RainRoad.ActiveInHierarchy);
        var dark = night || storm;
        var state = (rain ? 1 : 0) | (storm ? 2 : 0) | (night ? 4 : 0) | (wet ? 8 : 0);
        if (state != _state || RenderSettings.Skybox != _sky)
        {
            _state = state;
            _sky = RenderSettings.Skybox;
            Apply(rain, wet, dark, storm);
        }

        if (storm && StormLight is not null)
        {
            var over = StormLight.Intensity - StormRestIntensity;
            RenderSettings.Flash = Math.Clamp(over / 6f, 0f, 1f);
        }
        else
        {
            RenderSettings.Flash = 0f;
        }
    }

    private void Apply(bool rain, bool wet, bool dark, bool storm)
    {
        Raining = rain;
        Dark = dark;
        Wet = wet;
        RenderSettings.Precipitation = rain ? (storm ? 1.2f : 0.8f) : 0f;
        RenderSettings.PrecipitationIsSnow = false;
        RenderSettings.Wetness = wet ? (storm ? 0.9f : 0.75f) : 0f;
        RenderSettings.Fog = true;
        if (RenderSettings.Skybox is { } sky)
        {
            RenderSettings.FogColor = Color.Lerp(sky.Horizon, sky.Zenith, 0.25f);
        }

        RenderSettings.FogStart = rain ? 0.2f : dark ? 0.35f : 0.5f;

        foreach (var l in StreetLights)
        {
            l.Enabled = dark;
        }

        if (LampHeads is not null)
        {
            LampHeads.EmissionEnabled = dark;
        }

        if (LitWindows is not null)
        {
            LitWindows.EmissionEnabled = dark || rain;
            LitWindows.EmissionColor = dark ? new Color(1.0f, 0.82f, 0.5f) : new Color(0.45f, 0.38f, 0.25f);
        }

        if (Road is not null)
        {
            Road.Color = wet ? new Color(0.12f, 0.12f, 0.14f) : new Color(0.2f, 0.2f, 0.22f);
            Road.Smoothness = wet ? 0.92f : 0.15f;
        }

        foreach (var v in Vans)
        {
            v.HeadlightsOn = dark || rain;
        }
    }
}
