using System.Collections.Concurrent;

namespace Velotra.Platform;

/// <summary>
/// Callbacks posted from any thread, run on the main thread when the host drains the queue: once a frame,
/// at the start of <see cref="GameHost.Update"/>, before the pointer and the fixed steps, so a callback's
/// changes are seen by the whole frame that follows. Callbacks posted while the queue drains run next frame.
/// A callback that throws is logged and the rest run, so one faulty callback cannot break the frame.
/// </summary>
public sealed class MainThreadQueue(Log? log = null)
{
    private readonly ConcurrentQueue<Action> _pending = new();
    private readonly Log _log = log ?? Log.Console;

    /// <summary>Callbacks waiting for the next drain.</summary>
    public int Count => _pending.Count;

    public void Post(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _pending.Enqueue(callback);
    }

    /// <summary>Runs the callbacks posted before this call, in order; returns how many ran.</summary>
    public int RunPending()
    {
        int count = _pending.Count;
        int ran = 0;
        while (ran < count && _pending.TryDequeue(out var callback))
        {
            ran++;
            try
            {
                callback();
            }
            catch (Exception e)
            {
                _log.Write($"A callback posted to the main thread failed: {e}");
            }
        }

        return ran;
    }
}
