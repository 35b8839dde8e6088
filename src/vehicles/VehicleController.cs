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
    private const float RadPerSecToRpm = 60f / (2f * MathF.PI);
    private const float Driveline = 0.9f;
    private const float RollingResistance = 0.013f;
    private const float ShiftTime = 0.18f;
    private const float BumpTravel = 0.22f;
    private const float DroopTravel = 0.18f;
    private const float DampingRatio = 0.45f;
    private const float AntiRoll = 0.5f;

    // Tyre forces act this far (as a share of the height of the centre of mass) above the ground: a roll
    // centre, so the body leans in corners without tipping.
    private const float RollCentre = 0.35f;
    private const float ImpactThresholdKmh = 15f;

    /// <summary>A smaller jolt than an impact, while moving: a knock or a scrape along something, no damage.</summary>
    private const float KnockThresholdKmh = 4f;
    private const float DamagePerKmh = 0.8f;
    private const float ReverseLimit = 7f;

    // Below this speed (m/s, and rad/s of spin) for this many steps without input, a standing car sleeps.
    private const float StillSpeed = 0.01f;
    private const int StillSteps = 50;

    private readonly WheelState[] _wheels = new WheelState[WheelIndex.Count];
    private readonly float[] _spring = new float[WheelIndex.Count];
    private readonly float[] _damper = new float[WheelIndex.Count];
    private readonly float[] _share = new float[WheelIndex.Count];
    private readonly float[] _compression = new float[WheelIndex.Count];
    private readonly float[] _suspForce = new float[WheelIndex.Count];
    private readonly RaycastHit[] _hits = new RaycastHit[WheelIndex.Count];

    // Per wheel: the transform version of the static ground it stood on at the last full step (-1: none or moving).
    private readonly int[] _groundVersion = new int[WheelIndex.Count];

    // Per wheel: spring length, spin and steer last shown, so a standing car's wheels are not moved again.
    private readonly Vector3[] _shownWheel = new Vector3[WheelIndex.Count];
    private bool _wheelsShown;
    private bool _shownBraking;
    private int _stillSteps;
    private bool _parking;
    private SceneObject?[] _wheelObjects = new SceneObject?[WheelIndex.Count];
    private Light?[] _brakeLights = new Light?[2];
    private float[] _ratios = [];
    private RigidBody? _body;
    private SoundSource? _engineSound;
    private SoundSource? _skidSound;
    private VehicleSettings? _settings;
    private VehicleStats? _derivedFor;
    private float _radius;
    private float _peakTorque;
    private float _dragCoefficient;
    private float _downforceCoefficient;
    private float _naturalLength;
    private float _wheelBase;
    private float _track;
    private float _yawInertia;
    private float _steer;
    private float _shiftTimer;
    private float _reverseTimer;
    private float _cruiseKmh;
    private Vector3 _lastVelocity;
    private Vector3 _lastPosition;
    private bool _haveLast;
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
    [Copy(CopyRule.Clear)]
    private AudioState? _audio;

    public VehicleStats Stats { get; set; } = new("Car", 1200f, 100f, 1f, 180f);

    /// <summary>Wheel centres at rest in the car's local axes (FL, FR, RL, RR); set by the factory.</summary>
    public Vector3[]? WheelPositions { get; set; }

    public float WheelRadius { get; set; } = 0.33f;

    /// <summary>Current speed in km/h, never negative.</summary>
    public float speed => _body is null ? 0f : _body.Velocity.Length() * 3.6f;

    /// <summary>Speed along the car's forward axis in km/h; negative when reversing.</summary>
    public float ForwardSpeed => _body is null ? 0f : Vector3.Dot(_body.Velocity, Object.Forward) * 3.6f;

    /// <summary>-1 reverse, 0 neutral (engine stopped), 1 and up the forward gears.</summary>
    public int Gear { get; private set; }

    public float Rpm { get; private set; }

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
    public float LastImpactKmh { get; private set; }

    public int ImpactCount { get; private set; }

    /// <summary>Speed in km/h lost in the last knock too light to do damage, and how many there were.</summary>
    public float LastKnockKmh { get; private set; }

    public int KnockCount { get; private set; }

    /// <summary>Set to ask for a repair; the controller restores the car and clears the flag on its next step.</summary>
    public bool repairNow { get; set; }

    /// <summary>Whether the driver's input reaches the car. Without control the car brakes to a stop.</summary>
    public bool canControl { get; set; } = true;

    /// <summary>The driver's commands, written by the input side every frame.</summary>
    public DriveInput Input { get; set; }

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
    public ReadOnlySpan<WheelState> Wheels => _wheels;

    /// <summary>Forward gears of the gearbox.</summary>
    public int GearCount => _ratios.Length;

    internal VehicleSceneManager? RegisteredWith { get; set; }

    /// <summary>Whether a settled parked car skips the steps that would change nothing (off only to compare).</summary>
    internal bool SkipSettledSteps { get; set; } = true;

    /// <summary>Parked and settled: its steps only burn fuel until something it reads changes.</summary>
    internal bool Settled => _settled;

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
        _engineSound = GetComponent<SoundSource>();
        _skidSound = Object.FindChild("SkidSound")?.GetComponent<SoundSource>();
        _wheelObjects = new SceneObject?[WheelIndex.Count];
        for (int i = 0; i < WheelIndex.Count; i++)
        {
            _wheelObjects[i] = Object.FindChild(WheelIndex.Names[i]);
        }

        _brakeLights = [Object.FindChild("BrakeLight_L")?.GetComponent<Light>(), Object.FindChild("BrakeLight_R")?.GetComponent<Light>()];
        _derivedFor = null;
        _haveLast = false;
        _wheelsShown = false;
        _settled = false;
        _audio = Engine.Audio;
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

        _engineSound?.Stop();
        _skidSound?.Stop();
        _haveLast = false;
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
            _haveLast = false;
            _stillSteps = 0;
            _parking = false;
            Throttle = 0f;
            UpdateEngineRpm(0f, 0f);
            _heardSpeed = 0f;
            return;
        }

        var before = StepState.Of(this);
        var motion = ReadMotion(body);
        if (body.Teleports != _seenTeleports)
        {
            // Put back on the road (R) or moved by the game: the jump in speed is no crash.
            _seenTeleports = body.Teleports;
            _haveLast = false;
        }

        TrackImpacts(motion.Velocity, motion.Position);
        var behavior = _settings?.Behavior ?? DriveBehaviors.Grip;

        var pedals = ReadPedals(body, motion.VLong);
        _heardSpeed = motion.VAbs;
        if (!pedals.Wakes && _steer == 0f && (_parking || body.IsSleeping) && GroundUnchanged())
        {
            // Parked on ground that has not moved: asleep, the world holds the car still, and the impulses
            // below would wake it every step, so the wheels, steering and forces are left as they were. The
            // engine still idles.
            if (_parking)
            {
                _parking = false;
                body.Sleep();
            }

            EngineForce(pedals.Running, pedals.Throttle, motion.VLong, out _);
            BurnFuel(pedals.Running, pedals.Throttle);
            if (SkipSettledSteps && body.IsSleeping && StepState.Of(this) == before
                && pedals.Running == (engineRunning && fuelLevel > 0f))
            {
                Settle(pedals);
            }

            return;
        }

        float tanDelta = Steer(behavior, pedals.Steer, in motion);
        float driveForce = EngineForce(pedals.Running, pedals.Throttle, motion.VLong, out float engineBrake);
        BurnFuel(pedals.Running, pedals.Throttle);

        body.ApplyImpulse(Scene.Physics.Gravity * (Stats.Mass * Dt));

        // Every force below is worked out from the motion at the start of the step: impulses change the
        // body's velocity at once, and reading it back wheel by wheel would feed one wheel's push to the next.
        motion.CentreOfMass = body.Position + Vector3.Transform(body.CenterOfMassOffset, motion.Rotation);
        motion.Spin = body.AngularVelocity;
        int grounded = Suspension(in motion);
        Tyres(body, behavior, in pedals, driveForce, engineBrake, in motion);
        Aerodynamics(body, grounded, in motion);
        ApplyStability(body, behavior, pedals.Handbrake, grounded, motion.Up, motion.Spin, motion.VLong, tanDelta);
        AdvanceWheelSpin(motion.VLong);

        // A car left standing on unmoving ground for a second is put to sleep at its next step.
        bool still = !pedals.Wakes && motion.VAbs < StillSpeed && motion.Spin.Length() < StillSpeed && GroundUnchanged();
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
            UpdateWheelVisuals();
            _settledShown = _settled;
        }

        UpdateSounds(_heardSpeed);
    }

    private void Settle(in Pedals pedals)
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
            && body.Velocity == _lastVelocity && GroundStillUnchanged()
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

        if (!GroundUnchanged())
        {
            return false;
        }

        _settledStatics = statics;
        return true;
    }

    /// <summary>Every wheel still stands on the static collider it stood on, unmoved and still there.</summary>
    private bool GroundUnchanged()
    {
        for (int i = 0; i < WheelIndex.Count; i++)
        {
            var ground = _hits[i].Collider;
            if (!_wheels[i].Grounded || _groundVersion[i] < 0 || ground is null || !ground.IsActiveAndEnabled
                || ground.Object.TransformVersion != _groundVersion[i])
            {
                return false;
            }
        }

        return true;
    }

    private Motion ReadMotion(RigidBody body)
    {
        var rot = Object.Rotation;
        var motion = new Motion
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
    private Pedals ReadPedals(RigidBody body, float vLong)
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
        SelectGear(running, inThrottle, inBrake, vLong);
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
        return new Pedals { Throttle = throttle, Brake = brake, Steer = inSteer, Handbrake = handbrake, Running = running, Wakes = wakes };
    }

    /// <summary>
    /// Ramps the steering to the asked lock, which shrinks with speed, and turns the front wheels to it
    /// (Ackermann). Returns the tangent of the mean steering angle.
    /// </summary>
    private float Steer(DriveBehavior behavior, float inSteer, in Motion motion)
    {
        // The button sensitivity is applied where button and key steering is read, not here, so the
        // gamepad and the autopilot steer the same whatever the slider says.
        float vAbs = motion.VAbs;
        float vLong = motion.VLong;
        float rate = SteerInputRate * Dt;
        if (MathF.Abs(inSteer) < MathF.Abs(_steer) || inSteer * _steer < 0f)
        {
            rate *= 1.6f;
        }

        _steer = MoveTowards(_steer, inSteer, rate);
        float lowLock = Stats.MaxSteerAngle * behavior.SteerScale;
        float highLock = MathF.Min(behavior.HighSpeedSteer, lowLock);
        float speedFactor = (vAbs / 15f) * (vAbs / 15f);
        float lockDeg = highLock + ((lowLock - highLock) / (1f + speedFactor));

        // No more lock than the tyres can use (the turn they can hold plus their peak slip), widened by the
        // slide angle when steering into the slide, so the driver can still catch it.
        float sideways = Vector3.Dot(motion.Velocity, motion.Left);
        bool countersteer = sideways * -_steer > 0f;
        float slipDeg = countersteer ? MathF.Atan2(MathF.Abs(sideways), MathF.Max(MathF.Abs(vLong), 1f)) * (180f / MathF.PI) : 0f;
        float gripTurn = MathF.Atan(_wheelBase * Stats.Grip * Gravity * 1.2f / MathF.Max(vAbs * vAbs, 1f));
        float gripDeg = ((gripTurn + behavior.PeakSlip) * (180f / MathF.PI)) + slipDeg;
        lockDeg = MathF.Min(lockDeg, gripDeg);
        SteerAngle = _steer * lockDeg;

        // Positive yaw turns to the left (x is left), so steering right is a negative angle.
        float delta = -SteerAngle * (MathF.PI / 180f);
        float tanDelta = MathF.Tan(delta);
        float halfTrack = _track * 0.5f;
        _wheels[WheelIndex.FrontLeft].SteerAngle = MathF.Atan(_wheelBase * tanDelta / (_wheelBase - (halfTrack * tanDelta)));
        _wheels[WheelIndex.FrontRight].SteerAngle = MathF.Atan(_wheelBase * tanDelta / (_wheelBase + (halfTrack * tanDelta)));
        return tanDelta;
    }

    /// <summary>Casts each wheel's ray and works out its spring and damper force. Returns the wheels on the ground.</summary>
    private int Suspension(in Motion motion)
    {
        var physics = Scene.Physics;
        var body = _body;
        var rot = motion.Rotation;
        var pos = motion.Position;
        var up = motion.Up;
        float rayLength = BumpTravel + DroopTravel + _radius;
        int grounded = 0;
        Span<Vector3> mounts = stackalloc Vector3[WheelIndex.Count];
        Span<bool> onGround = stackalloc bool[WheelIndex.Count];
        for (int i = 0; i < WheelIndex.Count; i++)
        {
            mounts[i] = pos + Vector3.Transform(_wheels[i].Rest + (Vector3.UnitY * BumpTravel), rot);
        }

        physics.Raycast(mounts, -up, rayLength, _hits, onGround, body);
        for (int i = 0; i < WheelIndex.Count; i++)
        {
            ref var w = ref _wheels[i];
            var mount = mounts[i];
            w.Grounded = onGround[i];
            if (!w.Grounded)
            {
                w.SpringLength = BumpTravel + DroopTravel;
                w.Load = 0f;
                w.Slide = 0f;
                w.SideSlip = 0f;
                _compression[i] = 0f;
                _suspForce[i] = 0f;
                continue;
            }

            grounded++;
            var ground = _hits[i].Collider;
            _groundVersion[i] = ground.AttachedBody is null ? ground.Object.TransformVersion : -1;
            w.ContactPoint = _hits[i].Point;
            w.ContactNormal = _hits[i].Normal;
            float length = Math.Clamp(_hits[i].Distance - _radius, 0f, BumpTravel + DroopTravel);
            w.SpringLength = length;
            float x = _naturalLength - length;
            float closing = -Vector3.Dot(motion.Velocity + Vector3.Cross(motion.Spin, mount - motion.CentreOfMass), up);
            _compression[i] = x;
            _suspForce[i] = (_spring[i] * x) + (_damper[i] * closing);
        }

        // Anti-roll bars push the more compressed side down less and the other side more.
        for (int axle = 0; axle < 4; axle += 2)
        {
            float diff = (_compression[axle] - _compression[axle + 1]) * _spring[axle] * AntiRoll;
            if (_wheels[axle].Grounded)
            {
                _suspForce[axle] += diff;
            }

            if (_wheels[axle + 1].Grounded)
            {
                _suspForce[axle + 1] -= diff;
            }
        }

        return grounded;
    }

    /// <summary>
    /// Pushes the car up by each grounded wheel's suspension force and along the ground by its tyre: drive,
    /// brakes and resistance along the wheel, the slip-angle force across it, shared by a friction ellipse.
    /// </summary>
    private void Tyres(RigidBody body, DriveBehavior behavior, in Pedals pedals, float driveForce, float engineBrake, in Motion motion)
    {
        var up = motion.Up;
        var fwd = motion.Forward;
        var left = motion.Left;
        var velocity = motion.Velocity;
        var spin = motion.Spin;
        var com = motion.CentreOfMass;
        bool handbrake = pedals.Handbrake;
        float brakeTotal = Stats.BrakeStrength * Stats.Mass * Gravity * MathF.Max(Stats.Grip, 0.5f) * pedals.Brake;
        bool hold = pedals.Throttle < 0.02f && motion.VAbs < 0.6f;
        var drive = Stats.Drive;
        for (int i = 0; i < WheelIndex.Count; i++)
        {
            ref var w = ref _wheels[i];
            if (!w.Grounded)
            {
                continue;
            }

            bool front = WheelIndex.IsFront(i);
            float staticLoad = _share[i] * Gravity;
            float load = Math.Clamp(_suspForce[i], 0f, staticLoad * 5f);
            w.Load = load;
            var n = w.ContactNormal;
            var p = w.ContactPoint;
            body.ApplyImpulse(up * (MathF.Max(_suspForce[i], 0f) * Dt), p);

            var heading = front ? (fwd * MathF.Cos(w.SteerAngle)) + (left * MathF.Sin(w.SteerAngle)) : fwd;
            var f = heading - (n * Vector3.Dot(heading, n));
            float fl = f.Length();
            if (fl < 1e-4f)
            {
                continue;
            }

            f /= fl;
            var s = Vector3.Cross(n, f);
            var pv = velocity + Vector3.Cross(spin, p - com);
            float vl = Vector3.Dot(pv, f);
            float vs = Vector3.Dot(pv, s);
            float mass = _share[i];
            float stopLong = MathF.Abs(vl) * mass / Dt;

            float mu = Stats.Grip * (front ? behavior.FrontGrip : behavior.RearGrip);
            float maxLong = mu * load;
            float maxSide = maxLong;
            bool locked = handbrake && !front;
            w.Locked = locked;
            if (locked)
            {
                maxSide *= behavior.HandbrakeGrip;
            }

            // Longitudinal: drive, engine braking, brakes, rolling resistance; never more than stops the wheel.
            float fx = 0f;
            if (!locked)
            {
                fx += driveForce * DriveShare(drive, front);
            }

            float resist = (brakeTotal * (front ? 0.3f : 0.2f)) + (RollingResistance * load) + (engineBrake * DriveShare(drive, front));
            if (locked)
            {
                resist += maxLong * 0.8f;
            }

            if (hold)
            {
                resist = maxLong;
            }

            fx -= MathF.Sign(vl) * MathF.Min(resist, stopLong);

            // Lateral: rises with the slip angle to a peak, then falls to the sliding grip.
            float alpha = MathF.Atan2(MathF.Abs(vs), MathF.Max(MathF.Abs(vl), 1f));
            float curve = alpha < behavior.PeakSlip
                ? alpha / behavior.PeakSlip
                : 1f - ((1f - (front ? behavior.FrontSlideGrip : behavior.RearSlideGrip)) * MathF.Min((alpha - behavior.PeakSlip) / (behavior.PeakSlip * 2f), 1f));
            float fy = -MathF.Sign(vs) * MathF.Min(maxSide * curve, MathF.Abs(vs) * mass * 0.9f / Dt);

            // Friction ellipse: the tyre shares its grip between driving and cornering.
            float ex = maxLong > 0f ? fx / maxLong : 0f;
            float ey = maxSide > 0f ? fy / maxSide : 0f;
            float e = MathF.Sqrt((ex * ex) + (ey * ey));
            if (e > 1f)
            {
                fx /= e;
                fy /= e;
            }

            w.SideSlip = vs;
            w.Slide = MathF.Max(e, alpha / behavior.PeakSlip * (MathF.Abs(vs) > 1f ? 1f : MathF.Abs(vs)));
            float height = Vector3.Dot(com - p, up) * RollCentre;
            var impulse = ((f * fx) + (s * fy)) * Dt;
            body.ApplyImpulse(impulse, p + (up * height));
            var other = _hits[i].Collider.AttachedBody;
            if (other is not null && other != body && !other.IsKinematic)
            {
                other.ApplyImpulse(-impulse - (up * (load * Dt)), p);
            }
        }
    }

    /// <summary>Drag against the motion and downforce pressing the car onto its wheels.</summary>
    private void Aerodynamics(RigidBody body, int grounded, in Motion motion)
    {
        float vAbs = motion.VAbs;
        if (vAbs > 0.01f)
        {
            body.ApplyImpulse(motion.Velocity * (-_dragCoefficient * vAbs * Dt));
            if (grounded > 0)
            {
                body.ApplyImpulse(motion.Up * (-_downforceCoefficient * motion.VLong * motion.VLong * Dt));
            }
        }
    }

    /// <summary>The engine's torque at a share of the red line, as a share of its peak torque.</summary>
    private static float TorqueShape(float x)
    {
        if (x < 0.55f)
        {
            return 0.72f + (0.28f * Math.Clamp(x / 0.55f, 0f, 1f));
        }

        return 1f - (0.2f * MathF.Min((x - 0.55f) / 0.45f, 1f));
    }

    private static float DriveShare(Drivetrain drive, bool front) => drive switch
    {
        Drivetrain.FrontWheels => front ? 0.5f : 0f,
        Drivetrain.RearWheels => front ? 0f : 0.5f,
        _ => front ? 0.2f : 0.3f,
    };

    private static float MoveTowards(float value, float target, float step) =>
        MathF.Abs(target - value) <= step ? target : value + (MathF.Sign(target - value) * step);

    private void Derive(RigidBody body)
    {
        var car = Stats;
        _derivedFor = car;
        _wheelsShown = false;
        _radius = MathF.Max(WheelRadius, 0.05f);
        var rest = WheelPositions;
        if (rest is null || rest.Length < WheelIndex.Count)
        {
            rest = new Vector3[WheelIndex.Count];
            for (int i = 0; i < WheelIndex.Count; i++)
            {
                rest[i] = _wheelObjects[i]?.LocalPosition ?? new Vector3(WheelIndex.IsLeft(i) ? 0.8f : -0.8f, 0f, WheelIndex.IsFront(i) ? 1.3f : -1.3f);
            }
        }

        for (int i = 0; i < WheelIndex.Count; i++)
        {
            _wheels[i] = new WheelState { Rest = rest[i], SpringLength = BumpTravel };
        }

        float frontZ = (rest[0].Z + rest[1].Z) * 0.5f;
        float rearZ = (rest[2].Z + rest[3].Z) * 0.5f;
        _wheelBase = MathF.Max(frontZ - rearZ, 0.5f);
        _track = MathF.Max(MathF.Abs(rest[0].X - rest[1].X), 0.5f);
        float frontShare = Math.Clamp((body.CenterOfMassOffset.Z - rearZ) / _wheelBase, 0.2f, 0.8f);

        // Every corner gets the same natural frequency, so the car sits level and sags by g / omega^2.
        float omega = 2f * MathF.PI * MathF.Max(car.SuspensionFrequency, 0.5f);
        float sag = Gravity / (omega * omega);
        _naturalLength = BumpTravel + sag;
        for (int i = 0; i < WheelIndex.Count; i++)
        {
            float m = car.Mass * 0.5f * (WheelIndex.IsFront(i) ? frontShare : 1f - frontShare);
            _share[i] = m;
            _spring[i] = m * omega * omega;
            _damper[i] = 2f * DampingRatio * MathF.Sqrt(_spring[i] * m);
        }

        // Engine: peak power at the red line, where the torque has fallen to 80% of its peak.
        float redline = MathF.Max(car.RedlineRpm, car.IdleRpm + 1000f);
        float redOmega = redline / RadPerSecToRpm;
        float power = MathF.Max(car.EnginePower, 1f) * 1000f;
        _peakTorque = power / (TorqueShape(1f) * redOmega);

        // Gearbox: top gear runs at 92% of the red line at the top speed; the others spread geometrically.
        float vTop = MathF.Max(car.TopSpeedKmh, 20f) / 3.6f;
        const float topShare = 0.92f;
        float topRatio = topShare * redOmega * _radius / vTop;
        int gears = Math.Clamp(car.Gears, 2, 8);
        float spread = gears >= 6 ? 4.2f : 3.7f;
        _ratios = new float[gears];
        for (int g = 0; g < gears; g++)
        {
            float k = (gears - 1 - g) / (float)(gears - 1);
            _ratios[g] = topRatio * MathF.Pow(spread, MathF.Pow(k, 0.85f));
        }

        // Drag from the top speed: flat out in top gear, the wheels' power just balances drag and rolling.
        float wheelPower = _peakTorque * TorqueShape(topShare) * topShare * redOmega * Driveline;
        float roll = RollingResistance * car.Mass * Gravity;
        float downShare = MathF.Max(car.Downforce, 0f);
        _dragCoefficient = MathF.Max(((wheelPower / vTop) - roll) / (vTop * vTop * (1f + (RollingResistance * downShare))), 0.05f);
        _downforceCoefficient = _dragCoefficient * downShare;

        var size = new Vector3(_track + 0.3f, 1.3f, _wheelBase + 1.5f);
        _yawInertia = car.Mass * ((size.X * size.X) + (size.Z * size.Z)) / 12f;
    }

    private void SelectGear(bool running, float inThrottle, float inBrake, float vLong)
    {
        if (!running)
        {
            Gear = 0;
            _reverseTimer = 0f;
            return;
        }

        if (Gear == 0)
        {
            Gear = 1;
        }

        // Holding the brake at a standstill selects reverse; throttle at a standstill selects first again.
        bool toReverse = Gear > 0 && canControl && inBrake > 0.1f && inThrottle < 0.05f && vLong < 0.5f;
        bool toForward = Gear < 0 && inThrottle > 0.1f && inBrake < 0.05f && vLong > -0.5f;
        if (toReverse || toForward)
        {
            _reverseTimer += Dt;
            if (_reverseTimer >= 0.25f)
            {
                Gear = toReverse ? -1 : 1;
                _reverseTimer = 0f;
            }
        }
        else
        {
            _reverseTimer = 0f;
        }

        if (_shiftTimer > 0f)
        {
            _shiftTimer -= Dt;
            return;
        }

        if (Gear < 1)
        {
            return;
        }

        float redline = Stats.RedlineRpm;
        float rpm = MathF.Abs(vLong) / _radius * _ratios[Gear - 1] * RadPerSecToRpm;
        float upAt = redline * (0.62f + (0.3f * inThrottle));
        float downAt = redline * (0.28f + (0.22f * inThrottle));
        if (rpm > upAt && Gear < _ratios.Length)
        {
            Gear++;
            _shiftTimer = ShiftTime;
        }
        else if (rpm < downAt && Gear > 1)
        {
            Gear--;
            _shiftTimer = ShiftTime * 0.6f;
        }
    }

    private float EngineForce(bool running, float throttle, float vLong, out float engineBrake)
    {
        engineBrake = 0f;
        if (!running || Gear == 0)
        {
            UpdateEngineRpm(0f, 0f);
            return 0f;
        }

        float ratio = Gear < 0 ? _ratios[0] * 1.1f : _ratios[Gear - 1];
        float redline = Stats.RedlineRpm;
        float idle = Stats.IdleRpm;
        float wheelRpm = MathF.Abs(vLong) / _radius * ratio * RadPerSecToRpm;

        // Below the launch revs the clutch slips, so the engine holds them.
        float launch = idle + (throttle * ((0.45f * redline) - idle));
        float rpm = MathF.Max(wheelRpm, launch);
        UpdateEngineRpm(MathF.Min(rpm, redline), throttle);
        if (_shiftTimer > 0f || wheelRpm >= redline)
        {
            return 0f;
        }

        float wrecked = 1f - (0.35f * Math.Clamp(damage / 100f, 0f, 1f));
        float force = throttle * _peakTorque * TorqueShape(rpm / redline) * ratio * Driveline / _radius * wrecked;
        if (throttle < 0.05f && wheelRpm > idle * 1.2f)
        {
            engineBrake = 0.12f * _peakTorque * ratio / _radius * (wheelRpm / redline);
        }

        return Gear < 0 ? -force : force;
    }

    private void UpdateEngineRpm(float target, float throttle)
    {
        if (target <= 0f && engineRunning && fuelLevel > 0f && _body is not null)
        {
            // Running but frozen or parked: idle, a little higher with the pedal down.
            target = Stats.IdleRpm + (throttle * Stats.IdleRpm);
        }

        Rpm += (target - Rpm) * 0.25f;
        if (Rpm < 1f && target <= 0f)
        {
            Rpm = 0f;
        }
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
        float load = 0.01f + (throttle * Rpm / MathF.Max(Stats.RedlineRpm, 1f));
        float rate = FuelRate > 0f ? FuelRate : MathF.Max(fuelTank, 1f) / 200f;
        return rate * load * Dt;
    }

    private void TrackImpacts(Vector3 velocity, Vector3 position)
    {
        if (_haveLast)
        {
            // A jump in position beyond what the last velocity explains is a teleport, not a crash.
            float moved = Vector3.Distance(position, _lastPosition);
            bool teleported = moved > (_lastVelocity.Length() * Dt * 1.5f) + 0.5f;
            // A car can lose at most about twice the speed it had (a bounce): a jolt while it stands wedged
            // against a wall is the solver pushing it out, not a crash.
            float deltaKmh = MathF.Min(Vector3.Distance(velocity, _lastVelocity), 2f * _lastVelocity.Length()) * 3.6f;
            if (!teleported && deltaKmh > ImpactThresholdKmh)
            {
                damage = MathF.Min(damage + ((deltaKmh - ImpactThresholdKmh) * DamagePerKmh), 100f);
                LastImpactKmh = deltaKmh;
                ImpactCount++;
            }
            else if (!teleported && deltaKmh > KnockThresholdKmh && _lastVelocity.Length() * 3.6f > KnockThresholdKmh)
            {
                LastKnockKmh = deltaKmh;
                KnockCount++;
            }
        }

        _lastVelocity = velocity;
        _lastPosition = position;
        _haveLast = true;
    }

    private void ApplyStability(RigidBody body, DriveBehavior behavior, bool handbrake, int grounded, Vector3 up, Vector3 spin, float vLong, float tanDelta)
    {
        if (behavior.Stability <= 0f || handbrake || grounded < 3 || MathF.Abs(vLong) < 3f)
        {
            return;
        }

        // Damp only the yaw beyond what the steering asks (a spin), never the turn itself.
        float yaw = Vector3.Dot(spin, up);
        float wanted = vLong * tanDelta / _wheelBase;
        float excess = yaw - wanted;
        if (MathF.Abs(yaw) <= MathF.Abs(wanted) || yaw * excess <= 0f)
        {
            return;
        }

        float correction = excess * MathF.Min(behavior.Stability * 4f * Dt, 0.5f);
        body.ApplyAngularImpulse(up * (-correction * _yawInertia));
    }

    private void AdvanceWheelSpin(float vLong)
    {
        for (int i = 0; i < WheelIndex.Count; i++)
        {
            ref var w = ref _wheels[i];
            if (!w.Locked)
            {
                w.SpinAngle = (w.SpinAngle + (vLong / _radius * Dt)) % (2f * MathF.PI);
            }
        }
    }

    private void UpdateWheelVisuals()
    {
        for (int i = 0; i < WheelIndex.Count; i++)
        {
            ref var w = ref _wheels[i];
            var o = _wheelObjects[i];
            var shown = new Vector3(w.SpringLength, w.SpinAngle, w.SteerAngle);
            if (o is null || (_wheelsShown && shown == _shownWheel[i]))
            {
                continue;
            }

            _shownWheel[i] = shown;
            o.LocalPosition = w.Rest + (Vector3.UnitY * (BumpTravel - w.SpringLength));
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinAngle);
            o.LocalRotation = WheelIndex.IsFront(i) ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle) * spin : spin;
        }

        if (_wheelsShown && _shownBraking == Braking)
        {
            return;
        }

        _wheelsShown = true;
        _shownBraking = Braking;
        for (int i = 0; i < _brakeLights.Length; i++)
        {
            var l = _brakeLights[i];
            if (l is not null)
            {
                l.Intensity = Braking ? 1.2f : 0.35f;
            }
        }
    }

    private void UpdateSounds(float vAbs)
    {
        // Read once for both sources: without a sound device neither is heard.
        bool device = _audio is { DeviceReady: true };
        var engine = _engineSound;
        if (engine is not null)
        {
            if (engineRunning && fuelLevel > 0f)
            {
                if (!engine.IsPlaying)
                {
                    engine.Play();
                }

                if (device && engine.IsHeard)
                {
                    engine.Pitch = Math.Clamp(Rpm / 1200f, 0.5f, 7.5f);
                    engine.Volume = 0.45f + (0.4f * Throttle);
                }
            }
            else if (engine.IsPlaying)
            {
                engine.Stop();
            }
        }

        var skid = _skidSound;
        if (skid is null)
        {
            return;
        }

        if (!device || !skid.IsHeard)
        {
            if (skid.IsPlaying)
            {
                skid.Stop();
            }

            return;
        }

        float slide = 0f;
        for (int i = 0; i < WheelIndex.Count; i++)
        {
            if (_wheels[i].Grounded)
            {
                slide = MathF.Max(slide, _wheels[i].Slide);
            }
        }

        float volume = Math.Clamp((slide - 0.95f) * 2f, 0f, 1f) * Math.Clamp(vAbs / 5f, 0f, 1f);
        skid.Volume = volume;
        if (volume > 0.02f && !skid.IsPlaying)
        {
            skid.Play();
        }
        else if (volume <= 0.02f && skid.IsPlaying)
        {
            skid.Stop();
        }
    }

    /// <summary>What a step of the sleeping path can change, to tell whether it changed anything.</summary>
    private readonly record struct StepState(
        int Gear, float ReverseTimer, float ShiftTimer, float Rpm, float Throttle, bool Braking, bool Parking,
        float HeardSpeed, Vector3 LastVelocity, Vector3 LastPosition, bool HaveLast, int Impacts, int Knocks)
    {
        public static StepState Of(VehicleController c) => new(
            c.Gear, c._reverseTimer, c._shiftTimer, c.Rpm, c.Throttle, c.Braking, c._parking,
            c._heardSpeed, c._lastVelocity, c._lastPosition, c._haveLast, c.ImpactCount, c.KnockCount);
    }

    /// <summary>The car's pose and motion at the start of a step.</summary>
    private struct Motion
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

    private struct Pedals
    {
        public float Throttle;
        public float Brake;
        public float Steer;
        public bool Handbrake;
        public bool Running;

        // The driver asks for motion: the car is woken if asleep.
        public bool Wakes;
    }
}
