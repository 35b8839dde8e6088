using System.Numerics;
using Velotra.Game.Levels;
using Velotra.Game.Profile;
using Velotra.Game.Traffic;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Autodrive;

/// <summary>
/// Drives the player's car along the level's route with the car's own controls: pure-pursuit steering
/// towards a point ahead on the route, a target speed that slows for corners ahead, the brake when too fast,
/// and a short reverse when the car is stuck. Built disabled; <see cref="Enable"/> turns it on.
/// </summary>
// Its controls are the car's input for the same physics step.
[UpdatesBefore(typeof(VehicleController))]
public sealed class Autopilot : Component, IFixedUpdate
{
    /// <summary>Top speed the autopilot aims for on a straight without a cap, in km/h.</summary>
    public float CruiseSpeed = 130f;

    /// <summary>Deceleration assumed when braking for a corner ahead, in m/s².</summary>
    public float BrakingDecel = 4f;

    public float Wheelbase = 2.6f;

    /// <summary>Speed kept for the last stretch, so the car rolls into the finish.</summary>
    public float ArrivalSpeed = 30f;

    private const float StuckSeconds = 1.6f;
    private const float ReverseSeconds = 1.4f;
    private const float CornerLookahead = 160f;

    private LevelRoute? _route;
    private float[] _distanceAt = [];
    private float[] _cornerSpeed = [];
    private PlayerCar _player;
    private TrafficSystem? _traffic;
    private VehicleController? _controller;
    private int _segment;
    private float _stuckFor;
    private float _reverseFor;
    private float _lastSteer;

    public LevelRoute? Route => _route;

    /// <summary>Metres driven along the route so far.</summary>
    public float Progress { get; private set; }

    /// <summary>True once the car has passed the route's last point.</summary>
    public bool Arrived { get; private set; }

    /// <summary>Slowed or stopped by the traffic ahead or a red light at the last step: waiting, not stuck.</summary>
    public bool HeldByTraffic { get; private set; }

    /// <summary>Turns the scene's autopilot on; false when the scene has none.</summary>
    public static bool Enable(Scene scene)
    {
        var pilot = scene.FindFirst<Autopilot>();
        if (pilot is null)
        {
            return false;
        }

        pilot.Enabled = true;
        return true;
    }

    protected override void Start()
    {
        // A route handed over before the first step (the job autopilot's) stands.
        if (_route is not null)
        {
            return;
        }

        _route = LevelRoute.Of(Scene, Engine.Store.Read(ProfileKeys.LoadLevel));
        Prepare();
    }

    /// <summary>Drives another route from where the car is now, to a stop at its last point; caps as in <see cref="LevelRoute.SpeedCaps"/>.</summary>
    public void Follow(Vector3[] points, float[]? caps = null)
    {
        _route = new LevelRoute { Points = points, SpeedCaps = caps ?? [] };
        _segment = 0;
        _stuckFor = 0f;
        _reverseFor = 0f;
        Progress = 0f;
        Arrived = false;
        Prepare();
    }

    private void Prepare()
    {
        if (_route is null || _route.Points.Length < 2)
        {
            _route = null;
            return;
        }

        var pts = _route.Points;
        _distanceAt = new float[pts.Length];
        _cornerSpeed = new float[pts.Length];
        for (int i = 1; i < pts.Length; i++)
        {
            _distanceAt[i] = _distanceAt[i - 1] + Flat(pts[i] - pts[i - 1]).Length();
        }

        for (int i = 0; i < pts.Length; i++)
        {
            float v = CruiseSpeed;
            if (i > 0 && i < pts.Length - 1)
            {
                v = CornerSpeed(Flat(pts[i] - pts[i - 1]), Flat(pts[i + 1] - pts[i]));
            }

            float cap = _route.CapAt(i);
            if (cap > 0f)
            {
                v = MathF.Min(v, cap);
            }

            _cornerSpeed[i] = v;
        }

        _cornerSpeed[^1] = MathF.Min(_cornerSpeed[^1], ArrivalSpeed);
    }

    public void FixedUpdate()
    {
        if (_route is null || CarToDrive() is not { } car || _controller is null)
        {
            return;
        }

        var input = default(DriveInput);
        if (Arrived)
        {
            // Brake to a stop, then hold it on the handbrake: the brake held at a standstill would reverse.
            input.Brake = _controller.ForwardSpeed > 0.5f ? 1f : 0f;
            input.Handbrake = true;
            _controller.Input = input;
            return;
        }

        var pos = Flat(car.Position);
        float speed = _controller.speed;
        float s = Track(pos);
        Progress = s;
        if (s >= _distanceAt[^1] - 1f)
        {
            Arrived = true;
        }

        float dt = GameTime.FixedDeltaTime;
        if (_reverseFor > 0f)
        {
            _reverseFor -= dt;
            input.Brake = 1f;
            input.Steer = -_lastSteer;
            _controller.Input = input;
            return;
        }

        var forward = Flat(car.Forward);
        var right = Flat(car.Right);
        if (forward.LengthSquared() < 1e-4f)
        {
            return;
        }

        forward = Vector2.Normalize(forward);
        right = Vector2.Normalize(right);
        input.Steer = Steer(_controller, pos, forward, right, s, speed, out float alpha);
        _lastSteer = input.Steer;

        float wanted = WantedSpeed(car, s, speed, alpha);
        SetPedals(ref input, _controller, speed, wanted, forward);
        WatchForStuck(input, speed, dt);
        _controller.Input = input;
    }

    /// <summary>The player's car, or null; a new car is driven from the start of the route.</summary>
    private SceneObject? CarToDrive()
    {
        var car = _player.Find(Scene, out bool changed);
        if (car is null)
        {
            return null;
        }

        if (changed)
        {
            _controller = _player.Controller;
            _segment = 0;
        }

        return car;
    }

    /// <summary>The speed the route allows here, lowered for traffic, red lights and a car pointing away from the route.</summary>
    private float WantedSpeed(SceneObject car, float s, float speed, float alpha)
    {
        float wanted = TargetSpeed(s);

        // Traffic ahead and red lights: a safe gap behind the one, a stop at the line of the other.
        _traffic ??= Scene.FindFirst<TrafficSystem>();
        if (_traffic is not null)
        {
            float free = wanted;
            wanted = _traffic.SafeSpeed(car.Position, car.Forward, speed, wanted, turningLeft: TurnsLeftAhead(s));
            HeldByTraffic = wanted < free - 5f;
        }

        // Pointing well away from the route: go slowly until lined up again.
        if (MathF.Abs(alpha) > 1.2f)
        {
            wanted = MathF.Min(wanted, 18f);
        }

        return wanted;
    }

    /// <summary>
    /// Pure pursuit: the steer towards a point further ahead on the route the faster the car goes, and the
    /// angle to that point (radians, right positive).
    /// </summary>
    private float Steer(VehicleController controller, Vector2 pos, Vector2 forward, Vector2 right, float s, float speed, out float alpha)
    {
        float lookahead = Math.Clamp(5f + (speed * 0.22f), 6f, 28f);
        var toTarget = PointAt(s + lookahead) - pos;
        alpha = MathF.Atan2(Vector2.Dot(toTarget, right), Vector2.Dot(toTarget, forward));

        float ld = MathF.Max(toTarget.Length(), 1f);
        float wheelAngle = MathF.Atan(2f * Wheelbase * MathF.Sin(alpha) / ld);
        float lockAngle = MathF.Max(controller.SteerLockAt(speed / 3.6f), 0.5f) * (MathF.PI / 180f);

        // Pure pursuit steers by the sine of the angle, next to nothing for a target behind the car: turn
        // round on full lock instead, the way the car already turns (the angle's sign flips frame by frame there).
        if (MathF.Abs(alpha) > MathF.PI / 2f)
        {
            return MathF.Abs(alpha) > 2.6f && _lastSteer != 0f ? MathF.Sign(_lastSteer) : MathF.Sign(alpha);
        }

        return Math.Clamp(wheelAngle / lockAngle, -1f, 1f);
    }

    /// <summary>Throttle up to the speed wanted, brake well above it, and never the brake while rolling backwards.</summary>
    private void SetPedals(ref DriveInput input, VehicleController controller, float speed, float wanted, Vector2 forward)
    {
        if (speed < wanted)
        {
            input.Throttle = Math.Clamp((wanted - speed) / 12f, 0.25f, 1f) * TractionLimit(speed, forward);
        }
        else if (speed > wanted + 4f || (wanted < 4f && speed > wanted + 1f))
        {
            // Near a stop the last few km/h are braked away too: rolled on, they would end on a zebra or a bumper.
            input.Brake = Math.Clamp((speed - wanted) / 20f, 0.2f, 1f);
        }

        // Rolling backwards (after a turn on the spot): the brake would only keep it reversing.
        if (controller.ForwardSpeed < -1f)
        {
            input.Brake = 0f;
            input.Throttle = MathF.Max(input.Throttle, 0.5f);
        }
    }

    // Stuck against something (not waiting behind a car or at a light): back off a little, steering the
    // other way, then try again.
    private void WatchForStuck(in DriveInput input, float speed, float dt)
    {
        if (input.Throttle > 0.2f && speed < 2f && !HeldByTraffic)
        {
            _stuckFor += dt;
            if (_stuckFor > StuckSeconds)
            {
                _stuckFor = 0f;
                _reverseFor = ReverseSeconds;
            }
        }
        else
        {
            _stuckFor = 0f;
        }
    }

    protected override void OnEnable() => SetDriverAside(true);

    protected override void OnDisable()
    {
        SetDriverAside(false);
        if (_controller is not null && !_controller.Object.IsDestroyed)
        {
            _controller.Input = default;
        }
    }

    /// <summary>
    /// How much throttle the tyres can take: strong cars are fed in gently from low speed, and any car that
    /// is sliding sideways gets little until it grips again.
    /// </summary>
    private float TractionLimit(float speed, Vector2 forward)
    {
        var car = _controller!.Stats;
        float limit = 1f;
        float powerToWeight = car.EnginePower / car.Mass;
        if (powerToWeight > 0.15f)
        {
            limit = Math.Clamp(0.3f + (speed / 90f), 0.3f, 1f);
        }

        var body = _controller.Rigid;
        if (body is not null && speed > 15f)
        {
            var v = Flat(body.Velocity);
            float slip = MathF.Abs(MathF.Atan2(Cross(forward, v), Vector2.Dot(forward, v)));
            if (slip > 0.18f)
            {
                limit *= 0.25f;
            }
        }

        return limit;
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    // The player's own input stands aside while the autopilot drives.
    private void SetDriverAside(bool aside)
    {
        var driver = Scene.FindFirst<PlayerDriveInput>();
        if (driver is not null)
        {
            driver.AutopilotActive = aside;
        }
    }

    /// <summary>Whether the route turns left at its next corner, near enough to be at the junction ahead: across the oncoming lanes.</summary>
    private bool TurnsLeftAhead(float s)
    {
        var pts = _route!.Points;
        int corner = _segment + 1;
        if (corner + 1 >= pts.Length || _distanceAt[corner] - s > 45f)
        {
            return false;
        }

        var inward = Flat(pts[corner] - pts[corner - 1]);
        var outward = Flat(pts[corner + 1] - pts[corner]);
        if (inward.LengthSquared() < 1e-2f || outward.LengthSquared() < 1e-2f)
        {
            return false;
        }

        // Right of a heading (x, z) is (-z, x); a corner that turns the other way turns left.
        inward = Vector2.Normalize(inward);
        return Vector2.Dot(Vector2.Normalize(outward), new Vector2(-inward.Y, inward.X)) < -0.5f;
    }

    /// <summary>The highest speed from which the car can still slow to every corner ahead in time.</summary>
    private float TargetSpeed(float s)
    {
        float wanted = CruiseSpeed;
        var pts = _route!.Points;
        for (int i = _segment + 1; i < pts.Length; i++)
        {
            float ahead = _distanceAt[i] - s;
            if (ahead > CornerLookahead)
            {
                break;
            }

            float vc = _cornerSpeed[i] / 3.6f;
            float reach = MathF.Sqrt((vc * vc) + (2f * BrakingDecel * MathF.Max(ahead, 0f))) * 3.6f;
            wanted = MathF.Min(wanted, reach);
        }

        // The cap of the stretch the car is on holds until its end.
        float cap = _route.CapAt(_segment);
        if (cap > 0f)
        {
            wanted = MathF.Min(wanted, cap);
        }

        return wanted;
    }

    /// <summary>Finds the car's distance along the route, moving forward from the segment it was on.</summary>
    private float Track(Vector2 pos)
    {
        var pts = _route!.Points;
        float best = float.MaxValue;
        int bestSeg = _segment;
        float bestS = _distanceAt[_segment];
        int last = Math.Min(_segment + 3, pts.Length - 2);
        for (int i = _segment; i <= last; i++)
        {
            var a = Flat(pts[i]);
            var b = Flat(pts[i + 1]);
            var ab = b - a;
            float len2 = MathF.Max(ab.LengthSquared(), 1e-4f);
            float t = Math.Clamp(Vector2.Dot(pos - a, ab) / len2, 0f, 1f);
            float d = Vector2.DistanceSquared(pos, a + (ab * t));
            if (d < best - 0.01f)
            {
                best = d;
                bestSeg = i;
                bestS = _distanceAt[i] + (MathF.Sqrt(len2) * t);
            }
        }

        _segment = bestSeg;
        return bestS;
    }

    private Vector2 PointAt(float s)
    {
        var pts = _route!.Points;
        int i = _segment;
        while (i < pts.Length - 2 && _distanceAt[i + 1] < s)
        {
            i++;
        }

        float segLen = _distanceAt[i + 1] - _distanceAt[i];
        var a = Flat(pts[i]);
        var b = Flat(pts[i + 1]);
        if (segLen < 1e-3f)
        {
            return b;
        }

        // Past the end, keep aiming straight on along the last segment.
        float t = (s - _distanceAt[i]) / segLen;
        return a + ((b - a) * t);
    }

    /// <summary>A safe speed through a bend of the route, from how sharply it turns, in km/h.</summary>
    private float CornerSpeed(Vector2 incoming, Vector2 outgoing)
    {
        if (incoming.LengthSquared() < 1e-4f || outgoing.LengthSquared() < 1e-4f)
        {
            return CruiseSpeed;
        }

        float cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(incoming), Vector2.Normalize(outgoing)), -1f, 1f);
        float turn = MathF.Acos(cos) / (MathF.PI / 2f);
        if (turn < 0.05f)
        {
            return CruiseSpeed;
        }

        if (turn >= 1f)
        {
            return MathF.Max(26f - (10f * (turn - 1f)), 14f);
        }

        float straight = 1f - turn;
        return 26f + ((CruiseSpeed - 26f) * straight * straight);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
