using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Minimap;
using VanRoute.Platform.Vehicle;

namespace VanRoute.Scenes.City;

/// <summary>What to build: the city is the same every time; the seed only varies building colours and trees.</summary>
public sealed record CityMapOptions
{
    /// <summary>Seed of the scenery's small variations (colours, heights, tree sizes).</summary>
    public int Seed { get; init; } = 1234;

    /// <summary>Parent of everything built; null builds root objects in the scene being built.</summary>
    public Transform? Parent { get; init; }

    /// <summary>Fill the traffic roots with cars and put up the traffic lights (tests of the town alone may switch it off).</summary>
    public bool Traffic { get; init; } = true;

    /// <summary>Cars on the town's loops in <see cref="LevelWorld.Traffic"/>, and extra ones in <see cref="LevelWorld.Traffic_Cover"/>.</summary>
    public int TrafficCars { get; init; } = 38;

    public int CoverCars { get; init; } = 14;
}

/// <summary>
/// One drivable van with the parts the level logic and the dashboard reach: body, collider, the kit's controller,
/// the door (bool "Door_Open"), the wipers (bool "Wipper_On"), the headlights and the seated passenger sets.
/// </summary>
public sealed class CityVan
{
    /// <summary>The van's root (tagged "Player"); move it to a pose to place the van.</summary>
    public required GameObject Root { get; init; }

    public required Rigidbody Body { get; init; }

    public required BoxCollider Collider { get; init; }

    /// <summary>The kit's controller (also <see cref="IVehicleController"/>).</summary>
    public required VanController Controller { get; init; }

    /// <summary>The passenger door; bool "Door_Open" swings it open.</summary>
    public required Animator Door { get; init; }

    /// <summary>The wipers; bool "Wipper_On" sweeps them.</summary>
    public required Animator Wiper { get; init; }

    /// <summary>The two headlamp objects (lens and spot light); the controller's HeadlightsOn switches them.</summary>
    public required GameObject[] Headlights { get; init; }

    /// <summary>Door position in the van's local space (right side), where passengers get in and out.</summary>
    public required System.Numerics.Vector3 DoorLocal { get; init; }

    /// <summary>The engine sound source (volume and pitch follow the revs).</summary>
    public required AudioSource EngineSound { get; init; }

    /// <summary>The passengers seated in this van, one set per level (children of the van, all inactive at first).</summary>
    public required GameObject[] Sit { get; init; }
}

/// <summary>A checkpoint of a leg: its trigger object (tagged "Checkpoint") and the next one of the chain.</summary>
public sealed record CityCheckpoint(GameObject Checkpoint, GameObject Next_Point);

/// <summary>
/// Everything of a map a level scene plays on, named as the level controller's fields are: the town of the
/// "Gameplay" scene (<see cref="CityWorld"/>) or the mountains of "Snow_Gameplay". Lists marked "per level" hold
/// five entries (index <c>Van_Main.LevelNo</c> or <c>Van_Main.Snow_No</c>); lists marked "per vehicle" one per van
/// (index <c>Van_Main.Van_Chose</c>); the passenger lists cover vehicles 0 to 3 only. Every per-level object is
/// built inactive, as the level logic switches them on; the vans are built inactive too.
/// </summary>
public abstract class LevelWorld
{
    // ---- roots -------------------------------------------------------------------------------------------------

    /// <summary>The root of the whole map build.</summary>
    public required GameObject Root { get; init; }

    /// <summary>The layer of buildings, barriers and other solid scenery ("Building").</summary>
    public required int BuildingLayer { get; init; }

    // ---- Level_UI ----------------------------------------------------------------------------------------------

    /// <summary>`LU.Player`, per vehicle: the five vans' roots (inactive at first).</summary>
    public required GameObject[] Player { get; init; }

    /// <summary>The same vans with their parts, per vehicle.</summary>
    public required CityVan[] Vans { get; init; }

    /// <summary>`LU.Levels`, per level: the level's own scenery (inactive at first, under <see cref="Van_All_Level"/>).</summary>
    public required GameObject[] Levels { get; init; }

    /// <summary>The instruction text of each level for `LU.Telling_Instruction` (the HUD builds the labels).</summary>
    public required string[] Instruction_Texts { get; init; }

    // ---- Traffic_People ----------------------------------------------------------------------------------------

    /// <summary>`TP.All_Traffic`: the traffic system's root (inactive at first; traffic cars go under its children).</summary>
    public required GameObject All_Traffic { get; init; }

    /// <summary>`TP.Traffic`: the traffic cars (child of <see cref="All_Traffic"/>).</summary>
    public required GameObject Traffic { get; init; }

    /// <summary>The traffic cars and lights built into <see cref="Traffic"/> (null when the build left traffic out).</summary>
    public VanRoute.Scenes.Traffic.TrafficSet? Traffic_Set { get; init; }

    /// <summary>The additional traffic built into <see cref="Traffic_Cover"/>.</summary>
    public VanRoute.Scenes.Traffic.TrafficSet? Traffic_Cover_Set { get; init; }

    /// <summary>`TP.Traffic_Cover`: the additional traffic (child of <see cref="All_Traffic"/>, inactive at first).</summary>
    public required GameObject Traffic_Cover { get; init; }

    /// <summary>`TP.Van_People`, per level: pedestrians along the route (inactive at first).</summary>
    public required GameObject[] Van_People { get; init; }

    // ---- Screen_Scenes_Checkpoint_Positions_UI -----------------------------------------------------------------

    /// <summary>`SSCPUI.First_Scene`, per level: the intro camera flight over the route.</summary>
    public required GameObject[] First_Scene { get; init; }

    /// <summary>`SSCPUI.Second_Scene`, per level: the middle-stop cut-scene camera.</summary>
    public required GameObject[] Second_Scene { get; init; }

    /// <summary>`SSCPUI.Third_Scene`, per level: the end-stop cut-scene camera.</summary>
    public required GameObject[] Third_Scene { get; init; }

    /// <summary>`SSCPUI.First_Position`, per level: the start pose.</summary>
    public required GameObject[] First_Position { get; init; }

    /// <summary>`SSCPUI.Second_Position`, per level: the van's pose at the middle stop.</summary>
    public required GameObject[] Second_Position { get; init; }

    /// <summary>`SSCPUI.Third_Position`, per level: the van's pose at the end stop.</summary>
    public required GameObject[] Third_Position { get; init; }

    /// <summary>
    /// `SSCPUI.First_Checkpoint`, per level (inactive at first): the first leg's checkpoints (only the first of the
    /// chain active) and the middle stop's trigger tagged "Mid".
    /// </summary>
    public required GameObject[] First_Checkpoint { get; init; }

    /// <summary>`SSCPUI.Second_Checkpoint`, per level: the second leg's checkpoints and the end stop's trigger tagged "Finish".</summary>
    public required GameObject[] Second_Checkpoint { get; init; }

    /// <summary>The checkpoint chains of the first leg, per level, in driving order (attach `Van_Checkpoint` to each).</summary>
    public required CityCheckpoint[][] First_Checkpoints { get; init; }

    /// <summary>The checkpoint chains of the second leg, per level.</summary>
    public required CityCheckpoint[][] Second_Checkpoints { get; init; }

    /// <summary>
    /// The driving line of each level's legs, per level [leg 0 to the middle stop, leg 1 to the end stop]: points
    /// on the right-hand lane through each corner, from the start pose (or the middle stop) to the stop. An
    /// autopilot that keeps to it passes every checkpoint gate.
    /// </summary>
    public required IReadOnlyList<System.Numerics.Vector3>[][] Leg_Lines { get; init; }

    /// <summary>The "Mid" trigger object of each level.</summary>
    public required GameObject[] Mid_Trigger { get; init; }

    /// <summary>The "Finish" trigger object of each level.</summary>
    public required GameObject[] Finish_Trigger { get; init; }

    /// <summary>The "Restart" volumes along the city's edge (always active).</summary>
    public required GameObject[] Restart_Volumes { get; init; }

    /// <summary>`Midleparking`, per level: the middle stop's parking spot (the minimap's first destination).</summary>
    public required GameObject[] Midleparking { get; init; }

    /// <summary>`Endparking`, per level: the end stop's parking spot.</summary>
    public required GameObject[] Endparking { get; init; }

    /// <summary>`SSCPUI.Van_All_Level`: the common root of the level scenery (inactive at first).</summary>
    public required GameObject Van_All_Level { get; init; }

    /// <summary>`SSCPUI.RC_Camera`: carries the gameplay <see cref="Camera"/> (child of <see cref="RC_Camera_Cover"/>).</summary>
    public required GameObject RC_Camera { get; init; }

    /// <summary>The gameplay camera on <see cref="RC_Camera"/>.</summary>
    public required Camera Camera { get; init; }

    /// <summary>`SSCPUI.RC_Camera_Cover`: carries the kit's chase camera.</summary>
    public required GameObject RC_Camera_Cover { get; init; }

    /// <summary>The kit's chase camera (also <see cref="IChaseCamera"/>); point its Target at the chosen van.</summary>
    public required ChaseCamera ChaseCamera { get; init; }

    /// <summary>`SSCPUI.RC_Control`: the kit's on-screen driving controls (inactive at first).</summary>
    public required GameObject RC_Control { get; init; }

    /// <summary>The on-screen controls' behaviour on <see cref="RC_Control"/>.</summary>
    public required MobileControls Controls { get; init; }

    /// <summary>`SSCPUI.Van_Sound`: the van's sound root (inactive at first) holding the sources below.</summary>
    public required GameObject Van_Sound { get; init; }

    // ---- minimap -----------------------------------------------------------------------------------------------

    /// <summary>`Rout`: the minimap's route; set its Destination.</summary>
    public required IMinimapRoute Rout { get; init; }

    /// <summary>The minimap behaviour (pixels, follows <c>Van</c>); set its Van to the chosen van's transform.</summary>
    public required MinimapView Minimap { get; init; }

    // ---- Weather_Setting ---------------------------------------------------------------------------------------

    /// <summary>`WS.Env`: the environment root (the daylight, the storm light and the weather look).</summary>
    public required GameObject Env { get; init; }

    /// <summary>`WS.Env_Light`: the daylight (sun, or moon at night).</summary>
    public required Light Env_Light { get; init; }

    public required SkyMaterial World_Material_Night { get; init; }

    /// <summary>`Wipper`, per vehicle: the wiper animators (bool "Wipper_On").</summary>
    public required Animator[] Wipper { get; init; }

    /// <summary>`Door`, per vehicle: the door animators (bool "Door_Open").</summary>
    public required Animator[] Door { get; init; }

    // ---- Van_Idle_Sit_Middle_End -------------------------------------------------------------------------------

    /// <summary>`Idle_People`, per level: passengers waiting at the middle stop (active with the level's scenery).</summary>
    public required GameObject[] Idle_People { get; init; }

    /// <summary>`Van_N_Sit`: [vehicle 0..3][level] the passengers seated in that van (the van's own <see cref="CityVan.Sit"/>).</summary>
    public required GameObject[][] Van_Sit { get; init; }

    /// <summary>`Middle_Car_N`: [vehicle 0..3][level] the boarding scene: passengers walk from the shelter into the door.</summary>
    public required GameObject[][] Middle_Car { get; init; }

    /// <summary>`End_Car_N`: [vehicle 0..3][level] the alighting scene: passengers step out of the door and walk off.</summary>
    public required GameObject[][] End_Car { get; init; }

    // ---- sound -------------------------------------------------------------------------------------------------

    /// <summary>`Van_MSC.Music_System`: the van radio (looping; its clip is the level's track).</summary>
    public required AudioSource Music_System { get; init; }

    /// <summary>The radio's music loops.</summary>
    public required AudioClip[] Radio_Tracks { get; init; }

    /// <summary>`Power_Sound`: [0] the intro's city ambience, [1] engine power-up with the seat-belt reminder, [2] the belt click.</summary>
    public required AudioSource[] Power_Sound { get; init; }

    /// <summary>The checkpoint chime for every `Van_Checkpoint.Checkpoint_Sound`.</summary>
    public required AudioSource Checkpoint_Sound { get; init; }

    // ---- helpers -----------------------------------------------------------------------------------------------

    /// <summary>
    /// Points the chase camera, the minimap and the route at van <paramref name="index"/> (call it with
    /// <c>Van_Main.Van_Chose</c> before the level starts; the build points them at van 0).
    /// </summary>
    public void UseVan(int index)
    {
        var van = Vans[index];
        ChaseCamera.Target = van.Root.Transform;
        Minimap.Van = van.Root.Transform;
        if (Rout is MinimapRoute route)
        {
            route.Van = van.Root.Transform;
        }
    }

    /// <summary>Tunes the radio to the level's track.</summary>
    public void TuneRadio(int level) => Music_System.Clip = Radio_Tracks[level % Radio_Tracks.Length];
}

/// <summary>The town of the city levels, with the objects of its four weathers.</summary>
public sealed class CityWorld : LevelWorld
{
    /// <summary>The road graph: lane centre lines, junctions, stops; also the minimap's and the traffic's source.</summary>
    public required CityRoadNetwork Roads { get; init; }

    /// <summary>`WS.Rain_Set`: falling rain (while active, rain falls and the streets are wet).</summary>
    public required GameObject Rain_Set { get; init; }

    /// <summary>`WS.Strom_Set`: the storm objects (lightning bolts that show with the flashes).</summary>
    public required GameObject Strom_Set { get; init; }

    /// <summary>`SS.Main_Light`: the storm light that the lightning flashes (disabled at first).</summary>
    public required Light Main_Light { get; init; }

    /// <summary>The storm light's resting intensity and colour, for `SS.Original_Intensity` and `SS.Original_Color`.</summary>
    public required float Storm_Light_Intensity { get; init; }

    public required Color Storm_Light_Color { get; init; }

    public required SkyMaterial World_Material_Sunny { get; init; }

    public required SkyMaterial World_Material_Rain { get; init; }

    public required SkyMaterial World_Material_Strom { get; init; }

    /// <summary>`WS.Sun_Road_T`: the dry day road (active at first).</summary>
    public required GameObject Sun_Road_T { get; init; }

    /// <summary>`WS.Rain_Road_T`: the wet road with puddles.</summary>
    public required GameObject Rain_Road_T { get; init; }

    /// <summary>`WS.Night_Road_T`: the night road: street lamps lit, windows glowing.</summary>
    public required GameObject Night_Road_T { get; init; }
}
