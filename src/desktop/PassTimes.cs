using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velotra.Desktop;

/// <summary>
/// Time spent in each pass of a frame, for the render benchmark: at each mark the GPU is made to finish
/// what it was given (a software renderer rasterises only when flushed), so each pass is charged its own
/// drawing. Off in play: the waits themselves slow the frame.
/// </summary>
internal sealed partial class PassTimes
{
    public static readonly string[] Names = ["update", "clear", "shadow", "insets", "scene", "ui", "present"];

    public const int Update = 0, Clear = 1, Shadow = 2, Insets = 3, Scene = 4, Ui = 5, Present = 6;

    private readonly double[] _sums = new double[Names.Length];
    private long _last;
    private double _mainCpu;
    private double _processCpu;
    private int _frames;

    public void Start()
    {
        Finish();
        _last = Stopwatch.GetTimestamp();
    }

    public void Mark(int pass)
    {
        Finish();
        long now = Stopwatch.GetTimestamp();
        _sums[pass] += Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
    }

    public void EndFrame() => _frames++;

    /// <summary>Forgets what the warm-up frames measured.</summary>
    public void Reset()
    {
        Array.Clear(_sums);
        _frames = 0;
        _mainCpu = ThreadCpu();
        _processCpu = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
    }

    public string Summary()
    {
        var sb = new System.Text.StringBuilder("passes ms/frame:");
        for (int i = 0; i < Names.Length; i++)
        {
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $" {Names[i]} {_sums[i] / Math.Max(_frames, 1):F2}");
        }

        // The main thread does the game, the vertex stage and the GL calls; the renderer's other threads
        // rasterise. Processor time is steadier than wall time on a busy machine.
        double main = ThreadCpu() - _mainCpu;
        double all = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds - _processCpu;
        sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"; processor ms/frame: main thread {main / Math.Max(_frames, 1):F2} all threads {all / Math.Max(_frames, 1):F2}");

        return sb.ToString();
    }

    private static void Finish() => Gl.Finish();

    /// <summary>The calling thread's processor time in ms, or 0 where it cannot be read.</summary>
    private static double ThreadCpu()
    {
        try
        {
            Span<long> ts = stackalloc long[2];
            return clock_gettime(ThreadCpuClock, ref ts[0]) == 0 ? (ts[0] * 1e3) + (ts[1] / 1e6) : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    private const int ThreadCpuClock = 3;

    [LibraryImport("libc")]
    private static partial int clock_gettime(int clock, ref long timespec);
}
