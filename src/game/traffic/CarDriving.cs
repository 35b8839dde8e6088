using System.Numerics;
using Velotra.Game.Roads;
using Velotra.Platform;

namespace Velotra.Game.Traffic;

/// <summary>
/// How a traffic car drives its lanes: at its lane's speed behind whatever is ahead of it (a car on its way,
/// the player's car, a stop line, someone on a zebra), stopping at red, giving way at a junction another car
/// holds, moving over for a siren, and choosing its turns from the fleet's seeded generator.
/// </summary>
internal static class CarDriving
{
    /// <summary>One step of car <paramref name="i"/>: its speed behind whatever is ahead, its way over for a siren, its move along the lanes.</summary>
    public static void Drive(TrafficFleet f, int i, People? people, float dt = TrafficFleet.Dt)
    {
        ref var c = ref f.Cars[i];
        float a = Plan(f, i, people, dt);
        c.V = MathF.Max(0f, c.V + (a * dt));
        c.S += c.V * dt;
        MoveOn(f, ref c, f.Paths[c.Path]);
    }

    /// <summary>
    /// What car <paramref name="i"/>'s driver wants this step: the acceleration (m/s²) behind whatever is ahead,
    /// and its way over for a siren; the brake lamps follow.
    /// </summary>
    public static float Plan(TrafficFleet f, int i, People? people, float dt = TrafficFleet.Dt)
    {
        ref var c = ref f.Cars[i];
        var look = f.Looks[i];
        var path = f.Paths[c.Path];
        float remaining = path.Length - c.S;
        float desired = DesiredSpeed(f, c, path, remaining);

        // The nearest thing ahead: a car on this path or the next ones, the player, a stop line.
        float gap = LeaderGap(f, i, look, remaining, out float leaderV, out int leader);
        if (path.Junction < 0 && path.EndJunction >= 0)
        {
            float stopGap = remaining - (look.Length / 2f) - 0.5f;
            if (MustStop(f, ref c, path, stopGap, dt) && stopGap < gap)
            {
                gap = stopGap;
                leaderV = 0f;
            }
        }

        float before = gap;
        bool behindYielding = leader >= 0 && f.Cars[leader].YieldsToPlayer;
        PlayerAhead(f, ref c, look, ref gap, ref leaderV);

        // Waiting for the player's car, or for a car that waits for it: the player's car may go first.
        c.YieldsToPlayer = gap < before || (behindYielding && c.V < 1f);
        bool nearZebras = (path.Junction >= 0 && f.Graph.Junctions[path.Junction].Lit) || (path.SignalGroup >= 0 && remaining < 30f);
        if (people is not null && (nearZebras || people.PlayerOnFoot))
        {
            float g = people.CrossingAhead(c.Position, c.Heading, look.Length / 2f, look.Width / 2f, 25f);
            if (g < gap)
            {
                gap = g;
                leaderV = 0f;
            }
        }

        float lateralTarget = 0f;
        if (f.SirenOn && SirenBehind(f, c))
        {
            lateralTarget = TrafficSystem.PullOver;
            desired = MathF.Min(desired, 15f / 3.6f);
        }

        // Over to the kerb and back as a driver steers it: quicker the faster the car goes.
        float sideways = MathF.Min(0.4f + (0.15f * c.V), 1.5f) * dt;
        c.Lateral += Math.Clamp(lateralTarget - c.Lateral, -sideways, sideways);

        float a = Acceleration(f, ref c, desired, gap, leaderV, dt);

        // On at a firm brake, off once the car eases off, so the lamps do not flicker with the model's small swings.
        c.Braking = c.Braking ? a < -0.2f || (c.V < 0.5f && gap < 8f) : a < -1f || (c.V < 0.5f && gap < 8f);
        return a;
    }

    /// <summary>The lane's speed for this driver, slowing in time for a slower way on (a turn).</summary>
    private static float DesiredSpeed(TrafficFleet f, in TrafficCar c, LanePath path, float remaining)
    {
        float desired = path.Speed * c.Mood;
        if (c.Next >= 0)
        {
            var next = f.Paths[c.Next];
            float reach = MathF.Sqrt((next.Speed * next.Speed) + (1.2f * f.Model.ComfortableBraking * MathF.Max(remaining - 2f, 0f)));
            desired = MathF.Min(desired, MathF.Max(reach, next.Speed));
        }

        return desired;
    }

    /// <summary>The gap to the nearest traffic car ahead on this path or the next ones it will take, and its speed; MaxValue when none is near.</summary>
    private static float LeaderGap(TrafficFleet f, int i, TrafficCarLook look, float remaining, out float leaderV, out int lead)
    {
        ref var c = ref f.Cars[i];
        leaderV = 0f;
        lead = f.FirstOn(c.Path, c.S, i);
        if (lead >= 0)
        {
            leaderV = f.Cars[lead].V;
            return f.Cars[lead].S - c.S - ((f.Looks[lead].Length + look.Length) / 2f);
        }

        float ahead = remaining;
        int p = c.Next;
        for (int depth = 0; depth < 3 && p >= 0 && ahead < TrafficSystem.Lookahead; depth++)
        {
            lead = f.FirstOn(p, -1f, i);
            if (lead >= 0)
            {
                leaderV = f.Cars[lead].V;
                return ahead + f.Cars[lead].S - ((f.Looks[lead].Length + look.Length) / 2f);
            }

            var q = f.Paths[p];
            ahead += q.Length;
            p = q.Next.Length == 1 ? q.Next[0] : -1;
        }

        lead = -1;
        return float.MaxValue;
    }

    /// <summary>The car-following model's acceleration; full braking while the car stands with its hazards on.</summary>
    private static float Acceleration(TrafficFleet f, ref TrafficCar c, float desired, float gap, float leaderV, float dt)
    {
        if (c.Hazard > 0f)
        {
            c.Hazard -= dt;
            return -CarFollowing.MaxBraking;
        }

        float a = gap == float.MaxValue ? f.Model.Free(c.V, desired) : f.Model.Follow(c.V, desired, gap, leaderV);

        // Over the speed wanted (a slower way ahead): the model eases off only gently, so brake to it.
        if (c.V > desired)
        {
            a = MathF.Max(MathF.Min(a, -2f * (c.V - desired)), -CarFollowing.MaxBraking);
        }

        return a;
    }

    /// <summary>Past the end of its path, the car goes on to the way it chose, taking and leaving junctions, and chooses the next.</summary>
    public static void MoveOn(TrafficFleet f, ref TrafficCar c, LanePath path)
    {
        while (c.S > path.Length)
        {
            c.S -= path.Length;
            if (path.Junction >= 0)
            {
                f.Occupants[path.Junction]--;
            }

            int nextId = c.Next >= 0 ? c.Next : (path.Next.Length > 0 ? path.Next[0] : -1);
            if (nextId < 0)
            {
                c.S = path.Length;
                c.V = 0f;
                break;
            }

            path = f.Paths[nextId];
            c.Path = nextId;
            c.Waited = 0f;
            if (path.Junction >= 0 && f.Occupants[path.Junction]++ == 0)
            {
                f.OccupantFrom[path.Junction] = path.From;
            }

            c.Next = Choose(f, path);
        }
    }

    /// <summary>Whether a car on a lane must stop at its stop line: a red light, an amber it can stop for, or a junction another car holds.</summary>
    public static bool MustStop(TrafficFleet f, ref TrafficCar c, LanePath lane, float stopGap, float dt = TrafficFleet.Dt)
    {
        if (lane.SignalGroup >= 0)
        {
            var state = f.Signals.State(lane.SignalGroup);
            return state == SignalState.Red
                || (state == SignalState.Amber && stopGap > (c.V * c.V / (2f * CarFollowing.MaxBraking * 0.6f)));
        }

        int j = lane.EndJunction;
        if (stopGap > 25f || f.Occupants[j] == 0 || f.OccupantFrom[j] == lane.Id)
        {
            c.Waited = 0f;
            return false;
        }

        c.Waited += dt;
        return c.Waited < TrafficSystem.GiveWayPatience;
    }

    public static void PlayerAhead(TrafficFleet f, ref TrafficCar c, TrafficCarLook look, ref float gap, ref float leaderV)
    {
        if (f.Player is null)
        {
            return;
        }

        var rel = f.PlayerPos - c.Position;
        float along = Vector3.Dot(rel, c.Heading);
        if (along <= 0f || along > 60f)
        {
            return;
        }

        float side = Vector3.Dot(rel, LaneGraph.RightOf(c.Heading));
        if (MathF.Abs(side) > (look.Width / 2f) + 1.4f)
        {
            return;
        }

        float g = along - (look.Length / 2f) - 2.4f;
        if (g < gap)
        {
            gap = g;
            leaderV = MathF.Max(0f, f.PlayerSpeed * Vector3.Dot(f.PlayerHeading, c.Heading));
        }
    }

    /// <summary>The player's siren is on behind this car, near and coming its way.</summary>
    public static bool SirenBehind(TrafficFleet f, in TrafficCar c)
    {
        var rel = c.Position - f.PlayerPos;
        float d2 = rel.LengthSquared();
        if (d2 > TrafficSystem.SirenReach * TrafficSystem.SirenReach || d2 < 1f)
        {
            return false;
        }

        // Ahead of the player (it has not passed yet) on much the same heading, or coming head on towards it.
        return Vector3.Dot(rel, f.PlayerHeading) > 0f && Vector3.Dot(c.Heading, f.PlayerHeading) > 0.5f;
    }

    public static int Choose(TrafficFleet f, LanePath path)
    {
        var next = path.Next;
        if (next.Length == 0)
        {
            return -1;
        }

        if (next.Length == 1)
        {
            return next[0];
        }

        // Straight on is likelier than a turn; a closed lane is never chosen while another is open.
        float total = 0f;
        for (int k = 0; k < next.Length; k++)
        {
            total += Weight(f, f.Paths[next[k]]);
        }

        float pick = (float)f.Random.NextDouble() * total;
        for (int k = 0; k < next.Length; k++)
        {
            float w = Weight(f, f.Paths[next[k]]);
            if (pick < w)
            {
                return next[k];
            }

            pick -= w;
        }

        return next[^1];
    }

    public static float Weight(TrafficFleet f, LanePath through)
    {
        bool closed = through.Next.Length > 0 && f.Paths[through.Next[0]].Closed;
        float w = through.Turn switch
        {
            Turn.Straight => 2f,
            Turn.Back => 0.01f,
            _ => 1f,
        };
        return closed ? w * 0.0001f : w;
    }
}
