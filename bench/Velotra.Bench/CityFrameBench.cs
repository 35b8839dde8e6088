using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velotra.Game;
using Velotra.Game.Assets;
using Velotra.Game.Scenes;
using Velotra.Platform;

namespace Velotra.Bench;

/// <summary>
/// The headless city frame with the autopilot driving a level's route, against the bare Jitter2 step of the
/// same world replayed along the same drive; optionally with 50 more cars parked, engines idling. One
/// operation is six frames at 60 Hz (five physics steps) for the frame, and those five steps for the
/// physics, so both read per frame and their ratio is what the game adds to the physics.
/// </summary>
[InvocationCount(Ops, 1)]
public class CityFrameBench
{
    private const int FramesPerOp = 6;
    private const int StepsPerOp = 5;
    private const int Ops = 300;
    private const int WarmFrames = 300;

    // Every measured level's route takes the autopilot longer than this, so an iteration never runs past the finish.
    private const int RouteFrames = 2400;
    private const int Car = 2;

    private static readonly Lazy<GameAssets> ParkedCarAssets = new(() => new GameAssets());

    private GameHost _host = null!;
    private int _framesLeft;
    private PhysicsReplay _replay = null!;

    [Params(6, 11)]
    public virtual int Level { get; set; }

    [Params(0, 50)]
    public virtual int ExtraCars { get; set; }

    /// <summary>The city's traffic density, 0 off to 3 busy: off here, normal and busy in <see cref="TrafficFrameBench"/>.</summary>
    public virtual int Traffic { get; set; }

    [GlobalSetup(Target = nameof(Frame))]
    public void SetupFrame() => Load();

    [IterationSetup(Target = nameof(Frame))]
    public void RewindIfNeeded()
    {
        if (_framesLeft < Ops * FramesPerOp)
        {
            Load();
        }
    }

    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public void Frame()
    {
        var host = _host;
        for (int i = 0; i < FramesPerOp; i++)
        {
            host.Frame(1f / 60f);
        }

        _framesLeft -= FramesPerOp;
    }

    [GlobalSetup(Target = nameof(PhysicsStep))]
    public void SetupPhysics()
    {
        Load();
        _replay = PhysicsReplay.Record(_host, Ops * StepsPerOp);
    }

    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public void PhysicsStep()
    {
        var replay = _replay;
        for (int i = 0; i < StepsPerOp; i++)
        {
            replay.Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    private void Load()
    {
        _host?.Dispose();
        _host = Hosts.Create(Car, Level);
        _host.Engine.Settings.Traffic.DensityLevel = Traffic;
        _host.Engine.Settings.Traffic.Seed = 1;
        _host.Engine.Launch = new Velotra.Game.Ui.GameLaunch { Autodrive = true };
        _host.Start(VelotraGame.Gameplay);
        _host.StepFrames(1);
        if (ExtraCars > 0)
        {
            Park(_host.Scene, ExtraCars);
        }

        // Long enough for the parked cars to settle and sleep and for the car to be under way.
        _host.StepFrames(WarmFrames);
        _framesLeft = RouteFrames - WarmFrames;
    }

    /// <summary>Cars standing in rows on a lot of their own, away from the route.</summary>
    private static void Park(Scene scene, int count)
    {
        // Built hidden and shown at once, as a scene builder would, so every collider starts at its final size.
        var lot = scene.Create("BenchParkingLot");
        lot.SetActive(false);
        var ground = scene.Create("Ground", lot);
        ground.Position = new Vector3(3000f, -0.5f, 3000f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        for (int i = 0; i < count; i++)
        {
            var car = GameCars.Build(scene, ParkedCarAssets.Value, 1 + (i % 4), "ParkedCar" + i, lot);
            car.Position = new Vector3(2900f + (i % 10 * 20f), 0.6f, 2900f + (i / 10 * 20f));
        }

        lot.SetActive(true);
        for (int i = 0; i < count; i++)
        {
            // Parked cars stand on their own, as the player's car does.
            scene.Find("ParkedCar" + i)!.SetParent(null, keepWorld: true);
        }
    }
}

/// <summary>
/// The same city frame and bare Jitter2 step with normal and busy traffic on the roads: the traffic cars'
/// kinematic bodies are in the world for both, moved along the same drive's poses in the bare step.
/// </summary>
public class TrafficFrameBench : CityFrameBench
{
    [Params(6)]
    public override int Level { get; set; }

    [Params(0)]
    public override int ExtraCars { get; set; }

    [Params(2, 3)]
    public override int Traffic { get; set; }
}

/// <summary>The headless garage frame, the car on its turntable and the menu shown.</summary>
public class GarageFrameBench
{
    private GameHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = Hosts.Create(1, 1);
        _host.Start(VelotraGame.CarSelection);
        _host.StepFrames(300);
    }

    [Benchmark]
    public void Frame() => _host.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

internal static class Hosts
{
    public static GameHost Create(int car, int level)
    {
        var host = VelotraGame.CreateHost(ProfileStore.InMemory(), new MemoryLog());
        host.Engine.Store.WriteInt("carsel", car);
        host.Engine.Store.WriteInt("loadlevel", level);
        host.Engine.Store.WriteInt("Tutorial_int", 1);
        return host;
    }
}
