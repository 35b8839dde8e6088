/*
 * Checks the daily reward from the calendar's day count to the cash in the wallet and the panels
 * in the garage. RewardsHost runs the game on a clock the tests move by hand, so days pass without
 * waiting. RewardCalendar decides whether a claim counts and for which day, and the GetReward
 * component has to be enabled for it to pay. State that must exist at startup is written through
 * the before callback, and the restart test uses a profile on disk.
 */
using Velotra.Game.Profile;
using Velotra.Game.Rewards;
using Velotra.Platform;

namespace Velotra.Game.Tests.Rewards;

public sealed class DailyRewardTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share a folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velotra-rewards-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Each step moves the local clock on (or back) by some hours, then claims; -1 means refused.</summary>
    public static TheoryData<string, (double Hours, int Day)[]> Weeks => new()
    {
        { "first claim, then refused the same evening", [(0, 1), (5, -1)] },
        { "local days, not 24 hours: 23:30 and 00:10", [(5.5, 1), (0.67, 2)] },
        { "three days in a row", [(0, 1), (24, 2), (24, 3)] },
        { "a missed day starts again at day 1", [(0, 1), (24, 2), (48, 1)] },
        { "clock set back never claims twice", [(0, 1), (24, 2), (-24, -1), (-48, -1), (72, -1), (24, 3)] },
        { "after day 7 the week starts over", [(0, 1), (24, 2), (24, 3), (24, 4), (24, 5), (24, 6), (24, 7), (24, 1), (24, 2)] },
    };

    [Theory]
    [MemberData(nameof(Weeks))]
    public void One_claim_per_local_day_in_a_rising_week(string story, (double Hours, int Day)[] steps)
    {
        using var game = new RewardsHost();
        var calendar = RewardCalendar.Of(game.Engine);
        int expected = 0;
        foreach (var (hours, day) in steps)
        {
            // Hours add up from step to step. In the set-back story the claims fall on days D and
            // D+1, the clock then goes to D, D-2 and D+1, all refused as not later than the last
            // claim, and D+2 gives day 3.
            game.Clock.AdjustTime(game.Clock.GetUtcNow().AddHours(hours));
            // Claim returns the day counted from 0, or -1 when refused, while the stories count
            // days from 1. It stands first in the condition so that it runs in every step.
            Assert.True(day == calendar.Claim() + 1 || day == -1, $"{story}: at {game.Clock.GetLocalNow():yyyy-MM-dd HH:mm}");
            if (day > 0)
            {
                expected += RewardCalendar.Amounts[day - 1];
            }
        }

        // Refused steps add nothing to the expected sum, so a claim that paid on one of them would
        // show here as extra cash.
        Assert.Equal(expected, game.Store.Read(ProfileKeys.Cash));
    }

    /// <summary>
    /// The last claim is stored as year, month and day in one number: 99991231 is the last date
    /// DateTime can hold and 10101 is the first, 0001-01-01. With 0 stored, a claim is open.
    /// </summary>
    [Theory]
    [InlineData(2027, 3, 10, 99991231, false, "No reward until the clock passes the last claim")]
    [InlineData(9999, 12, 31, 0, true, "")]
    [InlineData(9999, 12, 31, 99991230, true, "")]
    [InlineData(9999, 12, 31, 99991231, false, "")]
    [InlineData(1, 1, 1, 10101, false, "Next reward in ")]
    [InlineData(1, 1, 2, 10101, true, "")]
    public void Dates_at_either_end_of_the_calendar_open_the_garage_and_the_daily_reward_without_a_fault(int year, int month, int day, int lastClaim, bool claimable, string next)
    {
        var clock = RewardsHost.At(year, month, day, 20, 0);
        using var game = new RewardsHost(clock, before: h => h.Engine.Store.Write(ProfileKeys.DailyRewardLastDay, lastClaim));
        Assert.Single(game.Engine.Services.Get<LocalNotifications>().Scheduled);

        game.Tap("FreeCashButton");
        Assert.True(game.Shown("RewardCalendarPanel"));
        Assert.Equal(claimable, game.Find("RewardClaimButton").GetComponent<Button>()!.Interactable);
        // Tapped in every case: where the button is not interactable, the tap must leave the cash
        // at 0.
        game.Tap("RewardClaimButton");
        game.Host.StepFrames(2);

        Assert.Equal(claimable ? 1 : 0, game.Store.Read(ProfileKeys.Cash) > 0 ? 1 : 0);
        Assert.StartsWith(next, game.Find("RewardCalendarNext").GetComponent<Text>()!.Value, StringComparison.Ordinal);
        // From 20:00 this reaches 21:00 and stays within the day, since on 9999-12-31 a step past
        // midnight would overflow the date.
        game.Clock.Advance(TimeSpan.FromHours(1));
        game.Host.StepFrames(2);
    }

    [Fact]
    public void A_claim_in_the_calendar_reaches_the_live_wallet_at_once_and_its_next_spend_keeps_it()
    {
        using var game = new RewardsHost(before: h => h.Engine.Store.Write(ProfileKeys.Cash, 2500));
        Assert.True(game.Shown("FreeCashButton"));
        game.Tap("FreeCashButton");
        Assert.True(game.Shown("RewardCalendarPanel"));
        Assert.Equal("Day 1 is ready: 100$", game.Find("RewardCalendarNext").GetComponent<Text>()!.Value);

        game.Tap("RewardClaimButton");

        Assert.Equal(2600, game.Store.Read(ProfileKeys.Cash));
        Assert.Equal(2600, game.Wallet.Money);
        Assert.Equal("2600$", game.Find("MoneyText").GetComponent<Text>()!.Value);
        Assert.Equal("CLAIMED", game.Find("RewardDay1Status").GetComponent<Text>()!.Value);
        Assert.False(game.Find("RewardClaimButton").GetComponent<Button>()!.Interactable);
        // The time left runs to local midnight, so 6 h means the clock stands at 18:00.
        Assert.Equal("Next reward in 6 h 00 min", game.Find("RewardCalendarNext").GetComponent<Text>()!.Value);
        Assert.Equal(["Cash", "100"], game.Log.Lines.SkipWhile(l => !l.StartsWith("daily reward", StringComparison.Ordinal)).Skip(1).Take(2));

        game.Tap("RewardCalendarClose");
        game.Tap("Next2");
        game.Tap("Locked2Buy");
        // The car costs 1000, so 2600 becomes 1600. A wallet still holding the 2500 from before
        // the claim would have written 1500 and lost the reward.
        Assert.Equal(1600, game.Store.Read(ProfileKeys.Cash));
    }

    [Theory]
    [InlineData("FreeCashButton", "RewardCalendarPanel")]
    [InlineData("AboutButton", "AboutPanel")]
    public void Esc_closes_a_rewards_panel_before_anything_under_it(string button, string panel)
    {
        using var game = new RewardsHost();
        game.Tap(button);
        Assert.True(game.Shown(panel));

        game.Engine.Input.SetKey(Key.Escape, true);
        game.Host.Frame(game.Host.FrameTime);
        // Press and release each get their own frame, so the game sees one complete key stroke.
        // That one stroke may close the panel but must not also open the garage options.
        game.Engine.Input.SetKey(Key.Escape, false);
        game.Host.Frame(game.Host.FrameTime);

        Assert.False(game.Shown(panel));
        Assert.False(game.Shown("GarageOptionsPanel"));
    }

    [Fact]
    public void The_claim_is_saved_at_once_and_the_calendar_remembers_it_after_a_restart()
    {
        string path = Path.Combine(_dir, "profile.db");
        var clock = RewardsHost.At(2027, 3, 10, 18, 0);
        using (var game = new RewardsHost(clock, ProfileStore.Open(path, new MemoryLog())))
        {
            game.Tap("FreeCashButton");
            game.Tap("RewardClaimButton");
        }

        // 18:00 becomes 21:00 on the same day, so the restarted game must refuse. A further 24
        // hours gives index 1, which is day 2, and its 200 brings the cash to 300.
        clock.Advance(TimeSpan.FromHours(3));
        using (var again = new RewardsHost(clock, ProfileStore.Open(path, new MemoryLog())))
        {
            Assert.Equal(100, again.Store.Read(ProfileKeys.Cash));
            Assert.Equal(-1, RewardCalendar.Of(again.Engine).Claim());
            clock.Advance(TimeSpan.FromHours(24));
            Assert.Equal(1, RewardCalendar.Of(again.Engine).Claim());
            Assert.Equal(300, again.Store.Read(ProfileKeys.Cash));
        }
    }

    [Fact]
    public void Claims_pay_only_while_the_handler_is_enabled_and_once_after_it_is_enabled_again()
    {
        using var game = new RewardsHost();
        var handler = game.Scene.FindFirst<GetReward>()!;
        // Switching the handler off and on must not leave it listening twice, or the claim would
        // pay 200 instead of 100.
        handler.Enabled = false;
        handler.Enabled = true;
        RewardCalendar.Of(game.Engine).Claim();
        Assert.Equal(100, game.Store.Read(ProfileKeys.Cash));

        handler.Enabled = false;
        // A new day makes the claim due again, so only the disabled handler can be why the cash
        // stays at 100.
        game.Clock.Advance(TimeSpan.FromDays(1));
        RewardCalendar.Of(game.Engine).Claim();
        Assert.Equal(100, game.Store.Read(ProfileKeys.Cash));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(-3, false)]
    public void The_free_cash_button_shows_only_while_freecash_is_0(int freecash, bool shown)
    {
        // Written before the game starts, so the garage already finds the value when it sets up
        // the button. The -3 case shows that only exactly 0 counts, not everything below 1.
        using var game = new RewardsHost(before: h => h.Engine.Store.Write(ProfileKeys.FreeCash, freecash));
        Assert.Equal(shown, game.Shown("FreeCashButton"));
    }
}
