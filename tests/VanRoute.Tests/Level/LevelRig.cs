using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Tests.Level;

/// <summary>The kit's controller as the level logic sees it, without driving.</summary>
public sealed class KitDouble : Component, IVehicleController
{
    public float MaxEngineTorque { get; set; } = 1000f;

    public float MaxEngineSoundVolume { get; set; } = 1f;

    public bool CanControl { get; set; } = true;

    public bool EngineRunning => true;

    public bool Reverse { get; set; }

    public bool HeadlightsOn { get; set; }

    public float SpeedKmh => 0f;

    public Rigidbody Body => GameObject.GetComponent<Rigidbody>()!;

    public void StartEngine()
    {
    }

    public void KillEngine()
    {
    }

    public void Halt()
    {
    }
}

public sealed class ChaseDouble : Component, IChaseCamera
{
    public float TPDistance { get; set; }

    public float TPHeight { get; set; }

    public Transform? Target { get; set; }
}

public sealed class RouteDouble : IMinimapRoute
{
    public Transform? Destination { get; set; }
}

/// <summary>An ad network manager that records what the facade asked of it and can grant rewards.</summary>
public sealed class RecordingAdmob : AdmobManager
{
    public RecordingAdmob()
    {
        for (var i = 0; i < 5; i++)
        {
            _BannerAdUnit.Add(new _bannerAd());
        }

        _RewardedInterstitalAdUnit.Add(new _RewardedInterstitalAd());
    }

    public List<string> Calls { get; } = new();

    public bool RewardedReady { get; set; }

    public bool GrantReward { get; set; } = true;

    /// <summary>Records only: no network start-up, no preload.</summary>
    protected override void Start()
    {
    }

    public override void Show_BannerAd(int index) => Calls.Add("show" + index);

    public override void Hide_BannerAd(int index) => Calls.Add("hide" + index);

    public override void ShowInterstitialAd(int index) => Calls.Add("interstitial");

    public override bool IsRewardedInterstitialLoaded(int index) => RewardedReady;

    public override void ShowRewardedInterstitalAd(int index, Action? reward, Action? failed)
    {
        Calls.Add("rewarded");
        if (GrantReward)
        {
            reward?.Invoke();
        }
    }

    public override void RequestAndLoadRewarded_InterstitalAd(int index) => Calls.Add("loadRewarded");
}


/// <summary>
/// A small level scene with every object the city controller reaches: five levels of markers laid out along the
/// Z axis (start, three checkpoints, middle stop, three checkpoints, end stop), five vans, the panels and buttons,
/// the weather objects and the gate. No city, no traffic cars: only what the level logic switches.
/// </summary>
public sealed class LevelRig
{
    public const int Levels = 5;
    public const int Vans = 5;

    /// <summary>The level controller: the town's, or the snow's when the rig was built for the snow map.</summary>
    public Level_Flow Flow { get; private set; } = null!;

    public Van_GamePlay Game => (Van_GamePlay)Flow;

    public Snow_Game Snow => (Snow_Game)Flow;

    public RouteDouble Route { get; } = new();

    public Internet_Check Gate { get; private set; } = null!;

    public RecordingAdmob? Admob { get; private set; }

    public CountingStore Store { get; } = new();

    public List<Van_Player> Handlers { get; } = new();

    public List<Snow_Jet_Player> SnowHandlers { get; } = new();

    public List<List<Van_Checkpoint>> FirstChain { get; } = new();

    public List<List<Van_Checkpoint>> SecondChain { get; } = new();

    public List<GameObject> MidVolumes { get; } = new();

    public List<GameObject> FinishVolumes { get; } = new();

    public GameObject RestartVolume { get; private set; } = null!;

    public Sprite[] Pictures { get; } = Enumerable.Range(0, 4).Select(i => new Sprite("p" + i, 2, 2)).ToArray();

    public World World { get; }

    public LevelRig(World world) => World = world;

    private bool _withAds;
    private bool _snow;
    private int _lightListLength;
    private int _indicatorListLength;

    /// <summary>
    /// Registers the rig as the "Gameplay" scene (build index 3, with an empty menu at 2) and loads it, with the ad
    /// facade (recording manager, persistent) when <paramref name="withAds"/>.
    /// </summary>
    public LevelRig Build(bool withAds = true, int lightListLength = 3, int indicatorListLength = 2, bool snow = false)
    {
        Prefs.Store = Store;
        _withAds = withAds;
        _snow = snow;
        _lightListLength = lightListLength;
        _indicatorListLength = indicatorListLength;
        SceneManager.Register(2, "MainMenu", _ => { });
        var index = snow ? 4 : 3;
        SceneManager.Register(index, snow ? "Snow_Gameplay" : "Gameplay", _ => Populate());
        World.LoadSceneNow(index);
        return this;
    }

    private void Populate()
    {
        Handlers.Clear();
        SnowHandlers.Clear();
        FirstChain.Clear();
        SecondChain.Clear();
        MidVolumes.Clear();
        FinishVolumes.Clear();
        var lightListLength = _lightListLength;
        var indicatorListLength = _indicatorListLength;
        {
            if (_withAds && Admob is null)
            {
                var adsObj = new GameObject("Ads");
                var facade = adsObj.AddComponent<AdsController>();
                Admob = adsObj.AddComponent<RecordingAdmob>();
                facade._admobManager = Admob;
            }

            var gameObj = new GameObject("GameManager");
            var city = _snow ? null : gameObj.AddComponent<Van_GamePlay>();
            var snow = _snow ? gameObj.AddComponent<Snow_Game>() : null;
            Level_Flow g = city is null ? snow! : city;
            Flow = g;
            if (city is not null)
            {
                city.Rout = Route;
            }
            else
            {
                snow!.Rout = Route;
            }

            GameObject Obj(string name, bool active = false, Transform? parent = null)
            {
                var o = new GameObject(name, parent);
                o.SetActive(active);
                return o;
            }

            Button Btn(string name, bool active = true)
            {
                var o = new GameObject(name);
                o.AddComponent<UIRect>();
                var img = o.AddComponent<Image>();
                var b = o.AddComponent<Button>();
                b.TargetGraphic = img;
                o.SetActive(active);
                return b;
            }

            AudioSource Sound(string name)
            {
                var s = new GameObject(name).AddComponent<AudioSource>();
                s.Clip = new AudioClip(name, new float[100], 1000);
                return s;
            }

            g.Ads.Ads_Start_Number = Obj("AdsStart");
            g.Ads.Smart_Loading = Obj("SmartLoading");
            g.Ads.Level_Number = new GameObject("LevelNumber").AddComponent<Text>();

            var s = g.Scenes;
            s.Black_Screen = Obj("Black");
            s.RC_Control = Obj("RC_Control");
            s.Engine_Startup = Obj("EngineStartup");
            s.Skip = Obj("Skip");
            s.Van_All_Level = Obj("VanAllLevel");
            s.Van_Sound = Obj("VanSound");
            s.RC_Camera_Cover = Obj("RC_Camera_Cover", active: true);
            s.RC_Camera_Cover.AddComponent<ChaseDouble>();
            s.RC_Camera = Obj("RC_Camera", active: true, s.RC_Camera_Cover.Transform);
            s.RC_Camera.AddComponent<Camera>();

            var tp = g.People;
            tp.All_Traffic = Obj("AllTraffic");
            tp.Traffic = Obj("Traffic", active: true, tp.All_Traffic.Transform);
            tp.Traffic_Cover = Obj("TrafficCover", active: false, tp.All_Traffic.Transform);

            for (var i = 0; i < 4; i++)
            {
                g.Ui.UI_Panel.Add(Obj("Panel" + i));
            }

            g.Ui.UI_Button.Add(Btn("Belt"));
            g.Ui.UI_Button.Add(Btn("BeltOn", active: false));
            g.Ui.UI_Button.Add(Btn("WiperOff"));
            g.Ui.UI_Button.Add(Btn("WiperOn", active: false));

            g.PowerSounds.Add(Sound("Ambience"));
            g.PowerSounds.Add(Sound("PowerUp"));
            g.PowerSounds.Add(Sound("BeltClick"));
            g.Radio.Music_System = Sound("Radio");
            g.Radio.Music_System.Enabled = false;
            g.Radio.Total_Reward = new GameObject("Total").AddComponent<Text>();
            g.Radio.Game_M_On = Obj("GameMOn");
            g.Radio.Game_M_Off = Obj("GameMOff", active: true);
            g.Radio.Panel_M_On = Obj("PanelMOn");
            g.Radio.Panel_M_Off = Obj("PanelMOff", active: true);

            var gateObj = new GameObject("Gate");
            Gate = gateObj.AddComponent<Internet_Check>();
            Gate.No_Internet_Panel = Obj("NoInternet");
            Gate.Ad_Not_Available_Panel = Obj("AdNotAvailable");
            if (city is not null)
            {
                var ws = city.WS;
                ws.Env = Obj("Env");
                ws.Rain_Set = Obj("Rain");
                ws.Strom_Set = Obj("StromSet");
                ws.Env_Light = new GameObject("Sun").AddComponent<Light>();
                ws.World_Material_Sunny = new SkyMaterial("Sunny", Color.White, Color.White);
                ws.World_Material_Rain = new SkyMaterial("Rain", Color.Gray, Color.Gray);
                ws.World_Material_Night = new SkyMaterial("Night", Color.Black, Color.Black);
                ws.World_Material_Strom = new SkyMaterial("Strom", Color.Gray, Color.Black);
                ws.Sun_Road_T = Obj("SunRoad", active: true);
                ws.Rain_Road_T = Obj("RainRoad");
                ws.Night_Road_T = Obj("NightRoad");
                city.SS.Main_Light = new GameObject("StormLight").AddComponent<Light>();
                city.SS.Main_Light.Enabled = false;
                city.fastbtn = Obj("Fast");
                Gate.Game_G = city;
                city.IC = Gate;
            }
            else
            {
                var ws = snow!.WS;
                ws.Main_Environment = Obj("SnowEnv");
                ws.Snow_Set = Obj("Snowfall");
                ws.Env_Light = new GameObject("Sun").AddComponent<Light>();
                ws.World_Material_Snow = new SkyMaterial("Snow", Color.White, Color.Gray);
                ws.World_Material_Night = new SkyMaterial("Night", Color.Black, Color.Black);
                ws.Snow_Road_T = Obj("SnowRoad");
                snow.TP.People = Obj("MorePeople");
                snow.Fastbtn = Obj("Fast");
                Gate.Game_S = snow;
                snow.IC = Gate;
            }

            g.Hidden.Watch_To_Unlock = Btn("Watch").GameObject;

            var d = g.Dash;
            d.Drive_B = Btn("Drive");
            d.Reverse_B = Btn("Reverse");
            d.Light_Button = Btn("Light");
            d.Left_I = Btn("Left");
            d.Right_I = Btn("Right");
            d.DB_Sprites.AddRange(Pictures[..2]);
            d.RB_Sprites.AddRange(Pictures[2..4]);
            d.Light_Button_Sprites.AddRange(Pictures[..lightListLength]);
            d.Indicator_Left.AddRange(Pictures[..indicatorListLength]);
            d.Indicator_Right.AddRange(Pictures[..indicatorListLength]);

            var doorPanel = Obj("DoorPanel");
            var midDoor = Obj("MidDoor", active: true, doorPanel.Transform);
            var endDoor = Obj("EndDoor", active: true, doorPanel.Transform);
            midDoor.SetActive(false);
            endDoor.SetActive(false);

            for (var v = 0; v < Vans; v++)
            {
                var van = Obj("Van" + v);
                van.Tag = "Player";
                var body = van.AddComponent<Rigidbody>();
                body.LinearDamping = 0.05f;
                van.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 4f);
                van.AddComponent<KitDouble>();
                var door = van.AddComponent<Animator>();
                if (city is not null)
                {
                    var handler = van.AddComponent<Van_Player>();
                    handler.FHNS = city;
                    handler.Door = door;
                    handler.Main_Door_Panel = doorPanel;
                    handler.Middel_Door = midDoor;
                    handler.End_Door = endDoor;
                    Handlers.Add(handler);
                }
                else
                {
                    var handler = van.AddComponent<Snow_Jet_Player>();
                    handler.FHNS = snow;
                    handler.Door = door;
                    handler.Main_Door_Panel = doorPanel;
                    handler.Middel_Door = midDoor;
                    handler.End_Door = endDoor;
                    SnowHandlers.Add(handler);
                }

                g.Ui.Player.Add(van);
                g.Doors.Add(door);
                g.Wipers.Add(new GameObject("Wiper" + v).AddComponent<Animator>());
            }

            var sound = Sound("Chime");
            var isme = g.Passengers;
            for (var l = 0; l < Levels; l++)
            {
                // Each level's markers sit on their own line, 1000 m apart.
                var x = l * 1000f;
                GameObject Pose(string name, float z)
                {
                    var p = Obj(name + l, active: true);
                    p.Transform.Position = new Vector3(x, 0f, z);
                    return p;
                }

                g.Ui.Levels.Add(Obj("Level" + l));
                g.Ui.Telling_Instruction.Add(Obj("Tell" + l));
                s.First_Scene.Add(Obj("FirstScene" + l));
                s.Second_Scene.Add(Obj("SecondScene" + l));
                s.Third_Scene.Add(Obj("ThirdScene" + l));
                s.First_Position.Add(Pose("Start", 0f));
                s.Second_Position.Add(Pose("MidPose", 200f));
                s.Third_Position.Add(Pose("EndPose", 400f));
                g.MiddleParking.Add(Pose("MidPark", 205f));
                g.EndParking.Add(Pose("EndPark", 405f));
                tp.Van_People.Add(Obj("People" + l));
                isme.Idle_People.Add(Obj("Idle" + l, active: true));
                foreach (var list in new[] { isme.Van_1_Sit, isme.Van_2_Sit, isme.Van_3_Sit, isme.Van_4_Sit, isme.Middle_Car_1, isme.Middle_Car_2, isme.Middle_Car_3, isme.Middle_Car_4, isme.End_Car_1, isme.End_Car_2, isme.End_Car_3, isme.End_Car_4 })
                {
                    list.Add(Obj("Passengers" + l));
                }

                (GameObject Root, List<Van_Checkpoint> Chain, GameObject Stop) Leg(string name, float z0, string stopTag)
                {
                    var root = Obj(name + l);
                    var chain = new List<Van_Checkpoint>();
                    GameObject? previous = null;
                    for (var c = 0; c < 3; c++)
                    {
                        var cp = Obj(name + l + "_cp" + c, active: c == 0, root.Transform);
                        cp.Tag = "Checkpoint";
                        cp.Transform.Position = new Vector3(x, 0f, z0 + (50f * (c + 1)));
                        var box = cp.AddComponent<BoxCollider>();
                        box.IsTrigger = true;
                        box.Size = new Vector3(8f, 4f, 2f);
                        var vc = cp.AddComponent<Van_Checkpoint>();
                        vc.Checkpoint = cp;
                        vc.Checkpoint_Sound = sound;
                        chain.Add(vc);
                        if (previous is not null)
                        {
                            previous.GetComponent<Van_Checkpoint>()!.Next_Point = cp;
                        }

                        previous = cp;
                    }

                    var stop = Obj(name + l + "_stop", active: true, root.Transform);
                    stop.Tag = stopTag;
                    stop.Transform.Position = new Vector3(x, 0f, z0 + 195f);
                    var sb = stop.AddComponent<BoxCollider>();
                    sb.IsTrigger = true;
                    sb.Size = new Vector3(8f, 4f, 4f);
                    chain[^1].Next_Point = null;
                    return (root, chain, stop);
                }

                var first = Leg("First", 0f, "Mid");
                s.First_Checkpoint.Add(first.Root);
                FirstChain.Add(first.Chain);
                MidVolumes.Add(first.Stop);
                var second = Leg("Second", 200f, "Finish");
                s.Second_Checkpoint.Add(second.Root);
                SecondChain.Add(second.Chain);
                FinishVolumes.Add(second.Stop);
            }

            RestartVolume = Obj("Edge", active: true);
            RestartVolume.Tag = "Restart";
            RestartVolume.Transform.Position = new Vector3(-500f, 0f, 0f);
            var rb = RestartVolume.AddComponent<BoxCollider>();
            rb.IsTrigger = true;
            rb.Size = new Vector3(8f, 4f, 8f);
        }
    }

    public GameObject Van => Flow.Ui.Player[Van_Main.Van_Chose];

    public Rigidbody Body => Van.GetComponent<Rigidbody>()!;

    public KitDouble Kit => Van.GetComponent<KitDouble>()!;

    public ChaseDouble Chase => Flow.Scenes.RC_Camera_Cover!.GetComponent<ChaseDouble>()!;

    public Camera Camera => Flow.Scenes.RC_Camera!.GetComponent<Camera>()!;

    public List<GameObject> Panels => Flow.Ui.UI_Panel;

    public int Coins => Prefs.GetInt("Bus_Coins");

    /// <summary>Puts the van on a volume and runs a frame so that physics reports the contact.</summary>
    public void DriveInto(GameObject volume)
    {
        Van.Transform.Position = volume.Transform.Position;
        World.Step(1f / 60f);
    }

    /// <summary>Frames until <paramref name="condition"/> holds; the frame count it took.</summary>
    public int FramesUntil(Func<bool> condition, int max = 60 * 120)
    {
        for (var i = 0; i < max; i++)
        {
            if (condition())
            {
                return i;
            }

            World.Step(1f / 60f);
        }

        throw new Xunit.Sdk.XunitException("Condition not met in " + max + " frames.");
    }

    /// <summary>Seconds of game time until the condition holds.</summary>
    public float SecondsUntil(Func<bool> condition, int max = 60 * 120)
    {
        var t0 = Time.GameTime;
        FramesUntil(condition, max);
        return Time.GameTime - t0;
    }

    /// <summary>Every placement switch on (the overall switch included).</summary>
    public static void AllAdsOn()
    {
        foreach (var f in typeof(AdsRemoteCheck).GetFields().Where(f => f.IsStatic && !f.IsLiteral && !f.IsInitOnly && f.FieldType == typeof(int)))
        {
            f.SetValue(null, 1);
        }
    }
}
