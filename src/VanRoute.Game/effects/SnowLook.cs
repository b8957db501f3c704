using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// Makes the mountains look like the light the level controller has set: falling snow while the snowfall is on,
/// a winter haze the colour of the sky, and under the snow night the village lanterns, the chalet windows and
/// the vans' headlights. Changes are made only when the snowfall or the sky changes.
/// </summary>
public sealed class SnowLook : Behaviour
{
    private int _state = -1;
    private SkyMaterial? _sky;

    public GameObject? SnowSet { get; set; }

    /// <summary>The sky under which the lamps come on.</summary>
    public SkyMaterial? NightSky { get; set; }

    public List<Light> StreetLights { get; } = new();

    public List<Material> GlowAtNight { get; } = new();

    /// <summary>Glows softly by day too (the windows of a snowy afternoon).</summary>
    public Material? Windows { get; set; }

    public List<IVehicleController> Vans { get; } = new();

    public bool Snowing { get; private set; }

    public bool Dark { get; private set; }

    protected override void LateUpdate()
    {
        var snowing = SnowSet is not null && SnowSet.ActiveInHierarchy;
        var dark = NightSky is not null && RenderSettings.Skybox == NightSky;
        var state = (snowing ? 1 : 0) | (dark ? 2 : 0);
        if (state == _state && RenderSettings.Skybox == _sky)
        {
            return;
        }

        _state = state;
        _sky = RenderSettings.Skybox;
        Snowing = snowing;
        Dark = dark;
        RenderSettings.Precipitation = snowing ? (dark ? 0.7f : 0.9f) : 0f;
        RenderSettings.PrecipitationIsSnow = true;
        RenderSettings.Wetness = 0f;
        RenderSettings.Fog = true;
        if (RenderSettings.Skybox is { } sky)
        {
            RenderSettings.FogColor = Color.Lerp(sky.Horizon, sky.Zenith, 0.2f);
        }

        RenderSettings.FogStart = dark ? 0.3f : 0.35f;
        foreach (var l in StreetLights)
        {
            l.Enabled = dark;
        }

        foreach (var m in GlowAtNight)
        {
            m.EmissionEnabled = dark;
        }

        if (Windows is not null)
        {
            Windows.EmissionEnabled = true;
            Windows.EmissionColor = dark ? new Color(1.0f, 0.78f, 0.45f) : new Color(0.35f, 0.28f, 0.18f);
        }

        foreach (var v in Vans)
        {
            v.HeadlightsOn = true;
        }
    }
}
