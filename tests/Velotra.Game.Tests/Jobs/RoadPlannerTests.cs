/*
 * Checks route planning on a small hand-drawn map with one loop of road, closing single steps or
 * whole tiles and looking at where the route then goes. Walk turns a route into the set of tiles
 * its legs cross, so the assertions cover the stretches between points too. No scene or host is
 * needed.
 */
using Velotra.Game.Jobs;
using Velotra.Game.Roads;
using Velotra.Game.Scenes.City;

namespace Velotra.Game.Tests.Jobs;

public class RoadPlannerTests
{
    // Two ways from the west end to the east end: along the top row, or down, along the bottom and up.
    private static readonly CityMap Loop = new("""
        .......
        .+---+.
        .|...|.
        .+---+.
        .......
        """);

    /// <summary>
    /// Column comes first, then row, both from 0: From is the loop's top left corner and To its top
    /// right.
    /// </summary>
    private static readonly System.Numerics.Vector3 From = CityMap.World(1, 1), To = CityMap.World(5, 1);

    [Fact]
    public void A_barrier_across_the_short_way_sends_the_route_round_and_a_closed_finish_is_never_entered()
    {
        Assert.DoesNotContain((1, 3), Walk(RoadPlanner.Plan(Loop, From, To)!));

        var barrier = new RoadClosures();
        // Column 2.45 falls between columns 2 and 3 of the top row, so the closed step lies on the
        // short way.
        barrier.CloseStepAt(CityMap.World(2.45f, 1));
        var round = RoadPlanner.Plan(Loop, From, To, barrier)!;
        Assert.Contains(round, p => CityMap.TileOf(p) == (1, 3));

        var finish = new RoadClosures();
        finish.CloseTile((3, 1));
        var tiles = Walk(RoadPlanner.Plan(Loop, From, To, finish)!);
        Assert.DoesNotContain((3, 1), tiles);
        Assert.Contains((3, 3), tiles);
    }

    [Fact]
    public void No_open_way_gives_no_route_and_a_goal_in_a_closed_tile_ends_short_of_it()
    {
        var shut = new RoadClosures();
        // From has road only to its east and south, so closing these two steps cuts it off.
        shut.CloseStep((1, 1), (2, 1));
        shut.CloseStep((1, 1), (1, 2));
        Assert.Null(RoadPlanner.Plan(Loop, From, To, shut));

        var finish = new RoadClosures();
        finish.CloseTile((5, 1));
        var route = RoadPlanner.Plan(Loop, From, To, finish)!;
        // The last point is checked on its own because Walk's whole-metre samples can stop just
        // short of a leg's end.
        Assert.NotEqual((5, 1), CityMap.TileOf(route[^1]));
        Assert.DoesNotContain((5, 1), Walk(route));
    }

    /// <summary>Every tile the route's straight legs pass over, sampled every metre.</summary>
    private static HashSet<(int Col, int Row)> Walk(System.Numerics.Vector3[] route)
    {
        var tiles = new HashSet<(int, int)>();
        for (int i = 0; i < route.Length - 1; i++)
        {
            float length = System.Numerics.Vector3.Distance(route[i], route[i + 1]);
            for (float d = 0; d <= length; d += 1f)
            {
                // The lower bound keeps the division finite for a leg of zero length, which still
                // adds its one tile.
                tiles.Add(CityMap.TileOf(System.Numerics.Vector3.Lerp(route[i], route[i + 1], d / MathF.Max(length, 1e-3f))));
            }
        }

        return tiles;
    }
}
