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
    public const string BarrierPrefix = "Barrier_";

    public static RoadClosures Of(Scene scene, CityMap map, bool closeFinish)
    {
        var closed = new RoadClosures();
        foreach (var tile in map.Find('h'))
        {
            closed.CloseTile(tile);
        }

        if (closeFinish)
        {
            var finishes = new List<TriggerLevelFinish>();
            scene.FindAll(finishes);
            foreach (var f in finishes)
            {
                closed.CloseTile(CityMap.TileOf(f.Object.Position));
            }
        }

        // Only the shown level's barriers are active, so only they are found.
        var colliders = new List<BoxCollider>();
        scene.FindAll(colliders);
        foreach (var c in colliders)
        {
            if (!c.IsTrigger && c.Object.Name.StartsWith(BarrierPrefix, StringComparison.Ordinal))
            {
                closed.CloseStepAt(c.Object.Position);
            }
        }

        return closed;
    }
}
