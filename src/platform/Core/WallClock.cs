namespace Velotra.Platform;

/// <summary>
/// Date arithmetic that cannot throw: a clock set, or a date stored, near either end of the calendar gives
/// that end instead of an exception. A time clamped to <see cref="DateTimeOffset.MaxValue"/> is never reached.
/// </summary>
public static class WallClock
{
    public static DateTimeOffset Plus(DateTimeOffset time, TimeSpan by)
    {
        // A DateTimeOffset keeps both its UTC and its local reading in range.
        long max = DateTime.MaxValue.Ticks;
        long room = by >= TimeSpan.Zero
            ? Math.Min(max - time.UtcTicks, max - time.Ticks)
            : Math.Min(time.UtcTicks, time.Ticks);
        if (Math.Abs(by.Ticks) > room)
        {
            return by >= TimeSpan.Zero ? DateTimeOffset.MaxValue : DateTimeOffset.MinValue;
        }

        return time + by;
    }
}
