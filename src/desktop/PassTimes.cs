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
    private readonly double[] _mainSums = new double[Names.Length];
    private readonly double[] _allSums = new double[Names.Length];
    private long _last;
    private double _lastMain;
    private double _lastAll;
    private long _viewDraws;
    private long _viewVertices;
    private double _mainCpu;
    private double _processCpu;
    private int _frames;

    public void Start()
    {
        Finish();
        _last = Stopwatch.GetTimestamp();
        _lastMain = ThreadCpu(ThreadCpuClock);
        _lastAll = ThreadCpu(ProcessCpuClock);
    }

    public void Mark(int pass)
    {
        Finish();
        long now = Stopwatch.GetTimestamp();
        _sums[pass] += Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
        double main = ThreadCpu(ThreadCpuClock), all = ThreadCpu(ProcessCpuClock);
        _mainSums[pass] += main - _lastMain;
        _allSums[pass] += all - _lastAll;
        _lastMain = main;
        _lastAll = all;
    }

    /// <summary>What the main view drew this frame.</summary>
    public void MainView(int draws, long vertices)
    {
        _viewDraws += draws;
        _viewVertices += vertices;
    }

    public void EndFrame() => _frames++;

    /// <summary>Forgets what the warm-up frames measured.</summary>
    public void Reset()
    {
        Array.Clear(_sums);
        Array.Clear(_mainSums);
        Array.Clear(_allSums);
        _viewDraws = 0;
        _viewVertices = 0;
        _frames = 0;
        _mainCpu = ThreadCpu(ThreadCpuClock);
        _processCpu = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
    }

    public string Summary()
    {
        // Each pass: wall time, then in brackets the main thread's processor time and all threads'. The main
        // thread does the game, the vertex stage and the GL calls; the renderer's other threads rasterise.
        // Processor time is steadier than wall time on a busy machine.
        int frames = Math.Max(_frames, 1);
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder("passes ms/frame:");
        for (int i = 0; i < Names.Length; i++)
        {
            sb.Append(culture, $" {Names[i]} {_sums[i] / frames:F2} ({_mainSums[i] / frames:F2} {_allSums[i] / frames:F2})");
        }

        double main = ThreadCpu(ThreadCpuClock) - _mainCpu;
        double all = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds - _processCpu;
        sb.Append(culture, $"; processor ms/frame: main thread {main / frames:F2} all threads {all / frames:F2}");
        sb.Append(culture, $"; main view per frame: {_viewDraws / (double)frames:F1} draws {_viewVertices / (double)frames:F0} vertices");
        return sb.ToString();
    }

    private static void Finish() => Gl.Finish();

    /// <summary>The calling thread's (or with the process clock, all threads') processor time in ms, or 0 where it cannot be read.</summary>
    private static double ThreadCpu(int clock)
    {
        try
        {
            Span<long> ts = stackalloc long[2];
            return clock_gettime(clock, ref ts[0]) == 0 ? (ts[0] * 1e3) + (ts[1] / 1e6) : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    private const int ThreadCpuClock = 3;
    private const int ProcessCpuClock = 2;

    [LibraryImport("libc")]
    private static partial int clock_gettime(int clock, ref long timespec);
}
