/*
 * Checks how keys, on-screen buttons and a gamepad turn into the car's drive input, and how C and
 * R act on the camera and the car. Each test builds its own CameraTestWorld, sets device state or
 * holds a widget, runs frames so that the state is read, and then inspects the car's input, the
 * view or the pose. State must be set before the frames meant to see it, and a key set down stays
 * down until it is released.
 */
using System.Numerics;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Vehicles.Tests;

public sealed class InputTests
{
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
        // The expected steer is 0.25 at sensitivity 1, 0.5 at 2 and 0.125 at 0.5, so no row
        // reaches the cap of 1.
        Assert.Equal(expected, world.Car.Input.Steer, 0.01f);

        world.Input.ReleaseAll();
        world.Frames(60);
        Assert.Equal(0f, world.Car.Input.Steer);
    }

    [Fact]
    public void Gamepad_DrivesTheCar_OnlyWhileConnected()
    {
        using var world = CameraTestWorld.Create();
        world.Input.SetAxis(PadAxis.LeftX, -1f);
        world.Input.SetAxis(PadAxis.RightTrigger, 0.6f);
        world.Input.SetPad(PadButton.South, true);
        world.Frames(1);
        // The axes and button are already set, so only the connection flag keeps them out of the
        // input here.
        Assert.Equal(default, world.Car.Input);

        world.Input.GamepadConnected = true;
        world.Frames(1);
        var input = world.Car.Input;
        Assert.Equal(-1f, input.Steer, 0.001f);
        Assert.Equal(0.6f, input.Throttle, 0.001f);
        Assert.True(input.Handbrake);
    }

    [Fact]
    public void KeyC_ChangesTheViewOncePerPress()
    {
        using var world = CameraTestWorld.Create();
        world.Input.SetKey(Key.C, true);
        world.Frames(5);
        Assert.Equal(CameraView.FirstPerson, world.Camera.View);

        // The key must be seen up for a frame, or the next down would count as the same press.
        world.Input.SetKey(Key.C, false);
        world.Frames(1);
        world.Input.SetKey(Key.C, true);
        world.Frames(1);
        Assert.Equal(CameraView.Hood, world.Camera.View);
    }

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
        // The roll is the right-hand factor, so it turns the car about its own z axis first and
        // leaves its forward direction on the heading.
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

    [Fact]
    public void WithTheAutopilotOn_TheInputIsLeftAlone()
    {
        using var world = CameraTestWorld.Create();
        world.Driver.AutopilotActive = true;
        var autopilot = new DriveInput { Throttle = 0.3f, Steer = 0.2f };
        world.Car.Input = autopilot;
        // A key and a pedal button are both held, so either one leaking through would change the
        // autopilot's values.
        world.Input.SetKey(Key.S, true);
        world.Hold(world.Widget<Button>("GasBut"));
        world.Frames(3);

        Assert.Equal(autopilot, world.Car.Input);
    }
}
