using System.Globalization;
using VanRoute.Engine;

namespace VanRoute.Game;

// From scene start to the intro: the memory lines, the periodic clean-up, the quality tier, the snow lighting and
// the set-up; the engine power-up, the camera reset and the snow's headlight button.
public partial class Snow_Game
{
    /// <summary>First clean-up after this many seconds of game time, then every <see cref="CleanEvery"/>.</summary>
    private const float FirstClean = 5f;

    private const float CleanEvery = 10f;

    private float _nextClean = float.MaxValue;

    protected override void Start()
    {
        Log.Info("Total RAM: " + SystemInfo.SystemMemorySize.ToString(CultureInfo.InvariantCulture) + " MB");
        Log.Info("Used Memory: " + (GC.GetTotalMemory(false) / 1048576).ToString(CultureInfo.InvariantCulture) + " MB");

        // Kept on the frame clock, not as a sequence: the intro's skip stops every sequence of the controller,
        // and the clean-up runs for the whole life of the scene.
        _nextClean = Time.GameTime + FirstClean;
        if (AdsRemoteCheck.Ad_1_Resolution == 1)
        {
            Van_GamePlay.ApplyQualityTier(SystemInfo.SystemMemorySize);
        }

        if (ADSS.Level_Number is { } label)
        {
            label.Value = (Van_Main.Snow_No + 1).ToString(CultureInfo.InvariantCulture);
        }

        Power_Start();
    }

    protected override void Update()
    {
        if (Time.GameTime >= _nextClean)
        {
            _nextClean += CleanEvery;
            CleanMemory();
        }
    }

    /// <summary>A full garbage collection, then every asset nothing references any more is unloaded.</summary>
    public void CleanMemory()
    {
        GC.Collect();
        Resources.UnloadUnusedAssets();
    }

    /// <summary>The level's set-up, all in one frame: snow lighting, traffic, the van at its start, the intro.</summary>
    public void Power_Start()
    {
        var memory = SystemInfo.SystemMemorySize;
        SetActive(SSCPUI.Van_Sound, true);
        AudioListener.Volume = 1f;
        Time.TimeScale = 1f;
        if (GameplayCamera is { } cam)
        {
            cam.FarClipPlane = memory <= 2048 ? 150f : 250f;
        }

        SnOn();
        SetActive(TP.All_Traffic, true);
        var van = CurrentVan;
        if (VanKit is { } kit)
        {
            kit.MaxEngineSoundVolume = 0f;
        }

        PlaceAt(van, SSCPUI.First_Position[Van_Main.Snow_No]);
        van.SetActive(true);
        EnableGameplayCamera(false);
        SetActive(WS.Snow_Road_T, true);
        if (AdsOn)
        {
            AdsController.Instance?.HideAllBanners_Admob();
            TopBannerLayout();
        }

        StartCoroutine(Master_First());
    }

    /// <summary>The snow lighting: snowy road, cold daylight, the snow sky, wipers running, snow falling.</summary>
    public void SnOn()
    {
        SetActive(WS.Snow_Road_T, true);
        SetActive(WS.Main_Environment, true);
        RenderSettings.Skybox = WS.World_Material_Snow;
        RenderSettings.AmbientLight = new Color(0.8f, 0.8f, 0.8f, 1f);
        RenderSettings.AmbientIntensity = 0f;
        RenderSettings.ReflectionIntensity = 0.24f;
        if (WS.Env_Light is { } light)
        {
            light.Intensity = 0.8f;
        }

        Wipper_On();
        SetActive(WS.Snow_Set, true);
    }

    /// <summary>The snow night: darker ambient, the night sky, a dim moon. Nothing else changes.</summary>
    public void NOn()
    {
        RenderSettings.AmbientLight = new Color(0.6f, 0.6f, 0.6f, 1f);
        RenderSettings.AmbientIntensity = 0f;
        RenderSettings.ReflectionIntensity = 1f;
        RenderSettings.Skybox = WS.World_Material_Night;
        if (WS.Env_Light is { } light)
        {
            light.Intensity = 0.5f;
        }
    }

    /// <summary>The engine-start panel, the gameplay camera and the chase camera behind the van.</summary>
    public void Camera_Reset()
    {
        SetActive(SSCPUI.Engine_Startup, true);
        EnableGameplayCamera(true);
        SetChaseCamera(ChaseCamera, 21.5f, 5f);
    }

    /// <summary>The engine-start control: banners for driving, the engine and the radio on, the controls shown.</summary>
    public void Engine_Powerup()
    {
        if (AdsOn)
        {
            DrivingBannerLayout();
        }

        Power_Sound[1].Play();
        Camera_Reset();
        SetActive(SSCPUI.Engine_Startup, false);
        Van_MSC.Music_System?.Play();
        var memory = SystemInfo.SystemMemorySize;
        SetActive(TP.People, memory > 8191);
        SetActive(TP.Traffic_Cover, memory > 4095);
        SetActive(SSCPUI.RC_Control, true);
        if (VanKit is { } kit)
        {
            kit.MaxEngineSoundVolume = 0.85f;
        }
    }

    /// <summary>Steps the headlight picture: entries 1, 3 and 0 (of the list's length) in turn.</summary>
    public override void On_Lght_Button_Click()
    {
        var d = MIHWC;
        d.Headlight_clickCount++;
        if (d.Light_Button is { } button && d.Light_Button_Sprites.Count > 0)
        {
            ShowSprite(button, d.Light_Button_Sprites[d.Headlight_clickCount % d.Light_Button_Sprites.Count]);
        }

        if (d.Headlight_clickCount > 3)
        {
            d.Headlight_clickCount = 0;
            if (d.Light_Button is { } first && d.Light_Button_Sprites.Count > 0)
            {
                ShowSprite(first, d.Light_Button_Sprites[0]);
            }
        }
        else
        {
            d.Headlight_clickCount++;
        }
    }
}
