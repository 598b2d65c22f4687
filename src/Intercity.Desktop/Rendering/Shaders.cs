/*
 * Holds the GLSL text for drawing the world and the sky, each at a full and a cheaper level. A
 * vertex stage hands its outputs to the fragment stage by name, so LitVertex goes with a text from
 * LitFragmentWith, LowVertex with one from LowFragmentWith, and each sky vertex stage with its own
 * sky fragment stage; renaming or retyping an output means changing both sides. The two methods
 * build variants by putting #define lines into a private template, which cuts unused blocks before
 * GLSL compiles them. Fog and sky formulas are repeated between the levels, so a change to one
 * needs the same change in the other to keep the looks matched.
 */
namespace Intercity.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources. Positions reach the fragment stage relative to the camera and in the
/// world's own axes (x east, y up, z north), so lighting and fog are computed in world terms
/// and stay exact far from the origin.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// The fragment stage takes length(vPos) as the distance to the eye and -vPos as the way back
    /// to it, so matModel must place the vertex with the camera at the origin. The mvp matrix is
    /// applied to the raw vertexPosition, not to vPos, and must therefore include the model
    /// transform itself. The normal leaves here at whatever length it has, because interpolation
    /// would shorten it anyway and LitFragment normalizes it per pixel.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 texScale;
        out vec3 vPos;
        out vec3 vNormal;
        out vec2 vUV;
        out vec4 vColor;
        void main()
        {
            vPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vNormal = mat3(matNormal) * vertexNormal;
            vUV = vertexTexCoord * texScale;
            vColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The world's per-pixel program with only what a draw needs switched on (SPOTS, WET,
    /// UNLIT, and TEXTURED with REFLECT for a texture or a mirrored tint): software GL runs both
    /// sides of every branch, so work a pixel cannot show is compiled out, not skipped.
    /// </summary>
    public static string LitFragmentWith(bool spots, bool wet, bool unlit, bool rich)
    {
        // Unlit wins over spots and wet: their blocks sit inside the lit branch, so defining them
        // would only produce different text for the same result. For example, unlit, spots and wet
        // all true with rich false gives just "#define UNLIT\n". With unlit and rich together only
        // TEXTURED has an effect, since the REFLECT block is in the lit branch too. Each define
        // carries its own newline because a preprocessor directive takes up a whole line.
        var defines = (unlit ? "#define UNLIT\n" : "") + (spots && !unlit ? "#define SPOTS\n" : "")
            + (wet && !unlit ? "#define WET\n" : "") + (rich ? "#define TEXTURED\n#define REFLECT\n" : "");
        // GLSL wants #version ahead of everything but comments and blank space, so the defines go
        // directly after it. The match is by exact text: if a template's version line changes and
        // this string does not, Replace returns the template untouched and every feature silently
        // stays off. LowFragmentWith relies on the same match.
        return LitFragment.Replace("#version 330", "#version 330\n" + defines);
    }

    /// <summary>The lowest level's world program, with or without its texture read.</summary>
    public static string LowFragmentWith(bool textured)
        => LowFragment.Replace("#version 330", "#version 330\n" + (textured ? "#define TEXTURED\n" : ""));

    /// <summary>
    /// Template for LitFragmentWith. sunDir and spotDir are used in dot products as they come, so
    /// they must be unit length, and spotCount must not exceed the array size of 2. The normal is
    /// flipped toward the eye before any lighting, so later terms see the visible side. Fully wet
    /// level ground (wetness 1, n.y 1) has its colour scaled by 0.58 and its shine raised to 0.85.
    /// A black reflectTint turns mirroring off through step, and mirroring never exceeds 0.6.
    /// Emission is added after the light, so it shows in darkness.
    /// </summary>
    private const string LitFragment = """
        #version 330
        in vec3 vPos;
        in vec3 vNormal;
        in vec2 vUV;
        in vec4 vColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float smoothness;
        uniform vec3 reflectTint;
        uniform int twoSided;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 sunDir;      // toward the sun
        uniform vec3 sunColor;    // colour times intensity
        uniform vec3 fogColor;
        uniform vec3 fogParams;   // start, 1 / (end - start), on
        uniform int spotCount;
        uniform vec3 spotPos[2];
        uniform vec3 spotDir[2];
        uniform vec3 spotColor[2];
        uniform vec3 spotParams[2]; // cos of the outer edge, 1 / soft band, 1 / range
        uniform float wetness;    // 0 dry ... 1 soaked
        out vec4 finalColor;

        void main()
        {
            vec4 base = colDiffuse * vColor;
        #ifdef TEXTURED
            base *= texture(texture0, vUV);
        #endif
            float dist = length(vPos);
            vec3 col;
        #ifdef UNLIT
            col = base.rgb + emission;
        #else
            {
                vec3 n = normalize(vNormal);
                vec3 v = -vPos / max(dist, 0.0001);
                if (twoSided == 1 && dot(n, v) < 0.0) n = -n;
                // Soft ambient: brighter from the sky above, darker from the ground below.
                vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                float ndl = max(dot(n, sunDir), 0.0);
                light += sunColor * ndl;
        #ifdef WET
                // Wet ground: whatever faces the sky goes darker and glossier in the rain.
                float wet = wetness * smoothstep(0.75, 0.95, n.y);
                base.rgb *= 1.0 - 0.42 * wet;
                float shine = mix(smoothness, 0.85, wet);
        #else
                float shine = smoothness;
        #endif
                float gloss = 0.0;
                if (shine > 0.0 && ndl > 0.0)
                {
                    // Schlick's stand-in for pow(x, k): the same highlight without exp and log per pixel.
                    float x = max(dot(n, normalize(sunDir + v)), 0.0);
                    float k = mix(6.0, 90.0, shine);
                    gloss = x / (k - k * x + x) * shine * ndl * 0.55;
                }
        #ifdef SPOTS
                for (int i = 0; i < spotCount; i++)
                {
                    vec3 l = spotPos[i] - vPos;
                    float d = length(l);
                    l /= max(d, 0.0001);
                    float cone = clamp((dot(-l, spotDir[i]) - spotParams[i].x) * spotParams[i].y, 0.0, 1.0);
                    float att = clamp(1.0 - d * spotParams[i].z, 0.0, 1.0);
                    // Headlights skim the road at a grazing angle: a softened cosine keeps their pool visible.
                    float ndl = dot(n, l);
                    float facing = ndl > 0.0 ? 0.3 + 0.7 * sqrt(ndl) : 0.0;
                    light += spotColor[i] * facing * cone * cone * att;
                }
        #endif
                col = base.rgb * light + sunColor * gloss + emission;
        #ifdef REFLECT
                // Glossy paint mirrors its surroundings, most at a glancing angle.
                float rim = 1.0 - max(dot(n, v), 0.0);
                col = mix(col, reflectTint, min(shine * (0.06 + 0.5 * rim * rim), 0.6) * step(0.001, dot(reflectTint, vec3(1.0))));
        #endif
            }
        #endif
            float glow = clamp(max(emission.r, max(emission.g, emission.b)), 0.0, 1.0);
            float f = clamp((dist - fogParams.x) * fogParams.y, 0.0, 1.0) * fogParams.z;
            col = mix(col, fogColor, f * (1.0 - 0.45 * glow));
            finalColor = vec4(col, base.a);
        }
        """;

    /// <summary>
    /// The lowest level's world: light worked out at each corner, not each pixel, and no
    /// headlight pools, highlights, wet sheen or mirrored tint. Flat faces look the same; a
    /// pixel pays for the haze and, if textured, one texture read.
    /// </summary>
    public const string LowVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 texScale;
        uniform int unlit;
        uniform int twoSided;
        uniform vec3 emission;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec3 vPos;
        out vec2 vUV;
        out vec4 vColor;
        out vec3 vLight;
        out float vHaze;
        void main()
        {
            vPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            if (twoSided == 1 && dot(n, vPos) > 0.0) n = -n;
            vLight = unlit == 1 ? vec3(1.0)
                : mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * max(dot(n, sunDir), 0.0);
            // Lit windows and lamps keep some of their glow through the haze.
            vHaze = 1.0 - 0.45 * clamp(max(emission.r, max(emission.g, emission.b)), 0.0, 1.0);
            vUV = vertexTexCoord * texScale;
            vColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Unlit surfaces need no define here, because LowVertex sends them a vLight of 1. Emission is
    /// read by both stages: there it sets vHaze, here it is added to the colour. Worked fog: with
    /// start 100 and end 300, fogParams.y is 0.005, so a pixel 200 away gets f = 0.5; full emission
    /// makes vHaze 0.55, and the fog share drops to 0.275. A fogParams.z of 0 switches fog off.
    /// </summary>
    private const string LowFragment = """
        #version 330
        in vec3 vPos;
        in vec2 vUV;
        in vec4 vColor;
        in vec3 vLight;
        in float vHaze;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 fogColor;
        uniform vec3 fogParams;   // start, 1 / (end - start), on
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * vColor;
        #ifdef TEXTURED
            base *= texture(texture0, vUV);
        #endif
            vec3 col = base.rgb * vLight + emission;
            float f = clamp((length(vPos) - fogParams.x) * fogParams.y, 0.0, 1.0) * fogParams.z;
            finalColor = vec4(mix(col, fogColor, f * vHaze), base.a);
        }
        """;

    /// <summary>The lowest level's sky: its colours worked out at the dome's corners, no sun disc.</summary>
    public const string LowSkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 fogColor;
        out vec3 vColor;
        void main()
        {
            float y = normalize(vertexPosition).y;
            vec3 c = y >= 0.0 ? mix(skyHorizon, skyTop, pow(clamp(y, 0.0, 1.0), 0.45))
                              : mix(skyHorizon, fogColor, clamp(-y * 6.0, 0.0, 1.0));
            vColor = mix(c, fogColor, (1.0 - smoothstep(0.0, 0.12, abs(y))) * 0.6);
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = p.xyww;
        }
        """;

    /// <summary>
    /// Only passes on the colour interpolated from LowSkyVertex, so the smoothness of the horizon
    /// band depends on how closely the dome's corners are spaced there.
    /// </summary>
    public const string LowSkyFragment = """
        #version 330
        in vec3 vColor;
        out vec4 finalColor;
        void main() { finalColor = vec4(vColor, 1.0); }
        """;

    /// <summary>
    /// The vertex position doubles as the view direction, so the dome must be modelled around the
    /// origin; its size does not matter, as SkyFragment normalizes vDir. Writing p.xyww makes depth
    /// w / w = 1, the far plane, which keeps the sky behind nearer geometry. Against a depth buffer
    /// cleared to 1, a strict less-than test would reject it. LowSkyVertex uses the same trick.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 vDir;
        void main()
        {
            vDir = vertexPosition;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = p.xyww;
        }
        """;

    /// <summary>
    /// The height y runs from 0 at the horizon to 1 overhead; below it the colour reaches fogColor
    /// at y = -1/6. The haze band is 60% fog at y = 0 and gone at 0.12 either side. With s the
    /// cosine of the angle to the sun, the glows are s to the powers 3000, 120 and 8, and the disc
    /// fades out between about 0.7 and 1 degree from its centre. At the centre the factors sum to
    /// 2.45 times sunColor. The 1e-6 floor keeps log2 defined where s is 0.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 vDir;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 fogColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(vDir);
            float y = d.y;
            vec3 c = y >= 0.0 ? mix(skyHorizon, skyTop, pow(clamp(y, 0.0, 1.0), 0.45))
                              : mix(skyHorizon, fogColor, clamp(-y * 6.0, 0.0, 1.0));
            // A haze band where the fogged ground meets the sky.
            c = mix(c, fogColor, (1.0 - smoothstep(0.0, 0.12, abs(y))) * 0.6);
            // The sun: a small bright disc (about a degree across), a glow, and a wide haze.
            float s = max(dot(d, sunDir), 0.0);
            float disc = smoothstep(0.99985, 0.99993, s);
            // One logarithm for both tight glows and squaring for the wide one: a pow each is
            // an exp and a log per pixel of sky.
            float l = log2(max(s, 1e-6));
            float s2 = s * s, s4 = s2 * s2;
            c += sunColor * (disc * 2.0 + exp2(3000.0 * l) * 0.3 + exp2(120.0 * l) * 0.1 + s4 * s4 * 0.05);
            finalColor = vec4(c, 1.0);
        }
        """;
}
