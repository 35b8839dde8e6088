/*
 * Checks that the driving display follows the state of the car: the fuel panel and its refill, the
 * damage figure, and the controls that belong to driving. Most tests write fuelLevel or damage
 * straight into the VehicleController, step a frame or two so that the scene reacts, and then read
 * panels, buttons and stored cash. Car looks the controller up at each call, so checks after a
 * restart read the car that is in the scene by then.
 */
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Tests.Levels;

public class DashboardTests
{
    private static VehicleController Car(GameHost host) => Assert.Single(host.PlayerCars()).GetComponent<VehicleController>()!;

    [Fact]
    public void A_dry_tank_stops_the_car_shows_the_no_fuel_panel_and_restart_starts_again_with_a_full_tank()
    {
        using var host = GameplayHost.Start(1, 2);
        host.Step(0.5f);
        Assert.False(host.Object("NoFuelPanel").ActiveInHierarchy);

        Car(host).fuelLevel = 0.5f;
        host.StepFrames(2);
        Assert.True(host.Object("NoFuelPanel").ActiveInHierarchy);
        Assert.False(Car(host).engineRunning);

        host.Tap("NoFuelRestartButton");
        host.StepFrames(2);
        Assert.False(host.Object("NoFuelPanel").ActiveInHierarchy);
        Assert.True(Car(host).engineRunning);
        // The third argument is a tolerance, which leaves room for fuel burnt in the frames since
        // the restart.
        Assert.Equal(Car(host).fuelTank, Car(host).fuelLevel, 1f);
    }

    [Fact]
    public void The_no_fuel_refill_is_greyed_out_without_the_money_and_refuses()
    {
        using var host = GameplayHost.Start(1, 2, cash: 40);
        Car(host).fuelLevel = 0.5f;
        host.StepFrames(2);
        var refill = host.Object("NoFuelRefillBut").GetComponent<Button>()!;
        // 40 is less than the price, which the end of this test shows to be 100: 140 becomes 40.
        Assert.False(refill.Interactable);

        host.Tap("NoFuelRefillBut");
        Assert.True(host.Object("NoFuelPanel").ActiveInHierarchy);
        Assert.Equal(40, host.Engine.Store.ReadInt("Cash"));

        host.Engine.Store.WriteInt("Cash", 140);
        // The button follows the stored cash within a frame, with the panel still open.
        host.StepFrames(1);
        Assert.True(refill.Interactable);
        host.Tap("NoFuelRefillBut");
        Assert.False(host.Object("NoFuelPanel").ActiveInHierarchy);
        Assert.Equal(40, host.Engine.Store.ReadInt("Cash"));
    }

    /// <summary>
    /// Figures are rounded, so 42.6 shows 43%, but anything short of 100 is held at 99%: rounding
    /// alone would turn 99.5 into 100%.
    /// </summary>
    [Theory]
    [InlineData(0.4f, "0%")]
    [InlineData(42.6f, "43%")]
    [InlineData(99.5f, "99%")]
    [InlineData(99.95f, "99%")]
    [InlineData(100f, "100%")]
    public void Damage_shows_100_percent_only_for_a_wreck(float damage, string shown)
    {
        using var host = GameplayHost.Start(1, 2);
        Car(host).damage = damage;
        host.StepFrames(1);
        Assert.Equal(shown, host.Object("DamageText").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_driving_hud_hides_on_foot_and_comes_back_on_getting_in()
    {
        using var host = GameplayHost.Start(1, 2);
        host.Step(2f);
        string[] driving = ["Gauges", "GasBut", "BrakeBut", "HandbrakeBut", "TouchSteering"];
        Assert.All(driving, n => Assert.True(host.Object(n).ActiveInHierarchy, n));

        host.Key(Key.E);
        Assert.All(driving, n => Assert.False(host.Object(n).ActiveInHierarchy, n));
        Assert.True(host.Object("InteractButton").ActiveInHierarchy);
        Assert.True(host.Object("CameraButton").ActiveInHierarchy);

        host.Step(2f);
        host.Tap("InteractButton");
        Assert.All(driving, n => Assert.True(host.Object(n).ActiveInHierarchy, n));
    }
}
