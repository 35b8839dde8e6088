using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Levels;

/// <summary>
/// The car tagged "Player", looked up at every call (the player may take another car) with its controller
/// cached for as long as it stays the same car.
/// </summary>
internal struct PlayerCar
{
    private SceneObject? _car;

    public VehicleController? Controller { get; private set; }

    /// <summary>The player's car now, or null; <paramref name="changed"/> says whether it is another car than last time.</summary>
    public SceneObject? Find(Scene scene, out bool changed)
    {
        var car = scene.FindWithTag(VehicleSceneManager.PlayerTag);
        changed = car != _car;
        if (changed)
        {
            _car = car;
            Controller = car?.GetComponent<VehicleController>();
        }

        return car;
    }
}
