using Velotra.Game.Levels;
using Velotra.Game.Roads;
using Velotra.Platform;

namespace Velotra.Game.Navigation;

/// <summary>What the level being played closes off on the roads: the steps its barriers stand across, and its finish if asked.</summary>
public static class LevelClosures
{
    public const string BarrierPrefix = "Barrier_";

    public static RoadClosures Of(Scene scene, bool closeFinish)
    {
        var closed = new RoadClosures();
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
