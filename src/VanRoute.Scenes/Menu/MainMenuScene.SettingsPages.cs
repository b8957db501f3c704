using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Services;

namespace VanRoute.Scenes.Menu;

/// <summary>The settings panel's own pages, opened over its window: privacy and data.</summary>
public static partial class MainMenuScene
{
    /// <summary>What each row of the privacy page stands for, in <see cref="PrivacyKind"/> order.</summary>
    private static readonly (string Name, string Caption, Func<Sprite> Icon)[] PrivacyRows =
    [
        ("Analytics events", "Kept in analytics.jsonl; would go to the analytics service", () => MenuIcons.Chart),
        ("Remote values in use", "Fetched from the remote configuration: which adverts show", () => MenuIcons.CloudIcon),
        ("Ad requests", "Asked of the ad network, with your consent answer", () => MenuIcons.Ad),
        ("Ad impressions", "Adverts shown and what they paid, kept as analytics events", () => MenuIcons.Coin),
        ("Push messages", "Received from the messaging service", () => MenuIcons.Bell),
    ];

    /// <summary>A page of the settings panel: a scrim and a window over the settings window, closed by its own buttons.</summary>
    private static (UIRect Page, Panel Window) SettingsPage(Component parent, string name, string title, string caption, float width, float height)
    {
        var page = UI.Empty(parent, name, Place.Fill);
        UI.Backdrop(page, "Scrim");
        var box = UI.Panel(page, "Window", Place.Center(width, height), Theme.Surface.WithAlpha(1f), Theme.CornerRadius);
        box.BorderWidth = 2f;
        box.BorderColor = Theme.Border;
        var t = UI.Text(box, "Title", title, Place.TopStrip(50f, 18f), TextStyle.Heading);
        t.Fit = TextFit.Shrink;
        var c = UI.Text(box, "Caption", caption, Place.TopStrip(26f, 68f, 40f, 40f), TextStyle.Caption);
        c.Fit = TextFit.Shrink;
        page.GameObject.SetActive(false);
        return (page, box);
    }

    private static GameObject BuildPrivacyPage(Component parent, Van_Main menu)
    {
        var (page, box) = SettingsPage(parent, "Privacy_Page", "PRIVACY & DATA", "What the game records on this computer and what it would send to its services", 1000f, 680f);
        var panel = page.GameObject.AddComponent<PrivacyPanel>();

        Section(box, "THIS SESSION", 104f);
        for (var i = 0; i < PrivacyRows.Length; i++)
        {
            var (name, caption, icon) = PrivacyRows[i];
            var row = UI.Panel(box, "Row_" + i, Place.TopStrip(56f, 144f + (i * 62f), 40f, 40f), Theme.SurfaceRaised, Theme.SmallRadius);
            row.RaycastTarget = false;
            var image = UI.Image(row, "Icon", icon(), Place.MiddleLeft(14f, 32f, 32f), Theme.Primary);
            image.RaycastTarget = false;
            var n = UI.Text(row, "Name", name, Place.Inset(60f, 5f, 520f, 27f), TextStyle.Body, TextAnchor.MiddleLeft);
            n.Bold = true;
            n.FontSize = 21f;
            n.Fit = TextFit.Shrink;
            var c = UI.Text(row, "What", caption, Place.Inset(60f, 30f, 440f, 4f), TextStyle.Caption, TextAnchor.MiddleLeft);
            c.FontSize = 15f;
            c.Fit = TextFit.Shrink;
            var last = UI.Text(row, "Last", "None this session", Place.Inset(480f, 5f, 16f, 27f), TextStyle.Body, TextAnchor.MiddleRight, Theme.MutedText);
            last.FontSize = 20f;
            last.Fit = TextFit.Shrink;
            var when = UI.Text(row, "When", string.Empty, Place.Inset(480f, 30f, 16f, 4f), TextStyle.Caption, TextAnchor.MiddleRight);
            when.FontSize = 15f;
            when.Fit = TextFit.Shrink;
            panel.Rows.Add((last, when));
        }

        Section(box, "YOUR CHOICES", 466f);
        panel.AnalyticsToggle = UI.Toggle(box, "Analytics", "Record analytics events", Place.TopLeft(40f, 508f, 440f, 36f), true, onChanged: panel.SetAnalytics);
        var analyticsNote = UI.Text(box, "Analytics_Note", "Off: nothing more is written to analytics.jsonl", Place.TopLeft(84f, 546f, 396f, 24f), TextStyle.Caption, TextAnchor.MiddleLeft);
        analyticsNote.FontSize = 15f;
        analyticsNote.Fit = TextFit.Shrink;
        panel.AdsToggle = UI.Toggle(box, "Non_Personalised_Ads", "Non-personalised ads only", Place.TopLeft(520f, 508f, 440f, 36f), false, onChanged: panel.SetNonPersonalisedAds);
        var adsNote = UI.Text(box, "Ads_Note", "Adverts are asked for without personalisation, whatever the consent answer", Place.TopLeft(564f, 546f, 396f, 24f), TextStyle.Caption, TextAnchor.MiddleLeft);
        adsNote.FontSize = 15f;
        adsNote.Fit = TextFit.Shrink;
        foreach (var toggle in new[] { panel.AnalyticsToggle, panel.AdsToggle })
        {
            toggle.OnValueChanged.AddListener(_ => PlayClick());
        }

        Btn(box, "Policy", "PRIVACY POLICY", Place.BottomCenter(24f, 300f, 60f, -170f), menu.PP, ButtonStyle.Secondary, MenuIcons.Shield);
        Btn(box, "Done", "DONE", Place.BottomCenter(24f, 300f, 60f, 170f), () => page.GameObject.SetActive(false), ButtonStyle.Primary, MenuIcons.Check);
        return page.GameObject;
    }
}
