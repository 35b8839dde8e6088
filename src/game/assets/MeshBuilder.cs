using System.Numerics;
using Velotra.Platform;

namespace Velotra.Game.Assets;

/// <summary>
/// Builds flat-shaded low-poly meshes from primitives. Every primitive is added through the current
/// transform (<see cref="PushTransform"/>, <see cref="At"/>), so props built around their own origin merge
/// into one big mesh. Faces wind counter-clockwise seen from outside; a mirroring transform is corrected
/// for. Automatic UVs are in metres along each face, divided by <see cref="UvScale"/>. Polygons, faces and
/// boxes live here; the other shapes are extensions in <see cref="MeshShapes"/> and <see cref="MeshSolids"/>,
/// and the meshes given out (whole, in chunks, by cell or split by size) are made in MeshOutput.cs.
/// </summary>
public sealed partial class MeshBuilder
{
    /// <summary>The most vertices one mesh can address with 16-bit indices.</summary>
    public const int MaxVertices = 65535;

    private const int MaxPolygon = 64;

    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<Color> _colors = [];
    private readonly List<int> _indices = [];
    private readonly Stack<Matrix4x4> _saved = [];
    private Matrix4x4 _transform = Matrix4x4.Identity;
    private bool _mirrored;
    private bool _hasColors;

    public int VertexCount => _positions.Count;

    public int TriangleCount => _indices.Count / 3;

    public Matrix4x4 CurrentTransform => _transform;

    /// <summary>Metres per texture repeat of the automatic face UVs.</summary>
    public float UvScale { get; set; } = 1f;

    public BoundingBox Bounds => BoundingBox.Of(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_positions));

    /// <summary>Applies <paramref name="local"/> inside the current transform until the matching pop.</summary>
    public void PushTransform(in Matrix4x4 local)
    {
        _saved.Push(_transform);
        SetTransform(local * _transform);
    }

    public void PopTransform()
    {
        if (_saved.Count == 0)
        {
            throw new InvalidOperationException("PopTransform without a matching PushTransform.");
        }

        SetTransform(_saved.Pop());
    }

    /// <summary><c>using (builder.At(m)) { ... }</c>: a pushed transform popped at the end of the block.</summary>
    public TransformScope At(in Matrix4x4 local)
    {
        PushTransform(local);
        return new TransformScope(this);
    }

    public TransformScope At(Vector3 position, Quaternion? rotation = null, float scale = 1f) =>
        At(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position));

    // ---- Core: polygons ----

    /// <summary>
    /// A planar convex polygon, corners counter-clockwise seen from its front. UVs are optional; without
    /// them the face gets metres along its first edge (u) and across it (v).
    /// </summary>
    public void AddPolygon(ReadOnlySpan<Vector3> corners, Color? color = null, ReadOnlySpan<Vector2> uvs = default)
    {
        if (corners.Length < 3 || corners.Length > MaxPolygon)
        {
            throw new ArgumentException($"A polygon needs 3 to {MaxPolygon} corners.", nameof(corners));
        }

        if (!uvs.IsEmpty && uvs.Length != corners.Length)
        {
            throw new ArgumentException("One UV per corner.", nameof(uvs));
        }

        Span<Vector3> p = stackalloc Vector3[corners.Length];
        Span<Vector2> t = stackalloc Vector2[corners.Length];
        int n = 0;
        for (int i = 0; i < corners.Length; i++)
        {
            // A mirroring transform turns the winding over: read the corners backwards.
            int src = _mirrored ? corners.Length - 1 - i : i;
            var w = Vector3.Transform(corners[src], _transform);
            if (n > 0 && Vector3.DistanceSquared(w, p[n - 1]) < 1e-12f)
            {
                continue;
            }

            p[n] = w;
            t[n] = uvs.IsEmpty ? default : uvs[src];
            n++;
        }

        if (n > 1 && Vector3.DistanceSquared(p[0], p[n - 1]) < 1e-12f)
        {
            n--;
        }

        if (n < 3)
        {
            return;
        }

        p = p[..n];
        t = t[..n];
        var normal = NewellNormal(p);
        if (normal == Vector3.Zero)
        {
            return;
        }

        if (uvs.IsEmpty)
        {
            FaceUvs(p, normal, t);
        }

        var c = color ?? Color.White;
        _hasColors |= c != Color.White;
        int start = _positions.Count;
        for (int i = 0; i < n; i++)
        {
            _positions.Add(p[i]);
            _normals.Add(normal);
            _uvs.Add(t[i]);
            _colors.Add(c);
        }

        for (int i = 1; i < n - 1; i++)
        {
            _indices.Add(start);
            _indices.Add(start + i);
            _indices.Add(start + i + 1);
        }
    }

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color? color = null) => AddPolygon([a, b, c], color);

    /// <summary>A quad, corners counter-clockwise seen from its front.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color? color = null, ReadOnlySpan<Vector2> uvs = default) =>
        AddPolygon([a, b, c, d], color, uvs);

    /// <summary>A rectangle centred on <paramref name="center"/>, spanning ±<paramref name="halfU"/> and ±<paramref name="halfV"/>; it faces halfU × halfV.</summary>
    public void AddFace(Vector3 center, Vector3 halfU, Vector3 halfV, Color? color = null, ReadOnlySpan<Vector2> uvs = default) =>
        AddPolygon([center - halfU - halfV, center + halfU - halfV, center + halfU + halfV, center - halfU + halfV], color, uvs);

    /// <summary>An axis-aligned box (before <paramref name="rotation"/> about its centre).</summary>
    /// <remarks>A member rather than an extension: callers reach it without importing this namespace.</remarks>
    public void AddBox(Vector3 center, Vector3 size, Quaternion? rotation = null, Color? color = null, BoxFaces faces = BoxFaces.All)
    {
        using var scope = At(center, rotation);
        var h = size * 0.5f;
        var x = new Vector3(h.X, 0, 0);
        var y = new Vector3(0, h.Y, 0);
        var z = new Vector3(0, 0, h.Z);
        if ((faces & BoxFaces.Left) != 0)
        {
            AddFace(x, -z, y, color);
        }

        if ((faces & BoxFaces.Right) != 0)
        {
            AddFace(-x, z, y, color);
        }

        if ((faces & BoxFaces.Front) != 0)
        {
            AddFace(z, x, y, color);
        }

        if ((faces & BoxFaces.Back) != 0)
        {
            AddFace(-z, -x, y, color);
        }

        if ((faces & BoxFaces.Top) != 0)
        {
            AddFace(y, x, -z, color);
        }

        if ((faces & BoxFaces.Bottom) != 0)
        {
            AddFace(-y, x, z, color);
        }
    }

    // ---- Merging ----

    /// <summary>Appends a mesh at <paramref name="transform"/> (inside the current transform), its colours multiplied by <paramref name="tint"/>.</summary>
    public void AddMesh(Mesh mesh, in Matrix4x4 transform, Color? tint = null)
    {
        var m = transform * _transform;
        bool mirrored = m.GetDeterminant() < 0;
        var normalMatrix = NormalMatrix(m);
        var k = tint ?? Color.White;
        int start = _positions.Count;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var c = mesh.Colors is null ? k : Multiply(mesh.Colors[i], k);
            AddVertex(Vector3.Transform(mesh.Vertices[i], m), SafeNormalize(Vector3.TransformNormal(mesh.Normals[i], normalMatrix)), mesh.Uvs[i], c);
        }

        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            // AddTriangleIndices flips for the builder's own mirroring; flip for the whole matrix here.
            if (mirrored != _mirrored)
            {
                AddTriangleIndices(start + idx[i], start + idx[i + 2], start + idx[i + 1]);
            }
            else
            {
                AddTriangleIndices(start + idx[i], start + idx[i + 1], start + idx[i + 2]);
            }
        }
    }

    /// <summary>Transforms everything added so far (for merging a finished piece).</summary>
    public void Transform(in Matrix4x4 m)
    {
        var normalMatrix = NormalMatrix(m);
        for (int i = 0; i < _positions.Count; i++)
        {
            _positions[i] = Vector3.Transform(_positions[i], m);
            _normals[i] = SafeNormalize(Vector3.TransformNormal(_normals[i], normalMatrix));
        }

        if (m.GetDeterminant() < 0)
        {
            for (int i = 0; i + 2 < _indices.Count; i += 3)
            {
                (_indices[i + 1], _indices[i + 2]) = (_indices[i + 2], _indices[i + 1]);
            }
        }
    }

    /// <summary>Sets every vertex colour added from <paramref name="firstVertex"/> on.</summary>
    public void Recolor(int firstVertex, Color color)
    {
        for (int i = firstVertex; i < _colors.Count; i++)
        {
            _colors[i] = color;
        }

        _hasColors |= color != Color.White;
    }

    // ---- UV projections ----

    /// <summary>World-planar UVs by each face's dominant axis, <paramref name="metresPerRepeat"/> per texture repeat.</summary>
    public void ProjectPlanarUvs(float metresPerRepeat = 1f, int firstVertex = 0)
    {
        float s = 1f / metresPerRepeat;
        for (int i = firstVertex; i < _positions.Count; i++)
        {
            var p = _positions[i];
            var n = _normals[i];
            float ax = MathF.Abs(n.X), ay = MathF.Abs(n.Y), az = MathF.Abs(n.Z);
            _uvs[i] = ay >= ax && ay >= az ? new Vector2(p.X, p.Z) * s
                : ax >= az ? new Vector2(n.X > 0 ? -p.Z : p.Z, p.Y) * s
                : new Vector2(n.Z > 0 ? p.X : -p.X, p.Y) * s;
        }
    }

    /// <summary>
    /// The car body atlas (see <see cref="CarUvAtlas"/>): each vertex's UV from its position in the
    /// body's bounds and its (flat) face normal.
    /// </summary>
    public void ProjectCarUvs(BoundingBox bounds)
    {
        for (int i = 0; i < _positions.Count; i++)
        {
            _uvs[i] = CarUvAtlas.Map(_positions[i], _normals[i], bounds);
        }
    }

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _indices.Clear();
        _hasColors = false;
    }

    // ---- Internals ----

    internal static Vector3 NewellNormal(ReadOnlySpan<Vector3> p)
    {
        var n = Vector3.Zero;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            n.X += (a.Y - b.Y) * (a.Z + b.Z);
            n.Y += (a.Z - b.Z) * (a.X + b.X);
            n.Z += (a.X - b.X) * (a.Y + b.Y);
        }

        float len = n.Length();
        return len < 1e-9f ? Vector3.Zero : n / len;
    }

    internal static (Vector3 U, Vector3 V) Basis(Vector3 axis)
    {
        var reference = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
        var u = Vector3.Normalize(reference - (axis * Vector3.Dot(axis, reference)));
        return (u, Vector3.Cross(axis, u));
    }

    internal static float Cross2(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    internal static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len < 1e-12f ? Vector3.UnitY : v / len;
    }

    internal static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        if (!Matrix4x4.Invert(m, out var inv))
        {
            return m;
        }

        return Matrix4x4.Transpose(inv);
    }

    private void SetTransform(in Matrix4x4 m)
    {
        _transform = m;
        _mirrored = m.GetDeterminant() < 0;
    }

    private void FaceUvs(ReadOnlySpan<Vector3> p, Vector3 normal, Span<Vector2> uv)
    {
        var edge = p[1] - p[0];
        var uAxis = edge.LengthSquared() > 1e-12f ? Vector3.Normalize(edge) : Basis(normal).U;
        var vAxis = Vector3.Cross(normal, uAxis);
        float s = 1f / UvScale;
        for (int i = 0; i < p.Length; i++)
        {
            var d = p[i] - p[0];
            uv[i] = new Vector2(Vector3.Dot(d, uAxis) * s, Vector3.Dot(d, vAxis) * s);
        }
    }

    internal void AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(color);
        _hasColors |= color != Color.White;
    }

    internal void AddTriangleIndices(int a, int b, int c)
    {
        if (_mirrored)
        {
            (b, c) = (c, b);
        }

        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    public readonly struct TransformScope(MeshBuilder builder) : IDisposable
    {
        public void Dispose() => builder.PopTransform();
    }
}

/// <summary>Which faces of a box or hull to build (leave out faces nobody sees).</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    Left = 1,
    Right = 2,
    Front = 4,
    Back = 8,
    Top = 16,
    Bottom = 32,
    Sides = Left | Right | Front | Back,
    All = Sides | Top | Bottom,
}

/// <summary>A loft cross-section: an outline in (x, y), counter-clockwise seen from +z, at <see cref="Z"/>.</summary>
public readonly record struct LoftSection(float Z, Vector2[] Outline)
{
    public Vector3 Corner(int i) => new(Outline[i].X, Outline[i].Y, Z);
}
