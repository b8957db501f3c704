/*
 * Checks the dashboard by calling its click handlers directly and reading back pictures, sounds,
 * saved settings and van values. Rig builds a level with picture lists of a chosen length, and
 * Shown turns a button's current sprite into its index in the rig's picture table, so expected
 * results can be written as plain numbers. The last test needs no level and builds just a van and
 * an orbiting camera.
 */
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Tests.Level;

/// <summary>The dashboard's picture tables, the radio, the belt, the van tuning and the control scheme.</summary>
[Collection("Engine")]
public sealed class DashboardTests
{
    /// <summary>
    /// The list lengths are parameters because the picture shown depends on them: the click counter
    /// is taken modulo the length. The level number is set before Build, and the frames after it
    /// let the level start up before any press.
    /// </summary>
    private static LevelRig Rig(int lights = 3, int indicators = 2)
    {
        var world = Fresh.World();
        Van_Main.LevelNo = 4;
        var rig = new LevelRig(world).Build(lightListLength: lights, indicatorListLength: indicators);
        rig.World.StepFrames(8);
        return rig;
    }

    /// <summary>
    /// Gives -1 when the button shows a sprite outside the table, which no expected value here
    /// matches.
    /// </summary>
    private static int Shown(LevelRig rig, Button? b) => Array.IndexOf(rig.Pictures, Level_Flow.ShownSprite(b));

    /// <summary>
    /// The rows fit a counter that takes the values 1, 3, 5 and then starts again, modulo the list
    /// length. For three pictures that gives 1, 0, 2, for four 1, 3, 1, and for two always 1.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 1, 1, 1, 1, 1, 1 })]
    [InlineData(3, new[] { 1, 0, 2, 1, 0, 2 })]
    [InlineData(4, new[] { 1, 3, 1, 1, 3, 1 })]
    public void The_headlight_button_steps_through_its_pictures(int length, int[] shown)
    {
        var rig = Rig(lights: length);
        var seen = new List<int>();
        foreach (var _ in shown)
        {
            rig.Game.On_Lght_Button_Click();
            seen.Add(Shown(rig, rig.Game.MIHWC.Light_Button));
        }

        Assert.Equal(shown, seen);
    }

    /// <summary>
    /// The indicators fit the shorter sequence 1, 3: with three pictures that is 1, 0 and with four
    /// 1, 3.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 1, 1, 1, 1 })]
    [InlineData(3, new[] { 1, 0, 1, 0 })]
    [InlineData(4, new[] { 1, 3, 1, 3 })]
    public void Each_indicator_steps_through_its_pictures(int length, int[] shown)
    {
        var rig = Rig(indicators: length);
        var left = new List<int>();
        var right = new List<int>();
        foreach (var _ in shown)
        {
            // Left and right are pressed in turn, so a counter shared by both would spoil the two
            // sequences.
            rig.Game.Left_Indicator_Click();
            rig.Game.Rigtht_Indicator_Click();
            left.Add(Shown(rig, rig.Game.MIHWC.Left_I));
            right.Add(Shown(rig, rig.Game.MIHWC.Right_I));
        }

        Assert.Equal(shown, left);
        Assert.Equal(shown, right);
    }

    [Fact]
    public void Drive_reverse_and_the_reset_change_pictures_and_leave_the_step_counters_running()
    {
        var rig = Rig(indicators: 3);
        var g = rig.Game;
        var d = g.MIHWC;
        g.Reverse();
        // The reverse button's pictures sit at 2 and 3 of the table and the drive button's at 0
        // and 1, hence the written-out 2 +. Each press must change both buttons, so that only one
        // looks chosen.
        Assert.Equal((2 + 1, 0), (Shown(rig, d.Reverse_B), Shown(rig, d.Drive_B)));
        g.Drive();
        Assert.Equal((2 + 0, 1), (Shown(rig, d.Reverse_B), Shown(rig, d.Drive_B)));

        g.Left_Indicator_Click();
        // Puts the pictures back to 0 but leaves the counter at 1. The next click therefore goes
        // on to 3 and shows picture 0; had the counter been cleared too, it would show picture 1.
        g.Gear_Indicator();
        Assert.Equal(0, Shown(rig, d.Left_I));
        Assert.Equal(0, Shown(rig, d.Light_Button));
        g.Left_Indicator_Click();
        Assert.Equal(0, Shown(rig, d.Left_I)); // counter 3 of the sequence 1, 3: 3 mod 3
        Assert.Equal(0, d.Left_Indicator_clickCount);
    }

    [Fact]
    public void The_radio_pairs_and_the_belt_follow_their_buttons_and_the_tuning_buttons_set_the_van()
    {
        var rig = Rig();
        var g = rig.Game;
        var m = g.Van_MSC;
        // Go by the effect and not the name: this handler starts the music and shows the two "On"
        // objects, and Music_On does the reverse. The game and panel pairs must change together.
        g.Music_Off();
        Assert.True(m.Game_M_On!.ActiveSelf);
        Assert.True(m.Panel_M_On!.ActiveSelf);
        Assert.False(m.Game_M_Off!.ActiveSelf);
        Assert.False(m.Panel_M_Off!.ActiveSelf);
        Assert.True(m.Music_System!.IsPlaying);
        g.Music_On();
        Assert.False(m.Game_M_On.ActiveSelf);
        Assert.False(m.Panel_M_On.ActiveSelf);
        Assert.True(m.Game_M_Off.ActiveSelf);
        Assert.True(m.Panel_M_Off.ActiveSelf);
        Assert.False(m.Music_System.IsPlaying);

        g.Engine_Powerup();
        // One press swaps button 0 for button 1 and sound 1 for sound 2; all four are checked so
        // that a half-done switch fails.
        g.Seatbelt_Off();
        Assert.False(g.LU.UI_Button[0].GameObject.ActiveSelf);
        Assert.True(g.LU.UI_Button[1].GameObject.ActiveSelf);
        Assert.False(g.Power_Sound[1].IsPlaying);
        Assert.True(g.Power_Sound[2].IsPlaying);

        g.Arise();
        // Each tuning button sets a fixed value instead of adding to the present one.
        Assert.Equal(1500f, rig.Kit.MaxEngineTorque);
        g.Shootdown();
        Assert.Equal(1200f, rig.Kit.MaxEngineTorque);
        g.Dragup();
        Assert.Equal(1f, rig.Body.LinearDamping);
        g.DragDown();
        Assert.Equal(0.45f, rig.Body.LinearDamping);
    }

    /// <summary>
    /// Stored values 0, 1 and 2 go round in a circle. A stored 3 lies outside it and stays 3, and
    /// the mode then remains the Gyro that the test set beforehand.
    /// </summary>
    [Theory]
    [InlineData(0, 1, MobileControlMode.TouchButtons)]
    [InlineData(1, 2, MobileControlMode.Gyro)]
    [InlineData(2, 0, MobileControlMode.SteeringWheel)]
    [InlineData(3, 3, MobileControlMode.Gyro)]
    public void The_control_scheme_button_cycles_and_saves_the_scheme_in_force(int before, int after, MobileControlMode mode)
    {
        var rig = Rig();
        VehicleKitSettings.MobileControlMode = MobileControlMode.Gyro;
        Prefs.SetInt("MyControl", before);
        rig.Game.Control_Change();
        Assert.Equal(after, Prefs.GetInt("MyControl"));
        Assert.Equal(mode, VehicleKitSettings.MobileControlMode);
    }

    [Fact]
    public void The_orbit_camera_turns_about_the_van_each_frame_at_sixty_degrees_of_view()
    {
        var world = Fresh.World();
        Van_Camera_Move move = null!;
        Camera cam = null!;
        world.Build(() =>
        {
            var van = new GameObject("Van");
            van.Transform.Position = new System.Numerics.Vector3(10f, 0f, 0f);
            var orbit = new GameObject("Orbit");
            orbit.Transform.Position = new System.Numerics.Vector3(10f, 2f, -5f);
            cam = orbit.AddComponent<Camera>();
            // Deliberately not 60, so the later check proves that the orbit script sets the angle
            // itself.
            cam.FieldOfView = 40f;
            move = orbit.AddComponent<Van_Camera_Move>();
            move.vehicleRoot = van;
            move.targetCamera = cam;
            move.x = 90f;
        });
        world.Step(1f / 60f);
        Assert.Equal(60f, cam.FieldOfView);
        var p = move.Transform.Position;
        // The camera starts at (0, 2, -5) from the van. Turned 90 degrees about the vertical axis,
        // that offset becomes (-5, 2, 0), so X is 10 - 5 = 5 while the distance and the height are
        // kept.
        Assert.Equal(10f - 5f, p.X, 3);
        Assert.Equal(0f, p.Z, 3);
        Assert.Equal(2f, p.Y, 3);
    }
}
