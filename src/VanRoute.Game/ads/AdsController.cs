using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>Ad networks the facade can try, in priority order.</summary>
public enum AdNetwork
{
    AdMob = 0,
}

/// <summary>
/// The ad facade: the single object through which the game asks for ads. It lives on a persistent scene object,
/// forwards its AdMob family to the ad network manager, runs the loading overlay's countdowns, and hides the banners
/// while a full-screen ad is up. Without a manager every AdMob request does nothing.
/// </summary>
public partial class AdsController : Behaviour
{
    /// <summary>The loading overlay in front of a full-screen ad, and its options.</summary>
    public sealed class _loadingAdStuff
    {
        /// <summary>Show a filling bar instead of the number of seconds.</summary>
        public bool ShowLoadingBar;

        /// <summary>End the countdown as soon as the ad is ready.</summary>
        public bool ShowWhenLoaded;

        /// <summary>Cover the screen with a backdrop during the countdown.</summary>
        public bool ShowBackground = true;

        /// <summary>Freeze the game during the countdown.</summary>
        public bool PauseTimeScale = true;

        /// <summary>Length of the countdown, seconds.</summary>
        public int _CountdownTime = 3;

        public GameObject? _Timer_Panel;
        public GameObject? _FullScreenBackGround;
        public Text? _CountdownDisplay;
        public GameObject? LoadingType_Integer;
        public GameObject? LoadingType_Bar;
        public ProgressBar? Loading_Bar;

        /// <summary>Black image behind the banner area while a full-screen ad is up.</summary>
        public GameObject? BlackBackgroundImageForBanners;
    }

    /// <summary>The single live facade; empty until its scene object has been created.</summary>
    public static AdsController? Instance;

    /// <summary>Ads run on the network's test units and the consent service's debug settings.</summary>
    public bool TestMode = true;

    /// <summary>The debug gate: the ad and service components write their debug lines only while this is on.</summary>
    public bool DebugMode;

    /// <summary>The manager behind the AdMob operations (scene data).</summary>
    public AdmobManager? _admobManager;

    public bool isAdMobActive;
    public bool isReelAdsActive;
    public bool isMaxActive;

    /// <summary>Order in which the "_All" family tries networks (scene data).</summary>
    public AdNetwork[] adPriority = [AdNetwork.AdMob];

    /// <summary>The loading overlay and its options (scene data).</summary>
    public _loadingAdStuff _LoadingAdStuff = new();

    /// <summary>The overlay options as they were when the facade was created.</summary>
    public bool ShowLoadingBar_Defualt;
    public bool ShowWhenLoaded_Defualt;
    public bool ShowBackground_Defualt;
    public bool PauseTimeScale_Defualt;

    /// <summary>Raised by the manager when it shows an ad of that format (scene wiring).</summary>
    public Action? OnShowInterstitialAd;
    public Action? OnShowRewardedAd;
    public Action? OnShowRewardedInterstitialAd;
    public Action? OnShowAppOpen;

    private Action? _hideBanners;
    private Action? _showBanners;

    /// <summary>True when the debug gate is open: a facade exists and its debug mode is on.</summary>
    public static bool DebugGateOpen => Instance is { IsDestroyed: false, DebugMode: true };

    protected override void Awake()
    {
        if (Instance is null || Instance.IsDestroyed)
        {
            Instance = this;
            if (Transform.Parent is null)
            {
                GameObject.DontDestroyOnLoad(GameObject);
            }
        }
        else if (Instance != this)
        {
            GameObject.Destroy(GameObject);
        }

        if (_admobManager is not null)
        {
            _admobManager._TestMode = TestMode;
        }

        ShowLoadingBar_Defualt = _LoadingAdStuff.ShowLoadingBar;
        ShowWhenLoaded_Defualt = _LoadingAdStuff.ShowWhenLoaded;
        ShowBackground_Defualt = _LoadingAdStuff.ShowBackground;
        PauseTimeScale_Defualt = _LoadingAdStuff.PauseTimeScale;
    }

    protected override void OnEnable()
    {
        if (_admobManager is null)
        {
            return;
        }

        _hideBanners ??= HideActiveBanners_All;
        _showBanners ??= ShowActiveBanners_All;
        _admobManager.FullScreenAd_Shown += _hideBanners;
        _admobManager.FullScreenAd_Closed += _showBanners;
    }

    protected override void OnDisable()
    {
        if (_admobManager is null)
        {
            return;
        }

        _admobManager.FullScreenAd_Shown -= _hideBanners;
        _admobManager.FullScreenAd_Closed -= _showBanners;
    }

    protected override void Start() => _LoadingAdStuff._Timer_Panel?.SetActive(false);

    /// <summary>Debug line "###AdsController### " + message, only while debug mode is on.</summary>
    public void PrintStatus(string message, bool errorLog = false)
    {
        _ = errorLog;
        if (DebugMode)
        {
            Log.Info("###AdsController### " + message);
        }
    }

    /// <summary>Resets the loading-overlay options to the values captured at creation.</summary>
    public void SetDefaultLoadingValues() =>
        SetLoadingValues(ShowLoadingBar_Defualt, ShowWhenLoaded_Defualt, ShowBackground_Defualt, PauseTimeScale_Defualt);

    private void SetLoadingValues(bool showloadingbar, bool showwhenloaded, bool showbackground, bool pausetimescale)
    {
        _LoadingAdStuff.ShowLoadingBar = showloadingbar;
        _LoadingAdStuff.ShowWhenLoaded = showwhenloaded;
        _LoadingAdStuff.ShowBackground = showbackground;
        _LoadingAdStuff.PauseTimeScale = pausetimescale;
    }

    /// <summary>A full-screen ad is coming up: the banner backdrop on, the manager's visible banners hidden.</summary>
    public void HideActiveBanners_All()
    {
        PrintStatus("HideActiveBanners_All CALLED");
        _LoadingAdStuff.BlackBackgroundImageForBanners?.SetActive(true);
        _admobManager?.HideActiveBanners();
    }

    /// <summary>The full-screen ad has gone: the backdrop off, the banners it hid back.</summary>
    public void ShowActiveBanners_All()
    {
        PrintStatus("ShowActiveBanners_All CALLED");
        _LoadingAdStuff.BlackBackgroundImageForBanners?.SetActive(false);
        _admobManager?.ShowActiveBanners();
    }

    /// <summary>Number display or filling bar, as the options say.</summary>
    public void LoadingType()
    {
        var stuff = _LoadingAdStuff;
        if (stuff.ShowLoadingBar)
        {
            stuff.LoadingType_Integer?.SetActive(false);
            stuff.LoadingType_Bar?.SetActive(true);
            StartCoroutine(UpdateLoadingBar());
        }
        else
        {
            stuff.LoadingType_Integer?.SetActive(true);
            stuff.LoadingType_Bar?.SetActive(false);
        }
    }

    public void scenechange() => SceneManager.LoadScene(1);

    /// <summary>Back to a fresh run (tests).</summary>
    internal static void ResetClassState() => Instance = null;
}
