using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Platform.Vehicle;

/// <summary>
/// The kit's on-screen driving controls, for the process-wide control mode: a steering wheel dragged with the mouse
/// or a finger, left and right arrow buttons, or tilt (the mouse's horizontal position across the window); the gas
/// and brake pedals are shown in every mode. Presses that start over another on-screen button (the dashboard) are
/// left to that button. Layout is in a 1280 × 720 reference frame scaled to the window.
/// </summary>
public sealed class MobileControls : Behaviour
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Steering wheel centre and radius in reference pixels.</summary>
    public static readonly Vector2 WheelCentre = new(175f, 555f);
    public const float WheelRadius = 125f;

    /// <summary>Largest wheel turn either way, degrees.</summary>
    public const float WheelLock = 180f;

    /// <summary>Button rectangles (x, y, width, height) in reference pixels.</summary>
    public static readonly Vector4 LeftArrowRect = new(40f, 520f, 130f, 130f);
    public static readonly Vector4 RightArrowRect = new(200f, 520f, 130f, 130f);
    public static readonly Vector4 GasRect = new(1130f, 470f, 110f, 200f);
    public static readonly Vector4 BrakeRect = new(1000f, 540f, 110f, 130f);

    private const int MouseId = -1;
    private int _wheelPointer = int.MinValue;
    private float _wheelGrabAngle;
    private float _wheelAngleAtGrab;
    private readonly HashSet<int> _blockedPointers = new();
    private bool _mouseWasDown;

    /// <summary>Asks the user interface whether a point (window pixels) is over one of its buttons; null means never.</summary>
    public Func<Vector2, bool>? IsOverUiButton { get; set; }

    /// <summary>The mode in force (follows <see cref="VehicleKitSettings.MobileControlMode"/>).</summary>
    public MobileControlMode Mode => VehicleKitSettings.MobileControlMode;

    /// <summary>Steering from the on-screen control, -1 to 1.</summary>
    public float Steer { get; private set; }

    /// <summary>Gas pedal, 0 to 1.</summary>
    public float Throttle { get; private set; }

    /// <summary>Brake pedal, 0 to 1 (also backs into reverse once stopped).</summary>
    public float BrakePedal { get; private set; }

    /// <summary>Hand brake from the controls (not offered on screen; kept for completeness).</summary>
    public float Handbrake { get; private set; }

    /// <summary>The on-screen wheel's turn, degrees (positive clockwise).</summary>
    public float WheelAngle { get; private set; }

    public bool LeftPressed { get; private set; }

    public bool RightPressed { get; private set; }

    public bool GasPressed { get; private set; }

    public bool BrakePressed { get; private set; }

    /// <summary>Reference-to-window scale: the user interface's own (the whole reference frame stays on screen).</summary>
    public static float Scale => MathF.Min(Screen.Width / ReferenceWidth, Screen.Height / ReferenceHeight) * UISystem.UserScale;

    /// <summary>
    /// A reference-frame point in window pixels, anchored as the controls are drawn: to the bottom edge, and to the
    /// left or right edge by the side of the screen it is on.
    /// </summary>
    public static Vector2 ToWindow(Vector2 reference)
    {
        var s = Scale;
        var fromRight = reference.X > ReferenceWidth * 0.5f;
        var x = fromRight ? Screen.Width - ((ReferenceWidth - reference.X) * s) : reference.X * s;
        var y = Screen.Height - ((ReferenceHeight - reference.Y) * s);
        return new Vector2(x, y);
    }

    public static Vector4 ToWindow(Vector4 rect)
    {
        var p = ToWindow(new Vector2(rect.X, rect.Y));
        var s = Scale;
        return new Vector4(p.X, p.Y, rect.Z * s, rect.W * s);
    }

    protected override void Awake() => IsOverUiButton ??= OverUiButton;

    /// <summary>Whether an on-screen button of the user interface lies under the point.</summary>
    public static bool OverUiButton(Vector2 point) => World.Current.UI.Raycast(point, out var target) && target is not null;

    protected override void OnDisable()
    {
        Steer = 0f;
        Throttle = 0f;
        BrakePedal = 0f;
        WheelAngle = 0f;
        LeftPressed = RightPressed = GasPressed = BrakePressed = false;
        _wheelPointer = int.MinValue;
        _blockedPointers.Clear();
    }

    protected override void Update()
    {
        var mode = Mode;
        var gas = false;
        var brake = false;
        var left = false;
        var right = false;
        var wheelHeld = false;

        // A tap shorter than a frame still presses what it hit, for this one frame.
        var mouseDown = Input.GetMouseButton(0) || Input.GetMouseButtonDown(0);
        var mouseBegan = mouseDown && !_mouseWasDown;
        _mouseWasDown = mouseDown;
        if (mouseDown || Input.GetMouseButtonUp(0))
        {
            HandlePointer(MouseId, Input.MousePosition, mouseBegan, mouseDown, mode, ref gas, ref brake, ref left, ref right, ref wheelHeld);
        }

        if (!mouseDown)
        {
            _blockedPointers.Remove(MouseId);
        }

        var touches = Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var tch = touches[i];
            var down = tch.Phase != TouchPhase.Ended;
            HandlePointer(tch.FingerId, tch.Position, tch.Phase == TouchPhase.Began, down, mode, ref gas, ref brake, ref left, ref right, ref wheelHeld);
            if (!down)
            {
                _blockedPointers.Remove(tch.FingerId);
            }
        }

        if (!wheelHeld)
        {
            _wheelPointer = int.MinValue;
            WheelAngle = MoveTowards(WheelAngle, 0f, 540f * Time.UnscaledDeltaTime);
        }

        GasPressed = gas;
        BrakePressed = brake;
        LeftPressed = left;
        RightPressed = right;
        Throttle = gas ? 1f : 0f;
        BrakePedal = brake ? 1f : 0f;

        Steer = mode switch
        {
            MobileControlMode.SteeringWheel => Math.Clamp(WheelAngle / WheelLock * 1.5f, -1f, 1f),
            MobileControlMode.TouchButtons => (right ? 1f : 0f) - (left ? 1f : 0f),
            MobileControlMode.Gyro => TiltSteer(),
            _ => 0f,
        };
    }

    /// <summary>Tilt on the desktop: the mouse's horizontal position, centre straight, the player's dead zone in the middle.</summary>
    public static float TiltSteer()
    {
        var w = MathF.Max(1f, Screen.Width);
        var x = ((Input.MousePosition.X / w) * 2f) - 1f;
        var deadZone = Settings.PlayerPreferences.Current.TiltDeadZone / 100f;
        if (MathF.Abs(x) < deadZone)
        {
            return 0f;
        }

        return Math.Clamp((x - (MathF.Sign(x) * deadZone)) * 1.6f, -1f, 1f);
    }

    private void HandlePointer(int id, Vector2 pos, bool began, bool down, MobileControlMode mode,
        ref bool gas, ref bool brake, ref bool left, ref bool right, ref bool wheelHeld)
    {
        if (began && IsOverUiButton is not null && IsOverUiButton(pos))
        {
            _blockedPointers.Add(id);
        }

        if (!down || _blockedPointers.Contains(id))
        {
            return;
        }

        if (Inside(pos, GasRect))
        {
            gas = true;
        }
        else if (Inside(pos, BrakeRect))
        {
            brake = true;
        }

        switch (mode)
        {
            case MobileControlMode.SteeringWheel:
                {
                    var centre = ToWindow(WheelCentre);
                    var radius = WheelRadius * Scale;
                    var offset = pos - centre;
                    if (began && offset.Length() <= radius * 1.1f)
                    {
                        _wheelPointer = id;
                        _wheelGrabAngle = AngleOf(offset);
                        _wheelAngleAtGrab = WheelAngle;
                    }

                    if (_wheelPointer == id && offset.LengthSquared() > 1f)
                    {
                        var delta = Wrap(AngleOf(offset) - _wheelGrabAngle);
                        WheelAngle = Math.Clamp(_wheelAngleAtGrab + delta, -WheelLock, WheelLock);
                        // Follow the hand round more than half a turn.
                        if (MathF.Abs(delta) > 90f)
                        {
                            _wheelGrabAngle = AngleOf(offset);
                            _wheelAngleAtGrab = WheelAngle;
                        }

                        wheelHeld = true;
                    }

                    break;
                }

            case MobileControlMode.TouchButtons:
                if (Inside(pos, LeftArrowRect))
                {
                    left = true;
                }
                else if (Inside(pos, RightArrowRect))
                {
                    right = true;
                }

                break;
        }
    }

    /// <summary>Clockwise angle on screen (y grows downwards), degrees.</summary>
    private static float AngleOf(Vector2 v) => MathF.Atan2(v.Y, v.X) * (180f / MathF.PI);

    private static float Wrap(float deg)
    {
        while (deg > 180f)
        {
            deg -= 360f;
        }

        while (deg < -180f)
        {
            deg += 360f;
        }

        return deg;
    }

    private static bool Inside(Vector2 p, Vector4 referenceRect)
    {
        var r = ToWindow(referenceRect);
        return p.X >= r.X && p.X <= r.X + r.Z && p.Y >= r.Y && p.Y <= r.Y + r.W;
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);
}
