using System.Diagnostics;
using System.Numerics;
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

        var (empty, car) = EmptyShowroom(p.Width, p.Height);
        Assert.True(p.DistinctColours() >= 64, $"only {p.DistinctColours()} colours");
        Assert.True(p.LuminanceSpread() > 10, $"luminance spread {p.LuminanceSpread():F1} is too flat");

        // Where the car stands, the picture differs from the same showroom without it.
        var carShare = p.ShareChanged(empty, car.X, car.Y, car.W, car.H, 30);
        output.WriteLine($"car {car} share {carShare:P1}");
        if (Environment.GetEnvironmentVariable("VELOTRA_TEST_PICTURES") is { Length: > 0 } keep)
        {
            File.Copy(shot, Path.Combine(keep, "garage.png"), overwrite: true);
        }
        Assert.True(carShare > 0.3, $"only {carShare:P1} of the car's place {car} differs from the empty showroom");
    }

    /// <summary>
    /// The garage drawn in this process as the window draws it, but with the display car hidden, and the
    /// middle of the car's place on the screen.
    /// </summary>
    private static (Picture Empty, (int X, int Y, int W, int H) Car) EmptyShowroom(int width, int height)
    {
        using var screen = VirtualScreen.Open(out var why);
        Assert.True(screen is not null, "no display for the window: " + why);
        using var host = VelotraGame.CreateHost(ProfileStore.InMemory(), new MemoryLog());
        using var window = new DesktopWindow(host, width, height, hidden: true);
        host.Start(VelotraGame.CarSelection);
        for (int i = 0; i < 30; i++)
        {
            window.Frame();
        }

        var car = host.Scene.FindFirst<Velotra.Game.Garage.CarSelectMenu>()?.DisplayCar;
        Assert.True(car is not null, "the garage shows no car");
        var camera = host.Scene.MainCamera!;
        var size = new Vector2(width, height);
        var renderers = new List<MeshRenderer>();
        car.GetComponentsInChildren(renderers);
        float x0 = width, y0 = height, x1 = 0, y1 = 0;
        foreach (var r in renderers)
        {
            if (r.Mesh is null)
            {
                continue;
            }

            var b = r.Mesh.Bounds.Transformed(r.Object.LocalToWorld);
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) != 0 ? b.Max.X : b.Min.X, (k & 2) != 0 ? b.Max.Y : b.Min.Y, (k & 4) != 0 ? b.Max.Z : b.Min.Z);
                if (camera.WorldToScreen(corner, size, out var s))
                {
                    (x0, y0, x1, y1) = (MathF.Min(x0, s.X), MathF.Min(y0, s.Y), MathF.Max(x1, s.X), MathF.Max(y1, s.Y));
                }
            }
        }

        // The showroom's car stands in the middle of the picture and fills a good part of it.
        var middle = new Vector2((x0 + x1) / 2f, (y0 + y1) / 2f);
        Assert.True(x1 - x0 > width / 6f && y1 - y0 > height / 6f, $"the car spans only {x1 - x0:0}x{y1 - y0:0} pixels");
        Assert.True(middle.X > width / 4f && middle.X < width * 3 / 4f && middle.Y > height / 4f && middle.Y < height * 3 / 4f, $"the car stands at {middle}, off the middle");

        if (Environment.GetEnvironmentVariable("VELOTRA_TEST_PICTURES") is { Length: > 0 } keep)
        {
            window.Frame(Path.Combine(keep, "garage-inproc.png"));
            HideMeshes(renderers);
            window.Frame(Path.Combine(keep, "garage-empty.png"));
        }

        // Only its meshes go: the car's lights stay, as they would if the body failed to draw.
        HideMeshes(renderers);
        var pixels = window.FramePicture(out int w, out int h);

        // The middle half of the car's box: its body fills that, whatever the car's outline.
        float cw = x1 - x0, ch = y1 - y0;
        int left = (int)Math.Clamp(x0 + (cw * 0.25f), 0, w - 1), top = (int)Math.Clamp(y0 + (ch * 0.25f), 0, h - 1);
        int right = (int)Math.Clamp(x1 - (cw * 0.25f), left + 1, w), bottom = (int)Math.Clamp(y1 - (ch * 0.25f), top + 1, h);
        return (new Picture(w, h, pixels), (left, top, right - left, bottom - top));
    }

    private static void HideMeshes(List<MeshRenderer> renderers)
    {
        foreach (var r in renderers)
        {
            r.Enabled = false;
        }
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
