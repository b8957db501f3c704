using System.Globalization;
using VanRoute.Engine;

namespace VanRoute.Platform.Settings;

/// <summary>How fast frames may come.</summary>
public enum FrameCap
{
    /// <summary>As the game sets it for the machine (its quality tier).</summary>
    Auto,
    Fps30,
    Fps60,

    /// <summary>The monitor's refresh rate.</summary>
    Monitor,

    /// <summary>As fast as the machine draws.</summary>
    None,
}

/// <summary>The unit of the speedometer.</summary>
public enum SpeedUnit
{
    Kmh,
    Mph,
}

/// <summary>
/// The player's display, sound and driving preferences, kept in the settings file (one key each) and read back at
/// launch. A value that is missing, of the wrong type or out of its range reads as its default. Every change is
/// saved at once and announced through <see cref="Changed"/>, so whoever applies it (the window, the mixer, the
/// level) can follow without a restart.
/// </summary>
public sealed class PlayerPreferences
{
    public const string FullscreenKey = "fullscreen";
    public const string WindowSizeKey = "windowSize";
    public const string VSyncKey = "vsync";
    public const string FrameCapKey = "frameCap";
    public const string MasterVolumeKey = "masterVolume";
    public const string MusicVolumeKey = "musicVolume";
    public const string EffectsVolumeKey = "effectsVolume";
    public const string UiScaleKey = "uiScale";
    public const string SpeedUnitKey = "speedUnit";
    public const string TrafficDensityKey = "trafficDensity";
    public const string CameraDistanceKey = "cameraDistance";
    public const string SteeringSensitivityKey = "steeringSensitivity";
    public const string TiltDeadZoneKey = "tiltDeadZone";
    public const string PauseOnFocusLossKey = "pauseOnFocusLoss";
    public const string PauseOnGamepadLossKey = "pauseOnGamepadLoss";

    /// <summary>The window sizes offered, as "WIDTHxHEIGHT".</summary>
    public static readonly string[] WindowSizes = ["1280x720", "1366x768", "1600x900", "1920x1080", "2560x1440"];

    private static readonly string[] FrameCapNames = ["auto", "30", "60", "monitor", "none"];

    private readonly SettingsFile _file;

    public PlayerPreferences(SettingsFile file)
    {
        _file = file ?? throw new ArgumentNullException(nameof(file));
        Reload();
    }

    /// <summary>The preferences of this run (in memory only until a launch gives them a file).</summary>
    public static PlayerPreferences Current { get; set; } = new(SettingsFile.InMemory());

    /// <summary>Raised after any preference changed, with its key.</summary>
    public event Action<string>? Changed;

    public bool Fullscreen { get; private set; }

    public string WindowSize { get; private set; } = WindowSizes[0];

    public bool VSync { get; private set; } = true;

    public FrameCap FrameCap { get; private set; }

    /// <summary>Volumes in percent, 0 to 100.</summary>
    public int MasterVolume { get; private set; } = 100;

    public int MusicVolume { get; private set; } = 100;

    public int EffectsVolume { get; private set; } = 100;

    /// <summary>
    /// The interface's size in percent of its 1280x720 layout scaled to fill the window, 70 to 100: smaller leaves
    /// more of the view to the road.
    /// </summary>
    public int UiScale { get; private set; } = 100;

    public SpeedUnit SpeedUnit { get; private set; }

    /// <summary>The share of the level's traffic cars kept, in percent, 25 to 100.</summary>
    public int TrafficDensity { get; private set; } = 100;

    /// <summary>The chase camera's distance in percent of the view's own, 70 to 140.</summary>
    public int CameraDistance { get; private set; } = 100;

    /// <summary>Steering strength in percent of the kit's own, 50 to 150.</summary>
    public int SteeringSensitivity { get; private set; } = 100;

    /// <summary>The tilt scheme's dead zone in the middle, in percent of the half width, 0 to 20.</summary>
    public int TiltDeadZone { get; private set; } = 6;

    public bool PauseOnFocusLoss { get; private set; } = true;

    public bool PauseOnGamepadLoss { get; private set; } = true;

    /// <summary>The window size as numbers.</summary>
    public (int Width, int Height) WindowPixels
    {
        get
        {
            var parts = WindowSize.Split('x');
            return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Reads every preference from the file again.</summary>
    public void Reload()
    {
        Fullscreen = _file.GetBool(FullscreenKey, false);
        var size = _file.GetString(WindowSizeKey, WindowSizes[0]);
        WindowSize = Array.IndexOf(WindowSizes, size) >= 0 ? size : WindowSizes[0];
        VSync = _file.GetBool(VSyncKey, true);
        var cap = Array.IndexOf(FrameCapNames, _file.GetString(FrameCapKey, "auto"));
        FrameCap = cap >= 0 ? (FrameCap)cap : FrameCap.Auto;
        MasterVolume = Percent(MasterVolumeKey, 100, 0, 100);
        MusicVolume = Percent(MusicVolumeKey, 100, 0, 100);
        EffectsVolume = Percent(EffectsVolumeKey, 100, 0, 100);
        UiScale = Percent(UiScaleKey, 100, 70, 100);
        SpeedUnit = _file.GetString(SpeedUnitKey, "kmh") == "mph" ? SpeedUnit.Mph : SpeedUnit.Kmh;
        TrafficDensity = Percent(TrafficDensityKey, 100, 25, 100);
        CameraDistance = Percent(CameraDistanceKey, 100, 70, 140);
        SteeringSensitivity = Percent(SteeringSensitivityKey, 100, 50, 150);
        TiltDeadZone = Percent(TiltDeadZoneKey, 6, 0, 20);
        PauseOnFocusLoss = _file.GetBool(PauseOnFocusLossKey, true);
        PauseOnGamepadLoss = _file.GetBool(PauseOnGamepadLossKey, true);
    }

    public void SetFullscreen(bool value) => Set(FullscreenKey, () => Fullscreen = value, () => _file.SetBool(FullscreenKey, value));

    public void SetWindowSize(string value)
    {
        if (Array.IndexOf(WindowSizes, value) < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "not an offered window size");
        }

        Set(WindowSizeKey, () => WindowSize = value, () => _file.SetString(WindowSizeKey, value));
    }

    public void SetVSync(bool value) => Set(VSyncKey, () => VSync = value, () => _file.SetBool(VSyncKey, value));

    public void SetFrameCap(FrameCap value) => Set(FrameCapKey, () => FrameCap = value, () => _file.SetString(FrameCapKey, FrameCapNames[(int)value]));

    public void SetMasterVolume(int value) => SetPercent(MasterVolumeKey, value, 0, 100, v => MasterVolume = v);

    public void SetMusicVolume(int value) => SetPercent(MusicVolumeKey, value, 0, 100, v => MusicVolume = v);

    public void SetEffectsVolume(int value) => SetPercent(EffectsVolumeKey, value, 0, 100, v => EffectsVolume = v);

    public void SetUiScale(int value) => SetPercent(UiScaleKey, value, 70, 100, v => UiScale = v);

    public void SetSpeedUnit(SpeedUnit value) => Set(SpeedUnitKey, () => SpeedUnit = value, () => _file.SetString(SpeedUnitKey, value == SpeedUnit.Mph ? "mph" : "kmh"));

    public void SetTrafficDensity(int value) => SetPercent(TrafficDensityKey, value, 25, 100, v => TrafficDensity = v);

    public void SetCameraDistance(int value) => SetPercent(CameraDistanceKey, value, 70, 140, v => CameraDistance = v);

    public void SetSteeringSensitivity(int value) => SetPercent(SteeringSensitivityKey, value, 50, 150, v => SteeringSensitivity = v);

    public void SetTiltDeadZone(int value) => SetPercent(TiltDeadZoneKey, value, 0, 20, v => TiltDeadZone = v);

    public void SetPauseOnFocusLoss(bool value) => Set(PauseOnFocusLossKey, () => PauseOnFocusLoss = value, () => _file.SetBool(PauseOnFocusLossKey, value));

    public void SetPauseOnGamepadLoss(bool value) => Set(PauseOnGamepadLossKey, () => PauseOnGamepadLoss = value, () => _file.SetBool(PauseOnGamepadLossKey, value));

    /// <summary>A speed in km/h as the speedometer shows it: in the chosen unit, rounded.</summary>
    public int ShownSpeed(float kmh) => (int)MathF.Round(SpeedUnit == SpeedUnit.Mph ? kmh / 1.609344f : kmh);

    /// <summary>How many of a level's <paramref name="authored"/> traffic cars it keeps at the player's density (one at least).</summary>
    public int TrafficCars(int authored) => authored <= 0 ? 0 : Math.Max(1, (int)MathF.Round(authored * TrafficDensity / 100f));

    /// <summary>The speedometer's unit label.</summary>
    public string SpeedUnitLabel => SpeedUnit == SpeedUnit.Mph ? "mph" : "km/h";

    /// <summary>Puts the sound and interface preferences into the engine (the rest is read where it is used).</summary>
    public void ApplyToEngine()
    {
        AudioMix.Master = MasterVolume / 100f;
        AudioMix.Music = MusicVolume / 100f;
        AudioMix.Effects = EffectsVolume / 100f;
        UISystem.UserScale = UiScale / 100f;
    }

    private int Percent(string key, int fallback, int min, int max)
    {
        var v = _file.GetInt(key, fallback);
        return v >= min && v <= max ? v : fallback;
    }

    private void SetPercent(string key, int value, int min, int max, Action<int> assign)
    {
        var v = Math.Clamp(value, min, max);
        Set(key, () => assign(v), () => _file.SetInt(key, v));
    }

    private void Set(string key, Action assign, Action save)
    {
        assign();
        save();
        ApplyToEngine();
        Changed?.Invoke(key);
    }
}
