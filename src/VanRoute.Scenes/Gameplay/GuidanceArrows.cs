using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Settings;
using VanRoute.Scenes.City;

namespace VanRoute.Scenes.Gameplay;

/// <summary>
/// A lit path on the road ahead of the van: glowing chevrons standing on the leg's driving line a little way in front of
/// the van, leaning up and pointing along it, so the way to the next gate and stop shows on the road and not only on the minimap.
/// They show while the player drives; the guidance key (G unless rebound) switches them off and on, and the choice is kept in the settings file
/// ("guidance").
/// </summary>
public sealed class GuidanceArrows : Behaviour
{
    public const string SettingKey = "guidance";

    public Level_Flow? Flow;

    public LevelWorld? World;

    /// <summary>The chevrons, nearest first.</summary>
    public GameObject[] Chevrons = [];

    /// <summary>How far ahead of the van, along the line, the first chevron lies; the others follow at <see cref="Spacing"/>.</summary>
    public float Ahead = 12f;

    public float Spacing = 7f;

    /// <summary>
    /// How far each chevron's tip is raised off the road, degrees: flat on the road they shrink to a sliver seen
    /// from the driving seat or the chase camera; leaning up towards the driver they read from a distance and round
    /// a corner.
    /// </summary>
    public float Tilt = 35f;

    /// <summary>
    /// Height of each chevron's tail above the line: high enough that the chevrons show over the van's roof from
    /// the chase camera, which sees little of the road just ahead past the van.
    /// </summary>
    public float Lift = 1.2f;

    /// <summary>Where the choice is kept; null keeps it only for this run.</summary>
    public SettingsFile? Settings;

    /// <summary>Whether the chevrons are wanted (the player's switch).</summary>
    public bool On { get; set; } = true;

    private IReadOnlyList<Vector3>? _line;
    private int _segment = -1;

    protected override void Start()
    {
        if (Settings is not null)
        {
            On = Settings.GetBool(SettingKey, true);
        }

        Show(false);
    }

    /// <summary>Switches the chevrons off or on and remembers it.</summary>
    public void Toggle()
    {
        On = !On;
        Settings?.SetBool(SettingKey, On);
    }

    protected override void Update()
    {
        if (InputBindings.WasPressed(GameAction.Guidance))
        {
            Toggle();
        }
    }

    protected override void LateUpdate()
    {
        var flow = Flow;
        var world = World;
        if (!On || flow is null || world is null || flow.Scenes.RC_Control is not { ActiveSelf: true })
        {
            Show(false);
            return;
        }

        var level = flow.LevelIndex;
        var van = flow.CurrentVan;
        if ((uint)level >= (uint)world.Leg_Lines.Length || !van.ActiveInHierarchy || van.GetComponent<Rigidbody>() is { IsKinematic: true })
        {
            Show(false);
            return;
        }

        var second = level < flow.Scenes.Second_Checkpoint.Count && flow.Scenes.Second_Checkpoint[level] is { ActiveSelf: true };
        var line = world.Leg_Lines[level][second ? 1 : 0];
        if (line.Count < 2)
        {
            Show(false);
            return;
        }

        if (!ReferenceEquals(line, _line))
        {
            _line = line;
            _segment = -1;
        }

        var along = Along(line, van.Transform.Position);
        var total = 0f;
        for (var i = 0; i < line.Count - 1; i++)
        {
            total += Vector3.Distance(line[i], line[i + 1]);
        }

        for (var k = 0; k < Chevrons.Length; k++)
        {
            var chevron = Chevrons[k];
            var s = along + Ahead + (k * Spacing);
            if (s > total - 2f)
            {
                chevron.SetActive(false);
                continue;
            }

            var (at, dir) = PointAt(line, s);
            chevron.Transform.Position = at + new Vector3(0f, Lift, 0f);
            chevron.Transform.Rotation = Quat.Euler(-Tilt, MathF.Atan2(dir.X, dir.Z) * (180f / MathF.PI), 0f);
            chevron.SetActive(true);
        }
    }

    private void Show(bool shown)
    {
        foreach (var c in Chevrons)
        {
            if (c.ActiveSelf != shown)
            {
                c.SetActive(shown);
            }
        }
    }

    /// <summary>How far along the line the van is; the search runs on from the piece last found.</summary>
    private float Along(IReadOnlyList<Vector3> line, Vector3 pos)
    {
        var first = _segment < 0 ? 0 : Math.Max(0, _segment - 1);
        var last = _segment < 0 ? line.Count - 2 : Math.Min(line.Count - 2, _segment + 3);
        var (seg, t, dist) = Nearest(line, pos, first, last);
        if (_segment >= 0 && dist > 14f)
        {
            (seg, t, _) = Nearest(line, pos, 0, line.Count - 2);
        }

        _segment = seg;
        var along = 0f;
        for (var i = 0; i < seg; i++)
        {
            along += Vector3.Distance(line[i], line[i + 1]);
        }

        return along + (t * Vector3.Distance(line[seg], line[seg + 1]));
    }

    private static (int Segment, float T, float Distance) Nearest(IReadOnlyList<Vector3> line, Vector3 pos, int first, int last)
    {
        var best = first;
        var bestT = 0f;
        var bestD = float.MaxValue;
        var p = new Vector2(pos.X, pos.Z);
        for (var i = first; i <= last; i++)
        {
            var a = new Vector2(line[i].X, line[i].Z);
            var ab = new Vector2(line[i + 1].X, line[i + 1].Z) - a;
            var l2 = ab.LengthSquared();
            var t = l2 > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f) : 0f;
            var d = Vector2.Distance(p, a + (ab * t));
            if (d < bestD)
            {
                bestD = d;
                best = i;
                bestT = t;
            }
        }

        return (best, bestT, bestD);
    }

    private static (Vector3 At, Vector3 Direction) PointAt(IReadOnlyList<Vector3> line, float s)
    {
        for (var i = 0; i < line.Count - 1; i++)
        {
            var seg = Vector3.Distance(line[i], line[i + 1]);
            if (s <= seg || i == line.Count - 2)
            {
                var d = line[i + 1] - line[i];
                d.Y = 0f;
                var dir = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitZ;
                return (PlainMath.Lerp(line[i], line[i + 1], seg > 1e-4f ? Math.Clamp(s / seg, 0f, 1f) : 0f), dir);
            }

            s -= seg;
        }

        return (line[^1], Vector3.UnitZ);
    }
}
