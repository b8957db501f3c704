/*
 * Checks how the saved weather dresses a level, how a weather button changes it during play, and
 * how the lightning loop behaves. Rig stores the weather number before the level is built, because
 * the level takes it up as it starts, then steps a few frames so the start sequence can run. The
 * lightning tests call the game object directly and watch the storm light, the active flag and the
 * coroutine, which together make up the lightning's state.
 */
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Tests.Level;

/// <summary>The four weathers, the in-level weather change and the lightning.</summary>
[Collection("Engine")]
public sealed class WeatherTests
{
    private static LevelRig Rig(int weather, bool adsOn = false)
    {
        var world = Fresh.World();
        Van_Main.LevelNo = 4;
        // A new store keeps the saved weather and other keys of this level apart from those of
        // other tests.
        Prefs.Store = new MemoryKeyValueStore();
        if (adsOn)
        {
            LevelRig.AllAdsOn();
        }

        var rig = new LevelRig(world);
        rig.Store.SetInt("Weather_Setting", weather);
        rig.Build();
        rig.World.StepFrames(8);
        return rig;
    }

    [Theory]
    // weather, storm light, daylight, daylight intensity, road (sun/rain/night), wipers, ambient, sky, reflections, rain
    // (the storm switches the daylight off and leaves its intensity as the scene built it)
    [InlineData(0, false, true, 1.6f, "Sun_Road_T", false, 0.9f, "World_Material_Sunny", 0f, false)]
    [InlineData(1, false, true, 0.54f, "Rain_Road_T", true, 0.6f, "World_Material_Rain", 1f, true)]
    [InlineData(2, false, true, 0.5f, "Night_Road_T", false, 0.6f, "World_Material_Night", 1f, false)]
    [InlineData(3, true, false, 1.6f, "Sun_Road_T", true, 0.54f, "World_Material_Strom", 1f, true)]
    public void Each_weather_sets_lights_road_wipers_sky_and_rain(
        int weather, bool storm, bool day, float dayIntensity, string road, bool wipers, float ambient, string sky, float reflections, bool rain)
    {
        var rig = Rig(weather);
        var ws = rig.Game.WS;
        Assert.Equal(storm, rig.Game.SS.Main_Light!.Enabled);
        Assert.Equal(day, ws.Env_Light!.Enabled);
        Assert.Equal(dayIntensity, ws.Env_Light.Intensity);
        // Single throws unless exactly one of the three roads is active, so this also catches two
        // roads showing at once.
        Assert.Equal(road, new[] { ws.Sun_Road_T!, ws.Rain_Road_T!, ws.Night_Road_T! }.Single(r => r.ActiveSelf).Name);
        Assert.Equal(wipers, rig.Game.Wipper[0].GetBool("Wipper_On"));
        // Buttons 3 and 2 share one role and swap: 3 shows while the wipers run, 2 while they are
        // off.
        Assert.Equal(wipers, rig.Game.LU.UI_Button[3].GameObject.ActiveSelf);
        Assert.Equal(!wipers, rig.Game.LU.UI_Button[2].GameObject.ActiveSelf);
        Assert.Equal(new Color(ambient, ambient, ambient, 1f), RenderSettings.AmbientLight);
        Assert.Equal(sky, RenderSettings.Skybox!.Name);
        Assert.Equal(reflections, RenderSettings.ReflectionIntensity);
        Assert.Equal(rain, ws.Rain_Set!.ActiveSelf);
    }

    [Fact]
    public void An_unknown_weather_leaves_the_scene_as_loaded_and_the_level_still_starts()
    {
        // Weathers run from 0 to 3, so 7 matches none of them and the sky and road stay as the
        // scene set them.
        var rig = Rig(7);
        Assert.Same(rig.Game.WS.World_Material_Sunny, RenderSettings.Skybox);
        Assert.True(rig.Game.WS.Sun_Road_T!.ActiveSelf);
        Assert.True(rig.Game.SSCPUI.Engine_Startup!.ActiveSelf);
    }

    /// <summary>
    /// With adverts off the sky changes within about a frame. With them on it changes after the 2 s
    /// loading screen, which is still up at that moment and goes within the next 40 frames. The
    /// saved weather stays 0 in both cases, so the change lasts for this level only.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 2f)]
    public void A_weather_button_changes_the_weather_behind_its_interstitial_without_saving_it(bool adsOn, float seconds)
    {
        var rig = Rig(0, adsOn);
        rig.Gate.Rain_With_Ad();
        var took = rig.SecondsUntil(() => RenderSettings.Skybox == rig.Game.WS.World_Material_Rain);
        Assert.InRange(took, seconds, seconds + 0.02f);
        Assert.Equal(adsOn, rig.Game.ADSS.Smart_Loading!.ActiveSelf);
        rig.World.StepFrames(40);
        Assert.False(rig.Game.ADSS.Smart_Loading.ActiveSelf);
        Assert.Equal(0, Prefs.GetInt("Weather_Setting"));
    }

    [Fact]
    public void Lightning_flashes_at_random_pauses_and_intensities_restores_the_light_and_makes_nothing_per_flash()
    {
        var rig = Rig(3);
        var g = rig.Game;
        var light = g.SS.Main_Light!;
        // These resting values are set before InitializeLight, which has to see them for the stop
        // at the end to bring them back. The colour differs from the flash colour, so the sampling
        // below can tell a flash by colour alone.
        light.Intensity = 0.3f;
        light.Color = new Color(0.2f, 0.2f, 0.3f, 1f);
        g.InitializeLight();
        // A fixed seed makes the random pauses and intensities the same on every run, which keeps
        // the counts below stable.
        GameRandom.InitState(7);
        g.StartLightning();
        g.StartLightning();
        Assert.True(g.WS.Strom_Set!.ActiveSelf);
        Assert.True(g.SS.Is_Lightning_Active);

        // Sample every frame for a minute: flashes are bright white, short, and separated by pauses in range. The
        // storm's sequences make nothing while they flash (the loop was made when the lightning started).
        var probe = new AllocationProbe();
        rig.World.Allocations = probe;
        var flashes = new List<(float Start, float Length, float Peak)>();
        var lit = false;
        var start = 0f;
        var peak = 0f;
        var afterFlashes = 0;
        for (var i = 0; i < 60 * 60; i++)
        {
            // The step comes to 1/60 s, so the 3600 rounds cover 60 s.
            rig.World.Step(1f / 600f * 10f);
            var on = light.Color == g.SS.Normal_Color;
            if (on && !lit)
            {
                start = Time.GameTime;
                peak = light.Intensity;
            }

            if (!on && lit)
            {
                // A flash is stored only once it ends, so one still lit after the last frame is
                // left out.
                flashes.Add((start, Time.GameTime - start, peak));
            }

            lit = on;
        }

        rig.World.Allocations = null;
        // A type that allocated nothing may have no entry, and GetValueOrDefault then gives the
        // expected 0.
        Assert.Equal(0, probe.BehaviourBytes.GetValueOrDefault(typeof(Van_GamePlay)));
        // Even if each pause lasted the full 3 s, nearly 20 flashes would fit in the minute, so 12
        // is a loose lower bound.
        Assert.InRange(flashes.Count, 12, 60);
        foreach (var f in flashes)
        {
            // The lower bound is 0.06: the least intensity of 0.1, cut to 60 % by an after-flash.
            Assert.InRange(f.Peak, 0.1f * 0.6f, 8f);
        }

        for (var i = 1; i < flashes.Count; i++)
        {
            var gap = flashes[i].Start - (flashes[i - 1].Start + flashes[i - 1].Length);
            // An after-flash follows at about 0.05 s and the shortest pause is 0.5 s, so 0.1 s
            // separates the two cleanly. The 0.02 s of slack in the ranges covers sampling once
            // every 1/60 s.
            if (gap < 0.1f)
            {
                // An after-flash: 0.05 s after the main flash, 60 % of its intensity, 0.03 s long.
                afterFlashes++;
                Assert.InRange(gap, 0.05f - 0.02f, 0.05f + 0.02f);
                Assert.InRange(flashes[i].Peak, flashes[i - 1].Peak * 0.6f - 0.001f, flashes[i - 1].Peak * 0.6f + 0.001f);
            }
            else
            {
                Assert.InRange(gap, 0.5f - 0.02f, 3f + 0.02f);
            }
        }

        // An after-flash needs a main flash before it, so at most half of the list can be
        // after-flashes: with 25 flashes, no more than 12.
        Assert.InRange(afterFlashes, 1, flashes.Count / 2);

        // The sunny weather stops the lightning and restores the storm light.
        g.SOn();
        Assert.False(g.SS.Is_Lightning_Active || g.WS.Strom_Set.ActiveSelf);
        Assert.Equal((0.3f, new Color(0.2f, 0.2f, 0.3f, 1f)), (light.Intensity, light.Color));
        // Ten seconds is more than three of the longest pauses, time enough for a loop that was
        // still running to touch the light.
        rig.World.StepFrames(600);
        Assert.Equal(0.3f, light.Intensity);
    }

    /// <summary>
    /// The flag and the coroutine can disagree: Skip finishes the coroutine while
    /// Is_Lightning_Active stays true, and StartLightning goes by the flag. The first toggle
    /// therefore counts as a stop and clears the flag, and the second one starts a new coroutine.
    /// </summary>
    [Fact]
    public void A_skip_during_lightning_ends_the_loop_but_leaves_the_flag_so_start_does_nothing_until_stopped()
    {
        var rig = Rig(3);
        var g = rig.Game;
        g.StartLightning();
        g.Skip();
        Assert.True(g.SS.Is_Lightning_Active);
        Assert.True(g.SS.lightningCoroutine!.IsDone);
        g.StartLightning();
        Assert.True(g.SS.lightningCoroutine.IsDone);
        g.ToggleLightning();
        g.ToggleLightning();
        Assert.False(g.SS.lightningCoroutine!.IsDone);
    }

    /// <summary>
    /// The minimum is raised to at least 0.1, then the maximum to at least 0.1 above it: (0, 0)
    /// becomes (0.1, 0.2) and (2, 1) becomes (2, 2.1), while (1, 5) is kept.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.1f, 0.2f)]
    [InlineData(2f, 1f, 2f, 2.1f)]
    [InlineData(1f, 5f, 1f, 5f)]
    public void Flash_frequency_keeps_its_bounds(float min, float max, float wantMin, float wantMax)
    {
        var rig = Rig(0);
        rig.Game.SetFlashFrequency(min, max);
        Assert.Equal(wantMin, rig.Game.SS.Min_Flash_Delay, 5);
        Assert.Equal(wantMax, rig.Game.SS.Max_Flash_Delay, 5);

        // OnValidate raises a negative minimum to 0 and the maximum to no less than that.
        // Intensities need no gap between them, so both may end at 0.
        rig.Game.SS.Min_Flash_Intensity = -1f;
        rig.Game.SS.Max_Flash_Intensity = -2f;
        rig.Game.OnValidate();
        Assert.Equal((0f, 0f), (rig.Game.SS.Min_Flash_Intensity, rig.Game.SS.Max_Flash_Intensity));
    }
}
