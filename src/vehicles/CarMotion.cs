using System.Numerics;

namespace Velotra.Vehicles;

/// <summary>The car's pose and motion at the start of a step.</summary>
internal struct CarMotion
{
    public Quaternion Rotation;
    public Vector3 Position;
    public Vector3 Up;
    public Vector3 Forward;
    public Vector3 Left;
    public Vector3 Velocity;
    public Vector3 Spin;
    public Vector3 CentreOfMass;
    public float VLong;
    public float VAbs;
}

/// <summary>The driver's commands turned into what the engine, brakes and steering get this step.</summary>
internal struct CarPedals
{
    public float Throttle;
    public float Brake;
    public float Steer;
    public bool Handbrake;
    public bool Running;

    // The driver asks for motion: the car is woken if asleep.
    public bool Wakes;
}
