using System.Numerics;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Bench;

/// <summary>
/// A fingerprint of every vehicle's motion under one scripted drive (launch, weave, brake in a turn,
/// handbrake, a bump onto a kerb, a park), for both driving behaviours: one hash per run over every step's
/// pose, velocities, gear and revs. A change to the controller that should not change the driving is
/// checked by comparing the printout before and after.
/// </summary>
internal static class VehicleTrace
{
    public static void Run(string[] args)
    {
        int steps = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 1500;
        foreach (var stats in VehiclePresets.All)
        {
            for (int behavior = 0; behavior < DriveBehaviors.All.Count; behavior++)
            {
                var (hash, end) = Trace(stats, behavior, steps);
                Console.WriteLine($"{stats.Name,-10} {DriveBehaviors.At(behavior).Name,-6} {hash:x16} end {end.X:0.000} {end.Y:0.000} {end.Z:0.000}");
            }
        }
    }

    /// <summary>The scripted input for a step.</summary>
    public static DriveInput Script(int step)
    {
        float t = step * GameTime.FixedDeltaTime;
        return t switch
        {
            < 1f => default,
            < 6f => new DriveInput { Throttle = 1f, Steer = 0.25f * MathF.Sin(t * 2f) },
            < 9f => new DriveInput { Brake = 1f, Steer = 1f },
            < 12f => new DriveInput { Throttle = 0.6f, Steer = -0.6f },
            < 13f => new DriveInput { Throttle = 0.3f, Steer = 0.8f, Handbrake = true },
            < 18f => new DriveInput { Throttle = 0.8f, Steer = 0.1f },
            < 21f => new DriveInput { Brake = 1f },
            _ => default,
        };
    }

    private static (ulong Hash, Vector3 End) Trace(VehicleStats stats, int behavior, int steps)
    {
        using var host = new GameHost(new Engine(ProfileStore.InMemory(), new MemoryLog()));
        VehicleSettings.Of(host.Engine).behaviorSelectedIndex = behavior;
        host.Engine.Scenes.Register("Trace", s =>
        {
            var ground = s.Create("Ground");
            ground.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(4000f, 1f, 4000f);
            var kerb = s.Create("Kerb");
            kerb.Position = new Vector3(0f, 0.06f, 60f);
            kerb.AddComponent<BoxCollider>().Size = new Vector3(400f, 0.12f, 1.5f);
            var car = VehicleFactory.Build(s, "Car", stats, BenchCar.Visual());
            car.Position = new Vector3(0f, 0.45f, 0f);
        });
        host.Start(0);
        var car = host.Scene.Find("Car")!.GetComponent<VehicleController>()!;
        var body = car.Rigid!;
        ulong hash = 14695981039346656037UL;
        void Mix(float f)
        {
            hash ^= BitConverter.SingleToUInt32Bits(f);
            hash *= 1099511628211UL;
        }

        for (int i = 0; i < steps; i++)
        {
            car.Input = Script(i);
            host.Frame(GameTime.FixedDeltaTime);
            var p = car.Object.Position;
            var r = car.Object.Rotation;
            var v = body.Velocity;
            var w = body.AngularVelocity;
            Mix(p.X); Mix(p.Y); Mix(p.Z);
            Mix(r.X); Mix(r.Y); Mix(r.Z); Mix(r.W);
            Mix(v.X); Mix(v.Y); Mix(v.Z);
            Mix(w.X); Mix(w.Y); Mix(w.Z);
            Mix(car.Gear); Mix(car.Rpm); Mix(car.SteerAngle); Mix(car.fuelLevel);
            foreach (var wheel in car.Wheels)
            {
                Mix(wheel.SpringLength); Mix(wheel.Load); Mix(wheel.Slide); Mix(wheel.SpinAngle);
            }
        }

        return (hash, car.Object.Position);
    }
}
