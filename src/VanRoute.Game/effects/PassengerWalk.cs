using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// Walks a figure along waypoints each time its set is shown: it waits <see cref="Delay"/>, walks (Animator bool
/// "Walk" on), and at the end either vanishes (into the van's door), stands, or turns back along its path (a
/// pedestrian pacing the pavement). It can also stay hidden until it starts (stepping out of the van).
/// </summary>
public sealed class PassengerWalk : Behaviour
{
    private float _clock;
    private int _leg;
    private bool _forward = true;
    private bool _done;

    public List<Vector3> Waypoints { get; } = new();

    /// <summary>Scaled seconds before the figure starts walking.</summary>
    public float Delay { get; set; }

    /// <summary>Walking speed, m/s.</summary>
    public float Speed { get; set; } = 1.35f;

    public Animator? Animator { get; set; }

    /// <summary>The visible figure (hidden while <see cref="HiddenUntilStart"/> and after vanishing).</summary>
    public GameObject? Figure { get; set; }

    /// <summary>Vanish at the last waypoint (boarding).</summary>
    public bool VanishAtEnd { get; set; }

    /// <summary>Stay hidden until the walk starts (alighting: the figure appears in the door).</summary>
    public bool HiddenUntilStart { get; set; }

    /// <summary>Walk back and forth for ever (pedestrians).</summary>
    public bool PingPong { get; set; }

    /// <summary>Hidden as this figure appears: its seat in the van empties as it steps out.</summary>
    public GameObject? SeatToEmpty { get; set; }

    /// <summary>Where the figure faces once it has stopped (none keeps the last heading).</summary>
    public Vector3? FaceAtEnd { get; set; }

    public bool Finished => _done;

    protected override void OnEnable()
    {
        _clock = 0f;
        _leg = 0;
        _forward = true;
        _done = false;
        if (Waypoints.Count > 0)
        {
            Transform.Position = Waypoints[0];
            if (Waypoints.Count > 1)
            {
                Face(Waypoints[1] - Waypoints[0]);
            }
        }

        Figure?.SetActive(!HiddenUntilStart);
        Animator?.SetBool("Walk", false);
    }

    protected override void Update()
    {
        if (_done || Waypoints.Count < 2)
        {
            return;
        }

        _clock += Time.DeltaTime;
        if (_clock < Delay)
        {
            return;
        }

        if (HiddenUntilStart && Figure is { ActiveSelf: false })
        {
            Figure.SetActive(true);
            SeatToEmpty?.SetActive(false);
        }

        var target = Waypoints[_forward ? _leg + 1 : _leg];
        var pos = Transform.Position;
        var to = target - pos;
        to.Y = 0f;
        var step = Speed * Time.DeltaTime;
        Animator?.SetBool("Walk", true);
        if (to.Length() <= step)
        {
            Transform.Position = new Vector3(target.X, target.Y, target.Z);
            if (_forward)
            {
                _leg++;
                if (_leg >= Waypoints.Count - 1)
                {
                    if (PingPong)
                    {
                        _forward = false;
                        _leg = Waypoints.Count - 2;
                    }
                    else
                    {
                        Finish();
                    }
                }
            }
            else
            {
                _leg--;
                if (_leg < 0)
                {
                    _forward = true;
                    _leg = 0;
                }
            }

            return;
        }

        var dir = Vector3.Normalize(to);
        Transform.Position = pos + (dir * step);
        Face(dir);
    }

    private void Finish()
    {
        _done = true;
        Animator?.SetBool("Walk", false);
        if (VanishAtEnd)
        {
            Figure?.SetActive(false);
        }
        else if (FaceAtEnd is { } f)
        {
            Face(f - Transform.Position);
        }
    }

    private void Face(Vector3 dir)
    {
        dir.Y = 0f;
        if (dir.LengthSquared() > 1e-6f)
        {
            Transform.Rotation = Quat.LookRotation(dir, Vector3.UnitY);
        }
    }
}
