using Velotra.Game.Ui;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Jobs;

/// <summary>
/// Starts a drive with the tank only partly full (velotra --fuel), so the fuel stations and the dry tank can
/// be tried without driving a tank empty. Without the option it does nothing and the car starts full.
/// </summary>
public sealed class StartingFuel : Component, IUpdate
{
    protected override void Awake()
    {
        if (GameLaunch.Of(Engine).Fuel is null)
        {
            Enabled = false;
        }
    }

    public void Update()
    {
        // The car is placed by the level's loader; the tank is set on the first frame that it is there.
        var car = Scene.FindWithTag(CityTags.Player)?.GetComponent<VehicleController>();
        if (car is null || GameLaunch.Of(Engine).Fuel is not float fraction)
        {
            return;
        }

        car.fuelLevel = car.fuelTank * fraction;
        Enabled = false;
    }
}
