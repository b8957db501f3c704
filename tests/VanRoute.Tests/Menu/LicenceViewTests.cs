/*
 * Checks that a click on the home screen's profile card opens the licence view filled from the
 * saved profile, and that the back action closes that view alone. The keys are saved before the
 * menu opens, and the view is reached through the menu's back-key handler.
 */
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Menu;

namespace VanRoute.Tests.Menu;

/// <summary>The home screen's profile card opens the driver's licence full size with the saved profile.</summary>
[Collection("Engine")]
public sealed class LicenceViewTests
{
    [Fact]
    public void Tapping_the_profile_card_shows_the_saved_licence_full_size_and_Escape_closes_only_it()
    {
        var world = Fresh.World();
        var rig = new MenuRig(world);
        Prefs.SetInt("Avatar_Pic", 4);
        Prefs.SetInt("Country_Pic", 9);
        Prefs.SetString("UserName", "Grace");
        Prefs.SetString("Userage", "45");
        Prefs.SetString("Gender", "F");
        Prefs.SetString(Van_Profile_Create.LicenceNumberKey, "VR-0012345");
        Prefs.SetString(Van_Profile_Create.LicenceDateKey, "02 JAN 2027");
        rig.Open();

        var card = rig.Panels[Van_Main.HomePanel].Transform.Find("Profile_Card")!.GameObject.GetComponent<Button>()!;
        Assert.True(card.Click());
        var view = rig.Built.BackKey.Licence!;
        Assert.True(view.GameObject.ActiveSelf);
        var c = view.Card!;
        // The gender is stored as the letter F and shown as a word; the other texts appear as they
        // were saved.
        Assert.Equal(("Grace", "45", "Female", "VR-0012345", "02 JAN 2027"), (c.Name.Value, c.Age.Value, c.Gender.Value, c.Number.Value, c.Issued.Value));
        Assert.Same(ProfilePictures.Avatars[4], c.Photo.Sprite);
        Assert.Same(ProfilePictures.Flags[9], c.Flag.Sprite);

        // With the view closed, going back from home would raise the exit prompt, so its absence
        // shows that this press was spent on the licence.
        Assert.True(rig.Built.BackKey.Back());
        Assert.False(view.GameObject.ActiveSelf);
        Assert.False(rig.PanelOn(Van_Main.ExitPanel));
        Assert.True(rig.PanelOn(Van_Main.HomePanel));
    }
}
