using System.Numerics;
using VanRoute.Engine;
using RL = Raylib_cs;

namespace VanRoute.Rendering;

/// <summary>
/// The lit material programs: one for draws no lamp reaches, without the lamp loop, and ones that also loop over the
/// lamps reaching the draw, both taking the material from each instance; and the same for merged scenery with flat
/// faces, lit per vertex where the eye plays no part, taking the material as uniforms. The lamp programs come in a few
/// loop lengths (<see cref="LampSlots"/>), and apart for draws that only point lights reach (no cone to work out),
/// each made the first time a draw needs it. Frame values go to all of them;
/// material, opacity and light values are sent to the program of the next draw when they differ from what it last had.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>The loop lengths of the lamp programs, shortest first; the last runs over as many as it is sent.</summary>
    private static readonly int[] SlotChoices = [2, 4, ShaderSources.MaxLights];

    /// <summary>
    /// The loop lengths of the programs for point lights alone. The city's lamps are all spots (headlights, street
    /// lamps), so these are made only where a scene has point lights (the showroom's three, the snow village's): a
    /// length of three more makes no program in a city level.
    /// </summary>
    private static readonly int[] PointSlotChoices = [2, 3, 4, ShaderSources.MaxLights];

    private readonly LitProgram _plain;
    private readonly LitProgram _merged;
    private readonly LitProgram?[] _lamps = new LitProgram?[SlotChoices.Length];
    private readonly LitProgram?[] _mergedLamps = new LitProgram?[SlotChoices.Length];
    private readonly LitProgram?[] _pointLamps = new LitProgram?[PointSlotChoices.Length];
    private readonly LitProgram?[] _mergedPointLamps = new LitProgram?[PointSlotChoices.Length];
    private readonly RenderStats _stats;
    private Material? _material;
    private float _opacity = 1f;
    private FrameLighting? _frame;
    private Matrix4x4 _viewProjection;

    public LitShader(RenderStats stats)
    {
        _stats = stats;
        _plain = new LitProgram(ShaderSources.Lit(ShaderSources.LitVertex, 0), ShaderSources.Lit(ShaderSources.LitFragment, 0));
        _merged = new LitProgram(ShaderSources.Lit(ShaderSources.MergedVertex, 0), ShaderSources.Lit(ShaderSources.MergedFragment, 0));
    }

    /// <summary>
    /// The loop length of the lamp program a draw with <paramref name="count"/> lamps (1 or more) is drawn with, when
    /// they are all point lights or not.
    /// </summary>
    public static int LampSlots(int count, bool pointsOnly = false)
    {
        var choices = pointsOnly ? PointSlotChoices : SlotChoices;
        return choices[SlotIndex(choices, count)];
    }

    private static int SlotIndex(int[] choices, int count)
    {
        var i = 0;
        while (i < choices.Length - 1 && choices[i] < count)
        {
            i++;
        }

        return i;
    }

    private static LitProgram Make(bool merged, int slots, bool pointsOnly) => merged
        ? new LitProgram(ShaderSources.Lit(ShaderSources.MergedVertex, slots, pointsOnly), ShaderSources.Lit(ShaderSources.MergedFragment, slots, pointsOnly))
        : new LitProgram(ShaderSources.Lit(ShaderSources.LitVertex, slots, pointsOnly), ShaderSources.Lit(ShaderSources.LitFragment, slots, pointsOnly));

    /// <summary>Frame-wide values: lights, camera, weather and fog, and the view-projection matrix.</summary>
    public void SetFrame(FrameLighting l, in Matrix4x4 viewProjection)
    {
        _frame = l;
        _viewProjection = viewProjection;
        _plain.SetFrame(l, viewProjection);
        _merged.SetFrame(l, viewProjection);
        for (var i = 0; i < SlotChoices.Length; i++)
        {
            _lamps[i]?.SetFrame(l, viewProjection);
            _mergedLamps[i]?.SetFrame(l, viewProjection);
        }

        for (var i = 0; i < PointSlotChoices.Length; i++)
        {
            _pointLamps[i]?.SetFrame(l, viewProjection);
            _mergedPointLamps[i]?.SetFrame(l, viewProjection);
        }
    }

    /// <summary>The material of the next merged draws (sent with <see cref="SetLights"/>).</summary>
    public void SetMaterial(Material m) => _material = m;

    /// <summary>How opaque the next merged draws are, on top of the material's alpha (sent with <see cref="SetLights"/>).</summary>
    public void SetOpacity(float opacity) => _opacity = opacity;

    /// <summary>
    /// The point and spot lights of the next draw, those of <see cref="FrameLighting.Chosen"/>: picks the program
    /// (the one without a lamp loop when none reaches it, else the shortest loop that takes them all, without the cone
    /// when they are all point lights; for merged
    /// scenery with flat faces, one lit per vertex where the eye plays no part), makes it current and sends it the
    /// lights (and a merged one the material and the opacity).
    /// </summary>
    public void SetLights(FrameLighting l, bool merged = false)
    {
        var count = l.ChosenCount;
        _stats.Lights += count;
        LitProgram program;
        var slots = 0;
        if (count == 0)
        {
            program = merged ? _merged : _plain;
        }
        else
        {
            var points = l.ChosenPointsOnly();
            var choices = points ? PointSlotChoices : SlotChoices;
            var i = SlotIndex(choices, count);
            slots = choices[i];
            var programs = points ? (merged ? _mergedPointLamps : _pointLamps) : merged ? _mergedLamps : _lamps;
            if (programs[i] is not { } made)
            {
                made = programs[i] = Make(merged, slots, points);
                if (_frame is not null)
                {
                    made.SetFrame(_frame, _viewProjection);
                }
            }

            program = made;
        }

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
            program.SetLights(l, slots);
        }
    }

    public void Dispose()
    {
        _plain.Dispose();
        _merged.Dispose();
        for (var i = 0; i < SlotChoices.Length; i++)
        {
            _lamps[i]?.Dispose();
            _mergedLamps[i]?.Dispose();
        }

        for (var i = 0; i < PointSlotChoices.Length; i++)
        {
            _pointLamps[i]?.Dispose();
            _mergedPointLamps[i]?.Dispose();
        }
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

    /// <summary>
    /// Sends the chosen lights unless they are the ones sent last; a program whose loop runs over
    /// <paramref name="slots"/> lamps gets the rest of them filled with lamps out of reach.
    /// </summary>
    public void SetLights(FrameLighting l, int slots)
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
        var sent = Math.Clamp(Math.Max(count, slots), 0, ShaderSources.MaxLights);
        if (sent > 0)
        {
            l.PadChosen(sent);
            RL.Raylib.SetShaderValueV(Shader, _lightPosRange, l.LightPosRange.AsSpan(0, sent), RL.ShaderUniformDataType.Vec4, sent);
            RL.Raylib.SetShaderValueV(Shader, _lightColor, l.LightColor.AsSpan(0, sent), RL.ShaderUniformDataType.Vec4, sent);
            RL.Raylib.SetShaderValueV(Shader, _lightSpot, l.LightSpot.AsSpan(0, sent), RL.ShaderUniformDataType.Vec4, sent);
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

    /// <summary>Where the fog starts and one over the distance from there to full fog.</summary>
    public Vector2 FogRange;

    /// <summary>Lit point and spot lights within reach of the camera, in <see cref="CandidateScore"/> order.</summary>
    public int CandidateCount;
    public Vector4[] CandidatePosRange = new Vector4[64];
    public Vector4[] CandidateColor = new Vector4[64];
    public Vector4[] CandidateSpot = new Vector4[64];

    /// <summary>Distance from the camera to the edge of each candidate's reach (0 inside it).</summary>
    public float[] CandidateScore = new float[64];

    /// <summary>
    /// The candidates chosen for the next draw (indices), and their values as the shader takes them: the range as one
    /// over its square, a spot's cone edge as one over its width.
    /// </summary>
    public readonly int[] Chosen = new int[ShaderSources.MaxLights];
    public int ChosenCount;
    public readonly Vector4[] LightPosRange = new Vector4[ShaderSources.MaxLights];
    public readonly Vector4[] LightColor = new Vector4[ShaderSources.MaxLights];
    public readonly Vector4[] LightSpot = new Vector4[ShaderSources.MaxLights];

    /// <summary>
    /// A sphere holding all a candidate lights (centre, radius): its range for a point light, for a spot the smallest
    /// sphere round its cone, which for a narrow beam is much smaller and lies ahead of the lamp.
    /// </summary>
    public Vector4[] CandidateReach = new Vector4[64];

    /// <summary>The box round all a candidate lights (<see cref="ReachBox"/>), for the part of the screen it can reach.</summary>
    public Vector3[] CandidateBoxMin = new Vector3[64];
    public Vector3[] CandidateBoxMax = new Vector3[64];

    /// <summary>Adds a candidate and the sphere it reaches (<see cref="Reach"/>), keeping the list ordered by score.</summary>
    public void AddCandidate(Vector4 posRange, Vector4 color, Vector4 spot, Vector4 reach, float score)
    {
        if (CandidateCount == CandidateScore.Length)
        {
            var size = CandidateCount * 2;
            Array.Resize(ref CandidatePosRange, size);
            Array.Resize(ref CandidateColor, size);
            Array.Resize(ref CandidateSpot, size);
            Array.Resize(ref CandidateScore, size);
            Array.Resize(ref CandidateReach, size);
            Array.Resize(ref CandidateBoxMin, size);
            Array.Resize(ref CandidateBoxMax, size);
        }

        var (boxMin, boxMax) = ReachBox(posRange, color.W > 0.5f, spot);

        var slot = CandidateCount++;
        while (slot > 0 && CandidateScore[slot - 1] > score)
        {
            CandidatePosRange[slot] = CandidatePosRange[slot - 1];
            CandidateColor[slot] = CandidateColor[slot - 1];
            CandidateSpot[slot] = CandidateSpot[slot - 1];
            CandidateScore[slot] = CandidateScore[slot - 1];
            CandidateReach[slot] = CandidateReach[slot - 1];
            CandidateBoxMin[slot] = CandidateBoxMin[slot - 1];
            CandidateBoxMax[slot] = CandidateBoxMax[slot - 1];
            slot--;
        }

        CandidatePosRange[slot] = posRange;
        CandidateColor[slot] = color;
        CandidateSpot[slot] = spot;
        CandidateScore[slot] = score;
        CandidateReach[slot] = reach;
        CandidateBoxMin[slot] = boxMin;
        CandidateBoxMax[slot] = boxMax;
    }

    /// <summary>
    /// False when candidate <paramref name="candidate"/> lights nothing of the sphere: it is out of the lamp's range, or
    /// for a spot wholly outside its cone (by more than its radius from the cone's side, a distance never more than the
    /// true one).
    /// </summary>
    public bool ReachesSphere(int candidate, Vector3 centre, float radius)
    {
        var pr = CandidatePosRange[candidate];
        var v = centre - new Vector3(pr.X, pr.Y, pr.Z);
        var reach = (pr.W + radius) * 1.001f;
        var len2 = v.LengthSquared();
        if (len2 >= reach * reach)
        {
            return false;
        }

        var spot = CandidateSpot[candidate];
        var cos = spot.W;
        if (CandidateColor[candidate].W <= 0.5f || cos <= 0f)
        {
            return true;
        }

        // In the plane of the axis and the centre: along the axis t, across it q; the cone's side is the line at the half
        // cone's angle through the lamp, and q cos a - t sin a the centre's distance beyond it.
        var t = Vector3.Dot(v, new Vector3(spot.X, spot.Y, spot.Z));
        var q = MathF.Sqrt(MathF.Max(0f, len2 - (t * t)));
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - (cos * cos)));
        return (q * cos) - (t * sin) <= (radius * 1.001f) + 1e-4f;
    }

    /// <summary>
    /// The box holding all a light reaches: the cube round its range for a point light; for a spot, along each axis,
    /// as far as the cone goes: the whole range where the axis lies inside the cone, else the range times the cosine
    /// of the angle from the axis to the cone's nearest edge, and no less than the lamp itself.
    /// </summary>
    internal static (Vector3 Min, Vector3 Max) ReachBox(Vector4 posRange, bool spot, Vector4 spotDirectionCos)
    {
        var range = posRange.W;
        var pos = new Vector3(posRange.X, posRange.Y, posRange.Z);
        var dir = new Vector3(spotDirectionCos.X, spotDirectionCos.Y, spotDirectionCos.Z);
        var length = dir.Length();
        if (!spot || spotDirectionCos.W <= 0f || length < 1e-6f)
        {
            return (pos - new Vector3(range), pos + new Vector3(range));
        }

        dir /= length;
        var half = MathF.Acos(Math.Clamp(spotDirectionCos.W, -1f, 1f));
        float Extent(float cosToAxis)
        {
            var off = MathF.Acos(Math.Clamp(cosToAxis, -1f, 1f)) - half;
            return off <= 0f ? range : range * MathF.Max(0f, MathF.Cos(off));
        }

        // A little over the exact figure, so that rounding never leaves out a point at the cone's edge.
        const float margin = 1.001f;
        var max = new Vector3(Extent(dir.X), Extent(dir.Y), Extent(dir.Z)) * margin;
        var min = new Vector3(Extent(-dir.X), Extent(-dir.Y), Extent(-dir.Z)) * margin;
        return (pos - min, pos + max);
    }

    /// <summary>
    /// The sphere a light's reach fits in. A spot lights nothing outside its cone (the shader's cone falloff is zero
    /// there), and the cone of half-angle a and length r fits in a sphere through its tip and its rim: of radius
    /// r / (2 cos a) on the axis for a narrow cone, or round the rim (radius r sin a, centre r cos a ahead) for a wide one.
    /// </summary>
    internal static Vector4 Reach(Vector4 posRange, bool spot, Vector4 spotDirectionCos)
    {
        var range = posRange.W;
        var pos = new Vector3(posRange.X, posRange.Y, posRange.Z);
        var cos = spotDirectionCos.W;
        var dir = new Vector3(spotDirectionCos.X, spotDirectionCos.Y, spotDirectionCos.Z);
        var length = dir.Length();
        if (!spot || cos <= 0f || length < 1e-6f)
        {
            return posRange;
        }

        dir /= length;
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - (cos * cos)));

        // A little over the exact figure, so that rounding never leaves out a box the cone grazes.
        const float margin = 1.001f;
        if (cos >= 0.70710678f)
        {
            var radius = range / (2f * cos);
            return new Vector4(pos + (dir * radius), MathF.Min(range, radius) * margin);
        }

        return new Vector4(pos + (dir * (range * cos)), range * sin * margin);
    }

    /// <summary>
    /// Fills the shader's lamp slots after the chosen ones, up to <paramref name="slots"/>, with a lamp no point is in
    /// range of (a far-off point light of no colour), for a program whose loop length is fixed.
    /// </summary>
    public void PadChosen(int slots)
    {
        for (var i = ChosenCount; i < slots; i++)
        {
            LightPosRange[i] = new Vector4(1e9f, 1e9f, 1e9f, 1f);
            LightColor[i] = Vector4.Zero;
            LightSpot[i] = new Vector4(0f, -1f, 0f, 0f);
        }
    }

    /// <summary>Whether every chosen light is a point light (a spot's colour carries its cone's edge, a point's 0).</summary>
    public bool ChosenPointsOnly()
    {
        for (var i = 0; i < ChosenCount; i++)
        {
            if (LightColor[i].W > 0f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True when more candidates reach the last box than a draw takes (the farthest were left out).</summary>
    public bool Truncated;

    /// <summary>Chooses the candidates whose reach touches the box, nearest to the camera first.</summary>
    public void ChooseFor(Vector3 min, Vector3 max)
    {
        ChosenCount = 0;
        Truncated = false;
        for (var i = 0; i < CandidateCount; i++)
        {
            var reach = CandidateReach[i];
            var centre = new Vector3(reach.X, reach.Y, reach.Z);
            var nearest = Vector3.Clamp(centre, min, max);
            if (Vector3.DistanceSquared(nearest, centre) >= reach.W * reach.W)
            {
                continue;
            }

            var pr = CandidatePosRange[i];

            if (ChosenCount == ShaderSources.MaxLights)
            {
                Truncated = true;
                break;
            }

            var slot = ChosenCount++;
            Chosen[slot] = i;
            LightPosRange[slot] = pr with { W = 1f / (pr.W * pr.W) };
            var color = CandidateColor[i];
            var spot = CandidateSpot[i];
            LightColor[slot] = color with { W = color.W > 0.5f ? 1f / MathF.Max(0.25f * (1f - spot.W), 1e-6f) : 0f };
            LightSpot[slot] = spot;
        }
    }
}
