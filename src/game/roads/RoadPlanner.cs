using System.Numerics;
using Velotra.Platform;

namespace Velotra.Game.Roads;

/// <summary>
/// What a level closes off on the roads: tiles a car must not enter (the finish, which would end the drive)
/// and steps between two tiles that a barrier stands across.
/// </summary>
public sealed class RoadClosures
{
    private readonly HashSet<(int Col, int Row)> _tiles = [];
    private readonly HashSet<((int, int), (int, int))> _steps = [];

    public void CloseTile((int Col, int Row) tile) => _tiles.Add(tile);

    public void CloseStep((int Col, int Row) a, (int Col, int Row) b) => _steps.Add(Ordered(a, b));

    /// <summary>
    /// Closes the step that a barrier at a world point stands across: barriers stand just inside the tile
    /// next to a junction, so the step is between that tile and whichever neighbour lies nearest the barrier.
    /// </summary>
    public void CloseStepAt(Vector3 barrier)
    {
        var tile = CityMap.TileOf(barrier);
        var flat = barrier with { Y = CityMap.GroundY };
        (int, int) best = tile;
        float bestD = float.MaxValue;
        ReadOnlySpan<(int dc, int dr)> steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];
        foreach (var (dc, dr) in steps)
        {
            var n = (tile.Col + dc, tile.Row + dr);
            float d = Vector3.DistanceSquared(CityMap.World(n.Item1, n.Item2), flat);
            if (d < bestD)
            {
                bestD = d;
                best = n;
            }
        }

        CloseStep(tile, best);
    }

    /// <summary>The name every barrier of a level's course carries, followed by the level and a number.</summary>
    public const string BarrierPrefix = "Barrier_";

    /// <summary>Closes the step each shown barrier of the scene stands across (only the level being played shows its barriers).</summary>
    public void CloseBarriers(Scene scene)
    {
        var colliders = new List<BoxCollider>();
        scene.FindAll(colliders);
        foreach (var c in colliders)
        {
            if (!c.IsTrigger && c.Object.Name.StartsWith(BarrierPrefix, StringComparison.Ordinal))
            {
                CloseStepAt(c.Object.Position);
            }
        }
    }

    public bool IsClosed((int Col, int Row) tile) => _tiles.Contains(tile);

    public bool IsClosed((int Col, int Row) from, (int Col, int Row) to) => _tiles.Contains(to) || _steps.Contains(Ordered(from, to));

    private static ((int, int), (int, int)) Ordered((int, int) a, (int, int) b) => a.CompareTo(b) <= 0 ? (a, b) : (b, a);
}

/// <summary>Shortest ways along the city's roads, tile by tile, for the job autopilot.</summary>
public static class RoadPlanner
{
    /// <summary>Tiles a planned way may use: roads and the hospital forecourt.</summary>
    public static bool Drivable(char c) => CityMap.IsRoad(c) || c == 'h';

    /// <summary>
    /// The corners of the shortest way from one world point to another over drivable tiles, from the
    /// start's nearest drivable tile to the goal's nearest open one, then on to the goal itself unless the goal
    /// lies in a closed tile; null when no open way joins them.
    /// </summary>
    public static Vector3[]? Plan(CityMap map, Vector3 from, Vector3 to, RoadClosures? closed = null)
    {
        var start = Nearest(map, from, null);
        var goal = Nearest(map, to, closed);
        if (start is null || goal is null)
        {
            return null;
        }

        int w = map.Width;
        int s = Index(start.Value, w), g = Index(goal.Value, w);
        var previous = Search(map, s, g, closed);
        if (previous[g] < 0)
        {
            return null;
        }

        var points = Corners(from, TilesBetween(previous, s, g), w);
        EndAtGoal(points, to, goal.Value, closed);
        return [.. points];
    }

    /// <summary>A breadth-first search from tile s until tile g: each reached tile's previous tile, -1 where none.</summary>
    private static int[] Search(CityMap map, int s, int g, RoadClosures? closed)
    {
        int w = map.Width, h = map.Height;
        var previous = new int[w * h];
        Array.Fill(previous, -1);
        previous[s] = s;
        var queue = new Queue<int>();
        queue.Enqueue(s);
        ReadOnlySpan<(int dc, int dr)> steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];
        while (queue.Count > 0)
        {
            int i = queue.Dequeue();
            if (i == g)
            {
                break;
            }

            int c = i % w, r = i / w;
            foreach (var (dc, dr) in steps)
            {
                int nc = c + dc, nr = r + dr;
                if (nc < 0 || nr < 0 || nc >= w || nr >= h || !Drivable(map.At(nc, nr)) || (closed is not null && closed.IsClosed((c, r), (nc, nr))))
                {
                    continue;
                }

                int n = Index((nc, nr), w);
                if (previous[n] < 0)
                {
                    previous[n] = i;
                    queue.Enqueue(n);
                }
            }
        }

        return previous;
    }

    /// <summary>The tiles from s to g, following the search's previous tiles back from g.</summary>
    private static List<int> TilesBetween(int[] previous, int s, int g)
    {
        var tiles = new List<int>();
        for (int i = g; ; i = previous[i])
        {
            tiles.Add(i);
            if (i == s)
            {
                break;
            }
        }

        tiles.Reverse();
        return tiles;
    }

    /// <summary>The start, then corners only: a tile where the way goes on straight adds nothing.</summary>
    private static List<Vector3> Corners(Vector3 from, List<int> tiles, int w)
    {
        var points = new List<Vector3> { Flat(from) };
        for (int k = 0; k < tiles.Count; k++)
        {
            var p = CityMap.World(tiles[k] % w, tiles[k] / w);
            if (k > 0 && k < tiles.Count - 1)
            {
                int a = tiles[k - 1], b = tiles[k + 1];
                bool straight = (a % w == b % w) || (a / w == b / w);
                if (straight)
                {
                    continue;
                }
            }

            points.Add(p);
        }

        return points;
    }

    /// <summary>
    /// A goal inside a closed tile (a camera just past the finish) is as near as the way goes. A goal inside
    /// the last tile is driven to straight, not by way of the tile's middle and back.
    /// </summary>
    private static void EndAtGoal(List<Vector3> points, Vector3 to, (int Col, int Row) goal, RoadClosures? closed)
    {
        var toTile = CityMap.TileOf(to);
        if (closed is null || !closed.IsClosed(toTile))
        {
            if (toTile == goal && points.Count > 2)
            {
                points.RemoveAt(points.Count - 1);
            }

            points.Add(Flat(to));
        }
    }

    private static Vector3 Flat(Vector3 p) => new(p.X, CityMap.GroundY, p.Z);

    private static int Index((int Col, int Row) t, int width) => (t.Row * width) + t.Col;

    private static (int Col, int Row)? Nearest(CityMap map, Vector3 world, RoadClosures? closed)
    {
        var (col, row) = CityMap.TileOf(world);
        for (int radius = 0; radius < 8; radius++)
        {
            (int, int)? best = null;
            float bestD = float.MaxValue;
            for (int r = row - radius; r <= row + radius; r++)
            {
                for (int c = col - radius; c <= col + radius; c++)
                {
                    if (!Drivable(map.At(c, r)) || (closed is not null && closed.IsClosed((c, r))))
                    {
                        continue;
                    }

                    float d = Vector3.DistanceSquared(CityMap.World(c, r), Flat(world));
                    if (d < bestD)
                    {
                        bestD = d;
                        best = (c, r);
                    }
                }
            }

            if (best is not null)
            {
                return best;
            }
        }

        return null;
    }
}
