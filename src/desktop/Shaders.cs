
namespace Velotra.Desktop;

/// <summary>The GLSL 330 sources: one lit surface shader and the depth-only shader of the sun's shadow map.</summary>
internal static class Shaders
{
    public const int MaxLights = 8;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragShadowPos;

        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragShadowPos = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragShadowPos;

        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;

        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 skyColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int specularOn;
        uniform int shadowOn;
        uniform float shadowTexel;
        uniform int lightCount;
        uniform vec4 lightPos[MAX_LIGHTS];
        uniform vec4 lightColor[MAX_LIGHTS];

        uniform float gloss;
        uniform vec3 emission;
        uniform int unlit;
        uniform int mirrored;

        out vec4 finalColor;

        float sunVisibility(vec3 n, vec3 l)
        {
            vec3 p = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - dot(n, l)), 0.0006);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
            {
                for (int y = -1; y <= 1; y++)
                {
                    float d = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r;
                    lit += (p.z - bias > d) ? 0.0 : 1.0;
                }
            }
            return lit / 9.0;
        }

        // Lit colours above 0.8 roll off softly towards 1 and partly keep their hue, so a coloured light
        // still tints a surface the sun already lights to white.
        vec3 rollOff(vec3 c)
        {
            float m = max(max(c.r, c.g), c.b);
            if (m <= 0.8) return c;
            float mapped = 0.8 + 0.2 * (1.0 - exp((0.8 - m) * 5.0));
            return mix(min(c, vec3(1.0)), c * (mapped / m), 0.85);
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 color;
            if (unlit == 1)
            {
                color = base.rgb + emission;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                if (gl_FrontFacing == (mirrored == 1)) n = -n;
                vec3 v = normalize(viewPos - fragPosition);
                vec3 l = -sunDir;
                float ndl = max(dot(n, l), 0.0);
                float vis = (shadowOn == 1 && ndl > 0.0) ? sunVisibility(n, l) : 1.0;
                // Hemisphere ambient: faces turned to the sky get a little more of it.
                vec3 amb = ambient * (0.75 + 0.25 * n.y);
                vec3 light = amb + sunColor * ndl * vis;
                vec3 specular = vec3(0.0);
                float power = exp2(10.0 * gloss + 1.0);
                if (specularOn == 1 && gloss > 0.001)
                {
                    vec3 h = normalize(l + v);
                    float s = pow(max(dot(n, h), 0.0), power) * (power + 8.0) / 25.13;
                    specular += sunColor * s * gloss * 0.25 * vis * step(0.0, dot(n, l));
                    // A glossy surface mirrors the sky at grazing angles.
                    float fresnel = pow(1.0 - max(dot(n, v), 0.0), 5.0);
                    specular += skyColor * fresnel * gloss * 0.6;
                }
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 d = lightPos[i].xyz - fragPosition;
                    float dist = length(d);
                    float att = clamp(1.0 - dist / lightPos[i].w, 0.0, 1.0);
                    att *= att;
                    vec3 ld = d / max(dist, 1e-4);
                    light += lightColor[i].rgb * max(dot(n, ld), 0.0) * att;
                    if (specularOn == 1 && gloss > 0.001)
                    {
                        vec3 h = normalize(ld + v);
                        specular += lightColor[i].rgb * pow(max(dot(n, h), 0.0), power) * gloss * att;
                    }
                }
                color = rollOff(base.rgb * light + emission) + specular;
            }
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((length(viewPos - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                color = mix(color, fogColor, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>
    /// The floor the render benchmark compares the presets with: the same draws, lit by the sun per vertex,
    /// untextured, no fog.
    /// </summary>
    public const string FloorVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec3 sunDir;
        uniform vec4 colDiffuse;
        out vec4 fragColor;
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float light = 0.4 + 0.6 * max(dot(n, -sunDir), 0.0);
            fragColor = vec4(colDiffuse.rgb * vertexColor.rgb * light, colDiffuse.a * vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FloorFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;
}
