/*
 * Tests the path from keys, on-screen buttons and gamepad to the car's DriveInput, and the keys
 * that change the view or right the car. InputTests sets a device state, runs frames in a
 * CameraTestWorld and reads the result. FrameRateTests puts PlayerDriveInput into a TestWorld and
 * looks at the motion that follows, including whether the frame rate alters it. Input is picked up
 * when a frame runs, so each change needs at least one frame before it is checked.
 */
using System.Numerics;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Vehicles.Tests;

public sealed class InputTests
{
    /// <summary>
    /// Keys and buttons share one ramp: 6 / 60 s * 2.5 = 0.25 of full lock at sensitivity 1, 0.5 at
    /// 2 and 0.125 at 0.5.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(false, 2f)]
    [InlineData(true, 1f)]
    [InlineData(true, 0.5f)]
    public void KeyAndButtonSteering_RampsAtTheButtonSensitivity(bool onScreen, float sensitivity)
    {
        using var world = CameraTestWorld.Create();
        world.Settings.mobileController = 0;
        world.Settings.UIButtonSensitivity = sensitivity;
        world.Frames(1);
        if (onScreen)
        {
            world.Hold(world.Widget<Button>("SteerRightBut"));
        }
        else
        {
            world.Input.SetKey(Key.D, true);
        }

        world.Frames(6);

        // Six frames of 1/60 s at 2.5 locks a second.
        float expected = MathF.Min(1f, 0.25f * sensitivity);
        Assert.Equal(expected, world.Car.Input.Steer, 0.01f);

        world.Input.ReleaseAll();
        world.Frames(60);
        // Compared without a tolerance: the steering has to come to rest at exactly zero, not
        // hover near it.
        Assert.Equal(0f, world.Car.Input.Steer);
    }

    /// <summary>
    /// The axes and button are set before the pad is connected, so the first check shows that
    /// values from a disconnected pad are ignored.
    /// </summary>
    [Fact]
    public void Gamepad_DrivesTheCar_OnlyWhileConnected()
    {
        using var world = CameraTestWorld.Create();
        world.Input.SetAxis(PadAxis.LeftX, -1f);
        world.Input.SetAxis(PadAxis.RightTrigger, 0.6f);
        world.Input.SetPad(PadButton.South, true);
        world.Frames(1);
        Assert.Equal(default, world.Car.Input);

        world.Input.GamepadConnected = true;
        world.Frames(1);
        var input = world.Car.Input;
        Assert.Equal(-1f, input.Steer, 0.001f);
        Assert.Equal(0.6f, input.Throttle, 0.001f);
        Assert.True(input.Handbrake);
    }

    /// <summary>
    /// Holding the key for five frames moves on by one view only. The release needs a frame of its
    /// own, or the second press would look like the first one still held.
    /// </summary>
    [Fact]
    public void KeyC_ChangesTheViewOncePerPress()
    {
        using var world = CameraTestWorld.Create();
        world.Input.SetKey(Key.C, true);
        world.Frames(5);
        Assert.Equal(CameraView.FirstPerson, world.Camera.View);

        world.Input.SetKey(Key.C, false);
        world.Frames(1);
        world.Input.SetKey(Key.C, true);
        world.Frames(1);
        Assert.Equal(CameraView.Hood, world.Camera.View);
    }

    /// <summary>
    /// With a road point given, the car goes to one metre above it, (10, 1, -4); without one it
    /// rises from where it lies, to (5, 1.4, 7). The heading is kept in both cases.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KeyR_RightsTheCarOneMetreUp_FacingTheSameWay(bool roadGiven)
    {
        using var world = CameraTestWorld.Create();
        var road = new Vector3(10f, 0f, -4f);
        if (roadGiven)
        {
            world.Driver.NearestRoadPoint = _ => road;
        }

        // On its side, heading 30 degrees.
        var car = world.Car.Object;
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f * MathF.PI / 180f);
        // The roll is applied first, about the car's own length, and the heading after it, so the
        // car lies on its side while its forward vector still points along the heading.
        var rolled = heading * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        car.SetPositionAndRotation(new Vector3(5f, 0.4f, 7f), rolled);
        world.Frames(1);

        world.Input.SetKey(Key.R, true);
        world.Frames(1);

        var expected = (roadGiven ? road : new Vector3(5f, 0.4f, 7f)) + Vector3.UnitY;
        Assert.True(Vector3.Distance(expected, car.Position) < 0.01f, $"car at {car.Position}");
        Assert.True(Vector3.Dot(car.Up, Vector3.UnitY) > 0.999f, $"car up {car.Up}");
        Assert.True(Vector3.Dot(car.Forward, Vector3.Transform(Vector3.UnitZ, heading)) > 0.999f, $"car forward {car.Forward}");
    }

    /// <summary>
    /// The brake key and the gas button are both held, so any player input getting through would
    /// change the values the autopilot set.
    /// </summary>
    [Fact]
    public void WithTheAutopilotOn_TheInputIsLeftAlone()
    {
        using var world = CameraTestWorld.Create();
        world.Driver.AutopilotActive = true;
        var autopilot = new DriveInput { Throttle = 0.3f, Steer = 0.2f };
        world.Car.Input = autopilot;
        world.Input.SetKey(Key.S, true);
        world.Hold(world.Widget<Button>("GasBut"));
        world.Frames(3);

        Assert.Equal(autopilot, world.Car.Input);
    }
}

/// <summary>The player's keys as a driver holds them, replayed through the real input path at a frame rate.</summary>
public sealed class FrameRateTests
{
    // Key changes fall on half seconds: frame boundaries at 30, 60 and 144 Hz and step boundaries alike.
    private static readonly (float From, float To, Key Key)[] Drive =
    [
        (0.5f, 9f, Key.W), (2f, 2.5f, Key.D), (3f, 4.5f, Key.A), (5f, 5.5f, Key.D), (6f, 6.5f, Key.Space),
        (7f, 8f, Key.D), (9f, 11f, Key.S), (9.5f, 10.5f, Key.A),
    ];

    /// <summary>
    /// Each pose is compared with exact equality, because the physics runs in fixed steps and a
    /// rounding difference in one step would grow over the later ones.
    /// </summary>
    [Fact]
    public void One_recorded_drive_gives_the_same_trajectory_bit_for_bit_at_30_60_and_144_hz()
    {
        var at60 = Run(60);
        Assert.Equal(600, at60.Count);
        // A car that never moved would also match at each rate, so the drive must first be shown
        // to cover some ground.
        Assert.True(at60[^1].Position.Z > 50f, $"drove only to {at60[^1].Position}");
        foreach (int rate in new[] { 30, 144 })
        {
            var other = Run(rate);
            Assert.Equal(at60.Count, other.Count);
            for (int i = 0; i < at60.Count; i++)
            {
                Assert.True(at60[i] == other[i], $"{rate} Hz differs at step {i}: {other[i]} against {at60[i]}");
            }
        }
    }

    /// <summary>
    /// A tap of 0.2 s may turn the car 0.4 to 2.5 degrees, and one of 0.4 s 2.5 to 8.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.4f, 2.5f)]
    [InlineData(0.4f, 2.5f, 8f)]
    public void A_tap_of_the_key_at_100_kmh_turns_the_car_a_little_not_into_the_wall(float tap, float least, float most)
    {
        using var w = TestWorld.Create(extras: s => s.Create("PlayerInput").AddComponent<PlayerDriveInput>());
        w.Manager.RegisterPlayerVehicle(w.Car);
        w.Step(TestWorld.Settle);
        var input = w.Host.Engine.Input;
        input.SetKey(Key.W, true);
        // Accelerates in steps of a tenth of a second until 100 is reached, for 20 simulated
        // seconds at most.
        for (int i = 0; i < 200 && w.Car.speed < 100f; i++)
        {
            w.Step(0.1f);
        }

        input.SetKey(Key.W, false);
        var forward = w.Car.Object.Forward;
        input.SetKey(Key.D, true);
        w.Step(tap);
        input.SetKey(Key.D, false);
        // The turning goes on while the steering returns to centre, so this second is part of the
        // measured angle.
        w.Step(1f);

        float heading = MathF.Acos(Math.Clamp(Vector3.Dot(forward, w.Car.Object.Forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(heading, least, most);
    }

    /// <summary>
    /// Standing still, 0.1 s at 2.5 a second gives 0.25; at 100 km/h the same press gives about a
    /// quarter to a half of that. Letting go uses the rate of 4 and is not slowed by speed: 0.5 -
    /// 0.4 = 0.1.
    /// </summary>
    [Fact]
    public void Key_steering_turns_slower_at_speed_and_returns_quickly()
    {
        float standing = PlayerDriveInput.RampSteer(0f, false, true, 1f, 0f, 0.1f, 2.5f, 4f);
        float at100 = PlayerDriveInput.RampSteer(0f, false, true, 1f, 100f / 3.6f, 0.1f, 2.5f, 4f);
        float back = PlayerDriveInput.RampSteer(0.5f, false, false, 1f, 100f / 3.6f, 0.1f, 2.5f, 4f);

        Assert.Equal(0.25f, standing, 0.001f);
        Assert.InRange(at100, 0.06f, 0.12f);
        Assert.Equal(0.1f, back, 0.001f);
    }

    /// <summary>
    /// Replays the key table at the given frame rate and returns the pose at each physics step, not
    /// each frame, so that runs at different rates line up by index.
    /// </summary>
    private static List<(Vector3 Position, Quaternion Rotation)> Run(int rate)
    {
        using var w = TestWorld.Create(extras: s => s.Create("PlayerInput").AddComponent<PlayerDriveInput>());
        w.Manager.RegisterPlayerVehicle(w.Car);
        var input = w.Host.Engine.Input;
        var poses = new List<(Vector3, Quaternion)>();
        var log = new PoseLog(w.Car, poses);
        w.Car.InputLog = log;
        int frames = 12 * rate;
        for (int k = 0; k < frames && poses.Count < 600; k++)
        {
            // Worked out from the frame number instead of adding up frame times, so half seconds
            // come out exact at each rate: 15 / 30, 30 / 60 and 72 / 144 are all 0.5.
            double t = k / (double)rate;
            foreach (var (from, to, key) in Drive)
            {
                input.SetKey(key, t >= from && t < to);
            }

            w.Host.Frame(1f / rate);
        }

        // One frame can run more than one step and take the list past 600 before the loop looks
        // again, so the surplus is cut off.
        return poses.Count > 600 ? poses[..600] : poses;
    }

    /// <summary>The car's pose as each step begins, after its driver set the step's input.</summary>
    private sealed class PoseLog(VehicleController car, List<(Vector3, Quaternion)> poses) : IStepInputLog
    {
        /// <summary>
        /// Only the pose is kept; a difference in the input shows up through what it does to the
        /// car.
        /// </summary>
        public void Add(in DriveInput input) => poses.Add((car.Object.Position, car.Object.Rotation));
    }
}
