using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Velotra.Platform;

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
/// glow (the season's textures).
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

    private RenderTexture2D _texture;
    private long _key;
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
    /// Whether the picture must be made (again) for this scene: a digest of every static renderer shown,
    /// its mesh, its material and what of the material the picture shows.
    /// </summary>
    public bool Stale(Scene scene, out long key)
    {
        key = Digest(scene);
        return _texture.Id == 0 || scene != _scene || key != _key;
    }

    private static long Digest(Scene scene)
    {
        long sum = 0;
        int count = 0;
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Static || !r.Enabled || r.Mesh is null || r.Material is not { } m)
            {
                continue;
            }

            count++;
            // Summed, so the renderers' order in the list does not matter.
            long h = HashCode.Combine(RuntimeHelpers.GetHashCode(r), RuntimeHelpers.GetHashCode(r.Mesh), RuntimeHelpers.GetHashCode(m), m.MainTexture is null ? 0 : RuntimeHelpers.GetHashCode(m.MainTexture), m.Color, m.Emission, m.Unlit);
            sum += h * 0x9E3779B1L;
        }

        return sum ^ ((long)count << 40);
    }

    /// <summary>
    /// Sets the picture's camera round the scene's still scenery and makes its texture to size; returns false
    /// when there is no scenery to draw.
    /// </summary>
    public bool Prepare(Scene scene, long key)
    {
        _scene = scene;
        _key = key;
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
    /// Draws the picture as a quad on the ground (the lowest static scenery) under the current 3D camera.
    /// The quad's corners take the texture where the picture's camera saw them, so it lies true.
    /// </summary>
    public void DrawQuad()
    {
        var vp = View * Projection;
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_texture.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Corner(vp, Min.X, Min.Y);
        Corner(vp, Min.X, Max.Y);
        Corner(vp, Max.X, Max.Y);
        Corner(vp, Max.X, Min.Y);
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
