if (args.Length > 0 && args[0] == "store")
{
    Velotra.Bench.StoreBench.Run(args[1..]);
}
