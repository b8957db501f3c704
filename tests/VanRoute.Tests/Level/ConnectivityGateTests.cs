/*
 * Tests the gate that decides whether a press on a skip or weather button goes through, and the
 * machine check that tells whether there is a network. The gate tests replace the static
 * GamePlatform.Reachability where they need a known answer, build a LevelRig, press by calling the
 * gate's methods, and step frames to let the panel time out. The machine check is tested alone,
 * with made-up interface lists.
 */
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Reachability;

namespace VanRoute.Tests.Level;

/// <summary>The connectivity gate in front of the level's skip and weather buttons, and the machine's reachability.</summary>
[Collection("Engine")]
public sealed class ConnectivityGateTests
{
    /// <summary>
    /// Starts offline and can be changed in the middle of a test, so the network can return while
    /// the gate is still busy with a refused press.
    /// </summary>
    private sealed class Switchable : IReachability
    {
        public NetworkReachability Current { get; set; } = NetworkReachability.NotReachable;
    }

    [Fact]
    public void Offline_the_skip_shows_the_no_connection_panel_and_refuses_presses_until_it_goes()
    {
        var world = Fresh.World();
        var net = new Switchable();
        // Set after Fresh.World and before the rig is built, so the level never sees another
        // answer.
        GamePlatform.Reachability = net;
        var rig = new LevelRig(world).Build();
        var g = rig.Game;
        rig.FramesUntil(() => g.SSCPUI.Skip!.ActiveSelf);

        rig.Gate.Skip_With_Ad();
        Assert.True(rig.Gate.No_Internet_Panel!.ActiveSelf);
        Assert.True(Log.Contains(LogLevel.Info, "Internet Status: False"));
        Assert.False(g.SSCPUI.Engine_Startup!.ActiveSelf);

        // The network is back, yet this press is refused as well: the gate stays busy until its
        // panel goes, whatever the connection says by then.
        net.Current = NetworkReachability.ReachableViaCarrierDataNetwork;
        rig.World.StepFrames(60);
        rig.Gate.Skip_With_Ad();
        Assert.True(Log.Contains(LogLevel.Info, "Already processing request"));
        Assert.False(g.SSCPUI.Engine_Startup.ActiveSelf);

        // The panel stays 2 s; with the clock stopped it stays up.
        Time.TimeScale = 0f;
        rig.World.StepFrames(120);
        Assert.True(rig.Gate.isProcessing);
        // The panel's 2 s run on scaled time. At 1/60 s a frame, 60 frames were used before the
        // stop and the 120 stopped ones do not count, so about 60 remain and the limit of 70
        // leaves a small margin.
        Time.TimeScale = 1f;
        rig.FramesUntil(() => !rig.Gate.No_Internet_Panel.ActiveSelf, 70);
        Assert.False(rig.Gate.isProcessing);

        // Online: the ad-not-available panel goes and the skip happens in the same frame.
        rig.Gate.Ad_Not_Available_Panel!.SetActive(true);
        // No frame is stepped between this call and the asserts, which is what proves that the
        // skip is immediate.
        rig.Gate.Skip_With_Ad();
        Assert.True(Log.Contains(LogLevel.Info, "Internet Status: True"));
        Assert.False(rig.Gate.Ad_Not_Available_Panel.ActiveSelf);
        Assert.True(g.SSCPUI.Engine_Startup.ActiveSelf);
    }

    [Fact]
    public void Deactivating_the_gate_hides_its_panel_and_makes_it_accept_presses_again()
    {
        var world = Fresh.World();
        GamePlatform.Reachability = new Switchable();
        var rig = new LevelRig(world).Build();
        rig.Gate.Night_With_Ad();
        Assert.True(rig.Gate.isProcessing);
        // Again no frame is stepped: the panel and the busy flag must be cleared by the
        // deactivation itself, as an inactive gate could otherwise stay locked.
        rig.Gate.GameObject.SetActive(false);
        Assert.False(rig.Gate.isProcessing || rig.Gate.No_Internet_Panel!.ActiveSelf);
    }

    [Fact]
    public void Without_a_facade_the_gate_reports_it_and_still_works()
    {
        var world = Fresh.World();
        var rig = new LevelRig(world).Build(withAds: false);
        Assert.True(Log.Contains(LogLevel.Error, "AdsController not found!"));
        rig.World.StepFrames(6);
        // Without ads the weather press must still take effect, seen here by the storm material
        // becoming the skybox.
        rig.Gate.Strom_With_Ad();
        Assert.Same(rig.Game.WS.World_Material_Strom, RenderSettings.Skybox);
    }

    /// <summary>
    /// Read together, the rows give the rule: the first flag must be set, the second rules an
    /// interface out, and one of the last two is enough. A single fitting interface suffices even
    /// beside an unfit one, and the offline switch overrules them all.
    /// </summary>
    public static TheoryData<bool, MachineReachability.InterfaceState[], NetworkReachability> Machines => new()
    {
        { false, [], NetworkReachability.NotReachable },
        { false, [new(true, true, false, true)], NetworkReachability.NotReachable },
        { false, [new(false, false, true, true)], NetworkReachability.NotReachable },
        { false, [new(true, false, false, false)], NetworkReachability.NotReachable },
        { false, [new(true, true, false, true), new(true, false, false, true)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { false, [new(true, false, true, false)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { true, [new(true, false, true, true)], NetworkReachability.NotReachable },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void The_machine_is_reachable_through_an_interface_that_is_up_with_a_gateway_or_an_address(
        bool offline, MachineReachability.InterfaceState[] interfaces, NetworkReachability expected)
    {
        Assert.Equal(expected, new MachineReachability(offline, () => interfaces).Current);
    }
}
