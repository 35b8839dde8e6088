using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Velotra.Desktop;

/// <summary>
/// The steps of a start and when each ended, in milliseconds after the process started; printed by
/// --report-startup after the first garage frame, to show where the start's time goes.
/// </summary>
internal static class StartupTrace
{
    private static readonly List<(string Step, double At)> Steps = [];
    private static readonly DateTime ProcessStart = Process.GetCurrentProcess().StartTime;

    public static void Mark(string step)
    {
        double at = (DateTime.Now - ProcessStart).TotalMilliseconds;
        lock (Steps)
        {
            Steps.Add((step, at));
        }
    }

    public static string Summary()
    {
        var b = new StringBuilder("start steps (ms after the process started, and each step's own time):\n");
        double before = 0;
        lock (Steps)
        {
            foreach (var (step, at) in Steps.OrderBy(s => s.At))
            {
                b.Append(string.Create(CultureInfo.InvariantCulture, $"  {at,6:F0}  {at - before,5:F0}  {step}\n"));
                before = at;
            }
        }

        // Called on the main thread: how much of its start went to compiling code, beside all threads'.
        b.Append(string.Create(CultureInfo.InvariantCulture, $"compiling: {System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:F0} ms on the main thread, {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms on all threads\n"));
        return b.ToString();
    }
}
