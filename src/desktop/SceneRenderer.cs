using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velotra.Platform;
using BoundingBox = Velotra.Platform.BoundingBox;
using PCamera = Velotra.Platform.Camera;
using PMaterial = Velotra.Platform.Material;

namespace Velotra.Desktop;

/// <summary>
/// Draws a scene's active renderers with one lighting shader: the scene's sun (its directional light),
/// ambient, sky, fog, glossy highlights, point lights, and on the high level a shadow map from the sun. Each
/// quality level has its own form of the shader (see <see cref="Shaders"/>). Cameras with a smaller
/// viewport and a higher depth than the main one are drawn after it, each into a texture of its own shown
/// as an inset; lights with a lens flare get a glare sprite where they face the camera and nothing stands
/// in front of them.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    public const int ShadowMapSize = 2048;

    /// <summary>Half the width of the square the shadow map covers, in metres.</summary>
    private const float ShadowRadius = 40f;
    private const float ShadowDepth = 200f;

    /// <summary>Metres a step of light priority counts for in the choice of lights.</summary>
    private const float PriorityReach = 40f;

    /// <summary>How far a flare sits in front of its lamp, so the lamp's own glass never hides it.</summary>
    private const float FlareLift = 0.3f;

    // A map (an inset looking straight down) is lit the same at every hour, as a printed map would be: tops
    // of things at about their own colour, walls a little darker for relief, no fog. Lit by the scene's
    // sun and ambient it goes black at night and washes out at noon.
    private static readonly Vector3 MapSunDir = Vector3.Normalize(new Vector3(0.35f, -1f, 0.25f));
    private static readonly Vector3 MapSunLight = new(0.6f);
    private static readonly Vector3 MapAmbient = new(0.45f);

    // raylib's slots: the shader location of map i is SHADER_LOC_MAP_DIFFUSE (15) + i; map 10 is "BRDF",
    // which nothing else of ours uses, so the shadow map rides there.
    private const int ShadowMapIndex = 10;
    private const int ShaderLocMapDiffuse = 15;

    // PERF: cached delegates sorted over spans; List.Sort(IComparer) makes a new delegate at every call.
    private static readonly Comparison<DrawItem> NearFirst = (a, b) => a.Distance.CompareTo(b.Distance);

    // Low's opaque draws go in runs of one program and material, near first within a run and the runs
    // in the order of their nearest draws: a software renderer pays several microseconds to switch
    // programs, more than low's cheap pixels gain from drawing every mesh near first, but pixels of a
    // whole run hidden behind a nearer one (the view out of the showroom behind its walls) still cost.
    // The other forms draw near first: shaded per fragment, every pixel hidden by a nearer one saves more.
    private static readonly Comparison<DrawItem> ByState = (a, b) =>
        a.Variant != b.Variant ? a.Variant.CompareTo(b.Variant)
        : a.MaterialKey != b.MaterialKey ? a.MaterialKey.CompareTo(b.MaterialKey)
        : a.Distance.CompareTo(b.Distance);
    private static readonly Comparison<DrawItem> ByRun = (a, b) =>
        a.Run != b.Run ? a.Run.CompareTo(b.Run) : ByState(a, b);
    private static readonly Comparison<DrawItem> FarFirst = (a, b) => b.Distance.CompareTo(a.Distance);

    private readonly GpuCache _gpu;
    private readonly TextRenderer3D _text;
    private readonly Log _log;
    // Sized for a busy view up front: growing mid-drive would be garbage in a frame.
    private readonly List<DrawItem> _opaque = new(1024);
    private readonly List<DrawItem> _transparent = new(256);
    private readonly Vector4[] _lightPos = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[Shaders.MaxLights];
    private readonly float[] _lightScore = new float[Shaders.MaxLights];
    private readonly Vector4[] _drawLightPos = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _drawLightColor = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _planes = new Vector4[6];
    private readonly LitProgram?[] _programs = new LitProgram?[Shaders.FormCount];
    private readonly List<PCamera> _insets = [];
    private readonly List<InsetTarget> _targets = [];

    // The variants of the form drawing now (see Shaders.Variants), the full one first; uniforms of the
    // frame and the camera go to all of them.
    private readonly LitProgram[] _set = new LitProgram[Shaders.Variants];
    private int _form;
    private Shader _depth;
    private Shader _floor;
    private int _locFloorSun;
    private Raylib_cs.Material _material;
    private Raylib_cs.Material _depthMaterial;
    private uint _shadowFbo;
    private Texture2D _shadowTexture;
    private Texture2D _flare;
    private bool _shadowsAvailable;
    private PMaterial? _lastMaterial;
    private LitProgram? _lastProgram;
    private int _lightCount;
    private int _lightsVersion;
    private bool _shadowsOn;

    public SceneRenderer(GpuCache gpu, FontCache fonts, Log log)
    {
        _gpu = gpu;
        _text = new TextRenderer3D(fonts);
        _log = log;
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _material = Raylib.LoadMaterialDefault();
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _flare = MakeFlare();
    }

    /// <summary>
    /// Draws every mesh with a trivial per-vertex shader instead of the lit one, for the benchmark's floor:
    /// the same draws and triangles at the least a shader can cost.
    /// </summary>
    public bool FloorShader { get; set; }

    /// <summary>Where each pass's time goes (the render benchmark); null in play.</summary>
    public PassTimes? Passes { get; set; }

    /// <summary>Meshes drawn in the last frame, over all passes (shadow map and every camera).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Cameras drawn as insets in the last frame.</summary>
    public int InsetsDrawn { get; private set; }

    /// <summary>3D texts drawn by the last camera pass.</summary>
    public int TextsDrawn => _text.Drawn;

    /// <summary>A form of the lit shader (see <see cref="Shaders"/>), compiled the first time it draws.</summary>
    private LitProgram Program(int form)
    {
        if (_programs[form] is { } p)
        {
            return p;
        }

        // A variant that draws the same as another shares its program.
        int canonical = Shaders.Canonical(form);
        p = _programs[canonical] ?? new LitProgram(Raylib.LoadShaderFromMemory(Shaders.LitVertex(canonical), Shaders.LitFragment(canonical)));
        _programs[form] = _programs[canonical] = p;
        if (form == 2 && _shadowFbo == 0)
        {
            CreateShadowMap();
        }

        return p;
    }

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
        _shadowsAvailable = Rlgl.FramebufferComplete(_shadowFbo) && ShadowCompare.Enable(_shadowTexture.Id);
        Rlgl.DisableFramebuffer();
        if (!_shadowsAvailable)
        {
            _log.Write("renderer: the shadow map cannot be set up here; shadows are off.");
        }
    }

    public void Draw(Scene scene, Engine engine, int screenWidth, int screenHeight)
    {
        DrawCalls = 0;
        InsetsDrawn = 0;
        _lastMaterial = null;

        // Texts new this frame are rasterised before any pass: that switches framebuffers.
        _text.Prepare(scene);
        var lighting = scene.Lighting;
        Raylib.ClearBackground(Convert.ToRaylib(lighting.Sky));
        var main = scene.MainCamera;
        if (main is null || screenWidth <= 0 || screenHeight <= 0)
        {
            ReleaseUnusedTargets();
            return;
        }

        int quality = Math.Clamp(engine.Quality.Level, 0, 2);
        _gpu.Quality = quality;
        Use(quality);
        var sun = scene.Sun;
        var sunDir = sun is null ? -Vector3.UnitY : sun.Object.Forward;
        sunDir = sunDir.LengthSquared() > 1e-8f ? Vector3.Normalize(sunDir) : -Vector3.UnitY;
        var sunLight = sun is null ? Vector3.Zero : Convert.Rgb(sun.Color) * MathF.Max(sun.Intensity, 0f);
        _material.Shader = FloorShader ? FloorProgram() : _p.Shader;
        if (FloorShader)
        {
            Raylib.SetShaderValue(_floor, _locFloorSun, sunDir, ShaderUniformDataType.Vec3);
        }

        SetFrameUniforms(sunDir, sunLight, Convert.Rgb(lighting.Ambient), lighting);

        // A sun that is dark or under the horizon casts nothing worth a shadow pass.
        bool shadows = quality >= 2 && _shadowsAvailable && sunLight != Vector3.Zero && sunDir.Y < -0.02f;
        _shadowsOn = shadows;
        if (shadows)
        {
            RenderShadowMap(scene, main, sunDir, screenWidth, screenHeight);
        }

        Passes?.Mark(PassTimes.Shadow);

        SetInt(static p => p.ShadowOn, shadows ? 1 : 0);
        _material.Maps[ShadowMapIndex].Texture = shadows ? _shadowTexture : default;

        int maxLights = Shaders.LightsAt(quality);
        var sky = Convert.ToRaylib(lighting.Sky);

        // Insets render into their own textures first (a framebuffer switch each), then their pictures go
        // on the screen and the main view round them.
        // A small inset shows no more with per-pixel light, highlights or lamps than lit per vertex by the sun
        // and sky, which costs far less: its view often takes in more of the city than the main one.
        FindInsets(scene, main, screenWidth, screenHeight);
        if (_insets.Count > 0)
        {
            Use(Shaders.InsetForm);
            _material.Shader = FloorShader ? _floor : _p.Shader;
            for (int i = 0; i < _insets.Count; i++)
            {
                var cam = _insets[i];
                bool map = IsMap(cam);
                if (map)
                {
                    SetFrameUniforms(MapSunDir, MapSunLight, MapAmbient, lighting);
                }
                else
                {
                    SetFrameUniforms(sunDir, sunLight, Convert.Rgb(lighting.Ambient), lighting);
                }

                var target = Target(cam, screenWidth, screenHeight, out var rect);
                Raylib.BeginTextureMode(target.Texture);
                Raylib.ClearBackground(sky);
                DrawCamera(scene, cam, (int)rect.Width, (int)rect.Height, Shaders.LightsAt(Shaders.InsetForm), fog: !map);
                Raylib.EndTextureMode();
            }

            Use(quality);
            _material.Shader = FloorShader ? _floor : _p.Shader;
        }

        Passes?.Mark(PassTimes.Insets);

        if (_insets.Count > 0)
        {
            PlaceInsets(screenWidth, screenHeight);
        }

        DrawCamera(scene, main, screenWidth, screenHeight, maxLights, fog: true);
        Rlgl.DrawRenderBatchActive();
        Gl.Flush();
        Passes?.Mark(PassTimes.Scene);
        ReleaseUnusedTargets();
    }

    /// <summary>
    /// Puts the insets' pictures on the screen before the main view is drawn, at the nearest depth, so the
    /// main view draws nothing under them. Put over the finished main view instead, reading the inset's
    /// texture there cost the software renderer about 5 ms a frame on low (2 ms with the benchmark's
    /// floor shader), as if the main view's rasterising then had to finish first; here it costs next to
    /// nothing.
    /// </summary>
    private void PlaceInsets(int screenWidth, int screenHeight)
    {
        // rlgl's 2D drawing puts each quad at the far end of the depth range; this projection puts it at
        // the near end.
        var projection = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, screenWidth, screenHeight, 0, 1, -1));
        Rlgl.EnableDepthTest();
        for (int i = 0; i < _insets.Count; i++)
        {
            var target = Target(_insets[i], screenWidth, screenHeight, out var rect);
            var tex = target.Texture.Texture;
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), rect, Vector2.Zero, 0f, Raylib_cs.Color.White);
            InsetsDrawn++;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(projection);
    }

    // The full variant of the form drawing now: the 3D texts use it.
    private LitProgram _p => _set[0];

    /// <summary>Makes a form's variants the ones drawing, compiling them the first time.</summary>
    private void Use(int form)
    {
        _form = form;
        for (int v = 0; v < Shaders.Variants; v++)
        {
            _set[v] = Program(form + (v * Shaders.Untextured));
        }
    }

    private void SetFrameUniforms(Vector3 sunDir, Vector3 sunLight, Vector3 ambient, SceneLighting lighting)
    {
        SetVec3(static p => p.SunDir, sunDir);
        SetVec3(static p => p.SunColor, sunLight);
        SetVec3(static p => p.Ambient, ambient);
        SetVec3(static p => p.Sky, Convert.Rgb(lighting.Sky));
        SetVec3(static p => p.FogColor, Convert.Rgb(lighting.Sky));
    }

    /// <summary>An inset looking (nearly) straight down: a map of what is round it.</summary>
    private static bool IsMap(PCamera cam) => cam.Object.Forward.Y < -0.9f;

    /// <summary>Active cameras that draw over the main view: a smaller viewport and a higher depth, lowest depth first.</summary>
    private void FindInsets(Scene scene, PCamera main, int screenWidth, int screenHeight)
    {
        _insets.Clear();
        var cameras = scene.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            var v = cam.Viewport;
            if (cam == main || !cam.Enabled || cam.FillsWindow || cam.Depth <= main.Depth || v.Z * screenWidth < 1f || v.W * screenHeight < 1f)
            {
                continue;
            }

            int at = _insets.Count;
            while (at > 0 && _insets[at - 1].Depth > cam.Depth)
            {
                at--;
            }

            _insets.Insert(at, cam);
        }
    }

    /// <summary>The render texture of an inset camera, made or remade to its size in pixels, and where it goes on the window.</summary>
    private InsetTarget Target(PCamera cam, int screenWidth, int screenHeight, out Rectangle rect)
    {
        var v = cam.Viewport;
        float x = Math.Clamp(v.X, 0f, 1f) * screenWidth;
        float y = Math.Clamp(v.Y, 0f, 1f) * screenHeight;
        int w = Math.Max(1, (int)MathF.Min(v.Z * screenWidth, screenWidth - x));
        int h = Math.Max(1, (int)MathF.Min(v.W * screenHeight, screenHeight - y));
        rect = new Rectangle((int)x, (int)y, w, h);
        InsetTarget? target = null;
        for (int i = 0; i < _targets.Count; i++)
        {
            if (_targets[i].Camera == cam)
            {
                target = _targets[i];
                break;
            }
        }

        if (target is null)
        {
            target = new InsetTarget { Camera = cam };
            _targets.Add(target);
        }

        if (target.Texture.Id == 0 || target.Texture.Texture.Width != w || target.Texture.Texture.Height != h)
        {
            if (target.Texture.Id != 0)
            {
                Raylib.UnloadRenderTexture(target.Texture);
            }

            target.Texture = Raylib.LoadRenderTexture(w, h);
        }

        target.Used = true;
        return target;
    }

    /// <summary>Frees the textures of cameras that drew no inset this frame (hidden, destroyed, or another scene's).</summary>
    private void ReleaseUnusedTargets()
    {
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            var t = _targets[i];
            if (!t.Used)
            {
                Raylib.UnloadRenderTexture(t.Texture);
                _targets.RemoveAt(i);
            }
            else
            {
                t.Used = false;
            }
        }
    }

    private Shader FloorProgram()
    {
        if (_floor.Id == 0)
        {
            _floor = Raylib.LoadShaderFromMemory(Shaders.FloorVertex, Shaders.FloorFragment);
            _locFloorSun = Raylib.GetShaderLocation(_floor, "sunDir");
        }

        return _floor;
    }

    /// <summary>Draws a camera's view into the current target, which is w by h pixels.</summary>
    private void DrawCamera(Scene scene, PCamera cam, int w, int h, int maxLights, bool fog)
    {
        var o = cam.Object;
        var pos = o.Position;
        var forward = o.Forward;
        float aspect = w / (float)h;
        float near = MathF.Max(cam.NearClip, 0.01f);
        float far = MathF.Max(cam.FarClip, near + 0.1f);
        float fov = Math.Clamp(cam.FieldOfView, 1f, 179f);

        // Hooks on the camera (a mirror) may change its projection and the culling before it draws.
        cam.BeginRender(aspect);
        bool mirrored = cam.InvertCulling || cam.ProjectionMatrix.M11 < 0f;
        bool invertCulling = cam.InvertCulling || scene.Engine.Render.InvertCulling;
        _lastMaterial = null;
        _lastProgram = null;
        foreach (var p in _set)
        {
            p.Material = null;
        }

        BuildFrustum(cam.WorldToCamera * Matrix4x4.CreatePerspectiveFieldOfView(fov * MathF.PI / 180f, aspect, near, far));
        SelectLights(scene, pos, maxLights);
        float nearest = Collect(scene, pos, forward, lowDetail: scene.Engine.Quality.Level <= 0);
        near = FitNear(scene, pos, forward, near, nearest);
        SetVec3(static p => p.ViewPos, pos);
        var lighting = scene.Lighting;
        var fogRange = fog ? new Vector2(MathF.Min(lighting.FogStart, far * 0.999f), far) : Vector2.Zero;
        foreach (var p in _set)
        {
            Raylib.SetShaderValue(p.Shader, p.FogRange, fogRange, ShaderUniformDataType.Vec2);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, w, h);
        var rcam = new Camera3D(pos, pos + forward, o.Up, fov, CameraProjection.Perspective);
        Raylib.BeginMode3D(rcam);
        var proj = Raymath.MatrixPerspective(fov * MathF.PI / 180f, aspect, near, far);
        if (mirrored)
        {
            // Projection times scale(-1, 1, 1): the picture mirrors, and so does the winding of every
            // triangle.
            proj.M11 = -proj.M11;
            proj.M12 = -proj.M12;
            proj.M13 = -proj.M13;
            proj.M14 = -proj.M14;
        }

        if (invertCulling)
        {
            Rlgl.SetCullFace(0);
        }

        SetInt(static p => p.Mirrored, mirrored ? 1 : 0);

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

        // DrawMesh leaves the last material slot active; the batch binds its textures to slot 0.
        Rlgl.ActiveTextureSlot(0);
        DrawFlares(scene, cam, rcam, h, far);
        Raylib.EndMode3D();

        Rlgl.SetCullFace(1);
        Rlgl.Viewport(0, 0, w, h);
        cam.EndRender();
    }

    /// <summary>
    /// The 3D texts through rlgl's batch with the lit shader: their vertices are in world space, so the model
    /// and normal matrices are the identity. They test depth but write none, so they never hide what is
    /// drawn after them.
    /// </summary>
    private void DrawTexts(PCamera cam)
    {
        var shader = _p.Shader;
        Raylib.SetShaderValueMatrix(shader, _p.MatModel, Matrix4x4.Identity);
        Raylib.SetShaderValueMatrix(shader, _p.MatNormal, Matrix4x4.Identity);
        Raylib.SetShaderValue(shader, _p.ColDiffuse, Vector4.One, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, _p.Gloss, 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _p.Emission, Vector3.Zero, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _p.Unlit, 0, ShaderUniformDataType.Int);
        _lastMaterial = null;
        _p.Material = null;
        UseLights(_p, (1u << _lightCount) - 1u);

        // DrawMesh unbinds its maps after each mesh: the batch needs the shadow map bound by hand.
        if (_shadowsOn)
        {
            Raylib.SetShaderValue(shader, _p.ShadowMap, ShadowMapIndex, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(ShadowMapIndex);
            Rlgl.EnableTexture(_shadowTexture.Id);
            Rlgl.ActiveTextureSlot(0);
        }

        Raylib.BeginShaderMode(shader);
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
        }

        if (!FloorShader)
        {
            var p = _set[item.Variant];
            if (p != _lastProgram)
            {
                _lastProgram = p;
                _material.Shader = p.Shader;
            }

            if (p.Material != m)
            {
                p.Material = m;
                Raylib.SetShaderValue(p.Shader, p.Gloss, Gloss(m), ShaderUniformDataType.Float);
                Raylib.SetShaderValue(p.Shader, p.Emission, Convert.Rgb(m.Emission), ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(p.Shader, p.Unlit, m.Unlit ? 1 : 0, ShaderUniformDataType.Int);
            }

            // A program with the light loop takes this draw's lights, none included: it may still hold
            // the last draw's.
            if (_lightCount > 0)
            {
                UseLights(p, item.Lamps);
            }
        }

        Raylib.DrawMesh(item.Mesh.Mesh, _material, Convert.ToRaylib(item.World));
        DrawCalls++;
    }

    /// <summary>
    /// A glare sprite over each flaring light that faces the camera, drawn in the scene with the depth test,
    /// so whatever stands in front of the lamp (its own car's body, a wall) hides it. A point light faces
    /// along its object's forward (a headlight along the car's); the sun's flare sits far along the sky.
    /// </summary>
    private void DrawFlares(Scene scene, PCamera cam, Camera3D rcam, int h, float far)
    {
        var lights = scene.Lights;
        var eye = cam.Object.Position;
        float pixel = 2f * MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f) / h;
        bool any = false;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.LensFlare || !l.Enabled || l.Intensity <= 0f)
            {
                continue;
            }

            Vector3 p;
            float facing;
            if (l.Kind == LightKind.Directional)
            {
                var d = l.Object.Forward;
                p = eye - (Vector3.Normalize(d) * far * 0.9f);
                facing = 1f;
            }
            else
            {
                p = l.Object.Position;
                var toEye = eye - p;
                float len = toEye.Length();
                if (len < 0.05f || len > far)
                {
                    continue;
                }

                toEye /= len;
                facing = Vector3.Dot(l.Object.Forward, toEye);
                p += toEye * MathF.Min(FlareLift, len * 0.5f);
            }

            // Fades in as the lamp turns to the eye; nothing at all from the side or behind.
            facing = Math.Clamp((facing - 0.1f) / 0.5f, 0f, 1f);
            if (facing <= 0f)
            {
                continue;
            }

            float dist = Vector3.Distance(p, eye);
            float radius = Math.Clamp(l.Intensity * h * 0.35f / MathF.Max(dist, 1f), 6f, h * 0.15f);
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Raylib.BeginBlendMode(BlendMode.Additive);
                any = true;
            }

            var c = l.Color;
            var tint = Convert.ToRaylib(c.WithAlpha(0.8f * facing));
            Raylib.DrawBillboard(rcam, _flare, p, 2f * radius * pixel * dist, tint);
        }

        if (any)
        {
            Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>The glare sprite: a bright core in a soft halo with a faint ring.</summary>
    private static Texture2D MakeFlare()
    {
        const int size = 64;
        var image = Raylib.GenImageColor(size, size, Raylib_cs.Color.Blank);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = ((x + 0.5f) / size * 2f) - 1f, dy = ((y + 0.5f) / size * 2f) - 1f;
                float r = MathF.Sqrt((dx * dx) + (dy * dy));
                float halo = MathF.Pow(MathF.Max(0f, 1f - r), 2.2f) * 0.7f;
                float core = MathF.Pow(MathF.Max(0f, 1f - (r * 3.5f)), 2f);
                float ring = MathF.Max(0f, 1f - (MathF.Abs(r - 0.78f) * 18f)) * 0.18f;
                float a = Math.Clamp(halo + core + ring, 0f, 1f);
                Raylib.ImageDrawPixel(ref image, x, y, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(a * 255f)));
            }
        }

        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>
    /// The near plane pushed out to just before the nearest thing drawn. The depth buffer's precision falls
    /// with distance over the near plane, so a camera high above the streets (the map) with the usual near
    /// plane cannot tell a park's grass from the pavement a few millimetres under it, and they flicker
    /// through each other.
    /// </summary>
    private float FitNear(Scene scene, Vector3 eye, Vector3 forward, float near, float nearest)
    {
        if (nearest <= near)
        {
            return near;
        }

        // Texts and lens flares are drawn without a mesh of their own.
        nearest = MathF.Min(nearest, _text.NearestDepth(eye, forward));
        var lights = scene.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.LensFlare && l.Kind == LightKind.Point && l.Enabled)
            {
                nearest = MathF.Min(nearest, Vector3.Dot(l.Object.Position - eye, forward) - FlareLift);
            }
        }

        // Half the way there: a margin that costs next to nothing in precision.
        return MathF.Max(near, nearest * 0.5f);
    }

    /// <summary>
    /// Visible renderers into the opaque list (near first, or on low in runs, see <see cref="ByState"/>) and
    /// the transparent list (far first); returns
    /// the least depth along <paramref name="forward"/> of any of their bounds.
    /// </summary>
    private float Collect(Scene scene, Vector3 eye, Vector3 forward, bool lowDetail)
    {
        float nearest = float.MaxValue;
        var absForward = Vector3.Abs(forward);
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
            if (!InFrustum(bounds) || (lowDetail && GroundDistanceSquared(eye, bounds) > r.DetailDistance * r.DetailDistance))
            {
                continue;
            }

            // The variant that leaves out what this draw does not use: the texture lookup, the highlights,
            // the point lights.
            var m = r.Material;
            uint lamps = _lightCount > 0 ? LightsReaching(bounds) : 0u;
            int form = _form + (m.MainTexture is null ? Shaders.Untextured : 0) + (Shaders.Shiny(_form, Gloss(m)) ? 0 : Shaders.Matte) + (lamps == 0u ? Shaders.Unlamped : 0);
            int variant = (Shaders.Canonical(form) - _form) / Shaders.Untextured;
            var item = new DrawItem(r, gpu, world, bounds, Vector3.DistanceSquared(eye, bounds.Center), variant, lamps, RuntimeHelpers.GetHashCode(m));
            (r.Material.Transparent ? _transparent : _opaque).Add(item);
            var center = (bounds.Min + bounds.Max) * 0.5f;
            var extent = (bounds.Max - bounds.Min) * 0.5f;
            nearest = MathF.Min(nearest, Vector3.Dot(center - eye, forward) - Vector3.Dot(extent, absForward));
        }

        var opaque = CollectionsMarshal.AsSpan(_opaque);
        if (_form == 0)
        {
            SortInRuns(opaque);
        }
        else
        {
            opaque.Sort(NearFirst);
        }

        CollectionsMarshal.AsSpan(_transparent).Sort(FarFirst);
        return nearest;
    }

    /// <summary>Low's order: runs of one program and material, each near first, the runs by their nearest draw.</summary>
    private static void SortInRuns(Span<DrawItem> items)
    {
        items.Sort(ByState);
        for (int i = 0; i < items.Length;)
        {
            // Sorted by state, a run starts with its nearest draw.
            var first = items[i];
            for (; i < items.Length && items[i].Variant == first.Variant && items[i].MaterialKey == first.MaterialKey; i++)
            {
                items[i] = items[i] with { Run = first.Distance };
            }
        }

        items.Sort(ByRun);
    }

    private static float Gloss(PMaterial m) => Math.Clamp(m.GetFloat(PMaterial.Glossiness), 0f, 1f);

    /// <summary>Squared distance from <paramref name="eye"/> to the nearest point of <paramref name="b"/>, in x and z only.</summary>
    private static float GroundDistanceSquared(Vector3 eye, in BoundingBox b)
    {
        float dx = MathF.Max(MathF.Max(b.Min.X - eye.X, eye.X - b.Max.X), 0f);
        float dz = MathF.Max(MathF.Max(b.Min.Z - eye.Z, eye.Z - b.Max.Z), 0f);
        return (dx * dx) + (dz * dz);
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

        var lightVP = Raymath.MatrixMultiply(view, proj);
        foreach (var p in _set)
        {
            Raylib.SetShaderValueMatrix(p.Shader, p.LightVP, lightVP);
        }

        SetFloat(static p => p.ShadowTexel, 1f / ShadowMapSize);
        SetFloat(static p => p.ShadowOffset, 1.5f * 2f * ShadowRadius / ShadowMapSize);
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

    /// <summary>
    /// The lights that matter most to the eye, at most max: nearest by distance less range, each step of
    /// priority worth <see cref="PriorityReach"/> metres, so a car's underglow beats its own headlights.
    /// A night street of many lamps costs one pass over them per camera, and the shader sees only these.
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
            float score = Vector3.Distance(eye, p) - l.Range - (l.Priority * PriorityReach) - MathF.Min(l.Intensity, 4f);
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

        _lightCount = count;
        _lightsVersion++;
        SetInt(static p => p.LightCount, 0);
        foreach (var p in _set)
        {
            p.LightsVersion = _lightsVersion;
            p.LightMask = 0u;
        }
    }

    /// <summary>The chosen lights whose reach touches a box, one bit each: the others light nothing in it.</summary>
    private uint LightsReaching(in BoundingBox b)
    {
        uint mask = 0u;
        for (int i = 0; i < _lightCount; i++)
        {
            var l = _lightPos[i];
            var at = new Vector3(l.X, l.Y, l.Z);
            if (Vector3.DistanceSquared(Vector3.Clamp(at, b.Min, b.Max), at) < l.W * l.W)
            {
                mask |= 1u << i;
            }
        }

        return mask;
    }

    /// <summary>
    /// Gives a program the chosen lights in <paramref name="mask"/>, unless it has them already. Each mesh
    /// is shaded only with the lights that reach it, so the many meshes far from any lamp skip the light
    /// loop in every vertex or pixel.
    /// </summary>
    private void UseLights(LitProgram p, uint mask)
    {
        if (p.LightsVersion == _lightsVersion && p.LightMask == mask)
        {
            return;
        }

        p.LightsVersion = _lightsVersion;
        p.LightMask = mask;
        int n = 0;
        for (int i = 0; i < _lightCount; i++)
        {
            if ((mask & (1u << i)) != 0)
            {
                _drawLightPos[n] = _lightPos[i];
                _drawLightColor[n] = _lightColor[i];
                n++;
            }
        }

        Raylib.SetShaderValue(p.Shader, p.LightCount, n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            fixed (Vector4* pos = _drawLightPos)
            {
                Raylib.SetShaderValueV(p.Shader, p.LightPos, pos, ShaderUniformDataType.Vec4, n);
            }

            fixed (Vector4* c = _drawLightColor)
            {
                Raylib.SetShaderValueV(p.Shader, p.LightColor, c, ShaderUniformDataType.Vec4, n);
            }
        }
    }

    // Each sets the uniform in every variant drawing now (static lambdas: no allocation).
    private void SetVec3(Func<LitProgram, int> loc, Vector3 v)
    {
        foreach (var p in _set)
        {
            Raylib.SetShaderValue(p.Shader, loc(p), v, ShaderUniformDataType.Vec3);
        }
    }

    private void SetFloat(Func<LitProgram, int> loc, float v)
    {
        foreach (var p in _set)
        {
            Raylib.SetShaderValue(p.Shader, loc(p), v, ShaderUniformDataType.Float);
        }
    }

    private void SetInt(Func<LitProgram, int> loc, int v)
    {
        foreach (var p in _set)
        {
            Raylib.SetShaderValue(p.Shader, loc(p), v, ShaderUniformDataType.Int);
        }
    }

    public void Dispose()
    {
        if (_shadowFbo != 0)
        {
            Rlgl.UnloadFramebuffer(_shadowFbo);
            Rlgl.UnloadTexture(_shadowTexture.Id);
            _shadowFbo = 0;
        }

        foreach (var t in _targets)
        {
            Raylib.UnloadRenderTexture(t.Texture);
        }

        _targets.Clear();
        _material.Maps[ShadowMapIndex].Texture = default;
        _text.Dispose();
        // Variants that share a program hold it under their own form too: each is unloaded once.
        for (int i = 0; i < _programs.Length; i++)
        {
            if (_programs[i] is { } p && Shaders.Canonical(i) == i)
            {
                Raylib.UnloadShader(p.Shader);
            }
        }

        Raylib.UnloadShader(_depth);
        if (_floor.Id != 0)
        {
            Raylib.UnloadShader(_floor);
        }

        Raylib.UnloadTexture(_flare);
    }

    /// <summary>One compiled form of the lit shader and the places of its uniforms (-1 where a form has none).</summary>
    private sealed class LitProgram
    {
        public readonly Shader Shader;
        public readonly int SunDir, SunColor, Ambient, Sky, ViewPos, FogColor, FogRange;
        public readonly int ShadowOn, ShadowTexel, ShadowOffset, LightCount, LightPos, LightColor;
        public readonly int Gloss, Emission, Unlit, LightVP, Mirrored, MatModel, MatNormal, ColDiffuse, ShadowMap;

        /// <summary>Which of the chosen lights it has now (see UseLights), and of which choice.</summary>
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
            ShadowTexel = Raylib.GetShaderLocation(shader, "shadowTexel");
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

    private sealed class InsetTarget
    {
        public PCamera? Camera;
        public RenderTexture2D Texture;
        public bool Used;
    }
}

/// <summary>
/// One mesh to draw: its program among the variants drawing (<see cref="Shaders.Variants"/>), the chosen
/// lights that reach it, and its material's identity for grouping draws.
/// </summary>
internal readonly record struct DrawItem(MeshRenderer Renderer, GpuMesh Mesh, Matrix4x4 World, BoundingBox Bounds, float Distance, int Variant, uint Lamps, int MaterialKey)
{
    /// <summary>Where the run of draws of its program and material goes in low's order: its nearest draw's distance.</summary>
    public float Run { get; init; }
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
