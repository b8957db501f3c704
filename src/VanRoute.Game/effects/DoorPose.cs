using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>The van's sliding passenger door: follows the Animator bool "Door_Open" (out a little, then back along the side).</summary>
public sealed class DoorPose : Behaviour
{
    private float _open;

    public Animator? Animator { get; set; }

    public Transform? Panel { get; set; }

    public Vector3 ClosedLocal { get; set; }

    /// <summary>How far the panel slides back when open (local z) and how far it stands out (local x).</summary>
    public float SlideBack { get; set; } = 1.15f;

    public float StandOut { get; set; } = 0.14f;

    /// <summary>Seconds for a full open or close.</summary>
    public float Duration { get; set; } = 1.1f;

    protected override void Update()
    {
        if (Panel is null)
        {
            return;
        }

        var want = Animator is not null && Animator.GetBool("Door_Open") ? 1f : 0f;
        var rate = Time.DeltaTime / MathF.Max(0.05f, Duration);
        _open = want > _open ? MathF.Min(want, _open + rate) : MathF.Max(want, _open - rate);
        var outK = Math.Clamp(_open * 4f, 0f, 1f);
        var backK = Math.Clamp((_open - 0.2f) / 0.8f, 0f, 1f);
        backK = backK * backK * (3f - (2f * backK));
        Panel.LocalPosition = ClosedLocal + new Vector3(StandOut * outK, 0f, -SlideBack * backK);
    }
}
