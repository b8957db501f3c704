using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Scenes.Menu;

/// <summary>
/// The Escape key takes the back path of the panel on screen, as its back button would: weather → city list,
/// level lists → mode selection, mode selection → garage, garage → home; settings closes its open page, else saves and closes; the exit
/// prompt stays; the full-size licence closes; on home it opens the exit prompt. Ignored while the loading screen is up.
/// </summary>
public sealed class MenuBackKey : Behaviour
{
    public Van_Main? Menu;

    /// <summary>The settings panel's pages: Escape closes the one open before it closes the settings.</summary>
    public readonly List<GameObject> SettingsPages = [];

    /// <summary>The full-size licence; while it is up, Escape is its own close key.</summary>
    public LicenceView? Licence;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Back();
        }
    }

    /// <summary>Takes the back path of the topmost panel; returns whether one was taken.</summary>
    public bool Back()
    {
        var m = Menu;
        if (m is null || m.Loading0 is { ActiveSelf: true } || ControlsPanel.CapturingOrJustEnded)
        {
            return false;
        }

        if (Licence is { IsDestroyed: false, GameObject.ActiveSelf: true })
        {
            Licence.Close();
            return true;
        }

        var panels = m.MA.Start_Panels;
        if (On(panels, Van_Main.ExitPanel))
        {
            m.Exit_Back();
        }
        else if (On(panels, Van_Main.SettingsPanel))
        {
            if (SettingsPages.FindLast(p => p.ActiveSelf) is { } page)
            {
                page.SetActive(false);
            }
            else
            {
                m.Setting_Save();
            }
        }
        else if (On(panels, Van_Main.WeatherPanel))
        {
            m.Weather_Back();
        }
        else if (On(panels, Van_Main.CityLevelsPanel))
        {
            m.Level_Select_Back1();
        }
        else if (On(panels, Van_Main.SnowLevelsPanel))
        {
            m.Level_Select_Back2();
        }
        else if (On(panels, Van_Main.ModePanel))
        {
            m.Mode_Back();
        }
        else if (On(panels, Van_Main.GaragePanel))
        {
            m.Garage_Back();
        }
        else if (On(panels, Van_Main.HomePanel))
        {
            m.Exit();
        }
        else
        {
            return false;
        }

        return true;
    }

    private static bool On(List<GameObject> panels, int index) => index < panels.Count && panels[index].ActiveSelf;
}
