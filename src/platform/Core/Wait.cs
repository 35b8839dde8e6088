namespace Velotra.Platform;

/// <summary>One pause of a timed sequence: a number of scaled (or unscaled) seconds.</summary>
public readonly struct Wait
{
    public Wait(float seconds, bool unscaled = false)
    {
        Seconds = seconds;
        Unscaled = unscaled;
    }

    public float Seconds { get; }

    public bool Unscaled { get; }

    public static Wait For(float seconds) => new(seconds);

    public static Wait ForUnscaled(float seconds) => new(seconds, unscaled: true);

    /// <summary>Waits until the next frame.</summary>
    public static Wait NextFrame => new(0f);
}

/// <summary>A running timed sequence, owned by the component that started it.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    internal Component Owner { get; }

    internal IEnumerator<Wait> Steps { get; }

    internal float Remaining { get; set; }

    /// <summary>Frame in which the sequence started; it counts time from the next one.</summary>
    internal long StartFrame { get; init; }

    internal bool RemainingUnscaled { get; set; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>Ends the sequence without its remaining steps.</summary>
    public void Stop() => IsRunning = false;
}
