/*
 * Drives toggles, input fields, progress bars and images and compares their state and the
 * callbacks they raise. Most interaction takes the player's route: the base class writes pointer
 * or key state to Input and steps one frame, after which the test reads the widget. Other tests
 * set values or call Focus and Type directly, which needs no frame. Listeners append to lists, so
 * the order and number of notifications are checked as well as the final state. Expected
 * rectangles assume the 1280x720 window, where canvas units equal pixels.
 */
using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Tests.Interface;

public sealed class WidgetTests : UITest
{
    [Fact]
    public void A_toggle_group_keeps_one_toggle_on()
    {
        var changes = new List<string>();
        var (group, toggles) = Build(() =>
        {
            var canvas = UI.Canvas("Canvas");
            var g = UI.ToggleGroup(canvas);
            var list = new List<Toggle>();
            for (var i = 0; i < 3; i++)
            {
                var name = "Mode" + i;
                // Each callback captures the name declared inside the loop, so it reports its own
                // toggle. Starting Mode0 as on raises no callback, since the list checked below
                // holds only the changes made by the click.
                list.Add(UI.Choice(canvas, name, Place.Grid(i, 3, 200, 120), g, label: name, isOn: i == 0, onChanged: on => changes.Add($"{name}:{on}")));
            }

            return (g, list);
        });

        ClickMouse(CenterOf(toggles[2]));
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        // The order matters to listeners: the toggle that loses its place reports first, then the
        // one that takes over.
        Assert.Equal(new[] { "Mode0:False", "Mode2:True" }, changes);
        Assert.Same(toggles[2], group.GetFirstActiveToggle());
        Assert.Equal(2, group.ActiveIndex);
        Assert.True(toggles[2].Checkmark!.Enabled);
        Assert.False(toggles[0].Checkmark!.Enabled);

        ClickMouse(CenterOf(toggles[2]));        // the one that is on stays on
        Assert.True(toggles[2].IsOn);

        toggles[1].IsOn = true;                  // from code, too
        // Comparing the whole list shows that setting IsOn from code also switched toggles[2] off
        // through the group.
        Assert.Equal(new[] { toggles[1] }, group.ActiveToggles());

        // With this flag set, clicking the active toggle turns it off, which the group refused
        // above. The group may then have no active toggle, and GetFirstActiveToggle returns null.
        group.AllowSwitchOff = true;
        ClickMouse(CenterOf(toggles[1]));
        Assert.False(group.AnyTogglesOn());
        Assert.Null(group.GetFirstActiveToggle());
    }

    [Fact]
    public void A_free_toggle_flips_on_each_click()
    {
        var toggle = Build(() => UI.Toggle(UI.Canvas("Canvas"), "Music", "Music", Place.Center(300, 40)));
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        ClickMouse(CenterOf(toggle));
        ClickMouse(CenterOf(toggle) + new Vector2(100, 0));   // on the label: the whole rect takes clicks

        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void An_input_field_takes_typing_while_focused()
    {
        var field = Build(() => UI.InputField(UI.Canvas("Canvas"), "Name", Place.Center(400, 60), "Your name", characterLimit: 5));
        var values = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.AddListener(values.Add);
        field.OnEndEdit.AddListener(ended.Add);

        // The field has no focus yet, so this text must neither reach it nor hide the placeholder.
        Frame(() => Input.SetInputString("ignored"));
        Assert.Equal(string.Empty, field.Value);
        Assert.True(field.Placeholder!.Enabled);

        ClickMouse(CenterOf(field));
        Assert.True(field.IsFocused);
        Frame(() => Input.SetInputString("Sam"));
        Frame(() => Input.SetInputString("antha"));         // the limit stops at five characters
        Assert.Equal("Saman", field.Value);
        Assert.Equal("Saman", field.TextComponent!.Value);
        Assert.False(field.Placeholder.Enabled);

        // Press and release take a frame each; only the press deletes, so "Saman" loses one
        // letter.
        Frame(() => Input.SetKey(KeyCode.Backspace, true));
        Frame(() => Input.SetKey(KeyCode.Backspace, false));
        Assert.Equal("Sama", field.Value);

        Frame(() => Input.SetKey(KeyCode.Enter, true));
        Frame(() => Input.SetKey(KeyCode.Enter, false));
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Sama" }, ended);
        // Every accepted character raises its own change, even when three arrive in one frame. The
        // letters beyond the limit raise none.
        Assert.Equal(new[] { "S", "Sa", "Sam", "Sama", "Saman", "Sama" }, values);

        ClickMouse(CenterOf(field));
        ClickMouse(10, 10);                                  // a press elsewhere ends editing too
        Assert.False(field.IsFocused);
        // The second edit changed no text, yet leaving the field still raises OnEndEdit.
        Assert.Equal(2, ended.Count);
    }

    /// <summary>
    /// Characters are judged by position: in "1a2-3" the letter goes and so does the minus, because
    /// it is not in front, leaving "123". The limit of 4 then cuts "123456" to "1234", and it
    /// counts the minus sign as a character too.
    /// </summary>
    [Theory]
    [InlineData("42", "42")]
    [InlineData("-7", "-7")]
    [InlineData("1a2-3", "123")]
    [InlineData("123456", "1234")]
    public void An_integer_field_keeps_digits_and_a_leading_minus(string typed, string expected)
    {
        var field = Build(() => UI.InputField(UI.Canvas("Canvas"), "Age", Place.Center(200, 60), "Age", 4, InputContentType.IntegerNumber));

        field.Focus();
        field.Type(typed);
        Assert.Equal(expected, field.Value);

        field.Value = typed;                                 // set from code: filtered the same way
        Assert.Equal(expected, field.Value);
    }

    [Fact]
    public void Each_backspace_tap_deletes_even_when_several_fall_within_one_frame()
    {
        var field = Build(() => UI.InputField(UI.Canvas("Canvas"), "Name", Place.Center(400, 60)));
        field.Focus();
        field.Type("abcdef");

        // Three taps between two frames, the last still held: three deletions, and holding has not yet repeated.
        Frame(() =>
        {
            foreach (var down in new[] { true, false, true, false, true })
            {
                Input.SetKey(KeyCode.Backspace, down);
            }
        });
        // Reading only the key's state at the end of the frame would see one press; all three
        // count, so "abcdef" becomes "abc".
        Assert.Equal("abc", field.Value);
        Frame(() => Input.SetKey(KeyCode.Backspace, false));
        Assert.Equal("abc", field.Value);
    }

    [Fact]
    public void Holding_backspace_repeats_after_a_delay()
    {
        var field = Build(() => UI.InputField(UI.Canvas("Canvas"), "Name", Place.Center(400, 60)));
        field.Focus();
        field.Type("abcdefghijklmnopqrst");

        Frame(() => Input.SetKey(KeyCode.Backspace, true));
        // The first deletion comes with the press itself, taking 20 characters to 19 before any
        // delay.
        Assert.Equal(19, field.Value.Length);
        for (var i = 0; i < 60; i++)
        {
            Frame();                                         // one second held: half a second of delay, then repeats
        }

        // After the half-second delay, about half a second of repeats remains. The range allows 8
        // to 12 further deletions, so small changes of the repeat rate pass.
        Assert.InRange(field.Value.Length, 7, 11);
    }

    /// <summary>
    /// NaN needs its own row because an ordinary clamp lets it through: comparisons with NaN are
    /// false. Here it has to come out as 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Progress_bars_and_fills_clamp_their_value(float set, float expected)
    {
        var (bar, image) = Build(() =>
        {
            var canvas = UI.Canvas("Canvas");
            return (UI.Progress(canvas, "Loading", Place.Center(400, 20)), UI.Image(canvas, "Timer", null, Place.Center(50, 50)));
        });
        // Without padding the fill spans the bar's full 400 units, so 0.25 gives a width of
        // exactly 100.
        bar.Padding = 0f;

        bar.Value = set;
        image.FillAmount = set;

        Assert.Equal(expected, bar.Value);
        Assert.Equal(expected, image.FillAmount);
        Assert.Equal(400f * expected, bar.FillRect.Width, 3);
    }

    [Fact]
    public void A_right_to_left_bar_fills_from_its_right_edge()
    {
        var bar = Build(() => UI.Progress(UI.Canvas("Canvas"), "Fuel", Place.TopLeft(0, 0, 200, 20), 0.25f));
        bar.Padding = 0f;
        bar.Direction = FillDirection.RightToLeft;

        // A quarter of 200 is 50, and the fill starts at 200 - 50 = 150.
        Assert.Equal(new ScreenRect(150, 0, 50, 20), bar.FillRect);
    }

    [Fact]
    public void Preserve_aspect_letterboxes_the_picture()
    {
        var image = Build(() => UI.Image(UI.Canvas("Canvas"), "Van", new Sprite("Van", 200, 100), Place.TopLeft(0, 0, 100, 100)));

        // The 200x100 sprite is scaled by half to 100x50, leaving 25 units above and below. The
        // aspect is kept without the test asking for it; switching it off stretches the picture
        // over the whole rect.
        Assert.Equal(new ScreenRect(0, 25, 100, 50), image.DrawRect);
        image.PreserveAspect = false;
        Assert.Equal(new ScreenRect(0, 0, 100, 100), image.DrawRect);
    }
}
