using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Levels;

/// <summary>
/// The level list's best times: each time the list opens, every level shows its best time with the car
/// chosen for the drive, or nothing before that car has finished it.
/// </summary>
public sealed class LevelBestTimes : Component
{
    /// <summary>One text per level, level 1 first.</summary>
    public List<Text> Times { get; } = [];

    protected override void OnEnable()
    {
        int car = Engine.Store.Read(ProfileKeys.CarSel);
        for (int i = 0; i < Times.Count; i++)
        {
            Times[i].Value = Caption(Engine.Store, i + 1, car);
        }
    }

    /// <summary>"BEST 1:05.42", or empty with no finish (or no garage car chosen).</summary>
    public static string Caption(ProfileStore store, int level, int car)
    {
        if (car is < 1 or > 4 || level is < 1 or > LoadCarSelected.LastLevel)
        {
            return "";
        }

        float best = store.Read(ProfileKeys.BestTime(level, car));
        return best > 0f ? "BEST " + LevelClock.Precise(best) : "";
    }
}
