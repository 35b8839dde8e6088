using System.Numerics;
using Raylib_cs;
using Velotra.Platform;
using PCamera = Velotra.Platform.Camera;
using PMaterial = Velotra.Platform.Material;

namespace Velotra.Desktop;

/// <summary>
/// Draws a scene's active renderers with one lighting shader: the scene's sun (its directional light),
/// ambient, sky, fog, glossy highlights, point lights, and on the high level a shadow map from the sun. Each
/// quality level has its own form of the shader (see <see cref="Shaders"/>). A frame is a sequence of
/// passes, each a class of its own: the shadow map (<see cref="ShadowPass"/>), the insets
/// (<see cref="InsetPass"/>), then the main view; every camera's view is its draw list
/// (<see cref="DrawList"/>) lit by its choice of lamps (<see cref="LampChoice"/>), with the 3D texts
/// (<see cref="TextPass"/>) and the lens flares (<see cref="FlarePass"/>).
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    public const int ShadowMapSize = ShadowPass.MapSize;

    // A map (an inset looking straight down) is lit the same at every hour, as a printed map would be: tops
    // of things at about their own colour, walls a little darker for relief, no fog. Lit by the scene's
    // sun and ambient it goes black at night and washes out at noon.
    private static readonly Vector3 MapSunDir = Vector3.Normalize(new Vector3(0.35f, -1f, 0.25f));
    private static readonly Vector3 MapSunLight = new(0.6f);
    private static readonly Vector3 MapAmbient = new(0.45f);

    private readonly GpuCache _gpu;
    private readonly ProgramSet _programs = new();
    private readonly LampChoice _lamps = new();
    private readonly DrawList _list;
    private readonly ShadowPass _shadows;
    private readonly InsetPass _insets = new();
    private readonly MapBackdrop _backdrop = new();
    private readonly FlarePass _flares = new();
    private readonly TextPass _text;
    private Raylib_cs.Material _material;
    private PMaterial? _lastMaterial;
    private LitProgram? _lastProgram;
    private bool _shadowsOn;
    private int _multisampleFor = -1;
    private long _vertices;

    public SceneRenderer(GpuCache gpu, FontCache fonts, Log log)
    {
        _gpu = gpu;
        _list = new DrawList(gpu);
        _shadows = new ShadowPass(gpu, log);
        _text = new TextPass(fonts);
        _material = Raylib.LoadMaterialDefault();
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

    /// <summary>Times the map's picture of the still scenery has been made.</summary>
    public int MapPicturesMade => _backdrop.Made;

    /// <summary>Cameras drawn as insets in the last frame.</summary>
    public int InsetsDrawn { get; private set; }

    /// <summary>3D texts drawn by the last camera pass.</summary>
    public int TextsDrawn => _text.Drawn;

    /// <summary>One frame of the scene: the shadow map, the insets, then the main view round them.</summary>
    public void Draw(Scene scene, Engine engine, int screenWidth, int screenHeight)
    {
        DrawCalls = 0;
        InsetsDrawn = 0;
        _lastMaterial = null;

        // Texts new this frame are rasterised before any pass: that switches framebuffers.
        _text.Prepare(scene);
        var lighting = scene.Lighting;
        Raylib.ClearBackground(Convert.ToRaylib(lighting.Sky));
        Passes?.Mark(PassTimes.Clear);
        var main = scene.MainCamera;
        if (main is null || screenWidth <= 0 || screenHeight <= 0)
        {
            _insets.ReleaseUnused();
            return;
        }

        int quality = Math.Clamp(engine.Quality.Level, 0, 2);
        _gpu.Quality = quality;
        if (quality != _multisampleFor && DesktopWindow.OpenedMultisampled)
        {
            // A window opened on medium or high keeps its samples; low, chosen since, rasterises each pixel
            // once, which takes about a fifth off its frame there (the samples themselves stay till a restart).
            Gl.Multisample(quality >= 1);
            _multisampleFor = quality;
        }
        Use(quality);
        var sun = new Sun(scene);
        _material.Shader = FloorShader ? _programs.Floor(sun.Direction) : _programs.Full.Shader;
        _programs.SetFrameUniforms(sun.Direction, sun.Light, Convert.Rgb(lighting.Ambient), lighting);

        DrawShadowMap(scene, main, sun, quality, screenWidth, screenHeight);
        Passes?.Mark(PassTimes.Shadow);

        DrawInsets(scene, main, sun, screenWidth, screenHeight);
        Use(quality);
        _material.Shader = FloorShader ? _programs.FloorMade : _programs.Full.Shader;
        Passes?.Mark(PassTimes.Insets);

        if (_insets.Cameras.Count > 0)
        {
            InsetsDrawn = _insets.Place(screenWidth, screenHeight);
        }

        int draws = DrawCalls;
        long vertices = _vertices;
        DrawCamera(scene, main, screenWidth, screenHeight, Shaders.LightsAt(quality), fog: true);
        Rlgl.DrawRenderBatchActive();
        Gl.Flush();
        Passes?.Mark(PassTimes.Scene);
        Passes?.MainView(DrawCalls - draws, _vertices - vertices);
        _insets.ReleaseUnused();
    }

    /// <summary>The scene's sun: where its light goes and how bright it is (none: straight down and dark).</summary>
    private readonly struct Sun
    {
        public readonly Vector3 Direction;
        public readonly Vector3 Light;

        public Sun(Scene scene)
        {
            var sun = scene.Sun;
            var dir = sun is null ? -Vector3.UnitY : sun.Object.Forward;
            Direction = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : -Vector3.UnitY;
            Light = sun is null ? Vector3.Zero : Convert.Rgb(sun.Color) * MathF.Max(sun.Intensity, 0f);
        }
    }

    /// <summary>Makes a form's variants the ones drawing; the high form's first use makes the shadow map.</summary>
    private void Use(int form)
    {
        _programs.Use(form);
        if (form == 2)
        {
            _shadows.Make();
        }
    }

    private void DrawShadowMap(Scene scene, PCamera main, in Sun sun, int quality, int screenWidth, int screenHeight)
    {
        // A sun that is dark or under the horizon casts nothing worth a shadow pass.
        bool shadows = quality >= 2 && _shadows.Available && sun.Light != Vector3.Zero && sun.Direction.Y < -0.02f;
        _shadowsOn = shadows;
        if (shadows)
        {
            DrawCalls += _shadows.Render(scene, main, sun.Direction, screenWidth, screenHeight, _programs);
        }

        _programs.SetInt(static p => p.ShadowOn, shadows ? 1 : 0);
        _material.Maps[LitProgram.ShadowMapIndex].Texture = shadows ? _shadows.Texture : default;
    }

    /// <summary>
    /// Insets render into their own textures first (a framebuffer switch each); their pictures go on the
    /// screen before the main view. A small inset shows no more with per-pixel light, highlights or lamps
    /// than lit per vertex by the sun and sky, which costs far less: its view often takes in more of the
    /// city than the main one.
    /// </summary>
    private void DrawInsets(Scene scene, PCamera main, in Sun sun, int screenWidth, int screenHeight)
    {
        _insets.Find(scene, main, screenWidth, screenHeight);
        var cameras = _insets.Cameras;
        if (cameras.Count == 0)
        {
            return;
        }

        Use(Shaders.InsetForm);
        _material.Shader = FloorShader ? _programs.FloorMade : _programs.Full.Shader;
        var lighting = scene.Lighting;
        var sky = Convert.ToRaylib(lighting.Sky);
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            bool map = InsetPass.IsMap(cam);
            if (map)
            {
                _programs.SetFrameUniforms(MapSunDir, MapSunLight, MapAmbient, lighting);
            }
            else
            {
                _programs.SetFrameUniforms(sun.Direction, sun.Light, Convert.Rgb(lighting.Ambient), lighting);
            }

            if (map && Backdrop(scene))
            {
                DrawMapOnScreen(scene, cam, sky, screenWidth, screenHeight);
                continue;
            }

            var target = _insets.Target(cam, screenWidth, screenHeight, out var rect);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(sky);
            DrawCamera(scene, cam, (int)rect.Width, (int)rect.Height, Shaders.LightsAt(Shaders.InsetForm), fog: !map);
            Raylib.EndTextureMode();
        }
    }

    /// <summary>
    /// A map over its backdrop is drawn straight into its place on the screen, its depth there then set to
    /// the nearest so the main view draws round it. PERF: with its scenery a single quad, what the map cost
    /// was mostly the render texture: switching to it, clearing it and putting its picture on the screen.
    /// </summary>
    private void DrawMapOnScreen(Scene scene, PCamera cam, Raylib_cs.Color sky, int screenWidth, int screenHeight)
    {
        _insets.DrawnOnScreen(cam);
        var rect = InsetPass.Rect(cam, screenWidth, screenHeight);
        int x = (int)rect.X, w = (int)rect.Width, h = (int)rect.Height;
        // The GL counts rows from the bottom of the window.
        int y = screenHeight - (int)rect.Y - h;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Raylib.ClearBackground(sky);
        DrawCamera(scene, cam, w, h, Shaders.LightsAt(Shaders.InsetForm), fog: false, backdrop: true, x, y);
        Rlgl.DrawRenderBatchActive();
        Gl.ClearDepthToNear();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
    }

    /// <summary>
    /// The map's picture of the still scenery, made again when that changes (<see cref="MapBackdrop"/>), with
    /// the map's lighting set; false when the scene has no still scenery.
    /// </summary>
    private bool Backdrop(Scene scene)
    {
        if (!_backdrop.Stale(scene))
        {
            return true;
        }

        if (!_backdrop.Prepare(scene))
        {
            return false;
        }

        var eye = _backdrop.Eye;
        var tex = _backdrop.Texture.Texture;
        Raylib.BeginTextureMode(_backdrop.Texture);
        Raylib.ClearBackground(Raylib_cs.Color.Blank);
        _lastMaterial = null;
        _lastProgram = null;
        _programs.ForgetMaterials();
        _list.SetFrustum(_backdrop.View * _backdrop.Projection);
        _lamps.Select(scene, eye, 0, _programs);
        _list.Collect(scene, eye, -Vector3.UnitY, lowDetail: false, _programs.Form, _lamps, Still.Only);
        _programs.SetVec3(static p => p.ViewPos, eye);
        _programs.SetVec2(static p => p.FogRange, Vector2.Zero);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, tex.Width, tex.Height);
        Raylib.BeginMode3D(new Camera3D(eye, eye - Vector3.UnitY, Vector3.UnitZ, 45f, CameraProjection.Orthographic));
        _programs.SetInt(static p => p.Mirrored, 0);
        Rlgl.SetMatrixProjection(_backdrop.GlProjection);
        var opaque = _list.Opaque;
        for (int i = 0; i < opaque.Count; i++)
        {
            DrawItem(opaque[i]);
        }

        var transparent = _list.Transparent;
        Rlgl.DisableDepthMask();
        for (int i = 0; i < transparent.Count; i++)
        {
            DrawItem(transparent[i]);
        }

        Rlgl.EnableDepthMask();
        Rlgl.ActiveTextureSlot(0);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        _lastMaterial = null;
        _lastProgram = null;
        _programs.ForgetMaterials();
        return true;
    }

    /// <summary>Draws a camera's view into the current target, which is w by h pixels; a map with its backdrop draws only what is live over it.</summary>
    private void DrawCamera(Scene scene, PCamera cam, int w, int h, int maxLights, bool fog, bool backdrop = false, int x = 0, int y = 0)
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
        _programs.ForgetMaterials();

        _list.SetFrustum(cam.WorldToCamera * Matrix4x4.CreatePerspectiveFieldOfView(fov * MathF.PI / 180f, aspect, near, far));
        _lamps.Select(scene, pos, maxLights, _programs);
        float nearest = _list.Collect(scene, pos, forward, lowDetail: scene.Engine.Quality.Level <= 0, _programs.Form, _lamps, backdrop ? Still.Left : Still.Drawn);
        if (cam.LeftOut is { } leftOut)
        {
            LeaveOut(_list.Opaque, leftOut);
            LeaveOut(_list.Transparent, leftOut);
        }
        if (backdrop)
        {
            nearest = MathF.Min(nearest, (pos.Y - _backdrop.Ground) * -forward.Y);
        }

        near = FitNear(scene, pos, forward, near, nearest);
        _programs.SetVec3(static p => p.ViewPos, pos);
        var lighting = scene.Lighting;
        _programs.SetVec2(static p => p.FogRange, fog ? new Vector2(MathF.Min(lighting.FogStart, far * 0.999f), far) : Vector2.Zero);

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        var rcam = new Camera3D(pos, pos + forward, o.Up, fov, CameraProjection.Perspective);
        Raylib.BeginMode3D(rcam);
        if (invertCulling)
        {
            Rlgl.SetCullFace(0);
        }

        _programs.SetInt(static p => p.Mirrored, mirrored ? 1 : 0);
        Rlgl.SetMatrixProjection(Projection(fov, aspect, near, far, mirrored));
        if (backdrop)
        {
            // Wide enough for the view's corners at the ground, turned any way, with a margin for a tilt.
            float height = MathF.Max(pos.Y - _backdrop.Ground, 1f);
            float half = height * MathF.Tan(fov * MathF.PI / 360f) * MathF.Sqrt(1f + (aspect * aspect)) * 1.5f;
            _backdrop.DrawQuad(new Vector2(pos.X, pos.Z), half);
        }

        DrawLists(cam);

        // DrawMesh leaves the last material slot active; the batch binds its textures to slot 0.
        Rlgl.ActiveTextureSlot(0);
        _flares.Draw(scene, cam, rcam, h, far);
        Raylib.EndMode3D();

        Rlgl.SetCullFace(1);
        Rlgl.Viewport(x, y, w, h);
        cam.EndRender();
    }

    /// <summary>Drops the draws of <paramref name="leftOut"/> and everything under it, keeping the others' order.</summary>
    private static void LeaveOut(List<DrawItem> items, SceneObject leftOut)
    {
        int kept = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var o = items[i].Renderer.Object;
            while (o is not null && o != leftOut)
            {
                o = o.Parent;
            }

            if (o is null)
            {
                items[kept++] = items[i];
            }
        }

        items.RemoveRange(kept, items.Count - kept);
    }

    private static Matrix4x4 Projection(float fov, float aspect, float near, float far, bool mirrored)
    {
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

        return proj;
    }

    /// <summary>The opaque draws, the 3D texts, then the transparent draws without depth writes.</summary>
    private void DrawLists(PCamera cam)
    {
        var opaque = _list.Opaque;
        for (int i = 0; i < opaque.Count; i++)
        {
            DrawItem(opaque[i]);
        }

        if (_text.HasItems)
        {
            _lastMaterial = null;
            _text.Draw(cam, _programs.Full, _lamps, _shadowsOn ? _shadows.Texture : null);
        }

        var transparent = _list.Transparent;
        if (transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++)
            {
                DrawItem(transparent[i]);
            }

            Rlgl.EnableDepthMask();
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
            var p = _programs.Drawing[item.Variant];
            if (p != _lastProgram)
            {
                _lastProgram = p;
                _material.Shader = p.Shader;
            }

            if (p.Material != m)
            {
                p.Material = m;
                Raylib.SetShaderValue(p.Shader, p.Gloss, DrawList.Gloss(m), ShaderUniformDataType.Float);
                Raylib.SetShaderValue(p.Shader, p.Emission, Convert.Rgb(m.Emission), ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(p.Shader, p.Unlit, m.Unlit ? 1 : 0, ShaderUniformDataType.Int);
            }

            // A program with the light loop takes this draw's lights, none included: it may still hold
            // the last draw's.
            if (_lamps.Count > 0)
            {
                _lamps.Use(p, item.Lamps);
            }
        }

        Raylib.DrawMesh(item.Mesh.Mesh, _material, Convert.ToRaylib(item.World));
        DrawCalls++;
        _vertices += item.Mesh.Mesh.VertexCount;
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
        nearest = FlarePass.NearestDepth(scene, eye, forward, nearest);

        // Half the way there: a margin that costs next to nothing in precision.
        return MathF.Max(near, nearest * 0.5f);
    }

    public void Dispose()
    {
        _shadows.Dispose();
        _insets.Dispose();
        _backdrop.Dispose();
        _material.Maps[LitProgram.ShadowMapIndex].Texture = default;
        _text.Dispose();
        _programs.Dispose();
        _flares.Dispose();
    }
}
