/*
 * Takes the player's car to the dirt road, the car wash and the fuel station, and checks what each
 * does to the car, the panels and the cash. Most tests place the car with CityStage, step the
 * simulation so the spot can react, and then read the scene. The wash tests rely on order and
 * timing: the car is dirtied first, comes clean about 6 s into the wash and is let go at 8 s. The
 * fuel tests set the level by hand or burn it down, then pay 100 for a refill.
 */
using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Game.Jobs;
using Velotra.Game.Roads;
using Velotra.Game.Scenes.City;
using Velotra.Game.Tuning;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Tests.Jobs;

public class ServiceTests
{
    /// <summary>
    /// Cars 1 to 3 are picked by number and any other number gives LamboMat. The materials come
    /// from the scene's CarGetsDirty, and a scene without one throws.
    /// </summary>
    private static Material Body(CityStage s, int car) => s.Scene.FindFirst<CarGetsDirty>() is { } d
        ? car switch { 1 => d.RS3Mat!, 2 => d.BMWMat!, 3 => d.GClassMat!, _ => d.LamboMat! }
        : throw new InvalidOperationException();

    private static void IntoDirt(CityStage s)
    {
        s.Place(s.Object("DirtZone").Position, Vector3.UnitX);
        s.Step(0.2f);
    }

    [Fact]
    public void The_dirt_road_dirties_only_the_driven_cars_body_and_the_wash_cleans_it_holding_that_car_for_8_s()
    {
        using var s = CityStage.Start(car: 2);
        var dirt = s.Scene.FindFirst<CarGetsDirty>()!;
        IntoDirt(s);
        // Dirt shows as a main texture together with gloss lowered to 0.5; a clean body has no
        // texture and gloss 1.
        Assert.Same(dirt.Dirt, Body(s, 2).MainTexture);
        Assert.Equal(0.5f, Body(s, 2).GetFloat(Material.Glossiness));
        Assert.Null(Body(s, 1).MainTexture);

        // Into the wash: held still, machinery and water on; clean 6 s in; let go at 8 s.
        var bay = s.Object("CarWashBay");
        // Place takes only X and Z from the bay and also clears IsKinematic, so the hold checked
        // below can only come after the car has been put here.
        s.Place(bay.Position, bay.Forward);
        s.Step(0.3f);
        Assert.True(s.Body.IsKinematic);
        Assert.True(s.Shown("Water"));
        Assert.True(s.Object("CarWashObj").GetComponent<WashBrushes>()!.Enabled);
        Assert.True(s.Object("CarWashSound").GetComponent<SoundSource>()!.IsPlaying);
        // 0.3 s plus 5.5 s makes 5.8 s, still dirty. Another 0.5 s makes 6.3 s, clean but still
        // held, and 2.1 s more makes 8.4 s, past the release at 8 s.
        s.Step(5.5f);
        Assert.NotNull(Body(s, 2).MainTexture);
        s.Step(0.5f);
        Assert.Null(Body(s, 2).MainTexture);
        Assert.Equal(1f, Body(s, 2).GetFloat(Material.Glossiness));
        Assert.True(s.Body.IsKinematic);
        s.Step(2.1f);
        Assert.False(s.Body.IsKinematic);
        Assert.False(s.Shown("Water"));
        Assert.False(s.Object("CarWashObj").GetComponent<WashBrushes>()!.Enabled);
        Assert.False(s.Object("CarWashSound").GetComponent<SoundSource>()!.IsPlaying);

        // One wash per scene load.
        IntoDirt(s);
        // On this second visit the car must stay free and keep its dirt, half a second being
        // longer than the 0.3 s in which the first visit took hold.
        s.Place(bay.Position, bay.Forward);
        s.Step(0.5f);
        Assert.False(s.Body.IsKinematic);
        Assert.NotNull(Body(s, 2).MainTexture);
    }

    /// <summary>Backing out of the wash across the road: the lamp post on the far pavement never stands between the camera and the car.</summary>
    [Fact]
    public void Reversing_out_of_the_wash_the_chase_camera_keeps_the_lamp_posts_out_of_its_view_of_the_car()
    {
        using var s = CityStage.Start(car: 4, level: 1);
        var hall = s.Object("CarWash");
        var camera = s.Object("MainCamera");
        var posts = CityBuilder.LampPosts(CityMap.City);
        s.Place(s.Object("CarWashBay").Position, hall.Forward);
        // Sits out the whole wash with half a second to spare, because a car that is still held
        // could not reverse.
        s.Step(CarWash.WashSeconds + CarWash.RinseSeconds + 0.5f);

        s.Host.Engine.Input.SetKey(Key.S, true);
        float nearest = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            s.Step(0.1f);
            var eye = new Vector2(camera.Position.X, camera.Position.Z);
            var car = new Vector2(s.Car.Position.X, s.Car.Position.Z);
            foreach (var (foot, _, _) in posts)
            {
                var at = new Vector2(foot.X, foot.Z);
                // Finds the point nearest to the post on the line from camera to car, seen from
                // above. Clamping t to 0..1 measures posts behind the camera or beyond the car to
                // the nearer end, and the lower bound avoids dividing by zero when both coincide.
                // With the camera at (0, 0), the car at (10, 0) and a post at (4, 3), t is 40 /
                // 100 = 0.4 and the distance is 3.
                float t = Math.Clamp(Vector2.Dot(at - eye, car - eye) / MathF.Max((car - eye).LengthSquared(), 1e-6f), 0f, 1f);
                nearest = MathF.Min(nearest, Vector2.Distance(eye + ((car - eye) * t), at));
            }
        }

        // The car drives in along the hall's Forward, so backing out makes this product negative;
        // below -20 it is more than 20 units behind the hall's position. Without this check, a car
        // that never moved could pass the lamp post test.
        Assert.True(Vector3.Dot(s.Car.Position - hall.Position, hall.Forward) < -20f, "the car never got across the road");
        Assert.True(nearest > Scenery.StreetLampPostRadius, $"a lamp post came within {nearest:F2} m of the line from the camera to the car");
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void A_vehicle_of_the_tuning_shops_gets_its_own_body_dirty_and_the_wash_cleans_it(int vehicle)
    {
        using var s = CityStage.Start(car: 1);
        var manager = s.Scene.FindFirst<VehicleSceneManager>()!;
        var old = s.Car;
        // The index is one below the vehicle's number, so vehicle 5 is index 4. The old car has to
        // go afterwards, because CityStage.Car accepts exactly one player car.
        manager.Spawn(vehicle - 1, old.Position + new Vector3(0, 0, 8f), old.Rotation, true, true, true);
        old.Destroy();
        s.Step(0.1f);
        var body = TuningVehicles.BodyMaterialOf(s.Car)!;
        // The two materials must be distinct, or the later check that car 1's body stays clean
        // could not tell them apart.
        Assert.NotSame(Body(s, 1), body);

        IntoDirt(s);
        Assert.NotNull(body.MainTexture);
        Assert.Equal(0.5f, body.GetFloat(Material.Glossiness));
        Assert.Null(Body(s, 1).MainTexture);

        var bay = s.Object("CarWashBay");
        s.Place(bay.Position, bay.Forward);
        s.Step(0.3f);
        Assert.True(s.Body.IsKinematic);
        // Together with the 0.3 s above this makes 8.3 s, just past the release.
        s.Step(8f);
        Assert.Null(body.MainTexture);
        Assert.Equal(1f, body.GetFloat(Material.Glossiness));
        Assert.False(s.Body.IsKinematic);
    }

    [Fact]
    public void Only_the_players_car_starts_the_wash_and_the_car_that_drove_in_is_the_one_let_go()
    {
        using var s = CityStage.Start();
        var bay = s.Object("CarWashBay");
        var manager = s.Scene.FindFirst<VehicleSceneManager>()!;
        var other = manager.Spawn(1, bay.Position + new Vector3(0, 0.3f, 0), bay.Rotation, false, false, false);
        // The tag is overwritten so that the second car cannot be found as the player's; standing
        // in the bay, it must leave the wash idle.
        other.Object.Tag = "Untagged";
        s.Step(0.3f);
        Assert.False(other.GetComponent<RigidBody>()!.IsKinematic);
        Assert.False(s.Shown("Water"));

        // The other car stays in the scene, out of the way: the wash holds the car that drove in, not it.
        other.GetComponent<RigidBody>()!.Teleport(bay.Position + new Vector3(0, 0.3f, 40f), bay.Rotation);
        s.Place(bay.Position, bay.Forward);
        s.Step(0.3f);
        Assert.True(s.Body.IsKinematic);
        Assert.False(other.GetComponent<RigidBody>()!.IsKinematic);
        s.Step(8f);
        Assert.False(s.Body.IsKinematic);
    }

    /// <summary>
    /// The two rows sit on either side of the price: exactly 100 buys a full tank and leaves 0,
    /// while 99 buys nothing and stays 99.
    /// </summary>
    [Theory]
    [InlineData(100, 0, true)]
    [InlineData(99, 99, false)]
    public void The_fuel_station_refill_fills_the_tank_for_100(int cash, int left, bool filled)
    {
        using var s = CityStage.Start(cash: cash);
        s.Controller.fuelLevel = 10f;
        s.Place(s.Object("FuelStation1").Position, Vector3.UnitZ);
        s.Step(0.2f);
        Assert.True(s.Shown("RefillPanel"));

        s.Click("RefillBut");
        Assert.Equal(left, s.Store.ReadInt("Cash"));
        // One comparison serves both rows: the tank counts as full within 0.01 of its capacity,
        // and filled says which answer is expected.
        Assert.Equal(filled, s.Controller.fuelLevel >= s.Controller.fuelTank - 0.01f);

        s.Away();
        s.Step(0.2f);
        Assert.False(s.Shown("RefillPanel"));
    }

    [Fact]
    public void Fill_up_with_a_full_tank_says_tank_full_and_charges_nothing()
    {
        using var s = CityStage.Start(cash: 250);
        s.Controller.fuelLevel = s.Controller.fuelTank;
        s.Place(s.Object("FuelStation1").Position, Vector3.UnitZ);
        s.Step(0.2f);
        Assert.Equal(RefillCaption.TankFull, s.Object("RefillBut").GetComponent<Text>()!.Value);

        s.Click("RefillBut");
        // The key is tried as well as the button, since either could charge for a refill.
        s.Tap(Key.F);
        Assert.Equal(250, s.Store.ReadInt("Cash"));

        // Half a tank later the button fills up again, for the price.
        s.Controller.fuelLevel = s.Controller.fuelTank / 2f;
        // The car has not moved, so the caption has to follow the fuel level by itself, without a
        // new visit.
        s.Step(0.1f);
        Assert.Equal(RefillCaption.FillUp, s.Object("RefillBut").GetComponent<Text>()!.Value);
        s.Tap(Key.F);
        Assert.Equal(150, s.Store.ReadInt("Cash"));
        Assert.Equal(RefillCaption.TankFull, s.Object("RefillBut").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Only_the_players_car_opens_and_closes_the_refill_panel()
    {
        using var s = CityStage.Start();
        var station = s.Object("FuelStation1").Position;
        var crate = s.Scene.Create("Crate");
        crate.Position = station + new Vector3(0f, 1f, 0f);
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        // Without gravity the crate stays where it was put, so the closed panel shows that a body
        // other than the car is ignored.
        crate.AddComponent<RigidBody>().UseGravity = false;
        s.Step(0.2f);
        Assert.False(s.Shown("RefillPanel"));

        s.Place(station, Vector3.UnitZ);
        s.Step(0.2f);
        Assert.True(s.Shown("RefillPanel"));

        // The crate leaves while the car stays: the panel stays up for the car.
        crate.Position = station + new Vector3(0f, -100f, 0f);
        s.Step(0.2f);
        Assert.True(s.Shown("RefillPanel"));

        s.Away();
        s.Step(0.2f);
        Assert.False(s.Shown("RefillPanel"));
    }

    [Fact]
    public void A_dry_tank_stops_the_engine_and_the_refill_works_even_while_the_game_is_paused()
    {
        using var s = CityStage.Start(cash: 250);
        s.Controller.fuelLevel = 0.5f;
        s.Step(0.1f);
        Assert.True(s.Shown("NoFuelPanel"));
        Assert.False(s.Controller.engineRunning);

        s.Host.Engine.Time.TimeScale = 0f;
        // With the time scale at 0, this one click must still charge 100, fill the tank, close the
        // panel and restart the engine, so nothing on that path may wait for scaled time.
        s.Click("NoFuelRefillBut");
        Assert.Equal(s.Controller.fuelTank, s.Controller.fuelLevel);
        Assert.Equal(150, s.Store.ReadInt("Cash"));
        Assert.False(s.Shown("NoFuelPanel"));
        Assert.True(s.Controller.engineRunning);
    }

    [Fact]
    public void A_drive_started_nearly_empty_runs_dry_under_the_throttle_and_the_no_fuel_refill_sets_it_going()
    {
        var host = VelotraGame.CreateHost(ProfileStore.InMemory(), new MemoryLog());
        using (host)
        {
            // Fuel is a share of the tank, set before Start so that the scene begins with it. The
            // car must start with at most 3% of its capacity but no less than 1, so the no-fuel
            // panel is not up yet.
            host.Engine.Launch = new Ui.GameLaunch { Fuel = 0.03f };
            host.Engine.Store.WriteInt("carsel", 1);
            host.Engine.Store.WriteInt("loadlevel", 4);
            host.Engine.Store.WriteInt("Cash", 300);
            host.Engine.Store.WriteInt("Tutorial_int", 1);
            host.Start(VelotraGame.Gameplay);
            host.Step(0.5f);
            var car = host.Scene.FindWithTag("Player")!.GetComponent<VehicleController>()!;
            Assert.InRange(car.fuelLevel, 1f, car.fuelTank * 0.03f);
            Assert.False(host.Scene.Find("NoFuelPanel")!.ActiveInHierarchy);

            host.Engine.Input.SetKey(Key.W, true);
            // The cap of 1800 frames makes a tank that never runs down fail the assertions instead
            // of hanging the test. Single frames stop the loop as soon as the level drops below 1,
            // and the two frames after it let the panel and engine react.
            for (int i = 0; i < 60 * 30 && car.fuelLevel >= 1f; i++)
            {
                host.StepFrames(1);
            }

            host.StepFrames(2);
            host.Engine.Input.SetKey(Key.W, false);
            Assert.True(host.Scene.Find("NoFuelPanel")!.ActiveInHierarchy);
            Assert.False(car.engineRunning);

            Levels.GameplayHost.Tap(host, "NoFuelRefillBut");
            // The engine is running again by now, so the level is compared within 0.05 rather than
            // exactly.
            Assert.Equal(car.fuelTank, car.fuelLevel, 0.05f);
            Assert.True(car.engineRunning);
            Assert.Equal(200, host.Engine.Store.ReadInt("Cash"));
        }
    }

    [Fact]
    public void The_repair_key_restores_the_cars_damage()
    {
        // The stage starts with no cash by default, so the repair has to work without payment.
        using var s = CityStage.Start();
        s.Controller.damage = 60f;
        s.Tap(Key.T);
        s.Step(0.1f);
        Assert.Equal(0f, s.Controller.damage);
    }
}
