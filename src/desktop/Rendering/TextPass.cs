using System.Numerics;
using Raylib_cs;
using Velotra.Platform;
using PCamera = Velotra.Platform.Camera;

namespace Velotra.Desktop;

/// <summary>
/// The scene's 3D texts (the licence plates), drawn through rlgl's batch with the lit shader: their
/// vertices are in world space, so the model and normal matrices are the identity. They test depth but
/// write none, so they never hide what is drawn after them.
/// </summary>
internal sealed class TextPass(FontCache fonts) : IDisposable
{
    private readonly TextRenderer3D _text = new(fonts);

    /// <summary>3D texts drawn by the last camera pass.</summary>
    public int Drawn => _text.Drawn;

    public bool HasItems => _text.HasItems;

    /// <summary>Rasterises the texts new this frame; before any pass, since that switches framebuffers.</summary>
    public void Prepare(Scene scene) => _text.Prepare(scene);

    public float NearestDepth(Vector3 eye, Vector3 forward) => _text.NearestDepth(eye, forward);

    /// <summary>Draws the texts for a camera with the full variant drawing now, every chosen light and the shadow map if on.</summary>
    public void Draw(PCamera cam, LitProgram p, LampChoice lamps, Texture2D? shadowMap)
    {
        var shader = p.Shader;
        Raylib.SetShaderValueMatrix(shader, p.MatModel, Matrix4x4.Identity);
        Raylib.SetShaderValueMatrix(shader, p.MatNormal, Matrix4x4.Identity);
        Raylib.SetShaderValue(shader, p.ColDiffuse, Vector4.One, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, p.Gloss, 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, p.Emission, Vector3.Zero, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.Unlit, 0, ShaderUniformDataType.Int);
        p.Material = null;
        lamps.Use(p, lamps.All);

        // DrawMesh unbinds its maps after each mesh: the batch needs the shadow map bound by hand.
        if (shadowMap is { } map)
        {
            Raylib.SetShaderValue(shader, p.ShadowMap, LitProgram.ShadowMapIndex, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(LitProgram.ShadowMapIndex);
            Rlgl.EnableTexture(map.Id);
            Rlgl.ActiveTextureSlot(0);
        }

        Raylib.BeginShaderMode(shader);
        Rlgl.DisableDepthMask();
        _text.Draw(cam);
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        if (shadowMap is not null)
        {
            Rlgl.ActiveTextureSlot(LitProgram.ShadowMapIndex);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
    }

    public void Dispose() => _text.Dispose();
}
