using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Gameplay;
using VanRoute.Scenes.Snow;

namespace VanRoute.Tests.Level;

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
/// A level scene built by the game's own scene builders (the town's "Gameplay" or the mountains' "Snow_Gameplay"),
/// so its wiring is the game's, with handles on the parts the level tests reach: the controller, the gate, the van
/// handlers, the checkpoint chains, the stop and restart volumes. An empty menu stands at build index 2, and the ad
/// facade (with a recording manager, persistent) is there when asked for.
/// </summary>
public sealed class LevelRig
{
    public const int Levels = 5;
    public const int Vans = 5;

    /// <summary>The level controller: the town's, or the snow's when the rig was built for the snow map.</summary>
    public Level_Flow Flow { get; private set; } = null!;

    public Van_GamePlay Game => (Van_GamePlay)Flow;

    public Snow_Game Snow => (Snow_Game)Flow;

    /// <summary>The minimap's route the controller points at the stops.</summary>
    public IMinimapRoute Route => (Flow is Snow_Game s ? s.Rout : Game.Rout)!;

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

    /// <summary>Stand-in pictures for the dashboard's lists, when a test sets their lengths.</summary>
    public Sprite[] Pictures { get; } = Enumerable.Range(0, 4).Select(i => new Sprite("p" + i, 2, 2)).ToArray();

    public World World { get; }

    public LevelRig(World world) => World = world;

    private bool _withAds;
    private int? _lightListLength;
    private int? _indicatorListLength;

    /// <summary>
    /// Registers the real level scene (build index 3 for the town, 4 for the snow) and loads it, with the ad facade
    /// (recording manager, persistent) when <paramref name="withAds"/>. A list length given replaces that dashboard
    /// list with the rig's <see cref="Pictures"/> (drive and reverse then take two each), to try lists the scene
    /// does not build.
    /// </summary>
    public LevelRig Build(bool withAds = true, int? lightListLength = null, int? indicatorListLength = null, bool snow = false)
    {
        Prefs.Store = Store;
        _withAds = withAds;
        _lightListLength = lightListLength;
        _indicatorListLength = indicatorListLength;
        SceneManager.Register(2, "MainMenu", _ => { });
        var index = snow ? 4 : 3;
        SceneManager.Register(index, snow ? "Snow_Gameplay" : "Gameplay", scene =>
        {
            AddAds();
            if (snow)
            {
                SnowGameplayScene.Build(scene);
            }
            else
            {
                GameplayScene.Build(scene);
            }

            Collect();
        });
        World.LoadSceneNow(index);
        return this;
    }

    private void AddAds()
    {
        if (_withAds && Admob is null)
        {
            var adsObj = new GameObject("Ads");
            var facade = adsObj.AddComponent<AdsController>();
            Admob = adsObj.AddComponent<RecordingAdmob>();
            facade._admobManager = Admob;
        }
    }

    /// <summary>Takes the handles from what the scene builder made.</summary>
    private void Collect()
    {
        var o = GameplayScene.Current!;
        var w = o.World;
        Flow = o.Flow;
        Gate = o.Gate!;
        Handlers.Clear();
        SnowHandlers.Clear();
        foreach (var van in w.Player)
        {
            if (van.GetComponent<Van_Player>() is { } city)
            {
                Handlers.Add(city);
            }

            if (van.GetComponent<Snow_Jet_Player>() is { } snowHandler)
            {
                SnowHandlers.Add(snowHandler);
            }
        }

        FirstChain.Clear();
        SecondChain.Clear();
        foreach (var chain in w.First_Checkpoints)
        {
            FirstChain.Add(chain.Select(c => c.Checkpoint.GetComponent<Van_Checkpoint>()!).ToList());
        }

        foreach (var chain in w.Second_Checkpoints)
        {
            SecondChain.Add(chain.Select(c => c.Checkpoint.GetComponent<Van_Checkpoint>()!).ToList());
        }

        MidVolumes.Clear();
        MidVolumes.AddRange(w.Mid_Trigger);
        FinishVolumes.Clear();
        FinishVolumes.AddRange(w.Finish_Trigger);
        RestartVolume = w.Restart_Volumes[0];

        var d = Flow.Dash;
        if (_lightListLength is { } lights)
        {
            Replace(d.DB_Sprites, Pictures[..2]);
            Replace(d.RB_Sprites, Pictures[2..4]);
            Replace(d.Light_Button_Sprites, Pictures[..lights]);
        }

        if (_indicatorListLength is { } indicators)
        {
            Replace(d.Indicator_Left, Pictures[..indicators]);
            Replace(d.Indicator_Right, Pictures[..indicators]);
        }
    }

    private static void Replace(List<Sprite> list, Sprite[] with)
    {
        list.Clear();
        list.AddRange(with);
    }

    public GameObject Van => Flow.Ui.Player[Van_Main.Van_Chose];

    public Rigidbody Body => Van.GetComponent<Rigidbody>()!;

    public IVehicleController Kit => Van.GetComponent<IVehicleController>()!;

    public IChaseCamera Chase => Flow.Scenes.RC_Camera_Cover!.GetComponent<IChaseCamera>()!;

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
