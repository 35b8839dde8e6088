using System.Numerics;

namespace Velotra.Vehicles.Tests;

/// <summary>A car left standing goes to sleep, costs the world nothing, and wakes for the driver or the ground.</summary>
public class ParkingTests
{
    [Fact]
    public void A_parked_car_falls_asleep_holds_its_place_idles_and_drives_off_on_the_throttle()
    {
        using var w = TestWorld.Create();
        w.Step(TestWorld.Settle + 3f);
        Assert.True(w.Body.IsSleeping);

        var parked = w.Car.Object.Position;
        float fuel = w.Car.fuelLevel;
        w.Step(2f);
        Assert.Equal(parked, w.Car.Object.Position);
        Assert.True(w.Car.fuelLevel < fuel, "a sleeping car's engine still idles");

        w.Drive(throttle: 1f);
        w.Step(1f);
        Assert.False(w.Body.IsSleeping);
        Assert.True(w.Car.speed > 5f, $"speed {w.Car.speed}");
    }

    [Theory]
    [InlineData("hidden", -5f)]
    [InlineData("lowered", -0.5f)]
    public void A_sleeping_car_wakes_when_its_ground_goes_or_moves(string change, float drop)
    {
        using var w = TestWorld.Create();
        w.Step(TestWorld.Settle + 3f);
        Assert.True(w.Body.IsSleeping);
        float y = w.Car.Object.Position.Y;

        var ground = w.Scene.Find("Ground")!;
        if (change == "hidden")
        {
            ground.Hide();
        }
        else
        {
            ground.Position += new Vector3(0f, drop, 0f);
        }

        w.Step(2f);
        float fell = w.Car.Object.Position.Y - y;
        Assert.True(change == "hidden" ? fell < drop : MathF.Abs(fell - drop) < 0.05f, $"moved {fell} m");
    }
}
