namespace Velotra.Desktop;

/// <summary>
/// The GLSL 330 sources: the lit surface shader in one form per quality level, the depth-only shader of the
/// sun's shadow map and the benchmark's floor shader.
/// </summary>
/// <remarks>
/// Under software rendering the per-fragment work sets the frame's cost, so each quality level compiles
/// only what it draws: low lights per vertex (the sun, ambient, two point lights and fog, with the sun's
/// highlight and the sky's sheen on clearly glossy materials only) and samples one texture; medium lights
/// per fragment with four point lights; high adds four more and the sun's shadow map, its edges filtered. The
/// inset views (mirror, map) light per vertex by the sun and sky alone. Each form has a twin without the
/// texture lookup for the many materials that have no texture, low has variants without highlights (matte
/// materials), and every lit form one without the point-light loop (meshes no lamp reaches): a software
/// renderer runs both sides of a branch on masked lanes, so code a draw skips at run time still costs it. It
/// also shades vertices on the drawing thread alone, so per-vertex work on the city's big merged meshes counts in full.
/// </remarks>
internal static class Shaders
{
    public const int MaxLights = 8;

    /// <summary>The form of the inset views (mirror, map): per vertex, sun and sky only.</summary>
    public const int InsetForm = 3;

    /// <summary>Added to a form: the same without the texture lookup, for materials that have no texture.</summary>
    public const int Untextured = 4;

    /// <summary>Added to low's form: the same without highlights, for materials that show none (see <see cref="Shiny"/>).</summary>
    public const int Matte = 8;

    /// <summary>Added to low's form: the same without point lights, for meshes that no chosen light reaches.</summary>
    public const int Unlamped = 16;

    /// <summary>Each form with every combination of the three variants above.</summary>
    public const int FormCount = 32;

    /// <summary>The variants of one form: <c>form + (v * Untextured)</c> for v below this.</summary>
    public const int Variants = FormCount / Untextured;

    /// <summary>Point lights shaded at each quality level (and in the inset form).</summary>
    public static int LightsAt(int form) => (form % Untextured) switch { 0 => 2, 1 => 4, 2 => MaxLights, _ => 0 };

    /// <summary>
    /// Whether a form draws highlights on a material of this gloss: lit per vertex on low, a faint sheen
    /// barely shows, yet it costs every vertex of the walls and foliage. The shaders test the same.
    /// </summary>
    public static bool Shiny(int form, float gloss) => form % Untextured == 0 ? gloss >= 0.3f : gloss > 0.001f;

    /// <summary>
    /// The program a form draws with. Low has matte and unlamped variants of its own; medium and high have
    /// unlamped ones, since the software renderer runs a loop's body once over masked lanes even when no
    /// light is in it, and most meshes in daylight have none. Matte variants would only serve materials of
    /// no gloss at all, which the city has too few of to pay for the compiling. The inset form has neither
    /// highlights nor point lights.
    /// </summary>
    public static int Canonical(int form) => (form % Untextured) switch { 0 => form, InsetForm => form % Matte, _ => form & ~Matte };

    public static string LitVertex(int form) => Header(form) + (PerVertex(form) ? VertexLitVertex : PixelLitVertex);

    public static string LitFragment(int form) => Header(form) + (PerVertex(form) ? VertexLitFragment : PixelLitFragment);

    private static bool PerVertex(int form) => form % Untextured is 0 or InsetForm;

    private static string Header(int form) =>
        "#version 330\n#define MAX_LIGHTS " + Math.Max(LightsAt(form), 1) + "\n"
        + (form % Untextured == 2 ? "#define SHADOWS 1\n" : "")
        + (form % Untextured == InsetForm ? "#define PLAIN 1\n" : "")
        + (form % Untextured == 0 ? "#define FEW_HIGHLIGHTS 1\n" : "")
        + ((form & Untextured) != 0 ? "#define UNTEXTURED 1\n" : "")
        + ((form & Matte) != 0 ? "#define MATTE 1\n" : "")
        + ((form & Unlamped) != 0 ? "#define NO_LAMPS 1\n" : "");

    // Shared by both forms: the uniforms of the sun, sky, fog and point lights, and the soft roll-off of
    // bright colours.
    private const string Common = """
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 skyColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int lightCount;
        uniform vec4 lightPos[MAX_LIGHTS];
        uniform vec4 lightColor[MAX_LIGHTS];
        uniform float gloss;
        uniform vec3 emission;
        uniform int unlit;

        // Lit colours above 0.8 roll off softly towards 1 and partly keep their hue, so a coloured light
        // still tints a surface the sun already lights to white.
        vec3 rollOff(vec3 c)
        {
            float m = max(max(c.r, c.g), c.b);
            if (m <= 0.8) return c;
            float mapped = 0.8 + 0.2 * (1.0 - exp((0.8 - m) * 5.0));
            return mix(min(c, vec3(1.0)), c * (mapped / m), 0.85);
        }

        float fogAmount(vec3 p)
        {
            if (fogRange.y <= fogRange.x) return 0.0;
            return clamp((length(viewPos - p) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
        }

        // Sun, sky and point lights on a surface: diffuse light into light, highlights into specular.
        void shade(vec3 p, vec3 n, out vec3 light, out vec3 specular, float sunVis)
        {
            vec3 l = -sunDir;
            float ndl = max(dot(n, l), 0.0);
            // Hemisphere ambient: faces turned to the sky get a little more of it.
            light = ambient * (0.75 + 0.25 * n.y) + sunColor * ndl * sunVis;
            specular = vec3(0.0);
        #ifndef PLAIN
        #ifndef MATTE
            vec3 v = normalize(viewPos - p);
            float power = exp2(10.0 * gloss + 1.0);
        #ifdef FEW_HIGHLIGHTS
            bool shiny = gloss >= 0.3;
        #else
            bool shiny = gloss > 0.001;
        #endif
            if (shiny)
            {
                vec3 h = normalize(l + v);
                float s = pow(max(dot(n, h), 0.0), power) * (power + 8.0) / 25.13;
                specular += sunColor * s * gloss * 0.25 * sunVis * step(0.0, dot(n, l));
                // A glossy surface mirrors the sky at grazing angles.
                float f = 1.0 - max(dot(n, v), 0.0);
                float f2 = f * f;
                float fresnel = f2 * f2 * f;
                specular += skyColor * (0.04 + 0.96 * fresnel) * gloss * 0.6;
            }
        #endif
        #ifndef NO_LAMPS
            for (int i = 0; i < lightCount; i++)
            {
                vec3 d = lightPos[i].xyz - p;
                float d2 = max(dot(d, d), 1e-8);
                float inv = inversesqrt(d2);
                float att = clamp(1.0 - d2 * inv / lightPos[i].w, 0.0, 1.0);
                att *= att;
                vec3 ld = d * inv;
                light += lightColor[i].rgb * max(dot(n, ld), 0.0) * att;
        #if !defined(FEW_HIGHLIGHTS) && !defined(MATTE)
                if (shiny)
                {
                    vec3 h = normalize(ld + v);
                    specular += lightColor[i].rgb * pow(max(dot(n, h), 0.0), power) * gloss * att;
                }
        #endif
            }
        #endif
        #endif
        }

        """;

    private const string PixelLitVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform float shadowOffset;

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
        #ifdef SHADOWS
            // Looked up a little off the surface along its normal, so a surface never shadows itself (acne).
            fragShadowPos = lightVP * vec4(world.xyz + fragNormal * shadowOffset, 1.0);
        #else
            fragShadowPos = vec4(0.0);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PixelLitFragment = Common + """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragShadowPos;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int mirrored;
        #ifdef SHADOWS
        uniform sampler2DShadow shadowMap;
        uniform int shadowOn;
        #endif

        out vec4 finalColor;

        #ifdef SHADOWS
        // One filtered comparison, itself a 2x2 bilinear test, so edges are soft. PERF: four on a rotated
        // grid made edges a few centimetres softer and cost high an eighth of its processor time a frame,
        // since every pixel runs them, lit by the sun or not.
        float sunVisibility(vec3 n, vec3 l)
        {
            vec3 p = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            return texture(shadowMap, vec3(p.xy, p.z - 0.0004));
        }
        #endif

        void main()
        {
        #ifdef UNTEXTURED
            vec4 base = colDiffuse * fragColor;
        #else
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #endif
            vec3 color;
            if (unlit == 1)
            {
                color = base.rgb + emission;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                if (gl_FrontFacing == (mirrored == 1)) n = -n;
                float vis = 1.0;
        #ifdef SHADOWS
                if (shadowOn == 1 && dot(n, -sunDir) > 0.0) vis = sunVisibility(n, -sunDir);
        #endif
                vec3 light;
                vec3 specular;
                shade(fragPosition, n, light, specular, vis);
                color = rollOff(base.rgb * light + emission) + specular;
            }
            finalColor = vec4(mix(color, fogColor, fogAmount(fragPosition)), base.a);
        }
        """;

    // The per-vertex form hands the fragment stage as little as it can, since under software rendering
    // each value passed costs every pixel: the colour to multiply the texture by (fog already in it) and
    // the colour to add (highlights, emission, fog); untextured, one colour. Lit colours above 1 clip when
    // written instead of rolling off.
    private const string VertexLitVertex = Common + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;

        #ifdef UNTEXTURED
        out vec4 fragColor;
        #else
        out vec2 fragTexCoord;
        out vec4 fragScale;
        out vec3 fragAdd;
        #endif

        void main()
        {
            vec3 p = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 light = vec3(1.0);
            vec3 specular = vec3(0.0);
            if (unlit != 1)
            {
                shade(p, n, light, specular, 1.0);
            }
            float fog = fogAmount(p);
            vec4 c = colDiffuse * vertexColor;
            vec3 scale = c.rgb * light * (1.0 - fog);
            vec3 add = (emission + specular) * (1.0 - fog) + fogColor * fog;
        #ifdef UNTEXTURED
            fragColor = vec4(scale + add, c.a);
        #else
            fragTexCoord = vertexTexCoord;
            fragScale = vec4(scale, c.a);
            fragAdd = add;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string VertexLitFragment = """
        #ifdef UNTEXTURED
        in vec4 fragColor;
        #else
        in vec2 fragTexCoord;
        in vec4 fragScale;
        in vec3 fragAdd;
        uniform sampler2D texture0;
        #endif

        out vec4 finalColor;

        void main()
        {
        #ifdef UNTEXTURED
            finalColor = fragColor;
        #else
            vec4 base = texture(texture0, fragTexCoord);
            finalColor = vec4(base.rgb * fragScale.rgb + fragAdd, base.a * fragScale.a);
        #endif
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
