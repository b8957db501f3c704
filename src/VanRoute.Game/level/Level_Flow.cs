using System.Collections;
using System.Globalization;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// What a level of the van game runs through, whichever map it is on: the intro, the two stops with their
/// cut-scenes, level complete, skip, pause, restart, home and next level, and the dashboard. The city controller
/// (<see cref="Van_GamePlay"/>) and the snow controller build on it; each declares its own scene references in its
/// own order and hands them to the flow through the accessors below, and says where its map differs (level index,
/// event names, memory thresholds, which weather ends the last scene).
/// The holder records are nested here so that both controllers share them under their own names
/// (<c>Van_GamePlay.Level_UI</c>); none of them has behaviour.
/// </summary>
public abstract partial class Level_Flow : Behaviour
{
    // ---- holder records ----------------------------------------------------------------------------------------

    /// <summary>Objects used at ad moments, and the level number label.</summary>
    public sealed class Ads_System
    {
        /// <summary>The notice shown for 3 seconds before the optional interstitial of a cut-scene.</summary>
        public GameObject? Ads_Start_Number;

        /// <summary>Shows the 1-based level number.</summary>
        public Text? Level_Number;

        /// <summary>The level's loading screen, shown around an interstitial.</summary>
        public GameObject? Smart_Loading;
    }

    /// <summary>The van, the scenery, the panels, the buttons and the instructions.</summary>
    public sealed class Level_UI
    {
        /// <summary>Per vehicle: the drivable vans (physics body and the kit's controller on each).</summary>
        public List<GameObject> Player = new();

        /// <summary>Per level: the level's scenery.</summary>
        public List<GameObject> Levels = new();

        /// <summary>[0] instruction panel, [1] pause, [2] level complete, [3] restart.</summary>
        public List<GameObject> UI_Panel = new();

        /// <summary>[0] seat belt, [1] belt fastened, [2] wipers off, [3] wipers running.</summary>
        public List<Button> UI_Button = new();

        /// <summary>Per level: the instruction shown on the intro panel.</summary>
        public List<GameObject> Telling_Instruction = new();
    }

    /// <summary>Traffic and pedestrian roots.</summary>
    public class Traffic_People
    {
        /// <summary>The traffic system's root, switched on at set-up.</summary>
        public GameObject? All_Traffic;

        /// <summary>Additional traffic, only on devices with more than 4095 MB.</summary>
        public GameObject? Traffic_Cover;

        /// <summary>Per level: pedestrians along the route.</summary>
        public List<GameObject> Van_People = new();

        /// <summary>The traffic cars: off while the van stands at a stop.</summary>
        public GameObject? Traffic;
    }

    /// <summary>Cut-scene sets, van poses, checkpoints, camera and control objects.</summary>
    public sealed class Screen_Scenes_Checkpoint_Positions_UI
    {
        public GameObject? Black_Screen;
        public List<GameObject> First_Scene = new();
        public GameObject? RC_Control;
        public List<GameObject> First_Position = new();
        public GameObject? Engine_Startup;
        public List<GameObject> First_Checkpoint = new();
        public GameObject? RC_Camera_Cover;
        public List<GameObject> Second_Scene = new();
        public GameObject? RC_Camera;
        public List<GameObject> Second_Position = new();
        public GameObject? Van_All_Level;
        public List<GameObject> Second_Checkpoint = new();
        public GameObject? Skip;
        public List<GameObject> Third_Scene = new();
        public GameObject? Van_Sound;
        public List<GameObject> Third_Position = new();
    }

    /// <summary>The van radio and its buttons, and the coin label of the complete panel.</summary>
    public sealed class Music_System_Change
    {
        public Text? Total_Reward;
        public GameObject? Game_M_On;
        public GameObject? Game_M_Off;
        public GameObject? Panel_M_On;
        public GameObject? Panel_M_Off;
        public AudioSource? Music_System;
    }

    /// <summary>
    /// Passenger sets of the stops: the waiting passengers per level, then for vehicles 1 to 4 a group of the van
    /// (not read), its seated passengers, its boarding scene and its alighting scene, each per level.
    /// </summary>
    public sealed class Van_Idle_Sit_Middle_End
    {
        public List<GameObject> Idle_People = new();

        public GameObject? Player_1;
        public List<GameObject> Van_1_Sit = new();
        public List<GameObject> Middle_Car_1 = new();
        public List<GameObject> End_Car_1 = new();

        public GameObject? Player_2;
        public List<GameObject> Van_2_Sit = new();
        public List<GameObject> Middle_Car_2 = new();
        public List<GameObject> End_Car_2 = new();

        public GameObject? Player_3;
        public List<GameObject> Van_3_Sit = new();
        public List<GameObject> Middle_Car_3 = new();
        public List<GameObject> End_Car_3 = new();

        public GameObject? Player_4;
        public List<GameObject> Van_4_Sit = new();
        public List<GameObject> Middle_Car_4 = new();
        public List<GameObject> End_Car_4 = new();
    }

    /// <summary>State of the dashboard buttons.</summary>
    public sealed class Music_Indicator_Headlight_Warning_Change
    {
        public int Drive_clickCount;
        public List<Sprite> DB_Sprites = new();
        public Button? Drive_B;
        public Button? Light_Button;
        public int Headlight_clickCount;
        public List<Sprite> Light_Button_Sprites = new();
        public Button? Left_I;
        public int Left_Indicator_clickCount;
        public List<Sprite> Indicator_Left = new();
        public Button? Right_I;
        public int Right_Indicator_clickCount;
        public List<Sprite> Indicator_Right = new();
        public Button? Reverse_B;
        public int Reverse_clickCount;
        public List<Sprite> RB_Sprites = new();
    }

    /// <summary>The watch-to-unlock button.</summary>
    public sealed class Hide_Buttons
    {
        public GameObject? Watch_To_Unlock;
    }

    /// <summary>The event logger: "Event Logged: " + name, then an analytics event of that name.</summary>
    public static class Game_Events
    {
        public static void LogEvent(string eventName) => GameEventLog.LogEvent(eventName);
    }

    // ---- the controller's scene references, as each map declares them -----------------------------------------

    internal abstract Ads_System Ads { get; }

    internal abstract List<GameObject> MiddleParking { get; }

    internal abstract List<GameObject> EndParking { get; }

    internal abstract IMinimapRoute? Route { get; }

    internal abstract Level_UI Ui { get; }

    internal abstract Traffic_People People { get; }

    internal abstract List<AudioSource> PowerSounds { get; }

    internal abstract Screen_Scenes_Checkpoint_Positions_UI Scenes { get; }

    internal abstract List<Animator> Wipers { get; }

    internal abstract Music_System_Change Radio { get; }

    internal abstract Van_Idle_Sit_Middle_End Passengers { get; }

    internal abstract List<Animator> Doors { get; }

    internal abstract Music_Indicator_Headlight_Warning_Change Dash { get; }

    internal abstract Hide_Buttons Hidden { get; }

    internal abstract Internet_Check? Gate { get; }

    internal abstract GameObject? FastButton { get; }

    // ---- where the maps differ ---------------------------------------------------------------------------------

    /// <summary>The 0-based level being played (the city's or the snow's selection value).</summary>
    internal abstract int LevelIndex { get; set; }

    /// <summary>"MmCityLevel" or "MmSnowLevel": the start of every event name of the level.</summary>
    internal abstract string EventPrefix { get; }

    /// <summary>"City_Mode" or "Snow_Mode": the saved key prefix of a completed level.</summary>
    internal abstract string CompletedKeyPrefix { get; }

    /// <summary>The level's pedestrians show only on devices with more memory than this, in MB.</summary>
    internal abstract int PedestrianMemoryMb { get; }

    /// <summary>The lighting the end scene of the current level gets (the last level ends at night).</summary>
    internal abstract void EndSceneLighting();

    /// <summary>Whether the stop cut-scene hides the skip button after its wait.</summary>
    internal virtual bool StopSceneHidesSkip => true;

    /// <summary>Whether <see cref="Skip"/> hides the advert notice and the fast-forward button.</summary>
    internal virtual bool SkipHidesAdNotice => true;

    /// <summary>Whether pause and resume apply their banner layout first (else last).</summary>
    internal virtual bool PauseBannersFirst => true;

    /// <summary>Whether leaving for the menu applies the top-banner layout.</summary>
    internal virtual bool HomeShowsTopBanners => true;

    // ---- small shared steps ------------------------------------------------------------------------------------

    /// <summary>"MmCityLevel3Pause" and the like: prefix, 1-based level number, suffix.</summary>
    internal string LevelEvent(string suffix) => EventPrefix + (LevelIndex + 1).ToString(CultureInfo.InvariantCulture) + suffix;

    /// <summary>The van being played.</summary>
    internal GameObject CurrentVan => Ui.Player[Van_Main.Van_Chose];

    internal Rigidbody? VanBody => CurrentVan.GetComponent<Rigidbody>();

    internal IVehicleController? VanKit => CurrentVan.GetComponent<IVehicleController>();

    internal Camera? GameplayCamera => Scenes.RC_Camera?.GetComponent<Camera>();

    internal IChaseCamera? ChaseCamera => Scenes.RC_Camera_Cover?.GetComponent<IChaseCamera>();

    internal static bool AdsOn => AdsRemoteCheck.Overall_Ads == 1;

    internal static void SetActive(GameObject? obj, bool active) => obj?.SetActive(active);

    internal static void SetChaseCamera(IChaseCamera? chase, float distance, float height)
    {
        if (chase is null)
        {
            return;
        }

        chase.TPDistance = distance;
        chase.TPHeight = height;
    }

    internal void EnableGameplayCamera(bool enabled)
    {
        var cam = GameplayCamera;
        if (cam is not null)
        {
            cam.Enabled = enabled;
        }
    }

    /// <summary>The level's pedestrians by the device's memory.</summary>
    internal void PedestriansByMemory() => People.Van_People[LevelIndex].SetActive(SystemInfo.SystemMemorySize > PedestrianMemoryMb);

    internal static void PlaceAt(GameObject van, GameObject pose)
    {
        van.Transform.Position = pose.Transform.Position;
        van.Transform.Rotation = pose.Transform.Rotation;
    }

    internal static void AddCoins(int amount) => Prefs.SetInt("Bus_Coins", Prefs.GetInt("Bus_Coins") + amount);

    internal static void SetRadioVolume(AudioSource? radio, float volume)
    {
        if (radio is not null)
        {
            radio.Volume = volume;
        }
    }

    /// <summary>Banners while a panel or cut-scene covers the road (the caller has checked the overall switch).</summary>
    internal static void TopBannerLayout()
    {
        var ads = AdsController.Instance;
        if (AdsRemoteCheck.GpTopAdoptiveBanner == 1)
        {
            ads?.ShowBannerAd_Admob(3);
            return;
        }

        if (AdsRemoteCheck.GpTopLeftBanner == 1)
        {
            ads?.ShowBannerAd_Admob(0);
        }
        else
        {
            ads?.HideBannerAd_Admob(0);
        }

        if (AdsRemoteCheck.GpTopRightBanner == 1)
        {
            ads?.ShowBannerAd_Admob(1);
        }
        else
        {
            ads?.HideBannerAd_Admob(1);
        }
    }

    /// <summary>
    /// Banners when driving resumes (the caller has checked the overall switch). The town's engine start uses its own
    /// variant (<paramref name="cityEngineStart"/>): there the inside banner counts only without the adaptive banner,
    /// and with its switch off slot 4 is hidden instead of slot 1.
    /// </summary>
    internal static void DrivingBannerLayout(bool cityEngineStart = false)
    {
        var ads = AdsController.Instance;
        if (AdsRemoteCheck.GpTopAdoptiveBanner == 1)
        {
            ads?.HideBannerAd_Admob(3);
            if (cityEngineStart)
            {
                return;
            }
        }
        else
        {
            ads?.HideBannerAd_Admob(0);
            ads?.HideBannerAd_Admob(1);
        }

        if (AdsRemoteCheck.GPInsideRBanner == 1)
        {
            ads?.ShowBannerAd_Admob(1);
        }
        else
        {
            ads?.HideBannerAd_Admob(cityEngineStart ? 4 : 1);
        }
    }

    /// <summary>
    /// The loading screen, 2 seconds, the interstitial, then <paramref name="after"/> seconds more; the loading screen
    /// goes away afterwards only when <paramref name="hideAfter"/>.
    /// </summary>
    internal IEnumerator InterstitialWithLoading(float after, bool hideAfter)
    {
        SetActive(Ads.Smart_Loading, true);
        yield return new WaitForSeconds(2f);
        AdsController.Instance?.ShowInterstitialAd_Admob(0);
        yield return new WaitForSeconds(after);
        if (hideAfter)
        {
            SetActive(Ads.Smart_Loading, false);
        }
    }
}
