using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// The splash's progress: the van drives along the road and the bar fills as the start-up goes on: most of the way
/// over the first 3 seconds, the rest once consent is settled; the line below says what is happening.
/// </summary>
public sealed class SplashProgress : Behaviour
{
    /// <summary>The road the van drives along, in reference pixels: from off the left edge to the right.</summary>
    public const float VanStartX = -140f;
    public const float VanEndX = 1130f;
    public const float RoadY = 632f;

    public Zero? Zero { get; set; }
    public Transform? Van { get; set; }
    public Transform? Beam { get; set; }
    public ProgressBar? Bar { get; set; }
    public Text? Status { get; set; }

    private float _shown;

    /// <summary>0 at the start, 1 when the hand-over is due.</summary>
    public float Value => _shown;

    protected override void Update()
    {
        if (Zero is null)
        {
            return;
        }

        var t = Zero.Elapsed;
        // Settled consent lets the van run the whole road in the first 3 seconds; otherwise it slows near the end
        // and creeps on while the splash waits.
        var run = Math.Min(t / Zero.MinimumSeconds, 1f);
        var target = Zero.consentProcessCompleted
            ? run
            : (run * 0.85f) + (0.1f * Math.Clamp((t - Zero.MinimumSeconds) / Zero.ConsentGraceSeconds, 0f, 1f));

        // Eased, so the van rolls rather than jumps.
        _shown += (target - _shown) * Math.Min(1f, Time.DeltaTime * 10f);
        if (Bar is not null)
        {
            Bar.Value = _shown;
        }

        var x = VanStartX + ((VanEndX - VanStartX) * _shown);
        if (Van is not null)
        {
            var bob = MathF.Sin(t * 18f) * 1.2f;
            Van.Position = new Vector3(x, RoadY - 36f + bob, 0f);
        }

        if (Beam is not null)
        {
            Beam.Position = new Vector3(x + 190f, RoadY - 8f, 0f);
        }

        if (Status is not null)
        {
            var line = !Zero.consentProcessCompleted ? "Checking your privacy choices…"
                : t < Zero.MinimumSeconds ? "Starting the engine…"
                : "Ready to roll";
            if (!ReferenceEquals(line, Status.Value))
            {
                Status.Value = line;
            }
        }
    }
}
