using System.Diagnostics;
using Velotra.Game;
using Velotra.Platform;
using Xunit.Abstractions;

namespace Velotra.Desktop.Tests;

/// <summary>Starts the real executable in a window on a virtual screen and looks at its screenshot of the garage.</summary>
[Collection("Window")]
public sealed class WindowSmokeTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velotra-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_garage_window_shows_a_picture()
    {
        var shot = Path.Combine(_dir, "garage.png");
        var args = new[] { "--profile", Path.Combine(_dir, "profile.db"), "--settings", Path.Combine(_dir, "settings.ini"), "--screenshot", shot, "--frames", "30", "--width", "1280", "--height", "720", "--hidden" };
        var (code, log) = RunExe(args);
        Assert.True(code is not null, log);
        output.WriteLine(log);
        Assert.True(code == 0, $"velotra exited {code}:\n{log}");
        var p = Picture.ReadPng(shot);
        Assert.Equal((1280, 720), (p.Width, p.Height));

        var sky = GarageSky();
        var centre = p.ShareDiffering(p.Width / 3, p.Height / 4, p.Width / 3, p.Height / 2, sky, 24);
        Assert.True(p.DistinctColours() >= 64, $"only {p.DistinctColours()} colours");
        Assert.True(p.LuminanceSpread() > 10, $"luminance spread {p.LuminanceSpread():F1} is too flat");
        Assert.True(centre > 0.05, $"only {centre:P1} of the centre differs from the sky, where the car stands");
    }

    /// <summary>The garage's sky colour, from a headless run.</summary>
    private static (byte, byte, byte) GarageSky()
    {
        using var host = VelotraGame.CreateHost(ProfileStore.InMemory(), new MemoryLog());
        host.Start(VelotraGame.CarSelection);
        host.StepFrames(2);
        var sky = Convert.ToRaylib(host.Scene.Lighting.Sky);
        return (sky.R, sky.G, sky.B);
    }

    /// <summary>Runs the built executable, under xvfb-run when there is no display; null code when neither is there.</summary>
    private static (int? Code, string Log) RunExe(string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "velotra");
        ProcessStartInfo info;
        if (DesktopWindow.HasDisplay())
        {
            info = new ProcessStartInfo(exe);
        }
        else if (VirtualScreen.FindOnPath("xvfb-run") is { } xvfbRun)
        {
            info = new ProcessStartInfo(xvfbRun);
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", exe })
            {
                info.ArgumentList.Add(a);
            }
        }
        else
        {
            return (null, "no display and no xvfb-run: install the xvfb package (./test.sh does) to test the window");
        }

        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out after 120 s");
        }

        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
