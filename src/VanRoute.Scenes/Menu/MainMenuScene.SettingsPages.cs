/*
 * Builds the pages that open over the settings window: privacy, more settings and key bindings.
 * SettingsPage makes the shared shell and hands it back switched off; a builder then fills the
 * window and attaches the panel component that gets the page's texts, rows and callbacks. Opening
 * and closing is SetActive on the page's root. Setting rows carry a read and a step delegate, so
 * values are fetched when a delegate runs, not copied while building. The key-binding page is
 * built from inside the More page and adds itself to _settingsPages, an order BuildSettings
 * depends on.
 */
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Services;
using VanRoute.Platform.Settings;
using VanRoute.Platform.Vehicle;

namespace VanRoute.Scenes.Menu;

/// <summary>The settings panel's own pages, opened over its window: privacy and data, more settings.</summary>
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
        // The root fills the parent and holds both scrim and window, so switching this one object
        // shows or hides the whole page.
        var page = UI.Empty(parent, name, Place.Fill);
        UI.Backdrop(page, "Scrim");
        // Alpha is forced to 1 because the page lies over the settings window, whose content would
        // otherwise show through a translucent surface.
        var box = UI.Panel(page, "Window", Place.Center(width, height), Theme.Surface.WithAlpha(1f), Theme.CornerRadius);
        box.BorderWidth = 2f;
        box.BorderColor = Theme.Border;
        var t = UI.Text(box, "Title", title, Place.TopStrip(50f, 18f), TextStyle.Heading);
        t.Fit = TextFit.Shrink;
        // The name "Caption" is a contract: BuildControlsPage looks this text up by name to use it
        // as its hint line.
        var c = UI.Text(box, "Caption", caption, Place.TopStrip(26f, 68f, 40f, 40f), TextStyle.Caption);
        c.Fit = TextFit.Shrink;
        // Pages start closed; the buttons that open them just call SetActive(true) on the returned
        // root.
        page.GameObject.SetActive(false);
        return (page, box);
    }

    /// <summary>
    /// Fills one row per PrivacyRows entry and leaves the two right-hand texts of the row to
    /// PrivacyPanel, which receives them through Rows. The page is not registered here:
    /// BuildSettings adds the returned object to _settingsPages.
    /// </summary>
    private static GameObject BuildPrivacyPage(Component parent, Van_Main menu)
    {
        var (page, box) = SettingsPage(parent, "Privacy_Page", "PRIVACY & DATA", "What the game records on this computer and what it would send to its services", 1000f, 680f);
        var panel = page.GameObject.AddComponent<PrivacyPanel>();

        Section(box, "THIS SESSION", 104f);
        for (var i = 0; i < PrivacyRows.Length; i++)
        {
            var (name, caption, icon) = PrivacyRows[i];
            var row = UI.Panel(box, "Row_" + i, Place.Row(i, 56f, 6f, 144f, 40f), Theme.SurfaceRaised, Theme.SmallRadius);
            // The row and its icon are decoration, so they are taken out of pointer hits.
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
            // Rows are added in PrivacyRows order, so an index into panel.Rows names the same kind
            // as the index into PrivacyRows. Reordering one without the other would put a count
            // beside the wrong caption.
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
        // Toggles are not made through Btn, which adds the click sound itself, so the sound is
        // attached here. The listener ignores the new value; the change itself goes through the
        // onChanged callbacks given above.
        foreach (var toggle in new[] { panel.AnalyticsToggle, panel.AdsToggle })
        {
            toggle.OnValueChanged.AddListener(_ => PlayClick());
        }

        Btn(box, "Policy", "PRIVACY POLICY", Place.BottomCenter(24f, 300f, 60f, -170f), menu.PP, ButtonStyle.Secondary, MenuIcons.Shield);
        Btn(box, "Done", "DONE", Place.BottomCenter(24f, 300f, 60f, 170f), () => page.GameObject.SetActive(false), ButtonStyle.Primary, MenuIcons.Check);
        return page.GameObject;
    }

    /// <summary>
    /// Indexed by the integer value of FrameCap, and its length is also the wrap-round count of the
    /// Frame cap row. A new FrameCap value needs a label at the matching position, or reading the
    /// row would run past the end of the array.
    /// </summary>
    private static readonly string[] FrameCapLabels = ["Auto", "30 fps", "60 fps", "Monitor rate", "No cap"];
    private static readonly string[] CameraViewLabels = ["Near chase", "Far chase", "Driver's seat"];
    /// <summary>
    /// The strings written to the player settings, parallel to CameraViewLabels: position i in both
    /// must be the view that CameraViews.Parse turns into i. Changing a name here changes what is
    /// stored, while changing a label changes what is shown.
    /// </summary>
    private static readonly string[] CameraViewNames = ["near", "far", "driver"];

    /// <summary>The next choice of <paramref name="count"/>, one step in <paramref name="direction"/>, wrapping round.</summary>
    private static int Cycle(int index, int direction, int count) => ((index + direction) % count + count) % count;

    /// <summary>A percentage one step further, held within its range.</summary>
    private static int Stepped(int value, int direction, int step, int min, int max) => Math.Clamp(value + (direction * step), min, max);

    private static string OnOff(bool on) => on ? "On" : "Off";

    /// <summary>
    /// Declares the rows of both columns first, then builds them in one loop, so the order of the
    /// Row calls becomes the index order in MoreSettingsPanel.Rows. It also builds the key-binding
    /// page, which opens from a button here.
    /// </summary>
    private static GameObject BuildMoreSettingsPage(Component parent, Van_Main menu)
    {
        _ = menu;
        var (page, box) = SettingsPage(parent, "More_Settings_Page", "MORE SETTINGS", "Changes apply at once and are kept for the next time you play", 1160f, 690f);
        var panel = page.GameObject.AddComponent<MoreSettingsPanel>();
        // Asks for Current at each use instead of keeping the object, so a row's delegates follow
        // whichever preferences are current when they run.
        PlayerPreferences P() => PlayerPreferences.Current;
        var settings = () => GameScenes.PlayerSettings;

        // Two columns of 520 in a window 1160 wide: the left one spans 40 to 560, the right one
        // 600 to 1120, which leaves 40 at both edges and between them.
        const float left = 40f;
        const float right = 600f;
        const float width = 520f;
        var rows = new List<(float X, float Top, string Name, Func<string> Read, Action<int> Step)>();
        // Only records the row; nothing is put on the screen until the loop below the
        // declarations.
        void Row(float x, float top, string name, Func<string> read, Action<int> step) => rows.Add((x, top, name, read, step));

        ColumnSection(box, "DISPLAY", left, 100f, width);
        // Two-way settings ignore the direction, so the left and the right arrow both flip the
        // value.
        Row(left, 140f, "Window", () => P().Fullscreen ? "Fullscreen" : "Windowed", _ => P().SetFullscreen(!P().Fullscreen));
        // If the stored size is not in WindowSizes, IndexOf gives -1, and a step forward then
        // lands on Cycle(-1, 1, n) = 0, the first size. Otherwise the step moves to the neighbour
        // and wraps at both ends.
        Row(left, 190f, "Window size", () => P().WindowSize.Replace("x", " x ", StringComparison.Ordinal), d =>
            P().SetWindowSize(PlayerPreferences.WindowSizes[Cycle(Array.IndexOf(PlayerPreferences.WindowSizes, P().WindowSize), d, PlayerPreferences.WindowSizes.Length)]));
        Row(left, 240f, "Vsync", () => OnOff(P().VSync), _ => P().SetVSync(!P().VSync));
        // Wraps at both ends: from index 0 a step back gives ((0 - 1) % 5 + 5) % 5 = 4, the "No
        // cap" label. The second "+ count" in Cycle is what keeps C#'s negative remainder from
        // becoming a negative index.
        Row(left, 290f, "Frame cap", () => FrameCapLabels[(int)P().FrameCap], d => P().SetFrameCap((FrameCap)Cycle((int)P().FrameCap, d, FrameCapLabels.Length)));
        // Percentages stop at their limits instead of wrapping: at 100 a step up asks for 110 and
        // is clamped back to 100, and at 70 a step down stays at 70.
        Row(left, 340f, "Interface size", () => P().UiScale + " %", d => P().SetUiScale(Stepped(P().UiScale, d, 10, 70, 100)));

        ColumnSection(box, "SOUND", left, 400f, width);
        Row(left, 440f, "Master volume", () => P().MasterVolume + " %", d => P().SetMasterVolume(Stepped(P().MasterVolume, d, 10, 0, 100)));
        Row(left, 490f, "Music", () => P().MusicVolume + " %", d => P().SetMusicVolume(Stepped(P().MusicVolume, d, 10, 0, 100)));
        Row(left, 540f, "Effects", () => P().EffectsVolume + " %", d => P().SetEffectsVolume(Stepped(P().EffectsVolume, d, 10, 0, 100)));

        ColumnSection(box, "DRIVING", right, 100f, width);
        Row(right, 140f, "Speed in", () => P().SpeedUnitLabel, _ => P().SetSpeedUnit(P().SpeedUnit == SpeedUnit.Kmh ? SpeedUnit.Mph : SpeedUnit.Kmh));
        // The lower limit equals the step, so the choices are 25, 50, 75 and 100 and this row
        // cannot turn traffic off.
        Row(right, 190f, "Traffic (next route)", () => P().TrafficDensity + " % of cars", d => P().SetTrafficDensity(Stepped(P().TrafficDensity, d, 25, 25, 100)));
        // The view is kept as text in the player settings, not in PlayerPreferences. It is parsed
        // to an index for the label, and stepping turns the new index back into a name; with
        // nothing stored, "near" is used for both.
        Row(right, 240f, "Camera view", () => CameraViewLabels[(int)CameraViews.Parse(settings().GetString(CameraViews.Key, "near"))], d =>
            settings().SetString(CameraViews.Key, CameraViewNames[Cycle((int)CameraViews.Parse(settings().GetString(CameraViews.Key, "near")), d, CameraViewNames.Length)]));
        Row(right, 290f, "Camera distance", () => P().CameraDistance + " %", d => P().SetCameraDistance(Stepped(P().CameraDistance, d, 10, 70, 140)));
        Row(right, 340f, "Steering sensitivity", () => P().SteeringSensitivity + " %", d => P().SetSteeringSensitivity(Stepped(P().SteeringSensitivity, d, 10, 50, 150)));
        Row(right, 390f, "Tilt dead zone", () => P().TiltDeadZone + " %", d => P().SetTiltDeadZone(Stepped(P().TiltDeadZone, d, 2, 0, 20)));

        ColumnSection(box, "PAUSE THE ROUTE", right, 450f, width);
        Row(right, 490f, "When the window loses focus", () => OnOff(P().PauseOnFocusLoss), _ => P().SetPauseOnFocusLoss(!P().PauseOnFocusLoss));
        Row(right, 540f, "When the gamepad disconnects", () => OnOff(P().PauseOnGamepadLoss), _ => P().SetPauseOnGamepadLoss(!P().PauseOnGamepadLoss));

        foreach (var (x, top, name, read, step) in rows)
        {
            // The index is taken before the row is added, so it is the row's own position. The
            // variable is declared inside the loop body, so each row's select callback keeps its
            // own number.
            var index = panel.Rows.Count;
            panel.Rows.Add(BuildSettingRow(box, x, top, width, name, read, step, () => panel.Select(index)));
        }

        Btn(box, "Defaults", "DEFAULTS", Place.BottomCenter(22f, 260f, 56f, -300f), () =>
        {
            // Resetting writes the preferences but does not touch the texts on show, so the rows
            // must be read again afterwards.
            ResetPreferences();
            panel.RefreshAll();
        }, ButtonStyle.Secondary);
        // Built after this page under the same parent, as a sibling and not a child, because it
        // has to lie over the More page while that page stays open beneath it.
        var controls = BuildControlsPage(parent);
        // Lets the More panel ask, at the moment it matters, whether the key-binding page is open
        // over it.
        panel.Covered = () => controls.ActiveSelf;
        Btn(box, "Keys", "KEYS & BUTTONS", Place.BottomCenter(22f, 260f, 56f, 0f), () => controls.SetActive(true), ButtonStyle.Secondary, MenuIcons.Keyboard);
        Btn(box, "Done", "DONE", Place.BottomCenter(22f, 260f, 56f, 300f), () => page.GameObject.SetActive(false), ButtonStyle.Primary, MenuIcons.Check);
        return page.GameObject;
    }

    /// <summary>The key bindings page, built with the More page (it opens from there, over it).</summary>
    private static GameObject BuildControlsPage(Component parent)
    {
        var (page, box) = SettingsPage(parent, "Controls_Page", "KEYS & BUTTONS", string.Empty, 1160f, 690f);
        var panel = page.GameObject.AddComponent<ControlsPanel>();
        // Reuses the shell's caption, created empty just above, as the line for hints. The lookup
        // goes by name, so renaming the text in SettingsPage would make this line throw.
        var hint = box.Transform.Find("Caption")!.GameObject.GetComponent<Text>()!;
        panel.Hint = hint;

        var actions = Enum.GetValues<GameAction>();
        // Rounds up so that an odd count puts the extra row on the left: 13 actions give 7 on the
        // left and 6 on the right.
        var perColumn = (actions.Length + 1) / 2;
        for (var c = 0; c < 2; c++)
        {
            var x = c == 0 ? 40f : 600f;
            var h1 = UI.Text(box, "Head_Action_" + c, "ACTION", Place.TopLeft(x + 16f, 104f, 170f, 26f), TextStyle.Caption, TextAnchor.MiddleLeft, Theme.Accent);
            h1.Bold = true;
            var h2 = UI.Text(box, "Head_Keys_" + c, "KEYBOARD", Place.TopLeft(x + 186f, 104f, 150f, 26f), TextStyle.Caption, TextAnchor.MiddleCenter, Theme.Accent);
            h2.Bold = true;
            var h3 = UI.Text(box, "Head_Pad_" + c, "GAMEPAD", Place.TopLeft(x + 346f, 104f, 170f, 26f), TextStyle.Caption, TextAnchor.MiddleCenter, Theme.Accent);
            h3.Bold = true;
            UI.Panel(box, "Rule_" + c, Place.TopLeft(x, 132f, 520f, 2f), Theme.Border, 0f);
        }

        for (var i = 0; i < actions.Length; i++)
        {
            var action = actions[i];
            var x = i < perColumn ? 40f : 600f;
            // Rows step by 60 and are 52 high, which leaves a gap of 8. With 7 per column, action
            // 8 is in the right column at row 8 % 7 = 1, so its top is 144 + 60 = 204.
            var top = 144f + ((i % perColumn) * 60f);
            var row = UI.Panel(box, "Row_" + action, Place.TopLeft(x, top, 520f, 52f), Theme.SurfaceRaised, Theme.SmallRadius);
            row.RaycastTarget = false;
            var name = UI.Text(row, "Name", InputBindings.Title(action), Place.Inset(16f, 0f, 350f, 0f), TextStyle.Body, TextAnchor.MiddleLeft);
            name.FontSize = 20f;
            name.Fit = TextFit.Shrink;
            // The action is a variable of the loop body, so the callback keeps the one of its own
            // row. The pad flag tells Capture which of the row's two bindings is being changed.
            var (keys, keysHighlight) = BindingCell(row, "Keys", Place.MiddleLeft(186f, 150f, 40f), () => panel.Capture(action, pad: false));
            var (pad, padHighlight) = BindingCell(row, "Pad", Place.MiddleLeft(344f, 166f, 40f), () => panel.Capture(action, pad: true));
            panel.Rows.Add((keys, pad, keysHighlight, padHighlight));
        }

        Btn(box, "Reset", "RESET TO DEFAULTS", Place.BottomCenter(22f, 300f, 56f, -170f), panel.ResetToDefaults, ButtonStyle.Secondary);
        Btn(box, "Done", "DONE", Place.BottomCenter(22f, 300f, 56f, 170f), () => page.GameObject.SetActive(false), ButtonStyle.Primary, MenuIcons.Check);
        // Registers itself last on purpose: BuildSettings inserts the More page just before the
        // last entry, so nothing may be added to the list between this call and that insert.
        _settingsPages.Add(page.GameObject);
        return page.GameObject;
    }

    /// <summary>
    /// Makes a clickable cell and returns its two changeable parts. The label is left empty and the
    /// frame disabled; ControlsPanel gets both through Rows and Capture is what a click calls.
    /// </summary>
    private static (Text Label, Panel Highlight) BindingCell(Component row, string name, Place place, Action choose)
    {
        var cell = BareButton(row, name, place, Theme.Surface, choose);
        var label = UI.Text(cell, "Label", string.Empty, Place.Inset(8f, 0f, 8f, 0f), TextStyle.Body, TextAnchor.MiddleCenter);
        label.FontSize = 17f;
        label.Bold = true;
        label.Fit = TextFit.Shrink;
        var highlight = UI.Panel(cell, "Highlight", Place.Fill, Color.Clear, Theme.CornerRadius);
        highlight.BorderWidth = 3f;
        highlight.BorderColor = Theme.Accent;
        // The frame covers the whole cell and lies above it, so it must not take the pointer or
        // the button beneath would get no clicks.
        highlight.RaycastTarget = false;
        highlight.Enabled = false;
        return (label, highlight);
    }

    /// <summary>Every preference of the page back to its default (the camera view too); other settings stay.</summary>
    private static void ResetPreferences()
    {
        var p = PlayerPreferences.Current;
        p.SetFullscreen(false);
        // The first entry of WindowSizes serves as the default size, so reordering that list
        // changes what a reset chooses.
        p.SetWindowSize(PlayerPreferences.WindowSizes[0]);
        p.SetVSync(true);
        p.SetFrameCap(FrameCap.Auto);
        p.SetUiScale(100);
        p.SetMasterVolume(100);
        p.SetMusicVolume(100);
        p.SetEffectsVolume(100);
        p.SetSpeedUnit(SpeedUnit.Kmh);
        p.SetTrafficDensity(100);
        // The camera view is stored outside PlayerPreferences, so it needs its own line here. The
        // text must be one of CameraViewNames.
        GameScenes.PlayerSettings.SetString(CameraViews.Key, "near");
        p.SetCameraDistance(100);
        p.SetSteeringSensitivity(100);
        p.SetTiltDeadZone(6);
        p.SetPauseOnFocusLoss(true);
        p.SetPauseOnGamepadLoss(true);
    }

    /// <summary>
    /// The heading of one column, with an explicit position and width; Section does the same across
    /// the whole window.
    /// </summary>
    private static void ColumnSection(Component parent, string title, float x, float top, float width)
    {
        var t = UI.Text(parent, "Section_" + title, title, Place.TopLeft(x, top, width, 26f), TextStyle.Caption, TextAnchor.MiddleLeft, Theme.Accent);
        t.Bold = true;
        UI.Panel(parent, "Rule_" + title, Place.TopLeft(x, top + 28f, width, 2f), Theme.Border, 0f);
    }

    /// <summary>
    /// Builds one "name, arrow, value, arrow" row. The value text is left empty here: SettingRow
    /// gets the text together with Read and Step and shows the value itself.
    /// </summary>
    private static SettingRow BuildSettingRow(Component parent, float x, float top, float width, string name, Func<string> read, Action<int> step, Action select)
    {
        var back = UI.Panel(parent, "Row_" + name, Place.TopLeft(x, top, width, 44f), Theme.SurfaceRaised, Theme.SmallRadius);
        var row = back.GameObject.AddComponent<SettingRow>();
        var label = UI.Text(back, "Name", name, Place.Inset(16f, 0f, 250f, 0f), TextStyle.Body, TextAnchor.MiddleLeft);
        label.FontSize = 20f;
        label.Fit = TextFit.Shrink;
        // Measured from the right edge, the next arrow takes 6 to 42, the value 46 to 216 and the
        // previous arrow 222 to 258, so a wider value needs the previous arrow moved too.
        var value = UI.Text(back, "Value", string.Empty, Place.MiddleRight(46f, 170f, 36f), TextStyle.Body, TextAnchor.MiddleCenter, Theme.Primary);
        value.FontSize = 20f;
        value.Bold = true;
        value.Fit = TextFit.Shrink;
        row.Value = value;
        row.Read = read;
        row.Step = step;
        row.Previous = IconBtn(back, "Previous", MenuIcons.ChevronLeft, Place.MiddleRight(222f, 36f, 36f), () =>
        {
            // Selects before moving, so that a mouse click also brings the panel's selection to
            // this row and a gamepad or the keyboard carries on from there.
            select();
            row.Move(-1);
        }, ButtonStyle.Ghost);
        row.Next = IconBtn(back, "Next", MenuIcons.ChevronRight, Place.MiddleRight(6f, 36f, 36f), () =>
        {
            select();
            row.Move(1);
        }, ButtonStyle.Ghost);
        var highlight = UI.Panel(back, "Highlight", Place.Fill, Color.Clear, Theme.SmallRadius);
        highlight.BorderWidth = 3f;
        highlight.BorderColor = Theme.Accent;
        // The frame lies over the arrows as well, so it has to let the pointer through to them.
        highlight.RaycastTarget = false;
        highlight.Enabled = false;
        row.Highlight = highlight;
        return row;
    }
}
