/*
 * Puts the car into situations where the handling aids must act and measures the body afterwards:
 * its lean, its turning rate, its speed and its damage. The first two tests set the pedals
 * directly and run under behaviours 0 and 1, while the reset test goes through the keyboard and
 * PlayerDriveInput. Speed is built up first in each, as the aids matter only on a moving car.
 */
using System.Numerics;
using Velotra.Platform;

namespace Velotra.Vehicles.Tests;

/// <summary>Handling aids a player feels: the anti-roll bars, the stability control and the R reset.</summary>
public class HandlingTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_steady_turn_leans_the_body_only_a_little(int behavior)
    {
        using var w = TestWorld.Create(behavior: behavior);
        w.Step(TestWorld.Settle);
        w.DriveUntil(70f, 15f);
        w.Drive(throttle: 0.35f, steer: 0.35f);
        w.Step(0.5f);

        float most = 0f;
        for (int i = 0; i < 90; i++)
        {
            w.Host.Frame(1f / 60f);
            // The height of the unit right vector's tip is the sine of the lean: 0.07 is about 4
            // degrees. The clamp keeps rounding from making Asin return NaN.
            float roll = MathF.Asin(Math.Clamp(Vector3.Dot(w.Car.Object.Right, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
            // Keeps the largest lean to either side over 1.5 seconds, so a short wobble counts as
            // well as a steady lean.
            most = MathF.Max(most, MathF.Abs(roll));
        }

        // The bars keep it near 1 degree; working the wrong way round they let it lean about 10.
        Assert.True(most < 4f, $"leaned {most:0.0} degrees");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_spin_at_speed_is_caught_within_a_second(int behavior)
    {
        using var w = TestWorld.Create(behavior: behavior);
        w.Step(TestWorld.Settle);
        w.DriveUntil(80f, 15f);
        w.Drive(throttle: 0.3f);

        // Sets a spin of about 86 degrees per second straight on the body with the steering
        // centred, so nothing the driver does can end it.
        w.Body.AngularVelocity = new Vector3(0f, 1.5f, 0f);
        w.Step(1f);

        // Tyres alone leave it turning at 0.6 rad/s and more.
        Assert.True(MathF.Abs(w.Body.AngularVelocity.Y) < 0.25f, $"still turning at {w.Body.AngularVelocity.Y:0.00} rad/s");
    }

    [Fact]
    public void Putting_the_car_back_on_the_road_with_R_is_no_crash()
    {
        using var w = TestWorld.Create(extras: s => s.Create("PlayerInput").AddComponent<PlayerDriveInput>());
        // Registered before the first step so that the keys drive this car; Drive is not used in
        // this test.
        w.Manager.RegisterPlayerVehicle(w.Car);
        w.Step(TestWorld.Settle);
        var input = w.Host.Engine.Input;
        input.SetKey(Key.W, true);
        // Gives the car at most 20 seconds to reach 90 km/h; the check after the loop tells a slow
        // car from a failed reset.
        for (int i = 0; i < 200 && w.Car.speed < 90f; i++)
        {
            w.Step(0.1f);
        }

        Assert.True(w.Car.speed >= 90f, $"only {w.Car.speed} km/h");

        input.TapKey(Key.R);
        w.Host.Frame(1f / 60f);
        // Released after the frame that handles R, or the car would pick up speed again before it
        // is measured.
        input.SetKey(Key.W, false);
        w.Step(0.5f);

        Assert.True(w.Car.speed < 20f, $"still at {w.Car.speed} km/h: not reset");
        Assert.Equal(0f, w.Car.damage);
    }
}
