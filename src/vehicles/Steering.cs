namespace Velotra.Vehicles;

/// <summary>
/// The steering rack: follows the asked input at a rate, gives a lock that shrinks with speed and never
/// exceeds what the tyres can use, and turns the two front wheels to it (Ackermann).
/// </summary>
public sealed class Steering
{
    private const float Gravity = 9.81f;

    /// <summary>Where the rack stands, -1 (full left) to 1 (full right).</summary>
    public float Position { get; set; }

    /// <summary>Mean angle of the front wheels in degrees, positive to the right.</summary>
    public float Angle { get; private set; }

    /// <summary>Front left and right wheel angles in radians, positive to the left.</summary>
    public float LeftWheel { get; private set; }

    public float RightWheel { get; private set; }

    /// <summary>
    /// The lock at walking pace for this car and behaviour falling towards the behaviour's high-speed lock,
    /// in degrees.
    /// </summary>
    public static float SpeedLock(VehicleStats car, DriveBehavior behavior, float speed)
    {
        float lowLock = car.MaxSteerAngle * behavior.SteerScale;
        float highLock = MathF.Min(behavior.HighSpeedSteer, lowLock);
        float speedFactor = (speed / 15f) * (speed / 15f);
        return highLock + ((lowLock - highLock) / (1f + speedFactor));
    }

    /// <summary>
    /// The lock full steer gives at this speed (m/s) while the car is not sliding, in degrees: the speed's
    /// lock, or less where the tyres could not use more.
    /// </summary>
    public static float Lock(VehicleStats car, DriveBehavior behavior, float speed, float wheelBase)
    {
        float gripTurn = MathF.Atan(wheelBase * car.Grip * Gravity * 1.2f / MathF.Max(speed * speed, 1f));
        return MathF.Min(SpeedLock(car, behavior, speed), (gripTurn + behavior.PeakSlip) * (180f / MathF.PI));
    }

    /// <summary>
    /// Moves the rack towards <paramref name="input"/> by <paramref name="step"/> (quicker back towards the
    /// centre) and sets the wheel angles for the car's motion. Returns the tangent of the mean angle.
    /// </summary>
    public float Update(VehicleStats car, DriveBehavior behavior, float input, float step, float speed, float vLong, float sideways, float wheelBase, float track)
    {
        if (MathF.Abs(input) < MathF.Abs(Position) || input * Position < 0f)
        {
            step *= 1.6f;
        }

        Position = MoveTowards(Position, input, step);
        float lockDeg = SpeedLock(car, behavior, speed);

        // No more lock than the tyres can use (the turn they can hold plus their peak slip), widened by the
        // slide angle when steering into the slide, so the driver can still catch it.
        bool countersteer = sideways * -Position > 0f;
        float slipDeg = countersteer ? MathF.Atan2(MathF.Abs(sideways), MathF.Max(MathF.Abs(vLong), 1f)) * (180f / MathF.PI) : 0f;
        float gripTurn = MathF.Atan(wheelBase * car.Grip * Gravity * 1.2f / MathF.Max(speed * speed, 1f));
        float gripDeg = ((gripTurn + behavior.PeakSlip) * (180f / MathF.PI)) + slipDeg;
        lockDeg = MathF.Min(lockDeg, gripDeg);
        Angle = Position * lockDeg;

        // Positive yaw turns to the left (x is left), so steering right is a negative angle.
        float delta = -Angle * (MathF.PI / 180f);
        // PERF: tan and atan give a zero back as it is (its sign too), and a car going straight asks for no more.
        float tanDelta = delta == 0f ? delta : MathF.Tan(delta);
        float halfTrack = track * 0.5f;
        LeftWheel = Atan(wheelBase * tanDelta / (wheelBase - (halfTrack * tanDelta)));
        RightWheel = Atan(wheelBase * tanDelta / (wheelBase + (halfTrack * tanDelta)));
        return tanDelta;
    }

    private static float Atan(float x) => x == 0f ? x : MathF.Atan(x);

    internal static float MoveTowards(float value, float target, float step) =>
        MathF.Abs(target - value) <= step ? target : value + (MathF.Sign(target - value) * step);
}
