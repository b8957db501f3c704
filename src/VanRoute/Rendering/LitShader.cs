using System.Numerics;
using VanRoute.Engine;
using RL = Raylib_cs;

namespace VanRoute.Rendering;

/// <summary>The lit material program: per-frame light and fog values, per-batch material values.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly int _baseColor;
    private readonly int _emission;
    private readonly int _smoothness;
    private readonly int _unlit;
    private readonly int _ambient;
    private readonly int _sunDirection;
    private readonly int _sunColor;
    private readonly int _lightCount;
    private readonly int _lightPosRange;
    private readonly int _lightColor;
    private readonly int _lightSpot;
    private readonly int _viewPos;
    private readonly int _wetness;
    private readonly int _reflectionIntensity;
    private readonly int _reflectionColor;
    private readonly int _flash;
    private readonly int _fogColor;
    private readonly int _fogRange;
    private Material? _lastMaterial;
    private Color _lastColor;
    private Color _lastEmission;
    private float _lastSmoothness;
    private bool _lastUnlit;

    public LitShader()
    {
        Shader = RL.Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        if (Shader.Id == 0 || Shader.Id == RL.Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The lighting shader did not compile (see the graphics log lines above).");
        }

        // Instanced drawing feeds each instance's world matrix through this attribute.
        Shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = RL.Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        _baseColor = Loc("baseColor");
        _emission = Loc("emission");
        _smoothness = Loc("smoothness");
        _unlit = Loc("unlit");
        _ambient = Loc("ambient");
        _sunDirection = Loc("sunDirection");
        _sunColor = Loc("sunColor");
        _lightCount = Loc("lightCount");
        _lightPosRange = Loc("lightPosRange");
        _lightColor = Loc("lightColor");
        _lightSpot = Loc("lightSpot");
        _viewPos = Loc("viewPos");
        _wetness = Loc("wetness");
        _reflectionIntensity = Loc("reflectionIntensity");
        _reflectionColor = Loc("reflectionColor");
        _flash = Loc("flash");
        _fogColor = Loc("fogColor");
        _fogRange = Loc("fogRange");

        Material = RL.Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public RL.Shader Shader { get; }

    /// <summary>The device material every draw goes through (its program is this shader).</summary>
    public RL.Material Material;

    private int Loc(string name) => RL.Raylib.GetShaderLocation(Shader, name);

    /// <summary>Frame-wide values: lights, camera, weather and fog.</summary>
    public void SetFrame(FrameLighting l)
    {
        Set(_ambient, l.Ambient);
        Set(_sunDirection, l.SunDirection);
        Set(_sunColor, l.SunColor);
        RL.Raylib.SetShaderValue(Shader, _lightCount, l.LightCount, RL.ShaderUniformDataType.Int);
        if (l.LightCount > 0)
        {
            RL.Raylib.SetShaderValueV(Shader, _lightPosRange, l.LightPosRange.AsSpan(0, l.LightCount), RL.ShaderUniformDataType.Vec4, l.LightCount);
            RL.Raylib.SetShaderValueV(Shader, _lightColor, l.LightColor.AsSpan(0, l.LightCount), RL.ShaderUniformDataType.Vec4, l.LightCount);
            RL.Raylib.SetShaderValueV(Shader, _lightSpot, l.LightSpot.AsSpan(0, l.LightCount), RL.ShaderUniformDataType.Vec4, l.LightCount);
        }

        Set(_viewPos, l.ViewPosition);
        RL.Raylib.SetShaderValue(Shader, _wetness, l.Wetness, RL.ShaderUniformDataType.Float);
        RL.Raylib.SetShaderValue(Shader, _reflectionIntensity, l.ReflectionIntensity, RL.ShaderUniformDataType.Float);
        Set(_reflectionColor, l.ReflectionColor);
        RL.Raylib.SetShaderValue(Shader, _flash, l.Flash, RL.ShaderUniformDataType.Float);
        RL.Raylib.SetShaderValue(Shader, _fogColor, l.FogColor, RL.ShaderUniformDataType.Vec4);
        RL.Raylib.SetShaderValue(Shader, _fogRange, l.FogRange, RL.ShaderUniformDataType.Vec2);
        _lastMaterial = null;
    }

    /// <summary>The material's own values, sent only when they differ from the last draw's.</summary>
    public void SetMaterial(Material m)
    {
        var color = m.Color;
        var emission = m.EffectiveEmission;
        if (ReferenceEquals(m, _lastMaterial) && color == _lastColor && emission == _lastEmission &&
            m.Smoothness == _lastSmoothness && m.Unlit == _lastUnlit)
        {
            return;
        }

        _lastMaterial = m;
        _lastColor = color;
        _lastEmission = emission;
        _lastSmoothness = m.Smoothness;
        _lastUnlit = m.Unlit;
        RL.Raylib.SetShaderValue(Shader, _baseColor, color.ToVector4(), RL.ShaderUniformDataType.Vec4);
        Set(_emission, emission.ToVector3());
        RL.Raylib.SetShaderValue(Shader, _smoothness, Math.Clamp(m.Smoothness, 0f, 1f), RL.ShaderUniformDataType.Float);
        RL.Raylib.SetShaderValue(Shader, _unlit, m.Unlit ? 1 : 0, RL.ShaderUniformDataType.Int);
    }

    private void Set(int loc, Vector3 v) => RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        // The material's maps belong to raylib's default material; only the program is ours to free.
        RL.Raylib.UnloadShader(Shader);
    }
}

/// <summary>The lights and atmosphere of one frame, as the lit shader takes them.</summary>
internal sealed class FrameLighting
{
    public Vector3 Ambient;
    public Vector3 SunDirection = -Vector3.UnitY;
    public Vector3 SunColor;
    public int LightCount;
    public readonly Vector4[] LightPosRange = new Vector4[ShaderSources.MaxLights];
    public readonly Vector4[] LightColor = new Vector4[ShaderSources.MaxLights];
    public readonly Vector4[] LightSpot = new Vector4[ShaderSources.MaxLights];
    public readonly float[] LightScore = new float[ShaderSources.MaxLights];
    public Vector3 ViewPosition;
    public float Wetness;
    public float ReflectionIntensity;
    public Vector3 ReflectionColor;
    public float Flash;
    public Vector4 FogColor;
    public Vector2 FogRange;
}
