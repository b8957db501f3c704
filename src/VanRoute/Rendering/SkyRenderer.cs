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

    // One program per combination of parts a sky has, made when a sky first needs it.
    private readonly SkyProgram?[] _programs = new SkyProgram?[(int)SkyFeatures.All + 1];
    private readonly RenderStats _stats;

    public SkyRenderer(RenderStats stats) => _stats = stats;

    /// <summary>The parts of the sky worth drawing: those a uniform would not switch off at every pixel.</summary>
    internal static SkyFeatures FeaturesOf(SkyMaterial sky, bool fog)
    {
        var f = SkyFeatures.None;
        if (sky.Stars)
        {
            f |= SkyFeatures.Stars;
        }

        if (sky.Disc.A > 0f)
        {
            f |= SkyFeatures.Disc;
        }

        if (sky.Cloudiness > 0f)
        {
            f |= SkyFeatures.Clouds;
        }

        if (fog)
        {
            f |= SkyFeatures.Fog;
        }

        return f;
    }

    /// <summary>Draws the sky behind everything drawn so far; call inside the 3D pass, after the opaque geometry.</summary>
    public void Draw(SkyMaterial sky, int width, int height, Vector3 right, Vector3 up, Vector3 forward, float fovDegrees, Vector3 towardsDisc)
    {
        var features = FeaturesOf(sky, RenderSettings.Fog);
        var p = _programs[(int)features] ??= new SkyProgram(features);
        var shader = p.Shader;
        var tanV = MathF.Tan(fovDegrees * MathF.PI / 360f);
        RL.Raylib.SetShaderValue(shader, p.Resolution, new Vector2(width, height), RL.ShaderUniformDataType.Vec2);
        Set(shader, p.CamRight, right);
        Set(shader, p.CamUp, up);
        Set(shader, p.CamForward, forward);
        RL.Raylib.SetShaderValue(shader, p.TanHalf, new Vector2(tanV * width / Math.Max(1, height), tanV), RL.ShaderUniformDataType.Vec2);
        Set(shader, p.Zenith, sky.Zenith.ToVector3());
        Set(shader, p.Horizon, sky.Horizon.ToVector3());
        Set(shader, p.Ground, sky.Ground.ToVector3());
        RL.Raylib.SetShaderValue(shader, p.Disc, sky.Disc.ToVector4(), RL.ShaderUniformDataType.Vec4);
        Set(shader, p.DiscDirection, towardsDisc);
        RL.Raylib.SetShaderValue(shader, p.Stars, sky.Stars ? 1f : 0f, RL.ShaderUniformDataType.Float);
        RL.Raylib.SetShaderValue(shader, p.Cloudiness, Math.Clamp(sky.Cloudiness, 0f, 1f), RL.ShaderUniformDataType.Float);
        RL.Raylib.SetShaderValue(shader, p.Time, Time.RealTime, RL.ShaderUniformDataType.Float);
        RL.Raylib.SetShaderValue(shader, p.Flash, Math.Clamp(RenderSettings.Flash, 0f, 1f), RL.ShaderUniformDataType.Float);
        var fog = RenderSettings.Fog ? new Vector4(RenderSettings.FogColor.ToVector3(), 0.6f) : Vector4.Zero;
        RL.Raylib.SetShaderValue(shader, p.Fog, fog, RL.ShaderUniformDataType.Vec4);
        DrawScreen(shader);
    }

    /// <summary>
    /// Makes the program of a sky with <paramref name="features"/> and draws it once as <see cref="Draw"/> does, with
    /// whatever its values are (see <see cref="SceneRenderer.WarmUp"/>).
    /// </summary>
    public void WarmUp(SkyFeatures features)
    {
        var p = _programs[(int)features] ??= new SkyProgram(features);
        DrawScreen(p.Shader);
    }

    /// <summary>The quad over the whole screen, behind everything drawn so far.</summary>
    private void DrawScreen(RL.Shader shader)
    {
        RL.Raylib.BeginShaderMode(shader);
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

    private static void Set(RL.Shader shader, int loc, Vector3 v) => RL.Raylib.SetShaderValue(shader, loc, v, RL.ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        for (var i = 0; i < _programs.Length; i++)
        {
            _programs[i]?.Dispose();
            _programs[i] = null;
        }
    }

    /// <summary>One variant of the sky's program and its uniform locations.</summary>
    private sealed class SkyProgram : IDisposable
    {
        public SkyProgram(SkyFeatures features)
        {
            Shader = RL.Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.Sky(features));
            if (Shader.Id == 0 || Shader.Id == RL.Rlgl.GetShaderIdDefault())
            {
                throw new InvalidOperationException("The sky shader did not compile (see the graphics log lines above).");
            }

            Resolution = Loc("resolution");
            CamRight = Loc("camRight");
            CamUp = Loc("camUp");
            CamForward = Loc("camForward");
            TanHalf = Loc("tanHalf");
            Zenith = Loc("zenith");
            Horizon = Loc("horizon");
            Ground = Loc("ground");
            Disc = Loc("disc");
            DiscDirection = Loc("discDirection");
            Stars = Loc("stars");
            Cloudiness = Loc("cloudiness");
            Time = Loc("time");
            Flash = Loc("flash");
            Fog = Loc("fogColor");
        }

        public RL.Shader Shader { get; }

        public int Resolution { get; }

        public int CamRight { get; }

        public int CamUp { get; }

        public int CamForward { get; }

        public int TanHalf { get; }

        public int Zenith { get; }

        public int Horizon { get; }

        public int Ground { get; }

        public int Disc { get; }

        public int DiscDirection { get; }

        public int Stars { get; }

        public int Cloudiness { get; }

        public int Time { get; }

        public int Flash { get; }

        public int Fog { get; }

        private int Loc(string name) => RL.Raylib.GetShaderLocation(Shader, name);

        public void Dispose() => RL.Raylib.UnloadShader(Shader);
    }
}
