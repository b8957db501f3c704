using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// The controller of a city level: it owns the references to everything the level switches (set in the scene),
/// runs the start-up from loading to the first cut-scene or the engine-start panel, the weather and the
/// lightning, and offers the operations the level's controls, the van's trigger handler and the connectivity gate
/// call. The level flow it shares with the snow map is in <see cref="Level_Flow"/>.
/// </summary>
public partial class Van_GamePlay : Level_Flow
{
    /// <summary>Objects used at ad moments, and the level number label.</summary>
    public Ads_System ADSS = new();

    /// <summary>Per level: the middle stop's parking spot (the route's destination on the first leg).</summary>
    public List<GameObject> Midleparking = new();

    /// <summary>Per level: the end stop's parking spot (the route's destination on the second leg).</summary>
    public List<GameObject> Endparking = new();

    /// <summary>The minimap's route; only its destination is written.</summary>
    public IMinimapRoute? Rout;

    public Level_UI LU = new();

    public Traffic_People TP = new();

    /// <summary>[0] stopped by the skip, [1] the engine power-up (stopped by the belt), [2] the belt click.</summary>
    public List<AudioSource> Power_Sound = new();

    public Screen_Scenes_Checkpoint_Positions_UI SSCPUI = new();

    public Weather_Setting WS = new();

    /// <summary>Per vehicle: the wiper animation (bool "Wipper_On").</summary>
    public List<Animator> Wipper = new();

    public Music_System_Change Van_MSC = new();

    public Strom_Stage SS = new();

    public Van_Idle_Sit_Middle_End Van_ISME = new();

    /// <summary>Per vehicle: the passenger door (bool "Door_Open").</summary>
    public List<Animator> Door = new();

    public Music_Indicator_Headlight_Warning_Change MIHWC = new();

    public Hide_Buttons HB = new();

    /// <summary>The scene's connectivity gate; this controller shows and hides its ad-not-available panel.</summary>
    public Internet_Check? IC;

    /// <summary>The fast-forward button of the stop cut-scenes.</summary>
    public GameObject? fastbtn;

    /// <summary>Environment, lights, sky materials and road variants of the four weathers.</summary>
    public sealed class Weather_Setting
    {
        /// <summary>Not read by the level logic.</summary>
        public Vector3 Spawn_Position;

        /// <summary>Not read by the city logic.</summary>
        public GameObject? Main_Environment;

        public GameObject? Env;
        public GameObject? Rain_Set;
        public GameObject? Strom_Set;
        public Light? Env_Light;
        public SkyMaterial? World_Material_Night;
        public SkyMaterial? World_Material_Rain;
        public SkyMaterial? World_Material_Sunny;
        public SkyMaterial? World_Material_Strom;
        public GameObject? Rain_Road_T;
        public GameObject? Sun_Road_T;
        public GameObject? Night_Road_T;
    }

    /// <summary>Lightning settings and state.</summary>
    public sealed class Strom_Stage
    {
        /// <summary>The storm light that flashes.</summary>
        public Light? Main_Light;

        public float Min_Flash_Delay = 0.5f;
        public float Max_Flash_Delay = 3f;
        public float Flash_Duration = 0.1f;
        public float Min_Flash_Intensity = 0.1f;
        public float Max_Flash_Intensity = 8f;
        public Color Normal_Color = new(1f, 1f, 1f, 1f);
        public float Original_Intensity;
        public Color Original_Color = new(0f, 0f, 0f, 0f);

        /// <summary>The running flash loop, if any.</summary>
        public Coroutine? lightningCoroutine;

        public bool Is_Lightning_Active;
    }

    // ---- the flow's view of the scene references ---------------------------------------------------------------

    internal override Ads_System Ads => ADSS;

    internal override List<GameObject> MiddleParking => Midleparking;

    internal override List<GameObject> EndParking => Endparking;

    internal override IMinimapRoute? Route => Rout;

    internal override Level_UI Ui => LU;

    internal override Traffic_People People => TP;

    internal override List<AudioSource> PowerSounds => Power_Sound;

    internal override Screen_Scenes_Checkpoint_Positions_UI Scenes => SSCPUI;

    internal override List<Animator> Wipers => Wipper;

    internal override Music_System_Change Radio => Van_MSC;

    internal override Van_Idle_Sit_Middle_End Passengers => Van_ISME;

    internal override List<Animator> Doors => Door;

    internal override Music_Indicator_Headlight_Warning_Change Dash => MIHWC;

    internal override Hide_Buttons Hidden => HB;

    internal override Internet_Check? Gate => IC;

    internal override GameObject? FastButton => fastbtn;

    // ---- where the city differs --------------------------------------------------------------------------------

    internal override int LevelIndex
    {
        get => Van_Main.LevelNo;
        set => Van_Main.LevelNo = value;
    }

    internal override string EventPrefix => "MmCityLevel";

    internal override string CompletedKeyPrefix => "City_Mode";

    internal override int PedestrianMemoryMb => 3000;

    /// <summary>The fifth level's end scene plays at night, whatever the weather.</summary>
    internal override void EndSceneLighting()
    {
        if (Van_Main.LevelNo == 4)
        {
            NOn();
        }
    }
}
