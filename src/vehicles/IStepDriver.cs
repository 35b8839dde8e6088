namespace Velotra.Vehicles;

/// <summary>
/// Whoever sets a car's <see cref="VehicleController.Input"/> for each physics step: the car asks at the start
/// of every step it takes, so input follows the step clock rather than the frames.
/// </summary>
public interface IStepDriver
{
    void BeforeStep(VehicleController car);
}

/// <summary>Takes note of the input a car used for each of its physics steps (a run's recording).</summary>
public interface IStepInputLog
{
    void Add(in DriveInput input);
}
