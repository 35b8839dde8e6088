using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;
using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Bench;

/// <summary>
/// Frame cost of the real window: runs the built `velotra` on a virtual screen at 1280x720 for the garage
/// and the city (the autopilot driving car 1 on level 5) at each quality level, each beside its floor (the
/// same draws with a trivial shader), then the start to the first drawn garage frame beside a bare window
/// that clears and presents one frame (and beside one opened with multisampling, as the default preset's is).
/// Each frame steps the game by 1/60 s and the traffic has a fixed seed, so every run of a row draws the
/// same frames; each figure is the best of five runs, a scene's presets and floors run in turns. Usage: render [frames [rows...]] (default 300, after a warm-up of 150;
/// rows by name, "start" for the first frame, default all);
/// render trips (ten garage-city round trips in one window: GPU cache size and resident memory after each).
/// VELOTRA_EXE points at a built executable; otherwise the program ./velotra starts is taken, built first when a source changed.
/// </summary>
public static partial class RenderBench
{
    private const int WarmUp = 150;

    // The city's rows are drawn with the streets as a player finds them: normal traffic and people, the same
    // cars each run. VELOTRA_TRAFFIC=off gives the empty road to compare with.
    private static readonly string Traffic = Environment.GetEnvironmentVariable("VELOTRA_TRAFFIC") ?? "normal";
    // VELOTRA_RENDER_REPEATS and VELOTRA_RENDER_PRESETS (say "1,2": medium and high) shorten a run made to
    // compare one change on a busy machine.
    private static readonly int Repeats = int.TryParse(Environment.GetEnvironmentVariable("VELOTRA_RENDER_REPEATS"), out int n) && n > 0 ? n : 5;

    // Low and high next to each other, then medium.
    private static readonly int[] RowOrder = [.. new[] { 0, 2, 1 }.Where(q => Environment.GetEnvironmentVariable("VELOTRA_RENDER_PRESETS") is not { Length: > 0 } only || only.Split(',').Contains($"{q}"))];

    private static double Mean(Match m) => double.Parse(m.Groups["mean"].Value, CultureInfo.InvariantCulture);

    private static Match Better(Match? best, Match run) =>
        best is not { Success: true } || (run.Success && Mean(run) < Mean(best)) ? run : best;

    public static void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "bare-window")
        {
            BareWindow(multisampled: args.Length > 1 && args[1] == "msaa");
            return;
        }

        if (args.Length > 1 && args[0] == "prep")
        {
            // A profile ready for the rows' runs, for running one by hand: render prep PATH [car [preset]],
            // the preset as the options store it (1 low, 2 medium, 3 high).
            PrepareProfile(args[1], args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1, args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : null);
            return;
        }

        if (args.Length > 0 && args[0] == "start-parts")
        {
            StartParts();
            return;
        }

        if (args.Length > 0 && args[0] == "trips")
        {
            Console.Write(RunExe(Environment.ProcessPath!, false, "render", "trips-here"));
            return;
        }

        if (args.Length > 0 && args[0] == "trips-here")
        {
            Trips(10);
            return;
        }

        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
        // Optional row names after the frame count (CarSelection, Gameplay, "No GPS", Night, start) run only those rows.
        var only = args.Length > 1 ? new HashSet<string>(args[1..], StringComparer.OrdinalIgnoreCase) : null;
        var exe = Environment.GetEnvironmentVariable("VELOTRA_EXE") ?? LaunchBench.BuiltGame();
        var profile = Path.Combine(Path.GetTempPath(), $"velotra-bench-{Environment.ProcessId}.db");
        // The player's own settings file is neither read nor written: the runs keep the defaults.
        var settings = Path.Combine(Path.GetTempPath(), $"velotra-bench-{Environment.ProcessId}.ini");
        try
        {
            PrepareProfile(profile);
            Console.WriteLine($"render: 1280x720, {frames} frames after {WarmUp} of warm-up, {Environment.ProcessorCount} cores");
            Console.WriteLine("scene         quality  mean ms  p95 ms  floor ms  x floor  draws/frame  alloc B/frame");
            // The city at night has its street lamps and headlights on; the city always has its mirror inset.
            // "No GPS" is the city with its GPS map hidden: the difference to "Gameplay" is what the map inset costs.
            foreach (var (scene, name, timeOfDay, press) in new[] { (0, "CarSelection", "0.3", ""), (1, "Gameplay", "0.3", ""), (1, "No GPS", "0.3", "GPSToggle"), (1, "Night", "0.9", "") })
            {
                if (only is not null && !only.Contains(name))
                {
                    continue;
                }

                // Every preset and its floor five times, in turns (low, high, medium, then again), keeping
                // the best run of each: a shared machine slows runs at random, and so each ratio is of runs
                // made side by side. Each frame steps the game by 1/60 s, so every run draws the same frames
                // of the same drive, however long they take, and the same traffic.
                var presets = new (Match? Preset, Match? Floor)[3];
                for (int rep = 0; rep < Repeats; rep++)
                {
                    foreach (int q in RowOrder)
                    {
                        // Each level as a player gets it from the options menu: its preset also sets how far
                        // the city's camera sees.
                        PrepareProfile(profile, graphics: q + 1);
                        string[] run = ["--profile", profile, "--settings", settings, "--hidden", "--width", "1280", "--height", "720", "--scene", $"{scene}", "--quality", $"{q}", "--frames", $"{frames + WarmUp}", "--report-frames", "--fixed-step", "--autodrive", "--time-of-day", timeOfDay, "--traffic", Traffic, "--traffic-seed", "1"];
                        if (press.Length > 0)
                        {
                            run = [.. run, "--press", press];
                        }

                        presets[q].Preset = Better(presets[q].Preset, FrameLine().Match(RunExe(exe, false, run)));
                        presets[q].Floor = Better(presets[q].Floor, FrameLine().Match(RunExe(exe, true, run)));
                    }
                }

                double lowMean = 0;
                for (int q = 0; q <= 2; q++)
                {
                    if (!RowOrder.Contains(q))
                    {
                        continue;
                    }

                    var (m, f) = presets[q];
                    if (m is not { Success: true } || f is not { Success: true })
                    {
                        Console.WriteLine($"{name,-13} {q,7}  failed");
                        continue;
                    }

                    double mean = Mean(m);
                    double floor = Mean(f);
                    lowMean = q == 0 ? mean : lowMean;
                    string vsLow = q == 2 && lowMean > 0 ? string.Create(CultureInfo.InvariantCulture, $"  low/high {lowMean / mean:F2}") : "";
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-13} {q,7}  {mean,7:F2}  {m.Groups["p95"].Value,6}  {floor,8:F2}  {mean / floor,7:F2}  {m.Groups["draws"].Value,11}  {m.Groups["alloc"].Value,13}{vsLow}"));
                }
            }

            if (only is not null && !only.Contains("start"))
            {
                return;
            }

            // The default preset, as a new player's first start has it. The game's start and the bare window's
            // take turns, so a load that comes and goes on a shared machine falls on both alike.
            PrepareProfile(profile, graphics: 2);
            const int Starts = 10;
            var runs = new List<string>();
            var bares = new List<Match>();
            var multisampledBares = new List<Match>();
            for (int i = 0; i < Starts; i++)
            {
                runs.Add(RunExe(exe, false, "--profile", profile, "--settings", settings, "--hidden", "--frames", "1", "--report-startup"));
                bares.Add(StartLine().Match(RunExe(Environment.ProcessPath!, false, "render", "bare-window")));
                multisampledBares.Add(StartLine().Match(RunExe(Environment.ProcessPath!, false, "render", "bare-window", "msaa")));
            }

            int loading = Median(runs.Select(o => LoadingLine().Match(o)));
            int garage = Median(runs.Select(o => GarageLine().Match(o)));
            int bare = Median(bares);
            Console.WriteLine(loading < 0 || garage < 0 || bare <= 0
                ? "first frame: failed"
                : string.Create(CultureInfo.InvariantCulture, $"{exe}: after process start, medians of {Starts} in turns: first frame (the loading screen) {loading} ms, {loading / (double)bare:F2} x a bare window's first frame ({bare} ms); first garage frame {garage} ms, {garage / (double)bare:F2} x"));
            // The default preset's window is multisampled, which a bare window is not: what that alone costs.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"a bare window opened with 4x multisampling, as the default preset's is: {Median(multisampledBares)} ms, {Median(multisampledBares) / (double)bare:F2} x ({Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]})"));
            Console.Write(runs[^1][Math.Max(0, runs[^1].IndexOf("start steps", StringComparison.Ordinal))..]);
        }

        finally
        {
            foreach (var f in new[] { profile, profile + "-wal", profile + "-shm", settings })
            {
                File.Delete(f);
            }
        }
    }

    /// <summary>
    /// Car 1 chosen for level 5, the first-run help seen: the city starts with the car driving; with
    /// <paramref name="graphics"/>, that graphics preset chosen in the options (1 low, 2 medium, 3 high).
    /// </summary>
    private static void PrepareProfile(string path, int car = 1, int? graphics = null)
    {
        using var store = ProfileStore.Open(path, new MemoryLog());
        if (graphics is int g)
        {
            store.Write(ProfileKeys.Graphics, g);
        }

        store.Write(ProfileKeys.CarSel, car);
        store.Write(ProfileKeys.LoadLevel, 5);
        store.Write(ProfileKeys.TutorialInt, 1);
        store.Flush();
    }

    /// <summary>
    /// Garage to city and back, trips times, in one window: the GPU cache's size and the process's resident
    /// memory after each trip, once the old scenes' garbage is collected and swept.
    /// </summary>
    private static void Trips(int trips)
    {
        using var store = ProfileStore.InMemory();
        store.Write(ProfileKeys.CarSel, 1);
        store.Write(ProfileKeys.LoadLevel, 5);
        store.Write(ProfileKeys.TutorialInt, 1);
        using var host = Velotra.Game.VelotraGame.CreateHost(store, new MemoryLog());
        host.Engine.Launch = new Velotra.Game.Ui.GameLaunch { Autodrive = true };
        using var window = new Velotra.Desktop.DesktopWindow(host, 1280, 720, hidden: true);
        host.Start(0);
        Run(window, 60);
        Console.WriteLine("trip  gpu cache  RSS MB");
        long first = 0;
        for (int trip = 1; trip <= trips; trip++)
        {
            host.Engine.Scenes.LoadScene(1);
            Run(window, 90);
            host.Engine.Scenes.LoadScene(0);
            Run(window, 60);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            window.SweepGpu();
            Run(window, 2);
            using var me = Process.GetCurrentProcess();
            long rss = me.WorkingSet64;
            first = trip == 1 ? rss : first;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{trip,4}  {window.GpuCached,9}  {rss / 1048576.0,6:F1}  ({(rss - first) * 100.0 / first:+0.0;-0.0}% of trip 1)"));
        }
    }

    /// <summary>What the start waits on, headless: each asset group made alone, then the garage built on them.</summary>
    private static void StartParts()
    {
        var assets = new Velotra.Game.Assets.GameAssets();
        void Time(string what, Action make)
        {
            long t = Stopwatch.GetTimestamp();
            make();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what,-16} {Stopwatch.GetElapsedTime(t).TotalMilliseconds,8:F1} ms"));
        }

        Time("scenery", () => _ = assets.Scenery);
        Time("cars", () => _ = assets.Cars);
        Time("sounds", () => _ = assets.Sounds);
        Time("paint jobs", () => _ = assets.PaintJobs);
        Time("car dirt", () => _ = assets.CarDirt);
        Time("loading picture", () => _ = assets.LoadingPicture);
        using var store = ProfileStore.InMemory();
        using var host = Velotra.Game.VelotraGame.CreateHost(store, new MemoryLog());
        Time("garage build", () => host.Start(0));
    }

    private static void Run(Velotra.Desktop.DesktopWindow window, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            window.Frame();
        }
    }

    /// <summary>The median of the runs' first-frame times in ms, or -1 when none reported.</summary>
    private static int Median(IEnumerable<Match> runs)
    {
        var times = runs.Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        times.Sort();
        return times.Count == 0 ? -1 : times[times.Count / 2];
    }

    /// <summary>The least a window can do: open, clear and present one frame, then say when that was.</summary>
    private static void BareWindow(bool multisampled)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(multisampled ? ConfigFlags.HiddenWindow | ConfigFlags.Msaa4xHint : ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame after {since.TotalMilliseconds:F0} ms"));
        Raylib.CloseWindow();
    }

    /// <summary>
    /// Runs an executable, on a virtual screen (xvfb-run) when there is no display, and returns its output;
    /// floor draws with the trivial shader.
    /// </summary>
    private static string RunExe(string exe, bool floor, params string[] args)
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var info = new ProcessStartInfo(display ? exe : "xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (!display)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", exe })
            {
                info.ArgumentList.Add(a);
            }
        }

        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        if (floor)
        {
            info.Environment["VELOTRA_FLOOR_SHADER"] = "1";
        }

        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? stdout : $"exit {p.ExitCode}: {stdout} {stderr.Result}";
    }

    [GeneratedRegex(@"frames \d+ mean (?<mean>[\d.]+) ms p95 (?<p95>[\d.]+) ms draws (?<draws>[\d.]+) alloc (?<alloc>\d+) B")]
    private static partial Regex FrameLine();

    [GeneratedRegex(@"first frame after (\d+) ms")]
    private static partial Regex StartLine();

    [GeneratedRegex(@"first frame \(loading screen\) after (\d+) ms")]
    private static partial Regex LoadingLine();

    [GeneratedRegex(@"first garage frame after (\d+) ms")]
    private static partial Regex GarageLine();
}
