using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Minimap;
using VanRoute.Platform.Vehicle;
using VanRoute.Scenes.City;

namespace VanRoute.Scenes.Gameplay;

/// <summary>
/// Plays a city level as a person would: it presses the level's buttons where they are on screen (through the
/// user-interface hit-testing: engine start, seat belt, the door buttons, fast-forward, restart, next) and drives
/// the van along the roads to the next checkpoint of the chain, then to the stop. Call <see cref="BeforeFrame"/>
/// before every frame of the "Gameplay" scene. It allocates nothing per frame.
/// </summary>
public sealed class GameplayAutopilot
{
    private readonly List<Vector2> _path = new(128);
    private GameplayObjects? _scene;
    private Transform? _target;
    private float _repathAt;
    private float _stuckFor;
    private float _reverseUntil;
    private bool _lightsDone;
    private bool _fastPressed;
    private int _lastPressFrame = -100;

    /// <summary>Press the intro's skip as soon as it shows (otherwise the intro plays to its end).</summary>
    public bool SkipIntro { get; set; }

    /// <summary>Press fast-forward during the stop scenes.</summary>
    public bool FastForward { get; set; } = true;

    /// <summary>Press next on the level-complete panel (otherwise the autopilot waits there).</summary>
    public bool PressNext { get; set; }

    /// <summary>Cruising speed, km/h.</summary>
    public float CruiseKmh { get; set; } = 38f;

    /// <summary>What the autopilot last did, for logs and tests.</summary>
    public string Phase { get; private set; } = "waiting";

    /// <summary>How many buttons it has pressed.</summary>
    public int Presses { get; private set; }

    public void BeforeFrame()
    {
        var o = GameplayScene.Current;
        if (o is null || !o.Game.IsAlive)
        {
            return;
        }

        if (!ReferenceEquals(o, _scene))
        {
            _scene = o;
            _target = null;
            _lightsDone = false;
            _fastPressed = false;
            _path.Clear();
        }

        var van = o.World.Vans[Van_Main.Van_Chose].Controller;
        van.ExternalInput = true;
        van.ExternalThrottle = 0f;
        van.ExternalSteer = 0f;
        van.ExternalBrake = 0f;

        if (PressButtons(o))
        {
            return;
        }

        var s = o.Game.SSCPUI;
        if (s.RC_Control is { ActiveSelf: true } && !van.Body.IsKinematic)
        {
            Drive(o, van);
        }
        else
        {
            van.ExternalBrake = 1f;
        }
    }

    // ---- buttons -----------------------------------------------------------------------------------------------

    private bool PressButtons(GameplayObjects o)
    {
        // One press a few frames apart, like a person's taps.
        if (Time.FrameCount - _lastPressFrame < 6)
        {
            return false;
        }

        var g = o.Game;
        if (SkipIntro && Press(o.Skip, "skip"))
        {
            return true;
        }

        if (Press(o.EngineStart, "engine start"))
        {
            return true;
        }

        var driving = g.SSCPUI.RC_Control is { ActiveSelf: true } && g.SSCPUI.Engine_Startup is { ActiveSelf: false };
        if (driving && g.LU.UI_Button.Count > 0 && Press(g.LU.UI_Button[0], "seat belt"))
        {
            return true;
        }

        if (!_lightsDone && driving && g.MIHWC.Light_Button is { } lights && Visible(lights))
        {
            _lightsDone = true;
            var dark = Prefs.GetInt("Weather_Setting") is 2 or 3;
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

        if (PressNext && Press(o.Next, "next"))
        {
            return true;
        }

        if (o.Next is { } next && Visible(next))
        {
            Phase = "level complete";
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
        var target = NextTarget(o);
        if (target is null)
        {
            van.ExternalBrake = 1f;
            Phase = "no target";
            return;
        }

        var graph = (o.World.Rout as MinimapRoute)?.Graph;
        var pos = van.Transform.Position;
        var here = new Vector2(pos.X, pos.Z);
        var goal = new Vector2(target.Position.X, target.Position.Z);
        if (!ReferenceEquals(target, _target) || Time.GameTime >= _repathAt)
        {
            _target = target;
            _repathAt = Time.GameTime + 0.5f;
            _path.Clear();
            if (graph is not null)
            {
                graph.FindPath(here, goal, _path);
            }
        }

        var speed = van.SpeedKmh;
        var aim = LookAhead(here, goal, 7f + (speed * 0.18f));
        var forward = van.Transform.Forward;
        var f = Vector2.Normalize(new Vector2(forward.X, forward.Z));
        var toAim = aim - here;
        var distance = Vector2.Distance(here, goal);
        if (toAim.LengthSquared() < 1e-4f)
        {
            toAim = f;
        }

        var d = Vector2.Normalize(toAim);
        var angle = MathF.Atan2((f.Y * d.X) - (f.X * d.Y), Vector2.Dot(f, d)) * (180f / MathF.PI);

        // Unstick: backing up with the wheel the other way after a few seconds without moving.
        var now = Time.GameTime;
        if (now < _reverseUntil)
        {
            van.ExternalThrottle = -1f;
            van.ExternalSteer = -Math.Sign(angle);
            Phase = "backing up";
            return;
        }

        _stuckFor = speed < 2f ? _stuckFor + Time.DeltaTime : 0f;
        if (_stuckFor > 2.5f)
        {
            _stuckFor = 0f;
            _reverseUntil = now + 1.6f;
        }

        var wanted = MathF.Abs(angle) > 35f ? 16f : MathF.Abs(angle) > 15f ? 26f : CruiseKmh;
        if (distance < 25f)
        {
            wanted = MathF.Min(wanted, 22f);
        }

        if (MathF.Abs(angle) > 100f)
        {
            // The target is behind: turn on the spot as tightly as the van allows.
            wanted = 10f;
        }

        van.ExternalSteer = Math.Clamp(angle / 25f, -1f, 1f);
        van.ExternalThrottle = speed < wanted ? 1f : 0f;
        van.ExternalBrake = speed > wanted + 6f ? 0.6f : 0f;
        Phase = "driving";
    }

    /// <summary>The point <paramref name="ahead"/> metres along the road path from the van's nearest point on it.</summary>
    private Vector2 LookAhead(Vector2 here, Vector2 goal, float ahead)
    {
        if (_path.Count < 2)
        {
            return goal;
        }

        var best = 0;
        var bestD = float.MaxValue;
        for (var i = 0; i < _path.Count; i++)
        {
            var dd = Vector2.DistanceSquared(here, _path[i]);
            if (dd < bestD)
            {
                bestD = dd;
                best = i;
            }
        }

        var left = ahead;
        var p = _path[best];
        for (var i = best + 1; i < _path.Count; i++)
        {
            var seg = Vector2.Distance(p, _path[i]);
            if (seg >= left)
            {
                return p + ((_path[i] - p) * (left / seg));
            }

            left -= seg;
            p = _path[i];
        }

        return goal;
    }

    /// <summary>The next checkpoint of the leg being driven, or the leg's stop once the chain is done.</summary>
    private static Transform? NextTarget(GameplayObjects o)
    {
        var w = o.World;
        var level = Van_Main.LevelNo;
        var second = o.Game.SSCPUI.Second_Checkpoint[level].ActiveSelf;
        var chain = second ? w.Second_Checkpoints[level] : w.First_Checkpoints[level];
        for (var i = 0; i < chain.Length; i++)
        {
            if (chain[i].Checkpoint is { IsDestroyed: false, ActiveInHierarchy: true } cp)
            {
                return cp.Transform;
            }
        }

        var stop = second ? w.Finish_Trigger[level] : w.Mid_Trigger[level];
        return stop.IsDestroyed ? null : stop.Transform;
    }
}
