// Benchmarks: dotnet run -c Release --project bench/Velotra.Bench -- <name> [args]
var benches = new Dictionary<string, Action<string[]>>
{
    ["frame"] = Velotra.Bench.Bdn.Run<Velotra.Bench.CityFrameBench>,
    ["traffic"] = Velotra.Bench.Bdn.Run<Velotra.Bench.TrafficFrameBench>,
    ["firstloads"] = Velotra.Bench.FirstLoadsBench.Run,
    ["frameloop"] = Velotra.Bench.FirstLoadsBench.Loop,
    ["garage"] = Velotra.Bench.Bdn.Run<Velotra.Bench.GarageFrameBench>,
    ["vehicle"] = Velotra.Bench.Bdn.Run<Velotra.Bench.VehicleBench>,
    ["vehicleloop"] = _ =>
    {
        // The vehicle bench's step in a plain loop for a profiler (perf record), without the statistics.
        var b = new Velotra.Bench.VehicleBench();
        b.Setup();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Each round prints its own figure, so early rounds still slowed by JIT compilation can be
        // told from the later ones.
        for (int round = 0; round < 10; round++)
        {
            // Restarting here keeps the previous round's console output out of the time.
            clock.Restart();
            for (int i = 0; i < 2_000_000; i++)
            {
                b.ModelStep();
            }

            // Milliseconds times 1000, over the round's steps: 500 ms gives 0.250 us.
            Console.WriteLine($"{clock.Elapsed.TotalMilliseconds * 1e3 / 2_000_000:0.000} us per step");
        }

        b.Cleanup();
    },
    ["trafficloop"] = args =>
    {
        // The normal-traffic city frame in a plain loop for a profiler (perf record), without the statistics.
        var b = new Velotra.Bench.TrafficFrameBench { Level = 6, Traffic = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 2 };
        b.SetupFrame();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int round = 0; round < 20; round++)
        {
            // Done before the clock restarts, so a rewind is not timed, and checked once a round,
            // not between frames.
            b.RewindIfNeeded();
            clock.Restart();
            for (int i = 0; i < 300; i++)
            {
                b.Frame();
            }

            Console.WriteLine($"{clock.Elapsed.TotalMilliseconds * 1e3 / 1800:0.0} us per frame");
        }

        b.Cleanup();
    },
    ["trace"] = Velotra.Bench.VehicleTrace.Run,
    ["drive"] = Velotra.Bench.DriveBench.Run,
    ["scene"] = args =>
    {
        Velotra.Bench.Bdn.Run<Velotra.Bench.SceneChangeBench>(args);
        // Takes none of the arguments, so it makes its default ten trips once the benchmark has
        // returned.
        Velotra.Bench.SceneTrips.Run();
    },
    ["trips"] = _ => Velotra.Bench.SceneTrips.Run(),
    ["store"] = Velotra.Bench.StoreBench.Run,
    ["render"] = Velotra.Bench.RenderBench.Run,
    ["soak"] = Velotra.Bench.SoakBench.Run,
    ["launch"] = Velotra.Bench.LaunchBench.Run,
};

// The length test comes first, as args[0] throws on an empty array. Names match by exact case.
if (args.Length == 0 || !benches.TryGetValue(args[0], out var bench))
{
    Console.WriteLine("usage: Velotra.Bench <" + string.Join("|", benches.Keys) + "> [args]");
    // A bare call just asks for the usage and succeeds; an unknown name exits with 2, so a script
    // notices.
    return args.Length == 0 ? 0 : 2;
}

// The bench name is cut off, so "trafficloop 1" reaches its bench with "1" as args[0].
bench(args[1..]);
// Benches return no status: a row printed as failed still exits with 0.
return 0;
