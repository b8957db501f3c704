using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// A cut-scene camera that flies along authored points (position and the point looked at), smoothly through
/// each, from the start every time its set is shown. Scaled time, so a fast-forward speeds it up.
/// </summary>
public sealed class CameraFlight : Behaviour
{
    private float _t;

    /// <summary>Camera positions, in order.</summary>
    public List<Vector3> Points { get; } = new();

    /// <summary>The point looked at from each position.</summary>
    public List<Vector3> LookAts { get; } = new();

    /// <summary>Seconds for the whole flight; the camera holds the last point afterwards.</summary>
    public float Duration { get; set; } = 20f;

    /// <summary>Seconds flown so far.</summary>
    public float Elapsed => _t;

    protected override void OnEnable()
    {
        _t = 0f;
        Apply();
    }

    protected override void Update()
    {
        _t += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (Points.Count == 0)
        {
            return;
        }

        var u = Math.Clamp(_t / MathF.Max(0.01f, Duration), 0f, 1f);
        // Ease in and out of the whole flight.
        u = u * u * (3f - (2f * u));
        var pos = Sample(Points, u);
        var look = Sample(LookAts.Count == Points.Count ? LookAts : Points, u);
        Transform.Position = pos;
        var dir = look - pos;
        if (dir.LengthSquared() > 1e-4f)
        {
            Transform.Rotation = Quat.LookRotation(dir, Vector3.UnitY);
        }
    }

    /// <summary>Catmull-Rom through the points at u in [0, 1].</summary>
    public static Vector3 Sample(List<Vector3> pts, float u)
    {
        if (pts.Count == 1)
        {
            return pts[0];
        }

        var f = u * (pts.Count - 1);
        var i = Math.Min((int)f, pts.Count - 2);
        var t = f - i;
        var p0 = pts[Math.Max(i - 1, 0)];
        var p1 = pts[i];
        var p2 = pts[i + 1];
        var p3 = pts[Math.Min(i + 2, pts.Count - 1)];
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2f * p1) + ((-p0 + p2) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + ((-p0 + (3f * p1) - (3f * p2) + p3) * t3));
    }
}
