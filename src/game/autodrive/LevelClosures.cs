using Velotra.Game.Levels;
using Velotra.Game.Roads;
using Velotra.Platform;

namespace Velotra.Game.Autodrive;

/// <summary>The roads a level closes to the job autopilot's routes.</summary>
internal static class LevelClosures
{
    /// <summary>What the level being driven closes off: its finish would end the drive, its barriers stand across side streets.</summary>
    public static RoadClosures Of(Scene scene)
    {
        var closed = new RoadClosures();
        closed.CloseFinishes(scene);
        closed.CloseBarriers(scene);
        return closed;
    }
}
