/*
 * Checks the city's tile map against what the game needs from it: a long straight, the service
 * tiles, and buildings that fit their tiles. The tests read the one shared map, by cell or by tile
 * letter, and compare it with the solids that CityBuilder makes from it.
 */
using Velotra.Game.Roads;
using Velotra.Game.Scenes.City;

namespace Velotra.Game.Tests.City;

public class CityMapTests
{
    private static readonly CityMap Map = CityMap.City;

    [Fact]
    public void The_highway_has_a_straight_of_at_least_1600_metres()
    {
        int best = 0;
        for (int r = 0; r < Map.Height; r++)
        {
            int run = 0;
            for (int c = 0; c < Map.Width; c++)
            {
                // A tile that is not road ends the run. Only rows are scanned, so a straight
                // running along a column does not count.
                run = CityMap.IsRoad(Map.At(c, r)) ? run + 1 : 0;
                best = Math.Max(best, run);
            }
        }

        Assert.True(best * CityMap.Tile >= 1600f, $"longest straight is {best * CityMap.Tile} m");
    }

    [Fact]
    public void The_city_has_its_services_and_lies_below_minus_39()
    {
        Assert.Equal(2, Map.Find('F').Count);
        Assert.Single(Map.Find('W'));
        Assert.NotEmpty(Map.Find('H'));
        Assert.NotEmpty(Map.Find('h'));
        Assert.NotEmpty(Map.Find('D'));
        Assert.True(Map.Find('S').Count >= 2);
        Assert.True(CityMap.World(0, 0).Y <= -39f);
    }

    [Fact]
    public void Every_building_stands_off_the_roads_and_has_a_collider_of_its_own()
    {
        var solids = CityBuilder.Solids(Map);
        int buildings = 0;
        foreach (var s in solids)
        {
            if (!s.Name.StartsWith("Building_", StringComparison.Ordinal))
            {
                continue;
            }

            buildings++;
            var (col, row) = CityMap.TileOf(s.Center);
            Assert.True(CityMap.IsBuilding(Map.At(col, row)));
            Assert.True(s.Size.X < CityMap.Tile && s.Size.Z < CityMap.Tile, $"{s.Name} reaches into the street");
        }

        int tiles = 0;
        // Tiles '1' to '4' are the building tiles. Equal totals mean that none lacks its solid and
        // none has two.
        for (char k = '1'; k <= '4'; k++)
        {
            tiles += Map.Find(k).Count;
        }

        Assert.Equal(tiles, buildings);
    }
}
