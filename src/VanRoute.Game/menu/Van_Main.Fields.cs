using VanRoute.Engine;

namespace VanRoute.Game;

public partial class Van_Main
{
    /// <summary>The menu's lists and large objects.</summary>
    public Menu_Array MA = new();

    /// <summary>The four ad-backed buttons.</summary>
    public Hide_Buttons HB = new();

    /// <summary>Single pictures, sounds and texts.</summary>
    public Menu_Straight MS = new();

    /// <summary>The menu's full-screen loading screen.</summary>
    public GameObject? Loading0;

    /// <summary>The loading controller of the loading scene; kept for the scene, not used by the menu.</summary>
    public Behaviour? VL;

    /// <summary>Per weather (0 sunny, 1 rain, 2 night, 3 storm): the unlocked button.</summary>
    public List<GameObject> Weather = new();

    /// <summary>Per weather: the locked overlay.</summary>
    public List<GameObject> Unlock_W = new();

    /// <summary>The connectivity gate; only its no-connection panel is used here.</summary>
    public Internet_Check? IC;

    /// <summary>The configured outside links (settings).</summary>
    public MenuLinks Links = new();

    /// <summary>Holder of the menu's lists and large objects.</summary>
    public sealed class Menu_Array
    {
        public List<Text> Coin_Set = new();
        public GameObject? Gerage;
        public GameObject? Camera_BD;
        public List<int> Vehicle_Price = new();
        public GameObject? Watch_Cars;
        public List<Sprite> A_Pic_Set = new();
        public List<Sprite> Coun_Pic_Set = new();
        public GameObject? Van_Menu;
        public GameObject? Van_Mode;
        public List<GameObject> Start_Panels = new();
        public List<GameObject> CB = new();
        public List<Button> UnLockbtn = new();
        public List<Button> Snow_B = new();
        public List<Button> Next_B = new();
        public List<GameObject> Vehicle = new();
    }

    /// <summary>The garage's rewarded-unlock button and the three rewarded weather buttons.</summary>
    public sealed class Hide_Buttons
    {
        public Button? Watch_To_Unlock;
        public Button? Weather1;
        public Button? Weather2;
        public Button? Weather_3;
    }

    /// <summary>Single pictures, sounds and texts of the menu.</summary>
    public sealed class Menu_Straight
    {
        public Image? Avatar_P;
        public Image? Country_P;
        public GameObject? Black_screen;
        public AudioSource? BG_Music;
        public AudioSource? Break_Sound;
        public Text? Driver_Name;
        public Text? Driver_Age;
        public Text? Sell_Price;
    }

    /// <summary>The event logger of the menu.</summary>
    public static class Game_Events
    {
        public static void LogEvent(string eventName) => GameEventLog.LogEvent(eventName);
    }
}

/// <summary>
/// The outside pages the settings panel opens (configuration, not game state; the scene reads them from the
/// settings folder). These defaults point at the game's store listing.
/// </summary>
public sealed record MenuLinks
{
    public string PrivacyPolicy { get; init; } = "https://vanroute.github.io/privacy-policy.html";

    /// <summary>Store page of an application: this prefix followed by the URL-encoded package identifier.</summary>
    public string StorePagePrefix { get; init; } = "https://play.google.com/store/apps/details?id=";

    public string DeveloperPage { get; init; } = "https://play.google.com/store/apps/developer?id=Van+Route+Games";

    public string OtherGame1 { get; init; } = "https://play.google.com/store/apps/details?id=com.vanroute.snowplough";

    public string OtherGame2 { get; init; } = "https://play.google.com/store/apps/details?id=com.vanroute.citybus";
}
