if (args.Length > 0 && args[0] == "store")
{
    Velotra.Bench.StoreBench.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "render")
{
    Velotra.Bench.RenderBench.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "vehicle")
{
    Velotra.Bench.VehicleBench.Run(args[1..]);
}
