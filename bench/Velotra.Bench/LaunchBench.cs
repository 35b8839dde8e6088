using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Velotra.Bench;

/// <summary>
/// What `./velotra` adds to a start when nothing changed: one headless frame started through the script and
/// straight from the built program, in turns, on a temporary profile and settings file. Usage: launch [runs]
/// (default 20). Prints both medians and their ratio.
/// </summary>
internal static class LaunchBench
{
    public static void Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        var root = RepositoryRoot();
        var script = Path.Combine(root, "velotra");
        var exe = GamePath(root);
        var folder = Directory.CreateTempSubdirectory("velotra-launch-").FullName;
        try
        {
            string[] game = ["--profile", Path.Combine(folder, "profile.db"), "--settings", Path.Combine(folder, "settings.ini"), "--headless", "--frames", "1"];
            // The first start through the script builds when a source changed; it and one direct start are not counted.
            Time(script, game);
            Time(exe, game);
            var viaScript = new List<double>();
            var direct = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                viaScript.Add(Time(script, game));
                direct.Add(Time(exe, game));
            }

            double s = Median(viaScript), d = Median(direct);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"one headless frame, medians of {runs} in turns: ./velotra {s:F0} ms, the built program {d:F0} ms: {s / d:F2} x ({Environment.ProcessorCount} cores, load average {LoadAverage()})"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double Time(string program, string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        long t = Stopwatch.GetTimestamp();
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} exited with {p.ExitCode}: {stderr.Result}");
        }

        return ms;
    }

    private static double Median(List<double> times)
    {
        times.Sort();
        return times[times.Count / 2];
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

    /// <summary>The program that ./velotra starts (its build, compiled ahead of time, for this machine's processor).</summary>
    internal static string GamePath(string root) =>
        Path.Combine(root, "src", "desktop", "bin", "Release", "net10.0", RuntimeInformation.OSArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64", "publish", "velotra");

    /// <summary>The program that ./velotra starts, built through the script first when a source changed.</summary>
    internal static string BuiltGame()
    {
        var root = RepositoryRoot();
        var info = new ProcessStartInfo(Path.Combine(root, "velotra"), ["--help"]) { RedirectStandardOutput = true };
        using var p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException("./velotra could not build the game (its errors are above).");
        }

        return GamePath(root);
    }

    internal static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velotra.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("Cannot find the repository (Velotra.slnx).");
    }
}
