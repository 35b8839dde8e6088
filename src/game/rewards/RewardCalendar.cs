using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Rewards;

/// <summary>One day's reward of the calendar: what is awarded, how much, and its picture.</summary>
public sealed record DailyReward(string Unit, int Amount, Texture Picture);

/// <summary>What the calendar offers at a moment.</summary>
/// <param name="Claimed">Days of the running week already claimed (0 to 7); days 1 to Claimed show as claimed.</param>
/// <param name="Claimable">Index (0 to 6) of the day that can be claimed now, or -1.</param>
/// <param name="NextOpens">Local time at which the next day can be claimed, when none can be now.</param>
public readonly record struct CalendarState(int Claimed, int Claimable, DateTimeOffset NextOpens);

/// <summary>
/// The daily reward calendar: seven days of rising cash, one claim per local calendar day. Claiming on the
/// day after the last claim moves on to the next day of the week; a missed day starts again at day 1, and
/// after day 7 the week starts over. The last claimed day and the day of the week are kept in the profile,
/// so they survive restarts; with the clock set back before the last claim, nothing can be claimed until
/// the day after it comes. The wall clock is the engine's <see cref="TimeProvider"/>. One per engine.
/// </summary>
public sealed class RewardCalendar
{
    public const int Days = 7;
    public const string Unit = "Cash";

    /// <summary>The cash of days 1 to 7.</summary>
    public static readonly int[] Amounts = [100, 200, 300, 500, 700, 1000, 1500];

    private readonly Engine _engine;
    private readonly List<Action<int>> _claimListeners = [];
    private DailyReward[]? _rewards;

    private RewardCalendar(Engine engine) => _engine = engine;

    /// <summary>The engine's calendar.</summary>
    public static RewardCalendar Of(Engine engine) => engine.Services.GetOrAdd(() => new RewardCalendar(engine));

    /// <summary>Called with the claimed day's index (0 to 6) after each claim.</summary>
    public void AddClaimListener(Action<int> listener) => _claimListeners.Add(listener);

    public void RemoveClaimListener(Action<int> listener) => _claimListeners.Remove(listener);

    /// <summary>The reward of day <paramref name="index"/> (0 to 6).</summary>
    public DailyReward GetDay(int index)
    {
        _rewards ??= [.. Enumerable.Range(0, Days).Select(i => new DailyReward(Unit, Amounts[i], RewardPictures.Day(i)))];
        return _rewards[index];
    }

    public CalendarState State()
    {
        var now = _engine.Clock.GetLocalNow();
        int today = DayNumber(DateOnly.FromDateTime(now.DateTime));
        int last = _engine.Store.Read(ProfileKeys.DailyRewardLastDay);
        int streak = Math.Clamp(_engine.Store.Read(ProfileKeys.DailyRewardStreak), 0, Days);
        if (last == 0)
        {
            return new CalendarState(0, 0, now);
        }

        int lastDay = DayNumber(FromStored(last));
        if (today > lastDay + 1)
        {
            // A missed day: the week starts again.
            return new CalendarState(0, 0, now);
        }

        if (today == lastDay + 1)
        {
            return streak >= Days ? new CalendarState(0, 0, now) : new CalendarState(streak, streak, now);
        }

        // Claimed today already, or the clock stands before the last claim. A claim stored on the calendar's
        // last day is followed by no other.
        var lastDate = FromStored(last);
        var opens = lastDate == DateOnly.MaxValue
            ? DateTimeOffset.MaxValue
            : new DateTimeOffset(lastDate.AddDays(1).ToDateTime(TimeOnly.MinValue), _engine.Clock.LocalTimeZone.GetUtcOffset(now));
        return new CalendarState(streak, -1, opens);
    }

    /// <summary>Claims today's reward if there is one; returns the claimed day's index, or -1.</summary>
    public int Claim()
    {
        var state = State();
        if (state.Claimable < 0)
        {
            return -1;
        }

        var today = DateOnly.FromDateTime(_engine.Clock.GetLocalNow().DateTime);
        _engine.Store.Write(ProfileKeys.DailyRewardLastDay, (today.Year * 10000) + (today.Month * 100) + today.Day);
        _engine.Store.Write(ProfileKeys.DailyRewardStreak, state.Claimable + 1);
        _engine.Log.Write($"daily reward: day {state.Claimable + 1} claimed");
        // A copy, so a listener may unregister itself.
        foreach (var listener in _claimListeners.ToArray())
        {
            listener(state.Claimable);
        }

        return state.Claimable;
    }

    private static int DayNumber(DateOnly date) => date.DayNumber;

    private static DateOnly FromStored(int yyyymmdd)
    {
        int year = yyyymmdd / 10000;
        int month = yyyymmdd / 100 % 100;
        int day = yyyymmdd % 100;
        // A stored value that is no date (edited by hand) counts as long ago, so the week starts again.
        return year is >= 1 and <= 9999 && month is >= 1 and <= 12 && day >= 1 && day <= DateTime.DaysInMonth(year, month)
            ? new DateOnly(year, month, day)
            : DateOnly.MinValue;
    }
}
