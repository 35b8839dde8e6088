using System.Numerics;
using Velotra.Platform;

namespace Velotra.Vehicles;

/// <summary>
/// The car's part of the enter/exit add-on: who sits in the driver's seat, and getting out and in. It may be
/// added to a car at any time; it finds the car's controller on its object or a parent.
/// </summary>
public sealed class EnterExitVehicle : Component
{
    /// <summary>The character in the driver's seat, or null.</summary>
    public EnterExitCharacter? driver { get; set; }

    public bool DriverSeated => driver is not null;

    public VehicleController? Controller => Object.GetComponentInParent<VehicleController>();

    /// <summary>Where the driver stands after getting out, in world axes: beside the driver's door.</summary>
    public Vector3 DoorPoint
    {
        get
        {
            var car = Controller?.Object ?? Object;
            var seat = car.FindChild("DriverSeat")?.LocalPosition ?? new Vector3(0.4f, 0.5f, 0f);
            float halfWidth = (car.GetComponent<BoxCollider>()?.Size.X ?? 1.8f) * 0.5f;
            float side = seat.X >= 0f ? 1f : -1f;
            return car.TransformPoint(new Vector3(side * (halfWidth + 0.7f), seat.Y, seat.Z));
        }
    }

    /// <summary>
    /// The driver gets out beside the door: the car stops taking input, its engine and cruise control stop,
    /// and the character is shown and becomes the camera's target. Nothing happens without a driver.
    /// </summary>
    public void GetOut()
    {
        var character = driver;
        if (character is null)
        {
            return;
        }

        driver = null;
        character.Vehicle = null;
        var vc = Controller;
        if (vc is not null)
        {
            vc.SetCruiseControl(false);
            vc.Input = default;
            vc.canControl = false;
            vc.KillEngine();
        }

        var car = vc?.Object ?? Object;
        var facing = car.Forward;
        var door = DoorPoint;
        character.Object.Show();
        character.PlaceAt(door, MathF.Atan2(facing.X, facing.Z));
        Scene.FindFirst<EnterExitManager>()?.Switched();
    }

    /// <summary>
    /// The character takes the driver's seat: it is hidden, the car takes input again with its engine
    /// running and becomes the player's vehicle. Nothing happens when the seat is taken.
    /// </summary>
    public void GetIn(EnterExitCharacter character)
    {
        if (driver is not null || character.Vehicle is not null)
        {
            return;
        }

        Seat(character);
        var vc = Controller;
        if (vc is not null)
        {
            vc.canControl = true;
            vc.StartEngine();
            Scene.FindFirst<VehicleSceneManager>()?.RegisterPlayerVehicle(vc);
        }

        Scene.FindFirst<EnterExitManager>()?.Switched();
    }

    /// <summary>Seats the character without touching the car (the scene's starting state).</summary>
    internal void Seat(EnterExitCharacter character)
    {
        driver = character;
        character.Vehicle = this;
        character.Move = Vector2.Zero;
        character.Object.Hide();
    }

    protected override void OnDestroy()
    {
        // A destroyed car leaves its driver without a seat; the character stays hidden until placed again.
        if (driver is not null)
        {
            driver.Vehicle = null;
            driver = null;
        }
    }
}
