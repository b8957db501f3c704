/*
 * Computes every particle's position afresh from a fixed seed, the time and the camera, so nothing
 * is simulated or stored between frames. The constructor fills the seeds; Draw takes the first
 * CountFor of them, wraps each into the box around the camera and emits a line for rain or a quad
 * for snow. Draw must run inside an open 3D pass, and it leaves backface culling on.
 */
using System.Numerics;
using VanRoute.Engine;
using RL = Raylib_cs;

namespace VanRoute.Rendering;

/// <summary>
/// Rain streaks or snow flakes in a box around the camera, anchored to the world so they do not follow the view,
/// drawn together in one batched call.
/// </summary>
internal sealed class PrecipitationRenderer
{
    public const int MaxParticles = 4000;
    private const float Box = 36f;
    private const int Lines = 0x0001;
    private const int Quads = 0x0007;

    /// <summary>
    /// Offsets from 0 to 36 on each axis. Heavier weather uses more of the array, so the particles
    /// already falling stay where they are.
    /// </summary>
    private readonly Vector3[] _seeds = new Vector3[MaxParticles];

    private readonly RenderStats _stats;

    public PrecipitationRenderer(RenderStats stats)
    {
        _stats = stats;
        // A fixed pattern: the same weather looks the same on every run.
        var rng = new Random(12345);
        for (var i = 0; i < MaxParticles; i++)
        {
            _seeds[i] = new Vector3((float)rng.NextDouble() * Box, (float)rng.NextDouble() * Box, (float)rng.NextDouble() * Box);
        }
    }

    /// <summary>Number of particles for a precipitation amount.</summary>
    public static int CountFor(float precipitation) =>
        precipitation <= 0f ? 0 : Math.Clamp((int)(precipitation * 2000f), 150, MaxParticles);

    /// <summary>Draws inside the 3D pass (world space).</summary>
    public void Draw(Vector3 camera, Vector3 right, Vector3 up, float time)
    {
        var count = CountFor(RenderSettings.Precipitation);
        if (count == 0)
        {
            return;
        }

        var snow = RenderSettings.PrecipitationIsSnow;
        var origin = camera - new Vector3(Box * 0.5f);
        RL.Rlgl.DisableBackfaceCulling();
        const int chunk = 1000;
        for (var start = 0; start < count; start += chunk)
        {
            var end = Math.Min(count, start + chunk);
            // Has to come before Begin: it flushes the batch if this chunk would not fit. Four
            // vertices is the quad's need; a line uses two.
            RL.Rlgl.CheckRenderBatchLimit((end - start) * 4);
            RL.Rlgl.Begin(snow ? Quads : Lines);
            if (snow)
            {
                RL.Rlgl.Color4f(0.95f, 0.97f, 1f, 0.9f);
            }
            else
            {
                RL.Rlgl.Color4f(0.75f, 0.8f, 0.9f, 0.55f);
            }

            for (var i = start; i < end; i++)
            {
                var s = _seeds[i];
                // Taken from the seed, so a particle keeps its speed: snow 1.4 to 2, rain 13 to
                // 17.
                var fall = snow ? 1.4f + (s.X % 0.6f) : 13f + (s.Z % 4f);
                // With seed X 10 and camera X 30, origin is 12 and Wrap(-2) gives 34, so X is 46:
                // the seed plus one whole box.
                var p = new Vector3(
                    Wrap(s.X - origin.X, Box) + origin.X,
                    Wrap(s.Y - origin.Y - (time * fall), Box) + origin.Y,
                    Wrap(s.Z - origin.Z, Box) + origin.Z);
                if (snow)
                {
                    p.X += MathF.Sin((time * 1.3f) + s.Y) * 0.3f;
                    var size = 0.05f + ((s.Y % 1f) * 0.04f);
                    var r = right * size;
                    var u = up * size;
                    Vertex(p - r - u);
                    Vertex(p + r - u);
                    Vertex(p + r + u);
                    Vertex(p - r + u);
                }
                else
                {
                    Vertex(p);
                    Vertex(p + new Vector3(0.05f, 0.6f, 0.02f));
                }
            }

            RL.Rlgl.End();
        }

        // Flushes while culling is still off, since queued vertices are drawn with the state at
        // the flush.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableBackfaceCulling();
        _stats.DrawCalls++;
        _stats.Triangles += snow ? count * 2 : 0;
    }

    private static void Vertex(Vector3 p) => RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private static float Wrap(float v, float size)
    {
        // The remainder keeps the sign of v: -5 % 36 is -5, which becomes 31.
        var r = v % size;
        return r < 0f ? r + size : r;
    }
}
