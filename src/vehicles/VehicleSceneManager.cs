using System.Numerics;
using Velotra.Platform;

namespace Velotra.Vehicles;

/// <summary>
/// The package's scene manager, one per scene: the active player vehicle and camera, and spawning from the
/// template list. A car tagged "Player" registers itself when it starts; a destroyed active car is forgotten.
/// </summary>
public sealed class VehicleSceneManager : Component
{
    public const string PlayerTag = "Player";

    public List<SceneObject> Templates { get; } = [];

    public VehicleController? activePlayerVehicle { get; set; }

    public DrivingCamera? activePlayerCamera { get; set; }

    /// <summary>What the ground is made of, for every car's tyres; without it all ground is dry asphalt.</summary>
    [field: Copy(CopyRule.Share)]
    public IGroundSurfaces? Ground { get; set; }

    /// <summary>
    /// Makes the car the player's: the active vehicle, tagged "Player" (the tag moves from the car that had it,
    /// so lookups by tag find this one).
    /// </summary>
    public void RegisterPlayerVehicle(VehicleController vehicle)
    {
        var previous = activePlayerVehicle;
        if (previous is not null && previous != vehicle && previous.Object.Tag == PlayerTag && !previous.Object.IsDestroyed)
        {
            previous.Object.Tag = "Untagged";
        }

        activePlayerVehicle = vehicle;
        vehicle.RegisteredWith = this;
        vehicle.Object.Tag = PlayerTag;
    }

    /// <summary>
    /// A shown copy of a template at a pose, controllable or not, its engine running or stopped, and if asked
    /// registered as the player's vehicle.
    /// </summary>
    public VehicleController Spawn(SceneObject template, Vector3 position, Quaternion rotation, bool registerAsPlayer, bool controllable, bool engineRunning)
    {
        var copy = Scene.Instantiate(template, position, rotation);
        var vc = copy.GetComponent<VehicleController>()
            ?? throw new ArgumentException($"Template '{template.Name}' carries no {nameof(VehicleController)}.", nameof(template));
        vc.Enabled = true;
        vc.canControl = controllable;
        vc.Input = default;
        if (engineRunning)
        {
            vc.StartEngine();
        }
        else
        {
            vc.KillEngine();
        }

        if (registerAsPlayer)
        {
            RegisterPlayerVehicle(vc);
        }

        return vc;
    }

    /// <summary><see cref="Spawn(SceneObject, Vector3, Quaternion, bool, bool, bool)"/> of the template at an index of <see cref="Templates"/>.</summary>
    public VehicleController Spawn(int templateIndex, Vector3 position, Quaternion rotation, bool registerAsPlayer, bool controllable, bool engineRunning) =>
        Spawn(Templates[templateIndex], position, rotation, registerAsPlayer, controllable, engineRunning);
}
