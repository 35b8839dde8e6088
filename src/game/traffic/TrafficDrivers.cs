using System.Numerics;
using Velotra.Game.Roads;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Traffic;

/// <summary>
/// Full cars: the few traffic cars nearest the player's car drive as the game's cars do, a dynamic body on
/// the game's <see cref="VehicleController"/>, steered along the lane by pure pursuit and held to the speed
/// the car-following model asks for by throttle and brake. Far cars stay points on their lanes. A car is
/// taken over at its lane pose and speed, with its suspension at rest, and handed back at the nearest point
/// of its lane, eased there on screen, so neither change shows.
/// </summary>
internal static class TrafficDrivers
{
    private const float ComeIn = TrafficSystem.FullCarReach;
    private const float GoOut = TrafficSystem.FullCarLeave;
    private const int Most = TrafficSystem.MostFullCars;

    /// <summary>A full car this far from its lane (m) or turned this far from it goes back only out of sight.</summary>
    private const float OffLane = 0.6f;

    /// <summary>Seconds over which a car handed back to its lane is drawn eased from where it stood.</summary>
    private const float EaseSeconds = 1f;

    // The model stands this much higher over the ground than a car's origin at rest on its wheels, as a
    // lane car's does (TrafficBodies), so the model is the same at the change.
    internal const float ModelLift = 0.03f;

    // A change of velocity (m/s) in one step beyond anything its own tyres give: about 5 g.
    private const float KnockChange = 1f;

    /// <summary>Takes the nearest car that came near and hands back those that went away, one of each a step at most.</summary>
    public static void Choose(TrafficFleet f, PhysicsWorld physics)
    {
        for (int i = 0; i < f.Cars.Length; i++)
        {
            ref var c = ref f.Cars[i];
            if (!c.Driven)
            {
                continue;
            }

            float d2 = Vector3.DistanceSquared(c.Position, f.PlayerPos);
            bool away = f.Player is null || d2 > GoOut * GoOut;
            if (away && (OnLane(f, i) || TrafficSpawning.Unseen(f, c.Position)))
            {
                Release(f, i);
                break;
            }
        }

        if (f.Player is null || f.DrivenCount >= Most)
        {
            return;
        }

        int best = -1;
        float bestD2 = ComeIn * ComeIn;
        for (int i = 0; i < f.Cars.Length; i++)
        {
            ref var c = ref f.Cars[i];
            if (c.Path < 0 || c.Driven)
            {
                continue;
            }

            float d2 = Vector3.DistanceSquared(c.Position, f.PlayerPos);
            if (d2 < bestD2)
            {
                bestD2 = d2;
                best = i;
            }
        }

        if (best >= 0)
        {
            Take(f, best, physics);
        }
    }

    /// <summary>
    /// The controllers of the cars on the roads run a step at load, held kinematic, then stand aside: what a
    /// controller sets up once (its start, its chassis) is then not made while the player drives.
    /// </summary>
    public static void Warm(TrafficFleet f, bool on)
    {
        for (int i = 0; i < f.Cars.Length; i++)
        {
            if (!f.Cars[i].Driven && f.Drivers[i] is { } driver)
            {
                driver.Enabled = on;
            }
        }
    }

    /// <summary>The car becomes a full car where it stands on its lane, at its speed, resting on its springs.</summary>
    public static void Take(TrafficFleet f, int i, PhysicsWorld physics)
    {
        ref var c = ref f.Cars[i];
        var look = f.Looks[i];
        var rigid = f.Rigids[i];
        var driver = f.Drivers[i];

        // At rest each spring stands at its rest length, so the wheel centres sit a wheel's radius over the road.
        float ground = c.Position.Y;
        var probe = c.Position + (Vector3.UnitY * 2f);
        if (physics.Raycast(probe, -Vector3.UnitY, 4f, out var hit, rigid))
        {
            ground = hit.Point.Y;
        }

        var rotation = TrafficFleet.Yaw(c.Heading);
        f.Solids[i].SetPositionAndRotation(new Vector3(c.Position.X, ground + look.WheelRadius, c.Position.Z), rotation);
        rigid.IsKinematic = false;
        rigid.Velocity = c.Heading * c.V;
        c.BodyVelocity = c.Heading * c.V;
        rigid.AngularVelocity = Vector3.Zero;
        driver.damage = 0f;
        driver.fuelLevel = driver.fuelTank;
        driver.Input = default;
        driver.Enabled = true;
        f.SolidNear[i] = true;
        c.Driven = true;
        c.Blend = 0f;
        c.Halved = false;
        f.DrivenCount++;
    }

    /// <summary>Back to a point on its lane: the nearest point of its path to where its body stands, at its speed.</summary>
    public static void Release(TrafficFleet f, int i)
    {
        ref var c = ref f.Cars[i];
        var o = f.Solids[i];
        var rigid = f.Rigids[i];
        var driver = f.Drivers[i];
        var drawnAt = o.Position + Vector3.Transform(Vector3.UnitY * ModelLift, o.Rotation);
        var drawnTurn = o.Rotation;
        c.V = MathF.Max(0f, Vector3.Dot(rigid.Velocity, c.Heading));
        driver.Input = default;
        driver.Enabled = false;
        rigid.IsKinematic = true;
        c.Driven = false;
        f.DrivenCount--;
        if (c.Path < 0)
        {
            return;
        }

        c.S = Nearest(f.Paths[c.Path], o.Position, out _);
        f.Pose(ref c);
        c.LastPosition = c.Position;
        c.LastHeading = c.Heading;

        // Drawn from where the body stood, eased onto the lane.
        var laneAt = c.Position + (Vector3.UnitY * (f.Looks[i].WheelRadius + ModelLift));
        c.BlendOffset = drawnAt - laneAt;
        c.BlendTurn = drawnTurn * Quaternion.Inverse(TrafficFleet.Yaw(c.Heading));
        c.Blend = EaseSeconds;
        TrafficBodies.PlaceSolid(f, i, laneAt, c.Heading);
    }

    /// <summary>
    /// One step of a full car: its lane state read from its body, the car-following model's wish for it, and
    /// the pedals and steering that carry that out, for its controller's next step.
    /// </summary>
    public static void Drive(TrafficFleet f, int i, People? people)
    {
        ref var c = ref f.Cars[i];
        var o = f.Solids[i];
        var rigid = f.Rigids[i];
        var driver = f.Drivers[i];
        var at = o.Position;
        var forward = TrafficFleet.Flat(o.Forward);
        forward = forward.LengthSquared() > 1e-4f ? Vector3.Normalize(forward) : c.Heading;
        var velocity = rigid.Velocity;
        float v = Vector3.Dot(velocity, forward);

        // Knocked: its speed changed by more in a step than its tyres and brakes can change it.
        if (Vector3.DistanceSquared(velocity, c.BodyVelocity) > KnockChange * KnockChange)
        {
            c.Hazard = TrafficSystem.HazardSeconds;
        }

        c.BodyVelocity = velocity;

        // Where on the lanes the body is now: on past the end of a path onto the next it chose.
        var path = f.Paths[c.Path];
        float s = Nearest(path, at, out float laneY);
        if (s >= path.Length - 0.05f && c.Next >= 0)
        {
            float beyond = Nearest(f.Paths[c.Next], at, out float nextY);
            if (beyond > 0.05f)
            {
                s = path.Length + beyond;
                laneY = nextY;
            }
        }

        c.S = s;
        CarDriving.MoveOn(f, ref c, path);
        c.LastPosition = c.Position;
        c.LastHeading = c.Heading;
        c.Position = at with { Y = laneY };
        c.Heading = forward;

        // The model's speed leads the car's a little, the way a driver's intent leads the car.
        float a = CarDriving.Plan(f, i, people);
        c.V = Math.Clamp(c.V + (a * TrafficFleet.Dt), MathF.Max(0f, v - 1.5f), MathF.Max(v, 0f) + 1.5f);

        var input = default(DriveInput);
        Steer(f, i, driver, at, forward, MathF.Abs(v), ref input);
        if (Pedals(a, c.V, v, ref input))
        {
            // Held at a standstill: the model stands too, and moves off only when the way ahead lets it.
            c.V = 0f;
        }

        driver.Input = input;
    }

    /// <summary>Pure pursuit: towards a point on the lane further ahead the faster the car goes.</summary>
    private static void Steer(TrafficFleet f, int i, VehicleController driver, Vector3 at, Vector3 forward, float speed, ref DriveInput input)
    {
        ref var c = ref f.Cars[i];
        float lookahead = Math.Clamp(3f + (speed * 0.3f), 4f, 14f);
        var target = PointAhead(f, c, lookahead);
        var right = LaneGraph.RightOf(forward);
        var rel = TrafficFleet.Flat(target - at);
        float alpha = MathF.Atan2(Vector3.Dot(rel, right), Vector3.Dot(rel, forward));
        if (MathF.Abs(alpha) > MathF.PI / 2f)
        {
            // The lane lies behind: round on full lock.
            input.Steer = MathF.Sign(alpha);
            return;
        }

        var look = f.Looks[i];
        float wheelBase = look.Wheels.Length >= 4 ? look.Wheels[0].Z - look.Wheels[2].Z : 2.6f;
        float ld = MathF.Max(rel.Length(), 1f);
        float wheelAngle = MathF.Atan(2f * wheelBase * MathF.Sin(alpha) / ld);
        float lockAngle = MathF.Max(driver.SteerLockAt(speed), 0.5f) * (MathF.PI / 180f);
        input.Steer = Math.Clamp(wheelAngle / lockAngle, -1f, 1f);
    }

    /// <summary>
    /// Throttle and brake for the acceleration <paramref name="a"/> the model asks, with a pull towards its
    /// speed <paramref name="wanted"/>; at a standstill the car is held on the handbrake, since the brake
    /// held there would select reverse.
    /// </summary>
    private static bool Pedals(float a, float wanted, float v, ref DriveInput input)
    {
        float asked = a + (1.5f * (wanted - v));
        if (v < 0.5f && wanted < 0.3f && a < 0.2f)
        {
            input.Handbrake = true;
            return true;
        }

        if (v < -0.5f)
        {
            // Rolling back after a knock: the brake would only select reverse.
            input.Throttle = 0.5f;
            return false;
        }

        if (asked > -0.4f)
        {
            // A little throttle holds the speed against rolling and air; the rest accelerates at about 3 m/s² a throttle.
            input.Throttle = Math.Clamp(0.06f + (0.004f * v) + (asked / 3f), 0f, 1f);
        }
        else if (v > 0.5f)
        {
            input.Brake = Math.Clamp(-asked / 8f, 0.05f, 1f);
        }
        else
        {
            input.Handbrake = true;
        }

        return false;
    }

    /// <summary>Whether the body stands close to its lane's line and heading, where a change to the lane cannot be seen.</summary>
    private static bool OnLane(TrafficFleet f, int i)
    {
        ref var c = ref f.Cars[i];
        var path = f.Paths[c.Path];
        var at = f.Solids[i].Position;
        float s = Nearest(path, at, out _);
        var p = path.PointAt(s, out var d) + (LaneGraph.RightOf(d) * c.Lateral);
        return Vector3.DistanceSquared(TrafficFleet.Flat(p - at), Vector3.Zero) < OffLane * OffLane && Vector3.Dot(d, c.Heading) > 0.98f;
    }

    /// <summary>The point <paramref name="ahead"/> metres on along the lane (and the way it chose next), moved over by its lateral offset.</summary>
    private static Vector3 PointAhead(TrafficFleet f, in TrafficCar c, float ahead)
    {
        var path = f.Paths[c.Path];
        float s = c.S + ahead;
        if (s > path.Length && c.Next >= 0)
        {
            s -= path.Length;
            path = f.Paths[c.Next];
        }

        var p = path.PointAt(s, out var d);
        return p + (LaneGraph.RightOf(d) * c.Lateral);
    }

    /// <summary>The distance along a path of its point nearest to <paramref name="at"/> on the ground plane, and the path's height there.</summary>
    public static float Nearest(LanePath path, Vector3 at, out float y)
    {
        var points = path.Points;
        float best = float.MaxValue, bestS = 0f, run = 0f;
        y = points[0].Y;
        for (int k = 1; k < points.Length; k++)
        {
            var a = points[k - 1];
            var ab = TrafficFleet.Flat(points[k] - a);
            float len = ab.Length();
            if (len < 1e-5f)
            {
                continue;
            }

            var dir = ab / len;
            float t = Math.Clamp(Vector3.Dot(TrafficFleet.Flat(at - a), dir), 0f, len);
            var p = a + (dir * t);
            float d2 = Vector3.DistanceSquared(TrafficFleet.Flat(p - at), Vector3.Zero);
            if (d2 < best)
            {
                best = d2;
                bestS = run + t;
                y = a.Y + ((points[k].Y - a.Y) * (t / len));
            }

            run += len;
        }

        return MathF.Min(bestS, path.Length);
    }

    /// <summary>Where a car's model is drawn now: on its full car's body, or on its lane eased from where it was handed back.</summary>
    public static bool DrawnPose(TrafficFleet f, int i, float blend, out Vector3 position, out Quaternion rotation)
    {
        ref var c = ref f.Cars[i];
        if (c.Driven)
        {
            var o = f.Solids[i];
            rotation = o.Rotation;
            position = o.Position + Vector3.Transform(Vector3.UnitY * ModelLift, rotation);
            return true;
        }

        // A far car moving two steps at a time is drawn along its pair of steps.
        float t = c.Halved ? ((c.Paired ? 1f : 0f) + blend) / 2f : blend;
        var p = Vector3.Lerp(c.LastPosition, c.Position, t);
        var h = Vector3.Lerp(c.LastHeading, c.Heading, t);
        position = p + (Vector3.UnitY * (f.Looks[i].WheelRadius + ModelLift));
        rotation = TrafficFleet.Yaw(h);
        if (c.Blend > 0f)
        {
            float w = c.Blend / EaseSeconds;
            w = w * w * (3f - (2f * w));
            position += c.BlendOffset * w;
            rotation = Quaternion.Slerp(Quaternion.Identity, c.BlendTurn, w) * rotation;
        }

        return false;
    }
}
