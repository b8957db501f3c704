using System.Collections;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// The loading and intro scene's controller: a splash for 4 seconds, then the 27-second intro the player can skip
/// (through an advert when one is due), then the player-profile panel. When the profile is done it loads the main
/// menu. With <see cref="Real_Main_Menu"/> it is the plain loader that goes straight to the main menu. It also
/// places the splash banners once the ad facade is up.
/// </summary>
public class Van_Loading : Behaviour
{
    /// <summary>The profile controller: its intro root and menu camera, and through its back reference this controller's background.</summary>
    public Van_Profile_Create? Stage;

    /// <summary>The scene start runs the splash and the intro.</summary>
    public bool MainMenu;

    /// <summary>The splash picture.</summary>
    public GameObject? Splash;

    /// <summary>The profile panel root.</summary>
    public GameObject? Pofile;

    /// <summary>The loading screen.</summary>
    public GameObject? Loading;

    /// <summary>The intro's skip button.</summary>
    public GameObject? IN_Skip;

    /// <summary>The scene start goes straight to the main menu.</summary>
    public bool Real_Main_Menu;

    /// <summary>A skip is in progress.</summary>
    public bool isSkipping;

    /// <summary>Seconds the intro plays before the profile.</summary>
    public const float IntroSeconds = 27f;

    private static readonly WaitForSeconds FourSeconds = new(4f);
    private static readonly WaitForSeconds TwoSeconds = new(2f);
    private static readonly WaitForSeconds OneAndHalf = new(1.5f);
    private static readonly WaitForSeconds OneSecond = new(1f);

    private Coroutine? _introRoutine;

    /// <summary>The running intro sequence, if any.</summary>
    public Coroutine? IntroRoutine => _introRoutine;

    protected override void Start()
    {
        Screen.SleepTimeout = Screen.NeverSleep;
        if (MainMenu)
        {
            Splash_Plot();
        }

        if (Real_Main_Menu)
        {
            Main_Menu();
        }

        ShowBannersWithDelay();
    }

    // ---- splash and intro --------------------------------------------------------------------------------------

    public void Splash_Plot() => StartCoroutine(SplashSequence());

    private IEnumerator SplashSequence()
    {
        Splash?.SetActive(true);
        yield return FourSeconds;
        Splash?.SetActive(false);
        Stage?.Intro?.SetActive(true);
        MenuLook(false);
        _introRoutine = StartCoroutine(Intro_Scene());
    }

    private IEnumerator Intro_Scene()
    {
        yield return TwoSeconds;
        if (!isSkipping)
        {
            IN_Skip?.SetActive(true);
        }

        var played = 0f;
        while (played < IntroSeconds)
        {
            if (isSkipping)
            {
                yield break;
            }

            yield return null;
            played += Time.DeltaTime;
        }

        if (isSkipping)
        {
            yield break;
        }

        _introRoutine = null;
        IntroOff();
        IN_Skip?.SetActive(false);
        Loading?.SetActive(true);
        yield return OneAndHalf;
        if (AdsRemoteCheck.Overall_Ads == 1 && AdsRemoteCheck.Ad_4_IntroSkip == 1)
        {
            AdsController.Instance?.ShowInterstitialAd_Admob(0);
        }

        yield return OneSecond;
        Loading?.SetActive(false);
        MenuLook(true);
        Pofile?.SetActive(true);
    }

    // ---- skips -------------------------------------------------------------------------------------------------

    /// <summary>The skip button (through the connectivity gate): skip, through an advert when one is due.</summary>
    public void Master_Skip()
    {
        if (isSkipping)
        {
            return;
        }

        isSkipping = true;
        StopIntro();
        StartCoroutine(SkipSequence());
    }

    private IEnumerator SkipSequence()
    {
        IN_Skip?.SetActive(false);
        if (AdsRemoteCheck.Overall_Ads == 1 && AdsRemoteCheck.Ad_3_SplashIntroSkip == 1)
        {
            Loading?.SetActive(true);
            yield return OneAndHalf;
            AdsController.Instance?.ShowInterstitialAd_Admob(0);
            yield return OneSecond;
            IntroOff();
            IN_Skip?.SetActive(false);
            MenuLook(true);
            Loading?.SetActive(false);
        }
        else
        {
            IntroOff();
            IN_Skip?.SetActive(false);
            MenuLook(true);
        }

        Pofile?.SetActive(true);
        isSkipping = false;
    }

    /// <summary>Skips at once, without an advert.</summary>
    public void Intro_Skip()
    {
        StopIntro();
        IntroOff();
        IN_Skip?.SetActive(false);
        MenuLook(true);
        Pofile?.SetActive(true);
    }

    private void StopIntro()
    {
        if (_introRoutine is not null)
        {
            StopCoroutine(_introRoutine);
            _introRoutine = null;
        }
    }

    // ---- main menu ---------------------------------------------------------------------------------------------

    /// <summary>Leaves for the main menu one second after hiding the profile panel.</summary>
    public void Main_Menu() => StartCoroutine(MainMenuSequence());

    private IEnumerator MainMenuSequence()
    {
        Pofile?.SetActive(false);
        yield return OneSecond;
        SceneManager.LoadScene(2);
    }

    // ---- banners -----------------------------------------------------------------------------------------------

    public void ShowBannersWithDelay() => StartCoroutine(BannerSequence());

    private static IEnumerator BannerSequence()
    {
        var waited = 0f;
        while (AdsController.Instance is null && waited < 5f)
        {
            yield return null;
            waited += Time.DeltaTime;
        }

        if (AdsController.Instance is null)
        {
            Log.Error("AdsController not found!");
            yield break;
        }

        yield return TwoSeconds;
        try
        {
            PlaceBanners();
        }
        catch (Exception ex)
        {
            Log.Error("Error showing banners: " + ex.Message);
        }
    }

    private static void PlaceBanners()
    {
        if (AdsRemoteCheck.Overall_Ads != 1)
        {
            AdsController.Instance?.HideAllBanners_Admob();
            return;
        }

        if (AdsRemoteCheck.SplashTopAdoptiveBanner == 1)
        {
            AdsController.Instance?.ShowBannerAd_Admob(3);
            return;
        }

        if (AdsRemoteCheck.SplashTopRightBanner == 1)
        {
            AdsController.Instance?.ShowBannerAd_Admob(1);
        }
        else
        {
            AdsController.Instance?.HideBannerAd_Admob(1);
        }

        if (AdsRemoteCheck.SplashTopLeftBanner == 1)
        {
            AdsController.Instance?.ShowBannerAd_Admob(0);
        }
        else
        {
            AdsController.Instance?.HideBannerAd_Admob(0);
        }
    }

    // ---- looks -------------------------------------------------------------------------------------------------

    private void IntroOff() => Stage?.Intro?.SetActive(false);

    /// <summary>The menu look: the menu camera, its music and this object's background picture, on or off.</summary>
    private void MenuLook(bool on)
    {
        var cameraObj = Stage?.Main_Camera;
        if (cameraObj is not null)
        {
            if (cameraObj.GetComponent<Camera>() is { } camera)
            {
                camera.Enabled = on;
            }

            if (cameraObj.GetComponent<AudioSource>() is { } music)
            {
                if (on)
                {
                    music.Play();
                }
                else
                {
                    music.Stop();
                }
            }
        }

        if (GetComponent<Image>() is { } background)
        {
            background.Enabled = on;
        }
    }
}
