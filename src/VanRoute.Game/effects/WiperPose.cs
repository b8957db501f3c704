using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>Sweeps the van's wipers while the Animator bool "Wipper_On" is on; they park flat when it goes off.</summary>
public sealed class WiperPose : Behaviour
{
    private float _phase;
    private float _angle;

    public Animator? Animator { get; set; }

    public List<Transform> Arms { get; } = new();

    /// <summary>Sweeps per second (there and back).</summary>
    public float Rate { get; set; } = 0.9f;

    public float SweepDegrees { get; set; } = 95f;

    public float Angle => _angle;

    protected override void Update()
    {
        var on = Animator is not null && Animator.GetBool("Wipper_On");
        if (on)
        {
            _phase += Time.DeltaTime * Rate * MathF.Tau;
            _angle = (0.5f - (0.5f * MathF.Cos(_phase))) * SweepDegrees;
        }
        else
        {
            _phase = 0f;
            _angle = MathF.Max(0f, _angle - (Time.DeltaTime * SweepDegrees * 2f));
        }

        foreach (var a in Arms)
        {
            a.LocalRotation = Quat.Euler(0f, 0f, _angle);
        }
    }
}
