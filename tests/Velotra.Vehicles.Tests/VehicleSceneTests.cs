/*
 * Exercises the scene-level parts around a vehicle: which car is registered as the player's, a
 * character getting in and out, and the police siren. Each test adds its own objects through the
 * extras callback of TestWorld.Create, which runs after the player's car has been built, and then
 * steps the world so that the components can act. Registration, seating and lamp states are read
 * only after such a step, except where Spawn takes effect at once.
 */
using System.Numerics;
using Velotra.Platform;

namespace Velotra.Vehicles.Tests;

public class VehicleSceneTests
{
    [Fact]
    public void A_player_tagged_car_registers_itself_and_spawn_registers_its_copy()
    {
        using var w = TestWorld.Create(extras: s =>
        {
            var template = VehicleFactory.Build(s, "TaxiTemplate", VehiclePresets.Taxi, TestMeshes.Car("Taxi"));
            // The template is hidden so that it does not take part as a car, yet the copy made
            // from it must come out active.
            template.Hide();
        });
        w.Step(0.1f);
        Assert.Same(w.Car, w.Manager.activePlayerVehicle);

        w.Manager.Templates.Add(w.Scene.Find("TaxiTemplate")!);
        var taxi = w.Manager.Spawn(0, new Vector3(10f, 0.4f, 0f), Quaternion.Identity, registerAsPlayer: true, controllable: true, engineRunning: false);

        Assert.Same(taxi, w.Manager.activePlayerVehicle);
        Assert.True(taxi.Object.ActiveInHierarchy && taxi.canControl && !taxi.engineRunning);
        Assert.Equal("Player", taxi.Object.Tag);
        // The old car has to give up the Player tag, or a search by that tag could still find it
        // in place of the taxi.
        Assert.Equal("Untagged", w.Car.Object.Tag);
        Assert.Same(taxi.Object, w.Scene.FindWithTag("Player"));
        Assert.False(w.Scene.Find("TaxiTemplate")!.ActiveSelf);

        // The copy drives on its own physics once its engine starts.
        taxi.StartEngine();
        taxi.Input = new DriveInput { Throttle = 1f };
        w.Step(2f);
        Assert.True(taxi.speed > 10f && w.Car.speed < 0.5f);

        taxi.Object.Destroy();
        // The manager is checked after a step, which gives it time to drop the destroyed car.
        w.Step(0.1f);
        Assert.Null(w.Manager.activePlayerVehicle);
    }

    [Fact]
    public void The_character_gets_in_and_out_with_a_cooldown()
    {
        EnterExitManager? addon = null;
        using var w = TestWorld.Create(extras: s =>
        {
            var c = EnterExitCharacter.Build(s, "Walker", new Material("Clothes", Color.White), new Material("Skin", Color.White));
            c.Object.Position = new Vector3(3f, 0f, 0f);
            addon = s.Create("EnterExit").AddComponent<EnterExitManager>();
            addon.character = c;
            addon.waitTime = 2f;
        });
        var character = addon!.character!;
        // Control is taken from the car before the first step, so the scene begins with the
        // character on foot.
        w.Car.canControl = false;
        w.Step(TestWorld.Settle);
        Assert.True(addon.OnFoot);
        Assert.Same(character.Object, addon.ActiveTarget);

        // E is held for exactly one frame, and the walker stands 3 m to the side, near enough to
        // get in.
        w.Host.Engine.Input.SetKey(Key.E, true);
        w.Host.StepFrames(1);
        w.Host.Engine.Input.SetKey(Key.E, false);
        var seat = w.Car.GetComponent<EnterExitVehicle>()!;
        Assert.Same(character, seat.driver);
        Assert.False(character.Object.ActiveSelf);
        Assert.True(w.Car.canControl && w.Car.engineRunning);
        Assert.Same(w.Car.Object, addon.ActiveTarget);

        // This tap comes one frame after getting in, well inside the wait time of 2 s, so it must
        // be ignored.
        w.Host.Engine.Input.TapKey(Key.E);
        w.Host.StepFrames(1);
        Assert.True(seat.DriverSeated, "the cooldown holds the driver in");

        // Stepping 2.1 s takes the clock just past the wait time, so the same tap now lets the
        // driver out.
        w.Step(2.1f);
        w.Host.Engine.Input.TapKey(Key.E);
        w.Host.StepFrames(1);
        Assert.False(seat.DriverSeated);
        Assert.True(character.Object.ActiveSelf && addon.OnFoot);
        Assert.False(w.Car.canControl || w.Car.engineRunning);
        float toCar = Vector3.Distance(character.Object.Position, w.Car.Object.Position);
        Assert.InRange(toCar, 1.2f, 3f);
        Assert.True(MathF.Abs(character.Object.Position.Y) < 0.05f, $"stands at y {character.Object.Position.Y}");

        // On foot, W walks the way the character faces (the car's heading) and leaves the car behind.
        var start = character.Object.Position;
        w.Host.Engine.Input.SetKey(Key.W, true);
        w.Step(1f);
        Assert.True(character.Object.Position.Z - start.Z > 1.2f);
    }

    [Fact]
    public void The_siren_flashes_its_lamps_in_turn_and_wails_while_on()
    {
        PoliceSiren? siren = null;
        using var w = TestWorld.Create(VehiclePresets.Police, s => siren = VehicleFactory.AddSiren(s.Find("PlayerCar")!));
        var red = w.Scene.Find(PoliceSiren.RedName)!.GetComponent<Light>()!;
        var blue = w.Scene.Find(PoliceSiren.BlueName)!.GetComponent<Light>()!;
        var wail = w.Scene.Find(PoliceSiren.BarName)!.GetComponent<SoundSource>()!;
        w.Step(0.1f);

        siren!.SetSiren(true);
        var seen = new HashSet<(bool, bool)>();
        // Twelve samples 0.1 s apart cover 1.2 s, long enough to catch both lamps lit.
        for (int i = 0; i < 12; i++)
        {
            w.Step(0.1f);
            seen.Add((red.Intensity > 0f, blue.Intensity > 0f));
        }

        Assert.True(siren.IsOn && wail.IsPlaying);
        // False sorts before true, so the blue-only pair comes first. A sample with both lamps lit
        // or both dark would add another pair to the set and fail the test.
        Assert.Equal([(false, true), (true, false)], seen.Order());

        siren.SetSiren(false);
        w.Step(0.1f);
        Assert.False(wail.IsPlaying);
        Assert.Equal(0f, red.Intensity + blue.Intensity);
    }
}
