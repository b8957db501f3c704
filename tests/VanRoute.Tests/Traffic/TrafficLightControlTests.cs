/*
 * Runs a light's cycle against three lamp materials and reads the phase back from the materials,
 * not from the control. The Control helper builds the light and Phase turns the emission state
 * into letters, checking the colours as it goes. Phase lengths of 10, 1.5 and 1.5 s give a cycle
 * of 13 s, and the waits in the tests are picked to land inside a known phase.
 */
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Tests.Traffic;

/// <summary>The green, yellow, red cycle on three shared lamp materials.</summary>
public sealed class TrafficLightControlTests : TrafficTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the lamps start dark each time and
    /// no lit state carries over.
    /// </summary>
    private readonly Material _red = new("Red", Color.Black);
    private readonly Material _yellow = new("Yellow", Color.Black);
    private readonly Material _green = new("Green", Color.Black);

    private TrafficLightControl Control(Action<TrafficLightControl>? setup = null)
    {
        TrafficLightControl? control = null;
        Build(() =>
        {
            control = new GameObject("Lights").AddComponent<TrafficLightControl>();
            control.red1 = _red;
            control.yellow1 = _yellow;
            control.green1 = _green;
            // Runs inside Build, after the lamps are assigned and before any frame, so a test can
            // change colours or switch the object off before the cycle starts.
            setup?.Invoke(control);
        });
        return control!;
    }

    /// <summary>"R", "Y", "G" for the lit lamp, with a check that the dark ones have emission off and the off colour.</summary>
    private string Phase(TrafficLightControl c)
    {
        var lit = "";
        // Letters are added up, not chosen, so two lamps lit together would give a text such as
        // "RY" and fail the comparison.
        foreach (var (m, name, on) in new[] { (_red, "R", c.redEmissionColor), (_yellow, "Y", c.yellowEmissionColor), (_green, "G", c.greenEmissionColor) })
        {
            if (m.IsKeywordEnabled("_EMISSION"))
            {
                Assert.Equal(on, m.EmissionColor);
                lit += name;
            }
            else
            {
                Assert.Equal(c.offColor, m.EmissionColor);
            }
        }

        return lit;
    }

    [Fact]
    public void The_cycle_shows_green_from_the_first_frame_then_yellow_at_10_s_red_at_11_5_s_and_green_again_every_13_s()
    {
        var control = Control();
        var seen = new List<(float At, string Phase)>();
        // 40 s takes in three full cycles and the green that opens the fourth at 39 s, ten phases
        // in all.
        for (var f = 0; f < 60 * 40; f++)
        {
            Frames(1);
            var p = Phase(control);
            if (seen.Count == 0 || seen[^1].Phase != p)
            {
                seen.Add((Time.GameTime, p));
            }
        }

        Assert.Equal("G", seen[0].Phase);
        Assert.Equal(["G", "Y", "R", "G", "Y", "R", "G", "Y", "R", "G"], seen.Select(s => s.Phase));

        // The first frame runs at 1/60 s; every change comes on the frame its wait ends.
        float[] expected = [0f, 10f, 11.5f, 13f, 23f, 24.5f, 26f, 36f, 37.5f, 39f];
        for (var i = 1; i < seen.Count; i++)
        {
            // The first frame already ends at 1/60 s, so one step is taken off: yellow, due at 10
            // s, may show at a game time of about 10.017 to 10.033 s.
            Assert.InRange(seen[i].At - Step, expected[i] - 1e-3f, expected[i] + Step);
        }
    }

    [Fact]
    public void At_time_scale_zero_the_phase_holds()
    {
        var control = Control();
        Seconds(5f);
        Time.TimeScale = 0f;
        Seconds(30f);
        Assert.Equal("G", Phase(control));
        Time.TimeScale = 1f;
        // 5 s before the pause and 5.1 s after it make 10.1 s, just into yellow; the 30 s between
        // must not count.
        Seconds(5.1f);
        Assert.Equal("Y", Phase(control));
    }

    [Fact]
    public void A_lamp_colour_equal_to_the_off_colour_darkens_that_lamp_with_its_emission_keyword_off()
    {
        var control = Control(c =>
        {
            c.offColor = new Color(0.1f, 0.1f, 0.1f, 1f);
            // Differs from the off colour by only 5e-6 in blue, which still counts as equal, while
            // the 0.02 used further down lights the lamp.
            c.greenEmissionColor = new Color(0.1f, 0.1f, 0.1f + 5e-6f, 1f);
        });
        // Switched on beforehand, so the check proves that the control turns the keyword off and
        // does not merely leave it so.
        _green.EnableKeyword("_EMISSION");
        Frames(1);
        Assert.False(_green.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(control.offColor, _green.EmissionColor);
        Assert.Equal("", Phase(control));

        // A missing material is left alone.
        control.SetLightEmission(null, Color.Red);
        control.SetLightEmission(_yellow, new Color(0.1f, 0.1f, 0.12f, 1f));
        Assert.True(_yellow.IsKeywordEnabled("_EMISSION"));
    }

    [Fact]
    public void The_cycle_stops_when_its_object_is_switched_off_and_does_not_start_again()
    {
        var control = Control();
        Seconds(2f);
        control.GameObject.SetActive(false);
        Seconds(12f);
        control.GameObject.SetActive(true);
        Seconds(20f);
        Assert.Equal("G", Phase(control));
    }

    [Fact]
    public void A_light_switched_on_later_allocates_nothing_as_its_cycle_starts_and_runs()
    {
        // As the traffic builder leaves groups that start late: red, and switched off. The first one switched on
        // makes the engine's room for a behaviour starting; the second is measured.
        TrafficLightControl? first = null;
        var control = Control(c =>
        {
            // Gets no lamp materials, so its running cycle leaves the shared ones alone and they
            // still show red when the measured light starts.
            first = new GameObject("Earlier").AddComponent<TrafficLightControl>();
            first.GameObject.SetActive(false);
            c.SetAllRed();
            c.GameObject.SetActive(false);
        });
        first!.GameObject.SetActive(true);
        Seconds(3f);
        Assert.Equal("R", Phase(control));

        var before = GC.GetAllocatedBytesForCurrentThread();
        control.GameObject.SetActive(true);
        Frames(1);
        // Kept in locals and checked after the byte count is read, so that the checks, and the
        // strings Phase builds, stay out of the measurement.
        var green = _green.IsKeywordEnabled("_EMISSION");
        Seconds(10.5f);
        var yellow = _yellow.IsKeywordEnabled("_EMISSION");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(green && yellow);
        Assert.Equal("Y", Phase(control));
    }
}
