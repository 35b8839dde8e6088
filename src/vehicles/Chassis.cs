using System.Numerics;
using System.Runtime.CompilerServices;
using Velotra.Platform;

namespace Velotra.Vehicles;

/// <summary>
/// The car's body on its four raycast wheels: the wheel geometry, the rays to the ground, the suspension,
/// the tyre forces at each contact and the air. Every force is an impulse applied before the physics step
/// (a force added to Jitter2 acts a step late), worked out from the motion at the start of the step.
/// </summary>
internal sealed class Chassis
{
    private const float Dt = GameTime.FixedDeltaTime;
    private const float Gravity = 9.81f;
    private const float BumpTravel = Suspension.BumpTravel;


    private readonly RaycastHit[] _hits = new RaycastHit[WheelIndex.Count];

    // Per wheel: its suspension mount in the car's axes (the rest position raised by the bump travel).
    private readonly Vector3[] _mounts = new Vector3[WheelIndex.Count];

    // Per wheel: the transform version of the static ground it stood on at the last full step (-1: none or moving).
    private readonly int[] _groundVersion = new int[WheelIndex.Count];
    private float _radius = 0.33f;
    private float _dragCoefficient;
    private float _downforceCoefficient;

    // Share of the brake force on each front wheel: the static weight plus what braking at the table's
    // rate moves forward, so neither axle is asked for more than it can carry.
    private float _frontBrake = 0.3f;

    /// <summary>The wheels as of the last step.</summary>
    public WheelState[] Wheels { get; } = new WheelState[WheelIndex.Count];

    public Suspension Suspension { get; } = new();

    public float WheelBase { get; private set; }

    public float Track { get; private set; }

    public float YawInertia { get; private set; }

    /// <summary>
    /// Sets the wheels at their rest positions (car axes) with their radius, the suspension for the car's
    /// weight split, the powertrain, and the drag that gives the car its top speed.
    /// </summary>
    public void Configure(VehicleStats car, float wheelRadius, Vector3[] rest, float centreOfMassZ, Powertrain power)
    {
        _radius = MathF.Max(wheelRadius, 0.05f);
        for (int i = 0; i < WheelIndex.Count; i++)
        {
            Wheels[i] = new WheelState { Rest = rest[i], SpringLength = BumpTravel };
            _mounts[i] = rest[i] + (Vector3.UnitY * BumpTravel);
        }

        float frontZ = (rest[0].Z + rest[1].Z) * 0.5f;
        float rearZ = (rest[2].Z + rest[3].Z) * 0.5f;
        WheelBase = MathF.Max(frontZ - rearZ, 0.5f);
        Track = MathF.Max(MathF.Abs(rest[0].X - rest[1].X), 0.5f);
        float frontShare = Math.Clamp((centreOfMassZ - rearZ) / WheelBase, 0.2f, 0.8f);

        // Every corner gets the same natural frequency, so the car sits level and sags by g / omega^2.
        Suspension.Configure(car.Mass, car.SuspensionFrequency, frontShare, _radius + car.CenterOfMassHeight);
        power.Configure(car, _radius);

        // Drag from the top speed: flat out in top gear, the wheels' power just balances drag and rolling.
        float vTop = MathF.Max(car.TopSpeedKmh, 20f) / 3.6f;
        float wheelPower = power.TopSpeedWheelPower;
        float roll = Tyre.RollingResistance * car.Mass * Gravity;
        float downShare = MathF.Max(car.Downforce, 0f);
        _dragCoefficient = MathF.Max(((wheelPower / vTop) - roll) / (vTop * vTop * (1f + (Tyre.RollingResistance * downShare))), 0.05f);
        _downforceCoefficient = _dragCoefficient * downShare;

        float decel = MathF.Max(car.BrakeStrength, 0f) * MathF.Max(car.Grip, 0.5f);
        float height = _radius + car.CenterOfMassHeight;
        _frontBrake = 0.5f * Math.Clamp(frontShare + (decel * height / WheelBase), 0.5f, 0.85f);

        var size = new Vector3(Track + 0.3f, 1.3f, WheelBase + 1.5f);
        YawInertia = car.Mass * ((size.X * size.X) + (size.Z * size.Z)) / 12f;
    }

    /// <summary>Casts each wheel's ray and works out its spring and damper force. Returns the wheels on the ground.</summary>
    [SkipLocalsInit]
    public int Cast(PhysicsWorld physics, RigidBody body, IGroundSurfaces? surfaces, in CarMotion motion)
    {
        var rot = motion.Rotation;
        var pos = motion.Position;
        var up = motion.Up;
        float rayLength = Suspension.FullDroop + _radius;
        int grounded = 0;
        Span<Vector3> mounts = stackalloc Vector3[WheelIndex.Count];
        Span<bool> onGround = stackalloc bool[WheelIndex.Count];
        for (int i = 0; i < WheelIndex.Count; i++)
        {
            mounts[i] = pos + Vector3.Transform(_mounts[i], rot);
        }

        physics.Raycast(mounts, -up, rayLength, _hits, onGround, body);
        for (int i = 0; i < WheelIndex.Count; i++)
        {
            ref var w = ref Wheels[i];
            var mount = mounts[i];
            w.Grounded = onGround[i];
            if (!w.Grounded)
            {
                w.SpringLength = Suspension.FullDroop;
                w.Load = 0f;
                w.Slide = 0f;
                w.SideSlip = 0f;
                Suspension.Airborne(i);
                continue;
            }

            grounded++;
            var ground = _hits[i].Collider;
            _groundVersion[i] = ground.AttachedBody is null ? ground.Object.TransformVersion : -1;
            w.ContactPoint = _hits[i].Point;
            w.Surface = surfaces?.At(w.ContactPoint) ?? Surface.Asphalt;
            w.ContactNormal = _hits[i].Normal;
            float length = Math.Clamp(_hits[i].Distance - _radius, 0f, Suspension.FullDroop);
            w.SpringLength = length;
            float closing = -Vector3.Dot(motion.Velocity + Vector3.Cross(motion.Spin, mount - motion.CentreOfMass), up);
            Suspension.Contact(i, length, closing);
        }

        Suspension.ApplyAntiRoll();
        return grounded;
    }

    /// <summary>
    /// Pulls the car down by <paramref name="gravity"/> (an impulse), pushes it up by each grounded wheel's
    /// suspension force and along the ground by its tyre (drive, brakes and resistance along the wheel, the
    /// slip-angle force across it, shared by a friction ellipse), then holds it back by the air.
    /// </summary>
    [SkipLocalsInit]
    public void ApplyForces(RigidBody body, Vector3 gravity, VehicleStats car, DriveBehavior behavior, in CarPedals pedals, float driveForce, float engineBrake, int grounded, in CarMotion motion)
    {
        // PERF: every wheel's tyre is worked out before any impulse is applied, and all four slip angles
        // before the rest, so the tyre model's long chains of atan2, divisions and roots run side by side;
        // the impulses then go in in the wheels' order, suspension before tyre, as wheel by wheel.
        Span<TyrePatch> patches = stackalloc TyrePatch[WheelIndex.Count];
        Span<TyreForce> forces = stackalloc TyreForce[WheelIndex.Count];
        Span<float> slips = stackalloc float[WheelIndex.Count];
        Patches(car, behavior, in pedals, driveForce, engineBrake, in motion, patches);
        for (int i = 0; i < WheelIndex.Count; i++)
        {
            slips[i] = patches[i].Rolling ? Tyre.SlipAngle(in patches[i].Input) : 0f;
        }

        for (int i = 0; i < WheelIndex.Count; i++)
        {
            if (patches[i].Rolling)
            {
                forces[i] = Tyre.Solve(in patches[i].Input, behavior, Dt, slips[i]);
            }
        }

        // Gravity, suspension then tyre wheel by wheel, the air: the order the body sums them in.
        Span<Vector3> impulses = stackalloc Vector3[(2 * WheelIndex.Count) + 3];
        Span<Vector3?> points = stackalloc Vector3?[(2 * WheelIndex.Count) + 3];
        impulses[0] = gravity;
        points[0] = null;
        int count = 1;
        var up = motion.Up;
        for (int i = 0; i < WheelIndex.Count; i++)
        {
            ref var w = ref Wheels[i];
            if (!w.Grounded)
            {
                continue;
            }

            ref var patch = ref patches[i];
            var p = w.ContactPoint;
            impulses[count] = up * (MathF.Max(patch.Suspension, 0f) * Dt);
            points[count++] = p;
            if (!patch.Rolling)
            {
                continue;
            }

            var force = forces[i];
            w.SideSlip = patch.Input.SideSpeed;
            w.Slide = force.Slide;
            // At the contact patch, so load moves across and along the car with the height of its centre of mass.
            var impulse = ((patch.Along * force.Long) + (patch.Across * force.Side)) * Dt;
            impulses[count] = impulse;
            points[count++] = p;
            var other = _hits[i].Collider.AttachedBody;
            if (other is not null && other != body && !other.IsKinematic)
            {
                other.ApplyImpulse(-impulse - (up * (w.Load * Dt)), p);
            }
        }

        Air(grounded, in motion, impulses, points, ref count);
        body.ApplyImpulses(impulses[..count], points[..count]);
    }

    /// <summary>Each grounded wheel's load, its tyre's axes along and across the ground, and what its tyre works with.</summary>
    private void Patches(VehicleStats car, DriveBehavior behavior, in CarPedals pedals, float driveForce, float engineBrake, in CarMotion motion, Span<TyrePatch> patches)
    {
        var fwd = motion.Forward;
        var left = motion.Left;
        var velocity = motion.Velocity;
        var spin = motion.Spin;
        var com = motion.CentreOfMass;
        bool handbrake = pedals.Handbrake;
        float brakeTotal = car.BrakeStrength * car.Mass * Gravity * MathF.Max(car.Grip, 0.5f) * pedals.Brake;
        bool hold = pedals.Throttle < 0.02f && motion.VAbs < 0.6f;
        var drive = car.Drive;
        for (int i = 0; i < WheelIndex.Count; i++)
        {
            ref var w = ref Wheels[i];
            ref var patch = ref patches[i];
            patch.Rolling = false;
            if (!w.Grounded)
            {
                continue;
            }

            bool front = WheelIndex.IsFront(i);
            float suspForce = Suspension.Force(i);
            float mass = Suspension.Share(i);
            float load = Math.Clamp(suspForce, 0f, mass * Gravity * 5f);
            w.Load = load;
            patch.Suspension = suspForce;
            var n = w.ContactNormal;
            var p = w.ContactPoint;
            // PERF: a wheel pointing straight ahead needs no cosine and sine: they are 1 and the angle itself
            // (a zero of either sign), so the heading comes out the same to the bit.
            float steer = w.SteerAngle;
            var heading = front ? (fwd * (steer == 0f ? 1f : MathF.Cos(steer))) + (left * (steer == 0f ? steer : MathF.Sin(steer))) : fwd;
            var f = heading - (n * Vector3.Dot(heading, n));
            float fl = f.Length();
            if (fl < 1e-4f)
            {
                continue;
            }

            f /= fl;
            var s = Vector3.Cross(n, f);
            var pv = velocity + Vector3.Cross(spin, p - com);
            bool locked = handbrake && !front;
            w.Locked = locked;
            float share = Powertrain.DriveShare(drive, front);
            patch.Rolling = true;
            patch.Along = f;
            patch.Across = s;
            patch.Input = new TyreInput
            {
                Front = front,
                Load = load,
                LongSpeed = Vector3.Dot(pv, f),
                SideSpeed = Vector3.Dot(pv, s),
                Mass = mass,
                Mu = car.Grip * (front ? behavior.FrontGrip : behavior.RearGrip) * Surfaces.Grip(w.Surface),
                Locked = locked,
                Drive = driveForce * share,
                Brake = brakeTotal * (front ? _frontBrake : 0.5f - _frontBrake),
                EngineBrake = engineBrake * share,
                Hold = hold,
                AntiLock = true,
            };
        }
    }

    /// <summary>Drag against the motion and downforce pressing the car onto its wheels, added to the batch.</summary>
    private void Air(int grounded, in CarMotion motion, Span<Vector3> impulses, Span<Vector3?> points, ref int count)
    {
        float vAbs = motion.VAbs;
        if (vAbs > 0.01f)
        {
            impulses[count] = motion.Velocity * (-_dragCoefficient * vAbs * Dt);
            points[count++] = null;
            if (grounded > 0)
            {
                impulses[count] = motion.Up * (-_downforceCoefficient * motion.VLong * motion.VLong * Dt);
                points[count++] = null;
            }
        }
    }

    /// <summary>Rolls the free wheels on by the distance the car moved.</summary>
    public void AdvanceWheelSpin(float vLong)
    {
        const float Turn = 2f * MathF.PI;
        float roll = vLong / _radius * Dt;
        for (int i = 0; i < WheelIndex.Count; i++)
        {
            ref var w = ref Wheels[i];
            if (!w.Locked)
            {
                // PERF: the remainder of an angle short of a turn is the angle itself, and of one short of two
                // turns the angle less a turn (a difference of two floats within a factor of two is exact, so
                // it equals fmod's); most steps need no fmod.
                float angle = w.SpinAngle + roll;
                float size = MathF.Abs(angle);
                w.SpinAngle = size < Turn ? angle : size < 2f * Turn ? angle - MathF.CopySign(Turn, angle) : angle % Turn;
            }
        }
    }

    /// <summary>Every wheel still stands on the static collider it stood on, unmoved and still there.</summary>
    public bool GroundUnchanged()
    {
        for (int i = 0; i < WheelIndex.Count; i++)
        {
            var ground = _hits[i].Collider;
            if (!Wheels[i].Grounded || _groundVersion[i] < 0 || ground is null || !ground.IsActiveAndEnabled
                || ground.Object.TransformVersion != _groundVersion[i])
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>One wheel's contact in a step: its spring force, the tyre's axes on the ground and its input.</summary>
internal struct TyrePatch
{
    /// <summary>Grounded with a heading along the ground: the tyre gives a force.</summary>
    public bool Rolling;
    public float Suspension;
    public Vector3 Along;
    public Vector3 Across;
    public TyreInput Input;
}
