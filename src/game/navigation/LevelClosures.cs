using System.Numerics;
using Velotra.Game.Levels;
using Velotra.Game.Roads;
using Velotra.Platform;

namespace Velotra.Game.Navigation;

/// <summary>
/// What a way shown to the player keeps out of: the steps the level's barriers stand across, the hospital's
/// forecourt (it is the job point, and a way across it would open the job panels; a way to the drop-off pad
/// on it ends on the road beside it), and the level's finish if asked.
/// </summary>
public static class LevelClosures
{
    public static RoadClosures Of(Scene scene, CityMap map, bool closeFinish)
    {
        var closed = new RoadClosures();
        foreach (var tile in map.Find('h'))
        {
            closed.CloseTile(tile);
        }

        if (closeFinish)
        {
            closed.CloseFinishes(scene);
        }

        closed.CloseBarriers(scene);
        return closed;
    }

    /// <summary>
    /// Closes the way out of a level's course at its two ends: the step back from its start and the step on
    /// past its finish. The level's barriers stand only at the junctions along the course, so without these
    /// the shortest way to the finish would often leave the course behind the start and come round to the
    /// finish from its far side, past every gate, slalom and ramp.
    /// </summary>
    public static void CloseCourseEnds(RoadClosures closed, ReadOnlySpan<Vector3> course)
    {
        if (course.Length < 2)
        {
            return;
        }

        var start = CityMap.TileOf(course[0]);
        var end = CityMap.TileOf(course[^1]);
        for (int i = 1; i < course.Length; i++)
        {
            if (CityMap.TileOf(course[i]) is var next && next != start)
            {
                closed.CloseStep(start, Beyond(next, start));
                break;
            }
        }

        for (int i = course.Length - 2; i >= 0; i--)
        {
            if (CityMap.TileOf(course[i]) is var before && before != end)
            {
                closed.CloseStep(end, Beyond(before, end));
                break;
            }
        }
    }

    /// <summary>The tile next to <paramref name="to"/> on the far side from <paramref name="from"/>, along the main axis between them.</summary>
    private static (int Col, int Row) Beyond((int Col, int Row) from, (int Col, int Row) to)
    {
        int dc = to.Col - from.Col, dr = to.Row - from.Row;
        return Math.Abs(dc) >= Math.Abs(dr) ? (to.Col + Math.Sign(dc), to.Row) : (to.Col, to.Row + Math.Sign(dr));
    }
}
