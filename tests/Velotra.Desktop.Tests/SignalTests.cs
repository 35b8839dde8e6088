using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velotra.Desktop.Tests;

/// <summary>
/// A logout or `kill` ends the real executable like its Quit button: at a frame's end, profile saved. (Ctrl+C takes the same way,
/// but a child started from a script inherits SIGINT ignored, so it is not tried here.)
/// </summary>
public sealed partial class SignalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velotra-signal-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(1, "SIGHUP")]
    public async Task A_signal_quits_the_game_cleanly_and_keeps_the_profile(int signal, string name)
    {
        var profile = Path.Combine(_dir, "profile.db");
        var info = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "velotra"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "--headless", "--frames", "100000000", "--profile", profile, "--settings", Path.Combine(_dir, "settings.ini") })
        {
            info.ArgumentList.Add(a);
        }

        using var p = StartWithHangupsDelivered(info);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            // Running frames once the profile is open and its lock taken.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(profile + ".lock") && DateTime.UtcNow < until && !p.HasExited)
            {
                await Task.Delay(50);
            }

            await Task.Delay(1000);
            Assert.False(p.HasExited, "the game ended before the signal");
            Assert.Equal(0, Kill(p.Id, signal));
            Assert.True(p.WaitForExit(30_000), $"still running 30 s after {name}");
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }

        var log = await stdout + await stderr;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}:\n{log}");
        Assert.Contains($"{name} received: saving and quitting", log, StringComparison.Ordinal);
        using var again = Velotra.Platform.ProfileStore.Open(profile, new Velotra.Platform.MemoryLog());
    }

    /// <summary>
    /// Starts the game as a login session would: with SIGHUP at its default even when these tests run with it
    /// ignored (under nohup), which the game, like any program, inherits and rightly keeps. The runner ignores it
    /// again at once.
    /// </summary>
    private static Process StartWithHangupsDelivered(ProcessStartInfo info)
    {
        const int sighup = 1;
        nint before = Signal(sighup, 0);
        try
        {
            return Process.Start(info)!;
        }
        finally
        {
            Signal(sighup, before);
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    // 0 is SIG_DFL, 1 SIG_IGN; returns the disposition before.
    [LibraryImport("libc", EntryPoint = "signal")]
    private static partial nint Signal(int signal, nint handler);
}
