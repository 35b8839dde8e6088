using System.Numerics;
using Velotra.Platform;

namespace Velotra.Vehicles;

/// <summary>The views of the driving camera, in the order <see cref="DrivingCamera.ChangeCamera"/> cycles them.</summary>
public enum CameraView
{
    Chase,
    FirstPerson,
    Hood,
    FarChase,
    Top,
}

/// <summary>
/// The player's camera, on an object that carries a <see cref="Camera"/>. In the gameplay scene it follows
/// <see cref="Target"/>, or else the on-foot character of the enter/exit add-on or the scene manager's active
/// player vehicle, in one of the
/// <see cref="CameraView"/>s; in the garage (<see cref="MenuMode"/>) it orbits the display car and the player
/// turns it by dragging.
/// </summary>
public sealed class DrivingCamera : Component, ILateUpdate
{
    private const float Rad = MathF.PI / 180f;

    // Used when the followed object carries no box collider: a mid-sized car.
    private static readonly Vector3 DefaultCenter = new(0f, 0.75f, 0f);
    private static readonly Vector3 DefaultSize = new(1.8f, 1.4f, 4.3f);

    private readonly List<VehicleController> _cars = [];
    private readonly List<BoxCollider> _boxes = [];
    private Camera? _camera;

    private SceneObject? _following;
    private VehicleController? _followingCar;
    private RigidBody? _followingBody;
    private SceneObject? _cabinAnchor;
    private SceneObject? _hoodAnchor;
    private Vector3 _center = DefaultCenter;
    private Vector3 _size = DefaultSize;
    private bool _snap = true;

    private float _yaw;
    private float _yawVelocity;
    private float _pivotY;
    private float _pivotYVelocity;
    private Vector3 _offset;
    private Vector3 _offsetVelocity;
    private float _clearDistance = float.MaxValue;
    private float _clearVelocity;
    private float _fov;
    private float _fovVelocity;
    private float _fovWritten = float.NaN;

    private bool _dragging;
    private Vector2 _lastPointer;
    private float _yawSpin;
    private float _pitchSpin;
    private float _idle;

    /// <summary>What to follow instead of the active player vehicle: another car, or the on-foot character.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>Garage mode: orbit the display car instead of following the player's vehicle.</summary>
    public bool MenuMode { get; set; }

    public CameraView View { get; private set; } = CameraView.Chase;

    /// <summary>
    /// Called right after a view change has written "cam" (1 on reaching the first-person view, 2 on
    /// returning to the chase view), so the game can show or hide its interior controls.
    /// </summary>
    public Action? InteriorCheck { get; set; }

    /// <summary>The object followed or orbited in the last frame, or null.</summary>
    public SceneObject? Following => _following;

    // ---- driving views ----

    /// <summary>Vertical field of view at rest, in degrees. A zoom that changes the camera's field of view moves it.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Degrees the chase views widen by at <see cref="FullSpeedKmh"/>.</summary>
    public float SpeedFovBoost { get; set; } = 10f;

    /// <summary>The speed at which look-ahead, pull-back and widening reach their full amount.</summary>
    public float FullSpeedKmh { get; set; } = 160f;

    public float ChaseDistance { get; set; } = 6.4f;

    public float ChaseHeight { get; set; } = 1.9f;

    /// <summary>Extra distance behind the car at full speed, for a sense of speed.</summary>
    public float SpeedPullBack { get; set; } = 1.2f;

    public float FarDistance { get; set; } = 10f;

    public float FarHeight { get; set; } = 3.6f;

    public float TopHeight { get; set; } = 22f;

    /// <summary>Metres the look point runs ahead of the car at full speed.</summary>
    public float LookAhead { get; set; } = 4f;

    /// <summary>Time the chase views take to swing round behind a turning car.</summary>
    public float YawSmoothTime { get; set; } = 0.28f;

    public float FollowSmoothTime { get; set; } = 0.1f;

    /// <summary>Space kept between the camera and a wall it is pulled in front of.</summary>
    public float CollisionPadding { get; set; } = 0.3f;

    /// <summary>Posts without a collider that the chase views keep clear of too.</summary>
    public CameraPosts Posts { get; } = new();

    // ---- garage orbit ----

    /// <summary>
    /// The orbit's starting angle, in degrees about the car's vertical axis measured from straight in front of
    /// the car; positive swings round towards the car's left. -20 stands in front of the car, a little to its
    /// right: a three-quarter front view of the face and the right flank.
    /// </summary>
    public float MenuStartYaw { get; set; } = -20f;

    /// <summary>Degrees above the horizontal at the start of the orbit.</summary>
    public float MenuStartPitch { get; set; } = 12f;

    public float MenuDistance { get; set; } = 6.8f;

    public float MenuMinDistance { get; set; } = 3.8f;

    public float MenuMaxDistance { get; set; } = 12f;

    public float MenuMinPitch { get; set; } = 3f;

    /// <summary>
    /// The room the garage camera must stay inside, as its lowest and highest corner in world space; null
    /// for no room. The orbit comes closer where its distance would reach through a wall.
    /// </summary>
    public (Vector3 Min, Vector3 Max)? MenuRoom { get; set; }

    /// <summary>Gap kept between the garage camera and the room's walls, floor and ceiling.</summary>
    public float MenuRoomMargin { get; set; } = 0.5f;

    public float MenuMaxPitch { get; set; } = 60f;

    /// <summary>Orbit degrees per reference pixel dragged.</summary>
    public float DragSensitivity { get; set; } = 0.25f;

    /// <summary>Degrees per second the orbit turns by itself once the player has left it alone.</summary>
    public float AutoOrbitSpeed { get; set; } = 5f;

    public float AutoOrbitDelay { get; set; } = 4f;

    /// <summary>The mouse wheel moves the orbit closer or further (off where a field-of-view zoom does the job).</summary>
    public bool WheelZoom { get; set; } = true;

    public float OrbitYaw { get; private set; }

    public float OrbitPitch { get; private set; }

    public float OrbitDistance { get; private set; }

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        _fov = FieldOfView;
        ResetOrbit();
    }

    protected override void Start()
    {
        if (!MenuMode && Scene.FindFirst<VehicleSceneManager>() is { activePlayerCamera: null } manager)
        {
            manager.activePlayerCamera = this;
        }
    }

    /// <summary>
    /// Moves to the next view: chase, first-person, hood, far chase, top, and back to chase. Reaching the
    /// first-person view writes "cam" = 1 and returning to the chase view writes "cam" = 2, each followed by
    /// <see cref="InteriorCheck"/>; the other views write nothing.
    /// </summary>
    public void ChangeCamera()
    {
        if (MenuMode)
        {
            return;
        }

        View = View == CameraView.Top ? CameraView.Chase : View + 1;
        _snap = true;
        if (View == CameraView.FirstPerson)
        {
            Engine.Store.WriteInt("cam", 1);
            InteriorCheck?.Invoke();
        }
        else if (View == CameraView.Chase)
        {
            Engine.Store.WriteInt("cam", 2);
            InteriorCheck?.Invoke();
        }
    }

    /// <summary>
    /// Re-initialises the garage orbit and brings it back to its starting view around the display car:
    /// <see cref="MenuStartYaw"/> (-20 degrees), <see cref="MenuStartPitch"/>, <see cref="MenuDistance"/>.
    /// </summary>
    public void resetmenucam()
    {
        ResetOrbit();
        _following = null;
        _snap = true;
    }

    public void LateUpdate()
    {
        var camera = _camera ??= GetComponent<Camera>();
        if (camera is null)
        {
            return;
        }

        // A camera keeps moving while the game is paused (photo mode), so it runs on unscaled time.
        float dt = Engine.Time.UnscaledDeltaTime;
        AbsorbZoom(camera);
        if (MenuMode)
        {
            Orbit(camera, dt);
        }
        else
        {
            Follow(camera, dt);
        }
    }

    private void ResetOrbit()
    {
        OrbitYaw = MenuStartYaw;
        OrbitPitch = MenuStartPitch;
        OrbitDistance = MenuDistance;
        _yawSpin = 0f;
        _pitchSpin = 0f;
        _idle = 0f;
        _dragging = false;
    }

    /// <summary>Another component (a pinch zoom) changed the field of view since the last frame: keep its change.</summary>
    private void AbsorbZoom(Camera camera)
    {
        if (!float.IsNaN(_fovWritten) && MathF.Abs(camera.FieldOfView - _fovWritten) > 1e-4f)
        {
            float change = camera.FieldOfView - _fovWritten;
            FieldOfView += change;
            _fov += change;
        }
    }

    private void WriteFov(Camera camera, float targetFov, float dt)
    {
        _fov = _snap ? targetFov : CameraMath.SmoothDamp(_fov, targetFov, ref _fovVelocity, 0.4f, dt);
        camera.FieldOfView = _fov;
        _fovWritten = camera.FieldOfView;
    }

    // ---- following ----

    private SceneObject? ResolveTarget()
    {
        if (Target is { ActiveInHierarchy: true } target)
        {
            return target;
        }

        // On foot, the enter/exit add-on knows whom to follow: the character, or the car they drive.
        if (Scene.FindFirst<EnterExitManager>()?.ActiveTarget is { ActiveInHierarchy: true } driverOrCar)
        {
            return driverOrCar;
        }

        return PlayerVehicle.Find(Scene)?.Object;
    }

    private void Adopt(SceneObject target)
    {
        _following = target;
        _followingCar = target.GetComponentInParent<VehicleController>();
        _followingBody = target.GetComponentInParent<RigidBody>();
        _cabinAnchor = target.FindChild("CabinCameraAnchor");
        _hoodAnchor = target.FindChild("HoodCameraAnchor");
        _center = DefaultCenter;
        _size = DefaultSize;
        _boxes.Clear();
        target.GetComponentsInChildren(_boxes);
        for (int i = 0; i < _boxes.Count; i++)
        {
            // The solid body box, wherever in the car it sits, in the car's own axes.
            var box = _boxes[i];
            if (!box.IsTrigger)
            {
                _center = target.InverseTransformPoint(box.Object.TransformPoint(box.Center));
                _size = box.Size;
                break;
            }
        }

        _boxes.Clear();
        _snap = true;
    }

    private void Follow(Camera camera, float dt)
    {
        var target = ResolveTarget();
        if (target is null)
        {
            return;
        }

        if (target != _following)
        {
            Adopt(target);
        }

        float speed = _followingCar?.speed ?? 0f;
        float k = Math.Clamp(speed / MathF.Max(FullSpeedKmh, 1f), 0f, 1f);
        bool car = _followingCar is not null;
        if (car && View == CameraView.FirstPerson)
        {
            Mount(target, _cabinAnchor, new Vector3(_size.X * 0.2f, _center.Y + (_size.Y * 0.28f), _center.Z - (_size.Z * 0.04f)));
            WriteFov(camera, FieldOfView + (SpeedFovBoost * 0.5f * k), dt);
        }
        else if (car && View == CameraView.Hood)
        {
            Mount(target, _hoodAnchor, new Vector3(0f, _center.Y + (_size.Y * 0.5f) + 0.12f, _center.Z + (_size.Z * 0.12f)));
            WriteFov(camera, FieldOfView + (SpeedFovBoost * 0.5f * k), dt);
        }
        else
        {
            Chase(target, k, dt);
            WriteFov(camera, FieldOfView + (View == CameraView.Top ? 0f : SpeedFovBoost * k), dt);
        }

        _snap = false;
    }

    /// <summary>Rigidly on the car: its anchor, or a point in its local axes.</summary>
    private void Mount(SceneObject target, SceneObject? anchor, Vector3 localOffset)
    {
        if (anchor is not null)
        {
            Object.SetPositionAndRotation(anchor.Position, anchor.Rotation);
        }
        else
        {
            Object.SetPositionAndRotation(target.TransformPoint(localOffset), target.Rotation);
        }
    }

    private void Chase(SceneObject target, float k, float dt)
    {
        float targetYaw = CameraMath.Heading(target.Forward, _yaw);
        var pivot = target.TransformPoint(_center);
        if (_snap)
        {
            _yaw = targetYaw;
            _yawVelocity = 0f;
            _pivotY = pivot.Y;
            _pivotYVelocity = 0f;
        }
        else
        {
            _yaw = CameraMath.SmoothDampAngle(_yaw, targetYaw, ref _yawVelocity, YawSmoothTime, dt);

            // Only height is damped (bumps, suspension); along the road the camera keeps pace with the car,
            // so a fast car never slides out of the frame.
            _pivotY = CameraMath.SmoothDamp(_pivotY, pivot.Y, ref _pivotYVelocity, 0.08f, dt);
        }

        pivot.Y = _pivotY;
        var ahead = CameraMath.Direction(_yaw);

        // Sized to the thing followed: a long car gets a longer view, a person a shorter one.
        float scale = Math.Clamp(MathF.Max(_size.Z, _size.X) / DefaultSize.Z, 0.6f, 2f);
        var focus = pivot + new Vector3(0f, _size.Y * 0.3f, 0f);
        var look = focus + (ahead * (LookAhead * k));

        if (View == CameraView.Top)
        {
            Object.SetPositionAndRotation(look + new Vector3(0f, TopHeight * scale, 0f), CameraMath.LookRotation(-Vector3.UnitY, ahead));
            return;
        }

        bool far = View == CameraView.FarChase;
        float distance = ((far ? FarDistance : ChaseDistance) * scale) + (SpeedPullBack * k);
        float height = (far ? FarHeight : ChaseHeight) * scale;
        var wanted = (-ahead * distance) + new Vector3(0f, height, 0f);
        if (_snap)
        {
            _offset = wanted;
            _offsetVelocity = Vector3.Zero;
        }
        else
        {
            _offset = CameraMath.SmoothDamp(_offset, wanted, ref _offsetVelocity, FollowSmoothTime, dt);
        }

        var position = Unobstructed(focus, pivot + _offset, dt);
        Object.SetPositionAndRotation(position, CameraMath.LookRotation(look - position, Vector3.UnitY));
    }

    /// <summary>
    /// Where the camera can stand on the line from the focus to the wanted point without a wall or a post
    /// between it and the car, as a spring arm does: it jumps in front of the obstacle at once and eases
    /// back out once the view is clear.
    /// </summary>
    private Vector3 Unobstructed(Vector3 focus, Vector3 wanted, float dt)
    {
        var ray = wanted - focus;
        float length = ray.Length();
        if (length < 0.01f)
        {
            return wanted;
        }

        float allowed = length;
        if (Scene.Physics.Raycast(focus, ray, length + CollisionPadding, out var hit, _followingBody))
        {
            allowed = Math.Clamp(hit.Distance - CollisionPadding, MathF.Min(0.5f, length), length);
        }

        if (Posts.FirstHit(focus, ray * (allowed / length), CollisionPadding) is { } post)
        {
            allowed = Math.Clamp(post, MathF.Min(0.5f, length), allowed);
        }

        if (_snap || allowed <= _clearDistance)
        {
            _clearDistance = allowed;
            _clearVelocity = 0f;
        }
        else
        {
            _clearDistance = MathF.Min(CameraMath.SmoothDamp(_clearDistance, allowed, ref _clearVelocity, 0.35f, dt), allowed);
        }

        if (_clearDistance >= length)
        {
            return wanted;
        }

        // Pulled in over the car's own length (backed up to a wall or a post), the camera rises to look down
        // over the roof rather than from inside the car.
        var position = focus + (ray * (_clearDistance / length));
        float overCar = (_size.Z * 0.5f) + 1.5f;
        if (_clearDistance < overCar)
        {
            position.Y += (overCar - _clearDistance) * 0.8f;
        }

        return position;
    }

    // ---- garage orbit ----

    /// <summary>
    /// The display car: the newest active car, because the copy being replaced is only destroyed at the end of
    /// the frame in which the menu places the next one.
    /// </summary>
    private SceneObject? DisplayCar()
    {
        if (Target is { ActiveInHierarchy: true } target)
        {
            return target;
        }

        _cars.Clear();
        Scene.FindAll(_cars);
        return _cars.Count == 0 ? null : _cars[^1].Object;
    }

    private void Orbit(Camera camera, float dt)
    {
        var car = DisplayCar();
        if (car is null)
        {
            return;
        }

        if (car != _following)
        {
            Adopt(car);
        }

        if (!_snap)
        {
            OrbitInput(dt);
        }

        var pivot = car.TransformPoint(_center);
        float heading = CameraMath.Heading(car.Forward, 0f);
        float yaw = (heading + OrbitYaw) * Rad;
        float pitch = OrbitPitch * Rad;
        var around = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        var position = pivot + (around * InsideRoom(pivot, around, OrbitDistance));
        Object.SetPositionAndRotation(position, CameraMath.LookRotation(pivot - position, Vector3.UnitY));
        WriteFov(camera, FieldOfView, dt);
        _snap = false;
    }

    /// <summary>The distance along a unit direction from the pivot that stays inside <see cref="MenuRoom"/>.</summary>
    private float InsideRoom(Vector3 pivot, Vector3 direction, float distance)
    {
        if (MenuRoom is not { } room)
        {
            return distance;
        }

        var min = room.Min + new Vector3(MenuRoomMargin);
        var max = room.Max - new Vector3(MenuRoomMargin);
        float t = distance;
        for (int axis = 0; axis < 3; axis++)
        {
            float d = direction[axis];
            if (MathF.Abs(d) < 1e-5f)
            {
                continue;
            }

            float wall = d > 0f ? max[axis] : min[axis];
            t = MathF.Min(t, (wall - pivot[axis]) / d);
        }

        // A pivot outside the room (a misplaced car) keeps a short distance rather than none.
        return MathF.Max(t, MathF.Min(distance, 1f));
    }

    private void OrbitInput(float dt)
    {
        var input = Engine.Input;
        var ui = Engine.Ui;
        if (input.PointerDown)
        {
            // A press that lands on a button or slider belongs to the menu, not to the orbit.
            _dragging = !ui.PointerCaptured && !ui.PointerOverUi;
            _lastPointer = input.PointerPosition;
        }

        if (_dragging && input.PointerHeld)
        {
            var moved = (input.PointerPosition - _lastPointer) / MathF.Max(ui.Scale, 1e-3f);
            _lastPointer = input.PointerPosition;

            // Dragging right swings the camera to its left, so the car seems to turn with the pointer.
            float yawStep = -moved.X * DragSensitivity;
            float pitchStep = moved.Y * DragSensitivity;
            OrbitYaw = CameraMath.WrapSigned(OrbitYaw + yawStep);
            OrbitPitch = Math.Clamp(OrbitPitch + pitchStep, MenuMinPitch, MenuMaxPitch);
            if (dt > 0f)
            {
                // Remember the drag's speed for the coast after release, lightly filtered against jitter.
                _yawSpin = float.Lerp(_yawSpin, yawStep / dt, 0.5f);
                _pitchSpin = float.Lerp(_pitchSpin, pitchStep / dt, 0.5f);
            }

            _idle = 0f;
        }
        else
        {
            _dragging = false;
            float decay = MathF.Exp(-3.5f * dt);
            _yawSpin *= decay;
            _pitchSpin *= decay;
            OrbitYaw = CameraMath.WrapSigned(OrbitYaw + (_yawSpin * dt));
            OrbitPitch = Math.Clamp(OrbitPitch + (_pitchSpin * dt), MenuMinPitch, MenuMaxPitch);
            _idle += dt;
            if (_idle > AutoOrbitDelay)
            {
                // Ease in over two seconds so the turn never starts with a jolt.
                float ease = MathF.Min(1f, (_idle - AutoOrbitDelay) / 2f);
                OrbitYaw = CameraMath.WrapSigned(OrbitYaw + (AutoOrbitSpeed * ease * dt));
            }
        }

        if (WheelZoom && input.ScrollWheel != 0f && !ui.PointerOverUi)
        {
            OrbitDistance = Math.Clamp(OrbitDistance * (1f - (0.1f * input.ScrollWheel)), MenuMinDistance, MenuMaxDistance);
            _idle = 0f;
        }
    }
}

/// <summary>Damped springs and rotations for cameras.</summary>
internal static class CameraMath
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    /// <summary>
    /// Moves towards a target like a critically damped spring that reaches it in about smoothTime, keeping its
    /// velocity between calls; frame-rate independent.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / MathF.Max(smoothTime, 1e-4f);
        float x = omega * dt;
        float decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        float change = current - target;
        float temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * decay;
        return target + ((change + temp) * decay);
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        float omega = 2f / MathF.Max(smoothTime, 1e-4f);
        float x = omega * dt;
        float decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * decay;
        return target + ((change + temp) * decay);
    }

    /// <summary>Like <see cref="SmoothDamp(float, float, ref float, float, float)"/> for degrees, the short way round.</summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float dt) =>
        SmoothDamp(current, current + WrapSigned(target - current), ref velocity, smoothTime, dt);

    /// <summary>An angle in degrees brought into [-180, 180).</summary>
    public static float WrapSigned(float degrees)
    {
        float a = (degrees + 180f) % 360f;
        if (a < 0f)
        {
            a += 360f;
        }

        return a - 180f;
    }

    /// <summary>
    /// The compass angle of a forward vector in degrees, about y from +z towards +x (the left); a vector
    /// pointing straight up or down keeps the fallback.
    /// </summary>
    public static float Heading(Vector3 forward, float fallback)
    {
        if ((forward.X * forward.X) + (forward.Z * forward.Z) < 1e-6f)
        {
            return fallback;
        }

        return MathF.Atan2(forward.X, forward.Z) * Deg;
    }

    /// <summary>The horizontal unit vector of a compass angle in degrees.</summary>
    public static Vector3 Direction(float headingDegrees)
    {
        float a = headingDegrees * Rad;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }

    /// <summary>The rotation whose forward (+z) points along forward, with its up as near to up as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-10f)
        {
            return Quaternion.Identity;
        }

        var f = Vector3.Normalize(forward);

        // x is the left in this world: left = up x forward.
        var left = Vector3.Cross(up, f);
        if (left.LengthSquared() < 1e-10f)
        {
            left = Vector3.Cross(MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, f);
        }

        left = Vector3.Normalize(left);
        var u = Vector3.Cross(f, left);
        var m = new Matrix4x4(
            left.X, left.Y, left.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
