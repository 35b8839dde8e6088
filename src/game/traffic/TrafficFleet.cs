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

    /// <summary>The models to pose this frame (see <see cref="TrafficDrawing.Place"/>).</summary>
    public ModelPose[] Posed = [];
    public int[] BucketStart = [];
    public int[] BucketCount = [];
    public int[] Bucket = [];
    public int[] Occupants = [];

    // Per junction, the cars on its ways or at its stop lines: those that can meet someone on its zebras.
    public int[] AtJunctionStart = [];
    public int[] AtJunctionCount = [];
    public int[] AtJunction = [];
    public int[] OccupantFrom = [];
    private int[] _junctionNow = [];
    private int[] _junctionUsed = [];
    private int[] _pathUsed = [];
    private int _junctionsUsed;
    private int _pathsUsed;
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
        Array.Resize(ref Posed, size);
        Bucket = new int[size];
        for (int i = 0; i < size; i++)
        {
            Bucket[i] = i;
        }

        AtJunction = new int[size];
        _junctionNow = new int[size];
        _junctionUsed = new int[size];
        _pathUsed = new int[size];
        _junctionsUsed = 0;
        _pathsUsed = 0;
        Array.Clear(AtJunctionCount);
        Array.Clear(BucketCount);
    }

    /// <summary>The turn about the vertical that points +Z along <paramref name="heading"/> (its length does not matter).</summary>
    // PERF: the half angle's cosine and sine from the heading itself, two roots instead of an atan2, a sine and a cosine.
    public static Quaternion Yaw(Vector3 heading)
    {
        float length = MathF.Sqrt((heading.X * heading.X) + (heading.Z * heading.Z));
        if (length < 1e-12f)
        {
            return Quaternion.Identity;
        }

        float cos = Math.Clamp(heading.Z / length, -1f, 1f);
        return new Quaternion(0f, MathF.CopySign(MathF.Sqrt((1f - cos) * 0.5f), heading.X), 0f, MathF.Sqrt((1f + cos) * 0.5f));
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    public int JunctionOf(in TrafficCar c)
    {
        var p = Paths[c.Path];
        return p.Junction >= 0 ? p.Junction : p.Length - c.S < 8f ? p.EndJunction : -1;
    }

    /// <summary>
    /// Sorts the cars into per-path lists ordered by distance along the path, for the leader search, and by junction.
    /// </summary>
    // PERF: the order of the last step is kept and mended by insertion, since cars seldom pass one another or
    // change path; and only the paths and junctions that held cars are cleared, not the whole graph's tables.
    public void Sort()
    {
        for (int k = 0; k < _junctionsUsed; k++)
        {
            AtJunctionCount[_junctionUsed[k]] = 0;
        }

        _junctionsUsed = 0;
        for (int i = 0; i < Cars.Length; i++)
        {
            int j = Cars[i].Path >= 0 ? JunctionOf(Cars[i]) : -1;
            _junctionNow[i] = j;
            if (j >= 0 && AtJunctionCount[j]++ == 0)
            {
                _junctionUsed[_junctionsUsed++] = j;
            }
        }

        int total = 0;
        for (int k = 0; k < _junctionsUsed; k++)
        {
            int j = _junctionUsed[k];
            AtJunctionStart[j] = total;
            total += AtJunctionCount[j];
            AtJunctionCount[j] = 0;
        }

        for (int i = 0; i < Cars.Length; i++)
        {
            int j = _junctionNow[i];
            if (j >= 0)
            {
                AtJunction[AtJunctionStart[j] + AtJunctionCount[j]++] = i;
            }
        }

        // By path, then distance, then pool index: cars off the roads (path -1) come first.
        var order = Bucket;
        for (int k = 1; k < order.Length; k++)
        {
            int i = order[k];
            int m = k;
            while (m > 0 && After(order[m - 1], i))
            {
                order[m] = order[m - 1];
                m--;
            }

            order[m] = i;
        }

        for (int k = 0; k < _pathsUsed; k++)
        {
            BucketCount[_pathUsed[k]] = 0;
        }

        _pathsUsed = 0;
        int last = -1;
        for (int k = 0; k < order.Length; k++)
        {
            int p = Cars[order[k]].Path;
            if (p < 0)
            {
                continue;
            }

            if (p != last)
            {
                BucketStart[p] = k;
                _pathUsed[_pathsUsed++] = p;
                last = p;
            }

            BucketCount[p]++;
        }
    }

    private bool After(int a, int b)
    {
        ref var x = ref Cars[a];
        ref var y = ref Cars[b];
        return x.Path != y.Path ? x.Path > y.Path : x.S != y.S ? x.S > y.S : a > b;
    }

    /// <summary>The nearest car ahead on a path beyond distance <paramref name="after"/>, or -1.</summary>
    public int FirstOn(int path, float after, int self)
    {
        int start = BucketStart[path], end = start + BucketCount[path];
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
