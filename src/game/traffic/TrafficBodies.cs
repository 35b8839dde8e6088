using System.Numerics;
using Velotra.Game.Roads;
using Velotra.Platform;

namespace Velotra.Game.Traffic;

/// <summary>
/// The cars' kinematic bodies, which the player's car can run into: a near car's body follows it each step,
/// a far one's waits parked under the city; and a car the player's car touches stops with its hazards on.
/// </summary>
internal static class TrafficBodies
{
    // Where the bodies of far cars wait: deep under the city, where nothing comes, each on a spot of its own
    // (bodies stacked on one spot would each find all the others in the broad phase whenever one moves).
    public static Vector3 Parking(int i) => new((i % 32) * 10f, CityMap.GroundY - 500f, (i / 32) * 10f);

    /// <summary>
    /// A near car's body goes where the car is (unless it stands where it stood: a body put anywhere is filed
    /// again in the broad phase); a far car's is parked once, then left alone.
    /// </summary>
    public static void PlaceSolid(TrafficFleet f, int i, Vector3 pose, Vector3 heading, bool moved = true)
    {
        bool near = f.Player is not null && Vector3.DistanceSquared(pose with { Y = CityMap.GroundY }, f.PlayerPos) < TrafficSystem.PhysicsReach * TrafficSystem.PhysicsReach;
        if (near && (moved || !f.SolidNear[i]))
        {
            f.Solids[i].SetPositionAndRotation(pose, TrafficFleet.Yaw(heading));
        }
        else if (f.SolidNear[i])
        {
            f.Solids[i].SetPositionAndRotation(Parking(i), Quaternion.Identity);
        }

        f.SolidNear[i] = near;
    }

    /// <summary>The player's car touching this one: it stops with its hazards on.</summary>
    public static void Knocks(TrafficFleet f, int i)
    {
        ref var c = ref f.Cars[i];
        if (f.Player is null)
        {
            c.Touching = false;
            return;
        }

        var rel = f.PlayerPos - c.Position;
        if (rel.LengthSquared() > 8f * 8f)
        {
            c.Touching = false;
            return;
        }

        var look = f.Looks[i];
        float along = MathF.Abs(Vector3.Dot(rel, c.Heading));
        float side = MathF.Abs(Vector3.Dot(rel, LaneGraph.RightOf(c.Heading)));

        // The player's car as a box of about 2 by 4.6 m, turned any way: its half-diagonal reaches 1.4 to 2.5 m.
        float reachAlong = (look.Length / 2f) + Reach(f.PlayerHeading, c.Heading, 2.3f, 1f);
        float reachSide = (look.Width / 2f) + Reach(f.PlayerHeading, LaneGraph.RightOf(c.Heading), 2.3f, 1f);
        // A knock starts the hazards; staying against the car does not hold them on for ever.
        bool touching = along < reachAlong + 0.15f && side < reachSide + 0.15f;
        if (touching && !c.Touching)
        {
            c.Hazard = TrafficSystem.HazardSeconds;
        }

        c.Touching = touching;
    }

    private static float Reach(Vector3 heading, Vector3 axis, float halfLength, float halfWidth)
    {
        float cos = MathF.Abs(Vector3.Dot(heading, axis));
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - (cos * cos)));
        return (halfLength * cos) + (halfWidth * sin);
    }
}
