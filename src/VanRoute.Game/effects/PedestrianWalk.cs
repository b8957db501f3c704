using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// A pedestrian pacing up and down a stretch of pavement who minds the van: they wait while it stands in their way
/// (and turn back if it stays there), step briskly out of its path when it comes at them, and are never left
/// standing inside it (a van driven onto them pushes them aside). Once the van has gone they walk back to their
/// stretch and carry on.
/// </summary>
public sealed class PedestrianWalk : Behaviour
{
    private readonly Vector3[] _lastVan = new Vector3[8];
    private readonly bool[] _knowVan = new bool[8];
    private float _clock;
    private bool _forward = true;
    private float _waited;
    private bool _offPath;

    /// <summary>The two ends of the stretch the pedestrian paces.</summary>
    public List<Vector3> Waypoints { get; } = new();

    /// <summary>Scaled seconds before the pedestrian starts walking.</summary>
    public float Delay { get; set; }

    /// <summary>Walking speed, m/s.</summary>
    public float Speed { get; set; } = 1.35f;

    /// <summary>How fast the pedestrian steps out of a van's way, m/s.</summary>
    public float DodgeSpeed { get; set; } = 3.2f;

    public Animator? Animator { get; set; }

    /// <summary>The vans of the scene (only the shown one counts).</summary>
    public List<Transform> Vans { get; } = new();

    /// <summary>Half a van's footprint, width and length, metres.</summary>
    public Vector2 VanHalfSize { get; set; } = new(1.1f, 2.7f);

    /// <summary>Room the pedestrian keeps from the van's sides, metres.</summary>
    public float Margin { get; set; } = 0.5f;

    /// <summary>Seconds ahead a moving van's path counts as in the way.</summary>
    public float LookAhead { get; set; } = 1.6f;

    /// <summary>Seconds a pedestrian waits for a van standing in the way before turning back.</summary>
    public float Patience { get; set; } = 2f;

    /// <summary>Layers the pedestrian stands on off their stretch (the pavements); elsewhere they stand on the road.</summary>
    public int GroundMask { get; set; }

    /// <summary>The road's height, where no pavement is under the pedestrian; none keeps the height they walk at.</summary>
    public float? RoadHeight { get; set; }

    /// <summary>What the pedestrian is doing now: "walk", "wait", "dodge" or "return".</summary>
    public string State { get; private set; } = "walk";

    protected override void OnEnable()
    {
        _clock = 0f;
        _forward = true;
        _waited = 0f;
        _offPath = false;
        State = "walk";
        Array.Clear(_knowVan);
        if (Waypoints.Count > 1)
        {
            Transform.Position = Waypoints[0];
            Face(Waypoints[1] - Waypoints[0]);
        }

        Animator?.SetBool("Walk", false);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (Waypoints.Count < 2 || dt <= 0f)
        {
            return;
        }

        _clock += dt;
        var pos = Transform.Position;

        // The van nearest to the pedestrian, and how it moves.
        Transform? van = null;
        var vanVelocity = Vector3.Zero;
        var best = float.MaxValue;
        for (var i = 0; i < Vans.Count && i < _lastVan.Length; i++)
        {
            var v = Vans[i];
            if (!v.GameObject.ActiveInHierarchy)
            {
                _knowVan[i] = false;
                continue;
            }

            var at = v.Position;
            var velocity = _knowVan[i] ? (at - _lastVan[i]) / dt : Vector3.Zero;
            if (velocity.LengthSquared() > 100f * 100f)
            {
                velocity = Vector3.Zero; // placed, not driven
            }

            _lastVan[i] = at;
            _knowVan[i] = true;
            var d = Vector3.DistanceSquared(at, pos);
            if (d < best)
            {
                best = d;
                van = v;
                vanVelocity = velocity with { Y = 0f };
            }
        }

        if (van is not null && best < 30f * 30f && Mind(van, vanVelocity, pos, dt))
        {
            return;
        }

        if (_clock < Delay)
        {
            return;
        }

        if (_offPath)
        {
            Return(pos, dt);
            return;
        }

        Walk(pos, dt, van);
    }

    /// <summary>Keeps out of the van's way; true when that took this frame (pushed aside, dodging, waiting to go back).</summary>
    private bool Mind(Transform van, Vector3 vanVelocity, Vector3 pos, float dt)
    {
        var forward = Flat(van.Forward);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var rel = pos - van.Position;
        rel.Y = 0f;
        var lx = Vector3.Dot(rel, right);
        var lz = Vector3.Dot(rel, forward);
        var he = VanHalfSize;
        var wide = he.X + Margin;
        var longHalf = he.Y + Margin;

        // Inside the van (or all but): pushed straight out of its nearer side.
        if (MathF.Abs(lx) < wide && MathF.Abs(lz) < longHalf)
        {
            var outSide = wide - MathF.Abs(lx);
            var outEnd = longHalf - MathF.Abs(lz);
            Vector3 to;
            if (outSide <= outEnd)
            {
                to = van.Position + (right * (Side(lx) * (wide + 0.05f))) + (forward * lz);
            }
            else
            {
                to = van.Position + (forward * (Side(lz) * (longHalf + 0.05f))) + (right * lx);
            }

            Place(to);
            Dodging(to - pos);
            return true;
        }

        // In the van's path over the next moment: out of it sideways, away from its centre line, a step further
        // than its side.
        var speed = Vector3.Dot(vanVelocity, forward);
        var moving = MathF.Abs(speed) > 0.5f;
        if (moving && InPath(lx, lz, speed, wide + (State == "dodge" ? 0.3f : 0f), longHalf))
        {
            var away = right * Side(lx);
            Place(pos + (away * DodgeSpeed * dt));
            Dodging(away);
            return true;
        }

        // Stepped aside: back to the stretch only once the way back is clear of the van and its path.
        if (_offPath)
        {
            var home = Home(pos) - pos;
            home.Y = 0f;
            var probe = rel + (Flat(home) * MathF.Min(home.Length(), 1.2f));
            var px = Vector3.Dot(probe, right);
            var pz = Vector3.Dot(probe, forward);
            var blocked = (MathF.Abs(px) < wide + 0.4f && MathF.Abs(pz) < longHalf + 0.4f) || (moving && InPath(px, pz, speed, wide + 0.4f, longHalf));
            if (blocked)
            {
                State = "wait";
                Animator?.SetBool("Walk", false);
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a point (in the van's frame) lies where the van, moving at <paramref name="speed"/>, gets to within the look-ahead.</summary>
    private bool InPath(float lx, float lz, float speed, float wide, float longHalf)
    {
        if (MathF.Abs(lx) >= wide)
        {
            return false;
        }

        var ahead = lz * MathF.Sign(speed);
        return ahead > -longHalf && ahead < longHalf + (MathF.Abs(speed) * LookAhead);
    }

    private static float Side(float v) => v < 0f ? -1f : 1f;

    private Vector3 Home(Vector3 pos)
    {
        var a = Waypoints[0];
        var ab = Waypoints[1] - a;
        var t = Math.Clamp(Vector3.Dot(pos - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return a + (ab * t);
    }

    private void Dodging(Vector3 towards)
    {
        State = "dodge";
        _offPath = true;
        _waited = 0f;
        Animator?.SetBool("Walk", true);
        Face(towards);
    }

    /// <summary>Paces the stretch; waits while the next steps would take the pedestrian into the van, and turns back if it stays.</summary>
    private void Walk(Vector3 pos, float dt, Transform? van)
    {
        var target = Waypoints[_forward ? 1 : 0];
        var to = target - pos;
        to.Y = 0f;
        var step = Speed * dt;
        if (van is not null && InTheWay(van, pos + (Flat(to) * 1.2f)))
        {
            State = "wait";
            Animator?.SetBool("Walk", false);
            _waited += dt;
            if (_waited >= Patience)
            {
                _waited = 0f;
                _forward = !_forward;
            }

            return;
        }

        _waited = 0f;
        State = "walk";
        Animator?.SetBool("Walk", true);
        if (to.Length() <= step)
        {
            Transform.Position = target;
            _forward = !_forward;
            return;
        }

        var dir = Vector3.Normalize(to);
        Transform.Position = pos + (dir * step);
        Face(dir);
    }

    /// <summary>Walks back to the nearest point of the stretch after stepping out of a van's way.</summary>
    private void Return(Vector3 pos, float dt)
    {
        State = "return";
        var home = Home(pos);
        var to = home - pos;
        to.Y = 0f;
        var step = Speed * dt;
        Animator?.SetBool("Walk", true);
        if (to.Length() <= step)
        {
            Transform.Position = home;
            _offPath = false;
            return;
        }

        var dir = Vector3.Normalize(to);
        Place(pos + (dir * step));
        Face(dir);
    }

    private bool InTheWay(Transform van, Vector3 point)
    {
        var forward = Flat(van.Forward);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var rel = point - van.Position;
        return MathF.Abs(Vector3.Dot(rel, right)) < VanHalfSize.X + Margin && MathF.Abs(Vector3.Dot(rel, forward)) < VanHalfSize.Y + Margin;
    }

    /// <summary>Moves the pedestrian, standing on a pavement where there is one under them and on the road elsewhere.</summary>
    private void Place(Vector3 at)
    {
        var y = RoadHeight ?? at.Y;
        if (GroundMask != 0 && Physics.Raycast(new Vector3(at.X, at.Y + 2f, at.Z), -Vector3.UnitY, out var hit, 4f, GroundMask))
        {
            y = hit.Point.Y;
        }

        Transform.Position = at with { Y = y };
    }

    private void Face(Vector3 dir)
    {
        dir.Y = 0f;
        if (dir.LengthSquared() > 1e-6f)
        {
            Transform.Rotation = Quat.LookRotation(dir, Vector3.UnitY);
        }
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        var l = v.Length();
        return l > 1e-6f ? v / l : Vector3.UnitZ;
    }
}
