/*
 * Checks what the driver sees of the cabin: the steering wheel's turn and the glow that the cabin
 * light gives the windows. Steering is tested in a running city through held keys, and the glow
 * both in the garage and in the city, by reading the window material's emission. Because a copied
 * car shares that material with the player's car, Bystander builds an undriven copy, with or
 * without a light, to show that the two don't disturb each other.
 */
using Velotra.Game.Tests.Garage;
using Velotra.Game.Tests.Levels;
using Velotra.Game.Tuning;
using Velotra.Platform;
using Velotra.Vehicles;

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
        // One simulated second of held D has to bring the angle past 100, and the same time on A
        // past -100, so the sign follows the key.
        Assert.True(turn.Angle > 100f);
        Assert.NotEqual(atRest, wheel.LocalRotation);
        host.Engine.Input.SetKey(Key.D, false);
        host.Engine.Input.SetKey(Key.A, true);
        host.Step(1f);
        Assert.True(turn.Angle < -100f);

        host.Engine.Input.SetKey(Key.A, false);
        host.Step(1f);
        // With no key held the wheel has one second to come back to centre, within 0.01.
        Assert.Equal(0f, turn.Angle, 0.01f);
    }

    [Fact]
    public void The_cabin_light_shows_in_the_windows_in_its_colour_and_not_when_off()
    {
        using var g = new Garage.Garage();
        var material = g.Scene.FindFirst<CabinGlow>()!.WindowInside!;
        // The glow has to be on at the start, or the black expected after Off would prove nothing.
        Assert.NotEqual(Color.Black, material.Emission);

        g.Host.Tap("TuningBut1");
        g.Host.Tap("TuningCabinRed");
        g.Host.StepFrames(1);
        var red = material.Emission;
        // The ratio tests hue whatever the brightness, and the 0.05 floor rejects a glow too faint
        // to see. Red 0.2 with blue 0.04 passes, as 0.2 > 0.16.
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
        // Forty frames without a light come first, so the glow has already run and found nothing
        // when the light is added.
        g.Host.StepFrames(40);
        Assert.Equal(Color.Black, glow.WindowInside.Emission);

        var light = g.Scene.Create(AccessoryBuilder.CabinLightName, car).AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = new Color(1f, 0.8f, 0.5f);
        light.Intensity = 2f;
        // The glow needn't notice the new light at once; 31 frames is the longest wait this test
        // allows.
        g.Host.StepFrames(31);
        Assert.NotEqual(Color.Black, glow.WindowInside.Emission);
    }

    /// <summary>A copy of the player's car beside it that nobody drives, sharing its materials.</summary>
    private static SceneObject Bystander(GameHost host, SceneObject car, bool withCabinLight)
    {
        var copy = host.Scene.Instantiate(car, car.Position + new System.Numerics.Vector3(6f, 0f, 0f), car.Rotation);
        copy.Tag = "Untagged";
        if (!withCabinLight)
        {
            // As a car built without accessories has it: the same windows, no light behind them.
            var light = copy.FindChild(AccessoryBuilder.CabinLightName)!;
            // The light is detached as well as switched off, so a search by name under the copy no
            // longer finds it. A fresh CabinGlow then takes over the same window material, without
            // anything the copied component may already hold.
            light.SetParent(null);
            light.SetActive(false);
            var copied = copy.GetComponent<CabinGlow>()!;
            copied.Enabled = false;
            copy.AddComponent<CabinGlow>().WindowInside = copied.WindowInside;
        }

        return copy;
    }

    [Fact]
    public void Only_the_car_the_player_sits_in_turns_its_wheel_until_another_becomes_theirs()
    {
        using var host = GameplayHost.Start(1, 2);
        var car = Assert.Single(host.PlayerCars());
        var other = Bystander(host, car, withCabinLight: true);
        var controller = other.GetComponent<VehicleController>()!;
        var wheel = other.FindChild(Cockpit.SteeringWheelName)!;
        var atRest = wheel.LocalRotation;

        // Steering goes straight into the copy's controller, so its steering wheel has a reason to
        // turn and stays still only because the player isn't in that car.
        controller.Input = new DriveInput { Steer = 1f };
        host.Step(1f);
        Assert.Equal(atRest, wheel.LocalRotation);
        Assert.Equal(0f, other.GetComponent<SteeringWheelTurn>()!.Angle);

        // Once the copy is registered as the player's vehicle, the D key steers it and its wheel
        // has to follow.
        host.Scene.FindFirst<VehicleSceneManager>()!.RegisterPlayerVehicle(controller);
        host.Engine.Input.SetKey(Key.D, true);
        host.Step(1f);
        Assert.True(other.GetComponent<SteeringWheelTurn>()!.Angle > 100f);
        Assert.NotEqual(atRest, wheel.LocalRotation);
    }

    [Fact]
    public void A_copy_without_a_cabin_light_leaves_the_glow_of_the_players_windows_on()
    {
        using var host = GameplayHost.Start(1, 2);
        var car = Assert.Single(host.PlayerCars());
        var light = car.FindChild(AccessoryBuilder.CabinLightName)!.GetComponent<Light>()!;
        // The light is set by hand, so the windows glow whatever the profile holds.
        light.Enabled = true;
        light.Intensity = 2.4f;
        var glow = car.GetComponent<CabinGlow>()!;
        host.StepFrames(2);
        var lit = glow.WindowInside!.Emission;
        Assert.NotEqual(Color.Black, lit);

        // Updated after the player's car, a bystander that wrote its own dark windows every frame put the
        // shared material out.
        Bystander(host, car, withCabinLight: false);
        // Forty frames outlast the 31 that a glow may take to look for its light, so a late write
        // to the shared material would show here.
        host.StepFrames(40);
        Assert.Equal(lit, glow.WindowInside!.Emission);
    }
}
