using Velotra.Platform;

namespace Velotra.Vehicles;

/// <summary>Settings of the vehicle package for the running program (they outlive scene loads).</summary>
[Copy(CopyRule.Share)]
public sealed class VehicleSettings
{
    public static VehicleSettings Of(Engine engine) => engine.Services.GetOrAdd(static () => new VehicleSettings());

    /// <summary>Names of the driving behaviours, by index (see <see cref="DriveBehaviors"/>).</summary>
    public static IReadOnlyList<string> Behaviors { get; } = [.. DriveBehaviors.All.Select(b => b.Name)];

    /// <summary>Names of the input profiles, by index: which devices the dashboard listens to.</summary>
    public static IReadOnlyList<string> Controllers { get; } = ["Keyboard and touch", "Gamepad"];

    /// <summary>0 touch buttons, 1 tilt sensor, 2 steering wheel, 3 joystick.</summary>
    public int mobileController { get; set; }

    /// <summary>Index into <see cref="Behaviors"/>; read by every car at each physics step.</summary>
    public int behaviorSelectedIndex { get; set; }

    /// <summary>Index into <see cref="Controllers"/>.</summary>
    public int controllerSelectedIndex { get; set; }

    /// <summary>Tilt sensitivity, used by the input side to scale the tilt angle into steering.</summary>
    public float gyroSensitivity { get; set; } = 1f;

    /// <summary>
    /// Touch-button sensitivity: multiplies <see cref="VehicleController.SteerInputRate"/>, so higher values
    /// turn the wheels towards the asked lock faster. The controller applies it itself.
    /// </summary>
    public float UIButtonSensitivity { get; set; } = 1f;

    /// <summary>The selected driving behaviour.</summary>
    public DriveBehavior Behavior => DriveBehaviors.At(behaviorSelectedIndex);
}
