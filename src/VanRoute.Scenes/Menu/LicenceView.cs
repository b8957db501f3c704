using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Startup;

namespace VanRoute.Scenes.Menu;

/// <summary>
/// The driver's licence full size over the main menu, opened by tapping the home screen's profile card: filled from
/// the saved profile each time it opens, closed by its button, a tap beside the card or Escape (the menu's back key).
/// </summary>
public sealed class LicenceView : Behaviour
{
    /// <summary>The card's filled-in parts.</summary>
    public LicenceCard.Parts? Card { get; set; }

    /// <summary>Avatar pictures and flags, indexed like the saved "Avatar_Pic" and "Country_Pic".</summary>
    public List<Sprite> A_Pic_Set { get; } = new();

    public List<Sprite> Coun_Pic_Set { get; } = new();

    public void Open()
    {
        GameObject.SetActive(true);
        Fill();
    }

    public void Close() => GameObject.SetActive(false);

    /// <summary>Shows what is saved; a field with nothing saved keeps the card's blank.</summary>
    public void Fill()
    {
        if (Card is not { } card)
        {
            return;
        }

        if (Prefs.HasKey("Avatar_Pic") && Prefs.GetInt("Avatar_Pic") is var avatar && (uint)avatar < (uint)A_Pic_Set.Count)
        {
            card.Photo.Sprite = A_Pic_Set[avatar];
        }

        if (Prefs.HasKey("Country_Pic") && Prefs.GetInt("Country_Pic") is var country && (uint)country < (uint)Coun_Pic_Set.Count)
        {
            card.Flag.Sprite = Coun_Pic_Set[country];
        }

        Show(card.Name, "UserName", s => s);
        Show(card.Age, "Userage", s => s);
        Show(card.Gender, "Gender", Van_Profile_Create.ConvertGenderToWords);
        Show(card.Number, Van_Profile_Create.LicenceNumberKey, s => s);
        Show(card.Issued, Van_Profile_Create.LicenceDateKey, s => s);
    }

    private static void Show(Text label, string key, Func<string, string> words)
    {
        if (Prefs.HasKey(key))
        {
            label.Value = words(Prefs.GetString(key));
        }
    }
}
