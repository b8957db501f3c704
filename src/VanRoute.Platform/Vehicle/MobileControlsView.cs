/*
 * Shows the on-screen driving controls and mirrors their state, without taking any input itself.
 * Build makes the pictures once, under the object that holds the MobileControls, and LateUpdate
 * then reads that component each frame to show, move and tint them. Data flows one way, from
 * controls to pictures, so nothing here changes steering or pedals. Positions come from the
 * rectangles in MobileControls, which also decide what a press hits, so picture and touch area
 * must be laid out by the same rule.
 */
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Platform.Vehicle;

/// <summary>
/// Draws the kit's on-screen controls for the mode in force: the steering wheel (with a knob that turns as it is
/// dragged), the arrow buttons, or the tilt gauge, and the two pedals; pressed controls darken. The pictures are
/// drawn in code once per run. None of them catches the pointer, so the dashboard's buttons stay clickable.
/// </summary>
public sealed class MobileControlsView : Behaviour
{
    /// <summary>
    /// Each sprite is drawn when its Value is first read and then shared by later views, so
    /// per-view changes belong on the Image, not on the sprite.
    /// </summary>
    private static readonly Lazy<Sprite> WheelSprite = new(DrawWheel);
    private static readonly Lazy<Sprite> KnobSprite = new(() => new Sprite("Wheel knob", 40, 40).FillCircle(20f, 20f, 17f, new Color(1f, 0.8f, 0.2f)).Ring(20f, 20f, 17f, 3f, new Color(0.1f, 0.1f, 0.1f, 0.8f)));
    private static readonly Lazy<Sprite> LeftSprite = new(() => DrawArrow(left: true));
    private static readonly Lazy<Sprite> RightSprite = new(() => DrawArrow(left: false));
    /// <summary>
    /// Pixel sizes equal the width and height of GasRect and BrakeRect; Picture does not preserve
    /// aspect, so a changed rectangle would stretch the drawing.
    /// </summary>
    private static readonly Lazy<Sprite> GasSprite = new(() => DrawPedal("Gas pedal", 110, 200, new Color(0.25f, 0.75f, 0.35f)));
    private static readonly Lazy<Sprite> BrakeSprite = new(() => DrawPedal("Brake pedal", 110, 130, new Color(0.85f, 0.25f, 0.2f)));

    private static readonly Color Idle = new(1f, 1f, 1f, 0.78f);
    private static readonly Color Held = new(0.62f, 0.62f, 0.62f, 0.95f);

    public MobileControls? Controls { get; set; }

    public Canvas? Canvas { get; private set; }

    public Image? Wheel { get; private set; }

    public Image? Knob { get; private set; }

    public Image? Left { get; private set; }

    public Image? Right { get; private set; }

    public Image? Gas { get; private set; }

    public Image? Brake { get; private set; }

    public Panel? TiltBar { get; private set; }

    public Panel? TiltDot { get; private set; }

    /// <summary>Builds the controls' pictures on a canvas under <paramref name="controls"/>'s object.</summary>
    public static MobileControlsView Build(MobileControls controls, int sortOrder = 20)
    {
        var view = controls.GameObject.AddComponent<MobileControlsView>();
        view.Controls = controls;
        var canvas = UI.Canvas("RC_Control canvas", sortOrder);
        canvas.Transform.SetParent(controls.Transform, keepWorldPose: false);
        view.Canvas = canvas;
        var c = MobileControls.WheelCentre;
        var r = MobileControls.WheelRadius;
        // Place counts up from the bottom while the reference frame counts down from the top:
        // centre (175, 555) and radius 125 give left 50, bottom 720 - 680 = 40, size 250.
        view.Wheel = Picture(canvas, "Steering wheel", WheelSprite.Value, Place.BottomLeft(c.X - r, MobileControls.ReferenceHeight - (c.Y + r), r * 2f, r * 2f));
        // A child of the wheel, resting 125 - 22 = 103 from its centre, where LateUpdate puts it
        // at angle zero; the 22 must match there.
        view.Knob = Picture(view.Wheel, "Knob", KnobSprite.Value, Place.Center(40f, 40f, 0f, -(r - 22f)));
        view.Left = Picture(canvas, "Left arrow", LeftSprite.Value, FromRect(MobileControls.LeftArrowRect));
        view.Right = Picture(canvas, "Right arrow", RightSprite.Value, FromRect(MobileControls.RightArrowRect));
        view.Gas = Picture(canvas, "Gas", GasSprite.Value, FromRect(MobileControls.GasRect));
        view.Brake = Picture(canvas, "Brake", BrakeSprite.Value, FromRect(MobileControls.BrakeRect));
        view.TiltBar = UI.Panel(canvas, "Tilt gauge", Place.BottomLeft(60f, 70f, 260f, 18f), new Color(0f, 0f, 0f, 0.45f), 9f);
        view.TiltBar.RaycastTarget = false;
        view.TiltDot = UI.Panel(view.TiltBar, "Tilt", Place.Center(26f, 26f), new Color(1f, 0.8f, 0.2f), 13f);
        view.TiltDot.RaycastTarget = false;
        return view;
    }

    private static Place FromRect(Vector4 r)
    {
        // The same left or right split as MobileControls.ToWindow, or the picture would drift from
        // its touch area when the window's shape differs. GasRect starts at 1130, past 640, so it
        // sits 1280 - 1240 = 40 from the right and 720 - 670 = 50 from the bottom.
        var fromRight = r.X > MobileControls.ReferenceWidth * 0.5f;
        var bottom = MobileControls.ReferenceHeight - (r.Y + r.W);
        return fromRight ? Place.BottomRight(MobileControls.ReferenceWidth - (r.X + r.Z), bottom, r.Z, r.W) : Place.BottomLeft(r.X, bottom, r.Z, r.W);
    }

    private static Image Picture(Component parent, string name, Sprite sprite, Place place)
    {
        var image = UI.Image(parent, name, sprite, place, Idle, preserveAspect: false);
        // MobileControls ignores a press that begins over something the UI raycast finds, so a
        // picture that caught the pointer would block its own control.
        image.RaycastTarget = false;
        return image;
    }

    protected override void LateUpdate()
    {
        var c = Controls;
        if (c is null)
        {
            return;
        }

        var mode = c.Mode;
        Show(Wheel, mode == MobileControlMode.SteeringWheel);
        Show(Left, mode == MobileControlMode.TouchButtons);
        Show(Right, mode == MobileControlMode.TouchButtons);
        if (TiltBar is not null)
        {
            TiltBar.GameObject.SetActive(mode == MobileControlMode.Gyro);
        }

        if (Knob is not null && mode == MobileControlMode.SteeringWheel)
        {
            var a = c.WheelAngle * (MathF.PI / 180f);
            var rr = MobileControls.WheelRadius - 22f;
            // Sine for x and minus cosine for y carry the knob clockwise from the top: 0° gives
            // (0, -103), 90° gives (103, 0).
            Knob.Rect.AnchoredPosition = new Vector2(MathF.Sin(a) * rr, -MathF.Cos(a) * rr);
        }

        if (TiltDot is not null && mode == MobileControlMode.Gyro)
        {
            // Full steer moves the dot 117, half the 260 bar less half the 26 dot, so its edge
            // just meets the bar's end.
            TiltDot.Rect.AnchoredPosition = new Vector2(c.Steer * 117f, 0f);
        }

        Tint(Left, c.LeftPressed);
        Tint(Right, c.RightPressed);
        Tint(Gas, c.GasPressed);
        Tint(Brake, c.BrakePressed);
        // The wheel has no pressed flag, so its turn stands in for one: it stays dark after
        // release until it has swung back to within half a degree.
        Tint(Wheel, MathF.Abs(c.WheelAngle) > 0.5f);
    }

    private static void Show(Image? image, bool on)
    {
        if (image is not null && image.GameObject.ActiveSelf != on)
        {
            image.GameObject.SetActive(on);
        }
    }

    private static void Tint(Image? image, bool held)
    {
        if (image is not null)
        {
            image.Color = held ? Held : Idle;
        }
    }

    private static Sprite DrawWheel()
    {
        const int size = 250;
        const float h = size / 2f;
        var rim = new Color(0.12f, 0.12f, 0.14f, 0.9f);
        var s = new Sprite("Steering wheel", size, size);
        s.Ring(h, h, 112f, 20f, rim);
        s.Ring(h, h, 122f, 2f, new Color(0.5f, 0.5f, 0.55f, 0.9f));
        // Three spokes and the hub.
        s.Line(h, h, h - 100f, h + 20f, 16f, rim);
        s.Line(h, h, h + 100f, h + 20f, 16f, rim);
        s.Line(h, h, h, h + 104f, 16f, rim);
        // Painted after the spokes so the hub covers the point where they meet.
        s.FillCircle(h, h, 30f, new Color(0.2f, 0.2f, 0.23f, 0.95f));
        s.FillCircle(h, h, 12f, new Color(0.9f, 0.75f, 0.2f, 0.95f));
        return s;
    }

    private static Sprite DrawArrow(bool left)
    {
        const int size = 130;
        var s = new Sprite(left ? "Left arrow" : "Right arrow", size, size);
        s.FillRoundedRect(4f, 4f, size - 8f, size - 8f, 22f, new Color(0.1f, 0.1f, 0.12f, 0.7f));
        var k = left ? -1f : 1f;
        // k mirrors the triangle about x = 65: the left tip is at 29 with its base at 91, the
        // right tip at 101 with its base at 39.
        Span<Vector2> tri = [new(65f + (k * 36f), 65f), new(65f - (k * 26f), 28f), new(65f - (k * 26f), 102f)];
        s.FillPolygon(tri, new Color(0.95f, 0.95f, 0.95f, 0.95f));
        return s;
    }

    private static Sprite DrawPedal(string name, int w, int h, Color accent)
    {
        var s = new Sprite(name, w, h);
        s.FillRoundedRect(4f, 4f, w - 8f, h - 8f, 16f, new Color(0.12f, 0.12f, 0.14f, 0.85f));
        // Grip bars every 18 pixels, ending above the accent strip: a height of 130 gives five, at
        // 22 to 94, and 200 gives nine, at 22 to 166.
        for (var y = 22f; y < h - 18f; y += 18f)
        {
            s.Line(20f, y, w - 20f, y, 5f, new Color(0.45f, 0.45f, 0.48f, 0.95f));
        }

        s.FillRoundedRect(4f, h - 16f, w - 8f, 12f, 6f, accent);
        return s;
    }
}
