using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velotra.Desktop.Tests;

/// <summary>
/// A display for window tests in this process: the session's own when there is one, else an Xvfb server
/// started here. The display goes into the native environment too, where the window library reads it.
/// </summary>
internal sealed partial class VirtualScreen : IDisposable
{
    private readonly Process? _server;
    private readonly string? _previousDisplay;

    private VirtualScreen(Process? server, string? previousDisplay = null)
    {
        _server = server;
        _previousDisplay = previousDisplay;
    }

    /// <summary>A display, or null (with the reason) when neither a display nor Xvfb is at hand.</summary>
    public static VirtualScreen? Open(out string why)
    {
        why = "";
        if (Desktop.DesktopWindow.HasDisplay())
        {
            return new VirtualScreen(null);
        }

        return Start(out why);
    }

    /// <summary>
    /// An Xvfb server of its own even when the session has a display, for tests that move the pointer and
    /// must not move the user's; the session's display comes back on dispose.
    /// </summary>
    public static VirtualScreen? OpenPrivate(out string why) => Start(out why);

    private static VirtualScreen? Start(out string why)
    {
        why = "";
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            why = "no display and no Xvfb (install the xvfb package): the window is not tested";
            return null;
        }

        // Xvfb picks a free display itself and writes its number to the given descriptor.
        var p = Process.Start(new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp -noreset")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var read = p.StandardOutput.ReadLineAsync();
        if (read.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(read.Result, out int n))
        {
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            _ = SetEnv("DISPLAY", $":{n}", 1);
            return new VirtualScreen(p, previous);
        }

        if (!p.HasExited)
        {
            p.Kill();
        }

        p.Dispose();
        why = "Xvfb did not start";
        return null;
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full))
            {
                return full;
            }
        }

        return null;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public void Dispose()
    {
        if (_server is null)
        {
            return;
        }

        Environment.SetEnvironmentVariable("DISPLAY", _previousDisplay);
        if (_previousDisplay is null)
        {
            _ = UnsetEnv("DISPLAY");
        }
        else
        {
            _ = SetEnv("DISPLAY", _previousDisplay, 1);
        }

        // SIGTERM, so the server removes its lock file and socket; a killed one leaves them behind.
        if (!_server.HasExited)
        {
            _ = SendSignal(_server.Id, 15);
            if (!_server.WaitForExit(5000))
            {
                _server.Kill();
            }
        }

        _server.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);
}
