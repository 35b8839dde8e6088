/*
 * Merges simple shapes into shared vertex and index lists so that many pieces of scenery become a
 * few meshes. Each shape method asks Current for the part its material is filling, appends
 * corners, normals and texture coordinates there, and lets Triangles or Wind add indices turned
 * towards the normal. Build then converts the parts to meshes and empties the batch; Emit does the
 * same and hangs a static renderer for each mesh under a parent. Shapes must therefore be added
 * before either call, and the batch can be filled again afterwards.
 */
using System.Numerics;
using Velotra.Platform;

namespace Velotra.Game.Scenes.City;

/// <summary>
/// Collects static scenery (boxes, quads, cones, wedges) by material and turns it into a few large meshes,
/// since the window draws one call per mesh. Each material's geometry is split below the 16-bit index limit.
/// </summary>
public sealed class SceneryBatch
{
    /// <summary>
    /// Indices are cast to ushort, which ends at 65535, so a part has to stay below that or the
    /// casts would wrap to wrong vertices. A part filled exactly to 60000 has 59999 as its highest
    /// index.
    /// </summary>
    private const int MaxVertices = 60000;

    private readonly Dictionary<Material, List<Part>> _parts = [];
    /// <summary>
    /// Keeps the materials in order of first use, because a Dictionary promises no enumeration
    /// order. It must hold the same materials as the keys of _parts; Current adds to both and Build
    /// clears both.
    /// </summary>
    private readonly List<Material> _order = [];

    /// <summary>A box with its centre, size and turn about the vertical axis; textures repeat every uvScale metres.</summary>
    public void Box(Material material, Vector3 center, Vector3 size, float yawDegrees = 0f, float uvScale = 4f, bool bottom = false)
    {
        // Reserves six faces of four vertices even when the bottom is left out, so the whole box
        // lands in one part.
        var part = Current(material, 24);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var h = size * 0.5f;

        // Each face: its normal, its two in-plane half axes, their lengths for the UVs, its distance from the centre.
        Face(part, center, rot, Vector3.UnitY, Vector3.UnitX * h.X, Vector3.UnitZ * h.Z, size.X, size.Z, uvScale, h.Y);
        Face(part, center, rot, Vector3.UnitX, -Vector3.UnitZ * h.Z, Vector3.UnitY * h.Y, size.Z, size.Y, uvScale, h.X);
        Face(part, center, rot, -Vector3.UnitX, Vector3.UnitZ * h.Z, Vector3.UnitY * h.Y, size.Z, size.Y, uvScale, h.X);
        Face(part, center, rot, Vector3.UnitZ, Vector3.UnitX * h.X, Vector3.UnitY * h.Y, size.X, size.Y, uvScale, h.Z);
        Face(part, center, rot, -Vector3.UnitZ, -Vector3.UnitX * h.X, Vector3.UnitY * h.Y, size.X, size.Y, uvScale, h.Z);
        if (bottom)
        {
            Face(part, center, rot, -Vector3.UnitY, -Vector3.UnitX * h.X, Vector3.UnitZ * h.Z, size.X, size.Z, uvScale, h.Y);
        }
    }

    /// <summary>A flat upward quad whose texture covers it once (0..1), turned by quarter turns for road pieces.</summary>
    public void Quad(Material material, Vector3 center, float width, float depth, int quarterTurns = 0)
    {
        var part = Current(material, 4);
        int b = part.Vertices.Count;
        float hx = width * 0.5f;
        float hz = depth * 0.5f;
        Vector2[] uv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
        Vector3[] corners =
        [
            center + new Vector3(hx, 0, -hz),
            center + new Vector3(-hx, 0, -hz),
            center + new Vector3(-hx, 0, hz),
            center + new Vector3(hx, 0, hz),
        ];
        for (int i = 0; i < 4; i++)
        {
            part.Vertices.Add(corners[i]);
            part.Normals.Add(Vector3.UnitY);
            // Turning shifts which texture corner each vertex gets and leaves the geometry alone.
            // With one turn, corner 0 takes (1,1) instead of (0,1). The mask wraps any integer
            // into 0..3, so -1 acts as 3.
            part.Uvs.Add(uv[(i + quarterTurns) & 3]);
        }

        Triangles(part, b);
    }

    /// <summary>A flat upward quad whose texture repeats every uvScale metres (grass, dirt, pavement).</summary>
    public void Ground(Material material, Vector3 center, float width, float depth, float uvScale)
    {
        var part = Current(material, 4);
        int b = part.Vertices.Count;
        float hx = width * 0.5f;
        float hz = depth * 0.5f;
        part.Vertices.Add(center + new Vector3(hx, 0, -hz));
        part.Vertices.Add(center + new Vector3(-hx, 0, -hz));
        part.Vertices.Add(center + new Vector3(-hx, 0, hz));
        part.Vertices.Add(center + new Vector3(hx, 0, hz));
        // The repeat count is size over scale: 8 m at a uvScale of 4 gives 2 repeats. The texture
        // starts afresh at each quad's own corner, not at a world position, so neighbouring quads
        // join seamlessly only when their sizes are whole multiples of uvScale.
        float u = width / uvScale;
        float v = depth / uvScale;
        part.Uvs.Add(new Vector2(0, v));
        part.Uvs.Add(new Vector2(u, v));
        part.Uvs.Add(new Vector2(u, 0));
        part.Uvs.Add(Vector2.Zero);
        for (int i = 0; i < 4; i++)
        {
            part.Normals.Add(Vector3.UnitY);
        }

        Triangles(part, b);
    }

    /// <summary>An upright cone or, with a top radius, a truncated one (traffic cones, tree crowns, posts).</summary>
    public void Cone(Material material, Vector3 baseCenter, float radius, float height, int segments = 8, float topRadius = 0f)
    {
        // Only the side wall is built, one quad per segment; base and top stay open.
        var part = Current(material, segments * 4);
        // Upward lean of the side normals, which keeps them perpendicular to the wall. With radius
        // 1, top radius 0 and height 2 the slope is 0.5, and (1, 0.5) is at right angles to the
        // wall's direction (-1, 2). Height must not be zero, since it is the divisor.
        float slope = (radius - topRadius) / height;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments;
            float a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            // Segments do not share vertices, so the last one can end at u = 1 where the first
            // begins at u = 0. Neighbours still get equal normals along their common edge, which
            // makes the wall shade as round.
            int b = part.Vertices.Count;
            part.Vertices.Add(baseCenter + (d0 * radius));
            part.Vertices.Add(baseCenter + (d1 * radius));
            part.Vertices.Add(baseCenter + (d1 * topRadius) + new Vector3(0, height, 0));
            part.Vertices.Add(baseCenter + (d0 * topRadius) + new Vector3(0, height, 0));
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            part.Normals.Add(n0);
            part.Normals.Add(n1);
            part.Normals.Add(n1);
            part.Normals.Add(n0);
            part.Uvs.Add(new Vector2(i / (float)segments, 0));
            part.Uvs.Add(new Vector2((i + 1) / (float)segments, 0));
            part.Uvs.Add(new Vector2((i + 1) / (float)segments, 1));
            part.Uvs.Add(new Vector2(i / (float)segments, 1));
            Triangles(part, b);
        }
    }

    /// <summary>
    /// A ramp: a wedge rising from 0 at its back to height at its front, along the direction the yaw gives.
    /// </summary>
    public void Wedge(Material material, Vector3 backCenter, float width, float length, float height, float yawDegrees)
    {
        // The four faces use 14 vertices, within the 16 reserved. There is no underside.
        var part = Current(material, 16);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        float hw = width * 0.5f;
        // Local space has the back edge at z = 0 and the front at z = length, so a yaw of 0 rises
        // towards +Z and a yaw of 90 towards +X.
        Vector3 P(float x, float y, float z) => backCenter + Vector3.Transform(new Vector3(x, y, z), rot);
        // Perpendicular to the rising direction (0, height, length). For length 4 and height 3 it
        // is (0, 0.8, -0.6) before the turn.
        var up = Vector3.Normalize(Vector3.Transform(new Vector3(0, length, -height), rot));

        // The slope, the front face and the two sides.
        Quad4(part, P(hw, 0, 0), P(-hw, 0, 0), P(-hw, height, length), P(hw, height, length), up, length / 4f);
        Quad4(part, P(-hw, 0, length), P(hw, 0, length), P(hw, height, length), P(-hw, height, length), Vector3.Transform(Vector3.UnitZ, rot), 1f);
        Tri(part, P(hw, 0, 0), P(hw, height, length), P(hw, 0, length), Vector3.Transform(Vector3.UnitX, rot));
        Tri(part, P(-hw, 0, 0), P(-hw, 0, length), P(-hw, height, length), Vector3.Transform(-Vector3.UnitX, rot));
    }

    /// <summary>Adds one renderer per merged mesh under the parent and forgets the geometry.</summary>
    public void Emit(Scene scene, SceneObject parent, string name, bool castShadows = true)
    {
        // Build empties the batch, so a second Emit without new shapes creates nothing.
        foreach (var mesh in Build(name))
        {
            var o = scene.Create(mesh.Mesh.Name, parent);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh.Mesh;
            r.Material = mesh.Material;
            r.Static = true;
            r.CastShadows = castShadows;
        }
    }

    /// <summary>The merged meshes, one or more per material, in the order the materials were first used.</summary>
    public List<(Mesh Mesh, Material Material)> Build(string name)
    {
        var result = new List<(Mesh, Material)>();
        foreach (var material in _order)
        {
            var parts = _parts[material];
            for (int i = 0; i < parts.Count; i++)
            {
                var p = parts[i];
                // A part can be empty when a cone was asked for with zero segments: Current
                // registers the material, but no geometry follows.
                if (p.Indices.Count == 0)
                {
                    continue;
                }

                var mesh = new Mesh($"{name}_{material.Name}_{i}", [.. p.Vertices], [.. p.Normals], [.. p.Uvs], null, [.. p.Indices]);
                result.Add((mesh, material));
            }
        }

        _parts.Clear();
        _order.Clear();
        return result;
    }

    /// <summary>
    /// Returns the part to append to, opening a new one if the coming vertices would not fit.
    /// Callers pass the vertex count of the whole shape up front, because a shape's indices can
    /// only refer to vertices of its own part.
    /// </summary>
    private Part Current(Material material, int adding)
    {
        if (!_parts.TryGetValue(material, out var list))
        {
            list = [new Part()];
            _parts[material] = list;
            _order.Add(material);
        }

        var part = list[^1];
        // Only the last part is ever filled. With 59980 vertices present, a box's 24 would make
        // 60004, so a new part starts and the remaining room stays unused.
        if (part.Vertices.Count + adding > MaxVertices)
        {
            part = new Part();
            list.Add(part);
        }

        return part;
    }

    /// <summary>
    /// Appends one box face. The normal and the half axes u and v are given unrotated and turned
    /// here, while center is already in final space.
    /// </summary>
    private static void Face(Part part, Vector3 center, Quaternion rot, Vector3 normal, Vector3 u, Vector3 v, float uLen, float vLen, float uvScale, float distance)
    {
        var n = Vector3.Transform(normal, rot);
        var c = center + (n * distance);
        var du = Vector3.Transform(u, rot);
        var dv = Vector3.Transform(v, rot);
        int b = part.Vertices.Count;
        part.Vertices.Add(c - du - dv);
        part.Vertices.Add(c + du - dv);
        part.Vertices.Add(c + du + dv);
        part.Vertices.Add(c - du + dv);
        // A face 8 m by 2 m at a uvScale of 4 spans 2 by 0.5 repeats. The v coordinate is 0 at the
        // +v edge and grows towards the -v edge, the reverse of Cone and Quad4.
        float su = uLen / uvScale;
        float sv = vLen / uvScale;
        part.Uvs.Add(new Vector2(0, sv));
        part.Uvs.Add(new Vector2(su, sv));
        part.Uvs.Add(new Vector2(su, 0));
        part.Uvs.Add(Vector2.Zero);
        for (int i = 0; i < 4; i++)
        {
            part.Normals.Add(n);
        }

        Triangles(part, b);
    }

    /// <summary>
    /// Appends a flat quad whose corners a, b, c, d run around its edge. Texture v goes from 0
    /// along a-b to vRepeat along c-d.
    /// </summary>
    private static void Quad4(Part part, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, float vRepeat)
    {
        int i0 = part.Vertices.Count;
        part.Vertices.Add(a);
        part.Vertices.Add(b);
        part.Vertices.Add(c);
        part.Vertices.Add(d);
        part.Uvs.Add(new Vector2(0, 0));
        part.Uvs.Add(new Vector2(1, 0));
        part.Uvs.Add(new Vector2(1, vRepeat));
        part.Uvs.Add(new Vector2(0, vRepeat));
        for (int i = 0; i < 4; i++)
        {
            part.Normals.Add(n);
        }

        Wind(part, i0, a, b, c, n);
        // The positions a, c, d must match the indices that a nonzero last argument selects: i0,
        // i0 + 2 and i0 + 3.
        Wind(part, i0, a, c, d, n, 2);
    }

    private static void Tri(Part part, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        int i0 = part.Vertices.Count;
        part.Vertices.Add(a);
        part.Vertices.Add(b);
        part.Vertices.Add(c);
        part.Uvs.Add(Vector2.Zero);
        part.Uvs.Add(Vector2.UnitX);
        part.Uvs.Add(Vector2.One);
        for (int i = 0; i < 3; i++)
        {
            part.Normals.Add(n);
        }

        Wind(part, i0, a, b, c, n);
    }

    // Adds the triangle (i0, i0+1+k, i0+2+k) with k chosen by the quad's second half, wound to face n.
    private static void Wind(Part part, int i0, Vector3 a, Vector3 b, Vector3 c, Vector3 n, int second = 0)
    {
        int ia = i0;
        int ib = second == 0 ? i0 + 1 : i0 + 2;
        int ic = second == 0 ? i0 + 2 : i0 + 3;
        // The cross product gives the side the triangle faces in the order a, b, c. If that
        // opposes n, swapping the last two indices turns it round, so callers need not care about
        // corner order.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) >= 0f)
        {
            part.Indices.Add((ushort)ia);
            part.Indices.Add((ushort)ib);
            part.Indices.Add((ushort)ic);
        }
        else
        {
            part.Indices.Add((ushort)ia);
            part.Indices.Add((ushort)ic);
            part.Indices.Add((ushort)ib);
        }
    }

    /// <summary>
    /// Adds the two triangles of the quad starting at vertex b. Its four vertices and at least its
    /// first normal must already be in the part, as both are read back here.
    /// </summary>
    private static void Triangles(Part part, int b)
    {
        // Quads are laid out so that (0,1,2)(0,2,3) face the normal when seen from above or outside.
        var v0 = part.Vertices[b];
        var v1 = part.Vertices[b + 1];
        var v2 = part.Vertices[b + 2];
        var n = part.Normals[b];
        // The first triangle decides for both halves, so the corners must run around the edge. The
        // top of a box has axes X and Z, whose cross product points down, so it is written as
        // 0,2,1 and 0,3,2. A cone's tip collapses only the second triangle, leaving this test
        // valid.
        bool ccw = Vector3.Dot(Vector3.Cross(v1 - v0, v2 - v0), n) >= 0f;
        part.Indices.Add((ushort)b);
        part.Indices.Add((ushort)(ccw ? b + 1 : b + 2));
        part.Indices.Add((ushort)(ccw ? b + 2 : b + 1));
        part.Indices.Add((ushort)b);
        part.Indices.Add((ushort)(ccw ? b + 2 : b + 3));
        part.Indices.Add((ushort)(ccw ? b + 3 : b + 2));
    }

    /// <summary>
    /// Geometry of one future mesh. Vertices, Normals and Uvs run in parallel, so each vertex needs
    /// one entry in all three, and Indices count from the start of this part.
    /// </summary>
    private sealed class Part
    {
        public List<Vector3> Vertices { get; } = [];

        public List<Vector3> Normals { get; } = [];

        public List<Vector2> Uvs { get; } = [];

        public List<ushort> Indices { get; } = [];
    }
}
