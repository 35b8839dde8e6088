/*
 * Drives complete vehicles through the real physics and input to check how they lean, lift wheels
 * and recover. Plane builds a host with a flat ground, the vehicle manager, the player's input and
 * one car, then lets the car settle. UpTo brings it to speed with the keyboard, after which a test
 * steers or presses keys frame by frame and reads the car's attitude. The caller owns the host and
 * must dispose of it.
 */
using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Game.Scenes;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Tests.City;

/// <summary>The game's vehicles as the game builds them, on a flat plane, driven with the pad's stick.</summary>
public class VehicleWeightTests
{
    public static TheoryData<int> AllCars()
    {
        var cars = new TheoryData<int>();
        for (int k = 1; k <= CarModels.Count; k++)
        {
            cars.Add(k);
        }

        return cars;
    }

    /// <summary>
    /// 80 km/h, full lock one way for 0.7 s and then the other for 2 s: the van, the ambulance and the
    /// off-roader lean and lift an inside wheel; the low cars keep all four down; nobody rolls over.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllCars))]
    public void A_fishhook_at_80_kmh_lifts_a_tall_vehicles_inside_wheel_and_rolls_nobody_over(int k)
    {
        using var host = Plane(k, out var car);
        var input = host.Engine.Input;
        UpTo(host, car, 81f);
        bool lifted = false;
        float lean = 0f;
        for (int i = 0; i < 60 * 5; i++)
        {
            // At 60 frames a second, frames 0 to 41 are the 0.7 s one way and 42 to 161 the 2 s
            // the other way. The remaining 138 frames run with the stick centred, so a late roll
            // is caught as well.
            input.SetAxis(PadAxis.LeftX, i < 42 ? -1f : i < 162 ? 1f : 0f);
            host.Frame(1f / 60f);
            // The height of the car's right-hand axis is the sine of its lean: 0.07 is about 4
            // degrees. The clamp keeps a rounding error just past 1 from turning Asin into NaN,
            // and the largest lean of the run is kept.
            lean = MathF.Max(lean, MathF.Abs(MathF.Asin(Math.Clamp(Vector3.Dot(car.Object.Right, Vector3.UnitY), -1f, 1f))) * 180f / MathF.PI);
            foreach (var w in car.Wheels)
            {
                lifted |= !w.Grounded || w.Load <= 0f;
            }

            // An up axis at 0.5 is tilted by 60 degrees, the limit for calling it a roll.
            Assert.True(Vector3.Dot(car.Object.Up, Vector3.UnitY) > 0.5f, $"{car.Stats.Name} rolled over");
        }

        bool tall = car.Stats.Name is "Van" or "Ambulance" or "OffRoader";
        // Checked both ways: a tall vehicle must lift a wheel and a low one must not.
        Assert.Equal(tall, lifted);
        Assert.True(tall ? lean > 4f : lean < 4f, $"{car.Stats.Name} leaned {lean:0.0} degrees");
    }

    [Fact]
    public void R_puts_a_van_on_its_side_back_on_its_wheels()
    {
        using var host = Plane(9, out var car);
        car.Object.SetPositionAndRotation(car.Object.Position + Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        host.Step(2f);
        // Without this the test could pass on a van that had righted itself before the key was
        // pressed.
        Assert.True(Vector3.Dot(car.Object.Up, Vector3.UnitY) < 0.5f, "the van did not stay on its side");

        host.Engine.Input.TapKey(Key.R);
        host.Step(2f);
        Assert.True(Vector3.Dot(car.Object.Up, Vector3.UnitY) > 0.99f, $"up is {car.Object.Up}");
    }

    private static GameHost Plane(int k, out VehicleController car)
    {
        var model = CarModels.Create(k);
        var host = new GameHost(new Engine(ProfileStore.InMemory(), new MemoryLog()));
        host.Engine.Scenes.Register("Plane", s =>
        {
            var ground = s.Create("Ground");
            // The box is 1 m thick, so a centre at -0.5 puts its top at height 0.
            ground.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(3000f, 1f, 3000f);
            s.Create("VehicleManager").AddComponent<VehicleSceneManager>();
            s.Create("PlayerInput").AddComponent<PlayerDriveInput>();
            var o = VehicleFactory.Build(s, "Car", GameCars.Stats(model), model.Visual);
            o.Tag = VehicleSceneManager.PlayerTag;
            o.Position = new Vector3(0f, 0.6f, -1000f);
        });
        host.Start(0);
        car = host.Scene.Find("Car")!.GetComponent<VehicleController>()!;
        // The car can only be looked up and registered once Start has built the scene.
        host.Scene.FindFirst<VehicleSceneManager>()!.RegisterPlayerVehicle(car);
        host.Engine.Input.GamepadConnected = true;
        // The car is placed above the ground; this lets it come to rest before a test begins.
        host.Step(1.5f);
        return host;
    }

    private static void UpTo(GameHost host, VehicleController car, float kmh)
    {
        host.Engine.Input.SetKey(Key.W, true);
        // Gives up after 2400 frames, or 40 s, so a car that cannot reach the speed does not hang
        // the test.
        for (int i = 0; i < 60 * 40 && car.speed < kmh; i++)
        {
            host.Frame(1f / 60f);
        }

        host.Engine.Input.SetKey(Key.W, false);
    }
}
