/*
 * Checks the garage wallet: how each operation moves the balance, when a car purchase goes
 * through, what the money label shows and how the wallet follows the store. Nearly all tests open
 * a Garage seeded with profile entries, act through Cash methods or button presses, and compare
 * the "Cash" entry in the store with the expected sum. The time scale test builds its own host,
 * because it has to change the engine before the scene starts.
 */
using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Tests.Garage;

public class CashTests
{
    /// <summary>
    /// Each row is a Cash method and the signed change it must make. From the starting 250 even the
    /// largest charge leaves money over: HornPay ends at 50.
    /// </summary>
    public static TheoryData<string, int> Earnings => new()
    {
        { nameof(Cash.AddReward), 400 },
        { nameof(Cash.dblReward), 800 },
        { nameof(Cash.Add500), 500 },
        { nameof(Cash.Add1000), 1000 },
        { nameof(Cash.Add2000), 2000 },
        { nameof(Cash.Add3000), 3000 },
        { nameof(Cash.Refill), -100 },
        { nameof(Cash.ColorPay), -100 },
        { nameof(Cash.HornPay), -200 },
    };

    [Theory]
    [MemberData(nameof(Earnings))]
    public void Each_operation_changes_the_balance_and_writes_it_at_once(string operation, int delta)
    {
        using var g = new Garage(("Cash", 250));
        // Reflection turns the row's name into a call, so each listed method must be public, take
        // no arguments and have no overloads.
        typeof(Cash).GetMethod(operation)!.Invoke(g.Cash, null);
        Assert.Equal(250 + delta, g.Cash.Money);
        Assert.Equal(250 + delta, g.Store.ReadInt("Cash"));
    }

    /// <summary>
    /// The price is 1000: exactly 1000 buys and leaves 0, 999 is refused and stays untouched, 2500
    /// leaves 1500.
    /// </summary>
    [Theory]
    [InlineData(1000, 1, 0)]
    [InlineData(999, 0, 999)]
    [InlineData(2500, 1, 1500)]
    public void Buying_car_2_tests_the_balance_first(int balance, int unlocked, int left)
    {
        using var g = new Garage(("Cash", balance));
        g.Press("Next2");
        g.Press("Locked2Buy");
        Assert.Equal(unlocked, g.Store.ReadInt("locked2"));
        Assert.Equal(unlocked, g.Menu.locked2);
        Assert.Equal(left, g.Store.ReadInt("Cash"));
        Assert.Equal(unlocked == 1, g.Shown("Select2"));
    }

    /// <summary>
    /// The same boundary at a price of 1500, where one unit less buys nothing and costs nothing.
    /// </summary>
    [Theory]
    [InlineData(1500, 1, 0)]
    [InlineData(1499, 0, 1499)]
    public void Buying_car_3_tests_the_balance_first(int balance, int unlocked, int left)
    {
        using var g = new Garage(("Cash", balance));
        g.Press("Next2");
        g.Press("Next3");
        g.Press("Locked3Buy");
        Assert.Equal(unlocked, g.Store.ReadInt("locked3"));
        Assert.Equal(left, g.Store.ReadInt("Cash"));
        Assert.Equal(unlocked == 1, g.Shown("Select3"));
    }

    [Fact]
    public void Buying_car_2_again_charges_again()
    {
        // The car is already owned and the method is called directly, so both calls charge: 2500 -
        // 2 * 1000 = 500.
        using var g = new Garage(("Cash", 2500), ("locked2", 1));
        g.Cash.BuyVehicle2();
        g.Cash.BuyVehicle2();
        Assert.Equal(500, g.Store.ReadInt("Cash"));
    }

    [Fact]
    public void The_display_shows_digits_then_dollar()
    {
        using (var fresh = new Garage())
        {
            Assert.Equal("0$", fresh.Scene.Find("MoneyText")!.GetComponent<Text>()!.Value);
        }

        using var g = new Garage(("Cash", 1500));
        Assert.Equal("1500$", g.Scene.Find("MoneyText")!.GetComponent<Text>()!.Value);
        g.Cash.Add500();
        // The label is read only after another frame has run, which gives the scene a chance to
        // redraw the new balance.
        g.Host.Frame(g.Host.FrameTime);
        Assert.Equal("2000$", g.Scene.Find("MoneyText")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_wallet_sets_time_scale_to_one_when_its_scene_starts()
    {
        var host = VelotraGame.CreateHost(ProfileStore.InMemory(), new MemoryLog());
        using (host)
        {
            // Time is stopped before the scene starts, so a scale of 1 afterwards can only have
            // been set during the start or first frame.
            host.Engine.Time.TimeScale = 0f;
            host.Start(VelotraGame.CarSelection);
            host.Frame(host.FrameTime);
            Assert.Equal(1f, host.Engine.Time.TimeScale);
        }
    }

    [Fact]
    public void A_direct_write_of_cash_reaches_the_live_wallet_and_is_never_lost()
    {
        using var g = new Garage(("Cash", 100));

        // A daily reward writes the store directly; the wallet's next change builds on it.
        g.Store.WriteInt("Cash", g.Store.ReadInt("Cash") + 300);
        // 100 + 300 + 500 = 900. A wallet still counting from the 100 it started with would write
        // 600 and lose the reward.
        g.Cash.Add500();
        Assert.Equal(900, g.Store.ReadInt("Cash"));
        Assert.Equal(900, g.Cash.Money);
    }
}
