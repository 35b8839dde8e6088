/*
 * Checks what is seen of the car's cabin: the steering wheel follows the steering keys, and the
 * window material glows in the cabin light's colour. Input or button taps go in, frames run, and
 * the test reads SteeringWheelTurn's angle or the emission of CabinGlow's material.
 */
using Velotra.Game.Tests.Garage;
using Velotra.Game.Tests.Levels;
using Velotra.Game.Tuning;
using Velotra.Platform;

namespace Velotra.Game.Tests.Tuning;

public class CockpitTests
{
    [Fact]
    public void The_steering_wheel_turns_with_the_steering_keys_and_comes_back()
    {
        using var host = GameplayHost.Start(1, 2);
        var car = Assert.Single(host.PlayerCars());
        var turn = car.GetComponent<SteeringWheelTurn>()!;
        var wheel = car.FindChild(Cockpit.SteeringWheelName)!;
        var atRest = wheel.LocalRotation;

        host.Engine.Input.SetKey(Key.D, true);
        host.Step(1f);
        Assert.True(turn.Angle > 100f);
        Assert.NotEqual(atRest, wheel.LocalRotation);
        // The keys change over with no rest between, so within one second the wheel must swing
        // from beyond 100 to beyond -100.
        host.Engine.Input.SetKey(Key.D, false);
        host.Engine.Input.SetKey(Key.A, true);
        host.Step(1f);
        Assert.True(turn.Angle < -100f);

        host.Engine.Input.SetKey(Key.A, false);
        host.Step(1f);
        Assert.Equal(0f, turn.Angle, 0.01f);
    }

    [Fact]
    public void The_cabin_light_shows_in_the_windows_in_its_colour_and_not_when_off()
    {
        using var g = new Garage.Garage();
        var material = g.Scene.FindFirst<CabinGlow>()!.WindowInside!;
        Assert.NotEqual(Color.Black, material.Emission);

        g.Host.Tap("TuningBut1");
        g.Host.Tap("TuningCabinRed");
        g.Host.StepFrames(1);
        var red = material.Emission;
        // The floor of 0.05 keeps an almost black glow from passing on the ratio alone.
        Assert.True(red.R > 0.05f && red.R > 4f * red.B, $"red glow {red}");

        g.Host.Tap("TuningCabinBlue");
        g.Host.StepFrames(1);
        Assert.True(material.Emission.B > material.Emission.R, $"blue glow {material.Emission}");

        g.Host.Tap("TuningCabinOff");
        g.Host.StepFrames(1);
        Assert.Equal(Color.Black, material.Emission);
    }

    [Fact]
    public void A_cabin_light_fitted_after_the_car_was_built_lights_its_windows()
    {
        using var g = new Garage.Garage();
        var car = g.Scene.Create("BareCar");
        var glow = car.AddComponent<CabinGlow>();
        glow.WindowInside = new Material("BareCarWindows", Color.Black);
        // The glow runs 40 frames with no lamp on the car and stays black, so the lamp added next
        // comes well after its start.
        g.Host.StepFrames(40);
        Assert.Equal(Color.Black, glow.WindowInside.Emission);

        var light = g.Scene.Create(AccessoryBuilder.CabinLightName, car).AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = new Color(1f, 0.8f, 0.5f);
        light.Intensity = 2f;
        // The glow has 31 frames to notice the new lamp; a longer interval between its searches
        // would fail here.
        g.Host.StepFrames(31);
        Assert.NotEqual(Color.Black, glow.WindowInside.Emission);
    }
}
