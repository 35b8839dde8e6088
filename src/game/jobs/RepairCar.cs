using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Jobs;

/// <summary>The repair button: asks the player's car to restore its damage. Free.</summary>
public sealed class RepairCar : Component
{
    private VehicleController? targetVehicle;

    public VehicleController? Target => targetVehicle;

    public void RepairTheCar()
    {
        targetVehicle = CityTags.PlayerController(Scene);
        if (targetVehicle is not null)
        {
            targetVehicle.repairNow = true;
        }
    }
}
