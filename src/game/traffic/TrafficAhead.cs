using System.Numerics;
using Velotra.Game.Roads;
using Velotra.Platform;

namespace Velotra.Game.Traffic;

/// <summary>What keeps a car that is not in the pool (an autopilot's) from running into the traffic or through a red light.</summary>
internal static class TrafficAhead
{
    /// <summary>Half the length of the car asking (m): a player's car is 4 to 4.6 m long.</summary>
    private const float OwnHalfLength = 2.3f;

    private const float OwnHalfWidth = 1f;

    /// <summary>What a driver in a hurry brakes at (m/s²), short of the tyres' limit.</summary>
    private const float HardBraking = 6.5f;

    /// <summary>
    /// The distances to a stop line below are to where the car would stand, a little short of the line:
    /// this much (m) further on, its front reaches the zebra.
    /// </summary>
    private const float LineSlack = 2.5f + (LaneGraph.LitStopLine - LaneGraph.CrossingAt - (LaneGraph.CrossingWidth / 2f)) - OwnHalfLength;

    /// <summary>How fast (m/s²) a car is taken to gain speed over a junction.</summary>
    private const float PullAway = 2.5f;

    /// <summary>
    /// The speed (km/h) that a car at <paramref name="position"/> heading along <paramref name="heading"/> at
    /// <paramref name="speedKmh"/> may drive at now to keep a safe gap to the traffic ahead of it within
    /// <paramref name="corridor"/> metres of its way and to stop at a red light ahead; <paramref name="cruise"/> when nothing is in the way.
    /// </summary>
    public static float SafeSpeed(TrafficFleet f, People? people, Vector3 position, Vector3 heading, float speedKmh, float cruise, float corridor, bool turningLeft, ref int heldBy)
    {
        heading = TrafficFleet.Flat(heading);
        if (heading.LengthSquared() < 1e-4f)
        {
            return cruise;
        }

        heading = Vector3.Normalize(heading);
        var right = LaneGraph.RightOf(heading);
        float v = speedKmh / 3.6f;
        float look = 25f + (v * 3f);
        float nearest = NearestCarAhead(f, position, heading, right, look, corridor, out float leaderV, out heldBy);

        // A red or amber light ahead on the street this car drives along.
        float stop = RedLightAhead(f, position, heading, look, v);
        if (stop < nearest)
        {
            nearest = stop;
            leaderV = 0f;
            heldBy = -2;
        }

        // Someone on a zebra in the way: wait short of its edge, which before a junction is the stop line.
        if (people is not null)
        {
            float walker = people.CrossingAhead(position, heading, OwnHalfLength, OwnHalfWidth, look);
            if (walker < nearest)
            {
                nearest = walker;
                leaderV = 0f;
                heldBy = -3;
            }
        }

        // A car queued beyond the junction ahead would leave this one standing on a zebra or in the
        // junction: wait at the line until there is room past the far crossing.
        if (heldBy >= 0 && leaderV < 2f && LineBeforeQueue(f, position, heading, look, v, nearest) is var line && line < nearest)
        {
            nearest = line;
            leaderV = 0f;
        }

        // Cross traffic that will reach the junction ahead before this car is over it.
        float giveWay = CrossTrafficAhead(f, position, heading, look, v, turningLeft);
        if (giveWay < nearest)
        {
            nearest = giveWay;
            leaderV = 0f;
            heldBy = -4;
        }

        if (nearest == float.MaxValue)
        {
            return cruise;
        }

        // The speed at which the car-following model would no longer brake, as a cap on the wanted speed.
        float a = f.Model.Follow(v, cruise / 3.6f, nearest, leaderV);
        float capped = MathF.Min(cruise, MathF.Max(leaderV, f.Model.StoppingSpeed(nearest - f.Model.MinimumGap)) * 3.6f);
        return a < -0.5f ? MathF.Min(capped, speedKmh * 0.8f) : capped;
    }

    /// <summary>
    /// The gap (m) to the nearest car ahead within <paramref name="corridor"/> metres of the way, with its speed
    /// along the way and its index; MaxValue and -1 when none is within <paramref name="look"/>.
    /// </summary>
    private static float NearestCarAhead(TrafficFleet f, Vector3 position, Vector3 heading, Vector3 right, float look, float corridor, out float leaderV, out int heldBy)
    {
        float nearest = float.MaxValue;
        leaderV = 0f;
        heldBy = -1;
        for (int i = 0; i < f.Cars.Length; i++)
        {
            ref var c = ref f.Cars[i];

            // A car that stands waiting for the player's car is no obstacle to it: one of the two must go first.
            if (c.Path < 0 || (c.YieldsToPlayer && c.V < 1f))
            {
                continue;
            }

            var rel = c.Position - position;
            float along = Vector3.Dot(rel, heading);
            if (along <= 0f || along > look)
            {
                continue;
            }

            float half = (f.Looks[i].Length / 2f) + OwnHalfLength;
            float side = Vector3.Dot(rel, right);
            if (MathF.Abs(side) > corridor + (f.Looks[i].Width / 2f))
            {
                continue;
            }

            // One coming the other way in its own lane passes by: the autopilots keep to the road's middle.
            if (Vector3.Dot(c.Heading, heading) < -0.7f && MathF.Abs(side) > 1.5f)
            {
                continue;
            }

            float gap = along - half;
            if (gap < nearest)
            {
                nearest = gap;
                heldBy = i;
                leaderV = MathF.Max(0f, c.V * Vector3.Dot(c.Heading, heading));
            }
        }

        return nearest;
    }

    /// <summary>
    /// The distance to the stop line of a red light ahead of a car at a point, heading its way (or of an amber
    /// it can stop for at <paramref name="speed"/> m/s); MaxValue when none is near.
    /// </summary>
    public static float RedLightAhead(TrafficFleet f, Vector3 position, Vector3 heading, float look, float speed)
    {
        float best = float.MaxValue;
        // PERF: by index; a foreach over the read-only list would box its enumerator on every call.
        var junctions = f.Graph.Junctions;
        for (int k = 0; k < junctions.Count; k++)
        {
            var j = junctions[k];
            if (!j.Lit)
            {
                continue;
            }

            var rel = j.Center - position;
            float along = Vector3.Dot(rel, heading);
            if (along <= 0f || along > look + LaneGraph.LitStopLine)
            {
                continue;
            }

            if (MathF.Abs(Vector3.Dot(rel, LaneGraph.RightOf(heading))) > 7f)
            {
                continue;
            }

            // Its front over the zebra's edge, inside the junction already: go on across.
            float toLine = along - LaneGraph.LitStopLine - 2.5f;
            if (toLine + LineSlack < 0f)
            {
                continue;
            }

            // Amber stops a car only where it can still stop short of the line comfortably; a red that comes
            // on when even hard braking would leave the car on the zebra is crossed on the clearing red.
            int group = MathF.Abs(heading.Z) > MathF.Abs(heading.X) ? 0 : 1;
            var state = f.Signals.State(group);
            bool stop = (state == SignalState.Red && toLine + LineSlack > speed * speed / (2f * HardBraking))
                || (state == SignalState.Amber && toLine > speed * speed / (2f * 5f));
            if (stop && toLine < best)
            {
                best = toLine;
            }
        }

        return best;
    }
    /// <summary>
    /// The distance to the stop line of a junction with lights ahead when the room between its far crossing
    /// and a car standing at <paramref name="leaderGap"/> is too short for this car; MaxValue otherwise.
    /// </summary>
    private static float LineBeforeQueue(TrafficFleet f, Vector3 position, Vector3 heading, float look, float speed, float leaderGap)
    {
        var junctions = f.Graph.Junctions;
        for (int k = 0; k < junctions.Count; k++)
        {
            var j = junctions[k];
            if (!j.Lit || !Ahead(j, position, heading, look, out float along))
            {
                continue;
            }

            float toLine = along - LaneGraph.LitStopLine - 2.5f;
            if (toLine + LineSlack < speed * speed / (2f * HardBraking))
            {
                continue;
            }

            // Where this car's rear would stand behind the queue, from the junction's middle.
            float rear = leaderGap - f.Model.MinimumGap - along - OwnHalfLength;
            if (rear < LaneGraph.CrossingAt + (LaneGraph.CrossingWidth / 2f) + 0.5f)
            {
                return toLine;
            }
        }

        return float.MaxValue;
    }

    /// <summary>
    /// The distance to the stop line of a junction ahead that a traffic car coming across will reach before
    /// this car is over it, or that one is crossing now; MaxValue when the way over is clear. Cars of the
    /// pool wait for each other there; they do not see this one coming from the side, so it gives way.
    /// </summary>
    private static float CrossTrafficAhead(TrafficFleet f, Vector3 position, Vector3 heading, float look, float speed, bool turningLeft)
    {
        var junctions = f.Graph.Junctions;
        float best = float.MaxValue;
        for (int k = 0; k < junctions.Count; k++)
        {
            var j = junctions[k];
            if (j.Arms < 3 || !Ahead(j, position, heading, look, out float along))
            {
                continue;
            }

            float gap = j.Lit ? LaneGraph.LitStopLine : LaneGraph.StopLine;
            float toLine = along - gap - 2.5f;

            // Inside it already, or too near to stop short of it: go on across.
            if (toLine + LineSlack < speed * speed / (2f * HardBraking))
            {
                continue;
            }

            // Over the junction at this speed, gaining speed as a car pulling away does, in about this long.
            float way = toLine + LineSlack + (2f * gap) + (2f * OwnHalfLength);
            float over = ((MathF.Sqrt((speed * speed) + (2f * PullAway * way)) - speed) / PullAway) + 0.5f;
            if (toLine < best && CrossingSoon(f, j, gap, heading, over, turningLeft))
            {
                best = toLine;
            }
        }

        return best;
    }

    /// <summary>
    /// Whether a traffic car coming across (or, for a left turn, the other way) is on the junction's ways, or
    /// will reach them within <paramref name="seconds"/>.
    /// </summary>
    private static bool CrossingSoon(TrafficFleet f, LaneJunction j, float stopLine, Vector3 heading, float seconds, bool turningLeft)
    {
        for (int i = 0; i < f.Cars.Length; i++)
        {
            ref var c = ref f.Cars[i];
            float way = Vector3.Dot(c.Heading, heading);
            if (c.Path < 0 || c.YieldsToPlayer || way > 0.7f || (way < -0.7f && !turningLeft))
            {
                continue;
            }

            var p = f.Paths[c.Path];
            if (p.Junction == j.Id)
            {
                if (c.V > 0.5f)
                {
                    return true;
                }

                continue;
            }

            // Standing at its line (at red, or giving way itself), it waits: no threat.
            if (p.EndJunction != j.Id || c.V < 0.5f)
            {
                continue;
            }

            // Its way crosses this car's near the junction's middle, past its own stop line.
            float toCrossing = p.Length - c.S + stopLine - 4f;
            if (toCrossing / c.V < seconds)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A junction on the street ahead within <paramref name="look"/> (and its stop line's distance): its distance along the heading.</summary>
    private static bool Ahead(LaneJunction j, Vector3 position, Vector3 heading, float look, out float along)
    {
        var rel = j.Center - position;
        along = Vector3.Dot(rel, heading);
        return along > 0f && along <= look + LaneGraph.LitStopLine && MathF.Abs(Vector3.Dot(rel, LaneGraph.RightOf(heading))) <= 7f;
    }
}
