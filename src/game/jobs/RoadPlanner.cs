/*
 * Plan turns two world points into a line of corner points by a breadth-first search over the
 * map's tiles. Nearest first snaps both ends to drivable tiles; the search then records which tile
 * each one was reached from, and the way is read back from goal to start, reversed and thinned.
 * Tiles travel through the search as single numbers from Index, so packing and unpacking must use
 * the same width. Nothing is kept between calls.
 */
using System.Numerics;
using Velotra.Game.Scenes.City;

namespace Velotra.Game.Jobs;

/// <summary>Shortest ways along the city's roads, tile by tile, for the job autopilot.</summary>
public static class RoadPlanner
{
    /// <summary>Tiles a planned way may use: roads and the hospital forecourt.</summary>
    public static bool Drivable(char c) => CityMap.IsRoad(c) || c == 'h';

    /// <summary>
    /// The corners of the shortest way from one world point to another over drivable tiles, from the
    /// start's nearest drivable tile to the goal itself; null when no way joins them.
    /// </summary>
    public static Vector3[]? Plan(CityMap map, Vector3 from, Vector3 to, IReadOnlySet<(int Col, int Row)>? avoid = null)
    {
        var start = Nearest(map, from);
        var goal = Nearest(map, to);
        if (start is null || goal is null)
        {
            return null;
        }

        int w = map.Width, h = map.Height;
        // Holds the tile each tile was first reached from, or -1 while unreached, so it doubles as
        // the visited mark.
        var previous = new int[w * h];
        Array.Fill(previous, -1);
        int s = Index(start.Value, w), g = Index(goal.Value, w);
        // The start is its own predecessor, so the search can't overwrite its entry. It is not
        // checked against avoid: a way may begin on a closed tile, but a closed goal elsewhere
        // yields null.
        previous[s] = s;
        var queue = new Queue<int>();
        queue.Enqueue(s);
        ReadOnlySpan<(int dc, int dr)> steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];
        while (queue.Count > 0)
        {
            int i = queue.Dequeue();
            // Tiles leave the queue in order of distance, so the links to the goal already form a
            // shortest way.
            if (i == g)
            {
                break;
            }

            int c = i % w, r = i / w;
            foreach (var (dc, dr) in steps)
            {
                int nc = c + dc, nr = r + dr;
                if (nc < 0 || nr < 0 || nc >= w || nr >= h || !Drivable(map.At(nc, nr)) || (avoid is not null && avoid.Contains((nc, nr))))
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

        if (previous[g] < 0)
        {
            return null;
        }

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

        // Corners only: a tile where the way goes on straight adds nothing.
        var points = new List<Vector3> { Flat(from) };
        for (int k = 0; k < tiles.Count; k++)
        {
            var p = CityMap.World(tiles[k] % w, tiles[k] / w);
            if (k > 0 && k < tiles.Count - 1)
            {
                int a = tiles[k - 1], b = tiles[k + 1];
                // Neighbours sharing a column or row mean no turn: (3,5), (4,5), (5,5) drops the
                // middle tile, while (3,5), (4,5), (4,6) keeps it.
                bool straight = (a % w == b % w) || (a / w == b / w);
                if (straight)
                {
                    continue;
                }
            }

            points.Add(p);
        }

        points.Add(Flat(to));
        return [.. points];
    }

    private static Vector3 Flat(Vector3 p) => new(p.X, CityMap.GroundY, p.Z);

    private static int Index((int Col, int Row) t, int width) => (t.Row * width) + t.Col;

    /// <summary>
    /// Widens a square around the point's tile, radius 0 to 7, and returns the closest drivable
    /// centre in the first square that has one; null if none does.
    /// </summary>
    private static (int Col, int Row)? Nearest(CityMap map, Vector3 world)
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
                    if (!Drivable(map.At(c, r)))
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
