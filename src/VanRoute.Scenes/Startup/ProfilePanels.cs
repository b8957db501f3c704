/*
 * Fills the pages of the profile flow and connects them to one Van_Profile_Create. The constructor
 * makes five empty, inactive pages and registers them; each build method then fills its own page,
 * hands its widgets to the controller and points its buttons at the controller's methods. No
 * decision of the flow is made here: which page shows, and what a click does, is up to the
 * controller. Call each build method once, since the picture lists are added to and never cleared.
 */
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Menu;

namespace VanRoute.Scenes.Startup;

/// <summary>
/// Builds the profile flow's five panels under the profile root and sets every reference of `Van_Profile_Create`:
/// 0 avatar, 1 country, 2 licence card, 3 privacy policy, 4 name, age and gender. Each panel is a card over the town,
/// with a step counter so the player sees how far the flow has come.
/// </summary>
internal sealed class ProfilePanels
{
    private readonly Van_Profile_Create _p;
    /// <summary>
    /// Indexed by the panel constants of Van_Profile_Create, which is not the order the player
    /// sees. The steps 1 to 5 are panels 3, 0, 1, 4 and 2.
    /// </summary>
    private readonly GameObject[] _panels = new GameObject[5];

    private static UITheme Theme => UI.Theme;

    public ProfilePanels(Van_Profile_Create profile, UIRect root)
    {
        _p = profile;
        for (var i = 0; i < _panels.Length; i++)
        {
            var page = UI.Empty(root, PanelName(i), Place.Fill);
            // Pages start hidden, so that five full-size pages do not lie over each other before
            // the flow picks one.
            page.GameObject.SetActive(false);
            _panels[i] = page.GameObject;
        }

        // The controller gets the pages in index order while they are still empty. The build
        // methods fill these same objects later, so nothing has to be registered again.
        profile.Profile_Panel.AddRange(_panels);
    }

    /// <summary>
    /// Null until BuildAvatarPanel has run. The other three buttons are likewise set by the method
    /// that builds their panel.
    /// </summary>
    public Button? AvatarNext { get; private set; }

    public Button? CountryNext { get; private set; }

    public Button? Save { get; private set; }

    public Button? LicenceAccept { get; private set; }

    /// <summary>
    /// The last arm takes the entry panel, the one index not named above it.
    /// </summary>
    private static string PanelName(int i) => i switch
    {
        Van_Profile_Create.AvatarPanel => "Avatar_Panel",
        Van_Profile_Create.CountryPanel => "Country_Panel",
        Van_Profile_Create.LicencePanel => "License_Panel",
        Van_Profile_Create.PolicyPanel => "Policy_Panel",
        _ => "Entry_Panel",
    };

    /// <summary>
    /// The panel index picks the page and the step is only the number printed on it; the policy,
    /// for example, is panel 3 but step 1. The licence page does not use this frame and writes its
    /// own step text.
    /// </summary>
    private Panel Card(int panel, int step, string title, string subtitle, float width = 980f, float height = 600f)
    {
        var page = _panels[panel].GetComponent<UIRect>()!;
        var card = UI.Panel(page, "Card", Place.Center(width, height), Theme.Surface);
        card.BorderWidth = 2f;
        card.BorderColor = Theme.Border;
        var heading = UI.Text(card, "Title", title, Place.TopStrip(46f, 26f, 40f, 200f), TextStyle.Heading, TextAnchor.MiddleLeft);
        heading.Fit = TextFit.Shrink;
        UI.Text(card, "Subtitle", subtitle, Place.TopStrip(28f, 74f, 40f, 40f), TextStyle.Caption, TextAnchor.MiddleLeft);
        var stepText = UI.Text(card, "Step", "STEP " + step + " OF 5", Place.TopRight(40f, 34f, 180f, 30f), TextStyle.Caption, TextAnchor.MiddleRight, Theme.Accent);
        stepText.Bold = true;
        return card;
    }

    private static Button Primary(Component parent, string name, string label, Place place, Action onClick)
    {
        // No style is passed, so the button takes the default look and stands out from the
        // secondary ones beside it.
        var b = UI.Button(parent, name, label, place, onClick);
        return b;
    }

    // ---- 3 policy ----------------------------------------------------------------------------------------------

    public Button BuildPolicyPanel()
    {
        var card = Card(Van_Profile_Create.PolicyPanel, 1, "Welcome aboard, driver!", "Before your first shift, a word about your privacy.", 860f, 520f);
        UI.Image(card, "Shield", MenuIcons.Shield, Place.TopLeft(40f, 130f, 120f, 120f), Theme.Accent).RaycastTarget = false;
        var body = UI.Text(card, "Body",
            "Van Route keeps your profile, coins and progress on this computer. The game shows adverts from our ad partners, who may use data about your device to choose them, as you agreed in the consent form. Read the privacy policy to see exactly what is collected and why.",
            Place.Inset(190f, 126f, 44f, 150f), TextStyle.Body, TextAnchor.UpperLeft);
        body.FontSize = 22f;
        UI.Button(card, "More_Policy", "READ THE POLICY", Place.BottomLeft(40f, 36f, 300f, 64f), _p.More_Policy, ButtonStyle.Secondary);
        // Returned to the caller instead of being kept in a property like the other forward
        // buttons.
        return Primary(card, "Policy_Accept", "ACCEPT AND CONTINUE", Place.BottomRight(40f, 36f, 340f, 64f), _p.Policy_Accept);
    }

    // ---- 0 avatar ----------------------------------------------------------------------------------------------

    public List<Button> BuildAvatarPanel()
    {
        var card = Card(Van_Profile_Create.AvatarPanel, 2, "Choose your photo", "This is the face your passengers will see on your licence.");
        var preview = PreviewFrame(card, "Character_Represent", 180f, 180f);
        // The controller holds the preview, so a pick made in the grid can be shown in the frame.
        _p.Character_Represent = preview;

        // The left inset of 300 clears the preview frame, which ends at 250. Four pictures of 140
        // with gaps of 18 take 614 of the 640 units left, and two rows take 298 of 356, so there
        // is room for eight.
        var grid = UI.Empty(card, "Avatars", Place.Inset(300f, 124f, 40f, 120f));
        var buttons = new List<Button>();
        var avatars = ProfilePictures.Avatars;
        for (var i = 0; i < avatars.Count; i++)
        {
            // A lambda captures the loop variable itself, not its value. Without this copy every
            // button would pass the final i, which is one past the last picture.
            var index = i;
            buttons.Add(Choice(grid, "Avatar_" + i, avatars[i], Place.Grid(i, 4, 140f, 140f, 18f), _p.Avatar_Image, () => _p.Select_Avatar(index)));
        }

        // Added in the same order as the buttons, so the index a button passes to Select_Avatar
        // also finds its picture in this list.
        _p.A_Pic_Set.AddRange(avatars);
        AvatarNext = Primary(card, "Save_Avatar", "NEXT", Place.BottomRight(40f, 36f, 240f, 64f), _p.Save_Avatar_Pic);
        return buttons;
    }

    // ---- 1 country ---------------------------------------------------------------------------------------------

    public List<Button> BuildCountryPanel()
    {
        var card = Card(Van_Profile_Create.CountryPanel, 3, "Where are you from?", "Your flag goes in the corner of your licence.");
        var preview = PreviewFrame(card, "Country_Represent", 180f, 120f);
        _p.Country_Represent = preview;

        var grid = UI.Empty(card, "Flags", Place.Inset(270f, 122f, 30f, 110f));
        var buttons = new List<Button>();
        var flags = ProfilePictures.Flags;
        for (var i = 0; i < flags.Count; i++)
        {
            // Copied for the lambda, as in the avatar grid.
            var index = i;
            // Rows leave room under each flag for its country's name.
            var place = Place.Grid(i, 4, 146f, 88f, 14f, (i / 4) * 26f);
            // The whole-number division gives the row: flags 0 to 3 get no extra offset, and flag
            // 5 is in row 1 and moves down by 26.
            var b = Choice(grid, "Flag_" + i, flags[i], place, _p.Country_Image, () => _p.Select_Country(index));
            // Countries must have a name for each flag, in the same order. The strip hangs below
            // the picture, from 3 to 25 units under its edge, inside the 40 units that the gap and
            // the row offset leave free.
            var name = UI.Text(b, "Name", ProfilePictures.Countries[i], Place.BottomStrip(22f, -25f), TextStyle.Caption, TextAnchor.MiddleCenter, Theme.Text);
            name.FontSize = 16f;
            name.RaycastTarget = false;
            buttons.Add(b);
        }

        _p.Coun_Pic_Set.AddRange(flags);
        // Goes one step back, to the avatar page.
        UI.Button(card, "Back", "BACK", Place.BottomLeft(40f, 36f, 200f, 64f), _p.Avatar_PIc_Back, ButtonStyle.Secondary);
        CountryNext = Primary(card, "Save_Country", "NEXT", Place.BottomRight(40f, 36f, 240f, 64f), _p.Save_Country_Name_Pic);
        return buttons;
    }

    // ---- 4 name, age, gender -----------------------------------------------------------------------------------

    public List<Toggle> BuildEntryPanel()
    {
        var card = Card(Van_Profile_Create.EntryPanel, 4, "Tell us about you", "Your name and age as they go on the licence.");
        UI.Text(card, "Name_Caption", "NAME", Place.TopLeft(40f, 130f, 300f, 26f), TextStyle.Caption, TextAnchor.MiddleLeft).Bold = true;
        var name = UI.InputField(card, "Username", Place.TopLeft(40f, 160f, 520f, 60f), "Your name");
        _p.Username = name;
        UI.Text(card, "Age_Caption", "AGE", Place.TopLeft(40f, 240f, 300f, 26f), TextStyle.Caption, TextAnchor.MiddleLeft).Bold = true;
        var age = UI.InputField(card, "UserAge", Place.TopLeft(40f, 270f, 200f, 60f), "18 to 99");
        _p.UserAge = age;
        // The new text is ignored. OnInputChanged takes no arguments and has to look at the fields
        // through the references set here, so any change to name, age or gender leads to the same
        // check.
        name.OnValueChanged.AddListener(_ => _p.OnInputChanged());
        age.OnValueChanged.AddListener(_ => _p.OnInputChanged());

        UI.Text(card, "Gender_Caption", "GENDER", Place.TopLeft(40f, 350f, 300f, 26f), TextStyle.Caption, TextAnchor.MiddleLeft).Bold = true;
        var genderRow = UI.Empty(card, "Gender", Place.TopLeft(40f, 380f, 520f, 64f));
        // Switching off is allowed so that neither choice has to be on, and the player makes the
        // first pick.
        var group = UI.ToggleGroup(genderRow, allowSwitchOff: true);
        _p.Gender = group;
        // Sharing the group with the female toggle makes the two exclude each other.
        var male = UI.Choice(genderRow, "M", Place.TopLeft(0f, 0f, 240f, 64f), group, label: "Male", onChanged: _ => _p.OnInputChanged());
        var female = UI.Choice(genderRow, "F", Place.TopLeft(260f, 0f, 240f, 64f), group, label: "Female", onChanged: _ => _p.OnInputChanged());

        // What the player still has to fix, and the profile stored last time.
        var hintBox = UI.Panel(card, "Hint_Box", Place.TopRight(40f, 130f, 340f, 150f), Theme.SurfaceRaised);
        var hint = UI.Text(hintBox, "Entry_Hint", "Type your name as it goes on the licence.", Place.Inset(18f), TextStyle.Body, TextAnchor.MiddleLeft);
        hint.FontSize = 21f;
        _p.Entry_Hint = hint;
        var stored = UI.Panel(card, "Stored", Place.TopRight(40f, 300f, 340f, 144f), Theme.SurfaceRaised);
        var storedCaption = UI.Text(stored, "Caption", "FIRST TIME BEHIND THE WHEEL", Place.TopStrip(24f, 14f, 18f, 18f), TextStyle.Caption, TextAnchor.MiddleLeft, Theme.Accent);
        storedCaption.Bold = true;
        storedCaption.Fit = TextFit.Shrink;
        var un = UI.Text(stored, "UN", "Welcome!", Place.TopStrip(40f, 44f, 18f, 18f), TextStyle.Heading, TextAnchor.MiddleLeft);
        un.FontSize = 28f;
        un.Fit = TextFit.Shrink;
        var welcome = UI.Text(stored, "Welcome_Note", "Your licence is printed after this step.", Place.TopStrip(30f, 90f, 18f, 18f), TextStyle.Caption, TextAnchor.MiddleLeft, Theme.MutedText);
        welcome.Fit = TextFit.Shrink;
        // Lies in the same strip as the welcome note, so only one of them may show. It starts
        // hidden, and ReturningDriverCaption below is given both.
        var ageCaption = UI.Text(stored, "Age_Caption", "AGE", Place.TopStrip(30f, 90f, 18f, 18f), TextStyle.Caption, TextAnchor.MiddleLeft, Theme.MutedText);
        ageCaption.GameObject.SetActive(false);
        var ua = UI.Text(stored, "UA", "", Place.TopStrip(30f, 90f, 18f, 64f), TextStyle.Body, TextAnchor.MiddleLeft);
        ua.Bold = true;
        ua.Fit = TextFit.Shrink;
        // Holds the three texts that differ between a new driver and a returning one.
        var returning = stored.GameObject.AddComponent<ReturningDriverCaption>();
        returning.Caption = storedCaption;
        returning.Welcome = welcome.GameObject;
        returning.AgeCaption = ageCaption.GameObject;
        _p.UN = un;
        _p.UA = ua;

        UI.Button(card, "Back", "BACK", Place.BottomLeft(40f, 36f, 200f, 64f), _p.Country_Panel_Back, ButtonStyle.Secondary);
        Save = Primary(card, "SaveButton", "SAVE", Place.BottomRight(40f, 36f, 240f, 64f), _p.Pic_Avatar_Gender);
        // Hidden from the start and handed to the controller, which thereby decides when the
        // player can save.
        Save.GameObject.SetActive(false);
        _p.SaveButton = Save.GameObject;
        return [male, female];
    }

    // ---- 2 licence card ----------------------------------------------------------------------------------------

    public LicenceCard.Parts BuildLicencePanel()
    {
        // This page has no framed card of the usual kind; the licence itself takes that place,
        // over a light shade that darkens the town.
        var page = _panels[Van_Profile_Create.LicencePanel].GetComponent<UIRect>()!;
        UI.Panel(page, "Shade", Place.Fill, new Color(0f, 0f, 0f, 0.35f), 0f);
        var heading = UI.Text(page, "Title", "YOUR LICENCE IS READY", Place.TopCenter(36f, 800f, 50f), TextStyle.Heading, TextAnchor.MiddleCenter, Theme.Primary);
        heading.Effect = TextEffect.Shadow;
        var step = UI.Text(page, "Step", "STEP 5 OF 5", Place.TopCenter(88f, 400f, 26f), TextStyle.Caption, TextAnchor.MiddleCenter, Theme.Accent);
        step.Bold = true;
        // Shown 15 percent over the reference size, at 736 by 460, and 10 units off the middle.
        var card = LicenceCard.Build(page, Place.Center(LicenceCard.Width * 1.15f, LicenceCard.Height * 1.15f, 0f, 10f));
        // From here on the controller writes the driver's details straight into the card,
        // replacing its dashes and first pictures.
        _p.Avatar_P = card.Photo;
        _p.Country_P = card.Flag;
        _p.Driver_Name = card.Name;
        _p.Driver_Age = card.Age;
        _p.Driver_Gender = card.Gender;
        _p.Licence_Number = card.Number;
        _p.Licence_Date = card.Issued;
        // Placed by offsets from the middle: this button spans -310 to -90 and the next one -60 to
        // 260, which leaves 30 units between them.
        UI.Button(page, "Back", "CHANGE", Place.BottomCenter(36f, 220f, 64f, -200f), _p.Avatar_Profile_Back, ButtonStyle.Secondary);
        LicenceAccept = Primary(page, "License_Accept", "START DRIVING", Place.BottomCenter(36f, 320f, 64f, 100f), _p.License_Accept);
        return card;
    }

    // ---- shared pieces -----------------------------------------------------------------------------------------

    private static Image PreviewFrame(Panel card, string name, float width, float height)
    {
        var frame = UI.Panel(card, name + "_Frame", Place.TopLeft(40f, 130f, 210f, 230f), Theme.SurfaceRaised);
        frame.BorderWidth = 2f;
        frame.BorderColor = Theme.Border;
        // The question mark and the preview share one place. PreviewWhenPicked is given both, so
        // that one can stand in for the other.
        var empty = UI.Text(frame, "Empty", "?", Place.Center(width, height, 0f, -10f), TextStyle.Title, TextAnchor.MiddleCenter, Theme.MutedText.WithAlpha(0.6f));
        empty.FontSize = 96f;
        empty.RaycastTarget = false;
        var preview = UI.Image(frame, name, null, Place.Center(width, height, 0f, -10f));
        preview.RaycastTarget = false;
        // There is no picture yet, so the image is off and does not cover the question mark.
        preview.Enabled = false;
        var shows = frame.GameObject.AddComponent<PreviewWhenPicked>();
        shows.Preview = preview;
        shows.Empty = empty;
        UI.Text(frame, "Caption", "YOUR PICK", Place.BottomStrip(26f, 8f), TextStyle.Caption, TextAnchor.MiddleCenter, Theme.MutedText).Bold = true;
        return preview;
    }

    /// <summary>A picture to pick: its first child is the highlight shown while it is the current pick.</summary>
    private static Button Choice(UIRect grid, string name, Sprite picture, Place place, List<Image> images, Action onClick)
    {
        var image = UI.Image(grid, name, picture, place);
        // Must stay the first child, since that is how the highlight is found. BuildCountryPanel
        // adds the flag's name only after this method returns, which keeps the order. The frame
        // reaches 6 units past each edge, so two neighbours need 12, less than the smallest gap of
        // 14.
        var highlight = UI.Panel(image, "Selected", Place.Inset(-6f), Color.Clear, Theme.CornerRadius);
        highlight.BorderWidth = 4f;
        highlight.BorderColor = Theme.Primary;
        // The frame lies over the picture, and without this it would take the clicks meant for the
        // button.
        highlight.RaycastTarget = false;
        highlight.GameObject.SetActive(false);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        // The caller's list grows in grid order, so a pick's index also finds its image and,
        // through it, the highlight.
        images.Add(image);
        return button;
    }
}
