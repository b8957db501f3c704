using System.Numerics;
using VanRoute.Engine;
using RL = Raylib_cs;

namespace VanRoute.Rendering;

/// <summary>
/// The lit material programs: one for draws no lamp reaches, without the lamp loop, and one that also loops over the
/// lamps reaching the draw, both taking the material from each instance; and the same two for merged scenery with flat
/// faces, lit per vertex where the eye plays no part, taking the material as uniforms. Frame values go to all four;
/// material, opacity and light values are sent to the program of the next draw when they differ from what it last had.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private readonly LitProgram _plain;
    private readonly LitProgram _lamps;
    private readonly LitProgram _merged;
    private readonly LitProgram _mergedLamps;
    private readonly RenderStats _stats;
    private Material? _material;
    private float _opacity = 1f;

    public LitShader(RenderStats stats)
    {
        _stats = stats;
        _plain = new LitProgram(ShaderSources.Lit(ShaderSources.LitVertex, false), ShaderSources.Lit(ShaderSources.LitFragment, false));
        _lamps = new LitProgram(ShaderSources.Lit(ShaderSources.LitVertex, true), ShaderSources.Lit(ShaderSources.LitFragment, true));
        _merged = new LitProgram(ShaderSources.Lit(ShaderSources.MergedVertex, false), ShaderSources.Lit(ShaderSources.MergedFragment, false));
        _mergedLamps = new LitProgram(ShaderSources.Lit(ShaderSources.MergedVertex, true), ShaderSources.Lit(ShaderSources.MergedFragment, true));
    }

    /// <summary>Frame-wide values: lights, camera, weather and fog, and the view-projection matrix.</summary>
    public void SetFrame(FrameLighting l, in System.Numerics.Matrix4x4 viewProjection)
    {
        _plain.SetFrame(l, viewProjection);
        _lamps.SetFrame(l, viewProjection);
        _merged.SetFrame(l, viewProjection);
        _mergedLamps.SetFrame(l, viewProjection);
    }

    /// <summary>The material of the next merged draws (sent with <see cref="SetLights"/>).</summary>
    public void SetMaterial(Material m) => _material = m;

    /// <summary>How opaque the next merged draws are, on top of the material's alpha (sent with <see cref="SetLights"/>).</summary>
    public void SetOpacity(float opacity) => _opacity = opacity;

    /// <summary>
    /// The point and spot lights of the next draw, those of <see cref="FrameLighting.Chosen"/>: picks the program
    /// (the one without a lamp loop when none reaches it; for merged scenery with flat faces, the one lit per vertex
    /// where the eye plays no part), makes it current and sends it the lights (and a merged one the material and the
    /// opacity).
    /// </summary>
    public void SetLights(FrameLighting l, bool merged = false)
    {
        var count = l.ChosenCount;
        _stats.Lights += count;
        var program = merged ? (count > 0 ? _mergedLamps : _merged) : count > 0 ? _lamps : _plain;
        Raylib_cs.Rlgl.EnableShader(program.Shader.Id);
        if (merged)
        {
            if (_material is not null)
            {
                program.SetMaterial(_material);
            }

            program.SetOpacity(_opacity);
        }

        if (count > 0)
        {
            program.SetLights(l);
        }
    }

    public void Dispose()
    {
        _plain.Dispose();
        _lamps.Dispose();
        _merged.Dispose();
        _mergedLamps.Dispose();
    }
}

/// <summary>One compiled variant of the lit program, with its uniform locations and what it was last sent.</summary>
internal sealed class LitProgram : IDisposable
{
    private readonly int _baseColor;
    private readonly int _emission;
    private readonly int _smoothness;
    private readonly int _unlit;
    private readonly int _opacity;
    private float _lastOpacity = -1f;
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
    private readonly int _mvp;
    private Material? _lastMaterial;
    private Color _lastColor;
    private Color _lastEmission;
    private float _lastSmoothness;
    private bool _lastUnlit;
    private bool _lightsUploaded;
    private readonly int[] _uploaded = new int[ShaderSources.MaxLights];
    private int _uploadedCount;

    public LitProgram(string vertex, string fragment)
    {
        Shader = RL.Raylib.LoadShaderFromMemory(vertex, fragment);
        if (Shader.Id == 0 || Shader.Id == RL.Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The lighting shader did not compile (see the graphics log lines above).");
        }

        _mvp = Loc("mvp");
        _baseColor = Loc("baseColor");
        _emission = Loc("emission");
        _smoothness = Loc("smoothness");
        _unlit = Loc("unlit");
        _opacity = Loc("opacity");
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
    }

    public RL.Shader Shader { get; }

    private int Loc(string name) => RL.Raylib.GetShaderLocation(Shader, name);

    public void SetFrame(FrameLighting l, in Matrix4x4 viewProjection)
    {
        RL.Rlgl.EnableShader(Shader.Id);
        RL.Rlgl.SetUniformMatrix(_mvp, viewProjection);
        Set(_ambient, l.Ambient);
        Set(_sunDirection, l.SunDirection);
        Set(_sunColor, l.SunColor);
        Set(_viewPos, l.ViewPosition);
        RL.Raylib.SetShaderValue(Shader, _wetness, l.Wetness, RL.ShaderUniformDataType.Float);
        RL.Raylib.SetShaderValue(Shader, _reflectionIntensity, l.ReflectionIntensity, RL.ShaderUniformDataType.Float);
        Set(_reflectionColor, l.ReflectionColor);
        RL.Raylib.SetShaderValue(Shader, _flash, l.Flash, RL.ShaderUniformDataType.Float);
        RL.Raylib.SetShaderValue(Shader, _fogColor, l.FogColor, RL.ShaderUniformDataType.Vec4);
        RL.Raylib.SetShaderValue(Shader, _fogRange, l.FogRange, RL.ShaderUniformDataType.Vec2);
        _lastMaterial = null;
        _lightsUploaded = false;
        SetOpacity(1f);
    }

    /// <summary>How opaque the next draws are, on top of the material's alpha (a faded thing draws below 1).</summary>
    public void SetOpacity(float opacity)
    {
        if (opacity == _lastOpacity)
        {
            return;
        }

        _lastOpacity = opacity;
        RL.Raylib.SetShaderValue(Shader, _opacity, opacity, RL.ShaderUniformDataType.Float);
    }

    /// <summary>Sends the chosen lights unless they are the ones sent last.</summary>
    public void SetLights(FrameLighting l)
    {
        var count = l.ChosenCount;
        if (_lightsUploaded && count == _uploadedCount && l.Chosen.AsSpan(0, count).SequenceEqual(_uploaded.AsSpan(0, count)))
        {
            return;
        }

        _lightsUploaded = true;
        _uploadedCount = count;
        l.Chosen.AsSpan(0, count).CopyTo(_uploaded);
        RL.Raylib.SetShaderValue(Shader, _lightCount, count, RL.ShaderUniformDataType.Int);
        if (count > 0)
        {
            RL.Raylib.SetShaderValueV(Shader, _lightPosRange, l.LightPosRange.AsSpan(0, count), RL.ShaderUniformDataType.Vec4, count);
            RL.Raylib.SetShaderValueV(Shader, _lightColor, l.LightColor.AsSpan(0, count), RL.ShaderUniformDataType.Vec4, count);
            RL.Raylib.SetShaderValueV(Shader, _lightSpot, l.LightSpot.AsSpan(0, count), RL.ShaderUniformDataType.Vec4, count);
        }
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

    public void Dispose() => RL.Raylib.UnloadShader(Shader);
}

/// <summary>
/// The lights and atmosphere of one frame, as the lit shader takes them. Every lit point and spot light within reach
/// of the camera is a candidate (nearest first); each draw gets the candidates whose range reaches its bounds, at
/// most <see cref="ShaderSources.MaxLights"/>, so that a pixel loops only over lights that can reach it.
/// </summary>
internal sealed class FrameLighting
{
    public Vector3 Ambient;
    public Vector3 SunDirection = -Vector3.UnitY;
    public Vector3 SunColor;
    public Vector3 ViewPosition;
    public float Wetness;
    public float ReflectionIntensity;
    public Vector3 ReflectionColor;
    public float Flash;
    public Vector4 FogColor;
    public Vector2 FogRange;

    /// <summary>Lit point and spot lights within reach of the camera, in <see cref="CandidateScore"/> order.</summary>
    public int CandidateCount;
    public Vector4[] CandidatePosRange = new Vector4[64];
    public Vector4[] CandidateColor = new Vector4[64];
    public Vector4[] CandidateSpot = new Vector4[64];

    /// <summary>Distance from the camera to the edge of each candidate's reach (0 inside it).</summary>
    public float[] CandidateScore = new float[64];

    /// <summary>The candidates chosen for the next draw (indices), and their values as the shader takes them.</summary>
    public readonly int[] Chosen = new int[ShaderSources.MaxLights];
    public int ChosenCount;
    public readonly Vector4[] LightPosRange = new Vector4[ShaderSources.MaxLights];
    public readonly Vector4[] LightColor = new Vector4[ShaderSources.MaxLights];
    public readonly Vector4[] LightSpot = new Vector4[ShaderSources.MaxLights];

    /// <summary>Adds a candidate, keeping the list ordered by score.</summary>
    public void AddCandidate(Vector4 posRange, Vector4 color, Vector4 spot, float score)
    {
        if (CandidateCount == CandidateScore.Length)
        {
            var size = CandidateCount * 2;
            Array.Resize(ref CandidatePosRange, size);
            Array.Resize(ref CandidateColor, size);
            Array.Resize(ref CandidateSpot, size);
            Array.Resize(ref CandidateScore, size);
        }

        var slot = CandidateCount++;
        while (slot > 0 && CandidateScore[slot - 1] > score)
        {
            CandidatePosRange[slot] = CandidatePosRange[slot - 1];
            CandidateColor[slot] = CandidateColor[slot - 1];
            CandidateSpot[slot] = CandidateSpot[slot - 1];
            CandidateScore[slot] = CandidateScore[slot - 1];
            slot--;
        }

        CandidatePosRange[slot] = posRange;
        CandidateColor[slot] = color;
        CandidateSpot[slot] = spot;
        CandidateScore[slot] = score;
    }

    /// <summary>True when more candidates reach the last box than a draw takes (the farthest were left out).</summary>
    public bool Truncated;

    /// <summary>Chooses the candidates whose range reaches the box, nearest to the camera first.</summary>
    public void ChooseFor(Vector3 min, Vector3 max)
    {
        ChosenCount = 0;
        Truncated = false;
        for (var i = 0; i < CandidateCount; i++)
        {
            var pr = CandidatePosRange[i];
            var centre = new Vector3(pr.X, pr.Y, pr.Z);
            var nearest = Vector3.Clamp(centre, min, max);
            if (Vector3.DistanceSquared(nearest, centre) >= pr.W * pr.W)
            {
                continue;
            }

            if (ChosenCount == ShaderSources.MaxLights)
            {
                Truncated = true;
                break;
            }

            var slot = ChosenCount++;
            Chosen[slot] = i;
            LightPosRange[slot] = pr;
            LightColor[slot] = CandidateColor[i];
            LightSpot[slot] = CandidateSpot[i];
        }
    }
}
