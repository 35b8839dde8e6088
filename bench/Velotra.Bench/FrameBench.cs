/*
 * Times headless game frames with a stopwatch and prints the mean time and allocated bytes per
 * frame. Run takes the garage first, then the city on three levels, then the scene change, and
 * each scenario creates and disposes its own host. The garage and the city step unmeasured frames
 * before handing their host to Measure, which runs the counted ones. SceneChange does its own
 * timing and reports whole changes instead of single frames.
 */
using System.Diagnostics;
using Velotra.Game;
using Velotra.Game.Scenes;
using Velotra.Platform;

namespace Velotra.Bench;

/// <summary>
/// Headless frame cost and allocations: the garage standing, the city with the autopilot driving (against
/// the physics step of the same world alone), and the scene change from the garage to the city.
/// </summary>
public static class FrameBench
{
    public static void Run(string[] args)
    {
        // A missing or non-numeric first argument falls back to 3000 frames.
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 3000;
        Garage(frames);
        // Steps of five from 1 visit levels 1, 6 and 11.
        for (int level = 1; level <= 11; level += 5)
        {
            City(frames, car: 2, level);
        }

        SceneChange();
    }

    private static GameHost Host(int car, int level)
    {
        var host = VelotraGame.CreateHost(ProfileStore.InMemory(), new MemoryLog());
        host.Engine.Store.WriteInt("carsel", car);
        host.Engine.Store.WriteInt("loadlevel", level);
        host.Engine.Store.WriteInt("Tutorial_int", 1);
        return host;
    }

    private static void Garage(int frames)
    {
        using var host = Host(1, 1);
        host.Start(VelotraGame.CarSelection);
        host.StepFrames(300);
        var (ms, bytes) = Measure(host, frames);
        Console.WriteLine($"garage frame: {ms * 1000:F1} us, {bytes:F1} B allocated per frame ({frames} frames)");
    }

    private static void City(int frames, int car, int level)
    {
        using var host = Host(car, level);
        GameplayScene.AutodriveFromNowOn(host.Engine);
        host.Start(VelotraGame.Gameplay);
        host.StepFrames(120);
        // Read after the warm-up and subtracted below, so the step time covers just the measured
        // frames.
        long ticks = host.Scene.Physics.StepTicks;
        var (ms, bytes) = Measure(host, frames);

        // The world's own step, timed inside the same frames: the physics of this very drive.
        double stepMs = (host.Scene.Physics.StepTicks - ticks) * 1000.0 / Stopwatch.Frequency / frames;
        Console.WriteLine($"city level {level}, car {car}, autopilot: {ms * 1000:F1} us per frame ({ms / (1000.0 / 60) * 100:F1}% of a 60 Hz frame), "
            + $"of which the physics world's step {stepMs * 1000:F1} us, ratio {ms / stepMs:F2}, {bytes:F1} B allocated per frame");
    }

    private static (double Ms, double Bytes) Measure(GameHost host, int frames)
    {
        GC.Collect();
        // Counts this thread's allocations only; whatever a frame allocates on other threads is
        // not in the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            host.Frame(host.FrameTime);
        }

        double ms = sw.Elapsed.TotalMilliseconds / frames;
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        return (ms, bytes);
    }

    private static void SceneChange()
    {
        using var host = Host(2, 1);
        host.Start(VelotraGame.CarSelection);
        host.StepFrames(10);
        var times = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            // Requested before the stopwatch starts, so the sample is the two frames that follow;
            // the way back to the garage stays untimed too.
            host.Engine.Scenes.LoadScene(VelotraGame.Gameplay);
            var sw = Stopwatch.StartNew();
            host.Frame(host.FrameTime);
            host.Frame(host.FrameTime);
            times.Add(sw.Elapsed.TotalMilliseconds);
            host.Engine.Scenes.LoadScene(VelotraGame.CarSelection);
            host.StepFrames(3);
        }

        // Ascending order puts the median of the five samples at index 2, which depends on the
        // loop count above.
        times.Sort();
        Console.WriteLine($"scene change garage -> city (load, build, first two frames): first {times[^1]:F0} ms worst, median {times[2]:F0} ms");
    }
}
