using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Bench;

/// <summary>
/// The car's model alone, without the frame around it: one step of a saloon's controller (wheel rays,
/// suspension, tyres, drivetrain, air, stability) driving at speed and weaving among static boxes. The
/// car's motion is put back after each step, so every step works on the same realistic state.
/// </summary>
public class VehicleBench
{
    private GameHost _host = null!;
    private VehicleController _car = null!;
    private RigidBody _body = null!;
    private Vector3 _velocity;
    private Vector3 _spin;

    [Params(0, 500)]
    public int Boxes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new Engine(ProfileStore.InMemory(), new MemoryLog()));
        _host.FrameTime = GameTime.FixedDeltaTime;
        _host.Engine.Scenes.Register("Bench", s => Build(s, Boxes));
        _host.Start(0);
        var car = _host.Scene.Find("Car")!;
        _car = car.GetComponent<VehicleController>()!;
        _body = car.GetComponent<RigidBody>()!;
        for (int i = 0; i < 400; i++)
        {
            // Flat out with a gentle weave, so the gearbox, tyres and anti-roll all work.
            _car.Input = new DriveInput { Throttle = 1f, Steer = 0.3f * MathF.Sin(i * 0.02f) };
            _host.Frame(GameTime.FixedDeltaTime);
        }

        _car.Input = new DriveInput { Throttle = 1f, Steer = 0.3f };
        _velocity = _body.Velocity;
        _spin = _body.AngularVelocity;
    }

    [Benchmark]
    public void ModelStep()
    {
        _car.FixedUpdate();
        _body.Velocity = _velocity;
        _body.AngularVelocity = _spin;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private static void Build(Scene s, int boxes)
    {
        var ground = s.Create("Ground");
        ground.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20000f, 1f, 20000f);
        var rng = new Random(1);
        for (int i = 0; i < boxes; i++)
        {
            // Scenery beside the road, so the car's broad phase has neighbours but no crash ends the run.
            var b = s.Create("Box" + i);
            float side = (i & 1) == 0 ? 1f : -1f;
            b.Position = new Vector3(side * (30f + (rng.NextSingle() * 200f)), 2f, (rng.NextSingle() * 4000f) - 200f);
            b.AddComponent<BoxCollider>().Size = new Vector3(8f, 4f, 8f);
        }

        var visual = BenchCar.Visual();
        var car = VehicleFactory.Build(s, "Car", VehiclePresets.Saloon, visual);
        car.Position = new Vector3(0f, 0.35f, 0f);
    }
}
