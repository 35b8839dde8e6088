using Velotra.Platform;

namespace Velotra.Vehicles;

/// <summary>Which wheels the engine drives.</summary>
public enum Drivetrain
{
    FrontWheels,
    RearWheels,
    AllWheels,
}

/// <summary>
/// The physical character of a car. <see cref="EnginePower"/> is the peak power at the crank in kW;
/// <see cref="Grip"/> scales the tyres' friction (1 is a good road tyre); <see cref="TopSpeedKmh"/> is the
/// speed the car reaches flat out on a level road: the aerodynamic drag is derived from it and the power.
/// </summary>
[Copy(CopyRule.Share)]
public sealed record VehicleStats(string Name, float Mass, float EnginePower, float Grip, float TopSpeedKmh)
{
    /// <summary>Fuel tank in litres.</summary>
    public float FuelTank { get; init; } = 60f;

    public Drivetrain Drive { get; init; } = Drivetrain.FrontWheels;

    /// <summary>Number of forward gears of the automatic gearbox.</summary>
    public int Gears { get; init; } = 6;

    public float IdleRpm { get; init; } = 850f;

    public float RedlineRpm { get; init; } = 6500f;

    /// <summary>
    /// Braking deceleration at full pedal, as a share of the tyres' grip (<see cref="Grip"/> g): anti-lock
    /// brakes reach about 0.95 of it; a car stops from 100 km/h in 39.3 m / (this x Grip).
    /// </summary>
    public float BrakeStrength { get; init; } = 0.95f;

    /// <summary>Steering lock at walking pace, in degrees; it shrinks with speed.</summary>
    public float MaxSteerAngle { get; init; } = 36f;

    /// <summary>Natural frequency of the suspension, in Hz (1.3 soft to 2.2 firm).</summary>
    public float SuspensionFrequency { get; init; } = 1.7f;

    /// <summary>Height of the centre of mass above the wheel centres, in metres.</summary>
    public float CenterOfMassHeight { get; init; } = 0.15f;

    /// <summary>Share of the weight on the front axle at rest.</summary>
    public float FrontWeight { get; init; } = 0.55f;

    /// <summary>Aerodynamic downforce as a fraction of the drag.</summary>
    public float Downforce { get; init; } = 0.15f;
}

/// <summary>Ready-made cars: the four garage cars first, then the city's others.</summary>
public static class VehiclePresets
{
    public static readonly VehicleStats Hatchback = new("Hatchback", 1100f, 110f, 1.0f, 185f)
    {
        FuelTank = 45f,
        Gears = 5,
        RedlineRpm = 6500f,
        FrontWeight = 0.6f,
    };

    public static readonly VehicleStats Saloon = new("Saloon", 1450f, 170f, 1.05f, 225f)
    {
        FuelTank = 60f,
        Drive = Drivetrain.RearWheels,
        RedlineRpm = 6800f,
        FrontWeight = 0.52f,
    };

    public static readonly VehicleStats OffRoader = new("OffRoader", 1900f, 200f, 0.95f, 175f)
    {
        FuelTank = 80f,
        Drive = Drivetrain.AllWheels,
        RedlineRpm = 5800f,
        SuspensionFrequency = 1.4f,
        CenterOfMassHeight = 0.34f,
        MaxSteerAngle = 34f,
        Downforce = 0f,
    };

    public static readonly VehicleStats Sports = new("Sports", 1300f, 420f, 1.25f, 290f)
    {
        FuelTank = 70f,
        Drive = Drivetrain.RearWheels,
        RedlineRpm = 8200f,
        SuspensionFrequency = 2.1f,
        CenterOfMassHeight = 0.1f,
        FrontWeight = 0.45f,
        BrakeStrength = 0.88f,
        Downforce = 0.35f,
    };

    public static readonly VehicleStats Ambulance = new("Ambulance", 2800f, 175f, 0.9f, 150f)
    {
        FuelTank = 90f,
        Drive = Drivetrain.RearWheels,
        RedlineRpm = 5000f,
        SuspensionFrequency = 1.5f,
        CenterOfMassHeight = 0.6f,
        MaxSteerAngle = 34f,
        Downforce = 0f,
    };

    public static readonly VehicleStats Police = new("Police", 1600f, 250f, 1.1f, 240f)
    {
        FuelTank = 70f,
        Drive = Drivetrain.RearWheels,
        RedlineRpm = 6800f,
        SuspensionFrequency = 1.9f,
        FrontWeight = 0.53f,
    };

    public static readonly VehicleStats Taxi = new("Taxi", 1500f, 130f, 1.0f, 195f)
    {
        FuelTank = 65f,
        RedlineRpm = 6200f,
    };

    public static readonly VehicleStats Pickup = new("Pickup", 2100f, 210f, 0.95f, 180f)
    {
        FuelTank = 85f,
        Drive = Drivetrain.AllWheels,
        RedlineRpm = 5600f,
        SuspensionFrequency = 1.5f,
        CenterOfMassHeight = 0.3f,
        Downforce = 0f,
    };

    public static readonly VehicleStats Van = new("Van", 2300f, 140f, 0.9f, 160f)
    {
        FuelTank = 75f,
        Gears = 5,
        RedlineRpm = 5200f,
        SuspensionFrequency = 1.5f,
        CenterOfMassHeight = 0.55f,
        Downforce = 0f,
    };

    public static readonly VehicleStats Coupe = new("Coupe", 1400f, 260f, 1.15f, 255f)
    {
        FuelTank = 60f,
        Drive = Drivetrain.RearWheels,
        RedlineRpm = 7200f,
        SuspensionFrequency = 1.9f,
        CenterOfMassHeight = 0.12f,
        FrontWeight = 0.5f,
        BrakeStrength = 0.92f,
        Downforce = 0.25f,
    };

    /// <summary>Every preset, garage cars first.</summary>
    public static IReadOnlyList<VehicleStats> All { get; } = [Hatchback, Saloon, OffRoader, Sports, Ambulance, Police, Taxi, Pickup, Van, Coupe];
}
