using System.Numerics;
using Raylib_cs;
using Velotra.Platform;
using PMaterial = Velotra.Platform.Material;
using PTexture = Velotra.Platform.Texture;

namespace Velotra.Desktop;

/// <summary>
/// The map inset's still scenery as one picture from straight above, made once and drawn each frame as a
/// textured quad on the ground under the map camera; what moves or changes is drawn live over it.
/// </summary>
/// <remarks>
/// A renderer goes into the picture when it is <see cref="MeshRenderer.Static"/>: scenery merged and placed
/// at scene build that never moves. Everything else is drawn live every frame: anything with a body, the
/// route line, the pins and icons, the night's lights, lamps whose material is swapped. A new object that
/// moves, blinks or comes and goes on the map opts in to being live simply by leaving <c>Static</c> false
/// (its default). The picture is made again when the still scenery changes: a static renderer shown,
/// hidden or given another mesh or material, or one of their materials given another texture, colour or
/// glow (the season's textures), each of which the scene or the material counts (see <see cref="Stale"/>).
/// PERF: drawn live, the map cost low about 1.5 ms a frame (a second view of the city); the quad costs
/// next to nothing, and the picture itself one slow frame when the scene or its season changes.
/// </remarks>
internal sealed class MapBackdrop : IDisposable
{
    /// <summary>Pixels per metre at most: the inset shows about 1.7 at 1280x720, 2.5 at 1920x1080.</summary>
    private const float PixelsPerMetre = 2.5f;

    /// <summary>The largest side of the picture, in pixels.</summary>
    private const int MaxSide = 4096;

    /// <summary>Scenery wider than this (the horizon's land) does not widen the picture.</summary>
    private const float LargestPiece = 600f;

    /// <summary>Metres round the scenery's pieces the picture takes in, so the map at the city's edge still has ground.</summary>
    private const float Margin = 150f;

    private readonly List<Look> _looks = [];
    private RenderTexture2D _texture;
    private int _staticVersion;
    private Scene? _scene;

    /// <summary>Times the picture was made: a test's and a benchmark's window on it.</summary>
    public int Made { get; private set; }

    /// <summary>The corners of the picture on the ground and the camera it was drawn with.</summary>
    public Vector3 Eye { get; private set; }

    public Matrix4x4 View { get; private set; }

    public Matrix4x4 Projection { get; private set; }

    /// <summary>The same projection as the GL takes it (depth -1..1).</summary>
    public Matrix4x4 GlProjection { get; private set; }

    public float Ground { get; private set; }

    public float Far { get; private set; }

    public Vector2 Min { get; private set; }

    public Vector2 Max { get; private set; }

    public RenderTexture2D Texture => _texture;

    /// <summary>
    /// Whether the picture must be made (again): for another scene, once its still scenery changed (<see
    /// cref="Scene.StaticVersion"/>: the level's pieces shown, the night's lit windows), or once a material it
    /// was drawn with changed (<see cref="PMaterial.Version"/>: the season's textures). PERF: a digest of every
    /// static renderer each frame cost about 0.1 ms on low; these are a few numbers compared.
    /// </summary>
    public bool Stale(Scene scene)
    {
        if (_texture.Id == 0 || scene != _scene || scene.StaticVersion != _staticVersion)
        {
            return true;
        }

        for (int i = 0; i < _looks.Count; i++)
        {
            if (_looks[i].Changed)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Sets the picture's camera round the scene's still scenery and makes its texture to size; returns false
    /// when there is no scenery to draw.
    /// </summary>
    public bool Prepare(Scene scene)
    {
        _scene = scene;
        _staticVersion = scene.StaticVersion;
        _looks.Clear();
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Static || !r.Enabled || r.Mesh is null)
            {
                continue;
            }

            if (r.Material is { } m && !Knows(m))
            {
                _looks.Add(new Look(m));
            }

            var b = r.Mesh.Bounds.Transformed(r.Object.LocalToWorld);
            var size = b.Max - b.Min;
            if (size.X > LargestPiece || size.Z > LargestPiece)
            {
                continue;
            }

            lo = Vector3.Min(lo, b.Min);
            hi = Vector3.Max(hi, b.Max);
        }

        if (lo.X > hi.X)
        {
            return false;
        }

        Min = new Vector2(lo.X - Margin, lo.Z - Margin);
        Max = new Vector2(hi.X + Margin, hi.Z + Margin);
        var span = Max - Min;
        float scale = MathF.Min(PixelsPerMetre, MaxSide / MathF.Max(span.X, span.Y));
        int w = Math.Max(1, (int)(span.X * scale)), h = Math.Max(1, (int)(span.Y * scale));
        if (_texture.Id == 0 || _texture.Texture.Width != w || _texture.Texture.Height != h)
        {
            if (_texture.Id != 0)
            {
                Raylib.UnloadRenderTexture(_texture);
            }

            _texture = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_texture.Texture, TextureFilter.Bilinear);
        }

        Ground = lo.Y;
        Eye = new Vector3((Min.X + Max.X) / 2f, hi.Y + 10f, (Min.Y + Max.Y) / 2f);
        Far = Eye.Y - lo.Y + 10f;
        // Looking down with +z up the picture, the picture's x runs along -x of the world.
        View = Matrix4x4.CreateLookAt(Eye, Eye - Vector3.UnitY, Vector3.UnitZ);
        Projection = Matrix4x4.CreateOrthographicOffCenter(-span.X / 2f, span.X / 2f, -span.Y / 2f, span.Y / 2f, 1f, Far);
        GlProjection = Raymath.MatrixOrtho(-span.X / 2f, span.X / 2f, -span.Y / 2f, span.Y / 2f, 1f, Far);
        Made++;
        return true;
    }

    /// <summary>
    /// Draws the picture as a quad on the ground (the lowest static scenery) under the current 3D camera,
    /// only the square of it round <paramref name="centre"/> that the camera can see. The quad's corners
    /// take the texture where the picture's camera saw them, so it lies true.
    /// PERF: the software renderer took over a millisecond for the whole city's quad, clipped to a few
    /// hundred pixels; the square it sees costs next to nothing.
    /// </summary>
    public void DrawQuad(Vector2 centre, float half)
    {
        float x0 = MathF.Max(Min.X, centre.X - half), x1 = MathF.Min(Max.X, centre.X + half);
        float z0 = MathF.Max(Min.Y, centre.Y - half), z1 = MathF.Min(Max.Y, centre.Y + half);
        if (x0 >= x1 || z0 >= z1)
        {
            return;
        }

        var vp = View * Projection;
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_texture.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Corner(vp, x0, z0);
        Corner(vp, x0, z1);
        Corner(vp, x1, z1);
        Corner(vp, x1, z0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void Corner(in Matrix4x4 vp, float x, float z)
    {
        var world = new Vector3(x, Ground, z);
        var clip = Vector4.Transform(new Vector4(world, 1f), vp);
        // Render textures are stored bottom row first, as the GL's clip space runs: no flip here.
        Rlgl.TexCoord2f((clip.X / clip.W * 0.5f) + 0.5f, (clip.Y / clip.W * 0.5f) + 0.5f);
        Rlgl.Vertex3f(world.X, world.Y, world.Z);
    }

    private bool Knows(PMaterial m)
    {
        for (int i = 0; i < _looks.Count; i++)
        {
            if (_looks[i].Material == m)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A material of the still scenery as the picture drew it: its version and its texture's pixels.</summary>
    private readonly struct Look(PMaterial material)
    {
        public readonly PMaterial Material = material;
        private readonly int _version = material.Version;
        private readonly PTexture? _texture = material.MainTexture;
        private readonly int _pixels = material.MainTexture?.Version ?? 0;

        public bool Changed => Material.Version != _version || (_texture is not null && _texture.Version != _pixels);
    }

    public void Dispose()
    {
        if (_texture.Id != 0)
        {
            Raylib.UnloadRenderTexture(_texture);
            _texture = default;
        }

        _scene = null;
    }
}
