using System.Numerics;
using Velotra.Platform;

namespace Velotra.Vehicles;

/// <summary>
/// Turns the player's keyboard, gamepad and on-screen controls into the <see cref="DriveInput"/> of the active
/// player vehicle, sampled for each physics step (the car asks at the start of its step), so the same keys
/// give the same drive at any frame rate. Keys: W/Up throttle, S/Down brake (and reverse from a stop), A/Left and D/Right
/// steer, Space handbrake, C next camera view, R put the car back on its wheels. Gamepad: left stick steer,
/// right trigger throttle, left trigger brake, South or right shoulder handbrake, Back or d-pad up camera view
/// (North is the enter/exit add-on's), West reset.
/// </summary>
public sealed class PlayerDriveInput : Component, IUpdate, IStepDriver
{
    private const float StickDeadZone = 0.12f;

    // Above this speed (m/s) the keys turn the wheel more slowly: at 100 km/h at about a third of the rate.
    private const float SteerFadeSpeed = 20f;
    private const float SlowestSteerShare = 0.25f;

    private VehicleController? _driven;
    private float _digitalSteer;

    /// <summary>While true an autopilot owns the vehicle's input: nothing is written to it from here.</summary>
    public bool AutopilotActive { get; set; }

    /// <summary>
    /// Steering travel per second of a held key or steer button at a standstill and a button sensitivity of 1;
    /// it falls with speed.
    /// </summary>
    public float SteerRate { get; set; } = 2.5f;

    /// <summary>Steering travel per second back to the centre once the key is let go, at a sensitivity of 1.</summary>
    public float SteerReturnRate { get; set; } = 4f;

    /// <summary>
    /// Where a reset puts the car, given where it is: the game's nearest road point. Without it the car is
    /// righted where it stands.
    /// </summary>
    public Func<Vector3, Vector3>? NearestRoadPoint { get; set; }

    /// <summary>
    /// Where a reset puts the car and which way it faces, given where it is and where it faces: the game's
    /// nearest free road spot, facing along the road. Takes the place of <see cref="NearestRoadPoint"/>.
    /// </summary>
    public Func<Vector3, Vector3, (Vector3 Position, Quaternion Rotation)>? RoadSpot { get; set; }

    /// <summary>The steering the keys and steer buttons have built up, -1 to 1.</summary>
    public float DigitalSteer => _digitalSteer;

    public void Update()
    {
        var input = Engine.Input;

        // Keys typed into a text field (the licence plate) are not driving, and while the game is held
        // (options, pause, the controls table) the view and reset keys wait too.
        bool keys = Engine.Ui.FocusedInput is null;
        bool held = Engine.Time.TimeScale <= 0f;
        Scene.FindFirst<DrivingDashboard>()?.Refresh();

        if (!held && ((keys && input.KeyDown(Key.C)) || input.PadDown(Engine.Settings.Pad.Camera.Value) || input.PadDown(PadButton.DpadUp)))
        {
            PlayerVehicle.Camera(Scene)?.ChangeCamera();
        }

        var car = PlayerVehicle.Find(Scene);
        if (car != _driven)
        {
            // Let go of the car we no longer drive, so it does not roll on with the last throttle.
            if (_driven is not null)
            {
                if (!AutopilotActive)
                {
                    _driven.Input = default;
                }

                if (_driven.StepDriver == this)
                {
                    _driven.StepDriver = null;
                }
            }

            _driven = car;
            _digitalSteer = 0f;
        }

        if (car is null)
        {
            return;
        }

        // A driver already at the wheel (a replayed run) keeps it.
        car.StepDriver ??= this;
        if (AutopilotActive || !car.canControl)
        {
            _digitalSteer = 0f;
            return;
        }

        if (!held && ((keys && input.KeyDown(Key.R)) || input.PadDown(Engine.Settings.Pad.Reset.Value)))
        {
            ResetVehicle();
        }
    }

    /// <summary>Writes this step's input into the car from the keys, pad and screen controls held now.</summary>
    public void BeforeStep(VehicleController car)
    {
        if (car != _driven || !IsActiveAndEnabled || AutopilotActive || !car.canControl)
        {
            return;
        }

        var input = Engine.Input;
        bool keys = Engine.Ui.FocusedInput is null;
        var dashboard = Scene.FindFirst<DrivingDashboard>();
        dashboard?.Refresh();
        var settings = VehicleSettings.Of(Engine);
        bool left = (keys && (input.KeyHeld(Key.A) || input.KeyHeld(Key.Left))) || dashboard is { SteerLeftPressed: true };
        bool right = (keys && (input.KeyHeld(Key.D) || input.KeyHeld(Key.Right))) || dashboard is { SteerRightPressed: true };
        _digitalSteer = RampSteer(_digitalSteer, left, right, settings.UIButtonSensitivity, car.speed / 3.6f, GameTime.FixedDeltaTime, SteerRate, SteerReturnRate);

        float stick = input.Axis(PadAxis.LeftX);
        stick = MathF.Abs(stick) < StickDeadZone ? 0f : (stick - (MathF.Sign(stick) * StickDeadZone)) / (1f - StickDeadZone);

        float throttle = keys && (input.KeyHeld(Key.W) || input.KeyHeld(Key.Up)) ? 1f : 0f;
        float brake = keys && (input.KeyHeld(Key.S) || input.KeyHeld(Key.Down)) ? 1f : 0f;
        bool handbrake = (keys && input.KeyHeld(Key.Space)) || input.PadHeld(Engine.Settings.Pad.Handbrake.Value) || input.PadHeld(PadButton.RightShoulder);
        throttle = MathF.Max(throttle, input.Axis(PadAxis.RightTrigger));
        brake = MathF.Max(brake, input.Axis(PadAxis.LeftTrigger));
        float steer = _digitalSteer + stick;

        if (dashboard is not null)
        {
            throttle = MathF.Max(throttle, dashboard.GasPressed ? 1f : dashboard.ScreenThrottle);
            brake = MathF.Max(brake, dashboard.BrakePressed ? 1f : dashboard.ScreenBrake);
            handbrake |= dashboard.HandbrakePressed;
            steer += dashboard.ScreenSteer;
        }

        car.Input = new DriveInput
        {
            Throttle = Math.Clamp(throttle, 0f, 1f),
            Brake = Math.Clamp(brake, 0f, 1f),
            Steer = Math.Clamp(steer, -1f, 1f),
            Handbrake = handbrake,
        };
    }

    /// <summary>
    /// Puts the player's car back on its wheels: at the game's road spot (facing along the road) or nearest
    /// road point when it gives one, else where it is; 1 m up, at rest.
    /// </summary>
    public void ResetVehicle()
    {
        var car = PlayerVehicle.Find(Scene);
        if (car is null)
        {
            return;
        }

        var o = car.Object;
        Vector3 at;
        Quaternion upright;
        if (RoadSpot is not null)
        {
            (at, upright) = RoadSpot(o.Position, o.Forward);
        }
        else
        {
            at = NearestRoadPoint?.Invoke(o.Position) ?? o.Position;
            float heading = CameraMath.Heading(o.Forward, CameraMath.Heading(o.Up, 0f));
            upright = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);
        }

        var position = at + Vector3.UnitY;
        var body = car.Rigid;

        // A kinematic body is moved by its object's pose; only a moving body has velocity to clear.
        if (body is null || body.IsKinematic)
        {
            o.SetPositionAndRotation(position, upright);
        }
        else
        {
            body.Teleport(position, upright);
        }
    }

    /// <summary>
    /// Keys and steer buttons are all-or-nothing, so their steering travels towards full lock at a rate the
    /// button sensitivity scales and the speed (m/s) lowers, and back to the centre when let go.
    /// </summary>
    internal static float RampSteer(float current, bool left, bool right, float sensitivity, float speed, float dt, float rate, float returnRate)
    {
        float goal = (right ? 1f : 0f) - (left ? 1f : 0f);
        float scale = MathF.Max(sensitivity, 0.05f);

        // Back towards the centre (letting go, or turning the other way) uses the quicker return rate.
        bool returning = goal == 0f || MathF.Sign(goal) != MathF.Sign(current);
        float fade = speed / SteerFadeSpeed;
        float towards = rate * MathF.Max(1f / (1f + (fade * fade)), SlowestSteerShare);
        float step = (returning && current != 0f ? returnRate : towards) * scale;
        return MoveTowards(current, goal, step * dt);
    }

    private static float MoveTowards(float current, float target, float maxStep) =>
        MathF.Abs(target - current) <= maxStep ? target : current + (MathF.Sign(target - current) * maxStep);
}

/// <summary>Where the driving components find the player's car and camera.</summary>
internal static class PlayerVehicle
{
    public static VehicleController? Find(Scene scene)
    {
        var car = scene.FindFirst<VehicleSceneManager>()?.activePlayerVehicle;
        return car is { IsActiveAndEnabled: true } ? car : null;
    }

    public static DrivingCamera? Camera(Scene scene)
    {
        var camera = scene.FindFirst<VehicleSceneManager>()?.activePlayerCamera;
        return camera is { IsActiveAndEnabled: true } ? camera : scene.FindFirst<DrivingCamera>();
    }
}
