using System.Diagnostics;
using System.Numerics;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Bench;

/// <summary>
/// What a driven car costs per physics step: a car accelerating and weaving on a flat world among N static
/// boxes, timed per step with its controller on and, for comparison, with the car parked and its controller
/// off; plus the bytes allocated per step once warm. Arguments: box counts (default 0 100 500).
/// </summary>
public static class VehicleBench
{
    private const int Warmup = 500;
    private const int Steps = 3000;

    public static void Run(string[] args)
    {
        int[] counts = args.Length > 0 ? [.. args.Select(int.Parse)] : [0, 100, 500];
        Console.WriteLine("boxes  driving us/step  (median, p99)  parked us/step  bytes/step");
        foreach (int n in counts)
        {
            var driving = Measure(n, drive: true, out long bytes);
            var parked = Measure(n, drive: false, out _);
            Console.WriteLine($"{n,5}  {driving.Mean,15:F1}  ({driving.Median:F1}, {driving.P99:F1})  {parked.Mean,14:F1}  {bytes / (double)Steps,10:F1}");
        }
    }

    private static (double Mean, double Median, double P99) Measure(int boxes, bool drive, out long bytes)
    {
        using var host = new GameHost(new Engine(ProfileStore.InMemory(), new MemoryLog()));
        host.FrameTime = GameTime.FixedDeltaTime;
        host.Engine.Scenes.Register("Bench", s => Build(s, boxes));
        host.Start(0);
        var car = host.Scene.Find("Car")!.GetComponent<VehicleController>()!;
        car.Enabled = drive;
        var times = new double[Steps];
        bytes = 0;
        for (int i = 0; i < Warmup + Steps; i++)
        {
            if (drive)
            {
                // Flat out with a gentle weave, so the gearbox, tyres and anti-roll all work.
                car.Input = new DriveInput { Throttle = 1f, Steer = 0.3f * MathF.Sin(i * 0.02f) };
            }

            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Frame(GameTime.FixedDeltaTime);
            long t1 = Stopwatch.GetTimestamp();
            if (i >= Warmup)
            {
                times[i - Warmup] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        Array.Sort(times);
        return (times.Average(), times[Steps / 2], times[(int)(Steps * 0.99)]);
    }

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

        var box = Box(new Vector3(1.8f, 1.3f, 4.3f));
        var wheel = Box(new Vector3(0.22f, 0.66f, 0.66f));
        var visual = new VehicleVisual
        {
            BodyMesh = box,
            BodyMaterial = new Material("BenchBody", Color.White),
            RimMesh = wheel,
            RimMaterial = new Material("BenchRim", Color.White),
            TyreMesh = wheel,
            TyreMaterial = new Material("BenchTyre", Color.Black),
            WheelPositions = [new(0.8f, 0f, 1.35f), new(-0.8f, 0f, 1.35f), new(0.8f, 0f, -1.35f), new(-0.8f, 0f, -1.35f)],
            BodySize = new Vector3(1.8f, 1.3f, 4.3f),
            BodyCenter = new Vector3(0f, 0.45f, 0f),
        };
        var car = VehicleFactory.Build(s, "Car", VehiclePresets.Saloon, visual);
        car.Position = new Vector3(0f, 0.35f, 0f);
    }

    private static Mesh Box(Vector3 size)
    {
        // Drawing is not measured: eight corners and no faces are enough for a renderer-free run.
        var h = size * 0.5f;
        Vector3[] v = [.. Enumerable.Range(0, 8).Select(i => new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z))];
        return new Mesh("BenchBox", v, new Vector3[8], new Vector2[8], null, []);
    }
}
