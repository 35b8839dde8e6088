using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velotra.Platform;
using PCamera = Velotra.Platform.Camera;

namespace Velotra.Desktop;

/// <summary>
/// The sun's shadow map on the high level: a depth picture of what casts shadows round the camera, seen
/// from the sun, which the lit shader compares against.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    public const int MapSize = 2048;

    /// <summary>Half the width of the square the shadow map covers, in metres.</summary>
    private const float Radius = 40f;
    private const float Depth = 200f;

    private readonly GpuCache _gpu;
    private readonly Log _log;
    private readonly Shader _depth;
    private Raylib_cs.Material _depthMaterial;
    private uint _fbo;
    private bool _made;

    public ShadowPass(GpuCache gpu, Log log)
    {
        _gpu = gpu;
        _log = log;
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
    }

    /// <summary>Whether this GL can draw and sample the map; false until <see cref="Make"/>.</summary>
    public bool Available { get; private set; }

    public Texture2D Texture { get; private set; }

    /// <summary>Makes the map's framebuffer the first time the high level draws.</summary>
    public void Make()
    {
        if (_made)
        {
            return;
        }

        _made = true;
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0)
        {
            _log.Write("renderer: no framebuffer for the shadow map; shadows are off.");
            return;
        }

        // LoadRenderTexture would give a depth renderbuffer, which a shader cannot sample.
        Texture = new Texture2D
        {
            Id = Rlgl.LoadTextureDepth(MapSize, MapSize, false),
            Width = MapSize,
            Height = MapSize,
            Mipmaps = 1,
            Format = (PixelFormat)19,
        };
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.FramebufferAttach(_fbo, Texture.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Available = Rlgl.FramebufferComplete(_fbo) && ShadowCompare.Enable(Texture.Id);
        Rlgl.DisableFramebuffer();
        if (!Available)
        {
            _log.Write("renderer: the shadow map cannot be set up here; shadows are off.");
        }
    }

    /// <summary>Draws the map round the main camera and hands it to the programs drawing; returns the meshes drawn.</summary>
    public int Render(Scene scene, PCamera main, Vector3 sunDir, int screenWidth, int screenHeight, ProgramSet programs)
    {
        var eye = main.Object.Position;
        var center = eye + (main.Object.Forward * (Radius * 0.5f));
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(sunDir, up));
        var lightUp = Vector3.Cross(right, sunDir);

        // Move the map in whole texels only, so shadow edges stand still while the camera moves.
        float texel = 2f * Radius / MapSize;
        float cx = Vector3.Dot(center, right);
        float cy = Vector3.Dot(center, lightUp);
        center += (right * ((MathF.Round(cx / texel) * texel) - cx)) + (lightUp * ((MathF.Round(cy / texel) * texel) - cy));

        var view = Raymath.MatrixLookAt(center - (sunDir * (Depth * 0.5f)), center, lightUp);
        var proj = Raymath.MatrixOrtho(-Radius, Radius, -Radius, Radius, 0.5f, Depth);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, MapSize, MapSize);
        // rlgl keeps one matrix stack for both modes; save and restore by hand instead.
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        int drawn = DrawCasters(scene, center, Radius * 1.5f);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        Rlgl.DisableDepthTest();

        programs.SetMatrix(static p => p.LightVP, Raymath.MatrixMultiply(view, proj));
        programs.SetFloat(static p => p.ShadowOffset, 1.5f * 2f * Radius / MapSize);
        return drawn;
    }

    private int DrawCasters(Scene scene, Vector3 center, float reach)
    {
        int drawn = 0;
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var m = r.Material;
            if (!r.CastShadows || r.Mesh is null || m is null || m.Transparent || m.Unlit || !r.Enabled)
            {
                continue;
            }

            var gpu = _gpu.Mesh(r.Mesh);
            if (gpu is null)
            {
                continue;
            }

            var world = r.Object.LocalToWorld;
            var b = r.Mesh.Bounds.Transformed(world);
            var closest = Vector3.Clamp(center, b.Min, b.Max);
            if (Vector3.DistanceSquared(closest, center) > reach * reach)
            {
                continue;
            }

            Raylib.DrawMesh(gpu.Mesh, _depthMaterial, Convert.ToRaylib(world));
            drawn++;
        }

        return drawn;
    }

    public void Dispose()
    {
        if (_fbo != 0)
        {
            Rlgl.UnloadFramebuffer(_fbo);
            Rlgl.UnloadTexture(Texture.Id);
            _fbo = 0;
        }

        Raylib.UnloadShader(_depth);
    }
}

/// <summary>
/// Turns on depth comparison for the shadow map, so the shader's sampler2DShadow filters four comparisons
/// in one lookup; rlgl has no switch for it, so this goes to OpenGL directly.
/// </summary>
internal static partial class ShadowCompare
{
    private const int Texture2D = 0x0DE1;
    private const int CompareMode = 0x884C;
    private const int CompareRefToTexture = 0x884E;
    private const int CompareFunc = 0x884D;
    private const int LessOrEqual = 0x0203;
    private const int MinFilter = 0x2801;
    private const int MagFilter = 0x2800;
    private const int Linear = 0x2601;

    public static bool Enable(uint texture)
    {
        try
        {
            glBindTexture(Texture2D, texture);
            glTexParameteri(Texture2D, CompareMode, CompareRefToTexture);
            glTexParameteri(Texture2D, CompareFunc, LessOrEqual);
            glTexParameteri(Texture2D, MinFilter, Linear);
            glTexParameteri(Texture2D, MagFilter, Linear);
            glBindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glBindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1")]
    private static partial void glTexParameteri(int target, int name, int value);
}
