using System.Numerics;
using Velotra.Game.Roads;
using Velotra.Platform;

namespace Velotra.Game.Levels;

/// <summary>
/// Finds where a car can be put down in the city: the centre of the nearest road tile that lies outside
/// every active trigger volume (a finish, a job point, a car wash), facing along the road.
/// </summary>
public sealed class RoadSpots
{
    /// <summary>Room kept between a spot and any trigger volume, about half a car's length.</summary>
    public const float Clearance = 3.5f;

    private const int SearchRadius = 16;

    private readonly CityMap _map;
    private readonly List<BoxCollider> _colliders = [];

    public RoadSpots(CityMap map) => _map = map;

    /// <summary>
    /// The nearest free road spot to a point and the rotation that faces along its road, the way closest to
    /// <paramref name="forward"/>; the point itself, facing as it did, when no road lies near.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) Nearest(Scene scene, Vector3 near, Vector3 forward)
    {
        _colliders.Clear();
        scene.FindAll(_colliders);
        var (col, row) = CityMap.TileOf(near);
        bool found = false;
        int bestCol = 0, bestRow = 0;
        float bestD = float.MaxValue;

        // Rings of growing radius: every tile of the next ring lies at least (radius + 0.5) tiles away.
        for (int radius = 0; radius < SearchRadius; radius++)
        {
            for (int r = row - radius; r <= row + radius; r++)
            {
                for (int c = col - radius; c <= col + radius; c++)
                {
                    if (Math.Max(Math.Abs(r - row), Math.Abs(c - col)) != radius || !CityMap.IsRoad(_map.At(c, r)))
                    {
                        continue;
                    }

                    var p = CityMap.World(c, r, 0.6f);
                    float d = Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(near.X, near.Z));
                    if (d < bestD && !InsideTrigger(p))
                    {
                        bestD = d;
                        (bestCol, bestRow) = (c, r);
                        found = true;
                    }
                }
            }

            if (found && MathF.Sqrt(bestD) <= (radius + 0.5f) * CityMap.Tile)
            {
                break;
            }
        }

        if (!found)
        {
            return (near, Yaw(forward));
        }

        var along = Along(bestCol, bestRow, forward);
        return (CityMap.World(bestCol, bestRow, 0.6f), Yaw(along));
    }

    /// <summary>The road's direction through a tile, signed to agree with the given forward.</summary>
    private Vector3 Along(int col, int row, Vector3 forward)
    {
        char c = _map.At(col, row);
        bool eastWest = c switch
        {
            '-' or '=' or 'S' => true,
            '|' => false,

            // A junction: the axis the car already follows more closely, among those a road leaves by.
            _ => EastWestOpen(col, row) && (!NorthSouthOpen(col, row) || MathF.Abs(forward.X) >= MathF.Abs(forward.Z)),
        };

        var axis = eastWest ? Vector3.UnitX : Vector3.UnitZ;
        return Vector3.Dot(axis, forward) >= 0f ? axis : -axis;
    }

    private bool EastWestOpen(int col, int row) => CityMap.IsRoad(_map.At(col - 1, row)) || CityMap.IsRoad(_map.At(col + 1, row));

    private bool NorthSouthOpen(int col, int row) => CityMap.IsRoad(_map.At(col, row - 1)) || CityMap.IsRoad(_map.At(col, row + 1));

    private bool InsideTrigger(Vector3 world)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var box = _colliders[i];
            if (!box.IsTrigger || !box.IsActiveAndEnabled)
            {
                continue;
            }

            var o = box.Object;
            var local = o.InverseTransformPoint(world) - box.Center;
            var scale = o.LocalScale;
            var half = box.Size * 0.5f;

            // The clearance is in metres; the box's own axes may be scaled.
            var margin = new Vector3(Clearance / MathF.Max(MathF.Abs(scale.X), 1e-3f), Clearance / MathF.Max(MathF.Abs(scale.Y), 1e-3f), Clearance / MathF.Max(MathF.Abs(scale.Z), 1e-3f));
            if (MathF.Abs(local.X) <= half.X + margin.X && MathF.Abs(local.Y) <= half.Y + margin.Y && MathF.Abs(local.Z) <= half.Z + margin.Z)
            {
                return true;
            }
        }

        return false;
    }

    private static Quaternion Yaw(Vector3 forward)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        if (flat.LengthSquared() < 1e-6f)
        {
            return Quaternion.Identity;
        }

        // Forward is +z: the yaw that turns +z onto the flat direction.
        float yaw = MathF.Atan2(flat.X, flat.Z);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }
}
