/*
 * Drives a car in a simulated world and measures its grip by what it does: stopping distance,
 * heading change, locked wheels and dust. Each run makes a new TestWorld, lets the car settle,
 * brings it up to speed and only then applies the brake, steering or handbrake under test. Most
 * limits are ratios or computed distances, so they follow the car's tuning.
 */
using System.Numerics;
using Velotra.Platform;

namespace Velotra.Vehicles.Tests;

/// <summary>What the tyres do on each ground and under the brakes, and how tall cars lean.</summary>
public class GripTests
{
    /// <summary>
    /// Gives the same surface at every point, so the result does not depend on where the car
    /// drives.
    /// </summary>
    private sealed class Everywhere(Surface surface) : IGroundSurfaces
    {
        public Surface At(Vector3 point) => surface;
    }

    /// <summary>Metres to stop from the speed on full brake.</summary>
    private static float Stop(Surface surface, VehicleStats? stats = null, float kmh = 60f)
    {
        using var w = TestWorld.Create(stats);
        w.Manager.Ground = new Everywhere(surface);
        w.Step(TestWorld.Settle);
        w.DriveUntil(kmh, 20f);
        var from = w.Car.Object.Position;
        w.Drive(brake: 1f);
        // Ends when the car has all but stopped, since the speed may never reach exactly zero, and
        // after 400 steps at the latest.
        for (int i = 0; i < 400 && w.Car.ForwardSpeed > 0.05f; i++)
        {
            w.Host.Frame(GameTime.FixedDeltaTime);
        }

        return Vector3.Distance(from, w.Car.Object.Position);
    }

    /// <summary>
    /// The limits are multiples of the asphalt distance measured in the same test: snow, for
    /// example, must take 2.6 to 3.4 times as far.
    /// </summary>
    [Theory]
    [InlineData(Surface.Pavement, 1.02f, 1.15f)]
    [InlineData(Surface.WinterRoad, 1.25f, 1.5f)]
    [InlineData(Surface.Dirt, 1.35f, 1.7f)]
    [InlineData(Surface.Grass, 1.6f, 2f)]
    [InlineData(Surface.Snow, 2.6f, 3.4f)]
    public void Every_surface_stops_the_car_in_its_own_distance(Surface surface, float least, float most)
    {
        float asphalt = Stop(Surface.Asphalt);
        Assert.InRange(Stop(surface) / asphalt, least, most);
    }

    [Theory]
    [InlineData(Surface.Asphalt, false)]
    [InlineData(Surface.Dirt, true)]
    [InlineData(Surface.Snow, true)]
    public void Loose_ground_throws_up_a_little_dust_or_spray_behind_the_tyres(Surface surface, bool thrown)
    {
        using var w = TestWorld.Create();
        w.Manager.Ground = new Everywhere(surface);
        w.Step(TestWorld.Settle);
        w.DriveUntil(40f, 20f, throttle: 0.6f);
        // Holds a light throttle for half a second, so that dust is counted while the wheels are
        // still driven.
        w.Drive(throttle: 0.3f);
        w.Step(0.5f);

        var dust = w.Car.GetComponent<TyreDust>()!;
        Assert.Equal(thrown, dust.Alive > 0);
    }

    [Fact]
    public void Full_brakes_stop_the_car_in_the_distance_its_table_implies()
    {
        // 100 km/h on a grip of 1.05 at 0.95 of it: 39.4 m; the old brakes asked more than the tyres held
        // and stopped 8 to 20% longer than their table.
        var saloon = VehiclePresets.Saloon;
        // Stopping distance is v² / (2 * deceleration), with 27.78 m/s for 100 km/h. The 5% either
        // way accepts roughly 37.5 to 41.4 m.
        float implied = 27.78f * 27.78f / (2f * saloon.BrakeStrength * saloon.Grip * 9.81f);
        Assert.InRange(Stop(Surface.Asphalt, saloon, 100f), implied * 0.95f, implied * 1.05f);
    }

    [Fact]
    public void Full_lock_under_full_braking_still_turns_the_car()
    {
        // Returns the unsigned angle between the headings before and after, in a world of its own
        // so that the two runs cannot affect each other.
        float Turn(bool brake, float seconds)
        {
            using var w = TestWorld.Create();
            w.Step(TestWorld.Settle);
            w.DriveUntil(60f, 20f);
            var start = w.Car.Object.Forward;
            w.Drive(brake: brake ? 1f : 0f, steer: 1f);
            w.Step(seconds);
            // Rounding can take the dot product of two unit vectors just past 1, where Acos gives
            // NaN; the clamp prevents that.
            return MathF.Acos(Math.Clamp(Vector3.Dot(start, w.Car.Object.Forward), -1f, 1f)) * 180f / MathF.PI;
        }

        // Over the second and a half a stop from 60 takes; the old brakes turned it by less than half.
        float braking = Turn(true, 1.5f);
        float coasting = Turn(false, 1.5f);
        Assert.True(braking >= 0.6f * coasting, $"braking turned {braking:0} degrees, coasting {coasting:0}");
    }

    [Fact]
    public void The_handbrake_still_locks_the_rear_and_swings_it_round()
    {
        using var w = TestWorld.Create();
        w.Step(TestWorld.Settle);
        w.DriveUntil(50f, 20f);
        var start = w.Car.Object.Forward;
        w.Drive(steer: 0.5f, handbrake: true);
        w.Step(1f);

        // Both rear wheels must still be locked at the end of the second, so the swing is not
        // credited to steering alone.
        Assert.True(w.Car.Wheels[WheelIndex.RearLeft].Locked && w.Car.Wheels[WheelIndex.RearRight].Locked);
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(start, w.Car.Object.Forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(turned > 50f, $"turned only {turned:0} degrees");
    }
}
