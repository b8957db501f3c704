namespace VanRoute.Rendering;

/// <summary>The GLSL 330 programs of the scene renderer. Positions and normals arrive in the engine's world space.</summary>
internal static class ShaderSources
{
    public const int MaxLights = 16;

    /// <summary>
    /// The lamps both lit programs take, and how much of one reaches a point: its range's falloff and, for a spot,
    /// its cone. Below zero the point is out of the lamp's range. A variant built with <c>LAMP_SLOTS</c> loops over
    /// that many lamps, a number fixed when it is compiled: the software rasteriser runs such a loop several times
    /// faster than one bounded by a uniform (the draws with fewer lamps fill the rest with lamps out of reach). One
    /// built with <c>POINT_LAMPS</c> takes point lights only and leaves out the cone: the rasteriser works out both
    /// sides of a branch, so a cone test skipped for a point light costs as much as one made.
    /// </summary>
    private const string LampInputs = """
        #define MAX_LIGHTS 16
        uniform int lightCount;
        #ifdef LAMP_SLOTS
        #define LAMP_LOOP LAMP_SLOTS
        #else
        #define LAMP_LOOP lightCount
        #endif
        uniform vec4 lightPosRange[MAX_LIGHTS];   // xyz position, w one over the range squared
        uniform vec4 lightColor[MAX_LIGHTS];      // rgb colour times intensity; w 0 for a point light, for a spot one over the width of its cone's soft edge
        uniform vec4 lightSpot[MAX_LIGHTS];       // xyz spot direction, w cosine of the half cone

        // The divisions are the lamp's own figures, sent as their inverses: a division costs the rasteriser many times
        // a multiplication at every pixel.
        float lampReach(int i, vec3 p, out vec3 toLamp)
        {
            vec3 d = lightPosRange[i].xyz - p;
            float len2 = dot(d, d);
            float x2 = len2 * lightPosRange[i].w;
            toLamp = d * inversesqrt(max(len2, 1e-8));
            if (x2 >= 1.0) return -1.0;
            float att = (1.0 - x2) * (1.0 - x2);
        #ifndef POINT_LAMPS
            if (lightColor[i].w > 0.0)
            {
                // The cone's edge: from nothing at the half cone to full a quarter of the way in (a smoothstep).
                float t = clamp((dot(-toLamp, lightSpot[i].xyz) - lightSpot[i].w) * lightColor[i].w, 0.0, 1.0);
                att *= t * t * (3.0 - 2.0 * t);
            }
        #endif
            return att;
        }
        """;

    public const string LitVertex = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;
        layout(location = 14) in vec4 instanceColor;     // the material's colour, alpha times the fade
        layout(location = 15) in vec4 instanceSurface;   // emission, w smoothness (below 0 unlit)

        uniform mat4 mvp;

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        flat out vec4 fragSurface;

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // The inverse-transpose of a rotation-and-scale matrix: the matrix itself applied to n / scale^2.
            mat3 m = mat3(instanceTransform);
            vec3 scale2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragPosition = world.xyz;
            fragNormal = m * (vertexNormal / max(scale2, vec3(1e-8)));
            fragColor = vertexColor * instanceColor;
            fragSurface = instanceSurface;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The lit program's pixel stage. The variant built with <c>LAMPS</c> also loops over the point and spot lights
    /// reaching the draw; the other, without the loop and its uniforms, is used for every draw no lamp reaches.
    /// </summary>
    public const string LitFragment = $$"""
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;           // the vertex's colour times the material's
        flat in vec4 fragSurface;    // emission, w smoothness (below 0 unlit)

        uniform vec3 ambient;
        uniform vec3 sunDirection;   // the way the sun's light travels
        uniform vec3 sunColor;       // colour times intensity; black without a sun
        #ifdef LAMPS
        {{LampInputs}}
        #endif
        uniform vec3 viewPos;
        uniform float wetness;
        uniform float reflectionIntensity;
        uniform vec3 reflectionColor;
        uniform float flash;
        uniform vec4 fogColor;       // rgb, a 1 when fog is on
        uniform vec2 fogRange;       // start distance, one over the distance from start to full fog

        out vec4 finalColor;

        // Schlick's rational stand-in for pow(x, n): one division instead of a logarithm and an exponential.
        float highlight(float x, float n)
        {
            return x / (n - n * x + x);
        }

        void main()
        {
            vec4 base = fragColor;
            vec3 emission = fragSurface.rgb;
            float smoothness = fragSurface.w;
            vec3 toEye = viewPos - fragPosition;
            vec3 color;
            if (smoothness < 0.0)
            {
                color = base.rgb + emission;
            }
            else
            {
                vec3 N = normalize(fragNormal);
                vec3 V = toEye * inversesqrt(max(dot(toEye, toEye), 1e-8));
                float wet = wetness * clamp(N.y, 0.0, 1.0);
                float gloss = clamp(smoothness + wet * 0.6, 0.0, 1.0);
                float shininess = mix(6.0, 160.0, gloss);
                float specStrength = smoothness * 0.5 + wet * 0.9;

                vec3 L = -sunDirection;
                float ndl = max(dot(N, L), 0.0);
                vec3 diffuse = ambient + sunColor * ndl;
                vec3 specular = sunColor * (highlight(max(dot(N, normalize(L + V)), 0.0), shininess) * specStrength * step(0.0001, ndl));

        #ifdef LAMPS
                for (int i = 0; i < LAMP_LOOP; i++)
                {
                    vec3 Ld;
                    float att = lampReach(i, fragPosition, Ld);
                    if (att < 0.0) continue;
                    float nl = max(dot(N, Ld), 0.0);
                    float h = highlight(max(dot(N, normalize(Ld + V)), 0.0), shininess) * specStrength * step(0.0001, nl);
                    vec3 c = lightColor[i].rgb * att;
                    diffuse += c * nl;
                    specular += c * h;
                }
        #endif

                color = base.rgb * (1.0 - 0.35 * wet) * diffuse + specular + emission;
                if (wet > 0.0)
                {
                    float f = 1.0 - max(dot(N, V), 0.0);
                    f *= f;
                    color += reflectionColor * (f * f * wet * reflectionIntensity);
                }
            }

            if (flash > 0.0)
            {
                color += flash * (base.rgb * 0.9 + vec3(0.15));
            }

            if (fogColor.a > 0.5)
            {
                float f = clamp((length(toEye) - fogRange.x) * fogRange.y, 0.0, 1.0);
                color = mix(color, fogColor.rgb, f);
            }

            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>
    /// The lit program's source with its header: the version line and the variant's switches. <paramref name="lampSlots"/>
    /// 0 builds the variant without lamps, <see cref="MaxLights"/> the one whose loop runs over the lamps it is sent,
    /// anything between one that always runs over that many; <paramref name="pointsOnly"/> one for point lights alone.
    /// </summary>
    public static string Lit(string stage, int lampSlots, bool pointsOnly = false) => lampSlots switch
    {
        0 => "#version 330\n" + stage,
        MaxLights => "#version 330\n#define LAMPS\n" + (pointsOnly ? "#define POINT_LAMPS\n" : "") + stage,
        _ => $"#version 330\n#define LAMPS\n#define LAMP_SLOTS {lampSlots}\n" + (pointsOnly ? "#define POINT_LAMPS\n" : "") + stage,
    };

    /// <summary>
    /// The vertex stage of the merged static scenery with flat faces. On a flat face the light that does not depend on
    /// the eye (ambient, sun, the wet darkening, emission, a lightning flash) is the same at every pixel: it is worked
    /// out here once per vertex, and the pixel stage adds only what follows the eye and, with <c>LAMPS</c>, the lamps.
    /// </summary>
    public const string MergedVertex = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;

        uniform mat4 mvp;
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform float smoothness;
        uniform int unlit;
        uniform vec3 ambient;
        uniform vec3 sunDirection;   // the way the sun's light travels
        uniform vec3 sunColor;       // colour times intensity; black without a sun
        uniform vec3 viewPos;
        uniform float wetness;
        uniform float flash;

        out vec4 fragShade;          // the lit colour before highlights, reflection and fog
        out vec3 fragNormal;
        out vec3 fragToEye;
        flat out vec4 fragGloss;     // shininess, sun highlight strength (0 facing away), wet share, highlight strength
        #ifdef LAMPS
        out vec3 fragBase;           // the surface colour the lamps light
        #endif

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 N = normalize(mat3(instanceTransform) * vertexNormal);
            vec4 base = baseColor * vertexColor;
            vec3 color;
            if (unlit == 1)
            {
                color = base.rgb + emission;
                fragGloss = vec4(6.0, 0.0, 0.0, -1.0);
            }
            else
            {
                float wet = wetness * clamp(N.y, 0.0, 1.0);
                float gloss = clamp(smoothness + wet * 0.6, 0.0, 1.0);
                float ndl = dot(N, -sunDirection);
                color = base.rgb * (1.0 - 0.35 * wet) * (ambient + sunColor * max(ndl, 0.0)) + emission;
                float strength = smoothness * 0.5 + wet * 0.9;
                fragGloss = vec4(mix(6.0, 160.0, gloss), ndl > 0.0001 ? strength : 0.0, wet, strength);
            }

        #ifdef LAMPS
            fragBase = base.rgb * (1.0 - 0.35 * fragGloss.z);
        #endif

            color += flash * (base.rgb * 0.9 + vec3(0.15));
            fragShade = vec4(color, base.a);
            fragNormal = N;
            fragToEye = viewPos - world.xyz;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The pixel stage of the merged static scenery: the sun's highlight, the wet reflection and the fog, and in the
    /// variant built with <c>LAMPS</c> the light of the lamps reaching the piece.
    /// </summary>
    public const string MergedFragment = $$"""
        in vec4 fragShade;
        in vec3 fragNormal;
        in vec3 fragToEye;
        flat in vec4 fragGloss;
        #ifdef LAMPS
        in vec3 fragBase;
        {{LampInputs}}
        uniform vec3 viewPos;
        #endif

        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform float reflectionIntensity;
        uniform vec3 reflectionColor;
        uniform float opacity;
        uniform vec4 fogColor;       // rgb, a 1 when fog is on
        uniform vec2 fogRange;       // start distance, one over the distance from start to full fog

        out vec4 finalColor;

        void main()
        {
            float eye2 = dot(fragToEye, fragToEye);
            float inv = inversesqrt(max(eye2, 1e-8));
            vec3 V = fragToEye * inv;
            vec3 N = fragNormal;
            vec3 color = fragShade.rgb;

            // Schlick's rational stand-in for pow(x, n), as the other lit programs have it.
            float x = max(dot(N, normalize(V - sunDirection)), 0.0);
            float n = fragGloss.x;
            color += sunColor * (x / (n - n * x + x) * fragGloss.y);

            float f = 1.0 - max(dot(N, V), 0.0);
            f *= f;
            color += reflectionColor * (f * f * fragGloss.z * reflectionIntensity);

        #ifdef LAMPS
            if (fragGloss.w >= 0.0)
            {
                vec3 P = viewPos - fragToEye;
                vec3 diffuse = vec3(0.0);
                vec3 specular = vec3(0.0);
                for (int i = 0; i < LAMP_LOOP; i++)
                {
                    vec3 Ld;
                    float att = lampReach(i, P, Ld);
                    if (att < 0.0) continue;
                    float nl = max(dot(N, Ld), 0.0);
                    float hx = max(dot(N, normalize(Ld + V)), 0.0);
                    float h = hx / (n - n * hx + hx) * fragGloss.w * step(0.0001, nl);
                    vec3 c = lightColor[i].rgb * att;
                    diffuse += c * nl;
                    specular += c * h;
                }

                color += fragBase * diffuse + specular;
            }
        #endif

            float fog = clamp((eye2 * inv - fogRange.x) * fogRange.y, 0.0, 1.0) * fogColor.a;
            finalColor = vec4(mix(color, fogColor.rgb, fog), fragShade.a * opacity);
        }
        """;

    /// <summary>
    /// The sky quad arrives in clip space and is pushed to the far end of the depth range, so that it is drawn after the
    /// scenery and shades only the pixels nothing else covered.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        void main()
        {
            gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
        }
        """;

    /// <summary>The sky's pixel stage with the parts of <paramref name="features"/> built in.</summary>
    public static string Sky(SkyFeatures features) =>
        "#version 330\n" +
        ((features & SkyFeatures.Stars) != 0 ? "#define SKY_STARS\n" : "") +
        ((features & SkyFeatures.Disc) != 0 ? "#define SKY_DISC\n" : "") +
        ((features & SkyFeatures.Clouds) != 0 ? "#define SKY_CLOUDS\n" : "") +
        ((features & SkyFeatures.Fog) != 0 ? "#define SKY_FOG\n" : "") +
        SkyFragment;

    /// <summary>
    /// Post-process edge smoothing, cheap enough for a software rasteriser: five unfiltered reads (the pixel and its
    /// four neighbours). Where the neighbours' luminance differs enough, the pixel is blended towards the neighbour
    /// across the edge, by how much it stands out from the four (a stair step stands out most); flat areas, text-like
    /// detail below the threshold and long straight edges keep their pixel. The variant built with <c>OVERLAY</c>
    /// also lays a picture of the user interface over the smoothed scene (see <see cref="EdgeSmooth"/>).
    /// </summary>
    public const string EdgeSmoothFragment = """
        uniform sampler2D texture0;
        #ifdef OVERLAY
        uniform sampler2D overlay;   // the same size as the scene; colour premultiplied by its coverage
        #endif
        out vec4 finalColor;

        const vec3 LUMA = vec3(0.299, 0.587, 0.114);

        void main()
        {
            ivec2 last = textureSize(texture0, 0) - 1;
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec3 m = texelFetch(texture0, p, 0).rgb;
            vec3 n = texelFetch(texture0, ivec2(p.x, min(p.y + 1, last.y)), 0).rgb;
            vec3 s = texelFetch(texture0, ivec2(p.x, max(p.y - 1, 0)), 0).rgb;
            vec3 w = texelFetch(texture0, ivec2(max(p.x - 1, 0), p.y), 0).rgb;
            vec3 e = texelFetch(texture0, ivec2(min(p.x + 1, last.x), p.y), 0).rgb;
            float lM = dot(m, LUMA);
            float lN = dot(n, LUMA);
            float lS = dot(s, LUMA);
            float lW = dot(w, LUMA);
            float lE = dot(e, LUMA);
            float lo = min(lM, min(min(lN, lS), min(lW, lE)));
            float hi = max(lM, max(max(lN, lS), max(lW, lE)));
            float range = hi - lo;

            // A horizontal edge varies from north to south: blend with the north or south pixel, whichever differs more.
            bool across = abs(lN + lS - 2.0 * lM) >= abs(lW + lE - 2.0 * lM);
            float g1 = abs((across ? lN : lW) - lM);
            float g2 = abs((across ? lS : lE) - lM);
            vec3 c = g1 >= g2 ? (across ? n : w) : (across ? s : e);
            float blend = clamp(abs(0.25 * (lN + lS + lW + lE) - lM) / max(range, 1e-4), 0.0, 1.0);
            blend = blend * blend * (3.0 - 2.0 * blend);
            float k = blend * 0.6 * step(max(0.0312, hi * 0.125), range);
            vec3 color = mix(m, c, k);
        #ifdef OVERLAY
            vec4 over = texelFetch(overlay, p, 0);
            color = over.rgb + color * (1.0 - over.a);
        #endif
            finalColor = vec4(color, 1.0);
        }
        """;

    /// <summary>The edge smoothing pass's pixel stage, with or without the interface's picture laid over it.</summary>
    public static string EdgeSmooth(bool overlay) => overlay ? "#version 330\n#define OVERLAY\n" + EdgeSmoothFragment : "#version 330\n" + EdgeSmoothFragment;


    /// <summary>
    /// The sky's pixel stage after its version line (<see cref="Sky"/>). Stars, the sun or moon, clouds and the fog
    /// at the horizon are each built in only where the sky has them: the software rasteriser works out both sides of
    /// every branch, so a part left in and switched off by a uniform would cost the same as one drawn.
    /// </summary>
    public const string SkyFragment = """
        uniform vec2 resolution;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;       // x horizontal, y vertical
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 ground;
        uniform vec4 disc;          // rgb colour, a strength (0 none)
        uniform vec3 discDirection; // towards the sun or moon
        uniform float stars;
        uniform float cloudiness;
        uniform float time;
        uniform float flash;
        uniform vec4 fogColor;      // rgb, a how much of the horizon the fog hides

        out vec4 finalColor;

        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + vec3(0.71, 0.113, 0.419));
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            float a = hash(vec3(i, 0.0));
            float b = hash(vec3(i + vec2(1.0, 0.0), 0.0));
            float c = hash(vec3(i + vec2(0.0, 1.0), 0.0));
            float d = hash(vec3(i + vec2(1.0, 1.0), 0.0));
            return mix(mix(a, b, u.x), mix(c, d, u.x), u.y);
        }

        float fbm(vec2 p)
        {
            float v = 0.0;
            float a = 0.5;
            for (int i = 0; i < 4; i++)
            {
                v += a * noise(p);
                p *= 2.03;
                a *= 0.5;
            }
            return v;
        }

        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 dir = normalize(camForward + ndc.x * tanHalf.x * camRight + ndc.y * tanHalf.y * camUp);
            float h = dir.y;
            vec3 color;
            if (h >= 0.0)
            {
                color = mix(horizon, zenith, pow(clamp(h, 0.0, 1.0), 0.55));
            }
            else
            {
                color = mix(horizon, ground, clamp(-h * 5.0, 0.0, 1.0));
            }

        #ifdef SKY_STARS
            if (stars > 0.5 && h > 0.0)
            {
                float s = hash(floor(dir * 260.0));
                color += vec3(smoothstep(0.9965, 1.0, s)) * clamp(h * 3.0, 0.0, 1.0) * (1.0 - cloudiness);
            }
        #endif

        #ifdef SKY_DISC
            if (disc.a > 0.0)
            {
                float d = dot(dir, discDirection);
                color = mix(color, disc.rgb, disc.a * smoothstep(0.9986, 0.9992, d));
                color += disc.rgb * disc.a * pow(max(d, 0.0), 48.0) * 0.3;
            }
        #endif

        #ifdef SKY_CLOUDS
            if (cloudiness > 0.0 && h > 0.0)
            {
                vec2 uv = dir.xz / (h + 0.12) * 1.3 + vec2(time * 0.004, time * 0.002);
                float n = fbm(uv);
                float cover = smoothstep(1.0 - cloudiness, 1.0 - cloudiness * 0.35, n) * clamp(h * 6.0, 0.0, 1.0);
                vec3 cloud = mix(horizon, vec3(dot(zenith, vec3(0.33)) + 0.55), 0.6) * (1.0 - 0.45 * cloudiness);
                color = mix(color, cloud, cover * 0.9);
            }
        #endif

        #ifdef SKY_FOG
            if (fogColor.a > 0.0)
            {
                color = mix(color, fogColor.rgb, fogColor.a * (1.0 - smoothstep(0.0, 0.25, abs(h))));
            }
        #endif

            color += vec3(flash * 0.7);
            finalColor = vec4(color, 1.0);
        }
        """;
}

/// <summary>The parts a sky can have, each built into its program only where it is used.</summary>
[Flags]
internal enum SkyFeatures
{
    None = 0,
    Stars = 1,
    Disc = 2,
    Clouds = 4,
    Fog = 8,
    All = Stars | Disc | Clouds | Fog,
}
