/*
 * Feeds hand-made inputs straight into the tyre, chassis, powertrain, suspension and steering code
 * and checks the numbers that come back. The tyre tests start from Rolling and vary one or two
 * inputs, since Tyre.Solve takes all it needs as arguments. The other parts hold state: they are
 * configured first where they need it, then called once or in a loop, as gears and rack position
 * build up over calls. Each test makes its own objects, so nothing carries over between them.
 */
using System.Numerics;

namespace Velotra.Vehicles.Tests;

/// <summary>The car's maths on its own: tyre, powertrain, suspension and steering, with no scene.</summary>
public class ModelTests
{
    /// <summary>
    /// Seconds per step. AdvanceWheelSpin takes no step argument, so the spin test passes only
    /// while the chassis uses this same value.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// Load 4000 and Mu 1 make the grip 4000, a figure the anti-lock test writes out as a literal;
    /// change them together. A brake of 1e6 is 250 times that grip, so the limit decides the force,
    /// not the request.
    /// </summary>
    private static TyreInput Rolling(float vLong, float vSide = 0f, float brake = 0f) => new()
    {
        Front = true,
        Load = 4000f,
        LongSpeed = vLong,
        SideSpeed = vSide,
        Mass = 400f,
        Mu = 1f,
        Brake = brake,
        AntiLock = true,
    };

    [Theory]
    [InlineData(20f, 0f, 1e6f)]
    [InlineData(20f, 3f, 1e6f)]
    [InlineData(20f, 6f, 0f)]
    public void A_tyre_never_gives_more_than_its_grip(float vLong, float vSide, float brake)
    {
        var input = Rolling(vLong, vSide, brake);
        var f = Tyre.Solve(in input, DriveBehaviors.Grip, Dt);

        // Along the wheel the grip is mu x load, across it the side share of that: a friction ellipse.
        float ex = f.Long / (input.Mu * input.Load);
        // For example, 0.6 of the grip along the wheel leaves at most 0.8 across it, as 0.36 +
        // 0.64 = 1.
        float ey = f.Side / (input.Mu * input.Load * Tyre.SideGrip);
        Assert.True((ex * ex) + (ey * ey) <= 1.0001f, $"{f}");
    }

    /// <summary>
    /// The cases cover no wrap, one wrap each way, a start already past a turn, and many turns in
    /// one step. From 6.2 at 5 m/s the wheel gains 0.303 and ends near 0.220; the mirrored case
    /// ends near -0.220, because the remainder keeps its sign.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(6.2f, 5f)]
    [InlineData(-6.2f, -5f)]
    [InlineData(6.28f, 100f)]
    [InlineData(12.5f, 1f)]
    [InlineData(3f, 1000f)]
    [InlineData(-1f, -400f)]
    public void A_rolling_wheel_keeps_its_angle_within_a_turn_to_the_bit(float start, float vLong)
    {
        const float Turn = 2f * MathF.PI;
        const float Radius = 0.33f;
        var chassis = new Chassis();
        var rest = new[] { new Vector3(0.8f, 0f, 1.3f), new Vector3(-0.8f, 0f, 1.3f), new Vector3(0.8f, 0f, -1.3f), new Vector3(-0.8f, 0f, -1.3f) };
        chassis.Configure(VehiclePresets.Saloon, Radius, rest, 0f, new Powertrain());
        chassis.Wheels[0].SpinAngle = start;

        chassis.AdvanceWheelSpin(vLong);

        // The remainder of a turn, as fmod gives it, whichever way the wheel rolls and however far.
        float expected = (start + (vLong / Radius * Dt)) % Turn;
        // Comparing bits allows no rounding difference, so the expected value must keep its order
        // of operations: speed over radius first, then times Dt.
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(chassis.Wheels[0].SpinAngle));
    }

    [Fact]
    public void Anti_lock_brakes_stop_short_of_locking_and_leave_room_to_steer()
    {
        var straight = Rolling(20f, brake: 1e6f);
        var turning = Rolling(20f, vSide: 2f, brake: 1e6f);
        var f = Tyre.Solve(in straight, DriveBehaviors.Grip, Dt);
        var t = Tyre.Solve(in turning, DriveBehaviors.Grip, Dt);

        // The brake at 0.95 of the grip, and the tyre's rolling resistance.
        Assert.Equal(-(Tyre.AntiLockLimit + Tyre.RollingResistance) * 4000f, f.Long, 1f);
        Assert.True(MathF.Abs(t.Side) > 0.6f * 4000f * Tyre.SideGrip, $"side force {t.Side} under braking");
        Assert.True(MathF.Abs(t.Long) >= Tyre.LeastBrakeShare * Tyre.AntiLockLimit * 4000f * 0.9f, $"brake {t.Long} while turning");
    }

    [Fact]
    public void A_locked_rear_wheel_slides_on_a_fraction_of_its_side_grip()
    {
        // No brake is applied, so the Locked flag alone accounts for the lost side force.
        var free = Rolling(15f, vSide: 3f) with { Front = false };
        var locked = free with { Locked = true };
        float freeSide = MathF.Abs(Tyre.Solve(in free, DriveBehaviors.Drift, Dt).Side);
        float lockedSide = MathF.Abs(Tyre.Solve(in locked, DriveBehaviors.Drift, Dt).Side);

        Assert.True(lockedSide < 0.5f * freeSide, $"locked {lockedSide} against {freeSide}");
    }

    [Fact]
    public void The_gearbox_shifts_up_with_the_revs_and_selects_reverse_only_for_a_driver_holding_the_brake()
    {
        var power = new Powertrain();
        power.Configure(VehiclePresets.Saloon, 0.33f);
        for (int g = 1; g < power.GearCount; g++)
        {
            Assert.True(power.Ratios[g] < power.Ratios[g - 1]);
        }

        for (int i = 0; i < 200; i++)
        {
            power.SelectGear(true, true, 1f, 0f, 30f, Dt);
        }

        Assert.True(power.Gear >= 3, $"gear {power.Gear} at 108 km/h");

        var parked = new Powertrain();
        parked.Configure(VehiclePresets.Saloon, 0.33f);
        // Both loops run 20 steps, 0.4 s, with full brake at a standstill. Only the second
        // argument differs, which shows that time alone does not select reverse.
        for (int i = 0; i < 20; i++)
        {
            parked.SelectGear(true, false, 0f, 1f, 0f, Dt);
        }

        Assert.Equal(1, parked.Gear);
        for (int i = 0; i < 20; i++)
        {
            parked.SelectGear(true, true, 0f, 1f, 0f, Dt);
        }

        Assert.Equal(-1, parked.Gear);
    }

    [Fact]
    public void The_anti_roll_bars_hold_up_the_more_compressed_side_and_are_softer_on_a_tall_car()
    {
        float Bar(float height)
        {
            var s = new Suspension();
            s.Configure(1500f, 1.7f, 0.5f, height);
            s.Contact(WheelIndex.FrontLeft, 0.20f, 0f);
            s.Contact(WheelIndex.FrontRight, 0.30f, 0f);
            // Read before ApplyAntiRoll, which changes the stored force; the difference is the
            // bar's share alone. The left wheel, with the smaller contact value, is the more
            // compressed one.
            float before = s.Force(WheelIndex.FrontLeft);
            s.ApplyAntiRoll();
            return s.Force(WheelIndex.FrontLeft) - before;
        }

        Assert.True(Bar(0.45f) > 0f);
        Assert.True(Bar(0.95f) < 0.6f * Bar(0.45f));
    }

    [Fact]
    public void Steering_lock_falls_with_speed_and_the_inner_wheel_turns_more()
    {
        var car = VehiclePresets.Saloon;
        float slow = Steering.Lock(car, DriveBehaviors.Grip, 3f, 2.7f);
        float fast = Steering.Lock(car, DriveBehaviors.Grip, 35f, 2.7f);
        Assert.True(slow > 30f && fast < 8f, $"{slow} and {fast} degrees");

        var rack = new Steering();
        for (int i = 0; i < 50; i++)
        {
            rack.Update(car, DriveBehaviors.Grip, 1f, 3.5f * Dt, 3f, 3f, 0f, 2.7f, 1.6f);
        }

        // Steering right turns the wheels to negative angles; the right wheel is on the inside.
        Assert.Equal(1f, rack.Position);
        // Both angles are negative, so the lesser value is the sharper turn, as -30 is against
        // -25.
        Assert.True(rack.RightWheel < rack.LeftWheel && rack.LeftWheel < 0f);
    }
}
