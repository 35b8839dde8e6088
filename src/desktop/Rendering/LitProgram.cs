using Raylib_cs;
using PMaterial = Velotra.Platform.Material;

namespace Velotra.Desktop;

/// <summary>One compiled form of the lit shader and the places of its uniforms (-1 where a form has none).</summary>
internal sealed unsafe class LitProgram
{
    // raylib's slots: the shader location of map i is SHADER_LOC_MAP_DIFFUSE (15) + i; map 10 is "BRDF",
    // which nothing else of ours uses, so the shadow map rides there.
    public const int ShadowMapIndex = 10;
    private const int ShaderLocMapDiffuse = 15;

    public readonly Shader Shader;
    public readonly int SunDir, SunColor, Ambient, Sky, ViewPos, FogColor, FogRange;
    public readonly int ShadowOn, ShadowOffset, LightCount, LightPos, LightColor;
    public readonly int Gloss, Emission, Unlit, LightVP, Mirrored, MatModel, MatNormal, ColDiffuse, ShadowMap;

    /// <summary>Which of the chosen lights it has now (see <see cref="LampChoice.Use"/>), and of which choice.</summary>
    public int LightsVersion = -1;
    public uint LightMask;

    // The material whose uniforms it holds, in this camera's pass.
    public PMaterial? Material;

    public LitProgram(Shader shader)
    {
        Shader = shader;
        SunDir = Raylib.GetShaderLocation(shader, "sunDir");
        SunColor = Raylib.GetShaderLocation(shader, "sunColor");
        Ambient = Raylib.GetShaderLocation(shader, "ambient");
        Sky = Raylib.GetShaderLocation(shader, "skyColor");
        ViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        FogColor = Raylib.GetShaderLocation(shader, "fogColor");
        FogRange = Raylib.GetShaderLocation(shader, "fogRange");
        ShadowOn = Raylib.GetShaderLocation(shader, "shadowOn");
        ShadowOffset = Raylib.GetShaderLocation(shader, "shadowOffset");
        LightCount = Raylib.GetShaderLocation(shader, "lightCount");
        LightPos = Raylib.GetShaderLocation(shader, "lightPos");
        LightColor = Raylib.GetShaderLocation(shader, "lightColor");
        Gloss = Raylib.GetShaderLocation(shader, "gloss");
        Emission = Raylib.GetShaderLocation(shader, "emission");
        Unlit = Raylib.GetShaderLocation(shader, "unlit");
        LightVP = Raylib.GetShaderLocation(shader, "lightVP");
        Mirrored = Raylib.GetShaderLocation(shader, "mirrored");
        MatModel = Raylib.GetShaderLocation(shader, "matModel");
        MatNormal = Raylib.GetShaderLocation(shader, "matNormal");
        ColDiffuse = Raylib.GetShaderLocation(shader, "colDiffuse");
        ShadowMap = Raylib.GetShaderLocation(shader, "shadowMap");
        shader.Locs[ShaderLocMapDiffuse + ShadowMapIndex] = ShadowMap;
    }
}
