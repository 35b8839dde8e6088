using Velotra.Game.Roads;
using Velotra.Game.Tests.Levels;
using Velotra.Platform;

namespace Velotra.Game.Tests.City;

public class CityPiecesTests
{
    [Fact]
    public void The_city_and_the_level_courses_are_drawn_in_pieces_small_enough_to_cull()
    {
        using var host = GameplayHost.Start(car: 1, level: 5);
        var pieces = SceneReloadTests.Meshes(host.Scene)
            .Where(m => m.Name.StartsWith("City_", StringComparison.Ordinal) || m.Name.StartsWith("City.", StringComparison.Ordinal) || m.Name.StartsWith("Lvl", StringComparison.Ordinal))
            .Where(m => !IsWholeMap(m))
            .ToList();

        // A few blocks at most (one may hold a building standing out over its edge), never a whole quarter
        // of the city (its built-up part is 840 m across), unless the piece holds so few vertices that
        // drawing it whole costs less than drawing it in more pieces; and even then narrower than the
        // horizon's land, which the map's picture of the still scenery leaves out of its size.
        const float Most = 250f;
        const int FewVertices = 3000;
        const float Widest = 450f;
        Assert.Contains(pieces, m => m.Name.StartsWith("City_", StringComparison.Ordinal));
        Assert.Contains(pieces, m => m.Name.StartsWith("Lvl5.", StringComparison.Ordinal));
        Assert.All(pieces, m =>
        {
            var size = m.Bounds.Max - m.Bounds.Min;
            Assert.True((size.X <= Most && size.Z <= Most) || m.Vertices.Length <= FewVertices, $"{m.Name} spans {size.X:F0} x {size.Z:F0} m with {m.Vertices.Length} vertices");
            Assert.True(size.X <= Widest && size.Z <= Widest, $"{m.Name} spans {size.X:F0} x {size.Z:F0} m");
        });
    }

    /// <summary>What lies under or round the whole map (its grass, its hedges) is one piece, as it always was.</summary>
    private static bool IsWholeMap(Mesh m) => m.Name.StartsWith("City.", StringComparison.Ordinal) && !m.Name.Contains('@', StringComparison.Ordinal);

    [Fact]
    public void Pieces_of_one_material_share_draws_and_far_course_props_have_a_coarse_form()
    {
        using var host = GameplayHost.Start(car: 1, level: 5);
        var renderers = new List<MeshRenderer>();
        host.Scene.Find("City")!.GetComponentsInChildren(renderers);

        // The roads and the pavements of the whole city, 2 km from end to end, are a few pieces each, not
        // one for each of the 65 districts they cross.
        Assert.InRange(renderers.Count(r => r.Material!.Name == "SceneRoad"), 1, 6);
        Assert.InRange(renderers.Count(r => r.Material!.Name == "Pavement"), 1, 6);

        var course = new List<MeshRenderer>();
        host.Scene.Find("Lvl5_Objects")!.GetComponentsInChildren(course);
        var barriers = course.Where(r => r.Mesh!.Name.StartsWith("Lvl5.ScenePainted", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(barriers);
        Assert.All(barriers, r =>
        {
            Assert.Equal(CityMap.DetailDistance, r.DetailDistance);
            Assert.NotNull(r.Mesh!.Coarse);
            Assert.True(r.Mesh.Coarse.Vertices.Length * 3 < r.Mesh.Vertices.Length, $"{r.Mesh.Name}: {r.Mesh.Coarse.Vertices.Length} coarse vertices against {r.Mesh.Vertices.Length}");
        });
    }
}
