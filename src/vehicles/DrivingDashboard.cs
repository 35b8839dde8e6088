using System.Globalization;
using System.Numerics;
using Velotra.Platform;

namespace Velotra.Vehicles;

/// <summary>What the dashboard shows (<see cref="DrivingDashboard.SetDisplayMode(DashboardMode)"/>).</summary>
public enum DashboardMode
{
    /// <summary>Gauges, driving controls and the top buttons.</summary>
    Full,

    /// <summary>Gauges and top buttons; the pedals and steering controls are hidden (tuning the car).</summary>
    Customisation,

    /// <summary>Only the top buttons.</summary>
    TopButtonsOnly,

    /// <summary>Nothing (photo mode).</summary>
    Off,
}

/// <summary>
/// The on-screen dashboard of the player's car: speed, gear, fuel and damage, the pedals and the steering
/// controls of the chosen scheme (touch buttons, tilt, steering wheel or joystick, following
/// <see cref="VehicleSettings.mobileController"/> live), a row of top buttons and the no-fuel panel. Built by
/// <see cref="DashboardBuilder.Build"/>; <see cref="PlayerDriveInput"/> reads its controls.
/// </summary>
public sealed class DrivingDashboard : Component, IUpdate
{
    private const float Deg = 180f / MathF.PI;
    private const float TopButtonWidth = 170f;
    private const float TopButtonGap = 14f;
    private const float RowButtonHeight = 72f;

    // PERF: the speed's text is made for every value with the type, so no frame of a drive allocates one.
    private static readonly string[] Numbers = MakeNumbers(1000);
    private static readonly string[] Percents = new string[101];
    private static readonly string[] GearNames = ["R", "N", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    private long _refreshedFrame = -1;
    private int _scheme = -1;
    private int _topButtons = 1;
    private int _noFuelButtons;

    private float _tilt;
    private float _wheelAngle;
    private float _wheelPointerAngle;
    private bool _wheelGripped;
    private int _wheelTouch = -1;
    private Vector2 _stick;
    private int _stickTouch = -1;

    private int _shownSpeed = -1;
    private int _shownLit = -1;
    private int _shownGear = int.MinValue;
    private float _shownFuel = -1f;
    private int _shownDamage = -1;
    private int _shownPalette = -1;
    private bool _onFoot;

    /// <summary>Speed, gear, fuel and damage.</summary>
    public SceneObject? Gauges { get; set; }

    /// <summary>The pedals, the steering controls and the interaction button.</summary>
    public SceneObject? Controls { get; set; }

    /// <summary>The row at the top right; the game adds its own buttons (<see cref="AddTopButton"/>).</summary>
    public SceneObject? TopButtons { get; set; }

    /// <summary>Shown when the tank has run dry; holds "No fuel" and the refill buttons (<see cref="NoFuelButtons"/>).</summary>
    public SceneObject? NoFuelPanel { get; set; }

    /// <summary>The area of the no-fuel panel where the game puts its refill buttons.</summary>
    public SceneObject? NoFuelButtons { get; set; }

    /// <summary>Cycles the driving camera's views.</summary>
    public SceneObject? CameraButton { get; set; }

    /// <summary>The enter/exit button; hidden until the game binds and shows it.</summary>
    public SceneObject? InteractButton { get; set; }

    public SceneObject? GasBut { get; set; }

    public SceneObject? BrakeBut { get; set; }

    public SceneObject? HandbrakeBut { get; set; }

    /// <summary>The steering controls of each scheme, by <see cref="VehicleSettings.mobileController"/>.</summary>
    public SceneObject? TouchSteering { get; set; }

    public SceneObject? TiltSteering { get; set; }

    public SceneObject? WheelSteering { get; set; }

    public SceneObject? JoystickSteering { get; set; }

    public DashboardMode Mode { get; private set; } = DashboardMode.Full;

    /// <summary>Degrees the on-screen wheel turns to reach full lock either way.</summary>
    public float WheelMaxAngle { get; set; } = 150f;

    /// <summary>Degrees per second the on-screen wheel springs back to the centre once let go.</summary>
    public float WheelReturnSpeed { get; set; } = 540f;

    public bool GasPressed => IsPressed(GasButton);

    public bool BrakePressed => IsPressed(BrakeButton);

    public bool HandbrakePressed => IsPressed(HandbrakeButton);

    public bool SteerLeftPressed => _scheme == 0 && IsPressed(SteerLeftButton);

    public bool SteerRightPressed => _scheme == 0 && IsPressed(SteerRightButton);

    /// <summary>Steering from the tilt, wheel or joystick scheme this frame, -1 to 1; 0 for the others.</summary>
    public float ScreenSteer { get; private set; }

    /// <summary>Throttle and brake from the joystick, 0 to 1.</summary>
    public float ScreenThrottle { get; private set; }

    public float ScreenBrake { get; private set; }

    /// <summary>The wheel's turn in degrees, clockwise positive (steering right).</summary>
    public float WheelAngle => _wheelAngle;

    // The parts the builder wires and the dashboard animates.
    internal Button? GasButton { get; set; }

    internal Button? BrakeButton { get; set; }

    internal Button? HandbrakeButton { get; set; }

    internal Button? SteerLeftButton { get; set; }

    internal Button? SteerRightButton { get; set; }

    internal Image? TiltMarker { get; set; }

    internal float TiltTrackHalfWidth { get; set; }

    internal Button? SteeringWheel { get; set; }

    internal Image? WheelMarker { get; set; }

    internal Button? JoystickBase { get; set; }

    internal Image? JoystickKnob { get; set; }

    internal Text? SpeedText { get; set; }

    internal Image[] SpeedSegments { get; set; } = [];

    internal Color[] SegmentColors { get; set; } = [];

    internal Color SegmentOff { get; set; }

    internal Text? GearText { get; set; }

    internal Image? FuelFill { get; set; }

    internal Image? DamageFill { get; set; }

    internal Text? DamageText { get; set; }

    internal float BarWidth { get; set; }

    public void SetDisplayMode(int mode)
    {
        if (mode is >= 0 and <= 3)
        {
            SetDisplayMode((DashboardMode)mode);
        }
    }

    public void SetDisplayMode(DashboardMode mode)
    {
        Mode = mode;
        Gauges?.SetActive(!_onFoot && mode is DashboardMode.Full or DashboardMode.Customisation);
        Controls?.SetActive(mode == DashboardMode.Full);
        TopButtons?.SetActive(mode != DashboardMode.Off);
        ShowDrivingControls(!_onFoot);
    }

    /// <summary>Whether the driver walks: the gauges, pedals and steering controls are hidden, the enter button stays.</summary>
    public bool OnFoot
    {
        get => _onFoot;
        set
        {
            if (value == _onFoot)
            {
                return;
            }

            _onFoot = value;
            SetDisplayMode(Mode);
        }
    }

    private void ShowDrivingControls(bool show)
    {
        GasBut?.SetActive(show);
        BrakeBut?.SetActive(show);
        HandbrakeBut?.SetActive(show);
        TouchSteering?.SetActive(show && _scheme == 0);
        TiltSteering?.SetActive(show && _scheme == 1);
        WheelSteering?.SetActive(show && _scheme == 2);
        JoystickSteering?.SetActive(show && _scheme == 3);
    }

    /// <summary>Adds a button to the top row, right to left after the camera button; the caller binds it.</summary>
    public Button AddTopButton(string name, string label)
    {
        var row = TopButtons ?? throw new InvalidOperationException("The dashboard has no top button row.");
        float x = -(_topButtons++ * (TopButtonWidth + TopButtonGap));
        return DashboardBuilder.RowButton(Scene, name, label, row, 1f, 0f, x, 0f, TopButtonWidth, RowButtonHeight);
    }

    /// <summary>Adds a refill button to the no-fuel panel, left to right; the caller binds it.</summary>
    public Button AddNoFuelButton(string name, string label)
    {
        var row = NoFuelButtons ?? throw new InvalidOperationException("The dashboard has no no-fuel panel.");
        float x = _noFuelButtons++ * (250f + TopButtonGap);
        return DashboardBuilder.RowButton(Scene, name, label, row, 0f, 0.5f, x, 0f, 250f, 84f);
    }

    /// <summary>Cycles the views of the player's driving camera (the camera button).</summary>
    public void ChangeCamera() => PlayerVehicle.Camera(Scene)?.ChangeCamera();

    public void Update()
    {
        OnFoot = Scene.FindFirst<EnterExitManager>() is { OnFoot: true };
        Refresh();
        UpdateGauges();
        CheckDryTank();
    }

    /// <summary>Price of a full tank, tested against the stored "Cash" before anything changes.</summary>
    public const int RefillPrice = 100;

    /// <summary>Charges the refill (the game binds its wallet); called after the tank is filled.</summary>
    public Action? ChargeRefill { get; set; }

    /// <summary>
    /// The paid refill: with at least <see cref="RefillPrice"/> in "Cash", fills the player's tank to capacity,
    /// hides the no-fuel panel, starts the engine and charges the price. A full tank takes nothing and pays nothing.
    /// </summary>
    public void RefillCash()
    {
        var car = PlayerVehicle.Find(Scene);
        if (Engine.Store.ReadInt("Cash") < RefillPrice || (car is not null && IsFull(car)))
        {
            return;
        }

        if (car is not null)
        {
            car.fuelLevel = car.fuelTank;
        }

        NoFuelPanel?.Hide();
        car?.StartEngine();
        ChargeRefill?.Invoke();
    }

    /// <summary>Whether a tank is full as its gauge shows it: within a hundredth of its capacity.</summary>
    public static bool IsFull(VehicleController car) => car.fuelLevel >= car.fuelTank * 0.99f;

    /// <summary>A tank below 1 stops the engine and shows the no-fuel panel, every frame while it stays dry.</summary>
    private void CheckDryTank()
    {
        var car = PlayerVehicle.Find(Scene);
        if (car is null || car.fuelLevel >= 1f)
        {
            return;
        }

        car.KillEngine();
        if (NoFuelPanel is { ActiveSelf: false })
        {
            NoFuelPanel.Show();
        }
    }

    /// <summary>Reads the on-screen controls, once a frame whoever asks first.</summary>
    internal void Refresh()
    {
        long frame = Engine.Time.FrameCount;
        if (frame == _refreshedFrame)
        {
            return;
        }

        _refreshedFrame = frame;
        var settings = VehicleSettings.Of(Engine);
        ShowScheme(settings.mobileController);
        ScreenSteer = 0f;
        ScreenThrottle = 0f;
        ScreenBrake = 0f;
        float dt = Engine.Time.UnscaledDeltaTime;
        switch (_scheme)
        {
            case 1:
                Tilt(settings.gyroSensitivity);
                break;
            case 2:
                Wheel(dt);
                break;
            case 3:
                Joystick();
                break;
        }
    }

    private static bool IsPressed(Button? b) => b is { IsPressed: true, IsActiveAndEnabled: true };

    internal void ShowScheme(int scheme)
    {
        if (scheme == _scheme)
        {
            return;
        }

        _scheme = scheme;
        TouchSteering?.SetActive(!_onFoot && scheme == 0);
        TiltSteering?.SetActive(!_onFoot && scheme == 1);
        WheelSteering?.SetActive(!_onFoot && scheme == 2);
        JoystickSteering?.SetActive(!_onFoot && scheme == 3);
        _tilt = 0f;
        _wheelAngle = 0f;
        _wheelGripped = false;
        _stick = Vector2.Zero;
    }

    /// <summary>Tilt stands in for the device's tilt sensor: the pointer's place across the screen, centre straight.</summary>
    private void Tilt(float sensitivity)
    {
        if (TiltSteering is not { ActiveInHierarchy: true })
        {
            return;
        }

        var input = Engine.Input;

        // While the pointer holds a pedal its place says nothing about steering: keep the last tilt.
        if (!Engine.Ui.PointerCaptured)
        {
            float across = (input.PointerPosition.X / MathF.Max(input.WindowSize.X, 1f) * 2f) - 1f;
            _tilt = Math.Clamp(across * sensitivity, -1f, 1f);
        }

        ScreenSteer = _tilt;
        if (TiltMarker is not null)
        {
            TiltMarker.Offset = new Vector2(_tilt * TiltTrackHalfWidth, 0f);
        }
    }

    private void Wheel(float dt)
    {
        var wheel = SteeringWheel;
        if (wheel is null || !wheel.IsActiveAndEnabled)
        {
            return;
        }

        if (HeldAt(wheel, ref _wheelTouch, out var at))
        {
            var d = at - wheel.Rect.Center;

            // Near the hub the angle of the pointer is noise.
            if (d.LengthSquared() > 144f)
            {
                // Screen y runs down, so this angle grows clockwise: turning right.
                float angle = MathF.Atan2(d.Y, d.X) * Deg;
                if (_wheelGripped)
                {
                    _wheelAngle = Math.Clamp(_wheelAngle + CameraMath.WrapSigned(angle - _wheelPointerAngle), -WheelMaxAngle, WheelMaxAngle);
                }

                _wheelPointerAngle = angle;
                _wheelGripped = true;
            }
        }
        else
        {
            _wheelGripped = false;
            float step = WheelReturnSpeed * dt;
            _wheelAngle = MathF.Abs(_wheelAngle) <= step ? 0f : _wheelAngle - (MathF.Sign(_wheelAngle) * step);
        }

        ScreenSteer = _wheelAngle / MathF.Max(WheelMaxAngle, 1f);
        if (WheelMarker is not null)
        {
            float r = (wheel.Size.X - WheelMarker.Size.X) * 0.5f - 10f;
            float a = _wheelAngle / Deg;
            WheelMarker.Offset = new Vector2(MathF.Sin(a) * r, -MathF.Cos(a) * r);
        }
    }

    private void Joystick()
    {
        var stickBase = JoystickBase;
        if (stickBase is null || !stickBase.IsActiveAndEnabled)
        {
            return;
        }

        float radius = MathF.Max(stickBase.Size.X * 0.5f, 1f);
        if (HeldAt(stickBase, ref _stickTouch, out var at))
        {
            var d = (at - stickBase.Rect.Center) / radius;
            _stick = d.LengthSquared() > 1f ? Vector2.Normalize(d) : d;
        }
        else
        {
            _stick = Vector2.Zero;
        }

        if (JoystickKnob is not null)
        {
            JoystickKnob.Offset = _stick * (radius - (JoystickKnob.Size.X * 0.35f));
        }

        const float dead = 0.1f;
        float x = MathF.Abs(_stick.X) < dead ? 0f : _stick.X;
        float up = -_stick.Y;
        ScreenSteer = x;
        ScreenThrottle = up > dead ? up : 0f;
        ScreenBrake = up < -dead ? -up : 0f;
    }

    /// <summary>
    /// Where the finger or mouse holding a button is, in canvas units. A finger that pressed the button is
    /// followed by its id, so the wheel keeps turning while another finger holds the gas.
    /// </summary>
    private bool HeldAt(Button button, ref int touchId, out Vector2 canvas)
    {
        canvas = default;
        if (!button.IsPressed)
        {
            touchId = -1;
            return false;
        }

        var ui = Engine.Ui;
        var touches = Engine.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].Id == touchId && !touches[i].Ended)
            {
                canvas = ui.ToCanvas(touches[i].Position);
                return true;
            }
        }

        for (int i = 0; i < touches.Count; i++)
        {
            var p = ui.ToCanvas(touches[i].Position);
            if (!touches[i].Ended && button.Rect.Contains(p))
            {
                touchId = touches[i].Id;
                canvas = p;
                return true;
            }
        }

        touchId = -1;
        canvas = ui.ToCanvas(Engine.Input.PointerPosition);
        return true;
    }

    // ---- gauges: each label changes only when its shown value does, so a steady frame allocates nothing ----

    private void UpdateGauges()
    {
        var ui = Engine.Ui;
        if (ui.PaletteRevision != _shownPalette)
        {
            // Another palette: every gauge takes its colours again.
            _shownPalette = ui.PaletteRevision;
            for (int i = 0; i < SegmentColors.Length; i++)
            {
                SegmentColors[i] = SegmentColor(ui.Palette, SegmentColors.Length == 1 ? 0f : i / (float)(SegmentColors.Length - 1));
            }

            _shownLit = -1;
            _shownFuel = -1f;
            _shownDamage = -1;
        }

        if (Gauges is not { ActiveInHierarchy: true })
        {
            return;
        }

        var car = PlayerVehicle.Find(Scene);
        float kmh = car?.speed ?? 0f;
        int speed = (int)MathF.Round(kmh);
        if (speed != _shownSpeed && SpeedText is not null)
        {
            _shownSpeed = speed;
            SpeedText.Value = Number(speed);
        }

        float scale = car is null ? 200f : MathF.Max(car.Stats.TopSpeedKmh, 60f);
        int lit = (int)MathF.Round(Math.Clamp(kmh / scale, 0f, 1f) * SpeedSegments.Length);
        if (lit != _shownLit)
        {
            _shownLit = lit;
            for (int i = 0; i < SpeedSegments.Length; i++)
            {
                SpeedSegments[i].Color = i < lit ? SegmentColors[i] : SegmentOff;
            }
        }

        int gear = car?.Gear ?? 0;
        if (gear != _shownGear && GearText is not null)
        {
            _shownGear = gear;
            GearText.Value = gear + 1 >= 0 && gear + 1 < GearNames.Length ? GearNames[gear + 1] : Number(gear);
        }

        float fuel = car is null || car.fuelTank <= 0f ? 0f : Math.Clamp(car.fuelLevel / car.fuelTank, 0f, 1f);
        if (MathF.Abs(fuel - _shownFuel) > 0.002f && FuelFill is not null)
        {
            _shownFuel = fuel;
            FuelFill.Size = FuelFill.Size with { X = BarWidth * fuel };
            FuelFill.Color = HudColors.Of(ui.Palette, fuel < 0.15f ? HudRole.Danger : HudRole.Gauge);
        }

        // Rounded, except that 100% is kept for a wreck: 99.6 still drives and shows 99%.
        float rawDamage = Math.Clamp(car?.damage ?? 0f, 0f, 100f);
        int damage = rawDamage >= 100f ? 100 : Math.Min((int)MathF.Round(rawDamage), 99);
        if (damage != _shownDamage)
        {
            _shownDamage = damage;
            var color = DamageColor(ui.Palette, damage / 100f);
            if (DamageFill is not null)
            {
                DamageFill.Size = DamageFill.Size with { X = BarWidth * damage / 100f };
                DamageFill.Color = color;
            }

            if (DamageText is not null)
            {
                DamageText.Value = Percents[damage] ??= damage.ToString(CultureInfo.InvariantCulture) + "%";
                DamageText.Color = damage == 0 ? Color.White : color;
            }
        }
    }

    /// <summary>Good when sound, through the warning colour, to danger when wrecked (green, yellow, red in the standard palette).</summary>
    internal static Color DamageColor(HudPalette palette, float t) => t < 0.5f
        ? Color.Lerp(HudColors.Of(palette, HudRole.Good), HudColors.Of(palette, HudRole.Warning), t * 2f)
        : Color.Lerp(HudColors.Of(palette, HudRole.Warning), HudColors.Of(palette, HudRole.Danger), (t - 0.5f) * 2f);

    /// <summary>The speed lamp at <paramref name="t"/> of the arc: the gauge colour, warming to danger at the top.</summary>
    internal static Color SegmentColor(HudPalette palette, float t)
    {
        var gauge = HudColors.Of(palette, HudRole.Gauge);
        return t < 0.6f ? gauge : t < 0.85f ? Color.Lerp(gauge, HudColors.Of(palette, HudRole.Warning), (t - 0.6f) / 0.25f) : HudColors.Of(palette, HudRole.Danger);
    }

    private static string Number(int value) => value >= 0 && value < Numbers.Length
        ? Numbers[value]
        : value.ToString(CultureInfo.InvariantCulture);

    private static string[] MakeNumbers(int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        return texts;
    }
}
