using System.Numerics;
using Velotra.Game.Roads;
using Velotra.Platform;

namespace Velotra.Game.Traffic;

/// <summary>What keeps a car that is not in the pool (an autopilot's) from running into the traffic or through a red light.</summary>
internal static class TrafficAhead
{
    /// <summary>
    /// The speed (km/h) that a car at <paramref name="position"/> heading along <paramref name="heading"/> at
    /// <paramref name="speedKmh"/> may drive at now to keep a safe gap to the traffic ahead of it within
    /// <paramref name="corridor"/> metres of its way and to stop at a red light ahead; <paramref name="cruise"/> when nothing is in the way.
    /// </summary>
    public static float SafeSpeed(TrafficFleet f, Vector3 position, Vector3 heading, float speedKmh, float cruise, float corridor, ref int heldBy)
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
        float nearest = float.MaxValue, leaderV = 0f;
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

            float half = (f.Looks[i].Length / 2f) + 2.3f;
            if (MathF.Abs(Vector3.Dot(rel, right)) > corridor + (f.Looks[i].Width / 2f))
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

        // A red or amber light ahead on the street this car drives along.
        float stop = RedLightAhead(f, position, heading, look, v);
        if (stop < nearest)
        {
            nearest = stop;
            leaderV = 0f;
            heldBy = -2;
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

            // Inside the junction already: go on across.
            float toLine = along - LaneGraph.LitStopLine - 2.5f;
            if (toLine < 0f)
            {
                continue;
            }

            // Amber stops a car only where it can still stop short of the line.
            int group = MathF.Abs(heading.Z) > MathF.Abs(heading.X) ? 0 : 1;
            var state = f.Signals.State(group);
            bool stop = state == SignalState.Red || (state == SignalState.Amber && toLine > speed * speed / (2f * 5f));
            if (stop && toLine < best)
            {
                best = toLine;
            }
        }

        return best;
    }
}
