using VanRoute.Engine;
using VanRoute.Scenes.Gameplay;

namespace VanRoute.Bench;

/// <summary>
/// When a level's drive has settled: the autopilot has started the van's engine in this level, the game is not paused
/// (behind the full-screen ad that skipping the intro may show), and the autopilot drives and has pressed no button for
/// a second (the engine, the seat belt and the lights are pressed one after another once the ad has closed). Before
/// that, frames do one-off work: the ad's screen and countdown, the banner's first showing, the dashboard's first use.
/// Looked at after every frame; <see cref="Reset"/> when a level is loaded again.
/// </summary>
internal sealed class SteadyDrive(GameplayAutopilot pilot)
{
    private const int QuietFrames = 60;

    private bool _engineStarted;
    private int _presses = -1;
    private int _quiet;

    /// <summary>Looks at the frame just run; true once the drive has been steady for a second.</summary>
    public bool Settled()
    {
        // The phase names the press for the frame it was made in.
        _engineStarted |= pilot.Phase == "engine start";
        if (!_engineStarted || pilot.Presses != _presses || pilot.Phase != "driving" || Time.TimeScale <= 0f)
        {
            _presses = pilot.Presses;
            _quiet = 0;
            return false;
        }

        return ++_quiet >= QuietFrames;
    }

    /// <summary>Starts over, for a level loaded again.</summary>
    public void Reset()
    {
        _engineStarted = false;
        _presses = -1;
        _quiet = 0;
    }
}
