/*
 * Checks the garage screen of the menu and the camera that circles the van there. The buying tests
 * open the menu through MenuRig, pick a van with Right and compare coins, ownership keys, store
 * flushes, panels and button states after the action. The camera tests use a bare world from
 * OrbitRig with only a pivot and a camera, feed it one frame of pointer input at a time through
 * Pointer, and read the result as an angle with Yaw.
 */
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Menu;

namespace VanRoute.Tests.Menu;

/// <summary>The garage: buying, stepping through the vans, unlocking by advert, and the orbiting camera.</summary>
[Collection("Engine")]
public sealed class GarageTests
{
    /// <summary>
    /// The price of van 1 is 2500. An equal balance is enough and leaves 0, 2600 leaves 100, and
    /// 2499 is refused with the balance, the ownership key and the flush count unchanged.
    /// </summary>
    [Theory]
    [InlineData(2500, true, 0)]
    [InlineData(2600, true, 100)]
    [InlineData(2499, false, 2499)]
    public void Buying_needs_a_balance_that_covers_the_price(int balance, bool bought, int left)
    {
        var rig = new MenuRig(Fresh.World());
        Prefs.SetInt("Bus_Coins", balance);
        rig.Open();
        var m = rig.Menu;
        // Opens the garage, then moves from van 0, which is free, to van 1.
        m.Play_Button();
        m.Right();
        Assert.Equal(2500, m.MA.Vehicle_Price[1]);
        var flushes = rig.Store.Flushes;

        m.Buy();

        Assert.Equal(left, Prefs.GetInt("Bus_Coins"));
        Assert.Equal(bought, Prefs.HasKey("Vehicle1"));
        Assert.Equal(bought ? flushes + 1 : flushes, rig.Store.Flushes);
        Assert.Equal(bought, rig.PanelOn(Van_Main.PurchaseDonePanel));
        Assert.Equal(!bought, rig.PanelOn(Van_Main.NotEnoughCoinsPanel));
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), m.MA.Coin_Set[1].Value);
        Assert.Equal(bought ? "Owned" : "2500", m.MS.Sell_Price!.Value);
        Assert.Equal(!bought, m.MA.Next_B[2].GameObject.ActiveSelf);
        Assert.Equal(bought, m.MA.Next_B[3].Interactable);

        // The message panel is up for about 90 frames, or 1.5 s: still there after 88 and gone
        // after 92.
        rig.Frames(88);
        Assert.True(rig.PanelOn(Van_Main.PurchaseDonePanel) || rig.PanelOn(Van_Main.NotEnoughCoinsPanel));
        rig.Frames(4);
        Assert.False(rig.PanelOn(Van_Main.PurchaseDonePanel));
        Assert.False(rig.PanelOn(Van_Main.NotEnoughCoinsPanel));
    }

    /// <summary>
    /// The menu opens on van 0, which is already owned. The balance is high, so ownership alone can
    /// be what stops the purchase, and neither message panel appears.
    /// </summary>
    [Fact]
    public void Buying_an_owned_van_does_nothing()
    {
        var rig = new MenuRig(Fresh.World());
        Prefs.SetInt("Bus_Coins", 99999);
        rig.Open();
        rig.Menu.Play_Button();
        var flushes = rig.Store.Flushes;
        rig.Menu.Buy();
        Assert.Equal(99999, Prefs.GetInt("Bus_Coins"));
        Assert.Equal(flushes, rig.Store.Flushes);
        Assert.False(rig.PanelOn(Van_Main.PurchaseDonePanel));
        Assert.False(rig.PanelOn(Van_Main.NotEnoughCoinsPanel));
        Assert.Equal("Owned", rig.Menu.MS.Sell_Price!.Value);
    }

    [Fact]
    public void Left_and_Right_stop_at_the_ends_but_still_show_log_and_refresh()
    {
        var rig = new MenuRig(Fresh.World()).Open();
        var m = rig.Menu;
        var prev = m.MA.Next_B[0];
        var next = m.MA.Next_B[1];
        var last = m.MA.Vehicle.Count - 1;
        Assert.True(last >= 4);
        Assert.False(prev.Interactable);

        // The van index stays at 0, yet the press is still logged and the display refreshed. The
        // event counts vans from 1, so index 0 is logged as vehicle 1.
        m.Left();
        Assert.Equal(0, Van_Main.Van_Chose);
        Assert.True(Log.Contains(LogLevel.Info, "Event Logged: MmGarageSelectVehicle1"));
        Assert.False(prev.Interactable);
        Assert.True(next.Interactable);
        Assert.True(m.MA.Vehicle[0].ActiveSelf);

        // Two presses more than it takes to reach the last van, to show that the index stops
        // there.
        for (var i = 0; i < last + 2; i++)
        {
            m.Right();
        }

        Assert.Equal(last, Van_Main.Van_Chose);
        Assert.True(Log.Contains(LogLevel.Info, "Event Logged: MmGarageSelectVehicle" + (last + 1)));
        Assert.False(next.Interactable);
        Assert.True(prev.Interactable);
        for (var i = 0; i <= last; i++)
        {
            Assert.Equal(i == last, m.MA.Vehicle[i].ActiveSelf);
        }

        Assert.Equal(MainMenuScene.VanPrices[last].ToString(System.Globalization.CultureInfo.InvariantCulture), m.MS.Sell_Price!.Value);
        // The last van has not been bought, so the button that leads on from the garage stays off.
        Assert.False(m.MA.Next_B[3].Interactable);
    }

    [Fact]
    public void The_garage_shows_the_level_scenes_vans_in_their_order_with_the_first_free()
    {
        var rig = new MenuRig(Fresh.World()).Open();
        var vans = rig.Menu.MA.Vehicle;
        Assert.Equal(Scenes.City.VanBuilder.Models.Length, vans.Count);
        for (var i = 0; i < vans.Count; i++)
        {
            // The garage van at an index must be the same model as the level's van at that index,
            // because Van_Chose carries the bare index from the menu into the level.
            Assert.Contains(Scenes.City.VanBuilder.Models[i].Name, vans[i].Name, StringComparison.Ordinal);
        }

        Assert.Equal(0, rig.Menu.MA.Vehicle_Price[0]);
        // Prices rise strictly after the free first van; two equal neighbours would fail.
        for (var i = 1; i < vans.Count; i++)
        {
            Assert.True(rig.Menu.MA.Vehicle_Price[i] > rig.Menu.MA.Vehicle_Price[i - 1]);
        }
    }

    [Fact]
    public void With_adverts_off_the_gate_unlocks_the_van_at_once_and_opens_mode_selection()
    {
        var rig = new MenuRig(Fresh.World()).Open();
        var m = rig.Menu;
        m.Play_Button();
        m.Right();
        m.Right();
        // Put up beforehand so that the test can see the unlock take it down.
        rig.Gate.Ad_Not_Available_Panel!.SetActive(true);

        rig.Gate.Watch_To_Unlock_With_Ad();

        Assert.Equal(1, Prefs.GetInt("Vehicle2"));
        // Mode selection opens over the garage, which stays active beneath it. Garage_Move, in
        // contrast, hides the garage.
        Assert.True(rig.PanelOn(Van_Main.ModePanel));
        Assert.True(rig.PanelOn(Van_Main.GaragePanel));
        Assert.False(rig.Gate.Ad_Not_Available_Panel.ActiveSelf);
        Assert.True(m.MA.Next_B[3].Interactable);
        Assert.Equal("Owned", m.MS.Sell_Price!.Value);
    }

    /// <summary>
    /// Switching adverts off grants the van, but a placement that is on with no advert to show does
    /// not: no key is written and the garage stays as it was.
    /// </summary>
    [Fact]
    public void With_the_rewarded_placement_on_and_no_advert_nothing_is_unlocked()
    {
        var rig = new MenuRig(Fresh.World()).Open();
        rig.Menu.Play_Button();
        rig.Menu.Right();
        MenuRig.SetSwitch("Overall_Ads", 1);
        MenuRig.SetSwitch("MmGSRInterstitial", 1);
        rig.Menu.WatchAd();
        Assert.False(Prefs.HasKey("Vehicle1"));
        Assert.False(rig.PanelOn(Van_Main.ModePanel));
    }

    // ---- the orbiting camera ----------------------------------------------------------------------------------

    private static (World World, CameraMove2 Orbit, Camera Camera) OrbitRig()
    {
        var world = Fresh.World();
        CameraMove2? orbit = null;
        Camera? cam = null;
        world.Build(() =>
        {
            var pivot = new GameObject("Turntable");
            var camObj = new GameObject("Garage_Camera");
            // Straight behind the pivot at the origin, which makes the starting yaw 0.
            camObj.Transform.Position = new Vector3(0f, 2f, -10f);
            cam = camObj.AddComponent<Camera>();
            orbit = camObj.AddComponent<CameraMove2>();
            orbit.vehicleRoot = pivot.Transform;
        });
        // Runs one frame before any input is given, so the camera has started when the first press
        // arrives.
        world.StepFrames(1);
        return (world, orbit!, cam!);
    }

    /// <summary>
    /// The heading from the camera to the pivot in degrees, ignoring height. At (0, 2, -10) it is
    /// atan2(0, 10) = 0, and at (-10, 2, 0) it is 90.
    /// </summary>
    private static float Yaw(Transform t) => MathF.Atan2(-t.Position.X, -t.Position.Z) * 180f / MathF.PI;

    /// <summary>
    /// One call is one frame of input. The position and button are set after BeginFrame and before
    /// the step, so the camera reads them in that frame.
    /// </summary>
    private static void Pointer(World world, float x, bool held)
    {
        Input.BeginFrame();
        Input.SetMousePosition(new Vector2(x, 300f));
        Input.SetMouseButton(0, held);
        world.StepFrames(1);
    }

    [Fact]
    public void A_drag_turns_the_camera_only_on_frames_past_the_threshold_from_where_it_began()
    {
        // Two distances are at work: the one from the press decides whether the camera turns at
        // all, with a threshold of 10 px, and the one since the last frame decides how far, at 0.2
        // degrees a pixel against the pointer's direction.
        var (world, orbit, _) = OrbitRig();
        var t = orbit.Transform;
        Pointer(world, 100f, true);      // press
        Pointer(world, 108f, true);      // 8 px from the start: no turn
        Assert.Equal(0f, Yaw(t), 3);
        Pointer(world, 118f, true);      // 18 px: turns by that frame's 10 px
        Assert.Equal(-(118f - 108f) * 0.2f, Yaw(t), 3);
        Pointer(world, 105f, true);      // back within 10 px of the start: no turn, though it moved 13 px
        Assert.Equal(-2f, Yaw(t), 3);
        // This frame moves 25 px, from 105 to 80, and 25 x 0.2 gives the 5 degrees.
        Pointer(world, 80f, true);       // 20 px the other way: +5 degrees
        Assert.Equal(-2f + 5f, Yaw(t), 3);

        // The camera keeps looking at the van as it turns.
        var toPivot = Vector3.Normalize(-t.Position with { Y = 0f });
        // Height is taken out because the camera sits above the pivot and looks down on it. A dot
        // product above 0.999 allows an error of about 2.5 degrees.
        var look = Vector3.Normalize(t.Forward with { Y = 0f });
        Assert.True(Vector3.Dot(toPivot, look) > 0.999f);
    }

    [Fact]
    public void After_three_idle_seconds_the_camera_turns_by_itself_and_a_press_stops_it()
    {
        var (world, orbit, cam) = OrbitRig();
        var t = orbit.Transform;
        Pointer(world, 100f, true);
        Pointer(world, 100f, false);
        cam.FieldOfView = 30f;
        Pointer(world, 100f, false);
        // One idle frame widens the view by 1 degree here, from 30 to 31.
        Assert.Equal(30f + (30f * 2f / 60f), cam.FieldOfView, 3);

        // Idle since the release: the turn starts once the idle time reaches 3 s (180 frames).
        var idleFrames = 2;
        // Counting starts at 2 because two released frames have already run above. The limit of
        // 400 ends the loop if the turn never starts, and the range check then fails.
        while (Yaw(t) == 0f && idleFrames < 400)
        {
            Pointer(world, 100f, false);
            idleFrames++;
        }

        Assert.InRange(idleFrames, 180, 182);
        var start = Yaw(t);
        for (var i = 0; i < 60; i++)
        {
            Pointer(world, 100f, false);
        }

        Assert.Equal(20f, Yaw(t) - start, 1);   // a second of turning at 20 degrees a second
        var before = Yaw(t);
        // The pointer is held still, so no drag turn can mix in: the yaw must stay put and the
        // idle timer must be back at 0.
        Pointer(world, 100f, true);
        Pointer(world, 100f, true);
        Assert.Equal(before, Yaw(t), 3);
        Assert.Equal(0f, orbit.idleTimer);
    }
}
