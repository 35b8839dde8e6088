using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Velotra.Bench;

/// <summary>
/// Frame cost of the real window: runs the built `velotra` on a virtual screen at 1280x720 for the garage
/// and the city at each quality level, and its start-up time to the first drawn garage frame.
/// Usage: render [frames] (default 300). VELOTRA_EXE points at a built executable; otherwise a Release
/// build of src/desktop is made first.
/// </summary>
public static partial class RenderBench
{
    public static void Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
        var exe = Environment.GetEnvironmentVariable("VELOTRA_EXE") ?? BuildExecutable();
        var profile = Path.Combine(Path.GetTempPath(), $"velotra-bench-{Environment.ProcessId}.db");
        try
        {
            Console.WriteLine($"render: 1280x720, {frames} frames after a warm-up, {Environment.ProcessorCount} cores");
            Console.WriteLine("scene         quality  mean ms  p95 ms  draws/frame  alloc B/frame");
            foreach (var (scene, name) in new[] { (0, "CarSelection"), (1, "Gameplay") })
            {
                for (int q = 0; q <= 2; q++)
                {
                    var output = RunExe(exe, "--profile", profile, "--hidden", "--width", "1280", "--height", "720", "--scene", $"{scene}", "--quality", $"{q}", "--frames", $"{frames + 30}", "--report-frames");
                    var m = FrameLine().Match(output);
                    Console.WriteLine(m.Success
                        ? $"{name,-13} {q,7}  {m.Groups["mean"].Value,7}  {m.Groups["p95"].Value,6}  {m.Groups["draws"].Value,11}  {m.Groups["alloc"].Value,13}"
                        : $"{name,-13} {q,7}  failed: {output.Trim()}");
                }
            }

            var starts = new List<int>();
            for (int i = 0; i < 5; i++)
            {
                var m = StartLine().Match(RunExe(exe, "--profile", profile, "--hidden", "--frames", "1", "--report-startup"));
                if (m.Success)
                {
                    starts.Add(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                }
            }

            starts.Sort();
            Console.WriteLine(starts.Count == 0
                ? "first garage frame: failed"
                : $"first garage frame after process start: median {starts[starts.Count / 2]} ms, best {starts[0]} ms ({starts.Count} runs)");
        }
        finally
        {
            foreach (var f in new[] { profile, profile + "-wal", profile + "-shm" })
            {
                File.Delete(f);
            }
        }
    }

    private static string BuildExecutable()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velotra.slnx")))
        {
            dir = dir.Parent;
        }

        if (dir is null)
        {
            throw new InvalidOperationException("Cannot find the repository (Velotra.slnx); set VELOTRA_EXE.");
        }

        var project = Path.Combine(dir.FullName, "src", "desktop");
        var build = Process.Start(new ProcessStartInfo("dotnet", ["build", project, "-c", "Release", "-v", "q", "-nologo"]))!;
        build.WaitForExit();
        if (build.ExitCode != 0)
        {
            throw new InvalidOperationException("The Release build of src/desktop failed.");
        }

        return Path.Combine(project, "bin", "Release", "net10.0", "velotra");
    }

    /// <summary>Runs the executable, on a virtual screen (xvfb-run) when there is no display, and returns its output.</summary>
    private static string RunExe(string exe, params string[] args)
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
}
