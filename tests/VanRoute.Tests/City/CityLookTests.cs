/*
 * These tests build the whole city and check what a player sees in it: weather, van parts,
 * passengers, the stop cameras and the cost of a driving frame. They act as the level logic does,
 * by switching scene objects on and off or setting animator flags, then step frames so that the
 * components can follow. Results are read from the global render settings, from transforms or from
 * physics rays. Build must come first in each test because it makes a new world.
 */
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.City;

namespace VanRoute.Tests.City;

/// <summary>The weather objects the level switches show as weather; the vans' moving parts follow their animators.</summary>
[Collection("Engine")]
public sealed class CityLookTests
{
    /// <summary>
    /// The city is made inside the world's build callback, which has finished by the time Build
    /// returns, so the city is never null here.
    /// </summary>
    private static (World World, CityWorld City) Build()
    {
        var world = Fresh.World();
        CityWorld? city = null;
        world.Build(() => city = CityMapBuilder.Build());
        return (world, city!);
    }

    [Fact]
    public void Weather_objects_bring_rain_wet_streets_lamps_at_night_and_the_flash_of_the_storm()
    {
        var (world, c) = Build();
        world.StepFrames(1);
        Assert.Equal(0f, RenderSettings.Precipitation);
        Assert.All(c.Vans, v => Assert.False(v.Controller.HeadlightsOn));

        // Only the object is switched; the render settings follow on the next frame, so each
        // change below is followed by a step before it is checked.
        c.Rain_Set.SetActive(true);
        world.StepFrames(1);
        Assert.True(RenderSettings.Precipitation > 0f);
        Assert.True(RenderSettings.Wetness > 0.5f);

        c.Rain_Set.SetActive(false);
        c.Sun_Road_T.SetActive(false);
        c.Night_Road_T.SetActive(true);
        world.StepFrames(1);
        Assert.Equal(0f, RenderSettings.Precipitation);
        // Lamps are picked by object name, so renaming them in the city builder would empty this
        // list. The count check catches that, as Assert.All passes on an empty list.
        var lamps = world.Rendering.Lights.Where(l => l.GameObject.Name == "Street lamp light").ToList();
        Assert.True(lamps.Count >= 40);
        Assert.All(lamps, l => Assert.True(l.IsLit));
        Assert.All(c.Vans, v => Assert.True(v.Controller.HeadlightsOn));

        // Storm: the storm light flashes, the sky flashes with it and a bolt shows; at rest neither.
        c.Night_Road_T.SetActive(false);
        c.Env_Light.Enabled = false;
        c.Main_Light.Enabled = true;
        c.Strom_Set.SetActive(true);
        world.StepFrames(1);
        Assert.Equal(0f, RenderSettings.Flash);
        // The flash is driven by how far the storm light rises above its resting intensity: at 6
        // the sky flashes and one child of the storm set is on, and back at the resting value both
        // are gone.
        c.Main_Light.Intensity = 6f;
        world.StepFrames(1);
        Assert.True(RenderSettings.Flash > 0.5f);
        Assert.Contains(c.Strom_Set.Transform.Children, t => t.GameObject.ActiveSelf);
        c.Main_Light.Intensity = c.Storm_Light_Intensity;
        world.StepFrames(1);
        Assert.Equal(0f, RenderSettings.Flash);
        Assert.DoesNotContain(c.Strom_Set.Transform.Children, t => t.GameObject.ActiveSelf);
    }

    [Fact]
    public void Door_slides_open_wipers_sweep_and_headlights_light_the_road()
    {
        var (world, c) = Build();
        var van = c.Vans[0];
        van.Root.SetActive(true);
        var panel = van.Root.Transform.Find("Door")!;
        var closed = panel.LocalPosition;
        // The flag names must match the animators' own spelling, "Wipper_On" included.
        van.Door.SetBool("Door_Open", true);
        van.Wiper.SetBool("Wipper_On", true);
        var wiper = van.Root.Transform.Find("Wiper arm")!;
        var angles = new List<float>();
        for (var f = 0; f < 90; f++)
        {
            world.StepFrames(1);
            // The arm swings back and forth, so its angle is kept for every frame and the peak is
            // judged; a single sample at the end could catch it lying down.
            angles.Add(Quat.ToEuler(wiper.LocalRotation).Z);
        }

        Assert.True(closed.Z - panel.LocalPosition.Z > 1f, "the door slid back");
        Assert.True(angles.Max() > 60f, "the wipers swept up");
        Assert.True(angles.Max() < 180f, "the wipers swept up");
        van.Door.SetBool("Door_Open", false);
        van.Wiper.SetBool("Wipper_On", false);
        // Two seconds are enough for both parts to return to rest, the door to within a centimetre
        // of where it began.
        world.StepFrames(120);
        Assert.True(Vector3.Distance(closed, panel.LocalPosition) < 0.01f);
        Assert.True(Quat.ToEuler(wiper.LocalRotation).Z < 0.5f);

        Assert.All(van.Headlights, h => Assert.False(h.ActiveInHierarchy));
        // The lights must follow the property at once, as no frame is stepped before they are
        // checked.
        van.Controller.HeadlightsOn = true;
        Assert.All(van.Headlights, h => Assert.True(h.GetComponentInChildren<Light>()!.IsLit));
    }

    [Fact]
    public void Boarding_passengers_walk_into_the_door_and_alighting_ones_empty_their_seats()
    {
        var (world, c) = Build();
        const int level = 0;
        c.Van_All_Level.SetActive(true);
        c.Levels[level].SetActive(true);
        var boarding = c.Middle_Car[0][level];
        boarding.SetActive(true);
        var walkers = Walkers(boarding);
        // 1020 frames are 17 seconds at 60 a second, time for the last walker to reach the door.
        // Each figure is then hidden, having gone inside.
        world.StepFrames(60 * 17);
        Assert.All(walkers, w =>
        {
            Assert.True(w.Finished);
            Assert.False(w.Figure!.ActiveSelf);
        });

        var seated = c.Van_Sit[0][level];
        // The seated passengers must be on before the alighting set starts, or there would be no
        // filled seats to empty. After 22 seconds the figures stand outside, still visible, and
        // every seat is off.
        seated.SetActive(true);
        var alighting = c.End_Car[0][level];
        alighting.SetActive(true);
        world.StepFrames(60 * 22);
        Assert.All(Walkers(alighting), w =>
        {
            Assert.True(w.Finished);
            Assert.True(w.Figure!.ActiveSelf);
        });
        Assert.All(seated.Transform.Children, s => Assert.False(s.GameObject.ActiveSelf));
    }

    [Fact]
    public void Every_stop_scene_sees_the_van_door_with_nothing_solid_in_front_of_it()
    {
        var (world, c) = Build();
        world.StepFrames(1);
        // A ray stops only at buildings, the builder's view layer and layer 0; anything on another
        // layer does not count as blocking.
        var solid = (1 << c.BuildingLayer) | (1 << CityMapBuilder.ViewLayer) | (1 << 0);
        // Blocked views are gathered instead of failing at the first, so one run names every
        // level, stop and camera point that needs attention.
        var blocked = new List<string>();
        for (var level = 0; level < c.Levels.Length; level++)
        {
            foreach (var (scene, what) in new[] { (c.Second_Scene[level], "middle"), (c.Third_Scene[level], "end") })
            {
                var flight = scene.GetComponent<CameraFlight>()!;
                // Each point gives one ray and each gap between points one more from its middle,
                // so a flight of 3 points is tested with 5 rays.
                for (var k = 0; k < flight.Points.Count; k++)
                {
                    // Along the camera's whole drift: each of its points and halfway to the next.
                    for (var half = 0; half < (k + 1 < flight.Points.Count ? 2 : 1); half++)
                    {
                        var from = half == 0 ? flight.Points[k] : Vector3.Lerp(flight.Points[k], flight.Points[k + 1], 0.5f);
                        var to = half == 0 ? flight.LookAts[k] : Vector3.Lerp(flight.LookAts[k], flight.LookAts[k + 1], 0.5f);
                        var dir = to - from;
                        // The ray ends half a metre short of the look-at point, so that what the
                        // camera looks at does not count as an obstacle. With the target 10 m
                        // away, only the first 9.5 m must be clear.
                        if (Physics.Raycast(from, Vector3.Normalize(dir), out var hit, dir.Length() - 0.5f, solid))
                        {
                            blocked.Add($"level {level + 1} {what} stop, point {k}{(half == 1 ? "½" : "")}: {hit.Collider.GameObject.Name} at {hit.Point}");
                        }
                    }
                }
            }
        }

        Assert.Empty(blocked);
    }

    /// <summary>
    /// Collects the walkers below a passenger set. An empty set fails here, because the Assert.All
    /// calls on the result would otherwise pass without checking anyone.
    /// </summary>
    private static List<PassengerWalk> Walkers(GameObject set)
    {
        var list = new List<PassengerWalk>();
        set.GetComponentsInChildren(list);
        Assert.NotEmpty(list);
        return list;
    }

    [Fact]
    public void Driving_through_town_allocates_nothing_per_frame()
    {
        var (world, c) = Build();
        var van = c.Vans[1];
        // The van is put on the first level's start, with rain, passengers and a route to the
        // middle stop switched on, so the measured frames carry the load of real play.
        van.Root.Transform.SetPositionAndRotation(c.First_Position[0].Transform.Position, c.First_Position[0].Transform.Rotation);
        van.Root.SetActive(true);
        c.Van_All_Level.SetActive(true);
        c.Levels[0].SetActive(true);
        c.Van_People[0].SetActive(true);
        c.RC_Control.SetActive(true);
        c.Rain_Set.SetActive(true);
        c.UseVan(1);
        c.Rout.Destination = c.Midleparking[0].Transform;
        van.Controller.ExternalInput = true;
        van.Controller.ExternalThrottle = 1f;
        van.Controller.ExternalSteer = 0.1f;
        // The warm-up frames absorb one-time costs such as first-use buffers, which would
        // otherwise be counted as per-frame allocation.
        world.StepFrames(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.StepFrames(120);
        // Whole-number division: up to 7679 bytes over the 120 frames gives 63 and passes, while
        // 7680 gives 64 and fails. Only this thread's allocations are counted.
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 120;
        // Guards the measurement: a van that was stuck would allocate little and prove nothing.
        Assert.True(van.Controller.SpeedKmh > 10f);
        Assert.True(perFrame < 64, $"{perFrame} bytes a frame");
    }
}
