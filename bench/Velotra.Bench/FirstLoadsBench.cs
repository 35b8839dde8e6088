using System.Diagnostics;
using System.Globalization;
using Velotra.Game;
using Velotra.Platform;

namespace Velotra.Bench;

/// <summary>
/// The headless city frame in the first city loads of a process, against the bare Jitter2 step of the same
/// drive: the frame bench's figures come from a process that has loaded the city dozens of times. Each load
/// drives level 6 with car 2 for 300 frames, then times the next 1,200 frames; the next load, which drives the
/// same, records those frames' 1,000 physics steps, replayed (the best of five passes). A row's frame is
/// thus of the process's load 1, 3, 5 and so on. Run it with
/// DOTNET_TieredCompilation=0 to see the frames without the JIT's tiers (a stretch lasts only tens of
/// milliseconds, far less than the tiers take). Usage: firstloads [loads] (default 6).
/// </summary>
public static class FirstLoadsBench
{
    private const int Warm = 300;
    private const int Frames = 1200;
    private const int Steps = Frames * 5 / 6;
    private const int Passes = 5;

    // As much of the route as the frame bench drives after its warm-up.
    private const int LoopFrames = 2100;

    private static GameHost Load()
    {
        var host = Hosts.Create(2, 6);
        host.Engine.Launch = new Velotra.Game.Ui.GameLaunch { Autodrive = true };
        host.Start(VelotraGame.Gameplay);
        host.StepFrames(Warm);
        return host;
    }

    /// <summary>
    /// The frame bench's drive in a plain loop for a profiler (perf record), without the statistics: loads
    /// the city again whenever the route's timed stretch is driven. Usage: frameloop [seconds] (default 30).
    /// </summary>
    public static void Loop(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 30;
        long start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < seconds)
        {
            using var host = Load();
            long t = Stopwatch.GetTimestamp();
            for (int i = 0; i < LoopFrames; i++)
            {
                host.Frame(1f / 60f);
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Stopwatch.GetElapsedTime(t).TotalMicroseconds / LoopFrames:F2} us per frame"));
        }
    }

    public static void Run(string[] args)
    {
        int loads = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 6;
        Console.WriteLine("load  frame us  step us  x step  B/frame");
        for (int load = 1; load <= loads; load++)
        {
            // The drive is the same in every load: one load is timed, the next records its physics.
            double frame, allocated;
            using (var host = Load())
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long t = Stopwatch.GetTimestamp();
                for (int i = 0; i < Frames; i++)
                {
                    host.Frame(1f / 60f);
                }

                frame = Stopwatch.GetElapsedTime(t).TotalMicroseconds / Frames;
                allocated = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)Frames;
            }

            double step = double.MaxValue;
            using (var host = Load())
            {
                var replay = PhysicsReplay.Record(host, Steps);
                for (int pass = 0; pass < Passes; pass++)
                {
                    long t = Stopwatch.GetTimestamp();
                    for (int i = 0; i < Steps; i++)
                    {
                        replay.Step();
                    }

                    // Five steps for six frames: per frame, as the frame bench gives it.
                    step = Math.Min(step, Stopwatch.GetElapsedTime(t).TotalMicroseconds / Frames);
                }
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{load,4}  {frame,8:F2}  {step,7:F2}  {frame / step,6:F2}  {allocated,7:F0}"));
        }
    }
}
