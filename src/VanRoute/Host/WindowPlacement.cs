using VanRoute.Platform.Settings;
using RL = Raylib_cs;

namespace VanRoute.Host;

/// <summary>
/// The window's size and position between runs, kept in the player's settings file. A placement that no longer
/// fits any monitor (one unplugged, a smaller screen) is not used: the window opens at its default size, centred.
/// </summary>
internal static class WindowPlacement
{
    public const string XKey = "windowX";
    public const string YKey = "windowY";
    public const string WidthKey = "windowWidth";
    public const string HeightKey = "windowHeight";

    /// <summary>The smallest window the game opens with.</summary>
    public const int MinWidth = 640;
    public const int MinHeight = 360;

    /// <summary>The remembered size, or the default; call before the window opens.</summary>
    public static (int Width, int Height) Size(SettingsFile settings, int defaultWidth, int defaultHeight)
    {
        var w = settings.GetInt(WidthKey, 0);
        var h = settings.GetInt(HeightKey, 0);
        return w >= MinWidth && h >= MinHeight && w <= 16384 && h <= 16384 ? (w, h) : (defaultWidth, defaultHeight);
    }

    /// <summary>Moves the open window to its remembered position when that position shows it on a monitor.</summary>
    public static void RestorePosition(SettingsFile settings)
    {
        const int unset = int.MinValue;
        var x = settings.GetInt(XKey, unset);
        var y = settings.GetInt(YKey, unset);
        if (x == unset || y == unset)
        {
            return;
        }

        var width = RL.Raylib.GetScreenWidth();
        var height = RL.Raylib.GetScreenHeight();
        for (var m = 0; m < RL.Raylib.GetMonitorCount(); m++)
        {
            var origin = RL.Raylib.GetMonitorPosition(m);
            var mw = RL.Raylib.GetMonitorWidth(m);
            var mh = RL.Raylib.GetMonitorHeight(m);

            // Its title bar must be on the monitor, and most of its width.
            if (x >= origin.X - (width / 2) && x + (width / 2) <= origin.X + mw && y >= origin.Y && y + Math.Min(height, 64) <= origin.Y + mh)
            {
                RL.Raylib.SetWindowPosition(x, y);
                return;
            }
        }
    }

    /// <summary>Remembers the window as it is now; a fullscreen window keeps the placement it had before.</summary>
    public static void Remember(SettingsFile settings, bool fullscreen)
    {
        if (fullscreen || RL.Raylib.IsWindowMinimized())
        {
            return;
        }

        var position = RL.Raylib.GetWindowPosition();
        settings.SetInt(WidthKey, RL.Raylib.GetScreenWidth());
        settings.SetInt(HeightKey, RL.Raylib.GetScreenHeight());
        settings.SetInt(XKey, (int)position.X);
        settings.SetInt(YKey, (int)position.Y);
    }
}
