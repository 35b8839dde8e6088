/*
 * Exercises the mesh builder and the static merge through their results: triangle counts, bounds,
 * names, colours and winding. The closed-shape theory takes a name from ClosedShapes, has Shape
 * build that solid around Centre and then measures each face's direction from the same point. The
 * tests of chunks, cells and split pieces fill a builder past some limit and compare the triangles
 * of the pieces with the builder's own count. The merge tests check grouping by material,
 * placement and coarse forms, with Triangles turning faces into comparable text. No test changes
 * shared state, so they can run in any order.
 */
using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Platform;

namespace Velotra.Game.Tests.Assets;

public class MeshBuilderTests
{
    /// <summary>
    /// Lies off the origin on all three axes, so a shape that loses its translation no longer
    /// surrounds it and the outward check fails.
    /// </summary>
    private static readonly Vector3 Centre = new(1f, 2f, -3f);

    /// <summary>
    /// Each name needs a case in Shape, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> ClosedShapes => new()
    {
        "box", "rotated box", "tapered box", "flat cylinder", "smooth cylinder", "cone", "frustum", "sphere", "loft", "mirrored box", "mirrored smooth cylinder",
    };

    /// <summary>
    /// Any shape added here must hold Centre inside, behind the plane of each face, because the
    /// outward check takes directions from that point. A strongly hollowed solid could fail it with
    /// correct winding.
    /// </summary>
    private static MeshBuilder Shape(string name)
    {
        var b = new MeshBuilder();
        var axis = Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f));
        switch (name)
        {
            case "box":
                b.AddBox(Centre, new Vector3(1f, 2f, 3f));
                break;
            case "rotated box":
                b.AddBox(Centre, new Vector3(1f, 2f, 3f), Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, -0.3f));
                break;
            case "tapered box":
                b.AddTaperedBox(Centre - new Vector3(0, 0.5f, 0), new Vector2(2f, 4f), new Vector2(1.5f, 2f), 1f, -0.5f);
                break;
            case "flat cylinder":
                b.AddCylinder(Centre, axis, 0.5f, 2f, 12);
                break;
            case "smooth cylinder":
                b.AddCylinder(Centre, Vector3.UnitX, 0.5f, 0.3f, 16, smooth: true);
                break;
            case "cone":
                // Starts half a unit back along the axis, so Centre falls inside the cone and not
                // on its base, where the outward check would get zero.
                b.AddCone(Centre - (axis * 0.5f), axis, 1f, 1f, 8);
                break;
            case "frustum":
                b.AddCone(Centre - (Vector3.UnitY * 0.5f), Vector3.UnitY, 1f, 1f, 8, topRadius: 0.4f);
                break;
            case "sphere":
                b.AddSphere(Centre, 1f, 8, 5);
                break;
            case "loft":
                Vector2[] hex = [new(-1f, -0.5f), new(1f, -0.5f), new(1.2f, 0f), new(0.8f, 0.5f), new(-0.8f, 0.5f), new(-1.2f, 0f)];
                // The sections are given around the origin; the transform applies only until the
                // using block ends, and carries them to Centre.
                using (b.At(Matrix4x4.CreateTranslation(Centre)))
                {
                    b.AddLoft([new LoftSection(-1f, hex), new LoftSection(0f, [.. hex.Select(p => p * 1.1f)]), new LoftSection(1f, hex)]);
                }

                break;
            case "mirrored box":
                // Row vectors apply the left matrix first: mirror, then move. The other order
                // would mirror the place too, putting the box at x = -1 instead of 1. A mirror
                // reverses winding, so the triangles face outwards only if the builder turns them
                // back.
                using (b.At(Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(Centre)))
                {
                    b.AddBox(Vector3.Zero, new Vector3(1f, 2f, 3f));
                }

                break;
            case "mirrored smooth cylinder":
                using (b.At(Matrix4x4.CreateScale(1f, 1f, -1f) * Matrix4x4.CreateTranslation(Centre)))
                {
                    b.AddCylinder(Vector3.Zero, Vector3.UnitY, 0.5f, 1f, 10, smooth: true);
                }

                break;
            default:
                throw new ArgumentException(name);
        }

        return b;
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_are_valid_and_face_outwards(string name)
    {
        var mesh = Shape(name).Build(name);
        MeshChecks.Valid(mesh);
        Assert.True(mesh.TriangleCount > 0);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var b = mesh.Vertices[mesh.Indices[t + 1]];
            var c = mesh.Vertices[mesh.Indices[t + 2]];
            // The corner order sets the sign of this normal. On the +X side of the 1x2x3 box the
            // triangle centre is 0.5 beyond Centre, so a normal along +X gives a positive product.
            // A triangle with no area gives zero and fails as well.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, ((a + b + c) / 3f) - Centre) > 0f, $"{name}: triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void Chunks_stay_under_the_index_limit_and_keep_every_triangle()
    {
        var b = new MeshBuilder();
        // A 50 by 60 grid, one unit apart. At 24 vertices a box that makes 72000.
        for (int i = 0; i < 3000; i++)
        {
            b.AddBox(new Vector3(i % 50, i / 50, 0), new Vector3(0.5f), null, new Color(0.5f, 0.2f, 0.1f));
        }

        Assert.True(b.VertexCount > MeshBuilder.MaxVertices);
        // Build must refuse the oversized mesh and leave the builder usable, since the same
        // builder makes the chunks next.
        Assert.Throws<InvalidOperationException>(() => b.Build("big"));

        var chunks = b.BuildChunks("big");
        Assert.True(chunks.Count >= 2);
        Assert.Equal(b.TriangleCount, chunks.Sum(m => m.TriangleCount));
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var m in chunks)
        {
            MeshChecks.Valid(m);
            Assert.NotNull(m.Colors);
            min = Vector3.Min(min, m.Bounds.Min);
            max = Vector3.Max(max, m.Bounds.Max);
        }

        // Minimum and maximum only pick existing values, so the union of the chunks' bounds can be
        // compared without a tolerance.
        Assert.Equal(b.Bounds, new BoundingBox(min, max));
    }

    [Fact]
    public void Cells_put_each_triangle_in_the_cell_of_its_centre_and_lose_none()
    {
        const float Cell = 10f;
        var b = new MeshBuilder();
        // Boxes on both sides of cell edges, below zero, and one long wall across three cells.
        foreach (var at in new[] { new Vector3(-0.2f, 0f, 0.2f), new Vector3(9.9f, 2f, -15f), new Vector3(-25f, 0f, 31f), new Vector3(4f, 0f, 4f) })
        {
            b.AddBox(at, new Vector3(0.6f, 1f, 0.6f));
        }

        // The wall runs from x = 0 to 30. A long-side triangle with corners at 0, 30 and 30 has
        // its centre at 20, which puts it in cell 2.
        b.AddBox(new Vector3(15f, 1f, 5f), new Vector3(30f, 2f, 0.5f));
        // More vertices than one mesh can hold, all in one cell: that cell comes in chunks.
        for (int i = 0; i < 3000; i++)
        {
            // Box centres run from 100 to 107.35 in x and 108.85 in z. The first row and column
            // reach back to 99.95, so a few of their faces belong to neighbouring cells; the bulk
            // stays in cell (10, 10).
            b.AddBox(new Vector3(100f + ((i % 50) * 0.15f), 0f, 100f + ((i / 50) * 0.15f)), new Vector3(0.1f, 0.1f, 0.1f));
        }

        var meshes = b.BuildCells("city", Cell);

        Assert.Equal(b.TriangleCount, meshes.Sum(m => m.TriangleCount));
        Assert.Equal(meshes.Count, meshes.Select(m => m.Name).Distinct().Count());
        var cells = new HashSet<(int, int)>();
        foreach (var m in meshes)
        {
            MeshChecks.Valid(m);
            var keys = Enumerable.Range(0, m.TriangleCount).Select(t =>
            {
                var c = (m.Vertices[m.Indices[3 * t]] + m.Vertices[m.Indices[(3 * t) + 1]] + m.Vertices[m.Indices[(3 * t) + 2]]) / 3f;
                // Height plays no part in the key. Floor matters below zero: -0.5 / 10 must give
                // cell -1, where a plain cast would give 0 and join the cells on both sides of the
                // axis.
                return ((int)MathF.Floor(c.X / Cell), (int)MathF.Floor(c.Z / Cell));
            }).Distinct().ToList();
            Assert.Single(keys);
            cells.Add(keys[0]);
        }

        Assert.Contains((-1, 0), cells);
        Assert.Contains((0, 0), cells);
        // From the box at (-25, 31): -2.5 floors to -3 and 3.1 to 3.
        Assert.Contains((-3, 3), cells);
        Assert.Contains((2, 0), cells);
        Assert.True(meshes.Count(m => m.Name.StartsWith("city@10_10#", StringComparison.Ordinal)) >= 2);
    }

    [Fact]
    public void Split_pieces_hold_at_most_their_budget_span_far_where_sparse_and_lose_no_triangle()
    {
        // A dense town of small boxes in one corner, and a few far apart across two kilometres.
        var b = new MeshBuilder();
        for (int i = 0; i < 400; i++)
        {
            b.AddBox(new Vector3((i % 20) * 4f, 0f, (i / 20) * 4f), Vector3.One);
        }

        for (int i = 0; i < 10; i++)
        {
            b.AddBox(new Vector3(200f + (i * 200f), 0f, 1500f), Vector3.One);
        }

        // The town has 9600 vertices and all boxes together 9840, so the count below must lie
        // between 10 and 20 pieces. The ten sparse boxes need only 240 vertices and span 1800
        // units, so one piece can hold them.
        const int Budget = 1000;
        var meshes = b.BuildSplit("city@", Budget);

        Assert.Equal(b.TriangleCount, meshes.Sum(m => m.TriangleCount));
        Assert.Equal(meshes.Count, meshes.Select(m => m.Name).Distinct().Count());
        Assert.All(meshes, m =>
        {
            MeshChecks.Valid(m);
            Assert.InRange(m.Vertices.Length, 1, Budget);
        });

        // The town needs several pieces, each about half full or more; the sparse boxes share a piece
        // that spans far.
        Assert.InRange(meshes.Count, (400 * 24 / Budget) + 1, 2 * ((410 * 24 / Budget) + 1));
        Assert.Contains(meshes, m => m.Bounds.Max.X - m.Bounds.Min.X > 1000f);
    }

    [Fact]
    public void A_coarse_merge_gives_each_cell_its_coarse_form_and_a_barrier_far_off_keeps_only_faces_of_its_detailed_self()
    {
        var paint = new Material("paint", Color.White);
        var banner = new Material("banner", Color.White);
        var merge = new StaticMerge();
        var coarse = new StaticMerge();
        const float Cell = 80f;
        // With cells of 80, the barriers at 10 and 50 share cell 0 and the one at 130 falls in
        // cell 1, hence two barrier meshes.
        foreach (var x in new[] { 10f, 50f, 130f })
        {
            // The detailed and coarse forms go to separate merges under the same material and
            // matrix; Build pairs them by material and cell.
            Scenery.AddBarrier(merge.For(paint), Matrix4x4.CreateTranslation(x, 0f, 10f), 3.4f, coarse.For(paint));
        }

        // A piece with no coarse form in its cell's material is left with none.
        Scenery.AddGroundTile(merge.For(banner), Matrix4x4.CreateTranslation(20f, 0f, 20f), 4f, 4f);

        var built = merge.Build("lvl", Cell, coarse);

        var barriers = built.Where(p => ReferenceEquals(p.Material, paint)).Select(p => p.Mesh).ToList();
        Assert.Equal(2, barriers.Count);
        Assert.Null(built.Single(p => ReferenceEquals(p.Material, banner)).Mesh.Coarse);
        foreach (var m in barriers)
        {
            var far = m.Coarse;
            Assert.NotNull(far);
            MeshChecks.Valid(far);
            Assert.True(far.Vertices.Length * 4 < m.Vertices.Length, $"{far.Vertices.Length} coarse vertices against {m.Vertices.Length}");
            Assert.Equal(m.Bounds.Min.X, far.Bounds.Min.X, 0.2f);
            Assert.Equal(m.Bounds.Max.X, far.Bounds.Max.X, 0.2f);

            // Every coarse triangle is one of the detailed mesh, in the same colour: the switch shows
            // nothing the detailed barrier did not.
            var detailed = Triangles(m).ToHashSet();
            Assert.All(Triangles(far), t => Assert.Contains(t, detailed));
        }
    }

    /// <summary>
    /// Keeps the corner order, so a triangle matches only if it starts at the same corner and winds
    /// the same way. The mesh must have vertex colours.
    /// </summary>
    private static IEnumerable<string> Triangles(Mesh m) => Enumerable.Range(0, m.TriangleCount).Select(t =>
        string.Join(";", Enumerable.Range(0, 3).Select(k =>
        {
            int v = m.Indices[(3 * t) + k];
            var p = m.Vertices[v];
            return FormattableString.Invariant($"{p.X:F3},{p.Y:F3},{p.Z:F3},{m.Colors![v]}");
        })));

    [Fact]
    public void Static_merge_groups_by_material_and_places_each_piece()
    {
        var piece = new MeshBuilder();
        piece.AddBox(Vector3.Zero, Vector3.One);
        var mesh = piece.Build("piece");
        var red = new Material("red", new Color(1f, 0f, 0f));
        var blue = new Material("blue", new Color(0f, 0f, 1f));

        var merge = new StaticMerge();
        var placements = new[]
        {
            Matrix4x4.CreateTranslation(10f, 0f, 0f),
            Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(-5f, 1f, 3f),
            Matrix4x4.CreateScale(-2f, 1f, 1f) * Matrix4x4.CreateTranslation(0f, 0f, -8f),
        };
        foreach (var m in placements)
        {
            merge.Add(mesh, m, red, new Color(0.5f, 0.5f, 0.5f));
        }

        Scenery.AddTree(merge.For(blue), Matrix4x4.CreateTranslation(0f, 0f, 20f));
        var built = merge.Build("city");

        Assert.Equal(2, built.Count);
        // Red was added first, and the groups are expected in order of first use.
        var (redMesh, redMat) = built[0];
        Assert.Same(red, redMat);
        Assert.Same(blue, built[1].Material);
        MeshChecks.Valid(redMesh);
        MeshChecks.Valid(built[1].Mesh);
        Assert.Equal(3 * mesh.TriangleCount, redMesh.TriangleCount);
        Assert.All(redMesh.Colors!, c => Assert.Equal(new Color(0.5f, 0.5f, 0.5f), c));

        // The piece is itself a box, so its bounds' corners are its vertices and the transformed
        // bounds stay exact even under the rotation. A rounder piece would give looser bounds and
        // break this comparison.
        var expected = placements.Select(p => mesh.Bounds.Transformed(p)).ToArray();
        var min = expected.Select(e => e.Min).Aggregate(Vector3.Min);
        var max = expected.Select(e => e.Max).Aggregate(Vector3.Max);
        Assert.True(Vector3.Distance(min, redMesh.Bounds.Min) < 1e-4f && Vector3.Distance(max, redMesh.Bounds.Max) < 1e-4f, $"{redMesh.Bounds} vs {min}..{max}");
    }
}
