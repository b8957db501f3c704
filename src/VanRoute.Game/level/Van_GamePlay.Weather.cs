using System.Collections;
using VanRoute.Engine;

namespace VanRoute.Game;

// The four weathers (sunny, rain, night, storm), the in-level weather buttons and the storm's lightning.
public partial class Van_GamePlay
{
    /// <summary>The level-start weather: the saved "Weather_Setting" (0 sunny, 1 rain, 2 night, 3 storm), then set-up.</summary>
    public void Weathers()
    {
        switch (Prefs.GetInt("Weather_Setting"))
        {
            case 0:
                SOn();
                break;
            case 1:
                ROn();
                break;
            case 2:
                NOn();
                break;
            case 3:
                StrOn();
                break;
        }

        StartCoroutine(Power_Start());
    }

    public void SOn()
    {
        SetLightEnabled(SS.Main_Light, false);
        SetLightEnabled(WS.Env_Light, true);
        SetLight(WS.Env_Light, new Color(1f, 0.9f, 0.7f, 1f), 1.6f);
        StopLightning();
        Day_Road();
        Wipper_Off();
        SetAmbient(new Color(0.9f, 0.9f, 0.9f, 1f));
        RenderSettings.Skybox = WS.World_Material_Sunny;
        RenderSettings.ReflectionIntensity = 0f;
        SetActive(WS.Rain_Set, false);
    }

    public void ROn()
    {
        SetLightEnabled(SS.Main_Light, false);
        SetLightEnabled(WS.Env_Light, true);
        SetLight(WS.Env_Light, new Color(0.6f, 0.6f, 0.6f, 1f), 0.54f);
        StopLightning();
        Rain_Road();
        Wipper_On();
        SetAmbient(new Color(0.6f, 0.6f, 0.6f, 1f));
        RenderSettings.Skybox = WS.World_Material_Rain;
        RenderSettings.ReflectionIntensity = 1f;
        SetActive(WS.Rain_Set, true);
    }

    /// <summary>Night lighting; also the end scene of the fifth level.</summary>
    public void NOn()
    {
        SetLightEnabled(SS.Main_Light, false);
        SetLightEnabled(WS.Env_Light, true);
        SetLight(WS.Env_Light, new Color(0.4f, 0.4f, 0.4f, 1f), 0.5f);
        StopLightning();
        Night_Road();
        Wipper_Off();
        SetAmbient(new Color(0.6f, 0.6f, 0.6f, 1f));
        RenderSettings.Skybox = WS.World_Material_Night;
        RenderSettings.ReflectionIntensity = 1f;
        SetActive(WS.Rain_Set, false);
    }

    /// <summary>The storm look; the lightning itself runs only when started.</summary>
    public void StrOn()
    {
        SetLightEnabled(SS.Main_Light, true);
        SetLightEnabled(WS.Env_Light, false);
        Wipper_On();
        RenderSettings.AmbientLight = new Color(0.54f, 0.54f, 0.54f, 1f);
        RenderSettings.Skybox = WS.World_Material_Strom;
        RenderSettings.ReflectionIntensity = 1f;
        SetActive(WS.Rain_Set, true);
    }

    // ---- in-level weather buttons (through the connectivity gate) ----------------------------------------------

    public void Sun() => StartCoroutine(Su());

    public void Rain() => StartCoroutine(Ra());

    public void Night() => StartCoroutine(Ni());

    public void Strom() => StartCoroutine(St());

    public IEnumerator Su() => ChangeWeather(SOn);

    public IEnumerator Ra() => ChangeWeather(ROn);

    public IEnumerator Ni() => ChangeWeather(NOn);

    public IEnumerator St() => ChangeWeather(StrOn);

    /// <summary>Applies a weather, behind an interstitial when that placement is on; the change is not saved.</summary>
    private IEnumerator ChangeWeather(Action apply)
    {
        if (AdsOn && AdsRemoteCheck.GpWRInterstitial == 1)
        {
            SetActive(ADSS.Smart_Loading, true);
            yield return new WaitForSeconds(2f);
            AdsController.Instance?.ShowInterstitialAd_Admob(0);
            apply();
            yield return new WaitForSeconds(0.5f);
            SetActive(ADSS.Smart_Loading, false);
        }
        else
        {
            apply();
        }
    }

    // ---- road variants -----------------------------------------------------------------------------------------

    public void Day_Road() => Roads(sun: true, rain: false, night: false);

    public void Rain_Road() => Roads(sun: false, rain: true, night: false);

    public void Night_Road() => Roads(sun: false, rain: false, night: true);

    private void Roads(bool sun, bool rain, bool night)
    {
        SetActive(WS.Sun_Road_T, sun);
        SetActive(WS.Rain_Road_T, rain);
        SetActive(WS.Night_Road_T, night);
    }

    // ---- lightning ---------------------------------------------------------------------------------------------

    /// <summary>Takes the storm light's current intensity and colour as the values to restore after a flash.</summary>
    public void InitializeLight()
    {
        if (SS.Main_Light is { } light)
        {
            SS.Original_Intensity = light.Intensity;
            SS.Original_Color = light.Color;
        }
    }

    /// <summary>
    /// The storm's switch for the lightning, each frame: while the storm look is on (the storm light enabled) the
    /// lightning runs; the other weathers stop it themselves. A flash loop cut short (the intro's skip stops this
    /// controller's sequences) is started again.
    /// </summary>
    protected override void Update()
    {
        if (SS.Main_Light is not { Enabled: true })
        {
            return;
        }

        if (!SS.Is_Lightning_Active)
        {
            StartLightning();
        }
        else if (SS.lightningCoroutine is { IsDone: true })
        {
            StopLightning();
            StartLightning();
        }
    }

    public void StartLightning()
    {
        SetActive(WS.Strom_Set, true);
        if (SS.Is_Lightning_Active)
        {
            return;
        }

        SS.Is_Lightning_Active = true;
        if (SS.lightningCoroutine is { } running)
        {
            StopCoroutine(running);
        }

        SS.lightningCoroutine = StartCoroutine(LightningSequence());
    }

    public void StopLightning()
    {
        SetActive(WS.Strom_Set, false);
        SS.Is_Lightning_Active = false;
        if (SS.lightningCoroutine is { } running)
        {
            StopCoroutine(running);
            SS.lightningCoroutine = null;
        }

        RestoreStormLight();
    }

    public void ToggleLightning()
    {
        if (SS.Is_Lightning_Active)
        {
            StopLightning();
        }
        else
        {
            StartLightning();
        }
    }

    /// <summary>Sets the pause range between flashes: at least 0.1 s, the longest at least 0.1 s above the shortest.</summary>
    public void SetFlashFrequency(float minDelay, float maxDelay)
    {
        SS.Min_Flash_Delay = MathF.Max(minDelay, 0.1f);
        SS.Max_Flash_Delay = MathF.Max(maxDelay, SS.Min_Flash_Delay + 0.1f);
    }

    /// <summary>Keeps the lightning values sensible whenever they are edited.</summary>
    public void OnValidate()
    {
        SetFlashFrequency(SS.Min_Flash_Delay, SS.Max_Flash_Delay);
        SS.Min_Flash_Intensity = MathF.Max(SS.Min_Flash_Intensity, 0f);
        SS.Max_Flash_Intensity = MathF.Max(SS.Max_Flash_Intensity, SS.Min_Flash_Intensity);
    }

    public IEnumerator LightningSequence()
    {
        // One pause and one flash are kept for the whole loop and used again for every flash, so that a storm makes
        // nothing while it flashes. A flash is still a sequence of its own: one under way when the loop is stopped
        // runs to its end. The loop only comes back to its flash once that has finished, so the flash and its handle
        // are free to start again then.
        var pause = new WaitForSeconds(0f);
        var flash = new LightningFlash(this);
        var flashHandle = ReserveCoroutine();
        while (SS.Is_Lightning_Active)
        {
            pause.Seconds = GameRandom.Range(SS.Min_Flash_Delay, SS.Max_Flash_Delay);
            yield return pause;
            flash.Reset();
            flashHandle = StartCoroutine(flash, flashHandle);
            yield return flashHandle;
        }
    }

    public IEnumerator SingleLightningFlash() => new LightningFlash(this);

    /// <summary>
    /// One flash, written out as steps so that the lightning loop can run the same flash again: the light at a random
    /// intensity for the flash's length, then back; three times in ten a fainter after-flash follows a moment later.
    /// </summary>
    private sealed class LightningFlash(Van_GamePlay game) : IEnumerator
    {
        private readonly WaitForSeconds _wait = new(0f);
        private float _intensity;
        private int _step;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            var ss = game.SS;
            switch (_step++)
            {
                case 0:
                    _intensity = GameRandom.Range(ss.Min_Flash_Intensity, ss.Max_Flash_Intensity);
                    SetLight(ss.Main_Light, ss.Normal_Color, _intensity);
                    return Wait(ss.Flash_Duration);
                case 1:
                    game.RestoreStormLight();
                    if (GameRandom.Value < 0.3f)
                    {
                        return Wait(ss.Flash_Duration * 0.5f);
                    }

                    break;
                case 2:
                    SetLight(ss.Main_Light, ss.Normal_Color, _intensity * 0.6f);
                    return Wait(ss.Flash_Duration * 0.3f);
                case 3:
                    game.RestoreStormLight();
                    break;
            }

            // The flash has ended.

            Current = null;
            return false;
        }

        public void Reset()
        {
            _step = 0;
            Current = null;
        }

        private bool Wait(float seconds)
        {
            _wait.Seconds = seconds;
            Current = _wait;
            return true;
        }
    }

    private void RestoreStormLight() => SetLight(SS.Main_Light, SS.Original_Color, SS.Original_Intensity);

    // ---- helpers -----------------------------------------------------------------------------------------------

    private static void SetLightEnabled(Light? light, bool enabled)
    {
        if (light is not null)
        {
            light.Enabled = enabled;
        }
    }

    private static void SetLight(Light? light, Color color, float intensity)
    {
        if (light is not null)
        {
            light.Color = color;
            light.Intensity = intensity;
        }
    }

    /// <summary>A flat ambient colour with no sky contribution (ambient intensity 0).</summary>
    private static void SetAmbient(Color color)
    {
        RenderSettings.AmbientLight = color;
        RenderSettings.AmbientIntensity = 0f;
    }
}
