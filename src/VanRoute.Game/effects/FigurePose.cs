using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// Poses a passenger figure from its Animator: while "Walk" is on the arms and legs swing and the body bobs;
/// otherwise it stands still (or sits, when built seated).
/// </summary>
public sealed class FigurePose : Behaviour
{
    private float _phase;

    public Animator? Animator { get; set; }

    public Transform? LeftArm { get; set; }

    public Transform? RightArm { get; set; }

    public Transform? LeftLeg { get; set; }

    public Transform? RightLeg { get; set; }

    public Transform? Body { get; set; }

    /// <summary>Leg angle while seated (thighs forward), degrees; 0 for standing figures.</summary>
    public float SeatedLegAngle { get; set; }

    /// <summary>Steps per second while walking.</summary>
    public float Cadence { get; set; } = 1.9f;

    public float BodyRestHeight { get; set; }

    protected override void Update()
    {
        var walking = Animator is not null && Animator.GetBool("Walk");
        float swing;
        if (walking)
        {
            _phase += Time.DeltaTime * Cadence * MathF.PI;
            swing = MathF.Sin(_phase) * 32f;
        }
        else
        {
            _phase = 0f;
            swing = 0f;
        }

        if (LeftArm is not null)
        {
            LeftArm.LocalRotation = Quat.Euler(swing, 0f, 4f);
        }

        if (RightArm is not null)
        {
            RightArm.LocalRotation = Quat.Euler(-swing, 0f, -4f);
        }

        if (LeftLeg is not null)
        {
            LeftLeg.LocalRotation = Quat.Euler(-swing - SeatedLegAngle, 0f, 0f);
        }

        if (RightLeg is not null)
        {
            RightLeg.LocalRotation = Quat.Euler(swing - SeatedLegAngle, 0f, 0f);
        }

        if (Body is not null)
        {
            var p = Body.LocalPosition;
            p.Y = BodyRestHeight + (walking ? MathF.Abs(MathF.Sin(_phase)) * 0.05f : 0f);
            Body.LocalPosition = p;
        }
    }
}
