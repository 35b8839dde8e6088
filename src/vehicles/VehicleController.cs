using System.Numerics;
using Velotra.Platform;

namespace Velotra.Vehicles;

/// <summary>
/// A rigid-body car on four raycast wheels: spring-damper suspension with anti-roll bars, an engine with an
/// automatic gearbox, brakes and handbrake, tyres whose side force follows the slip angle up to a friction
/// ellipse scaled by the load, and drag and rolling resistance that give the car its top speed. Forces are
/// applied as impulses before the physics step (a force added to Jitter2 acts a step late). What only shows
/// or sounds (wheel poses, brake lights, engine and skid sounds) follows once a frame in LateUpdate.
/// </summary>
public sealed class VehicleController : Component, IFixedUpdate, ILateUpdate
{
    private const float Dt = GameTime.FixedDeltaTime;
    private const float Gravity = 9.81f;
    private const float BumpTravel = Suspension.BumpTravel;

    private const float ReverseLimit = 7f;

    // Below this speed (m/s, and rad/s of spin) for this many steps without input, a standing car sleeps.
    private const float StillSpeed = 0.01f;
    private const int StillSteps = 50;

    [Copy(CopyRule.Fresh)]
    private readonly Powertrain _power = new();
    [Copy(CopyRule.Fresh)]
    private readonly Chassis _chassis = new();
    [Copy(CopyRule.Fresh)]
    private readonly Steering _steering = new();
    [Copy(CopyRule.Fresh)]
    private readonly ImpactTracker _impacts = new();
    [Copy(CopyRule.Fresh)]
    private readonly VehiclePresentation _show = new();

    // Per wheel: spring length, spin and steer last shown, so a standing car's wheels are not moved again.
    private int _stillSteps;
    private bool _parking;
    private RigidBody? _body;
    private VehicleSettings? _settings;
    private VehicleStats? _derivedFor;
    private float _cruiseKmh;
    private int _seenTeleports;

    // Speed of the last step, for the skid sound.
    private float _heardSpeed;

    // Parked and settled: the last step of the sleeping path left everything but the fuel as it found it, so
    // while nothing that path reads changes, every step would do the same again. Such a step only burns the
    // fuel, and the wheels, already shown, are not looked at again.
    private bool _settled;
    private bool _settledShown;
    private bool _settledRunning;
    private bool _settledEngine;
    private bool _settledControl;
    private DriveInput _settledInput;
    private float _settledFuel;
    private float _settledBurn;
    private float _settledRate;
    private float _settledTank;
    private int _settledVersion;
    private int _settledStatics;

    public VehicleStats Stats { get; set; } = new("Car", 1200f, 100f, 1f, 180f);

    /// <summary>Wheel centres at rest in the car's local axes (FL, FR, RL, RR); set by the factory.</summary>
    public Vector3[]? WheelPositions { get; set; }

    public float WheelRadius { get; set; } = 0.33f;

    /// <summary>Current speed in km/h, never negative.</summary>
    public float speed => _body is null ? 0f : _body.Velocity.Length() * 3.6f;

    /// <summary>Speed along the car's forward axis in km/h; negative when reversing.</summary>
    public float ForwardSpeed => _body is null ? 0f : Vector3.Dot(_body.Velocity, Object.Forward) * 3.6f;

    /// <summary>-1 reverse, 0 neutral (engine stopped), 1 and up the forward gears.</summary>
    public int Gear => _power.Gear;

    public float Rpm => _power.Rpm;

    /// <summary>Throttle the engine got in the last step, 0..1, after cruise control and limits.</summary>
    public float Throttle { get; private set; }

    /// <summary>Whether the brakes were applied in the last step (brake lights).</summary>
    public bool Braking { get; private set; }

    /// <summary>Steering angle of the front wheels in degrees, positive to the right.</summary>
    public float SteerAngle { get; private set; }

    public float fuelTank { get; set; } = 60f;

    public float fuelLevel { get; set; } = 60f;

    /// <summary>
    /// Litres per second burnt at full throttle at the red line; a running engine idles on 1% of it. 0 (the
    /// default) burns a full tank in 200 s flat out, about ten minutes of ordinary driving.
    /// </summary>
    public float FuelRate { get; set; }

    public bool engineRunning { get; private set; } = true;

    /// <summary>0 (as new) to 100 (wrecked). Hard impacts raise it; a wrecked engine has a third less power.</summary>
    public float damage { get; set; }

    /// <summary>Speed in km/h lost in the last impact that did damage, and how many such impacts there were.</summary>
    public float LastImpactKmh => _impacts.LastImpactKmh;

    public int ImpactCount => _impacts.ImpactCount;

    /// <summary>Speed in km/h lost in the last knock too light to do damage, and how many there were.</summary>
    public float LastKnockKmh => _impacts.LastKnockKmh;

    public int KnockCount => _impacts.KnockCount;

    /// <summary>Set to ask for a repair; the controller restores the car and clears the flag on its next step.</summary>
    public bool repairNow { get; set; }

    /// <summary>Whether the driver's input reaches the car. Without control the car brakes to a stop.</summary>
    public bool canControl { get; set; } = true;

    /// <summary>
    /// The front wheels' angle in degrees that full steer gives at this speed (m/s): speed-sensitive steering
    /// leaves a fraction of the lock at motorway speed, so a driver asking for an angle divides by this.
    /// </summary>
    public float SteerLockAt(float speed)
    {
        var behavior = _settings?.Behavior ?? DriveBehaviors.Grip;
        return _derivedFor is null ? Steering.SpeedLock(Stats, behavior, speed) : Steering.Lock(Stats, behavior, speed, _chassis.WheelBase);
    }

    /// <summary>The driver's commands, read at every physics step.</summary>
    public DriveInput Input { get; set; }

    /// <summary>Asked for <see cref="Input"/> at the start of each step (the player's controls, a replay).</summary>
    [field: Copy(CopyRule.Clear)]
    public IStepDriver? StepDriver { get; set; }

    /// <summary>Told the input each step used, once it is set (a recording of the run).</summary>
    [field: Copy(CopyRule.Clear)]
    public IStepInputLog? InputLog { get; set; }

    /// <summary>
    /// How fast the steering follows its input, in full locks per second. The touch-button sensitivity of
    /// <see cref="VehicleSettings"/> multiplies it; the controller reads both at every step.
    /// </summary>
    public float SteerInputRate { get; set; } = 3.5f;

    public bool cruiseControl { get; private set; }

    /// <summary>The speed cruise control holds and will not exceed, in km/h.</summary>
    public float CruiseSpeed => _cruiseKmh;

    public RigidBody? Rigid => _body ?? GetComponent<RigidBody>();

    /// <summary>The wheels as of the last physics step.</summary>
    public ReadOnlySpan<WheelState> Wheels => _chassis.Wheels;

    /// <summary>Forward gears of the gearbox.</summary>
    public int GearCount => _power.GearCount;

    internal VehicleSceneManager? RegisteredWith { get; set; }

    /// <summary>Whether a settled parked car skips the steps that would change nothing (off only to compare).</summary>
    internal bool SkipSettledSteps { get; set; } = true;

    /// <summary>Parked and settled: its steps only burn fuel until something it reads changes.</summary>
    internal bool Settled => _settled;

    /// <summary>The engine runs and has fuel: with no drive asked for, it idles.</summary>
    private bool Idling => engineRunning && fuelLevel > 0f;

    public void StartEngine() => engineRunning = true;

    public void KillEngine() => engineRunning = false;

    /// <summary>
    /// On: holds the throttle and caps the speed at the speed of this moment. Off: releases the throttle and
    /// gives back the car's usual top speed. Braking also switches it off.
    /// </summary>
    public void SetCruiseControl(bool on)
    {
        cruiseControl = on;
        if (on)
        {
            _cruiseKmh = speed;
            _body?.Wake();
        }
    }

    protected override void Awake()
    {
        _body = GetComponent<RigidBody>();
        _settings = VehicleSettings.Of(Engine);
        _show.Bind(Object, Engine.Audio);
        _derivedFor = null;
        _impacts.Forget();
        _settled = false;
    }

    protected override void Start()
    {
        if (Object.Tag == "Player")
        {
            Scene.FindFirst<VehicleSceneManager>()?.RegisterPlayerVehicle(this);
        }
    }

    protected override void OnEnable()
    {
        // The controller applies gravity itself, with the wheel forces before the step, so a car at rest
        // ends each step with exactly no velocity (Jitter's own gravity leaves a residue inside its substeps).
        if (_body is not null)
        {
            _body.UseGravity = false;
        }
    }

    protected override void OnDisable()
    {
        if (_body is not null)
        {
            _body.UseGravity = true;
        }

        _show.Silence();
        _impacts.Forget();
        _settled = false;
    }

    protected override void OnDestroy()
    {
        if (RegisteredWith is not null && RegisteredWith.activePlayerVehicle == this)
        {
            RegisteredWith.activePlayerVehicle = null;
        }
    }

    public void FixedUpdate()
    {
        StepDriver?.BeforeStep(this);
        InputLog?.Add(Input);
        if (_settled)
        {
            if (StillSettled())
            {
                if (_settledRunning)
                {
                    fuelLevel = _settledFuel = MathF.Max(_settledFuel - _settledBurn, 0f);
                }

                return;
            }

            _settled = false;
        }

        if (repairNow)
        {
            damage = 0f;
            repairNow = false;
        }

        var body = _body;
        if (body is null)
        {
            return;
        }

        if (_derivedFor != Stats)
        {
            Derive(body);
        }

        if (body.IsKinematic)
        {
            // Frozen: physics holds the car; nothing here may push it or count the stop as a crash.
            _impacts.Forget();
            _stillSteps = 0;
            _parking = false;
            Throttle = 0f;
            _power.UpdateRpm(0f, 0f, Idling);
            _heardSpeed = 0f;
            return;
        }

        // What the sleeping path compares with; only a car parking or asleep can take that path this step.
        var before = _parking || body.IsSleeping ? StepState.Of(this) : default;
        var motion = ReadMotion(body);
        if (body.Teleports != _seenTeleports)
        {
            // Put back on the road (R) or moved by the game: the jump in speed is no crash.
            _seenTeleports = body.Teleports;
            _impacts.Forget();
        }

        damage = _impacts.Track(motion.Velocity, motion.Position, Dt, damage);
        var behavior = _settings?.Behavior ?? DriveBehaviors.Grip;

        var pedals = ReadPedals(body, motion.VLong);
        _heardSpeed = motion.VAbs;
        if (!pedals.Wakes && _steering.Position == 0f && (_parking || body.IsSleeping) && _chassis.GroundUnchanged())
        {
            ParkedStep(body, in pedals, motion.VLong, before);
            return;
        }

        DrivingStep(body, behavior, in pedals, ref motion);
    }

    /// <summary>
    /// Parked on ground that has not moved: asleep, the world holds the car still, and the impulses of a
    /// driving step would wake it every step, so the wheels, steering and forces are left as they were. The
    /// engine still idles.
    /// </summary>
    private void ParkedStep(RigidBody body, in CarPedals pedals, float vLong, StepState before)
    {
        if (_parking)
        {
            _parking = false;
            body.Sleep();
        }

        _power.Force(pedals.Running, Idling, pedals.Throttle, vLong, damage, out _);
        BurnFuel(pedals.Running, pedals.Throttle);
        if (SkipSettledSteps && body.IsSleeping && StepState.Of(this) == before && pedals.Running == Idling)
        {
            Settle(pedals);
        }
    }

    /// <summary>Steering, engine, gravity, suspension, tyres, air and the stability aid, as impulses before the physics step.</summary>
    private void DrivingStep(RigidBody body, DriveBehavior behavior, in CarPedals pedals, ref CarMotion motion)
    {
        float tanDelta = Steer(behavior, pedals.Steer, in motion);
        float driveForce = _power.Force(pedals.Running, Idling, pedals.Throttle, motion.VLong, damage, out float engineBrake);
        BurnFuel(pedals.Running, pedals.Throttle);

        // Every force below is worked out from the motion at the start of the step: impulses change the
        // body's velocity at once, and reading it back wheel by wheel would feed one wheel's push to the next.
        motion.CentreOfMass = body.Position + Vector3.Transform(body.CenterOfMassOffset, motion.Rotation);
        motion.Spin = body.AngularVelocity;
        int grounded = _chassis.Cast(Scene.Physics, body, Scene.FindFirst<VehicleSceneManager>()?.Ground, in motion);
        _chassis.ApplyForces(body, Scene.Physics.Gravity * (Stats.Mass * Dt), Stats, behavior, in pedals, driveForce, engineBrake, grounded, in motion);
        float yaw = StabilityControl.Yaw(motion.Spin, motion.Up);
        if (StabilityControl.Correction(behavior, pedals.Handbrake, grounded, yaw, motion.VLong, tanDelta, _chassis.WheelBase, Dt, out float correction))
        {
            body.ApplyAngularImpulse(motion.Up * (-correction * _chassis.YawInertia));
        }
        _chassis.AdvanceWheelSpin(motion.VLong);

        // A car left standing on unmoving ground for a second is put to sleep at its next step.
        bool still = !pedals.Wakes && motion.VAbs < StillSpeed && motion.Spin.Length() < StillSpeed && _chassis.GroundUnchanged();
        _stillSteps = still ? _stillSteps + 1 : 0;
        _parking = _stillSteps >= StillSteps;
    }

    /// <summary>Shows and sounds the last physics step: wheels, brake lights, engine and skid sounds.</summary>
    public void LateUpdate()
    {
        if (_body is null || _derivedFor is null)
        {
            return;
        }

        if (!_settled || !_settledShown)
        {
            _show.ShowWheels(_chassis.Wheels, Braking);
            _settledShown = _settled;
        }

        _show.Sound(Idling, Rpm, Throttle, _chassis.Wheels, _heardSpeed);
    }

    private void Settle(in CarPedals pedals)
    {
        _settled = true;
        _settledShown = false;
        _settledRunning = pedals.Running;
        _settledEngine = engineRunning;
        _settledControl = canControl;
        _settledInput = Input;
        _settledFuel = fuelLevel;
        _settledBurn = pedals.Running ? FuelBurn(pedals.Throttle) : 0f;
        _settledRate = FuelRate;
        _settledTank = fuelTank;
        _settledVersion = Object.TransformVersion;
        _settledStatics = Scene.Physics.StaticsVersion;
    }

    /// <summary>
    /// Nothing the sleeping path reads has changed since the car settled: still asleep where it was, on the
    /// same unmoved ground, with the same input, engine, fuel and car.
    /// </summary>
    private bool StillSettled()
    {
        var body = _body!;
        var input = Input;
        return !repairNow && _derivedFor == Stats && !cruiseControl && body.IsSleeping && !body.IsKinematic
            && body.Teleports == _seenTeleports && Object.TransformVersion == _settledVersion
            && body.Velocity == _impacts.LastVelocity && GroundStillUnchanged()
            && canControl == _settledControl && engineRunning == _settledEngine
            && fuelLevel == _settledFuel && (engineRunning && fuelLevel > 0f) == _settledRunning
            && FuelRate == _settledRate && fuelTank == _settledTank
            && input.Throttle == _settledInput.Throttle && input.Brake == _settledInput.Brake
            && input.Steer == _settledInput.Steer && input.Handbrake == _settledInput.Handbrake;
    }

    /// <summary>
    /// <see cref="GroundUnchanged"/>, asked again only when some static collider was added, removed or moved
    /// since the car settled (a turning prop elsewhere need not wake it).
    /// </summary>
    private bool GroundStillUnchanged()
    {
        int statics = Scene.Physics.StaticsVersion;
        if (statics == _settledStatics)
        {
            return true;
        }

        if (!_chassis.GroundUnchanged())
        {
            return false;
        }

        _settledStatics = statics;
        return true;
    }

    private CarMotion ReadMotion(RigidBody body)
    {
        var rot = Object.Rotation;
        var motion = new CarMotion
        {
            Rotation = rot,
            Position = Object.Position,
            Up = Vector3.Transform(Vector3.UnitY, rot),
            Forward = Vector3.Transform(Vector3.UnitZ, rot),
            Left = Vector3.Transform(Vector3.UnitX, rot),
            Velocity = body.Velocity,
        };
        motion.VLong = Vector3.Dot(motion.Velocity, motion.Forward);
        motion.VAbs = motion.Velocity.Length();
        return motion;
    }

    /// <summary>The driver's commands turned into throttle and brake for the gear selected.</summary>
    private CarPedals ReadPedals(RigidBody body, float vLong)
    {
        var input = canControl ? Input : default;
        float inThrottle = Math.Clamp(input.Throttle, 0f, 1f);
        float inBrake = Math.Clamp(input.Brake, 0f, 1f);
        float inSteer = Math.Clamp(input.Steer, -1f, 1f);
        bool handbrake = input.Handbrake;
        if (!canControl)
        {
            inBrake = 0.5f;
        }

        bool wakes = inThrottle > 0f || inBrake > 0f || inSteer != 0f || handbrake || cruiseControl;
        if (wakes)
        {
            body.Wake();
        }

        bool running = engineRunning && fuelLevel > 0f;
        _power.SelectGear(running, canControl, inThrottle, inBrake, vLong, Dt);
        float throttle = Gear < 0 ? inBrake : inThrottle;
        float brake = Gear < 0 ? inThrottle : inBrake;
        if (cruiseControl && brake > 0.2f)
        {
            cruiseControl = false;
        }

        if (cruiseControl)
        {
            throttle = MathF.Max(throttle, 1f);
        }

        float limitKmh = cruiseControl ? _cruiseKmh : Stats.TopSpeedKmh * 1.05f;
        throttle = MathF.Min(throttle, Math.Clamp((limitKmh - (vLong * 3.6f)) * 0.4f, 0f, 1f));
        if (Gear < 0)
        {
            throttle *= Math.Clamp(ReverseLimit + vLong, 0f, 1f);
        }

        if (!running)
        {
            throttle = 0f;
        }

        Throttle = throttle;
        Braking = brake > 0.05f;
        return new CarPedals { Throttle = throttle, Brake = brake, Steer = inSteer, Handbrake = handbrake, Running = running, Wakes = wakes };
    }

    /// <summary>
    /// Ramps the steering to the asked lock and turns the front wheels to it. Returns the tangent of the mean
    /// steering angle.
    /// </summary>
    private float Steer(DriveBehavior behavior, float inSteer, in CarMotion motion)
    {
        // The button sensitivity is applied where button and key steering is read, not here, so the
        // gamepad and the autopilot steer the same whatever the slider says.
        float sideways = Vector3.Dot(motion.Velocity, motion.Left);
        float tanDelta = _steering.Update(Stats, behavior, inSteer, SteerInputRate * Dt, motion.VAbs, motion.VLong, sideways, _chassis.WheelBase, _chassis.Track);
        SteerAngle = _steering.Angle;
        _chassis.Wheels[WheelIndex.FrontLeft].SteerAngle = _steering.LeftWheel;
        _chassis.Wheels[WheelIndex.FrontRight].SteerAngle = _steering.RightWheel;
        return tanDelta;
    }

    private void Derive(RigidBody body)
    {
        var car = Stats;
        _derivedFor = car;
        _show.Invalidate();
        var rest = WheelPositions;
        if (rest is null || rest.Length < WheelIndex.Count)
        {
            rest = new Vector3[WheelIndex.Count];
            for (int i = 0; i < WheelIndex.Count; i++)
            {
                rest[i] = _show.WheelObjects[i]?.LocalPosition ?? new Vector3(WheelIndex.IsLeft(i) ? 0.8f : -0.8f, 0f, WheelIndex.IsFront(i) ? 1.3f : -1.3f);
            }
        }

        _chassis.Configure(car, WheelRadius, rest, body.CenterOfMassOffset.Z, _power);
    }

    private void BurnFuel(bool running, float throttle)
    {
        if (!running)
        {
            return;
        }

        fuelLevel = MathF.Max(fuelLevel - FuelBurn(throttle), 0f);
    }

    /// <summary>Litres the running engine burns in one step.</summary>
    private float FuelBurn(float throttle)
    {
        float load = _power.FuelLoad(throttle);
        float rate = FuelRate > 0f ? FuelRate : MathF.Max(fuelTank, 1f) / 200f;
        return rate * load * Dt;
    }

    /// <summary>What a step of the sleeping path can change, to tell whether it changed anything.</summary>
    private readonly record struct StepState(
        int Gear, float ReverseTimer, float ShiftTimer, float Rpm, float Throttle, bool Braking, bool Parking,
        float HeardSpeed, Vector3 LastVelocity, Vector3 LastPosition, bool HaveLast, int Impacts, int Knocks)
    {
        public static StepState Of(VehicleController c) => new(
            c.Gear, c._power.ReverseTimer, c._power.ShiftTimer, c.Rpm, c.Throttle, c.Braking, c._parking,
            c._heardSpeed, c._impacts.LastVelocity, c._impacts.LastPosition, c._impacts.HaveLast, c.ImpactCount, c.KnockCount);
    }
}
