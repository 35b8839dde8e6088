// Benchmarks: dotnet run -c Release --project bench/Velotra.Bench -- <name> [args]
var benches = new Dictionary<string, Action<string[]>>
{
    ["frame"] = Velotra.Bench.Bdn.Run<Velotra.Bench.CityFrameBench>,
    ["garage"] = Velotra.Bench.Bdn.Run<Velotra.Bench.GarageFrameBench>,
    ["vehicle"] = Velotra.Bench.Bdn.Run<Velotra.Bench.VehicleBench>,
    ["trace"] = Velotra.Bench.VehicleTrace.Run,
    ["scene"] = args =>
    {
        Velotra.Bench.Bdn.Run<Velotra.Bench.SceneChangeBench>(args);
        Velotra.Bench.SceneTrips.Run();
    },
    ["trips"] = _ => Velotra.Bench.SceneTrips.Run(),
    ["store"] = Velotra.Bench.StoreBench.Run,
    ["render"] = Velotra.Bench.RenderBench.Run,
    ["soak"] = Velotra.Bench.SoakBench.Run,
    ["launch"] = Velotra.Bench.LaunchBench.Run,
};

if (args.Length == 0 || !benches.TryGetValue(args[0], out var bench))
{
    Console.WriteLine("usage: Velotra.Bench <" + string.Join("|", benches.Keys) + "> [args]");
    return args.Length == 0 ? 0 : 2;
}

bench(args[1..]);
return 0;
