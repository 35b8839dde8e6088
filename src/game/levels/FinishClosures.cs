using Velotra.Game.Roads;
using Velotra.Platform;

namespace Velotra.Game.Levels;

/// <summary>The roads a level's finishes close to a planned way: driving into one would end the drive.</summary>
public static class FinishClosures
{
    public static void CloseFinishes(this RoadClosures closed, Scene scene)
    {
        var finishes = new List<TriggerLevelFinish>();
        scene.FindAll(finishes);
        foreach (var f in finishes)
        {
            closed.CloseTile(CityMap.TileOf(f.Object.Position));
        }
    }
}
