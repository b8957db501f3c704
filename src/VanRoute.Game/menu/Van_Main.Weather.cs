/*
 * Unlocks weathers, remembers the selected one and restores earlier unlocks when the menu starts.
 * Sunny applies directly, while the other three pass through UnlockWeather, which may require a
 * rewarded advert first. Both apply methods share UnlockAndSelect, and only the second goes on to
 * load the level.
 */
using System.Globalization;
using VanRoute.Engine;

namespace VanRoute.Game;

public partial class Van_Main
{
    /// <summary>Weathers unlocked in earlier runs show their unlocked button.</summary>
    public void CheckWeatherUnlockStatus()
    {
        // Weather is indexed alongside Unlock_W, so it must be at least as long.
        for (var i = 0; i < Unlock_W.Count; i++)
        {
            if (Prefs.GetInt("WeatherUnlock_" + i.ToString(CultureInfo.InvariantCulture), 0) == 1)
            {
                Unlock_W[i].SetActive(false);
                Weather[i].SetActive(true);
            }
        }
    }

    public void Sun() => ApplyWeatherDirectly(0);

    public void Rain() => UnlockWeather(1);

    public void Night() => UnlockWeather(2);

    public void Storm() => UnlockWeather(3);

    private void UnlockWeather(int index)
    {
        if (AdsRemoteCheck.Overall_Ads != 1 || AdsRemoteCheck.MmWSRInterstitial != 1)
        {
            ApplyWeatherDirectly(index);
            return;
        }

        // The unlock happens only in the callback; without a controller nothing changes.
        AdsController.Instance?.ShowRewardedInterstitialAd_Admob(0, () => ApplyWeatherDirectly(index));
    }

    /// <summary>Unlocks and selects a weather for the next city level; the player stays on the panel.</summary>
    public void ApplyWeatherDirectly(int weatherIndex)
    {
        UnlockAndSelect(weatherIndex);
        IC?.Ad_Not_Available_Panel?.SetActive(false);
    }

    /// <summary>Selects an unlocked weather and loads the city level.</summary>
    public void ApplyWeatherDirectly_After_Unlock(int weatherIndex)
    {
        UnlockAndSelect(weatherIndex);
        Panel(WeatherPanel, false);
        StartCoroutine(Weather_Loading());
    }

    private void UnlockAndSelect(int i)
    {
        Weather[i].SetActive(true);
        Unlock_W[i].SetActive(false);
        var n = i.ToString(CultureInfo.InvariantCulture);
        Prefs.SetInt("Weather" + n, 1);
        // Holds a single index, so the latest choice replaces the previous one, while the unlock
        // keys accumulate.
        Prefs.SetInt("Weather_Setting", i);
        Prefs.SetInt("WeatherUnlock_" + n, 1);
        Prefs.Save();
    }
}
