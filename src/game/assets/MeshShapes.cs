using System.Numerics;
using Velotra.Platform;

namespace Velotra.Game.Assets;

/// <summary>Flat-faced primitives on <see cref="MeshBuilder"/>: hulls, tapered boxes, prisms and lofts.</summary>
public static class MeshShapes
{
    /// <summary>
    /// A hull between a bottom and a top quad, each given in the order (-x,-z), (-x,+z), (+x,+z), (+x,-z)
    /// (counter-clockwise seen from above). Side faces must be planar: keep opposite edges parallel.
    /// </summary>
    public static void AddHull(this MeshBuilder builder, ReadOnlySpan<Vector3> bottom, ReadOnlySpan<Vector3> top, Color? color = null, BoxFaces faces = BoxFaces.All)
    {
        if (bottom.Length != 4 || top.Length != 4)
        {
            throw new ArgumentException("A hull takes four bottom and four top corners.");
        }

        // Side i runs from corner i to i+1: (-x), (+z), (+x), (-z).
        ReadOnlySpan<BoxFaces> side = [BoxFaces.Left, BoxFaces.Front, BoxFaces.Right, BoxFaces.Back];
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            if ((faces & side[i]) != 0)
            {
                builder.AddQuad(bottom[i], bottom[j], top[j], top[i], color);
            }
        }

        if ((faces & BoxFaces.Top) != 0)
        {
            builder.AddQuad(top[0], top[1], top[2], top[3], color);
        }

        if ((faces & BoxFaces.Bottom) != 0)
        {
            builder.AddQuad(bottom[3], bottom[2], bottom[1], bottom[0], color);
        }
    }

    /// <summary>
    /// A box whose top face is smaller and shifted: cabins, windscreens, wedges. <paramref name="baseCenter"/>
    /// is the centre of the bottom face; sizes are (x width, z length); the top is moved by
    /// <paramref name="topShiftZ"/> along z.
    /// </summary>
    public static void AddTaperedBox(this MeshBuilder builder, Vector3 baseCenter, Vector2 bottomSize, Vector2 topSize, float height, float topShiftZ = 0f, Color? color = null, BoxFaces faces = BoxFaces.All)
    {
        var b = bottomSize * 0.5f;
        var t = topSize * 0.5f;
        var c = baseCenter;
        var ct = baseCenter + new Vector3(0, height, topShiftZ);
        builder.AddHull(
            [c + new Vector3(-b.X, 0, -b.Y), c + new Vector3(-b.X, 0, b.Y), c + new Vector3(b.X, 0, b.Y), c + new Vector3(b.X, 0, -b.Y)],
            [ct + new Vector3(-t.X, 0, -t.Y), ct + new Vector3(-t.X, 0, t.Y), ct + new Vector3(t.X, 0, t.Y), ct + new Vector3(t.X, 0, -t.Y)],
            color,
            faces);
    }

    /// <summary>A prism: the triangle (x, y) profile <paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/> extruded along z from z0 to z1.</summary>
    public static void AddPrism(this MeshBuilder builder, Vector2 a, Vector2 b, Vector2 c, float z0, float z1, Color? color = null)
    {
        Vector2[] s = MeshBuilder.Cross2(b - a, c - a) < 0 ? [a, c, b] : [a, b, c];
        builder.AddLoft([new LoftSection(z0, s), new LoftSection(z1, s)], color);
    }

    /// <summary>
    /// Joins cross-sections (polygons in x, y, counter-clockwise seen from +z, all with the same corner
    /// count) placed at increasing z, and caps both ends. Car bodies are lofts.
    /// </summary>
    public static void AddLoft(this MeshBuilder builder, ReadOnlySpan<LoftSection> sections, Color? color = null, bool capStart = true, bool capEnd = true)
    {
        if (sections.Length < 2)
        {
            throw new ArgumentException("A loft needs two sections or more.", nameof(sections));
        }

        int count = sections[0].Outline.Length;
        for (int k = 0; k < sections.Length; k++)
        {
            if (sections[k].Outline.Length != count)
            {
                throw new ArgumentException("Every loft section needs the same corner count.", nameof(sections));
            }
        }

        for (int k = 0; k + 1 < sections.Length; k++)
        {
            var s0 = sections[k];
            var s1 = sections[k + 1];
            for (int i = 0; i < count; i++)
            {
                int j = (i + 1) % count;
                builder.AddQuad(s0.Corner(i), s0.Corner(j), s1.Corner(j), s1.Corner(i), color);
            }
        }

        Span<Vector3> cap = stackalloc Vector3[count];
        if (capEnd)
        {
            var last = sections[^1];
            for (int i = 0; i < count; i++)
            {
                cap[i] = last.Corner(i);
            }

            builder.AddPolygon(cap, color);
        }

        if (capStart)
        {
            var first = sections[0];
            for (int i = 0; i < count; i++)
            {
                cap[i] = first.Corner(count - 1 - i);
            }

            builder.AddPolygon(cap, color);
        }
    }
}
