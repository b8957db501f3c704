/*
 * Pins down which interface element receives a click or touch, and when a press counts as a click.
 * Tests build a small canvas through UI and feed positions in screen pixels, where the centre is
 * (640, 360). They then compare _clicks, the ordered log that buttons from MakeButton write their
 * names to, with the expected sequence. Creation order matters throughout, because a later sibling
 * lies on top of an earlier one.
 */
using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Tests.Interface;

public sealed class HitTestTests : UITest
{
    private readonly List<string> _clicks = new();

    /// <summary>
    /// The name serves as object name, label and log entry, so the contents of _clicks tell which
    /// button fired and in what order.
    /// </summary>
    private Button MakeButton(Component parent, string name, Place place) =>
        UI.Button(parent, name, name, place, () => _clicks.Add(name));

    /// <summary>
    /// Popup and Beside share the spot 200 px right of centre. Beside is created later, but its
    /// canvas has the lower sort order, so Popup must win there; Under and Over share a canvas, so
    /// creation order decides between them.
    /// </summary>
    [Fact]
    public void The_topmost_element_takes_the_click_later_siblings_and_higher_canvases_first()
    {
        Build(() =>
        {
            var high = UI.Canvas("High", sortOrder: 5);
            var low = UI.Canvas("Low");
            MakeButton(low, "Under", Place.Center(200, 100));
            MakeButton(low, "Over", Place.Center(200, 100));
            MakeButton(high, "Popup", Place.Center(50, 50, 200, 0));
            MakeButton(low, "Beside", Place.Center(50, 50, 200, 0));
            return high;
        });

        ClickMouse(640, 360);
        ClickMouse(840, 360);

        Assert.Equal(new[] { "Over", "Popup" }, _clicks);
    }

    [Fact]
    public void A_blocking_panel_stops_clicks_on_what_lies_beneath_it()
    {
        var (backdrop, under) = Build(() =>
        {
            var canvas = UI.Canvas("Canvas");
            var b = MakeButton(canvas, "Under", Place.Center(200, 100));
            // The button already exists when the backdrop is made, so the backdrop is the later
            // sibling and covers it.
            return (UI.Backdrop(canvas), b);
        });

        MoveTo(640, 360);
        Assert.True(UISystem.IsPointerOverUI);
        Assert.Equal(SelectionState.Normal, under.State);
        ClickMouse(640, 360);
        Assert.Empty(_clicks);

        // Turning off RaycastTarget alone lets the pointer through, although the backdrop is still
        // active.
        backdrop.RaycastTarget = false;
        ClickMouse(640, 360);
        Assert.Equal(new[] { "Under" }, _clicks);
    }

    /// <summary>
    /// Top covers Bottom exactly, so each click shows whether Top let the pointer through. Of the
    /// four mouse clicks, the ones with Top inactive, with its graphic's RaycastTarget off, and
    /// with the button disabled reach Bottom. The one with Interactable false is swallowed, hence
    /// three entries.
    /// </summary>
    [Fact]
    public void Inactive_disabled_and_non_interactable_buttons_take_no_clicks()
    {
        var (top, bottom) = Build(() =>
        {
            var canvas = UI.Canvas("Canvas");
            var b = MakeButton(canvas, "Bottom", Place.Center(200, 100));
            return (MakeButton(canvas, "Top", Place.Center(200, 100)), b);
        });

        top.GameObject.SetActive(false);
        ClickMouse(640, 360);
        Assert.False(top.Click());
        top.GameObject.SetActive(true);

        top.Interactable = false;
        ClickMouse(640, 360);                // its background still covers the one beneath
        Assert.False(top.Click());
        Assert.Equal(SelectionState.Disabled, top.State);

        top.TargetGraphic!.RaycastTarget = false;
        ClickMouse(640, 360);                // nothing of it catches the pointer now

        top.Interactable = true;
        // RaycastTarget is still off from the step before, so the pointer passes Top's graphic
        // here as well.
        top.Enabled = false;
        ClickMouse(640, 360);
        // The point (10, 10) lies outside both 200x100 buttons, so there is nothing to click and
        // ClickAt reports false.
        Assert.False(UISystem.ClickAt(new Vector2(10, 10)));

        Assert.Equal(new[] { "Bottom", "Bottom", "Bottom" }, _clicks);
        Assert.False(bottom.IsHeld);
    }

    /// <summary>
    /// A is centred on x = 440 and B on x = 840, each 100 px wide, so (640, 100) is over neither.
    /// The first press ends over B and clicks nothing. The second wanders off A but is released
    /// over it, and still counts.
    /// </summary>
    [Fact]
    public void A_click_needs_press_and_release_over_the_same_button()
    {
        var (a, b) = Build(() =>
        {
            var canvas = UI.Canvas("Canvas");
            return (MakeButton(canvas, "A", Place.Center(100, 100, -200)), MakeButton(canvas, "B", Place.Center(100, 100, 200)));
        });

        Press(440, 360);
        Assert.Equal(SelectionState.Pressed, a.State);
        Assert.True(a.IsHeld);
        MoveTo(840, 360);
        Assert.False(a.IsHeld);
        Assert.Equal(SelectionState.Highlighted, b.State);
        Release(840, 360);
        Assert.Empty(_clicks);

        Press(440, 360);
        MoveTo(640, 100);
        Release(440, 360);                   // back over the button it pressed
        Assert.Equal(new[] { "A" }, _clicks);

        MoveTo(440, 360);
        Assert.Equal(SelectionState.Highlighted, a.State);
        // DrawColor is the colour after the state tint and Color is the untinted one, so they
        // differ while highlighted and agree again in the normal state.
        Assert.NotEqual(a.TargetGraphic!.Color, a.TargetGraphic.DrawColor);
        MoveTo(640, 100);
        Assert.Equal(SelectionState.Normal, a.State);
        Assert.Equal(a.TargetGraphic.Color, a.TargetGraphic.DrawColor);
    }

    /// <summary>
    /// The badge is a child of the button and has no click action of its own, so the hit must be
    /// handed up to its parent.
    /// </summary>
    [Fact]
    public void A_picture_inside_a_button_passes_the_click_to_the_button()
    {
        Build(() =>
        {
            var canvas = UI.Canvas("Canvas");
            var icon = new Sprite("Gear", 8, 8);
            var button = UI.IconButton(canvas, "Settings", icon, Place.Center(100, 100), () => _clicks.Add("Settings"));
            UI.Image(button, "Badge", icon, Place.Center(40, 40));   // catches the pointer itself
            return button;
        });

        ClickMouse(640, 360);

        Assert.Equal(new[] { "Settings" }, _clicks);
    }

    /// <summary>
    /// Every frame supplies the whole list of touches, and the id ties a finger to its earlier
    /// frames. Finger 1 holds Gas throughout while finger 2 taps Horn, so Horn is logged first and
    /// Gas must stay held until its own finger ends.
    /// </summary>
    [Fact]
    public void Touches_click_and_hold_buttons_each_finger_on_its_own()
    {
        var (gas, horn) = Build(() =>
        {
            var canvas = UI.Canvas("Canvas");
            return (MakeButton(canvas, "Gas", Place.BottomRight(20, 20, 120, 120)), MakeButton(canvas, "Horn", Place.TopLeft(20, 20, 80, 80)));
        });
        var gasAt = CenterOf(gas);
        var hornAt = CenterOf(horn);
        var pressed = 0;
        var released = 0;
        gas.OnPress.AddListener(() => pressed++);
        gas.OnRelease.AddListener(() => released++);

        Frame(() => Input.SetTouches([new Touch(1, gasAt, TouchPhase.Began)]));
        Frame(() => Input.SetTouches([new Touch(1, gasAt, TouchPhase.Stationary), new Touch(2, hornAt, TouchPhase.Began)]));
        Assert.True(gas.IsHeld);
        Assert.True(UISystem.IsPointerOverUI);
        Frame(() => Input.SetTouches([new Touch(1, gasAt, TouchPhase.Stationary), new Touch(2, hornAt, TouchPhase.Ended)]));
        Assert.Equal(new[] { "Horn" }, _clicks);
        Assert.True(gas.IsHeld);

        Frame(() => Input.SetTouches([new Touch(1, gasAt, TouchPhase.Ended)]));
        // One more frame with no touches clears the ended finger, so that the pointer no longer
        // counts as over the interface.
        Frame(() => Input.SetTouches([]));
        Assert.Equal(new[] { "Horn", "Gas" }, _clicks);
        Assert.False(gas.IsHeld);
        Assert.Equal((1, 1), (pressed, released));
        Assert.False(UISystem.IsPointerOverUI);
    }

    /// <summary>
    /// Finger 3 drops out of the list without an Ended phase. The button must let go, or it would
    /// stay held for good, but this must not count as a click.
    /// </summary>
    [Fact]
    public void A_finger_that_vanishes_releases_without_clicking()
    {
        var gas = Build(() => MakeButton(UI.Canvas("Canvas"), "Gas", Place.Center(100, 100)));

        Frame(() => Input.SetTouches([new Touch(3, new Vector2(640, 360), TouchPhase.Began)]));
        Frame(() => Input.SetTouches([]));

        Assert.Empty(_clicks);
        Assert.False(gas.IsHeld);
    }

    /// <summary>
    /// ClickAt goes by what lies at the point, while Click addresses the button directly. The cover
    /// is built later and starts inactive: ClickAt works once before it appears and fails after,
    /// Click works both times, and a non-interactable button refuses even that. This gives three
    /// entries.
    /// </summary>
    [Fact]
    public void Clicks_from_code_honour_the_same_rules_as_the_pointer()
    {
        var (button, cover) = Build(() =>
        {
            var canvas = UI.Canvas("Canvas");
            var b = MakeButton(canvas, "Next", Place.Center(200, 80));
            var c = UI.Panel(canvas, "Cover", Place.Fill);
            c.GameObject.SetActive(false);
            return (b, c);
        });

        Assert.True(UISystem.ClickAt(CenterOf(button)));
        Assert.True(button.Click());
        cover.GameObject.SetActive(true);
        Assert.False(UISystem.ClickAt(CenterOf(button)));
        Assert.True(button.Click());          // a direct click ignores what covers it
        button.Interactable = false;
        Assert.False(button.Click());

        Assert.Equal(new[] { "Next", "Next", "Next" }, _clicks);
    }

    [Fact]
    public void The_pointer_is_over_the_interface_only_above_something_that_catches_it()
    {
        Build(() =>
        {
            var canvas = UI.Canvas("Canvas");
            UI.Text(canvas, "Speed", "88", Place.TopLeft(0, 0, 200, 100));
            return MakeButton(canvas, "Pause", Place.TopRight(0, 0, 100, 100));
        });

        MoveTo(50, 50);
        Assert.False(UISystem.IsPointerOverUI);    // a label does not catch the pointer
        // Pause spans x from 1180 to 1280 at the top right, so (1230, 50) is its centre.
        MoveTo(1230, 50);
        Assert.True(UISystem.IsPointerOverUI);
        Press(1230, 50);
        MoveTo(640, 360);                           // dragging off a button still belongs to the interface
        Assert.True(UISystem.IsPointerOverUI);
        Release(640, 360);
        Assert.False(UISystem.IsPointerOverUI);
    }
}
