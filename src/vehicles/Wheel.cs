using System.Numerics;

namespace Velotra.Vehicles;

/// <summary>Positions of the four wheels in <see cref="VehicleController"/>'s arrays.</summary>
public static class WheelIndex
{
    public const int FrontLeft = 0;
    public const int FrontRight = 1;
    public const int RearLeft = 2;
    public const int RearRight = 3;
    public const int Count = 4;

    /// <summary>Names of the wheel objects the factory builds and the controller moves.</summary>
    public static readonly string[] Names = ["Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR"];

    public static bool IsFront(int i) => i < 2;

    public static bool IsLeft(int i) => (i & 1) == 0;
}

/// <summary>What one wheel did in the last physics step: read by skid marks, sounds and dashboards.</summary>
public struct WheelState
{
    /// <summary>Wheel centre at rest, in the car's local axes.</summary>
    public Vector3 Rest;

    /// <summary>Whether the tyre touches the ground.</summary>
    public bool Grounded;

    /// <summary>Contact point and surface normal in world axes (valid while grounded).</summary>
    public Vector3 ContactPoint;

    public Vector3 ContactNormal;

    /// <summary>Distance from the suspension mount down to the wheel centre, in metres.</summary>
    public float SpringLength;

    /// <summary>Load on the tyre in newtons.</summary>
    public float Load;

    /// <summary>Sideways sliding speed of the contact patch in m/s.</summary>
    public float SideSlip;

    /// <summary>How far the tyre is past its grip: 0 gripping, 1 and more sliding.</summary>
    public float Slide;

    /// <summary>Steering angle in radians, positive to the left.</summary>
    public float SteerAngle;

    /// <summary>Rolling angle of the wheel in radians.</summary>
    public float SpinAngle;

    /// <summary>Whether the wheel is locked by the handbrake.</summary>
    public bool Locked;

    /// <summary>What the tyre stands on (valid while grounded).</summary>
    public Surface Surface;
}
