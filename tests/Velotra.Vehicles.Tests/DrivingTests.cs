/*
 * Drives cars through the full physics and checks speed, gears, fuel, damage, cruise control and
 * steering against plausible ranges. Each test creates its own TestWorld, lets the car settle on
 * its wheels, sets the pedals with Drive and advances time with Step, whose argument is in
 * seconds. Pedals stay as set until the next Drive call, so several steps often run on one
 * setting, and Drive without arguments lets go of everything. Most limits are bands rather than
 * exact values, which leaves room for tuning; exact comparisons are kept for states such as zero
 * damage or an unmoved pose.
 */
using System.Numerics;
using Velotra.Platform;

namespace Velotra.Vehicles.Tests;

public class DrivingTests
{
    public static TheoryData<string, float, float> GarageCars => new()
    {
        // name, fastest and slowest plausible 0-100 km/h in seconds
        { "Hatchback", 6f, 12f },
        { "Saloon", 5f, 10f },
        { "OffRoader", 5f, 11f },
        { "Sports", 3f, 6f },
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Speed_is_the_velocity_in_kmh_and_never_negative(bool reverse)
    {
        using var w = TestWorld.Create();
        w.Step(TestWorld.Settle);

        // Reverse: hold the brake from a standstill; the gearbox selects reverse and the brake drives.
        w.Drive(throttle: reverse ? 0f : 1f, brake: reverse ? 1f : 0f);
        w.Step(4f);

        // 3.6 turns metres per second into km/h. Taking the length drops the sign, so the
        // direction is read from ForwardSpeed: reversing at 5 m/s shows speed 18 with a negative
        // ForwardSpeed.
        Assert.Equal(w.Body.Velocity.Length() * 3.6f, w.Car.speed, 3);
        Assert.True(w.Car.speed > 10f, $"speed {w.Car.speed}");
        Assert.Equal(reverse ? -1 : 1, MathF.Sign(w.Car.ForwardSpeed));
        Assert.Equal(reverse, w.Car.Gear == -1);
    }

    [Fact]
    public void A_car_left_alone_comes_to_rest_and_does_not_creep()
    {
        using var w = TestWorld.Create();
        w.Step(TestWorld.Settle);
        w.DriveUntil(60f, 15f);
        w.Drive(brake: 1f);
        // Stops braking at 3 km/h and not at 0, since a brake held at a standstill is the command
        // for reverse.
        while (w.Car.speed > 3f)
        {
            w.Step(0.1f);
        }

        // Let go before the held brake would select reverse; the car stops by itself.
        w.Drive();
        w.Step(2f);
        // Taken after two seconds of rolling out, so the centimetre allowed below covers creep
        // alone and not the last of the stop.
        var parked = w.Car.Object.Position;
        w.Step(8f);

        Assert.True(Vector3.Distance(parked, w.Car.Object.Position) < 0.01f, $"moved {Vector3.Distance(parked, w.Car.Object.Position)} m");
        Assert.True(w.Car.speed < 0.05f, $"speed {w.Car.speed}");
        // First gear shows that the braking did not end in reverse.
        Assert.Equal(1, w.Car.Gear);
    }

    [Theory]
    [InlineData("empty tank")]
    [InlineData("engine killed")]
    public void No_fuel_or_a_stopped_engine_gives_no_drive(string why)
    {
        using var w = TestWorld.Create();
        w.Step(TestWorld.Settle);
        if (why == "empty tank")
        {
            w.Car.fuelLevel = 0f;
        }
        else
        {
            w.Car.KillEngine();
        }

        w.Drive(throttle: 1f);
        w.Step(3f);

        Assert.True(w.Car.speed < 0.5f, $"speed {w.Car.speed}");
        // Without drive the gearbox stands in neutral and the engine speed is exactly 0, though
        // the throttle is held down.
        Assert.Equal(0, w.Car.Gear);
        Assert.Equal(0f, w.Car.Rpm);

        // Both remedies are applied in both cases. The throttle is still down from before, so the
        // car must pull away with no new Drive call.
        w.Car.fuelLevel = w.Car.fuelTank;
        w.Car.StartEngine();
        w.Step(2f);
        Assert.True(w.Car.speed > 10f, $"speed after refill and start {w.Car.speed}");
    }

    [Fact]
    public void Fuel_burns_with_the_throttle_and_stops_at_zero()
    {
        using var w = TestWorld.Create();
        w.Step(TestWorld.Settle);
        float full = w.Car.fuelLevel;
        w.Step(10f);
        float idling = full - w.Car.fuelLevel;
        w.Drive(throttle: 1f);
        w.Step(10f);
        // What the idle phase burned is taken off first, so this is the use of the ten driven
        // seconds alone.
        float driving = full - idling - w.Car.fuelLevel;

        Assert.True(idling > 0f && driving > 20f * idling, $"idle {idling} l, driving {driving} l in 10 s");

        // A full tank lasts minutes flat out, not seconds.
        Assert.InRange(w.Car.fuelTank / (driving / 10f), 120f, 900f);

        // Far less than a second at full throttle uses, so the level must stop at exactly 0 and
        // not go below it.
        w.Car.fuelLevel = 0.001f;
        w.Step(1f);
        Assert.Equal(0f, w.Car.fuelLevel);
    }

    [Fact]
    public void A_kinematic_car_stays_exactly_in_place_and_drives_on_when_released()
    {
        using var w = TestWorld.Create();
        w.Step(TestWorld.Settle);
        w.DriveUntil(50f, 10f);
        w.Body.IsKinematic = true;
        // Position and rotation are compared exactly afterwards; a kinematic car must not shift
        // even by rounding.
        var pose = (w.Car.Object.Position, w.Car.Object.Rotation);
        w.Step(3f);

        Assert.Equal(pose, (w.Car.Object.Position, w.Car.Object.Rotation));
        Assert.Equal(0f, w.Car.speed);
        // Stopping dead from 50 km/h by going kinematic must not count as a crash.
        Assert.Equal(0f, w.Car.damage);

        w.Body.IsKinematic = false;
        w.Step(2f);
        Assert.True(w.Car.speed > 10f, $"speed {w.Car.speed}");
    }

    [Fact]
    public void Cruise_control_holds_the_switch_on_speed_and_off_gives_back_the_top_speed()
    {
        using var w = TestWorld.Create();
        w.Step(TestWorld.Settle);
        w.DriveUntil(60f, 15f);
        w.Car.SetCruiseControl(true);
        // Read after switching on, as cruise takes its target from the speed at that moment.
        float set = w.Car.CruiseSpeed;

        // No pedal: cruise holds the throttle. Flooring it: still capped.
        w.Drive();
        w.Step(6f);
        Assert.InRange(w.Car.speed, set - 4f, set + 2f);
        w.Drive(throttle: 1f);
        w.Step(6f);
        Assert.InRange(w.Car.speed, set - 4f, set + 2f);

        w.Car.SetCruiseControl(false);
        // The throttle is still floored, so the car gains speed as soon as the cap is gone.
        w.Step(5f);
        Assert.True(w.Car.speed > set + 20f, $"speed {w.Car.speed} after cruise off, set {set}");
    }

    [Fact]
    public void A_hard_crash_raises_damage_and_a_repair_clears_it()
    {
        using var w = TestWorld.Create(extras: s =>
        {
            var wall = s.Create("Wall");
            // The wall is 1 deep, so its near face is at z = 59.5, far enough off that the first
            // three seconds end before the impact.
            wall.Position = new Vector3(0f, 1.5f, 60f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 3f, 1f);
        });
        w.Step(TestWorld.Settle);
        w.Drive(throttle: 1f);
        w.Step(3f);
        Assert.Equal(0f, w.Car.damage);
        w.Step(5f);

        Assert.InRange(w.Car.damage, 10f, 100f);

        // A request flag: the car carries out the repair on a later step and clears the flag
        // itself. The throttle is still down against the wall, so pushing on it must not bring new
        // damage.
        w.Car.repairNow = true;
        w.Step(0.1f);
        Assert.Equal(0f, w.Car.damage);
        Assert.False(w.Car.repairNow);
    }

    [Theory]
    [MemberData(nameof(GarageCars))]
    public void Garage_cars_accelerate_plausibly_and_reach_their_top_speed(string name, float fastest, float slowest)
    {
        // First throws when no preset has the name, so a renamed car fails here and not with a
        // wrong measurement.
        var stats = VehiclePresets.All.First(s => s.Name == name);
        using var w = TestWorld.Create(stats);
        w.Step(TestWorld.Settle);

        // Returns the seconds taken. The limit of 20 s lies above the slowest allowed time in the
        // table, so a car that never gets there fails the range check.
        float to100 = w.DriveUntil(100f, 20f);
        Assert.InRange(to100, fastest, slowest);

        w.Step(50f);
        Assert.True(w.Car.speed >= stats.TopSpeedKmh * 0.93f && w.Car.speed <= stats.TopSpeedKmh * 1.03f, $"top speed {w.Car.speed}");
        Assert.InRange(w.Car.speed, stats.TopSpeedKmh * 0.93f, stats.TopSpeedKmh * 1.03f);
        Assert.True(MathF.Abs(w.Car.Object.Position.X) < 1f, $"drifted {w.Car.Object.Position.X} m off a straight line");
        // Allows a tilt of about 2.5 degrees, so the car must still be level at top speed.
        Assert.True(w.Car.Object.Up.Y > 0.999f);
    }

    [Theory]
    [InlineData("Sports", true)]
    [InlineData("Hatchback", false)]
    public void Only_the_sports_car_passes_250_on_a_long_straight(string name, bool passes)
    {
        using var w = TestWorld.Create(VehiclePresets.All.First(s => s.Name == name));
        w.Step(TestWorld.Settle);
        // Gives up after 60 s without throwing, which lets the slower car run through to the check
        // that it stayed below 250.
        w.DriveUntil(250f, 60f);

        Assert.Equal(passes, w.Car.speed >= 250f);
        if (passes)
        {
            Assert.True(w.Car.Object.Position.Z < 1500f, $"needed {w.Car.Object.Position.Z} m");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_handbrake_in_a_turn_swings_the_rear_out(int behavior)
    {
        // Builds a new world for each run, so the two runs differ in the handbrake alone. The
        // result is the unsigned angle between the headings before and after, in radians.
        float Yaw(bool handbrake)
        {
            using var w = TestWorld.Create(behavior: behavior);
            w.Step(TestWorld.Settle);
            w.DriveUntil(60f, 15f);
            var before = w.Car.Object.Forward;
            w.Drive(throttle: 0.3f, steer: 0.6f, handbrake: handbrake);
            w.Step(1f);
            Assert.True(w.Car.Object.Up.Y > 0.99f, "rolled over");
            var after = w.Car.Object.Forward;
            // Rounding can push the dot product of two unit vectors slightly past 1, where Acos
            // gives NaN; the clamp prevents that.
            return MathF.Acos(Math.Clamp(Vector3.Dot(before, after), -1f, 1f));
        }

        float plain = Yaw(false);
        float drift = Yaw(true);
        Assert.True(drift > plain * 1.3f, $"yaw {plain} rad plain, {drift} rad with the handbrake");
    }

    [Fact]
    public void Steering_right_turns_right()
    {
        using var w = TestWorld.Create();
        w.Step(TestWorld.Settle);
        w.DriveUntil(30f, 10f);
        w.Drive(throttle: 0.3f, steer: 1f);
        // A few frames are enough for the front wheels to turn, and the wheel is read before the
        // car has swung far round.
        w.Host.StepFrames(6);
        // This is the quaternion's Y component and not an angle; only its sign is used. Negative
        // is a turn from +z towards -x, which is right.
        float wheelYaw = w.Scene.Find("Wheel_FL")!.LocalRotation.Y;
        w.Step(1f);
        var heading = w.Car.Object.Forward;

        Assert.True(heading.X < -0.3f, $"heading {heading}: right is -x");
        Assert.True(wheelYaw < 0f, "front wheel turned right");
    }
}
