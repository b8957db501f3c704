using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>One camera shot of the intro: where the camera goes, what it looks at, and the caption it shows.</summary>
public sealed record IntroShot(float Seconds, Vector3 From, Vector3 To, Vector3 LookFrom, Vector3 LookTo, int Caption, bool FollowVan = false);

/// <summary>
/// Plays the intro's story each time its root is shown: cuts between camera shots of the town, drives the player's
/// van along its morning route, and shows one typewriter caption per shot. Scaled time, like the intro's own wait.
/// </summary>
public sealed class IntroDirector : Behaviour
{
    private float _t;
    private int _shot = -1;
    private float _vanDistance;

    /// <summary>The intro's camera.</summary>
    public Camera? Camera { get; set; }

    public List<IntroShot> Shots { get; } = new();

    /// <summary>The caption objects; each has a typewriter that types it out when shown.</summary>
    public List<GameObject> Captions { get; } = new();

    /// <summary>The player's van and the street it drives along (right-hand lane).</summary>
    public Transform? Van { get; set; }

    public List<Vector3> VanLine { get; } = new();

    /// <summary>The van's speed along its line, m/s, and the second it pulls away.</summary>
    public float VanSpeed { get; set; } = 7.5f;

    public float VanStartsAt { get; set; } = 8f;

    /// <summary>The shot on screen (-1 before the first frame).</summary>
    public int CurrentShot => _shot;

    public float Elapsed => _t;

    protected override void OnEnable()
    {
        _t = 0f;
        _shot = -1;
        _vanDistance = 0f;
        Apply();
    }

    protected override void Update()
    {
        _t += Time.DeltaTime;
        if (_t > VanStartsAt)
        {
            _vanDistance += VanSpeed * Time.DeltaTime;
        }

        Apply();
    }

    protected override void OnDisable()
    {
        foreach (var c in Captions)
        {
            c.SetActive(false);
        }
    }

    private void Apply()
    {
        PlaceVan();
        if (Shots.Count == 0 || Camera is null)
        {
            return;
        }

        var start = 0f;
        var index = Shots.Count - 1;
        for (var i = 0; i < Shots.Count; i++)
        {
            if (_t < start + Shots[i].Seconds)
            {
                index = i;
                break;
            }

            if (i < Shots.Count - 1)
            {
                start += Shots[i].Seconds;
            }
        }

        var shot = Shots[index];
        if (index != _shot)
        {
            _shot = index;
            for (var c = 0; c < Captions.Count; c++)
            {
                Captions[c].SetActive(c == shot.Caption);
            }
        }

        var u = Math.Clamp((_t - start) / MathF.Max(0.01f, shot.Seconds), 0f, 1f);
        u = u * u * (3f - (2f * u));
        var pos = PlainMath.Lerp(shot.From, shot.To, u);
        var look = PlainMath.Lerp(shot.LookFrom, shot.LookTo, u);
        if (shot.FollowVan && Van is not null)
        {
            // Offsets in the van's own frame: x right, y up, z forward.
            var v = Van;
            pos = v.Position + (v.Right * pos.X) + (Vector3.UnitY * pos.Y) + (v.Forward * pos.Z);
            look = v.Position + (v.Right * look.X) + (Vector3.UnitY * look.Y) + (v.Forward * look.Z);
        }

        var t = Camera.Transform;
        t.Position = pos;
        var dir = look - pos;
        if (dir.LengthSquared() > 1e-4f)
        {
            t.Rotation = Quat.LookRotation(dir, Vector3.UnitY);
        }
    }

    private void PlaceVan()
    {
        if (Van is null || VanLine.Count < 2)
        {
            return;
        }

        var (point, dir) = Polyline.At(VanLine, Math.Min(_vanDistance, Polyline.Length(VanLine) - 0.5f));
        Van.Position = new Vector3(point.X, Van.Position.Y, point.Z);
        if (dir.LengthSquared() > 1e-4f)
        {
            Van.Rotation = Quat.LookRotation(new Vector3(dir.X, 0f, dir.Z), Vector3.UnitY);
        }
    }
}
