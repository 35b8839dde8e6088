using System.Diagnostics;
using System.Globalization;
using Velotra.Game;
using Velotra.Game.Scenes;
using Velotra.Platform;

namespace Velotra.Bench;

/// <summary>
/// A long headless run: the autopilot drives level after level (the next-level button after each finish,
/// the garage and another car after every third), on a profile file, for an hour of game time at 60 frames
/// a second by default (args: minutes). Reports the managed heap and the process's resident memory at the
/// start and end, their peaks, and every exception thrown, caught or not.
/// `soak window [MINUTES [ROW_MINUTES]]` instead plays in the real window (1280x720, needs a display) for that many minutes of
/// wall time, two hours by default, with the job autopilot driving patient jobs on a profile file as
/// `velotra --autodrive-jobs` does, and prints a row every ten minutes (or ROW_MINUTES) as it goes: resident memory, the
/// managed heap, frame times, cash and jobs delivered.
/// </summary>
internal static class SoakBench
{
    private const float Frame = 1f / 60f;
    private const int LevelsPerCar = 3;

    // A level the autopilot has not finished by then is started again (none should need it).
    private const int StuckFrames = 60 * 60 * 5;

    public static void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "window")
        {
            Window(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 120, args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 10);
            return;
        }

        double minutes = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 60;
        long frames = (long)(minutes * 60 * 60);

        var thrown = new Thrown();

        var folder = Directory.CreateTempSubdirectory("velotra-soak-").FullName;
        var log = new MemoryLog();
        try
        {
            using var host = VelotraGame.CreateHost(ProfileStore.Open(Path.Combine(folder, "profile.db"), log), log);
            host.Engine.Launch = new Velotra.Game.Ui.GameLaunch { Autodrive = true };
            var store = host.Engine.Store;
            int car = 1, level = 1;
            store.WriteInt("Tutorial_int", 1);
            store.WriteInt("carsel", car);
            store.WriteInt("loadlevel", level);
            host.Start(VelotraGame.Gameplay);

            int finished = 0, stuck = 0, sceneChanges = 0, levelFrames = 0;
            long startHeap = 0, startRss = 0, peakHeap = 0, peakRss = 0;
            var wall = Stopwatch.StartNew();
            var garageFrames = -1;
            var trend = new List<string>();
            for (long f = 0; f < frames; f++)
            {
                host.Frame(Frame);
                levelFrames++;

                if (f == 60 * 60)
                {
                    // After the first game minute: the JIT and every lazily made asset have settled.
                    (startHeap, startRss) = Memory();
                }

                if (f % (60 * 60) == 0 && f > 0)
                {
                    var (heap, rss) = Memory();
                    peakHeap = Math.Max(peakHeap, heap);
                    peakRss = Math.Max(peakRss, rss);
                    if (f % (10 * 60 * 60) == 0)
                    {
                        trend.Add($"{Mb(heap)}/{Mb(rss)}");
                    }
                }

                if (garageFrames >= 0)
                {
                    // A few seconds in the garage, then the next car drives the next level.
                    if (++garageFrames == 180)
                    {
                        garageFrames = -1;
                        store.WriteInt("carsel", car);
                        store.WriteInt("loadlevel", level);
                        host.Engine.Scenes.LoadScene(VelotraGame.Gameplay);
                        sceneChanges++;
                        levelFrames = 0;
                    }

                    continue;
                }

                bool done = host.Scene.Find("LevelFinishedPanel")?.ActiveInHierarchy == true;
                if (!done && levelFrames < StuckFrames)
                {
                    continue;
                }

                if (done)
                {
                    finished++;
                }
                else
                {
                    stuck++;
                }

                level = level % 11 + 1;
                levelFrames = 0;
                sceneChanges++;
                if (finished % LevelsPerCar == 0 && done)
                {
                    car = car % 4 + 1;
                    host.Engine.Scenes.LoadScene(VelotraGame.CarSelection);
                    garageFrames = 0;
                }
                else if (done && level > 1)
                {
                    // The finish panel's own button, as a player would.
                    host.Press($"NextLvlBut_{level}");
                }
                else
                {
                    store.WriteInt("loadlevel", level);
                    host.Engine.Scenes.LoadScene(VelotraGame.Gameplay);
                }
            }

            var (endHeap, endRss) = Memory();
            peakHeap = Math.Max(peakHeap, endHeap);
            peakRss = Math.Max(peakRss, endRss);
            var saved = store.Flush();

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: {minutes:0.#} game minutes ({frames} frames) in {wall.Elapsed.TotalSeconds:0} s"));
            Console.WriteLine($"  levels finished {finished}, restarted as stuck {stuck}, scene changes {sceneChanges}, cash {store.ReadInt("Cash")}$, profile saved: {saved}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  managed heap after a full collection: {Mb(startHeap)} MB after the first minute, {Mb(endHeap)} MB at the end, peak {Mb(peakHeap)} MB"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  resident memory: {Mb(startRss)} MB after the first minute, {Mb(endRss)} MB at the end, peak {Mb(peakRss)} MB"));
            Console.WriteLine("  every 10 game minutes, heap/resident MB: " + string.Join(", ", trend));
            Console.WriteLine($"  exceptions thrown: {thrown}");
            Console.WriteLine($"  log lines: {log.Lines.Count}");
            foreach (var (line, count) in log.Lines.GroupBy(l => l).Select(g => (g.Key, g.Count())).Take(10))
            {
                Console.WriteLine($"    {count} x {line}");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Window(double minutes, double rowMinutes)
    {
        var thrown = new Thrown();

        var folder = Directory.CreateTempSubdirectory("velotra-soak-").FullName;
        var log = new MemoryLog();
        try
        {
            var store = ProfileStore.Open(Path.Combine(folder, "profile.db"), log);
            store.WriteInt("Tutorial_int", 1);
            store.WriteInt("carsel", 1);
            store.WriteInt("loadlevel", 1);
            using var host = VelotraGame.CreateHost(store, log);
            host.Engine.Launch = new Velotra.Game.Ui.GameLaunch { AutodriveJobs = true };
            Velotra.Desktop.Services.DesktopServices.Register(host.Engine);
            using var window = new Velotra.Desktop.DesktopWindow(host, 1280, 720);
            host.Start(VelotraGame.Gameplay);

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak window: {minutes:0.#} minutes of the job autopilot at 1280x720, {Environment.ProcessorCount} cores, rows every {rowMinutes:0} minutes"));
            // Frame times follow the machine's load: the row gives the load average it was taken under.
            Console.WriteLine("minute  RSS MB  heap MB  frames  mean ms  p95 ms  max ms  cash $  jobs  exceptions  log lines  load");
            var wall = Stopwatch.StartNew();
            var times = new List<double>(60 * 60 * 10);
            double nextRow = rowMinutes;
            int jobs = 0;
            Velotra.Game.Autodrive.JobAutopilot? pilot = null;
            while (wall.Elapsed.TotalMinutes < minutes && !window.CloseRequested)
            {
                long start = Stopwatch.GetTimestamp();
                window.Frame();
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);

                // Each gameplay scene has its own autopilot, counting from 0: add up what each delivered.
                var now = host.Scene.FindFirst<Velotra.Game.Autodrive.JobAutopilot>();
                if (now != pilot)
                {
                    jobs += pilot?.Delivered ?? 0;
                    pilot = now;
                }

                if (wall.Elapsed.TotalMinutes >= nextRow || wall.Elapsed.TotalMinutes >= minutes)
                {
                    var (heap, rss) = Memory();
                    times.Sort();
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{wall.Elapsed.TotalMinutes,6:F1}  {Mb(rss),6}  {Mb(heap),7}  {times.Count,6}  {times.Average(),7:F2}  {times[(int)(times.Count * 0.95)],6:F2}  {times[^1],6:F1}  {store.ReadInt("Cash"),6}  {jobs + (pilot?.Delivered ?? 0),4}  {thrown.Count,10}  {log.Lines.Count,9}  {Load(),4}"));
                    times.Clear();
                    nextRow += rowMinutes;
                }
            }

            Console.WriteLine($"  profile saved: {store.Flush()}");
            Console.WriteLine($"  exceptions thrown: {thrown}");
            foreach (var (line, count) in log.Lines.GroupBy(l => l).Select(g => (g.Key, g.Count())).Take(10))
            {
                Console.WriteLine($"    {count} x {line}");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Every exception thrown in the process from now on, caught or not, counted by kind.</summary>
    private sealed class Thrown
    {
        private readonly Dictionary<string, int> _kinds = [];
        private int _count;

        public Thrown() => AppDomain.CurrentDomain.FirstChanceException += (_, e) =>
        {
            Interlocked.Increment(ref _count);
            lock (_kinds)
            {
                var name = e.Exception.GetType().Name;
                _kinds[name] = _kinds.GetValueOrDefault(name) + 1;
            }
        };

        public int Count => _count;

        public override string ToString()
        {
            lock (_kinds)
            {
                return _count + (_kinds.Count == 0 ? "" : " (" + string.Join(", ", _kinds.Select(k => $"{k.Key} {k.Value}")) + ")");
            }
        }
    }

    private static string Load()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    private static (long Heap, long Rss) Memory()
    {
        // The first collection queues dead objects that have finalizers, the wait lets those run,
        // and the second reclaims what they kept alive, so the heap figure leaves that garbage
        // out.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // A Process object keeps the figures it has read, so each sample takes a new one.
        using var self = Process.GetCurrentProcess();
        return (GC.GetTotalMemory(false), self.WorkingSet64);
    }

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture);
}
