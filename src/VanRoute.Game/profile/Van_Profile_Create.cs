using System.Collections;
using System.Globalization;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// The player-profile flow of the loading scene: policy, avatar, country flag, name, age and gender, then the
/// driving-licence card; accepting the card hands back to the loading controller, which loads the main menu.
/// Panels (<see cref="Profile_Panel"/>): 3 policy, 0 avatar, 1 country, 4 name/age/gender, 2 licence card. Every
/// forward step advances even when its save condition fails; only the write is skipped.
/// </summary>
public class Van_Profile_Create : Behaviour
{
    public const int PolicyPanel = 3;
    public const int AvatarPanel = 0;
    public const int CountryPanel = 1;
    public const int EntryPanel = 4;
    public const int LicencePanel = 2;

    /// <summary>Longest name the entry accepts.</summary>
    public const int NameLimit = 16;

    /// <summary>Youngest and oldest driver the entry calls a valid age.</summary>
    public const int MinAge = 18;
    public const int MaxAge = 99;

    public AudioSource? Button_Sound;
    public AudioSource? Music;

    /// <summary>The intro's root and the scene's menu camera (used by the loading controller).</summary>
    public GameObject? Intro;
    public GameObject? Main_Camera;

    /// <summary>The save button of the entry panels.</summary>
    public GameObject? SaveButton;

    /// <summary>The licence card's texts and pictures.</summary>
    public Text? Driver_Name;
    public Text? Driver_Age;
    public Text? Driver_Gender;
    public Image? Avatar_P;
    public Image? Country_P;

    /// <summary>The licence card's number and issue date.</summary>
    public Text? Licence_Number;
    public Text? Licence_Date;

    /// <summary>What the entry panel says about the name, age and gender typed so far.</summary>
    public Text? Entry_Hint;

    /// <summary>Today's date as the licence prints it, from the device's calendar.</summary>
    public static string Issue_Date_Today => GamePlatform.DeviceClock.Now.ToString("dd MMM yyyy", CultureInfo.InvariantCulture).ToUpperInvariant();

    /// <summary>The configured outside links; the policy page is the settings panel's.</summary>
    public MenuLinks Links = new();

    /// <summary>The loading controller: its loading screen, its profile panel root and its main-menu sequence.</summary>
    public Van_Loading? Van;

    /// <summary>The avatar choices; child 0 of each is its selection highlight.</summary>
    public List<Image> Avatar_Image = new();

    /// <summary>Echo of the stored name and age.</summary>
    public Text? UN;
    public Text? UA;

    /// <summary>The flag choices; child 0 of each is its selection highlight.</summary>
    public List<Image> Country_Image = new();

    /// <summary>The gender toggles; each toggle's object name ("M" or "F") is the stored value.</summary>
    public ToggleGroup? Gender;

    /// <summary>The five panels.</summary>
    public List<GameObject> Profile_Panel = new();

    public InputField? Username;
    public InputField? UserAge;

    /// <summary>Avatar pictures and flags for the licence card, indexed like the choices.</summary>
    public List<Sprite> A_Pic_Set = new();
    public List<Sprite> Coun_Pic_Set = new();

    /// <summary>Previews of the current choice; a choice is "picked" when its preview has a picture.</summary>
    public Image? Character_Represent;
    public Image? Country_Represent;

    public int Character_Index;
    public int Country_Index;

    public GameObject? Previous_Avatar_Child;
    public GameObject? Previous_Country_Child;

    private static readonly WaitForSeconds OneAndHalf = new(1.5f);
    private static readonly WaitForSeconds Half = new(0.5f);
    private static readonly WaitForSeconds AvatarWait = new(2.4f);

    /// <summary>Keys of the licence's own number and issue date, written with the first saved profile.</summary>
    public const string LicenceNumberKey = "Licence_No";
    public const string LicenceDateKey = "Licence_Date";

    protected override void Start() => ShowPanel(PolicyPanel, true);

    // ---- 3 policy ----------------------------------------------------------------------------------------------

    public void Policy_Accept() => StartCoroutine(PolicyAccept());

    private IEnumerator PolicyAccept()
    {
        yield return AdvertStep(AdsRemoteCheck.SPAInterstitial);
        PlaySound();
        ShowPanel(PolicyPanel, false);
        ShowPanel(AvatarPanel, true);
    }

    /// <summary>Opens the privacy policy (the settings panel's link).</summary>
    public void More_Policy()
    {
        PlaySound();
        Application.OpenURL(Links.PrivacyPolicy);
    }

    // ---- 0 avatar, 1 country -----------------------------------------------------------------------------------

    public void Select_Avatar(int index)
    {
        PlaySound();
        Character_Index = index;
        Previous_Avatar_Child = Pick(Avatar_Image, index, Character_Represent, Previous_Avatar_Child);
        SaveButton?.SetActive(true);
    }

    public void Select_Country(int index)
    {
        PlaySound();
        Country_Index = index;
        Previous_Country_Child = Pick(Country_Image, index, Country_Represent, Previous_Country_Child);
        SaveButton?.SetActive(true);
    }

    private static GameObject? Pick(List<Image> choices, int index, Image? preview, GameObject? previous)
    {
        var choice = choices[index];
        if (preview is not null)
        {
            preview.Sprite = choice.Sprite;
        }

        previous?.SetActive(false);
        if (choice.Transform.ChildCount == 0)
        {
            return null;
        }

        var highlight = choice.Transform.GetChild(0).GameObject;
        highlight.SetActive(true);
        return highlight;
    }

    public void Save_Avatar_Pic()
    {
        PlaySound();
        if (AvatarPicked)
        {
            Prefs.SetInt("Avatar_Pic", Character_Index);
            Prefs.Save();
        }

        StartCoroutine(AvatarNext());
    }

    private IEnumerator AvatarNext()
    {
        PlaySound();
        ShowPanel(AvatarPanel, false);
        Van?.Loading?.SetActive(true);
        if (AdsRemoteCheck.Overall_Ads == 1 && AdsRemoteCheck.SPrANextInterstitial == 1)
        {
            yield return OneAndHalf;
            AdsController.Instance?.ShowInterstitialAd_Admob(0);
            yield return Half;
        }
        else
        {
            yield return AvatarWait;
        }

        Van?.Loading?.SetActive(false);
        ShowPanel(CountryPanel, true);
    }

    public void Avatar_PIc_Back()
    {
        PlaySound();
        ShowPanel(CountryPanel, false);
        ShowPanel(AvatarPanel, true);
    }

    public void Save_Country_Name_Pic()
    {
        PlaySound();
        if (CountryPicked)
        {
            Prefs.SetInt("Country_Pic", Country_Index);
            Prefs.Save();
        }

        StartCoroutine(CountryNext());
    }

    private IEnumerator CountryNext()
    {
        PlaySound();
        ShowPanel(CountryPanel, false);
        yield return AdvertStep(AdsRemoteCheck.SPrLNextInterstitial);
        ShowPanel(EntryPanel, true);
        OnInputChanged();
    }

    // ---- 4 name, age, gender -----------------------------------------------------------------------------------

    /// <summary>The name or the age changed (or a gender was chosen): show the save button and what the entry still needs.</summary>
    public void OnInputChanged()
    {
        SaveButton?.SetActive(true);
        if (Entry_Hint is not null)
        {
            var problem = EntryProblem();
            Entry_Hint.Value = problem ?? "Looks good! Press SAVE to print your licence.";
            Entry_Hint.Color = problem is null ? new Color(0.3f, 0.85f, 0.45f) : new Color(1f, 0.62f, 0.3f);
        }
    }

    /// <summary>What a player still has to fix on the entry panel, in words; null when everything is fine.</summary>
    public string? EntryProblem()
    {
        var name = Username?.Value ?? string.Empty;
        var age = UserAge?.Value ?? string.Empty;
        if (name.Length == 0)
        {
            return "Type your name as it goes on the licence.";
        }

        if (string.IsNullOrWhiteSpace(name))
        {
            return "Your name needs letters, not only spaces.";
        }

        if (name.Length > NameLimit)
        {
            return $"Names can be up to {NameLimit} letters long.";
        }

        if (age.Length == 0)
        {
            return "Type your age.";
        }

        if (!int.TryParse(age, NumberStyles.None, CultureInfo.InvariantCulture, out var years))
        {
            return "Your age is a number, like 27.";
        }

        if (years < MinAge || years > MaxAge)
        {
            return $"Drivers are {MinAge} to {MaxAge} years old.";
        }

        if (Gender?.GetFirstActiveToggle() is null)
        {
            return "Choose Male or Female.";
        }

        if (!AvatarPicked)
        {
            return "Go back and pick your photo.";
        }

        return CountryPicked ? null : "Go back and pick your country.";
    }

    /// <summary>Name and age typed, a gender on, an avatar and a flag picked.</summary>
    public bool EntryIsFilled() =>
        !string.IsNullOrEmpty(Username?.Value) && !string.IsNullOrEmpty(UserAge?.Value) &&
        Gender?.GetFirstActiveToggle() is not null && AvatarPicked && CountryPicked;

    /// <summary>A profile is stored.</summary>
    public static bool HasSavedProfile() =>
        Prefs.HasKey("Avatar_Pic") && Prefs.HasKey("Country_Pic") && Prefs.HasKey("UserName") && Prefs.HasKey("Gender");

    public void Country_Panel_Back()
    {
        PlaySound();
        ShowPanel(EntryPanel, false);
        ShowPanel(CountryPanel, true);
    }

    public void Pic_Avatar_Gender()
    {
        PlaySound();
        var name = Username?.Value ?? string.Empty;
        var age = UserAge?.Value ?? string.Empty;
        var gender = Gender?.GetFirstActiveToggle();
        if (name.Length > 0 && age.Length > 0 && gender is not null && AvatarPicked)
        {
            Prefs.SetString("UserName", name);
            Prefs.SetString("Userage", age);
            Prefs.SetString("Gender", gender.GameObject.Name);
            IssueLicence();
            Prefs.Save();
        }

        LP();
    }

    /// <summary>The licence's number and issue date, given once with the first saved profile.</summary>
    private static void IssueLicence()
    {
        if (!Prefs.HasKey(LicenceNumberKey))
        {
            var number = GameRandom.Range(0, 10_000_000).ToString("D7", CultureInfo.InvariantCulture);
            Prefs.SetString(LicenceNumberKey, "VR-" + number);
        }

        if (!Prefs.HasKey(LicenceDateKey))
        {
            Prefs.SetString(LicenceDateKey, Issue_Date_Today);
        }
    }

    // ---- 2 licence card ----------------------------------------------------------------------------------------

    /// <summary>Goes to the licence card without saving.</summary>
    public void License_Panel() => LP();

    private void LP() => StartCoroutine(LicenceSequence());

    private IEnumerator LicenceSequence()
    {
        yield return AdvertStep(AdsRemoteCheck.SPrPNextInterstitial);
        PlaySound();
        ShowPanel(EntryPanel, false);
        ShowPanel(LicencePanel, true);
        Procedure();
    }

    /// <summary>Fills the licence card from the stored profile.</summary>
    public void Procedure()
    {
        if (Prefs.HasKey("Avatar_Pic") && Avatar_P is not null && Prefs.GetInt("Avatar_Pic") is var avatar && (uint)avatar < (uint)A_Pic_Set.Count)
        {
            Avatar_P.Sprite = A_Pic_Set[avatar];
        }

        if (Prefs.HasKey("Country_Pic") && Country_P is not null && Prefs.GetInt("Country_Pic") is var country && (uint)country < (uint)Coun_Pic_Set.Count)
        {
            Country_P.Sprite = Coun_Pic_Set[country];
        }

        if (Prefs.HasKey("UserName") && Driver_Name is not null)
        {
            Driver_Name.Value = Prefs.GetString("UserName");
        }

        if (Prefs.HasKey("Userage") && Driver_Age is not null)
        {
            Driver_Age.Value = Prefs.GetString("Userage");
        }

        if (Prefs.HasKey("Gender") && Driver_Gender is not null)
        {
            Driver_Gender.Value = ConvertGenderToWords(Prefs.GetString("Gender"));
        }

        if (Prefs.HasKey(LicenceNumberKey) && Licence_Number is not null)
        {
            Licence_Number.Value = Prefs.GetString(LicenceNumberKey);
        }

        if (Licence_Date is not null)
        {
            Licence_Date.Value = Prefs.HasKey(LicenceDateKey) ? Prefs.GetString(LicenceDateKey) : Issue_Date_Today;
        }
    }

    /// <summary>"M" is "Male", "F" is "Female"; any other stored value is shown as it is.</summary>
    public static string ConvertGenderToWords(string gender) => gender switch
    {
        "M" => "Male",
        "F" => "Female",
        _ => gender,
    };

    public void Avatar_Profile_Back()
    {
        PlaySound();
        ShowPanel(LicencePanel, false);
        ShowPanel(EntryPanel, true);
    }

    public void License_Accept() => StartCoroutine(LicenceAccept());

    private IEnumerator LicenceAccept()
    {
        PlaySound();
        ShowPanel(LicencePanel, false);
        if (AdsRemoteCheck.Overall_Ads != 1 || AdsRemoteCheck.SPrLSaveInterstitial != 1)
        {
            Log.Info("Show Interstitial Ad not Now");
        }
        else
        {
            Van?.Loading?.SetActive(true);
            yield return OneAndHalf;
            AdsController.Instance?.ShowInterstitialAd_Admob(0);
            yield return Half;
            Van?.Loading?.SetActive(false);
        }

        All();
    }

    /// <summary>The profile is done: the loading screen, then the main menu.</summary>
    private void All()
    {
        Van?.Pofile?.SetActive(false);
        Van?.Loading?.SetActive(true);
        Van?.Main_Menu();
    }

    // ---- stored profile ----------------------------------------------------------------------------------------

    /// <summary>Fills the entry controls and previews from the stored profile.</summary>
    public void LoadProfile()
    {
        if (Prefs.HasKey("Avatar_Pic"))
        {
            Character_Index = Prefs.GetInt("Avatar_Pic");
            if (Character_Represent is not null && (uint)Character_Index < (uint)Avatar_Image.Count)
            {
                Character_Represent.Sprite = Avatar_Image[Character_Index].Sprite;
            }
        }

        if (Prefs.HasKey("Country_Pic"))
        {
            Country_Index = Prefs.GetInt("Country_Pic");
            if (Country_Represent is not null && (uint)Country_Index < (uint)Country_Image.Count)
            {
                Country_Represent.Sprite = Country_Image[Country_Index].Sprite;
            }
        }

        if (Prefs.HasKey("UserName"))
        {
            var name = Prefs.GetString("UserName");
            Username?.SetTextWithoutNotify(name);
            if (UN is not null)
            {
                UN.Value = name;
            }
        }

        if (Prefs.HasKey("Userage"))
        {
            var age = Prefs.GetString("Userage");
            UserAge?.SetTextWithoutNotify(age);
            if (UA is not null)
            {
                UA.Value = age;
            }
        }

        if (Gender is not null && Prefs.HasKey("Gender"))
        {
            var stored = Prefs.GetString("Gender");
            var toggles = new List<Toggle>();
            Gender.GameObject.GetComponentsInChildren(toggles, includeInactive: true);
            foreach (var toggle in toggles)
            {
                if (toggle.GameObject.Name == stored)
                {
                    toggle.IsOn = true;
                    break;
                }
            }
        }

        SaveButton?.SetActive(true);
    }

    // ---- shared steps ------------------------------------------------------------------------------------------

    private bool AvatarPicked => Character_Represent?.Sprite is not null;

    private bool CountryPicked => Country_Represent?.Sprite is not null;

    /// <summary>With ads and the step's switch on: the loading screen, an interstitial, and back.</summary>
    private IEnumerator AdvertStep(int placement)
    {
        if (AdsRemoteCheck.Overall_Ads != 1 || placement != 1)
        {
            yield break;
        }

        Van?.Loading?.SetActive(true);
        yield return OneAndHalf;
        AdsController.Instance?.ShowInterstitialAd_Admob(0);
        yield return Half;
        Van?.Loading?.SetActive(false);
    }

    private void ShowPanel(int index, bool on)
    {
        if ((uint)index < (uint)Profile_Panel.Count)
        {
            Profile_Panel[index].SetActive(on);
        }
    }

    private void PlaySound() => Button_Sound?.Play();
}
