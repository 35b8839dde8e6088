using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velotra.Platform;
using BoundingBox = Velotra.Platform.BoundingBox;
using PCamera = Velotra.Platform.Camera;
using PMaterial = Velotra.Platform.Material;

namespace Velotra.Desktop;

/// <summary>
/// Draws a scene's active renderers with one lighting shader: sun, ambient, fog, glossy highlights, point
/// lights, and on the high level a shadow map from the sun. Quality 0 drops specular, shadows and most
/// lights; 1 adds them back but shadows; 2 adds the shadow map.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    public const int ShadowMapSize = 2048;

    /// <summary>Half the width of the square the shadow map covers, in metres.</summary>
    private const float ShadowRadius = 40f;
    private const float ShadowDepth = 200f;

    /// <summary>Metres a step of light priority counts for in the choice of lights.</summary>
    private const float PriorityReach = 40f;

    // raylib's slots: the shader location of map i is SHADER_LOC_MAP_DIFFUSE (15) + i; map 10 is "BRDF",
    // which nothing else of ours uses, so the shadow map rides there.
    private const int ShadowMapIndex = 10;
    private const int ShaderLocMapDiffuse = 15;

    // PERF: cached delegates sorted over spans; List.Sort(IComparer) makes a new delegate at every call.
    private static readonly Comparison<DrawItem> NearFirst = (a, b) => a.Distance.CompareTo(b.Distance);
    private static readonly Comparison<DrawItem> FarFirst = (a, b) => b.Distance.CompareTo(a.Distance);

    private readonly GpuCache _gpu;
    private readonly TextRenderer3D _text;
    private readonly Log _log;
    private readonly List<DrawItem> _opaque = [];
    private readonly List<DrawItem> _transparent = [];
    private readonly Vector4[] _lightPos = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[Shaders.MaxLights];
    private readonly float[] _lightScore = new float[Shaders.MaxLights];
    private readonly Vector4[] _planes = new Vector4[6];

    private Shader _lit;
    private Shader _depth;
    private Shader _floor;
    private int _locFloorSun;
    private Raylib_cs.Material _material;
    private Raylib_cs.Material _depthMaterial;
    private uint _shadowFbo;
    private Texture2D _shadowTexture;
    private bool _shadowsAvailable;
    private PMaterial? _lastMaterial;
    private bool _shadowsOn;

    private int _locSunDir, _locSunColor, _locAmbient, _locSky, _locViewPos, _locFogColor, _locFogRange;
    private int _locSpecularOn, _locShadowOn, _locShadowTexel, _locLightCount, _locLightPos, _locLightColor;
    private int _locGloss, _locEmission, _locUnlit, _locLightVP, _locMirrored;
    private int _locMatModel, _locMatNormal, _locColDiffuse, _locShadowMap;

    public SceneRenderer(GpuCache gpu, FontCache fonts, Log log)
    {
        _gpu = gpu;
        _text = new TextRenderer3D(fonts);
        _log = log;
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _floor = Raylib.LoadShaderFromMemory(Shaders.FloorVertex, Shaders.FloorFragment);
        _locFloorSun = Raylib.GetShaderLocation(_floor, "sunDir");
        _locSunDir = Raylib.GetShaderLocation(_lit, "sunDir");
        _locSunColor = Raylib.GetShaderLocation(_lit, "sunColor");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambient");
        _locSky = Raylib.GetShaderLocation(_lit, "skyColor");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_lit, "fogRange");
        _locSpecularOn = Raylib.GetShaderLocation(_lit, "specularOn");
        _locShadowOn = Raylib.GetShaderLocation(_lit, "shadowOn");
        _locShadowTexel = Raylib.GetShaderLocation(_lit, "shadowTexel");
        _locLightCount = Raylib.GetShaderLocation(_lit, "lightCount");
        _locLightPos = Raylib.GetShaderLocation(_lit, "lightPos");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locGloss = Raylib.GetShaderLocation(_lit, "gloss");
        _locEmission = Raylib.GetShaderLocation(_lit, "emission");
        _locUnlit = Raylib.GetShaderLocation(_lit, "unlit");
        _locLightVP = Raylib.GetShaderLocation(_lit, "lightVP");
        _locMirrored = Raylib.GetShaderLocation(_lit, "mirrored");
        _locMatModel = Raylib.GetShaderLocation(_lit, "matModel");
        _locMatNormal = Raylib.GetShaderLocation(_lit, "matNormal");
        _locColDiffuse = Raylib.GetShaderLocation(_lit, "colDiffuse");
        _locShadowMap = Raylib.GetShaderLocation(_lit, "shadowMap");
        _lit.Locs[ShaderLocMapDiffuse + ShadowMapIndex] = _locShadowMap;

        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        CreateShadowMap();
    }

    /// <summary>
    /// Draws every mesh with a trivial per-vertex shader instead of the lit one, for the benchmark's floor:
    /// the same draws and triangles at the least a shader can cost.
    /// </summary>
    public bool FloorShader { get; set; }

    /// <summary>Meshes drawn in the last frame, over all passes (shadow map and every camera).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>3D texts drawn by the last camera pass.</summary>
    public int TextsDrawn => _text.Drawn;

    private void CreateShadowMap()
    {
        _shadowFbo = Rlgl.LoadFramebuffer();
        if (_shadowFbo == 0)
        {
            _log.Write("renderer: no framebuffer for the shadow map; shadows are off.");
            return;
        }

        // LoadRenderTexture would give a depth renderbuffer, which a shader cannot sample.
        _shadowTexture = new Texture2D
        {
            Id = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false),
            Width = ShadowMapSize,
            Height = ShadowMapSize,
            Mipmaps = 1,
            Format = (PixelFormat)19,
        };
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowTexture.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        _shadowsAvailable = Rlgl.FramebufferComplete(_shadowFbo);
        Rlgl.DisableFramebuffer();
        if (!_shadowsAvailable)
        {
            _log.Write("renderer: the shadow map framebuffer is incomplete; shadows are off.");
        }
    }

    public void Draw(Scene scene, Engine engine, int screenWidth, int screenHeight)
    {
        DrawCalls = 0;
        _lastMaterial = null;

        // Texts new this frame are rasterised before any pass: that switches framebuffers.
        _text.Prepare(scene);
        var lighting = scene.Lighting;
        Raylib.ClearBackground(Convert.ToRaylib(lighting.Sky));
        var main = scene.MainCamera;
        if (main is null || screenWidth <= 0 || screenHeight <= 0)
        {
            return;
        }

        int quality = engine.Quality.Level;
        var sun = scene.Sun;
        var sunDir = sun is null ? -Vector3.UnitY : sun.Object.Forward;
        sunDir = sunDir.LengthSquared() > 1e-8f ? Vector3.Normalize(sunDir) : -Vector3.UnitY;
        var sunLight = sun is null ? Vector3.Zero : Convert.Rgb(sun.Color) * MathF.Max(sun.Intensity, 0f);
        SetVec3(_locSunDir, sunDir);
        _material.Shader = FloorShader ? _floor : _lit;
        if (FloorShader)
        {
            Raylib.SetShaderValue(_floor, _locFloorSun, sunDir, ShaderUniformDataType.Vec3);
        }
        SetVec3(_locSunColor, sunLight);
        SetVec3(_locAmbient, Convert.Rgb(lighting.Ambient));
        SetVec3(_locSky, Convert.Rgb(lighting.Sky));
        SetVec3(_locFogColor, Convert.Rgb(lighting.Sky));
        SetInt(_locSpecularOn, quality >= 1 ? 1 : 0);

        // A sun that is dark or under the horizon casts nothing worth a shadow pass.
        bool shadows = quality >= 2 && _shadowsAvailable && sunLight != Vector3.Zero && sunDir.Y < -0.02f;
        _shadowsOn = shadows;
        if (shadows)
        {
            RenderShadowMap(scene, main, sunDir, screenWidth, screenHeight);
        }

        SetInt(_locShadowOn, shadows ? 1 : 0);
        _material.Maps[ShadowMapIndex].Texture = shadows ? _shadowTexture : default;

        int maxLights = quality == 0 ? 2 : Shaders.MaxLights;
        DrawCamera(scene, main, 0, 0, screenWidth, screenHeight, screenWidth, screenHeight, maxLights);
        var cameras = scene.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            var v = cam.Viewport;
            if (cam == main || (v.X <= 0f && v.Y <= 0f && v.Z >= 1f && v.W >= 1f))
            {
                continue;
            }

            int x = (int)(v.X * screenWidth);
            int y = (int)(v.Y * screenHeight);
            int w = (int)(v.Z * screenWidth);
            int h = (int)(v.W * screenHeight);
            if (w > 0 && h > 0)
            {
                DrawCamera(scene, cam, x, y, w, h, screenWidth, screenHeight, maxLights);
            }
        }

        DrawLensFlares(scene, main, screenWidth, screenHeight);
    }

    private void DrawCamera(Scene scene, PCamera cam, int x, int y, int w, int h, int screenWidth, int screenHeight, int maxLights)
    {
        var o = cam.Object;
        var pos = o.Position;
        var forward = o.Forward;
        float aspect = w / (float)h;
        float near = MathF.Max(cam.NearClip, 0.01f);
        float far = MathF.Max(cam.FarClip, near + 0.1f);

        // Hooks on the camera (a mirror) may change its projection and the culling before it draws.
        cam.BeginRender(aspect);
        bool flipX = cam.ProjectionMatrix.M11 < 0f;
        bool mirrored = cam.InvertCulling || flipX;
        bool invertCulling = cam.InvertCulling || scene.Engine.Render.InvertCulling;
        BuildFrustum(cam.WorldToCamera * Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 180f, aspect, near, far));
        Collect(scene, pos);
        SelectLights(scene, pos, maxLights);
        SetVec3(_locViewPos, pos);
        var lighting = scene.Lighting;
        var fog = new Vector2(MathF.Min(lighting.FogStart, far * 0.999f), far);
        Raylib.SetShaderValue(_lit, _locFogRange, fog, ShaderUniformDataType.Vec2);

        bool sub = w != screenWidth || h != screenHeight;
        Rlgl.DrawRenderBatchActive();
        if (sub)
        {
            Raylib.BeginScissorMode(x, y, w, h);
            Raylib.ClearBackground(Convert.ToRaylib(lighting.Sky));
        }

        Rlgl.Viewport(x, screenHeight - y - h, w, h);
        var rcam = new Camera3D(pos, pos + forward, o.Up, cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(rcam);
        var proj = Raymath.MatrixPerspective(cam.FieldOfView * MathF.PI / 180f, aspect, near, far);
        if (mirrored)
        {
            // Flip x in clip space: the picture mirrors, and so does the winding of every triangle.
            proj.M11 = -proj.M11;
            proj.M12 = -proj.M12;
            proj.M13 = -proj.M13;
            proj.M14 = -proj.M14;
        }

        if (invertCulling)
        {
            Rlgl.SetCullFace(0);
        }

        SetInt(_locMirrored, mirrored ? 1 : 0);

        Rlgl.SetMatrixProjection(proj);
        for (int i = 0; i < _opaque.Count; i++)
        {
            DrawItem(_opaque[i]);
        }

        if (_text.HasItems)
        {
            DrawTexts(cam);
        }

        if (_transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++)
            {
                DrawItem(_transparent[i]);
            }

            Rlgl.EnableDepthMask();
        }

        Raylib.EndMode3D();

        // DrawMesh leaves the last material slot active; the 2D batch binds its textures to slot 0.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.SetCullFace(1);
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        if (sub)
        {
            Raylib.EndScissorMode();
        }

        cam.EndRender();
    }

    /// <summary>
    /// The 3D texts through rlgl's batch with the lit shader: their vertices are in world space, so the model
    /// and normal matrices are the identity. They test depth but write none, so they never hide what is
    /// drawn after them.
    /// </summary>
    private void DrawTexts(PCamera cam)
    {
        Raylib.SetShaderValueMatrix(_lit, _locMatModel, Matrix4x4.Identity);
        Raylib.SetShaderValueMatrix(_lit, _locMatNormal, Matrix4x4.Identity);
        Raylib.SetShaderValue(_lit, _locColDiffuse, Vector4.One, ShaderUniformDataType.Vec4);
        SetFloat(_locGloss, 0f);
        SetVec3(_locEmission, Vector3.Zero);
        SetInt(_locUnlit, 0);
        _lastMaterial = null;

        // DrawMesh unbinds its maps after each mesh: the batch needs the shadow map bound by hand.
        if (_shadowsOn)
        {
            SetInt(_locShadowMap, ShadowMapIndex);
            Rlgl.ActiveTextureSlot(ShadowMapIndex);
            Rlgl.EnableTexture(_shadowTexture.Id);
            Rlgl.ActiveTextureSlot(0);
        }

        Raylib.BeginShaderMode(_lit);
        Rlgl.DisableDepthMask();
        _text.Draw(cam);
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        if (_shadowsOn)
        {
            Rlgl.ActiveTextureSlot(ShadowMapIndex);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
    }

    private void DrawItem(in DrawItem item)
    {
        var m = item.Renderer.Material!;
        if (m != _lastMaterial)
        {
            _lastMaterial = m;
            _material.Maps[0].Color = Convert.ToRaylib(m.Color);
            _material.Maps[0].Texture = _gpu.Texture(m.MainTexture, mipmaps: true);
            SetFloat(_locGloss, Math.Clamp(m.GetFloat(PMaterial.Glossiness), 0f, 1f));
            SetVec3(_locEmission, Convert.Rgb(m.Emission));
            SetInt(_locUnlit, m.Unlit ? 1 : 0);
        }

        Raylib.DrawMesh(item.Mesh.Mesh, _material, Convert.ToRaylib(item.World));
        DrawCalls++;
    }

    /// <summary>Visible renderers into the opaque list (near first) and the transparent list (far first).</summary>
    private void Collect(Scene scene, Vector3 eye)
    {
        _opaque.Clear();
        _transparent.Clear();
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is null || r.Material is null || !r.Enabled)
            {
                continue;
            }

            var gpu = _gpu.Mesh(r.Mesh);
            if (gpu is null)
            {
                continue;
            }

            var world = r.Object.LocalToWorld;
            var bounds = r.Mesh.Bounds.Transformed(world);
            if (!InFrustum(bounds))
            {
                continue;
            }

            var item = new DrawItem(r, gpu, world, Vector3.DistanceSquared(eye, bounds.Center));
            (r.Material.Transparent ? _transparent : _opaque).Add(item);
        }

        CollectionsMarshal.AsSpan(_opaque).Sort(NearFirst);
        CollectionsMarshal.AsSpan(_transparent).Sort(FarFirst);
    }

    private void RenderShadowMap(Scene scene, PCamera main, Vector3 sunDir, int screenWidth, int screenHeight)
    {
        var eye = main.Object.Position;
        var center = eye + (main.Object.Forward * (ShadowRadius * 0.5f));
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(sunDir, up));
        var lightUp = Vector3.Cross(right, sunDir);

        // Move the map in whole texels only, so shadow edges stand still while the camera moves.
        float texel = 2f * ShadowRadius / ShadowMapSize;
        float cx = Vector3.Dot(center, right);
        float cy = Vector3.Dot(center, lightUp);
        center += (right * ((MathF.Round(cx / texel) * texel) - cx)) + (lightUp * ((MathF.Round(cy / texel) * texel) - cy));

        var view = Raymath.MatrixLookAt(center - (sunDir * (ShadowDepth * 0.5f)), center, lightUp);
        var proj = Raymath.MatrixOrtho(-ShadowRadius, ShadowRadius, -ShadowRadius, ShadowRadius, 0.5f, ShadowDepth);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, ShadowMapSize, ShadowMapSize);
        // rlgl keeps one matrix stack for both modes; save and restore by hand instead.
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();

        float reach = ShadowRadius * 1.5f;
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
            DrawCalls++;
        }

        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        Rlgl.DisableDepthTest();

        Raylib.SetShaderValueMatrix(_lit, _locLightVP, Raymath.MatrixMultiply(view, proj));
        SetFloat(_locShadowTexel, 1f / ShadowMapSize);
    }

    /// <summary>
    /// The lights that matter most to the eye, at most max: nearest by distance less range, each step of
    /// priority worth <see cref="PriorityReach"/> metres, so a car's underglow beats its own headlights.
    /// </summary>
    private void SelectLights(Scene scene, Vector3 eye, int max)
    {
        int count = 0;
        var lights = scene.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.Enabled || l.Intensity <= 0f || l.Kind != LightKind.Point)
            {
                continue;
            }

            var p = l.Object.Position;
            float score = Vector3.Distance(eye, p) - l.Range - (l.Priority * PriorityReach);
            int at = count < max ? count : max;
            while (at > 0 && _lightScore[at - 1] > score)
            {
                at--;
            }

            if (at >= max)
            {
                continue;
            }

            int last = Math.Min(count, max - 1);
            for (int k = last; k > at; k--)
            {
                _lightScore[k] = _lightScore[k - 1];
                _lightPos[k] = _lightPos[k - 1];
                _lightColor[k] = _lightColor[k - 1];
            }

            _lightScore[at] = score;
            _lightPos[at] = new Vector4(p, MathF.Max(l.Range, 0.01f));
            _lightColor[at] = new Vector4(Convert.Rgb(l.Color) * l.Intensity, 1f);
            count = Math.Min(count + 1, max);
        }

        SetInt(_locLightCount, count);
        if (count > 0)
        {
            fixed (Vector4* p = _lightPos)
            {
                Raylib.SetShaderValueV(_lit, _locLightPos, p, ShaderUniformDataType.Vec4, count);
            }

            fixed (Vector4* c = _lightColor)
            {
                Raylib.SetShaderValueV(_lit, _locLightColor, c, ShaderUniformDataType.Vec4, count);
            }
        }
    }

    /// <summary>A soft glare over each flaring light that stands in front of the main camera.</summary>
    private static void DrawLensFlares(Scene scene, PCamera main, int screenWidth, int screenHeight)
    {
        var lights = scene.Lights;
        var size = new Vector2(screenWidth, screenHeight);
        bool any = false;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.LensFlare || !l.Enabled || l.Intensity <= 0f)
            {
                continue;
            }

            var p = l.Object.Position;
            float dist = Vector3.Distance(p, main.Object.Position);
            if (dist > main.FarClip || !main.WorldToScreen(p, size, out var s) || s.X < 0 || s.Y < 0 || s.X > screenWidth || s.Y > screenHeight)
            {
                continue;
            }

            if (!any)
            {
                Raylib.BeginBlendMode(BlendMode.Additive);
                any = true;
            }

            float radius = Math.Clamp(l.Intensity * screenHeight * 0.35f / MathF.Max(dist, 1f), 6f, screenHeight * 0.15f);
            var c = l.Color;
            Raylib.DrawCircleGradient((int)s.X, (int)s.Y, radius, Convert.ToRaylib(c.WithAlpha(0.55f)), Convert.ToRaylib(c.WithAlpha(0f)));
        }

        if (any)
        {
            Raylib.EndBlendMode();
        }
    }

    private void BuildFrustum(in Matrix4x4 m)
    {
        // Planes of a row-vector view-projection whose depth runs 0..1.
        _planes[0] = new Vector4(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41);
        _planes[1] = new Vector4(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41);
        _planes[2] = new Vector4(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42);
        _planes[3] = new Vector4(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42);
        _planes[4] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        _planes[5] = new Vector4(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43);
    }

    private bool InFrustum(in BoundingBox b)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            var v = new Vector3(p.X >= 0 ? b.Max.X : b.Min.X, p.Y >= 0 ? b.Max.Y : b.Min.Y, p.Z >= 0 ? b.Max.Z : b.Min.Z);
            if ((p.X * v.X) + (p.Y * v.Y) + (p.Z * v.Z) + p.W < 0f)
            {
                return false;
            }
        }

        return true;
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3);

    private void SetFloat(int loc, float v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Float);

    private void SetInt(int loc, int v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Int);

    public void Dispose()
    {
        if (_shadowFbo != 0)
        {
            Rlgl.UnloadFramebuffer(_shadowFbo);
            Rlgl.UnloadTexture(_shadowTexture.Id);
            _shadowFbo = 0;
        }

        _material.Maps[ShadowMapIndex].Texture = default;
        _text.Dispose();
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_floor);
    }

}

internal readonly record struct DrawItem(MeshRenderer Renderer, GpuMesh Mesh, Matrix4x4 World, float Distance);
