using System.ComponentModel;
using System.Diagnostics;
using Velotra.Platform;

namespace Velotra.Desktop.Services;

/// <summary>
/// Opens checked web addresses in the desktop's browser by starting the desktop's opener (<see cref="ProgramFor"/>)
/// with the address as its one argument: no shell is involved, so nothing in an address is ever run as a command.
/// An opener that exits with a failure (xdg-open with no browser installed) is reported on the main thread
/// through <paramref name="mainThread"/>.
/// </summary>
public sealed class DesktopLinkOpener(Log log, string program = "xdg-open", MainThreadQueue? mainThread = null) : LinkOpener(log)
{
    /// <summary>
    /// The program that hands an address to the default browser: Windows' explorer, macOS's open, and
    /// elsewhere xdg-open, which every freedesktop desktop provides.
    /// </summary>
    public static string ProgramFor(bool windows, bool mac) => windows ? "explorer.exe" : mac ? "open" : "xdg-open";

    protected override bool Launch(string address)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
        };
        start.ArgumentList.Add(address);
        try
        {
            var process = Process.Start(start);
            if (process is null)
            {
                return false;
            }

            if (mainThread is null)
            {
                process.Dispose();
                return true;
            }

            // The opener hands the page on and exits; a failure shows only in its exit code, later.
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) =>
            {
                int code = process.ExitCode;
                process.Dispose();
                if (code != 0)
                {
                    mainThread.Post(() =>
                    {
                        Log.Write($"links: {program} could not open the page (exit code {code}): no browser?");
                        ReportNotOpened(address);
                    });
                }
            };
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Write($"links: cannot start {program} to open the page ({e.Message})");
            return false;
        }
    }
}
