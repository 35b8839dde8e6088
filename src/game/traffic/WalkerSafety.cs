using System.Numerics;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Traffic;

/// <summary>
/// Someone on foot and the cars: a walker steps off its line, away from a car that comes at it, and one that
/// a car's body touches falls. Traffic cars keep to the road, so only those on a zebra can meet them.
/// </summary>
internal static class WalkerSafety
{
    private const float Radius = 0.35f;

    /// <summary>A car that comes at a walker within a few metres: the walker steps off its line, away from it.</summary>
    public static void StepAside(ref Walker w, TrafficSystem? traffic, SceneObject? player, VehicleController? controller)
    {
        float push = 0f;

        // PERF: traffic keeps to the road, and the pavement lies clear of every lane and turn: only someone on
        // the way over a road can meet a traffic car. The player's car goes anywhere.
        if (traffic is not null && OnTheRoad(w))
        {
            int j = w.CrossJunction;
            for (int k = 0; k < traffic.CarsAtJunction(j); k++)
            {
                var (pos, heading, speed, _, _) = traffic.Body(traffic.CarAtJunction(j, k));
                push = Threat(w, pos, heading, speed, push);
            }
        }

        if (player is not null && controller is not null)
        {
            // PERF: the car's turn only for a walker within reach of the box Threat looks in.
            var at = player.Position with { Y = w.Position.Y };
            float reach = 4f + (controller.speed / 3.6f * 1.5f);
            var f = Vector3.DistanceSquared(w.Position, at) <= (reach * reach) + (2.4f * 2.4f) ? player.Forward with { Y = 0f } : Vector3.Zero;
            if (f.LengthSquared() > 1e-4f)
            {
                push = Threat(w, at, Vector3.Normalize(f), controller.speed / 3.6f, push);
            }
        }

        float target = Math.Clamp(push, -2.2f, 2.2f);
        float step = Math.Clamp(target - w.Aside, -2.5f * GameTime.FixedDeltaTime, 2.5f * GameTime.FixedDeltaTime);
        if (target == 0f)
        {
            step = Math.Clamp(-w.Aside, -0.8f * GameTime.FixedDeltaTime, 0.8f * GameTime.FixedDeltaTime);
        }

        w.Aside += step;
        w.Position += LaneGraph.RightOf(w.Heading) * step;
    }

    private static float Threat(in Walker w, Vector3 carPos, Vector3 heading, float speed, float push)
    {
        if (speed < 1f)
        {
            return push;
        }

        var rel = w.Position - carPos;
        rel.Y = 0f;
        float along = Vector3.Dot(rel, heading);
        var side = LaneGraph.RightOf(heading);
        float across = Vector3.Dot(rel, side);
        if (along < 0f || along > 4f + (speed * 1.5f) || MathF.Abs(across) > 2.4f)
        {
            return push;
        }

        // Away from the car's line, on whichever side the walker already is.
        float away = across >= 0f ? 1f : -1f;
        float walkerRight = Vector3.Dot(side, LaneGraph.RightOf(w.Heading));
        return push + (away * MathF.Sign(walkerRight == 0f ? 1f : walkerRight) * 2.2f);
    }

    /// <summary>A car's body touches the walker: down they go.</summary>
    public static bool Touched(ref Walker w, TrafficSystem? traffic, SceneObject? player, VehicleController? controller)
    {
        bool hit = false;
        if (traffic is not null && OnTheRoad(w))
        {
            int j = w.CrossJunction;
            for (int k = 0; k < traffic.CarsAtJunction(j) && !hit; k++)
            {
                var (pos, heading, speed, length, width) = traffic.Body(traffic.CarAtJunction(j, k));
                hit = speed > 0.5f && Inside(w.Position, pos, heading, length, width);
            }
        }

        if (!hit && player is not null && controller is { speed: > 2f } && Vector3.DistanceSquared(w.Position, player.Position with { Y = w.Position.Y }) <= 16f)
        {
            var f = player.Forward with { Y = 0f };
            hit = f.LengthSquared() > 1e-4f && Inside(w.Position, player.Position with { Y = w.Position.Y }, Vector3.Normalize(f), 4.6f, 2f);
        }

        if (!hit)
        {
            return false;
        }

        w.Stage = People.Stage.Down;
        w.Timer = People.DownSeconds;
        w.Falls++;
        return true;
    }

    /// <summary>On a zebra (or lying on one): where a traffic car, there only on the junction's ways, can meet them.</summary>
    private static bool OnTheRoad(in Walker w) => w.CrossGroup >= 0 && w.Index == 2 && w.Stage is People.Stage.Crossing or People.Stage.Down;

    private static bool Inside(Vector3 p, Vector3 carPos, Vector3 heading, float length, float width)
    {
        var rel = p - carPos;
        rel.Y = 0f;
        if (rel.LengthSquared() > 16f)
        {
            return false;
        }

        return MathF.Abs(Vector3.Dot(rel, heading)) < (length / 2f) + Radius
            && MathF.Abs(Vector3.Dot(rel, LaneGraph.RightOf(heading))) < (width / 2f) + Radius;
    }
}
