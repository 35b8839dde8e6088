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
    public static readonly string[] Names = ["update", "shadow", "insets", "scene", "ui", "present"];

    public const int Update = 0, Shadow = 1, Insets = 2, Scene = 3, Ui = 4, Present = 5;

    private readonly double[] _sums = new double[Names.Length];
    private long _last;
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
    }

    public string Summary()
    {
        var sb = new System.Text.StringBuilder("passes ms/frame:");
        for (int i = 0; i < Names.Length; i++)
        {
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $" {Names[i]} {_sums[i] / Math.Max(_frames, 1):F2}");
        }

        return sb.ToString();
    }

    private static void Finish()
    {
        try
        {
            glFinish();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glFinish();
}
