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
            .Where(m => m.Name.StartsWith("City_", StringComparison.Ordinal) || m.Name.StartsWith("Lvl", StringComparison.Ordinal))
            .ToList();

        // A few blocks at most (one may hold a building standing out over its edge), never a whole quarter
        // of the city: the city's built-up part is 840 m across.
        const float Most = 250f;
        Assert.Contains(pieces, m => m.Name.StartsWith("City_", StringComparison.Ordinal));
        Assert.Contains(pieces, m => m.Name.StartsWith("Lvl5.", StringComparison.Ordinal));
        Assert.All(pieces, m =>
        {
            var size = m.Bounds.Max - m.Bounds.Min;
            Assert.True(size.X <= Most && size.Z <= Most, $"{m.Name} spans {size.X:F0} x {size.Z:F0} m");
        });
    }
}
