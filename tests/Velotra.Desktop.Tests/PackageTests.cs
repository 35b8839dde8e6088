using System.Diagnostics;

namespace Velotra.Desktop.Tests;

/// <summary>
/// The release package as a player gets it: package/build.sh makes the linux-x64 tar.gz, which is unpacked
/// in a clean, read-only folder and started with no .NET on PATH and a home of its own, once headless and once
/// in a window; its install step puts the menu entry and the icon in the XDG data folder. The build takes
/// a minute or so on a loaded machine; VELOTRA_SKIP_PACKAGE=1 leaves it out.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PackageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velotra-package-").FullName;

    public void Dispose()
    {
        // The unpacked game was made read-only; give the folders their write bit back to remove them.
        foreach (var d in Directory.EnumerateDirectories(_dir, "*", SearchOption.AllDirectories).Prepend(_dir))
        {
            File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_linux_package_runs_from_a_read_only_folder_without_the_SDK_and_installs_its_menu_entry()
    {
        if (Environment.GetEnvironmentVariable("VELOTRA_SKIP_PACKAGE") == "1" || !OperatingSystem.IsLinux())
        {
            return;
        }

        var root = Repository();
        var artifacts = Path.Combine(_dir, "artifacts");
        var (code, log) = Run(Path.Combine(root, "package", "build.sh"), ["--out", artifacts, "linux-x64"], Environment.GetEnvironmentVariables().Keys.Cast<string>().ToDictionary(k => k, k => Environment.GetEnvironmentVariable(k)), 600);
        Assert.True(code == 0, "package/build.sh failed: " + log);
        var tarball = Path.Combine(artifacts, "velotra-linux-x64.tar.gz");

        var place = Path.Combine(_dir, "games");
        Directory.CreateDirectory(place);
        (code, log) = Run("tar", ["-xzf", tarball, "-C", place], null, 60);
        Assert.True(code == 0, log);
        var game = Path.Combine(place, "velotra");
        Assert.True(File.Exists(Path.Combine(game, "libhostfxr.so")), "the package carries no runtime of its own");
        Assert.DoesNotContain("\"framework", File.ReadAllText(Path.Combine(game, "velotra.runtimeconfig.json")), StringComparison.Ordinal);
        foreach (var f in new[] { "velotra.desktop", "velotra.svg", "install.sh" })
        {
            Assert.True(File.Exists(Path.Combine(game, f)), f + " is missing from the package");
        }

        if (File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"))
        {
            Assert.True(File.Exists(Path.Combine(game, "fonts", "DejaVuSans.ttf")), "the package carries no interface font");
        }

        MakeReadOnly(place);
        // Root writes through missing write bits, so the folder is also checked to hold the same files after.
        var unpacked = Listing(place);
        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        var empty = Path.Combine(_dir, "empty-bin");
        Directory.CreateDirectory(empty);
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = home,
            ["PATH"] = empty,
            ["DOTNET_ROOT"] = Path.Combine(_dir, "no-dotnet"),
            ["DISPLAY"] = null,
            ["XDG_DATA_HOME"] = null,
            ["XDG_CONFIG_HOME"] = null,
        };

        (code, log) = Run(Path.Combine(game, "velotra"), ["--headless", "--frames", "1"], env, 120, workingFolder: place);
        Assert.True(code == 0, "headless: " + log);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "velotra", "profile.db")), "no profile in the XDG data folder: " + log);
        Assert.True(File.Exists(Path.Combine(home, ".config", "velotra", "settings.ini")), "no settings in the XDG config folder: " + log);

        // A screen of the child's own: this process's DISPLAY stays as it is for the window tests beside this one.
        using (var screen = Screen(out var display))
        {
            if (display is not null)
            {
                env["DISPLAY"] = display;
                var shot = Path.Combine(_dir, "shot.png");
                (code, log) = Run(Path.Combine(game, "velotra"), ["--screenshot", shot, "--frames", "3"], env, 120, workingFolder: place);
                Assert.True(code == 0, "window: " + log);
                Assert.True(new FileInfo(shot).Length > 1000, "no picture of the window: " + log);
            }
        }

        Assert.Equal(unpacked, Listing(place));

        var data = Path.Combine(_dir, "data");
        (code, log) = Run("sh", [Path.Combine(game, "install.sh")], new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = data }, 60);
        Assert.True(code == 0, "install.sh: " + log);
        var entry = File.ReadAllLines(Path.Combine(data, "applications", "velotra.desktop"));
        Assert.Contains($"Exec=\"{Path.Combine(game, "velotra")}\"", entry);
        Assert.Contains("Icon=velotra", entry);
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "scalable", "apps", "velotra.svg")));
    }

    /// <summary>The session's display, or an Xvfb server started for the child (stopped on dispose); null display without either.</summary>
    private static IDisposable? Screen(out string? display)
    {
        display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display) || VirtualScreen.FindOnPath("Xvfb") is not { } xvfb)
        {
            return null;
        }

        var server = Process.Start(new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp -noreset") { RedirectStandardOutput = true, RedirectStandardError = true })!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var read = server.StandardOutput.ReadLineAsync();
        display = read.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(read.Result, out int n) ? $":{n}" : null;
        return new Stopper(server);
    }

    private sealed class Stopper(Process server) : IDisposable
    {
        public void Dispose()
        {
            // SIGTERM, so the server removes its lock file and socket.
            using (var kill = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            if (!server.WaitForExit(5000))
            {
                server.Kill();
            }

            server.Dispose();
        }
    }

    private static string Listing(string folder) =>
        string.Join('\n', Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(f => $"{f} {(File.Exists(f) ? new FileInfo(f).Length : 0)}"));

    private static void MakeReadOnly(string folder)
    {
        foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            File.SetUnixFileMode(f, File.GetUnixFileMode(f) & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        }

        foreach (var d in Directory.EnumerateDirectories(folder, "*", SearchOption.AllDirectories).Prepend(folder))
        {
            File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        }
    }

    private static string Repository()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velotra.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("Cannot find the repository (Velotra.slnx).");
    }

    /// <summary>Runs a program with exactly the given environment (null: this process's), returning its exit code and output.</summary>
    private static (int Code, string Log) Run(string program, string[] args, IDictionary<string, string?>? env, int seconds, string? workingFolder = null)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingFolder ?? "" };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        if (env is not null)
        {
            info.Environment.Clear();
            foreach (var (k, v) in env)
            {
                if (v is not null)
                {
                    info.Environment[k] = v;
                }
            }
        }

        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            return (-1, $"timed out after {seconds} s");
        }

        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
