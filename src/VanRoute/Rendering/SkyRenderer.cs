using System.Numerics;
using VanRoute.Engine;
using RL = Raylib_cs;

namespace VanRoute.Rendering;

/// <summary>
/// The sky of <see cref="RenderSettings.Skybox"/>: a full-screen gradient at the far end of the depth range, drawn after
/// the opaque scenery so that only the pixels left uncovered are shaded.
/// </summary>
internal sealed class SkyRenderer : IDisposable
{
    private const int Quads = 0x0007;

    private readonly RL.Shader _shader;
    private readonly int _resolution;
    private readonly int _camRight;
    private readonly int _camUp;
    private readonly int _camForward;
    private readonly int _tanHalf;
    private readonly int _zenith;
    private readonly int _horizon;
    private readonly int _ground;
    private readonly int _disc;
    private readonly int _discDirection;
    private readonly int _stars;
    private readonly int _cloudiness;
    private readonly int _time;
    private readonly int _flash;
    private readonly int _fog;

    private readonly RenderStats _stats;

    public SkyRenderer(RenderStats stats)
    {
        _stats = stats;
        _shader = RL.Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        if (_shader.Id == 0 || _shader.Id == RL.Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The sky shader did not compile (see the graphics log lines above).");
        }

        _resolution = Loc("resolution");
        _camRight = Loc("camRight");
        _camUp = Loc("camUp");
        _camForward = Loc("camForward");
        _tanHalf = Loc("tanHalf");
        _zenith = Loc("zenith");
        _horizon = Loc("horizon");
        _ground = Loc("ground");
        _disc = Loc("disc");
        _discDirection = Loc("discDirection");
        _stars = Loc("stars");
        _cloudiness = Loc("cloudiness");
        _time = Loc("time");
        _flash = Loc("flash");
        _fog = Loc("fogColor");
    }

    private int Loc(string name) => RL.Raylib.GetShaderLocation(_shader, name);

    /// <summary>Draws the sky behind everything drawn so far; call inside the 3D pass, after the opaque geometry.</summary>
    public void Draw(SkyMaterial sky, int width, int height, Vector3 right, Vector3 up, Vector3 forward, float fovDegrees, Vector3 towardsDisc)
    {
        var tanV = MathF.Tan(fovDegrees * MathF.PI / 360f);
        RL.Raylib.SetShaderValue(_shader, _resolution, new Vector2(width, height), RL.ShaderUniformDataType.Vec2);
        Set(_camRight, right);
        Set(_camUp, up);
        Set(_camForward, forward);
        RL.Raylib.SetShaderValue(_shader, _tanHalf, new Vector2(tanV * width / Math.Max(1, height), tanV), RL.ShaderUniformDataType.Vec2);
        Set(_zenith, sky.Zenith.ToVector3());
        Set(_horizon, sky.Horizon.ToVector3());
        Set(_ground, sky.Ground.ToVector3());
        RL.Raylib.SetShaderValue(_shader, _disc, sky.Disc.ToVector4(), RL.ShaderUniformDataType.Vec4);
        Set(_discDirection, towardsDisc);
        RL.Raylib.SetShaderValue(_shader, _stars, sky.Stars ? 1f : 0f, RL.ShaderUniformDataType.Float);
        RL.Raylib.SetShaderValue(_shader, _cloudiness, Math.Clamp(sky.Cloudiness, 0f, 1f), RL.ShaderUniformDataType.Float);
        RL.Raylib.SetShaderValue(_shader, _time, Time.RealTime, RL.ShaderUniformDataType.Float);
        RL.Raylib.SetShaderValue(_shader, _flash, Math.Clamp(RenderSettings.Flash, 0f, 1f), RL.ShaderUniformDataType.Float);
        var fog = RenderSettings.Fog ? new Vector4(RenderSettings.FogColor.ToVector3(), 0.6f) : Vector4.Zero;
        RL.Raylib.SetShaderValue(_shader, _fog, fog, RL.ShaderUniformDataType.Vec4);

        RL.Raylib.BeginShaderMode(_shader);
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.Begin(Quads);
        RL.Rlgl.Color4ub(255, 255, 255, 255);
        RL.Rlgl.Vertex3f(-1f, -1f, 0f);
        RL.Rlgl.Vertex3f(1f, -1f, 0f);
        RL.Rlgl.Vertex3f(1f, 1f, 0f);
        RL.Rlgl.Vertex3f(-1f, 1f, 0f);
        RL.Rlgl.End();
        RL.Raylib.EndShaderMode();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        _stats.DrawCalls++;
        _stats.Triangles += 2;
    }

    private void Set(int loc, Vector3 v) => RL.Raylib.SetShaderValue(_shader, loc, v, RL.ShaderUniformDataType.Vec3);

    public void Dispose() => RL.Raylib.UnloadShader(_shader);
}
