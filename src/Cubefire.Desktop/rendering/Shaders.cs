/*
 * Holds GLSL source for two programs, a vertex and fragment pair for world geometry and another
 * for the sky. The world vertex stage carries positions and normals into world space; its fragment
 * stage sums ambient, sun and point light, then blends in fog. The sky's fragment stage turns each
 * pixel into a view ray and colours it by direction. Attribute and uniform names are the contract
 * with the code that feeds these programs.
 */
namespace Cubefire.Desktop.Rendering;

/// <summary>The renderer's two small shaders: lit world surfaces with fog, and the sky gradient.</summary>
internal static class Shaders
{
    /// <summary>
    /// The world fragment shader writes this 8 out literally in both light arrays and in its loop,
    /// so the constant and those three places must change together.
    /// </summary>
    public const int MaxPointLights = 8;

    /// <summary>
    /// Emission travels in the tangent attribute, which StaticMeshCache fills with it. Normals are
    /// multiplied with w = 0 to leave translation out, then normalised because a scaling matrix
    /// changes their length.
    /// </summary>
    public const string WorldVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragEmission;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragEmission = vertexTangent.rgb;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Ambient is ambientGround for a normal facing down, an even mix at n.y = 0 and ambientSky
    /// facing up. A point light's w is its reach: at half of it fade is 0.5, so a quarter of the
    /// strength remains, and surfaces turned away still get 0.35 of that. Emission is added after
    /// the lit mix, so darkness does not dim it but fog does. Linear fog from 10 to 50 leaves (50 -
    /// 20) / 40 = 0.75 of the colour at distance 20.
    /// </summary>
    public const string WorldFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragEmission;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        uniform float lit;
        uniform int lightCount;
        uniform vec4 lightPositions[8];
        uniform vec4 lightColors[8];
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec4 base = texel * fragColor * colDiffuse;
            if (base.a < 0.01) discard;
            vec3 n = normalize(fragNormal);
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            light += sunColor * max(dot(n, -sunDirection), 0.0);
            for (int i = 0; i < 8; i++)
            {
                if (i >= lightCount) break;
                vec3 toLight = lightPositions[i].xyz - fragPosition;
                float d = length(toLight);
                float fade = clamp(1.0 - d / lightPositions[i].w, 0.0, 1.0);
                light += lightColors[i].rgb * fade * fade * (0.35 + 0.65 * max(dot(n, toLight / max(d, 0.001)), 0.0));
            }
            vec3 color = mix(base.rgb, base.rgb * light, lit) + fragEmission;
            // fogParams: mode (0 off, 1 linear, 2 exp, 3 exp2), density, start, end.
            float dist = length(fragPosition - cameraPosition);
            float visible = 1.0;
            if (fogParams.x > 2.5) { float k = fogParams.y * dist; visible = exp(-k * k); }
            else if (fogParams.x > 1.5) visible = exp(-fogParams.y * dist);
            else if (fogParams.x > 0.5) visible = clamp((fogParams.w - dist) / max(fogParams.w - fogParams.z, 0.001), 0.0, 1.0);
            color = mix(fogColor, color, visible);
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>
    /// Hands nothing on to the fragment stage, which works from gl_FragCoord; the geometry only
    /// decides which pixels are drawn.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The ground colour is reached in full at dir.y = -1/6. A sun size of 0.01 gives a disc whose
    /// edge fades in between cosines 0.99 and 0.993. Adding 0.15 to dir.y stops the cloud
    /// coordinates from growing without bound at the horizon, and the three noise weights sum to 1,
    /// so c keeps the range of a single noise call. Haze is mixed in last, to cover sun and clouds
    /// too, and ends at |dir.y| = 0.3.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        uniform vec2 viewportOrigin;
        uniform vec2 viewportSize;
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        uniform vec3 cameraForward;
        uniform vec2 tanHalf;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 ground;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec3 skyParams;
        uniform float time;
        uniform vec3 fogColor;
        uniform float fogAmount;
        out vec4 finalColor;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p); vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), f.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), f.x), f.y);
        }
        void main()
        {
            vec2 ndc = (gl_FragCoord.xy - viewportOrigin) / viewportSize * 2.0 - 1.0;
            vec3 dir = normalize(cameraForward + ndc.x * tanHalf.x * cameraRight + ndc.y * tanHalf.y * cameraUp);
            vec3 color;
            if (dir.y >= 0.0) color = mix(horizon, zenith, pow(dir.y, 0.6));
            else color = mix(horizon, ground, min(1.0, -dir.y * 6.0));
            // skyParams: sun size, stars, clouds.
            float sun = dot(dir, normalize(toSun));
            if (skyParams.x > 0.0)
            {
                color += sunColor * pow(max(sun, 0.0), 64.0) * 0.35;
                color = mix(color, sunColor, smoothstep(1.0 - skyParams.x, 1.0 - skyParams.x * 0.7, sun));
            }
            if (dir.y > 0.0)
            {
                vec2 p = dir.xz / (dir.y + 0.15);
                if (skyParams.y > 0.0)
                {
                    // Cells on the sphere of directions, so stars stay points all the way down to the horizon.
                    vec3 cell = floor(dir * 220.0);
                    float s = hash(cell.xy + cell.z * 17.31);
                    float twinkle = 0.7 + 0.3 * sin(time * 3.0 + s * 40.0);
                    color += vec3(step(0.9975, s) * skyParams.y * twinkle * smoothstep(0.0, 0.25, dir.y));
                }
                if (skyParams.z > 0.0)
                {
                    vec2 q = p * 1.4 + vec2(time * 0.01, time * 0.004);
                    float c = noise(q) * 0.55 + noise(q * 2.3) * 0.3 + noise(q * 5.1) * 0.15;
                    float cover = smoothstep(0.75 - skyParams.z * 0.35, 1.0, c) * smoothstep(0.0, 0.25, dir.y);
                    vec3 cloud = mix(vec3(1.0), sunColor, 0.25) * (0.85 + 0.15 * sun);
                    color = mix(color, cloud, cover * 0.85);
                }
            }
            float haze = fogAmount * (1.0 - smoothstep(0.0, 0.3, abs(dir.y)));
            color = mix(color, fogColor, haze);
            finalColor = vec4(color, 1.0);
        }
        """;
}
