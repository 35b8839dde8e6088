using System.Numerics;
using Velotra.Platform;

namespace Velotra.Game.Assets;

/// <summary>Solids of revolution on <see cref="MeshBuilder"/>: lathes, cylinders, cones, spheres and tyres.</summary>
public static class MeshSolids
{
    /// <summary>
    /// Revolves a profile of (radius, position along the axis) points about <paramref name="axis"/> through
    /// <paramref name="center"/>. The outside of the surface is on the left of the profile walked from
    /// start to end (walk along +axis on the outer surface). <paramref name="smooth"/> shades smoothly
    /// around the axis, keeping creases between profile segments. A partial sweep of a closed profile
    /// (first point equal to the last) gets end caps. Angle 0 lies towards world up, or towards +z for an
    /// upright axis.
    /// </summary>
    public static void AddLathe(this MeshBuilder builder, Vector3 center, Vector3 axis, ReadOnlySpan<Vector2> profile, int segments, Color? color = null, bool smooth = false, float startAngle = 0f, float sweep = MathF.Tau)
    {
        if (profile.Length < 2 || segments < 3)
        {
            throw new ArgumentException("A lathe needs two profile points and three segments or more.");
        }

        var a = Vector3.Normalize(axis);
        var (u, v) = MeshBuilder.Basis(a);
        bool full = MathF.Abs(sweep - MathF.Tau) < 1e-4f;
        int rings = segments + 1;
        var c = color ?? Color.White;
        Span<Vector3> dirs = rings <= 257 ? stackalloc Vector3[rings] : new Vector3[rings];
        for (int k = 0; k < rings; k++)
        {
            float ang = startAngle + (sweep * k / segments);
            dirs[k] = (u * MathF.Cos(ang)) + (v * MathF.Sin(ang));
        }

        if (full)
        {
            dirs[segments] = dirs[0];
        }

        for (int j = 0; j + 1 < profile.Length; j++)
        {
            var p0 = profile[j];
            var p1 = profile[j + 1];
            if (Vector2.DistanceSquared(p0, p1) < 1e-12f)
            {
                continue;
            }

            if (smooth)
            {
                AddSmoothLatheBand(builder, center, a, dirs, p0, p1, segments, c);
            }
            else
            {
                AddFlatLatheBand(builder, center, a, dirs, p0, p1, segments, c);
            }
        }

        if (!full && profile.Length > 3 && Vector2.DistanceSquared(profile[0], profile[^1]) < 1e-12f)
        {
            AddLatheCaps(builder, center, a, dirs, profile, segments, c);
        }
    }

    /// <summary>One profile segment revolved as flat-shaded quads.</summary>
    private static void AddFlatLatheBand(MeshBuilder builder, Vector3 center, Vector3 a, ReadOnlySpan<Vector3> dirs, Vector2 p0, Vector2 p1, int segments, Color c)
    {
        for (int k = 0; k < segments; k++)
        {
            builder.AddQuad(
                center + (a * p0.Y) + (dirs[k] * p0.X),
                center + (a * p0.Y) + (dirs[k + 1] * p0.X),
                center + (a * p1.Y) + (dirs[k + 1] * p1.X),
                center + (a * p1.Y) + (dirs[k] * p1.X),
                c);
        }
    }

    /// <summary>
    /// Smooth around the axis: one ring pair per profile segment, normals from the segment's slope; no
    /// triangles where the profile touches the axis.
    /// </summary>
    private static void AddSmoothLatheBand(MeshBuilder builder, Vector3 center, Vector3 a, ReadOnlySpan<Vector3> dirs, Vector2 p0, Vector2 p1, int segments, Color c)
    {
        int rings = segments + 1;
        var d = Vector2.Normalize(p1 - p0);
        float radial = d.Y;
        float along = -d.X;
        int start = builder.VertexCount;
        var normalMatrix = MeshBuilder.NormalMatrix(builder.CurrentTransform);
        for (int k = 0; k < rings; k++)
        {
            var n = MeshBuilder.SafeNormalize(Vector3.TransformNormal((dirs[k] * radial) + (a * along), normalMatrix));
            builder.AddVertex(Vector3.Transform(center + (a * p0.Y) + (dirs[k] * p0.X), builder.CurrentTransform), n, new Vector2((float)k / segments, 0f), c);
            builder.AddVertex(Vector3.Transform(center + (a * p1.Y) + (dirs[k] * p1.X), builder.CurrentTransform), n, new Vector2((float)k / segments, 1f), c);
        }

        for (int k = 0; k < segments; k++)
        {
            int i0 = start + (2 * k);
            int i1 = i0 + 2;
            bool degenerate0 = p0.X < 1e-6f;
            bool degenerate1 = p1.X < 1e-6f;
            if (!degenerate0)
            {
                builder.AddTriangleIndices(i0, i1, i1 + 1);
            }

            if (!degenerate1)
            {
                builder.AddTriangleIndices(i0, i1 + 1, i0 + 1);
            }
        }
    }

    /// <summary>The end caps of a partial sweep of a closed profile, at the first and the last angle.</summary>
    private static void AddLatheCaps(MeshBuilder builder, Vector3 center, Vector3 a, ReadOnlySpan<Vector3> dirs, ReadOnlySpan<Vector2> profile, int segments, Color c)
    {
        int m = profile.Length - 1;
        Span<Vector3> cap = stackalloc Vector3[m];
        for (int i = 0; i < m; i++)
        {
            cap[i] = center + (a * profile[i].Y) + (dirs[0] * profile[i].X);
        }

        builder.AddPolygon(cap, c);
        for (int i = 0; i < m; i++)
        {
            cap[i] = center + (a * profile[m - 1 - i].Y) + (dirs[segments] * profile[m - 1 - i].X);
        }

        builder.AddPolygon(cap, c);
    }

    /// <summary>A cylinder along <paramref name="axis"/> centred on <paramref name="center"/>.</summary>
    public static void AddCylinder(this MeshBuilder builder, Vector3 center, Vector3 axis, float radius, float length, int segments, Color? color = null, bool capped = true, bool smooth = false)
    {
        float h = length * 0.5f;
        if (capped)
        {
            builder.AddLathe(center, axis, [new(0, -h), new(radius, -h), new(radius, h), new(0, h)], segments, color, smooth);
        }
        else
        {
            builder.AddLathe(center, axis, [new(radius, -h), new(radius, h)], segments, color, smooth);
        }
    }

    /// <summary>A cone standing on its base circle at <paramref name="baseCenter"/>, tip along <paramref name="axis"/>.</summary>
    public static void AddCone(this MeshBuilder builder, Vector3 baseCenter, Vector3 axis, float radius, float height, int segments, Color? color = null, float topRadius = 0f)
    {
        if (topRadius > 0f)
        {
            builder.AddLathe(baseCenter, axis, [new(0, 0), new(radius, 0), new(topRadius, height), new(0, height)], segments, color);
        }
        else
        {
            builder.AddLathe(baseCenter, axis, [new(0, 0), new(radius, 0), new(0, height)], segments, color);
        }
    }

    /// <summary>A low-poly sphere: <paramref name="segments"/> around, <paramref name="rings"/> from pole to pole.</summary>
    public static void AddSphere(this MeshBuilder builder, Vector3 center, float radius, int segments = 8, int rings = 5, Color? color = null, Vector3? scale = null)
    {
        rings = Math.Max(rings, 2);
        Span<Vector2> profile = stackalloc Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float a = MathF.PI * i / rings;
            profile[i] = new Vector2(MathF.Sin(a) * radius, -MathF.Cos(a) * radius);
        }

        profile[0].X = 0f;
        profile[rings].X = 0f;
        using var scope = builder.At(Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateTranslation(center));
        builder.AddLathe(Vector3.Zero, Vector3.UnitY, profile, segments, color);
    }

    /// <summary>A tyre: a rounded ring about <paramref name="axis"/>, open at the inner radius where the rim sits.</summary>
    public static void AddTyre(this MeshBuilder builder, Vector3 center, Vector3 axis, float radius, float innerRadius, float width, int segments = 20, Color? color = null)
    {
        float h = width * 0.5f;
        float shoulder = MathF.Min(width * 0.18f, (radius - innerRadius) * 0.35f);
        builder.AddLathe(
            center,
            axis,
            [
                new(innerRadius, -h),
                new(radius - shoulder, -h),
                new(radius, -h + shoulder),
                new(radius, h - shoulder),
                new(radius - shoulder, h),
                new(innerRadius, h),
            ],
            segments,
            color,
            smooth: true);
    }
}
