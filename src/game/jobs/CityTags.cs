using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Jobs;

/// <summary>The tags the city's jobs and services look for.</summary>
public static class CityTags
{
    public const string Player = VehicleSceneManager.PlayerTag;
    public const string Patient = "Patient";
    public const string PatientIcon = "PatientIcon";

    /// <summary>Whether a collider belongs to the player's car: its own object or one above it carries the tag.</summary>
    public static bool IsPlayer(Collider other)
    {
        for (var o = other.Object; o is not null; o = o.Parent)
        {
            if (o.Tag == Player)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The object tagged "Player" that a collider belongs to, or null.</summary>
    public static SceneObject? PlayerOf(Collider other)
    {
        for (var o = other.Object; o is not null; o = o.Parent)
        {
            if (o.Tag == Player)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>The controller of the player's car, or null when no car is tagged "Player".</summary>
    public static VehicleController? PlayerController(Scene scene) =>
        scene.FindWithTag(Player)?.GetComponent<VehicleController>();
}
