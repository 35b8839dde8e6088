using System.Numerics;
using Velotra.Game.Roads;
using Velotra.Game.Scenes.City;
using Velotra.Platform;

namespace Velotra.Game.Autodrive;

/// <summary>The drive-to's last stretch: where the roads end for each place, and a straight way on over open ground, clear of every solid.</summary>
internal static class OpenGround
{
    /// <summary>
    /// Where the road part of the way to a place ends, the points driven from there on, and the speed (km/h,
    /// 0 for none) held from the road's end: walking pace through the wash's door, gently over grass.
    /// </summary>
    public static (Vector3 Road, Vector3[] After, float Cap) WayIn(string place, SceneObject target, List<CityBuilder.Solid> solids)
    {
        switch (place)
        {
            case "carwash" when target.Parent is { } hall:
                // The hall opens away from its back wall, onto the road tile in front of it.
                var open = -Flat(hall.Forward);
                open = open.LengthSquared() > 1e-4f ? Vector3.Normalize(open) : -Vector3.UnitZ;
                return (hall.Position + (open * CityMap.Tile), [hall.Position + (open * 8f), target.Position], 10f);
            case "patient":
                // Slowly onto the pick-up pad, so that the car stops on it.
                return (target.Position, [], 15f);
            case "park":
                var (lawnEdge, ball) = Way(CityMap.City, solids, target.Position, 0f);
                return (lawnEdge, ball, 25f);
            case "windmill":
                // Stopped beside the line to it, so that the tower stands to one side of the view, clear of the mirror.
                var (fieldEdge, view) = Way(CityMap.City, solids, target.Position, 45f, 22f);
                return (fieldEdge, view, 50f);
            default:
                return (target.Position, [], 0f);
        }
    }

    /// <summary>
    /// From the nearest road tile with a clear straight line over the open ground (no building, tree or
    /// wall within a car's width of it) to a point <paramref name="shortBy"/> metres short of the goal and
    /// <paramref name="aside"/> metres to one side of the line to it.
    /// </summary>
    public static (Vector3 Road, Vector3[] After) Way(CityMap map, List<CityBuilder.Solid> solids, Vector3 goal, float shortBy, float aside = 0f)
    {
        var flatGoal = goal with { Y = CityMap.GroundY };
        var roads = new List<(float Length, Vector3 Road)>();
        for (int r = 0; r < map.Height; r++)
        {
            for (int c = 0; c < map.Width; c++)
            {
                if (RoadPlanner.Drivable(map.At(c, r)))
                {
                    var road = CityMap.World(c, r);
                    roads.Add((Vector3.Distance(road, flatGoal) - shortBy, road));
                }
            }
        }

        roads.Sort(static (x, y) => x.Length.CompareTo(y.Length));
        foreach (var (length, road) in roads)
        {
            if (length <= 1f)
            {
                return (road, []);
            }

            var toGoal = Vector3.Normalize(flatGoal - road);
            var stop = road + (toGoal * length) + (Vector3.Cross(Vector3.UnitY, toGoal) * aside);
            if (Clear(solids, road, stop, 2.5f))
            {
                return (road, [stop]);
            }
        }

        return (goal, []);
    }

    /// <summary>True when no solid comes within <paramref name="margin"/> of the straight line from a to b.</summary>
    private static bool Clear(List<CityBuilder.Solid> solids, Vector3 a, Vector3 b, float margin)
    {
        float length = Vector3.Distance(a, b);
        int samples = Math.Max(1, (int)MathF.Ceiling(length));
        foreach (var s in solids)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -s.Yaw * MathF.PI / 180f);
            float hx = (s.Size.X / 2f) + margin, hz = (s.Size.Z / 2f) + margin;
            for (int i = 0; i <= samples; i++)
            {
                var local = Vector3.Transform(Vector3.Lerp(a, b, i / (float)samples) - s.Center, turn);
                if (MathF.Abs(local.X) < hx && MathF.Abs(local.Z) < hz)
                {
                    return false;
                }
            }
        }

        return true;
    }

    public static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    /// <summary>How far a point lies from the line through a and b.</summary>
    public static float Offset(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        return len2 < 1e-4f ? Vector3.Distance(p, a) : Vector3.Distance(p, a + (ab * (Vector3.Dot(p - a, ab) / len2)));
    }
}
