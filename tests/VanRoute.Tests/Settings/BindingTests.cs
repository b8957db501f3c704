/*
 * Feeds keyboard and gamepad input into the engine frame by frame and checks how bindings are
 * captured, changed, saved and used. Frame is the common step: it opens an input frame, applies
 * the input and advances the world once. One group of tests covers PadCapture and the controls
 * page, including the settings file; the others walk the menu, a level and the dashboard buttons
 * with the bindings in force. Input and InputBindings are static, so tests begin with Fresh.World,
 * and the one that attaches a settings file detaches it at the end.
 */
using VanRoute.Engine;
using VanRoute.Platform.Settings;
using VanRoute.Scenes.Menu;
using VanRoute.Tests.Menu;
using VanRoute.Tests.Storage;

namespace VanRoute.Tests.Settings;

/// <summary>Key and gamepad bindings: the capture's rule for axes, the page that changes them, and their keeping.</summary>
[Collection("Engine")]
public sealed class BindingTests
{
    private static void Frame(World world, Action? input = null)
    {
        // The order matters: BeginFrame opens the new input frame, the input is set inside it, and
        // only then does the step let components read it. Input set after the step would be
        // noticed a frame late.
        Input.BeginFrame();
        input?.Invoke();
        world.StepFrames(1);
    }

    [Fact]
    public void The_capture_ignores_axes_resting_off_centre_and_takes_the_one_the_player_moves()
    {
        Fresh.World();
        Input.SetGamepad(true);
        Input.SetGamepadAxis(GamepadAxis.RightX, 0.8f);      // a worn stick leaning right
        Input.SetGamepadAxis(GamepadAxis.LeftTrigger, 1f);   // a trigger held down before the wait
        // The capture takes the present readings as rest positions, here 0.8 for RightX and 1 for
        // LeftTrigger, and judges later movement against them.
        var capture = new PadCapture();

        Input.SetGamepadAxis(GamepadAxis.RightX, 0.95f);
        Input.SetGamepadAxis(GamepadAxis.LeftY, 0.3f);
        // RightX stands at 0.95 but has moved only 0.15 from its rest, and LeftY has moved 0.3;
        // both are too little to count.
        Assert.Null(capture.Poll());

        Input.SetGamepadAxis(GamepadAxis.LeftTrigger, 0f);   // let go of the trigger: not a press
        // The trigger has moved by a full 1, but back to zero, so distance from the rest position
        // alone is not enough for a press.
        Assert.Null(capture.Poll());

        Input.SetGamepadAxis(GamepadAxis.LeftY, -0.7f);
        // The sign of the movement is part of the result: -0.7 gives direction -1, so the two
        // halves of a stick axis can be bound separately.
        Assert.Equal(PadInput.Of(GamepadAxis.LeftY, -1), capture.Poll());

        // A new capture takes new rest positions, so RightX at 0.95 and LeftY at -0.7, both still
        // held, do not get in the way of the button.
        var buttons = new PadCapture();
        Input.BeginFrame();
        Input.SetGamepadButton(GamepadButton.West, true);
        Assert.Equal(PadInput.Of(GamepadButton.West), buttons.Poll());
    }

    [Fact]
    public void The_page_rebinds_a_key_and_a_gamepad_input_taking_them_from_other_actions_and_the_file_keeps_them()
    {
        using var config = new TempDataFolder();
        var rig = new MenuRig(Fresh.World()).Open();
        var file = SettingsFile.Open(config.Path);
        // From here on, changes to the static bindings are also written to this file, which the
        // later part of the test reads back.
        BindingSettings.Attach(file);
        rig.Menu.Setting();
        // The controls page is the last of the settings pages.
        var controls = rig.Built.SettingsPages[^1];
        controls.SetActive(true);
        var panel = controls.GetComponent<ControlsPanel>()!;
        var world = rig.World;

        // Down to Reverse, Enter, then W: W leaves Accelerate.
        Frame(world, () => Input.SetKey(KeyCode.DownArrow, true));
        // The release gets a frame of its own, so that the next key arrives as a separate press.
        Frame(world, () => Input.SetKey(KeyCode.DownArrow, false));
        Frame(world, () => Input.SetKey(KeyCode.Enter, true));
        // The second value tells which device is awaited: false for a key, true for a gamepad
        // input.
        Assert.Equal((GameAction.Reverse, false), panel.Waiting);
        // Enter started the wait and is let go during it; neither may be taken as the new key, or
        // W would come too late.
        Frame(world, () => Input.SetKey(KeyCode.Enter, false));
        Frame(world, () => Input.SetKey(KeyCode.W, true));
        Assert.Null(panel.Waiting);
        // A new key replaces the whole keyboard pair, so AltKey becomes None, while the gamepad
        // input of the action stays.
        Assert.Equal(new ActionBinding(KeyCode.W, KeyCode.None, PadInput.Of(GamepadAxis.LeftTrigger, 1)), InputBindings.Get(GameAction.Reverse));
        // Accelerate loses only W. Its remaining key stands in Key, with no gap before an empty
        // AltKey.
        Assert.Equal((KeyCode.UpArrow, KeyCode.None), (InputBindings.Get(GameAction.Accelerate).Key, InputBindings.Get(GameAction.Accelerate).AltKey));
        Frame(world, () => Input.SetKey(KeyCode.W, false));

        // The horn's gamepad input, with the right trigger: accelerate loses it. Escape while waiting only cancels.
        panel.Capture(GameAction.Camera, pad: true);
        Frame(world, () => Input.SetKey(KeyCode.Escape, true));
        Assert.Null(panel.Waiting);
        // Escape is used up by the cancelled wait and does not close the page as well.
        Assert.True(controls.ActiveSelf);
        Frame(world, () => Input.SetKey(KeyCode.Escape, false));
        panel.Capture(GameAction.Horn, pad: true);
        // A frame with the trigger at rest lets the wait get under way first; an input already
        // held when a wait starts is not taken.
        Frame(world);
        Frame(world, () => Input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f));
        Assert.Equal(PadInput.Of(GamepadAxis.RightTrigger, 1), InputBindings.Get(GameAction.Horn).Pad);
        Assert.True(InputBindings.Get(GameAction.Accelerate).Pad.IsNone);

        // Driving follows at once: W now reverses.
        Input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        Frame(world, () => Input.SetKey(KeyCode.W, true));
        Assert.Equal(-1f, Input.Vertical);
        Frame(world, () => Input.SetKey(KeyCode.W, false));

        // The next launch reads them back; reset to defaults writes the defaults.
        Fresh.World();
        // Opens the file anew, so the bindings checked next come from disk and not from the
        // earlier SettingsFile object.
        BindingSettings.Attach(SettingsFile.Open(config.Path));
        Assert.Equal(KeyCode.W, InputBindings.Get(GameAction.Reverse).Key);
        Assert.Equal(PadInput.Of(GamepadAxis.RightTrigger, 1), InputBindings.Get(GameAction.Horn).Pad);
        // Runs while the file is attached, so the defaults are written to it; the fresh world and
        // new attach below check that they were.
        InputBindings.ResetAll();
        Assert.Equal(InputBindings.Defaults(), Enum.GetValues<GameAction>().Select(InputBindings.Get));
        Fresh.World();
        BindingSettings.Attach(SettingsFile.Open(config.Path));
        Assert.Equal(KeyCode.DownArrow, InputBindings.Get(GameAction.Reverse).Key);
        // The bindings are static and outlive this test. Without detaching, a change in a later
        // test would be written to a file whose folder has been deleted.
        BindingSettings.Detach();
    }

    [Fact]
    public void The_readme_controls_table_lists_the_default_bindings()
    {
        Fresh.World();
        // Takes two steps up from the asset's path: the first call drops the file name, the second
        // the asset folder, which leaves the folder holding README.md.
        var root = Path.GetDirectoryName(Path.GetDirectoryName(Services.ServiceRig.ShippedAsset("remote-config.json")))!;
        var readme = File.ReadAllText(Path.Combine(root, "README.md"));
        foreach (var action in Enum.GetValues<GameAction>())
        {
            var b = InputBindings.Get(action);
            var keys = b.AltKey == KeyCode.None ? InputBindings.KeyName(b.Key) : InputBindings.KeyName(b.Key) + " / " + InputBindings.KeyName(b.AltKey);
            // The row must match to the character, with " / " between two keys and a single name
            // when there is no second key. A new GameAction or a changed default therefore needs
            // its README row updated too.
            Assert.Contains("| " + InputBindings.Title(action) + " | " + keys + " | " + InputBindings.PadName(b.Pad) + " |", readme, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_gamepad_walks_the_menu_and_presses_what_a_click_would_reach()
    {
        var rig = new MenuRig(Fresh.World()).Open();
        var world = rig.World;
        var navigator = rig.Menu.GameObject.GetComponent<MenuNavigator>()!;
        Input.SetGamepad(true);
        // One call is one complete press: down in one frame, up in the next, so that repeated
        // calls are seen as separate presses.
        void Pad(GamepadButton button)
        {
            Frame(world, () => Input.SetGamepadButton(button, true));
            Frame(world, () => Input.SetGamepadButton(button, false));
        }

        Pad(GamepadButton.DpadDown);
        // The first press only brings the focus onto Play; it takes a second one to move on to
        // Settings.
        Assert.Equal("Play", navigator.Focus!.Name);
        Pad(GamepadButton.DpadDown);
        Assert.Equal("Settings", navigator.Focus!.Name);
        Pad(GamepadButton.South);
        Assert.True(rig.PanelOn(VanRoute.Game.Van_Main.SettingsPanel));

        // Over the settings window only its own buttons are offered; the More page then walks its own rows.
        Pad(GamepadButton.DpadDown);
        Assert.True(Under(navigator.Focus!.Transform, rig.Panels[VanRoute.Game.Van_Main.SettingsPanel].Transform));
        // Tries up to three steps down, then up to three to the right, and stops as soon as the
        // button has the focus. The limit makes a changed layout fail at the assertion below and
        // not loop for ever.
        for (var i = 0; i < 6 && navigator.Focus!.Name != "More_Settings"; i++)
        {
            Pad(i < 3 ? GamepadButton.DpadDown : GamepadButton.DpadRight);
        }

        Assert.Equal("More_Settings", navigator.Focus!.Name);
        Pad(GamepadButton.South);
        var more = rig.Built.SettingsPages[1];
        Assert.True(more.ActiveSelf);
        var panel = more.GetComponent<MoreSettingsPanel>()!;
        Pad(GamepadButton.DpadDown);
        // The same pad button now moves the row selection inside the page, which the panel keeps
        // apart from the navigator's focus.
        Assert.Equal(1, panel.Selected);
    }

    [Fact]
    public void The_level_pauses_and_resumes_with_the_gamepad_alone()
    {
        var world = Fresh.World(deviceMemoryMb: 8192);
        // The level number is static and is set before the scene is built from it.
        VanRoute.Game.Van_Main.LevelNo = 0;
        // The menu is registered with an empty builder, as this test needs only the gameplay
        // scene.
        SceneManager.Register(2, "MainMenu", _ => { });
        SceneManager.Register(3, "Gameplay", VanRoute.Scenes.Gameplay.GameplayScene.Build);
        world.LoadSceneNow(3);
        world.StepFrames(5);
        // Entry 1 is the pause panel; the scene gets five frames first, so that its start-up is
        // done before Start is pressed.
        var pause = VanRoute.Scenes.Gameplay.GameplayScene.Current!.Game.Ui.UI_Panel[1];
        Input.SetGamepad(true);
        void Pad(GamepadButton button)
        {
            Frame(world, () => Input.SetGamepadButton(button, true));
            Frame(world, () => Input.SetGamepadButton(button, false));
        }

        Pad(GamepadButton.Start);
        Assert.True(pause.ActiveSelf);
        Pad(GamepadButton.DpadDown);
        // South presses the button that DpadDown has reached. The check below passes only if that
        // button closes the pause panel.
        Pad(GamepadButton.South);
        Assert.False(pause.ActiveSelf);
    }

    [Fact]
    public void Dashboard_keys_press_the_buttons_on_screen_and_follow_a_rebinding()
    {
        var world = Fresh.World();
        var presses = new List<string>();
        VanRoute.Game.DashboardKeys keys = null!;
        world.Build(() =>
        {
            var canvas = UI.Canvas("Dash");
            keys = canvas.GameObject.AddComponent<VanRoute.Game.DashboardKeys>();
            keys.LeftIndicator = UI.Button(canvas, "Left", "L", Place.TopLeft(0f, 0f, 50f, 50f), () => presses.Add("left"));
            keys.Headlights = UI.Button(canvas, "Lights", "H", Place.TopLeft(60f, 0f, 50f, 50f), () => presses.Add("lights"));
            // The two wiper buttons share one place and only one is shown at a time. The visible
            // one is named for the present state, so pressing Wipers_Off turns the wipers on.
            keys.WipersOff = UI.Button(canvas, "Wipers_Off", "W", Place.TopLeft(120f, 0f, 50f, 50f), () => presses.Add("wipers on"));
            keys.WipersOn = UI.Button(canvas, "Wipers_On", "W", Place.TopLeft(120f, 0f, 50f, 50f), () => presses.Add("wipers off"));
            // Hidden, so the wiper key has to press WipersOff, which logs "wipers on".
            keys.WipersOn.GameObject.SetActive(false);
        });

        Frame(world, () => Input.SetKey(KeyCode.Q, true));
        Frame(world, () => Input.SetKey(KeyCode.Q, false));
        Frame(world, () => Input.SetKey(KeyCode.K, true));
        Frame(world, () => Input.SetKey(KeyCode.K, false));
        // A hidden button must not react to its key, so the second Q adds nothing to the list.
        keys.LeftIndicator!.GameObject.SetActive(false);
        Frame(world, () => Input.SetKey(KeyCode.Q, true));
        Frame(world, () => Input.SetKey(KeyCode.Q, false));
        InputBindings.BindKey(GameAction.Headlights, KeyCode.Alpha1);
        Frame(world, () => Input.SetKey(KeyCode.Alpha1, true));
        // Adds no entry: after the rebinding only Alpha1 presses the headlights button, so
        // "lights" appears once.
        Frame(world, () => Input.SetKey(KeyCode.L, true));
        // In order: Q gives "left", K gives "wipers on", the second Q nothing, Alpha1 "lights" and
        // L nothing.
        Assert.Equal(["left", "wipers on", "lights"], presses);
    }

    private static bool Under(Transform t, Transform root)
    {
        // Starts at the transform itself, so a root counts as being under itself, and climbs until
        // a parent is null.
        for (var p = t; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, root))
            {
                return true;
            }
        }

        return false;
    }
}
