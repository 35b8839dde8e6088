using System.Numerics;
using Velotra.Game.Roads;
using Velotra.Platform;

namespace Velotra.Game.Traffic;

/// <summary>How a path through a junction leaves it, seen from the car.</summary>
public enum Turn
{
    None,
    Straight,
    Right,
    Left,
    Back,
}

/// <summary>
/// One drivable path on the ground: a lane between two junctions, or a way through a junction from one
/// lane to the next. Points lie on the ground; the path is walked by distance from its start.
/// </summary>
[Copy(CopyRule.Share)]
public sealed class LanePath
{
    private readonly Vector3[] _points;
    private readonly float[] _at;

    internal LanePath(int id, Vector3[] points, float speed)
    {
        Id = id;
        _points = points;
        _at = new float[points.Length];
        for (int i = 1; i < points.Length; i++)
        {
            _at[i] = _at[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        }

        Length = _at[^1];
        Speed = speed;
    }

    public int Id { get; }

    public float Length { get; }

    /// <summary>The speed limit, m/s.</summary>
    public float Speed { get; }

    public ReadOnlySpan<Vector3> Points => _points;

    /// <summary>The junction this path runs through, or -1 for a lane between junctions.</summary>
    public int Junction { get; internal set; } = -1;

    /// <summary>For a way through a junction: the lane it leaves and how it turns.</summary>
    public int From { get; internal set; } = -1;

    public Turn Turn { get; internal set; }

    /// <summary>For a lane that ends at a junction with lights: which of its two signal groups governs it (0 north-south, 1 east-west); -1 without lights.</summary>
    public int SignalGroup { get; internal set; } = -1;

    /// <summary>The junction a lane starts from (-1 for a way through a junction).</summary>
    public int StartJunction { get; internal set; } = -1;

    /// <summary>The junction a lane ends at (-1 for a way through a junction).</summary>
    public int EndJunction { get; internal set; } = -1;

    public bool Highway { get; internal set; }

    /// <summary>Closed by the level being played (a barrier stands across it): no car chooses it.</summary>
    public bool Closed { get; set; }

    /// <summary>The paths a car may go on to from the end of this one.</summary>
    public int[] Next { get; internal set; } = [];

    /// <summary>The point and the unit direction at a distance along the path.</summary>
    public Vector3 PointAt(float s, out Vector3 direction)
    {
        if (s <= 0f)
        {
            direction = Vector3.Normalize(_points[1] - _points[0]);
            return _points[0] + (direction * s);
        }

        int i = 1;
        while (i < _points.Length - 1 && _at[i] < s)
        {
            i++;
        }

        var a = _points[i - 1];
        var b = _points[i];
        float seg = _at[i] - _at[i - 1];
        direction = seg > 1e-5f ? (b - a) / seg : Vector3.UnitZ;
        return a + (direction * (s - _at[i - 1]));
    }
}

/// <summary>A junction of the lane graph: a tile where roads meet, turn or end.</summary>
[Copy(CopyRule.Share)]
public sealed record LaneJunction(int Id, int Col, int Row, bool Lit, int Arms)
{
    public Vector3 Center => CityMap.World(Col, Row);
}

/// <summary>
/// The lanes of the city's roads and the highway, built from the road tiles: one lane each way on a street,
/// two each way on the highway, driven on the right. Lanes end short of each junction (at the stop line,
/// behind the zebra crossing where the junction has lights); ways through the junction join each lane to
/// the lanes it may turn into.
/// </summary>
[Copy(CopyRule.Share)]
public sealed class LaneGraph
{
    /// <summary>Distance of a street lane's middle from the road's centre line.</summary>
    public const float StreetLane = 3.6f;

    /// <summary>Distances of the highway's two lanes from its centre line, inner then outer.</summary>
    public static readonly float[] HighwayLanes = [2.4f, 6.6f];

    /// <summary>How far from a junction's centre its lanes stop: at a junction with lights, behind the crossing.</summary>
    public const float StopLine = 10.5f;

    public const float LitStopLine = 15f;

    /// <summary>Where the zebra crossings of a junction with lights lie, from its centre, and how wide they are.</summary>
    public const float CrossingAt = 12.5f;

    public const float CrossingWidth = 4f;

    public const float StreetSpeed = 50f / 3.6f;

    public const float HighwaySpeed = 110f / 3.6f;

    // North, east, south, west: clockwise, so a right turn is one step on.
    private static readonly (int Dc, int Dr)[] Steps = [(0, -1), (1, 0), (0, 1), (-1, 0)];

    private readonly List<LanePath> _paths = [];
    private readonly List<LaneJunction> _junctions = [];

    private LaneGraph()
    {
    }

    public IReadOnlyList<LanePath> Paths => _paths;

    public IReadOnlyList<LaneJunction> Junctions => _junctions;

    /// <summary>The world direction of one of the four map steps: 0 north, 1 east, 2 south, 3 west.</summary>
    public static Vector3 Direction(int step) => Vector3.Normalize(CityMap.World(Steps[step].Dc, Steps[step].Dr) - CityMap.World(0, 0));

    /// <summary>The kerb side of a heading: traffic keeps right.</summary>
    public static Vector3 RightOf(Vector3 heading) => new(-heading.Z, 0f, heading.X);

    /// <summary>Junctions with lights: the crossroads along the city's middle street and its middle avenue.</summary>
    public static bool IsLit(CityMap map, int col, int row, int arms) =>
        arms == 4 && !CityMap.IsHighway(map.At(col, row)) && (row == MiddleRow(map) || col == MiddleCol(map));

    public static LaneGraph Build(CityMap map)
    {
        var g = new LaneGraph();
        var junctionAt = g.AddJunctions(map);
        var (incoming, outgoing) = g.AddLanes(map, junctionAt);
        g.AddWaysThrough(incoming, outgoing);
        return g;
    }

    /// <summary>A junction on every road tile where roads meet, end or turn; the junction of each tile (-1 none), by row.</summary>
    private int[] AddJunctions(CityMap map)
    {
        int w = map.Width, h = map.Height;
        var junctionAt = new int[w * h];
        Array.Fill(junctionAt, -1);
        for (int r = 0; r < h; r++)
        {
            for (int c = 0; c < w; c++)
            {
                if (!CityMap.IsRoad(map.At(c, r)))
                {
                    continue;
                }

                int arms = 0;
                bool ns = false, ew = false;
                for (int k = 0; k < 4; k++)
                {
                    if (Connected(map, c, r, k))
                    {
                        arms++;
                        ns |= k % 2 == 0;
                        ew |= k % 2 == 1;
                    }
                }

                bool node = map.At(c, r) == '+' || arms != 2 || (ns && ew);
                if (node && arms > 0)
                {
                    junctionAt[(r * w) + c] = _junctions.Count;
                    _junctions.Add(new LaneJunction(_junctions.Count, c, r, IsLit(map, c, r, arms), arms));
                }
            }
        }

        return junctionAt;
    }

    /// <summary>Lanes from each junction along each of its arms to the next junction; per junction, the lanes in and out with their arm and lane.</summary>
    private (List<LaneEnd>[] Incoming, List<LaneEnd>[] Outgoing) AddLanes(CityMap map, int[] junctionAt)
    {
        int w = map.Width;
        var incoming = new List<LaneEnd>[_junctions.Count];
        var outgoing = new List<LaneEnd>[_junctions.Count];
        for (int j = 0; j < _junctions.Count; j++)
        {
            (incoming[j], outgoing[j]) = ([], []);
        }

        foreach (var a in _junctions)
        {
            for (int k = 0; k < 4; k++)
            {
                if (!Connected(map, a.Col, a.Row, k))
                {
                    continue;
                }

                int c = a.Col, r = a.Row;
                do
                {
                    c += Steps[k].Dc;
                    r += Steps[k].Dr;
                }
                while (junctionAt[(r * w) + c] < 0);

                var b = _junctions[junctionAt[(r * w) + c]];
                bool highway = CityMap.IsHighway(map.At(a.Col + Steps[k].Dc, a.Row + Steps[k].Dr));
                var d = Direction(k);
                var right = RightOf(d);
                float[] offsets = highway ? HighwayLanes : [StreetLane];
                for (int lane = 0; lane < offsets.Length; lane++)
                {
                    var start = a.Center + (d * Gap(a)) + (right * offsets[lane]);
                    var end = b.Center - (d * Gap(b)) + (right * offsets[lane]);
                    if (Vector3.Dot(end - start, d) < 1f)
                    {
                        continue;
                    }

                    var path = Add([start, end], highway ? HighwaySpeed : StreetSpeed);
                    path.Highway = highway;
                    path.StartJunction = a.Id;
                    path.EndJunction = b.Id;
                    path.SignalGroup = b.Lit ? k % 2 : -1;
                    outgoing[a.Id].Add(new LaneEnd(path.Id, k, lane, offsets.Length));
                    incoming[b.Id].Add(new LaneEnd(path.Id, k, lane, offsets.Length));
                }
            }
        }

        return (incoming, outgoing);
    }

    /// <summary>A lane at a junction: its path, the arm it runs along (a step), its place among the arm's lanes and their number.</summary>
    private readonly record struct LaneEnd(int Path, int Step, int Index, int Count);

    /// <summary>The ways through each junction that join a lane in to the lanes out it may take.</summary>
    private void AddWaysThrough(List<LaneEnd>[] incoming, List<LaneEnd>[] outgoing)
    {
        var next = new List<int>();
        foreach (var j in _junctions)
        {
            foreach (var (inPath, inStep, inLane, inCount) in incoming[j.Id])
            {
                next.Clear();

                // A turn back only where the road ends, or where no other way leads on.
                for (int pass = 0; pass < 2 && next.Count == 0; pass++)
                {
                    foreach (var (outPath, outStep, outLane, outCount) in outgoing[j.Id])
                    {
                        var turn = TurnOf(inStep, outStep);
                        bool join = turn switch
                        {
                            Turn.Straight => outLane == Math.Min(inLane, outCount - 1),
                            Turn.Right => inLane == inCount - 1 && outLane == outCount - 1,
                            Turn.Left => inLane == 0 && outLane == 0,
                            _ => pass == 1 && outLane == Math.Min(inLane, outCount - 1),
                        };
                        if (join)
                        {
                            next.Add(Through(j, inPath, inStep, outPath, outStep, turn).Id);
                        }
                    }
                }

                _paths[inPath].Next = [.. next];
            }
        }
    }

    /// <summary>The lane (not a way through a junction) nearest a world point whose heading is closest to <paramref name="heading"/>.</summary>
    public LanePath? NearestLane(Vector3 point, Vector3 heading, float within = 12f)
    {
        LanePath? best = null;
        float bestScore = within * within;
        foreach (var p in _paths)
        {
            if (p.Junction >= 0)
            {
                continue;
            }

            float s = Project(p, point);
            var at = p.PointAt(s, out var d);
            float score = Vector3.DistanceSquared(at with { Y = point.Y }, point) + (Vector3.Dot(d, heading) < 0.5f ? 400f : 0f);
            if (score < bestScore)
            {
                bestScore = score;
                best = p;
            }
        }

        return best;
    }

    /// <summary>Distance along a straight lane of the point nearest <paramref name="point"/>, clamped to the lane.</summary>
    public static float Project(LanePath lane, Vector3 point)
    {
        var a = lane.Points[0];
        var d = Vector3.Normalize(lane.Points[^1] - a);
        var rel = point - a;
        return Math.Clamp((rel.X * d.X) + (rel.Z * d.Z), 0f, lane.Length);
    }

    private static int MiddleRow(CityMap map) => 11;

    private static int MiddleCol(CityMap map) => 21;

    private static float Gap(LaneJunction j) => j.Arms <= 1 ? 0f : j.Lit ? LitStopLine : StopLine;

    private static bool Connected(CityMap map, int c, int r, int step)
    {
        char here = map.At(c, r);
        char there = map.At(c + Steps[step].Dc, r + Steps[step].Dr);
        if (!CityMap.IsRoad(there))
        {
            return false;
        }

        // A road tile runs one way: '-' and the highway east-west, '|' north-south; a junction joins all sides.
        bool alongNs = step % 2 == 0;
        return Runs(here, alongNs) && Runs(there, alongNs);
    }

    private static bool Runs(char tile, bool northSouth) => tile switch
    {
        '+' => true,
        '|' => northSouth,
        _ => !northSouth,
    };

    private static Turn TurnOf(int inStep, int outStep) => ((outStep - inStep + 4) % 4) switch
    {
        0 => Turn.Straight,
        1 => Turn.Right,
        2 => Turn.Back,
        _ => Turn.Left,
    };

    private LanePath Through(LaneJunction j, int inPath, int inStep, int outPath, int outStep, Turn turn)
    {
        var from = _paths[inPath];
        var to = _paths[outPath];
        var p0 = from.Points[^1];
        var p3 = to.Points[0];
        var d0 = Direction(inStep);
        var d3 = Direction(outStep);
        float reach = turn == Turn.Back ? 6f : Vector3.Distance(p0, p3) * 0.45f;
        var way = Bezier(p0, p0 + (d0 * reach), p3 - (d3 * reach), p3, turn == Turn.Straight ? 1 : 8);
        float speed = turn switch
        {
            Turn.Straight => MathF.Min(from.Speed, to.Speed),
            Turn.Right => 20f / 3.6f,
            Turn.Left => 25f / 3.6f,
            _ => 12f / 3.6f,
        };
        var through = Add(way, speed);
        through.Junction = j.Id;
        through.From = inPath;
        through.Turn = turn;
        through.Next = [outPath];
        return through;
    }

    private static Vector3[] Bezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, int segments)
    {
        var points = new Vector3[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float t = (float)i / segments;
            float u = 1f - t;
            points[i] = (u * u * u * p0) + (3f * u * u * t * p1) + (3f * u * t * t * p2) + (t * t * t * p3);
        }

        return points;
    }

    private LanePath Add(Vector3[] points, float speed)
    {
        var p = new LanePath(_paths.Count, points, speed);
        _paths.Add(p);
        return p;
    }
}
