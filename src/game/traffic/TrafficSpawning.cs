using System.Numerics;
using Velotra.Game.Roads;
using Velotra.Platform;

namespace Velotra.Game.Traffic;

/// <summary>
/// Where cars come and go: the first ones spread over the open lanes at load, then one at a time towards the
/// number wanted, each only where the camera cannot see it and clear of the player's start and of every
/// trigger volume; and which lanes the level's barriers close.
/// </summary>
internal static class TrafficSpawning
{
    /// <summary>Lanes that the level's barriers stand across take no traffic; nor do the ways into them.</summary>
    public static void ReadClosures(TrafficFleet f, Scene scene)
    {
        var colliders = new List<BoxCollider>();
        scene.FindAll(colliders);
        f.Triggers.Clear();
        foreach (var c in colliders)
        {
            if (c.IsTrigger)
            {
                f.Triggers.Add(c);
                continue;
            }

            if (!c.Object.Name.StartsWith("Barrier_", StringComparison.Ordinal))
            {
                continue;
            }

            var at = c.Object.Position with { Y = CityMap.GroundY };
            foreach (var p in f.Graph.Paths)
            {
                if (p.Junction >= 0)
                {
                    continue;
                }

                float s = LaneGraph.Project(p, at);
                var on = p.PointAt(s, out _);
                if (Vector3.DistanceSquared(on, at) < 10f * 10f)
                {
                    p.Closed = true;
                }
            }
        }
    }

    /// <summary>The first cars, spread over the open lanes, clear of the player's start and of every trigger volume.</summary>
    public static void PlaceAtLoad(TrafficFleet f)
    {
        int wanted = Math.Min(f.Wanted, f.Cars.Length);
        for (int tries = 0; tries < wanted * 20 && f.ActiveCount < wanted; tries++)
        {
            TrySpawn(f, nearPlayerOk: false, unseenOnly: false);
        }
    }

    /// <summary>Brings the number of cars towards <see cref="TrafficSystem.Wanted"/>, one at a time, where nobody sees it.</summary>
    public static void Balance(TrafficFleet f)
    {
        int wanted = Math.Min(f.Wanted, f.Cars.Length);
        if (f.ActiveCount < wanted)
        {
            // A few tries a step: most of the roads lie in view ahead of the camera.
            for (int tries = 0; tries < 6 && !TrySpawn(f, nearPlayerOk: false, unseenOnly: true); tries++)
            {
            }
        }
        else if (f.ActiveCount > wanted)
        {
            for (int i = f.Cars.Length - 1; i >= 0; i--)
            {
                if (f.Cars[i].Path >= 0 && Unseen(f, f.Cars[i].Position))
                {
                    Remove(f, i);
                    break;
                }
            }
        }
    }

    public static bool TrySpawn(TrafficFleet f, bool nearPlayerOk, bool unseenOnly)
    {
        int free = -1;
        for (int i = 0; i < f.Cars.Length; i++)
        {
            if (f.Cars[i].Path < 0)
            {
                free = i;
                break;
            }
        }

        if (free < 0)
        {
            return false;
        }

        var path = f.Paths[f.Random.Next(f.Graph.Paths.Count)];
        if (path.Junction >= 0 || path.Closed || path.Length < 12f)
        {
            return false;
        }

        float s = 4f + ((float)f.Random.NextDouble() * (path.Length - 8f));
        var at = path.PointAt(s, out _);
        if ((!nearPlayerOk && Vector3.DistanceSquared(at, f.PlayerPos) < 40f * 40f) || (unseenOnly && !Unseen(f, at)) || InTrigger(f, at))
        {
            return false;
        }

        // Room on the lane: no car within a few lengths.
        for (int i = 0; i < f.Cars.Length; i++)
        {
            if (f.Cars[i].Path >= 0 && Vector3.DistanceSquared(f.Cars[i].Position, at) < 14f * 14f)
            {
                return false;
            }
        }

        ref var c = ref f.Cars[free];
        c.Path = path.Id;
        c.S = s;
        c.V = path.Speed * 0.6f;
        c.Hazard = 0f;
        c.Touching = false;
        c.Blend = 0f;
        c.DrawnStill = false;
        c.Halved = false;
        c.Lateral = 0f;
        c.Waited = 0f;
        c.Next = CarDriving.Choose(f, path);
        f.Pose(ref c);
        c.LastPosition = c.Position;
        c.LastHeading = c.Heading;
        f.Objects[free].SetPositionAndRotation(c.Position + (Vector3.UnitY * (f.Looks[free].WheelRadius + 0.03f)), TrafficFleet.Yaw(c.Heading));
        f.Objects[free].Show();
        f.SolidNear[free] = false;
        f.Solids[free].SetPositionAndRotation(TrafficBodies.Parking(free), Quaternion.Identity);
        f.Solids[free].Show();
        f.Brakes[free].Mesh = null;
        f.Hazards[free].Mesh = null;
        c.BrakesLit = false;
        c.HazardsLit = false;
        f.ActiveCount++;
        return true;
    }

    public static void Remove(TrafficFleet f, int i)
    {
        ref var c = ref f.Cars[i];
        if (c.Driven)
        {
            TrafficDrivers.Release(f, i);
        }

        var path = f.Paths[c.Path];
        if (path.Junction >= 0)
        {
            f.Occupants[path.Junction]--;
        }

        c.Path = -1;
        f.Objects[i].Hide();
        f.Solids[i].Hide();
        f.ActiveCount--;
    }

    public static bool InTrigger(TrafficFleet f, Vector3 at)
    {
        foreach (var t in f.Triggers)
        {
            if (!t.IsActiveAndEnabled)
            {
                continue;
            }

            var local = t.Object.InverseTransformPoint(at with { Y = t.Object.Position.Y }) - t.Center;
            var half = (t.Size / 2f) + new Vector3(4f);
            if (MathF.Abs(local.X) < half.X && MathF.Abs(local.Z) < half.Z)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Out of the camera's sight: beyond <see cref="TrafficSystem.UnseenDistance"/> and outside its view, or very far.</summary>
    public static bool Unseen(TrafficFleet f, Vector3 at)
    {
        var camera = f.View;
        if (camera is null)
        {
            return Vector3.DistanceSquared(at, f.PlayerPos) > TrafficSystem.UnseenDistance * TrafficSystem.UnseenDistance;
        }

        var eye = camera.Object.Position;
        var rel = at - eye;
        float d = rel.Length();
        if (d < TrafficSystem.UnseenDistance)
        {
            return false;
        }

        if (d > camera.FarClip)
        {
            return true;
        }

        // The wider half-angle of the view, with a margin for a car's size and the camera turning.
        float half = MathF.Atan(MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * MathF.Max(camera.Aspect, 1f)) + 0.35f;
        return Vector3.Dot(rel / d, camera.Object.Forward) < MathF.Cos(MathF.Min(half, MathF.PI));
    }
}
