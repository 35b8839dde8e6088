/*
 * Checks that the dashboard's widgets turn pointer input into the car's input and that its groups
 * show and hide as asked. The tests hold or drag the pointer over a named widget, step frames so
 * that the dashboard and the player's input run, and read both the dashboard's state and
 * Car.Input. The steering tests first choose a scheme through the mobileController setting: 1 is
 * tilt, 2 the wheel and 3 the joystick. Since the car is kinematic, its input is checked and not
 * its motion.
 */
using System.Numerics;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Vehicles.Tests;

public sealed class DashboardTests
{
    /// <summary>
    /// Two thirds of the default window in both directions, so a mix-up of window pixels and canvas
    /// units shows as a missed widget.
    /// </summary>
    private static readonly Vector2 SmallWindow = new(1280, 720);

    [Theory]
    [InlineData("GasBut")]
    [InlineData("BrakeBut")]
    [InlineData("HandbrakeBut")]
    public void APedal_IsPressedWhileThePointerHoldsIt_AndDrivesTheCar(string pedal)
    {
        using var world = CameraTestWorld.Create(window: SmallWindow);
        world.Hold(world.Widget<Button>(pedal));
        for (int i = 0; i < 5; i++)
        {
            world.Frames(1);
            // Compared on each of the five frames, so a press that lasts only for the first frame
            // fails, and so does a pedal that sets another one's flag.
            Assert.Equal(pedal == "GasBut", world.Dashboard.GasPressed);
            Assert.Equal(pedal == "BrakeBut", world.Dashboard.BrakePressed);
            Assert.Equal(pedal == "HandbrakeBut", world.Dashboard.HandbrakePressed);
        }

        var held = world.Car.Input;
        Assert.Equal(pedal == "GasBut" ? 1f : 0f, held.Throttle);
        Assert.Equal(pedal == "BrakeBut" ? 1f : 0f, held.Brake);
        Assert.Equal(pedal == "HandbrakeBut", held.Handbrake);

        world.Release();
        world.Frames(1);
        Assert.False(world.Dashboard.GasPressed || world.Dashboard.BrakePressed || world.Dashboard.HandbrakePressed);
        // Letting go must clear the whole input, steering included, and not just the pedal that
        // was held.
        Assert.Equal(default, world.Car.Input);
    }

    [Theory]
    [InlineData(0, true, true, true)]
    [InlineData(1, true, false, true)]
    [InlineData(2, false, false, true)]
    [InlineData(3, false, false, false)]
    public void DisplayModes_ShowTheirGroups(int mode, bool gauges, bool controls, bool top)
    {
        using var world = CameraTestWorld.Create();
        var dash = world.Dashboard;
        // Each step up in mode hides more: 0 shows all three groups, 1 drops the controls, 2 also
        // the gauges and 3 the top buttons too.
        dash.SetDisplayMode(mode);
        Assert.Equal((DashboardMode)mode, dash.Mode);
        Assert.Equal(gauges, dash.Gauges!.ActiveInHierarchy);
        Assert.Equal(controls, dash.Controls!.ActiveInHierarchy);
        // The button belongs to the controls group, so it is checked in the hierarchy: hiding the
        // group must hide it as well.
        Assert.Equal(controls, dash.GasBut!.ActiveInHierarchy);
        Assert.Equal(top, dash.TopButtons!.ActiveInHierarchy);
        Assert.Equal(top, dash.CameraButton!.ActiveInHierarchy);

        // 9 is no mode; the call must leave the current mode alone and not throw.
        dash.SetDisplayMode(9);
        Assert.Equal((DashboardMode)mode, dash.Mode);

        dash.SetDisplayMode(DashboardMode.Full);
        Assert.True(dash.Gauges.ActiveInHierarchy && dash.Controls.ActiveInHierarchy && dash.TopButtons.ActiveInHierarchy);
    }

    [Fact]
    public void TheSteeringControls_FollowTheControllerSettingLive_AndTheNoFuelPanelStartsHidden()
    {
        using var world = CameraTestWorld.Create();
        var dash = world.Dashboard;
        // The order is the meaning of the setting: the index in this array is the mobileController
        // value that shows the scheme.
        SceneObject[] schemes = [dash.TouchSteering!, dash.TiltSteering!, dash.WheelSteering!, dash.JoystickSteering!];
        for (int scheme = 3; scheme >= 0; scheme--)
        {
            world.Settings.mobileController = scheme;
            // One frame is enough for the change to show, with no rebuild of the scene or the
            // dashboard.
            world.Frames(1);
            for (int i = 0; i < schemes.Length; i++)
            {
                Assert.Equal(i == scheme, schemes[i].ActiveInHierarchy);
            }
        }

        Assert.False(dash.NoFuelPanel!.ActiveSelf);
        Assert.Equal("No fuel", world.Widget<Text>("NoFuelTitle").Value);
    }

    [Theory]
    [InlineData(0.5f, 1f, 0f)]
    [InlineData(0.75f, 1f, 0.5f)]
    [InlineData(0.25f, 1.5f, -0.75f)]
    [InlineData(0.1f, 2f, -1f)]
    public void Tilt_SteersByThePointersPlaceAcrossTheScreen(float across, float sensitivity, float steer)
    {
        using var world = CameraTestWorld.Create(window: SmallWindow);
        world.Settings.mobileController = 1;
        world.Settings.gyroSensitivity = sensitivity;
        // Steer is the distance from the middle as a share of half the width, times the
        // sensitivity, held within -1 and 1. At 0.25 that is -0.5 * 1.5 = -0.75; at 0.1 it is -0.8
        // * 2 = -1.6, cut to -1. The pointer is set in window pixels and need not be held.
        world.Input.PointerPosition = new Vector2(SmallWindow.X * across, 300f);
        world.Frames(2);

        Assert.Equal(steer, world.Car.Input.Steer, 0.01f);
    }

    [Fact]
    public void TheWheel_DraggedClockwise_SteersRight_AndSpringsBackWhenLetGo()
    {
        using var world = CameraTestWorld.Create(window: SmallWindow);
        world.Settings.mobileController = 2;
        world.Frames(2);
        var wheel = world.Widget<Button>("SteeringWheel");
        var centre = wheel.Rect.Center;

        // Grab the top of the rim and drag a quarter turn round to the right side (clockwise on screen).
        world.PointAt(centre + new Vector2(0f, -120f));
        world.Input.PointerHeld = true;
        world.Frames(1);
        for (int i = 1; i <= 9; i++)
        {
            // Ten-degree steps from the top to the right side, one per frame, so the wheel can
            // follow the turn as it would a real drag.
            float a = i * 10f * MathF.PI / 180f;
            world.PointAt(centre + (new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 120f));
            world.Frames(1);
        }

        Assert.Equal(90f, world.Dashboard.WheelAngle, 1f);
        // Steer is the share of the wheel's full lock, so a quarter turn gives less than full
        // steer when the maximum angle is above 90.
        Assert.Equal(90f / world.Dashboard.WheelMaxAngle, world.Car.Input.Steer, 0.02f);

        world.Release();
        world.Frames(30);
        // Exactly 0 and not merely close: the spring has to finish within 30 frames and leave no
        // small steer behind.
        Assert.Equal(0f, world.Dashboard.WheelAngle);
        Assert.Equal(0f, world.Car.Input.Steer);
    }

    [Fact]
    public void TheJoystick_PushedUpAndRight_GivesThrottleAndRightSteer()
    {
        using var world = CameraTestWorld.Create();
        world.Settings.mobileController = 3;
        world.Frames(2);
        var stick = world.Widget<Button>("JoystickBase");
        float radius = stick.Size.X / 2f;
        world.PointAt(stick.Rect.Center);
        world.Input.PointerHeld = true;
        world.Frames(1);
        // The offset is sqrt(0.25 + 9) = 3.041 radii long. Scaled back to the rim it gives 0.5 /
        // 3.041 = 0.164 to the right and 3 / 3.041 = 0.986 upwards, the steer and throttle
        // expected below.
        world.PointAt(stick.Rect.Center + new Vector2(0.5f * radius, -3f * radius));
        world.Frames(1);

        // Pushed past the rim: the stick stops at the edge, in the same direction.
        var input = world.Car.Input;
        Assert.Equal(0.164f, input.Steer, 0.01f);
        Assert.Equal(0.986f, input.Throttle, 0.01f);
        Assert.Equal(0f, input.Brake);
    }

    [Fact]
    public void TheCameraButton_CyclesThePlayersCamera()
    {
        using var world = CameraTestWorld.Create();
        world.Host.Press("CameraButton");
        // The camera starts in the chase view, and the first person view comes next in the cycle.
        Assert.Equal(CameraView.FirstPerson, world.Camera.View);
    }
}
