using System.Collections;
using System.Globalization;
using VanRoute.Engine;

namespace VanRoute.Game;

// From scene start to the first cut-scene or the engine-start panel: memory tiers, the low-memory handler,
// Start_E, Power_Start and the engine power-up.
public partial class Van_GamePlay
{
    protected override void Awake()
    {
        SetActive(WS.Env, true);
        Application.LowMemory += OnLowMemory;
    }

    protected override void OnDestroy() => Application.LowMemory -= OnLowMemory;

    protected override void Start()
    {
        OnLowMemory();
        if (AdsRemoteCheck.Ad_1_Resolution == 1)
        {
            ApplyQualityTier(SystemInfo.SystemMemorySize);
        }

        StartCoroutine(Start_E());
        if (ADSS.Level_Number is { } label)
        {
            label.Value = (Van_Main.LevelNo + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The low-memory handler: releases what nothing references any more.</summary>
    public void OnLowMemory()
    {
        Log.Info("Low Memory Warning Received");
        Resources.UnloadUnusedAssets();
        GC.Collect();
    }

    /// <summary>One row of the device-memory quality table.</summary>
    private readonly record struct QualityTier(int UpToMb, int Level, ShadowQuality Shadows, int AntiAliasing, int FrameRate, int PixelLights, int MipmapLimit);

    /// <summary>The device-memory quality tiers: 3000 MB or less, up to 4095 MB, and 4096 MB or more.</summary>
    private static readonly QualityTier[] QualityTiers =
    [
        new(3000, 0, ShadowQuality.Disable, 0, 30, 1, 2),
        new(4095, 1, ShadowQuality.HardOnly, 2, 30, 1, 1),
        new(int.MaxValue, 2, ShadowQuality.All, 4, 60, 2, 0),
    ];

    /// <summary>Applies the quality tier of <paramref name="memoryMb"/>, in the table's order of settings.</summary>
    public static void ApplyQualityTier(int memoryMb)
    {
        var tier = Array.Find(QualityTiers, t => memoryMb <= t.UpToMb);
        QualitySettings.SetQualityLevel(tier.Level, true);
        QualitySettings.Shadows = tier.Shadows;
        QualitySettings.AntiAliasing = tier.AntiAliasing;
        Application.TargetFrameRate = tier.FrameRate;
        QualitySettings.PixelLightCount = tier.PixelLights;
        QualitySettings.GlobalTextureMipmapLimit = tier.MipmapLimit;
    }

    /// <summary>Keeps the screen awake, then applies the saved weather, which starts <see cref="Power_Start"/>.</summary>
    public IEnumerator Start_E()
    {
        Screen.SleepTimeout = Screen.NeverSleep;
        yield return new WaitForSeconds(0.04f);
        Weathers();
    }

    /// <summary>The level's set-up: the van at its start pose, the traffic on, and the intro (or, on the fifth level, driving).</summary>
    public IEnumerator Power_Start()
    {
        var level = Van_Main.LevelNo;
        var memory = SystemInfo.SystemMemorySize;
        SetActive(SSCPUI.Van_Sound, true);
        AudioListener.Volume = 1f;
        Time.TimeScale = 1f;
        if (GameplayCamera is { } cam)
        {
            cam.FarClipPlane = memory <= 3000 ? 150f : 250f;
        }

        yield return null;

        var ads = AdsOn;
        if (level == 4)
        {
            SetActive(SSCPUI.Van_All_Level, true);
            LU.Levels[level].SetActive(true);
            yield return null;
            SetActive(TP.All_Traffic, true);
            SetActive(WS.Env, true);
            PlaceVan();
            yield return null;
            DirectDrivingStart();
        }
        else
        {
            SetActive(TP.All_Traffic, true);
            PlaceVan();
            yield return null;
            CurrentVan.SetActive(true);
            EnableGameplayCamera(false);
            StartCoroutine(Master_First());
        }

        if (ads)
        {
            TopBannerLayout();
        }
    }

    /// <summary>The van at the level's start pose, its engine silent.</summary>
    private void PlaceVan()
    {
        var van = CurrentVan;
        if (van.GetComponent<IVehicleController>() is { } kit)
        {
            kit.MaxEngineSoundVolume = 0f;
        }

        PlaceAt(van, SSCPUI.First_Position[Van_Main.LevelNo]);
    }

    /// <summary>The driving start of the level without intro.</summary>
    private void DirectDrivingStart()
    {
        var level = Van_Main.LevelNo;
        CurrentVan.SetActive(true);
        EnableGameplayCamera(true);
        SSCPUI.First_Checkpoint[level].SetActive(true);
        SetActive(SSCPUI.Engine_Startup, true);
        SetChaseCamera(ChaseCamera, 21.5f, 5f);
        SetActive(TP.Traffic, true);
        PedestriansByMemory();
        EnableRadio();
        SetRouteDestination(Midleparking[level]);
    }

    /// <summary>The engine-start control: banners for driving, the engine and the radio on, the controls shown.</summary>
    public void Engine_Powerup()
    {
        if (AdsOn)
        {
            DrivingBannerLayout(cityEngineStart: true);
        }

        Power_Sound[1].Play();
        EnableGameplayCamera(true);
        SetChaseCamera(ChaseCamera, 21.5f, 5f);
        Van_MSC.Music_System?.Play();
        SetActive(SSCPUI.RC_Control, true);
        if (VanKit is { } kit)
        {
            kit.MaxEngineSoundVolume = 0.85f;
        }

        SetActive(SSCPUI.Engine_Startup, false);
        SetActive(TP.Traffic_Cover, SystemInfo.SystemMemorySize > 4095);
    }
}
