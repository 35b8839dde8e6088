using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Jobs;

/// <summary>
/// Starts a drive with the tank only partly full (velotra --fuel), so the fuel stations and the dry tank can
/// be tried without driving a tank empty. Without the option it does nothing and the car starts full.
/// </summary>
public sealed class StartingFuel : Component, IUpdate
{
    /// <summary>Makes every city this engine loads from now on start its player's car with the tank at a fraction.</summary>
    public static void FillTanksTo(Engine engine, float fraction) =>
        engine.Services.Register(new Fraction(Math.Clamp(fraction, 0f, 1f)));

    private sealed class Fraction(float value)
    {
        public float Value { get; } = value;
    }

    protected override void Awake()
    {
        if (!Engine.Services.TryGet<Fraction>(out _))
        {
            Enabled = false;
        }
    }

    public void Update()
    {
        // The car is placed by the level's loader; the tank is set on the first frame that it is there.
        var car = Scene.FindWithTag(CityTags.Player)?.GetComponent<VehicleController>();
        if (car is null || !Engine.Services.TryGet<Fraction>(out var fraction))
        {
            return;
        }

        car.fuelLevel = car.fuelTank * fraction.Value;
        Enabled = false;
    }
}
