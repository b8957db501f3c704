/*
 * Checks that TrafficWeatherLights switches the cars' headlights on under the skies listed as dark
 * and off under the others tried here. Each test calls Town to put one car under each of two
 * roots, then assigns RenderSettings.Skybox and steps at least one frame before reading a light
 * slot. Traffic_Car_Controller.globalNightMode is static and so outlives a scene, which is why the
 * tests watch it together with the lamps.
 */
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Traffic;

namespace VanRoute.Tests.Traffic;

/// <summary>The traffic's headlights follow the sky the level has applied, as a weather button changes it.</summary>
public sealed class TrafficWeatherLightsTests : TrafficTest
{
    private static readonly SkyMaterial Sunny = new("Sunny", Color.White, Color.White);
    private static readonly SkyMaterial Rain = new("Rain", Color.Gray, Color.Gray);
    private static readonly SkyMaterial Night = new("Night", Color.Black, Color.Black);
    private static readonly SkyMaterial Storm = new("Strom", Color.Gray, Color.Black);

    /// <summary>
    /// The skybox is set before the build so that the lights component starts under that sky. The
    /// cars hang from separate roots so that a test can switch off the parked one alone. Just Night
    /// and Storm are registered as dark, which leaves Sunny and Rain to count as bright.
    /// </summary>
    private (Traffic_Car_Controller Driving, Traffic_Car_Controller Parked, GameObject ParkedRoot) Town(SkyMaterial startSky)
    {
        RenderSettings.Skybox = startSky;
        Traffic_Car_Controller? driving = null;
        Traffic_Car_Controller? parked = null;
        GameObject? parkedRoot = null;
        Build(() =>
        {
            var traffic = new GameObject("Traffic");
            driving = MakeCar("Driving", Vector3.Zero);
            driving.Transform.SetParent(traffic.Transform);
            parkedRoot = new GameObject("Traffic_Cover");
            parked = MakeCar("Parked", new Vector3(20f, 0f, 0f));
            parked.Transform.SetParent(parkedRoot.Transform);
            var lights = new GameObject("Traffic_Weather_Lights").AddComponent<TrafficWeatherLights>();
            lights.DarkSkies.Add(Night);
            lights.DarkSkies.Add(Storm);
            lights.Roots.Add(traffic);
            lights.Roots.Add(parkedRoot);
        });
        return (driving!, parked!, parkedRoot!);
    }

    private static bool Headlights(Traffic_Car_Controller car) => car.carLights![1]!.ActiveSelf;

    [Fact]
    public void Headlights_come_on_under_the_night_and_storm_skies_and_go_off_under_the_sunny_and_rainy_ones()
    {
        // The class-wide flag left on by an earlier level is set right at the start.
        Traffic_Car_Controller.globalNightMode = true;
        var (car, _, _) = Town(Sunny);
        Frames(2);
        Assert.False(Headlights(car));

        // Each step flips the expected state, so a missed sky change fails at once, and Storm is
        // entered both from Rain and from Sunny.
        foreach (var (sky, lit) in new[] { (Night, true), (Rain, false), (Storm, true), (Sunny, false), (Storm, true) })
        {
            RenderSettings.Skybox = sky;
            Frames(1);
            Assert.True(lit == Headlights(car), sky.Name);
            Assert.Equal(lit, Traffic_Car_Controller.globalNightMode);
        }
    }

    [Fact]
    public void Cars_switched_off_while_night_falls_light_up_when_their_root_comes_back_and_the_N_key_still_works()
    {
        var (car, parked, parkedRoot) = Town(Sunny);
        Frames(2);
        // The parked car is inactive when the sky turns, so its lamps stay dark. It has to pick up
        // the night state when its root returns, with no further sky change to prompt it.
        parkedRoot.SetActive(false);
        RenderSettings.Skybox = Night;
        Frames(1);
        Assert.True(Headlights(car));
        Assert.False(Headlights(parked));

        parkedRoot.SetActive(true);
        Frames(1);
        Assert.True(Headlights(parked));

        // The player's own toggle holds until the weather next changes.
        Traffic_Car_Controller.ToggleGlobalNightMode();
        Frames(3);
        Assert.False(Headlights(car));
        // The toggle left the lights off under Night. Passing through Rain makes Storm a change
        // from bright to dark, which must win over the toggle.
        RenderSettings.Skybox = Rain;
        Frames(1);
        RenderSettings.Skybox = Storm;
        Frames(1);
        Assert.True(Headlights(car));
    }
}
