namespace Velotra.Vehicles;

/// <summary>The driver's commands for one frame: throttle and brake 0..1, steer -1 (left) to 1 (right).</summary>
public struct DriveInput
{
    public float Throttle;
    public float Brake;
    public float Steer;
    public bool Handbrake;
}
