using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Settings;

namespace VanRoute.Scenes.Gameplay;

/// <summary>
/// Pauses the level, as its pause button does, when the window loses focus or the gamepad goes away, each as the
/// player's preferences allow. Nothing happens where Escape would not pause either (the level is already paused,
/// ended or loading), and the player resumes by hand.
/// </summary>
public sealed class AutoPause : Behaviour
{
    public Level_Flow? Flow;

    /// <summary>Where the two switches are read.</summary>
    public Func<PlayerPreferences> Preferences = () => PlayerPreferences.Current;

    private bool _gamepadWasConnected;

    protected override void Start() => _gamepadWasConnected = Input.GamepadConnected;

    protected override void Update()
    {
        var connected = Input.GamepadConnected;
        if (_gamepadWasConnected && !connected && Preferences().PauseOnGamepadLoss)
        {
            PauseFor("the gamepad was disconnected");
        }

        _gamepadWasConnected = connected;
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused && Preferences().PauseOnFocusLoss)
        {
            PauseFor("the window lost focus");
        }
    }

    /// <summary>Pauses when the level is in play; returns whether it did.</summary>
    public bool PauseFor(string reason)
    {
        if (Flow is not { } flow)
        {
            return false;
        }

        var panels = flow.Ui.UI_Panel;
        if (On(panels, 1) || On(panels, 2) || On(panels, 3) || flow.Ads.Smart_Loading is { ActiveInHierarchy: true })
        {
            return false;
        }

        Log.Info("Level paused: " + reason + ".");
        flow.Pause();
        return true;
    }

    private static bool On(List<GameObject> panels, int index) => index < panels.Count && panels[index].ActiveInHierarchy;
}
