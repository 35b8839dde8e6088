using System.Numerics;
using Velotra.Game.Profile;
using Velotra.Game.Roads;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.World;

/// <summary>
/// What the city's ground is made of under a point, from its map and the season in effect: asphalt on the
/// roads, paving round the buildings and on the plots, grass in the parks and fields, the dirt road; in
/// winter snow on the grass and the dirt and cold, wet slush on roads and paving.
/// </summary>
public sealed class CityGround(CityMap map, Engine engine) : IGroundSurfaces
{
    // Half the side of a park's lawn; round it lies paving.
    private const float ParkLawn = 8.5f;

    private long _seasonFrame = -1;
    private bool _winter;

    public Surface At(Vector3 point)
    {
        var (col, row) = CityMap.TileOf(point);
        char tile = map.At(col, row);
        bool winter = Winter();
        if (CityMap.IsRoad(tile))
        {
            return winter ? Surface.WinterRoad : Surface.Asphalt;
        }

        if (tile == 'D')
        {
            return winter ? Surface.Snow : Surface.Dirt;
        }

        bool lawn = tile is '.' or '*';
        if (tile == 'T')
        {
            var centre = CityMap.World(col, row);
            lawn = MathF.Abs(point.X - centre.X) < ParkLawn && MathF.Abs(point.Z - centre.Z) < ParkLawn;
        }

        if (lawn)
        {
            return winter ? Surface.Snow : Surface.Grass;
        }

        return winter ? Surface.WinterRoad : Surface.Pavement;
    }

    /// <summary>The season as stored, read once a frame: the options switch it while the game runs.</summary>
    private bool Winter()
    {
        long frame = engine.Time.FrameCount;
        if (frame != _seasonFrame)
        {
            _seasonFrame = frame;
            _winter = engine.Store.Read(ProfileKeys.Season) == 2;
        }

        return _winter;
    }
}
