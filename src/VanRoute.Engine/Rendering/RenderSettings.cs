namespace VanRoute.Engine;

/// <summary>A sky: gradient from horizon to zenith, a sun disc, optional stars and clouds.</summary>
public sealed class SkyMaterial
{
    public SkyMaterial(string name, Color zenith, Color horizon)
    {
        Name = name;
        Zenith = zenith;
        Horizon = horizon;
    }

    public string Name { get; }

    public Color Zenith { get; set; }

    public Color Horizon { get; set; }

    /// <summary>Ground colour below the horizon.</summary>
    public Color Ground { get; set; } = new(0.25f, 0.25f, 0.25f);

    /// <summary>Sun or moon disc colour; transparent for none.</summary>
    public Color Disc { get; set; } = Color.Clear;

    public bool Stars { get; set; }

    /// <summary>0 clear to 1 overcast.</summary>
    public float Cloudiness { get; set; }

    public override string ToString() => Name;
}

/// <summary>Scene-wide light settings.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.4f, 0.4f, 0.45f);

    public static SkyMaterial? Skybox { get; set; }

    public static float ReflectionIntensity { get; set; } = 1f;

    public static bool Fog { get; set; } = true;

    public static Color FogColor { get; set; } = new(0.7f, 0.78f, 0.86f);

    /// <summary>Fog starts at this fraction of the camera's far clip and is full at the far clip.</summary>
    public static float FogStart { get; set; } = 0.45f;

    /// <summary>How wet the ground looks (0 dry to 1 mirror-wet), for rain.</summary>
    public static float Wetness { get; set; }

    /// <summary>Falling particles: 0 none, otherwise drops per square metre per second scaled by the renderer.</summary>
    public static float Precipitation { get; set; }

    public static bool PrecipitationIsSnow { get; set; }

    /// <summary>A flash over everything (lightning), 0 to 1.</summary>
    public static float Flash { get; set; }

    /// <summary>Strength of the sky's own ambient contribution on top of <see cref="AmbientLight"/> (0 = flat colour only).</summary>
    public static float AmbientIntensity { get; set; } = 1f;

    internal static void Reset()
    {
        AmbientLight = new Color(0.4f, 0.4f, 0.45f);
        Skybox = null;
        ReflectionIntensity = 1f;
        Fog = true;
        FogColor = new Color(0.7f, 0.78f, 0.86f);
        FogStart = 0.45f;
        Wetness = 0f;
        Precipitation = 0f;
        PrecipitationIsSnow = false;
        Flash = 0f;
        AmbientIntensity = 1f;
    }
}

/// <summary>Which shadows are drawn.</summary>
public enum ShadowQuality
{
    Disable,
    HardOnly,
    All,
}

/// <summary>Quality levels by name, with the active one, and the settings a game may tune on top of the level.</summary>
public static class QualitySettings
{
    private static readonly string[] DefaultNames = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];
    private static int _level = 3;

    public static IReadOnlyList<string> Names => DefaultNames;

    public static int Level => _level;

    public static string LevelName => DefaultNames[_level];

    /// <summary>Raised when the level changes, so the renderer can follow.</summary>
    public static event Action<int>? Changed;

    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        _ = applyExpensiveChanges;
        var clamped = Math.Clamp(level, 0, DefaultNames.Length - 1);
        if (clamped != _level)
        {
            _level = clamped;
            Changed?.Invoke(_level);
        }

        Log.Info($"Quality level set to {clamped} ({DefaultNames[clamped]}).");
    }

    /// <summary>Which shadows are drawn.</summary>
    public static ShadowQuality Shadows { get; set; } = ShadowQuality.All;

    /// <summary>Multisample anti-aliasing samples: 0 (none), 2, 4 or 8.</summary>
    public static int AntiAliasing { get; set; } = 4;

    /// <summary>How many lights light a surface per pixel; the rest light it per vertex.</summary>
    public static int PixelLightCount { get; set; } = 4;

    /// <summary>Mip levels skipped on every texture (0 = full resolution).</summary>
    public static int GlobalTextureMipmapLimit { get; set; }

    internal static void Reset()
    {
        _level = 3;
        Changed = null;
        Shadows = ShadowQuality.All;
        AntiAliasing = 4;
        PixelLightCount = 4;
        GlobalTextureMipmapLimit = 0;
    }
}
