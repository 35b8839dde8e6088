using System.Globalization;
using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Game.Scenes;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Bench;

/// <summary>
/// Drives every vehicle, built as the game builds it, through the player's own controls (keys and pad
/// through <see cref="PlayerDriveInput"/>) on a flat plane, and prints what a road test measures: 0-100 km/h,
/// 100-0 km/h against what the vehicle table's brakes imply, the turn kept under full braking at full lock,
/// the handbrake, skidpad grip, the lean and wheel lift of a fishhook, and stops on every surface.
/// </summary>
internal static class DriveBench
{
    private const float G = 9.81f;
    private const float Step = GameTime.FixedDeltaTime;

    public static void Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("| Vehicle | 0-100 km/h | 100-0 km/h | table's 100-0 | turn braking / coasting | handbrake yaw | skidpad | fishhook lean | wheel lifted | upright |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        for (int k = 1; k <= CarModels.Count; k++)
        {
            var model = CarModels.Create(k);
            var stats = GameCars.Stats(model);
            float accel = Accelerate(model);
            float stop = Brake(model, Surface.Asphalt, 100f);
            float table = 27.78f * 27.78f / (2f * stats.BrakeStrength * G * MathF.Max(stats.Grip, 0.5f));
            float turnBraking = TurnUnderBraking(model, out float seconds);
            float turnCoasting = TurnCoasting(model, seconds);
            float handbrake = Handbrake(model, out bool rearLocked);
            float skidpad = Skidpad(model);
            var (lean, lifted, upright) = Fishhook(model);
            Console.WriteLine(string.Create(inv, $"| {stats.Name} | {accel:0.0} s | {stop:0.0} m | {table:0.0} m ({(stop / table) - 1f:+0%;-0%;0%}) | {turnBraking:0} / {turnCoasting:0} deg ({turnBraking / MathF.Max(turnCoasting, 1f):0%}) | {handbrake:0} deg{(rearLocked ? "" : ", rear free")} | {skidpad:0.00} g | {lean:0.0} deg | {(lifted ? "yes" : "no")} | {(upright ? "yes" : "ROLLED")} |"));
        }

        Console.WriteLine();
        Console.WriteLine("Saloon, 60-0 km/h on each surface (winter road: the season's asphalt):");
        Console.WriteLine();
        Console.WriteLine("| Surface | 60-0 km/h | skidpad |");
        Console.WriteLine("|---|---|---|");
        var saloon = CarModels.Create(2);
        foreach (var surface in Enum.GetValues<Surface>())
        {
            Console.WriteLine(string.Create(inv, $"| {surface} | {Brake(saloon, surface, 60f):0.0} m | {Skidpad(saloon, surface):0.00} g |"));
        }
    }

    private sealed class Drive : IDisposable
    {
        public Drive(CarModel model, Surface surface = Surface.Asphalt)
        {
            Host = new GameHost(new Engine(ProfileStore.InMemory(), new MemoryLog()));
            Host.FrameTime = 1f / 60f;
            Host.Engine.Scenes.Register("Drive", s =>
            {
                var ground = s.Create("Ground");
                ground.Position = new Vector3(0f, -0.5f, 0f);
                ground.AddComponent<BoxCollider>().Size = new Vector3(6000f, 1f, 6000f);
                s.Create("VehicleManager").AddComponent<VehicleSceneManager>().Ground = new Everywhere(surface);
                s.Create("PlayerInput").AddComponent<PlayerDriveInput>();
                var car = VehicleFactory.Build(s, "Car", GameCars.Stats(model), model.Visual);
                car.Tag = VehicleSceneManager.PlayerTag;
                car.Position = new Vector3(0f, 0.6f, -2000f);
            });
            Host.Start(0);
            Car = Host.Scene.Find("Car")!.GetComponent<VehicleController>()!;
            Host.Scene.FindFirst<VehicleSceneManager>()!.RegisterPlayerVehicle(Car);
            Input = Host.Engine.Input;
            Input.GamepadConnected = true;
            Host.Step(1.5f);
        }

        public GameHost Host { get; }

        public VehicleController Car { get; }

        public InputState Input { get; }

        public float Heading => MathF.Atan2(Car.Object.Forward.X, Car.Object.Forward.Z) * 180f / MathF.PI;

        public float Roll => MathF.Asin(Math.Clamp(Vector3.Dot(Car.Object.Right, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;

        /// <summary>Holds W (and the pad's throttle share, when less than full) until the speed is reached.</summary>
        public float UpTo(float kmh, float throttle = 1f)
        {
            float t = 0f;
            while (Car.speed < kmh && t < 60f)
            {
                Input.SetKey(Key.W, throttle >= 1f);
                Input.SetAxis(PadAxis.RightTrigger, throttle < 1f ? throttle : 0f);
                Host.Frame(1f / 60f);
                t += 1f / 60f;
            }

            Input.SetKey(Key.W, false);
            Input.SetAxis(PadAxis.RightTrigger, 0f);
            return t;
        }

        public void Dispose() => Host.Dispose();
    }

    private sealed class Everywhere(Surface surface) : IGroundSurfaces
    {
        public Surface At(Vector3 point) => surface;
    }

    private static float Accelerate(CarModel model)
    {
        using var d = new Drive(model);
        return d.UpTo(100f);
    }

    /// <summary>Metres from the moment S goes down at the speed to the stop.</summary>
    private static float Brake(CarModel model, Surface surface, float kmh)
    {
        using var d = new Drive(model, surface);
        d.UpTo(kmh + 1f);
        while (d.Car.speed > kmh)
        {
            d.Host.Frame(1f / 60f);
        }

        var from = d.Car.Object.Position;
        d.Input.SetKey(Key.S, true);
        for (int i = 0; i < 1200 && d.Car.ForwardSpeed > 0.05f; i++)
        {
            d.Host.Frame(1f / 60f);
        }

        return Vector3.Distance(from, d.Car.Object.Position);
    }

    /// <summary>Degrees turned while stopping from 60 km/h on full brake with the pad's stick at full lock.</summary>
    private static float TurnUnderBraking(CarModel model, out float seconds)
    {
        using var d = new Drive(model);
        d.UpTo(61f);
        d.Input.SetAxis(PadAxis.LeftX, 1f);
        d.Input.SetKey(Key.S, true);
        float turned = 0f;
        float before = d.Heading;
        int frames = 0;
        for (; frames < 1200 && d.Car.ForwardSpeed > 0.05f; frames++)
        {
            d.Host.Frame(1f / 60f);
            float h = d.Heading;
            turned += MathF.Abs(Wrap(h - before));
            before = h;
        }

        seconds = frames / 60f;
        return turned;
    }

    /// <summary>Degrees turned coasting from 60 km/h at full lock for the given time.</summary>
    private static float TurnCoasting(CarModel model, float seconds)
    {
        using var d = new Drive(model);
        d.UpTo(61f);
        float before = d.Heading;
        float turned = 0f;
        d.Input.SetAxis(PadAxis.LeftX, 1f);
        for (int i = 0; i < seconds * 60f; i++)
        {
            d.Host.Frame(1f / 60f);
            float h = d.Heading;
            turned += MathF.Abs(Wrap(h - before));
            before = h;
        }

        return turned;
    }

    /// <summary>Yaw in degrees from a handbrake turn at 50 km/h with the stick at half lock, held 1.5 s.</summary>
    private static float Handbrake(CarModel model, out bool rearLocked)
    {
        using var d = new Drive(model);
        d.UpTo(51f);
        float before = d.Heading;
        float turned = 0f;
        d.Input.SetAxis(PadAxis.LeftX, 0.5f);
        d.Input.SetKey(Key.Space, true);
        rearLocked = false;
        for (int i = 0; i < 90; i++)
        {
            d.Host.Frame(1f / 60f);
            rearLocked |= d.Car.Wheels[WheelIndex.RearLeft].Locked && d.Car.Wheels[WheelIndex.RearRight].Locked;
            float h = d.Heading;
            turned += Wrap(h - before);
            before = h;
        }

        return MathF.Abs(turned);
    }

    /// <summary>
    /// The most lateral acceleration held for two seconds on a 45.7 m circle, steering with the pad's stick to
    /// stay on it and slowly raising the speed with the trigger.
    /// </summary>
    private static float Skidpad(CarModel model, Surface surface = Surface.Asphalt)
    {
        const float Radius = 22.86f;
        using var d = new Drive(model, surface);
        d.UpTo(20f, 0.5f);
        var car = d.Car.Object;

        // The circle's centre to the car's left (x is left), so it drives round counter-clockwise.
        var centre = car.Position + (car.Right * -Radius);
        float best = 0f;
        var window = new float[120];
        int filled = 0;
        float target = 25f;
        for (int i = 0; i < 60 * 90; i++)
        {
            var p = car.Position;
            var toCar = new Vector2(p.X - centre.X, p.Z - centre.Z);
            float r = toCar.Length();
            var tangent = Vector2.Normalize(new Vector2(toCar.Y, -toCar.X));
            var fwd = Vector2.Normalize(new Vector2(car.Forward.X, car.Forward.Z));
            float headingError = MathF.Atan2((tangent.X * fwd.Y) - (tangent.Y * fwd.X), Vector2.Dot(tangent, fwd));
            float steer = -((r - Radius) * 0.25f) - (headingError * 2.5f) - 0.35f;
            d.Input.SetAxis(PadAxis.LeftX, Math.Clamp(steer, -1f, 1f));
            float v = d.Car.speed;
            d.Input.SetAxis(PadAxis.RightTrigger, Math.Clamp((target - v) * 0.1f + 0.15f, 0f, 1f));
            d.Host.Frame(1f / 60f);
            target += 0.5f / 60f;

            // Count only while on the circle: the best mean over two seconds.
            float ms = d.Car.speed / 3.6f;
            float lateral = ms * ms / MathF.Max(r, 1f) / G;
            if (MathF.Abs(r - Radius) < 1.5f)
            {
                window[filled % window.Length] = lateral;
                filled++;
                if (filled >= window.Length)
                {
                    float sum = 0f;
                    foreach (float x in window)
                    {
                        sum += x;
                    }

                    best = MathF.Max(best, sum / window.Length);
                }
            }
            else
            {
                filled = 0;
                target = MathF.Max(d.Car.speed - 3f, 15f);
                if (MathF.Abs(r - Radius) > 8f)
                {
                    break;
                }
            }
        }

        return best;
    }

    /// <summary>At 80 km/h, the stick full left for 0.7 s and then full right for 2 s, throttle off.</summary>
    private static (float Lean, bool Lifted, bool Upright) Fishhook(CarModel model)
    {
        using var d = new Drive(model);
        d.UpTo(81f);
        float lean = 0f;
        bool lifted = false;
        bool upright = true;
        for (int i = 0; i < 60 * 5; i++)
        {
            d.Input.SetAxis(PadAxis.LeftX, i < 42 ? -1f : i < 162 ? 1f : 0f);
            d.Host.Frame(1f / 60f);
            lean = MathF.Max(lean, MathF.Abs(d.Roll));
            foreach (var w in d.Car.Wheels)
            {
                // Unloaded: the tyre has left the road (the spring hangs free).
                lifted |= !w.Grounded || w.Load <= 0f;
            }

            upright &= Vector3.Dot(d.Car.Object.Up, Vector3.UnitY) > 0.3f;
        }

        upright &= Vector3.Dot(d.Car.Object.Up, Vector3.UnitY) > 0.9f;
        return (lean, lifted, upright);
    }

    private static float Wrap(float degrees) => ((degrees + 540f) % 360f) - 180f;
}
