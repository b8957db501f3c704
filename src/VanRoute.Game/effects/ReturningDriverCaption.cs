using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>Names the stored profile as last time's driver when there is one; a first-time player is welcomed instead.</summary>
internal sealed class ReturningDriverCaption : Behaviour
{
    public Text? Caption { get; set; }

    /// <summary>The first-timer's note, and the caption of the stored age shown in its place for a returning driver.</summary>
    public GameObject? Welcome { get; set; }

    public GameObject? AgeCaption { get; set; }

    protected override void OnEnable()
    {
        if (!Prefs.HasKey("UserName"))
        {
            return;
        }

        if (Caption is not null)
        {
            Caption.Value = "LAST TIME YOU DROVE AS";
        }

        Welcome?.SetActive(false);
        AgeCaption?.SetActive(true);
    }
}
