using System.Numerics;
using Velotra.Platform;

namespace Velotra.Game.Levels;

/// <summary>
/// The way a level is meant to be driven, from its start point to its finish: points on the road in world
/// space, with an optional speed cap at each point (km/h, 0 for none). The course's arrows follow it and the
/// autopilot drives it.
/// </summary>
public sealed class LevelRoute : Component
{
    public int Level;

    public Vector3[] Points = [];

    /// <summary>One cap per point, or empty for no caps at all.</summary>
    public float[] SpeedCaps = [];

    public float CapAt(int point) => point < SpeedCaps.Length ? SpeedCaps[point] : 0f;

    /// <summary>Length of the route along its points, in metres.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < Points.Length; i++)
            {
                sum += Vector3.Distance(Points[i - 1], Points[i]);
            }

            return sum;
        }
    }

    /// <summary>The scene's route of a level, or null.</summary>
    public static LevelRoute? Of(Scene scene, int level)
    {
        var all = new List<LevelRoute>();
        scene.FindAll(all);
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].Level == level)
            {
                return all[i];
            }
        }

        return null;
    }
}
