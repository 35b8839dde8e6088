using System.Numerics;

namespace Velotra.Platform;

/// <summary>Draws a mesh with its materials (one material per mesh here) at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    private Mesh? _mesh;
    private Material? _material;
    private bool _static;

    public Mesh? Mesh
    {
        get => _mesh;
        set => Look(ref _mesh, value);
    }

    public Material? Material
    {
        get => _material;
        set => Look(ref _material, value);
    }

    /// <summary>The renderer's cast-shadows mode: on or off.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// Static scenery is merged at build and never moves; the renderer may skip its transform work, and the
    /// map draws it from a picture made once. Leave it false for anything that moves, blinks or comes and goes
    /// (cars, icons, the route line, lamps lit by a material swap): those are drawn live, over the picture.
    /// </summary>
    public bool Static
    {
        get => _static;
        set
        {
            if (value != _static)
            {
                _static = value;
                if (IsActiveAndEnabled)
                {
                    // Into the still scenery or out of it.
                    Scene.StaticChanged();
                }
            }
        }
    }

    /// <summary>
    /// Small detail (parapets, lamp posts, cones): at the low quality level it is left out for a camera that
    /// stands farther than this from its bounds, measured along the ground, where it would show as a few
    /// pixels, and its mesh's <see cref="Mesh.Coarse"/> drawn instead when it has one. Along the ground, so a
    /// map looking down from high above still shows it.
    /// </summary>
    public float DetailDistance { get; set; } = float.PositiveInfinity;

    protected internal override void OnEnable()
    {
        Scene.Renderers.Add(this);
        if (_static)
        {
            Scene.StaticChanged();
        }
    }

    protected internal override void OnDisable()
    {
        // PERF: what comes and goes while the scene runs (puffs, markers, a copied car) was enabled after the
        // scenery, so it stands near the end of the list; searched from there by reference, not by Equals
        // from the start through the city's thousands.
        var renderers = Scene.Renderers;
        for (int i = renderers.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(renderers[i], this))
            {
                renderers.RemoveAt(i);
                break;
            }
        }

        if (_static)
        {
            Scene.StaticChanged();
        }
    }

    private void Look<T>(ref T? field, T? value)
        where T : class
    {
        if (value != field)
        {
            field = value;
            StaticChanged();
        }
    }

    /// <summary>Tells the scene its still scenery changed, when this renderer is drawn as part of it.</summary>
    private void StaticChanged()
    {
        if (_static && IsActiveAndEnabled)
        {
            Scene.StaticChanged();
        }
    }
}

public enum LightKind
{
    Directional,
    Point,
}

/// <summary>
/// A light: colour, intensity, on and off. A point light shines around its object up to its range; a
/// directional light is a sun, shining along its object's forward, and the scene's first active one lights
/// and shadows the whole scene.
/// </summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Point;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public float Range { get; set; } = 6f;

    /// <summary>Drawn as a soft glare where the light is in view.</summary>
    public bool LensFlare { get; set; }

    /// <summary>
    /// When the renderer can shade with only a few point lights, a higher priority wins a place over nearer
    /// and wider lights (each step counts as 40 m closer); 0 for most lights.
    /// </summary>
    public int Priority { get; set; }

    // Room for every light of the scene from the start, so lamps switched on at dusk allocate nothing.
    protected internal override void Awake() => Scene.Lights.EnsureCapacity(++Scene.LightsKnown);

    protected internal override void OnEnable() => Scene.Lights.Add(this);

    protected internal override void OnDisable() => Scene.Lights.Remove(this);
}

/// <summary>A perspective camera at its object's transform, looking along its forward (+z).</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Higher depth draws later; the highest active camera is the main view.</summary>
    public int Depth { get; set; }

    /// <summary>Where on the window the camera draws, as fractions (x, y, width, height); full window by default.</summary>
    public Vector4 Viewport { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Mirrors the picture left to right (mirror cameras).</summary>
    public bool InvertCulling { get; set; }

    /// <summary>
    /// An object this camera does not draw, with everything under it: on the map, the car its marker stands
    /// in for (a car is many meshes, each a draw, which the marker hides whole). Null draws everything.
    /// </summary>
    public SceneObject? LeftOut { get; set; }

    /// <summary>Whether the viewport covers the whole window; a camera that does not is drawn as an inset.</summary>
    public bool FillsWindow => Viewport.X <= 0f && Viewport.Y <= 0f && Viewport.X + Viewport.Z >= 1f && Viewport.Y + Viewport.W >= 1f;

    public Matrix4x4 WorldToCamera
    {
        get
        {
            var pos = Object.Position;
            return Matrix4x4.CreateLookAt(pos, pos + Object.Forward, Object.Up);
        }
    }

    /// <summary>Width over height of the picture this camera draws; the renderer sets it before each render.</summary>
    public float Aspect { get; set; } = 16f / 9f;

    /// <summary>The world-to-camera matrix the renderer uses: the camera's own until something sets another.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get => _worldToCamera ?? WorldToCamera;
        set => _worldToCamera = value;
    }

    /// <summary>The projection the renderer uses: the camera's own (field of view, clips, aspect) until set.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _projection ?? Projection(Aspect);
        set => _projection = value;
    }

    private Matrix4x4? _worldToCamera;
    private Matrix4x4? _projection;

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    public void ResetProjectionMatrix() => _projection = null;

    public Matrix4x4 Projection(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, aspect, NearClip, FarClip);

    /// <summary>
    /// The renderer calls this before it culls for this camera: hooks on the camera's object may change its
    /// matrices, then set the engine's render state for the pass.
    /// </summary>
    public void BeginRender(float aspect)
    {
        Aspect = aspect;
        var hooks = Object.Components;
        for (int i = 0; i < hooks.Count; i++)
        {
            if (hooks[i] is ICameraRenderHooks h && hooks[i].IsActiveAndEnabled)
            {
                h.OnPreCull();
            }
        }

        for (int i = 0; i < hooks.Count; i++)
        {
            if (hooks[i] is ICameraRenderHooks h && hooks[i].IsActiveAndEnabled)
            {
                h.OnPreRender();
            }
        }
    }

    /// <summary>The renderer calls this right after it has drawn this camera's picture.</summary>
    public void EndRender()
    {
        var hooks = Object.Components;
        for (int i = 0; i < hooks.Count; i++)
        {
            if (hooks[i] is ICameraRenderHooks h && hooks[i].IsActiveAndEnabled)
            {
                h.OnPostRender();
            }
        }
    }

    /// <summary>A world point at distance depth along the ray through a screen point in window pixels.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, Vector2 windowSize, float depth)
    {
        var ray = ScreenRay(screen, windowSize);
        return Object.Position + (ray * depth);
    }

    public Vector3 ScreenRay(Vector2 screen, Vector2 windowSize)
    {
        float ndcX = ((screen.X / windowSize.X) * 2f) - 1f;
        float ndcY = 1f - ((screen.Y / windowSize.Y) * 2f);
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float aspect = windowSize.X / windowSize.Y;

        // The camera looks along +z with x to its left, so screen right is -x.
        var local = new Vector3(-ndcX * tan * aspect, ndcY * tan, 1f);
        return Vector3.Normalize(Object.TransformDirection(local));
    }

    /// <summary>Window pixels of a world point, and whether it lies in front of the camera.</summary>
    public bool WorldToScreen(Vector3 world, Vector2 windowSize, out Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), WorldToCamera * Projection(windowSize.X / windowSize.Y));
        screen = default;
        if (clip.W <= 0f)
        {
            return false;
        }

        float x = clip.X / clip.W;
        float y = clip.Y / clip.W;
        screen = new Vector2((x + 1f) * 0.5f * windowSize.X, (1f - y) * 0.5f * windowSize.Y);
        return true;
    }

    protected internal override void OnEnable() => Scene.Cameras.Add(this);

    protected internal override void OnDisable() => Scene.Cameras.Remove(this);
}

/// <summary>Components on a camera's object that the renderer calls around that camera's picture.</summary>
public interface ICameraRenderHooks
{
    /// <summary>Before the camera culls: the place to change its matrices.</summary>
    void OnPreCull();

    /// <summary>Just before the camera draws.</summary>
    void OnPreRender();

    /// <summary>Just after the camera has drawn.</summary>
    void OnPostRender();
}

/// <summary>State of the renderer that components may set while a camera draws.</summary>
public sealed class RenderState
{
    /// <summary>Culls front faces instead of back faces (a mirrored projection reverses every winding).</summary>
    public bool InvertCulling { get; set; }

    /// <summary>Pictures saved by the screenshot key leave out the interface (photo mode).</summary>
    public bool ScreenshotsWithoutUi { get; set; }
}
