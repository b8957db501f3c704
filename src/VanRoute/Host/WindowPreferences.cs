using VanRoute.Engine;
using VanRoute.Platform.Settings;
using RL = Raylib_cs;

namespace VanRoute.Host;

/// <summary>
/// Puts the player's display preferences into the window as they change: fullscreen or windowed (F11 changes the
/// preference too), the window size, vsync, and the frame cap over the rate the game asks for.
/// </summary>
internal sealed class WindowPreferences
{
    private readonly PlayerPreferences _preferences;
    private string? _appliedSize;
    private bool? _appliedVSync;

    public WindowPreferences(PlayerPreferences preferences)
    {
        _preferences = preferences;
        _appliedSize = preferences.WindowSize;
        Screen.FullScreen = preferences.Fullscreen;
    }

    /// <summary>Follows the preferences; call once a frame before the host keys are read.</summary>
    public void Update()
    {
        if (Screen.FullScreen != _preferences.Fullscreen)
        {
            // F11 or a script changed the screen: the preference follows it.
            _preferences.SetFullscreen(Screen.FullScreen);
        }

        if (_preferences.WindowSize != _appliedSize)
        {
            _appliedSize = _preferences.WindowSize;
            if (!Screen.FullScreen)
            {
                var (w, h) = _preferences.WindowPixels;
                var monitor = RL.Raylib.GetCurrentMonitor();
                w = Math.Min(w, RL.Raylib.GetMonitorWidth(monitor));
                h = Math.Min(h, RL.Raylib.GetMonitorHeight(monitor));
                RL.Raylib.SetWindowSize(w, h);
                var origin = RL.Raylib.GetMonitorPosition(monitor);
                RL.Raylib.SetWindowPosition((int)origin.X + ((RL.Raylib.GetMonitorWidth(monitor) - w) / 2), (int)origin.Y + ((RL.Raylib.GetMonitorHeight(monitor) - h) / 2));
                Log.Info($"Window size set to {w}x{h}.");
            }
        }

        if (_preferences.VSync != _appliedVSync)
        {
            _appliedVSync = _preferences.VSync;
            if (_preferences.VSync)
            {
                RL.Raylib.SetWindowState(RL.ConfigFlags.VSyncHint);
            }
            else
            {
                RL.Raylib.ClearWindowState(RL.ConfigFlags.VSyncHint);
            }
        }
    }

    /// <summary>The frame rate to aim for: the player's cap, or the game's own rate under "auto"; 0 for no cap.</summary>
    public int TargetFrameRate(int game) => _preferences.FrameCap switch
    {
        FrameCap.Fps30 => 30,
        FrameCap.Fps60 => 60,
        FrameCap.Monitor => Math.Max(0, RL.Raylib.GetMonitorRefreshRate(RL.Raylib.GetCurrentMonitor())),
        FrameCap.None => 0,
        _ => game,
    };
}
