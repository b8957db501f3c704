/*
 * Tests a car's light slots, where 0 is the brake lights, 1 the headlights, 2 the left and 3 the
 * right indicator. Cars are made by MakeCar inside Build, and the first Frames call lets them
 * start before a test gives orders or reads the lights. The global night mode, the key state and
 * the time scale are static, so they reach the cars without a reference to any one of them. Brake
 * lights are checked after a further frame, indicators and night mode straight after the call.
 */
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Tests.Traffic;

/// <summary>Brake lights, headlights and the class-wide night mode, the indicators, and cars with light slots missing.</summary>
public sealed class TrafficCarLightTests : TrafficTest
{
    [Fact]
    public void Every_light_starts_off_and_the_brake_lights_show_exactly_while_the_car_is_not_moving()
    {
        Traffic_Car_Controller car = null!;
        Build(() =>
        {
            car = MakeCar("Car", Vector3.Zero);
            // The car's own flag and all its lights are set before it starts, so starting must
            // override both; the global mode is off here.
            car.nightModeEnabled = true;
            foreach (var light in car.carLights!)
            {
                light!.SetActive(true);
            }
        });
        Frames(1);
        Assert.All(car.carLights!, l => Assert.False(l!.ActiveSelf));

        car.StopCar();
        Frames(1);
        Assert.True(Lit(car, 0));
        car.ResumeMovement();
        Frames(1);
        Assert.False(Lit(car, 0));

        // Light slots handed over while the car waits: the brake light of the new set comes on.
        car.StopCar();
        Frames(1);
        var old = car.carLights!;
        // Slots 0 and 2 trade places, which puts a dark lamp in the brake slot. It lights only if
        // the car applies its waiting state to the new array and does not just act when it stops.
        car.carLights = [old[2], old[1], old[0], old[3]];
        Frames(1);
        Assert.True(Lit(car, 0));
    }

    [Fact]
    public void The_global_night_mode_switches_active_cars_a_car_that_starts_later_follows_it_and_an_inactive_started_car_keeps_its_state()
    {
        Traffic_Car_Controller active = null!;
        Traffic_Car_Controller away = null!;
        Traffic_Car_Controller late = null!;
        Build(() =>
        {
            active = MakeCar("Active", new(0f, 0f, 0f));
            away = MakeCar("Away", new(20f, 0f, 0f));
            late = MakeCar("Late", new(40f, 0f, 0f));
            // Switched off before any frame has run, so this car has not started yet. The car
            // named Away gets one frame first, and that is the only difference between them.
            late.GameObject.SetActive(false);
        });
        Frames(1);
        away.GameObject.SetActive(false);

        Traffic_Car_Controller.SetGlobalNightMode(true);
        Assert.True(Traffic_Car_Controller.globalNightMode);
        Assert.True(active.nightModeEnabled);
        Assert.True(Lit(active, 1));
        // The global switch reaches active cars only, so neither inactive car has changed yet.
        Assert.False(away.nightModeEnabled);
        Assert.False(late.nightModeEnabled);

        late.GameObject.SetActive(true);
        away.GameObject.SetActive(true);
        // Late starts in this frame and takes over the global mode. Away has started before, so
        // being activated again does not make it catch up.
        Frames(1);
        Assert.True(late.nightModeEnabled);
        Assert.True(Lit(late, 1));
        Assert.False(away.nightModeEnabled);
        Assert.False(Lit(away, 1));

        Traffic_Car_Controller.ToggleGlobalNightMode();
        Assert.False(Traffic_Car_Controller.globalNightMode);
        Assert.All([active, away, late], c => Assert.False(Lit(c, 1)));

        // One car on its own.
        away.ToggleNightMode();
        Assert.True(Lit(away, 1));
        away.SetNightMode(false);
        Assert.False(Lit(away, 1));
    }

    /// <summary>
    /// Two cars are the telling case: if each toggled on the same press, the mode would go on and
    /// straight off again. One or three cars would hide that.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_N_key_toggles_the_night_mode_once_per_press_however_many_cars_read_it(int cars)
    {
        Build(() =>
        {
            for (var i = 0; i < cars; i++)
            {
                MakeCar($"Car{i}", new(i * 20f, 0f, 0f));
            }
        });
        Frames(1);

        Press(KeyCode.N);
        Assert.True(Traffic_Car_Controller.globalNightMode);
        Frames(3);
        Assert.True(Traffic_Car_Controller.globalNightMode, "held, not pressed again");
        // The release gets an input frame of its own, so that the next Press counts as a new one.
        Input.BeginFrame();
        Input.SetKey(KeyCode.N, false);
        Frames(1);
        Press(KeyCode.N);
        Assert.False(Traffic_Car_Controller.globalNightMode);
    }

    [Fact]
    public void An_indicator_blinks_on_at_once_every_half_second_of_game_time_one_side_at_a_time_and_freezes_at_time_scale_zero()
    {
        var car = OneCar(Vector3.Zero);
        Frames(1);

        car.StartLeftIndicator();
        // No frame has run since the call, so the first lit phase begins at once and not after an
        // interval.
        Assert.True(Lit(car, 2));
        var pattern = new List<bool>();
        // Lit at 0 s, the lamp changes at 0.5, 1, 1.5 and 2 s, which gives off, on, off, on.
        for (var i = 0; i < 4; i++)
        {
            Seconds(0.5f);
            pattern.Add(Lit(car, 2));
        }

        Assert.Equal([false, true, false, true], pattern);
        Assert.False(Lit(car, 3));

        // The left lamp is lit at this moment, so changing sides has to put it out as well as stop
        // its blinking.
        car.StartRightIndicator();
        Assert.False(Lit(car, 2));
        Assert.True(Lit(car, 3));

        Time.TimeScale = 0f;
        Seconds(2f);
        Assert.True(Lit(car, 3));
        Time.TimeScale = 1f;
        // With time running again, a half second ends the lit phase that was frozen.
        Seconds(0.5f);
        Assert.False(Lit(car, 3));

        car.StopAllIndicators();
        Seconds(1.2f);
        Assert.False(Lit(car, 2));
        Assert.False(Lit(car, 3));
    }

    [Fact]
    public void Signalling_allocates_nothing_and_a_disabled_car_stops_blinking_until_told_again()
    {
        var car = OneCar(Vector3.Zero);
        car.StopCar();
        Frames(2);
        // Each call is made once before measuring, so that anything allocated on first use is not
        // counted.
        car.StartLeftIndicator();
        car.StartRightIndicator();
        car.StopAllIndicators();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            car.StartLeftIndicator();
            // 40 frames are about 0.67 s, longer than the half-second interval, so the measured
            // loop includes blink changes as well as starts.
            Frames(40);
            car.StartRightIndicator();
            Frames(40);
        }

        car.StopAllIndicators();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        car.StartLeftIndicator();
        car.Enabled = false;
        Seconds(2f);
        car.Enabled = true;
        var lit = Lit(car, 2);
        Seconds(2f);
        Assert.Equal(lit, Lit(car, 2));
    }

    /// <summary>
    /// The number is the slot that must be lit, or -1 for neither. Seen from the origin along Z,
    /// (10, 0, 10) lies 45 degrees to the right, while (0.5, 0, 20) is off by about 1.4 degrees and
    /// counts as straight on.
    /// </summary>
    public static TheoryData<string, Vector3, int> TurnCases => new()
    {
        { "point to the right", new(10f, 0f, 10f), 3 },
        { "point to the left", new(-10f, 0f, 10f), 2 },
        { "point straight ahead", new(0.5f, 0f, 20f), -1 },
    };

    [Theory]
    [MemberData(nameof(TurnCases))]
    public void AutoIndicateTurn_signals_towards_the_side_of_the_point_the_car_heads_for(string what, Vector3 point, int slot)
    {
        Traffic_Car_Controller car = null!;
        Build(() =>
        {
            var path = MakePath(new(0f, 0f, 0f), new(0f, 0f, 1f), point);
            car = MakeCar("Car", Vector3.Zero, path: path);
        });
        Frames(1);
        // The car is halted so that it neither turns nor moves on to another point, and the index
        // is then aimed at the third point by hand.
        car.StopCar();
        car.currentWaypointIndex = 2;
        // A signal is already on, so the straight case shows that AutoIndicateTurn also clears an
        // old one.
        car.StartLeftIndicator();

        car.AutoIndicateTurn();
        Assert.Equal(slot == 2, Lit(car, 2));
        Assert.Equal(slot == 3, Lit(car, 3));
        _ = what;
    }

    [Fact]
    public void AutoIndicateTurn_needs_two_points_and_a_point_to_head_for()
    {
        Traffic_Car_Controller one = null!;
        Traffic_Car_Controller none = null!;
        Build(() =>
        {
            one = MakeCar("One", Vector3.Zero, path: MakePath(new Vector3(10f, 0f, 10f)));
            none = MakeCar("None", new(20f, 0f, 0f));
        });
        Frames(1);
        // With too few points the call must change nothing, unlike the straight case, where it
        // puts the signal out.
        one.StartLeftIndicator();
        one.AutoIndicateTurn();
        none.AutoIndicateTurn();
        Assert.True(Lit(one, 2), "left as it was");
        Assert.False(Lit(none, 2) || Lit(none, 3));
    }

    /// <summary>
    /// The array length is the number of slots, and false leaves a slot null. An empty array stands
    /// for carLights itself being null.
    /// </summary>
    public static TheoryData<string, bool[]> SlotCases => new()
    {
        { "no light slots at all", [] },
        { "brake lights and headlights only", [true, true] },
        { "a headlight slot left empty", [true, false, true, true] },
        { "only indicators", [false, false, true, true] },
    };

    [Theory]
    [MemberData(nameof(SlotCases))]
    public void Missing_light_slots_are_skipped_and_the_others_still_work(string what, bool[] set)
    {
        Traffic_Car_Controller car = null!;
        Build(() =>
        {
            car = MakeCar("Car", Vector3.Zero, path: MakePath(new(0f, 0f, 0f), new(0f, 0f, 100f)), lightSlots: set.Length);
            for (var i = 0; i < set.Length; i++)
            {
                if (!set[i])
                {
                    car.carLights![i] = null;
                }
            }

            if (set.Length == 0)
            {
                car.carLights = null;
            }

            // A missing wheel is added to every case, so driving on is tested along with the
            // lights.
            car.wheels![1] = null;
        });
        Frames(1);

        // The calls touch every slot, present or not, and finish with the brake lights off, the
        // headlights on and the indicators off.
        car.StopCar();
        Traffic_Car_Controller.SetGlobalNightMode(true);
        car.StartRightIndicator();
        Frames(1);
        car.StartLeftIndicator();
        Seconds(1f);
        car.StopAllIndicators();
        car.ResumeMovement();
        Seconds(0.5f);

        // Yields null for a missing slot, and the expected values do the same. For [true, false,
        // true, true], slot 1 compares null with null, while slots 0 and 2 must be off.
        bool? Slot(int i) => i < set.Length && set[i] ? car.carLights![i]!.ActiveSelf : null;
        Assert.Equal(set.Length > 0 && set[0] ? false : null, Slot(0));
        Assert.Equal(set.Length > 1 && set[1] ? true : null, Slot(1));
        Assert.Equal(set.Length > 2 && set[2] ? false : null, Slot(2));
        Assert.True(car.isMoving, what);
        Assert.True(car.Transform.Position.Z > 1f, "drives on with a wheel missing");
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Runs one frame in which the key goes down. The closing BeginFrame ends the moment of the
    /// press but leaves the key held, so the caller must release it before pressing again.
    /// </summary>
    private void Press(KeyCode key)
    {
        Input.BeginFrame();
        Input.SetKey(key, true);
        Frames(1);
        Input.BeginFrame();
    }
}
