using System.Numerics;
using Velotra.Game.Roads;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Traffic;

/// <summary>
/// The traffic's state, shared by the steps that move it: the pool of cars with their objects and looks, the
/// lanes, the one seeded generator of turns and placements, who holds each junction, the cars sorted by path
/// and by junction this step, and where the player's car is.
/// </summary>
internal sealed class TrafficFleet
{
    public const float Dt = GameTime.FixedDeltaTime;

    public readonly CarFollowing Model = CarFollowing.Town;
    public readonly List<BoxCollider> Triggers = [];
    public LaneGraph Graph = null!;

    // PERF: the graph's paths as an array, indexed without an interface call.
    public LanePath[] Paths = [];
    public Random Random = new(1);
    public TrafficSignals Signals = new();
    public TrafficCar[] Cars = [];
    public SceneObject[] Objects = [];
    public SceneObject[] Solids = [];
    public bool[] SolidNear = [];
    public RigidBody[] Rigids = [];
    public VehicleController[] Drivers = [];
    public MeshRenderer[] Bodies = [];
    public MeshRenderer[] Brakes = [];
    public MeshRenderer[] Hazards = [];
    public TrafficCarLook[] Looks = [];
    public int[] BucketStart = [];
    public int[] BucketCount = [];
    public int[] Bucket = [];
    public int[] Occupants = [];

    // Per junction, the cars on its ways or at its stop lines: those that can meet someone on its zebras.
    public int[] AtJunctionStart = [];
    public int[] AtJunctionCount = [];
    public int[] AtJunction = [];
    public int[] OccupantFrom = [];
    public int ActiveCount;

    /// <summary>How many cars are full cars now.</summary>
    public int DrivenCount;

    /// <summary>The cars wanted on the roads now; at most the pool's size.</summary>
    public int Wanted;

    /// <summary>The scene's main camera this step: cars come and go only out of its sight.</summary>
    public Camera? View;

    public SceneObject? Player;
    public Vector3 PlayerPos;
    public Vector3 PlayerHeading;
    public float PlayerSpeed;
    public bool SirenOn;

    /// <summary>Sizes the per-path and per-junction tables for a graph.</summary>
    public void Use(LaneGraph graph)
    {
        Graph = graph;
        Paths = [.. graph.Paths];
        int paths = graph.Paths.Count;
        BucketStart = new int[paths + 1];
        BucketCount = new int[paths];
        Occupants = new int[graph.Junctions.Count];
        AtJunctionStart = new int[graph.Junctions.Count + 1];
        AtJunctionCount = new int[graph.Junctions.Count];
        OccupantFrom = new int[graph.Junctions.Count];
    }

    /// <summary>Room for <paramref name="size"/> cars in every per-car table.</summary>
    public void Resize(int size)
    {
        Array.Resize(ref Cars, size);
        Array.Resize(ref Objects, size);
        Array.Resize(ref Solids, size);
        Array.Resize(ref SolidNear, size);
        Array.Resize(ref Rigids, size);
        Array.Resize(ref Drivers, size);
        Array.Resize(ref Bodies, size);
        Array.Resize(ref Brakes, size);
        Array.Resize(ref Hazards, size);
        Array.Resize(ref Looks, size);
        Bucket = new int[size];
        AtJunction = new int[size];
    }

    public static Quaternion Yaw(Vector3 heading) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z));

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    public int JunctionOf(in TrafficCar c)
    {
        var p = Paths[c.Path];
        return p.Junction >= 0 ? p.Junction : p.Length - c.S < 8f ? p.EndJunction : -1;
    }

    /// <summary>Sorts the cars into per-path lists ordered by distance along the path, for the leader search, and by junction.</summary>
    public void Sort()
    {
        Array.Clear(AtJunctionCount);
        for (int i = 0; i < Cars.Length; i++)
        {
            if (Cars[i].Path >= 0 && JunctionOf(Cars[i]) is var j and >= 0)
            {
                AtJunctionCount[j]++;
            }
        }

        int total = 0;
        for (int j = 0; j < AtJunctionCount.Length; j++)
        {
            AtJunctionStart[j] = total;
            total += AtJunctionCount[j];
            AtJunctionCount[j] = 0;
        }

        AtJunctionStart[^1] = total;
        for (int i = 0; i < Cars.Length; i++)
        {
            if (Cars[i].Path >= 0 && JunctionOf(Cars[i]) is var j and >= 0)
            {
                AtJunction[AtJunctionStart[j] + AtJunctionCount[j]++] = i;
            }
        }

        Array.Clear(BucketCount);
        for (int i = 0; i < Cars.Length; i++)
        {
            if (Cars[i].Path >= 0)
            {
                BucketCount[Cars[i].Path]++;
            }
        }

        int sum = 0;
        for (int p = 0; p < BucketCount.Length; p++)
        {
            BucketStart[p] = sum;
            sum += BucketCount[p];
            BucketCount[p] = 0;
        }

        BucketStart[^1] = sum;
        for (int i = 0; i < Cars.Length; i++)
        {
            int p = Cars[i].Path;
            if (p < 0)
            {
                continue;
            }

            // Insertion by distance: a path holds a handful of cars.
            int start = BucketStart[p];
            int k = start + BucketCount[p]++;
            while (k > start && Cars[Bucket[k - 1]].S > Cars[i].S)
            {
                Bucket[k] = Bucket[k - 1];
                k--;
            }

            Bucket[k] = i;
        }
    }

    /// <summary>The nearest car ahead on a path beyond distance <paramref name="after"/>, or -1.</summary>
    public int FirstOn(int path, float after, int self)
    {
        int start = BucketStart[path], end = BucketStart[path + 1];
        for (int k = start; k < end; k++)
        {
            int j = Bucket[k];
            if (j != self && Cars[j].S > after)
            {
                return j;
            }
        }

        return -1;
    }

    public void Pose(ref TrafficCar c)
    {
        var path = Paths[c.Path];
        var p = path.PointAt(c.S, out var d);
        c.Heading = d;
        c.Position = p + (LaneGraph.RightOf(d) * c.Lateral);
    }
}
