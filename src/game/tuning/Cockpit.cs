using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Tuning;

/// <summary>
/// Fits a car with its model's cockpit: the driver's seat and the cockpit and bonnet view points where the
/// model has them, a steering wheel that turns with the steering, and the cabin light's glow in the windows.
/// </summary>
public static class Cockpit
{
    public const string SteeringWheelName = "SteeringWheel";

    public static void AddTo(SceneObject car, CarModel model, CarPartMaterials parts)
    {
        if (model.Cockpit is not { } plan)
        {
            return;
        }

        var scene = car.Scene;

        // The vehicle package guesses these from the collision box, which for a van or an ambulance is
        // mostly the load space behind the cab.
        Place(car, "DriverSeat", plan.DriverEye - new Vector3(0f, 0.62f, 0.05f));
        Place(car, "CabinCameraAnchor", plan.DriverEye);
        Place(car, "HoodCameraAnchor", plan.HoodEye);

        var wheel = scene.Create(SteeringWheelName, car);
        wheel.LocalPosition = plan.WheelCentre;
        wheel.LocalRotation = plan.WheelTilt;
        var renderer = wheel.AddComponent<MeshRenderer>();
        renderer.Mesh = plan.SteeringWheel;
        renderer.Material = parts.SteeringWheel;
        renderer.CastShadows = false;
        var turn = car.AddComponent<SteeringWheelTurn>();
        turn.Wheel = wheel;
        turn.Tilt = plan.WheelTilt;

        car.AddComponent<CabinGlow>().WindowInside = plan.WindowInside;
    }

    private static void Place(SceneObject car, string anchor, Vector3 at)
    {
        var o = car.FindChild(anchor);
        if (o is not null)
        {
            o.LocalPosition = at;
        }
    }
}

/// <summary>
/// Turns the steering wheel in the cockpit with the car's steering. Only in the player's car (tagged
/// "Player"): a wheel shows only from inside, and nobody sits in the other cars, so theirs stay still and
/// cost nothing. A car that becomes the player's turns its wheel from the next frame on.
/// </summary>
public sealed class SteeringWheelTurn : Component, ILateUpdate
{
    private VehicleController? _car;
    private float _shown = float.NaN;

    public SceneObject? Wheel;

    /// <summary>The wheel's lean at rest.</summary>
    public Quaternion Tilt = Quaternion.Identity;

    /// <summary>Degrees the wheel turns at full lock either way.</summary>
    public float MaxAngle = 200f;

    /// <summary>The wheel's turn now, in degrees, clockwise as the driver sees it (steering right).</summary>
    public float Angle { get; private set; }

    protected override void Start() => _car = GetComponent<VehicleController>();

    public void LateUpdate()
    {
        if (Wheel is null || _car is null || Object.Tag != VehicleSceneManager.PlayerTag)
        {
            return;
        }

        // Follows the steering input quickly but not in one frame, as hands on a wheel would.
        float goal = Math.Clamp(_car.Input.Steer, -1f, 1f) * MaxAngle;
        float step = 900f * Engine.Time.DeltaTime;
        Angle = MathF.Abs(goal - Angle) <= step ? goal : Angle + (MathF.Sign(goal - Angle) * step);
        if (Angle == _shown)
        {
            return;
        }

        _shown = Angle;

        // Seen from the seat (looking along +z, +x on the left) a turn about +z moves the rim's top to the right.
        Wheel.LocalRotation = Tilt * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Angle * MathF.PI / 180f);
    }
}

/// <summary>
/// Shows the cabin light in the car's windows from outside: the panes behind the glass glow in the light's
/// colour while it is on, more strongly as the sun goes down. A car without a cabin light leaves its windows
/// alone: copies of one car share their window material, so a parked or passing copy without a light would
/// otherwise put out the glow of the player's car, whichever of them happened to update last.
/// </summary>
public sealed class CabinGlow : Component, IUpdate
{
    private Light? _light;
    private Light? _sun;
    private long _nextLook;
    private int _lookedAt = -1;

    public Material? WindowInside;

    /// <summary>Glow at full daylight and the most it adds at night.</summary>
    public float DayGlow = 0.1f;

    public float NightGlow = 0.5f;

    public void Update()
    {
        if (WindowInside is null)
        {
            return;
        }

        if (_light is null && Engine.Time.FrameCount >= _nextLook && Scene.StructureVersion != _lookedAt)
        {
            // A car without a cabin light looks again now and then (one may be fitted), not every frame,
            // and only once something in the scene was made, renamed, moved or destroyed since the last look.
            _light = Object.FindChild(AccessoryBuilder.CabinLightName)?.GetComponent<Light>();
            _nextLook = Engine.Time.FrameCount + 30;
            _lookedAt = Scene.StructureVersion;
        }

        var light = _light;
        if (light is null)
        {
            return;
        }

        if (!light.Enabled || light.Intensity <= 0f)
        {
            WindowInside.Emission = Color.Black;
            return;
        }

        _sun ??= FindSun();
        float daylight = _sun is { Enabled: true } sun ? sun.Intensity : 0f;
        float dark = 1f - Math.Clamp(daylight, 0f, 1f);
        WindowInside.Emission = light.Color.Scaled(DayGlow + (NightGlow * dark));
    }

    private Light? FindSun()
    {
        var lights = Scene.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            if (lights[i].Kind == LightKind.Directional)
            {
                return lights[i];
            }
        }

        return null;
    }
}
