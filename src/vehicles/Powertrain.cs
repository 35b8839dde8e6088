namespace Velotra.Vehicles;

/// <summary>
/// The engine and its automatic gearbox: a torque curve that peaks mid-range, gear ratios spread from the
/// top speed, shifts by revs and throttle, reverse selected by holding the brake at a standstill, and the
/// force the driven wheels get.
/// </summary>
public sealed class Powertrain
{
    private const float RadPerSecToRpm = 60f / (2f * MathF.PI);
    private const float ShiftTime = 0.18f;

    // Top gear runs at this share of the red line at the top speed.
    private const float TopShare = 0.92f;

    /// <summary>Share of the engine's torque that reaches the wheels.</summary>
    public const float Driveline = 0.9f;

    private float[] _ratios = [];
    private float _radius = 0.33f;
    private float _redline = 6500f;
    private float _idle = 850f;

    /// <summary>-1 reverse, 0 neutral (engine stopped), 1 and up the forward gears.</summary>
    public int Gear { get; set; }

    public float Rpm { get; private set; }

    public float ShiftTimer { get; private set; }

    public float ReverseTimer { get; private set; }

    public float PeakTorque { get; private set; }

    public int GearCount => _ratios.Length;

    /// <summary>What reaches the wheels flat out in top gear at the top speed, in watts.</summary>
    public float TopSpeedWheelPower { get; private set; }

    public ReadOnlySpan<float> Ratios => _ratios;

    /// <summary>Sets up the engine and gearbox for a car with wheels of the given radius.</summary>
    public void Configure(VehicleStats car, float wheelRadius)
    {
        _radius = wheelRadius;
        _idle = car.IdleRpm;

        // Peak power at the red line, where the torque has fallen to 80% of its peak.
        float redline = MathF.Max(car.RedlineRpm, car.IdleRpm + 1000f);
        float redOmega = redline / RadPerSecToRpm;
        float power = MathF.Max(car.EnginePower, 1f) * 1000f;
        PeakTorque = power / (TorqueShape(1f) * redOmega);

        // Top gear at 92% of the red line at the top speed; the others spread geometrically.
        float vTop = MathF.Max(car.TopSpeedKmh, 20f) / 3.6f;
        float topRatio = TopShare * redOmega * _radius / vTop;
        int gears = Math.Clamp(car.Gears, 2, 8);
        float spread = gears >= 6 ? 4.2f : 3.7f;
        _ratios = new float[gears];
        for (int g = 0; g < gears; g++)
        {
            float k = (gears - 1 - g) / (float)(gears - 1);
            _ratios[g] = topRatio * MathF.Pow(spread, MathF.Pow(k, 0.85f));
        }

        TopSpeedWheelPower = PeakTorque * TorqueShape(TopShare) * TopShare * redOmega * Driveline;

        // The gearbox reads the table's red line; the torque curve the one kept clear of the idle.
        _redline = car.RedlineRpm;
    }

    /// <summary>The engine's torque at a share of the red line, as a share of its peak torque.</summary>
    public static float TorqueShape(float x)
    {
        if (x < 0.55f)
        {
            return 0.72f + (0.28f * Math.Clamp(x / 0.55f, 0f, 1f));
        }

        return 1f - (0.2f * MathF.Min((x - 0.55f) / 0.45f, 1f));
    }

    /// <summary>Share of the drive (and engine braking) one wheel of the axle gets.</summary>
    public static float DriveShare(Drivetrain drive, bool front) => drive switch
    {
        Drivetrain.FrontWheels => front ? 0.5f : 0f,
        Drivetrain.RearWheels => front ? 0f : 0.5f,
        _ => front ? 0.2f : 0.3f,
    };

    /// <summary>
    /// Shifts for one step of <paramref name="dt"/>. Holding the brake at a standstill selects reverse (only
    /// for a driver in control); throttle at a standstill selects first again.
    /// </summary>
    public void SelectGear(bool running, bool driverControl, float inThrottle, float inBrake, float vLong, float dt)
    {
        if (!running)
        {
            Gear = 0;
            ReverseTimer = 0f;
            return;
        }

        if (Gear == 0)
        {
            Gear = 1;
        }

        bool toReverse = Gear > 0 && driverControl && inBrake > 0.1f && inThrottle < 0.05f && vLong < 0.5f;
        bool toForward = Gear < 0 && inThrottle > 0.1f && inBrake < 0.05f && vLong > -0.5f;
        if (toReverse || toForward)
        {
            ReverseTimer += dt;
            if (ReverseTimer >= 0.25f)
            {
                Gear = toReverse ? -1 : 1;
                ReverseTimer = 0f;
            }
        }
        else
        {
            ReverseTimer = 0f;
        }

        if (ShiftTimer > 0f)
        {
            ShiftTimer -= dt;
            return;
        }

        if (Gear < 1)
        {
            return;
        }

        float redline = _redline;
        float rpm = MathF.Abs(vLong) / _radius * _ratios[Gear - 1] * RadPerSecToRpm;
        float upAt = redline * (0.62f + (0.3f * inThrottle));
        float downAt = redline * (0.28f + (0.22f * inThrottle));
        if (rpm > upAt && Gear < _ratios.Length)
        {
            Gear++;
            ShiftTimer = ShiftTime;
        }
        else if (rpm < downAt && Gear > 1)
        {
            Gear--;
            ShiftTimer = ShiftTime * 0.6f;
        }
    }

    /// <summary>
    /// The drive force at the wheels for the throttle (negative in reverse), and the engine braking of a
    /// lifted throttle. <paramref name="idling"/>: the engine runs, so revs with no drive fall to the idle.
    /// </summary>
    public float Force(bool running, bool idling, float throttle, float vLong, float damage, out float engineBrake)
    {
        engineBrake = 0f;
        if (!running || Gear == 0)
        {
            UpdateRpm(0f, 0f, idling);
            return 0f;
        }

        float ratio = Gear < 0 ? _ratios[0] * 1.1f : _ratios[Gear - 1];
        float redline = _redline;
        float idle = _idle;
        float wheelRpm = MathF.Abs(vLong) / _radius * ratio * RadPerSecToRpm;

        // Below the launch revs the clutch slips, so the engine holds them.
        float launch = idle + (throttle * ((0.45f * redline) - idle));
        float rpm = MathF.Max(wheelRpm, launch);
        UpdateRpm(MathF.Min(rpm, redline), throttle, idling);
        if (ShiftTimer > 0f || wheelRpm >= redline)
        {
            return 0f;
        }

        float wrecked = 1f - (0.35f * Math.Clamp(damage / 100f, 0f, 1f));
        float force = throttle * PeakTorque * TorqueShape(rpm / redline) * ratio * Driveline / _radius * wrecked;
        if (throttle < 0.05f && wheelRpm > idle * 1.2f)
        {
            engineBrake = 0.12f * PeakTorque * ratio / _radius * (wheelRpm / redline);
        }

        return Gear < 0 ? -force : force;
    }

    /// <summary>Revs follow the target; a running engine with no target idles, a little higher with the pedal down.</summary>
    public void UpdateRpm(float target, float throttle, bool idling)
    {
        if (target <= 0f && idling)
        {
            target = _idle + (throttle * _idle);
        }

        Rpm += (target - Rpm) * 0.25f;
        if (Rpm < 1f && target <= 0f)
        {
            Rpm = 0f;
        }
    }

    /// <summary>Share of the full-throttle, red-line fuel rate the engine burns at this throttle and revs.</summary>
    public float FuelLoad(float throttle) => 0.01f + (throttle * Rpm / MathF.Max(_redline, 1f));
}
