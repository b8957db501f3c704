/*
 * Lays out a driving-licence card under any parent and returns the parts whose content changes
 * from driver to driver. Build places the paper, band, photo, flag, fields, category and seal, and
 * calls Field for each caption and value pair. Until the caller writes to the returned Parts, the
 * pictures are the first of their lists and the values are dashes. No card is remembered between
 * calls, so the profile flow and other screens can each hold their own.
 */
using VanRoute.Engine;
using VanRoute.Scenes.Menu;

namespace VanRoute.Scenes.Startup;

/// <summary>
/// The driving-licence card as the profile flow prints it and the main menu shows it full size: security paper,
/// the photo and the flag, the numbered fields (name, age, gender, issue date, licence number), the category and a
/// hologram seal. Drawn at 640x400 reference pixels, scaled by its place.
/// </summary>
public static class LicenceCard
{
    /// <summary>
    /// Build does not read this size; callers use it to make a place of the right proportions. The
    /// offsets inside Build are fixed numbers laid out for 640 by 400, so a new size here means
    /// moving them too.
    /// </summary>
    public const float Width = 640f;
    public const float Height = 400f;

    /// <summary>The card's filled-in parts.</summary>
    public sealed class Parts
    {
        public required UIRect Root { get; init; }
        public required Image Photo { get; init; }
        public required Image Flag { get; init; }
        public required Text Name { get; init; }
        public required Text Age { get; init; }
        public required Text Gender { get; init; }
        public required Text Number { get; init; }
        public required Text Issued { get; init; }
    }

    private static readonly Color Ink = Color.FromHex("#1C2B33");
    private static readonly Color Label = Color.FromHex("#3E7F7A");
    private static readonly Color Band = Color.FromHex("#1F6F8B");

    public static Parts Build(Component parent, Place place)
    {
        var card = UI.Panel(parent, "Licence_Card", place, Color.White, 22f);
        card.Sprite = StartupArt.LicencePaper;
        card.BorderWidth = 3f;
        card.BorderColor = Color.FromHex("#C9B27C");

        var band = UI.Panel(card, "Band", Place.TopStrip(64f), Band, 22f);
        band.RaycastTarget = false;
        // The band's 22-unit corners are rounded on every side. This square strip covers its
        // lowest 22 units, from 42 to 64, so that only the top corners look round.
        UI.Panel(card, "Band_Foot", Place.TopStrip(22f, 42f), Band, 0f).RaycastTarget = false;
        var title = UI.Text(band, "Title", "DRIVING LICENCE", Place.Inset(24f, 8f, 180f, 8f), TextStyle.Heading, TextAnchor.MiddleLeft, Color.White);
        title.FontSize = 30f;
        title.Fit = TextFit.Shrink;
        var country = UI.Text(band, "Issuer", "VAN ROUTE TRANSPORT", Place.Inset(300f, 8f, 24f, 8f), TextStyle.Caption, TextAnchor.MiddleRight, Color.White.WithAlpha(0.9f));
        country.Bold = true;

        var photoFrame = UI.Panel(card, "Photo_Frame", Place.TopLeft(26f, 88f, 170f, 206f), Color.FromHex("#DCE8EA"), 10f);
        photoFrame.BorderWidth = 2f;
        photoFrame.BorderColor = Color.FromHex("#9DB8BC");
        var photo = UI.Image(photoFrame, "Avatar_P", ProfilePictures.Avatars[0], Place.Inset(8f));
        photo.RaycastTarget = false;

        var flag = UI.Image(card, "Country_P", ProfilePictures.Flags[0], Place.TopRight(26f, 86f, 96f, 64f));
        flag.RaycastTarget = false;

        // The left inset of 222 clears the photo frame, which ends at 196, and the right inset of
        // 140 clears the flag and the seal, which reach 122 in from the edge. That leaves 278 by
        // 254 units for five rows.
        var fields = UI.Empty(card, "Fields", Place.Inset(222f, 86f, 140f, 60f));
        var name = Field(fields, 0, "1.", "NAME", 34f);
        var age = Field(fields, 1, "2.", "AGE", 26f);
        var gender = Field(fields, 2, "3.", "GENDER", 26f);
        var issued = Field(fields, 3, "4a.", "ISSUED", 22f);
        var number = Field(fields, 4, "5.", "LICENCE No.", 22f);

        var category = UI.Panel(card, "Category", Place.BottomLeft(26f, 22f, 170f, 40f), UI.Theme.Primary, 10f);
        category.RaycastTarget = false;
        var cat = UI.Text(category, "Text", "CATEGORY D1 · VAN", Place.Inset(8f, 2f, 8f, 2f), TextStyle.Caption, TextAnchor.MiddleCenter, Ink);
        cat.Bold = true;
        cat.Fit = TextFit.Shrink;

        var seal = UI.Image(card, "Hologram", StartupArt.Hologram, Place.BottomRight(26f, 18f, 96f, 96f));
        seal.RaycastTarget = false;
        return new Parts
        {
            Root = card.Rect,
            Photo = photo,
            Flag = flag,
            Name = name,
            Age = age,
            Gender = gender,
            Number = number,
            Issued = issued,
        };
    }

    private static Text Field(UIRect fields, int row, string number, string label, float size)
    {
        // Rows are 51 apart. The last one, row 4, starts at 204 and its value ends at 204 + 17 +
        // 32 = 253, just inside the 254 available, so a sixth row would not fit.
        var top = row * 51f;
        var caption = UI.Text(fields, label + "_Caption", number + " " + label, Place.TopStrip(18f, top), TextStyle.Caption, TextAnchor.MiddleLeft, Label);
        caption.FontSize = 14f;
        caption.Bold = true;
        var value = UI.Text(fields, label + "_Value", "—", Place.TopStrip(32f, top + 17f), TextStyle.Body, TextAnchor.MiddleLeft, Ink);
        value.FontSize = size;
        value.Bold = true;
        // Long names shrink to the width of the column instead of running under the flag.
        value.Fit = TextFit.Shrink;
        return value;
    }
}
