using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Platform.Vehicle;

/// <summary>
/// The kit's third-person chase camera: it sits behind and above the van, swings round smoothly after it, and never
/// leaves the van hidden: rays from the van back to where the camera wants to be pull it in front of the first
/// thing in the way (buildings, awnings, traffic), and it eases back out once the view is clear. Small things (posts,
/// poles, trees, signs: renderers that <see cref="MeshRenderer.FadesInView"/>) do not pull it in: while one stands
/// between the camera and the van it fades to a ghost of itself, and comes back when the view is clear. The level
/// sets the far view's distance and height (<see cref="TPDistance"/>, <see cref="TPHeight"/>); the near view is a
/// closer share of them, and the driver's-seat view looks out of the cab. The camera button (or C) cycles the views.
/// </summary>
public sealed class ChaseCamera : Behaviour, IChaseCamera
{
    private float _yaw;
    private bool _placed;
    private Vector3 _position;
    private float _shownDistance = float.MaxValue;
    private float _lift;
    private float _swing;
    private float _swingTarget;
    private int _swingCheckIn;

    /// <summary>Swings round the van (degrees) the camera tries, in turn, when the way behind it is walled off.</summary>
    private static readonly float[] SwingOffsets = [35f, -35f, 70f, -70f, 110f, -110f];

    /// <summary>Heights the camera tries, in turn, to look over something low between it and the van (metres).</summary>
    private static readonly float[] Lifts = [2.5f, 5f, 8f];

    public float TPDistance { get; set; } = 21.5f;

    public float TPHeight { get; set; } = 5f;

    public Transform? Target { get; set; }

    /// <summary>The view in use; <see cref="CycleView"/> moves to the next.</summary>
    public ChaseView View { get; set; } = ChaseView.Near;

    /// <summary>Told when the player changes the view (to remember it).</summary>
    public Action<ChaseView>? ViewChanged { get; set; }

    /// <summary>The near view's share of the level's distance and height.</summary>
    public float NearDistanceShare { get; set; } = 0.55f;

    public float NearHeightShare { get; set; } = 0.65f;

    /// <summary>The driver's eyes in the van's own space (right, up, forward), metres.</summary>
    public Vector3 DriverSeat { get; set; } = new(-0.45f, 1.95f, 1.3f);

    /// <summary>Layers the camera keeps in front of (buildings, awnings, traffic); the small things on them it fades instead.</summary>
    public int ObstacleMask { get; set; } = LayerMask.Everything;

    /// <summary>Half the van's width: the side rays start this far either side of its middle.</summary>
    public float TargetHalfWidth { get; set; } = 1f;

    /// <summary>Height of the van's roof above its pivot; a ray from the roof's near end keeps it in sight (0: none).</summary>
    public float TargetRoofHeight { get; set; } = 2.4f;

    /// <summary>Half the van's length.</summary>
    public float TargetHalfLength { get; set; } = 2.7f;

    /// <summary>Whether the C key cycles the views (the level's camera button does too).</summary>
    public bool KeyCycles { get; set; } = true;

    /// <summary>How quickly the camera swings round behind the van (per second).</summary>
    public float RotationDamping { get; set; } = 3.5f;

    /// <summary>How quickly the camera's height and distance follow (per second).</summary>
    public float PositionDamping { get; set; } = 8f;

    /// <summary>How quickly the camera eases back out once whatever pulled it in is gone (per second).</summary>
    public float ReleaseDamping { get; set; } = 2.5f;

    /// <summary>The point on the van the camera looks at, above its pivot.</summary>
    public float LookHeight { get; set; } = 1.8f;

    /// <summary>How opaque a small thing between the camera and the van is drawn.</summary>
    public float FadedOpacity { get; set; } = 0.3f;

    /// <summary>Seconds a small thing takes to fade out, and to come back.</summary>
    public float FadeTime { get; set; } = 0.15f;

    /// <summary>Room kept round the lines from the camera to the van: a thing this close to one fades too.</summary>
    public float FadeMargin { get; set; } = 0.3f;

    /// <summary>
    /// A thing the camera is this close to (or inside, as under a tree's crown) fills much of the picture: it fades
    /// further, to <see cref="LensOpacity"/>, whether or not it stands between the camera and the van.
    /// </summary>
    public float LensRange { get; set; } = 1.5f;

    /// <summary>How opaque a small thing right at the camera is drawn.</summary>
    public float LensOpacity { get; set; } = 0.12f;

    /// <summary>Share of the view's distance the camera needs clear before it stays where it is rather than swing round.</summary>
    public float SwingRoom { get; set; } = 0.5f;

    /// <summary>How quickly the camera swings round to a clear side and back (per second).</summary>
    public float SwingDamping { get; set; } = 2.5f;

    /// <summary>Space kept between the camera and a wall.</summary>
    public float WallMargin { get; set; } = 0.6f;

    /// <summary>The player's camera distance, a factor on both chase views (the driver's seat stays where it is).</summary>
    public static float PlayerDistanceScale => Settings.PlayerPreferences.Current.CameraDistance / 100f;

    /// <summary>Distance behind the van the current view asks for.</summary>
    public float ViewDistance => (View == ChaseView.Near ? TPDistance * NearDistanceShare : TPDistance) * PlayerDistanceScale;

    /// <summary>Height above the van the current view asks for.</summary>
    public float ViewHeight => (View == ChaseView.Near ? TPHeight * NearHeightShare : TPHeight) * PlayerDistanceScale;

    /// <summary>Near chase, far chase, driver's seat, and round again.</summary>
    public void CycleView()
    {
        View = View switch
        {
            ChaseView.Near => ChaseView.Far,
            ChaseView.Far => ChaseView.Driver,
            _ => ChaseView.Near,
        };
        _placed = false;
        ViewChanged?.Invoke(View);
    }

    /// <summary>Puts the camera straight behind its target (after a teleport).</summary>
    public void Snap()
    {
        _placed = false;
        Follow(0f);
    }

    protected override void OnEnable() => _placed = false;

    /// <summary>Without the camera nothing is faded.</summary>
    protected override void OnDisable() => Unfade();

    protected override void Update()
    {
        if (KeyCycles && InputBindings.WasPressed(GameAction.Camera))
        {
            CycleView();
        }
    }

    protected override void LateUpdate() => Follow(Time.DeltaTime);

    private void Follow(float dt)
    {
        var target = Target;
        if (target is null || !target.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (View == ChaseView.Driver)
        {
            FromTheCab(target);
            FadeBetween(target, false, dt > 0f ? dt : float.PositiveInfinity);
            return;
        }

        var fwd = target.Forward;
        fwd.Y = 0f;
        var targetYaw = fwd.LengthSquared() > 1e-6f ? MathF.Atan2(fwd.X, fwd.Z) : _yaw;
        var pivot = target.Position + new Vector3(0f, LookHeight, 0f);
        var snap = !_placed || dt <= 0f;
        if (snap)
        {
            _yaw = targetYaw;
        }
        else
        {
            var diff = targetYaw - _yaw;
            while (diff > MathF.PI)
            {
                diff -= MathF.Tau;
            }

            while (diff < -MathF.PI)
            {
                diff += MathF.Tau;
            }

            _yaw += diff * Math.Clamp(1f - MathF.Exp(-RotationDamping * dt), 0f, 1f);
        }

        // Backed against a wall or a building's corner, the camera swings round the van to a side it can see from.
        SwingClear(target, pivot, snap, dt);
        var back = Back(_yaw + _swing);
        var desired = target.Position + (back * ViewDistance) + new Vector3(0f, ViewHeight, 0f);
        if (snap)
        {
            _position = desired;
            _placed = true;
        }
        else
        {
            _position = PlainMath.Lerp(_position, desired, Math.Clamp(1f - MathF.Exp(-PositionDamping * dt), 0f, 1f));
        }

        // Something low between (a lorry queued behind, a shelter): the camera rises to look over it, as far as
        // that clears the view; what it cannot look over pulls it in (at once), and it eases back once clear.
        var liftTarget = 0f;
        var wantedHere = Vector3.Distance(pivot, _position);
        if (ClearDistance(pivot, _position, target) < wantedHere * 0.9f)
        {
            foreach (var lift in Lifts)
            {
                var raised = _position + new Vector3(0f, lift, 0f);
                if (ClearDistance(pivot, raised, target) >= Vector3.Distance(pivot, raised) * 0.9f)
                {
                    liftTarget = lift;
                    break;
                }
            }
        }

        _lift = snap ? liftTarget : _lift + ((liftTarget - _lift) * Math.Clamp(1f - MathF.Exp(-(liftTarget > _lift ? 6f : 1.5f) * dt), 0f, 1f));
        var seat = _position + new Vector3(0f, _lift, 0f);

        // Pulled in at once when something comes between; eased back out when it has gone.
        var ray = seat - pivot;
        var wanted = ray.Length();
        var allowed = ClearDistance(pivot, seat, target);
        if (snap || allowed < _shownDistance)
        {
            _shownDistance = allowed;
        }
        else
        {
            _shownDistance += (allowed - _shownDistance) * Math.Clamp(1f - MathF.Exp(-ReleaseDamping * dt), 0f, 1f);
        }

        var final = wanted > 1e-3f ? pivot + (ray / wanted * MathF.Min(_shownDistance, wanted)) : seat;
        Transform.Position = final;
        var look = pivot - final;
        if (look.LengthSquared() > 1e-4f)
        {
            Transform.Rotation = Quat.LookRotation(look, Vector3.UnitY);
        }

        FadeBetween(target, true, snap ? float.PositiveInfinity : dt);
    }

    /// <summary>
    /// Fades the small things that stand between the camera and the van (on the lines from the camera to the van's
    /// middle, its two ends and the near edge of its roof, with <see cref="FadeMargin"/> round them), and brings back
    /// the others, each by the share of <see cref="FadeTime"/> that <paramref name="dt"/> is. Without
    /// <paramref name="looking"/> every one comes back.
    /// </summary>
    private void FadeBetween(Transform target, bool looking, float dt)
    {
        var faders = GameObject.World.Rendering.Faders;
        if (faders.Count == 0)
        {
            return;
        }

        var eye = Transform.Position;
        var van = target.Position;
        var flat = new Vector3(eye.X - van.X, 0f, eye.Z - van.Z);
        Span<Vector3> ends =
        [
            van + new Vector3(0f, LookHeight, 0f),
            van + (target.Forward * TargetHalfLength) + new Vector3(0f, TargetRoofHeight * 0.5f, 0f),
            van - (target.Forward * TargetHalfLength) + new Vector3(0f, TargetRoofHeight * 0.5f, 0f),
            TargetRoofHeight > 0f && flat.LengthSquared() > 1e-6f ? RoofEdge(target, flat, TargetHalfWidth, TargetHalfLength, TargetRoofHeight) : van,
        ];

        // Everything the lines pass through lies in one box; most things are far outside it.
        var reach = new Vector3(FadeMargin);
        var min = eye;
        var max = eye;
        foreach (var end in ends)
        {
            min = Vector3.Min(min, end);
            max = Vector3.Max(max, end);
        }

        var region = new Bounds(min - reach, max + reach);
        // The way from solid to a ghost takes the fade time (and so does any way back, at least a tenth of it).
        var step = FadeTime > 0f ? MathF.Max(0.1f, 1f - FadedOpacity) * dt / FadeTime : float.PositiveInfinity;
        for (var i = 0; i < faders.Count; i++)
        {
            // A part fades with the thing it belongs to (below), unless that thing is not one the camera fades.
            var r = faders[i];
            if (r.FadesWith is { FadesInView: true })
            {
                continue;
            }

            var parts = r.FadeParts;
            var visible = r.IsVisible;
            if (!visible && r.Fade >= 1f && parts.Count == 0)
            {
                continue;
            }

            var goal = 1f;
            if (looking && visible)
            {
                // The thing and its parts as one box.
                var b = r.WorldBounds;
                for (var p = 0; p < parts.Count; p++)
                {
                    if (parts[p].IsVisible)
                    {
                        b = b.Encapsulate(parts[p].WorldBounds);
                    }
                }

                // Right at the camera a thing fills a good part of the picture even when it stands beside the lines
                // to the van (a signal's head over the camera at a crossing): it fades furthest either way.
                var lens = new Vector3(LensRange);
                if (new Bounds(b.Min - lens, b.Max + lens).Contains(eye))
                {
                    goal = MathF.Min(LensOpacity, FadedOpacity);
                }
                else if (region.Intersects(b))
                {
                    var grown = new Bounds(b.Min - reach, b.Max + reach);
                    foreach (var end in ends)
                    {
                        if (Crosses(grown, eye, end))
                        {
                            goal = FadedOpacity;
                            break;
                        }
                    }
                }
            }

            r.Fade = r.Fade > goal ? MathF.Max(goal, r.Fade - step) : MathF.Min(goal, r.Fade + step);
            for (var p = 0; p < parts.Count; p++)
            {
                parts[p].Fade = r.Fade;
            }
        }
    }

    /// <summary>Every small thing drawn solid again at once.</summary>
    private void Unfade()
    {
        if (!IsAlive)
        {
            return;
        }

        var faders = GameObject.World.Rendering.Faders;
        for (var i = 0; i < faders.Count; i++)
        {
            faders[i].Fade = 1f;
        }
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box.</summary>
    private static bool Crosses(in Bounds box, Vector3 a, Vector3 b) => Enters(box, a, b - a, out _, out _);

    /// <summary>Where along a + t·d (t from 0 to 1) the line is inside the box, if it is at all.</summary>
    private static bool Enters(in Bounds box, Vector3 a, Vector3 d, out float near, out float far)
    {
        near = 0f;
        far = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            var v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var lo = axis == 0 ? box.Min.X : axis == 1 ? box.Min.Y : box.Min.Z;
            var hi = axis == 0 ? box.Max.X : axis == 1 ? box.Max.Y : box.Max.Z;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }

                continue;
            }

            var t0 = (lo - o) / v;
            var t1 = (hi - o) / v;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }

            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            if (near > far)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether a collider belongs to a small thing the camera fades rather than keeps in front of.</summary>
    private static bool SeeThrough(GameObject g)
    {
        if (g.GetComponent<MeshRenderer>() is { FadesInView: true })
        {
            return true;
        }

        var children = g.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.GetComponent<MeshRenderer>() is { FadesInView: true })
            {
                return true;
            }
        }

        return g.Transform.Parent?.GameObject.GetComponent<MeshRenderer>() is { FadesInView: true };
    }

    /// <summary>
    /// The first thing along the ray the camera keeps in front of, passing through the small things it fades; false
    /// when there is none, or when the ray starts inside something (or at the van), which says nothing.
    /// </summary>
    private bool SolidHit(Vector3 from, Vector3 dir, float length, GameObject van, out float distance)
    {
        distance = 0f;
        var travelled = 0f;
        for (var k = 0; k < 8 && travelled < length; k++)
        {
            if (!Physics.Raycast(from, dir, out var hit, length - travelled, ObstacleMask) || hit.GameObject == van
                || hit.Distance + travelled <= 0.05f)
            {
                return false;
            }

            if (!SeeThrough(hit.GameObject))
            {
                distance = travelled + hit.Distance;
                return true;
            }

            // On through the far side of the small thing.
            var b = hit.Collider.WorldBounds;
            var skip = Enters(b, from, dir * (length - travelled), out _, out var far) ? MathF.Max(far * (length - travelled), hit.Distance) : hit.Distance;
            skip += 0.02f;
            from += dir * skip;
            travelled += skip;
        }

        return false;
    }

    private static Vector3 Back(float yaw) => new(-MathF.Sin(yaw), 0f, -MathF.Cos(yaw));

    /// <summary>Where the current view would put the camera, swung <paramref name="offset"/> radians round the van.</summary>
    private Vector3 SeatAt(Transform target, float offset) =>
        target.Position + (Back(_yaw + offset) * ViewDistance) + new Vector3(0f, ViewHeight, 0f);

    /// <summary>Whether the camera has room enough there: at least <see cref="SwingRoom"/> of the view's distance.</summary>
    private bool Roomy(Transform target, Vector3 pivot, float offset, out float clear)
    {
        var seat = SeatAt(target, offset);
        clear = ClearDistance(pivot, seat, target);
        return clear >= Vector3.Distance(pivot, seat) * SwingRoom;
    }

    private void SwingClear(Transform target, Vector3 pivot, bool snap, float dt)
    {
        if (snap || --_swingCheckIn <= 0)
        {
            _swingCheckIn = 6;
            if (_swingTarget != 0f && Roomy(target, pivot, 0f, out _))
            {
                _swingTarget = 0f;
            }
            else if (!Roomy(target, pivot, _swingTarget, out var here))
            {
                var best = _swingTarget;
                var bestClear = here;
                foreach (var degrees in SwingOffsets)
                {
                    var offset = degrees * (MathF.PI / 180f);
                    if (Roomy(target, pivot, offset, out var clear))
                    {
                        best = offset;
                        break;
                    }

                    if (clear > bestClear + 0.5f)
                    {
                        best = offset;
                        bestClear = clear;
                    }
                }

                _swingTarget = best;
            }
        }

        _swing = snap ? _swingTarget : _swing + ((_swingTarget - _swing) * Math.Clamp(1f - MathF.Exp(-SwingDamping * dt), 0f, 1f));
    }

    private void FromTheCab(Transform target)
    {
        var seat = DriverSeat;
        Transform.Position = target.Position + (target.Right * seat.X) + (Vector3.UnitY * seat.Y) + (target.Forward * seat.Z);
        var fwd = target.Forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() > 1e-6f)
        {
            // A little down the road, as a driver looks.
            var look = Vector3.Normalize(fwd) - new Vector3(0f, 0.08f, 0f);
            Transform.Rotation = Quat.LookRotation(look, Vector3.UnitY);
        }

        _placed = false;
    }

    /// <summary>
    /// How far from the van's pivot the camera may sit along the line to <paramref name="wanted"/>: the nearest hit of
    /// three rays (from the van's middle and from either side of it) less the wall margin, or the full distance. A ray
    /// that starts inside something (the van's side scraping a wall, its roof under an awning) says nothing.
    /// </summary>
    private float ClearDistance(Vector3 pivot, Vector3 wanted, Transform target)
    {
        var ray = wanted - pivot;
        var dist = ray.Length();
        if (dist < 1e-3f)
        {
            return dist;
        }

        var dir = ray / dist;
        var best = dist;
        var side = Vector3.Cross(Vector3.UnitY, dir);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) * TargetHalfWidth : Vector3.Zero;
        for (var i = -1; i <= 1; i++)
        {
            var from = pivot + (side * i);
            if (SolidHit(from, dir, dist + WallMargin, target.GameObject, out var hit))
            {
                best = MathF.Min(best, MathF.Max(0.3f, hit - WallMargin));
            }
        }

        // The near end of the roof, so that a post or a shelter between does not hide the van's top from a camera
        // that looks over something low.
        var flat = new Vector3(dir.X, 0f, dir.Z);
        if (TargetRoofHeight > 0f && flat.LengthSquared() > 1e-6f)
        {
            var roof = RoofEdge(target, flat, TargetHalfWidth, TargetHalfLength, TargetRoofHeight);
            var toCamera = wanted - roof;
            var length = toCamera.Length();
            if (length > 1e-3f && SolidHit(roof, toCamera / length, length + WallMargin, target.GameObject, out var hit))
            {
                best = MathF.Min(best, MathF.Max(0.3f, dist * (hit - WallMargin) / length));
            }
        }

        return best;
    }

    /// <summary>
    /// The point on the van's roof a little in from its edge on the side <paramref name="towards"/> looks from (a
    /// horizontal direction), for a van of the given half width and half length.
    /// </summary>
    public static Vector3 RoofEdge(Transform van, Vector3 towards, float halfWidth, float halfLength, float roofHeight)
    {
        ArgumentNullException.ThrowIfNull(van);
        var flat = Vector3.Normalize(new Vector3(towards.X, 0f, towards.Z));
        var across = MathF.Abs(Vector3.Dot(flat, van.Right));
        var along = MathF.Abs(Vector3.Dot(flat, van.Forward));
        var reach = MathF.Min(across > 1e-4f ? halfWidth / across : float.MaxValue, along > 1e-4f ? halfLength / along : float.MaxValue);
        return van.Position + new Vector3(0f, roofHeight, 0f) + (flat * (reach * 0.8f));
    }

    /// <summary>The camera position moved in front of the first thing between the van and the wanted position.</summary>
    public Vector3 KeepOutOfWalls(Vector3 pivot, Vector3 wanted)
    {
        var ray = wanted - pivot;
        var dist = ray.Length();
        if (dist < 1e-3f || Target is null)
        {
            return wanted;
        }

        return pivot + (ray / dist * ClearDistance(pivot, wanted, Target));
    }
}
