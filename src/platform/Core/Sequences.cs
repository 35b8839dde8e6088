namespace Velotra.Platform;

/// <summary>The timed sequences of one scene, resumed once a frame after Update.</summary>
internal sealed class Sequences
{
    private readonly List<Sequence> _running = [];
    private readonly List<Sequence> _started = [];

    public int Count => _running.Count + _started.Count;

    public Sequence Start(Component owner, IEnumerator<Wait> steps)
    {
        var s = new Sequence(owner, steps) { StartFrame = owner.Engine.Time.FrameCount };
        if (!owner.IsActiveAndEnabled)
        {
            s.IsRunning = false;
            return s;
        }

        // The first step runs at once, up to its first wait, as a coroutine does.
        Advance(s);
        if (s.IsRunning)
        {
            _started.Add(s);
        }

        return s;
    }

    public void Resume(GameTime time)
    {
        // A sequence waits from the frame after the one it started in, so a zero wait started from Start,
        // FixedUpdate or Update resumes next frame rather than right after Update.
        for (int i = 0; i < _started.Count; i++)
        {
            if (_started[i].StartFrame < time.FrameCount)
            {
                _running.Add(_started[i]);
                _started.RemoveAt(i);
                i--;
            }
        }

        for (int i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (!s.IsRunning)
            {
                continue;
            }

            s.Remaining -= s.RemainingUnscaled ? time.UnscaledDeltaTime : time.DeltaTime;
            if (s.Remaining <= 1e-6f)
            {
                Advance(s);
            }
        }

        _running.RemoveAll(static s => !s.IsRunning);
        _started.RemoveAll(static s => !s.IsRunning);
    }

    /// <summary>Ends every sequence of a component whose object was hidden, disabled or destroyed.</summary>
    public void EndFor(Component owner)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            if (_running[i].Owner == owner)
            {
                _running[i].IsRunning = false;
            }
        }

        for (int i = 0; i < _started.Count; i++)
        {
            if (_started[i].Owner == owner)
            {
                _started[i].IsRunning = false;
            }
        }
    }

    public void EndAll()
    {
        foreach (var s in _running)
        {
            s.IsRunning = false;
        }

        foreach (var s in _started)
        {
            s.IsRunning = false;
        }

        _running.Clear();
        _started.Clear();
    }

    private static void Advance(Sequence s)
    {
        // A zero wait resumes next frame; steps after a wait run only while the owner is still live.
        if (!s.Owner.IsActiveAndEnabled)
        {
            s.IsRunning = false;
            return;
        }

        if (s.Steps.MoveNext())
        {
            var w = s.Steps.Current;
            s.Remaining = w.Seconds;
            s.RemainingUnscaled = w.Unscaled;
        }
        else
        {
            s.IsRunning = false;
        }
    }
}
