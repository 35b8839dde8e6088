/*
 * Asks one CityGround for the surface at chosen map cells, first with season 1 in the profile,
 * then with season 2, expecting the summer and winter surfaces.
 */
using Velotra.Game.Profile;
using Velotra.Game.Roads;
using Velotra.Game.World;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Tests.World;

public class CityGroundTests
{
    // Columns and rows of the city map: a road, the highway, a field, the dirt road, a park and a block.
    [Theory]
    [InlineData(1, 1, 0f, Surface.Asphalt, Surface.WinterRoad)]
    [InlineData(10, 23, 0f, Surface.Asphalt, Surface.WinterRoad)]
    [InlineData(60, 10, 0f, Surface.Grass, Surface.Snow)]
    [InlineData(90, 18, 0f, Surface.Dirt, Surface.Snow)]
    [InlineData(32, 3, 0f, Surface.Grass, Surface.Snow)]
    [InlineData(32, 3, 9.5f, Surface.Pavement, Surface.WinterRoad)]
    [InlineData(2, 2, 0f, Surface.Pavement, Surface.WinterRoad)]
    public void The_ground_under_a_point_follows_the_map_and_the_season(int col, int row, float offset, Surface summer, Surface winter)
    {
        var engine = new Engine(ProfileStore.InMemory(), new MemoryLog());
        var ground = new CityGround(CityMap.City, engine);
        // The offset moves the point along X in world units, away from the cell's own position: at
        // column 32, row 3, offset 0 is grass while 9.5 lands on pavement.
        var point = CityMap.World(col, row) + new System.Numerics.Vector3(offset, 0f, 0f);

        engine.Store.Write(ProfileKeys.Season, 1);
        // A new frame begins after each season write, so the ground is never asked in the frame of
        // the change.
        engine.Time.BeginFrame(0.02f);
        Assert.Equal(summer, ground.At(point));

        engine.Store.Write(ProfileKeys.Season, 2);
        engine.Time.BeginFrame(0.02f);
        Assert.Equal(winter, ground.At(point));
    }
}
