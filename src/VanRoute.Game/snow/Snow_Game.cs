using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// The controller of a snow level: the same level flow as the town's (<see cref="Level_Flow"/>) on the snow map,
/// with its five levels indexed by <see cref="Van_Main.Snow_No"/>, a fixed snow weather (snowfall, snowy road, cold
/// light, the snow night at the end of the third level), a plain set-up without waits, the memory thresholds of the
/// mountains and a periodic memory clean-up. Its scene references are set by the snow scene builder.
/// </summary>
public partial class Snow_Game : Level_Flow
{
    /// <summary>The minimap's route; only its destination is written.</summary>
    public IMinimapRoute? Rout;

    /// <summary>Per level: the middle stop's parking spot (the route's destination on the first leg).</summary>
    public List<GameObject> Midleparking = new();

    /// <summary>Per level: the end stop's parking spot (the route's destination on the second leg).</summary>
    public List<GameObject> Endparking = new();

    /// <summary>Objects used at ad moments, and the level number label.</summary>
    public Ads_System ADSS = new();

    public Level_UI LU = new();

    public Traffic_People TP = new();

    /// <summary>[0] stopped by the skip, [1] the engine power-up (stopped by the belt), [2] the belt click.</summary>
    public List<AudioSource> Power_Sound = new();

    public Screen_Scenes_Checkpoint_Positions_UI SSCPUI = new();

    public Weather_Setting WS = new();

    /// <summary>Per vehicle: the wiper animation (bool "Wipper_On").</summary>
    public List<Animator> Wipper = new();

    public Music_System_Change Van_MSC = new();

    public Van_Idle_Sit_Middle_End Van_ISME = new();

    /// <summary>Per vehicle: the passenger door (bool "Door_Open").</summary>
    public List<Animator> Door = new();

    public Music_Indicator_Headlight_Warning_Change MIHWC = new();

    /// <summary>The fast-forward button of the stop cut-scenes.</summary>
    public GameObject? Fastbtn;

    public Hide_Buttons HB = new();

    /// <summary>The scene's connectivity gate; this controller shows and hides its ad-not-available panel.</summary>
    public Internet_Check? IC;

    /// <summary>Traffic and pedestrian roots, with the further pedestrians of the mountains.</summary>
    public new sealed class Traffic_People : Level_Flow.Traffic_People
    {
        /// <summary>A further pedestrian group, only on devices with more than 8191 MB.</summary>
        public GameObject? People;
    }

    /// <summary>The snow map's environment, snowfall, daylight, skies and snowy road.</summary>
    public sealed class Weather_Setting
    {
        /// <summary>The snow environment root.</summary>
        public GameObject? Main_Environment;

        /// <summary>The falling snow.</summary>
        public GameObject? Snow_Set;

        /// <summary>The daylight.</summary>
        public Light? Env_Light;

        public SkyMaterial? World_Material_Snow;
        public SkyMaterial? World_Material_Night;

        /// <summary>The snow road surface.</summary>
        public GameObject? Snow_Road_T;

        /// <summary>Not read by the level logic.</summary>
        public Vector3 Spawn_Position;
    }

    // ---- the flow's view of the scene references ---------------------------------------------------------------

    internal override Ads_System Ads => ADSS;

    internal override List<GameObject> MiddleParking => Midleparking;

    internal override List<GameObject> EndParking => Endparking;

    internal override IMinimapRoute? Route => Rout;

    internal override Level_UI Ui => LU;

    internal override Level_Flow.Traffic_People People => TP;

    internal override List<AudioSource> PowerSounds => Power_Sound;

    internal override Screen_Scenes_Checkpoint_Positions_UI Scenes => SSCPUI;

    internal override List<Animator> Wipers => Wipper;

    internal override Music_System_Change Radio => Van_MSC;

    internal override Van_Idle_Sit_Middle_End Passengers => Van_ISME;

    internal override List<Animator> Doors => Door;

    internal override Music_Indicator_Headlight_Warning_Change Dash => MIHWC;

    internal override Hide_Buttons Hidden => HB;

    internal override Internet_Check? Gate => IC;

    internal override GameObject? FastButton => Fastbtn;

    // ---- where the snow map differs ----------------------------------------------------------------------------

    internal override int LevelIndex
    {
        get => Van_Main.Snow_No;
        set => Van_Main.Snow_No = value;
    }

    internal override string EventPrefix => "MmSnowLevel";

    internal override string CompletedKeyPrefix => "Snow_Mode";

    internal override int PedestrianMemoryMb => 2048;

    /// <summary>The third snow level's end scene plays under the snow night; the others end in the snow light.</summary>
    internal override void EndSceneLighting()
    {
        if (Van_Main.Snow_No == 2)
        {
            NOn();
        }
    }

    /// <summary>The boarding scene leaves the skip button as it is.</summary>
    internal override bool StopSceneHidesSkip => false;

    /// <summary>The skip leaves the advert notice and the fast-forward button as they are.</summary>
    internal override bool SkipHidesAdNotice => false;

    /// <summary>Pause and resume set their banners last.</summary>
    internal override bool PauseBannersFirst => false;

    /// <summary>Going home keeps the banners as they are.</summary>
    internal override bool HomeShowsTopBanners => false;

    /// <summary>The intro ends with the camera reset.</summary>
    internal override void IntroEndCamera() => Camera_Reset();
}
