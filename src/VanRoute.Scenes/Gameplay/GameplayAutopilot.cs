using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Vehicle;
using VanRoute.Scenes.Traffic;

namespace VanRoute.Scenes.Gameplay;

/// <summary>
/// Plays a level, in town or in the snow, as a person would: it presses the level's buttons where they are on screen (through the
/// user-interface hit-testing: engine start, seat belt, the door buttons, fast-forward, restart, next) and drives
/// the van in the right-hand lane along the leg's driving line through its checkpoint gates to the stop, keeping
/// its distance to the traffic ahead and waiting behind queues. Call <see cref="BeforeFrame"/>
/// before every frame of a level scene ("Gameplay" or "Snow_Gameplay"). It allocates nothing per frame.
/// </summary>
public sealed class GameplayAutopilot
{
    /// <summary>Least gap to the car ahead, nose to tail, in metres.</summary>
    private const float StopGap = 3.5f;

    private GameplayObjects? _scene;
    private IReadOnlyList<Vector3>? _line;
    private int _segment = -1;
    private float _stuckFor;
    private float _waitFor;
    private float _reverseUntil;
    private float _holdUntil;
    private Traffic_Car_Controller? _holdFor;
    private bool _lightsDone;
    private bool _fastPressed;
    private int _lastPressFrame = -100;
    private float _nextShownAt = -1f;
    private float _steerDebt;

    /// <summary>Press the intro's skip as soon as it shows (otherwise the intro plays to its end).</summary>
    public bool SkipIntro { get; set; }

    /// <summary>Press fast-forward during the stop scenes.</summary>
    public bool FastForward { get; set; } = true;

    /// <summary>Press next on the level-complete panel (otherwise the autopilot waits there).</summary>
    public bool PressNext { get; set; }

    /// <summary>Seconds (real time) the level-complete panel stands before next is pressed, so a watcher sees it.</summary>
    public float NextAfter { get; set; } = 2f;

    /// <summary>
    /// Drive only through the keys a person at the keyboard holds (arrows and space), read by the van as any key
    /// press is; otherwise the van is steered directly. The level's buttons are clicked either way.
    /// </summary>
    public bool UseKeys { get; set; }

    /// <summary>Cruising speed, km/h.</summary>
    public float CruiseKmh { get; set; } = 38f;

    /// <summary>What the autopilot last did, for logs and tests.</summary>
    public string Phase { get; private set; } = "waiting";

    /// <summary>How many buttons it has pressed.</summary>
    public int Presses { get; private set; }

    public void BeforeFrame()
    {
        var o = GameplayScene.Current;
        if (o is null || !o.Flow.IsAlive)
        {
            if (UseKeys)
            {
                Keys(0f, 0f, 0f);
            }

            return;
        }

        if (!ReferenceEquals(o, _scene))
        {
            _scene = o;
            _line = null;
            _segment = -1;
            _holdFor = null;
            _lightsDone = false;
            _fastPressed = false;
            _nextShownAt = -1f;
        }

        var van = o.World.Vans[Van_Main.Van_Chose].Controller;
        van.ExternalInput = true;
        van.ExternalThrottle = 0f;
        van.ExternalSteer = 0f;
        van.ExternalBrake = 0f;

        if (!PressButtons(o))
        {
            var s = o.Flow.Scenes;
            if (s.RC_Control is { ActiveSelf: true } && !van.Body.IsKinematic)
            {
                Drive(o, van);
            }
            else
            {
                van.ExternalBrake = 1f;
            }
        }

        if (UseKeys)
        {
            van.ExternalInput = false;
            Keys(van.ExternalThrottle, van.ExternalSteer, van.ExternalBrake);
        }
    }

    /// <summary>
    /// Holds the keys for this frame's pedals and wheel: up or down for the throttle, space for a firm brake, and
    /// left or right in pulses whose share of the frames follows how far the wheel should turn.
    /// </summary>
    private void Keys(float throttle, float steer, float brake)
    {
        Input.SetKey(KeyCode.UpArrow, throttle > 0.5f);
        Input.SetKey(KeyCode.DownArrow, throttle < -0.5f);
        Input.SetKey(KeyCode.Space, brake > 0.3f);
        _steerDebt += steer;
        var right = _steerDebt >= 0.5f;
        var left = _steerDebt <= -0.5f;
        if (right)
        {
            _steerDebt -= 1f;
        }
        else if (left)
        {
            _steerDebt += 1f;
        }

        Input.SetKey(KeyCode.RightArrow, right);
        Input.SetKey(KeyCode.LeftArrow, left);
    }

    // ---- buttons -----------------------------------------------------------------------------------------------

    private bool PressButtons(GameplayObjects o)
    {
        // One press a few frames apart, like a person's taps.
        if (Time.FrameCount - _lastPressFrame < 6)
        {
            return false;
        }

        var g = o.Flow;
        if (SkipIntro && Press(o.Skip, "skip"))
        {
            return true;
        }

        if (Press(o.EngineStart, "engine start"))
        {
            return true;
        }

        var driving = g.Scenes.RC_Control is { ActiveSelf: true } && g.Scenes.Engine_Startup is { ActiveSelf: false };
        if (driving && g.Ui.UI_Button.Count > 0 && Press(g.Ui.UI_Button[0], "seat belt"))
        {
            return true;
        }

        if (!_lightsDone && driving && g.Dash.Light_Button is { } lights && Visible(lights))
        {
            _lightsDone = true;
            // Lights on at night and in the storm in town, and always in the snow.
            var dark = g is Snow_Game || Prefs.GetInt("Weather_Setting") is 2 or 3;
            if (dark && Press(lights, "headlights"))
            {
                return true;
            }
        }

        if (Press(o.MiddleDoor, "door (middle stop)") || Press(o.EndDoor, "door (end stop)"))
        {
            _fastPressed = false;
            return true;
        }

        if (FastForward && !_fastPressed && Press(o.FastForward, "fast-forward"))
        {
            _fastPressed = true;
            return true;
        }

        if (Press(o.Restart, "restart"))
        {
            return true;
        }

        if (o.Next is { } next && Visible(next))
        {
            if (_nextShownAt < 0f)
            {
                _nextShownAt = Time.RealTime;
            }

            if (PressNext && Time.RealTime - _nextShownAt >= NextAfter && Press(next, "next"))
            {
                return true;
            }

            Phase = "level complete";
        }
        else
        {
            _nextShownAt = -1f;
        }

        return false;
    }

    private static bool Visible(UISelectable b) => b.IsInteractableNow;

    /// <summary>Clicks the button at its place on screen, if it shows and nothing covers it.</summary>
    private bool Press(UISelectable? button, string what)
    {
        if (button is null || !Visible(button))
        {
            return false;
        }

        if (!UISystem.ClickAt(button.Rect.ScreenRect.Center))
        {
            return false;
        }

        _lastPressFrame = Time.FrameCount;
        Presses++;
        Phase = what;
        return true;
    }

    // ---- driving -----------------------------------------------------------------------------------------------

    private void Drive(GameplayObjects o, VanController van)
    {
        var w = o.World;
        var level = o.Flow.LevelIndex;
        var second = o.Flow.Scenes.Second_Checkpoint[level].ActiveSelf;
        var line = w.Leg_Lines[level][second ? 1 : 0];
        if (line.Count < 2)
        {
            van.ExternalBrake = 1f;
            Phase = "no target";
            return;
        }

        var pos = van.Transform.Position;
        if (!ReferenceEquals(line, _line))
        {
            _line = line;
            _segment = -1;
        }

        var (along, remaining) = Follow(line, pos);
        var speed = van.SpeedKmh;
        var aim = PointAhead(line, along, 6f + (speed * 0.15f));
        var forward = van.Transform.Forward;
        var f = Flat(forward);
        var toAim = Flat(aim - pos);
        if (toAim == Vector3.Zero)
        {
            toAim = f;
        }

        var angle = MathF.Atan2(Vector3.Cross(f, toAim).Y, Vector3.Dot(f, toAim)) * (180f / MathF.PI);

        // Unstick: backing up with the wheel the other way after a few seconds without moving.
        var now = Time.GameTime;
        if (now < _reverseUntil)
        {
            van.ExternalThrottle = -1f;
            van.ExternalSteer = -Math.Sign(angle);
            Phase = "backing up";
            return;
        }

        var wanted = MathF.Abs(angle) > 35f ? 16f : MathF.Abs(angle) > 15f ? 24f : CruiseKmh;

        // Slow for the corner ahead: how far the lane turns within the braking distance.
        var bend = Bend(line, along, 8f + (speed * 0.5f));
        if (bend > 50f)
        {
            wanted = MathF.Min(wanted, 18f);
        }
        else if (bend > 25f)
        {
            wanted = MathF.Min(wanted, 26f);
        }

        if (remaining < 25f)
        {
            wanted = MathF.Min(wanted, 22f);
        }

        if (MathF.Abs(angle) > 100f)
        {
            // The lane is behind: turn as tightly as the van allows.
            wanted = 10f;
        }

        // Traffic ahead: keep a gap that grows with speed, stop behind a queue.
        var gap = TrafficAhead(o, van, f, toAim, speed, out var blocker);
        var waiting = false;
        if (gap < float.MaxValue)
        {
            wanted = MathF.Min(wanted, MathF.Max(0f, (gap - StopGap) * 3f));
            waiting = gap < StopGap + 1.5f;
        }

        if (now < _holdUntil && _holdFor is { isStopped: true })
        {
            // Giving way to a car that had stopped for the van: it moves off once the van is out of its sight.
            wanted = 0f;
            waiting = true;
        }

        van.ExternalSteer = Math.Clamp(angle / 25f, -1f, 1f);
        if (waiting)
        {
            van.ExternalThrottle = 0f;
            van.ExternalBrake = 1f;
            _stuckFor = 0f;
            _waitFor += Time.DeltaTime;
            Phase = "waiting for traffic";

            // A car that waits for the van while the van waits for it: back off and let it go.
            if (_waitFor > 1.5f && blocker is { isStopped: true } b && (IsVan(b.currentObstacle, van) || _waitFor > 6f))
            {
                _waitFor = 0f;
                _reverseUntil = now + 1.2f;
                _holdUntil = now + 1.2f + 3f;
                _holdFor = b;
            }

            return;
        }

        _waitFor = 0f;
        _stuckFor = speed < 2f && wanted > 4f ? _stuckFor + Time.DeltaTime : 0f;
        if (_stuckFor > 2.5f)
        {
            _stuckFor = 0f;
            _reverseUntil = now + 1.6f;
        }

        van.ExternalThrottle = speed < wanted ? 1f : 0f;
        van.ExternalBrake = speed > wanted + 6f ? 0.6f : speed > wanted + 2f && wanted < 5f ? 1f : 0f;
        Phase = "driving";
    }

    private static bool IsVan(GameObject? obj, VanController van)
    {
        if (obj is { IsDestroyed: false } && obj.GetComponent<TrafficKeepOut>() is not null)
        {
            return true;
        }

        for (var t = obj is { IsDestroyed: false } ? obj.Transform : null; t is not null; t = t.Parent)
        {
            if (t == van.Transform)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The nearest traffic car ahead (distance from the van's nose), looked for along the van's heading and along
    /// the lane towards the aim point; float.MaxValue when the road is clear.
    /// </summary>
    private static float TrafficAhead(GameplayObjects o, VanController van, Vector3 forward, Vector3 toAim, float speedKmh, out Traffic_Car_Controller? car)
    {
        car = null;
        var cv = o.World.Vans[Van_Main.Van_Chose];
        var nose = cv.Collider.Size.Z * 0.5f;
        var origin = van.Transform.Position + new Vector3(0f, 0.8f, 0f);
        var range = nose + 8f + (speedKmh * 0.45f);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var best = float.MaxValue;
        for (var r = 0; r < 4; r++)
        {
            var dir = r switch
            {
                0 => forward,
                1 => toAim,
                2 => Vector3.Normalize(forward + (right * 0.12f)),
                _ => Vector3.Normalize(forward - (right * 0.12f)),
            };
            if (Physics.Raycast(origin, dir, out var hit, range, TrafficLayers.TrafficCarMask) && hit.Distance - nose < best)
            {
                best = MathF.Max(0f, hit.Distance - nose);
                car = hit.Collider?.GameObject.GetComponent<Traffic_Car_Controller>();
            }
        }

        return best;
    }

    /// <summary>
    /// Where the van is along the line (metres from its start) and how much of it is left. The search runs forward
    /// from the piece last found, so a lane that doubles back is not mistaken for the other side of the street.
    /// </summary>
    private (float Along, float Remaining) Follow(IReadOnlyList<Vector3> line, Vector3 pos)
    {
        var first = _segment < 0 ? 0 : Math.Max(0, _segment - 1);
        var last = _segment < 0 ? line.Count - 2 : Math.Min(line.Count - 2, _segment + 3);
        var (seg, dist) = NearestPiece(line, pos, first, last);
        if (_segment >= 0 && dist > 14f)
        {
            (seg, _) = NearestPiece(line, pos, 0, line.Count - 2);
        }

        _segment = seg;
        var along = 0f;
        for (var i = 0; i < seg; i++)
        {
            along += Vector3.Distance(line[i], line[i + 1]);
        }

        var a = line[seg];
        var b = line[seg + 1];
        var len = Vector3.Distance(a, b);
        var t = len > 1e-4f ? Math.Clamp(Vector3.Dot(Flat3(pos - a), Flat3(b - a)) / (len * len), 0f, 1f) : 0f;
        along += t * len;
        var total = along + ((1f - t) * len);
        for (var i = seg + 1; i < line.Count - 1; i++)
        {
            total += Vector3.Distance(line[i], line[i + 1]);
        }

        return (along, total - along);
    }

    private static (int Segment, float Distance) NearestPiece(IReadOnlyList<Vector3> line, Vector3 pos, int first, int last)
    {
        var best = first;
        var bestD = float.MaxValue;
        for (var i = first; i <= last; i++)
        {
            var a = line[i];
            var ab = Flat3(line[i + 1] - a);
            var l2 = ab.LengthSquared();
            var t = l2 > 1e-6f ? Math.Clamp(Vector3.Dot(Flat3(pos - a), ab) / l2, 0f, 1f) : 0f;
            var d = Vector3.Distance(Flat3(pos), Flat3(a + (ab * t)));
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }

        return (best, bestD);
    }

    /// <summary>The point at a distance along the line; past its end, straight on from the last piece.</summary>
    private static Vector3 PointAhead(IReadOnlyList<Vector3> line, float along, float ahead)
    {
        var s = along + ahead;
        for (var i = 0; i < line.Count - 1; i++)
        {
            var seg = Vector3.Distance(line[i], line[i + 1]);
            if (s <= seg)
            {
                return PlainMath.Lerp(line[i], line[i + 1], seg > 1e-4f ? s / seg : 0f);
            }

            s -= seg;
        }

        var end = line[^1];
        var dir = Flat(end - line[^2]);
        return end + (dir * s);
    }

    /// <summary>How many degrees the line turns between here and <paramref name="within"/> metres on.</summary>
    private static float Bend(IReadOnlyList<Vector3> line, float along, float within)
    {
        var here = Flat(PointAhead(line, along, 1f) - PointAhead(line, along, 0f));
        var there = Flat(PointAhead(line, along, within + 1f) - PointAhead(line, along, within));
        if (here == Vector3.Zero || there == Vector3.Zero)
        {
            return 0f;
        }

        return MathF.Acos(Math.Clamp(Vector3.Dot(here, there), -1f, 1f)) * (180f / MathF.PI);
    }

    private static Vector3 Flat3(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        var l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }
}
